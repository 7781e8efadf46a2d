using System.Reflection;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>A scene file the game can load, with the build index it answers to.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, string FilePath);

/// <summary>
/// What the content folder holds: the scenes by name and build index, the prefabs, the asset
/// definitions, and the component types scene files may name. It is read-only and can be shared
/// by several engines; each engine makes its own asset instances from it.
/// </summary>
public sealed class ContentCatalog
{
    public static readonly ContentCatalog Empty = new(string.Empty, new ComponentTypes([]), [], new AssetDefinitions());

    private readonly List<SceneEntry> _scenes;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, IReadOnlyList<string>> _folders = new(StringComparer.Ordinal);

    private ContentCatalog(string root, ComponentTypes types, List<SceneEntry> scenes, AssetDefinitions assets)
    {
        Root = root;
        Types = types;
        _scenes = scenes;
        Assets = assets;
    }

    public string Root { get; }

    public ComponentTypes Types { get; }

    public AssetDefinitions Assets { get; }

    public IReadOnlyList<SceneEntry> Scenes => _scenes;

    public string PrefabFolder => Path.Combine(Root, "prefabs");

    /// <summary>Scene and prefab files parsed so far, kept for the next load.</summary>
    internal ParsedFiles Parsed { get; } = new();

    private Task<int>? _readingAhead;

    /// <summary>
    /// Parses every scene, prefab, level and car file on a worker thread and keeps them, so the
    /// first level the player opens is built from files already read. Once per catalogue; the
    /// task gives how many files it kept. Loads do not wait for it: a file it has not reached yet
    /// is read by the load as before.
    /// </summary>
    public Task<int> ReadAhead()
    {
        lock (_scenes)
        {
            return _readingAhead ??= Root.Length == 0 ? Task.FromResult(0) : Task.Run(ReadAheadNow);
        }
    }

    private int ReadAheadNow()
    {
        var kept = 0;
        foreach (var scene in _scenes)
        {
            kept += Parsed.ReadAhead(scene.FilePath) ? 1 : 0;
        }

        var prefabs = new PrefabFiles(PrefabFolder);
        foreach (var folder in ContentFolders.Placeable)
        {
            var directory = Path.Combine(Root, folder);
            if (!Directory.Exists(directory))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(directory, "*.json", SearchOption.AllDirectories))
            {
                // Named as a scene names it, so the load finds the very same entry.
                var name = Path.GetRelativePath(Root, file)[..^".json".Length].Replace(Path.DirectorySeparatorChar, '/');
                if (name.StartsWith("prefabs/", StringComparison.Ordinal) && name.IndexOf('/', "prefabs/".Length) < 0)
                {
                    name = name["prefabs/".Length..];
                }

                if (PrefabFiles.IsValidName(name))
                {
                    kept += Parsed.ReadAhead(prefabs.FileOf(name)) ? 1 : 0;
                }
            }
        }

        return kept;
    }

    /// <summary>The content folder beside the executable, where the build copies it.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Reads the content folder: every scene file's name and build index, and the asset
    /// definitions. Scenes are parsed in full only when loaded. Fails with a message that names
    /// the file when two scenes share a name or a build index.
    /// </summary>
    public static ContentCatalog Load(string root, IEnumerable<Assembly> componentAssemblies)
    {
        var types = new ComponentTypes(componentAssemblies);
        var scenes = new List<SceneEntry>();
        var sceneFolder = Path.Combine(root, "scenes");
        if (!Directory.Exists(sceneFolder))
        {
            throw new SceneLoadException(sceneFolder, null, null, "the content folder has no scenes/ folder");
        }

        foreach (var file in Directory.GetFiles(sceneFolder, "*.json").Order(StringComparer.Ordinal))
        {
            var entry = ReadHeader(file);
            foreach (var known in scenes)
            {
                if (known.Name == entry.Name)
                {
                    throw new SceneLoadException(file, null, "scene", $"the scene name \"{entry.Name}\" is already used by {known.FilePath}");
                }

                if (known.BuildIndex == entry.BuildIndex)
                {
                    throw new SceneLoadException(file, null, "buildIndex", $"build index {entry.BuildIndex} is already used by {known.FilePath}");
                }
            }

            scenes.Add(entry);
        }

        scenes.Sort((a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
        var assets = AssetDefinitions.Load(Path.Combine(root, "assets.json"));
        return new ContentCatalog(root, types, scenes, assets);
    }

    /// <summary>A catalogue of what a content check could read, so every scene can still be tried.</summary>
    internal static ContentCatalog ForCheck(string root, ComponentTypes types, List<SceneEntry> scenes, AssetDefinitions assets) => new(root, types, scenes, assets);

    /// <summary>Reads the name and build index at the top of a scene file.</summary>
    internal static SceneEntry ReadSceneHeader(string file) => ReadHeader(file);

    /// <summary>
    /// The names (without ".json") of the .json files in a folder of the content folder
    /// ("levels/day"), in the order of their names, as a scene's repeat over that folder sees
    /// them; empty when there is no such folder. Read once per catalogue.
    /// </summary>
    public IReadOnlyList<string> FilesIn(string folder) =>
        Root.Length == 0 ? [] : _folders.GetOrAdd(folder, f => ContentFolders.List(Root, f) ?? []);

    public SceneEntry? FindScene(string name)
    {
        foreach (var scene in _scenes)
        {
            if (scene.Name == name)
            {
                return scene;
            }
        }

        return null;
    }

    public SceneEntry? FindScene(int buildIndex)
    {
        foreach (var scene in _scenes)
        {
            if (scene.BuildIndex == buildIndex)
            {
                return scene;
            }
        }

        return null;
    }

    private static SceneEntry ReadHeader(string file)
    {
        var root = ContentJson.Parse(file);
        if (root.Kind != NodeKind.Object)
        {
            throw new SceneLoadException(file, root.Line, null, null, "a scene file holds one JSON object");
        }

        if (!root.TryGet("scene", out var name) || name.Kind != NodeKind.String || string.IsNullOrWhiteSpace(name.GetString()))
        {
            throw new SceneLoadException(file, root.TryGet("scene", out var n) ? n.Line : null, null, "scene", "the scene's name is missing (\"scene\": \"MainMenu\")");
        }

        if (!root.TryGet("buildIndex", out var index) || !index.TryGetInt32(out var buildIndex) || buildIndex < 0)
        {
            throw new SceneLoadException(file, root.TryGet("buildIndex", out var b) ? b.Line : null, null, "buildIndex", "the build index is missing or not a whole number of 0 or more");
        }

        return new SceneEntry(name.GetString()!, buildIndex, file);
    }
}

/// <summary>The .json files of a folder inside the content folder, as repeats and the game count them.</summary>
internal static class ContentFolders
{
    /// <summary>The folders whose files scenes place: prefabs, and the level and car files repeats go over.</summary>
    public static readonly string[] Placeable = ["prefabs", "levels", "cars"];

    /// <summary>The file names without ".json", in ordinal order; null when the folder is not there or its name is not a content path.</summary>
    public static List<string>? List(string root, string folder)
    {
        if (!PrefabFiles.IsValidName(folder))
        {
            return null;
        }

        var directory = Path.Combine(root, folder.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(directory))
        {
            return null;
        }

        var names = new List<string>();
        foreach (var path in Directory.GetFiles(directory, "*.json"))
        {
            names.Add(Path.GetFileNameWithoutExtension(path));
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>True for a name a repeat can spell into a scene: letters, digits, '_' and '-'.</summary>
    public static bool IsPlainName(string name) => name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}

/// <summary>The component classes a scene file may name, found by class name in the given assemblies.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Append(typeof(Component).Assembly).Distinct())
        {
            foreach (var type in assembly.GetTypes())
            {
                if (!type.IsSubclassOf(typeof(Component)) || type.IsAbstract || type.IsNested || type.GetConstructor(Type.EmptyTypes) is null)
                {
                    continue;
                }

                if (_byName.TryGetValue(type.Name, out var other) && other != type)
                {
                    throw new InvalidOperationException($"two component classes are named {type.Name}: {other.FullName} and {type.FullName}");
                }

                _byName[type.Name] = type;
            }
        }
    }

    public Type? Find(string name) => _byName.TryGetValue(name, out var type) ? type : null;

    public IEnumerable<string> Names => _byName.Keys;
}

/// <summary>
/// A material of content/assets.json. An object rather than a tuple, so the dictionary holding
/// them is code a precompiled build already has instead of code compiled at start.
/// </summary>
public sealed record MaterialDefinition(Rgba Colour, string? Texture, bool Emissive);

/// <summary>The named assets of content/assets.json: materials with their colours, pictures, clips, meshes.</summary>
public sealed class AssetDefinitions
{
    private static readonly string[] Primitives = ["box", "plane", "cylinder", "cone", "sphere"];

    public Dictionary<string, MaterialDefinition> Materials { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Sprites { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, bool> Clips { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Meshes { get; } = new(Primitives, StringComparer.Ordinal);

    /// <summary>The folder the models are read from, beside assets.json; null for definitions made in code.</summary>
    public string? ModelsFolder { get; set; }

    /// <summary>
    /// Reads assets.json. A missing file is one clear error rather than a missing-asset complaint
    /// from every scene that names one; every section must have its own shape.
    /// </summary>
    internal static AssetDefinitions Load(string file)
    {
        var definitions = new AssetDefinitions { ModelsFolder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".", "models") };
        if (!File.Exists(file))
        {
            throw new SceneLoadException(file, null, null, "the content folder has no assets.json (an empty one holds {})");
        }

        var root = ContentJson.Parse(file);
        if (root.Kind != NodeKind.Object)
        {
            throw new SceneLoadException(file, root.Line, null, null, "assets.json holds one object {\"materials\": {…}, \"sprites\": […], \"clips\": {…}, \"meshes\": […]}");
        }

        foreach (var section in root.Properties)
        {
            var value = section.Value;
            switch (section.Name)
            {
                case "materials":
                    foreach (var material in Entries(file, section))
                    {
                        var where = "materials/" + material.Name;
                        var body = material.Value;
                        if (body.Kind != NodeKind.Object)
                        {
                            throw new SceneLoadException(file, body.Line, where, null, "a material is an object {\"color\": \"#3B3F45\"}");
                        }

                        var hasColour = body.TryGet("color", out var c);
                        var colourText = hasColour ? c.GetString() ?? "" : "";
                        if (!Rgba.TryParse(colourText, out var colour))
                        {
                            throw new SceneLoadException(file, hasColour ? c.Line : body.Line, where, "color", $"'{colourText}' is not a colour like \"#3B3F45\"");
                        }

                        string? texture = null;
                        if (body.TryGet("texture", out var t))
                        {
                            texture = t.GetString() ?? throw new SceneLoadException(file, t.Line, where, "texture", "must be the name of a texture in double quotes");
                        }

                        var emissive = false;
                        if (body.TryGet("emissive", out var e))
                        {
                            emissive = e.IsBool ? e.GetBool() : throw new SceneLoadException(file, e.Line, where, "emissive", "must be true or false");
                        }

                        definitions.Materials[material.Name] = new MaterialDefinition(colour, texture, emissive);
                    }

                    break;
                case "sprites":
                    foreach (var sprite in Names(file, section))
                    {
                        definitions.Sprites.Add(sprite);
                    }

                    break;
                case "clips":
                    foreach (var clip in Entries(file, section))
                    {
                        if (clip.Value.Kind != NodeKind.Object)
                        {
                            throw new SceneLoadException(file, clip.Value.Line, "clips/" + clip.Name, null, "a clip is an object {\"loop\": true} or {}");
                        }

                        definitions.Clips[clip.Name] = clip.Value.TryGet("loop", out var loop) && loop.Kind == NodeKind.True;
                    }

                    break;
                case "meshes":
                    foreach (var mesh in Names(file, section))
                    {
                        definitions.Meshes.Add(mesh);
                    }

                    break;
                default:
                    throw new SceneLoadException(file, section.Line, section.Name, null, "unknown section; the sections are materials, sprites, clips and meshes");
            }
        }

        return definitions;
    }

    private static ContentNode.PropertyList Entries(string file, ContentProperty section)
    {
        if (section.Value.Kind != NodeKind.Object)
        {
            throw new SceneLoadException(file, section.Value.Line, section.Name, null, $"must be an object of named entries {{\"NAME\": {{…}}}}, not {section.Value.Raw}");
        }

        return section.Value.Properties;
    }

    private static List<string> Names(string file, ContentProperty section)
    {
        if (section.Value.Kind != NodeKind.Array)
        {
            throw new SceneLoadException(file, section.Value.Line, section.Name, null, $"must be a list of names [\"…\"], not {section.Value.Raw}");
        }

        var names = new List<string>();
        foreach (var item in section.Value.Items)
        {
            if (item.GetString() is not { Length: > 0 } name)
            {
                throw new SceneLoadException(file, item.Line, section.Name, null, $"each entry is a name in double quotes, not {item.Raw}");
            }

            names.Add(name);
        }

        return names;
    }
}

/// <summary>
/// The assets of one engine run. A name always gives the same instance, so a material's colour
/// set in one scene is what the next scene shows.
/// </summary>
public sealed class AssetLibrary
{
    private readonly AssetDefinitions _definitions;
    private readonly Dictionary<(Type, string), Asset> _made = new();

    public AssetLibrary(AssetDefinitions definitions) => _definitions = definitions;

    public IEnumerable<Material> Materials
    {
        get
        {
            foreach (var asset in _made.Values)
            {
                if (asset is Material material)
                {
                    yield return material;
                }
            }
        }
    }

    /// <summary>The asset of that kind and name, or null when the content defines none.</summary>
    public Asset? Get(Type kind, string name)
    {
        if (_made.TryGetValue((kind, name), out var known))
        {
            return known;
        }

        Asset? made = null;
        if (kind == typeof(Material) && _definitions.Materials.TryGetValue(name, out var m))
        {
            made = new Material(name, m.Colour, m.Texture, m.Emissive);
        }
        else if (kind == typeof(Sprite) && _definitions.Sprites.Contains(name))
        {
            made = new Sprite(name);
        }
        else if (kind == typeof(AudioClip) && _definitions.Clips.TryGetValue(name, out var loop))
        {
            made = new AudioClip(name, loop);
        }
        else if (kind == typeof(Mesh) && _definitions.Meshes.Contains(name))
        {
            made = MakeMesh(name);
        }

        if (made is not null)
        {
            _made[(kind, name)] = made;
        }

        return made;
    }

    // A model's mesh knows the box its parts fill, so the camera can tell what stands in its way.
    private Mesh MakeMesh(string name)
    {
        var file = _definitions.ModelsFolder is null ? "" : Path.Combine(_definitions.ModelsFolder, name + ".json");
        if (name == Rendering.Primitives.Plane)
        {
            return new Mesh(name) { BoundsMin = new System.Numerics.Vector3(-0.5f, 0f, -0.5f), BoundsMax = new System.Numerics.Vector3(0.5f, 0f, 0.5f) };
        }

        if (Rendering.Primitives.IsPrimitive(name) || file.Length == 0 || !File.Exists(file))
        {
            return new Mesh(name);
        }

        try
        {
            var model = Rendering.ModelDefinition.Load(file);
            return new Mesh(name) { BoundsMin = model.BoundsMin, BoundsMax = model.BoundsMax };
        }
        catch (SceneLoadException)
        {
            // The loader and the window report a broken model; here it keeps the unit box.
            return new Mesh(name);
        }
    }

    public T? Get<T>(string name)
        where T : Asset => (T?)Get(typeof(T), name);

    /// <summary>
    /// The material of that name, made in <paramref name="colour"/> (its original colour) the first
    /// time when the content defines none: for a material a content file states by its colour
    /// alone. From then on the name gives that same instance, as a defined one's does.
    /// </summary>
    public Material Material(string name, Rgba colour)
    {
        if (Get<Material>(name) is { } known)
        {
            return known;
        }

        var made = new Material(name, colour);
        _made[(typeof(Material), name)] = made;
        return made;
    }
}
