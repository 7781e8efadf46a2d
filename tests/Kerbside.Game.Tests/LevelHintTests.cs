/*
 * Plays the game's scenes through a MenuWorld, pressing panel buttons by script, and checks the
 * hint from three sides: the LevelHint component's plan, the painted Hint_Path object and the line
 * that "print hint" writes. ShowAndFollow carries the broad check: it asks for the hint, hands the
 * plan to ParkingAutopilot and steps the world until the level ends. The other tests cover the
 * failed panel, the places with no way to show, and a restart. Work that touches the engine's
 * objects directly goes through world.Do, and frames must run after a click before its effects are
 * read.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles.Autopilot;
using Kerbside.Game.Gameplay;

namespace Kerbside.Game.Tests;

/// <summary>
/// "Show me": the pause and failed panels' hint plans from where the car stands and paints the
/// way on the ground; the way it paints is one the autopilot can drive to a win.
/// </summary>
public sealed partial class LevelHintTests
{
    /// <summary>
    /// Key is the preference that holds the zero-based level index for the scene, and Mode only
    /// labels messages. The counts are fixed here and give 14 + 14 + 13 = 41 runs, so a level added
    /// to a series stays untested until its count is raised.
    /// </summary>
    private static readonly (string Scene, string Key, int Count, string Mode)[] Modes =
    [
        ("Parking_Day", "level", 14, "day"),
        ("parking_Night", "level_Night", 14, "night"),
        ("City parking", "level_CityParking", 13, "city"),
    ];

    [Fact]
    public void Every_level_shows_a_way_from_its_start_and_driving_that_way_wins_with_at_most_the_helped_stars()
    {
        // The levels are flattened into one list so that the parallel loop can reach a run by its
        // index.
        var jobs = new List<(string Scene, string Key, int Level, string Mode)>();
        foreach (var (scene, key, count, mode) in Modes)
        {
            for (var level = 0; level < count; level++)
            {
                jobs.Add((scene, key, level, mode));
            }
        }

        // Each level in an engine of its own, side by side.
        var problems = new string?[jobs.Count];
        // An iteration writes only its own slot of the array, so no lock is needed and the
        // messages keep the order of the jobs whichever run ends first.
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) }, i =>
        {
            var job = jobs[i];
            // An exception becomes that level's message; let out of the loop, it would stop
            // further levels from starting and lose their results.
            try
            {
                problems[i] = ShowAndFollow(job.Scene, job.Key, job.Level);
            }
            catch (Exception e)
            {
                problems[i] = e.Message;
            }

            if (problems[i] is { } problem)
            {
                // Levels are numbered from one in the message: index 0 of the first series reads
                // "day 1: ...".
                problems[i] = $"{job.Mode} {job.Level + 1}: {problem}";
            }
        });

        var failed = problems.Where(p => p is not null).ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    [Fact]
    public void The_failed_panel_s_hint_starts_the_level_again_with_the_way_shown_from_the_start()
    {
        using var world = MenuWorld.Create();
        world.Prefs.SetInt("level", 2);
        world.Load("Parking_Day");
        // The pose is read before the car moves, as the mark the new plan's first point is held
        // against.
        var start = Pose(world);
        // Driving off first makes the check tell: a plan made from where the car failed would not
        // begin at the start pose.
        world.Script("click Start_btn\nframes 1\nclick Belt_Button\nhold throttle 1.5");
        world.Do(() => world.Component<GP_Manager>("Managers").Failed_Fun());
        world.Run(MenuWorld.Frame);
        Assert.True(world.Shown("Canvas/Failed_panel/Card/Hint_btn"));

        world.Click("Canvas/Failed_panel/Card/Hint_btn");
        world.Run(3 * MenuWorld.Frame);

        Assert.Equal(LevelState.Playing, LevelReport.Of(world.Engine).Outcome);
        Assert.True(world.Shown("Hint_Path"));
        var hint = world.Component<LevelHint>("Managers");
        Assert.NotNull(hint.Plan);
        var first = hint.Plan!.Points[0].Pose;
        // Only the ground position is compared, to within 0.05; the heading is left out.
        Assert.True(Vector2.Distance(new(first.X, first.Z), new(start.X, start.Z)) < 0.05f, $"the way starts at {first}, the car at {start}");
    }

    [Theory]
    [InlineData("boxed in", LevelHint.NoWayText)]
    [InlineData("in the bay", LevelHint.InBayText)]
    public void Where_there_is_no_way_the_panel_says_so_and_draws_nothing(string where, string said)
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");
        var engine = world.Engine;
        world.Do(() =>
        {
            var car = engine.Vehicles.DrivenCar!;
            if (where == "boxed in")
            {
                // Four of the level's own walls moved in round the car, a little way off every side.
                var walls = engine.Scenes.ActiveScene!.ComponentsInOrder.OfType<BoxCollider>()
                    .Where(c => c.IsActiveAndEnabled && !c.IsTrigger && !c.GameObject.Path.StartsWith("Cars", StringComparison.Ordinal))
                    .Take(4).ToList();
                // With fewer than four walls a side would stay open and the planner might find a
                // way out, so the setup itself is checked.
                Assert.Equal(4, walls.Count);
                var t = car.Transform;
                var length = car.Tuning.Length;
                var width = car.Tuning.Width;
                // Offsets along and across the car, with the wall's size. For a car 4 long and 2
                // wide the wall centres lie 2.6 ahead and behind and 1.6 to either side; being 0.4
                // thick, the walls leave a gap of 0.4. Their length of 8 makes them cross at the
                // corners.
                var places = new[] { (length / 2f + 0.6f, 0f, new Vector3(8f, 2f, 0.4f)), (-(length / 2f) - 0.6f, 0f, new Vector3(8f, 2f, 0.4f)), (0f, width / 2f + 0.6f, new Vector3(0.4f, 2f, 8f)), (0f, -(width / 2f) - 0.6f, new Vector3(0.4f, 2f, 8f)) };
                for (var i = 0; i < 4; i++)
                {
                    var (along, across, size) = places[i];
                    var wall = walls[i];
                    // The wall's own scale is reset here and its centre offset below, so neither
                    // stretches or shifts the box being set.
                    wall.Transform.LocalScale = Vector3.One;
                    wall.Transform.Position = t.Position + (t.Forward * along) + (t.Right * across);
                    wall.Transform.Rotation = t.Rotation;
                    wall.Center = Vector3.Zero;
                    wall.Size = size;
                }
            }
        });
        if (where == "in the bay")
        {
            world.Script("place car at tag:Finish 0 0 0");
        }

        world.Script("click Pause\nclick Pause_Panel/Card/Hint_btn\nframes 2");

        Assert.Equal(said, world.Component<Text>("Canvas/Pause_Panel/Card/Hint_Txt").Value);
        Assert.True(world.Shown("Canvas/Pause_Panel/Card/Hint_Txt"));
        Assert.False(world.Shown("Hint_Path"));
        Assert.Contains("hint: none", world.Script("print hint").Output);
        // Asking without getting a way must not count as help, or the player would pay for a hint
        // never shown.
        Assert.False(world.Component<LevelHint>("Managers").Used);
    }

    [Fact]
    public void Restarting_takes_the_way_off_the_ground()
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");
        var (_, shown) = world.Script("click Pause\nclick Pause_Panel/Card/Hint_btn\nframes 1\nprint hint");
        // The way has to be there first, otherwise the checks after the restart would pass without
        // proving anything.
        Assert.Matches(HintLine(), shown);
        Assert.True(world.Shown("Hint_Path"));

        world.Script("click Pause_Panel/Card/Restart\nframes 2");

        Assert.False(world.Shown("Hint_Path"));
        Assert.Contains("hint: none", world.Script("print hint").Output);
    }

    /// <summary>
    /// Returns null when the level passes, or the first thing found wrong as text. The steps depend
    /// on one another: the plan must exist before it is driven, and the win must come before its
    /// stars are read.
    /// </summary>
    private static string? ShowAndFollow(string scene, string key, int level)
    {
        using var world = MenuWorld.Create();
        world.Prefs.SetInt(key, level);
        world.Load(scene);
        var (code, text) = world.Script("frames 2\nclick Start_btn\nframes 1\nclick Belt_Button\nclick Pause\nclick Pause_Panel/Card/Hint_btn\nframes 1\nprint hint");
        if (code != 0)
        {
            return text;
        }

        if (!HintLine().IsMatch(text))
        {
            return $"no hint line: {text}";
        }

        var hint = world.Component<LevelHint>("Managers");
        var painted = world.Component<GroundPath>("Hint_Path");
        // A path needs two points to show a line. The panel's own text goes into the message, as
        // it may say why there is no way.
        if (!world.Shown("Hint_Path") || hint.Plan is null || painted.Points.Count < 2)
        {
            return $"no way is drawn ({world.Component<Text>("Canvas/Pause_Panel/Card/Hint_Txt").Value})";
        }

        // Forward and reverse stretches are told apart on the ground as in the plan.
        var reversing = hint.Plan.Points.Any(p => p.Direction < 0);
        if (reversing != painted.Points.Any(p => p.Alternate))
        {
            return "the reverse stretches are not drawn in their own colour";
        }

        world.Script("click Pause_Panel/Card/Resume");

        // The autopilot drives the very way the hint shows.
        var engine = world.Engine;
        var pilot = new ParkingAutopilot(engine);
        var started = false;
        // Both locals need a starting value, because the compiler does not count assignments made
        // inside the lambda below.
        var problem = string.Empty;
        var plan = new PlannedPath();
        plan.CopyFrom(hint.Plan);
        world.Do(() => started = pilot.Begin(engine.Vehicles.DrivenCar!, engine.Vehicles.Bays!.FindBay(engine.Scenes.ActiveScene)!, LevelReport.Of(engine).HeadingLimit, out problem, plan));
        if (!started)
        {
            return problem;
        }

        // The cap of 150 * 60 = 9000 frames ends a run that never parks. The outcome is then still
        // Playing, which the next check reports. The pilot steps before the frame runs, so its
        // controls act in that same frame.
        for (var frame = 0; frame < 150 * 60 && LevelReport.Of(engine).Outcome == LevelState.Playing; frame++)
        {
            world.Do(pilot.Step);
            world.Run(MenuWorld.Frame);
        }

        if (LevelReport.Of(engine).Outcome != LevelState.Complete || LevelReport.Of(engine).Hits >= 3)
        {
            return $"following the way ended {LevelReport.Of(engine).Outcome} with {LevelReport.Of(engine).Hits} hits ({pilot.State}, {pilot.Replans} replans)";
        }

        // One more frame passes before looking, so the win has time to clear the hint.
        world.Run(MenuWorld.Frame);
        if (world.Shown("Hint_Path") || !world.Script("print hint").Output.Contains("hint: none", StringComparison.Ordinal))
        {
            return "the way is still drawn after the win";
        }

        var outcome = world.Object("Managers").GetComponent<IOutcomeManager>()!.Outcome;
        if (!outcome.HintUsed)
        {
            return "the win is not marked as helped";
        }

        // A missing Result does not match the pattern either, so it fails with a blank star count;
        // three stars fail because a helped win may earn two at most.
        return outcome.Result is { Stars: >= 1 and <= 2 } ? null : $"a helped win earned {outcome.Result?.Stars} stars";
    }

    private static CarPose Pose(MenuWorld world)
    {
        var pose = default(CarPose);
        world.Do(() => pose = ParkingAutopilot.PoseOf(world.Engine.Vehicles.DrivenCar!));
        return pose;
    }

    /// <summary>
    /// Matches a line such as "hint: 12.3 m, 2 changes of direction" anywhere in the output, and
    /// not "hint: none". The point is literal, so a length printed with a decimal comma would fail.
    /// </summary>
    [GeneratedRegex(@"hint: \d+\.\d m, \d+ changes of direction")]
    private static partial Regex HintLine();
}
