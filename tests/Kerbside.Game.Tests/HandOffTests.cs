/*
 * Starts the menu with the preferences a won level leaves behind, a next flag and a stored level
 * number, and checks which level is launched, if any. StartMenu writes the preferences before the
 * menu runs, so the flag is already handled when it returns. A launch stores the raised level
 * number and shows Loading_Panel at once, and the scene itself loads about three seconds later,
 * which is why the tests run the clock before checking SceneName.
 */
using Kerbside.Engine.Ads;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

public sealed class HandOffTests
{
    private static readonly string[] Panels =
    [
        "MainMenu_Panel", "Mode_Selection", "Level_Selection_Panel", "Level_Selection_2_Panel", "Level_Selection_3_Panel",
        "Robot_Selection_Panel", "Setting_Panel", "Exit_Panel", "Loading_Panel",
    ];

    /// <summary>
    /// The stored level goes up by one if the result is within the mode's bound: 13 for day and
    /// night, 12 for city. So day 12 launches 13, while 13 and -1 launch nothing. A null scene
    /// marks the rows without a launch, where the -1 under launched is not read.
    /// </summary>
    [Theory]
    [InlineData("IsNext", "level", 4, 5, "Parking_Day")]
    [InlineData("IsNext", "level", 12, 13, "Parking_Day")]
    [InlineData("IsNext", "level", 13, -1, null)]
    [InlineData("IsNext", "level", -1, -1, null)]
    [InlineData("IsNext_Night", "level_Night", 0, 1, "parking_Night")]
    [InlineData("IsNext_Night", "level_Night", 12, 13, "parking_Night")]
    [InlineData("IsNext_Night", "level_Night", 13, -1, null)]
    [InlineData("IsNext_CityParking", "level_CityParking", 11, 12, "City parking")]
    [InlineData("IsNext_CityParking", "level_CityParking", 12, -1, null)]
    public void A_won_levels_next_button_launches_the_following_level_only_within_the_modes_bound(string flag, string levelKey, int stored, int launched, string? scene)
    {
        using var world = MenuWorld.StartMenu(prefs =>
        {
            prefs.SetInt(flag, 1);
            prefs.SetInt(levelKey, stored);
        });

        // The flag is used up whether or not a level follows, so a later start does not try again.
        Assert.Equal(0, world.Prefs.GetInt(flag));
        if (scene is null)
        {
            Assert.Equal(stored, world.Prefs.GetInt(levelKey));
            Assert.Equal(["MainMenu_Panel"], ShownPanels(world));
            Assert.Equal([AdRequest.TopBanner], world.Engine.Ads.Requests);
            // Longer than the loading delay, so a launch wrongly begun would have changed the
            // scene by now.
            world.Run(4f);
            Assert.Equal("MainMenu", world.SceneName);
            return;
        }

        Assert.Equal(launched, world.Prefs.GetInt(levelKey));
        Assert.Contains("Loading_Panel", ShownPanels(world));
        Assert.Equal([AdRequest.BottomLeftRectangle, AdRequest.Interstitial, AdRequest.TopBanner], world.Engine.Ads.Requests);
        Assert.Single(world.Engine.Audio.Played, p => p.SourcePath == "Audio/Click_Sound");
        var menu = world.Menu;
        Assert.Equal(launched, flag switch { "IsNext" => menu.temp, "IsNext_Night" => menu.temp_2, _ => menu.temp_3 });

        // Brackets the delay: still in the menu at 2.9 seconds, in the level by 3.1.
        world.Run(2.9f);
        Assert.Equal("MainMenu", world.SceneName);
        world.Run(0.2f);
        Assert.Equal(scene, world.SceneName);
    }

    [Fact]
    public void A_flag_holding_anything_but_one_launches_nothing_and_keeps_its_value()
    {
        using var world = MenuWorld.StartMenu(prefs =>
        {
            prefs.SetInt("IsNext", 2);
            prefs.SetInt("level", 4);
        });

        // Only exactly 1 counts as set; a 2 is neither acted on nor cleared.
        Assert.Equal(2, world.Prefs.GetInt("IsNext"));
        Assert.Equal(4, world.Prefs.GetInt("level"));
        world.Run(4f);
        Assert.Equal("MainMenu", world.SceneName);
    }

    // Two launches from one start would race, and the player would land in whichever ran last.
    [Theory]
    [InlineData("IsNext", "level", 3, "IsNext_CityParking", "level_CityParking", 5, "Parking_Day", 4, 5)]
    [InlineData("IsNext", "level", 13, "IsNext_Night", "level_Night", 2, "parking_Night", 13, 3)]
    [InlineData("IsNext_Night", "level_Night", 0, "IsNext_CityParking", "level_CityParking", 0, "parking_Night", 1, 0)]
    public void With_two_flags_set_only_the_first_launchable_mode_launches_and_both_flags_clear(
        string firstFlag, string firstKey, int firstLevel, string secondFlag, string secondKey, int secondLevel, string scene, int firstAfter, int secondAfter)
    {
        using var world = MenuWorld.StartMenu(prefs =>
        {
            prefs.SetInt(firstFlag, 1);
            prefs.SetInt(firstKey, firstLevel);
            prefs.SetInt(secondFlag, 1);
            prefs.SetInt(secondKey, secondLevel);
        });
        var loads = 0;
        // Subscribed after the menu has started, so its own load is not counted and the total is
        // that of launched levels.
        world.Engine.Scenes.Loaded += _ => loads++;

        Assert.Equal(0, world.Prefs.GetInt(firstFlag));
        Assert.Equal(0, world.Prefs.GetInt(secondFlag));
        // Only the launched mode's number moves. In the second row day is at its bound of 13 and
        // stays, so night goes from 2 to 3.
        Assert.Equal(firstAfter, world.Prefs.GetInt(firstKey));
        Assert.Equal(secondAfter, world.Prefs.GetInt(secondKey));
        Assert.Single(world.Engine.Ads.Requests, r => r == AdRequest.Interstitial);

        // About twice the loading delay, enough for a second pending launch to show up in the
        // count.
        world.Run(6f);
        Assert.Equal(scene, world.SceneName);
        Assert.Equal(1, loads);
    }

    private static List<string> ShownPanels(MenuWorld world) => Panels.Where(p => world.Shown("Canvas/" + p)).ToList();
}
