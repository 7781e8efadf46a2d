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
/// button (the engine is off until it is pressed) and the belt, then from the starting point into
/// the bay, facing the bay's way within the mode's limit, with fewer than three counted hits,
/// through the driving inputs only. Every level file found is a test of its own; the table each
/// prints (time and direction changes) is a row of the game's difficulty curve.
/// </summary>
public sealed class LevelCompletabilityTests(ITestOutputHelper output)
{
    // Game seconds a level may take before it counts as not completed.
    private const int LevelSeconds = 150;

    // The garage's cars in their order, by the index the garage stores: a player who bought a
    // bigger car must still be able to finish every level.
    private static readonly string[] Cars = CarFiles(MenuWorld.ContentRoot);

    // Every run drives the car a new player has, the widest (the van, whose planner search is the
    // longest) and the longest (the pickup, which needs the most room to swing in);
    // KERBSIDE_EVERY_CAR=1 drives all six.
    private static readonly int[] UsualCars = [0, 2, 3];

    // Levels already being driven, by "mode/file": a test starts its own level and the next few,
    // so while xUnit runs the levels one after another every core is driving one.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Task<Row[]>>> Driving = new(StringComparer.Ordinal);

    /// <summary>Every level file of the content, as "mode/file" ("day/03"): one test each, run alone by its name.</summary>
    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var level in Levels(MenuWorld.ContentRoot))
        {
            data.Add(level);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public async Task Level_is_parked_aligned_with_fewer_than_three_hits_in_the_first_the_widest_and_the_longest_car(string level)
    {
        var all = Levels(MenuWorld.ContentRoot);
        var cars = Environment.GetEnvironmentVariable("KERBSIDE_EVERY_CAR") == "1" ? Enumerable.Range(0, Cars.Length).ToArray() : UsualCars;
        var ahead = Math.Max(1, Environment.ProcessorCount / cars.Length);
        var at = all.IndexOf(level);
        for (var k = at + 1; k < all.Count && k <= at + ahead; k++)
        {
            _ = Schedule(MenuWorld.ContentRoot, all[k], cars);
        }

        var rows = await Schedule(MenuWorld.ContentRoot, level, cars);
        var table = Table(rows);
        output.WriteLine(table);
        var failed = rows.Where(r => !r.Parked).ToList();
        Assert.True(failed.Count == 0, "not completed:\n" + string.Join("\n", failed.Select(r => $"CarNo {r.Car}, {r.Mode} {r.Level + 1}: {r.Problem}")) + "\n" + table);

        // Par is set from the first car's drive, so three stars are always within a good player's reach.
        var overPar = rows.Where(r => r.Car == 0 && !(r.Clock <= r.Par)).ToList();
        Assert.True(overPar.Count == 0, "the first car's clean drive takes longer than par:\n" + string.Join("\n", overPar.Select(r => $"{r.Mode} {r.Level + 1}: {r.Clock:0.0} s, par {r.Par:0} s")) + "\n" + table);
    }

    /// <summary>The car files of a content folder, by name, in the garage's order.</summary>
    internal static string[] CarFiles(string contentRoot) =>
        [.. Directory.GetFiles(Path.Combine(contentRoot, "cars"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!];

    /// <summary>The level files of a content folder as "mode/file", the modes in menu order.</summary>
    internal static List<string> Levels(string contentRoot)
    {
        var levels = new List<string>();
        foreach (var mode in State.GameModes.All)
        {
            var folder = Path.Combine(contentRoot, mode.LevelFolder);
            foreach (var file in Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal))
            {
                levels.Add(mode.LevelFolder["levels/".Length..] + "/" + file);
            }
        }

        return levels;
    }

    /// <summary>Drives one level file in each car, side by side, each in an engine of its own.</summary>
    internal static Task<Row[]> Schedule(string contentRoot, string level, int[] cars) =>
        Driving.GetOrAdd(contentRoot + "|" + level, _ => new Lazy<Task<Row[]>>(() => Task.WhenAll(cars.Select(car => Task.Run(() => Drive(contentRoot, level, car)))))).Value;

    internal static string Table(Row[] rows)
    {
        var table = new StringBuilder();
        table.AppendLine("| car | level | parked | seconds | clock | par | stars | manoeuvres | hits | entry ° |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var row in rows)
        {
            table.AppendLine(CultureInfo.InvariantCulture, $"| {row.Car} ({(row.Car < Cars.Length ? Cars[row.Car] : "car " + (row.Car + 1))}) | {row.Mode} {row.Level + 1} | {(row.Parked ? "yes" : "NO")} | {row.Seconds:0.0} | {row.Clock:0.0} | {row.Par:0} | {row.Stars} | {row.Manoeuvres} | {row.Hits} | {row.Entry:0.0} |");
        }

        return table.ToString();
    }

    private static Row Drive(string contentRoot, string levelFile, int car)
    {
        var slash = levelFile.IndexOf('/', StringComparison.Ordinal);
        var mode = State.GameModes.All.First(m => m.LevelFolder == "levels/" + levelFile[..slash]);
        var level = Levels(contentRoot).Where(l => l.StartsWith(levelFile[..(slash + 1)], StringComparison.Ordinal)).ToList().IndexOf(levelFile);
        return Drive(contentRoot, car, mode.Scene, mode.Keys.Level, level, levelFile[..slash]);
    }

    private static Row Drive(string contentRoot, int car, string scene, string key, int level, string mode)
    {
        using var world = MenuWorld.Create(contentRoot: contentRoot);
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

    internal sealed record Row(int Car, string Mode, int Level, bool Parked, float Seconds, int Manoeuvres, int Hits, float Entry, string Problem)
    {
        public float Par { get; init; } = float.NaN;

        /// <summary>The level's own clock, from the start press to the win, as the player is timed.</summary>
        public float Clock { get; init; } = float.NaN;

        public int Stars { get; init; }

        public static Row Failed(int car, string mode, int level, string problem) => new(car, mode, level, false, float.NaN, 0, 0, float.NaN, problem);
    }
}
