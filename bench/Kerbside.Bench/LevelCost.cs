using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Timing;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game;

namespace Kerbside.Bench;

/// <summary>
/// Each real level's headless frame against the physics library stepping a bare copy of that very
/// level's world (its bodies as the level's file built them, the car moved as the engine moved
/// it); the menu's and the garage's frames in microseconds; and how a frame's cost grows with the
/// number of bodies (cones resting, drifting, a car ploughing through) and of UI elements. In one
/// run, rounds taking turns, each side keeping its best, so the ratios compare like with like.
/// </summary>
public static class LevelCost
{
    private const float Frame = 1f / 60f;
    private const int RoundFrames = 600;
    private const int Rounds = 9;
    private const int MaxWarmups = 24;

    // The runtime optimises in stages (quick code, then counted, then optimised), each a plateau
    // two passes can agree on, and it waits until no new method has been compiled for a while:
    // warm-up lasts at least this long before a settled pass ends it.
    private static readonly TimeSpan MinWarmup = TimeSpan.FromSeconds(4);

    private static readonly (string Scene, Vector3 From)[] Levels =
    [
        ("Parking_Day", new Vector3(-8f, 0f, -25f)),
        ("parking_Night", new Vector3(-8f, 0f, -25f)),
        ("City parking", new Vector3(15f, 0f, -40f)),
    ];

    public static int Run()
    {
        var output = Console.Out;
        output.WriteLine($"headless frame of each level, car driving a full-lock circle, against the library stepping a bare copy of the level's own world; best of {Rounds} rounds of {RoundFrames} frames");
        // A fresh process runs its first few thousand frames on unoptimised code (the runtime
        // recompiles hot methods only after a while, and each scene load restarts its wait). A
        // player's frames are the optimised ones, so passes run unprinted until a pass's frames
        // cost within a tenth of the pass before, a few seconds in.
        var warmups = 0;
        var previous = double.MaxValue;
        var warmupStart = Stopwatch.GetTimestamp();
        while (warmups < MaxWarmups)
        {
            var total = 0.0;
            foreach (var (scene, from) in Levels)
            {
                total += Level(scene, from).Frame;
            }

            warmups++;
            var settled = Math.Abs(total - previous) < 0.1 * previous && Stopwatch.GetElapsedTime(warmupStart) >= MinWarmup;
            previous = total;
            if (settled)
            {
                break;
            }
        }

        output.WriteLine($"(after {warmups} unprinted warm-up passes over the three levels)");
        output.WriteLine($"{"level",-15} {"bodies",6} {"frame us",9} {"bare us",8} {"ratio",7} {"ours us",8} {"bytes/frame ours",17}");
        foreach (var (scene, from) in Levels)
        {
            var row = Level(scene, from);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene,-15} {row.Bodies,6} {row.Frame * 1e6,9:F2} {row.Bare * 1e6,8:F2} {row.Frame / row.Bare,6:F2}x {(row.Frame - row.Bare) * 1e6,8:F2} {row.Bytes,17:F2}"));
        }

        output.WriteLine();
        Menu("menu", "");
        Menu("garage", "click Garage");
        output.WriteLine();
        Bodies();
        output.WriteLine();
        UiElements();
        return 0;
    }

    private static (int Bodies, double Frame, double Bare, double Bytes) Level(string sceneName, Vector3 from)
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions { AdsEnabled = false });
        engine.Scenes.LoadNow(engine.Content.FindScene(sceneName)!);
        engine.Step(Frame);
        using (engine.Enter())
        {
            engine.Vehicles.PressStart();
            engine.Vehicles.DrivenCar!.Place(from, 0f);
        }

        Drive(engine, 600);
        var car = engine.Vehicles.DrivenCar!;
        var body = car.GameObject.GetComponent<Rigidbody>()!;
        var before = car.HeadingDegrees;
        Drive(engine, 60);
        var turn = MathF.IEEERemainder(car.HeadingDegrees - before, 360f);
        var speed = car.Speed;
        var steps = RoundFrames * 50 / 60;
        double best = double.MaxValue, bareBest = double.MaxValue, bytes = double.MaxValue;
        engine.Physics.CountLibraryBytes = true;
        for (var round = 0; round < Rounds; round++)
        {
            var bare = engine.Physics.CopyBare();
            var heading = car.HeadingDegrees * (MathF.PI / 180f);
            engine.Physics.LibraryBytes = 0;
            // The clock is read as a number: a Stopwatch object inside the counted span would be
            // the only allocation the frames were charged with.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            Drive(engine, RoundFrames);
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalSeconds / RoundFrames);
            bytes = Math.Min(bytes, (double)(GC.GetAllocatedBytesForCurrentThread() - allocated - engine.Physics.LibraryBytes) / RoundFrames);

            start = Stopwatch.GetTimestamp();
            for (var i = 0; i < steps; i++)
            {
                heading += turn * (MathF.PI / 180f) * GameTime.FixedDeltaTime;
                bare.SetMotion(body, new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * speed, turn);
                bare.Step(GameTime.FixedDeltaTime);
            }

            bareBest = Math.Min(bareBest, Stopwatch.GetElapsedTime(start).TotalSeconds / RoundFrames);
        }

        return (engine.Physics.BodyCount, best, bareBest, bytes);
    }

    /// <summary>The menu's and the garage's frames alone, without the levels and the growth tables.</summary>
    public static int RunMenu()
    {
        Menu("menu", "");
        Menu("garage", "click Garage");
        return 0;
    }

    private static void Menu(string name, string setup)
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions { AdsEnabled = false });
        engine.Scenes.LoadNow(engine.Content.FindScene("MainMenu")!);
        engine.Step(Frame);
        if (setup.Length > 0)
        {
            var (lines, errors) = Script.Parse(setup, engine.Commands);
            new ScriptRunner(engine, errors.Count == 0 ? lines : throw new InvalidOperationException(errors[0].ToString()), TextWriter.Null).RunUntilWait();
        }

        // A menu frame is so short that nine rounds pass in a few hundredths of a second, before
        // the runtime has swapped in its optimised code (it waits a while, longer on a busy
        // machine): a second and a half of frames first, so the rounds time what a player runs.
        var warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm).TotalSeconds < 1.5)
        {
            Frames(engine, 2_000);
        }

        var best = double.MaxValue;
        var bytes = double.MaxValue;
        for (var round = 0; round < Rounds; round++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            Frames(engine, 20_000);
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalSeconds / 20_000);
            bytes = Math.Min(bytes, (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / 20_000);
        }

        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name} frame headless: {best * 1e6:F3} us ({engine.Ui.ShownOrder.Count} of {engine.Ui.DrawOrder.Count} UI elements shown), {bytes:F3} bytes a frame (target under 1 us, 0 bytes)"));
    }

    /// <summary>A lot of N cones: resting, drifting apart, or with the car ploughing through them.</summary>
    private static void Bodies()
    {
        Console.Out.WriteLine("frame cost against the number of cones (headless, best of rounds)");
        Console.Out.WriteLine($"{"cones",6} {"resting us",11} {"drifting us",12} {"ploughing us",13}");
        int[] counts = [25, 100, 400, 1600];
        var rows = new List<(int Cones, double Resting, double Drifting, double Ploughing)>();
        foreach (var cones in counts)
        {
            var resting = Lot(cones, LotMotion.Resting);
            var drifting = Lot(cones, LotMotion.Drifting);
            var ploughing = Lot(cones, LotMotion.Ploughing);
            rows.Add((cones, resting, drifting, ploughing));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cones,6} {resting * 1e6,11:F2} {drifting * 1e6,12:F2} {ploughing * 1e6,13:F2}"));
        }

        var first = rows[0];
        var last = rows[^1];
        var span = last.Cones - first.Cones;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"per cone from {first.Cones} to {last.Cones}: resting {(last.Resting - first.Resting) / span * 1e9:F1} ns, drifting {(last.Drifting - first.Drifting) / span * 1e9:F1} ns, ploughing {(last.Ploughing - first.Ploughing) / span * 1e9:F1} ns"));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"growth from {first.Cones} to {last.Cones} cones ({last.Cones / first.Cones}x): resting {last.Resting / first.Resting:F1}x, drifting {last.Drifting / first.Drifting:F1}x, ploughing {last.Ploughing / first.Ploughing:F1}x (linear would be at most {last.Cones / first.Cones}x)"));
    }

    private enum LotMotion
    {
        Resting,
        Drifting,
        Ploughing,
    }

    private static double Lot(int cones, LotMotion motion)
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions());
        var scene = engine.Scenes.CreateEmpty("Cone lot", 1);
        var car = scene.CreateObject("Car", tag: "Car");
        scene.AddComponent<Vehicle>(car);
        var carBody = scene.AddComponent<Rigidbody>(car);
        carBody.Mass = 1150f;
        scene.AddComponent<BoxCollider>(car).Size = new Vector3(1.8f, 1.4f, 4.2f);
        car.Transform.Position = new Vector3(0f, 0f, -6f);
        var side = (int)MathF.Ceiling(MathF.Sqrt(cones));
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < cones; i++)
        {
            var cone = scene.CreateObject("Cone_" + i, tag: "B_Fail");
            cone.Transform.Position = new Vector3(((i % side) - (side / 2f)) * 1.5f, 0f, (i / side) * 1.5f);
            var body = scene.AddComponent<Rigidbody>(cone);
            body.Mass = 3f;
            body.Drag = motion == LotMotion.Drifting ? 0f : 3f;
            body.AngularDrag = 3f;
            scene.AddComponent<CircleCollider>(cone).Radius = 0.2f;
            bodies.Add(body);
        }

        engine.Scenes.Activate(scene);
        engine.Step(Frame);
        if (motion == LotMotion.Resting)
        {
            Frames(engine, 120);
        }

        var best = double.MaxValue;
        var random = new Random(7);
        for (var round = 0; round < 5; round++)
        {
            using (engine.Enter())
            {
                carBody.Teleport(new Vector3(0f, 0f, -6f), Quaternion.Identity, zeroVelocity: true);
                if (motion == LotMotion.Drifting)
                {
                    // Each cone slides slowly its own way; with no drag they keep going, meeting now and then.
                    foreach (var body in bodies)
                    {
                        var angle = random.NextSingle() * MathF.Tau;
                        body.Velocity = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 0.3f;
                    }
                }
            }

            var watch = Stopwatch.StartNew();
            for (var i = 0; i < 120; i++)
            {
                if (motion == LotMotion.Ploughing)
                {
                    using (engine.Enter())
                    {
                        carBody.Velocity = new Vector3(0f, 0f, 8f);
                    }
                }

                engine.Step(Frame);
            }

            best = Math.Min(best, watch.Elapsed.TotalSeconds / 120);
        }

        return best;
    }

    /// <summary>A canvas with N text elements: all shown, and only ten shown with the rest on a hidden panel.</summary>
    private static void UiElements()
    {
        Console.Out.WriteLine("frame cost against the number of UI elements (headless, pointer moving)");
        Console.Out.WriteLine($"{"elements",9} {"all shown us",13} {"10 shown us",12}");
        int[] counts = [300, 1200, 4800];
        var rows = new List<(int Count, double All, double Few)>();
        foreach (var count in counts)
        {
            var all = Canvas(count, count);
            var few = Canvas(count, 10);
            rows.Add((count, all, few));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count,9} {all * 1e6,13:F2} {few * 1e6,12:F3}"));
        }

        var first = rows[0];
        var last = rows[^1];
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"per shown element from {first.Count} to {last.Count}: {(last.All - first.All) / (last.Count - first.Count) * 1e9:F1} ns; with ten shown the frame grows {last.Few / first.Few:F2}x over {last.Count / first.Count}x the elements"));
    }

    private static double Canvas(int count, int shown)
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions());
        var scene = engine.Scenes.CreateEmpty("Canvas", 0);
        var canvas = scene.CreateObject("Canvas");
        scene.AddComponent<Canvas>(canvas);
        var visible = scene.CreateObject("Shown", canvas);
        var hidden = scene.CreateObject("Hidden", canvas, active: false);
        for (var i = 0; i < count; i++)
        {
            var text = scene.AddComponent<Text>(scene.CreateObject("Line_" + i, i < shown ? visible : hidden));
            text.Position = new Vector2((i % 40) * 30, (i / 40) * 6);
            text.Size = new Vector2(28, 5);
        }

        engine.Scenes.Activate(scene);
        engine.Step(Frame);
        var best = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < 2000; i++)
            {
                engine.Input.Pointer = new Vector2(i % 1280, (i / 7) % 720);
                engine.Step(Frame);
            }

            best = Math.Min(best, watch.Elapsed.TotalSeconds / 2000);
        }

        return best;
    }

    private static void Drive(EngineContext engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Input.SetHeld("throttle", true);
            engine.Input.SetHeld("right", true);
            engine.Step(Frame);
        }
    }

    private static void Frames(EngineContext engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Step(Frame);
        }
    }
}
