/*
 * Checks the garage's car card, the marks in its choosers, and how paint, stickers and the chosen
 * car pass from the preference store into the menu and the levels. Tests set stored values before
 * the menu or level loads, press the real buttons, and then read the canvas, the shared materials,
 * the log and the store. The paint test opens the same preference file in two worlds, one after
 * the other, to act out a restart. CarStats.Read, which takes a car's facts from its prefab file,
 * is also called directly on files in a temporary folder.
 */
using Kerbside.Engine.Assets;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

/// <summary>The garage's car card, its choosers' marks, paint that lasts and the chosen car that is always owned.</summary>
public sealed class GarageCardTests
{
    /// <summary>
    /// The turning figure can be worked by hand: 2 × 2.64 is 5.28, divided by sin 38° (0.6157)
    /// gives 8.58, and adding the 1.72 width gives 10.30, shown as "10.3 m".
    /// </summary>
    [Fact]
    public void The_card_names_the_shown_car_with_its_facts_read_from_its_tuning_and_owned_cars_read_owned()
    {
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt("Points", 50));
        world.Click("Garage");
        world.Run(MenuWorld.Frame);

        // The local function has the same name as the Text component. Inside the type argument the
        // name still means the component, while a call such as Text("Name_Txt") means this
        // function.
        string Text(string name) => world.Component<Text>("Canvas/Robot_Selection_Panel/Car_Card/" + name).Value;
        Assert.Equal("Hatchback", Text("Name_Txt"));
        Assert.Equal("4.04 m", Text("Length_Txt"));
        Assert.Equal("1.72 m", Text("Width_Txt"));
        Assert.Equal("30 km/h", Text("Top_Speed_Txt"));

        // Twice the 2.64 m wheelbase over the sine of the 38° lock, and the 1.72 m width.
        Assert.Equal("10.3 m", Text("Turning_Txt"));
        Assert.Contains("Tightest turn", Text("Tagline_Txt"), StringComparison.Ordinal);
        Assert.Equal("Owned", world.Component<Text>("Edit_Price").Value);
        Assert.True(world.Shown("Car_Card/Selected_Badge"));
        Assert.Equal("Selected", world.Component<Button>("select_btn").Label);

        // Three presses go from the first car to the fourth, which this store does not own. So the
        // price stands where "Owned" stood, and the badge is gone because the chosen car has not
        // moved.
        world.Click("Next_Car");
        world.Click("Next_Car");
        world.Click("Next_Car");
        world.Run(MenuWorld.Frame);
        Assert.Equal("Pickup", Text("Name_Txt"));
        Assert.Equal("5.14 m", Text("Length_Txt"));
        Assert.Contains("Longest", Text("Tagline_Txt"), StringComparison.Ordinal);
        Assert.Equal("3000$", world.Component<Text>("Edit_Price").Value);
        Assert.False(world.Shown("Car_Card/Selected_Badge"));
    }

    [Fact]
    public void Select_on_an_owned_car_moves_the_badge_and_says_so_for_a_moment()
    {
        // Unlock keys count cars from 1 and CarNo from 0, so the car unlocked here is the one
        // stored as 2 below.
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt("Car_3IsUnlock", 1));
        world.Click("Garage");
        world.Click("Next_Car");
        world.Click("Next_Car");
        world.Run(MenuWorld.Frame);

        // Paging onto an owned car chooses it already; Select says so and saves it.
        Assert.Equal(2, world.Prefs.GetInt("CarNo"));
        world.Click("select_btn");
        world.Run(MenuWorld.Frame);
        Assert.True(world.Shown("Car_Card/Selected_Badge"));
        Assert.True(world.Shown("Select_Notice"));
        Assert.Equal("You drive the Van now", world.Component<Text>("Select_Notice_Txt").Value);
        // The notice is up one frame after the press and gone 2.1 seconds later.
        world.Run(2.1f);
        Assert.False(world.Shown("Select_Notice"));
    }

    [Fact]
    public void Each_chooser_marks_what_the_car_wears_and_stickers_can_go_back_to_none()
    {
        // The values are stored before the menu loads, so the marks must come from the store and
        // not from a press made in this test.
        using var world = MenuWorld.StartMenu(prefs =>
        {
            prefs.SetInt("Car_Sticker_1", 3);
            prefs.SetInt("Car_Spoiler_1", 2);
        });
        world.Click("Garage");
        bool Marked(string chooser, string tile) => world.Shown($"Canvas/Robot_Selection_Panel/{chooser}/{tile}/Mark");

        world.Click("Car1Sticker");
        Assert.True(Marked("Car_1_Sticker_Scroll_View", "Skull"));
        Assert.False(Marked("Car_1_Sticker_Scroll_View", "None"));
        // Taking the sticker off stores 0, and entry 0 of the car's stickers is then the one
        // shown.
        world.Click("Car_1_Sticker_Scroll_View/None");
        Assert.Equal(0, world.Prefs.GetInt("Car_Sticker_1"));
        Assert.True(world.Shown("Showroom/Vehicles/Car_1/Stickers/Sticker_0"));

        // The tile that takes the car back to value 0 shows what value 0 wears: the maker's badge, not "none".
        var worn = world.Component<Kerbside.Engine.Rendering.MeshRenderer>("Showroom/Vehicles/Car_1/Stickers/Sticker_0").Mesh!.Name;
        Assert.Equal(worn, world.Component<Image>("Canvas/Robot_Selection_Panel/Car_1_Sticker_Scroll_View/None/Picture").Sprite!.Name);
        Assert.False(world.Shown("Showroom/Vehicles/Car_1/Stickers/Sticker_3"));
        Assert.True(Marked("Car_1_Sticker_Scroll_View", "None"));
        Assert.False(Marked("Car_1_Sticker_Scroll_View", "Skull"));
        // The back button has to come before the next tool: an open chooser hides the tool bar
        // that holds Car_Spoiler and Car_Paint.
        world.Click("Sticker_Back_1");

        world.Click("Car_Spoiler");
        Assert.True(Marked("Car_1_Spoiler_Scroll_View", "S2"));
        world.Click("Car_Spoiler_Back_1");

        world.Click("Car_Paint");
        // No paint has been stored for this car, and that state is marked as Factory.
        Assert.True(Marked("Car_1_Paint_Scroll_View", "Factory"));
        // The expected colour is read from the material's OriginalColor, so a change to the car's
        // factory colour needs no change here.
        Assert.Equal(world.Engine.Assets.Get<Material>("Car_1_M")!.OriginalColor, world.Component<Image>("Canvas/Robot_Selection_Panel/Paint_Choosers/Car_1_Paint_Scroll_View/Factory/Picture").Color);
        world.Click("Car_1_Paint_Scroll_View/Blue");
        Assert.True(Marked("Car_1_Paint_Scroll_View", "Blue"));
        Assert.False(Marked("Car_1_Paint_Scroll_View", "Factory"));
    }

    [Fact]
    public void Paint_is_kept_over_a_restart_in_the_garage_and_the_levels_with_the_stickers_and_the_factory_colour_comes_back()
    {
        // The new Guid gives each run its own folder, so runs side by side do not share a
        // preference file.
        var folder = Path.Combine(Path.GetTempPath(), "kerbside-paint-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "prefs.json");
            // The block disposes the first world before the second opens the same path, and this
            // stands for the restart. What the second world shows has to come through the file.
            using (var first = MenuWorld.Create(PreferenceStore.Open(path, new Log())))
            {
                first.Load("MainMenu");
                first.Click("Garage");
                first.Click("Car1Sticker");
                first.Click("Car_1_Sticker_Scroll_View/Skull");
                first.Click("Sticker_Back_1");
                first.Click("Car_Paint");
                first.Click("Car_1_Paint_Scroll_View/Red");
                Assert.Equal(new Rgba(130, 32, 31), first.Engine.Assets.Get<Material>("Car_1_M")!.Color);
                // Writes the choices to the file while the first world is still open, for the
                // second store to read.
                first.Prefs.Save();
            }

            using (var again = MenuWorld.Create(PreferenceStore.Open(path, new Log())))
            {
                again.Load("MainMenu");
                Assert.Equal(new Rgba(130, 32, 31), again.Engine.Assets.Get<Material>("Car_1_M")!.Color);
                Assert.True(again.Shown("Showroom/Vehicles/Car_1/Stickers/Sticker_3"));

                // The level shows the car through other objects than the showroom does, so the
                // stickers are looked up under Cars/Car_1/Model, while the paint is still read
                // from the material Car_1_M.
                again.Load("Parking_Day");
                Assert.Equal(new Rgba(130, 32, 31), again.Engine.Assets.Get<Material>("Car_1_M")!.Color);
                Assert.True(again.Shown("Cars/Car_1/Model/Stickers/Sticker_3"));

                again.Load("MainMenu");
                again.Click("Garage");
                again.Click("Car_Paint");
                again.Click("Car_1_Paint_Scroll_View/Factory");
                var material = again.Engine.Assets.Get<Material>("Car_1_M")!;
                Assert.Equal(material.OriginalColor, material.Color);
                // Factory is stored as slot 0, the value GetInt also gives for a car never
                // painted.
                Assert.Equal(0, again.Prefs.GetInt(PrefKeys.CarPaint(1)));
            }
        }
        finally
        {
            // Runs when an assertion fails too. Both worlds have been disposed by then, as their
            // using blocks lie inside the try.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_stored_paint_the_chooser_has_not_wears_the_factory_colour_and_says_so()
    {
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt(PrefKeys.CarPaint(2), 42));
        var material = world.Engine.Assets.Get<Material>("Car_2_M")!;
        Assert.Equal(material.OriginalColor, material.Color);
        Assert.Contains(world.Engine.Log.Entries, e => e.Text.Contains("car 2 has no paint 42", StringComparison.Ordinal));
        // The unknown number stays in the store. Only the colour worn falls back to the factory
        // one.
        Assert.Equal(42, world.Prefs.GetInt(PrefKeys.CarPaint(2)));
    }

    [Theory]
    [InlineData("Parking_Day")]
    [InlineData("City parking")]
    public void A_level_plays_the_first_car_when_the_stored_car_is_not_owned_and_says_so(string scene)
    {
        using var world = MenuWorld.Create();
        world.Prefs.SetInt(PrefKeys.CarNo, 4);
        // Car 5 is the car at CarNo 4. Its key is set to 0 explicitly, so the test does not lean
        // on what a new store says about ownership.
        world.Prefs.SetInt("Car_5IsUnlock", 0);
        world.Load(scene);
        world.Run(0.1f);

        Assert.True(world.Shown("Cars/Car_1"));
        Assert.False(world.Shown("Cars/Car_5"));
        Assert.Contains(world.Engine.Log.Entries, e => e.Text == "level: CarNo holds 4, car 5 (Car_5), which is not owned; the first car is driven");
    }

    [Fact]
    public void Paging_to_a_car_not_owned_and_playing_drives_the_car_last_chosen()
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Garage");
        // This store does not own the second car, so showing it leaves CarNo at 0, and that is the
        // car the level must use.
        world.Click("Next_Car");
        world.Click("RBack");
        world.Click("Play");
        world.Click("M1");
        world.Click("Level_Selection_Panel/0");
        // The level is entered some time after its tile is pressed, so the scene's name is read
        // only after 3.2 seconds.
        world.Run(3.2f);

        Assert.Equal("Parking_Day", world.SceneName);
        Assert.Equal(0, world.Prefs.GetInt(PrefKeys.CarNo));
        Assert.True(world.Shown("Cars/Car_1"));
        Assert.False(world.Shown("Cars/Car_2"));
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_a_car_prefab_is_refused_at_once_and_a_prefab_gives_its_facts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kerbside-stats-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "car.json"), """{"components": [{"type": "Vehicle", "Length": 4.5, "Width": 1.8}]}""");
            // Read takes the folder and the name without its extension, so "car" finds car.json.
            Assert.Equal(4.5f, Kerbside.Game.Menu.CarStats.Read(folder, "car", out _)!.Length);
            // The pipe is made through libc, and only on Linux. Elsewhere the test ends after the
            // prefab check, and the finally block still deletes the folder.
            if (!OperatingSystem.IsLinux())
            {
                return;
            }

            // C# has no octal literals, so the mode is parsed from text: octal 600 is 384, read
            // and write for the owner only. mkfifo returns 0 on success.
            Assert.Equal(0, MakeFifo(Path.Combine(folder, "pipe.json"), Convert.ToInt32("600", 8)));
            // Opening a pipe that has no writer can block without end, so the read runs on another
            // thread and a hang becomes a TimeoutException after ten seconds. The tuple is
            // evaluated from left to right, so Read has set why before it is read as the second
            // value.
            var (stats, problem) = await Task.Run(() => (Kerbside.Game.Menu.CarStats.Read(folder, "pipe", out var why), why))
                .WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Null(stats);
            Assert.Contains("named pipe", problem, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, int mode);
}
