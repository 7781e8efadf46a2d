/*
 * Converts a node from a scene file into an object that fits a component field, choosing the rule
 * by the field's C# type. Convert tests the types one after another and hands events to
 * BindingCompiler, references to ObjectPaths and asset names to AssetLibrary. Arrays and lists are
 * gathered first as loose objects, either by ReadList, which calls Convert again for each entry,
 * or by ReadChildren, which walks the children of an object in the scene. A value for which
 * ReadsFields is true must be converted after the fields it reads have been set, since ReadField
 * takes whatever they hold at that moment. Values that do not fit end in a FieldValueException.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Turns a value written in a scene file into the value of a component field of a given C# type:
/// numbers, texts, flags, vectors, colours, enums, assets, references, UI events and lists.
/// </summary>
internal sealed class FieldValues(AssetLibrary assets, ObjectPaths paths, BindingCompiler bindings)
{
    public object? Convert(ContentNode value, Type type, in FieldContext context)
    {
        if (type == typeof(string))
        {
            return value.Kind switch
            {
                NodeKind.String => value.GetString(),
                NodeKind.Null => null,
                _ => throw Wrong("a text in double quotes", value),
            };
        }

        if (type == typeof(int))
        {
            return value.TryGetInt32(out var i) ? i : throw Wrong("a whole number", value);
        }

        if (type == typeof(float))
        {
            // A number beyond float's range, such as 1e39, has no finite float, so it is refused
            // here and does not reach the component as infinity.
            return value.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Wrong("a number", value);
        }

        if (type == typeof(double))
        {
            // The kind is checked first because GetDouble, unlike the Try methods above, has no
            // way to report a node that is not a number.
            return value.Kind == NodeKind.Number && double.IsFinite(value.GetDouble()) ? value.GetDouble() : throw Wrong("a number", value);
        }

        if (type == typeof(bool))
        {
            return value.IsBool ? value.GetBool() : throw Wrong("true or false", value);
        }

        if (type.IsEnum)
        {
            // Enum.TryParse also accepts digits, so "7" parses even for an enum that has no such
            // value; IsDefined turns that away. Names must match in case.
            if (value.Kind == NodeKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed))
            {
                return parsed;
            }

            throw Wrong($"one of {string.Join(", ", Enum.GetNames(type))}", value);
        }

        if (type == typeof(Vector3))
        {
            return TryReadVector3(value, out var v) ? v : throw Wrong("a list of three numbers [x, y, z]", value);
        }

        if (type == typeof(Vector2))
        {
            return value.Kind == NodeKind.Array && value.Items.Count == 2 && TryReadFinite(value.Items[0], out var x) && TryReadFinite(value.Items[1], out var y)
                ? new Vector2(x, y)
                : throw Wrong("a list of two numbers [x, y]", value);
        }

        // Rotations are written as three angles in degrees and converted here, so a list of four
        // quaternion components is refused.
        if (type == typeof(Quaternion))
        {
            return TryReadVector3(value, out var v) ? EulerMath.FromEuler(v.X, v.Y, v.Z) : throw Wrong("Euler angles in degrees [x, y, z]", value);
        }

        if (type == typeof(Rgba))
        {
            return value.Kind == NodeKind.String && Rgba.TryParse(value.GetString()!, out var colour) ? colour : throw Wrong("a colour like \"#FFC83D\"", value);
        }

        if (type == typeof(UiEvent))
        {
            return bindings.ReadEvent(value, context);
        }

        if (ObjectPaths.IsReference(type))
        {
            return paths.ReadReference(value, type, context);
        }

        if (type.IsSubclassOf(typeof(Asset)))
        {
            // Null leaves the field without an asset, but a name the library does not know is an
            // error, so a typo cannot pass for an empty field.
            if (value.Kind == NodeKind.Null)
            {
                return null;
            }

            if (value.Kind != NodeKind.String)
            {
                throw Wrong($"the name of a {type.Name.ToLowerInvariant()}", value);
            }

            return assets.Get(type, value.GetString()!)
                ?? throw new FieldValueException($"no {type.Name.ToLowerInvariant()} named '{value.GetString()}' in assets.json");
        }

        // An array or exactly List<T> is accepted; a field declared as an interface such as
        // IList<T> falls through to the throw at the end. The kind of node picks the reader: an
        // object means the "children" shorthand, and anything else goes to ReadList, which refuses
        // what is not a list.
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = value.Kind == NodeKind.Object ? ReadChildren(value, elementType, context) : ReadList(value, elementType, context);
            if (type.IsArray)
            {
                // The field needs an array of its own element type, as an object array could not
                // be assigned to it. SetValue unboxes each item into place.
                var array = Array.CreateInstance(elementType, items.Count);
                for (var k = 0; k < items.Count; k++)
                {
                    array.SetValue(items[k], k);
                }

                return array;
            }

            // The list type is known only at run time, so it is filled through the non-generic
            // IList, whose Add checks and unboxes each item.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

        throw new FieldValueException($"fields of type {type.Name} cannot be set from a scene file");
    }

    /// <summary>A list of three finite numbers [x, y, z], read without making an array for them.</summary>
    public static bool TryReadVector3(ContentNode value, out Vector3 vector)
    {
        // The vector stays zero when reading fails, so callers must go by the returned flag.
        vector = default;
        if (value.Kind != NodeKind.Array || value.Items.Count != 3)
        {
            return false;
        }

        var items = value.Items;
        if (!TryReadFinite(items[0], out var x) || !TryReadFinite(items[1], out var y) || !TryReadFinite(items[2], out var z))
        {
            return false;
        }

        vector = new Vector3(x, y, z);
        return true;
    }

    private static bool TryReadFinite(ContentNode value, out float number) => value.TryGetSingle(out number) && float.IsFinite(number);

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in the throw expressions
    /// of the conditionals and switch above.
    /// </summary>
    public static FieldValueException Wrong(string expected, ContentNode found) => new($"expected {expected}, found {found.Raw}");

    private List<object?> ReadList(ContentNode value, Type elementType, in FieldContext context)
    {
        if (value.Kind != NodeKind.Array)
        {
            throw Wrong("a list [ … ]", value);
        }

        var items = new List<object?>(value.Items.Count);
        var index = 0;
        foreach (var item in value.Items)
        {
            try
            {
                // Calling Convert again allows lists within lists, with each level adding its own
                // prefix on failure: "entry 2: entry 0: expected …".
                items.Add(Convert(item, elementType, context));
            }
            catch (FieldValueException e)
            {
                // Entries count from zero, so [1, "a"] for a list of whole numbers fails with
                // "entry 1: expected a whole number…".
                throw new FieldValueException($"entry {index}: {e.Message}");
            }

            index++;
        }

        return items;
    }

    /// <summary>
    /// The shorthand {"children": "PATH"}: every child of that object, in order, as the list's
    /// element type; with "each": "SUB/PATH", the object at that path below each child instead;
    /// with "field": "Type.Field", that field's value on each child (read once every other field
    /// is set, so a list kept in one place follows the objects it is about).
    /// </summary>
    private List<object?> ReadChildren(ContentNode value, Type elementType, in FieldContext context)
    {
        if (!value.TryGet("children", out var pathNode) || pathNode.Kind != NodeKind.String)
        {
            throw Wrong("a list [ … ] or {\"children\": \"PATH\"} for every child of an object", value);
        }

        string? each = null;
        string? field = null;
        foreach (var property in value.Properties)
        {
            switch (property.Name)
            {
                case "children":
                    break;
                // The guarded cases must stay ahead of the bare ones below, which catch the same
                // key with an unusable value: "each" that is empty or not a text, "field" that is
                // not a text or has no dot.
                case "each" when property.Value.Kind == NodeKind.String && property.Value.GetString()!.Length > 0:
                    each = property.Value.GetString();
                    break;
                case "field" when property.Value.Kind == NodeKind.String && property.Value.GetString()!.Contains('.', StringComparison.Ordinal):
                    field = property.Value.GetString();
                    break;
                case "each":
                    throw new FieldValueException("\"each\" names the path below each child, like \"Start\"");
                case "field":
                    throw new FieldValueException("\"field\" names a component's field on each child, like \"LevelInfo.Reward\"");
                default:
                    throw new FieldValueException($"unknown key '{property.Name}'; {{\"children\": \"PATH\"}} may add \"each\" or \"field\"");
            }
        }

        if (each is not null && field is not null)
        {
            throw new FieldValueException("give \"each\" or \"field\", not both");
        }

        // Without "field" the entries are the objects themselves or their components, so the
        // element type must be a reference. With "field" the type is checked later against each
        // child's field, in ReadField.
        if (field is null && !ObjectPaths.IsReference(elementType))
        {
            throw new FieldValueException($"{{\"children\": …}} fills lists of objects or components, not of {elementType.Name}; \"field\" reads a value from each child");
        }

        var parent = paths.Resolve(pathNode.GetString()!, context)
            ?? throw new FieldValueException($"no object at '{pathNode.GetString()}'");
        // Entry k comes from child k, and an object without children gives an empty list.
        var items = new List<object?>(parent.Children.Count);
        foreach (var child in parent.Children)
        {
            if (field is not null)
            {
                items.Add(ReadField(child, field, elementType));
            }
            else if (each is not null)
            {
                // A child lacking the path fails the whole list; skipping it would shift later
                // entries out of step with their children.
                var below = ObjectPaths.Below(child, each)
                    ?? throw new FieldValueException($"'{child.Path}' has no '{each}' below it");
                items.Add(ObjectPaths.As(below, elementType));
            }
            else
            {
                items.Add(ObjectPaths.As(child, elementType));
            }
        }

        return items;
    }

    /// <summary>True for a value that reads other components' fields, so it is set after them.</summary>
    public static bool ReadsFields(ContentNode value) => value.Kind == NodeKind.Object && value.TryGet("children", out _) && value.TryGet("field", out _);

    private static object? ReadField(GameObject child, string field, Type elementType)
    {
        // The split is at the first dot: "LevelInfo.Reward" gives type "LevelInfo" and field
        // "Reward". ReadChildren has already made sure there is a dot, without which the slice
        // below would throw.
        var dot = field.IndexOf('.', StringComparison.Ordinal);
        var typeName = field[..dot];
        var fieldName = field[(dot + 1)..];
        Component? found = null;
        foreach (var component in child.Components)
        {
            // The first component whose class has that simple name is used, even if the child
            // holds several.
            if (component.GetType().Name == typeName)
            {
                found = component;
                break;
            }
        }

        if (found is null)
        {
            throw new FieldValueException($"'{child.Path}' has no {typeName} component");
        }

        // Public instance fields are found, inherited ones included, but not properties. Read-only
        // fields are accepted here, though ComponentMembers.Find refuses them for setting.
        var info = found.GetType().GetField(fieldName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
            ?? throw new FieldValueException($"{typeName} has no field '{fieldName}'");
        // Assignability allows a derived class in a list of its base but converts no numbers, so
        // an int field cannot fill a list of floats.
        if (!elementType.IsAssignableFrom(info.FieldType))
        {
            throw new FieldValueException($"{typeName}.{fieldName} holds {info.FieldType.Name}, not {elementType.Name}");
        }

        // This is the field's value at this moment. A class instance is then shared between the
        // component and the list, while a struct or number is copied.
        return info.GetValue(found);
    }
}
