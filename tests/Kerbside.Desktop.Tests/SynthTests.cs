/*
 * Checks the generated sound clips as plain sample arrays, with no sound device involved. Clips
 * turns Synth.Names into theory rows, so a newly named clip gets the loudness and seam checks
 * without a change here. The other tests hold Synth.Make to the same samples on every call,
 * whether it returns its own array or fills a buffer it is handed, and hold Synth.ToWav to the
 * header and sample values a player reads.
 */
using System.Buffers.Binary;
using Kerbside.Desktop.Audio;

namespace Kerbside.Desktop.Tests;

public sealed class SynthTests
{
    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var name in Synth.Names)
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_never_clips_and_starts_and_ends_without_a_pop(string name)
    {
        var samples = Synth.Make(name);
        // A fiftieth of a second is 20 ms of samples.
        Assert.True(samples.Length > Synth.SampleRate / 50, "too short to hear");
        var peak = 0f;
        var energy = 0.0;
        foreach (var s in samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }

        Assert.InRange(peak, 0.2f, 0.95f);
        // The root mean square is checked beside the peak because one loud sample in silence would
        // pass the peak check alone.
        Assert.True(Math.Sqrt(energy / samples.Length) > 0.01, "practically silent");

        // Kept by hand: a looping clip missing from this list is held to near-zero ends instead of
        // a smooth seam.
        var loops = name is "engine" or "music_menu" or "music_level" or "music_night";
        if (loops)
        {
            // A loop joins its end to its start: the step across the seam is no bigger than a normal step.
            var seam = MathF.Abs(samples[0] - samples[^1]);
            Assert.True(seam < 0.05f, $"the loop jumps by {seam} at its seam");
        }
        else
        {
            Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, "starts or ends on a click");
        }
    }

    [Fact]
    public void The_same_clip_is_the_same_every_run()
    {
        Assert.Equal(Synth.Make("music_menu"), Synth.Make("music_menu"));
        Assert.Equal(Synth.Make("hit"), Synth.Make("hit"));
    }

    [Theory]
    [InlineData("music_menu")]
    [InlineData("music_level")]
    [InlineData("music_night")]
    public void A_music_loop_is_made_into_the_callers_buffer_as_it_is_made_alone(string name)
    {
        var alone = Synth.Make(name);

        // A buffer left dirty by an earlier clip, as the sound device's one buffer is.
        var scratch = new float[Synth.LongestLoop];
        // With 0.25 in every slot, a sample that is added to the buffer instead of overwriting it,
        // or skipped, shows up in the comparison below.
        scratch.AsSpan().Fill(0.25f);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var made = Synth.Make(name, scratch);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(made.SequenceEqual(alone), "the loop differs from the one made alone");
        Assert.True(allocated < 16 * 1024, $"making the loop allocated {allocated} bytes ({alone.Length * sizeof(float)} would be a new array)");
    }

    [Fact]
    public void Wav_files_carry_the_samples_as_16_bit_mono()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1.5f };
        var wav = Synth.ToWav(samples);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(Synth.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        short At(int i) => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (i * 2)));
        // At a scale of 32767, 0.5 becomes 16383.5 and rounds to 16384, while -1.5 is held at
        // -32767 instead of wrapping round to a positive value.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767 }, Enumerable.Range(0, 5).Select(At).ToArray());
    }
}
