/*
 * Gives engine tests the two things they stand on: a running engine with an empty scene, and a
 * throwaway content folder on disk. A test adds objects and components to the fixture's scene,
 * calls Start to activate it, then moves time on with Frames or Seconds. A test that loads from
 * files writes them through TempContent, turns the folder into a catalog and passes that to the
 * Fixture constructor.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Store;

namespace Kerbside.Engine.Tests;

/// <summary>An engine with a scene built in code, stepped at 60 frames per second.</summary>
internal sealed class Fixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public Fixture(ContentCatalog? content = null)
    {
        Engine = new EngineContext(new EngineOptions { Log = new Log(), Prefs = PreferenceStore.InMemory(), Content = content });
        Scene = Engine.Scenes.CreateEmpty();
    }

    public EngineContext Engine { get; }

    public Scene Scene { get; }

    public GameObject Add(string name, GameObject? parent = null, bool active = true) => Scene.CreateObject(name, parent, active: active);

    public T Add<T>(GameObject on)
        where T : Component, new() => Scene.AddComponent<T>(on);

    public Fixture Start()
    {
        Engine.Scenes.Activate(Scene);
        return this;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>
    /// Rounds to the nearest whole frame, since the engine is stepped only in whole ones: 0.02 s is
    /// 1.2 frames and runs 1.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    public void Dispose() => Engine.Dispose();
}

/// <summary>A content folder made for one test and removed afterwards.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "kerbside-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "prefabs"));
        // An asset file with no entries is there from the start; writing the same path again
        // replaces it.
        Write("assets.json", "{}");
    }

    public string Root { get; }

    public string Write(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string WriteBytes(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The objects text is pasted in as raw JSON, so it must be a complete array, and the name is
    /// not escaped.
    /// </summary>
    public string Scene(string fileName, string name, int buildIndex, string objects) =>
        Write(Path.Combine("scenes", fileName), $$"""{ "scene": "{{name}}", "buildIndex": {{buildIndex}}, "objects": {{objects}} }""");

    public ContentCatalog Catalog() => ContentCatalog.Load(Root, [typeof(TempContent).Assembly]);

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing a test that has
        // otherwise passed.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
