namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>
/// A rectangle on the ground: its centre, half its length along its heading, half its width
/// across, and the heading (radians, as <see cref="CarPose"/>). Obstacles, bays and the car's
/// body are all of this shape to the planner.
/// </summary>
public readonly struct OrientedBox : IEquatable<OrientedBox>
{
    public OrientedBox(float centreX, float centreZ, float halfLength, float halfWidth, float heading)
    {
        CentreX = centreX;
        CentreZ = centreZ;
        HalfLength = halfLength;
        HalfWidth = halfWidth;
        Heading = heading;

        // Kept, not worked out per test: the search tests boxes against each other millions of times.
        ForwardX = MathF.Sin(heading);
        ForwardZ = MathF.Cos(heading);
        Radius = MathF.Sqrt((halfLength * halfLength) + (halfWidth * halfWidth));
    }

    public float CentreX { get; }

    public float CentreZ { get; }

    public float HalfLength { get; }

    public float HalfWidth { get; }

    public float Heading { get; }

    public float ForwardX { get; }

    public float ForwardZ { get; }

    /// <summary>The radius of the circle round the box, for a quick first test.</summary>
    public float Radius { get; }

    public OrientedBox Grown(float margin) => new(CentreX, CentreZ, HalfLength + margin, HalfWidth + margin, Heading);

    public static bool operator ==(OrientedBox left, OrientedBox right) => left.Equals(right);

    public static bool operator !=(OrientedBox left, OrientedBox right) => !left.Equals(right);

    public bool Equals(OrientedBox other) =>
        CentreX == other.CentreX && CentreZ == other.CentreZ && HalfLength == other.HalfLength && HalfWidth == other.HalfWidth && Heading == other.Heading;

    public override bool Equals(object? obj) => obj is OrientedBox other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(CentreX, CentreZ, HalfLength, HalfWidth, Heading);

    public override string ToString() => $"box at ({CentreX:0.##}, {CentreZ:0.##}) {HalfLength * 2f:0.##} m by {HalfWidth * 2f:0.##} m, heading {Heading * Angles.RadToDeg:0.#}°";

    public bool Contains(float x, float z)
    {
        var dx = x - CentreX;
        var dz = z - CentreZ;
        var along = (dx * ForwardX) + (dz * ForwardZ);
        var across = (dx * ForwardZ) - (dz * ForwardX);
        return MathF.Abs(along) <= HalfLength && MathF.Abs(across) <= HalfWidth;
    }

    /// <summary>True when the two rectangles share any ground (separating axis test).</summary>
    public bool Overlaps(in OrientedBox other)
    {
        var dx = other.CentreX - CentreX;
        var dz = other.CentreZ - CentreZ;
        var reach = Radius + other.Radius;
        if ((dx * dx) + (dz * dz) > reach * reach)
        {
            return false;
        }

        // The axes to try are each box's forward and across directions.
        return !Separates(this, other, ForwardX, ForwardZ, dx, dz)
            && !Separates(this, other, ForwardZ, -ForwardX, dx, dz)
            && !Separates(this, other, other.ForwardX, other.ForwardZ, dx, dz)
            && !Separates(this, other, other.ForwardZ, -other.ForwardX, dx, dz);
    }

    private static bool Separates(in OrientedBox a, in OrientedBox b, float axisX, float axisZ, float dx, float dz)
    {
        var distance = MathF.Abs((dx * axisX) + (dz * axisZ));
        return distance > a.Extent(axisX, axisZ) + b.Extent(axisX, axisZ);
    }

    /// <summary>Half the box's shadow on a unit axis.</summary>
    private float Extent(float axisX, float axisZ) =>
        (HalfLength * MathF.Abs((ForwardX * axisX) + (ForwardZ * axisZ)))
        + (HalfWidth * MathF.Abs((ForwardZ * axisX) - (ForwardX * axisZ)));
}
