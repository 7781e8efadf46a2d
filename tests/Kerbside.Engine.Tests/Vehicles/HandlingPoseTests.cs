using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Kerbside.Engine.Tests.Vehicles;

/// <summary>
/// The car's handling pinned down: ten seconds of each manoeuvre, through the controls, the model
/// and (with a body) the physics, must end where the car has always ended, within a millimetre and
/// a twentieth of a degree. Making the step cheaper may move the last bits of a sum, never the
/// car a player drives. The poses were taken from the handling as it was tuned.
/// </summary>
public class HandlingPoseTests
{
    private const float Millimetre = 0.001f;
    private const float Degrees = 0.05f;

    private readonly ITestOutputHelper _output;

    public HandlingPoseTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("straight", true, 0f, 70.96844f, 0f)]
    [InlineData("full lock right", true, 9.205533f, 5.0615897f, 90.27058f)]
    [InlineData("full lock left", true, -9.205529f, 5.0615997f, 269.7294f)]
    [InlineData("reverse at full lock", true, -11.324075f, -8.910788f, 195.22028f)]
    [InlineData("braking from speed", true, 0f, 33.697075f, 0f)]
    [InlineData("handbrake in a turn", true, 8.723976f, 30.007912f, 175.7319f)]
    [InlineData("into a wall", true, -2.5640427E-06f, 9.384995f, 0.00031839238f)]
    [InlineData("along a kerb", true, -6.6816754f, 68.851456f, 350.0298f)]
    [InlineData("straight", false, 0f, 70.96844f, 0f)]
    [InlineData("full lock right", false, 9.291284f, 5.044912f, 90.819046f)]
    [InlineData("reverse at full lock", false, -11.31329f, -8.887361f, 195.43901f)]
    [InlineData("braking from speed", false, 0f, 33.697075f, 0f)]
    [InlineData("handbrake in a turn", false, 8.738253f, 30.02506f, 178.96849f)]
    public void Ten_seconds_of_a_manoeuvre_end_where_they_always_have(string manoeuvre, bool body, float x, float z, float heading)
    {
        var (endX, endZ, endHeading, _) = Drive(manoeuvre, body);
        _output.WriteLine(FormattableString.Invariant($"[InlineData(\"{manoeuvre}\", {(body ? "true" : "false")}, {endX:R}f, {endZ:R}f, {endHeading:R}f)]"));
        Assert.True(MathF.Abs(endX - x) <= Millimetre && MathF.Abs(endZ - z) <= Millimetre, $"ended at ({endX}, {endZ}), not ({x}, {z})");
        var turn = MathF.Abs(endHeading - heading) % 360f;
        Assert.True(MathF.Min(turn, 360f - turn) <= Degrees, $"ended facing {endHeading} degrees, not {heading}");
    }

    [Theory]
    [InlineData("straight")]
    [InlineData("full lock right")]
    [InlineData("reverse at full lock")]
    [InlineData("braking from speed")]
    [InlineData("along a kerb")]
    public void The_tyres_agree_in_a_few_passes_a_step_not_the_most_allowed(string manoeuvre)
    {
        // Once the axles agree the solver stops: a steady drive costs a fraction of the passes a
        // step may take.
        var (_, _, _, passesPerStep) = Drive(manoeuvre, body: true);
        _output.WriteLine($"{manoeuvre}: {passesPerStep} passes a step");
        Assert.InRange(passesPerStep, 1f, 4.5f);
    }

    private static (float X, float Z, float Heading, float PassesPerStep) Drive(string manoeuvre, bool body)
    {
        using var world = new Fixture();
        var car = world.Add("Car_1");
        var vehicle = world.Add<Vehicle>(car);
        if (body)
        {
            world.Add<Rigidbody>(car);
            world.Add<BoxCollider>(car).Size = new Vector3(1.8f, 1.4f, 4.2f);
        }

        if (manoeuvre == "into a wall")
        {
            Static(world, "Wall", new Vector3(0f, 0f, 12f), 0f, new Vector3(20f, 2f, 1f));
        }
        else if (manoeuvre == "along a kerb")
        {
            // A long low kerb the car meets at a shallow angle and scrapes along.
            Static(world, "Kerb", new Vector3(3f, 0f, 20f), -10f, new Vector3(0.3f, 0.15f, 40f));
        }

        world.Start();
        world.Frames(1);
        var input = world.Engine.Input;
        void Hold(string name, bool held = true) => input.SetHeld(name, held);

        switch (manoeuvre)
        {
            case "straight":
            case "into a wall":
                Hold("throttle");
                world.Seconds(10f);
                break;
            case "full lock right":
            case "full lock left":
                Hold("throttle");
                Hold(manoeuvre == "full lock right" ? "right" : "left");
                world.Seconds(10f);
                break;
            case "reverse at full lock":
                world.Engine.Vehicles.GearSelector.Value = CarModel.ReverseGear;
                Hold("throttle");
                world.Seconds(3f);
                Hold("left");
                world.Seconds(7f);
                break;
            case "braking from speed":
                Hold("throttle");
                world.Seconds(5f);
                Hold("throttle", false);
                Hold("brake");
                world.Seconds(5f);
                break;
            case "handbrake in a turn":
                Hold("throttle");
                world.Seconds(4f);
                Hold("right");
                world.Seconds(1f);
                Hold("throttle", false);
                Hold("handbrake");
                world.Seconds(5f);
                break;
            case "along a kerb":
                Hold("throttle");
                world.Seconds(2f);
                Hold("right");
                world.Seconds(0.5f);
                Hold("right", false);
                world.Seconds(7.5f);
                break;
            default:
                throw new ArgumentException(manoeuvre);
        }

        var position = vehicle.Transform.Position;
        return (position.X, position.Z, vehicle.HeadingDegrees, vehicle.SolverPasses / (float)Math.Max(1L, vehicle.ModelSteps));
    }

    private static void Static(Fixture world, string name, Vector3 position, float headingDegrees, Vector3 size)
    {
        var wall = world.Add(name);
        wall.Transform.SetPositionAndRotation(position, EulerMath.FromEuler(0f, headingDegrees, 0f));
        world.Add<BoxCollider>(wall).Size = size;
    }
}

/// <summary>The controls keep what is held between reads; a key that goes down or up, or a new binding, must still reach the car at once.</summary>
public class HeldKeyTests
{
    private static readonly VehicleTuning Hatch = new();

    [Theory]
    [InlineData("between the frame and the step")]
    [InlineData("between two steps")]
    [InlineData("after a rebinding")]
    public void A_change_in_what_is_held_reaches_the_next_step(string when)
    {
        var input = new InputState();
        var bindings = new ControlBindings();
        var controls = new DriverControls(input, bindings);
        var screen = new OnScreenControls();
        var gears = new GearSelector();
        DriveInput Step() => controls.Step(Hatch, 0f, screen, gears, 0.02f);

        controls.SampleFrame();
        Assert.Equal(0f, Step().Throttle);
        switch (when)
        {
            case "between the frame and the step":
                controls.SampleFrame();
                input.SetHeld("throttle", true);
                break;
            case "between two steps":
                input.SetHeld("throttle", true);
                Assert.Equal(1f, Step().Throttle);
                input.SetHeld("throttle", false);
                Assert.Equal(0f, Step().Throttle);
                input.SetHeld("throttle", true);
                break;
            case "after a rebinding":
                // The key is held before it means anything; the binding alone must make it count.
                input.SetHeld("I", true);
                Assert.Equal(0f, Step().Throttle);
                bindings.Bind(ControlBindings.IndexOf("throttle"), "I");
                controls.SampleFrame();
                break;
        }

        Assert.Equal(1f, Step().Throttle);
    }
}
