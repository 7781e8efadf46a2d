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

    /// <summary>Console lines run once the scene is up ("click Garage" for the garage).</summary>
    public string SetupLines { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _engine = KerbsideGame.CreateEngine(new GameOptions());
        _engine.Scenes.LoadNow(_engine.Content.FindScene(Scene)!);
        if (SetupLines.Length > 0)
        {
            _engine.Step(1f / 60f);
            var (lines, errors) = Kerbside.Engine.Scripting.Script.Parse(SetupLines, _engine.Commands);
            var runner = new Kerbside.Engine.Scripting.ScriptRunner(_engine, errors.Count == 0 ? lines : throw new InvalidOperationException(errors[0].ToString()), Console.Error);
            runner.RunUntilWait();
            if (runner.HadError || runner.Failed > 0)
            {
                throw new InvalidOperationException("could not run: " + SetupLines);
            }
        }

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
    public static double BytesPerFrame(string scene, string setup = "", int frames = 600)
    {
        var bench = new EngineFrameBenchmarks { Scene = scene, SetupLines = setup };
        bench.Setup();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            bench.Frame();
        }

        // Divided as a fraction: a few bytes over the whole run must not read as 0 a frame.
        var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        bench.Cleanup();
        return bytes;
    }
}
