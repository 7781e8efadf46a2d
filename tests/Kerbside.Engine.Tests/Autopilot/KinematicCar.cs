using Kerbside.Engine.Vehicles.Autopilot;

namespace Kerbside.Engine.Tests.Autopilot;

/// <summary>
/// A plain car for driving tests: it rolls where its wheels point, its steering turns at a
/// limited rate, pedals accelerate and brake it, and it keeps its gear until it is nearly still.
/// Its shape can differ from the one the driver plans with, as a retuned car would.
/// </summary>
internal sealed class KinematicCar(CarShape shape, CarPose start)
{
    public CarShape Shape { get; } = shape;

    public CarPose Pose { get; private set; } = start;

    public float Speed { get; private set; }

    public bool Reverse { get; private set; }

    public float SteerAngle { get; private set; }

    /// <summary>Steering rate, radians per second.</summary>
    public float SteerRate { get; init; } = 1.6f;

    /// <summary>Acceleration at full throttle, m/s².</summary>
    public float Pull { get; init; } = 2.5f;

    /// <summary>Moves the car without rolling it there, keeping its speed.</summary>
    public void Place(CarPose pose) => Pose = pose;

    public void Step(DriveCommand command, float dt)
    {
        if (command.Reverse != Reverse && MathF.Abs(Speed) < 0.1f)
        {
            Reverse = command.Reverse;
        }

        var target = Math.Clamp(command.Steer, -1f, 1f) * Shape.LockAt(Speed);
        SteerAngle += Math.Clamp(target - SteerAngle, -SteerRate * dt, SteerRate * dt);

        var drive = command.Throttle * Pull * (Reverse ? -1f : 1f);
        var resist = (command.Brake * 6f) + 0.3f;
        var speed = Speed + (drive * dt);
        var slow = resist * dt;
        speed = MathF.Abs(speed) <= slow ? 0f : speed - MathF.CopySign(slow, speed);
        Speed = Math.Clamp(speed, -2.8f, 8.3f);
        Pose = Pose.Advance(Speed * dt, Shape.CurvatureFor(SteerAngle)).Wrapped;
    }
}

/// <summary>What a drive came to, judged as a level judges it.</summary>
internal readonly record struct DriveOutcome(bool Parked, float EntryErrorDegrees, int Hits, int Manoeuvres, float Seconds, string Problem);

internal static class TestDrive
{
    /// <summary>Drives the car with the driver until the bay accepts it, the drive fails, or time runs out.</summary>
    public static DriveOutcome Run(ParkingCourse course, CarShape plannedAs, KinematicCar car, float seconds = 120f)
    {
        const float dt = 0.02f;
        var driver = new ParkingDriver();
        var plan = driver.Begin(course, plannedAs, car.Pose);
        if (!plan.Found)
        {
            return new DriveOutcome(false, float.NaN, 0, 0, 0f, plan.Problem);
        }

        var hits = 0;
        var touching = false;
        var inBay = false;
        for (var t = 0f; t < seconds; t += dt)
        {
            car.Step(driver.Step(car.Pose, car.Speed, dt), dt);
            var body = car.Shape.Footprint(car.Pose, 0f);
            var touchingNow = course.Hits(body);
            if (touchingNow && !touching)
            {
                hits++;
            }

            touching = touchingNow;
            var inBayNow = body.Overlaps(course.Bay);
            if (inBayNow && !inBay)
            {
                // The bay judges the heading the moment the car first touches it.
                var error = Angles.Between(car.Pose.Heading, course.Bay.Heading) * Angles.RadToDeg;
                if (error <= course.HeadingLimitDegrees)
                {
                    return new DriveOutcome(true, error, hits, driver.Manoeuvres, t, string.Empty);
                }

                return new DriveOutcome(false, error, hits, driver.Manoeuvres, t, $"entered the bay {error:0.0}° off");
            }

            inBay = inBayNow;
            if (driver.State == DriverState.Failed)
            {
                return new DriveOutcome(false, float.NaN, hits, driver.Manoeuvres, t, driver.Problem);
            }
        }

        return new DriveOutcome(false, float.NaN, hits, driver.Manoeuvres, seconds, $"not parked in {seconds} s ({driver.State})");
    }
}
