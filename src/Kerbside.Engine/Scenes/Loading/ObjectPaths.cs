using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Turns the paths scene files write into objects: "Canvas/MainMenu_Panel" from the scene root,
/// or inside a prefab "./Part/…" from the prefab's root ("." is the root itself; in a scene file
/// "./" starts at the component's own object).
/// </summary>
internal sealed class ObjectPaths(Scene scene)
{
    // Field values are read once the whole tree exists, so children may be indexed by name.
    private readonly TreeIndex _children = new();

    public GameObject? Resolve(string path, in FieldContext context)
    {
        var anchor = context.PrefabRoot ?? context.Component.GameObject;
        if (path == ".")
        {
            return anchor;
        }

        if (path.StartsWith("./", StringComparison.Ordinal))
        {
            return Below(anchor, path[2..], _children);
        }

        return FromRoot(path);
    }

    /// <summary>A reference field's value: the object, its transform, or its component of the field's type.</summary>
    public object? ReadReference(ContentNode value, Type type, in FieldContext context)
    {
        if (value.Kind == NodeKind.Null)
        {
            return null;
        }

        if (value.Kind != NodeKind.String)
        {
            throw FieldValues.Wrong("the path of an object, like \"Canvas/MainMenu_Panel\"", value);
        }

        var target = Resolve(value.GetString()!, context)
            ?? throw new FieldValueException($"no object at '{value.GetString()}'");
        return As(target, type);
    }

    /// <summary>The object itself for a GameObject field, its transform, or its component of that type.</summary>
    public static object As(GameObject target, Type type)
    {
        if (type == typeof(GameObject))
        {
            return target;
        }

        if (type == typeof(Transform))
        {
            return target.Transform;
        }

        return target.GetComponent(type)
            ?? throw new FieldValueException($"the object '{target.Path}' has no {type.Name}");
    }

    public static bool IsReference(Type type) =>
        type == typeof(GameObject) || type == typeof(Transform) || type == typeof(Component) || type.IsSubclassOf(typeof(Component));

    /// <summary>The descendant at a slash-joined path of child names, or null.</summary>
    public static GameObject? Below(GameObject? from, string relativePath) => Below(from, relativePath, null);

    /// <summary>
    /// The descendant at a slash-joined path, finding children through <paramref name="children"/>
    /// when given, so thousands of paths into one wide object take a pass over its children once.
    /// </summary>
    public static GameObject? Below(GameObject? from, string relativePath, TreeIndex? children)
    {
        var current = from;
        var start = 0;
        while (current is not null)
        {
            var slash = relativePath.IndexOf('/', start);
            var part = slash < 0 ? relativePath.AsSpan(start) : relativePath.AsSpan(start, slash - start);
            current = children is null ? TreeIndex.Scan(current.Children, part) : children.Find(current, part);
            if (slash < 0)
            {
                break;
            }

            start = slash + 1;
        }

        return current;
    }

    /// <summary>The object at a path from the scene root, or null; the first match in scene order counts.</summary>
    private GameObject? FromRoot(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = _children.Find(scene.Roots, slash < 0 ? path : path[..slash]);
        return slash < 0 || first is null ? first : Below(first, path[(slash + 1)..], _children);
    }
}

/// <summary>
/// Children by name and components by type name, first match in order, for a tree that no longer
/// changes: a wide object is indexed the first time it is asked, so a file naming each of thousands
/// of children reads in one pass rather than a pass per name.
/// </summary>
internal sealed class TreeIndex
{
    /// <summary>Fewer children than this are scanned; the index pays only for wide objects.</summary>
    private const int IndexFrom = 16;

    private readonly Dictionary<IReadOnlyList<GameObject>, Dictionary<string, GameObject>> _indexes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, Dictionary<string, Component>> _components = new(ReferenceEqualityComparer.Instance);

    /// <summary>The first component on the object whose type has this short name, or null.</summary>
    public Component? FirstOfType(GameObject target, string typeName)
    {
        var list = target.Components;
        if (list.Count < IndexFrom)
        {
            return ScanForType(list, typeName);
        }

        if (!_components.TryGetValue(target, out var index))
        {
            index = new Dictionary<string, Component>(StringComparer.Ordinal);
            for (var i = 0; i < list.Count; i++)
            {
                index.TryAdd(list[i].GetType().Name, list[i]);
            }

            _components[target] = index;
        }

        return index.GetValueOrDefault(typeName);
    }

    public GameObject? Find(GameObject parent, ReadOnlySpan<char> name) => Find(parent.Children, name);

    public GameObject? Find(IReadOnlyList<GameObject> children, ReadOnlySpan<char> name)
    {
        if (children.Count < IndexFrom)
        {
            return Scan(children, name);
        }

        if (!_indexes.TryGetValue(children, out var index))
        {
            index = new Dictionary<string, GameObject>(children.Count, StringComparer.Ordinal);
            for (var i = 0; i < children.Count; i++)
            {
                index.TryAdd(children[i].Name, children[i]);
            }

            _indexes[children] = index;
        }

        return index.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var found) ? found : null;
    }

    public static Component? ScanForType(IReadOnlyList<Component> components, string typeName)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].GetType().Name == typeName)
            {
                return components[i];
            }
        }

        return null;
    }

    public static GameObject? Scan(IReadOnlyList<GameObject> children, ReadOnlySpan<char> name)
    {
        for (var i = 0; i < children.Count; i++)
        {
            if (name.SequenceEqual(children[i].Name))
            {
                return children[i];
            }
        }

        return null;
    }
}
