/*
 * Turns a scene's JSON into a tree of game objects with configured components, in two passes. Load
 * makes one loader for one scene, and Build first walks the object list, creating objects and bare
 * components and expanding prefabs as it meets them. Only when that pass has recorded no errors
 * does the second pass fill in component fields, since a field may refer to an object that appears
 * later in the document. Problems with single objects or fields are gathered in a shared list
 * rather than thrown at once, so one failed load can report many. Prefab documents are cached for
 * the length of one load and released at its end.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Builds a scene from its file. The loader is strict so the game can trust the scene: an unknown
/// component or field, a value of the wrong type, a reference to no object or an operation that
/// does not exist refuses the whole file with messages that name the file, object and field.
/// </summary>
internal sealed class SceneLoader
{
    /// <summary>
    /// How many prefab expansions may sit inside one another. The depth starts at 0 for scene
    /// objects and grows by one with each expansion, so a prefab that contains itself expands at
    /// depths 0 to 15 and is refused at depth 16 instead of recursing until the stack runs out.
    /// </summary>
    private const int MaxPrefabDepth = 16;

    /// <summary>
    /// Names are compared by exact case, so "Name" is an unknown key. A new object key must be
    /// added here as well as read in BuildObject or BuildParts, or files that use it are refused.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "active", "position", "rotation", "scale", "components", "children", "prefab",
    };

    private readonly EngineContext _engine;
    private readonly ContentCatalog _content;
    /// <summary>
    /// Filled while the file is being read. It leaves the loader only through a successful Load,
    /// because any recorded error ends in an exception before the return.
    /// </summary>
    private readonly Scene _scene;
    /// <summary>
    /// Components created in the first pass whose fields are still to be set, in creation order.
    /// </summary>
    private readonly List<PendingComponent> _pending = new();
    /// <summary>
    /// Problems in the order they were found. The first one gives the thrown exception its file,
    /// object path and field.
    /// </summary>
    private readonly List<SceneLoadException> _errors = new();
    /// <summary>
    /// Parsed prefabs by name, so a prefab placed ten times is read once. The documents must stay
    /// open while building, because the elements handed out by TryLoadPrefab are views into them.
    /// </summary>
    private readonly Dictionary<string, JsonDocument> _prefabs = new(StringComparer.Ordinal);

    /// <summary>
    /// The scene's name and build index come from the entry, not from the JSON being read.
    /// </summary>
    private SceneLoader(EngineContext engine, SceneEntry entry)
    {
        _engine = engine;
        _content = engine.Content;
        _scene = new Scene(engine, entry.Name, entry.BuildIndex, entry.FilePath);
    }

    /// <summary>Reads and builds the scene; the caller brings it to life once it is the active one.</summary>
    public static Scene Load(EngineContext engine, SceneEntry entry)
    {
        var loader = new SceneLoader(engine, entry);
        try
        {
            loader.Build(entry.FilePath);
        }
        finally
        {
            // Runs on failure too, so a refused scene doesn't keep its prefab documents open.
            // Nothing needs them by now: the pending fields were cloned and the values already
            // converted.
            foreach (var document in loader._prefabs.Values)
            {
                document.Dispose();
            }
        }

        return loader._scene;
    }

    /// <summary>
    /// Runs the two passes in order, with an error check after each. Exceptions that
    /// SceneJson.Parse throws are not collected with the others; they go straight to the caller of
    /// Load.
    /// </summary>
    private void Build(string file)
    {
        using var document = SceneJson.Parse(file);
        var root = document.RootElement;
        // The keys scene, buildIndex and about are accepted but not read here. An unknown key is
        // recorded and reading goes on, so errors further down are still found.
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name is not ("scene" or "buildIndex" or "objects" or "about"))
            {
                Fail(file, null, property.Name, "unknown key at the top of a scene file; the keys are scene, buildIndex, about and objects");
            }
        }

        // A file without "objects" gives a scene with nothing in it, not an error.
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
            {
                Fail(file, null, "objects", "must be a list of objects");
            }
            else
            {
                foreach (var element in objects.EnumerateArray())
                {
                    BuildObject(element, null, file, null, 0);
                }
            }
        }

        // Stops before any field is set if the tree is incomplete. Otherwise each reference to an
        // object that was skipped would add a misleading "no object at" message.
        ThrowIfFailed();
        foreach (var pending in _pending)
        {
            SetFields(pending);
        }

        ThrowIfFailed();
    }

    /// <summary>
    /// Does nothing when no error was recorded. A single error is thrown as it is; several are
    /// thrown as one exception that carries the place of the first.
    /// </summary>
    private void ThrowIfFailed()
    {
        if (_errors.Count == 0)
        {
            return;
        }

        var first = _errors[0];
        if (_errors.Count == 1)
        {
            throw first;
        }

        var rest = string.Join("\n", _errors.Skip(1).Select(e => e.Message));
        throw new SceneLoadException(first.File, first.ObjectPath, first.Field, first.Problem + "\n" + rest);
    }

    /// <summary>
    /// Records a problem and returns, so the caller must itself skip whatever can't go on. After 50
    /// entries further problems are dropped, which keeps the list bounded for a badly broken file;
    /// the load is refused just the same.
    /// </summary>
    private void Fail(string file, string? objectPath, string? field, string problem)
    {
        if (_errors.Count < 50)
        {
            _errors.Add(new SceneLoadException(file, objectPath, field, problem));
        }
    }

    /// <summary>
    /// Creates one object, then its components and children through BuildParts, which calls back
    /// here for each child. The prefabRoot is the root of the prefab whose file is being read, or
    /// null in the scene file itself. An early return leaves out the object with everything below
    /// it, so problems inside it are not reported in that run.
    /// </summary>
    private void BuildObject(JsonElement element, GameObject? parent, string file, GameObject? prefabRoot, int prefabDepth)
    {
        var parentPath = parent?.Path;
        if (element.ValueKind != JsonValueKind.Object)
        {
            Fail(file, parentPath, null, "each entry of an object list must be a JSON object");
            return;
        }

        var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        JsonElement? prefab = null;
        string prefabFile = file;
        // The prefab is looked up before the name is checked because an instance may leave out its
        // name and take the prefab's. If both give one, the instance's wins.
        if (element.TryGetProperty("prefab", out var prefabName))
        {
            if (prefabName.ValueKind != JsonValueKind.String || !TryLoadPrefab(prefabName.GetString()!, out var prefabElement, out prefabFile))
            {
                Fail(file, Join(parentPath, name ?? "?"), "prefab", $"no prefab named '{prefabName}' in {_content.PrefabFolder}");
                return;
            }

            if (prefabDepth >= MaxPrefabDepth)
            {
                Fail(file, Join(parentPath, name ?? "?"), "prefab", "prefabs nest too deeply (a prefab that contains itself?)");
                return;
            }

            prefab = prefabElement;
            name ??= prefabElement.TryGetProperty("name", out var pn) && pn.ValueKind == JsonValueKind.String ? pn.GetString() : null;
        }

        // A slash separates the steps of an object path, so a name containing one could not be
        // told apart from a parent and its child.
        if (string.IsNullOrEmpty(name) || name.Contains('/', StringComparison.Ordinal))
        {
            Fail(file, Join(parentPath, name ?? "?"), "name", "every object needs a name without '/'");
            return;
        }

        var path = Join(parentPath, name);
        foreach (var property in element.EnumerateObject())
        {
            if (!ObjectKeys.Contains(property.Name))
            {
                Fail(file, path, property.Name, "unknown key; an object has name, tag, active, position, rotation, scale, components, children or prefab");
            }
        }

        // Each value is taken from the instance first, then the prefab, then a default. With
        // "active": false on the instance and true in the prefab, the object is inactive. A value
        // of the wrong type falls through the same way, but its error is already recorded and the
        // load will be refused. Each read is given the file its element came from, so the message
        // points to the right one.
        var tag = ReadString(element, "tag", file, path) ?? (prefab is { } p0 ? ReadString(p0, "tag", prefabFile, path) : null) ?? GameObject.Untagged;
        var active = ReadBool(element, "active", file, path) ?? (prefab is { } p1 ? ReadBool(p1, "active", prefabFile, path) : null) ?? true;
        // The object must exist before its parts are built, since they need it as their parent and
        // take their own paths from it.
        var gameObject = _scene.CreateObject(name, parent, tag, active);
        var transform = gameObject.Transform;
        transform.LocalPosition = ReadVector(element, "position", file, path) ?? (prefab is { } p2 ? ReadVector(p2, "position", prefabFile, path) : null) ?? Vector3.Zero;
        transform.LocalEulerAngles = ReadVector(element, "rotation", file, path) ?? (prefab is { } p3 ? ReadVector(p3, "rotation", prefabFile, path) : null) ?? Vector3.Zero;
        transform.LocalScale = ReadVector(element, "scale", file, path) ?? (prefab is { } p4 ? ReadVector(p4, "scale", prefabFile, path) : null) ?? Vector3.One;

        // Inside the prefab's body this object is the root that "./" paths start from, and the
        // depth grows by one.
        if (prefab is { } prefabBody)
        {
            // The prefab's own parts come first, then what the instance adds.
            BuildParts(prefabBody, gameObject, prefabFile, gameObject, prefabDepth + 1);
        }

        // The instance's own parts belong to the surrounding file, so they keep that file's prefab
        // root and depth. A component listed here is created as a further instance; it does not
        // edit the fields of one the prefab brought.
        BuildParts(element, gameObject, file, prefabRoot, prefabDepth);
    }

    /// <summary>
    /// Serves a prefab's body and a plain object alike. The file is the one the element was read
    /// from, while the path in messages is that of the object in the scene.
    /// </summary>
    private void BuildParts(JsonElement element, GameObject gameObject, string file, GameObject? prefabRoot, int prefabDepth)
    {
        var path = gameObject.Path;
        if (element.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                Fail(file, path, "components", "must be a list");
            }
            else
            {
                foreach (var component in components.EnumerateArray())
                {
                    AddComponent(component, gameObject, file, prefabRoot);
                }
            }
        }

        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                Fail(file, path, "children", "must be a list");
            }
            else
            {
                foreach (var child in children.EnumerateArray())
                {
                    BuildObject(child, gameObject, file, prefabRoot, prefabDepth);
                }
            }
        }
    }

    /// <summary>
    /// Creates the component and attaches it but leaves its fields alone, queueing them for the
    /// second pass. An entry with a bad type is recorded and skipped, and its neighbours are still
    /// read.
    /// </summary>
    private void AddComponent(JsonElement element, GameObject gameObject, string file, GameObject? prefabRoot)
    {
        var path = gameObject.Path;
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Fail(file, path, "components", "each component is an object with a \"type\"");
            return;
        }

        var type = _content.Types.Find(typeName.GetString()!);
        if (type is null)
        {
            Fail(file, path, "type", $"unknown component type '{typeName.GetString()}'");
            return;
        }

        Component component;
        // Reflection wraps an exception thrown by the component's constructor in a
        // TargetInvocationException, so the useful message is in the inner one.
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            Fail(file, path, "type", $"{type.Name} could not be created: {e.InnerException?.Message}");
            return;
        }

        _scene.AddComponent(gameObject, component);
        // The clone no longer depends on the document it came from. The file and prefab root are
        // stored with it because the walk that knew them will have moved on when the fields are
        // set.
        _pending.Add(new PendingComponent(component, element.Clone(), file, prefabRoot));
    }

    /// <summary>
    /// Applies each key of a component entry to the field of the same name. A bad key or value
    /// costs only that field, so several mistakes in one component are reported together.
    /// </summary>
    private void SetFields(PendingComponent pending)
    {
        var component = pending.Component;
        var type = component.GetType();
        var path = component.GameObject.Path;
        foreach (var property in pending.Fields.EnumerateObject())
        {
            if (property.Name == "type")
            {
                continue;
            }

            var fieldLabel = $"{type.Name}.{property.Name}";
            // Handled apart because it sets the component's Enabled property, while the lookup
            // below finds fields only.
            if (property.Name == "enabled")
            {
                if (property.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    component.Enabled = property.Value.GetBoolean();
                }
                else
                {
                    Fail(pending.File, path, fieldLabel, "must be true or false");
                }

                continue;
            }

            // The name must match a public instance field exactly, case included; inherited public
            // fields count too. Read-only fields are refused.
            var field = type.GetField(property.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field is null || field.IsInitOnly || field.IsLiteral)
            {
                Fail(pending.File, path, fieldLabel, $"{type.Name} has no field '{property.Name}' a scene can set");
                continue;
            }

            try
            {
                field.SetValue(component, Convert(property.Value, field.FieldType, pending));
            }
            catch (FieldValueException e)
            {
                Fail(pending.File, path, fieldLabel, e.Message);
            }
        }
    }

    /// <summary>
    /// Chooses the conversion by the field's declared type, not by the JSON value, and throws
    /// FieldValueException when they don't fit. Null is accepted only for texts, object or
    /// component references and assets; numbers, vectors, events and lists refuse it.
    /// </summary>
    private object? Convert(JsonElement value, Type type, PendingComponent context)
    {
        if (type == typeof(string))
        {
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Null => null,
                _ => throw Wrong("a text in double quotes", value),
            };
        }

        // No rounding or clamping: 3.5 and 3000000000 are both refused, the first as a fraction
        // and the second as too large for an int.
        if (type == typeof(int))
        {
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw Wrong("a whole number", value);
        }

        // A number beyond the range of a float, such as 1e40, can parse as infinity, so the result
        // is checked as well as the parse.
        if (type == typeof(float))
        {
            return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Wrong("a number", value);
        }

        if (type == typeof(double))
        {
            return value.ValueKind == JsonValueKind.Number ? value.GetDouble() : throw Wrong("a number", value);
        }

        if (type == typeof(bool))
        {
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Wrong("true or false", value);
        }

        // TryParse also accepts digits in a string, so "99" would parse even if no member had that
        // value. IsDefined turns such values down.
        if (type.IsEnum)
        {
            if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed))
            {
                return parsed;
            }

            throw Wrong($"one of {string.Join(", ", Enum.GetNames(type))}", value);
        }

        if (type == typeof(Vector3))
        {
            return ReadNumbers(value, 3) is { } v ? new Vector3(v[0], v[1], v[2]) : throw Wrong("a list of three numbers [x, y, z]", value);
        }

        if (type == typeof(Vector2))
        {
            return ReadNumbers(value, 2) is { } v ? new Vector2(v[0], v[1]) : throw Wrong("a list of two numbers [x, y]", value);
        }

        // Written as three angles, not as the four parts of a quaternion; a list of four numbers
        // is refused.
        if (type == typeof(Quaternion))
        {
            return ReadNumbers(value, 3) is { } v ? EulerMath.FromEuler(v[0], v[1], v[2]) : throw Wrong("Euler angles in degrees [x, y, z]", value);
        }

        if (type == typeof(Rgba))
        {
            return value.ValueKind == JsonValueKind.String && Rgba.TryParse(value.GetString()!, out var colour) ? colour : throw Wrong("a colour like \"#FFC83D\"", value);
        }

        if (type == typeof(UiEvent))
        {
            return ReadEvent(value, context);
        }

        // Must come before the final refusal but needs no order against the asset case. The value
        // is a path, resolved against the finished tree.
        if (type == typeof(GameObject) || type == typeof(Transform) || type.IsSubclassOf(typeof(Component)) || type == typeof(Component))
        {
            return ReadReference(value, type, context);
        }

        if (type.IsSubclassOf(typeof(Asset)))
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            if (value.ValueKind != JsonValueKind.String)
            {
                throw Wrong($"the name of a {type.Name.ToLowerInvariant()}", value);
            }

            return _engine.Assets.Get(type, value.GetString()!)
                ?? throw new FieldValueException($"no {type.Name.ToLowerInvariant()} named '{value.GetString()}' in assets.json");
        }

        // Entries are converted one by one by calling Convert again, so lists of vectors,
        // references or other lists work. The items are collected first because an array needs its
        // length when it is created.
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw Wrong("a list [ … ]", value);
            }

            var items = new List<object?>();
            var index = 0;
            foreach (var item in value.EnumerateArray())
            {
                try
                {
                    items.Add(Convert(item, elementType, context));
                }
                catch (FieldValueException e)
                {
                    // Adds the position, counting from 0, at each level of nesting. For a list of
                    // int, [1, true] gives "entry 1: expected a whole number, found true".
                    throw new FieldValueException($"entry {index}: {e.Message}");
                }

                index++;
            }

            if (type.IsArray)
            {
                var array = Array.CreateInstance(elementType, items.Count);
                for (var k = 0; k < items.Count; k++)
                {
                    array.SetValue(items[k], k);
                }

                return array;
            }

            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

        throw new FieldValueException($"fields of type {type.Name} cannot be set from a scene file");
    }

    /// <summary>
    /// Null clears the reference. Otherwise the path must lead to an object and, for a component
    /// field, that object must hold a component of the type; a missing one is an error, not a null.
    /// </summary>
    private object? ReadReference(JsonElement value, Type type, PendingComponent context)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw Wrong("the path of an object, like \"Canvas/MainMenu_Panel\"", value);
        }

        var target = ResolvePath(value.GetString()!, context)
            ?? throw new FieldValueException($"no object at '{value.GetString()}'");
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

    /// <summary>A path from the scene root, or inside a prefab "./part/…" from the prefab's root ("." is the root itself).</summary>
    private GameObject? ResolvePath(string path, PendingComponent context)
    {
        // Outside a prefab there is no prefab root, so "." and "./" start from the object that
        // holds the component.
        var anchor = context.PrefabRoot ?? context.Component.GameObject;
        if (path == ".")
        {
            return anchor;
        }

        if (path.StartsWith("./", StringComparison.Ordinal))
        {
            // Goes down one level of children for each part: "./Door/Handle" looks for Door under
            // the anchor, then Handle under Door. The first step that finds nothing ends the
            // search.
            GameObject? current = anchor;
            foreach (var part in path[2..].Split('/'))
            {
                current = FindChild(current, part);
                if (current is null)
                {
                    return null;
                }
            }

            return current;
        }

        // Any path without the "./" start is looked up from the scene root, even when it is
        // written in a prefab.
        return _scene.FindExact(path);
    }

    /// <summary>
    /// Looks at direct children only, by exact name. If siblings share a name, the first one is
    /// returned.
    /// </summary>
    private static GameObject? FindChild(GameObject? parent, string name)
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

    /// <summary>
    /// Builds an event from a list of calls, kept in file order. An empty list gives an event with
    /// no calls, and one bad call refuses the whole field with its index in the message.
    /// </summary>
    private UiEvent ReadEvent(JsonElement value, PendingComponent context)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Wrong("a list of calls [{\"target\": \"Managers\", \"call\": \"MM_Manager.MainMenu_Fun\", \"arg\": \"Play\"}]", value);
        }

        var uiEvent = new UiEvent();
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            try
            {
                uiEvent.Add(ReadBinding(item, context));
            }
            catch (FieldValueException e)
            {
                throw new FieldValueException($"call {index}: {e.Message}");
            }

            index++;
        }

        return uiEvent;
    }

    /// <summary>
    /// Finds the target object, then the first of its components that offers the operation, and
    /// binds to it now. A misspelt name therefore fails the load instead of a later click.
    /// </summary>
    private Binding ReadBinding(JsonElement item, PendingComponent context)
    {
        if (item.ValueKind != JsonValueKind.Object
            || !item.TryGetProperty("target", out var targetPath) || targetPath.ValueKind != JsonValueKind.String
            || !item.TryGetProperty("call", out var callName) || callName.ValueKind != JsonValueKind.String)
        {
            throw new FieldValueException("a call names its \"target\" object and the \"call\" to make");
        }

        foreach (var property in item.EnumerateObject())
        {
            if (property.Name is not ("target" or "call" or "arg"))
            {
                throw new FieldValueException($"unknown key '{property.Name}'; a call has target, call and arg");
            }
        }

        var target = ResolvePath(targetPath.GetString()!, context)
            ?? throw new FieldValueException($"no object at '{targetPath.GetString()}'");
        var call = callName.GetString()!;
        string? componentName = null;
        var operation = call;
        // The last dot splits the call: in "MM_Manager.MainMenu_Fun" it is at index 10, giving the
        // component MM_Manager and the operation MainMenu_Fun. Without a dot each component is
        // tried in order.
        var dot = call.LastIndexOf('.');
        if (dot > 0)
        {
            componentName = call[..dot];
            operation = call[(dot + 1)..];
        }

        // A null argType from here on means that "arg" is absent. Writing "arg": null is
        // different: ReadArgument refuses it.
        var hasArg = item.TryGetProperty("arg", out var arg);
        var (argType, argValue, argText) = hasArg ? ReadArgument(arg) : (null, null, "");
        foreach (var component in target.Components)
        {
            if (componentName is not null && component.GetType().Name != componentName)
            {
                continue;
            }

            var made = MakeCall(component, operation, argType, argValue);
            if (made is not null)
            {
                return new Binding(component, operation, argText, made);
            }
        }

        var what = argType is null ? "without an argument" : "taking " + Describe(argType);
        var on = componentName ?? "any component";
        throw new FieldValueException($"{on} on '{target.Path}' has no public operation '{operation}' {what}");
    }

    /// <summary>
    /// The JSON form decides the argument's type, which MakeCall then uses to pick the method: 5 is
    /// an int, 2.5 a float. The guarded int case must stay ahead of the general number case, or
    /// whole numbers would become floats. The text is the argument's readable form for the binding,
    /// in the invariant culture so that 2.5 keeps its point on every machine.
    /// </summary>
    private static (Type? Type, object? Value, string Text) ReadArgument(JsonElement arg) => arg.ValueKind switch
    {
        JsonValueKind.String => (typeof(string), arg.GetString(), "\"" + arg.GetString() + "\""),
        JsonValueKind.Number when arg.TryGetInt32(out var i) => (typeof(int), i, i.ToString(CultureInfo.InvariantCulture)),
        JsonValueKind.Number => (typeof(float), arg.GetSingle(), arg.GetSingle().ToString(CultureInfo.InvariantCulture)),
        JsonValueKind.True or JsonValueKind.False => (typeof(bool), arg.GetBoolean(), arg.GetBoolean() ? "true" : "false"),
        _ => throw new FieldValueException("an argument is a text, a number or true/false"),
    };

    private static string Describe(Type type) => type == typeof(string) ? "a text" : type == typeof(int) ? "a whole number" : type == typeof(float) ? "a number" : "true or false";

    /// <summary>
    /// Returns a delegate that takes the control's value, or null when nothing fits, which sends
    /// ReadBinding on to the next component. A fixed argument is captured here and the control's
    /// value ignored. Only public instance methods returning void count. Reflection is used once,
    /// at load; raising the event then runs a ready delegate.
    /// </summary>
    private static Action<float>? MakeCall(Component component, string operation, Type? argType, object? argValue)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var type = component.GetType();
        if (argType is null)
        {
            var plain = type.GetMethod(operation, flags, Type.EmptyTypes);
            if (plain is not null && plain.ReturnType == typeof(void))
            {
                var action = plain.CreateDelegate<Action>(component);
                return _ => action();
            }

            // An operation taking a number gets the control's value, as a slider passes it.
            var dynamic = type.GetMethod(operation, flags, [typeof(float)]);
            if (dynamic is not null && dynamic.ReturnType == typeof(void))
            {
                return dynamic.CreateDelegate<Action<float>>(component);
            }

            return null;
        }

        var method = type.GetMethod(operation, flags, [argType]);
        if (method is null && argType == typeof(int))
        {
            // A whole number also suits an operation that takes any number.
            method = type.GetMethod(operation, flags, [typeof(float)]);
            argType = typeof(float);
            argValue = System.Convert.ToSingle(argValue, CultureInfo.InvariantCulture);
        }

        if (method is null || method.ReturnType != typeof(void))
        {
            return null;
        }

        if (argType == typeof(string))
        {
            var call = method.CreateDelegate<Action<string?>>(component);
            var text = (string?)argValue;
            return _ => call(text);
        }

        if (argType == typeof(int))
        {
            var call = method.CreateDelegate<Action<int>>(component);
            var number = (int)argValue!;
            return _ => call(number);
        }

        if (argType == typeof(float))
        {
            var call = method.CreateDelegate<Action<float>>(component);
            var number = (float)argValue!;
            return _ => call(number);
        }

        var flagCall = method.CreateDelegate<Action<bool>>(component);
        var flag = (bool)argValue!;
        return _ => flagCall(flag);
    }

    /// <summary>
    /// False covers a refused name, a missing file and a root that is not an object; the caller
    /// reports all three with the same message. The element stays valid only until Load disposes
    /// the cached documents.
    /// </summary>
    private bool TryLoadPrefab(string name, out JsonElement element, out string file)
    {
        file = Path.Combine(_content.PrefabFolder, name + ".json");
        element = default;
        // The name must be a bare one, so "../Door" or "ui/Door" is refused before the disk is
        // looked at.
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(['/', '\\']) >= 0)
        {
            return false;
        }

        if (!_prefabs.TryGetValue(name, out var document))
        {
            if (!File.Exists(file))
            {
                return false;
            }

            document = SceneJson.Parse(file);
            _prefabs[name] = document;
        }

        element = document.RootElement;
        return element.ValueKind == JsonValueKind.Object;
    }

    /// <summary>
    /// Null means there is no usable value and lets the caller fall back. A missing key is silent,
    /// while a key with the wrong type, null included, is also recorded as an error.
    /// </summary>
    private string? ReadString(JsonElement element, string key, string file, string path)
    {
        if (!element.TryGetProperty(key, out var value))
        {
            return null;
        }

        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString();
        }

        Fail(file, path, key, "must be a text in double quotes");
        return null;
    }

    /// <summary>
    /// The result is nullable so that an explicit false differs from a missing key; only the latter
    /// falls back to the prefab.
    /// </summary>
    private bool? ReadBool(JsonElement element, string key, string file, string path)
    {
        if (!element.TryGetProperty(key, out var value))
        {
            return null;
        }

        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }

        Fail(file, path, key, "must be true or false");
        return null;
    }

    private Vector3? ReadVector(JsonElement element, string key, string file, string path)
    {
        if (!element.TryGetProperty(key, out var value))
        {
            return null;
        }

        if (ReadNumbers(value, 3) is { } v)
        {
            return new Vector3(v[0], v[1], v[2]);
        }

        Fail(file, path, key, "must be a list of three numbers [x, y, z]");
        return null;
    }

    /// <summary>
    /// Returns null unless the value is a list of exactly the asked length holding only finite
    /// numbers. The length check also keeps the index within the array in the loop.
    /// </summary>
    private static float[]? ReadNumbers(JsonElement value, int count)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            return null;
        }

        var numbers = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                return null;
            }

            i++;
        }

        return numbers;
    }

    /// <summary>
    /// Quotes the value as it is written in the file, so a text shows its quotes, and cuts it after
    /// 40 characters so a large object or list doesn't flood the message.
    /// </summary>
    private static FieldValueException Wrong(string expected, JsonElement found)
    {
        var text = found.GetRawText();
        if (text.Length > 40)
        {
            text = text[..40] + "…";
        }

        return new FieldValueException($"expected {expected}, found {text}");
    }

    /// <summary>
    /// Gives the path for messages about an object that doesn't exist yet: "Canvas" and "Play" make
    /// "Canvas/Play", and a root object is just its name.
    /// </summary>
    private static string Join(string? parent, string name) => parent is null ? name : parent + "/" + name;

    private sealed record PendingComponent(Component Component, JsonElement Fields, string File, GameObject? PrefabRoot);

    /// <summary>
    /// Carries a problem up from a nested value, where the field and file are not at hand. Lists
    /// and events add their index on the way, and SetFields turns it into a recorded error with the
    /// full place.
    /// </summary>
    private sealed class FieldValueException(string message) : Exception(message);
}
