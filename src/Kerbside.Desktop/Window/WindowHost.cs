using System.Numerics;
using Kerbside.Desktop.Ads;
using Kerbside.Desktop.Audio;
using Kerbside.Desktop.Rendering;
using Kerbside.Desktop.Ui;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Desktop.Window;

/// <summary>How the window should open and where its size is remembered.</summary>
internal sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public string Title { get; init; } = "Kerbside";

    /// <summary>Waits for the screen's refresh; benchmarks turn it off to see the true frame cost.</summary>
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

    private readonly EngineContext _engine;
    private readonly WindowOptions _options;
    private readonly InputMapper _input = new();
    private readonly Screenshots _screenshots;
    private MeshLibrary? _meshes;
    private SceneRenderer? _renderer;
    private FontSet? _fonts;
    private UiRenderer? _ui;
    private DrivingControlsRenderer? _driving;
    private HouseAds? _ads;
    private RaylibAudioBackend? _audio;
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
    {
        _engine = engine;
        _options = options;
        _screenshots = new Screenshots(engine.Log);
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

    /// <summary>The UI drawing, for the frame-cost benchmark's replay of a frame without the engine.</summary>
    public UiRenderer? Ui => _ui;

    /// <summary>UI elements drawn last frame.</summary>
    public int UiDrawCount => _ui?.LastDrawCount ?? 0;

    /// <summary>The size the window has when not full screen, to remember in the settings.</summary>
    public (int Width, int Height) WindowedSize => (_windowedWidth, _windowedHeight);

    public bool IsFullscreen { get; private set; }

    public int RenderWidth { get; private set; }

    public int RenderHeight { get; private set; }

    /// <summary>Opens the window: resizable, vsync, high-DPI aware, Esc left to the game.</summary>
    public void Open()
    {
        OpenForText();
        var models = ModelDefinition.LoadFolder(_engine.Content.Root);
        _meshes = new MeshLibrary(models);
        _renderer = new SceneRenderer(_meshes);
        _ui = new UiRenderer(_fonts!, _engine.Log, new ModelPicture(models));
        _driving = new DrivingControlsRenderer(_fonts!);
        _ads = new HouseAds(_ui, _fonts!);
        _audio = RaylibAudioBackend.TryOpen(_engine.Log);
        _engine.Audio.Backend = _audio;
        UpdateRenderSize();
    }

    /// <summary>
    /// Opens the window with what it takes to show text and nothing else (no models, sound or
    /// advertising), so a startup error can be shown even when the content cannot be read.
    /// </summary>
    public void OpenForText()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint;
        if (_options.VSync)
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

        // Raylib closes the window on Esc unless told otherwise; in this game Esc means back or pause.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Cli.LaunchOptions.MinWidth, Cli.LaunchOptions.MinHeight);
        if (_options.Fullscreen)
        {
            ToggleFullscreen();
        }

        // A development content folder without fonts borrows the game's own.
        var fonts = Path.Combine(_engine.Content.Root, "fonts");
        if (!Directory.Exists(fonts))
        {
            fonts = Path.Combine(Engine.Scenes.ContentCatalog.DefaultRoot, "fonts");
        }

        // Text first, so a broken model can still be reported in the window (ShowError).
        _fonts = new FontSet(fonts, _engine.Log);
        _ui = new UiRenderer(_fonts, _engine.Log);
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
            first = false;
            RunFrame(dt);
            if (_engine.Application.QuitRequested || (ShouldStop is not null && ShouldStop()))
            {
                break;
            }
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
        _engine.Step(dt);
        AfterStep?.Invoke(dt);
        SyncScene();

        Raylib.BeginDrawing();
        _renderer!.Draw(RenderWidth, RenderHeight);
        _driving!.Draw(_engine, RenderWidth, RenderHeight);
        _ui!.Draw(_engine, RenderWidth, RenderHeight);
        _ads!.Draw(_engine, RenderWidth, RenderHeight);
        DrawNotices();
        DrawOverlay?.Invoke(RenderWidth, RenderHeight);
        _screenshots.Capture();
        Raylib.EndDrawing();
    }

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
            _engine.Audio.Backend = null;
            _audio.Dispose();
            _audio = null;
        }

        _fonts?.Dispose();
        _renderer?.Dispose();
        _meshes?.Dispose();
        if (_open)
        {
            Raylib.CloseWindow();
            _open = false;
        }
    }
}
