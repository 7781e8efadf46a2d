/*
 * Tests how DeviceAudioBackend plays clips that SoundMaker is still making on its worker thread,
 * with a fake device that records voices instead of playing them. Recipes stands in for the making
 * of clips: effects pass straight through, while each loop waits at a gate until the test opens
 * it. A test sets up a scene, hands the backend to the engine and steps frames; Arrive then lets
 * loops finish, and the next frame is the first at which the backend can start them. Frames run
 * only on the test's thread, so nothing changes on the device between them.
 */
using Kerbside.Desktop.Audio;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Store;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// The sounds are made on a worker while the game starts: loops asked to play before they are
/// made start once, when they are, as the game stands at that frame.
/// </summary>
public sealed class SoundDeviceTests : IDisposable
{
    /// <summary>
    /// The longest a test waits for the worker, so that a hang becomes a failure.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly Recipes _recipes = new();
    private readonly FakeDevice _device = new();
    private readonly EngineContext _engine = new(new EngineOptions { Log = new Log(), Prefs = PreferenceStore.InMemory() });
    private readonly SoundMaker _maker;
    private readonly DeviceAudioBackend _backend;

    public SoundDeviceTests()
    {
        // The worker begins on the loops without being asked; some tests rely on it reaching the
        // menu's music by itself.
        _maker = new SoundMaker(_recipes.Make);
        _backend = new DeviceAudioBackend(_device, _maker, _engine.Log);
    }

    public void Dispose()
    {
        // The gates open first, so a worker held at one can go on and end; the events it waits on
        // are disposed last.
        _recipes.OpenAll();
        _engine.Audio.Backend = null;
        _backend.Dispose();
        _engine.Dispose();
        _recipes.Dispose();
    }

    // The menu's sound switch pauses every sound; the volume is the player's music setting.
    [Theory]
    [InlineData(0.4f, false, false)]
    [InlineData(0.4f, true, true)]
    [InlineData(1f, true, false)]
    public void A_loop_asked_for_before_it_is_made_starts_once_when_it_is_at_that_frames_volume_and_pause(float volume, bool switchedOff, bool offWhenReady)
    {
        var music = Loop(Scene("MainMenu"), "Menu_Music", "music_menu");
        _engine.Scenes.Activate(music.GameObject.Scene);
        _engine.Audio.Backend = _backend;
        Frames(3);
        Assert.Empty(_device.VoicesOf("music_menu"));

        music.Volume = volume;
        _engine.Audio.Paused = switchedOff;
        Frames(2);
        // Set before the clip arrives and with no frame in between, so the frame that starts the
        // loop sees only this last value.
        _engine.Audio.Paused = offWhenReady;
        Arrive("music_menu");
        Frames(1);

        var voice = Assert.Single(_device.VoicesOf("music_menu"));
        Assert.Equal(1, voice.Starts);
        Assert.Equal(volume, voice.Volume);
        Assert.Equal(offWhenReady, voice.Paused);

        // Later frames follow the switch and start nothing again.
        _engine.Audio.Paused = !offWhenReady;
        Frames(3);
        Assert.Equal(1, Assert.Single(_device.VoicesOf("music_menu")).Starts);
        Assert.Equal(!offWhenReady, voice.Paused);
    }

    [Fact]
    public void A_scene_change_before_the_loops_are_made_plays_the_new_scenes_loops_once_and_none_of_the_old()
    {
        var menu = Scene("MainMenu");
        Loop(menu, "Menu_Music", "music_menu");
        _engine.Scenes.Activate(menu);
        _engine.Audio.Backend = _backend;
        Frames(2);

        // The player is quick: a level, with its music, the engine's hum and a loop it stops at once.
        var level = Scene("Parking_Day");
        Loop(level, "Level_Music", "music_level");
        Loop(level, "Hum", "engine");
        var stopped = Loop(level, "Night_Music", "music_night");
        _engine.Scenes.Activate(level);
        Frames(1);
        // The loop has been asked for during the frame before, so this withdraws a request that is
        // still waiting for its clip.
        stopped.Stop();
        Frames(1);

        // Finishes all the loops, the menu's too, so a clip without a voice below was left out by
        // choice and not because it was missing.
        Arrive(SoundMaker.Loops);
        Frames(3);

        Assert.Empty(_device.VoicesOf("music_menu"));
        Assert.Empty(_device.VoicesOf("music_night"));
        Assert.Equal(1, Assert.Single(_device.VoicesOf("music_level")).Starts);
        Assert.Equal(1, Assert.Single(_device.VoicesOf("engine")).Starts);

        // Back in the menu the music is made already and starts at once.
        var again = Scene("MainMenu");
        Loop(again, "Menu_Music", "music_menu");
        _engine.Scenes.Activate(again);
        Frames(1);
        // The device keeps released voices in its list, so a single voice here also shows that
        // none was made for the first menu.
        Assert.Equal(1, Assert.Single(_device.VoicesOf("music_menu")).Starts);
        Assert.All(_device.VoicesOf("music_level"), voice => Assert.True(voice.Released));
    }

    [Fact]
    public void A_loop_asked_for_is_made_next_and_the_others_follow_in_order()
    {
        // The menu's music has to be under way before the night music is asked for; otherwise the
        // request could come first and change the order checked below.
        var started = _recipes.Started("music_menu");
        Assert.True(started.Wait(Bound), "the worker never began the menu's music");
        var night = Scene("parking_Night");
        Loop(night, "Night_Music", "music_night");
        _engine.Scenes.Activate(night);
        _engine.Audio.Backend = _backend;
        Frames(1);

        Arrive(SoundMaker.Loops);

        // The night music moves ahead of the loops not yet begun, but does not interrupt the one
        // being made.
        Assert.Equal(["music_menu", "music_night", "engine", "music_level"], _recipes.Order.Where(SoundMaker.IsLoop));
    }

    [Fact]
    public void Effects_are_taken_in_once_made_and_play_at_once_without_waiting_for_the_music()
    {
        var scene = Scene("MainMenu");
        var source = scene.AddComponent<AudioSource>(scene.CreateObject("Click"));
        source.Clip = new AudioClip("click", loop: false);
        _engine.Scenes.Activate(scene);
        _engine.Audio.Backend = _backend;
        source.Play();
        Frames(1);

        Assert.Equal(SoundMaker.Effects, _device.Effects);
        Assert.Equal(1, Assert.Single(_device.VoicesOf("click")).Starts);
        // The gate of the menu's music is still closed, so the click has played while the worker
        // was held up there.
        Assert.False(_maker.Loop("music_menu").IsCompleted);
    }

    [Fact]
    public async Task Closing_while_a_loop_is_still_being_made_does_not_wait_for_it()
    {
        Assert.True(_recipes.Started("music_menu").Wait(Bound), "the worker never began the menu's music");

        // Times out (and fails) if closing waits for the music being made.
        await Task.Run(_backend.Dispose).WaitAsync(Bound);
        _recipes.OpenAll();
        Assert.True(SpinWait.SpinUntil(() => _maker.WorkerEnded, Bound), "the worker went on after the music it was making");
        // The worker finishes the loop it was in and begins no other, though all the gates are
        // open.
        Assert.Equal(["music_menu"], _recipes.Order.Where(SoundMaker.IsLoop));
    }

    private Scene Scene(string name) => _engine.Scenes.CreateEmpty(name);

    /// <summary>
    /// Adds a looping source that plays by itself when its scene starts, so it is added before the
    /// scene is activated.
    /// </summary>
    private static AudioSource Loop(Scene scene, string name, string clip)
    {
        var source = scene.AddComponent<AudioSource>(scene.CreateObject(name));
        source.Clip = new AudioClip(clip, loop: true);
        source.Loop = true;
        source.PlayOnStart = true;
        return source;
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _engine.Step(1f / 60f);
        }
    }

    // Lets the worker finish these loops and waits until it has (the main thread sees them at its next frame).
    private void Arrive(params string[] loops)
    {
        // All gates open before the first wait: the worker makes one clip at a time, and waiting
        // for one loop while it stands at another's closed gate would never end.
        foreach (var loop in loops)
        {
            _recipes.Open(loop);
        }

        foreach (var loop in loops)
        {
            Assert.True(_maker.Loop(loop).Wait(Bound), $"\"{loop}\" was never made");
        }
    }

    /// <summary>Clips made at once, except the loops, each of which waits until the test lets it through.</summary>
    private sealed class Recipes : IDisposable
    {
        /// <summary>
        /// Once set, these events stay set, so a gate opened before the worker reaches it lets it
        /// straight through.
        /// </summary>
        private readonly Dictionary<string, ManualResetEventSlim> _gates = SoundMaker.Loops.ToDictionary(name => name, _ => new ManualResetEventSlim());
        private readonly Dictionary<string, ManualResetEventSlim> _started = SoundMaker.Loops.ToDictionary(name => name, _ => new ManualResetEventSlim());
        private readonly List<string> _order = [];

        public IReadOnlyList<string> Order
        {
            get
            {
                // The worker adds names while the test reads them, so both sides lock and the
                // reader gets a copy.
                lock (_order)
                {
                    return [.. _order];
                }
            }
        }

        /// <summary>
        /// Called on the worker. The name is noted before the gate, so Order tells in which order
        /// clips were begun, not finished; names that are not loops have no gate and return at
        /// once.
        /// </summary>
        public MadeClip Make(string name, Span<float> scratch)
        {
            lock (_order)
            {
                _order.Add(name);
            }

            if (_gates.TryGetValue(name, out var gate))
            {
                // Tells the test that the worker is now inside this loop, before it blocks.
                _started[name].Set();
                gate.Wait();
            }

            return new MadeClip(name, 0, 0);
        }

        public ManualResetEventSlim Started(string loop) => _started[loop];

        public void Open(string loop) => _gates[loop].Set();

        public void OpenAll()
        {
            foreach (var gate in _gates.Values)
            {
                gate.Set();
            }
        }

        public void Dispose()
        {
            foreach (var gate in _gates.Values.Concat(_started.Values))
            {
                gate.Dispose();
            }
        }
    }

    private sealed class FakeDevice : ISoundDevice
    {
        private readonly List<FakeVoice> _voices = [];

        public List<string> Effects { get; } = [];

        /// <summary>
        /// Includes released voices, so a test sees every voice ever made for the clip.
        /// </summary>
        public IReadOnlyList<FakeVoice> VoicesOf(string clip) => _voices.FindAll(voice => voice.Clip == clip);

        public void AddEffect(MadeClip effect) => Effects.Add(effect.Name);

        /// <summary>
        /// Gives no voice until the effect has been added, so a click played too early would leave
        /// none to find.
        /// </summary>
        public ISoundVoice? EffectVoice(string clip) => Effects.Contains(clip) ? Add(clip) : null;

        public ISoundVoice LoopVoice(MadeClip loop) => Add(loop.Name);

        private FakeVoice Add(string clip)
        {
            var voice = new FakeVoice(clip);
            _voices.Add(voice);
            return voice;
        }

        public void Dispose()
        {
        }
    }

    private sealed class FakeVoice(string clip) : ISoundVoice
    {
        public string Clip { get; } = clip;

        public int Starts { get; private set; }

        /// <summary>
        /// Starts at -1, which no test uses as a volume, so a voice whose volume was never set is
        /// noticed.
        /// </summary>
        public float Volume { get; private set; } = -1f;

        public bool Paused { get; private set; }

        public bool Released { get; private set; }

        public void Start()
        {
            Starts++;
            // Starting clears the pause, so a loop that must begin paused passes only if the
            // backend pauses it after starting it.
            Paused = false;
        }

        public void Stop()
        {
        }

        public void Pause(bool paused) => Paused = paused;

        public void SetVolume(float volume) => Volume = volume;

        public void SetPitch(float pitch)
        {
        }

        public void Feed()
        {
        }

        public void Release() => Released = true;
    }
}
