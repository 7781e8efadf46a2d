namespace Kerbside.Engine.Scenes;

/// <summary>
/// The prefab files of a content folder, each read once per scene load. A plain name is a file of
/// prefabs/ ("cone"); a name with slashes is a file anywhere in the content folder by its path
/// without ".json" ("levels/day/03"), so the level and car files place the same way.
/// </summary>
internal sealed class PrefabFiles(string folder, ParsedFiles? parsed = null)
{
    // A root kept as an object: a dictionary of a struct of ours is compiled on first use even in a precompiled build.
    private readonly Dictionary<string, KeptRoot> _read = new(StringComparer.Ordinal);

    public string Folder => folder;

    /// <summary>The content folder the prefab folder sits in.</summary>
    public string ContentRoot => Path.GetDirectoryName(Path.GetFullPath(folder)) ?? folder;

    public string FileOf(string name) => name.Contains('/', StringComparison.Ordinal)
        ? Path.Combine(ContentRoot, name.Replace('/', Path.DirectorySeparatorChar) + ".json")
        : Path.Combine(folder, name + ".json");

    /// <summary>True for a name the content folder may hold: plain, or a path of plain parts inside the folder.</summary>
    public static bool IsValidName(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['\\', '\0', ':']) >= 0)
        {
            return false;
        }

        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part is "." or ".." || part.StartsWith('.'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The prefab's root object, or null when there is no such file. A file that exists but is
    /// not a prefab (broken JSON, an array) throws with its own file and line.
    /// </summary>
    public ContentNode? Find(string name)
    {
        if (!IsValidName(name))
        {
            return null;
        }

        if (_read.TryGetValue(name, out var known))
        {
            return known.Root;
        }

        var file = FileOf(name);
        if (!File.Exists(file))
        {
            return null;
        }

        var root = parsed is null ? ContentJson.Parse(file) : parsed.Parse(file);
        if (root.Kind != NodeKind.Object)
        {
            throw new SceneLoadException(file, root.Line, null, null, "a prefab file holds one object {\"name\": …}, not " + Describe(root.Kind));
        }

        _read[name] = new KeptRoot(root);
        return root;
    }

    private static string Describe(NodeKind kind) => kind switch
    {
        NodeKind.Array => "a list",
        NodeKind.String => "a text",
        NodeKind.Number => "a number",
        _ => "a " + kind.ToString().ToLowerInvariant(),
    };

    private sealed record KeptRoot(ContentNode Root);
}
