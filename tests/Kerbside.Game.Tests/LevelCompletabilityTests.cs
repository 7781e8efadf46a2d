using System.Globalization;
using System.Text;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Vehicles.Autopilot;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

/// <summary>
/// Every level of the three modes driven by the autopilot as a player would drive it: the start
/// button and the belt, then from the starting point into the bay, facing the bay's way within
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

    [Fact]
    public void Every_level_is_parked_aligned_with_fewer_than_three_hits()
    {
        var jobs = new List<(string Scene, string Key, int Level, string Mode)>();
        foreach (var (scene, key, count, mode) in Modes)
        {
            for (var level = 0; level < count; level++)
            {
                jobs.Add((scene, key, level, mode));
            }
        }

        // Each level runs in an engine of its own, so the levels can run side by side.
        var rows = new Row[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) }, i =>
        {
            var job = jobs[i];
            rows[i] = Drive(job.Scene, job.Key, job.Level, job.Mode);
        });

        var table = new StringBuilder();
        table.AppendLine("| mode | level | parked | seconds | manoeuvres | hits | entry ° |");
        table.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var row in rows)
        {
            table.AppendLine(CultureInfo.InvariantCulture, $"| {row.Mode} | {row.Level + 1} | {(row.Parked ? "yes" : "NO")} | {row.Seconds:0.0} | {row.Manoeuvres} | {row.Hits} | {row.Entry:0.0} |");
        }

        output.WriteLine(table.ToString());
        var failed = rows.Where(r => !r.Parked).ToList();
        Assert.True(failed.Count == 0, "not completed:\n" + string.Join("\n", failed.Select(r => $"{r.Mode} {r.Level + 1}: {r.Problem}")) + "\n" + table);
    }

    private static Row Drive(string scene, string key, int level, string mode)
    {
        // The car a new player drives.
        using var world = MenuWorld.Create();
        world.Prefs.SetInt(key, level);
        world.Load(scene);
        var (code, text) = world.Script("frames 2\nclick Start_btn\nframes 1\nclick Belt_Button");
        if (code != 0)
        {
            return Row.Failed(mode, level, text);
        }

        var engine = world.Engine;
        var car = engine.Vehicles.DrivenCar;
        var bay = AutopilotCommands.FindBay(engine.Scenes.ActiveScene);
        if (car is null || bay is null)
        {
            return Row.Failed(mode, level, "no car or no bay");
        }

        // The autopilot reaches the car through the driving inputs only, set before each frame.
        var pilot = new ParkingAutopilot(engine);
        var started = false;
        var problem = string.Empty;
        world.Do(() => started = pilot.Begin(car, bay, engine.Level.HeadingLimit > 0f ? engine.Level.HeadingLimit : 4f, out problem));
        if (!started)
        {
            return Row.Failed(mode, level, problem);
        }

        for (var frame = 0; frame < LevelSeconds * 60; frame++)
        {
            world.Do(pilot.Step);
            world.Run(MenuWorld.Frame);
            switch (engine.Level.Outcome)
            {
                case LevelState.Complete:
                    // Hits are counted up to the win: what a bay-beyond wall takes after it does not undo the win.
                    return new Row(mode, level, engine.Level.Hits < 3, pilot.Seconds, pilot.Manoeuvres, engine.Level.Hits, pilot.EntryErrorDegrees, $"{engine.Level.Hits} hits");
                case LevelState.Failed:
                    return Row.Failed(mode, level, $"failed with {engine.Level.Hits} hits after {pilot.Seconds:0.0} s") with { Hits = engine.Level.Hits };
            }

            if (pilot.State is DriverState.Failed)
            {
                return Row.Failed(mode, level, $"gave up after {pilot.Seconds:0.0} s: {pilot.Problem}") with { Hits = engine.Level.Hits };
            }

            if (pilot.State is DriverState.Arrived && !pilot.Parked)
            {
                return Row.Failed(mode, level, $"drove its way, the bay did not take the car (entry {pilot.EntryErrorDegrees:0.0}° off)") with { Hits = engine.Level.Hits };
            }
        }

        return Row.Failed(mode, level, $"not parked within {LevelSeconds} s ({pilot.State}, {pilot.Replans} replans)") with { Hits = engine.Level.Hits };
    }

    private sealed record Row(string Mode, int Level, bool Parked, float Seconds, int Manoeuvres, int Hits, float Entry, string Problem)
    {
        public static Row Failed(string mode, int level, string problem) => new(mode, level, false, float.NaN, 0, 0, float.NaN, problem);
    }
}
