using System.Runtime.InteropServices;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Diagnostics;

namespace Kerbside.Desktop.Audio;

/// <summary>
/// The game's sounds on a sound device. The clips are made on a worker thread as the game starts
/// (<see cref="SoundMaker"/>) and taken at frame boundaries: a loop asked to play before it is
/// made (the menu's music, as the menu first shows) starts the frame it is ready, at the volume
/// and pause of that frame. Each source gets its own voice on first play (an alias of an effect,
/// or a stream for loops such as music and the engine hum), so sources keep their own volumes.
/// Follows volumes and the global pause each frame.
/// </summary>
internal sealed unsafe class DeviceAudioBackend : IAudioBackend, IDisposable
{
    private readonly ISoundDevice _device;
    private readonly SoundMaker _maker;
    private readonly Log _log;
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Voice> _active = new();
    private bool _effectsIn;
    private bool _paused;

    public DeviceAudioBackend(ISoundDevice device, SoundMaker maker, Log log)
    {
        _device = device;
        _maker = maker;
        _log = log;
    }

    /// <summary>
    /// Opens the sound device and starts making the sounds behind it, or says once in the log that
    /// the game runs silent and returns null.
    /// </summary>
    public static DeviceAudioBackend? TryOpen(Log log) =>
        RaylibSoundDevice.TryOpen(log) is { } device ? new DeviceAudioBackend(device, SoundMaker.Synthesising(), log) : null;

    public void Play(AudioSource source)
    {
        var voice = VoiceFor(source);
        if (voice is null)
        {
            return;
        }

        voice.Volume = -1f;
        voice.Pitch = -1f;
        Apply(voice, source);
        voice.Sound.Start();

        // The engine's pause, not last frame's: a loop that starts as the player switches sound off stays quiet.
        if (source.Engine.Audio.Paused)
        {
            voice.Sound.Pause(true);
        }

        if (!voice.Listed)
        {
            voice.Listed = true;
            _active.Add(voice);
        }
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Sound.Stop();
        }
    }

    public void Update(AudioSystem audio)
    {
        var pauseChanged = audio.Paused != _paused;
        _paused = audio.Paused;
        if (!_effectsIn && _maker.EffectsMade.IsCompleted)
        {
            TakeEffects(wait: false);
        }

        if (_maker.HandOver(_log) > 0)
        {
            StartArrivedLoops(audio);
        }

        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var voice = _active[i];
            if (!voice.Source.IsAlive)
            {
                // The scene is gone: its voices go quiet and are freed.
                voice.Sound.Release();
                _voices.Remove(voice.Source);
                _active.RemoveAt(i);
                continue;
            }

            if (pauseChanged)
            {
                voice.Sound.Pause(_paused);
            }

            Apply(voice, voice.Source);
            voice.Sound.Feed();
        }
    }

    // Loops that were asked to play while they were being made, and still play: each starts once.
    // A source stopped meanwhile, or gone with its scene, is no longer among the playing.
    private void StartArrivedLoops(AudioSystem audio)
    {
        var playing = audio.Playing;
        for (var i = 0; i < playing.Count; i++)
        {
            var source = playing[i];
            if (source.IsAlive && !_voices.ContainsKey(source))
            {
                Play(source);
            }
        }
    }

    private void TakeEffects(bool wait)
    {
        if (_maker.TakeEffects(_log, wait) is not { } effects)
        {
            return;
        }

        _effectsIn = true;
        foreach (var effect in effects)
        {
            _device.AddEffect(effect);
            NativeMemory.Free((void*)effect.Data);
        }
    }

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

        ISoundVoice? sound;
        if (SoundMaker.IsLoop(clip))
        {
            if (!_maker.TryGetLoop(clip, out var loop))
            {
                // Still being made: made next, and started when it arrives if it still plays then.
                _maker.Want(clip);
                return null;
            }

            sound = _device.LoopVoice(loop);
        }
        else
        {
            // An effect is wanted now or never: wait for the few milliseconds of them if need be.
            if (!_effectsIn)
            {
                TakeEffects(wait: true);
            }

            sound = _device.EffectVoice(clip);
        }

        if (sound is null)
        {
            return null;
        }

        var voice = new Voice(source, sound);
        _voices[source] = voice;
        return voice;
    }

    private static void Apply(Voice voice, AudioSource source)
    {
        var volume = source.Loudness;
        if (volume != voice.Volume)
        {
            voice.Volume = volume;
            voice.Sound.SetVolume(volume);
        }

        var pitch = source.Pitch;
        if (pitch != voice.Pitch)
        {
            voice.Pitch = pitch;
            voice.Sound.SetPitch(pitch);
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            voice.Sound.Release();
        }

        _voices.Clear();
        _active.Clear();

        // The streams are gone, so the loops' memory can go; then the device.
        _maker.Dispose();
        _device.Dispose();
    }

    private sealed class Voice(AudioSource source, ISoundVoice sound)
    {
        public AudioSource Source { get; } = source;

        public ISoundVoice Sound { get; } = sound;

        public float Volume { get; set; } = -1f;

        public float Pitch { get; set; } = -1f;

        public bool Listed { get; set; }
    }
}
