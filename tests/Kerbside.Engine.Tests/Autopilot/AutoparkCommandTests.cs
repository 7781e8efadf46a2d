/*
 * Drives the autopark command from script text to a parked car, and checks each way it can refuse
 * or fail. Lot writes a scene as JSON, World loads it into an engine and names its bays, and Run
 * plays a script through the headless host and returns the exit code and the printed text. Two
 * tests step the engine themselves, because they need to act between frames: one resets the input
 * axes, the other measures memory. Exit code 0 means the car parked, and 1 means the script line
 * failed with a reason.
 */
using System.Globalization;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Vehicles.Autopilot;
using Xunit.Abstractions;

namespace Kerbside.Engine.Tests.Autopilot;

/// <summary>The console's 'autopark' on the real car in small lots with walls and a bay.</summary>
public sealed class AutoparkCommandTests(ITestOutputHelper output)
{
    /// <summary>
    /// The capital CAR after "Vehicle" is a slot that Lot fills with extra properties or with
    /// nothing. A filling has to start with its own comma to keep the JSON valid.
    /// </summary>
    private const string Car = """{ "name": "Car", "position": [0, 0, 0], "components": [ { "type": "Vehicle"CAR }, { "type": "Rigidbody", "Mass": 1150, "ContinuousCollision": true }, { "type": "BoxCollider", "Size": [1.8, 1.4, 4.2], "Center": [0, 0.7, 0] } ] }""";

    // A bay facing +X at (10, 12), walled along both sides; the far wall closes one end.
    private static string Lot(bool openTowardsStart, string car = "") => $$"""
        [
          {{Car.Replace("CAR", car, StringComparison.Ordinal)}},
          { "name": "Bay", "tag": "Finish", "position": [10, 0, 12], "rotation": [0, 90, 0], "components": [ { "type": "BoxCollider", "Size": [2.8, 1, 5.4], "IsTrigger": true } ] },
          { "name": "Side_1", "position": [10, 0, 13.75], "components": [ { "type": "BoxCollider", "Size": [5.8, 1, 0.3] } ] },
          { "name": "Side_2", "position": [10, 0, 10.25], "components": [ { "type": "BoxCollider", "Size": [5.8, 1, 0.3] } ] },
          { "name": "End", "position": [{{(openTowardsStart ? "13.2" : "6.8")}}, 0, 12], "components": [ { "type": "BoxCollider", "Size": [0.4, 1, 3.8] } ] },
          { "name": "Cone", "position": [3, 0, 6], "components": [ { "type": "CircleCollider", "Radius": 0.25 } ] }
        ]
        """;

    // What these lots count as a bay: the game says so; the engine itself knows none.
    private static Fixture World(ContentCatalog content, bool bays = true)
    {
        var world = new Fixture(content);
        if (bays)
        {
            // Objects tagged Finish count as bays, with a heading limit of 4 degrees. Without this
            // rule the command has nowhere to aim for.
            world.Engine.Vehicles.Bays = new BayRule(["Finish"], () => 4f);
        }

        return world;
    }

    private (int Code, string Output) Run(string script, string objects, bool bays = true)
    {
        using var content = new TempContent();
        content.Scene("lot.json", "Lot", 0, objects);
        // Declared after the content, so it is disposed first, while the files it was loaded from
        // still exist.
        using var world = World(content.Catalog(), bays);
        var writer = new StringWriter();
        var code = HeadlessHost.Run(world.Engine, script, "park.txt", writer);
        // Logged before the caller asserts anything, so a failing test still shows the whole run.
        output.WriteLine(writer.ToString());
        return (code, writer.ToString());
    }

    /// <summary>
    /// True leaves the bay open towards the car, so it can drive in forwards. False walls that end
    /// and opens the far one.
    /// </summary>
    public static TheoryData<bool, string> Lots => new()
    {
        { true, "" },
        { false, "" },

        // Another car's tuning: longer between the axles, less lock, slower steering.
        { true, """, "Wheelbase": 2.9, "Length": 4.6, "MaxSteerDegrees": 31, "SteerRateDegrees": 150""" },
        { false, """, "Wheelbase": 2.3, "Length": 3.8, "Width": 1.7, "MaxSteerDegrees": 40""" },
    };

    [Theory]
    [MemberData(nameof(Lots))]
    public void Parks_the_car_in_the_bay_facing_its_way_through_the_driving_inputs(bool forwardIn, string tuning)
    {
        var (code, text) = Run("autopark 60\nprint car", Lot(forwardIn, tuning));
        Assert.Equal(0, code);
        Assert.Contains("autopark: parked in", text, StringComparison.Ordinal);

        // Heading within the bay's 4° of its 90°, the car inside the bay's ground.
        var car = text[text.IndexOf("car: x", StringComparison.Ordinal)..].Split(' ');
        // The line reads "car: x 1.000 z 2.000 heading 3.00 ...", so splitting at spaces puts the
        // values at 2, 4 and 6.
        var x = float.Parse(car[2], CultureInfo.InvariantCulture);
        var z = float.Parse(car[4], CultureInfo.InvariantCulture);
        var heading = float.Parse(car[6], CultureInfo.InvariantCulture);
        Assert.InRange(heading, 86f, 94f);
        // The bay is 2.8 wide round z = 12, so 10.6 to 13.4 is its ground from side to side. The
        // range for x is looser than the bay's length.
        Assert.InRange(z, 10.6f, 13.4f);
        Assert.InRange(x, 4f, 16f);
        if (!forwardIn)
        {
            // The bay faces away from its closed end, so the car has to reverse in, and a report
            // of no manoeuvres would mean it had not.
            Assert.DoesNotContain(", 0 manoeuvres", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Steers_after_the_host_has_read_the_devices_so_a_pad_at_rest_does_not_undo_it()
    {
        using var content = new TempContent();
        content.Scene("lot.json", "Lot", 0, Lot(true));
        using var world = World(content.Catalog());
        world.Engine.Scenes.Load("Lot");
        world.Frames(2);
        var (lines, errors) = Script.Parse("autopark 60", ConsoleCommands.Create());
        Assert.Empty(errors);
        var writer = new StringWriter();
        var runner = new ScriptRunner(world.Engine, lines, writer);
        var input = world.Engine.Input;
        // The cap of 3600 frames turns a command that never ends into a failed check on Finished.
        for (var frame = 0; frame < 60 * 60 && !runner.Finished; frame++)
        {
            // What the window does each frame with no gamepad: the pad's axes read as at rest.
            input.SteerAxis = 0f;
            input.ThrottleAxis = 0f;
            input.BrakeAxis = 0f;
            // The order in this loop is the point of the test: the axes are cleared, then the
            // script steers, then the engine steps. Clearing them after the script would wipe out
            // the steering before the car felt it.
            runner.RunUntilWait();
            world.Engine.Step(Fixture.Frame);
            // Tells the runner how much time has passed, so that the command's time limit can run.
            runner.FrameRan(Fixture.Frame);
        }

        Assert.True(runner.Finished);
        Assert.Equal(0, runner.ExitCode);
        Assert.Contains("autopark: parked in", writer.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Driving_the_real_car_allocates_nothing_per_frame_once_planned()
    {
        using var content = new TempContent();
        content.Scene("lot.json", "Lot", 0, Lot(false));
        using var world = World(content.Catalog());
        world.Engine.Scenes.Load("Lot");
        world.Frames(2);
        var car = world.Engine.Vehicles.DrivenCar!;

        // The input's list of presses grows at its first press: the input's one-off, not the driver's.
        world.Engine.Input.SetHeld("brake", true);
        world.Frames(1);
        world.Engine.Input.SetHeld("brake", false);
        world.Frames(1);

        var pilot = new ParkingAutopilot(world.Engine);
        // Begin and Step are called straight from the test, so each is wrapped in the engine's
        // Enter scope, which is closed again before the world runs its frames.
        using (world.Engine.Enter())
        {
            Assert.True(pilot.Begin(car, world.Engine.Vehicles.Bays!.FindBay(world.Engine.Scenes.ActiveScene)!, 4f, out var problem), problem);
        }

        var allocated = 0L;
        for (var frame = 0; frame < 60 * 40 && !pilot.Stopped; frame++)
        {
            using (world.Engine.Enter())
            {
                // Only Step is measured. The planning done in Begin and the engine's own frame are
                // left out, so one allocation in any driving step makes the total more than zero.
                var before = GC.GetAllocatedBytesForCurrentThread();
                pilot.Step();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            world.Frames(1);
        }

        Assert.True(pilot.Parked, pilot.Problem);
        Assert.Equal(0L, allocated);
        // Parking is not enough: the drive must also end with no touches counted.
        Assert.Equal(0, pilot.Touches);
    }

    /// <summary>
    /// Each scene gets one step further than the last: a bay without a car, a car without a bay,
    /// then both, but with a bay that has no collider to give its size.
    /// </summary>
    [Theory]
    [InlineData("""[ { "name": "Bay", "tag": "Finish" } ]""", "there is no driven car")]
    [InlineData("""[ { "name": "Car", "components": [ { "type": "Vehicle" } ] } ]""", "there is no shown bay tagged \"Finish\"")]
    [InlineData("""[ { "name": "Car", "components": [ { "type": "Vehicle" } ] }, { "name": "Bay", "tag": "Finish", "position": [0, 0, 20] } ]""", "has no collider to park in")]
    public void Says_why_it_cannot_start(string objects, string reason)
    {
        var (code, text) = Run("autopark 30", objects);
        Assert.Equal(1, code);
        Assert.Contains(reason, text, StringComparison.Ordinal);
    }

    [Fact]
    public void Knows_no_bay_until_the_game_names_one()
    {
        // The same lot can be parked in when bays are named, so the missing rule is the only cause
        // of this failure.
        var (code, text) = Run("autopark 30", Lot(true), bays: false);
        Assert.Equal(1, code);
        Assert.Contains("the game names no parking bays", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Fails_the_line_with_the_reason_when_every_way_in_is_walled_off()
    {
        // Lot(true) leaves the end at x = 6.8 open, and the gate closes it with a wall the size of
        // the one at the other end. The text replaced must match the cone's line in Lot exactly,
        // or the lot stays open.
        var shut = Lot(true).Replace("""{ "name": "Cone",""", """{ "name": "Gate", "position": [6.8, 0, 12], "components": [ { "type": "BoxCollider", "Size": [0.4, 1, 3.8] } ] }, { "name": "Cone",""", StringComparison.Ordinal);
        var (code, text) = Run("autopark 30", shut);
        Assert.Equal(1, code);
        Assert.Contains("cannot park in 'Bay'", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Fails_the_line_when_time_runs_out()
    {
        // Four seconds are enough for the drive to be tried but not to be finished, so the failure
        // is about time and not about a missing path.
        var (code, text) = Run("autopark 4", Lot(true));
        Assert.Equal(1, code);
        Assert.Contains("did not hold within 4 s", text, StringComparison.Ordinal);
    }

    // The bay lies 14 m from the car: two seconds could not drive that even at
    // twice the autopilot's speed, so no search is made. Five kilometres away no search is made
    // either, whatever the time: the map round the two would be millions of cells. On main the
    // 5 km drive searched for over a minute; the timeout is far above the moment the refusal takes.
    [Theory(Timeout = 60_000)]
    [InlineData("autopark 2", 0f, "the bay is 14 m away, more than 2 s of driving")]
    [InlineData("autopark 10", 5000f, "the bay is 5010 m away, more than 10 s of driving")]
    [InlineData("autopark 100000", 5000f, "the car and the bay lie too far apart to map")]
    public async Task A_drive_that_cannot_fit_its_budget_is_no_path_within_the_budget_at_once(string line, float away, string reason)
    {
        // The rest of the test is synchronous, and xUnit can only time a test that has handed back
        // its task. Without this yield the timeout could not cut a long search short.
        await Task.Yield();
        // Moves the car back along z and leaves the bay where it is, so 5000 puts the car at z =
        // -5000. The invariant culture keeps a decimal comma out of the JSON.
        var far = Lot(true).Replace("""{ "name": "Car", "position": [0, 0, 0]""", $$"""{ "name": "Car", "position": [0, 0, {{(-away).ToString(CultureInfo.InvariantCulture)}}]""", StringComparison.Ordinal);
        // The script goes on after the failed line, so the car's position is still printed for the
        // check below.
        var (code, text) = Run(line + "\nprint car", far);
        Assert.Equal(1, code);
        Assert.Contains($"cannot park in 'Bay': no path within the budget ({reason})", text, StringComparison.Ordinal);

        // Refused before any game time passed: the car still stands where it was put.
        Assert.Contains(FormattableString.Invariant($"car: x 0.000 z {0f - away:0.000} heading 0.00 speed 0.000"), text.Replace("z -0.000", "z 0.000", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("autopark soon", "'soon' is not a number of seconds")]
    [InlineData("autopark 30 0", "is not a heading limit")]
    [InlineData("autopark 30 4 5", "takes 1 to 2 arguments")]
    public void Refuses_bad_arguments_when_the_script_is_read(string line, string reason)
    {
        // Parsing needs no engine or scene: a bad argument is reported as an error and the line is
        // dropped, so nothing of it could run.
        var (lines, errors) = Script.Parse(line, ConsoleCommands.Create());
        Assert.Empty(lines);
        Assert.Contains(errors, e => e.Message.Contains(reason, StringComparison.Ordinal));
    }
}
