using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Rendering;

/// <summary>One point of a line drawn on the ground, in world metres; <see cref="Alternate"/> draws the stretch that ends here in the second colour.</summary>
public readonly record struct GroundPathPoint(float X, float Z, bool Alternate);

/// <summary>
/// A line painted on the ground through a list of points, in the order they are travelled: a
/// band of <see cref="Width"/> with arrow heads every <see cref="ArrowSpacing"/> metres pointing
/// the way along. Each stretch takes <see cref="Color"/> or, marked alternate,
/// <see cref="AlternateColor"/> (the way a car drives forward against the way it backs up, say).
/// The window draws it unlit, just above the ground, over everything on the ground.
/// </summary>
public sealed class GroundPath : Component
{
    public float Width = 0.3f;

    /// <summary>Height over the ground, metres: above the paint and the bays.</summary>
    public float Lift = 0.05f;

    /// <summary>Metres between arrow heads; 0 draws none.</summary>
    public float ArrowSpacing = 2.5f;

    public Rgba Color = new(0x4C, 0xC2, 0xFF);

    public Rgba AlternateColor = new(0xFF, 0xA6, 0x2B);

    private readonly List<GroundPathPoint> _points = new();

    public IReadOnlyList<GroundPathPoint> Points => _points;

    /// <summary>Length along the points, metres.</summary>
    public float Length { get; private set; }

    /// <summary>Changed every time the points change, so a drawer can keep what it built from them.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        _points.Clear();
        Length = 0f;
        Version++;
    }

    public void Add(float x, float z, bool alternate)
    {
        if (_points.Count > 0)
        {
            var last = _points[^1];
            var dx = x - last.X;
            var dz = z - last.Z;
            Length += MathF.Sqrt((dx * dx) + (dz * dz));
        }

        _points.Add(new GroundPathPoint(x, z, alternate));
        Version++;
    }
}
