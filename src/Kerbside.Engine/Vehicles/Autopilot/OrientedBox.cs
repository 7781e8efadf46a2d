namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>
/// A rectangle on the ground: its centre, half its length along its heading, half its width
/// across, and the heading (radians, as <see cref="CarPose"/>). Obstacles, bays and the car's
/// body are all of this shape to the planner.
/// </summary>
public readonly record struct OrientedBox(float CentreX, float CentreZ, float HalfLength, float HalfWidth, float Heading)
{
    public float ForwardX => MathF.Sin(Heading);

    public float ForwardZ => MathF.Cos(Heading);

    /// <summary>The radius of the circle round the box, for a quick first test.</summary>
    public float Radius => MathF.Sqrt((HalfLength * HalfLength) + (HalfWidth * HalfWidth));

    public OrientedBox Grown(float margin) => this with { HalfLength = HalfLength + margin, HalfWidth = HalfWidth + margin };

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
