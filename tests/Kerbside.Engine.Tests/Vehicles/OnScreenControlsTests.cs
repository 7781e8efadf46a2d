/*
 * Works the on-screen controls from pointer to car: apart from the layout check, each test builds
 * a CarWorld, may pick a control mode, places the pointer, runs some frames or seconds, and reads
 * the car's input or speed or the state of the controls. Pointer with a position acts as a held
 * press and Pointer(null) lets go, while setting Engine.Input.Pointer only gives a position. A
 * placed pointer has no effect until time is run, so the order is always place, run, then assert.
 * Positions are in canvas units with Y growing downward.
 */
using System.Numerics;
using Kerbside.Engine.Vehicles;
using Xunit;

namespace Kerbside.Engine.Tests.Vehicles;

/// <summary>The four on-screen control modes, worked with the mouse, and what each does to the car.</summary>
public class OnScreenControlsTests
{
    /// <summary>
    /// Names the control in InlineData, because attribute arguments must be constants and the
    /// rectangles exist only once the controls are laid out. It is public because a public test
    /// method takes it as a parameter.
    /// </summary>
    public enum Spot
    {
        Left,
        Right,
        Gas,
        Brake,
    }

    /// <summary>
    /// Reads the live rectangle at the moment of the call. The last arm catches everything that is
    /// not named above it, so a new Spot would press the brake until it gets an arm of its own.
    /// </summary>
    private static Vector2 Where(OnScreenControls screen, Spot spot) => spot switch
    {
        Spot.Left => screen.LeftButton.Centre(),
        Spot.Right => screen.RightButton.Centre(),
        Spot.Gas => screen.GasPedal.Centre(),
        _ => screen.BrakePedal.Centre(),
    };

    [Theory]
    [InlineData(Spot.Left, 0f, 0f, -1f)]
    [InlineData(Spot.Right, 0f, 0f, 1f)]
    [InlineData(Spot.Gas, 1f, 0f, 0f)]
    [InlineData(Spot.Brake, 0f, 1f, 0f)]
    public void Mode_0_buttons_and_pedals_work_while_the_mouse_holds_them(Spot spot, float throttle, float brake, float steer)
    {
        using var lot = new CarWorld();
        Assert.Equal(ControlMode.Buttons, lot.Screen.Mode);
        lot.Pointer(Where(lot.Screen, spot));
        lot.Seconds(0.3f);
        // Compares the whole input exactly, so the pressed control must have reached its full
        // value within 0.3 s and the other controls must still read zero.
        Assert.Equal(new DriveInput(throttle, brake, steer, false), lot.Car.Input);

        // Sliding off the button lets go of it, as a finger would.
        lot.Pointer(new Vector2(640f, 300f));
        lot.Seconds(0.1f);
        Assert.Equal(DriveInput.Idle, lot.Car.Input);
    }

    [Fact]
    public void The_gas_pedal_drives_in_the_selected_gear()
    {
        using var lot = new CarWorld();
        lot.Vehicles.GearSelector.Value = CarModel.ReverseGear;
        lot.Pointer(lot.Screen.GasPedal.Centre());
        lot.Seconds(2f);
        // The pedal itself only gives throttle; the selected gear makes the forward speed
        // negative, and pressing gas must not change that gear.
        Assert.True(lot.Car.ForwardSpeed < -2f, $"reversing at {lot.Car.ForwardSpeed} m/s");
        Assert.Equal(CarModel.ReverseGear, lot.Car.Gear);
    }

    [Theory]
    [InlineData(640f, 0f)]
    [InlineData(1280f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(640f + 240f, 0.48f)]
    [InlineData(640f + 10f, 0f)]
    public void Mode_1_tilt_steers_by_the_pointers_left_right_position(float x, float steer)
    {
        using var lot = new CarWorld();
        Assert.True(lot.Vehicles.SetControlMode(1));
        lot.Engine.Input.Pointer = new Vector2(x, 200f);
        lot.Seconds(0.2f);
        // Steering is zero at the middle, x = 640, and full at either edge. It is not a plain
        // share of the half width: 240 of 640 would be 0.375, but 0.48 is expected.
        Assert.Equal(steer, lot.Car.Input.Steer, 0.02f);
    }

    [Fact]
    public void Mode_1_keeps_its_steering_while_the_pointer_works_a_pedal()
    {
        using var lot = new CarWorld();
        lot.Vehicles.SetControlMode((int)ControlMode.Tilt);
        lot.Engine.Input.Pointer = new Vector2(400f, 300f);
        lot.Frames(3);
        // Taken after a few frames with the pointer left of the middle, so there is a real left
        // steer to keep when the pointer moves to the pedal.
        var before = lot.Car.Input.Steer;
        lot.Pointer(lot.Screen.GasPedal.Centre());
        lot.Seconds(0.5f);
        // Guards the next check: if the steer had been zero all along, finding it unchanged would
        // prove nothing.
        Assert.True(before < -0.3f);
        Assert.Equal(before, lot.Car.Input.Steer);
        Assert.Equal(1f, lot.Car.Input.Throttle);
    }

    [Fact]
    public void Mode_2_the_wheel_turns_with_the_drag_and_springs_back_when_let_go()
    {
        using var lot = new CarWorld();
        lot.Vehicles.SetControlMode(2);
        var centre = lot.Screen.WheelCentre;
        var reach = lot.Screen.WheelRadiusPixels * 0.8f;

        // Grab the top of the rim and drag it round a quarter turn clockwise, through a few points.
        for (var degrees = 0; degrees <= 90; degrees += 15)
        {
            var a = degrees * MathF.PI / 180f;
            // Sine and minus cosine put 0 degrees at the top and go clockwise on a screen whose Y
            // grows downward: 0 gives (0, -1), 90 gives (1, 0). One frame per point lets the
            // controls see each small step of the drag.
            lot.Pointer(centre + (new Vector2(MathF.Sin(a), -MathF.Cos(a)) * reach));
            lot.Frames(1);
        }

        lot.Frames(2);
        Assert.Equal(90f, lot.Screen.WheelDegrees, 0.5f);
        // A quarter turn gives half steer, so on a linear scale full lock comes at 180 degrees.
        Assert.Equal(0.5f, lot.Car.Input.Steer, 0.01f);

        // Dragging on past the hub's other side keeps counting: the wheel winds, it does not flip.
        for (var degrees = 90; degrees <= 200; degrees += 10)
        {
            var a = degrees * MathF.PI / 180f;
            lot.Pointer(centre + (new Vector2(MathF.Sin(a), -MathF.Cos(a)) * reach));
            lot.Frames(1);
        }

        Assert.Equal(200f, lot.Screen.WheelDegrees, 0.5f);
        // At 200 degrees the wheel is past full lock: its angle goes on counting while the steer
        // stays limited to 1.
        Assert.Equal(1f, lot.Screen.Steer);

        lot.Pointer(null);
        lot.Frames(6);
        var returning = lot.Screen.WheelDegrees;
        // Six frames after release the wheel must be part of the way back, neither still at 200
        // nor already at zero, which shows a gradual return.
        Assert.InRange(returning, 20f, 180f);
        lot.Seconds(0.5f);
        Assert.Equal(0f, lot.Screen.WheelDegrees);
        Assert.Equal(0f, lot.Car.Input.Steer);
    }

    [Fact]
    public void Mode_3_the_joystick_steers_drives_and_backs_up()
    {
        using var lot = new CarWorld();
        lot.Vehicles.SetControlMode(3);
        var centre = lot.Screen.StickCentre;
        var radius = lot.Screen.StickRadiusPixels;
        Assert.False(lot.Screen.PedalsShown);

        // The press has to begin on the stick and be seen by a frame before the drag leaves it,
        // since a press that begins elsewhere works no control.
        lot.Pointer(centre);
        lot.Frames(1);
        // Up and to the right, past the rim: the knob stops at the rim, half-way between the two.
        lot.Pointer(centre + new Vector2(radius * 2f, -radius * 2f));
        lot.Seconds(1f);
        // The drag is (2, -2) radii, about 2.83 long. Cut to length 1 with its direction kept,
        // each part is 0.707; limiting each axis separately would give 1 and 1.
        Assert.Equal(MathF.Sqrt(0.5f), lot.Car.Input.Throttle, 0.01f);
        Assert.Equal(MathF.Sqrt(0.5f), lot.Car.Input.Steer, 0.01f);
        Assert.True(lot.Car.ForwardSpeed > 1f);

        lot.Pointer(centre + new Vector2(0f, radius));
        // Up to 6 s are allowed because the car is still rolling forward and must stop before it
        // can back up. The gear selector is then found in reverse without the test having set it.
        Assert.True(lot.RunUntil(() => lot.Car.ForwardSpeed < -0.5f, 6f), "pulled down, the stick brakes and then reverses");
        Assert.Equal(CarModel.ReverseGear, lot.Vehicles.GearSelector.Value);

        lot.Pointer(null);
        lot.Frames(2);
        Assert.Equal(Vector2.Zero, lot.Screen.Stick);
    }

    [Fact]
    public void A_press_that_begins_outside_a_control_works_none_of_them()
    {
        using var lot = new CarWorld();
        lot.Pointer(new Vector2(640f, 360f));
        // These frames let the press register on empty screen, so that moving onto the pedal is a
        // slide and not a new press.
        lot.Frames(2);
        lot.Pointer(lot.Screen.GasPedal.Centre());
        lot.Seconds(0.5f);
        Assert.Equal(DriveInput.Idle, lot.Car.Input);
    }

    [Fact]
    public void A_press_on_a_UI_button_over_a_pedal_goes_to_the_button_not_the_car()
    {
        // A separate layout finds the pedal before the world exists, since the setup callback runs
        // while lot is still being built. Its 1280 by 720 size must match the world's canvas, or
        // the button would miss the pedal.
        var layout = new OnScreenControls();
        layout.Layout(new Vector2(1280f, 720f));
        var gas = layout.GasPedal;
        UI.Button? button = null;
        using var lot = new CarWorld(setUp: world =>
        {
            var canvas = world.Add("Canvas");
            world.Add<UI.Canvas>(canvas);
            button = world.Add<UI.Button>(world.Add("Over_Gas", canvas));
            // Zero anchors and pivot make Position the button's top left corner, so it can take
            // the pedal's own X and Y. Half the height leaves the lower part of the pedal
            // uncovered.
            button.AnchorMin = button.AnchorMax = button.Pivot = Vector2.Zero;
            button.Position = new Vector2(gas.X, gas.Y);
            button.Size = new Vector2(gas.Width, gas.Height / 2f);
        });

        lot.Pointer(new Vector2(gas.X + 10f, gas.Y + 10f));
        lot.Seconds(0.5f);
        Assert.Equal(DriveInput.Idle, lot.Car.Input);

        // While the pointer rests, the frame asks what is under it once, not once for the buttons
        // and again for the car.
        var hitTests = lot.Engine.Ui.HitTests;
        lot.Frames(30);
        // The count must not grow at all over 30 frames with a resting pointer.
        Assert.Equal(hitTests, lot.Engine.Ui.HitTests);
        Assert.Equal(DriveInput.Idle, lot.Car.Input);

        // Lower down the pedal is clear of the button and drives.
        lot.Pointer(null);
        // A frame with the pointer up ends the first press, which belongs to the button; the next
        // one then counts as a new press on the pedal.
        lot.Frames(1);
        lot.Pointer(new Vector2(gas.X + 10f, gas.Bottom - 10f));
        lot.Seconds(0.5f);
        Assert.Equal(1f, lot.Car.Input.Throttle);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_mode_number_that_is_no_mode_changes_nothing(int mode)
    {
        using var lot = new CarWorld();
        // Starts from a mode other than the default 0, so a refused number that reset the mode
        // would be noticed. The values -1 and 4 lie just outside the valid 0 to 3.
        lot.Vehicles.SetControlMode(2);
        Assert.False(lot.Vehicles.SetControlMode(mode));
        Assert.Equal(ControlMode.SteeringWheel, lot.Screen.Mode);
    }

    [Fact]
    public void The_controls_show_only_while_there_is_a_car_to_drive_and_a_new_scene_starts_in_mode_0()
    {
        using var lot = new CarWorld();
        lot.Vehicles.SetControlMode(3);
        lot.Frames(1);
        Assert.True(lot.Screen.Visible);

        // With its only car inactive the world has nothing to drive, so the controls hide and a
        // press where the pedal lies leaves Gas at zero.
        lot.Car.GameObject.SetActive(false);
        lot.Pointer(lot.Screen.GasPedal.Centre());
        lot.Frames(2);
        Assert.False(lot.Screen.Visible);
        Assert.Equal(0f, lot.Screen.Gas);

        var next = lot.Engine.Scenes.CreateEmpty("Next");
        lot.Engine.Scenes.Activate(next);
        lot.Frames(1);
        Assert.False(lot.Screen.Visible);
        Assert.Equal(ControlMode.Buttons, lot.Screen.Mode);
        Assert.Null(lot.Vehicles.DrivenCar);
    }

    [Fact]
    public void The_layout_follows_the_canvas_corners_and_nothing_overlaps()
    {
        var screen = new OnScreenControls();
        foreach (var size in new[] { new Vector2(1280f, 720f), new Vector2(1706.67f, 720f) })
        {
            screen.Layout(size);
            var rects = new[] { screen.LeftButton, screen.RightButton, screen.BrakePedal, screen.GasPedal };
            for (var i = 0; i < rects.Length; i++)
            {
                Assert.True(rects[i].X >= 0f && rects[i].Right <= size.X && rects[i].Bottom <= size.Y, $"{rects[i]} inside {size}");
                // Starting at i + 1 compares each pair once and never a rectangle with itself.
                for (var j = i + 1; j < rects.Length; j++)
                {
                    // Two rectangles overlap only if their spans cross on both axes. The strict
                    // comparisons let them share an edge.
                    Assert.False(rects[i].X < rects[j].Right && rects[j].X < rects[i].Right && rects[i].Y < rects[j].Bottom && rects[j].Y < rects[i].Bottom, $"{rects[i]} overlaps {rects[j]}");
                }
            }

            // The pedal keeps the same 28 unit margin from the right edge at both widths: its
            // right side is at 1252 on the narrow canvas and 1678.67 on the wide one.
            Assert.Equal(size.X - 28f, screen.GasPedal.Right, 0.01f);
        }
    }
}
