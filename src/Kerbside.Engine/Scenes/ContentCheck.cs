using System.Reflection;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Store;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Reads every file of a content folder the game would read (assets.json, the models, every
/// scene and prefab, and the level and car files the scenes place) and gathers every problem instead of stopping at the first, so one
/// run lists all there is to mend. Cheap enough to run before every test run.
/// </summary>
public static class ContentCheck
{
    public sealed record Result(int Files, IReadOnlyList<string> Problems)
    {
        public bool Clean => Problems.Count == 0;

        /// <summary>What loads but will play badly (bodies placed overlapping); said, but the content still counts as clean.</summary>
        public IReadOnlyList<string> Warnings { get; init; } = [];
    }

    /// <summary>Overlapping pairs named per scene; past this many the rest are counted.</summary>
    public const int MaxOverlapWarnings = 10;

    /// <summary>
    /// Reads the content as <see cref="Run(string, IEnumerable{Assembly})"/> does, then lets each
    /// rule look at every scene that loaded, whole, so rules that span fields and files (the
    /// game's: every level has a start and a bay, lists agree in length) are checked too.
    /// </summary>
    public static Result Run(string root, IEnumerable<Assembly> componentAssemblies, params IContentRule[] rules)
    {
        var problems = new List<string>();
        var warnings = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Report(SceneLoadException e)
        {
            // A combined load error carries one problem a line; a prefab's problem may also show through a scene.
            foreach (var line in e.Message.Split('\n'))
            {
                if (seen.Add(line))
                {
                    problems.Add(line);
                }
            }
        }

        var files = 0;
        var types = new ComponentTypes(componentAssemblies);
        var assets = new AssetDefinitions();
        var assetsFile = Path.Combine(root, "assets.json");
        files++;
        try
        {
            assets = AssetDefinitions.Load(assetsFile);
        }
        catch (SceneLoadException e)
        {
            Report(e);
        }

        var models = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Files(Path.Combine(root, "models")))
        {
            files++;
            try
            {
                models.Add(ModelDefinition.Load(file).Name);
            }
            catch (SceneLoadException e)
            {
                Report(e);
            }
        }

        foreach (var mesh in assets.Meshes)
        {
            if (!Primitives.IsPrimitive(mesh) && !models.Contains(mesh) && !File.Exists(Path.Combine(root, "models", mesh + ".json")))
            {
                Report(new SceneLoadException(assetsFile, null, "meshes", $"the mesh '{mesh}' has no model file models/{mesh}.json"));
            }
        }

        var scenes = new List<SceneEntry>();
        var sceneFolder = Path.Combine(root, "scenes");
        if (!Directory.Exists(sceneFolder))
        {
            Report(new SceneLoadException(sceneFolder, null, null, "the content folder has no scenes/ folder"));
        }

        foreach (var file in Files(sceneFolder))
        {
            files++;
            try
            {
                var entry = ContentCatalog.ReadSceneHeader(file);
                var clash = scenes.Find(known => known.Name == entry.Name || known.BuildIndex == entry.BuildIndex);
                if (clash is not null)
                {
                    Report(clash.Name == entry.Name
                        ? new SceneLoadException(file, null, "scene", $"the scene name \"{entry.Name}\" is already used by {clash.FilePath}")
                        : new SceneLoadException(file, null, "buildIndex", $"build index {entry.BuildIndex} is already used by {clash.FilePath}"));
                    continue;
                }

                scenes.Add(entry);
            }
            catch (SceneLoadException e)
            {
                Report(e);
            }
        }

        var catalog = ContentCatalog.ForCheck(root, types, scenes, assets);
        using var engine = new EngineContext(new EngineOptions { Log = new Log(), Prefs = PreferenceStore.InMemory(), Content = catalog });
        using (engine.Enter())
        {
            foreach (var scene in scenes)
            {
                try
                {
                    var loaded = SceneLoader.Load(engine, scene, keepSources: true);
                    WarnOverlaps(loaded, warnings);
                    var report = new ContentReport(loaded, problems, warnings, seen);
                    foreach (var rule in rules)
                    {
                        rule.Check(loaded, report);
                    }
                }
                catch (SceneLoadException e)
                {
                    Report(e);
                }
            }

            foreach (var file in Files(catalog.PrefabFolder))
            {
                files++;
                var errors = new LoadErrors();
                try
                {
                    SceneLoader.CheckPrefab(engine, Path.GetFileNameWithoutExtension(file), errors);
                }
                catch (SceneLoadException e)
                {
                    errors.Add(e);
                }

                foreach (var error in errors.All)
                {
                    Report(error);
                }
            }
        }

        // The level and car files are read through the scenes that repeat over them; they count too.
        foreach (var read in catalog.Parsed.Asked())
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(read));
            if (folder != Path.GetFullPath(sceneFolder) && folder != Path.GetFullPath(catalog.PrefabFolder))
            {
                files++;
            }
        }

        return new Result(files, problems) { Warnings = warnings };
    }

    private static void WarnOverlaps(Scene scene, List<string> warnings)
    {
        var overlaps = Physics.StartingOverlaps.Find(scene);
        for (var i = 0; i < overlaps.Count && i < MaxOverlapWarnings; i++)
        {
            // Object names are the file's own text: a control character in one must not reach the terminal.
            warnings.Add(Diagnostics.LogText.Clean($"{scene.FilePath}: {overlaps[i].A.Path}: warning: starts overlapping {overlaps[i].B.Path}; they push apart on the first step"));
        }

        if (overlaps.Count > MaxOverlapWarnings)
        {
            warnings.Add($"{scene.FilePath}: warning: {overlaps.Count - MaxOverlapWarnings} more pairs of bodies start overlapping");
        }
    }

    private static string[] Files(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }
}

/// <summary>A check over a whole loaded scene, across its fields and files, given by the game.</summary>
public interface IContentRule
{
    void Check(Scene scene, ContentReport report);
}

/// <summary>Where a rule says what it found, in the check's own words: `file: line N: object path: field: problem`.</summary>
public sealed class ContentReport
{
    private readonly Scene _scene;
    private readonly List<string> _problems;
    private readonly List<string> _warnings;
    private readonly HashSet<string> _seen;

    internal ContentReport(Scene scene, List<string> problems, List<string> warnings, HashSet<string> seen)
    {
        _scene = scene;
        _problems = problems;
        _warnings = warnings;
        _seen = seen;
    }

    /// <summary>A problem with an object or a component (its field named as the loader names it, Type.Field), at the file and line that wrote it.</summary>
    public void Problem(object at, string? field, string problem)
    {
        var (file, line, path) = Where(at);
        if (at is Component component && field is not null && !field.Contains('.', StringComparison.Ordinal))
        {
            field = component.GetType().Name + "." + field;
        }

        var text = new SceneLoadException(file, line, path, field, problem).Message;
        if (_seen.Add(text))
        {
            _problems.Add(text);
        }
    }

    /// <summary>Something that loads but will play badly; said, but the content still counts as clean.</summary>
    public void Warning(object at, string problem)
    {
        var (file, line, path) = Where(at);
        var text = new SceneLoadException(file, line, path, "warning", problem).Message;
        if (_seen.Add(text))
        {
            _warnings.Add(text);
        }
    }

    private (string File, int? Line, string? Path) Where(object at)
    {
        var path = at switch
        {
            GameObject o => o.Path,
            Component c => c.GameObject.Path,
            _ => null,
        };
        return _scene.TryGetSource(at, out var file, out var line) ? (file, line, path) : (_scene.FilePath, null, path);
    }
}
