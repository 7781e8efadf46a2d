using Kerbside.Engine.Vehicles.Autopilot;

namespace Kerbside.Engine.Tests.Autopilot;

/// <summary>Small courses of the kinds the levels are built from, with the car they are driven by.</summary>
internal static class Courses
{
    public const float Day = 4f;
    public const float City = 10f;

    /// <summary>A small hatchback: 2.5 m between axles, 35° of lock (half of it at 6 m/s), 4 m by 1.8 m.</summary>
    public static readonly CarShape Car = new(2.5f, 35f * Angles.DegToRad, 4f, 1.8f, 0.75f, 6f);

    public static CarPose Pose(float x, float z, float headingDegrees) => new(x, z, headingDegrees * Angles.DegToRad);

    /// <summary>An upright wall from one corner to the other.</summary>
    public static OrientedBox Wall(float x0, float z0, float x1, float z1) =>
        new((x0 + x1) / 2f, (z0 + z1) / 2f, MathF.Abs(z1 - z0) / 2f, MathF.Abs(x1 - x0) / 2f, 0f);

    /// <summary>A bay at a heading, with walls down both sides and across the far end.</summary>
    public static (OrientedBox Bay, OrientedBox[] Walls) WalledBay(float x, float z, float headingDegrees, bool openAtFront = false)
    {
        var heading = headingDegrees * Angles.DegToRad;
        var bay = new OrientedBox(x, z, 2.7f, 1.4f, heading);
        var fx = bay.ForwardX;
        var fz = bay.ForwardZ;
        OrientedBox At(float along, float across, float halfLength, float halfWidth) =>
            new(x + (fx * along) + (fz * across), z + (fz * along) - (fx * across), halfLength, halfWidth, heading);
        var end = openAtFront ? -3.0f : 3.0f;
        return (bay, [At(0f, 1.75f, 2.9f, 0.15f), At(0f, -1.75f, 2.9f, 0.15f), At(end, 0f, 0.2f, 1.9f)]);
    }

    public static ParkingCourse StraightIn()
    {
        var (bay, walls) = WalledBay(1.5f, 16f, 0f);
        return new ParkingCourse(walls, bay, Day);
    }

    public static ParkingCourse Angled()
    {
        var (bay, walls) = WalledBay(7f, 15f, 45f);
        return new ParkingCourse(walls, bay, Day);
    }

    /// <summary>A bay open only towards the lane the car drives along: it has to back in.</summary>
    public static ParkingCourse ReverseIn()
    {
        var (bay, walls) = WalledBay(0f, 0f, 0f, openAtFront: true);
        OrientedBox[] all = [.. walls, Wall(-20f, 12f, 20f, 12.4f)];
        return new ParkingCourse(all, bay, Day);
    }

    /// <summary>A corridor with three gates to weave through, the bay at its end.</summary>
    public static ParkingCourse Slalom()
    {
        var (bay, walls) = WalledBay(0f, 40f, 0f);
        OrientedBox[] all =
        [
            .. walls,
            Wall(-5f, -4f, -4.7f, 44f), Wall(4.7f, -4f, 5f, 44f),
            Wall(-4.7f, 8f, 0.4f, 8.4f), Wall(-0.4f, 18f, 4.7f, 18.4f), Wall(-4.7f, 28f, 0.4f, 28.4f),
        ];
        return new ParkingCourse(all, bay, Day);
    }

    /// <summary>A lane marked out by rows of cones that bends half a lane to the right, the bay past its end.</summary>
    public static ParkingCourse ConeLane()
    {
        var (bay, walls) = WalledBay(2.5f, 40f, 0f);
        var cones = new List<OrientedBox>(walls);
        for (var z = -2f; z <= 32f; z += 1.2f)
        {
            var shift = z < 12f ? 0f : z > 20f ? 2.5f : (z - 12f) / 8f * 2.5f;
            cones.Add(new OrientedBox(-3.2f + shift, z, 0.15f, 0.15f, 0f));
            cones.Add(new OrientedBox(3.2f + shift, z, 0.15f, 0.15f, 0f));
        }

        return new ParkingCourse(cones, bay, Day);
    }

    /// <summary>A slot along the kerb between two parked cars, in the city's looser limit.</summary>
    public static ParkingCourse ParallelSlot()
    {
        var bay = new OrientedBox(2f, 9.5f, 2.4f, 1.1f, 0f);
        OrientedBox[] all =
        [
            Wall(3.3f, -25f, 3.6f, 35f), Wall(-5f, -25f, -4.7f, 35f),
            new(2f, 0f, 2.1f, 0.9f, 0f), new(2f, 19f, 2.1f, 0.9f, 0f),
        ];
        return new ParkingCourse(all, bay, City);
    }
}
