using BenchmarkDotNet.Attributes;
using Kerbside.Engine.Core;
using Kerbside.Game;

namespace Kerbside.Bench;

/// <summary>
/// The cost of one headless frame of each real scene, and what it allocates: a steady frame
/// should allocate nothing, so the garbage collector never interrupts play.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private EngineContext _engine = null!;

    [Params("MainMenu", "Parking_Day")]
    public string Scene { get; set; } = "MainMenu";

    [GlobalSetup]
    public void Setup()
    {
        _engine = KerbsideGame.CreateEngine(new GameOptions());
        _engine.Scenes.LoadNow(_engine.Content.FindScene(Scene)!);

        // Let start steps, first sounds and layouts settle before measuring.
        for (var i = 0; i < 120; i++)
        {
            _engine.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>Bytes one steady frame allocates, measured directly (used by `--alloc`).</summary>
    public static long BytesPerFrame(string scene, int frames = 600)
    {
        var bench = new EngineFrameBenchmarks { Scene = scene };
        bench.Setup();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            bench.Frame();
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        bench.Cleanup();
        return bytes;
    }
}
