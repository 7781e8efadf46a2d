using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Loads scenes by name or build index. A load asked for during a frame happens when the frame
/// ends, so the frame that asked finishes in the scene it began in.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineContext _engine;
    private readonly ContentCatalog _content;
    private readonly TimeProvider? _clock;
    private SceneEntry? _pending;

    internal SceneManager(EngineContext engine, ContentCatalog content, TimeProvider? clock)
    {
        _engine = engine;
        _content = content;
        _clock = clock;
    }

    /// <summary>
    /// Real milliseconds the last scene load took, from reading its file to the scene awake;
    /// null before any load from a file, or when the engine has no real clock.
    /// </summary>
    public double? LastLoadMilliseconds { get; private set; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>The active scene's build index, or -1 before any scene is loaded.</summary>
    public int ActiveBuildIndex => ActiveScene?.BuildIndex ?? -1;

    /// <summary>The message of the last load that failed, for the window to show; null after a good load.</summary>
    public string? LastError { get; private set; }

    /// <summary>Raised after a scene came to life, for hosts that keep per-scene caches.</summary>
    public event Action<Scene>? Loaded;

    public void Load(string name)
    {
        var entry = _content.FindScene(name);
        if (entry is null)
        {
            Refuse($"there is no scene named \"{name}\"");
            return;
        }

        Request(entry);
    }

    public void Load(int buildIndex)
    {
        var entry = _content.FindScene(buildIndex);
        if (entry is null)
        {
            Refuse($"there is no scene with build index {buildIndex}");
            return;
        }

        Request(entry);
    }

    /// <summary>Loads a scene at once, outside any frame, reporting a broken file to the caller.</summary>
    public Scene LoadNow(SceneEntry entry)
    {
        using var scope = _engine.Enter();
        var started = _clock?.GetTimestamp() ?? 0;
        var scene = SceneLoader.Load(_engine, entry);
        Activate(scene);
        LastError = null;
        if (_clock is not null)
        {
            LastLoadMilliseconds = _clock.GetElapsedTime(started).TotalMilliseconds;
        }

        return scene;
    }

    /// <summary>Makes a scene built in code (a test fixture) the active one and brings it to life.</summary>
    public Scene Activate(Scene scene)
    {
        using var scope = _engine.Enter();
        UnloadActive();
        ActiveScene = scene;
        _engine.OnSceneLoaded(scene);
        scene.Awake();
        Loaded?.Invoke(scene);
        return scene;
    }

    /// <summary>A fresh empty scene for a fixture to fill before <see cref="Activate"/>.</summary>
    public Scene CreateEmpty(string name = "Fixture", int buildIndex = 0) => new(_engine, name, buildIndex, "(built in code)");

    internal void UnloadActive()
    {
        var old = ActiveScene;
        if (old is null)
        {
            return;
        }

        ActiveScene = null;
        old.Unload();
        _engine.OnSceneUnloaded(old);
    }

    internal void ApplyPendingLoad()
    {
        var entry = _pending;
        if (entry is null)
        {
            return;
        }

        _pending = null;
        try
        {
            LoadNow(entry);
        }
        catch (SceneLoadException e)
        {
            // The game stays in the scene it has rather than starting half of a broken one.
            Refuse("cannot load scene \"" + Diagnostics.LogText.Clean(entry.Name) + "\": " + e.Message);
        }
    }

    private void Request(SceneEntry entry)
    {
        if (_engine.InFrame)
        {
            _pending = entry;
            return;
        }

        _pending = entry;
        ApplyPendingLoad();
    }

    private void Refuse(string message)
    {
        LastError = message;
        _engine.Log.Engine(message);
    }
}
