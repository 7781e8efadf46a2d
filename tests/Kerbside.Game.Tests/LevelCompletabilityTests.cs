using System.Globalization;
using System.Text;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Vehicles.Autopilot;
using Kerbside.Game.Gameplay;
using Kerbside.Game.State;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

/// <summary>
/// Every level of the three modes driven by the autopilot as a player would drive it: the start
/// button (the engine is off until it is pressed) and the belt, then from the starting point into the bay, facing the bay's way within
/// the mode's limit, with fewer than three counted hits, through the driving inputs only. The
/// table it prints (time and direction changes per level) is the game's difficulty curve.
/// </summary>
public sealed class LevelCompletabilityTests(ITestOutputHelper output)
{
    // Game seconds a level may take before it counts as not completed.
    private const int LevelSeconds = 150;

    private static readonly (string Scene, string Key, int Count, string Mode)[] Modes =
    [
        ("Parking_Day", "level", 14, "day"),
        ("parking_Night", "level_Night", 14, "night"),
        ("City parking", "level_CityParking", 13, "city"),
    ];

    // The garage's cars in their order, by the index the garage stores: a player who bought a
    // bigger car must still be able to finish every level.
    private static readonly string[] Cars = ["hatchback", "sedan", "van", "pickup", "suv", "sport"];

    // Every run drives the car a new player has, the widest (the van, whose planner search is the
    // longest) and the longest (the pickup, which needs the most room to swing in);
    // KERBSIDE_EVERY_CAR=1 drives all six.
    private static readonly int[] UsualCars = [0, 2, 3];

    [Fact]
    public void Every_level_is_parked_aligned_with_fewer_than_three_hits_in_the_first_the_widest_and_the_longest_car()
    {
        var cars = Environment.GetEnvironmentVariable("KERBSIDE_EVERY_CAR") == "1" ? Enumerable.Range(0, Cars.Length).ToArray() : UsualCars;
        var jobs = new List<(int Car, string Scene, string Key, int Level, string Mode)>();
        foreach (var car in cars)
        {
            foreach (var (scene, key, count, mode) in Modes)
            {
                for (var level = 0; level < count; level++)
                {
                    jobs.Add((car, scene, key, level, mode));
                }
            }
        }

        // Each level runs in an engine of its own, so the levels can run side by side.
        var rows = new Row[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) }, i =>
        {
            var job = jobs[i];
            rows[i] = Drive(job.Car, job.Scene, job.Key, job.Level, job.Mode);
        });

        var table = new StringBuilder();
        foreach (var car in cars)
        {
            table.AppendLine(CultureInfo.InvariantCulture, $"CarNo {car} ({Cars[car]})");
            table.AppendLine("| mode | level | parked | seconds | clock | par | stars | manoeuvres | hits | entry ° |");
            table.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
            foreach (var row in rows)
            {
                if (row.Car == car)
                {
                    table.AppendLine(CultureInfo.InvariantCulture, $"| {row.Mode} | {row.Level + 1} | {(row.Parked ? "yes" : "NO")} | {row.Seconds:0.0} | {row.Clock:0.0} | {row.Par:0} | {row.Stars} | {row.Manoeuvres} | {row.Hits} | {row.Entry:0.0} |");
                }
            }

            table.AppendLine();
        }

        output.WriteLine(table.ToString());
        var failed = rows.Where(r => !r.Parked).ToList();
        Assert.True(failed.Count == 0, "not completed:\n" + string.Join("\n", failed.Select(r => $"CarNo {r.Car} ({Cars[r.Car]}), {r.Mode} {r.Level + 1}: {r.Problem}")) + "\n" + table);

        // Par is set from the first car's drive, so three stars are always within a good player's reach.
        var overPar = rows.Where(r => r.Car == 0 && !(r.Clock <= r.Par)).ToList();
        Assert.True(overPar.Count == 0, "the first car's clean drive takes longer than par:\n" + string.Join("\n", overPar.Select(r => $"{r.Mode} {r.Level + 1}: {r.Clock:0.0} s, par {r.Par:0} s")) + "\n" + table);
    }

    private static Row Drive(int car, string scene, string key, int level, string mode)
    {
        using var world = MenuWorld.Create();
        world.Prefs.SetInt("CarNo", car);
        world.Prefs.SetInt($"Car_{car + 1}IsUnlock", 1);
        world.Prefs.SetInt(key, level);
        world.Load(scene);
        // As a player: the engine is off until Start is pressed; then the belt.
        var (code, text) = world.Script("frames 2\nexpect engine off\nclick Start_btn\nframes 1\nexpect engine running\nclick Belt_Button");
        if (code != 0)
        {
            return Row.Failed(car, mode, level, text);
        }

        var engine = world.Engine;
        var par = engine.Scenes.ActiveScene!.Components.OfType<LevelGoal>().Where(g => g.GameObject.ActiveInHierarchy).Select(g => g.ParSeconds).DefaultIfEmpty(float.NaN).First();
        var driven = engine.Vehicles.DrivenCar;
        var bay = engine.Vehicles.Bays!.FindBay(engine.Scenes.ActiveScene);
        if (driven is null || bay is null)
        {
            return Row.Failed(car, mode, level, "no car or no bay");
        }

        // A level that seated some other car would prove nothing about the chosen one.
        if (driven.GameObject.Name != $"Car_{car + 1}")
        {
            return Row.Failed(car, mode, level, $"the level seated {driven.GameObject.Name}, not the chosen car");
        }

        // The autopilot reaches the car through the driving inputs only, set before each frame.
        var pilot = new ParkingAutopilot(engine);
        var started = false;
        var problem = string.Empty;
        world.Do(() => started = pilot.Begin(driven, bay, LevelReport.Of(engine).HeadingLimit > 0f ? LevelReport.Of(engine).HeadingLimit : 4f, out problem));
        if (!started)
        {
            return Row.Failed(car, mode, level, problem);
        }

        for (var frame = 0; frame < LevelSeconds * 60; frame++)
        {
            world.Do(pilot.Step);
            world.Run(MenuWorld.Frame);
            switch (LevelReport.Of(engine).Outcome)
            {
                case LevelState.Complete:
                    // Hits are counted up to the win: what a bay-beyond wall takes after it does not undo the win.
                    return new Row(car, mode, level, LevelReport.Of(engine).Hits < 3, pilot.Seconds, pilot.Manoeuvres, LevelReport.Of(engine).Hits, pilot.EntryErrorDegrees, $"{LevelReport.Of(engine).Hits} hits") { Par = par, Clock = world.Prefs.GetFloat(PrefKeys.BestTime(ModeOf(mode), level)), Stars = world.Prefs.GetInt(PrefKeys.BestStars(ModeOf(mode), level)) };
                case LevelState.Failed:
                    return Row.Failed(car, mode, level, $"failed with {LevelReport.Of(engine).Hits} hits after {pilot.Seconds:0.0} s") with { Hits = LevelReport.Of(engine).Hits };
            }

            if (pilot.State is DriverState.Failed)
            {
                return Row.Failed(car, mode, level, $"gave up after {pilot.Seconds:0.0} s: {pilot.Problem}") with { Hits = LevelReport.Of(engine).Hits };
            }

            if (pilot.State is DriverState.Arrived && !pilot.Parked)
            {
                return Row.Failed(car, mode, level, $"drove its way, the bay did not take the car (entry {pilot.EntryErrorDegrees:0.0}° off)") with { Hits = LevelReport.Of(engine).Hits };
            }
        }

        return Row.Failed(car, mode, level, $"not parked within {LevelSeconds} s ({pilot.State}, {pilot.Replans} replans)") with { Hits = LevelReport.Of(engine).Hits };
    }

    private static GameMode ModeOf(string mode) => mode switch
    {
        "night" => GameMode.Night,
        "city" => GameMode.City,
        _ => GameMode.Day,
    };

    private sealed record Row(int Car, string Mode, int Level, bool Parked, float Seconds, int Manoeuvres, int Hits, float Entry, string Problem)
    {
        public float Par { get; init; } = float.NaN;

        /// <summary>The level's own clock, from the start press to the win, as the player is timed.</summary>
        public float Clock { get; init; } = float.NaN;

        public int Stars { get; init; }

        public static Row Failed(int car, string mode, int level, string problem) => new(car, mode, level, false, float.NaN, 0, 0, float.NaN, problem);
    }
}
