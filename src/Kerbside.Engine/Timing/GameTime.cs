namespace Kerbside.Engine.Timing;

/// <summary>The clock of one engine. Game time is frame time multiplied by the time scale.</summary>
public sealed class GameTime
{
    /// <summary>Physics advances in steps of this many seconds of game time.</summary>
    public const float FixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Seconds of game time the current frame covers (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real frame time the current frame covers, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the engine started; it stands still at time scale 0.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Multiplies frame time; 0 stops routines, scheduled calls and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale is 0 or more");
            }

            _timeScale = value;
        }
    }

    internal void BeginFrame(float unscaledDeltaTime)
    {
        UnscaledDeltaTime = unscaledDeltaTime;
        DeltaTime = unscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
