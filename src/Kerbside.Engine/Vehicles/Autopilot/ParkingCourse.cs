namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>
/// What the driver needs to know of a level: what must not be touched, the bay to park in (its
/// heading is the way the car must face) and how far off that heading the bay still accepts the
/// car as it first touches the bay.
/// </summary>
public sealed class ParkingCourse
{
    public ParkingCourse(IReadOnlyList<OrientedBox> obstacles, OrientedBox bay, float headingLimitDegrees)
    {
        Obstacles = obstacles;
        Bay = bay;
        HeadingLimitDegrees = headingLimitDegrees;
    }

    public IReadOnlyList<OrientedBox> Obstacles { get; }

    public OrientedBox Bay { get; }

    public float HeadingLimitDegrees { get; }

    /// <summary>True when the rectangle touches an obstacle.</summary>
    public bool Hits(in OrientedBox body)
    {
        for (var i = 0; i < Obstacles.Count; i++)
        {
            if (body.Overlaps(Obstacles[i]))
            {
                return true;
            }
        }

        return false;
    }
}
