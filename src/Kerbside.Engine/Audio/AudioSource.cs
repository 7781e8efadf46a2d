using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Audio;

/// <summary>A sound in the scene: a clip, a volume 0..1, played on demand or when the scene starts.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnStart;

    // Unset until code sets a volume, so a volume applied before the source is first shown
    // (a scene's volume settings run in scene order) is not undone by the scene's own value.
    private float? _volume;

    /// <summary>0 silent to 1 full; values outside are clamped, as a mixer would. Until set, the scene's value.</summary>
    public float Volume
    {
        get => _volume ?? Math.Clamp(InitialVolume, 0f, 1f);
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The volume a scene file gives the source before anything changes it.</summary>
    public float InitialVolume = 1f;

    private float _gain = 1f;
    private float _pitch = 1f;

    /// <summary>
    /// How loud this sound is on top of <see cref="Volume"/>, 0..1: the volume stays the player's
    /// setting while a car's hum swells with the throttle or a thud follows the knock.
    /// </summary>
    public float Gain
    {
        get => _gain;
        set => _gain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, 1 as recorded; an engine hum rises with the revs. Kept within 0.25..4.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.25f, 4f);
    }

    /// <summary>What the device plays at: the volume times the gain.</summary>
    public float Loudness => Volume * _gain;

    public bool IsPlaying { get; internal set; }

    public void Play() => Engine.Audio.Play(this);

    public void Stop() => Engine.Audio.Stop(this);

    protected override void OnCreated()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected override void OnHidden()
    {
        if (IsPlaying)
        {
            Stop();
        }
    }
}

/// <summary>What the window's sound device does with the engine's sources.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Once a frame: follow volumes and the global pause, and report sources that finished.</summary>
    void Update(AudioSystem audio);
}

/// <summary>A sound that was started, for scripts and tests to read back.</summary>
public readonly record struct PlayedSound(string SourcePath, string Clip, double Time);

/// <summary>
/// The engine's audio: sources play through a device when the window has one, and silently
/// otherwise; either way the record of what played is kept. The global pause stops everything
/// without touching any volume.
/// </summary>
public sealed class AudioSystem
{
    private readonly Core.EngineContext _engine;
    private readonly List<PlayedSound> _played = new();
    private readonly List<AudioSource> _playing = new();

    internal AudioSystem(Core.EngineContext engine) => _engine = engine;

    private IAudioBackend? _backend;

    /// <summary>
    /// The device, or null to run silent (headless, or no sound card). A device that comes while
    /// a scene already plays (the window opens as the first scene loads) starts the loops that
    /// are playing, so the menu's music is heard.
    /// </summary>
    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            if (ReferenceEquals(value, _backend))
            {
                return;
            }

            _backend = value;
            if (value is not null)
            {
                foreach (var source in _playing)
                {
                    value.Play(source);
                }
            }
        }
    }

    /// <summary>Pauses every sound of the game; volumes stay as they are.</summary>
    public bool Paused { get; set; }

    public IReadOnlyList<PlayedSound> Played => _played;

    public IReadOnlyList<AudioSource> Playing => _playing;

    internal void Play(AudioSource source)
    {
        if (!source.IsAlive)
        {
            return;
        }

        _played.Add(new PlayedSound(source.GameObject.Path, source.Clip?.Name ?? "(no clip)", _engine.Time.Time));
        if (_played.Count > 10_000)
        {
            _played.RemoveRange(0, 1_000);
        }

        source.IsPlaying = source.Loop;
        if (source.Loop && !_playing.Contains(source))
        {
            _playing.Add(source);
        }

        Backend?.Play(source);
    }

    internal void Stop(AudioSource source)
    {
        source.IsPlaying = false;
        _playing.Remove(source);
        Backend?.Stop(source);
    }

    internal void EndFrame() => Backend?.Update(this);

    internal void ForgetScene(Scene scene)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            if (_playing[i].GameObject.Scene == scene)
            {
                Backend?.Stop(_playing[i]);
                _playing[i].IsPlaying = false;
                _playing.RemoveAt(i);
            }
        }
    }
}
