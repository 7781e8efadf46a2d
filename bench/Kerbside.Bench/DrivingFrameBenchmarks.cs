using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kerbside.Engine.Core;
using Kerbside.Engine.Scripting;
using Kerbside.Game;

namespace Kerbside.Bench;

/// <summary>
/// A headless frame of each level while the player drives: the car circling on full throttle and
/// full lock in open tarmac, clear of every collider, so what is measured is the car, its
/// controls and the physics step, not contacts.
/// </summary>
[MemoryDiagnoser]
public class DrivingFrameBenchmarks
{
    private EngineContext _engine = null!;

    [Params("Parking_Day", "parking_Night", "City parking")]
    public string Scene { get; set; } = "Parking_Day";

    [GlobalSetup]
    public void Setup()
    {
        _engine = KerbsideGame.CreateEngine(new GameOptions());
        _engine.Scenes.LoadNow(_engine.Content.FindScene(Scene)!);
        _engine.Step(1f / 60f);
        using (_engine.Enter())
        {
            var car = _engine.Vehicles.DrivenCar ?? throw new InvalidOperationException($"{Scene} has no car");
            var open = Scene == "City parking" ? new System.Numerics.Vector3(15f, 0f, -40f) : new System.Numerics.Vector3(-8f, 0f, -25f);
            car.Place(open, 0f);

            // The level waits for its start button, as a player's does.
            _engine.Vehicles.PressStart();
        }

        _engine.Input.SetHeld("Up", true);
        _engine.Input.SetHeld("Right", true);

        // Up to speed and into a steady circle before measuring.
        for (var i = 0; i < 600; i++)
        {
            _engine.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>Frames per second of headless driving and bytes a driving frame allocates, measured directly (`--drive`).</summary>
    public static (double FramesPerSecond, double BytesPerFrame, float Speed) Measure(string scene, int frames = 60_000)
    {
        var bench = new DrivingFrameBenchmarks { Scene = scene };
        bench.Setup();
        var clock = Stopwatch.StartNew();
        // The clock is made before counting: it is an object of its own.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            bench.Frame();
        }

        clock.Stop();
        var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        var speed = bench._engine.Vehicles.DrivenCar!.Speed;
        bench.Cleanup();
        return (frames / clock.Elapsed.TotalSeconds, bytes, speed);
    }

    /// <summary>The same count of idle frames of the same level, for the ratio.</summary>
    public static double IdleFramesPerSecond(string scene, int frames = 60_000)
    {
        var engine = KerbsideGame.CreateEngine(new GameOptions());
        engine.Scenes.LoadNow(engine.Content.FindScene(scene)!);
        for (var i = 0; i < 120; i++)
        {
            engine.Step(HeadlessHost.FrameTime);
        }

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            engine.Step(HeadlessHost.FrameTime);
        }

        clock.Stop();
        engine.Dispose();
        return frames / clock.Elapsed.TotalSeconds;
    }
}
