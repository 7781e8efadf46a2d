/*
 * Checks RotateAround on the menu's Main Camera, first through its clamp function alone and then
 * in a running scene moved by time, scripted drags and raw pointer input. Its Angles hold yaw in X
 * and pitch in Y, while the transform's Euler angles hold pitch in X, so the two are not compared
 * component by component. Input takes effect only when a frame is stepped, which is why each
 * pointer change is followed by a Step.
 */
using System.Numerics;
using Kerbside.Engine.UI;
using Kerbside.Game.Menu;

namespace Kerbside.Game.Tests;

/// <summary>The garage camera: its clamp, the slow turn, the upward-tilted start, and dragging it round.</summary>
public sealed class OrbitCameraTests
{
    /// <summary>
    /// 350 is not past 360, so it is clamped to 80 and not read as -10. -370 gains 360 and becomes
    /// -10. -725 gains 360 only once and stays at -365, which the wide limits of the last row let
    /// through.
    /// </summary>
    [Theory]
    [InlineData(350f, -20f, 80f, 80f)]
    [InlineData(-370f, -20f, 80f, -10f)]
    [InlineData(370f, -20f, 80f, 10f)]
    [InlineData(45f, -20f, 80f, 45f)]
    [InlineData(-30f, -20f, 80f, -20f)]
    [InlineData(-725f, -400f, 400f, -365f)]
    public void ClampAngle_wraps_once_into_plus_or_minus_360_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, RotateAround.ClampAngle(angle, min, max), 3);

    [Fact]
    public void The_camera_keeps_its_distance_looks_at_the_car_and_turns_five_degrees_a_second()
    {
        using var world = MenuWorld.StartMenu();
        var orbit = world.Component<RotateAround>("Main Camera");
        var camera = orbit.Transform;
        var yaw = orbit.Angles.X;

        world.Run(2f);

        // Two seconds at five degrees a second make 10; one decimal place leaves room for rounding
        // over the many small steps.
        Assert.Equal(yaw + 10f, orbit.Angles.X, 1);
        var toTarget = Vector3.Normalize(orbit.target!.Position - camera.Position);
        // A dot product above 0.9999 means the camera points within about 0.8 degrees of the
        // target.
        Assert.True(Vector3.Dot(toTarget, camera.Forward) > 0.9999f);
        Assert.Equal(orbit.distance, Vector3.Distance(camera.Position, orbit.target.Position), 3);
    }

    [Fact]
    public void A_camera_that_starts_tilted_slightly_upward_keeps_its_pitch_instead_of_snapping_to_look_down()
    {
        // StartMenu would already run the first frame, and the tilt must be in place before that.
        using var world = MenuWorld.Create();
        var scene = world.Engine.Content.FindScene("MainMenu")!;
        world.Engine.Scenes.LoadNow(scene);
        var camera = world.Object("Main Camera");
        // A pitch of 350 is the same as -10. Clamped as it stands it would jump to the upper
        // limit; read as -10 it lies inside the lower limit of -20 set below.
        camera.Transform.LocalEulerAngles = new Vector3(350f, 20f, 0f);
        var orbit = camera.GetComponent<RotateAround>()!;
        orbit.yMinLimit = -20f;
        world.Engine.Step(MenuWorld.Frame);

        Assert.Equal(-10f, orbit.Angles.Y, 3);
        Assert.Equal(350f, camera.Transform.EulerAngles.X, 1);
    }

    [Theory]
    [InlineData(200f, 0f, 100f, 0f)]
    [InlineData(-100f, 0f, -50f, 0f)]
    [InlineData(0f, 100f, 0f, 24f)]
    public void Dragging_the_open_showroom_turns_the_camera_by_the_mouse_and_stops_the_slow_turn(float dx, float dy, float yawTurn, float pitchTurn)
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Garage");
        var orbit = world.Component<RotateAround>("Main Camera");
        var before = orbit.Angles;

        // Invariant formatting keeps the numbers in the script the same under any culture.
        var (code, output) = world.Script(FormattableString.Invariant($"drag {dx} {dy} 0.5"));

        Assert.True(code == 0, output);
        // 200 pixels give 200 × 0.1 × 250 × 0.02 = 100 degrees of yaw, and 100 pixels give 24 of
        // pitch. The slow turn adds about 0.08 a frame, so 0.2 allows two undragged frames,
        // whereas half a second of it would add 2.5.
        var turned = orbit.Angles - before;

        // 0.1 axis units a pixel, 250 (yaw) and 120 (pitch) times 0.02 degrees a unit; the slow turn
        // adds its five degrees a second only on the frames that are not dragged.
        Assert.InRange(turned.X, yawTurn - 0.2f, yawTurn + 0.2f);
        Assert.InRange(turned.Y, pitchTurn - 0.01f, pitchTurn + 0.01f);
        Assert.False(RotateAroundDrag(world));
    }

    [Fact]
    public void A_press_on_a_button_is_the_buttons_and_does_not_turn_the_camera()
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Garage");
        var next = world.Component<Button>("Next_Car");
        var input = world.Engine.Input;
        input.Pointer = next.Rect.Center;
        input.PointerHeld = true;
        world.Engine.Step(MenuWorld.Frame);
        Assert.False(RotateAroundDrag(world));

        // The release gets a frame of its own, so the next hold counts as a new press and not as
        // the button's press moved elsewhere.
        input.PointerHeld = false;
        world.Engine.Step(MenuWorld.Frame);
        input.Pointer = new Vector2(640f, 300f);
        input.PointerHeld = true;
        world.Engine.Step(MenuWorld.Frame);
        Assert.True(RotateAroundDrag(world));
        input.PointerHeld = false;
        world.Engine.Step(MenuWorld.Frame);
        Assert.False(RotateAroundDrag(world));
    }

    [Fact]
    public void A_drag_from_a_covered_middle_is_a_failed_line()
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Garage");
        world.Click("Car_Paint");
        world.Component<Panel>("Car_1_Paint_Scroll_View").Position = new Vector2(-400f, 0f);
        var (code, output) = world.Script("drag 100 0 0.2");
        // Exit code 1 is a line that failed while running; a script that did not parse would give
        // 2.
        Assert.Equal(1, code);
        Assert.Contains("covered by", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the static flag with the engine entered; the local carries it out because Do takes an
    /// action without a result.
    /// </summary>
    private static bool RotateAroundDrag(MenuWorld world)
    {
        var drag = false;
        world.Do(() => drag = RotateAround.isDrag);
        return drag;
    }
}
