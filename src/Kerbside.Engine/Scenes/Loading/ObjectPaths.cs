using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Turns the paths scene files write into objects: "Canvas/MainMenu_Panel" from the scene root,
/// or inside a prefab "./Part/…" from the prefab's root ("." is the root itself; in a scene file
/// "./" starts at the component's own object).
/// </summary>
internal sealed class ObjectPaths(Scene scene)
{
    public GameObject? Resolve(string path, in FieldContext context)
    {
        var anchor = context.PrefabRoot ?? context.Component.GameObject;
        if (path == ".")
        {
            return anchor;
        }

        if (path.StartsWith("./", StringComparison.Ordinal))
        {
            return Below(anchor, path[2..]);
        }

        return scene.FindExact(path);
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
    public static GameObject? Below(GameObject? from, string relativePath)
    {
        var current = from;
        foreach (var part in relativePath.Split('/'))
        {
            current = Child(current, part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    private static GameObject? Child(GameObject? parent, string name)
    {
        if (parent is null)
        {
            return null;
        }

        foreach (var child in parent.Children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }
}
