using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// The shapes every mesh is built from. Each fits a 1 m cube centred on the object's origin:
/// a box of 1×1×1, a plane of 1×1 facing up at height 0, a cylinder and a cone of diameter 1
/// along Y from -0.5 to 0.5 (the cone's tip up), a sphere of diameter 1. Scale the object for size.
/// </summary>
public static class Primitives
{
    public const string Box = "box";
    public const string Plane = "plane";
    public const string Cylinder = "cylinder";
    public const string Cone = "cone";
    public const string Sphere = "sphere";

    public static readonly string[] All = [Box, Plane, Cylinder, Cone, Sphere];

    public static bool IsPrimitive(string name) => Array.IndexOf(All, name) >= 0;
}

/// <summary>One primitive of a model: its shape, where it sits in the model and how it is coloured.</summary>
public sealed record ModelPart(string Shape, Matrix4x4 Local, bool Paint, Rgba Colour, bool Emissive, string? Texture);

/// <summary>
/// A model built from primitives (a car, a lamp post, a tree), read from content/models/NAME.json:
/// <c>{"parts": [{"shape": "box", "position": [0, 0.6, 0], "size": [1.8, 0.7, 4.4], "rotation": [0, 0, 0], "color": "paint"}]}</c>.
/// A part coloured "paint" takes the renderer's material, so repainting a car repaints its body
/// and leaves its tyres and windows alone; other parts name a fixed colour and may glow.
/// </summary>
public sealed class ModelDefinition
{
    private ModelDefinition(string name, ModelPart[] parts, Vector2 footprint)
    {
        Name = name;
        Parts = parts;
        Footprint = footprint;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in parts)
        {
            for (var corner = 0; corner < 8; corner++)
            {
                var y = part.Shape == Primitives.Plane ? 0f : (corner & 2) == 0 ? -0.5f : 0.5f;
                var p = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, y, (corner & 4) == 0 ? -0.5f : 0.5f);
                var w = Vector3.Transform(p, part.Local);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }

        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>The box all the model's parts fill, in its own axes.</summary>
    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public string Name { get; }

    public IReadOnlyList<ModelPart> Parts { get; }

    /// <summary>Width (X) and length (Z) of the ground the model covers, for its blob shadow.</summary>
    public Vector2 Footprint { get; }

    /// <summary>Reads a model file, refusing it with a message naming the part and field when anything is off.</summary>
    public static ModelDefinition Load(string file)
    {
        var root = ContentJson.Parse(file);
        var name = Path.GetFileNameWithoutExtension(file);
        if (root.Kind != NodeKind.Object || !root.TryGet("parts", out var partsElement) || partsElement.Kind != NodeKind.Array)
        {
            throw new SceneLoadException(file, root.Line, null, "parts", "a model file holds {\"parts\": [...]}");
        }

        var parts = new List<ModelPart>();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var index = 0;
        foreach (var part in partsElement.Items)
        {
            var where = $"parts[{index}]";
            index++;
            if (part.Kind != NodeKind.Object)
            {
                throw new SceneLoadException(file, part.Line, where, null, "each part is an object");
            }

            foreach (var property in part.Properties)
            {
                if (property.Name is not ("shape" or "position" or "size" or "rotation" or "color" or "emissive" or "texture"))
                {
                    throw new SceneLoadException(file, property.Line, where, property.Name, "unknown field; a part has shape, position, size, rotation, color, emissive and texture");
                }
            }

            var hasShape = part.TryGet("shape", out var s);
            var shape = hasShape ? s.GetString() ?? "" : "";
            if (!Primitives.IsPrimitive(shape))
            {
                throw new SceneLoadException(file, hasShape ? s.Line : part.Line, where, "shape", $"'{shape}' is not one of {string.Join(", ", Primitives.All)}");
            }

            var position = ReadVector(part, "position", file, where, Vector3.Zero);
            var size = ReadVector(part, "size", file, where, Vector3.One);
            var rotation = ReadVector(part, "rotation", file, where, Vector3.Zero);
            var hasColour = part.TryGet("color", out var c);
            var colourText = hasColour ? c.GetString() ?? c.Raw : "paint";
            var paint = colourText == "paint";
            var colour = Rgba.White;
            if (!paint && !Rgba.TryParse(colourText, out colour))
            {
                throw new SceneLoadException(file, hasColour ? c.Line : part.Line, where, "color", $"'{colourText}' is neither \"paint\" nor a colour like \"#1A1A1A\"");
            }

            var emissive = part.TryGet("emissive", out var e) && e.Kind == NodeKind.True;
            var texture = part.TryGet("texture", out var t) ? t.GetString() : null;
            var local = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(rotation)) * Matrix4x4.CreateTranslation(position);
            parts.Add(new ModelPart(shape, local, paint, colour, emissive, texture));

            if (shape != Primitives.Plane || position.Y < 0.05f)
            {
                // Corners of the part's box on the ground, turned with the part.
                for (var corner = 0; corner < 4; corner++)
                {
                    var p = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, 0f, (corner & 2) == 0 ? -0.5f : 0.5f);
                    var w = Vector3.Transform(p, local);
                    min = Vector2.Min(min, new Vector2(w.X, w.Z));
                    max = Vector2.Max(max, new Vector2(w.X, w.Z));
                }
            }
        }

        if (parts.Count == 0)
        {
            throw new SceneLoadException(file, partsElement.Line, null, "parts", "a model needs at least one part");
        }

        var footprint = min.X <= max.X ? max - min : Vector2.One;
        return new ModelDefinition(name, parts.ToArray(), footprint);
    }

    /// <summary>Reads every model of a content folder's models/ folder, by file name.</summary>
    public static Dictionary<string, ModelDefinition> LoadFolder(string contentRoot)
    {
        var models = new Dictionary<string, ModelDefinition>(StringComparer.Ordinal);
        var folder = Path.Combine(contentRoot, "models");
        if (!Directory.Exists(folder))
        {
            return models;
        }

        foreach (var file in Directory.GetFiles(folder, "*.json"))
        {
            var model = Load(file);
            models[model.Name] = model;
        }

        return models;
    }

    private static Vector3 ReadVector(ContentNode part, string key, string file, string where, Vector3 fallback)
    {
        if (!part.TryGet(key, out var value))
        {
            return fallback;
        }

        if (FieldValues.TryReadVector3(value, out var v))
        {
            return v;
        }

        throw new SceneLoadException(file, value.Line, where, key, "expected a list of three numbers [x, y, z]");
    }
}
