using System.Reflection;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Builds a scene from its file. The loader is strict so the game can trust the scene: an unknown
/// component or field, a value of the wrong type, a reference to no object or an operation that
/// does not exist refuses the whole file with messages that name the file, line, object and field.
/// First the whole tree is made, then every field is set, so references may point anywhere.
/// </summary>
internal static class SceneLoader
{
    /// <summary>Reads and builds the scene; the caller brings it to life once it is the active one.</summary>
    public static Scene Load(EngineContext engine, SceneEntry entry, bool keepSources = false)
    {
        var file = entry.FilePath;
        var scene = new Scene(engine, entry.Name, entry.BuildIndex, file);
        if (keepSources)
        {
            scene.Sources = new(ReferenceEqualityComparer.Instance);
        }

        var errors = new LoadErrors();
        var tree = new SceneTreeBuilder(scene, engine.Content.Types, new PrefabFiles(engine.Content.PrefabFolder, engine.Content.Parsed), errors);
        var root = engine.Content.Parsed.Parse(file);
        if (root.Kind != NodeKind.Object)
        {
            throw new SceneLoadException(file, root.Line, null, null, "a scene file holds one JSON object");
        }

        foreach (var property in root.Properties)
        {
            if (property.Name is not ("scene" or "buildIndex" or "objects" or "about"))
            {
                errors.Add(file, property.Line, null, property.Name, "unknown key at the top of a scene file; the keys are scene, buildIndex, about and objects");
            }
        }

        if (root.TryGet("objects", out var objects))
        {
            if (objects.Kind != NodeKind.Array)
            {
                errors.Add(file, objects.Line, null, "objects", "must be a list of objects");
            }
            else
            {
                foreach (var element in objects.Items)
                {
                    tree.BuildObject(element, null, file, null);
                }
            }
        }

        errors.ThrowIfAny();
        var paths = new ObjectPaths(scene);
        var values = new FieldValues(engine.Assets, paths, new BindingCompiler(paths));
        // Lists that read other components' fields wait until those fields are set.
        var later = new List<(PendingComponent, FieldSetting)>();
        foreach (var pending in tree.Pending)
        {
            SetFields(pending, values, errors, later);
        }

        foreach (var (pending, setting) in later)
        {
            SetField(pending, setting, values, errors);
        }

        errors.ThrowIfAny();
        CheckReach(tree.Pending, errors);
        errors.ThrowIfAny();
        return scene;
    }

    /// <summary>
    /// Builds a prefab on its own, as a scene placing it would, and reports what is wrong with
    /// its tree: the file, its keys, component types, the prefabs it places and its overrides.
    /// Its field values wait for a scene, where paths from the scene root mean something.
    /// </summary>
    internal static void CheckPrefab(EngineContext engine, string name, LoadErrors errors)
    {
        var file = Path.Combine(engine.Content.PrefabFolder, name + ".json");
        var scene = new Scene(engine, "(prefab check)", -1, file);
        var tree = new SceneTreeBuilder(scene, engine.Content.Types, new PrefabFiles(engine.Content.PrefabFolder, engine.Content.Parsed), errors);
        var placing = ContentJson.Parse(file, System.Text.Encoding.UTF8.GetBytes("{\"prefab\": " + System.Text.Json.JsonSerializer.Serialize(name) + "}"));
        tree.BuildObject(placing, null, file, null);
    }

    /// <summary>
    /// Each field of a collider is in its range, but scales multiply down the tree and positions
    /// add: with the whole scene placed, every shape must still lie within the world's reach.
    /// </summary>
    private static void CheckReach(IReadOnlyList<PendingComponent> pending, LoadErrors errors)
    {
        foreach (var entry in pending)
        {
            if (entry.Component is Physics.Collider collider && !(collider.Reach() <= Physics.PhysicsLimits.MaxReach))
            {
                errors.Add(entry.File, entry.Line, collider.GameObject.Path, collider.GetType().Name, Physics.ShapeBuilder.ReachProblem(collider.Reach()));
            }
        }
    }

    private static void SetFields(PendingComponent pending, FieldValues values, LoadErrors errors, List<(PendingComponent, FieldSetting)>? later)
    {
        foreach (var setting in pending.Settings)
        {
            if (later is not null && FieldValues.ReadsFields(setting.Value))
            {
                later.Add((pending, setting));
                continue;
            }

            SetField(pending, setting, values, errors);
        }
    }

    private static void SetField(PendingComponent pending, FieldSetting setting, FieldValues values, LoadErrors errors)
    {
        var component = pending.Component;
        var type = component.GetType();
        if (setting.Name == "enabled")
        {
            if (setting.Value.IsBool)
            {
                component.Enabled = setting.Value.GetBool();
            }
            else
            {
                errors.Add(setting.File, setting.Line, component.GameObject.Path, Label(type, setting), "must be true or false");
            }

            return;
        }

        if (ComponentMembers.Of(type).Find(setting.Name) is not { } slot)
        {
            errors.Add(setting.File, setting.Line, component.GameObject.Path, Label(type, setting), $"{type.Name} has no field '{setting.Name}' a scene can set");
            return;
        }

        try
        {
            var value = values.Convert(setting.Value, slot.Field.FieldType, new FieldContext(component, setting.File, setting.PrefabRoot));
            if (slot.Range is { } range && range.Problem(value) is { } outside)
            {
                errors.Add(setting.File, setting.Line, component.GameObject.Path, Label(type, setting), outside);
                return;
            }

            slot.Field.SetValue(component, value);
        }
        catch (FieldValueException e)
        {
            errors.Add(setting.File, setting.Line, component.GameObject.Path, Label(type, setting), e.Message);
        }
    }

    // Made only for a message: most settings never need it.
    private static string Label(Type type, FieldSetting setting) => type.Name + "." + setting.Name;
}
