namespace Kerbside.Engine.Timing;

/// <summary>The clock of one engine. Game time is frame time multiplied by the time scale.</summary>
public sealed class GameTime
{
    /// <summary>Physics advances in steps of this many seconds of game time.</summary>
    public const float FixedDeltaTime = 0.02f;

    // The unscaled length of the most recent frames, newest at _recentNext - 1, for the frame rate.
    private const int RecentFrames = 2048;
    private readonly float[] _recent = new float[RecentFrames];
    private int _recentNext;
    private int _recentCount;
    private float _nextReal;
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

    /// <summary>
    /// Frames per second over the last second of frame time: in the window real seconds, headless
    /// the simulated 60. 0 before the first frame.
    /// </summary>
    public double FramesPerSecond
    {
        get
        {
            var covered = 0.0;
            var frames = 0;
            // A hair under a second, so a run of frames that sums to one second in floats stops there.
            for (var i = 0; i < _recentCount && covered < 0.9999; i++)
            {
                covered += _recent[(_recentNext - 1 - i + RecentFrames) % RecentFrames];
                frames++;
            }

            return covered > 0.0 ? frames / covered : 0.0;
        }
    }

    /// <summary>
    /// The real length of the next frame, for the frame rate, when the host steps with a shorter
    /// one (the window counts a stall as a tenth of a second at most).
    /// </summary>
    public void SetRealFrameTime(float seconds) => _nextReal = seconds;

    internal void BeginFrame(float unscaledDeltaTime)
    {
        _recent[_recentNext] = _nextReal > 0f && float.IsFinite(_nextReal) ? _nextReal : unscaledDeltaTime;
        _nextReal = 0f;
        _recentNext = (_recentNext + 1) % RecentFrames;
        _recentCount = Math.Min(_recentCount + 1, RecentFrames);
        UnscaledDeltaTime = unscaledDeltaTime;
        DeltaTime = unscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
