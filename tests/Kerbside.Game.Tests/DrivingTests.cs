/*
 * Plays the real level scenes through console scripts and checks where the car, cones and walls
 * end up, then checks the car files and the driving model directly. Most tests create a MenuWorld,
 * hand a scene and a script to Run, and read either the printed text or the live objects left in
 * the world afterwards. Printed car lines are picked out by one shared regex. The last two tests
 * start no world: they read the car JSON files, and one of them steps CarModel by hand at a fixed
 * 0.02 s.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Game.Tests;

/// <summary>The level scenes driven as a player would, with console scripts on the real content.</summary>
public sealed partial class DrivingTests
{
    /// <summary>Round the cones from the starting point and into an empty bay, for the day and night lot.</summary>
    private const string LotDrive = """
        hold throttle 0.8
        hold throttle,right 0.6
        hold right 0.67
        hold left 0.76
        hold throttle,left 0.66
        hold throttle 0.7
        wait 0.6
        hold brake 1.5
        print car
        """;

    /// <summary>Round the cones and into the gap by the left kerb of the city street.</summary>
    private const string CityDrive = """
        hold throttle 0.8
        hold throttle,left 0.7
        hold left 0.95
        wait 1.12
        hold right 1.05
        hold throttle,right 0.95
        hold throttle 0.2
        wait 0.2
        hold brake 1.5
        print car
        """;

    /// <summary>
    /// Positions and speed may carry a minus sign, but heading may not, so a car line with a
    /// negative heading would not match at all. Gear is a single 0 or 1.
    /// </summary>
    [GeneratedRegex(@"car: x (?<x>-?[0-9.]+) z (?<z>-?[0-9.]+) heading (?<h>[0-9.]+) speed (?<s>-?[0-9.]+) gear (?<g>[01])")]
    private static partial Regex CarLine();

    /// <summary>
    /// Takes the last car line, so a script may print the car several times and only the final
    /// state is returned. Position.Y holds the world's z.
    /// </summary>
    private static (Vector2 Position, float Heading, float Speed, int Gear) LastCar(string output)
    {
        var matches = CarLine().Matches(output);
        Assert.True(matches.Count > 0, output);
        var m = matches[^1];
        float F(string group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        return (new Vector2(F("x"), F("z")), F("h"), F("s"), int.Parse(m.Groups["g"].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Puts the scene load and the engine start in front of the given script, so callers write only
    /// the driving part. A non-zero exit code fails the test with the script's own output as the
    /// message, so returned text comes from a run that succeeded.
    /// </summary>
    private static string Run(MenuWorld world, string scene, string script)
    {
        var output = new StringWriter();
        // A player starts the engine first; the level waits for it.
        var code = HeadlessHost.Run(world.Engine, $"load \"{scene}\"\nclick Start_btn\n" + script, "drive.script", output);
        Assert.True(code == 0, output.ToString());
        return output.ToString();
    }

    private static Vector3[] Cones(MenuWorld world)
    {
        // Collected in child order. Callers compare two of these arrays index by index, which
        // needs the same cones in the same order both times.
        var cones = new List<Vector3>();
        foreach (var piece in world.Object("Levels/Level_1").Children)
        {
            if (piece.Name.StartsWith("Cone_", StringComparison.Ordinal))
            {
                cones.Add(piece.Transform.Position);
            }
        }

        return cones.ToArray();
    }

    /// <summary>The car's four corners on the ground from where it stands and faces.</summary>
    private static Vector2[] Corners(Vector2 centre, float headingDegrees, float length, float width)
    {
        // Heading 0 faces +z and 90 faces +x. At 90 degrees forward is (1, 0) and right is (0,
        // -1), with the vector's Y standing for world z.
        var h = headingDegrees * MathF.PI / 180f;
        var forward = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var right = new Vector2(MathF.Cos(h), -MathF.Sin(h));
        return
        [
            centre + (forward * length / 2f) + (right * width / 2f),
            centre + (forward * length / 2f) - (right * width / 2f),
            centre - (forward * length / 2f) + (right * width / 2f),
            centre - (forward * length / 2f) - (right * width / 2f),
        ];
    }

    /// <summary>
    /// The script waits for the level to report completion and expects no hits. The test then
    /// checks the result on the live objects: corners in the bay, heading, speed and untouched
    /// cones. The city scene is allowed 10 degrees of heading error, the two lots 4.
    /// </summary>
    [Theory]
    [InlineData("Parking_Day", 4f)]
    [InlineData("parking_Night", 4f)]
    [InlineData("City parking", 10f)]
    public void A_script_drives_the_car_down_the_first_levels_lane_and_parks_it_in_the_bay(string scene, float headingTolerance)
    {
        using var world = MenuWorld.Create();
        world.Load(scene);
        // Read before Run, whose script loads the scene again, so the later comparison needs each
        // load to put the cones in the same places.
        var cones = Cones(world);
        Run(world, scene, "hold throttle 3.4\nwait until outcome complete 8\nwait 1.5\nexpect hits 0");

        // Parked: the car no longer takes the controls, and stands inside the painted bay.
        var car = world.Object("Cars/Car_1").GetComponent<Vehicle>()!;
        var bay = world.Object("Levels/Level_1/Finish").Transform.Position;
        var position = new Vector2(car.Transform.Position.X, car.Transform.Position.Z);
        foreach (var corner in Corners(position, car.HeadingDegrees, car.Tuning.Length, car.Tuning.Width))
        {
            // The bay is taken as 2.5 m wide along x and 5 m long along z around the Finish
            // object, with 5 cm of slack: a corner may be up to 1.30 m off in x and 2.55 m off in
            // z.
            Assert.True(MathF.Abs(corner.X - bay.X) <= 1.25f + 0.05f && MathF.Abs(corner.Y - bay.Z) <= 2.5f + 0.05f, $"corner {corner} is outside the bay at {bay}");
        }

        // Distance from heading 0 the short way round: 358 degrees gives min(358, 2) = 2, and 3
        // degrees gives 3.
        var off = MathF.Min(car.HeadingDegrees, 360f - car.HeadingDegrees);
        Assert.True(off <= headingTolerance, $"heading {car.HeadingDegrees}");
        Assert.True(car.Speed < 0.05f, $"speed {car.Speed}");

        // Down the lane, not through its cones.
        var after = Cones(world);
        for (var i = 0; i < cones.Length; i++)
        {
            Assert.True(Vector3.Distance(cones[i], after[i]) < 0.01f, $"cone {i} moved from {cones[i]} to {after[i]}");
        }
    }

    /// <summary>
    /// Plays one drive twice and compares the whole output as text, so any drift in the simulation
    /// that reaches the printed digits fails.
    /// </summary>
    [Theory]
    [InlineData("Parking_Day")]
    [InlineData("parking_Night")]
    [InlineData("City parking")]
    public void The_same_drive_prints_the_same_bytes_every_run(string scene)
    {
        // A handbrake turn follows the parking drive so that sliding is compared too. Each drive
        // prints the car once and this tail prints it again, hence the two car lines expected
        // below.
        var script = (scene == "City parking" ? CityDrive : LotDrive) + "\nhold throttle,handbrake,left 1.5\nprint car\n";
        string Once()
        {
            // A new world for each run, so nothing left over from the first can shape the second.
            using var world = MenuWorld.Create();
            return Run(world, scene, script);
        }

        var first = Once();
        Assert.Equal(first, Once());
        Assert.Equal(2, CarLine().Matches(first).Count);
    }

    [Fact]
    public void Turning_past_the_last_cone_of_day_threes_lane_at_walking_pace_nudges_it_along_for_one_hit()
    {
        using var world = MenuWorld.Create();
        // The stored level counts from zero, so 2 selects Level_3. It is set before Run because
        // the script there loads the scene.
        world.Prefs.SetInt("level", 2);
        var output = Run(world, "Parking_Day", """
            place car at Levels/Level_3/Cone_16 -1.2 -0.5 0
            hold throttle 0.4
            hold right 1
            hold throttle,right 0.5
            hold right 1.5
            print hits
            print sounds
            """);

        // The car leans on the one cone the whole turn: one bump, one hit sound.
        Assert.Contains("hits: 1/3", output, StringComparison.Ordinal);
        // The hit counter and the hit sound are checked separately: a long contact must neither
        // count twice nor play the sound again.
        Assert.Single(output.Split('\n'), l => l.StartsWith("sound: Audio/Hit_Sound", StringComparison.Ordinal));
    }

    /// <summary>
    /// Holds full throttle into the wall for 6 s, then for 2 s more. Both printed positions must
    /// lie in the same narrow band, so slowly creeping through fails as well as tunnelling.
    /// </summary>
    [Fact]
    public void At_top_speed_the_car_stops_at_the_wall_and_does_not_pass_through_it()
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");

        // Level 5 backs into a bay against a wall along X at z = -19.6, 0.4 m thick: start 19 m north
        // of it, facing it (the wrong way for the bay, so it never finishes), room enough for top speed.
        world.Prefs.SetInt("level", 4);
        var output = Run(world, "Parking_Day", "place car at Levels/Level_5/Wall_1 -19 0 90\nhold throttle 6\nprint car\nhold throttle 2\nprint car");
        var lines = CarLine().Matches(output);
        var car = world.Engine.Vehicles.DrivenCar!;
        Assert.Equal(2, lines.Count);
        foreach (Match line in lines)
        {
            var z = float.Parse(line.Groups["z"].Value, CultureInfo.InvariantCulture);
            // The car's centre should rest at the wall's near face plus half the car's length. For
            // a 4 m car that is -19.6 + 0.2 + 2 = -17.4, so z may run from -17.42 to -17.10: 2 cm
            // of overlap or 30 cm of gap.
            Assert.InRange(z, -19.6f + 0.2f + (car.Tuning.Length / 2f) - 0.02f, -19.6f + 0.2f + (car.Tuning.Length / 2f) + 0.3f);
        }
    }

    [Fact]
    public void A_bumped_cone_is_knocked_a_little_and_comes_to_rest()
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");
        var before = world.Object("Levels/Level_1/Cone_1").Transform.Position;
        Run(world, "Parking_Day", "place car at Levels/Level_1/Cone_1 0 -4 0\nhold throttle 1.2\nhold brake 1\nwait 3");
        // Looked up again after Run, because the script loaded the scene anew. The earlier
        // position was kept as a plain vector value for the comparison.
        var after = world.Object("Levels/Level_1/Cone_1");
        var moved = Vector3.Distance(before, after.Transform.Position);
        // The lower bound proves the cone was really hit, the upper that it was not flung away.
        // The final 3 s wait in the script gives it time to settle.
        Assert.InRange(moved, 0.2f, 6f);
        Assert.True(after.GetComponent<Rigidbody>()!.Velocity.Length() < 0.01f, "the cone has settled");
    }

    /// <summary>
    /// The two gear buttons take turns: the one for the gear already engaged is hidden. The script
    /// checks this itself, and the assertions after it cover motion, sound and the final gear.
    /// </summary>
    [Theory]
    [InlineData("Parking_Day")]
    [InlineData("parking_Night")]
    [InlineData("City parking")]
    public void The_gear_buttons_shift_the_car_swap_and_play_the_scenes_gear_sound(string scene)
    {
        using var world = MenuWorld.Create();
        var output = Run(world, scene, """
            expect hidden Canvas/Drive_btn
            click Reverse_btn
            expect shown Canvas/Drive_btn
            expect hidden Canvas/Reverse_btn
            hold throttle 1.5
            print car
            click Drive_btn
            expect hidden Canvas/Drive_btn
            print sounds
            """);
        // Speed is signed, so throttle held in reverse must give a negative value. Two gear clicks
        // must give two sound lines, and the last click leaves the selector in forward.
        Assert.True(LastCar(output).Speed < -1f, output);
        Assert.Equal(2, Regex.Matches(output, "sound: Audio/Gear_Sound \\(gear\\)").Count);
        Assert.Equal(CarModel.ForwardGear, world.Engine.Vehicles.GearSelector.Value);
    }

    /// <summary>
    /// Checks each car file against itself, since body size and mass are written both in the
    /// Vehicle component and in the collider and rigidbody.
    /// </summary>
    [Fact]
    public void The_six_drivable_cars_are_sound_differ_a_little_and_their_bodies_match_their_tuning()
    {
        var seen = new HashSet<string>();
        foreach (var model in new[] { "hatch", "sedan", "van", "pickup", "suv", "sport" })
        {
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(CarFile(model)));
            var components = json.RootElement.GetProperty("components").EnumerateArray().ToDictionary(c => c.GetProperty("type").GetString()!);
            var vehicle = components["Vehicle"];
            // A missing field becomes NaN instead of quietly keeping the class default. For
            // length, width and mass the equality checks below then fail, as no JSON number equals
            // NaN.
            float Field(string name) => vehicle.TryGetProperty(name, out var v) ? v.GetSingle() : float.NaN;
            var tuning = new VehicleTuning { Length = Field("Length"), Width = Field("Width"), Wheelbase = Field("Wheelbase"), Mass = Field("Mass") };
            Assert.Empty(tuning.Problems());

            // The collider's size is in x, y, z order, so width is compared with index 0 and
            // length with index 2.
            var size = components["BoxCollider"].GetProperty("Size").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            Assert.Equal(tuning.Width, size[0]);
            Assert.Equal(tuning.Length, size[2]);
            Assert.Equal(tuning.Mass, components["Rigidbody"].GetProperty("Mass").GetSingle());
            Assert.True(seen.Add(vehicle.GetRawText()), $"{model} drives exactly like another car");
        }
    }

    /// <summary>The car's file, whatever its place in the garage's order ("hatch": cars/1_hatch.json).</summary>
    private static string CarFile(string model) => Directory.GetFiles(Path.Combine(MenuWorld.ContentRoot, "cars"), $"*_{model}.json").Single();

    /// <summary>A drivable car's tuning as its file writes it.</summary>
    private static VehicleTuning TuningOf(string model)
    {
        // Copies every field of the Vehicle component except its type onto the tuning by property
        // name. A field absent from the file keeps its default, and a name with no matching
        // property throws.
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(CarFile(model)));
        var tuning = new VehicleTuning();
        foreach (var component in json.RootElement.GetProperty("components").EnumerateArray())
        {
            if (component.GetProperty("type").GetString() != "Vehicle")
            {
                continue;
            }

            foreach (var field in component.EnumerateObject())
            {
                if (field.Name != "type")
                {
                    typeof(VehicleTuning).GetProperty(field.Name)!.SetValue(tuning, field.Value.GetSingle());
                }
            }
        }

        return tuning;
    }

    /// <summary>
    /// Drives the model without a scene on straight runs, so distance is simply Position.Y, and
    /// ends with one turning run. DriveInput's first three values are throttle, brake and steering.
    /// </summary>
    [Theory]
    [InlineData("hatch")]
    [InlineData("sedan")]
    [InlineData("van")]
    [InlineData("pickup")]
    [InlineData("suv")]
    [InlineData("sport")]
    public void Every_car_reaches_its_top_speeds_stops_within_a_few_metres_slows_firmly_when_let_go_and_turns_tight_when_slow(string model)
    {
        var tuning = TuningOf(model);
        Assert.Empty(tuning.Problems());

        static CarState Run(VehicleTuning t, CarState s, DriveInput input, int gear, float seconds)
        {
            // Fixed 0.02 s steps, with the count cut to a whole number: 8 s is 400 steps and 0.02
            // s is one. Each step applies the controls first and then integrates.
            for (var i = 0; i < (int)(seconds / 0.02f); i++)
            {
                CarModel.Step(t, ref s, input, gear, 0.02f);
                CarModel.Integrate(ref s, 0.02f);
            }

            return s;
        }

        var forward = Run(tuning, default, new DriveInput(1f, 0f, 0f, false), CarModel.ForwardGear, 8f);
        var reverse = Run(tuning, default, new DriveInput(1f, 0f, 0f, false), CarModel.ReverseGear, 5f);
        // 30 km/h is 8.33 m/s, so at least 8.08 must be reached without going over. Reverse is the
        // same with 10 km/h and a negative sign: -2.78 to -2.69 m/s.
        Assert.InRange(forward.ForwardSpeed, 0.97f * 30f / 3.6f, 30f / 3.6f);
        Assert.InRange(reverse.ForwardSpeed, -10f / 3.6f, -0.97f * 10f / 3.6f);

        var from = forward.Position.Y;
        // Velocity must be exactly zero, not merely small. Stopping from 8.33 m/s within 3 to 9 m
        // means an average braking of roughly 3.9 to 11.6 m/s².
        var stopped = Run(tuning, forward, new DriveInput(0f, 1f, 0f, false), CarModel.ForwardGear, 4f);
        Assert.Equal(Vector2.Zero, stopped.Velocity);
        Assert.InRange(stopped.Position.Y - from, 3f, 9f);

        // Let go at the top speed: the engine brakes firmly and the car is at rest within 2.5 s,
        // and then stays there with nothing pressed.
        var released = forward;
        var seconds = 0f;
        // Advances one step per call to time the stop. The 10 s limit ends the loop for a car that
        // never quite stops, and the range check after it then fails.
        while (released.Velocity != Vector2.Zero && seconds < 10f)
        {
            released = Run(tuning, released, DriveInput.Idle, CarModel.ForwardGear, 0.02f);
            seconds += 0.02f;
        }

        Assert.InRange(seconds, 1.5f, 2.5f);
        Assert.InRange(released.Position.Y - from, 5f, 11f);
        var rested = Run(tuning, released, DriveInput.Idle, CarModel.ForwardGear, 5f);
        Assert.Equal(released.Position, rested.Position);

        // From a parking pace of 17 km/h the car rolls a few metres, not ten.
        var pace = Run(tuning, new CarState { Velocity = new Vector2(0f, 17f / 3.6f) }, DriveInput.Idle, CarModel.ForwardGear, 3f);
        Assert.Equal(Vector2.Zero, pace.Velocity);
        Assert.InRange(pace.Position.Y, 2f, 4.5f);

        // A part-pressed pedal drives: the engine braking is the throttle closed, not a tax on it.
        var part = Run(tuning, default, new DriveInput(0.3f, 0f, 0f, false), CarModel.ForwardGear, 3f);
        Assert.True(part.ForwardSpeed > 1.5f, $"a third of the pedal reached only {part.ForwardSpeed} m/s");

        // Capped at 1.5 m/s with full throttle and full steering, the car settles into a circle
        // whose radius is speed over yaw rate: 1.5 m/s at 0.3 rad/s is 5 m. The copy leaves the
        // model's own tuning unchanged.
        var slow = Run(tuning with { TopSpeedForward = 1.5f }, default, new DriveInput(1f, 0f, 1f, false), CarModel.ForwardGear, 10f);
        Assert.InRange(slow.Velocity.Length() / slow.YawRate, 3f, 7f);
    }
}
