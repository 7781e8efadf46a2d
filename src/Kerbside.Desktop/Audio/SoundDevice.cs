using Kerbside.Engine.Diagnostics;
using Raylib_cs;

namespace Kerbside.Desktop.Audio;

/// <summary>The sound card as the game's sounds use it: voices of effects it holds, and of streamed loops.</summary>
internal interface ISoundDevice : IDisposable
{
    /// <summary>Takes an effect's 16-bit samples in (they are copied); voices of it can play from then on.</summary>
    void AddEffect(MadeClip effect);

    /// <summary>A voice of its own for an effect (a soft click for a name it does not hold); null while it holds none.</summary>
    ISoundVoice? EffectVoice(string clip);

    /// <summary>A voice streaming a loop's WAV file, which must stay in memory while the voice lives.</summary>
    ISoundVoice LoopVoice(MadeClip loop);
}

/// <summary>One sound of the device, with its own volume, pitch and pause.</summary>
internal interface ISoundVoice
{
    /// <summary>Plays from the beginning.</summary>
    void Start();

    void Stop();

    void Pause(bool paused);

    void SetVolume(float volume);

    void SetPitch(float pitch);

    /// <summary>Once a frame while the voice lives: a stream tops up the device's buffer.</summary>
    void Feed();

    /// <summary>Stops and frees the voice.</summary>
    void Release();
}

/// <summary>Raylib's audio device.</summary>
internal sealed unsafe class RaylibSoundDevice : ISoundDevice
{
    private readonly Dictionary<string, Sound> _effects = new(StringComparer.Ordinal);

    private RaylibSoundDevice()
    {
    }

    /// <summary>Opens the device, or says once in the log that the game runs silent and returns null.</summary>
    public static RaylibSoundDevice? TryOpen(Log log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Engine("no sound device could be opened: the game runs silent");
            return null;
        }

        return new RaylibSoundDevice();
    }

    public void AddEffect(MadeClip effect)
    {
        // Raylib converts the samples to the device's format in a buffer of its own.
        var wave = new Wave
        {
            SampleCount = (uint)(effect.Bytes / sizeof(short)),
            SampleRate = Synth.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = (void*)effect.Data,
        };
        _effects[effect.Name] = Raylib.LoadSoundFromWave(wave);
    }

    public ISoundVoice? EffectVoice(string clip)
    {
        if (!_effects.TryGetValue(clip, out var sound) && !_effects.TryGetValue("click", out sound))
        {
            return null;
        }

        return new AliasVoice(Raylib.LoadSoundAlias(sound));
    }

    public ISoundVoice LoopVoice(MadeClip loop)
    {
        fixed (byte* type = ".wav\0"u8)
        {
            var music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)loop.Data, loop.Bytes);
            music.Looping = true;
            return new StreamVoice(music);
        }
    }

    public void Dispose()
    {
        foreach (var sound in _effects.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _effects.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class AliasVoice(Sound sound) : ISoundVoice
    {
        public void Start() => Raylib.PlaySound(sound);

        public void Stop() => Raylib.StopSound(sound);

        public void Pause(bool paused)
        {
            if (paused)
            {
                Raylib.PauseSound(sound);
            }
            else
            {
                Raylib.ResumeSound(sound);
            }
        }

        public void SetVolume(float volume) => Raylib.SetSoundVolume(sound, volume);

        public void SetPitch(float pitch) => Raylib.SetSoundPitch(sound, pitch);

        public void Feed()
        {
        }

        public void Release()
        {
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
        }
    }

    private sealed class StreamVoice(Music music) : ISoundVoice
    {
        public void Start()
        {
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
        }

        public void Stop() => Raylib.StopMusicStream(music);

        public void Pause(bool paused)
        {
            if (paused)
            {
                Raylib.PauseMusicStream(music);
            }
            else
            {
                Raylib.ResumeMusicStream(music);
            }
        }

        public void SetVolume(float volume) => Raylib.SetMusicVolume(music, volume);

        public void SetPitch(float pitch) => Raylib.SetMusicPitch(music, pitch);

        public void Feed() => Raylib.UpdateMusicStream(music);

        public void Release()
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
    }
}
