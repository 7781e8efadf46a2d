using System.Globalization;

namespace Kerbside.Engine.Assets;

/// <summary>A colour with 8-bit channels, written "#RRGGBB" or "#RRGGBBAA" in content files.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);

    public static bool TryParse(string text, out Rgba colour)
    {
        colour = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        colour = text.Length == 7
            ? new Rgba((byte)(value >> 16), (byte)(value >> 8), (byte)value)
            : new Rgba((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    public Rgba WithAlpha(byte alpha) => this with { A = alpha };

    public override string ToString() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>Something a scene refers to by name: a material, a picture, a sound clip, a model.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => $"{GetType().Name} {Name}";
}

/// <summary>
/// A surface look with a main colour. A scene's reference gets the material shared by every
/// scene of the run, so a colour set on it shows wherever it is used until the game quits.
/// </summary>
public sealed class Material : Asset
{
    public Material(string name, Rgba colour, string? texture = null, bool emissive = false)
        : base(name)
    {
        Color = colour;
        OriginalColor = colour;
        Texture = texture;
        Emissive = emissive;
    }

    /// <summary>The main colour; setting it changes every object that shares the material.</summary>
    public Rgba Color { get; set; }

    public Rgba OriginalColor { get; }

    /// <summary>A texture the renderer makes once (asphalt, painted lines, stripes), or none.</summary>
    public string? Texture { get; }

    /// <summary>Glows on its own: lamps, lit signs, the finish zone.</summary>
    public bool Emissive { get; }

    /// <summary>A private copy for one object, so changing it leaves the shared material alone.</summary>
    public Material Instantiate() => new(Name + " (instance)", Color, Texture, Emissive);
}

/// <summary>A picture for the UI (lock, coin, arrows); the window draws or generates it by name.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name)
        : base(name)
    {
    }
}

/// <summary>A sound the window synthesises or loads by name.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, bool loop = false)
        : base(name) => Loop = loop;

    public bool Loop { get; }
}

/// <summary>A shape to draw: a primitive ("box", "cylinder", …) or a model described in content.</summary>
public sealed class Mesh : Asset
{
    public Mesh(string name)
        : base(name)
    {
    }

    /// <summary>The box the mesh fills in its object's own axes: a primitive fits the 1 m cube about the origin.</summary>
    public System.Numerics.Vector3 BoundsMin { get; init; } = new(-0.5f);

    public System.Numerics.Vector3 BoundsMax { get; init; } = new(0.5f);
}
