/*
 * Measures what the menu and the garage do per frame, using counters kept by the engine and the
 * game: the number of physics bodies, the camera transform's WorldChanges and the showroom's
 * Refreshes. The pattern is to let earlier changes settle, note the counter, run some frames and
 * compare the difference. Counting alone would also pass for code that does nothing, so the tests
 * then check the result too: the car on its spot, the camera on its orbit, or the texts and
 * buttons against the stored values.
 */
using System.Numerics;
using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.Menu;

namespace Kerbside.Game.Tests;

/// <summary>What a steady menu or garage frame does, and the work it leaves alone while nothing changes.</summary>
public sealed class MenuFrameWorkTests
{
    [Fact]
    public void The_cars_on_show_are_models_so_the_menu_and_the_garage_step_no_physics()
    {
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt("Car_3IsUnlock", 1));
        Assert.Equal(0, world.Engine.Physics.BodyCount);

        world.Click("Garage");
        // The body count is read after every page turn, since showing another car is the moment at
        // which a body could be added.
        for (var i = 0; i < 6; i++)
        {
            world.Click("Next_Car");
            world.Run(0.1f);
            Assert.Equal(0, world.Engine.Physics.BodyCount);

            // Still placed on its spot, as a body would have been.
            var car = world.Menu.Vehicles[world.Menu.index]!;
            Assert.Equal(world.Object("Showroom/Point").Transform.Position, car.Transform.Position);
        }
    }

    /// <summary>
    /// Speed 0 must add no writes over the 30 frames, while 1 and -3 must add exactly 30, one per
    /// frame whatever the direction or size of the turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 1)]
    [InlineData(-3f, 1)]
    public void The_orbit_camera_writes_its_pose_once_a_frame_while_it_turns_and_not_at_all_while_it_rests(float rotationSpeed, int writesPerFrame)
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Garage");
        var orbit = world.Component<RotateAround>("Main Camera");
        orbit.rotationSpeed = rotationSpeed;
        // One frame runs before the count is noted, so a write still due from opening the garage
        // or changing the speed is not charged to the 30 measured frames.
        world.Run(MenuWorld.Frame);
        var before = orbit.Transform.WorldChanges;

        world.Run(30 * MenuWorld.Frame);

        Assert.Equal(before + (30 * writesPerFrame), orbit.Transform.WorldChanges);
        AssertOnOrbit(orbit);
    }

    /// <summary>
    /// The target is moved once directly and once through the object that holds it. In the second
    /// case the target's local position stays the same, so a camera that watched only that would
    /// miss the move.
    /// </summary>
    [Theory]
    [InlineData("Showroom/Camera_Target")]
    [InlineData("Showroom")]
    public void A_resting_orbit_camera_follows_its_target_when_the_target_or_what_holds_it_moves(string moved)
    {
        using var world = MenuWorld.StartMenu();
        var orbit = world.Component<RotateAround>("Main Camera");
        orbit.rotationSpeed = 0f;
        world.Run(0.1f);

        world.Do(() => world.Object(moved).Transform.Position += new Vector3(2f, 0.5f, -1f));
        // A single frame is allowed, so the camera has to notice the move at once.
        world.Run(MenuWorld.Frame);

        AssertOnOrbit(orbit);
    }

    /// <summary>
    /// Each case makes one change of a different kind and expects exactly one refresh in the
    /// following second. None would mean stale texts, and more than one would mean work repeated on
    /// steady frames.
    /// </summary>
    [Theory]
    [InlineData("balance")]
    [InlineData("page")]
    [InlineData("price")]
    [InlineData("buy")]
    public void The_garage_brings_its_buttons_and_texts_up_to_date_once_per_change_and_leaves_them_on_steady_frames(string change)
    {
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt("Points", 5000));
        world.Click("Garage");
        world.Click("Next_Car");
        // Opening the garage and turning the page cause refreshes of their own, and this frame
        // lets them finish before the counter is read.
        world.Run(MenuWorld.Frame);
        var showroom = world.Menu.Showroom;
        var before = showroom.Refreshes;
        world.Run(1f);
        Assert.Equal(before, showroom.Refreshes);

        switch (change)
        {
            case "balance":
                world.Do(() => world.Prefs.SetInt("Points", 1234));
                break;
            case "page":
                world.Click("Next_Car");
                break;
            case "price":
                // The price is changed on the component itself, with no press and no stored value
                // involved, so the garage has to notice it there.
                world.Do(() => world.Menu.Vehicles[world.Menu.index]!.GetComponent<VehicleProperty>()!.Price = 77);
                break;
            default:
                world.Click("buy_btn");
                break;
        }

        world.Run(1f);
        Assert.Equal(before + 1, showroom.Refreshes);

        // What the garage shows is what is stored now.
        var index = world.Menu.index;
        var owned = world.Prefs.GetInt($"Car_{index + 1}IsUnlock") == 1;
        var price = world.Menu.Vehicles[index]!.GetComponent<VehicleProperty>()!.Price;
        // The car on show is owned only in the buy case, where the stored 5000 points pay for it.
        // In the other cases the price and the buy button must still be showing.
        Assert.Equal(change == "buy", owned);
        Assert.Equal(owned, world.Shown("select_btn"));
        Assert.Equal(!owned, world.Shown("buy_btn"));
        Assert.Equal(owned ? "Owned" : price.ToString(CultureInfo.InvariantCulture) + "$", world.Component<Text>("Edit_Price").Value);
        Assert.Equal(world.Prefs.GetInt("Points").ToString(CultureInfo.InvariantCulture), world.Component<Text>("CompleteTextPoints").Value);
    }

    // At its distance from the target, looking at it, turned as its angles say.
    private static void AssertOnOrbit(RotateAround orbit)
    {
        var camera = orbit.Transform;
        var target = orbit.target!.Position;
        Assert.Equal(orbit.distance, Vector3.Distance(camera.Position, target), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(target - camera.Position), camera.Forward) > 0.99999f);
        // Angles.Y goes in as the first Euler angle, the turn about the X axis, and Angles.X as
        // the second, about the Y axis. The absolute dot product accepts a quaternion of either
        // sign.
        var expected = EulerMath.FromEuler(orbit.Angles.Y, orbit.Angles.X, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, camera.Rotation)) > 0.99999f, $"{camera.Rotation} is not {expected}");
    }
}
