namespace Kerbside.Engine.Scenes;

/// <summary>The prefab files of a content folder, each read once per scene load.</summary>
internal sealed class PrefabFiles(string folder)
{
    private readonly Dictionary<string, ContentNode> _read = new(StringComparer.Ordinal);

    public string Folder => folder;

    public string FileOf(string name) => Path.Combine(folder, name + ".json");

    /// <summary>
    /// The prefab's root object, or null when there is no such file. A file that exists but is
    /// not a prefab (broken JSON, an array) throws with its own file and line.
    /// </summary>
    public ContentNode? Find(string name)
    {
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            return null;
        }

        if (_read.TryGetValue(name, out var known))
        {
            return known;
        }

        var file = FileOf(name);
        if (!File.Exists(file))
        {
            return null;
        }

        var root = ContentJson.Parse(file);
        if (root.Kind != NodeKind.Object)
        {
            throw new SceneLoadException(file, root.Line, null, null, "a prefab file holds one object {\"name\": …}, not " + Describe(root.Kind));
        }

        _read[name] = root;
        return root;
    }

    private static string Describe(NodeKind kind) => kind switch
    {
        NodeKind.Array => "a list",
        NodeKind.String => "a text",
        NodeKind.Number => "a number",
        _ => "a " + kind.ToString().ToLowerInvariant(),
    };
}
