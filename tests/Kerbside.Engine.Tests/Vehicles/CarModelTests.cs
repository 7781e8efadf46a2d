/*
 * Checks the car's handling as plain arithmetic on a state value, with no scene or engine.
 * CarModel.Step turns an input and a gear into new velocity, yaw rate and wheel angle, and
 * CarModel.Integrate then moves the position by the result, so a test that looks at position or
 * heading needs both, in that order. Most tests go through Drive, which repeats the pair at a
 * fixed step. The expected values come from the tuning or from simple physics, with margins around
 * them, rather than from recorded runs.
 */
using System.Numerics;
using Kerbside.Engine.Vehicles;
using Xunit;

namespace Kerbside.Engine.Tests.Vehicles;

/// <summary>The car on its own, no scene: what a driver would notice if the handling were off.</summary>
public class CarModelTests
{
    /// <summary>
    /// Fifty steps make one second, so the step caps and time bounds in these tests are multiples
    /// of this value.
    /// </summary>
    private const float Dt = 0.02f;
    private static readonly VehicleTuning Hatch = new();

    /// <summary>Runs the model for a number of seconds from a state, with one input throughout.</summary>
    internal static CarState Drive(VehicleTuning tuning, CarState state, DriveInput input, int gear, float seconds)
    {
        // Rounded, not truncated, because a float quotient can land just under a whole number: 0.3
        // s over 0.02 s must give 15 steps, not 14.
        var steps = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < steps; i++)
        {
            // CarState is a value type, so the ref here changes only this method's own copy. The
            // caller's starting state survives, which lets a test branch two runs from one state.
            CarModel.Step(tuning, ref state, input, gear, Dt);
            CarModel.Integrate(ref state, Dt);
        }

        return state;
    }

    /// <summary>
    /// At heading zero the car faces +Y in the model's plane, so a forward speed goes in the second
    /// component.
    /// </summary>
    private static CarState Moving(float speed) => new() { Velocity = new Vector2(0f, speed) };

    [Theory]
    [InlineData(CarModel.ForwardGear, 30f)]
    [InlineData(CarModel.ReverseGear, -10f)]
    public void Full_throttle_reaches_the_gears_top_speed_and_holds_it(int gear, float kmh)
    {
        // Converts km/h to m/s: 30 becomes about 8.33, and -10 about -2.78 for reverse.
        var top = kmh / 3.6f;
        var full = new DriveInput(1f, 0f, 0f, false);
        var after10 = Drive(Hatch, default, full, gear, 10f);
        var after30 = Drive(Hatch, after10, full, gear, 20f);

        // Dividing by the signed top speed makes the ratio positive in both gears, so one range
        // serves both. The upper bound leaves room for rounding only, so overshooting the top
        // speed fails.
        Assert.InRange(after10.ForwardSpeed / top, 0.97f, 1.0001f);
        Assert.Equal(after10.ForwardSpeed, after30.ForwardSpeed, 0.01f);

        // It went straight the way the gear points, without turning.
        Assert.Equal(0f, after30.Heading, 0.0001f);
        Assert.Equal(MathF.Sign(top), MathF.Sign(after30.Position.Y));
        Assert.Equal(0f, after30.Position.X, 0.001f);
    }

    [Fact]
    public void Getting_to_town_speed_takes_a_few_seconds_not_a_moment_nor_an_age()
    {
        var state = default(CarState);
        var steps = 0;
        // Only speed matters here, so the position is never integrated. The cap of 1000 steps is
        // 20 s, which ends the loop for a car that never gets there and then fails the range
        // below; passing takes roughly 75 to 300 steps.
        while (state.ForwardSpeed < 0.9f * Hatch.TopSpeedForward && steps < 1000)
        {
            CarModel.Step(Hatch, ref state, new DriveInput(1f, 0f, 0f, false), CarModel.ForwardGear, Dt);
            steps++;
        }

        Assert.InRange(steps * Dt, 1.5f, 6f);
    }

    [Theory]
    [InlineData(1f, false, 3f, 8f)]
    [InlineData(0.5f, false, 6f, 16f)]
    [InlineData(0f, true, 5f, 14f)]
    public void Brakes_stop_the_car_from_top_speed_within_a_plausible_distance(float brake, bool handbrake, float least, float most)
    {
        var state = Moving(Hatch.TopSpeedForward);
        var steps = 0;
        // The comparison with zero is exact, so the model has to bring the velocity to precisely
        // zero and not just let it dwindle. The cap of 2000 steps, 40 s, turns a car that never
        // stops into a failed assertion instead of a hang.
        while (state.Velocity != Vector2.Zero && steps < 2000)
        {
            CarModel.Step(Hatch, ref state, new DriveInput(0f, brake, 0f, handbrake), CarModel.ForwardGear, Dt);
            CarModel.Integrate(ref state, Dt);
            steps++;
        }

        Assert.Equal(Vector2.Zero, state.Velocity);
        Assert.InRange(state.Position.Y, least, most);

        // Stopped means stopped: the brake does not push it back the other way.
        var later = Drive(Hatch, state, new DriveInput(0f, brake, 0f, handbrake), CarModel.ForwardGear, 2f);
        Assert.Equal(state.Position, later.Position);
    }

    [Fact]
    public void A_released_car_rolls_to_a_stop_and_stays_there()
    {
        var stopped = Drive(Hatch, Moving(Hatch.TopSpeedForward), DriveInput.Idle, CarModel.ForwardGear, 15f);
        Assert.Equal(Vector2.Zero, stopped.Velocity);
        Assert.Equal(0f, stopped.YawRate);
        Assert.InRange(stopped.Position.Y, 20f, 60f);

        // Full steering lock on a stationary car must not creep it sideways or forward, hence the
        // exact comparison of positions.
        var later = Drive(Hatch, stopped, new DriveInput(0f, 0f, 1f, false), CarModel.ForwardGear, 3f);
        Assert.Equal(stopped.Position, later.Position);
    }

    /// <summary>Steady circle at full lock, held at a speed by a top speed of that value: radius from speed over yaw rate.</summary>
    private static float CircleRadius(float speed)
    {
        // The copy lowers the top speed while Hatch stays as it is. Full throttle then holds the
        // car at that speed against the drag of cornering, and 12 s gives the circle time to
        // settle before it is measured.
        var tuning = Hatch with { TopSpeedForward = speed };
        var state = Drive(tuning, default, new DriveInput(1f, 0f, 1f, false), CarModel.ForwardGear, 12f);
        // Also keeps the division below from running with a zero yaw rate. Radius is speed over
        // yaw rate: 1.5 m/s at 0.5 rad/s would be a 3 m circle.
        Assert.True(state.YawRate > 0f, "a right turn makes the heading grow");
        return state.Velocity.Length() / state.YawRate;
    }

    [Fact]
    public void At_walking_pace_the_car_rolls_where_its_wheels_point()
    {
        // With no tyre slip, a car with its front wheels at angle a circles at wheelbase / tan(a),
        // measured at the rear axle. The lock is asked for at the same 1.5 m/s that the circle is
        // driven at, since it depends on speed.
        var lockRadians = CarModel.SteerLimit(Hatch, 1.5f);
        var geometric = Hatch.Wheelbase / MathF.Tan(lockRadians);
        var radius = CircleRadius(1.5f);

        // The centre of mass sits between the axles, so it runs a touch wider than the rear axle's circle.
        Assert.InRange(radius, geometric * 0.98f, geometric * 1.1f);
    }

    [Fact]
    public void The_turning_circle_grows_with_speed_and_the_tyres_hold_within_their_grip()
    {
        // The speeds must rise, because each radius is compared with the one before. Starting from
        // zero lets the first circle pass the comparison.
        var speeds = new[] { 1.5f, 4f, 6f, Hatch.TopSpeedForward };
        var previous = 0f;
        foreach (var speed in speeds)
        {
            var radius = CircleRadius(speed);
            Assert.True(radius > previous * 1.15f, $"at {speed} m/s the radius {radius} m should be clearly wider than {previous} m");
            // Cornering at speed v on radius r takes an acceleration of v * v / r, and friction
            // can supply at most grip times gravity. The extra 2% allows for a circle that has not
            // settled perfectly.
            Assert.True(speed * speed / radius <= Hatch.Grip * CarModel.Gravity * 1.02f, $"at {speed} m/s the car corners harder than its tyres can hold");
            previous = radius;
        }
    }

    [Fact]
    public void Yanking_the_handbrake_in_a_fast_turn_swings_the_tail_out()
    {
        // Both later runs start from this same turning state and last the same 0.6 s, so the
        // handbrake is the only difference between them.
        var turning = Drive(Hatch, Moving(Hatch.TopSpeedForward), new DriveInput(0f, 0f, 0.6f, false), CarModel.ForwardGear, 0.3f);
        var gripped = Drive(Hatch, turning, new DriveInput(0f, 0f, 0.6f, false), CarModel.ForwardGear, 0.6f);
        var yanked = Drive(Hatch, turning, new DriveInput(0f, 0f, 0.6f, true), CarModel.ForwardGear, 0.6f);

        // The locked rear skids, so the front pulls the nose round much further in the same time.
        Assert.True(yanked.Heading > gripped.Heading + 0.15f, $"heading with the handbrake {yanked.Heading} rad, without {gripped.Heading} rad");
        Assert.True(yanked.Velocity.Length() < gripped.Velocity.Length() - 1f, "the skidding tyres scrub off speed");
    }

    [Fact]
    public void The_steering_lock_shrinks_with_speed_and_the_wheels_swing_at_a_finite_rate()
    {
        Assert.Equal(Hatch.MaxSteerDegrees, CarModel.SteerLimit(Hatch, 0f) * 180f / MathF.PI, 0.001f);
        Assert.True(CarModel.SteerLimit(Hatch, Hatch.TopSpeedForward) < CarModel.SteerLimit(Hatch, 3f));
        // Reversing has to get the same lock as driving forward at that speed, so the sign must
        // not count.
        Assert.True(CarModel.SteerLimit(Hatch, -3f) == CarModel.SteerLimit(Hatch, 3f));

        var state = default(CarState);
        // After one step from straight ahead the wheels have moved by the rate times the step and
        // no further, although the input asks for full lock at once.
        CarModel.Step(Hatch, ref state, new DriveInput(0f, 0f, 1f, false), CarModel.ForwardGear, Dt);
        Assert.Equal(Hatch.SteerRateDegrees * Dt, state.SteerAngle * 180f / MathF.PI, 0.001f);
    }

    [Fact]
    public void Same_inputs_give_the_same_bits_every_run()
    {
        // The inputs depend only on the step number. They mix full and part throttle, bursts of
        // braking and handbrake, and a weaving steer, and the gear goes to reverse after step 600,
        // so the run passes through many branches of the model.
        static CarState Run()
        {
            var state = default(CarState);
            for (var i = 0; i < 900; i++)
            {
                var input = new DriveInput((i / 50) % 3 == 0 ? 1f : 0.3f, i % 170 > 150 ? 1f : 0f, MathF.Sin(i * 0.01f), i % 400 > 380);
                CarModel.Step(Hatch, ref state, input, i > 600 ? CarModel.ReverseGear : CarModel.ForwardGear, Dt);
                CarModel.Integrate(ref state, Dt);
            }

            return state;
        }

        var first = Run();
        var second = Run();
        // Comparing bits is stricter than comparing floats: 0 and -0 are equal as numbers but
        // differ here.
        Assert.Equal(BitConverter.SingleToInt32Bits(first.Position.X), BitConverter.SingleToInt32Bits(second.Position.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(first.Position.Y), BitConverter.SingleToInt32Bits(second.Position.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(first.Heading), BitConverter.SingleToInt32Bits(second.Heading));
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(5f, -2f, 9f)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, float.NaN)]
    public void Out_of_range_inputs_are_held_to_their_range(float throttle, float brake, float steer)
    {
        var state = default(CarState);
        CarModel.Step(Hatch, ref state, new DriveInput(throttle, brake, steer, false), CarModel.ForwardGear, Dt);
        Assert.True(float.IsFinite(state.Velocity.X) && float.IsFinite(state.Velocity.Y) && float.IsFinite(state.SteerAngle));
        // From rest, one step at full throttle can add at most force / mass * time. A throttle of
        // 5 taken as it is would give up to five times that, and a NaN speed fails too, since
        // comparisons with NaN are false.
        Assert.True(state.ForwardSpeed <= Hatch.EngineForce / Hatch.Mass * Dt * 1.001f);
    }

    [Theory]
    [InlineData("Mass", 0f)]
    [InlineData("FrontWeight", 1.5f)]
    [InlineData("Wheelbase", 9f)]
    [InlineData("MaxSteerDegrees", float.NaN)]
    public void Nonsense_tuning_is_named(string field, float value)
    {
        // The last arm takes whatever name is not listed above, so a new field in the test data
        // needs its own arm or it will alter the steering limit instead.
        var tuning = field switch
        {
            "Mass" => Hatch with { Mass = value },
            "FrontWeight" => Hatch with { FrontWeight = value },
            "Wheelbase" => Hatch with { Wheelbase = value },
            _ => Hatch with { MaxSteerDegrees = value },
        };

        Assert.Contains(tuning.Problems(), p => p.Contains(field, StringComparison.Ordinal));
        // Guards the other side: a check that complained about everything would pass the line
        // above but fail here.
        Assert.Empty(Hatch.Problems());
    }
}
