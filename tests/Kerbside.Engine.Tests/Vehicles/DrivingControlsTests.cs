/*
 * Checks the path from held keys or gamepad axes, through the vehicle system, to the input and
 * motion of the driven car. Tests set the raw input, run frames, then read Car.Input for what was
 * asked and the car's speed, gear or transform for what came of it. Other tests cover which of
 * several cars is driven, stopped time, placing a car and refusing bad tuning. An input stays held
 * until a test lets it go, so the order of Hold calls and frames matters.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Vehicles;
using Xunit;

namespace Kerbside.Engine.Tests.Vehicles;

/// <summary>The keys, a gamepad and the driven car: what the player's hands do to the car.</summary>
public class DrivingControlsTests
{
    [Fact]
    public void A_held_steering_key_ramps_the_wheels_in_and_letting_go_brings_them_back_smoothly()
    {
        using var lot = new CarWorld();
        lot.Hold("Right");
        lot.Seconds(0.1f);
        var early = lot.Car.Input.Steer;
        lot.Seconds(0.4f);
        // A tenth of a second gives only part of the lock, and half a second in all gives exactly
        // 1, so the ramp must end on its limit rather than creep towards it.
        Assert.InRange(early, 0.15f, 0.45f);
        Assert.Equal(1f, lot.Car.Input.Steer);
        Assert.True(lot.Car.SteerDegrees > 0f, "right steers the wheels right");

        lot.Hold("Right", false);
        var seen = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            lot.Frames(1);
            seen.Add(lot.Car.Input.Steer);
        }

        // Down in steps, never a jump straight to the middle, and centred within the return time.
        Assert.True(seen[2] > 0.5f, $"two frames after letting go the steering is at {seen[2]}");
        // Each frame may only lower the steering, and by less than 0.15, so a return from 1 to 0
        // takes at least seven frames.
        for (var i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] <= seen[i - 1] && seen[i - 1] - seen[i] < 0.15f, $"frame {i}: {seen[i - 1]} to {seen[i]}");
        }

        Assert.Equal(0f, seen[^1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_one_frame_tap_makes_a_small_correction_whichever_frame_it_lands_on(int frame)
    {
        // The idle frames shift the moment of the tap. A correction that came out lost or doubled
        // on certain frames would show up in one of the five cases.
        using var lot = new CarWorld();
        lot.Frames(frame);
        var most = 0f;
        var wheels = 0f;
        for (var i = 0; i < 30; i++)
        {
            // Held on the first pass only and released on the other 29. Left is negative, so the
            // minimum records the furthest swing.
            lot.Hold("A", i == 0);
            lot.Frames(1);
            most = MathF.Min(most, lot.Car.Input.Steer);
            wheels = MathF.Min(wheels, lot.Car.SteerDegrees);
        }

        Assert.InRange(most, -0.12f, -0.02f);
        Assert.InRange(wheels, -3f, -0.5f);
        Assert.Equal(0f, lot.Car.Input.Steer);
    }

    [Fact]
    public void Down_brakes_a_car_rolling_forward_then_backs_up_once_stopped_and_the_selector_follows()
    {
        using var lot = new CarWorld();
        lot.Hold("Up");
        lot.Seconds(2f);
        lot.Hold("Up", false);
        // Taken before braking, to prove the car is rolling fast enough that six frames of brake
        // cannot stop it and cause an early shift.
        var rolling = lot.Car.ForwardSpeed;
        Assert.True(rolling > 4f);

        lot.Hold("S");
        lot.Frames(6);
        Assert.Equal(CarModel.ForwardGear, lot.Vehicles.GearSelector.Value);
        Assert.True(lot.Car.Input.Brake == 1f && lot.Car.Input.Throttle == 0f, "rolling forward, Down is the brake");
        // The same key changes meaning at standstill: it brakes while the car rolls forward, then
        // selects reverse and becomes the throttle.
        Assert.True(lot.RunUntil(() => lot.Car.Gear == CarModel.ReverseGear, 3f), "Down shifts to reverse once stopped");
        lot.Seconds(3f);
        Assert.Equal(CarModel.ReverseGear, lot.Vehicles.GearSelector.Value);
        // Reverse speeds are negative, so the lower bound is the top speed and the upper one is
        // 90% of it.
        Assert.InRange(lot.Car.ForwardSpeed, -lot.Car.Tuning.TopSpeedReverse * 1.001f, -0.9f * lot.Car.Tuning.TopSpeedReverse);

        // And the other way: Up brakes the reversing car, then drives forward.
        lot.Hold("S", false);
        lot.Hold("W");
        lot.Frames(3);
        Assert.Equal(1f, lot.Car.Input.Brake);
        Assert.True(lot.RunUntil(() => lot.Car.ForwardSpeed > 0.5f, 3f));
        Assert.Equal(CarModel.ForwardGear, lot.Car.Gear);
    }

    [Fact]
    public void Space_only_brakes_and_shift_pulls_the_handbrake()
    {
        using var lot = new CarWorld();
        lot.Hold("Space");
        lot.Hold("Shift");
        lot.Seconds(1f);
        // Unlike Down, Space held on a stationary car for a whole second stays a brake and leaves
        // the gear in forward.
        Assert.Equal(new DriveInput(0f, 1f, 0f, true), lot.Car.Input);
        Assert.Equal(CarModel.ForwardGear, lot.Car.Gear);
        Assert.Equal(0f, lot.Car.Speed);
    }

    [Fact]
    public void A_gamepad_steers_and_drives_through_its_axes_and_its_brake_axis_reverses_like_down()
    {
        using var lot = new CarWorld();
        var input = lot.Engine.Input;
        input.SteerAxis = -0.5f;
        input.ThrottleAxis = 0.8f;
        lot.Seconds(1f);
        Assert.Equal(new DriveInput(0.8f, 0f, -0.5f, false), lot.Car.Input);
        // Headings wrap into 0 to 360, so a left turn from 0 shows up as a value just below 360,
        // not as a negative one.
        Assert.True(lot.Car.ForwardSpeed > 1f && lot.Car.HeadingDegrees > 180f, "forward and turning left");

        input.ThrottleAxis = 0f;
        // A NaN axis has to count as centred; passed on, it would spread into the car's heading
        // and position.
        input.SteerAxis = float.NaN;
        input.BrakeAxis = 1f;
        Assert.True(lot.RunUntil(() => lot.Car.ForwardSpeed < -0.5f, 6f));
        Assert.Equal(CarModel.ReverseGear, lot.Car.Gear);
        Assert.Equal(0f, lot.Car.Input.Steer);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    public void The_driven_car_changes_the_moment_the_first_car_leaves_play_or_returns(string how)
    {
        using var world = new Fixture();
        var holder = world.Add("Holder");
        // Only the first car sits under the holder, so hiding the holder takes that car out of
        // play through its parent and leaves the second one alone.
        var cars = new[] { world.Add<Vehicle>(world.Add("Car_1", holder)), world.Add<Vehicle>(world.Add("Car_2")) };
        world.Start();
        world.Frames(1);
        var vehicles = world.Engine.Vehicles;
        // One action in three forms, so the same sequence of checks covers hiding the object,
        // hiding its parent and disabling the component.
        void Play(bool on)
        {
            switch (how)
            {
                case "object":
                    cars[0].GameObject.SetActive(on);
                    break;
                case "parent":
                    holder.SetActive(on);
                    break;
                default:
                    cars[0].Enabled = on;
                    break;
            }
        }

        // Asked again straight after each change, within the same frame, as a script would.
        Assert.Same(cars[0], vehicles.DrivenCar);
        // No frame runs between this change and the question after it, so an answer refreshed only
        // once a frame would be stale here.
        Play(false);
        Assert.Same(cars[1], vehicles.DrivenCar);
        cars[1].GameObject.SetActive(false);
        Assert.Null(vehicles.DrivenCar);
        Play(true);
        Assert.Same(cars[0], vehicles.DrivenCar);
        // The second car coming back must not take over, because the first car in order is in play
        // again.
        cars[1].GameObject.SetActive(true);
        world.Frames(1);
        Assert.Same(cars[0], vehicles.DrivenCar);
    }

    [Fact]
    public void The_driven_car_is_the_first_shown_one_and_the_others_stay_parked()
    {
        using var lot = new CarWorld(cars: 2);
        Assert.Same(lot.Cars[0], lot.Vehicles.DrivenCar);

        lot.Cars[0].GameObject.SetActive(false);
        lot.Hold("Up");
        lot.Seconds(1f);
        Assert.Same(lot.Cars[1], lot.Vehicles.DrivenCar);
        Assert.True(lot.Cars[1].ForwardSpeed > 1f);
        Assert.Equal(Vector3.Zero, lot.Cars[0].Transform.Position);

        lot.Cars[0].GameObject.SetActive(true);
        // The second car is still rolling when control passes back. It may coast up to 1.5 m from
        // here but has to be at rest within the second.
        var parked = lot.Cars[1].Transform.Position;
        lot.Seconds(1f);
        Assert.Same(lot.Cars[0], lot.Vehicles.DrivenCar);
        Assert.True(lot.Cars[0].ForwardSpeed > 1f);
        Assert.True(lot.Cars[1].Speed == 0f && Vector3.Distance(parked, lot.Cars[1].Transform.Position) < 1.5f, "the car let go of stops where it is");
    }

    [Fact]
    public void Nothing_moves_while_time_stands_still()
    {
        using var lot = new CarWorld();
        lot.Hold("Up");
        lot.Hold("Right");
        // Frames still run, but with no game time passing neither the car nor its wheels may move,
        // even with both keys held.
        lot.Engine.Time.TimeScale = 0f;
        lot.Seconds(1f);
        Assert.Equal(Vector3.Zero, lot.Car.Transform.Position);
        Assert.Equal(0f, lot.Car.SteerDegrees);
    }

    [Fact]
    public void Placing_the_car_puts_it_at_rest_where_it_was_put()
    {
        using var lot = new CarWorld();
        lot.Hold("Up");
        lot.Seconds(1f);
        // The throttle is still held at this moment, so zero speed shows that placing clears the
        // motion itself. The exact position check after release shows that nothing carries over.
        lot.Car.Place(new Vector3(3f, 0f, -4f), 90f);
        Assert.Equal(0f, lot.Car.Speed);
        Assert.Equal(90f, lot.Car.HeadingDegrees, 0.01f);
        lot.Hold("Up", false);
        lot.Seconds(0.5f);
        Assert.Equal(new Vector3(3f, 0f, -4f), lot.Car.Transform.Position);
    }

    [Fact]
    public void A_car_with_nonsense_tuning_says_so_and_drives_as_the_standard_car()
    {
        using var world = new Fixture();
        var body = world.Add("Odd_Car");
        var car = world.Add<Vehicle>(body);
        // Set before the scene starts, so the car meets the bad value when it first reads its
        // tuning. It then falls back to the standard tuning as a whole and logs the object's name
        // with the problem.
        car.Mass = -3f;
        world.Start();
        world.Frames(1);
        Assert.Equal(new VehicleTuning(), car.Tuning);
        Assert.Contains(world.Engine.Log.Entries, e => e.Text.Contains("Odd_Car: Vehicle: Mass must be a number above 0", StringComparison.Ordinal));
    }
}
