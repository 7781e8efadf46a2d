using System.Buffers.Binary;

namespace Kerbside.Desktop.Audio;

/// <summary>
/// Makes the game's sounds from nothing but maths, once per run: short UI clicks, a coin chime,
/// a dull thump for hits, a soft thud for knocks that cost nothing, a gear clunk, a seat-belt click, an engine hum and calm music loops.
/// Samples are mono floats in -1..1 at <see cref="SampleRate"/>.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>The clip names the synthesiser knows; any other name gets a soft click.</summary>
    public static readonly string[] Names =
    [
        "click", "hit", "gear", "seat_belt", "coin", "fail", "complete", "star", "start", "barrier",
        "engine", "music_menu", "music_level", "music_night", "beep", "thud", "locked",
    ];

    public static float[] Make(string name)
    {
        if (Tune(name) is { } tune)
        {
            var samples = new float[tune.Length];
            Music(tune, samples);
            return samples;
        }

        return MakeShort(name);
    }

    /// <summary>
    /// The clip's samples, the same as <see cref="Make(string)"/> gives. A music loop is written
    /// into <paramref name="scratch"/> (at least <see cref="LongestLoop"/> samples) and the span
    /// returned is a slice of it: the loops run to a million samples each, and made this way they
    /// share one buffer instead of each leaving megabytes behind for the collector. The short clips
    /// come back in arrays of their own.
    /// </summary>
    public static ReadOnlySpan<float> Make(string name, Span<float> scratch)
    {
        if (Tune(name) is { } tune)
        {
            var samples = scratch[..tune.Length];
            samples.Clear();
            Music(tune, samples);
            return samples;
        }

        return MakeShort(name);
    }

    private static readonly MusicTune MenuTune = new(96f, [0, 7, 9, 5], Major: true, Brightness: 1f, Seed: 3);
    private static readonly MusicTune LevelTune = new(112f, [0, 5, 7, 9], Major: true, Brightness: 0.8f, Seed: 5);
    private static readonly MusicTune NightTune = new(84f, [9, 5, 0, 7], Major: true, Brightness: 0.55f, Seed: 7);

    /// <summary>The most samples a music loop has: the size of the buffer <see cref="Make(string, Span{float})"/> needs.</summary>
    public static int LongestLoop { get; } = Math.Max(MenuTune.Length, Math.Max(LevelTune.Length, NightTune.Length));

    private static MusicTune? Tune(string name) => name switch
    {
        "music_menu" => MenuTune,
        "music_level" => LevelTune,
        "music_night" => NightTune,
        _ => null,
    };

    private static float[] MakeShort(string name) => name switch
    {
        "click" => Click(),
        "beep" => Beep(),
        "hit" => Hit(),
        "thud" => Thud(),
        "locked" => Locked(),
        "gear" => Gear(),
        "seat_belt" => SeatBelt(),
        "coin" => Coin(),
        "fail" => Fail(),
        "complete" => Complete(),
        "star" => Star(),
        "start" => EngineStart(),
        "barrier" => Barrier(),
        "engine" => EngineHum(),
        _ => Click(),
    };

    /// <summary>The samples as a 16-bit mono WAV file, the form Raylib loads from memory.</summary>
    public static byte[] ToWav(ReadOnlySpan<float> samples)
    {
        var wav = new byte[WavBytes(samples.Length)];
        WriteWav(samples, wav);
        return wav;
    }

    /// <summary>The size of the WAV file of this many samples.</summary>
    public static int WavBytes(int samples) => WavHeader + (samples * 2);

    /// <summary>Writes the samples as a 16-bit mono WAV file into <paramref name="wav"/> (<see cref="WavBytes"/> long).</summary>
    public static void WriteWav(ReadOnlySpan<float> samples, Span<byte> wav)
    {
        var dataBytes = samples.Length * 2;
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(wav[8..]);
        "fmt "u8.CopyTo(wav[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(wav[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(wav[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav[34..], 16);
        "data"u8.CopyTo(wav[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(wav[40..], dataBytes);
        WritePcm16(samples, wav[WavHeader..]);
    }

    /// <summary>Writes the samples as 16-bit little-endian integers, the body of a WAV file.</summary>
    public static void WritePcm16(ReadOnlySpan<float> samples, Span<byte> pcm)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var s = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], s);
        }
    }

    private const int WavHeader = 44;

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float Sine(float hz, int i) => MathF.Sin(2f * MathF.PI * hz * i / SampleRate);

    private static float Decay(int i, float seconds) => MathF.Exp(-i / (seconds * SampleRate));

    /// <summary>A short ramp in and out, so no clip starts or stops with a pop.</summary>
    private static float[] Edges(float[] s, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        var fin = Math.Max(1, (int)(fadeIn * SampleRate));
        var fout = Math.Max(1, (int)(fadeOut * SampleRate));
        for (var i = 0; i < s.Length; i++)
        {
            var gain = 1f;
            if (i < fin)
            {
                gain = i / (float)fin;
            }

            if (i >= s.Length - fout)
            {
                gain = MathF.Min(gain, (s.Length - 1 - i) / (float)fout);
            }

            s[i] *= gain;
        }

        return s;
    }

    private static float[] Normalise(float[] s, float peak)
    {
        Normalise(s.AsSpan(), peak);
        return s;
    }

    private static void Normalise(Span<float> s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max > 0f)
        {
            var gain = peak / max;
            for (var i = 0; i < s.Length; i++)
            {
                s[i] *= gain;
            }
        }
    }

    private static float[] Click()
    {
        var s = Buffer(0.06f);
        var noise = new Noise(1);
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = ((0.6f * Sine(1800f, i)) + (0.3f * Sine(3100f, i)) + (0.25f * noise.Next())) * Decay(i, 0.008f);
        }

        return Normalise(Edges(s, 0.0005f, 0.005f), 0.45f);
    }

    /// <summary>The parking sensor's short, soft tone.</summary>
    private static float[] Beep()
    {
        var s = Buffer(0.07f);
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = (0.8f * Sine(2300f, i)) + (0.2f * Sine(4600f, i));
        }

        return Normalise(Edges(s, 0.004f, 0.02f), 0.3f);
    }

    private static float[] Hit()
    {
        var s = Buffer(0.35f);
        var noise = new Noise(2);
        var phase = 0f;
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var hz = 55f + (90f * MathF.Exp(-t * 25f));
            phase += 2f * MathF.PI * hz / SampleRate;
            low += (noise.Next() - low) * 0.05f;
            s[i] = ((0.9f * MathF.Sin(phase)) + (1.6f * low)) * Decay(i, 0.07f);
        }

        return Normalise(Edges(s, 0.001f, 0.02f), 0.8f);
    }

    /// <summary>
    /// A knock on a wall or a kerb, which costs nothing: soft, short and low, a muffled bump with
    /// none of the hit's crack and ring, so the ear tells the two apart.
    /// </summary>
    private static float[] Thud()
    {
        var s = Buffer(0.16f);
        var noise = new Noise(11);
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            low += (noise.Next() - low) * 0.012f;
            s[i] = ((0.8f * Sine(62f - (20f * t), i)) + (2.2f * low)) * Decay(i, 0.035f);
        }

        return Normalise(Edges(s, 0.004f, 0.03f), 0.4f);
    }

    /// <summary>A locked level tile: two dull, falling taps, "no".</summary>
    private static float[] Locked()
    {
        var s = Buffer(0.26f);
        var second = (int)(0.11f * SampleRate);
        for (var i = 0; i < s.Length; i++)
        {
            var first = ((0.7f * Sine(330f, i)) + (0.3f * Sine(660f, i))) * Decay(i, 0.03f);
            var next = i >= second ? ((0.7f * Sine(247f, i - second)) + (0.3f * Sine(494f, i - second))) * Decay(i - second, 0.04f) : 0f;
            s[i] = first + next;
        }

        return Normalise(Edges(s, 0.002f, 0.03f), 0.45f);
    }

    private static float[] Gear()
    {
        var s = Buffer(0.18f);
        var noise = new Noise(3);
        for (var i = 0; i < s.Length; i++)
        {
            var second = i - (int)(0.045f * SampleRate);
            var clack = second > 0 ? ((0.5f * Sine(420f, second)) + (0.4f * noise.Next())) * Decay(second, 0.018f) : 0f;
            s[i] = (((0.7f * Sine(180f, i)) + (0.5f * noise.Next())) * Decay(i, 0.02f)) + clack;
        }

        return Normalise(Edges(s), 0.6f);
    }

    private static float[] SeatBelt()
    {
        var s = Buffer(0.22f);
        var noise = new Noise(4);
        for (var i = 0; i < s.Length; i++)
        {
            var second = i - (int)(0.09f * SampleRate);
            var latch = second > 0 ? ((0.6f * Sine(2600f, second)) + (0.5f * Sine(1300f, second)) + (0.3f * noise.Next())) * Decay(second, 0.012f) : 0f;
            s[i] = (((0.5f * Sine(2200f, i)) + (0.3f * noise.Next())) * Decay(i, 0.008f) * 0.6f) + latch;
        }

        return Normalise(Edges(s), 0.55f);
    }

    private static float[] Coin()
    {
        var s = Buffer(0.7f);
        for (var i = 0; i < s.Length; i++)
        {
            var second = i - (int)(0.08f * SampleRate);
            var first = Bell(988f, i) * Decay(i, 0.12f);
            var next = second > 0 ? Bell(1319f, second) * Decay(second, 0.25f) : 0f;
            s[i] = (0.7f * first) + next;
        }

        return Normalise(Edges(s, 0.001f, 0.05f), 0.6f);
    }

    private static float Bell(float hz, int i) => Sine(hz, i) + (0.4f * Sine(hz * 2f, i)) + (0.15f * Sine(hz * 3.01f, i));

    private static float[] Fail()
    {
        float[] notes = [392f, 330f, 262f];
        var s = Buffer(1.0f);
        var step = (int)(0.25f * SampleRate);
        for (var n = 0; n < notes.Length; n++)
        {
            for (var i = 0; i < s.Length - (n * step); i++)
            {
                var hz = notes[n] * (n == notes.Length - 1 ? 1f - (0.04f * i / SampleRate) : 1f);
                s[(n * step) + i] += Soft(hz, i) * Decay(i, n == notes.Length - 1 ? 0.3f : 0.12f);
            }
        }

        return Normalise(Edges(s, 0.002f, 0.05f), 0.55f);
    }

    // A bright two-note sparkle, short enough that three in a row stay apart.
    private static float[] Star()
    {
        var s = Buffer(0.45f);
        var second = (int)(0.06f * SampleRate);
        for (var i = 0; i < s.Length; i++)
        {
            var first = Bell(1568f, i) * Decay(i, 0.08f);
            var next = i > second ? Bell(2093f, i - second) * Decay(i - second, 0.16f) : 0f;
            s[i] = (0.6f * first) + next;
        }

        return Normalise(Edges(s, 0.001f, 0.04f), 0.5f);
    }

    private static float[] Complete()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        var s = Buffer(1.1f);
        var step = (int)(0.11f * SampleRate);
        for (var n = 0; n < notes.Length; n++)
        {
            for (var i = 0; i < s.Length - (n * step); i++)
            {
                s[(n * step) + i] += Bell(notes[n], i) * Decay(i, n == notes.Length - 1 ? 0.35f : 0.15f);
            }
        }

        return Normalise(Edges(s, 0.002f, 0.05f), 0.6f);
    }

    private static float Soft(float hz, int i) => Sine(hz, i) + (0.3f * Sine(hz * 2f, i)) + (0.1f * Sine(hz * 3f, i));

    private static float[] EngineStart()
    {
        var s = Buffer(0.9f);
        var noise = new Noise(5);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var hz = t < 0.35f ? 18f + (10f * MathF.Sin(t * 60f)) : 30f + (40f * MathF.Min(1f, (t - 0.35f) * 4f));
            phase += 2f * MathF.PI * hz / SampleRate;
            s[i] = (Rumble(phase) + (0.15f * noise.Next())) * MathF.Min(1f, t * 8f);
        }

        return Normalise(Edges(s, 0.01f, 0.15f), 0.6f);
    }

    private static float Rumble(float phase) =>
        MathF.Sin(phase) + (0.6f * MathF.Sin(2f * phase)) + (0.35f * MathF.Sin(3f * phase)) + (0.2f * MathF.Sin(5f * phase));

    private static float[] Barrier()
    {
        var s = Buffer(0.8f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var hz = 110f + (30f * MathF.Sin(t * 3f));
            s[i] = ((0.6f * Sine(hz, i)) + (0.3f * Sine(hz * 2.02f, i))) * (0.6f + (0.4f * MathF.Sin(t * 50f)));
        }

        return Normalise(Edges(s, 0.05f, 0.1f), 0.35f);
    }

    /// <summary>One second of idle hum whose partials all repeat within it, so it loops without a seam.</summary>
    private static float[] EngineHum()
    {
        var s = new float[SampleRate];
        for (var i = 0; i < s.Length; i++)
        {
            // 40 Hz and whole multiples: every partial fits the second exactly.
            var t = i / (float)SampleRate;
            var wobble = 1f + (0.12f * MathF.Sin(2f * MathF.PI * 6f * t));
            s[i] = wobble * (Sine(40f, i) + (0.7f * Sine(80f, i)) + (0.4f * Sine(120f, i)) + (0.25f * Sine(200f, i)));
        }

        return Normalise(s, 0.5f);
    }

    /// <summary>
    /// A calm loop of two bars per chord over a four-chord progression: soft pad chords, a walking
    /// bass and a plucked melody from a seeded sequence. It lasts a whole number of bars and
    /// fades its tails into the start, so the loop has no seam.
    /// </summary>
    private static void Music(MusicTune tune, Span<float> s)
    {
        var (bpm, progression, major, brightness, seed) = tune;
        var beat = 60f / bpm;
        var bar = beat * 4f;
        const int barsPerChord = MusicTune.BarsPerChord;
        var length = s.Length;
        var random = new Noise(seed);
        int[] scale = major ? [0, 2, 4, 5, 7, 9, 11] : [0, 2, 3, 5, 7, 8, 10];
        const float root = 220f;

        for (var c = 0; c < progression.Length; c++)
        {
            var chordStart = (int)(c * barsPerChord * bar * SampleRate);
            var chordLength = (int)(barsPerChord * bar * SampleRate);
            var degree = progression[c];
            var chordRoot = root * MathF.Pow(2f, degree / 12f);
            var third = chordRoot * MathF.Pow(2f, (IsMinorDegree(degree) ? 3 : 4) / 12f);
            var fifth = chordRoot * MathF.Pow(2f, 7 / 12f);

            // Pad: three detuned voices, swelling in and out over the chord, wrapping at the loop end.
            for (var i = 0; i < chordLength; i++)
            {
                var env = MathF.Sin(MathF.PI * i / chordLength);
                var v = (Sine(chordRoot, i) + Sine(chordRoot * 1.003f, i) + (0.8f * Sine(third, i)) + (0.7f * Sine(fifth, i))) * 0.12f * env;
                s[(chordStart + i) % length] += v;
            }

            // Bass: root on each beat, plucked.
            var beats = barsPerChord * 4;
            for (var b = 0; b < beats; b++)
            {
                var start = chordStart + (int)(b * beat * SampleRate);
                var hz = (b % 4 == 2 ? fifth : chordRoot) / 2f;
                var n = (int)(beat * SampleRate);
                for (var i = 0; i < n; i++)
                {
                    s[(start + i) % length] += 0.22f * (Sine(hz, i) + (0.3f * Sine(hz * 2f, i))) * Decay(i, 0.25f) * MathF.Min(1f, i / 200f);
                }
            }

            // Melody: eighth notes from the scale, chosen from the chord's tones more often than not.
            for (var e = 0; e < beats * 2; e++)
            {
                if (random.Next01() < 0.35f)
                {
                    continue;
                }

                var pick = random.Next01();
                int semitone = pick < 0.6f
                    ? degree + (pick < 0.2f ? 0 : pick < 0.4f ? (IsMinorDegree(degree) ? 3 : 4) : 7)
                    : scale[(int)(random.Next01() * scale.Length) % scale.Length];
                var hz = root * 2f * MathF.Pow(2f, semitone / 12f);
                var start = chordStart + (int)(e * beat * 0.5f * SampleRate);
                var n = (int)(beat * 1.5f * SampleRate);
                for (var i = 0; i < n; i++)
                {
                    var tone = Sine(hz, i) + (0.35f * brightness * Sine(hz * 2f, i)) + (0.12f * brightness * Sine(hz * 3f, i));
                    s[(start + i) % length] += 0.16f * tone * Decay(i, 0.18f + (0.1f * (1f - brightness))) * MathF.Min(1f, i / 100f);
                }
            }
        }

        Normalise(s, 0.5f);
    }

    private static bool IsMinorDegree(int degree) => degree is 2 or 4 or 9;

    /// <summary>A music loop's tempo, chords and voice; it lasts two bars a chord.</summary>
    private sealed record MusicTune(float Bpm, int[] Progression, bool Major, float Brightness, int Seed)
    {
        public const int BarsPerChord = 2;

        public int Length { get; } = (int)(60f / Bpm * 4f * BarsPerChord * Progression.Length * SampleRate);
    }

    /// <summary>A small seeded noise source: the same sounds every run.</summary>
    private sealed class Noise
    {
        private uint _state;

        public Noise(int seed) => _state = (uint)(seed * 2654435761u) | 1u;

        public float Next() => (Next01() * 2f) - 1f;

        public float Next01()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
