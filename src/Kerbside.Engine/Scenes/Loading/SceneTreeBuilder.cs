using System.Numerics;
using System.Reflection;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Walks a scene file's tree of objects, placing prefabs and applying their instances'
/// overrides, and makes every object and component. Field values wait in
/// <see cref="Pending"/> until the whole tree exists.
/// </summary>
internal sealed class SceneTreeBuilder
{
    /// <summary>Prefabs placing prefabs this deep is a mistake, whatever the chain.</summary>
    public const int MaxPrefabDepth = 16;

    /// <summary>
    /// Several times the largest scene we ship. Prefabs that multiply (each placing a few of the
    /// next) reach millions of objects in a dozen steps; the load stops here instead.
    /// </summary>
    public const int MaxObjects = 50_000;

    /// <summary>A set with more keys than this finds its objects through an index of their children.</summary>
    private const int LongSet = 64;

    // Far past this the physics library's sums overflow; nothing the game draws comes near it.
    private static readonly ValueRangeAttribute ScaleRange = new(-Physics.PhysicsLimits.MaxScale, Physics.PhysicsLimits.MaxScale);

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "active", "position", "rotation", "scale", "components", "children", "prefab", "set",
    };

    private static readonly HashSet<string> PrefabRootKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "active", "position", "rotation", "scale", "components", "children", "about", "base", "remove",
    };

    private readonly HashSet<string> _checkedPrefabs = new(StringComparer.Ordinal);
    private readonly Scene _scene;
    private readonly ComponentTypes _types;
    private readonly PrefabFiles _prefabs;
    private readonly LoadErrors _errors;
    private readonly List<PendingComponent> _pending = new();
    private readonly Dictionary<Component, PendingComponent> _byComponent = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _placing = new();

    // The texts of every filled-in template of this load: their keys and values repeat copy after copy.
    private readonly ContentJson.Names _names = new();

    // Objects a derived file takes away from what its base makes, by their scene paths.
    private readonly HashSet<string> _removed = new(StringComparer.Ordinal);

    // Inside a page of a paged repeat: the files of that folder the page covers.
    private readonly Dictionary<string, PageSpan> _pages = new(StringComparer.Ordinal);
    private int _objects;
    private bool _stopped;

    public SceneTreeBuilder(Scene scene, ComponentTypes types, PrefabFiles prefabs, LoadErrors errors)
    {
        _scene = scene;
        _types = types;
        _prefabs = prefabs;
        _errors = errors;
    }

    public IReadOnlyList<PendingComponent> Pending => _pending;

    public void BuildObject(ContentNode element, GameObject? parent, string file, GameObject? prefabRoot)
    {
        if (_stopped)
        {
            return;
        }

        var parentPath = parent?.Path;
        if (element.Kind != NodeKind.Object)
        {
            _errors.Add(file, element.Line, parentPath, null, "each entry of an object list must be a JSON object");
            return;
        }

        if (element.TryGet("repeat", out var repeat))
        {
            Repeat(element, repeat, parent, file, prefabRoot);
            return;
        }

        var name = element.TryGet("name", out var n) && n.Kind == NodeKind.String ? n.GetString()! : null;
        ContentNode? placed = null;
        string? prefabName = null;
        var prefabFile = file;
        if (element.TryGet("prefab", out var prefabNode))
        {
            prefabName = prefabNode.GetString();
            var where = Join(parentPath, name ?? prefabName ?? "?");
            if (prefabName is null)
            {
                _errors.Add(file, prefabNode.Line, where, "prefab", $"expected the name of a prefab, found {prefabNode.Raw}");
                return;
            }

            if (_placing.Contains(prefabName))
            {
                _errors.Add(file, prefabNode.Line, where, "prefab", $"the prefab '{prefabName}' places itself: {Chain(prefabName)}");
                return;
            }

            if (_placing.Count >= MaxPrefabDepth)
            {
                _errors.Add(file, prefabNode.Line, where, "prefab", $"prefabs nest more than {MaxPrefabDepth} deep: {Chain(prefabName)}");
                return;
            }

            try
            {
                placed = _prefabs.Find(prefabName);
            }
            catch (SceneLoadException e)
            {
                _errors.Add(e);
                return;
            }

            if (placed is null)
            {
                _errors.Add(file, prefabNode.Line, where, "prefab", $"no prefab named '{prefabName}' in {_prefabs.Folder}");
                return;
            }

            prefabFile = _prefabs.FileOf(prefabName);
            if (_checkedPrefabs.Add(prefabName))
            {
                CheckPrefabRoot(placed.GetValueOrDefault(), prefabFile);
            }

            name ??= placed.GetValueOrDefault().TryGet("name", out var pn) ? pn.GetString() : null;
        }

        if (string.IsNullOrEmpty(name) || name.Contains('/', StringComparison.Ordinal))
        {
            _errors.Add(file, element.Line, Join(parentPath, name ?? "?"), "name", "every object needs a name without '/'");
            return;
        }

        var path = Join(parentPath, name);
        if (_removed.Contains(path))
        {
            return;
        }

        foreach (var property in element.Properties)
        {
            if (!ObjectKeys.Contains(property.Name))
            {
                _errors.Add(file, property.Line, path, property.Name, "unknown key; an object has name, tag, active, position, rotation, scale, components, children, prefab or set");
            }
        }

        if (++_objects > MaxObjects)
        {
            var during = _placing.Count > 0 ? $" (stopped while placing {string.Join(" → ", _placing)})" : "";
            _errors.Add(file, element.Line, path, null, $"the scene holds more than {MaxObjects} objects{during}");
            _stopped = true;
            return;
        }

        var tag = ReadString(element, "tag", file, path) ?? (placed is { } p0 ? ReadString(p0, "tag", prefabFile, path) : null) ?? GameObject.Untagged;
        var active = ReadBool(element, "active", file, path) ?? (placed is { } p1 ? ReadBool(p1, "active", prefabFile, path) : null) ?? true;
        var gameObject = _scene.CreateObject(name, parent, tag, active);
        // An object stands where its instance is written; a level or car file placed whole is its own file.
        _scene.Sources?.TryAdd(gameObject, placed is { } written && prefabName!.Contains('/', StringComparison.Ordinal) ? (prefabFile, written.Line) : (file, element.Line));
        var transform = gameObject.Transform;
        transform.LocalPosition = ReadVector(element, "position", file, path) ?? (placed is { } p2 ? ReadVector(p2, "position", prefabFile, path) : null) ?? Vector3.Zero;
        transform.LocalEulerAngles = ReadVector(element, "rotation", file, path) ?? (placed is { } p3 ? ReadVector(p3, "rotation", prefabFile, path) : null) ?? Vector3.Zero;
        transform.LocalScale = ReadScale(element, file, path) ?? (placed is { } p4 ? ReadScale(p4, prefabFile, path) : null) ?? Vector3.One;

        if (placed is { } prefab)
        {
            // The prefab's own parts come first, then what the instance adds and changes.
            _placing.Add(prefabName!);
            BuildPrefab(prefab, gameObject, prefabFile);
            _placing.RemoveAt(_placing.Count - 1);
        }

        BuildParts(element, gameObject, file, prefabRoot);
        if (element.TryGet("set", out var overrides))
        {
            if (placed is null)
            {
                _errors.Add(file, overrides.Line, path, "set", "set changes what a prefab wrote; this object places no prefab");
            }
            else
            {
                ApplyOverrides(overrides, gameObject, file, prefabRoot);
            }
        }
    }

    /// <summary>
    /// A prefab's parts onto its instance. A prefab that names a "base" is that base's parts first,
    /// then its own laid over them: a component of a type the base made takes the fields it writes,
    /// a child named like one the base made is laid over that one the same way (its transform and
    /// flags where it gives them), anything else is added; "remove" lists inherited children (by
    /// path, "Stickers/Sticker_9") that are not made at all.
    /// </summary>
    private void BuildPrefab(ContentNode prefab, GameObject gameObject, string prefabFile)
    {
        if (!prefab.TryGet("base", out var baseNode))
        {
            BuildParts(prefab, gameObject, prefabFile, gameObject);
            return;
        }

        var path = gameObject.Path;
        var baseName = baseNode.GetString();
        if (baseName is null)
        {
            _errors.Add(prefabFile, baseNode.Line, path, "base", $"expected the name of a prefab, found {baseNode.Raw}");
            return;
        }

        if (_placing.Contains(baseName) || _placing.Count >= MaxPrefabDepth)
        {
            _errors.Add(prefabFile, baseNode.Line, path, "base", $"the prefab '{baseName}' is its own base: {Chain(baseName)}");
            return;
        }

        ContentNode? found;
        try
        {
            found = _prefabs.Find(baseName);
        }
        catch (SceneLoadException e)
        {
            _errors.Add(e);
            return;
        }

        if (found is not { } basePrefab)
        {
            _errors.Add(prefabFile, baseNode.Line, path, "base", $"no prefab named '{baseName}' in {_prefabs.Folder}");
            return;
        }

        var baseFile = _prefabs.FileOf(baseName);
        if (_checkedPrefabs.Add(baseName))
        {
            CheckPrefabRoot(basePrefab, baseFile);
        }

        var removed = new List<string>();
        CollectRemoved(prefab, path, prefabFile, removed);
        foreach (var gone in removed)
        {
            _removed.Add(gone);
        }

        _placing.Add(baseName);
        BuildPrefab(basePrefab, gameObject, baseFile);
        _placing.RemoveAt(_placing.Count - 1);
        foreach (var gone in removed)
        {
            _removed.Remove(gone);
        }

        Overlay(prefab, gameObject, prefabFile, gameObject);
    }

    // The inherited objects a derived file's "remove" lists, at its root and in the children it lays over.
    private void CollectRemoved(ContentNode node, string path, string file, List<string> removed)
    {
        if (node.TryGet("remove", out var remove))
        {
            if (remove.Kind != NodeKind.Array)
            {
                _errors.Add(file, remove.Line, path, "remove", "a list of the inherited children to leave out, like [\"Sticker_9\"]");
            }
            else
            {
                foreach (var item in remove.Items)
                {
                    if (item.GetString() is { Length: > 0 } gone && PrefabFiles.IsValidName(gone))
                    {
                        removed.Add(path + "/" + gone);
                    }
                    else
                    {
                        _errors.Add(file, item.Line, path, "remove", $"expected the name or path of an inherited child, found {item.Raw}");
                    }
                }
            }
        }

        if (node.TryGet("children", out var children) && children.Kind == NodeKind.Array)
        {
            foreach (var child in children.Items)
            {
                if (child.Kind == NodeKind.Object && !child.TryGet("prefab", out _) && child.TryGet("name", out var n) && n.GetString() is { } name)
                {
                    CollectRemoved(child, path + "/" + name, file, removed);
                }
            }
        }
    }

    // A derived file's part laid over what its base made on the same object.
    private void Overlay(ContentNode node, GameObject target, string file, GameObject prefabRoot)
    {
        var path = target.Path;
        if (node.TryGet("components", out var components) && components.Kind == NodeKind.Array)
        {
            foreach (var component in components.Items)
            {
                var type = component.TryGet("type", out var t) ? t.GetString() : null;
                PendingComponent? inherited = null;
                foreach (var existing in target.Components)
                {
                    if (existing.GetType().Name == type)
                    {
                        inherited = _byComponent.GetValueOrDefault(existing);
                        break;
                    }
                }

                if (inherited is null)
                {
                    AddComponent(component, target, file, prefabRoot);
                    continue;
                }

                foreach (var property in component.Properties)
                {
                    if (property.Name != "type")
                    {
                        inherited.Set(new FieldSetting(property.Name, property.Line, property.Value, file, prefabRoot));
                    }
                }

                // The file that says what differs is where to look for this component now.
                if (_scene.Sources is { } sources)
                {
                    sources[inherited.Component] = (file, t.Line);
                }
            }
        }
        else if (node.TryGet("components", out var wrong))
        {
            _errors.Add(file, wrong.Line, path, "components", "must be a list");
        }

        if (!node.TryGet("children", out var children))
        {
            return;
        }

        if (children.Kind != NodeKind.Array)
        {
            _errors.Add(file, children.Line, path, "children", "must be a list");
            return;
        }

        foreach (var child in children.Items)
        {
            var name = child.Kind == NodeKind.Object && child.TryGet("name", out var n) ? n.GetString() : null;
            var inherited = name is null || child.TryGet("prefab", out _) || child.TryGet("repeat", out _) ? null : ObjectPaths.Below(target, name);
            if (inherited is null)
            {
                BuildObject(child, target, file, prefabRoot);
                continue;
            }

            foreach (var property in child.Properties)
            {
                if (property.Name is not ("name" or "components" or "children" or "remove"))
                {
                    SetObjectKey(inherited, property.Name, property, file, inherited.Path, property.Name);
                }
            }

            Overlay(child, inherited, file, prefabRoot);
        }
    }

    /// <summary>
    /// {"repeat": "FOLDER", "as": OBJECT}: one OBJECT for every .json file of that content folder,
    /// in the order of the file names, with "{i}" (0, 1, …), "{n}" (1, 2, …), "{file}" (the file's
    /// path without ".json", to place it as a prefab), "{name}" (its name without ".json") and
    /// "{_n}" (nothing for the first file, "_2", "_3", … for the rest, the number suffix the names
    /// of a first one go without) spelt into its texts; "{#i}" or "{#n}" as a whole value is that number, and "{first}" is
    /// true for the first file and false for the rest. With "per": N it
    /// makes pages of N files instead, filling "{page}" / "{#page}" (1, 2, …) and the flags
    /// "{first}", "{last}", "{hasPrevious}" and "{hasNext}" (true or false as a whole value); a
    /// repeat of the same folder inside a page covers that page's files.
    /// </summary>
    private void Repeat(ContentNode element, ContentNode folderNode, GameObject? parent, string file, GameObject? prefabRoot)
    {
        var where = parent?.Path;
        foreach (var property in element.Properties)
        {
            if (property.Name is not ("repeat" or "as" or "per"))
            {
                _errors.Add(file, property.Line, where, property.Name, "unknown key; a repeat has repeat (a content folder), as (the object to make for each file) and per (files on a page)");
            }
        }

        var folder = folderNode.GetString();
        if (folder is null || !PrefabFiles.IsValidName(folder))
        {
            _errors.Add(file, folderNode.Line, where, "repeat", $"expected a folder of the content folder like \"levels/day\", found {folderNode.Raw}");
            return;
        }

        if (!element.TryGet("as", out var template) || template.Kind != NodeKind.Object)
        {
            _errors.Add(file, element.Line, where, "as", "a repeat needs \"as\": the object to make for each file");
            return;
        }

        int? per = null;
        if (element.TryGet("per", out var perNode))
        {
            if (!perNode.TryGetInt32(out var perValue) || perValue < 1)
            {
                _errors.Add(file, perNode.Line, where, "per", $"expected a whole number of files on a page, 1 or more, found {perNode.Raw}");
                return;
            }

            per = perValue;
        }

        var names = ContentFolders.List(_prefabs.ContentRoot, folder);
        if (names is null)
        {
            _errors.Add(file, folderNode.Line, where, "repeat", $"there is no folder {folder} in {_prefabs.ContentRoot}");
            return;
        }

        foreach (var name in names)
        {
            if (!ContentFolders.IsPlainName(name))
            {
                _errors.Add(Path.Combine(_prefabs.ContentRoot, folder, name + ".json"), null, where, "repeat", "a repeated file is named with letters, digits, '_' and '-' only");
                return;
            }
        }

        var inPage = _pages.TryGetValue(folder, out var page);
        var (start, count) = inPage ? page! : new PageSpan(0, names.Count);
        var source = System.Text.Encoding.UTF8.GetString(template.Source);

        // The filled-in copy keeps its lines where the template's are, so a mistake in it names the right line.
        var firstLine = template.Line;
        if (per is not { } size)
        {
            for (var k = start; k < start + count; k++)
            {
                var filled = Fill(source, [new("i", k, null), new("n", k + 1, null), new("file", null, folder + "/" + names[k]), new("name", null, names[k]), new("_n", null, k == 0 ? string.Empty : "_" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), new("first", null, k == start ? "true" : "false")]);
                BuildFilled(filled, firstLine, parent, file, prefabRoot);
            }

            return;
        }

        var pages = (count + size - 1) / size;
        for (var p = 0; p < pages; p++)
        {
            var first = p == 0;
            var last = p == pages - 1;
            var filled = Fill(source, [new("page", p + 1, null), new("first", null, first ? "true" : "false"), new("last", null, last ? "true" : "false"), new("hasPrevious", null, first ? "false" : "true"), new("hasNext", null, last ? "false" : "true")]);
            _pages[folder] = new PageSpan(start + (p * size), Math.Min(size, count - (p * size)));
            BuildFilled(filled, firstLine, parent, file, prefabRoot);
        }

        if (inPage)
        {
            _pages[folder] = page!;
        }
        else
        {
            _pages.Remove(folder);
        }
    }

    private void BuildFilled(string json, int firstLine, GameObject? parent, string file, GameObject? prefabRoot)
    {
        ContentNode node;
        try
        {
            node = ContentJson.Parse(file, System.Text.Encoding.UTF8.GetBytes(json), firstLine, _names);
        }
        catch (SceneLoadException e)
        {
            _errors.Add(e);
            return;
        }

        BuildObject(node, parent, file, prefabRoot);
    }

    // "{#i}" alone in a string becomes the bare number and a flag alone ("{first}") the bare true
    // or false; anywhere else a token is spelt out as text ("Level_{n}", "{n}" for a label).
    private static string Fill(string source, FillToken[] tokens)
    {
        foreach (var (token, number, text) in tokens)
        {
            if (number is { } n)
            {
                var digits = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                source = source.Replace("\"{#" + token + "}\"", digits, StringComparison.Ordinal)
                    .Replace("{" + token + "}", digits, StringComparison.Ordinal);
            }
            else if (text is "true" or "false")
            {
                source = source.Replace("\"{" + token + "}\"", text, StringComparison.Ordinal);
            }
            else
            {
                source = source.Replace("{" + token + "}", text, StringComparison.Ordinal);
            }
        }

        return source;
    }

    private void BuildParts(ContentNode element, GameObject gameObject, string file, GameObject? prefabRoot)
    {
        var path = gameObject.Path;
        if (element.TryGet("components", out var components))
        {
            if (components.Kind != NodeKind.Array)
            {
                _errors.Add(file, components.Line, path, "components", "must be a list");
            }
            else
            {
                foreach (var component in components.Items)
                {
                    AddComponent(component, gameObject, file, prefabRoot);
                }
            }
        }

        if (element.TryGet("children", out var children))
        {
            if (children.Kind != NodeKind.Array)
            {
                _errors.Add(file, children.Line, path, "children", "must be a list");
            }
            else
            {
                foreach (var child in children.Items)
                {
                    BuildObject(child, gameObject, file, prefabRoot);
                }
            }
        }
    }

    private static bool HasComponent(GameObject gameObject, Type type)
    {
        foreach (var existing in gameObject.Components)
        {
            if (existing.GetType() == type)
            {
                return true;
            }
        }

        return false;
    }

    private void AddComponent(ContentNode element, GameObject gameObject, string file, GameObject? prefabRoot)
    {
        var path = gameObject.Path;
        if (element.Kind != NodeKind.Object || !element.TryGet("type", out var typeName) || typeName.Kind != NodeKind.String)
        {
            _errors.Add(file, element.Line, path, "components", "each component is an object with a \"type\"");
            return;
        }

        var type = _types.Find(typeName.GetString()!);
        if (type is null)
        {
            _errors.Add(file, typeName.Line, path, "type", $"unknown component type '{typeName.GetString()}'");
            return;
        }

        if (ComponentMembers.Of(type).OnePerObject && HasComponent(gameObject, type))
        {
            _errors.Add(file, typeName.Line, path, "type", $"a second {type.Name}: the object already has one (its prefab may place it), and a {type.Name} works alone, one to an object");
            return;
        }

        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            _errors.Add(file, typeName.Line, path, "type", $"{type.Name} could not be created: {e.InnerException?.Message}");
            return;
        }

        _scene.AddComponent(gameObject, component);
        _scene.Sources?.TryAdd(component, (file, typeName.Line));
        var pending = new PendingComponent(component, file, typeName.Line);
        foreach (var property in element.Properties)
        {
            if (property.Name != "type")
            {
                pending.Settings.Add(new FieldSetting(property.Name, property.Line, property.Value, file, prefabRoot));
            }
        }

        _pending.Add(pending);
        _byComponent[component] = pending;
    }

    /// <summary>
    /// An instance's "set": keys "Type.Field" on the instance or "Child/Path/Type.Field" on a
    /// descendant replace what the prefab wrote; "Child/Path/active" (or position, rotation,
    /// scale) changes that object. Values read as if this file had written them.
    /// </summary>
    private void ApplyOverrides(ContentNode overrides, GameObject instance, string file, GameObject? prefabRoot)
    {
        var path = instance.Path;
        if (overrides.Kind != NodeKind.Object)
        {
            _errors.Add(file, overrides.Line, path, "set", "must be an object like {\"Button.Label\": \"2\", \"Lock/active\": false}");
            return;
        }

        // The instance is whole by now and nothing adds to it, so a long set may index its wide objects.
        var index = overrides.Properties.Count > LongSet ? new TreeIndex() : null;
        foreach (var property in overrides.Properties)
        {
            var key = property.Name;
            var slash = key.LastIndexOf('/');
            var objectPath = slash >= 0 ? key[..slash] : "";
            var last = key[(slash + 1)..];
            var target = objectPath.Length == 0 ? instance : ObjectPaths.Below(instance, objectPath, index);
            if (target is null)
            {
                _errors.Add(file, property.Line, path, "set " + key, $"the instance has no child at '{objectPath}'");
                continue;
            }

            var dot = last.IndexOf('.', StringComparison.Ordinal);
            if (dot < 0)
            {
                SetObjectKey(target, last, property, file, path, "set " + key);
                continue;
            }

            var typeName = last[..dot];
            var field = last[(dot + 1)..];
            var found = index is null ? TreeIndex.ScanForType(target.Components, typeName) : index.FirstOfType(target, typeName);
            var pending = found is null ? null : _byComponent.GetValueOrDefault(found);

            if (pending is null)
            {
                _errors.Add(file, property.Line, path, "set " + key, $"'{target.Path}' has no {typeName} component");
            }
            else if (field.Length == 0 || field == "type")
            {
                _errors.Add(file, property.Line, path, "set " + key, "name the field to change after the component, like Button.Label");
            }
            else
            {
                pending.Set(new FieldSetting(field, property.Line, property.Value, file, prefabRoot));
            }
        }
    }

    private void SetObjectKey(GameObject target, string key, ContentProperty property, string file, string path, string label)
    {
        var value = property.Value;
        switch (key)
        {
            case "active" when value.IsBool:
                target.SetActive(value.GetBool());
                return;
            case "position" or "rotation" or "scale" when FieldValues.TryReadVector3(value, out var vector):
                if (key == "position")
                {
                    target.Transform.LocalPosition = vector;
                }
                else if (key == "rotation")
                {
                    target.Transform.LocalEulerAngles = vector;
                }
                else if (ScaleRange.Problem(vector) is { } outside)
                {
                    _errors.Add(file, value.Line, path, label, outside);
                }
                else
                {
                    target.Transform.LocalScale = vector;
                }

                return;
            case "active":
                _errors.Add(file, value.Line, path, label, "must be true or false");
                return;
            case "position" or "rotation" or "scale":
                _errors.Add(file, value.Line, path, label, "must be a list of three numbers [x, y, z]");
                return;
            default:
                _errors.Add(file, property.Line, path, label, "a key of set is Type.Field, Child/Type.Field, or Child/ followed by active, position, rotation or scale");
                return;
        }
    }

    private void CheckPrefabRoot(ContentNode prefab, string file)
    {
        var name = prefab.TryGet("name", out var n) ? n.GetString() : null;
        foreach (var property in prefab.Properties)
        {
            if (!PrefabRootKeys.Contains(property.Name))
            {
                var problem = property.Name is "prefab" or "set"
                    ? "a prefab's root cannot place another prefab; place that one as a child"
                    : "unknown key at the root of a prefab; it has name, tag, active, position, rotation, scale, components, children or about";
                _errors.Add(file, property.Line, name, property.Name, problem);
            }
        }
    }

    private string Chain(string again) => string.Join(" → ", _placing) + " → " + again;

    private string? ReadString(ContentNode element, string key, string file, string path)
    {
        if (!element.TryGet(key, out var value))
        {
            return null;
        }

        if (value.Kind == NodeKind.String)
        {
            return value.GetString();
        }

        _errors.Add(file, value.Line, path, key, "must be a text in double quotes");
        return null;
    }

    private bool? ReadBool(ContentNode element, string key, string file, string path)
    {
        if (!element.TryGet(key, out var value))
        {
            return null;
        }

        if (value.IsBool)
        {
            return value.GetBool();
        }

        _errors.Add(file, value.Line, path, key, "must be true or false");
        return null;
    }

    private Vector3? ReadVector(ContentNode element, string key, string file, string path)
    {
        if (!element.TryGet(key, out var value))
        {
            return null;
        }

        if (FieldValues.TryReadVector3(value, out var v))
        {
            return v;
        }

        _errors.Add(file, value.Line, path, key, "must be a list of three numbers [x, y, z]");
        return null;
    }

    private Vector3? ReadScale(ContentNode element, string file, string path)
    {
        var scale = ReadVector(element, "scale", file, path);
        if (scale is { } v && ScaleRange.Problem(v) is { } outside)
        {
            element.TryGet("scale", out var value);
            _errors.Add(file, value.Line, path, "scale", outside);
            return null;
        }

        return scale;
    }

    private static string Join(string? parent, string name) => parent is null ? name : parent + "/" + name;

    // Records of ours rather than tuples, so a precompiled build has their code ready.
    private sealed record PageSpan(int Start, int Count);

    private readonly record struct FillToken(string Token, int? Number, string? Text);
}
