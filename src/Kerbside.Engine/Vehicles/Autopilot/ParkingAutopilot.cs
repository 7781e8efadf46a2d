using Kerbside.Engine.Core;
using Kerbside.Engine.Input;

namespace Kerbside.Engine.Vehicles.Autopilot;

/// <summary>
/// Drives the driven car into a finish zone through the engine's input only, as a player with a
/// gamepad would: the steering axis, the throttle axis (forward), the brake axis (which backs
/// the car up once it has stopped, shifting the gear selector to reverse) and the brake. Call
/// <see cref="Step"/> once before every frame. It judges the entry as a level does, at the first
/// touch of the zone, and also counts the zone as taken when the level hides it.
/// </summary>
public sealed class ParkingAutopilot
{
    private readonly EngineContext _engine;
    private readonly ParkingDriver _driver = new();
    private readonly InputHandle _brake;
    private Vehicle? _car;
    private GameObject? _bay;
    private ParkingCourse? _course;
    private CarShape _shape;
    private bool _touching;
    private int _hits;
    private bool _inBay;
    private bool _working;

    public ParkingAutopilot(EngineContext engine)
    {
        _engine = engine;
        _brake = engine.Input.Resolve("brake");
    }

    /// <summary>The zone accepted the car: the level hid it, or the car first touched it facing its way within the limit.</summary>
    public bool Parked { get; private set; }

    /// <summary>Heading error at the car's first touch of the zone, degrees; NaN until then.</summary>
    public float EntryErrorDegrees { get; private set; } = float.NaN;

    /// <summary>Times the car's body met an obstacle, as the driver saw it (the level keeps its own count).</summary>
    public int Touches => _hits;

    /// <summary>Changes of direction so far.</summary>
    public int Manoeuvres => _driver.Manoeuvres;

    public int Replans => _driver.Replans;

    public float Seconds { get; private set; }

    /// <summary>Parked and at rest, or given up.</summary>
    public bool Stopped { get; private set; }

    public DriverState State => _driver.State;

    public string Problem => _driver.Problem;

    public ParkingCourse? Course => _course;

    /// <summary>The driver's idea of the car, from its tuning: the rear axle sits this far behind the car's origin.</summary>
    public static CarShape ShapeOf(VehicleTuning tuning) => new(
        tuning.Wheelbase,
        tuning.MaxSteerDegrees * Angles.DegToRad,
        tuning.Length,
        tuning.Width,
        (tuning.Length / 2f) - tuning.RearAxle,
        tuning.SteerFalloffSpeed);

    /// <summary>Where the car's rear axle is and which way it faces.</summary>
    public static CarPose PoseOf(Vehicle car)
    {
        var position = car.Transform.Position;
        var forward = car.Transform.Forward;
        var heading = SceneCourse.HeadingOf(forward);
        var back = car.Tuning.RearAxle;
        return new CarPose(position.X - (MathF.Sin(heading) * back), position.Z - (MathF.Cos(heading) * back), heading);
    }

    /// <summary>
    /// Reads the scene and plans, or drives along <paramref name="plan"/> when one is given (a plan
    /// made from where the car stands: a hint); false, with the reason, when there is no way, or
    /// none that <paramref name="seconds"/> of game time could drive.
    /// </summary>
    public bool Begin(Vehicle car, GameObject bay, float headingLimitDegrees, out string problem, PlannedPath? plan = null, float seconds = float.PositiveInfinity)
    {
        _driver.Budget = seconds;
        _car = car;
        _bay = bay;
        Parked = false;
        EntryErrorDegrees = float.NaN;
        Seconds = 0f;
        _hits = 0;
        _touching = false;
        _working = false;
        Stopped = false;
        var scene = _engine.Scenes.ActiveScene;
        if (scene is null)
        {
            problem = "no scene is loaded";
            return false;
        }

        _course = SceneCourse.Read(scene, car.GameObject, bay, headingLimitDegrees, out problem);
        if (_course is null)
        {
            return false;
        }

        _shape = ShapeOf(car.Tuning);
        _driver.Reread = () =>
        {
            // Cones the car nudged are no longer where they were at the start.
            var fresh = SceneCourse.Read(scene, car.GameObject, bay, headingLimitDegrees, out _);
            _course = fresh ?? _course;
            return fresh;
        };
        var pose = PoseOf(car);
        _inBay = _shape.Footprint(pose, 0f).Overlaps(_course.Bay);
        if (_inBay)
        {
            problem = "the car already stands in the finish zone: drive it out first";
            return false;
        }

        var result = _driver.Begin(_course, _shape, pose, plan);
        problem = result.Found ? string.Empty : result.Problem;
        _working = result.Found;
        return result.Found;
    }

    /// <summary>One control step, before a frame: judge what the last frame did, then set the inputs for the next.</summary>
    public void Step()
    {
        if (_car is null || _course is null || !_working)
        {
            return;
        }

        var dt = _engine.Time.DeltaTime;
        if (!Parked)
        {
            Seconds += dt;
        }

        var pose = PoseOf(_car);
        var body = _shape.Footprint(pose, 0f);
        var touching = _course.Hits(body);
        if (touching && !_touching)
        {
            _hits++;
        }

        _touching = touching;
        var inBay = body.Overlaps(_course.Bay);
        if (inBay && !_inBay && float.IsNaN(EntryErrorDegrees))
        {
            EntryErrorDegrees = Angles.Between(pose.Heading, _course.Bay.Heading) * Angles.RadToDeg;
            Parked |= EntryErrorDegrees <= _course.HeadingLimitDegrees;
        }

        _inBay = inBay;
        if (!Parked && _bay is not null && !_bay.ActiveInHierarchy)
        {
            // The level took the car between two of our looks: its heading now is the entry's.
            Parked = true;
            if (float.IsNaN(EntryErrorDegrees))
            {
                EntryErrorDegrees = Angles.Between(pose.Heading, _course.Bay.Heading) * Angles.RadToDeg;
            }
        }
        if (Parked || _driver.State is DriverState.Failed)
        {
            // Parked: stand on the brake until the car is still, so it stays where it was taken.
            Release();
            _engine.Input.SetHeld(_brake, Parked);
            // A level that takes the car off the player (the win switches its controls off) ends the drive there.
            Stopped = MathF.Abs(_car.ForwardSpeed) < 0.05f || !_car.IsActiveAndEnabled;
            return;
        }

        Apply(_driver.Step(pose, _car.ForwardSpeed, MathF.Max(dt, 1e-4f)));
    }

    /// <summary>Lets go of every input the autopilot holds.</summary>
    public void Release()
    {
        var input = _engine.Input;
        input.SteerAxis = 0f;
        input.ThrottleAxis = 0f;
        input.BrakeAxis = 0f;
        input.SetHeld(_brake, false);
    }

    private void Apply(DriveCommand command)
    {
        var input = _engine.Input;
        var speed = _car!.ForwardSpeed;
        var forwardAxis = 0f;
        var backwardAxis = 0f;
        var hold = false;

        // The throttle axis drives forward and the brake axis backs up, each shifting the gear
        // selector when the car is (nearly) still, as the pad's triggers do for a player.
        if (command.Throttle > 0f)
        {
            if (command.Reverse)
            {
                backwardAxis = command.Throttle;
            }
            else
            {
                forwardAxis = command.Throttle;
            }
        }

        if (command.Brake > 0f)
        {
            // Rolling, the other way's axis is a brake; nearly still it would shift, so use the brake itself.
            if (speed > DriverControls.ShiftBelowSpeed + 0.05f)
            {
                backwardAxis = MathF.Max(backwardAxis, command.Brake);
                forwardAxis = 0f;
            }
            else if (speed < -(DriverControls.ShiftBelowSpeed + 0.05f))
            {
                forwardAxis = MathF.Max(forwardAxis, command.Brake);
                backwardAxis = 0f;
            }
            else
            {
                hold = command.Brake >= 0.2f;
            }
        }

        input.SteerAxis = command.Steer;
        input.ThrottleAxis = forwardAxis;
        input.BrakeAxis = backwardAxis;
        input.SetHeld(_brake, hold);
    }
}
