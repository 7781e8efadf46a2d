namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>
/// Where the car's rear axle is on the ground and which way the car faces. Heading is in radians
/// the way a transform's yaw grows: 0 faces +Z, a quarter turn faces +X, so a growing heading is
/// a turn to the right seen from above. The rear axle is the point a rolling car turns about.
/// </summary>
public readonly record struct CarPose(float X, float Z, float Heading)
{
    public float ForwardX => MathF.Sin(Heading);

    public float ForwardZ => MathF.Cos(Heading);

    /// <summary>Rolls the car a signed distance along an arc of the given curvature (1/m, positive turns right).</summary>
    public CarPose Advance(float distance, float curvature)
    {
        if (MathF.Abs(curvature) < 1e-6f)
        {
            return new CarPose(X + (ForwardX * distance), Z + (ForwardZ * distance), Heading);
        }

        var heading = Heading + (curvature * distance);
        return new CarPose(
            X + ((MathF.Cos(Heading) - MathF.Cos(heading)) / curvature),
            Z + ((MathF.Sin(heading) - MathF.Sin(Heading)) / curvature),
            heading);
    }

    /// <summary>The pose with the heading wrapped into -π..π.</summary>
    public CarPose Wrapped => this with { Heading = Angles.Wrap(Heading) };

    // Written out by hand: a record's own text would print Wrapped, whose text prints Wrapped…
    public override string ToString() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"x {X:0.00} z {Z:0.00} heading {Heading * Angles.RadToDeg:0.0}°");
}

/// <summary>
/// The car as the driver plans with it: axle spacing, steering lock at a standstill and the
/// speed at which the lock has halved (a car that steers less the faster it goes), and the
/// body's rectangle.
/// </summary>
public readonly record struct CarShape(float Wheelbase, float MaxSteerRadians, float Length, float Width, float RearOverhang, float SteerFalloffSpeed = float.PositiveInfinity)
{
    /// <summary>The steering lock available at a speed, radians.</summary>
    public float LockAt(float speed) => MaxSteerRadians / (1f + (MathF.Abs(speed) / SteerFalloffSpeed));

    /// <summary>From the rear axle forward to the middle of the body.</summary>
    public float AxleToCentre => (Length / 2f) - RearOverhang;

    /// <summary>From the rear axle forward to the front bumper.</summary>
    public float AxleToFront => Length - RearOverhang;

    /// <summary>The body's rectangle at a pose, grown on every side by a margin.</summary>
    public OrientedBox Footprint(CarPose pose, float margin) => new(
        pose.X + (pose.ForwardX * AxleToCentre),
        pose.Z + (pose.ForwardZ * AxleToCentre),
        (Length / 2f) + margin,
        (Width / 2f) + margin,
        pose.Heading);

    /// <summary>Steering angle (radians, positive right) that rolls the car on this curvature.</summary>
    public float SteerFor(float curvature) => MathF.Atan(curvature * Wheelbase);

    /// <summary>Curvature the car follows with this steering angle.</summary>
    public float CurvatureFor(float steerRadians) => MathF.Tan(steerRadians) / Wheelbase;
}

/// <summary>Angle helpers in radians.</summary>
public static class Angles
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>The angle wrapped into -π..π.</summary>
    public static float Wrap(float radians)
    {
        var wrapped = MathF.IEEERemainder(radians, 2f * MathF.PI);
        return wrapped <= -MathF.PI ? wrapped + (2f * MathF.PI) : wrapped;
    }

    /// <summary>The unsigned difference of two headings, 0..π.</summary>
    public static float Between(float a, float b) => MathF.Abs(Wrap(a - b));
}
