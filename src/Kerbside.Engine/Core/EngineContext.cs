using Kerbside.Engine.Ads;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Platform;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Store;
using Kerbside.Engine.Timing;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Core;

/// <summary>
/// One running engine: its clock, scenes, store, log and services. Components reach everything
/// through the engine their scene belongs to, so two engines can run side by side in one process.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic]
    private static EngineContext? _current;

    private readonly Dictionary<Type, Component> _handles = new();
    private readonly List<IFrameSystem> _systems = new();
    private float _fixedAccumulator;
    private bool _inFrame;

    public EngineContext(EngineOptions options)
    {
        Log = options.Log ?? new Log();
        Prefs = options.Prefs ?? PreferenceStore.InMemory();
        Settings = options.Settings ?? SettingsFile.InMemory();
        Time = new GameTime();
        Scheduler = new Scheduler(Time);
        Background = new BackgroundWork(options.RealTime);
        Input = new InputState();
        Application = new Application(Log, options.UrlOpener, options.Stop);
        Content = options.Content ?? ContentCatalog.Empty;
        Assets = new AssetLibrary(Content.Assets);
        Scenes = new SceneManager(this, Content, options.RealClock);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Ads = new AdService(this, Log) { Enabled = Settings.AdsEnabled };
        Physics = AddSystem(new PhysicsWorld(this));
        Random = new Random(options.RandomSeed);
        Vehicles = AddSystem(new VehicleSystem(this));
    }

    /// <summary>
    /// The engine whose frame, load or console command is running on this thread. Class-wide
    /// single-instance handles live here, so they never leak from one engine to another.
    /// </summary>
    public static EngineContext Current =>
        _current ?? throw new InvalidOperationException("no engine is running on this thread: call inside a frame, or wrap the call in engine.Enter()");

    public static bool HasCurrent => _current is not null;

    public Log Log { get; }

    public PreferenceStore Prefs { get; }

    /// <summary>The game's settings beside the store: web addresses, advertising, window size.</summary>
    public SettingsFile Settings { get; }

    public GameTime Time { get; }

    public Scheduler Scheduler { get; }

    /// <summary>Work that runs off the main thread and hands back a result (see <see cref="BackgroundWork"/>).</summary>
    public BackgroundWork Background { get; }

    public InputState Input { get; }

    public Application Application { get; }

    public ContentCatalog Content { get; }

    public SceneManager Scenes { get; }

    /// <summary>The run's materials, pictures and clips: one instance per name, shared by every scene.</summary>
    public AssetLibrary Assets { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    /// <summary>The advertising service: the one shared instance the game's requests go to.</summary>
    public AdService Ads { get; }

    /// <summary>Rigid bodies and colliders of the active scene on the ground plane.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The run's one source of chance, seeded, so the same script plays out the same every run.</summary>
    public Random Random { get; }

    /// <summary>The driven car, the gear selector and the on-screen driving controls.</summary>
    public VehicleSystem Vehicles { get; }

    /// <summary>What the window draws with now, Auto resolved (nothing headless).</summary>
    public Rendering.GraphicsInEffect Graphics { get; } = new();

    /// <summary>
    /// The console's commands: the engine's own, and those the game and the host add with
    /// <see cref="Scripting.CommandTable.Add"/> before a script is read. One table for all.
    /// </summary>
    public Scripting.CommandTable Commands { get; } = Scripting.ConsoleCommands.Create();

    public bool InFrame => _inFrame;

    /// <summary>Makes this the current engine of the thread until the scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    /// <summary>Adds a subsystem that takes part in every frame (the game adds its own state kept across a scene's frames here).</summary>
    public T AddSystem<T>(T system)
        where T : IFrameSystem
    {
        _systems.Add(system);
        return system;
    }

    /// <summary>The subsystem of this kind, or null when none was added.</summary>
    public T? System<T>()
        where T : class, IFrameSystem
    {
        foreach (var system in _systems)
        {
            if (system is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The component held by a class-wide handle of <typeparamref name="T"/>, live or not.</summary>
    public T? GetHandle<T>()
        where T : Component => _handles.TryGetValue(typeof(T), out var held) ? (T)held : null;

    public void SetHandle<T>(T? component)
        where T : Component
    {
        if (component is null)
        {
            _handles.Remove(typeof(T));
        }
        else
        {
            _handles[typeof(T)] = component;
        }
    }

    /// <summary>
    /// Runs one frame: start and update, due calls and routines, fixed physics steps, late update,
    /// then a scene load that was asked for during the frame.
    /// </summary>
    public void Step(float unscaledDeltaTime)
    {
        using var scope = Enter();
        _inFrame = true;
        try
        {
            Background.BeforeFrame();
            Time.BeginFrame(unscaledDeltaTime);
            Input.ApplyScripted(unscaledDeltaTime);
            var scene = Scenes.ActiveScene;
            if (scene is not null)
            {
                Ui.ProcessPointer();
                RunStartAndUpdate(scene);
                Scheduler.RunDue();
                RunFixedSteps(scene);
                RunLateUpdate(scene);
            }

            foreach (var system in _systems)
            {
                system.EndFrame();
            }

            Audio.EndFrame();
        }
        finally
        {
            _inFrame = false;
            Input.EndFrame();
            Time.EndFrame();
        }

        Scenes.ApplyPendingLoad();
        Application.TakeStopSignal();
    }

    private static void RunStartAndUpdate(Scene scene)
    {
        scene.StartWaiting();
        RunStep(scene, scene.Updaters, scene.ShownUpdaters, FrameStep.Update);
    }

    private enum FrameStep
    {
        Update,
        FixedUpdate,
        LateUpdate,
    }

    /// <summary>
    /// Runs one per-frame step of every started, shown component that has it, in scene order. Only
    /// those shown when last listed are visited; once a step shows or hides anything, the rest of
    /// the pass looks at every one after it, as a whole walk would.
    /// </summary>
    private static void RunStep(Scene scene, Component[] all, ShownSteps shown, FrameStep step)
    {
        shown.Refresh(all, scene.ActivityChanges);
        var activity = scene.ActivityChanges;
        for (var i = 0; i < shown.Count; i++)
        {
            var place = shown[i];
            Run(all[place], step);
            if (scene.ActivityChanges != activity)
            {
                for (var rest = place + 1; rest < all.Length; rest++)
                {
                    Run(all[rest], step);
                }

                return;
            }
        }
    }

    private static void Run(Component component, FrameStep step)
    {
        if (!component.IsStarted || !component.IsActiveAndEnabled)
        {
            return;
        }

        switch (step)
        {
            case FrameStep.Update:
                component.RunUpdate();
                break;
            case FrameStep.FixedUpdate:
                component.RunFixedUpdate();
                break;
            default:
                component.RunLateUpdate();
                break;
        }
    }

    private void RunFixedSteps(Scene scene)
    {
        _fixedAccumulator += Time.DeltaTime;

        // After a long stall, catch up a bounded number of steps rather than spiral.
        var steps = 0;
        while (_fixedAccumulator >= GameTime.FixedDeltaTime - 1e-6f && steps < 8)
        {
            _fixedAccumulator -= GameTime.FixedDeltaTime;
            steps++;
            RunStep(scene, scene.FixedUpdaters, scene.ShownFixedUpdaters, FrameStep.FixedUpdate);

            foreach (var system in _systems)
            {
                system.FixedStep(GameTime.FixedDeltaTime);
            }
        }

        if (steps == 8)
        {
            _fixedAccumulator = 0f;
        }
    }

    private static void RunLateUpdate(Scene scene) => RunStep(scene, scene.LateUpdaters, scene.ShownLateUpdaters, FrameStep.LateUpdate);

    internal void OnSceneUnloaded(Scene scene)
    {
        Scheduler.ForgetScene(scene);
        Audio.ForgetScene(scene);
        foreach (var system in _systems)
        {
            system.SceneUnloaded(scene);
        }
    }

    internal void OnSceneLoaded(Scene scene)
    {
        _fixedAccumulator = 0f;
        foreach (var system in _systems)
        {
            system.SceneLoaded(scene);
        }
    }

    public void Dispose()
    {
        Scenes.UnloadActive();
        foreach (var system in _systems)
        {
            (system as IDisposable)?.Dispose();
        }

        Log.Dispose();
    }

    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext? _previous;

        internal Scope(EngineContext? previous) => _previous = previous;

        public void Dispose() => _current = _previous;
    }
}

/// <summary>What a host passes when it makes an engine; everything left out gets a quiet default.</summary>
public sealed class EngineOptions
{
    public Log? Log { get; init; }

    public PreferenceStore? Prefs { get; init; }

    public SettingsFile? Settings { get; init; }

    public ContentCatalog? Content { get; init; }

    /// <summary>Opens a checked http or https address; null records the request and opens nothing.</summary>
    public Func<Uri, bool>? UrlOpener { get; init; }

    /// <summary>Raised from outside (a signal handler) to end the run at the next frame boundary.</summary>
    public StopSignal? Stop { get; init; }

    /// <summary>Seed of the engine's <see cref="EngineContext.Random"/>; the same seed plays out the same.</summary>
    public int RandomSeed { get; init; } = 20_261_223;

    /// <summary>Frames follow the wall clock (the window): work in the background is never waited for.</summary>
    public bool RealTime { get; init; }

    /// <summary>
    /// The real clock, for diagnostics that are about real time (how long a scene took to load);
    /// no game rule reads it, so runs still repeat exactly. Without one, loads are not timed.
    /// </summary>
    public TimeProvider? RealClock { get; init; }
}

/// <summary>A subsystem that follows the frame (the physics); it overrides the steps it takes part in.</summary>
public interface IFrameSystem
{
    /// <summary>One fixed step of game time, after the components' fixed update.</summary>
    void FixedStep(float deltaTime)
    {
    }

    /// <summary>After late update, whether or not a scene is active.</summary>
    void EndFrame()
    {
    }

    /// <summary>A scene is about to come to life: its components are shown right after.</summary>
    void SceneLoaded(Scene scene)
    {
    }

    void SceneUnloaded(Scene scene)
    {
    }
}

/// <summary>Which per-frame steps a component type overrides, so empty ones are never called.</summary>
internal sealed class Lifecycle
{
    private static readonly Dictionary<Type, Lifecycle> Known = new();

    private Lifecycle(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HearsCollisions = Overrides(type, "OnCollisionEnter", typeof(Collision)) || Overrides(type, "OnCollisionStay", typeof(Collision))
            || Overrides(type, "OnCollisionExit", typeof(Collision));
        HearsTriggers = Overrides(type, "OnTriggerEnter", typeof(GameObject)) || Overrides(type, "OnTriggerStay", typeof(GameObject))
            || Overrides(type, "OnTriggerExit", typeof(GameObject));
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    /// <summary>True when the type answers at least one collision callback.</summary>
    public bool HearsCollisions { get; }

    /// <summary>True when the type answers at least one trigger callback.</summary>
    public bool HearsTriggers { get; }

    public static Lifecycle Of(Component component)
    {
        var type = component.GetType();
        lock (Known)
        {
            if (!Known.TryGetValue(type, out var lifecycle))
            {
                lifecycle = new Lifecycle(type);
                Known[type] = lifecycle;
            }

            return lifecycle;
        }
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, parameters);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
