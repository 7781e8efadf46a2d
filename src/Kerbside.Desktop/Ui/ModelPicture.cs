using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Desktop.Ui;

/// <summary>
/// Flat pictures of the car parts for the garage's choosers, drawn from the same model files the
/// cars wear, so a chooser button always shows exactly the part it puts on the car. Stickers are
/// seen from above, spoilers from behind and tattoos from the car's right flank. Each part of a
/// model becomes the outline of its primitive seen from that side, drawn back to front; the
/// outlines are worked out once per model and only placed and coloured each frame.
/// </summary>
internal sealed class ModelPicture
{
    private const int Segments = 16;
    private static readonly Rgba PaintGrey = new(0x9A, 0xA2, 0xAD);
    private static readonly Rgba Plate = new(0x8A, 0x93, 0xA0);

    private readonly IReadOnlyDictionary<string, ModelDefinition> _models;
    private readonly Dictionary<string, Outline[]?> _outlines = new(StringComparer.Ordinal);
    private Vector2[] _screen = new Vector2[64];

    public ModelPicture(IReadOnlyDictionary<string, ModelDefinition> models) => _models = models;

    /// <summary>Draws the picture of a part model in the area; false when the name is not a part model.</summary>
    public bool Draw(string name, Rectangle area, bool disabled)
    {
        if (!_outlines.TryGetValue(name, out var outlines))
        {
            outlines = Build(name);
            _outlines[name] = outlines;
        }

        if (outlines is null)
        {
            return false;
        }

        // Outlines are kept in a square from -1 to 1; fit it to the area, y pointing down.
        var side = MathF.Min(area.Width, area.Height) * 0.5f;
        var centre = new Vector2(area.X + (area.Width / 2f), area.Y + (area.Height / 2f));
        foreach (var outline in outlines)
        {
            var points = outline.Points;
            if (_screen.Length < points.Length)
            {
                _screen = new Vector2[points.Length * 2];
            }

            for (var i = 0; i < points.Length; i++)
            {
                _screen[i] = centre + (points[i] * side);
            }

            var colour = new Color(outline.Colour.R, outline.Colour.G, outline.Colour.B, disabled ? (byte)110 : (byte)255);
            for (var i = 1; i < points.Length - 1; i++)
            {
                Raylib.DrawTriangle(_screen[0], _screen[i], _screen[i + 1], colour);
            }
        }

        return true;
    }

    private Outline[]? Build(string name)
    {
        if (!_models.TryGetValue(name, out var model))
        {
            return null;
        }

        View view;
        if (name.StartsWith("sticker_", StringComparison.Ordinal))
        {
            view = View.Top;
        }
        else if (name.StartsWith("spoiler_", StringComparison.Ordinal))
        {
            view = View.Rear;
        }
        else if (name.StartsWith("tatto_", StringComparison.Ordinal))
        {
            view = View.Side;
        }
        else
        {
            return null;
        }

        var shapes = new List<(float Depth, Vector2[] Hull, Rgba Colour)>();
        foreach (var part in model.Parts)
        {
            var centre = Vector3.Transform(Vector3.Zero, part.Local);

            // A tattoo is painted on both flanks; the picture shows the right one.
            if (view == View.Side && centre.X < 0f)
            {
                continue;
            }

            var projected = new List<Vector2>();
            foreach (var point in Samples(part.Shape))
            {
                projected.Add(Project(Vector3.Transform(point, part.Local), view));
            }

            shapes.Add((Depth(centre, view), Hull(projected), part.Paint ? PaintGrey : part.Colour));
        }

        if (shapes.Count == 0)
        {
            return null;
        }

        shapes.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var shape in shapes)
        {
            foreach (var p in shape.Hull)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }

        // Wings and flank graphics are long and thin: stretch their height (within reason) so
        // their shapes read on a small button.
        var middle = (min + max) / 2f;
        var halfSize = (max - min) / 2f;
        var fit = 0.92f / MathF.Max(MathF.Max(halfSize.X, halfSize.Y), 1e-4f);
        var stretch = view == View.Top ? 1f : 3f;
        var scale = new Vector2(fit, MathF.Min(fit * stretch, 0.7f / MathF.Max(halfSize.Y, 1e-4f)));
        scale.Y = MathF.Max(scale.Y, fit);
        // Dark wings need a lighter ground to stand out on a dark button; stickers bring their own.
        var plate = view == View.Top ? 0 : 1;
        var outlines = new Outline[shapes.Count + plate];
        if (plate == 1)
        {
            outlines[0] = new Outline([new(-1f, 0.7f), new(1f, 0.7f), new(1f, -0.7f), new(-1f, -0.7f)], Plate);
        }

        for (var i = 0; i < shapes.Count; i++)
        {
            var hull = shapes[i].Hull;
            var points = new Vector2[hull.Length];
            for (var j = 0; j < hull.Length; j++)
            {
                // Up in the model is up on the screen.
                var p = (hull[j] - middle) * scale;
                points[j] = new Vector2(p.X, -p.Y);
            }

            outlines[i + plate] = new Outline(points, shapes[i].Colour);
        }

        return outlines;
    }

    // Seen from above the car's nose is at the top; from behind its right is on the right; from the
    // right flank its nose points right.
    private static Vector2 Project(Vector3 p, View view) => view switch
    {
        View.Top => new Vector2(p.X, p.Z),
        View.Rear => new Vector2(p.X, p.Y),
        _ => new Vector2(p.Z, p.Y),
    };

    // What is nearer the viewer is drawn later.
    private static float Depth(Vector3 centre, View view) => view switch
    {
        View.Top => centre.Y,
        View.Rear => -centre.Z,
        _ => centre.X,
    };

    private static IEnumerable<Vector3> Samples(string shape)
    {
        switch (shape)
        {
            case Primitives.Cylinder:
            case Primitives.Cone:
            case Primitives.Sphere:
                for (var i = 0; i < Segments; i++)
                {
                    var a = i * MathF.Tau / Segments;
                    var (s, c) = MathF.SinCos(a);
                    if (shape == Primitives.Sphere)
                    {
                        yield return new Vector3(c * 0.5f, s * 0.5f, 0f);
                        yield return new Vector3(c * 0.5f, 0f, s * 0.5f);
                        yield return new Vector3(0f, c * 0.5f, s * 0.5f);
                    }
                    else
                    {
                        yield return new Vector3(c * 0.5f, -0.5f, s * 0.5f);
                        if (shape == Primitives.Cylinder)
                        {
                            yield return new Vector3(c * 0.5f, 0.5f, s * 0.5f);
                        }
                    }
                }

                if (shape == Primitives.Cone)
                {
                    yield return new Vector3(0f, 0.5f, 0f);
                }

                break;
            case Primitives.Plane:
                yield return new Vector3(-0.5f, 0f, -0.5f);
                yield return new Vector3(0.5f, 0f, -0.5f);
                yield return new Vector3(0.5f, 0f, 0.5f);
                yield return new Vector3(-0.5f, 0f, 0.5f);
                break;
            default:
                for (var i = 0; i < 8; i++)
                {
                    yield return new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                }

                break;
        }
    }

    /// <summary>The convex hull, counter-clockwise in model axes (so clockwise once y points down).</summary>
    private static Vector2[] Hull(List<Vector2> points)
    {
        points.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[points.Count * 2];
        var k = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            var start = k;
            for (var n = 0; n < points.Count; n++)
            {
                var p = points[pass == 0 ? n : points.Count - 1 - n];
                while (k >= start + 2 && Cross(hull[k - 2], hull[k - 1], p) <= 0f)
                {
                    k--;
                }

                hull[k++] = p;
            }

            k--;
        }

        return hull.AsSpan(0, Math.Max(k, 1)).ToArray();
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    private readonly record struct Outline(Vector2[] Points, Rgba Colour);

    private enum View
    {
        Top,
        Rear,
        Side,
    }
}
