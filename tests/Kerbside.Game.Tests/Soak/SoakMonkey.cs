using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Soak;

/// <summary>
/// A seeded monkey that plays the real scenes headless as a restless player would: it presses
/// whatever button is shown, drags sliders, lets time run, closes advertisements, saves, and now
/// and then quits and starts the game again on the same store file. The same seed plays the same
/// game, so a failure replays from the seed it prints.
/// </summary>
/// <remarks>
/// It fails on any exception, a store that does not load after a restart, a coin or an open level
/// lost across a restart (or an owned car lost at any time), and managed memory that keeps growing
/// from restart to restart.
/// </remarks>
public sealed class SoakMonkey
{
    private const float Frame = 1f / 60f;

    // Coins to start with, so purchases in the garage happen.
    private const int StartingPoints = 250_000;

    private static readonly string[] DriveInputs = ["throttle", "brake", "left", "right", "handbrake"];

    private static readonly string[] KeptInts =
    [
        "Points", "LevelsUnlocked", "LevelsUnlocked_2", "LevelsUnlocked_3",
        "Car_1IsUnlock", "Car_2IsUnlock", "Car_3IsUnlock", "Car_4IsUnlock", "Car_5IsUnlock", "Car_6IsUnlock",
    ];

    private readonly Random _random;
    private readonly string _storePath;
    private readonly string? _contentRoot;
    private readonly Queue<string> _recent = new();
    private readonly List<long> _memoryAtRestart = new();
    private readonly Dictionary<string, int> _highest = new(StringComparer.Ordinal);
    private readonly List<Button> _buttons = new();
    private readonly List<Slider> _sliders = new();
    private EngineContext? _engine;
    private Log? _log;
    private long _action;

    public SoakMonkey(int seed, string folder, string? contentRoot = null)
    {
        Seed = seed;
        _random = new Random(seed);
        _storePath = Path.Combine(folder, "prefs.json");
        _contentRoot = contentRoot;
    }

    public int Seed { get; }

    public long Actions => _action;

    public int Restarts { get; private set; }

    public int Clicks { get; private set; }

    public long Frames { get; private set; }

    public int ScenesLoaded { get; private set; }

    /// <summary>How many times the monkey took the wheel in a level.</summary>
    public int Drives { get; private set; }

    /// <summary>Managed memory after each restart, in bytes (after a full collection).</summary>
    public IReadOnlyList<long> MemoryAtRestart => _memoryAtRestart;

    /// <summary>Plays until <paramref name="actions"/> actions are done or <paramref name="until"/> says stop.</summary>
    /// <exception cref="SoakFailure">Something went wrong; the message names the seed, the action and the last steps.</exception>
    public void Play(long actions, Func<bool>? until = null)
    {
        Start(first: true);
        try
        {
            while (_action < actions && (until is null || !until()))
            {
                _action++;
                Step();
            }

            Restart();
        }
        catch (SoakFailure)
        {
            throw;
        }
        catch (Exception e)
        {
            throw Failure($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        finally
        {
            _engine?.Dispose();
            _engine = null;
        }
    }

    public string Summary() => string.Create(
        CultureInfo.InvariantCulture,
        $"soak seed {Seed}: {_action} actions, {Clicks} clicks, {Frames} frames ({Frames / 3600.0:F1} min of game time), {ScenesLoaded} scene loads, {Drives} drives, {Restarts} restarts; managed memory at restarts {Describe(_memoryAtRestart)}");

    private static string Describe(List<long> bytes) =>
        bytes.Count == 0 ? "none" : $"{bytes[0] / 1048576.0:F1} MB first, {bytes[^1] / 1048576.0:F1} MB last, {Max(bytes) / 1048576.0:F1} MB at most";

    private static long Max(List<long> values)
    {
        long max = 0;
        foreach (var v in values)
        {
            max = Math.Max(max, v);
        }

        return max;
    }

    private void Step()
    {
        var engine = _engine!;
        var roll = _random.Next(100);
        if (engine.Ads.InterstitialShown && roll < 50)
        {
            Note("wait out the advertisement");
            RunFrames(130);
            using var scope = engine.Enter();
            engine.Ads.CloseInterstitial();
        }
        else if (roll < 60)
        {
            ClickSomething();
        }
        else if (roll < 66)
        {
            DragSomething();
        }
        else if (roll < 76 && engine.Vehicles.DrivenCar is not null)
        {
            Drive();
        }
        else if (roll < 90)
        {
            RunFrames(1 + _random.Next(240));
        }
        else if (roll < 96)
        {
            Note("save");
            engine.Prefs.Save();
        }
        else
        {
            Restart();
        }

        if (engine.Application.QuitRequested)
        {
            Restart();
        }

        Check();
    }

    private void ClickSomething()
    {
        var engine = _engine!;
        var scene = engine.Scenes.ActiveScene;
        _buttons.Clear();
        if (scene is not null)
        {
            foreach (var component in scene.Components)
            {
                if (component is Button button && button.IsActiveAndEnabled && button.Interactable)
                {
                    _buttons.Add(button);
                }
            }
        }

        if (_buttons.Count == 0)
        {
            RunFrames(30);
            return;
        }

        var chosen = _buttons[_random.Next(_buttons.Count)];
        Note("click " + chosen.GameObject.Path);
        var before = scene;
        using (engine.Enter())
        {
            if (engine.Ui.Click(chosen) == PressRefusal.None)
            {
                Clicks++;
            }
        }

        RunFrames(1 + _random.Next(20));
        if (!ReferenceEquals(before, engine.Scenes.ActiveScene))
        {
            ScenesLoaded++;
        }
    }

    // Holds a few of the driver's inputs for a while, as a player on the keys would.
    private void Drive()
    {
        var engine = _engine!;
        var held = new List<string>();
        foreach (var input in DriveInputs)
        {
            if (_random.Next(3) == 0)
            {
                held.Add(input);
                engine.Input.SetHeld(input, true);
            }
        }

        Note("drive " + string.Join(",", held));
        RunFrames(10 + _random.Next(300));
        foreach (var input in held)
        {
            engine.Input.SetHeld(input, false);
        }

        Drives++;
    }

    private void DragSomething()
    {
        var engine = _engine!;
        var scene = engine.Scenes.ActiveScene;
        _sliders.Clear();
        if (scene is not null)
        {
            foreach (var component in scene.Components)
            {
                if (component is Slider slider && slider.IsActiveAndEnabled && slider.Interactable)
                {
                    _sliders.Add(slider);
                }
            }
        }

        if (_sliders.Count == 0)
        {
            return;
        }

        var chosen = _sliders[_random.Next(_sliders.Count)];
        var value = (float)_random.NextDouble();
        Note($"slider {chosen.GameObject.Path} {value:0.###}");
        using var scope = engine.Enter();
        engine.Ui.Drag(chosen, value);
    }

    private void RunFrames(int count)
    {
        var engine = _engine!;
        var scene = engine.Scenes.ActiveScene;
        for (var i = 0; i < count && !engine.Application.QuitRequested; i++)
        {
            engine.Step(Frame);
            Frames++;
        }

        if (!ReferenceEquals(scene, engine.Scenes.ActiveScene))
        {
            ScenesLoaded++;
        }
    }

    // Quits as the game does (a save, then the end) and starts again on the same file.
    private void Restart()
    {
        var engine = _engine!;
        Note("quit and start again");
        engine.Prefs.Save();
        var kept = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var key in KeptInts)
        {
            kept[key] = engine.Prefs.GetInt(key);
        }

        engine.Dispose();
        _engine = null;
        Restarts++;

        Start(first: false);
        foreach (var (key, value) in kept)
        {
            var now = _engine!.Prefs.GetInt(key);
            if (now != value)
            {
                throw Failure($"after a restart {key} is {now}, but the game that quit had {value}");
            }
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _memoryAtRestart.Add(GC.GetTotalMemory(forceFullCollection: true));
        CheckMemory();
    }

    private void Start(bool first)
    {
        _log = new Log();
        var prefs = PreferenceStore.Open(_storePath, _log);
        foreach (var entry in _log.Entries)
        {
            throw Failure("the store did not load after a restart: " + entry.Text);
        }

        if (first)
        {
            prefs.SetInt("Points", StartingPoints);
            prefs.Save();
        }

        _engine = KerbsideGame.CreateEngine(new GameOptions { Log = _log, Prefs = prefs, ContentRoot = _contentRoot });
        _engine.Scenes.LoadNow(_engine.Content.FindScene(0) ?? throw Failure("the content has no scene 0"));
        ScenesLoaded++;
        RunFrames(1);
    }

    // What must hold after every action: the balance never below 0, an open level or an owned car never taken back.
    private void Check()
    {
        var prefs = _engine!.Prefs;
        if (prefs.GetInt("Points") < 0)
        {
            throw Failure($"the balance is {prefs.GetInt("Points")}");
        }

        foreach (var key in KeptInts)
        {
            if (key == "Points")
            {
                continue;
            }

            var value = prefs.GetInt(key);
            if (_highest.TryGetValue(key, out var highest) && value < highest)
            {
                throw Failure($"{key} went down from {highest} to {value}");
            }

            _highest[key] = Math.Max(value, highest);
        }
    }

    // Memory that keeps growing from restart to restart is a leak: the latest third against the first.
    private void CheckMemory()
    {
        var n = _memoryAtRestart.Count;
        if (n < 9)
        {
            return;
        }

        long early = 0, late = 0;
        for (var i = 0; i < n / 3; i++)
        {
            early = Math.Max(early, _memoryAtRestart[i]);
            late = Math.Max(late, _memoryAtRestart[n - 1 - i]);
        }

        var floor = Min(_memoryAtRestart, n - (n / 3), n);
        if (floor > (early * 2) + (32L * 1024 * 1024))
        {
            throw Failure($"managed memory keeps growing: {early / 1048576.0:F1} MB early on, never under {floor / 1048576.0:F1} MB lately");
        }

        _ = late;
    }

    private static long Min(List<long> values, int from, int to)
    {
        var min = long.MaxValue;
        for (var i = from; i < to; i++)
        {
            min = Math.Min(min, values[i]);
        }

        return min;
    }

    private void Note(string step)
    {
        _recent.Enqueue($"{_action}: {step}");
        if (_recent.Count > 25)
        {
            _recent.Dequeue();
        }
    }

    private SoakFailure Failure(string problem) =>
        new($"soak seed {Seed} failed at action {_action} in scene \"{_engine?.Scenes.ActiveScene?.Name}\": {problem}\nlast steps:\n  {string.Join("\n  ", _recent)}");
}

/// <summary>The soak found a fault; the message carries the seed to replay it.</summary>
public sealed class SoakFailure : Exception
{
    public SoakFailure(string message)
        : base(message)
    {
    }

    public SoakFailure()
    {
    }

    public SoakFailure(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
