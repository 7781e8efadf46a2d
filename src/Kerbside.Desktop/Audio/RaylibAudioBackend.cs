/*
 * Plays the game's synthesised clips through Raylib, with one voice per audio source. TryOpen
 * opens the device and builds every clip up front, as a Raylib sound for effects or as WAV bytes
 * in native memory for loops. Play then finds or creates the source's voice, and Update, needed
 * every frame, feeds the streams, passes on volume, pitch and pause changes, and frees the voices
 * of dead sources. Voices depend on the clip data they were made from, so Dispose releases them
 * first and closes the device last.
 */
using System.Runtime.InteropServices;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Diagnostics;
using Raylib_cs;

namespace Kerbside.Desktop.Audio;

/// <summary>
/// The sound device. Every clip is synthesised once when the device opens; each source gets its
/// own voice on first play (an alias of the clip, or a stream for loops such as music and the
/// engine hum), so sources keep their own volumes. Follows volumes and the global pause each frame.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// The loaded effects, by clip name. Voices are aliases that share these samples, so an entry
    /// must outlive its aliases.
    /// </summary>
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// WAV images of the loops, in native memory owned by this class. Streams read from them while
    /// playing, so they are freed only in Dispose, after the streams are unloaded.
    /// </summary>
    private readonly Dictionary<string, (nint Data, int Length)> _loopData = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    /// <summary>
    /// Voices that have been played, for Update to walk by index. Stopped ones stay listed until
    /// their source dies.
    /// </summary>
    private readonly List<Voice> _active = new();
    /// <summary>
    /// The pause state as Update last saw it, used to notice a change and to hold back voices
    /// started during a pause.
    /// </summary>
    private bool _paused;

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the device, or says once in the log that the game runs silent and returns null.</summary>
    public static RaylibAudioBackend? TryOpen(Log log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Engine("no sound device could be opened: the game runs silent");
            return null;
        }

        var backend = new RaylibAudioBackend();

        // Every clip is made in one native buffer and written straight into native memory as
        // 16-bit samples: no array of megabytes is left on the managed heap per music loop.
        var scratch = NativeMemory.Alloc((nuint)Synth.LongestLoop, sizeof(float));
        try
        {
            foreach (var name in Synth.Names)
            {
                // The buffer is reused by the next clip, so both branches copy the samples out
                // before the loop moves on.
                var samples = Synth.Make(name, new Span<float>(scratch, Synth.LongestLoop));
                if (IsLoop(name))
                {
                    // A stream reads its samples while it plays, so they live in memory Raylib can keep.
                    var length = Synth.WavBytes(samples.Length);
                    var data = (nint)NativeMemory.Alloc((nuint)length);
                    Synth.WriteWav(samples, new Span<byte>((void*)data, length));
                    backend._loopData[name] = (data, length);
                }
                else
                {
                    // Raylib converts the samples to the device's format in a buffer of its own.
                    var pcm = NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
                    Synth.WritePcm16(samples, new Span<byte>(pcm, samples.Length * sizeof(short)));
                    // With a single channel, the number of samples is also the number of frames
                    // Raylib expects.
                    var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
                    backend._sounds[name] = Raylib.LoadSoundFromWave(wave);
                    NativeMemory.Free(pcm);
                }
            }
        }
        finally
        {
            NativeMemory.Free(scratch);
        }

        return backend;
    }

    /// <summary>
    /// Decides at load time which store a clip goes to, and so whether it streams. A looping clip
    /// missing from this list would be loaded as an effect, play once and stop.
    /// </summary>
    private static bool IsLoop(string clip) => clip is "engine" or "music_menu" or "music_level" or "music_night";

    public void Play(AudioSource source)
    {
        var voice = VoiceFor(source);
        if (voice is null)
        {
            return;
        }

        // Resetting to -1 makes Apply send volume and pitch again even when the source's values
        // have not changed since its last play.
        voice.Volume = -1f;
        voice.Pitch = -1f;
        Apply(voice, source);
        if (voice.IsStream)
        {
            // Stopping first rewinds the stream, so playing a loop again starts it from the
            // beginning.
            Raylib.StopMusicStream(voice.Music);
            Raylib.PlayMusicStream(voice.Music);
        }
        else
        {
            Raylib.PlaySound(voice.Sound);
        }

        // A voice started during a pause is held at once. Update sends pauses only when the state
        // changes, so it would not catch this one.
        if (_paused)
        {
            Pause(voice, true);
        }

        if (!voice.Listed)
        {
            voice.Listed = true;
            _active.Add(voice);
        }
    }

    /// <summary>
    /// Silences the voice but keeps it, so the next Play reuses it. A source that has never had a
    /// voice is ignored.
    /// </summary>
    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            return;
        }

        if (voice.IsStream)
        {
            Raylib.StopMusicStream(voice.Music);
        }
        else
        {
            Raylib.StopSound(voice.Sound);
        }
    }

    public void Update(AudioSystem audio)
    {
        var pauseChanged = audio.Paused != _paused;
        _paused = audio.Paused;
        // Walks backwards because dead voices are removed on the way. Removing index 1 of 3 moves
        // the last voice into slot 1, and that voice has already been handled.
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var voice = _active[i];
            if (!voice.Source.IsAlive)
            {
                // The scene is gone: its voices go quiet and are freed.
                Release(voice);
                _voices.Remove(voice.Source);
                _active.RemoveAt(i);
                continue;
            }

            if (pauseChanged)
            {
                Pause(voice, _paused);
            }

            Apply(voice, voice.Source);
            if (voice.IsStream)
            {
                // Raylib refills a stream's buffers only in this call; if frames stop making it,
                // the music runs dry.
                Raylib.UpdateMusicStream(voice.Music);
            }
        }
    }

    /// <summary>
    /// Returns the source's voice, creating it on first use, or null when the source has no clip.
    /// The null is not stored, so a source given a clip later can still get a voice.
    /// </summary>
    private Voice? VoiceFor(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var known))
        {
            return known;
        }

        var clip = source.Clip?.Name;
        if (clip is null)
        {
            return null;
        }

        Voice voice;
        if (_loopData.TryGetValue(clip, out var data))
        {
            // Raylib picks its decoder by this file extension, passed as a zero-terminated C
            // string.
            fixed (byte* type = ".wav\0"u8)
            {
                var music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data.Data, data.Length);
                music.Looping = true;
                voice = new Voice(source, music);
            }
        }
        else
        {
            if (!_sounds.TryGetValue(clip, out var sound))
            {
                // An unknown clip name plays the click instead, which relies on Synth.Names
                // containing "click".
                sound = _sounds["click"];
            }

            voice = new Voice(source, Raylib.LoadSoundAlias(sound));
        }

        _voices[source] = voice;
        return voice;
    }

    private static void Apply(Voice voice, AudioSource source)
    {
        // Remembers the last value sent, so an unchanged volume or pitch costs no Raylib call in a
        // frame.
        var volume = source.Loudness;
        if (volume != voice.Volume)
        {
            voice.Volume = volume;
            if (voice.IsStream)
            {
                Raylib.SetMusicVolume(voice.Music, volume);
            }
            else
            {
                Raylib.SetSoundVolume(voice.Sound, volume);
            }
        }

        var pitch = source.Pitch;
        if (pitch != voice.Pitch)
        {
            voice.Pitch = pitch;
            if (voice.IsStream)
            {
                Raylib.SetMusicPitch(voice.Music, pitch);
            }
            else
            {
                Raylib.SetSoundPitch(voice.Sound, pitch);
            }
        }
    }

    private static void Pause(Voice voice, bool pause)
    {
        if (voice.IsStream)
        {
            if (pause)
            {
                Raylib.PauseMusicStream(voice.Music);
            }
            else
            {
                Raylib.ResumeMusicStream(voice.Music);
            }
        }
        else if (pause)
        {
            Raylib.PauseSound(voice.Sound);
        }
        else
        {
            Raylib.ResumeSound(voice.Sound);
        }
    }

    /// <summary>
    /// Frees only what belongs to this voice. Unloading an alias leaves the shared samples in place
    /// for other voices, and a loop's bytes stay in _loopData.
    /// </summary>
    private static void Release(Voice voice)
    {
        if (voice.IsStream)
        {
            Raylib.StopMusicStream(voice.Music);
            Raylib.UnloadMusicStream(voice.Music);
        }
        else
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSoundAlias(voice.Sound);
        }
    }

    /// <summary>
    /// The order matters: streams and aliases still point into the loop memory and the sounds, so
    /// every voice goes before the data, and the device closes after everything loaded on it.
    /// </summary>
    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            Release(voice);
        }

        _voices.Clear();
        _active.Clear();
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        foreach (var (data, _) in _loopData.Values)
        {
            NativeMemory.Free((void*)data);
        }

        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Holds either a stream or a sound alias. IsStream tells which one is set; the other stays at
    /// its default and must not be passed to Raylib.
    /// </summary>
    private sealed class Voice
    {
        public Voice(AudioSource source, Music music)
        {
            Source = source;
            Music = music;
            IsStream = true;
        }

        public Voice(AudioSource source, Sound sound)
        {
            Source = source;
            Sound = sound;
        }

        public AudioSource Source { get; }

        public Music Music { get; }

        public Sound Sound { get; }

        public bool IsStream { get; }

        /// <summary>
        /// The volume last sent to Raylib, with -1 meaning that Apply should send it afresh.
        /// </summary>
        public float Volume { get; set; } = -1f;

        public float Pitch { get; set; } = -1f;

        public bool Listed { get; set; }
    }
}
