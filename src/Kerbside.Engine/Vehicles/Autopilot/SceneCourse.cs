using System.Numerics;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>
/// Reads a level as the driver needs it: every shown solid collider that is not part of the car
/// is something not to touch, and the finish zone's collider, facing the zone's way, is the bay.
/// A barrier's blocker is not in the way: the barrier lifts as the car comes up to it.
/// Circles count as the square round them and polygons as the rectangle round their points, in
/// the object's own axes: a little more room than needed, never less.
/// </summary>
public static class SceneCourse
{
    /// <summary>The course of the active scene for this car and bay; null with the reason when the bay has no collider.</summary>
    public static ParkingCourse? Read(Scene scene, GameObject car, GameObject bay, float headingLimitDegrees, out string problem)
    {
        problem = string.Empty;
        OrientedBox? bayBox = null;
        var obstacles = new List<OrientedBox>();
        var lifting = new List<GameObject>();
        foreach (var component in scene.ComponentsInOrder)
        {
            if (component is Animator { Blocker: { } blocker })
            {
                lifting.Add(blocker);
            }
        }

        foreach (var component in scene.ComponentsInOrder)
        {
            if (component is not Collider collider || !collider.IsActiveAndEnabled || IsAny(collider.GameObject, lifting))
            {
                continue;
            }

            if (ReferenceEquals(collider.GameObject, bay) || IsUnder(collider.GameObject, bay))
            {
                bayBox ??= Box(collider);
                continue;
            }

            // A kinematic body moves on its own (a car of the traffic): it is no fixed obstacle to plan round.
            if (collider.IsTrigger || ReferenceEquals(collider.GameObject, car) || IsUnder(collider.GameObject, car) || OnKinematicBody(collider.GameObject))
            {
                continue;
            }

            if (Box(collider) is { } box)
            {
                obstacles.Add(box);
            }
        }

        if (bayBox is not { } found)
        {
            problem = $"the finish zone '{bay.Path}' has no collider to park in";
            return null;
        }

        // The bay faces the zone object's own way, whatever its collider's axes.
        var heading = HeadingOf(bay.Transform.Forward);
        var bayBoxFacing = Facing(found, heading);
        return new ParkingCourse(obstacles, bayBoxFacing, headingLimitDegrees);
    }

    /// <summary>The heading of a direction on the ground, radians, as the car's.</summary>
    public static float HeadingOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z);

    private static bool IsAny(GameObject gameObject, List<GameObject> ancestors)
    {
        foreach (var ancestor in ancestors)
        {
            if (ReferenceEquals(gameObject, ancestor) || IsUnder(gameObject, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private static bool OnKinematicBody(GameObject gameObject)
    {
        for (var o = gameObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Rigidbody>() is { } body)
            {
                return body.IsKinematic;
            }
        }

        return false;
    }

    private static bool IsUnder(GameObject gameObject, GameObject ancestor)
    {
        for (var parent = gameObject.Parent; parent is not null; parent = parent.Parent)
        {
            if (ReferenceEquals(parent, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The ground a collider covers, as a box in its object's axes (a circle as the square round it); null for none.</summary>
    public static OrientedBox? Box(Collider collider)
    {
        var transform = collider.Transform;
        switch (collider)
        {
            case BoxCollider box:
                return FromLocal(transform, box.Center, box.Size.X / 2f, box.Size.Z / 2f);
            case CircleCollider circle:
            {
                var scale = transform.LossyScale;
                var radius = circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                var centre = transform.TransformPoint(circle.Center);
                return radius > 0f ? new OrientedBox(centre.X, centre.Z, radius, radius, 0f) : null;
            }

            case PolygonCollider polygon when polygon.Points.Count >= 3:
            {
                var minX = float.PositiveInfinity;
                var maxX = float.NegativeInfinity;
                var minZ = float.PositiveInfinity;
                var maxZ = float.NegativeInfinity;
                foreach (var point in polygon.Points)
                {
                    minX = MathF.Min(minX, point.X);
                    maxX = MathF.Max(maxX, point.X);
                    minZ = MathF.Min(minZ, point.Y);
                    maxZ = MathF.Max(maxZ, point.Y);
                }

                return FromLocal(transform, new Vector3((minX + maxX) / 2f, 0f, (minZ + maxZ) / 2f), (maxX - minX) / 2f, (maxZ - minZ) / 2f);
            }

            default:
                return null;
        }
    }

    /// <summary>A rectangle of the object's own space (half sizes along its X and Z) as it lies on the ground.</summary>
    private static OrientedBox? FromLocal(Transform transform, Vector3 centre, float halfX, float halfZ)
    {
        var middle = transform.TransformPoint(centre);
        var along = transform.TransformPoint(centre + new Vector3(0f, 0f, halfZ)) - middle;
        var across = transform.TransformPoint(centre + new Vector3(halfX, 0f, 0f)) - middle;
        var halfLength = MathF.Sqrt((along.X * along.X) + (along.Z * along.Z));
        var halfWidth = MathF.Sqrt((across.X * across.X) + (across.Z * across.Z));
        if (halfLength <= 0f && halfWidth <= 0f)
        {
            return null;
        }

        var heading = halfLength > 0f ? HeadingOf(along) : HeadingOf(across) - (MathF.PI / 2f);
        return new OrientedBox(middle.X, middle.Z, halfLength, halfWidth, heading);
    }

    /// <summary>The same ground as a box, described with its length along a heading (the bay's) when the box is square to it.</summary>
    private static OrientedBox Facing(OrientedBox box, float heading)
    {
        var turn = Angles.Wrap(heading - box.Heading);
        var quarter = MathF.Round(turn / (MathF.PI / 2f));
        var sideways = ((int)quarter & 1) != 0;
        return new OrientedBox(
            box.CentreX,
            box.CentreZ,
            sideways ? box.HalfWidth : box.HalfLength,
            sideways ? box.HalfLength : box.HalfWidth,
            heading);
    }
}
