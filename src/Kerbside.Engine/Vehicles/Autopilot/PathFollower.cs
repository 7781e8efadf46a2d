namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>What the driver asks of the car this step: pedals 0..1, steering -1 (full left) .. +1 (full right), and the gear.</summary>
public readonly record struct DriveCommand(float Throttle, float Brake, float Steer, bool Reverse);

public enum FollowState
{
    /// <summary>No path, or not started.</summary>
    Idle,

    /// <summary>Rolling along a leg.</summary>
    Driving,

    /// <summary>Stopped at the end of a leg, about to roll the other way.</summary>
    ChangingGear,

    /// <summary>At the end of the last leg.</summary>
    Arrived,

    /// <summary>Too far from the plan, or stuck against something: a new plan is needed.</summary>
    Lost,
}

/// <summary>How the follower drives: speeds, how far ahead it looks, and when it gives up on a plan.</summary>
public sealed record FollowerSettings
{
    public float ForwardSpeed { get; init; } = 2.2f;

    public float ReverseSpeed { get; init; } = 1.4f;

    /// <summary>Speed kept while creeping the last few centimetres of a leg, m/s.</summary>
    public float CreepSpeed { get; init; } = 0.35f;

    /// <summary>Deceleration planned for when slowing towards a stop, m/s².</summary>
    public float Slowing { get; init; } = 0.9f;

    /// <summary>Steering turns towards the path's heading this hard, 1/m per radian of error.</summary>
    public float HeadingGain { get; init; } = 2.2f;

    /// <summary>And back towards the line this hard, 1/m per metre off it.</summary>
    public float SideGain { get; init; } = 1.5f;

    /// <summary>The path's bend is read this many seconds of travel ahead, for the steering's own lag.</summary>
    public float Preview { get; init; } = 0.25f;

    /// <summary>A leg is done within this distance of its end, metres.</summary>
    public float EndTolerance { get; init; } = 0.08f;

    /// <summary>Further off the path than this, metres, and the plan is given up.</summary>
    public float LostDistance { get; init; } = 0.8f;

    /// <summary>Pushing without moving for this long, seconds, counts as stuck.</summary>
    public float StuckTime { get; init; } = 1.5f;

    public float SpeedGain { get; init; } = 0.7f;

    public float SpeedIntegral { get; init; } = 0.6f;
}

/// <summary>
/// Drives a car along a planned path, closed loop: every step it finds where the car is on the
/// current leg, steers to hold the rear axle on the line and the heading on the path's, holds a parking speed that eases off towards each stop, and at a leg's end brakes to a
/// standstill and changes gear. It works from the car's measured pose, so a car that steers or
/// pulls a little differently from the plan still gets there. Nothing here allocates.
/// </summary>
public sealed class PathFollower
{
    private PlannedPath? _path;
    private CarShape _car;
    private int _leg;
    private int _nearest;
    private float _integral;
    private float _stuck;
    private int _lastDirection = 1;

    public PathFollower(FollowerSettings? settings = null) => Settings = settings ?? new FollowerSettings();

    public FollowerSettings Settings { get; }

    public FollowState State { get; private set; }

    /// <summary>Changes of the way the car rolls, counting from forward (the gear a car starts in): the driver's count of manoeuvres.</summary>
    public int GearChanges { get; private set; }

    /// <summary>Distance from the path at the last step, metres.</summary>
    public float CrossTrack { get; private set; }

    /// <summary>The leg being driven, counted from 0.</summary>
    public int Leg => _leg;

    public void Start(PlannedPath path, CarShape car)
    {
        _path = path;
        _car = car;
        _leg = 0;
        _nearest = 0;
        _integral = 0f;
        _stuck = 0f;
        State = path.Points.Count < 2 ? FollowState.Arrived : FollowState.Driving;
        if (State == FollowState.Driving)
        {
            Rolling(path.Points[0].Direction);
        }
    }

    /// <summary>Clears the count of gear changes, for a fresh drive rather than a new plan on the same one.</summary>
    public void ResetCount()
    {
        GearChanges = 0;
        _lastDirection = 1;
    }

    /// <summary>One control step from the car's measured pose (at the rear axle) and its signed forward speed.</summary>
    public DriveCommand Step(CarPose car, float forwardSpeed, float dt)
    {
        var path = _path;
        if (path is null || State is FollowState.Idle or FollowState.Lost)
        {
            return new DriveCommand(0f, 1f, 0f, false);
        }

        var points = path.Points;
        var legStart = path.LegStart(_leg);
        var legEnd = path.LegEnds[_leg];
        var direction = points[legEnd].Direction;
        var reverse = direction < 0;

        if (State is FollowState.Arrived)
        {
            return new DriveCommand(0f, 1f, 0f, reverse);
        }

        if (State is FollowState.ChangingGear)
        {
            // Stand on the brake until the car is still, then take the next leg in its gear.
            if (MathF.Abs(forwardSpeed) > 0.05f)
            {
                return new DriveCommand(0f, 1f, 0f, reverse);
            }

            _leg++;
            _nearest = path.LegStart(_leg);
            Rolling(points[_nearest].Direction);
            _integral = 0f;
            _stuck = 0f;
            State = FollowState.Driving;
            legStart = _nearest;
            legEnd = path.LegEnds[_leg];
            direction = points[legEnd].Direction;
            reverse = direction < 0;
            return new DriveCommand(0f, 1f, 0f, reverse);
        }

        // Where on the leg the car is: the nearest point, searched forward from the last one.
        _nearest = Math.Max(_nearest, legStart);
        var best = float.PositiveInfinity;
        var bestIndex = _nearest;
        var searchEnd = Math.Min(legEnd, _nearest + 60);
        for (var i = _nearest; i <= searchEnd; i++)
        {
            var d = Distance2(points[i].Pose, car);
            if (d < best)
            {
                best = d;
                bestIndex = i;
            }
        }

        _nearest = bestIndex;
        CrossTrack = MathF.Sqrt(best);
        var end = points[legEnd].Pose;

        // Distance left: along the leg, less how far the car already is past the nearest point.
        var near = points[_nearest];
        var travelX = near.Pose.ForwardX * direction;
        var travelZ = near.Pose.ForwardZ * direction;
        var past = ((car.X - near.Pose.X) * travelX) + ((car.Z - near.Pose.Z) * travelZ);
        var remaining = points[legEnd].Distance - near.Distance - past;
        if (_nearest == legEnd)
        {
            var endX = end.ForwardX * direction;
            var endZ = end.ForwardZ * direction;
            remaining = ((end.X - car.X) * endX) + ((end.Z - car.Z) * endZ);
        }

        if (remaining <= Settings.EndTolerance)
        {
            State = _leg + 1 < path.LegCount ? FollowState.ChangingGear : FollowState.Arrived;
            return new DriveCommand(0f, 1f, 0f, reverse);
        }

        if (CrossTrack > Settings.LostDistance)
        {
            State = FollowState.Lost;
            return new DriveCommand(0f, 1f, 0f, reverse);
        }

        var along = forwardSpeed * direction;
        var steer = Steering(car, along, direction, legEnd, forwardSpeed);

        // Speed: ease off so as to arrive at a creep, then hold the creep to the end.
        var target = MathF.Min(reverse ? Settings.ReverseSpeed : Settings.ForwardSpeed,
            MathF.Sqrt((Settings.CreepSpeed * Settings.CreepSpeed) + (2f * Settings.Slowing * MathF.Max(0f, remaining - Settings.EndTolerance))));
        var throttle = 0f;
        var brake = 0f;
        if (along < -0.05f)
        {
            // Rolling the wrong way (just after a gear change, or on a slope): stop that first.
            brake = 1f;
            _integral = 0f;
        }
        else
        {
            var error = target - along;
            _integral = Math.Clamp(_integral + (error * dt * Settings.SpeedIntegral), -0.3f, 0.6f);
            var push = (error * Settings.SpeedGain) + _integral;
            if (push >= 0f)
            {
                throttle = MathF.Min(1f, push);
            }
            else if (error < -0.25f)
            {
                brake = MathF.Min(1f, -push);
            }
        }

        // Pushing hard without moving: against something the plan did not know about.
        _stuck = throttle > 0.5f && MathF.Abs(forwardSpeed) < 0.05f ? _stuck + dt : 0f;
        if (_stuck > Settings.StuckTime)
        {
            State = FollowState.Lost;
            return new DriveCommand(0f, 1f, 0f, reverse);
        }

        return new DriveCommand(throttle, brake, steer, reverse);
    }

    /// <summary>
    /// Steering by feedback on the rear axle, in the frame of travel (reversing is then the same
    /// problem as driving forward): the path's own curvature a little ahead, corrected for the
    /// heading error and the sideways error. Unlike chasing a point ahead it does not cut
    /// corners, so the car comes out of the last turn already on the line into the bay.
    /// </summary>
    private float Steering(CarPose car, float along, int direction, int legEnd, float forwardSpeed)
    {
        var points = _path!.Points;
        var near = points[_nearest].Pose;

        // Sideways error, positive when the car is on the side a positive curvature turns towards.
        var tx = near.ForwardX * direction;
        var tz = near.ForwardZ * direction;
        var side = ((car.X - near.X) * tz) - ((car.Z - near.Z) * tx);
        var headingError = Angles.Wrap(car.Heading - near.Heading);

        var ahead = Math.Min(legEnd, _nearest + (int)MathF.Round(MathF.Max(0f, along) * Settings.Preview / PlannedPath.Spacing));
        var pathCurvature = 0f;
        if (ahead < legEnd)
        {
            var a = points[ahead];
            var b = points[ahead + 1];
            var step = b.Distance - a.Distance;
            pathCurvature = step > 1e-5f ? Angles.Wrap(b.Pose.Heading - a.Pose.Heading) / step : 0f;
        }

        var sinc = MathF.Abs(headingError) < 1e-4f ? 1f : MathF.Sin(headingError) / headingError;
        var bend = MathF.Max(0.2f, 1f - (pathCurvature * side));
        var curvature = (pathCurvature * MathF.Cos(headingError) / bend)
            - (Settings.HeadingGain * headingError)
            - (Settings.SideGain * side * sinc);
        return Math.Clamp(_car.SteerFor(curvature * direction) / _car.LockAt(forwardSpeed), -1f, 1f);
    }

    private void Rolling(int direction)
    {
        if (direction != _lastDirection)
        {
            GearChanges++;
            _lastDirection = direction;
        }
    }

    private static float Distance2(CarPose a, CarPose b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return (dx * dx) + (dz * dz);
    }
}
