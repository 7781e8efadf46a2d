/*
 * Checks two matters of order in the engine's audio: a volume set before its source is first
 * shown, and a sound device attached after the scene has started. Both build a small world from a
 * Fixture, start it, change something and run a frame before looking at the result.
 * RecordingBackend takes the place of a sound device and notes which sources it was told to play.
 */
using Kerbside.Engine.Assets;
using Kerbside.Engine.Audio;

namespace Kerbside.Engine.Tests;

public sealed class AudioTests
{
    // A scene's volume settings may run before a source further down the scene is first shown.
    [Theory]
    [InlineData(null, 0.7f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(0f, 0f)]
    public void A_volume_set_before_the_source_is_first_shown_is_kept_and_otherwise_the_scene_value_holds(float? setEarly, float heard)
    {
        using var world = new Fixture();
        var source = world.Add<AudioSource>(world.Add("Music", active: false));
        source.InitialVolume = 0.7f;
        world.Start();
        // Null means the volume is never set, which is different from setting it to 0: silence
        // chosen early must not be replaced by the scene's 0.7.
        if (setEarly is { } early)
        {
            source.Volume = early;
        }

        source.GameObject.SetActive(true);
        world.Frames(1);

        Assert.Equal(heard, source.Volume);
    }

    /// <summary>
    /// Only Play is recorded; Stop and Update do nothing, so the list holds starts in their order.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<string> Started { get; } = [];

        public void Play(AudioSource source) => Started.Add(source.GameObject.Name);

        public void Stop(AudioSource source)
        {
        }

        public void Update(AudioSystem audio)
        {
        }
    }

    // The window opens while the first scene loads, so its sound device comes after the menu's music started.
    [Fact]
    public void A_device_that_comes_after_the_scene_started_plays_the_loops_already_playing_once()
    {
        using var world = new Fixture();
        var music = world.Add<AudioSource>(world.Add("Music"));
        music.Clip = new AudioClip("music_menu", loop: true);
        music.Loop = true;
        music.PlayOnStart = true;
        // A one-shot that began before there was a device is over and must not be heard late.
        var click = world.Add<AudioSource>(world.Add("Click"));
        click.Clip = new AudioClip("click", loop: false);
        click.PlayOnStart = true;
        var stopped = world.Add<AudioSource>(world.Add("Stopped"));
        stopped.Clip = new AudioClip("engine", loop: true);
        stopped.Loop = true;
        stopped.PlayOnStart = true;
        world.Start();
        world.Frames(1);
        // Stopped before the device arrives, so this loop must stay silent although it is set to
        // play on start.
        stopped.Stop();

        var device = new RecordingBackend();
        world.Engine.Audio.Backend = device;
        // Attaching the same device again must not start the music a second time.
        world.Engine.Audio.Backend = device;
        world.Frames(1);

        Assert.Equal(["Music"], device.Started);
    }
}

