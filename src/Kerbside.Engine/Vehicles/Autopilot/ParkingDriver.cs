namespace Kerbside.Engine.Vehicles.Autopilot;

public enum DriverState
{
    Idle,
    Driving,

    /// <summary>At the end of the plan: the car should be in the bay.</summary>
    Arrived,

    /// <summary>No way into the bay could be found; <see cref="ParkingDriver.Problem"/> says why.</summary>
    Failed,
}

/// <summary>
/// The whole driver: plans a way into the bay, follows it, and when the car strays from the
/// plan or is stopped by something it did not expect, brakes to a standstill and plans again
/// from where the car stands. The car's shape comes from its own tuning, so a change of tuning
/// changes the plans rather than breaking them.
/// </summary>
public sealed class ParkingDriver
{
    private readonly PathPlanner _planner;
    private readonly PathFollower _follower;
    private readonly PlannedPath _path = new();
    private ParkingCourse? _course;
    private CarShape _car;
    private bool _replanning;

    public ParkingDriver(PlannerSettings? planner = null, FollowerSettings? follower = null)
    {
        _planner = new PathPlanner(planner);
        _follower = new PathFollower(follower);
    }

    public DriverState State { get; private set; }

    public string Problem { get; private set; } = string.Empty;

    /// <summary>Times the driver planned again after losing its way.</summary>
    public int Replans { get; private set; }

    /// <summary>Gear changes on the way (the count of shunts a player would make).</summary>
    public int Manoeuvres => _follower.GearChanges;

    /// <summary>The plan being followed.</summary>
    public PlannedPath Path => _path;

    /// <summary>Plans at most this many times after the first before giving up.</summary>
    public int MaxReplans { get; init; } = 6;

    /// <summary>Game seconds the first plan's drive may take; a bay further than that drives is no path within the budget.</summary>
    public float Budget { get; set; } = float.PositiveInfinity;

    /// <summary>Reads the course afresh before planning again (obstacles the car pushed have moved); null keeps the first.</summary>
    public Func<ParkingCourse?>? Reread { get; set; }

    /// <summary>Plans from <paramref name="start"/>, or sets off along <paramref name="plan"/> when one is given (a plan made earlier from this pose).</summary>
    public PlanResult Begin(ParkingCourse course, CarShape car, CarPose start, PlannedPath? plan = null)
    {
        _course = course;
        _car = car;
        Replans = 0;
        _replanning = false;
        _follower.ResetCount();
        if (plan is null)
        {
            return PlanFrom(start, Budget);
        }

        if (plan.Points.Count == 0)
        {
            State = DriverState.Failed;
            Problem = "the plan given is empty";
            return new PlanResult(false, 0, 0f, 0, Problem);
        }

        _path.CopyFrom(plan);
        State = DriverState.Driving;
        Problem = string.Empty;
        _follower.Start(_path, _car);
        return new PlanResult(true, plan.Points[^1].Direction, 0f, 0, string.Empty);
    }

    /// <summary>One control step from the measured pose (rear axle) and signed forward speed.</summary>
    public DriveCommand Step(CarPose car, float forwardSpeed, float dt)
    {
        if (State is DriverState.Idle or DriverState.Failed || _course is null)
        {
            return new DriveCommand(0f, 1f, 0f, false);
        }

        if (_replanning)
        {
            if (MathF.Abs(forwardSpeed) > 0.05f)
            {
                return new DriveCommand(0f, 1f, 0f, forwardSpeed < 0f);
            }

            _replanning = false;
            if (Replans >= MaxReplans)
            {
                State = DriverState.Failed;
                Problem = $"lost the way {Replans + 1} times";
                return new DriveCommand(0f, 1f, 0f, false);
            }

            Replans++;
            _course = Reread?.Invoke() ?? _course;
            if (!PlanFrom(car).Found)
            {
                return new DriveCommand(0f, 1f, 0f, false);
            }
        }

        var command = _follower.Step(car, forwardSpeed, dt);
        switch (_follower.State)
        {
            case FollowState.Lost:
                _replanning = true;
                break;
            case FollowState.Arrived:
                State = DriverState.Arrived;
                break;
        }

        return command;
    }

    private PlanResult PlanFrom(CarPose start, float seconds = float.PositiveInfinity)
    {
        var result = _planner.Plan(_course!, _car, start, _path, seconds);
        if (result.Found)
        {
            State = DriverState.Driving;
            Problem = string.Empty;
            _follower.Start(_path, _car);
        }
        else
        {
            State = DriverState.Failed;
            Problem = result.Problem;
        }

        return result;
    }
}
