/*
 * Checks the main menu's level choice: pressing a level stores its index under the mode's own
 * preference key and loads that mode's scene three seconds of game time later. Unlock counters are
 * seeded through the StartMenu callback, before the menu is used. A test then either clicks
 * objects by path, as a player would, or calls the menu's handlers inside world.Do, moves time on
 * with world.Run, and reads the preferences, the buttons and the scene name.
 */
using Kerbside.Engine.Ads;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Tests;

public sealed class LevelChoiceTests
{
    [Theory]
    [InlineData("M1", "Level_Selection_Panel", "level", "Parking_Day")]
    [InlineData("M2", "Level_Selection_2_Panel", "level_Night", "parking_Night")]
    [InlineData("M3", "Level_Selection_3_Panel", "level_CityParking", "City parking")]
    public void A_level_button_stores_its_level_shows_the_loading_screen_and_loads_the_mode_three_seconds_later(string mode, string panel, string key, string scene)
    {
        // A counter of 5 opens levels 0 to 5, so the button for level 4 can be pressed; each mode
        // reads a counter of its own.
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt(mode == "M1" ? "LevelsUnlocked" : mode == "M2" ? "LevelsUnlocked_2" : "LevelsUnlocked_3", 5));
        world.Click("Play");
        world.Click(mode);
        world.Click(panel + "/4");

        Assert.Equal(4, world.Prefs.GetInt(key));
        Assert.True(world.Shown("Canvas/Loading_Panel"));
        Assert.Equal([AdRequest.TopBanner, AdRequest.BottomLeftRectangle, AdRequest.Interstitial], world.Engine.Ads.Requests);
        // The two runs straddle the three seconds: nothing has loaded at 2.9 s, and the scene has
        // changed by 3.1 s.
        world.Run(2.9f);
        Assert.Equal("MainMenu", world.SceneName);
        world.Run(0.2f);
        Assert.Equal(scene, world.SceneName);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Two_choices_within_the_wait_load_the_scene_once_with_the_later_level(int mode)
    {
        using var world = MenuWorld.StartMenu();
        var menu = world.Menu;
        Action<int> choose = mode switch { 0 => menu.OnLevelSelection, 1 => menu.OnLevelSelection_2, _ => menu.OnLevelSelection_3 };
        var (key, scene) = mode switch { 0 => ("level", "Parking_Day"), 1 => ("level_Night", "parking_Night"), _ => ("level_CityParking", "City parking") };
        var loads = 0;
        world.Engine.Scenes.Loaded += _ => loads++;

        // The wait counts from the first choice: the second comes at 1 s, the menu is still up at
        // 2.9 s, and the load has happened by 3.1 s. A wait restarted by the second choice would
        // end at 4 s and fail here.
        world.Do(() => choose(2));
        world.Run(1f);
        world.Do(() => choose(5));
        world.Run(1.9f);
        Assert.Equal("MainMenu", world.SceneName);

        world.Run(0.2f);
        Assert.Equal(scene, world.SceneName);
        Assert.Equal(5, world.Prefs.GetInt(key));
        // Runs on to about 6.1 s, past the 4 s at which a wait of the second choice's own would
        // end, so a second load would be counted.
        world.Run(3f);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void The_launch_waits_in_game_time_and_stands_still_while_time_is_stopped()
    {
        using var world = MenuWorld.StartMenu();
        world.Do(() => world.Menu.OnLevelSelection(0));
        world.Engine.Time.TimeScale = 0f;
        world.Run(10f);
        Assert.Equal("MainMenu", world.SceneName);
        world.Engine.Time.TimeScale = 1f;
        world.Run(3.1f);
        Assert.Equal("Parking_Day", world.SceneName);
    }

    [Theory]
    [InlineData("Level_Selection_Panel", "LevelsUnlocked", null, 14)]
    [InlineData("Level_Selection_Panel", "LevelsUnlocked", 3, 14)]
    [InlineData("Level_Selection_Panel", "LevelsUnlocked", 13, 14)]
    [InlineData("Level_Selection_2_Panel", "LevelsUnlocked_2", 5, 14)]
    [InlineData("Level_Selection_3_Panel", "LevelsUnlocked_3", 12, 13)]
    public void Levels_above_the_modes_counter_show_their_lock_and_cannot_be_pressed(string panel, string counterKey, int? counter, int buttons)
    {
        using var world = MenuWorld.StartMenu(prefs =>
        {
            // A null counter leaves the key unset, which stands for a new player; the check below
            // treats that as 0, with only level 0 open.
            if (counter is { } value)
            {
                prefs.SetInt(counterKey, value);
            }
        });
        world.Do(() =>
        {
            world.Object("Canvas/" + panel).SetActive(true);
            if (panel == "Level_Selection_Panel")
            {
                world.Object("Canvas/Level_Selection_Panel/Level_Image_2").SetActive(true);
            }
        });

        for (var level = 0; level < buttons; level++)
        {
            var button = world.Component<Button>($"Canvas/{panel}/{level}");
            // The counter is the highest open index, not a number of levels: with 3, levels 0 to 3
            // are open and 4 to 13 are locked.
            var locked = level > (counter ?? 0);
            Assert.True(locked == !button.Interactable, $"level {level} interactable {button.Interactable}");
            Assert.True(locked == button.GameObject.FirstChild!.ActiveSelf, $"level {level} lock overlay");
        }

        // Indices start at 0, so with 14 buttons the last is 13 and a path ending in 14 must find
        // nothing.
        Assert.Empty(world.Engine.Scenes.ActiveScene!.FindAll($"Canvas/{panel}/{buttons}"));
    }

    [Fact]
    public void Each_modes_locks_follow_its_own_counter()
    {
        // Only the first mode's counter is set, so M2 must still stop after level 0 while M1 opens
        // up to level 6.
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt("LevelsUnlocked", 6));
        world.Click("Play");
        world.Click("M2");
        Assert.True(world.Component<Button>("Level_Selection_2_Panel/0").Interactable);
        Assert.False(world.Component<Button>("Level_Selection_2_Panel/1").Interactable);
        world.Click("L2Back");
        world.Click("M1");
        Assert.True(world.Component<Button>("Level_Selection_Panel/6").Interactable);
        Assert.False(world.Component<Button>("Level_Selection_Panel/7").Interactable);
    }
}
