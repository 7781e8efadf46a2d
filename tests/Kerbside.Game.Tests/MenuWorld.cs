using Kerbside.Engine.Core;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Store;
using Kerbside.Engine.UI;
using Kerbside.Game.Menu;

namespace Kerbside.Game.Tests;

/// <summary>
/// The real game content in a headless engine at 60 frames per second: a store to seed, the
/// menu scene started, and presses that go through the same hit test as a player's click.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public const float Frame = HeadlessHost.FrameTime;

    private MenuWorld(EngineContext engine) => Engine = engine;

    public EngineContext Engine { get; }

    public PreferenceStore Prefs => Engine.Prefs;

    public MM_Manager Menu => Component<MM_Manager>("Managers");

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>An engine with the game's content and the given store; no scene loaded yet.</summary>
    public static MenuWorld Create(PreferenceStore? prefs = null, SettingsFile? settings = null, bool ads = true, Func<Uri, bool>? opener = null, string? contentRoot = null) =>
        new(KerbsideGame.CreateEngine(new GameOptions { ContentRoot = contentRoot ?? ContentRoot, Prefs = prefs ?? PreferenceStore.InMemory(), Settings = settings, AdsEnabled = ads, UrlOpener = opener }));

    /// <summary>Starts the menu with a store seeded by <paramref name="seed"/>, and runs its first frame.</summary>
    public static MenuWorld StartMenu(Action<PreferenceStore>? seed = null, SettingsFile? settings = null, bool ads = true, Func<Uri, bool>? opener = null)
    {
        var world = Create(settings: settings, ads: ads, opener: opener);
        seed?.Invoke(world.Prefs);
        world.Load("MainMenu");
        return world;
    }

    public void Load(string scene)
    {
        Engine.Scenes.LoadNow(Engine.Content.FindScene(scene) ?? throw new InvalidOperationException("no scene " + scene));
        Engine.Step(Frame);
    }

    public string SceneName => Engine.Scenes.ActiveScene?.Name ?? "(none)";

    public GameObject Object(string path) =>
        Engine.Scenes.ActiveScene?.Find(path) ?? throw new InvalidOperationException($"no object '{path}' in {SceneName}");

    public T Component<T>(string path)
        where T : Component =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    public bool Shown(string path) => Object(path).ActiveInHierarchy;

    /// <summary>Presses a button as a player would and fails the test when the press does not reach it.</summary>
    public void Click(string path)
    {
        PressRefusal refusal;
        using (Engine.Enter())
        {
            refusal = Engine.Ui.Click(Component<Button>(path));
        }

        Assert.True(refusal == PressRefusal.None, $"'{path}' could not be pressed: {refusal}");
    }

    /// <summary>Runs an operation of the scene as a binding would, inside the engine.</summary>
    public void Do(Action action)
    {
        using (Engine.Enter())
        {
            action();
        }
    }

    public void Run(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>
    /// Runs a console script on the running engine; returns its exit code and what it printed. A
    /// script that does not parse exits 2 with its errors, as the real run does, and runs nothing.
    /// </summary>
    public (int Code, string Output) Script(string text)
    {
        var output = new StringWriter();
        var (lines, errors) = Kerbside.Engine.Scripting.Script.Parse(text, Engine.Commands);
        if (errors.Count > 0)
        {
            return (2, string.Join('\n', errors));
        }

        var runner = new ScriptRunner(Engine, lines, output);
        var code = HeadlessHost.RunScript(Engine, runner, output);
        return (code, output.ToString());
    }

    public void Dispose() => Engine.Dispose();
}
