/*
 * Plays levels and cars through MenuWorld, mostly from a ContentCopy in which an existing file has
 * been copied under a new number. A test sets the preferences it needs, loads a scene and runs a
 * script of clicks and expectations, whose output becomes the failure message when its code is not
 * 0. The tests that add a day level or a car then pass the same copy to LevelCompletabilityTests,
 * which reports whether the car was parked. The copy is declared before the worlds that read it,
 * so it is deleted only after they are disposed.
 */
using Kerbside.Engine.UI;

namespace Kerbside.Game.Tests;

/// <summary>
/// The content grows by files alone: a level or a car added as one file in a copy of the game's
/// content plays as the others do, with nothing else edited.
/// </summary>
public sealed class ContentGrowthTests
{
    /// <summary>
    /// The stored level counts from 0 and the scene's objects from 1, so 4 loads Level_5 and 12
    /// loads Level_13. The two modes keep their level under different keys.
    /// </summary>
    [Theory]
    [InlineData("Parking_Day", "level", 4)]
    [InlineData("City parking", "level_CityParking", 12)]
    public void A_level_shows_the_name_and_tip_its_file_gives_for_a_few_seconds(string scene, string key, int level)
    {
        using var world = MenuWorld.Create();
        world.Prefs.SetInt(key, level);
        world.Load(scene);
        var info = world.Component<Kerbside.Game.Gameplay.LevelInfo>($"Levels/Level_{level + 1}");
        Assert.True(world.Shown("Canvas/Level_Card"));
        Assert.Equal(info.Title, world.Component<Text>("Canvas/Level_Card/Level_Title").Value);
        Assert.Equal(info.Tip, world.Component<Text>("Canvas/Level_Card/Level_Tip").Value);
        // The card is timed by the running world and must be gone within 6.2 s of loading.
        world.Run(6.2f);
        Assert.False(world.Shown("Canvas/Level_Card"));
    }

    [Fact]
    public async Task A_fifteenth_day_level_added_as_one_file_is_shown_unlocked_by_the_fourteenth_handed_off_by_Next_and_driven()
    {
        using var copy = new ContentCopy();
        // A copy of the second level gives the new one a layout of its own file, and the file's
        // number alone makes it the fifteenth.
        File.Copy(Path.Combine(copy.Root, "levels", "day", "02.json"), Path.Combine(copy.Root, "levels", "day", "15.json"));

        using (var world = MenuWorld.Create(contentRoot: copy.Root))
        {
            // Both values count from 0, so 13 is the fourteenth level, the last one before the
            // copy. Winning it must raise LevelsUnlocked to 14, and Next must store 14 as the
            // level, while the names and texts on screen count from 1 and say 15. The script
            // reaches the new level by way of the main menu and then returns there to find its
            // tile on the second page.
            world.Prefs.SetInt("LevelsUnlocked", 13);
            world.Prefs.SetInt("level", 13);
            world.Load("Parking_Day");
            var (code, output) = world.Script("""
                frames 2
                click Start_btn
                frames 1
                click Belt_Button
                autopark 150
                wait until outcome complete 5
                expect pref int LevelsUnlocked 14
                wait until shown Complete_Panel/Next 3
                click Complete_Panel/Next
                wait until scene MainMenu 5
                wait until scene Parking_Day 10
                expect pref int level 14
                expect text Level_txt 15
                expect shown Levels/Level_15
                expect hidden Levels/Level_14
                wait 2
                click Close_Ad
                click Pause
                click Pause_Panel/Home
                wait until scene MainMenu 5
                click Play
                click M1
                click Level_Selection_Panel/Level_Image_1/Next
                expect shown Level_Selection_Panel/Level_Image_2/14
                expect interactable Level_Selection_Panel/14
                """);
            Assert.True(code == 0, output);
            // The tile is named by its index, 14, but labelled with the number the player sees.
            Assert.Equal("15", world.Component<Button>("Level_Selection_Panel/14").Label);
        }

        Assert.Contains("day/15", LevelCompletabilityTests.Levels(copy.Root));
        // Driven from the content files, apart from the script above, which opens the new level
        // but never parks in it.
        var rows = await LevelCompletabilityTests.Schedule(copy.Root, "day/15", [0]);
        Assert.True(rows.All(r => r.Parked), LevelCompletabilityTests.Table(rows));
    }

    [Theory]
    [InlineData("night", "M2", "Level_Selection_2_Panel", "L2Back")]
    [InlineData("city", "M3", "Level_Selection_3_Panel", "L3Back")]
    public void A_level_past_a_full_page_of_night_or_city_tiles_gets_a_page_of_its_own(string mode, string modeButton, string panel, string back)
    {
        using var copy = new ContentCopy();
        // Copies of the first level until there are fifteen: one more than a page of fourteen holds.
        var folder = Path.Combine(copy.Root, "levels", mode);
        // Numbering goes on from the count of files, so thirteen files gain 14 and 15. The folder
        // must be numbered without gaps, because File.Copy throws when the target already exists.
        for (var n = Directory.GetFiles(folder, "*.json").Length + 1; n <= 15; n++)
        {
            File.Copy(Path.Combine(folder, "01.json"), Path.Combine(folder, $"{n:00}.json"));
        }

        using var world = MenuWorld.Create(contentRoot: copy.Root);
        world.Load("MainMenu");
        // Tiles are named from 0, so the first page ends at 13 and the fifteenth level is tile 14.
        // It must appear on the second page and not loose in the panel, and each page must lead to
        // the other.
        var (code, output) = world.Script($"""
            click Play
            click {modeButton}
            expect shown {panel}/Page_1/13
            expect hidden {panel}/14
            click {panel}/Page_1/Next
            expect shown {panel}/Page_2/14
            expect hidden {panel}/Page_1
            click {panel}/Page_2/Previous
            expect shown {panel}/Page_1
            click {back}
            """);
        Assert.True(code == 0, output);
    }

    [Fact]
    public async Task A_seventh_car_added_as_one_file_is_in_the_garage_bought_dressed_chosen_and_driven_in_the_levels()
    {
        using var copy = new ContentCopy();
        // The new car starts as a copy of the third, with the same factory paint. That lets the
        // script paint car 7 and check that car 3, its source, keeps its colour.
        File.Copy(Path.Combine(copy.Root, "cars", "3_van.json"), Path.Combine(copy.Root, "cars", "7_van.json"));

        // The store is a file, so the second world below is the game started again.
        var prefs = Path.Combine(copy.Root, "prefs.json");
        using (var world = MenuWorld.Create(Kerbside.Engine.Store.PreferenceStore.Open(prefs, new Kerbside.Engine.Diagnostics.Log()), contentRoot: copy.Root))
        {
            // Enough for the price of 1500, leaving the 500 the script expects after buying.
            world.Prefs.SetInt("Points", 2000);
            world.Load("MainMenu");
            // Stepping back from the first car wraps round to the last, which is now the seventh.
            // CarNo counts from 0 and stores 6, while the keys for its lock, sticker, spoiler and
            // paint carry the number 7. Each choice is checked in the store and on the car or its
            // mark, and then the level must show the same sticker, spoiler and paint.
            var (code, output) = world.Script("""
                click Garage
                click Previous_Car
                wait 0.1
                expect shown Showroom/Vehicles/Car_7
                expect text Edit_Price 1500$
                click buy_btn
                expect pref int Points 500
                expect pref int Car_7IsUnlock 1
                wait 0.1
                click select_btn
                expect pref int CarNo 6
                click Car1Sticker
                click Skull
                expect pref int Car_Sticker_7 3
                expect shown Showroom/Vehicles/Car_7/Stickers/Sticker_3
                expect shown Car_7_Sticker_Scroll_View/Skull/Mark
                click Sticker_Back_1
                click Car_Spoiler
                click S2
                expect pref int Car_Spoiler_7 2
                expect shown Car_7_Spoiler_Scroll_View/S2/Mark
                click Car_Spoiler_Back_1
                expect material Car_7_M 242 242 242 255
                click Car_Paint
                expect shown Car_7_Paint_Scroll_View/Factory_7/Mark
                click Blue_7
                expect pref int Car_Paint_7 4
                expect material Car_7_M 39 145 168 255
                expect material Car_3_M 242 242 242 255
                expect material Car_1_M 255 200 61 255
                expect shown Car_7_Paint_Scroll_View/Blue_7/Mark
                click Car_Paint_Back_1
                load Parking_Day
                frames 2
                expect shown Cars/Car_7
                expect shown Cars/Car_7/Stickers/Sticker_3
                expect shown Cars/Car_7/Spoilers/Spoiler_2
                click Start_btn
                frames 1
                click Belt_Button
                autopark 150
                wait until outcome complete 5
                expect material Car_7_M 39 145 168 255
                """);
            Assert.True(code == 0, output);
            // Compared by reference: the body in the level wears the very material that the
            // script's colour checks looked up by name, not an equal copy.
            Assert.Same(world.Engine.Assets.Get<Kerbside.Engine.Assets.Material>("Car_7_M"), world.Component<Kerbside.Engine.Rendering.MeshRenderer>("Cars/Car_7/Model/Body").Material);
            // Writes the choices to the file while this world is still open, so the next one can
            // read them back.
            world.Prefs.Save();
        }

        // Started again: the seventh car's paint is back, in the garage and in a level, and car 1's is its factory colour still.
        using (var again = MenuWorld.Create(Kerbside.Engine.Store.PreferenceStore.Open(prefs, new Kerbside.Engine.Diagnostics.Log()), contentRoot: copy.Root))
        {
            again.Load("MainMenu");
            // Nothing is bought or chosen before the first checks, so the blue paint can only come
            // from the saved file. The script then goes back to the factory paint and on to black,
            // to show that a restored choice can still be changed and reaches a level.
            var (code, output) = again.Script("""
                expect material Car_7_M 39 145 168 255
                expect material Car_1_M 255 200 61 255
                click Garage
                expect shown Showroom/Vehicles/Car_7
                click Car_Paint
                expect shown Car_7_Paint_Scroll_View/Blue_7/Mark
                expect shown Car_7_Paint_Scroll_View/Grey_7
                expect hidden Car_7_Paint_Scroll_View/Purple_7
                click Car_7_Paint_Scroll_View/Factory_7
                expect material Car_7_M 242 242 242 255
                click Car_7_Paint_Scroll_View/Black_7
                load Parking_Day
                frames 2
                expect material Car_7_M 17 16 16 255
                expect material Car_1_M 255 200 61 255
                """);
            Assert.True(code == 0, output);
            // The store holds the paint's number and not its colour: 8 for black, where blue was
            // 4.
            Assert.Equal(8, again.Prefs.GetInt("Car_Paint_7"));
        }

        Assert.Equal(7, LevelCompletabilityTests.CarFiles(copy.Root).Length);
        // The 6 picks the seventh car counting from 0, as CarNo does, so the added car is also
        // driven in a mode the scripts did not visit.
        var rows = await LevelCompletabilityTests.Schedule(copy.Root, "city/03", [6]);
        Assert.True(rows.All(r => r.Parked), LevelCompletabilityTests.Table(rows));
    }
}
