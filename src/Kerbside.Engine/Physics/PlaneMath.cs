using System.Numerics;
using Kerbside.Engine.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kerbside.Engine.Physics;

/// <summary>
/// The one place where the world's X–Z ground plane meets the physics library's own plane and
/// vector type. World X is the plane's x and world Z its y; a yaw that grows turns from +Z towards
/// +X, which is clockwise seen from above, so the library's angle is minus the yaw, in radians.
/// </summary>
internal static class PlaneMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVector2 ToPlane(Vector3 world) => new(world.X, world.Z);

    public static AVector2 ToPlane(Vector2 groundPoint) => new(groundPoint.X, groundPoint.Y);

    public static Vector3 ToWorld(AVector2 plane) => new(plane.X, 0f, plane.Y);

    /// <summary>The library's body angle for a yaw in degrees.</summary>
    public static float ToPlaneAngle(float yawDegrees) => -yawDegrees * DegToRad;

    public static float ToYaw(float planeAngle) => -planeAngle * RadToDeg;

    /// <summary>Degrees per second of yaw to the library's radians per second.</summary>
    public static float ToPlaneRate(float yawDegreesPerSecond) => -yawDegreesPerSecond * DegToRad;

    public static float ToYawRate(float planeRadiansPerSecond) => -planeRadiansPerSecond * RadToDeg;

    public static float ToPlaneTorque(float yawTorque) => -yawTorque;

    /// <summary>The heading of a rotation about world up in degrees: the angle of its forward seen from above.</summary>
    public static float YawOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if ((forward.X * forward.X) + (forward.Z * forward.Z) < 1e-8f)
        {
            // Pointing straight up or down: the right hand still tells the heading.
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            return MathF.Atan2(-right.Z, right.X) * RadToDeg;
        }

        return MathF.Atan2(forward.X, forward.Z) * RadToDeg;
    }

    public static Quaternion YawRotation(float yawDegrees) => EulerMath.FromEuler(0f, yawDegrees, 0f);
}
