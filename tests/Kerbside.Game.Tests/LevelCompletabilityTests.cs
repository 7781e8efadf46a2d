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
        var cars = CarsToDrive;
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

    /// <summary>
    /// Each series climbs: measured in the first car, no level scores under the one two before it,
    /// so a player meets a breather at most every other level and never a drop back to the start.
    /// </summary>
    [Fact]
    public async Task Each_series_climbs_with_no_level_easier_than_the_one_two_before_it()
    {
        var all = Levels(MenuWorld.ContentRoot);
        var drives = all.Select(level => Schedule(MenuWorld.ContentRoot, level, CarsToDrive)).ToList();
        var firsts = new List<Row>();
        foreach (var drive in drives)
        {
            firsts.Add((await drive).First(r => r.Car == 0));
        }

        var table = Table([.. firsts]);
        output.WriteLine(table);
        var drops = new List<string>();
        for (var i = 2; i < firsts.Count; i++)
        {
            if (firsts[i].Mode == firsts[i - 2].Mode && LevelLayoutTests.Checked.Contains(firsts[i].Mode) && !(firsts[i].Score >= firsts[i - 2].Score))
            {
                drops.Add($"{firsts[i].Mode} {firsts[i].Level + 1} scores {firsts[i].Score:0.0}, under {firsts[i - 2].Mode} {firsts[i - 2].Level + 1}'s {firsts[i - 2].Score:0.0}");
            }
        }

        Assert.True(drops.Count == 0, string.Join("\n", drops) + "\n" + table);
    }

    private static int[] CarsToDrive => Environment.GetEnvironmentVariable("KERBSIDE_EVERY_CAR") == "1" ? Enumerable.Range(0, Cars.Length).ToArray() : UsualCars;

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
        table.AppendLine("| car | level | parked | seconds | clock | par | stars | manoeuvres | hits | entry ° | clearance m | path m | score |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var row in rows)
        {
            table.AppendLine(CultureInfo.InvariantCulture, $"| {row.Car} ({(row.Car < Cars.Length ? Cars[row.Car] : "car " + (row.Car + 1))}) | {row.Mode} {row.Level + 1} | {(row.Parked ? "yes" : "NO")} | {row.Seconds:0.0} | {row.Clock:0.0} | {row.Par:0} | {row.Stars} | {row.Manoeuvres} | {row.Hits} | {row.Entry:0.0} | {row.Clearance:0.00} | {row.PathLength:0.0} | {row.Score:0.0} |");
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

        // The measures of the level's difficulty: how close the car's body came to anything solid
        // and how far it drove, up to the win.
        var course = pilot.Course!;
        var shape = ParkingAutopilot.ShapeOf(driven.Tuning);
        var clearance = float.PositiveInfinity;
        var travelled = 0f;
        var last = driven.Transform.Position;
        for (var frame = 0; frame < LevelSeconds * 60; frame++)
        {
            world.Do(pilot.Step);
            world.Run(MenuWorld.Frame);
            var now = driven.Transform.Position;
            travelled += MathF.Sqrt(((now.X - last.X) * (now.X - last.X)) + ((now.Z - last.Z) * (now.Z - last.Z)));
            last = now;
            clearance = MathF.Min(clearance, Clearance(course, shape, ParkingAutopilot.PoseOf(driven)));
            switch (LevelReport.Of(engine).Outcome)
            {
                case LevelState.Complete:
                    // Hits are counted up to the win: what a bay-beyond wall takes after it does not undo the win.
                    return new Row(car, mode, level, LevelReport.Of(engine).Hits < 3, pilot.Seconds, pilot.Manoeuvres, LevelReport.Of(engine).Hits, pilot.EntryErrorDegrees, $"{LevelReport.Of(engine).Hits} hits") { Par = par, Clock = world.Prefs.GetFloat(PrefKeys.BestTime(ModeOf(mode), level)), Stars = world.Prefs.GetInt(PrefKeys.BestStars(ModeOf(mode), level)), Clearance = clearance, PathLength = travelled };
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

    // Clearances past this count as open ground: a car two metres from everything is not being tested.
    private const float OpenGround = 2f;

    /// <summary>How far the car's body is from the nearest obstacle of the course, to a centimetre, up to <see cref="OpenGround"/>.</summary>
    internal static float Clearance(ParkingCourse course, CarShape shape, CarPose pose)
    {
        if (course.Hits(shape.Footprint(pose, 0f)))
        {
            return 0f;
        }

        var clear = 0f;
        var blocked = OpenGround;
        if (!course.Hits(shape.Footprint(pose, blocked)))
        {
            return OpenGround;
        }

        while (blocked - clear > 0.01f)
        {
            var mid = (clear + blocked) / 2f;
            if (course.Hits(shape.Footprint(pose, mid)))
            {
                blocked = mid;
            }
            else
            {
                clear = mid;
            }
        }

        return clear;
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

        /// <summary>The smallest gap between the car's body and an obstacle on the way in, metres (2 for open ground).</summary>
        public float Clearance { get; init; } = float.NaN;

        /// <summary>How far the car drove, metres, forwards and backwards alike.</summary>
        public float PathLength { get; init; } = float.NaN;

        /// <summary>
        /// The level's difficulty as one figure: each change of direction weighs 4, each 10 m of path
        /// 1, each 10 s on the clock 1, and closeness 2 per 10 cm under half a metre of clearance.
        /// </summary>
        public float Score => (4f * Manoeuvres) + (PathLength / 10f) + (Clock / 10f) + (20f * MathF.Max(0f, 0.5f - Clearance));

        public static Row Failed(int car, string mode, int level, string problem) => new(car, mode, level, false, float.NaN, 0, 0, float.NaN, problem);
    }
}
