/*
 * Exercises the garage from paging and buying to paint, stickers, spoilers, tattoos and the
 * camera's close-ups. Most tests start the menu in a MenuWorld, with the store filled in
 * beforehand, act through button clicks or direct calls on world.Menu inside Do, step time where a
 * change needs a frame, and compare the scene with the store. Two leave the menu out: one checks
 * an edited copy of the content files, the other calls CarOwnership on a store in memory. Indexes
 * into the menu's arrays and the stored CarNo count from 0, while object names and the keys of
 * unlocks and parts count from 1.
 */
using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;
using Kerbside.Engine.UI;
using Kerbside.Game.Menu;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

/// <summary>The showroom: paging, buying, the notice, the tool bar and its choosers, the camera glides.</summary>
public sealed class GarageTests
{
    /// <summary>
    /// The price the content gives the second car in cars/2_sedan.json. The purchase tests work out
    /// their balances from it, and the negative price test looks for the same 600 as text in that
    /// file, so the three must change together.
    /// </summary>
    private const int SecondCarPrice = 600;

    /// <summary>
    /// There are six cars, with indexes 0 to 5. From 5 a step of 1 lands on 0, from 0 a step of -1
    /// lands on 5, and 4 plus 2 is 6, which also lands on 0.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 0)]
    [InlineData(0, -1, 5)]
    [InlineData(4, 2, 0)]
    [InlineData(2, 1, 3)]
    [InlineData(3, -1, 2)]
    public void Paging_wraps_past_either_end_shows_only_the_new_car_and_the_chosen_car_follows_onto_owned_cars(int start, int step, int expected)
    {
        using var world = MenuWorld.StartMenu(prefs =>
        {
            prefs.SetInt("CarNo", start);
            // This is index 3, since the key counts from 1. Index 0 needs no key to be owned, so 0
            // and 3 are the owned cars throughout this test.
            prefs.SetInt("Car_4IsUnlock", 1);
        });
        world.Click("Garage");
        Assert.Equal(start, world.Menu.index);

        // Paging is called directly because a press of a paging button moves by one car, and one
        // of the rows needs a step of 2.
        world.Do(() => world.Menu.VehicleInventroy_explore(step));
        world.Run(MenuWorld.Frame);

        var menu = world.Menu;
        Assert.Equal(expected, menu.index);

        // Cars 1 and 4 are owned: the chosen car moves onto them and stays put past the others.
        Assert.Equal(expected is 0 or 3 ? expected : start, world.Prefs.GetInt("CarNo"));
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(i == expected, menu.Vehicles[i]!.ActiveSelf);
            var owned = i == 0 || i == 3;
            // A tool bar needs both conditions: its car is the one shown, and it is owned. Paging
            // to index 5 therefore shows no tool bar at all.
            Assert.Equal(i == expected && owned, menu.Cars_Tools_Bar[i]!.ActiveInHierarchy);
        }

        // The car on show has to stand at the menu's Point, whichever car it is.
        Assert.Equal(menu.Point!.Transform.Position, menu.Vehicles[expected]!.Transform.Position);
        Assert.Contains(world.Engine.Log.Entries, e => e.Text == "index : " + expected.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Owned cars offer select and read "Owned", the others buy, with their price.
        var ownedShown = expected is 0 or 3;
        Assert.Equal(ownedShown, world.Shown("select_btn"));
        Assert.Equal(!ownedShown, world.Shown("buy_btn"));
        // The price is taken from the car's own VehicleProperty, so the expected label follows the
        // content.
        var price = menu.Vehicles[expected]!.GetComponent<VehicleProperty>()!.Price;
        Assert.Equal(ownedShown ? "Owned" : price.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$", world.Component<Text>("Edit_Price").Value);
    }

    [Fact]
    public void The_paging_buttons_go_round_all_six_cars_and_back()
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Garage");
        var seen = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            world.Click("Next_Car");
            seen.Add(world.Menu.index);
        }

        // A new store starts at index 0, so the first press gives 1 and the sixth comes round to
        // 0. One press back from there then gives 5, the other end.
        Assert.Equal([1, 2, 3, 4, 5, 0], seen);
        world.Click("Previous_Car");
        Assert.Equal(5, world.Menu.index);
    }

    /// <summary>
    /// The rows stand on either side of the limit: 600 buys and leaves 0, 599 is refused and stays
    /// 599, and 10000 buys and leaves 9400.
    /// </summary>
    [Theory]
    [InlineData(SecondCarPrice, true, 0)]
    [InlineData(SecondCarPrice - 1, false, SecondCarPrice - 1)]
    [InlineData(10000, true, 10000 - SecondCarPrice)]
    public void Buying_at_or_above_the_price_owns_the_car_and_spends_the_price_and_below_it_changes_nothing(int balance, bool bought, int left)
    {
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt("Points", balance));
        world.Click("Garage");
        world.Click("Next_Car");
        // The labels are read after one more frame, so they have had time to follow the paging.
        world.Run(MenuWorld.Frame);
        Assert.Equal($"{SecondCarPrice}$", world.Component<Text>("Edit_Price").Value);
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Component<Text>("CompleteTextPoints").Value);

        world.Click("buy_btn");

        Assert.Equal(bought ? 1 : 0, world.Prefs.GetInt("Car_2IsUnlock"));
        Assert.Equal(left, world.Prefs.GetInt("Points"));

        // Paging to a car not owned left the chosen car alone, and buying does not choose it.
        Assert.Equal(0, world.Prefs.GetInt("CarNo"));
        // The tool bar or the notice is already up here, before a frame is stepped. The swap of
        // buy for select comes only with the next frame, so it is checked separately below.
        Assert.Equal(bought, world.Shown("Car_2_Tools_Bar"));
        Assert.Equal(!bought, world.Shown("NotEnoughCash_Panel"));
        Assert.Equal(!bought, world.Engine.Log.Entries.Any(e => e.Text == "not enough cash"));

        // The buy button gives way to select at the next frame.
        world.Run(MenuWorld.Frame);
        Assert.Equal(bought, world.Shown("select_btn"));
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Component<Text>("CompleteTextPoints").Value);
    }

    [Fact]
    public void A_negative_price_is_refused_by_the_check_naming_the_file_and_line()
    {
        using var content = new ContentCopy();
        // Edit changes the copy and returns the file's path as the check will print it. LineOf
        // then finds the edited text, so the expected line number follows the file if lines are
        // added above the price.
        var file = content.Edit("cars/2_sedan.json", "\"Price\": 600", "\"Price\": -600");
        var line = content.LineOf("cars/2_sedan.json", "\"Price\": -600");

        var result = content.Check();

        // The car file is read by the garage and by every level scene: each says so, at the car file's line.
        Assert.Contains($"{file}: line {line}: Showroom/Vehicles/Car_2: VehicleProperty.Price: must be from 0 to 2147483647, found -600", result.Problems);
        // Each problem must point at this one line, so a further complaint caused elsewhere by the
        // edit would fail the test.
        Assert.All(result.Problems, p => Assert.StartsWith($"{file}: line {line}: ", p, StringComparison.Ordinal));
    }

    // The balance a store can hold is any int; taking a price from it is held at the int's limits
    // as a reward is, so a price set by code below 0 pays nothing back and nothing wraps.
    [Theory]
    [InlineData(int.MaxValue, -600, int.MaxValue)]
    [InlineData(int.MaxValue, 600, int.MaxValue - 600)]
    [InlineData(600, int.MinValue, 600)]
    public void A_purchase_never_wraps_the_balance(int balance, int price, int left)
    {
        var prefs = Kerbside.Engine.Store.PreferenceStore.InMemory();
        prefs.SetInt("Points", balance);

        // For the last row, 600 minus int.MinValue would be 2147484248, above the largest int,
        // 2147483647. The balance stays at 600 instead, and the car is still bought. The middle
        // row is an ordinary price taken from the largest balance.
        Assert.Equal(PurchaseResult.Bought, CarOwnership.Buy(prefs, "Car_2IsUnlock", price));
        Assert.Equal(left, prefs.GetInt("Points"));
        Assert.True(CarOwnership.IsOwned(prefs, "Car_2IsUnlock"));
    }

    // A store edited by hand can hold any number under a car's key; only the 1 a purchase writes is
    // owned, and every control of the garage agrees, so the shown button always does something.
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_unlock_value_other_than_one_is_not_owned_anywhere_and_buying_makes_it_owned(int tampered)
    {
        // The balance is exactly one price, so the purchase further down leaves 0, and a charge
        // made by anything earlier would show.
        using var world = MenuWorld.StartMenu(prefs =>
        {
            prefs.SetInt("Points", SecondCarPrice);
            prefs.SetInt("Car_2IsUnlock", tampered);
        });
        world.Click("Garage");
        world.Click("Next_Car");
        world.Run(MenuWorld.Frame);

        Assert.True(world.Shown("buy_btn"));
        Assert.False(world.Shown("select_btn"));
        Assert.False(world.Shown("Car_2_Tools_Bar"));
        // Select is hidden at this point, so its method is called directly. This shows that the
        // method leaves the balance alone even when it is reached without its button.
        world.Do(() => world.Menu.SelectFun());
        world.Run(MenuWorld.Frame);
        Assert.Equal(SecondCarPrice, world.Prefs.GetInt("Points"));

        world.Click("buy_btn");
        world.Run(MenuWorld.Frame);
        // Buying overwrites the odd value with 1, the only value that counts as owned.
        Assert.Equal(1, world.Prefs.GetInt("Car_2IsUnlock"));
        Assert.Equal(0, world.Prefs.GetInt("Points"));
        Assert.True(world.Shown("select_btn"));
        Assert.True(world.Shown("Car_2_Tools_Bar"));

        // Selecting now works: it saves the choice.
        world.Prefs.SetInt("CarNo", 0);
        // CarNo has just been put back to 0, so the 1 read afterwards can only have been written
        // by this press.
        world.Click("select_btn");
        Assert.Equal(1, world.Prefs.GetInt("CarNo"));
    }

    [Fact]
    public void A_second_press_before_the_buttons_swap_takes_no_second_price()
    {
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt("Points", 5000));
        world.Click("Garage");
        world.Click("Next_Car");
        // Both calls run in one Do with no frame between them, so the buy button has not yet given
        // way to select. The second call must see from the store that the car is owned: 5000 goes
        // to 4400 and not to 3800.
        world.Do(() =>
        {
            world.Menu.BuyFun();
            world.Menu.BuyFun();
        });

        Assert.Equal(5000 - SecondCarPrice, world.Prefs.GetInt("Points"));
        Assert.Equal(1, world.Prefs.GetInt("Car_2IsUnlock"));
    }

    [Fact]
    public void A_purchase_is_on_disk_whole_the_moment_it_is_made()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kerbside-garage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "prefs.json");
            // The points are stored before the menu is loaded, so the garage opens with a balance
            // of 700.
            using var world = MenuWorld.Create(PreferenceStore.Open(path, new Log()));
            world.Prefs.SetInt("Points", 700);
            world.Load("MainMenu");
            world.Click("Garage");
            world.Click("Next_Car");
            world.Run(MenuWorld.Frame);
            world.Click("buy_btn");

            // A second store reads the file while the world is still open and the test has made no
            // call to Save. The 1 and the 100, which is 700 less 600, must therefore have been
            // written by the purchase itself.
            var disk = PreferenceStore.Open(path, new Log());
            Assert.Equal(1, disk.GetInt("Car_2IsUnlock"));
            Assert.Equal(100, disk.GetInt("Points"));
        }
        finally
        {
            // The world is declared inside the try, so it is disposed before this deletes the
            // folder it was using.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_refused_purchase_notice_shows_for_a_second_from_the_first_of_quick_presses()
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Garage");
        world.Click("Next_Car");
        world.Run(MenuWorld.Frame);
        world.Click("buy_btn");
        world.Run(0.5f);
        world.Click("buy_btn");
        // Counted from the first press, the second comes at 0.5 and this look at 0.9, with the
        // notice still up. The next look, at 1.05, finds it gone, although a full second from the
        // second press would have kept it until 1.5.
        world.Run(0.4f);
        Assert.True(world.Shown("NotEnoughCash_Panel"));

        // The first press's routine hides it a second after the first press.
        world.Run(0.15f);
        Assert.False(world.Shown("NotEnoughCash_Panel"));
        // By now the second press's routine has run out as well, and the notice must not have come
        // back.
        world.Run(1f);
        Assert.False(world.Shown("NotEnoughCash_Panel"));
        Assert.Equal(0, world.Prefs.GetInt("Car_2IsUnlock"));
    }

    /// <summary>
    /// The last value says whether the tool moves the camera in close. Stickers and spoilers do,
    /// and they stop the orbit while open. Paint and tattoos leave the camera going round the car.
    /// </summary>
    [Theory]
    [InlineData("Car1Sticker", "Sticker_Back_1", "Car_1_Sticker_Scroll_View", true)]
    [InlineData("Car_Paint", "Car_Paint_Back_1", "Car_1_Paint_Scroll_View", false)]
    [InlineData("Car_Spoiler", "Car_Spoiler_Back_1", "Car_1_Spoiler_Scroll_View", true)]
    [InlineData("Car_Tatto", "Car_Tatto_Back_1", "Car_1_Tatto_Scroll_View", false)]
    public void A_tool_bar_button_opens_its_chooser_in_place_of_the_garage_controls_and_its_back_button_returns(string open, string back, string chooser, bool closeUp)
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Garage");
        var orbit = world.Component<RotateAround>("Main Camera");

        world.Click(open);
        Assert.True(world.Shown(chooser));
        Assert.True(world.Shown(back));
        Assert.False(world.Shown("Car_1_Tools_Bar"));
        Assert.False(world.Shown("Nxt_Pre_Btn"));
        Assert.False(world.Shown("RBack"));
        Assert.Equal(!closeUp, orbit.Enabled);
        // Each close-up has its own flag in the menu, and opening one must not raise the other.
        Assert.Equal(open == "Car1Sticker", world.Menu.stickerpoint);
        Assert.Equal(open == "Car_Spoiler", world.Menu.Spoiler_point);

        world.Click(back);
        Assert.False(world.Shown(chooser));
        Assert.False(world.Shown(back));
        Assert.True(world.Shown("Car_1_Tools_Bar"));
        Assert.True(world.Shown("Nxt_Pre_Btn"));
        Assert.True(world.Shown("RBack"));
        Assert.True(orbit.Enabled);
    }

    [Theory]
    [InlineData("Car1Sticker", "Car_Sticker_Point")]
    [InlineData("Car_Spoiler", "Car_Spoiler_Point")]
    public void A_close_up_glides_the_camera_to_its_pose_and_ends_two_seconds_after_it_began(string open, string pose)
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Garage");
        var camera = world.Object("Main Camera").Transform;
        var target = world.Object(pose).Transform;
        // The distance at the start gives the scale for the early check: after 0.1 seconds the
        // camera must have come at least halfway but not have arrived, which tells a glide from a
        // jump.
        var before = Vector3.Distance(camera.Position, target.Position);

        world.Click(open);
        world.Run(0.1f);
        var early = Vector3.Distance(camera.Position, target.Position);
        Assert.InRange(early, 0.001f, before * 0.5f);
        world.Run(0.5f);
        Assert.True(Vector3.Distance(camera.Position, target.Position) < 0.01f);
        // A quaternion and its negative stand for the same rotation, so a dot product near 1 or
        // near -1 means that the camera has turned to the pose.
        Assert.True(Quaternion.Dot(camera.Rotation, target.Rotation) is > 0.9999f or < -0.9999f);

        // The flag outlasts the visible movement. This brings the time to 1.9 seconds, with the
        // flag still up, and the next 0.15 to 2.05, when it must be down.
        world.Run(1.3f);
        Assert.True(open == "Car1Sticker" ? world.Menu.stickerpoint : world.Menu.Spoiler_point);
        world.Run(0.15f);
        Assert.False(open == "Car1Sticker" ? world.Menu.stickerpoint : world.Menu.Spoiler_point);
    }

    [Fact]
    public void Leaving_a_close_up_at_once_puts_the_camera_back_on_its_orbit_although_the_glide_runs_on()
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Garage");
        var camera = world.Object("Main Camera").Transform;
        var orbit = world.Component<RotateAround>("Main Camera");
        world.Click("Car1Sticker");
        world.Run(0.3f);
        world.Click("Sticker_Back_1");
        world.Run(MenuWorld.Frame);

        // Only about 0.3 seconds have passed, so the flag of the two-second glide is still up. The
        // camera must follow the orbit all the same.
        Assert.True(world.Menu.stickerpoint);
        // On its orbit the camera keeps the set distance from its target, and this is compared to
        // three decimals.
        Assert.Equal(orbit.distance, Vector3.Distance(camera.Position, orbit.target!.Position), 3);
    }

    /// <summary>
    /// The name carries the car's number after an underscore, and a name without one belongs to car
    /// 1. A carNumber of 0 marks a name that paints nothing: wrong case, a car that does not exist,
    /// an empty name, or a colour that car is not offered, as with Grey_3 although Grey_2 is valid.
    /// </summary>
    [Theory]
    [InlineData("Green", 1, 39, 168, 39)]
    [InlineData("Green_3", 3, 202, 224, 50)]
    [InlineData("Purple_3", 3, 127, 74, 176)]
    [InlineData("Brown_4", 4, 79, 49, 18)]
    [InlineData("Grey_5", 5, 207, 207, 207)]
    [InlineData("Grey", 1, 65, 65, 65)]
    [InlineData("Grey_2", 2, 65, 65, 65)]
    [InlineData("Red_6", 6, 130, 32, 31)]
    [InlineData("Black_6", 6, 17, 16, 16)]
    [InlineData("green", 0, 0, 0, 0)]
    [InlineData("Red_7", 0, 0, 0, 0)]
    [InlineData("Purple", 0, 0, 0, 0)]
    [InlineData("Grey_3", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    public void A_colour_button_paints_only_its_own_cars_body_and_any_other_name_paints_nothing(string button, int carNumber, byte r, byte g, byte b)
    {
        using var world = MenuWorld.StartMenu();
        // ToArray reads the colours now. A lazy query would read them from the same materials
        // after the paint had changed them, and the comparison would prove nothing.
        var before = Materials(world).Select(m => m.Color).ToArray();
        var clicks = world.Engine.Audio.Played.Count;

        world.Do(() => world.Menu.Car_Color_Num_Change(button));

        // The click sounds once whether or not the name is known, so the sound does not show that
        // anything was painted.
        Assert.Equal(clicks + 1, world.Engine.Audio.Played.Count);
        var after = Materials(world);
        for (var car = 1; car <= 6; car++)
        {
            Assert.Equal(car == carNumber ? new Rgba(r, g, b, 255) : before[car - 1], after[car - 1].Color);
        }

        // The colour is kept under the car's paint key as its chooser slot; a name that paints nothing stores nothing.
        if (carNumber > 0)
        {
            // The store holds the slot number and not the colour. TryFind gives the slot for the
            // same button name, and the two must agree.
            Assert.True(Kerbside.Game.Menu.CarPaint.TryFind(button, out _, out var slot));
            Assert.Equal(slot, world.Prefs.GetInt("Car_Paint_" + carNumber));
        }

        for (var car = 1; car <= 6; car++)
        {
            // HasKey is asked and not the value, because GetInt would give 0 both for a missing
            // key and for a stored factory slot.
            Assert.Equal(car == carNumber, world.Prefs.HasKey("Car_Paint_" + car));
        }
    }

    [Fact]
    public void Every_cars_paint_chooser_shows_its_factory_tile_and_its_eight_colours_each_in_its_own_colour_and_no_other_tile()
    {
        using var world = MenuWorld.StartMenu();
        for (var car = 1; car <= 6; car++)
        {
            var chooser = world.Menu.Car_Paint_Scroll_View[car - 1]!;
            var colours = Kerbside.Game.Menu.PaintColours.OfCar(car).ToArray();
            // Only active children with a Button count as tiles, so a tile left in the scene but
            // switched off is not seen here.
            var shown = chooser.Children.Where(t => t.ActiveSelf && t.GetComponent<Button>() is not null).ToArray();
            // The sequences are compared in order and in length. The factory tile must come first,
            // the colours must follow in the order of PaintColours.OfCar, and one tile too many
            // fails as surely as one missing.
            Assert.Equal([Kerbside.Game.Menu.CarPaint.FactoryButton(car), .. colours.Select(c => c.Button)], shown.Select(t => t.Name));
            var swatches = shown.Select(t => t.FindDescendant("Picture")!.GetComponent<Image>()!.Color).ToArray();
            Assert.Equal([world.Engine.Assets.Get<Material>(Kerbside.Game.Menu.CarPaint.MaterialName(car))!.OriginalColor, .. colours.Select(c => c.Colour)], swatches);
        }
    }

    [Fact]
    public void Paint_chosen_in_the_garage_stays_on_the_shared_body_material_for_the_rest_of_the_run()
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Garage");
        world.Click("Car_Paint");
        world.Click("Car_1_Paint_Scroll_View/Blue");
        world.Load("MainMenu");
        Assert.Equal(new Rgba(39, 145, 168), world.Engine.Assets.Get<Material>("Car_1_M")!.Color);
        // The first check reads the shared asset and this one the material the body is drawn with.
        // They would differ if the car were drawn with an unpainted copy.
        Assert.Equal(new Rgba(39, 145, 168), world.Object("Showroom/Vehicles/Car_1/Body").GetComponent<Kerbside.Engine.Rendering.MeshRenderer>()!.DrawnMaterial!.Color);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void The_balance_and_its_coin_stay_clear_of_the_top_banner(int width, int height)
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Garage");
        // The screen size is set before CanvasSize is read, so the banner and the element
        // rectangles belong to the same layout.
        world.Engine.Ui.SetScreenSize(new Vector2(width, height));
        var banner = world.Engine.Ads.TopBannerRect(world.Engine.Ui.CanvasSize);
        foreach (var path in new[] { "Coin_Icon", "CompleteTextPoints", "Title" })
        {
            var r = world.Component<UiElement>("Robot_Selection_Panel/" + path).Rect;
            // The comparisons are strict, so rectangles that only share an edge do not count as
            // overlapping.
            var overlaps = r.X < banner.Right && banner.X < r.Right && r.Y < banner.Bottom && banner.Y < r.Bottom;
            Assert.False(overlaps, $"{path} at {r} lies under the banner at {banner}");
        }
    }

    [Fact]
    public void A_script_paints_and_reads_a_body_colour_as_a_player_sees_it()
    {
        using var world = MenuWorld.StartMenu();
        var (code, output) = world.Script("""
            click Garage
            click Car_Paint
            click Red
            expect material Car_1_M 130 32 31 255
            expect material Car_2_M 130 32 31 255
            print material Car_1_M
            print camera
            """);

        // The script fails on purpose. Only car 1 is painted, so the line about Car_2_M must fail
        // with the colour it found, while the prints after it still run.
        Assert.Equal(1, code);
        Assert.Contains("material Car_1_M: 130 32 31 255", output, StringComparison.Ordinal);
        Assert.Contains("expected Car_2_M to be 130 32 31 255, found 61 139 255 255", output, StringComparison.Ordinal);
        Assert.Contains("camera Main Camera: position", output, StringComparison.Ordinal);
        // A material that does not exist gives code 2, which a caller can tell from the 1 of a
        // failed expectation.
        Assert.Equal(2, world.Script("print material Car_7_M").Code);
    }

    /// <summary>
    /// The operation's name ends in the car, as a digit for stickers and as a word for spoilers and
    /// tattoos, and Car_Buttons_Sticker alone is car 1. A value of -1 marks a button name that must
    /// change nothing: one of another kind, in the wrong case, out of range or empty.
    /// </summary>
    [Theory]
    [InlineData("Car_Buttons_Sticker_3", PartKind.Sticker, 3, "Skull", 3)]
    [InlineData("Car_Buttons_Sticker", PartKind.Sticker, 1, "Original", 9)]
    [InlineData("Car_Buttons_Spoiler_Five", PartKind.Spoiler, 5, "S0", 0)]
    [InlineData("Car_Buttons_Spoiler_Two", PartKind.Spoiler, 2, "S4", 4)]
    [InlineData("Car_Buttons_Tatto_Six", PartKind.Tatto, 6, "T6", 6)]
    [InlineData("Car_Buttons_Spoiler_One", PartKind.Spoiler, 1, "Drift", -1)]
    [InlineData("Car_Buttons_Tatto_Four", PartKind.Tatto, 4, "S2", -1)]
    [InlineData("Car_Buttons_Sticker_2", PartKind.Sticker, 2, "drift", -1)]
    [InlineData("Car_Buttons_Spoiler_Three", PartKind.Spoiler, 3, "S7", -1)]
    [InlineData("Car_Buttons_Tatto_Two", PartKind.Tatto, 2, "", -1)]
    public void A_part_button_dresses_only_its_car_with_that_part_and_stores_it_and_a_name_of_another_kind_does_nothing(string operation, PartKind kind, int carNumber, string button, int value)
    {
        using var world = MenuWorld.StartMenu();
        var clicks = world.Engine.Audio.Played.Count;
        // The method is found by name, so a renamed one in MM_Manager still compiles here and
        // fails only when the test runs.
        var method = typeof(MM_Manager).GetMethod(operation)!;

        world.Do(() => method.Invoke(world.Menu, [button]));

        Assert.Equal(clicks + 1, world.Engine.Audio.Played.Count);
        for (var car = 1; car <= 6; car++)
        {
            foreach (var k in new[] { PartKind.Sticker, PartKind.Spoiler, PartKind.Tatto })
            {
                var chosenHere = car == carNumber && k == kind && value >= 0;
                var key = CarParts.KeyOf(k, car);
                // The S0 row needs this check. Its stored value is 0, the same as GetInt gives
                // when nothing is stored, so only the key shows that the choice was saved.
                Assert.Equal(chosenHere, world.Prefs.HasKey(key));
                Assert.Equal(chosenHere ? value : 0, world.Prefs.GetInt(key));
                var parts = Parts(world, car, k);
                for (var entry = 0; entry < parts.Count; entry++)
                {
                    var worn = chosenHere ? value : 0;
                    // Exactly the worn entry may be active. That is the chosen value for the
                    // pressed car and kind, and entry 0 everywhere else.
                    Assert.True(parts[entry].ActiveSelf == (entry == worn), $"{parts[entry].Path}");
                }
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_spoiler_close_up_shows_the_wing_clear_of_the_banner_and_the_chooser(int carNumber)
    {
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt($"Car_{carNumber}IsUnlock", 1));
        world.Click("Garage");
        // The menu opens on car 1, so car 4 takes three presses and car 1 none. The car was
        // unlocked above because a tool bar shows only for an owned car.
        for (var page = 1; page < carNumber; page++)
        {
            world.Click("Next_Car");
        }

        world.Run(0.1f);
        world.Click($"Car_{carNumber}_Tools_Bar/Car_Spoiler");
        // The close-up lasts two seconds, so after 2.5 the camera is measured at rest and not on
        // its way.
        world.Run(2.5f);

        var camera = world.Object("Main Camera");
        var lens = camera.GetComponent<Kerbside.Engine.Rendering.Camera>()!;
        var canvas = world.Engine.Ui.CanvasSize;
        var banner = world.Engine.Ads.TopBannerRect(canvas);
        var chooser = world.Component<UiElement>($"Car_{carNumber}_Spoiler_Scroll_View").Rect;
        var spoiler = world.Object($"Showroom/Vehicles/Car_{carNumber}/Spoilers/Spoiler_1").Transform.Position;

        // The wing's foot and the top of the tallest wing, seen through the camera's lens.
        foreach (var point in new[] { spoiler, spoiler + new Vector3(0f, 0.8f, 0f) })
        {
            var offset = point - camera.Transform.Position;
            var depth = Vector3.Dot(offset, camera.Transform.Forward);
            // Dividing by 360 halves the angle and turns it into radians in one step: a field of
            // view of 60° gives tan 30°, about 0.577. Depth times this is half the height seen at
            // that depth, and the canvas's aspect widens it for x.
            var half = MathF.Tan(lens.FieldOfView * MathF.PI / 360f);
            var x = Vector3.Dot(offset, camera.Transform.Right) / (depth * half * (canvas.X / canvas.Y));
            var y = Vector3.Dot(offset, camera.Transform.Up) / (depth * half);
            // Moves x and y from the range -1 to 1 onto the canvas. An x of 0 is the middle. The y
            // is flipped because the canvas counts downwards, so a y of 1, the top of the view,
            // becomes 0.
            var screen = new Vector2((x + 1f) * 0.5f * canvas.X, (1f - y) * 0.5f * canvas.Y);

            // The depth must be positive as well, because a point behind the camera can also
            // divide out to a position within the canvas.
            Assert.True(depth > 0f && screen.X > 0f && screen.X < canvas.X && screen.Y > 0f && screen.Y < canvas.Y, $"car {carNumber}: {point} is off screen at {screen}");
            // Stricter than lying outside the banner: a point beside it but above its lower edge
            // fails too.
            Assert.False(banner.Contains(screen) || screen.Y < banner.Bottom, $"car {carNumber}: {point} at {screen} is under the banner {banner}");
            Assert.False(chooser.Contains(screen), $"car {carNumber}: {point} at {screen} is behind the chooser {chooser}");
        }
    }

    [Fact]
    public void What_a_car_wears_comes_back_with_the_menu_for_every_car()
    {
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt("Car_3IsUnlock", 1));
        world.Click("Garage");
        world.Click("Next_Car");
        world.Click("Next_Car");
        // The tool bars of all the cars use the same button names, so the path names car 3's bar
        // to press the right one.
        world.Click("Car_3_Tools_Bar/Car1Sticker");
        world.Click("Car_3_Sticker_Scroll_View/Skull");
        world.Click("Sticker_Back_1");
        world.Click("Car_3_Tools_Bar/Car_Spoiler");
        world.Click("Car_3_Spoiler_Scroll_View/S5");
        world.Click("Car_Spoiler_Back_1");
        world.Click("Car_3_Tools_Bar/Car_Tatto");
        world.Click("Car_3_Tatto_Scroll_View/T2");

        // Loading the menu again builds the showroom afresh, so the parts checked below have been
        // put back on and are not left over from the clicks.
        world.Load("MainMenu");

        Assert.True(world.Shown("Showroom/Vehicles/Car_3/Stickers/Sticker_3"));
        Assert.True(world.Shown("Showroom/Vehicles/Car_3/Spoilers/Spoiler_5"));
        Assert.True(world.Shown("Showroom/Vehicles/Car_3/Tattoos/Tatto_2"));
        // Entry 0 is what a car wears when nothing is chosen, so it must be off while Sticker_3 is
        // on.
        Assert.False(world.Object("Showroom/Vehicles/Car_3/Stickers/Sticker_0").ActiveSelf);

        // The garage opens on the car last paged to, which the level would drive.
        Assert.Equal(2, world.Menu.index);
    }

    [Fact]
    public void Stored_car_and_part_values_the_garage_has_no_entry_for_leave_it_working()
    {
        using var world = MenuWorld.StartMenu(prefs =>
        {
            // The last car index is 5, so 17 points at no car and the garage opens on the first.
            // The part values below try a number far too high, one below 0, and a sticker one past
            // the 9 that Original stores.
            prefs.SetInt("CarNo", 17);
            prefs.SetInt("Car_Spoiler_2", 99);
            prefs.SetInt("Car_Tatto_4", -1);
            prefs.SetInt("Car_Sticker_6", 10);
        });

        world.Click("Garage");
        Assert.Equal(0, world.Menu.index);
        Assert.True(world.Shown("Showroom/Vehicles/Car_1"));
        Assert.True(world.Object("Showroom/Vehicles/Car_2/Spoilers/Spoiler_0").ActiveSelf);
        Assert.True(world.Object("Showroom/Vehicles/Car_4/Tattoos/Tatto_0").ActiveSelf);
        Assert.True(world.Object("Showroom/Vehicles/Car_6/Stickers/Sticker_0").ActiveSelf);
        // The stored number is left as it was, and the log names it. Only what the car wears falls
        // back to entry 0.
        Assert.Equal(99, world.Prefs.GetInt("Car_Spoiler_2"));
        Assert.Contains(world.Engine.Log.Entries, e => e.Text.Contains("no spoiler 99", StringComparison.Ordinal));

        // The garage must also stay usable after such values: paging, going back and opening the
        // mode selection are tried in turn.
        world.Click("Next_Car");
        Assert.Equal(1, world.Menu.index);
        world.Click("RBack");
        world.Click("Play");
        Assert.True(world.Shown("Canvas/Mode_Selection"));
    }

    /// <summary>
    /// Listed in car order, so car n is at index n - 1. These are the menu's live materials and not
    /// a record of their colours, so a test that compares before and after must take the colours
    /// first.
    /// </summary>
    private static Material[] Materials(MenuWorld world) =>
        [world.Menu.Car_1_M!, world.Menu.Car_2_M!, world.Menu.Car_3_M!, world.Menu.Car_4_M!, world.Menu.Car_5_M!, world.Menu.Car_6_M!];

    /// <summary>
    /// The children come in scene order, and their index is the value stored for the part, so entry
    /// 3 of the stickers is the one Skull puts on. Any kind other than a sticker or a spoiler is
    /// looked up under Tattoos.
    /// </summary>
    private static IReadOnlyList<Kerbside.Engine.Core.GameObject> Parts(MenuWorld world, int car, PartKind kind) =>
        world.Object($"Showroom/Vehicles/Car_{car}/{kind switch { PartKind.Sticker => "Stickers", PartKind.Spoiler => "Spoilers", _ => "Tattoos" }}").Children;
}
