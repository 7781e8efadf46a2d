using System.Diagnostics;
using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Store;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game;
using Kerbside.Game.Menu;
using Kerbside.Game.State;

namespace Kerbside.Soak;

public sealed class SoakOptions
{
    public int Seed { get; init; }

    /// <summary>Stop after this many actions (null: no limit).</summary>
    public long? MaxActions { get; init; }

    /// <summary>Stop after this much wall-clock time (null: no limit).</summary>
    public TimeSpan? Duration { get; init; }

    /// <summary>The folder for the store and settings files; it must exist and is left as it is.</summary>
    public required string Folder { get; init; }

    public string? ContentRoot { get; init; }

    /// <summary>How far the managed heap, sampled after a full collection at a restart, may rise above its first settled sample.</summary>
    public long HeapTolerance { get; init; } = 48L * 1024 * 1024;

    /// <summary>Where the seed, progress lines and the result go.</summary>
    public TextWriter Output { get; init; } = TextWriter.Null;

    /// <summary>Where every action line goes as it is taken (null: only the last ones are kept, for a fault).</summary>
    public TextWriter? Trail { get; init; }

    /// <summary>Called with the store's path after one game ended and before the next starts (a test damages the store here).</summary>
    public Action<string>? BetweenGames { get; init; }

    /// <summary>A progress line every this many actions (0: none).</summary>
    public long ReportEvery { get; init; }
}

public sealed class SoakResult
{
    public int Seed { get; init; }

    public long Actions { get; set; }

    public long Frames { get; set; }

    public int LevelsPlayed { get; set; }

    /// <summary>Presses that reached a button.</summary>
    public long Clicks { get; set; }

    /// <summary>Times the monkey took the wheel in a level.</summary>
    public long Drives { get; set; }

    /// <summary>Scenes started: the first scene of every game and every change of scene.</summary>
    public long ScenesLoaded { get; set; }

    public int LevelsWon { get; set; }

    public int Purchases { get; set; }

    public int Restarts { get; set; }

    public long HeapFirst { get; set; }

    public long HeapSettled { get; set; }

    public long HeapLast { get; set; }

    public long HeapPeak { get; set; }

    public string? Fault { get; set; }

    /// <summary>A fault of the soak itself, not of the game (a trail it cannot write); the run stops there.</summary>
    public string? ToolError { get; set; }

    /// <summary>The last actions taken, oldest first, one line each.</summary>
    public Queue<string> Trail { get; } = new();

    /// <summary>A hash of every action line and the progress after it: the same seed and action count give the same one.</summary>
    public ulong Fingerprint { get; set; } = 14695981039346656037UL;

    public string FinalProgress { get; set; } = string.Empty;

    public bool Passed => Fault is null;

    public string Summary =>
        $"soak: seed {Seed}: {Actions} actions, {Clicks} clicks, {Drives} drives, {Frames} frames ({Frames / 3600.0:0.0} min of game time), {ScenesLoaded} scene loads, {LevelsPlayed} levels played, {LevelsWon} won, {Purchases} cars bought, "
        + $"{Restarts} restarts, heap {Mb(HeapFirst)} at start, {Mb(HeapSettled)} settled, {Mb(HeapLast)} at the end, {Mb(HeapPeak)} peak; "
        + (!Passed ? "FAULT: " + Fault : ToolError is null ? "no faults" : "no faults until the soak stopped: " + ToolError);

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}

/// <summary>
/// A seeded monkey that plays the real game headless as a restless player would: it presses
/// whatever button is shown and can be pressed, drags sliders, drives, parks, buys cars, saves,
/// quits and starts again on the same store, and after every action checks that no coin, level
/// or car was lost. Every choice comes from one seeded random source and the engine runs fixed
/// frames, so a seed and an action count replay a run exactly.
/// </summary>
public sealed class Monkey
{
    private const float Frame = HeadlessHost.FrameTime;
    private const int SettledRestart = 2;
    private const int TrailLength = 40;
    private const int DeadEndActions = 60;
    private static readonly string[] Inputs = DriverControls.ScriptInputs;

    private readonly SoakOptions _options;
    private readonly Random _random;
    private readonly SoakResult _result;
    private readonly int[] _prices = [-1, -1, -1, -1, -1, -1];
    private readonly string _prefsPath;
    private readonly string _settingsPath;
    private readonly StringWriter _scriptOutput = new();
    private readonly Dictionary<string, int> _presses = new(StringComparer.Ordinal);
    private readonly HashSet<Button> _lastShown = new(ReferenceEqualityComparer.Instance);

    private Session? _session;
    private Scene? _paidIn;
    private Scene? _countedLevel;
    private int _nothingToPress;

    public Monkey(SoakOptions options)
    {
        _options = options;
        _random = new Random(options.Seed);
        _result = new SoakResult { Seed = options.Seed };
        _prefsPath = Path.Combine(options.Folder, "prefs.json");
        _settingsPath = Path.Combine(options.Folder, "settings.json");
    }

    /// <summary>A seed from the clock, for a run that was not given one.</summary>
    public static int NewSeed() => Environment.TickCount & int.MaxValue;

    public static SoakResult Run(SoakOptions options) => new Monkey(options).Run();

    public SoakResult Run()
    {
        var output = _options.Output;
        output.WriteLine($"soak: seed {_options.Seed}");
        var clock = Stopwatch.StartNew();
        try
        {
            SeedStore();
            _session = Start();
            while (!Done(clock))
            {
                Act();
                _result.Actions++;
                if (_result.Fault is not null || _result.ToolError is not null)
                {
                    break;
                }

                if (_options.ReportEvery > 0 && _result.Actions % _options.ReportEvery == 0)
                {
                    output.WriteLine($"{_result.Summary} ({clock.Elapsed:hh\\:mm\\:ss} so far)");
                    output.Flush();
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _result.Fault = $"{e.GetType().Name} after action {_result.Actions}: {e}";
        }
        finally
        {
            if (_session is { } session)
            {
                _result.FinalProgress = Progress.Read(session.Prefs).ToString();
                session.Dispose();
            }
        }

        output.WriteLine(_result.Summary);
        if (_result.Fault is not null)
        {
            output.WriteLine($"soak: replay with --seed {_options.Seed} --actions {_result.Actions}; the last actions:");
            foreach (var line in _result.Trail)
            {
                output.WriteLine("  " + line);
            }
        }
        else
        {
            output.WriteLine($"soak: replay with --seed {_options.Seed} --actions {_result.Actions} (fingerprint {_result.Fingerprint:x16})");
        }

        output.Flush();
        return _result;
    }

    private bool Done(Stopwatch clock) =>
        (_options.MaxActions is { } max && _result.Actions >= max)
        || (_options.Duration is { } duration && clock.Elapsed >= duration);

    /// <summary>A fresh store with a balance to spend, so the garage sees purchases before levels pay.</summary>
    private void SeedStore()
    {
        using var log = new Log();
        var prefs = PreferenceStore.Open(_prefsPath, log);
        prefs.SetInt(PrefKeys.Points, _random.Next(0, 6) * 1500 + _random.Next(0, 1000));
        prefs.Save();
    }

    private Session Start()
    {
        var session = new Session(_prefsPath, _settingsPath, _options.ContentRoot, _random.Next(4) != 0);
        if (session.Lock.HeldByAnother)
        {
            session.Dispose();
            throw new InvalidOperationException("the store is locked by another game although the last one ended");
        }

        if (session.Log.Contains(LoadProblemMarker) || Directory.GetFiles(_options.Folder, "*.damaged-*").Length > 0)
        {
            Fault("the store did not load: " + LastLogLines(session.Log));
        }

        var errors = new StringWriter();
        if (!HeadlessHost.StartFirstScene(session.Engine, null, errors))
        {
            Fault("the first scene did not start: " + errors);
        }

        _result.ScenesLoaded++;
        ReadPrices(session.Engine);
        return session;
    }

    private const string LoadProblemMarker = "could not be loaded";

    private void Act()
    {
        var session = _session!;
        var engine = session.Engine;
        var before = Progress.Read(session.Prefs);
        var sceneBefore = engine.Scenes.ActiveScene;
        var logFrom = session.Log.NextSequence;

        var action = Choose(engine);
        Record($"{_result.Actions}: {sceneBefore?.Name}: {action}");

        if (action == "crash")
        {
            Crash(before);
            return;
        }

        if (action == "restart")
        {
            Restart(before);
            return;
        }

        var sceneAfter = engine.Scenes.ActiveScene;
        if (!ReferenceEquals(sceneAfter, sceneBefore))
        {
            _result.ScenesLoaded++;
        }
        ReadPrices(engine);
        CountLevel(sceneAfter);
        var after = Progress.Read(session.Prefs);
        var level = IsLevel(sceneBefore) ? sceneBefore : IsLevel(sceneAfter) ? sceneAfter : null;
        var mayPay = level is not null && !ReferenceEquals(level, _paidIn);
        if (Ledger.Check(before, after, _prices, mayPay) is { } broken)
        {
            Fault($"{broken} (in \"{sceneBefore?.Name}\" after '{action}')");
        }

        if (after.Points > before.Points)
        {
            _paidIn = level;
            _result.LevelsWon++;
        }

        for (var i = 0; i < after.Owned.Length; i++)
        {
            if (after.Owned[i] && !before.Owned[i])
            {
                _result.Purchases++;
            }
        }

        Record("  " + after);
        CheckLog(session, logFrom);
        if (session.Prefs.Notice is { } notice)
        {
            Fault("the store cannot be saved: " + notice);
        }

        if (engine.Application.QuitRequested)
        {
            Record($"{_result.Actions}: the game asked to quit");
            Restart(after);
        }
    }

    /// <summary>Picks one action and does it; returns the action as a line of the trail.</summary>
    private string Choose(EngineContext engine)
    {
        if (engine.Ads.InterstitialShown)
        {
            if (engine.Ads.CanClose && _random.Next(3) != 0)
            {
                engine.Ads.CloseInterstitial();
                Run(engine, 1);
                return "close the advertisement";
            }

            return Wait(engine, 0.5f + (_random.NextSingle() * 1.5f));
        }

        // In a level the monkey mostly drives, so each level is played for a while before a button
        // takes it elsewhere; in the menu it mostly presses buttons.
        var driving = engine.Vehicles.DrivenCar is not null;
        var roll = _random.Next(100);
        if (roll < 1)
        {
            return _random.Next(5) == 0 ? "crash" : "restart";
        }

        if (roll < 3)
        {
            _session!.Prefs.Save();
            return "save";
        }

        if (roll < 6)
        {
            return Wait(engine, 0.1f + (_random.NextSingle() * 3f));
        }

        if (roll < 7)
        {
            bool pressed;
            using (engine.Enter())
            {
                pressed = engine.Ui.PressShortcut("Escape");
            }

            Run(engine, 1);
            return pressed ? "press Escape" : "press Escape (nothing took it)";
        }

        if (driving && roll < 70)
        {
            return Drive(engine);
        }

        if (driving && roll < 82)
        {
            return Park(engine);
        }

        if ((driving ? roll is >= 82 and < 85 : roll < 12) && Sliders(engine) is { Count: > 0 } sliders)
        {
            var slider = sliders[_random.Next(sliders.Count)];
            var value = slider.MinValue + (_random.NextSingle() * (slider.MaxValue - slider.MinValue));
            PressRefusal refusal;
            using (engine.Enter())
            {
                refusal = engine.Ui.Drag(slider, value);
            }

            Run(engine, 1);
            return $"drag {slider.GameObject.Path} to {value.ToString("0.###", CultureInfo.InvariantCulture)} ({refusal})";
        }

        if (!driving && roll is >= 12 and < 15)
        {
            var line = $"drag {_random.Next(-400, 400)} {_random.Next(-200, 200)} {(0.2f + _random.NextSingle()).ToString("0.##", CultureInfo.InvariantCulture)}";
            RunLine(engine, line);
            return line;
        }

        var buttons = Buttons(engine);
        if (buttons.Count == 0)
        {
            // A screen with nothing to press and no car to drive, for this long, is a dead end.
            if (!driving && ++_nothingToPress >= DeadEndActions)
            {
                Fault($"nothing in \"{engine.Scenes.ActiveScene?.Name}\" could be pressed for {_nothingToPress} actions in a row");
            }

            return Wait(engine, 0.5f);
        }

        _nothingToPress = 0;

        var button = PickButton(buttons);
        PressRefusal pressRefusal;
        using (engine.Enter())
        {
            pressRefusal = engine.Ui.Click(button);
        }

        if (pressRefusal != PressRefusal.None)
        {
            Fault($"'{button.GameObject.Path}' was shown and pressable but refused the press: {pressRefusal}");
        }

        else
        {
            _result.Clicks++;
        }

        // Now and then a double click: the same button again before a frame has run, if it still takes it.
        var twice = false;
        if (_random.Next(20) == 0 && button.IsActiveAndEnabled && button.Interactable && Reachable(engine, button))
        {
            using (engine.Enter())
            {
                twice = engine.Ui.Click(button) == PressRefusal.None;
            }

            _result.Clicks += twice ? 1 : 0;
        }

        Run(engine, 1 + _random.Next(20));
        return (twice ? "double-click " : "click ") + button.GameObject.Path;
    }

    /// <summary>
    /// One of the pressable buttons. A button that just came into view is likelier, so the monkey
    /// goes on into the panel it opened (a panel has more ways on than back), and one pressed less
    /// often before is likelier, so rare screens (the last level tiles, the garage's choosers)
    /// are reached too. Buttons that share a parent share one weight, so a chooser's row of
    /// twenty choices weighs no more than its one back button.
    /// </summary>
    private Button PickButton(List<Button> buttons)
    {
        var siblings = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var button in buttons)
        {
            if (button.GameObject.Parent is { } parent)
            {
                siblings[parent] = siblings.GetValueOrDefault(parent) + 1;
            }
        }

        var weights = new double[buttons.Count];
        var total = 0.0;
        for (var i = 0; i < buttons.Count; i++)
        {
            _presses.TryGetValue(buttons[i].GameObject.Path, out var count);
            var group = buttons[i].GameObject.Parent is { } parent ? siblings[parent] : 1;
            weights[i] = (_lastShown.Contains(buttons[i]) ? 1.0 : 6.0) / Math.Sqrt(1 + count) / group;
            total += weights[i];
        }

        _lastShown.Clear();
        foreach (var shown in buttons)
        {
            _lastShown.Add(shown);
        }

        var pick = _random.NextDouble() * total;
        var chosen = buttons.Count - 1;
        for (var i = 0; i < buttons.Count; i++)
        {
            pick -= weights[i];
            if (pick < 0)
            {
                chosen = i;
                break;
            }
        }

        var path = buttons[chosen].GameObject.Path;
        _presses[path] = _presses.GetValueOrDefault(path) + 1;
        return buttons[chosen];
    }

    private string Drive(EngineContext engine)
    {
        var count = 1 + _random.Next(3);
        var held = new List<string>(count);
        for (var i = 0; i < count; i++)
        {
            var input = Inputs[_random.Next(Inputs.Length)];
            if (!held.Contains(input))
            {
                held.Add(input);
            }
        }

        if (_random.Next(6) == 0)
        {
            var gear = _random.Next(2);
            RunLine(engine, "gear " + gear.ToString(CultureInfo.InvariantCulture));
        }

        var seconds = 0.2f + (_random.NextSingle() * 2.5f);
        foreach (var input in held)
        {
            engine.Input.SetHeld(input, true);
        }

        Run(engine, (int)(seconds / Frame));
        foreach (var input in held)
        {
            engine.Input.SetHeld(input, false);
        }

        _result.Drives++;

        return $"hold {string.Join(',', held)} {seconds.ToString("0.##", CultureInfo.InvariantCulture)}";
    }

    /// <summary>Puts the car in the bay as a perfect driver would, when the level shows one, then lets the level see it.</summary>
    private string Park(EngineContext engine)
    {
        var line = _random.Next(4) == 0
            ? $"place car at tag:Finish {Offset()} {Offset()} {_random.Next(-30, 30)}"
            : "place car at tag:Finish 0 0 0";
        var outcome = RunLine(engine, line);
        Run(engine, 60 + _random.Next(240));
        return line + (outcome.Length > 0 ? " (" + outcome + ")" : string.Empty);
    }

    private string Offset() => ((_random.NextSingle() * 4f) - 2f).ToString("0.##", CultureInfo.InvariantCulture);

    private string Wait(EngineContext engine, float seconds)
    {
        Run(engine, Math.Max(1, (int)(seconds / Frame)));
        return "wait " + seconds.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>Runs one console line to its end; returns what it printed (a failed line is not a fault, a game error under it is).</summary>
    private string RunLine(EngineContext engine, string text)
    {
        var line = Script.ParseLine(text, 1, engine.Commands, out var error)
            ?? throw new InvalidOperationException($"the monkey wrote a bad line '{text}': {error}");
        _scriptOutput.GetStringBuilder().Clear();
        var runner = new ScriptRunner(engine, [line], _scriptOutput, _scriptOutput);
        var before = engine.Time.FrameCount;
        HeadlessHost.RunScript(engine, runner, _scriptOutput, _scriptOutput);
        _result.Frames += engine.Time.FrameCount - before;
        var printed = _scriptOutput.ToString();
        if (printed.Contains(" stopped with ", StringComparison.Ordinal))
        {
            Fault($"'{text}' {printed.Trim()}");
        }

        var end = printed.IndexOf("script:", StringComparison.Ordinal);
        return (end >= 0 ? printed[..end] : printed).Trim().ReplaceLineEndings(" ");
    }

    private void Run(EngineContext engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Step(Frame);
        }

        _result.Frames += frames;
    }

    /// <summary>Every button a player could press now: shown, interactable, and front-most at its centre.</summary>
    private static List<Button> Buttons(EngineContext engine)
    {
        var found = new List<Button>();
        var ui = engine.Ui;
        foreach (var element in ui.DrawOrder)
        {
            if (element is Button { Interactable: true } button && button.IsActiveAndEnabled && Reachable(engine, button))
            {
                found.Add(button);
            }
        }

        return found;
    }

    private static List<Slider> Sliders(EngineContext engine)
    {
        var found = new List<Slider>();
        foreach (var element in engine.Ui.DrawOrder)
        {
            if (element is Slider { Interactable: true } slider && slider.IsActiveAndEnabled && Reachable(engine, slider))
            {
                found.Add(slider);
            }
        }

        return found;
    }

    private static bool Reachable(EngineContext engine, UiElement control)
    {
        var center = control.Rect.Center;
        return !engine.Ads.TakesPress(center, engine.Ui.CanvasSize, release: false) && ReferenceEquals(engine.Ui.ControlAt(center), control);
    }

    /// <summary>
    /// Ends the game without the save a quit makes, as a crash or a power cut would, and starts
    /// again: what the game saved as it went must be there. A purchase saves at once, so every
    /// owned car must still be owned, and the store must load.
    /// </summary>
    private void Crash(Progress atCrash)
    {
        var old = _session!;
        old.Dispose();
        _session = null;
        ForgetGame();
        _options.BetweenGames?.Invoke(_prefsPath);
        _session = Start();
        var loaded = Progress.Read(_session.Prefs);
        for (var i = 0; i < loaded.Owned.Length; i++)
        {
            if (atCrash.Owned[i] && !loaded.Owned[i])
            {
                Fault($"car {i + 1} was bought but is not owned after the game ended without a quit ({atCrash} before, {loaded} after)");
            }
        }
    }

    private void ForgetGame()
    {
        _paidIn = null;
        _countedLevel = null;
        _lastShown.Clear();
        _nothingToPress = 0;
        _result.Restarts++;
        SampleHeap();
    }

    /// <summary>Quits as the game does (save the store and settings), checks the disk, and starts a fresh game on the same store.</summary>
    private void Restart(Progress atQuit)
    {
        var old = _session!;
        old.Prefs.Save();
        old.Settings.Save();
        var remembered = Progress.Read(old.Prefs);
        old.Dispose();
        _session = null;
        ForgetGame();
        _options.BetweenGames?.Invoke(_prefsPath);

        if (!remembered.SameAs(atQuit))
        {
            Fault($"quitting changed the progress from {atQuit} ({atQuit.Choices}) to {remembered} ({remembered.Choices})");
        }

        _session = Start();
        var loaded = Progress.Read(_session.Prefs);
        if (!loaded.SameAs(remembered))
        {
            Fault($"the restarted game has {loaded} ({loaded.Choices}), the game that quit had {remembered} ({remembered.Choices})");
        }
    }

    private void SampleHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        if (_result.Restarts == 1)
        {
            _result.HeapFirst = heap;
        }

        if (_result.Restarts == SettledRestart)
        {
            _result.HeapSettled = heap;
        }

        _result.HeapLast = heap;
        _result.HeapPeak = Math.Max(_result.HeapPeak, heap);
        if (_result.Restarts > SettledRestart && heap > _result.HeapSettled + _options.HeapTolerance)
        {
            Fault($"the managed heap grew from {_result.HeapSettled} bytes after restart {SettledRestart} to {heap} after restart {_result.Restarts}");
        }
    }

    private void ReadPrices(EngineContext engine)
    {
        if (engine.Scenes.ActiveScene is not { } scene || _prices[^1] >= 0)
        {
            return;
        }

        foreach (var component in scene.Components)
        {
            if (component is VehicleProperty property)
            {
                var index = Array.IndexOf(Progress.OwnedKeys, PrefKeys.UnlockKey(property.GameObject.Name));
                if (index >= 0)
                {
                    _prices[index] = property.Price;
                }
            }
        }
    }

    private void CountLevel(Scene? scene)
    {
        if (IsLevel(scene) && !ReferenceEquals(scene, _countedLevel))
        {
            _countedLevel = scene;
            _result.LevelsPlayed++;
        }
    }

    private static bool IsLevel(Scene? scene) => scene is not null && scene.BuildIndex != 0;

    private void CheckLog(Session session, long from)
    {
        foreach (var entry in session.Log.Entries)
        {
            if (entry.Sequence < from)
            {
                continue;
            }

            if (entry.Text.Contains("cannot load scene", StringComparison.Ordinal) || entry.Text.Contains(LoadProblemMarker, StringComparison.Ordinal))
            {
                Fault("the log says: " + entry.Text);
            }
        }
    }

    private static string LastLogLines(Log log)
    {
        var entries = log.Entries;
        var lines = new List<string>();
        for (var i = Math.Max(0, entries.Count - 5); i < entries.Count; i++)
        {
            lines.Add(entries[i].Text);
        }

        return string.Join(" | ", lines);
    }

    private void Record(string line)
    {
        if (_options.Trail is { } file && _result.ToolError is null)
        {
            try
            {
                file.WriteLine(line);
            }
            catch (IOException e)
            {
                _result.ToolError = $"the trail cannot be written at action {_result.Actions + 1}: {e.Message}";
            }
        }

        var trail = _result.Trail;
        if (trail.Count == TrailLength)
        {
            trail.Dequeue();
        }

        trail.Enqueue(line);
        var hash = _result.Fingerprint;
        foreach (var c in line)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        _result.Fingerprint = (hash ^ '\n') * 1099511628211UL;
    }

    private void Fault(string message) => _result.Fault ??= $"after action {_result.Actions}: {message}";

    /// <summary>One game from start to quit: its lock on the store, the store, the settings and the engine.</summary>
    private sealed class Session : IDisposable
    {
        public Session(string prefsPath, string settingsPath, string? contentRoot, bool ads)
        {
            Log = new Log();
            Lock = StoreLock.Take(prefsPath);
            Prefs = PreferenceStore.Open(prefsPath, Log);
            Settings = SettingsFile.Open(settingsPath, Log);
            Engine = KerbsideGame.CreateEngine(new GameOptions
            {
                Log = Log,
                Prefs = Prefs,
                Settings = Settings,
                ContentRoot = contentRoot,
                AdsEnabled = ads,
            });
        }

        public Log Log { get; }

        public StoreLock Lock { get; }

        public PreferenceStore Prefs { get; }

        public SettingsFile Settings { get; }

        public EngineContext Engine { get; }

        public void Dispose()
        {
            Engine.Dispose();
            Lock.Dispose();
            Log.Dispose();
        }
    }
}
