namespace Kerbside.Engine.Physics;

/// <summary>
/// The values a body may take. Far outside them the physics library's sums overflow to infinity
/// and NaN, or its work grows without bound (a 12,000-point outline split into convex parts), so a
/// scene file that writes one is refused and code that sets one is held to the nearest limit.
/// Every value the game ships sits well inside.
/// </summary>
public static class PhysicsLimits
{
    /// <summary>Kilograms: a paper cup to a loaded lorry several times over.</summary>
    public const float MinMass = 0.01f;

    public const float MaxMass = 100_000f;

    /// <summary>Linear and angular drag, per second.</summary>
    public const float MaxDrag = 100f;

    /// <summary>Metres: a side of a box, and how far a shape's centre may sit from its object.</summary>
    public const float MaxSize = 1_000f;

    /// <summary>Metres: a circle's radius.</summary>
    public const float MaxRadius = 500f;

    /// <summary>The points of a polygon collider's outline.</summary>
    public const int MaxPoints = 256;

    /// <summary>An object's own scale, along each axis, either way.</summary>
    public const float MaxScale = 1_000f;

    /// <summary>Metres from the world's origin that a shape may reach, and the longest a shape may be in the world.</summary>
    public const float MaxReach = 100_000f;
}
