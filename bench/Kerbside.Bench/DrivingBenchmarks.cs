using BenchmarkDotNet.Attributes;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Timing;
using Kerbside.Game;

namespace Kerbside.Bench;

/// <summary>
/// A headless frame of the driving lot with the car going round, against the physics library
/// stepping the same bodies alone for a frame's worth of steps (the baseline).
/// </summary>
[MemoryDiagnoser]
public class DrivingBenchmarks
{
    private EngineContext _engine = null!;
    private BareWorld _bare = null!;
    private Rigidbody _car = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = KerbsideGame.CreateEngine(new GameOptions());
        _car = DrivingCost.BuildLot(_engine);
        for (var i = 0; i < 3000; i++)
        {
            EngineFrame();
        }

        _bare = _engine.Physics.CopyBare();
    }

    [Benchmark]
    public void EngineFrame()
    {
        _engine.Input.SetHeld("throttle", true);
        _engine.Input.SetHeld("left", true);
        _engine.Step(DrivingCost.Frame);
    }

    /// <summary>Five steps every six frames, as 0.02 s steps fall in 1/60 s frames.</summary>
    [Benchmark(Baseline = true)]
    public void BareLibraryFrame()
    {
        if (++_frame % 6 != 0)
        {
            _bare.Step(GameTime.FixedDeltaTime);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
