using System.Numerics;
using Kerbside.Desktop.Ads;
using Kerbside.Desktop.Audio;
using Kerbside.Desktop.Rendering;
using Kerbside.Desktop.Ui;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Store;
using Raylib_cs;

namespace Kerbside.Desktop.Window;

/// <summary>How the window should open and where its size is remembered.</summary>
internal sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public string Title { get; init; } = "Kerbside";

    /// <summary>
    /// Lets the settings' vsync wait for the screen's refresh; benchmarks turn it off to see the
    /// true frame cost, whatever the settings say.
    /// </summary>
    public bool VSync { get; init; } = true;

    /// <summary>Where F12 saves pictures.</summary>
    public string PicturesFolder { get; init; } = Path.GetTempPath();
}

/// <summary>
/// The game window: opens it, feeds the engine real frame time and input, draws the scene and
/// the UI over it, and saves screenshots. The window is only a view: every rule stays in the
/// engine, which runs the same headless.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    /// <summary>A frame longer than this (a stall, a dragged window) counts as this long.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>A frame of the engine's own work longer than this, in real seconds, is logged (at most once a minute).</summary>
    public const double LongStepSeconds = 0.5;

    private double _longStepSaidAt = double.NegativeInfinity;

    private readonly WindowOptions _options;
    private readonly Engine.Diagnostics.Log _log;
    private readonly string _contentRoot;
    private readonly bool _startVSync;
    private EngineContext _engine;
    private readonly InputMapper _input = new();
    private readonly Screenshots _screenshots;
    private readonly FrameTargets _targets = new();
    private readonly MemoryTrim _memoryTrim = MemoryTrim.ForThisProcess();
    private readonly FrameRateWatch _frameRate = new();
    private GraphicsSettings _chosen;
    private GraphicsSettings _resolved;
    private bool _graphicsApplied;
    private bool _softwareRenderer;
    private int _autoScale = 100;
    private MeshLibrary? _meshes;
    private SceneRenderer? _renderer;
    private FontSet? _fonts;
    private UiRenderer? _ui;
    private DrivingControlsRenderer? _driving;
    private HouseAds? _ads;
    private DeviceAudioBackend? _audio;
    private Vector2 _uiScreen;
    private string? _notice;
    private double _noticeUntil;
    private string? _storeNotice;
    private double _storeNoticeUntil;
    private Scene? _drawnScene;
    private int _windowedWidth;
    private int _windowedHeight;
    private bool _open;

    public WindowHost(EngineContext engine, WindowOptions options)
        : this(options, engine.Log, engine.Content.Root, engine.Settings.Graphics.VSync)
    {
        _engine = engine;
    }

    /// <summary>
    /// A window that opens before its engine exists (see <see cref="OpenWindow"/> and
    /// <see cref="Attach"/>): it needs only the log, the content folder and whether the settings
    /// ask for vsync.
    /// </summary>
    public WindowHost(WindowOptions options, Engine.Diagnostics.Log log, string contentRoot, bool vsync)
    {
        _engine = null!;
        _options = options;
        _log = log;
        _contentRoot = contentRoot;
        _startVSync = vsync;
        _screenshots = new Screenshots(log);
        _windowedWidth = options.Width;
        _windowedHeight = options.Height;
    }

    /// <summary>Called before each frame's engine step with the real frame time (a script in real time).</summary>
    public Action<float>? BeforeStep { get; set; }

    /// <summary>Called after each frame's engine step with the frame time it ran.</summary>
    public Action<float>? AfterStep { get; set; }

    /// <summary>Draws over the scene each frame in render pixels (UI, advertising, overlays).</summary>
    public Action<int, int>? DrawOverlay { get; set; }

    /// <summary>Asked after each frame whether the run should end, beside the window's close button and the game's quit.</summary>
    public Func<bool>? ShouldStop { get; set; }

    public Screenshots Screenshots => _screenshots;

    public InputMapper Input => _input;

    public SceneRenderer? Renderer => _renderer;

    /// <summary>Where the 3D view is drawn (offscreen for anti-aliasing or a lower render scale).</summary>
    public FrameTargets Targets => _targets;

    /// <summary>The graphics settings in effect, Auto resolved.</summary>
    public GraphicsSettings Graphics => _resolved;

    /// <summary>Whether the window's OpenGL renderer draws on the processor (Mesa's llvmpipe and the like).</summary>
    public bool SoftwareRenderer => _softwareRenderer;

    /// <summary>The UI drawing, for the frame-cost benchmark's replay of a frame without the engine.</summary>
    public UiRenderer? Ui => _ui;

    /// <summary>UI elements drawn last frame.</summary>
    public int UiDrawCount => _ui?.LastDrawCount ?? 0;

    /// <summary>The size the window has when not full screen, to remember in the settings.</summary>
    public (int Width, int Height) WindowedSize => (_windowedWidth, _windowedHeight);

    public bool IsFullscreen { get; private set; }

    public int RenderWidth { get; private set; }

    public int RenderHeight { get; private set; }

    /// <summary>Opens the window for the engine it was made with: resizable, vsync, high-DPI aware, Esc left to the game.</summary>
    public void Open()
    {
        OpenWindow();
        Attach(_engine);
    }

    /// <summary>
    /// Opens the window and makes everything it draws and plays with (fonts, models, meshes, the
    /// lighting, the sound device) without touching an engine, so the engine can be made and its
    /// first scene loaded on another thread meanwhile. <see cref="Attach"/> hands it the engine.
    /// </summary>
    public void OpenWindow()
    {
        // The model files are read while the window opens: only their meshes need the window.
        var reading = Task.Run(() => ModelDefinition.LoadFolder(_contentRoot));

        // The sound device first (a few milliseconds), so its sounds are made on a worker while
        // the window opens and the menu loads, and the menu's music is ready about as it shows.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _audio = DeviceAudioBackend.TryOpen(_log);
        OpenForText();
        var models = reading.GetAwaiter().GetResult();
        _meshes = new MeshLibrary(models);
        _renderer = new SceneRenderer(_meshes);
        _ui = new UiRenderer(_fonts!, _log, new ModelPicture(models));
        _driving = new DrivingControlsRenderer(_fonts!);
        _ads = new HouseAds(_ui, _fonts!);
        UpdateRenderSize();
    }

    /// <summary>The engine this window shows and plays from now on; its sounds go to the window's device.</summary>
    public void Attach(EngineContext engine)
    {
        _engine = engine;
        engine.Audio.Backend = _audio;
    }

    /// <summary>
    /// Opens the window with what it takes to show text and nothing else (no models, sound or
    /// advertising), so a startup error can be shown even when the content cannot be read.
    /// </summary>
    public void OpenForText()
    {
        // A development content folder without fonts borrows the game's own.
        var fonts = Path.Combine(_contentRoot, "fonts");
        if (!Directory.Exists(fonts))
        {
            fonts = Path.Combine(Engine.Scenes.ContentCatalog.DefaultRoot, "fonts");
        }

        // The font files are read while the window opens; rasterising them needs the window.
        var reading = Task.Run(() => FontSet.ReadFiles(fonts, _log));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling on the window itself: anti-aliasing is an offscreen target, so the
        // player can change it while the game runs.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (_options.VSync && _startVSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("could not open a window (is a display available? try --headless)");
        }

        _open = true;
        var renderer = GlExtras.Renderer();
        _softwareRenderer = GlExtras.IsSoftware(renderer);
        _log.Engine($"graphics: {LogTextOf(renderer)}{(_softwareRenderer ? " (a software renderer: Auto draws lighter)" : "")}");

        // Raylib closes the window on Esc unless told otherwise; in this game Esc means back or pause.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Cli.LaunchOptions.MinWidth, Cli.LaunchOptions.MinHeight);
        if (_options.Fullscreen)
        {
            ToggleFullscreen();
        }

        // Text first, so a broken model can still be reported in the window (ShowError).
        _fonts = new FontSet(reading.GetAwaiter().GetResult(), _log);
        _ui = new UiRenderer(_fonts, _log);
        UpdateRenderSize();
    }

    /// <summary>Runs frames until the window closes, the game quits or <see cref="ShouldStop"/> says so.</summary>
    public void Run()
    {
        var first = true;
        while (!Raylib.WindowShouldClose())
        {
            // The first frame has no measured time yet; after a stall, catch up at most a tenth of a second.
            var dt = first ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            if (!first)
            {
                _engine.Time.SetRealFrameTime(Raylib.GetFrameTime());
            }

            first = false;
            RunFrame(dt);
            if (_engine.Application.QuitRequested || (ShouldStop is not null && ShouldStop()))
            {
                break;
            }
        }
    }

    // The engine's work is bounded by counts, not by the clock, so runs repeat; the window, which
    // has a clock, says when a frame of that work still ran long, and the game goes on.
    private void NoteLongStep(double began, double ended)
    {
        var took = ended - began;
        if (took > LongStepSeconds && ended - _longStepSaidAt >= 60.0)
        {
            _longStepSaidAt = ended;
            _engine.Log.Engine($"engine: a frame's work took {took.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s of real time in \"{_engine.Scenes.ActiveScene?.Name}\"; the game goes on");
        }
    }

    public void RunFrame(float dt)
    {
        UpdateRenderSize();
        var screenWidth = Math.Max(1, Raylib.GetScreenWidth());
        var screenHeight = Math.Max(1, Raylib.GetScreenHeight());
        var renderSize = new Vector2(RenderWidth, RenderHeight);
        if (renderSize != _uiScreen)
        {
            // The UI is laid out by render pixels, which differ from window pixels on high-DPI screens.
            _uiScreen = renderSize;
            _engine.Ui.SetScreenSize(renderSize);
        }

        _input.Sample(_engine.Input, _engine.Settings, RenderWidth / (float)screenWidth, RenderHeight / (float)screenHeight, CanvasScale);
        PressKeyShortcuts();
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullscreen();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var path = Screenshots.PlayerShotPath(_options.PicturesFolder, DateTimeOffset.Now);
            _screenshots.Request(path);
        }

        BeforeStep?.Invoke(dt);
        var began = Raylib.GetTime();
        _engine.Step(dt);
        NoteLongStep(began, Raylib.GetTime());
        AfterStep?.Invoke(dt);
        SyncScene();
        ApplyGraphics();

        Raylib.BeginDrawing();
        _targets.BeginScene();
        _renderer!.Draw(_targets.Width, _targets.Height);
        _targets.EndScene();
        _driving!.Draw(_engine, RenderWidth, RenderHeight);
        _ui!.Draw(_engine, RenderWidth, RenderHeight);
        _ads!.Draw(_engine, RenderWidth, RenderHeight);
        DrawNotices();
        DrawOverlay?.Invoke(RenderWidth, RenderHeight);
        _targets.EndFrame();
        _screenshots.Capture();
        Raylib.EndDrawing();
        WatchFrameRate();
    }

    /// <summary>
    /// Applies the settings' graphics choices when they or the window's size change: vsync, the
    /// frame cap, the offscreen targets, lamps and shadows; and tells the engine what Auto chose.
    /// </summary>
    private void ApplyGraphics()
    {
        var chosen = _engine.Settings.Graphics;
        if (!_graphicsApplied || chosen != _chosen)
        {
            // A new choice starts the automatic scale afresh.
            _autoScale = 100;
            _frameRate.Restart();
        }

        var resolved = GraphicsPlan.Resolve(chosen, _softwareRenderer, _autoScale);
        var vsync = _options.VSync && resolved.VSync;
        if (!_graphicsApplied || vsync != (_options.VSync && _resolved.VSync))
        {
            if (vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        if (!_graphicsApplied || resolved.FrameCap != _resolved.FrameCap)
        {
            Raylib.SetTargetFPS(resolved.FrameCap);
        }

        if (!_targets.Configure(GraphicsSettings.Samples(resolved.AntiAliasing), resolved.RenderScalePercent / 100f, RenderWidth, RenderHeight))
        {
            // This driver cannot multisample offscreen: the view is drawn without it.
            resolved = resolved with { AntiAliasing = AntiAliasing.Off };
        }

        _renderer!.MaxLamps = GraphicsSettings.LampCount(resolved.Lamps);
        _renderer.Shadows = resolved.Shadows != ShadowQuality.Off;
        _chosen = chosen;
        _resolved = resolved;
        _graphicsApplied = true;
        _engine.Graphics.Set(resolved, _softwareRenderer);
    }

    // With the render scale on Auto, a second of slow frames steps the scale down.
    private void WatchFrameRate()
    {
        if (_chosen.RenderScalePercent != 0)
        {
            return;
        }

        var aim = 60f;
        if (_resolved.FrameCap > 0)
        {
            aim = Math.Min(aim, _resolved.FrameCap);
        }

        if (_options.VSync && _resolved.VSync)
        {
            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (refresh > 0)
            {
                aim = Math.Min(aim, refresh);
            }
        }

        if (_frameRate.TooSlow(Raylib.GetFrameTime(), aim))
        {
            _autoScale = GraphicsPlan.Lower(_autoScale);
        }
    }

    private static string LogTextOf(string renderer) => renderer.Length == 0 ? "unknown renderer" : Engine.Diagnostics.LogText.Quote(renderer, 120);

    /// <summary>
    /// Shows why the game cannot start (a broken content file found while opening) until the
    /// player closes the window or presses Esc or Enter, or for <paramref name="seconds"/> at most.
    /// </summary>
    public void ShowError(string message, double seconds)
    {
        if (!_open || _ui is null)
        {
            return;
        }

        var shown = 0.0;
        while (!Raylib.WindowShouldClose() && shown < seconds)
        {
            // An empty frame (there is no scene) lets a terminate or hang-up signal end this screen too.
            _engine.Step(0f);
            if (_engine.Application.QuitRequested)
            {
                break;
            }

            if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter))
            {
                break;
            }

            UpdateRenderSize();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Palette.Raised);
            _ui.DrawNotice(null, "The game cannot start. Press Esc to close.\n" + message, RenderWidth, RenderHeight, 1f);
            _screenshots.Capture();
            Raylib.EndDrawing();
            shown += Math.Clamp(Raylib.GetFrameTime(), 1.0 / 240.0, MaxFrameTime);
        }
    }

    /// <summary>How long a notice stays on screen before it fades.</summary>
    private const double NoticeSeconds = 10.0;

    /// <summary>
    /// Shows, for a few seconds each, a scene that failed to load (in the words of the loader) and,
    /// once per cause, why progress is not being saved (another game owns the store, a read-only
    /// folder). A scene error goes in front while both are up.
    /// </summary>
    private void DrawNotices()
    {
        var now = _engine.Time.UnscaledTime;
        var error = _engine.Scenes.LastError;
        if (error is not null && !ReferenceEquals(error, _notice))
        {
            _notice = error;
            _noticeUntil = now + NoticeSeconds;
        }

        var stored = _engine.Prefs.Notice;
        if (stored is not null && !ReferenceEquals(stored, _storeNotice))
        {
            _storeNotice = stored;
            _storeNoticeUntil = now + NoticeSeconds;
        }

        if (_notice is not null && now <= _noticeUntil)
        {
            _ui!.DrawNotice(null, _notice, RenderWidth, RenderHeight, (float)Math.Clamp(_noticeUntil - now, 0.0, 1.0));
        }
        else if (_storeNotice is not null && now <= _storeNoticeUntil)
        {
            _ui!.DrawNotice(null, _storeNotice, RenderWidth, RenderHeight, (float)Math.Clamp(_storeNoticeUntil - now, 0.0, 1.0));
        }
    }

    /// <summary>Render pixels per canvas pixel.</summary>
    public float CanvasScale => MathF.Min(RenderWidth / Engine.UI.Canvas.ReferenceWidth, RenderHeight / Engine.UI.Canvas.ReferenceHeight);

    /// <summary>
    /// Esc goes back, pauses or closes a closable advertisement; Enter presses the default button.
    /// Both go through the engine's UI, so a hidden or disabled button is never pressed.
    /// </summary>
    private void PressKeyShortcuts()
    {
        var escape = Raylib.IsKeyPressed(KeyboardKey.Escape);
        var enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        if (!escape && !enter)
        {
            return;
        }

        using var scope = _engine.Enter();
        if (_engine.Ads.InterstitialShown)
        {
            if (escape)
            {
                _engine.Ads.CloseInterstitial();
            }

            return;
        }

        _engine.Ui.PressShortcut(escape ? "Escape" : "Enter");
    }

    private void SyncScene()
    {
        var active = _engine.Scenes.ActiveScene;
        if (!ReferenceEquals(active, _drawnScene))
        {
            _drawnScene = active;
            _renderer!.SetScene(active);
            _frameRate.Restart();
        }

        if (_memoryTrim.Frame(active))
        {
            // A pause to give memory back is not the renderer being slow.
            _frameRate.Restart();
        }
    }

    private void UpdateRenderSize()
    {
        RenderWidth = Math.Max(1, Raylib.GetRenderWidth());
        RenderHeight = Math.Max(1, Raylib.GetRenderHeight());
        if (!IsFullscreen && !Raylib.IsWindowState(ConfigFlags.MinimizedWindow))
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
        }
    }

    /// <summary>F11: a borderless window over the whole monitor, and back to the size it had.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
        }

        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
        if (!IsFullscreen)
        {
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
    }

    public void Dispose()
    {
        if (_audio is not null)
        {
            if (_engine is not null)
            {
                _engine.Audio.Backend = null;
            }

            _audio.Dispose();
            _audio = null;
        }

        _fonts?.Dispose();
        _targets.Dispose();
        _renderer?.Dispose();
        _meshes?.Dispose();
        if (_open)
        {
            Raylib.CloseWindow();
            _open = false;
        }
    }
}
