/*
 * Starts the main menu over a prepared or empty store and checks what its start-up writes, shows
 * and requests. Preferences given to StartMenu are in place before the menu starts, so the tests
 * can tell values that start-up overwrites from those it must keep. The last test uses reflection
 * to check that the scene has filled in the menu's public fields, with lists long enough for the
 * stored choices that index them.
 */
using Kerbside.Engine.Ads;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

public sealed class MenuStartTests
{
    /// <summary>
    /// The order matters: the last test compares it with the order of the menu's Vehicles list,
    /// where a car's position is the number stored in CarNo.
    /// </summary>
    private static readonly string[] CarNames = ["Car_1", "Car_2", "Car_3", "Car_4", "Car_5", "Car_6"];

    [Fact]
    public void A_fresh_store_gets_one_owned_car_full_volumes_and_no_launch()
    {
        using var world = MenuWorld.StartMenu();
        var prefs = world.Prefs;

        foreach (var car in CarNames)
        {
            // HasKey is checked apart from the value, so that the 0 of a locked car is known to
            // have been written and is not just what reading a missing key gives.
            Assert.True(prefs.HasKey(car + "IsUnlock"), car);
            Assert.Equal(car == "Car_1" ? 1 : 0, prefs.GetInt(car + "IsUnlock"));
        }

        Assert.True(prefs.HasKey("CarNo"));
        Assert.Equal(0, prefs.GetInt("CarNo"));
        Assert.True(world.Shown("Showroom/Vehicles/Car_1/Stickers/Sticker_0"));
        Assert.Equal([AdRequest.TopBanner], world.Engine.Ads.Requests);
        Assert.Equal(-1, prefs.GetInt("FirstPlay"));
        Assert.Equal(1f, prefs.GetFloat("Background_Pref"));
        Assert.Equal(1f, prefs.GetFloat("Sound_Effect_Pref"));
        Assert.Equal(1f, world.Component<Slider>("Music_Slider").Value);
        Assert.Equal(1f, world.Component<Slider>("Effects_Slider").Value);

        // Four seconds is longer than the three-second delay before a level launches, so a launch
        // begun by mistake at start-up would have left the menu by now.
        world.Run(4f);
        Assert.Equal("MainMenu", world.SceneName);
        Assert.True(world.Shown("Canvas/MainMenu_Panel"));
        Assert.False(world.Shown("Canvas/Loading_Panel"));
    }

    [Fact]
    public void Every_start_owns_the_first_car_again_and_keeps_what_was_bought_and_chosen()
    {
        // The first car is stored as locked on purpose, to show that start-up unlocks it again.
        // Car 3 and the choice of it must survive, and car 2, which was never bought, must stay
        // locked.
        using var world = MenuWorld.StartMenu(prefs =>
        {
            prefs.SetInt("Car_1IsUnlock", 0);
            prefs.SetInt("Car_3IsUnlock", 1);
            prefs.SetInt("CarNo", 2);
        });

        Assert.Equal(1, world.Prefs.GetInt("Car_1IsUnlock"));
        Assert.Equal(1, world.Prefs.GetInt("Car_3IsUnlock"));
        Assert.Equal(0, world.Prefs.GetInt("Car_2IsUnlock"));
        Assert.Equal(2, world.Prefs.GetInt("CarNo"));
    }

    /// <summary>
    /// A car has ten stickers, numbered 0 to 9, so 9 is the last valid choice, while 42 and -5 fall
    /// outside at either end. For those two, a log entry that mentions the sticker is expected
    /// instead of a shown part.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(9, true)]
    [InlineData(42, false)]
    [InlineData(-5, false)]
    public void The_first_cars_stored_sticker_shows_and_one_it_does_not_have_leaves_the_menu_working(int sticker, bool shown)
    {
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt("Car_Sticker_1", sticker));

        if (shown)
        {
            Assert.True(world.Shown($"Showroom/Vehicles/Car_1/Stickers/Sticker_{sticker}"));
        }
        else
        {
            Assert.Contains(world.Engine.Log.Entries, e => e.Text.Contains("sticker", StringComparison.Ordinal));
        }

        // The rest of the start still ran, and the menu still answers.
        Assert.Equal([AdRequest.TopBanner], world.Engine.Ads.Requests);
        world.Click("Play");
        Assert.True(world.Shown("Canvas/Mode_Selection"));
    }

    [Fact]
    public void The_menu_scene_sets_every_reference_the_menu_uses_with_the_list_lengths_the_choices_need()
    {
        using var world = MenuWorld.StartMenu();
        var menu = world.Menu;
        // GetFields returns the public fields, so a reference added to the menu later is checked
        // here without a change to the test. Static fields and Points are skipped, as the scene is
        // not required to fill them.
        foreach (var field in typeof(Menu.MM_Manager).GetFields())
        {
            if (field.IsStatic || field.Name is "Points")
            {
                continue;
            }

            var value = field.GetValue(menu);
            Assert.True(value is not null, field.Name + " is not set");
            if (value is Array list)
            {
                // These are minimum lengths, and a longer list passes. Stickers need 10 entries,
                // spoilers and tattoos 7, Level_Image 2, and any other array 6. A new array with a
                // different need must get its own case, or it will be held to 6.
                var needed = field.Name switch
                {
                    "Level_Image" => 2,
                    _ when field.Name.StartsWith("Car_Sticker_Array", StringComparison.Ordinal) => 10,
                    _ when field.Name.StartsWith("Car_Spoiler_Array", StringComparison.Ordinal) || field.Name.StartsWith("Car_Tatto_Array", StringComparison.Ordinal) => 7,
                    _ => 6,
                };
                Assert.True(list.Length >= needed, $"{field.Name} has {list.Length} entries, needs {needed}");
                foreach (var entry in list)
                {
                    // A list can be long enough and still have a gap, which would only show when
                    // that choice is made, so the entries are checked one by one.
                    Assert.True(entry is not null, field.Name + " has an empty entry");
                }
            }
        }

        Assert.Equal(CarNames, menu.Vehicles.Select(v => v!.Name));
    }
}
