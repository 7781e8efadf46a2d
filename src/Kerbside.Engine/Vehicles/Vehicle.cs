using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Vehicles;

/// <summary>
/// A drivable car, on the car's root object. Its public fields are its tuning, set in the car's
/// prefab (see <see cref="VehicleTuning"/> for what each means); at run time it drives the
/// car with what the player holds when it is the driven car, and sits parked otherwise.
/// With a <see cref="Rigidbody"/> beside it the car sets the body's velocities before each
/// physics step and the step moves it, so walls, cones and other cars push back; a kinematic
/// body (a car that has finished) is left where it is. Without one it moves itself.
/// </summary>
[OnePerObject]
public sealed class Vehicle : Component
{
    /// <summary>Metres: the longest, widest a car may be written.</summary>
    public const float MaxSize = 20f;

    private static readonly VehicleTuning Defaults = new();

    // A scene may not make a car larger than a lorry or heavier than the physics carries; within
    // these, the tuning's own rules (sizes above 0, a wheelbase shorter than the car) are said at run time.
    [ValueRange(0, MaxSize)]
    public float Length = Defaults.Length;
    [ValueRange(0, MaxSize)]
    public float Width = Defaults.Width;
    [ValueRange(0, MaxSize)]
    public float Wheelbase = Defaults.Wheelbase;
    public float FrontWeight = Defaults.FrontWeight;
    [ValueRange(Physics.PhysicsLimits.MinMass, Physics.PhysicsLimits.MaxMass)]
    public float Mass = Defaults.Mass;
    public float MaxSteerDegrees = Defaults.MaxSteerDegrees;
    public float SteerFalloffSpeed = Defaults.SteerFalloffSpeed;
    public float SteerRateDegrees = Defaults.SteerRateDegrees;
    public float SteerRampSeconds = Defaults.SteerRampSeconds;
    public float SteerReturnSeconds = Defaults.SteerReturnSeconds;
    public float TopSpeedForward = Defaults.TopSpeedForward;
    public float TopSpeedReverse = Defaults.TopSpeedReverse;
    public float EngineForce = Defaults.EngineForce;
    public float GovernorBand = Defaults.GovernorBand;
    public float FrontDrive = Defaults.FrontDrive;
    public float BrakeForce = Defaults.BrakeForce;
    public float FrontBrake = Defaults.FrontBrake;
    public float Grip = Defaults.Grip;
    public float RollingResistance = Defaults.RollingResistance;
    public float EngineBraking = Defaults.EngineBraking;
    public float StopSpeed = Defaults.StopSpeed;

    private VehicleTuning? _tuning;
    private CarState _state;
    private Rigidbody? _body;
    private Vector2 _forward = Vector2.UnitY;
    private bool _headingRead;

    /// <summary>The tuning from this car's fields, read once; numbers that make no sense are logged and the standard car is driven instead.</summary>
    public VehicleTuning Tuning => _tuning ??= ReadTuning();

    /// <summary>0 forward, 1 reverse: the gear the car drives in (the driven car follows the dashboard's selector).</summary>
    public int Gear { get; set; }

    /// <summary>Signed speed along the car's nose, m/s (negative while backing up), as the car moves now.</summary>
    public float ForwardSpeed => Vector2.Dot(PlaneVelocity, PlaneForward);

    public float Speed => PlaneVelocity.Length();

    /// <summary>Heading in degrees, 0..360, as the root's Euler Y.</summary>
    public float HeadingDegrees
    {
        get
        {
            var forward = PlaneForward;
            return CarModel.WrapHeading(MathF.Atan2(forward.X, forward.Y)) * (180f / MathF.PI);
        }
    }

    /// <summary>Where the front wheels point, degrees, positive to the right.</summary>
    public float SteerDegrees => _state.SteerAngle * (180f / MathF.PI);

    /// <summary>What the car drove with at its last physics step.</summary>
    public DriveInput Input { get; private set; }

    public CarState State
    {
        get
        {
            ReadHeading();
            return _state;
        }
    }

    /// <summary>Whether this is the car the player's controls reach.</summary>
    public bool IsDriven => ReferenceEquals(Engine.Vehicles.DrivenCar, this);

    /// <summary>Puts the car at a spot, facing a heading in degrees, at rest with its wheels straight.</summary>
    public void Place(Vector3 position, float headingDegrees)
    {
        var rotation = EulerMath.FromEuler(0f, headingDegrees, 0f);
        if (_body.IsLive())
        {
            _body.Teleport(position, rotation, zeroVelocity: true);
        }
        else
        {
            Transform.SetPositionAndRotation(position, rotation);
        }

        _state = default;
        ReadPose();
        if (IsDriven)
        {
            // A fresh start: keys let go before the move do not reach the car after it.
            Engine.Vehicles.Controls.Reset();
        }
    }

    protected override void OnCreated()
    {
        _body = GameObject.GetComponent<Rigidbody>();
        if (_body is not null)
        {
            // One mass for the handling and the contacts: the tuning's.
            _body.Mass = Tuning.Mass;
        }

        ReadPose();
    }

    protected override void Update()
    {
        if (IsDriven)
        {
            Engine.Vehicles.SampleFrame();
        }
    }

    protected override void FixedUpdate()
    {
        const float Dt = Timing.GameTime.FixedDeltaTime;
        var vehicles = Engine.Vehicles;
        var forward = ReadPose();

        // The body's velocity is read once: the controls' shifting and the model both start from it.
        var body = _body.IsLive() && _body.IsActiveAndEnabled ? _body : null;
        var velocity = _state.Velocity;
        if (body is not null)
        {
            var moving = body.Velocity;
            velocity = new Vector2(moving.X, moving.Z);
        }

        var tuning = Tuning;
        if (ReferenceEquals(vehicles.DrivenCar, this))
        {
            Input = vehicles.Controls.Step(tuning, Vector2.Dot(velocity, forward), vehicles.OnScreen, vehicles.GearSelector, Dt);
            if (!vehicles.EngineRunning)
            {
                // No engine, no push: the brakes and the wheel still work.
                Input = Input with { Throttle = 0f };
            }

            Gear = vehicles.GearSelector.Value;
        }
        else
        {
            // A car nobody drives stands with its handbrake on.
            Input = new DriveInput(0f, 1f, 0f, true);
        }

        if (body is null)
        {
            ReadHeading();
            CarModel.Step(tuning, ref _state, Input, Gear, Dt);
            CarModel.Integrate(ref _state, Dt);
            WritePose();
            _headingRead = true;
            return;
        }

        if (body.IsKinematic)
        {
            _state.Velocity = Vector2.Zero;
            _state.YawRate = 0f;
            return;
        }

        // Start from what the last step's contacts left, then hand the body the car's new motion.
        _state.Velocity = velocity;
        _state.YawRate = body.AngularVelocity * (MathF.PI / 180f);
        if (CarModel.Rests(tuning, _state, Input))
        {
            // Standing still with nothing asking it to move: the model would hand back the same
            // stillness, and leaving the body alone lets it fall asleep like any resting body.
            return;
        }

        ModelSteps++;
        SolverPasses += CarModel.StepCounted(tuning, ref _state, forward, Input, Gear, Dt);
        body.Velocity = new Vector3(_state.Velocity.X, 0f, _state.Velocity.Y);
        body.AngularVelocity = _state.YawRate * (180f / MathF.PI);
    }

    /// <summary>Physics steps this car's model has run: a car at rest skips them.</summary>
    internal long ModelSteps { get; private set; }

    /// <summary>Passes the model's tyre solver has made over both axles in those steps.</summary>
    internal long SolverPasses { get; private set; }

    /// <summary>The velocity now: the body's after a physics step moved it, else the car's own.</summary>
    private Vector2 PlaneVelocity
    {
        get
        {
            if (_body.IsLive() && _body.IsActiveAndEnabled)
            {
                var velocity = _body.Velocity;
                return new Vector2(velocity.X, velocity.Z);
            }

            return _state.Velocity;
        }
    }

    private Vector2 PlaneForward => Flat(Transform.Forward);

    /// <summary>A direction laid flat on the ground, one long; straight ahead (+Z) when it points up or down.</summary>
    private static Vector2 Flat(Vector3 direction)
    {
        var flat = new Vector2(direction.X, direction.Z);
        return flat.LengthSquared() < 1e-12f ? Vector2.UnitY : Vector2.Normalize(flat);
    }

    /// <summary>
    /// Takes the position and heading from the transform, so anything that moves the car (placing
    /// it, a script) is followed; gives back the car's nose laid flat.
    /// </summary>
    private Vector2 ReadPose()
    {
        var transform = Transform;
        var position = transform.Position;
        _state.Position = new Vector2(position.X, position.Z);
        _forward = Flat(transform.Forward);
        _headingRead = false;
        return _forward;
    }

    /// <summary>The heading of the nose last read, radians; worked out only when asked, as a body-driven step has no use for it.</summary>
    private float ReadHeading()
    {
        if (!_headingRead)
        {
            _state.Heading = CarModel.WrapHeading(MathF.Atan2(_forward.X, _forward.Y));
            _headingRead = true;
        }

        return _state.Heading;
    }

    private void WritePose()
    {
        var y = Transform.Position.Y;
        Transform.SetPositionAndRotation(
            new Vector3(_state.Position.X, y, _state.Position.Y),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, _state.Heading));
    }

    private VehicleTuning ReadTuning()
    {
        var tuning = new VehicleTuning
        {
            Length = Length,
            Width = Width,
            Wheelbase = Wheelbase,
            FrontWeight = FrontWeight,
            Mass = Mass,
            MaxSteerDegrees = MaxSteerDegrees,
            SteerFalloffSpeed = SteerFalloffSpeed,
            SteerRateDegrees = SteerRateDegrees,
            SteerRampSeconds = SteerRampSeconds,
            SteerReturnSeconds = SteerReturnSeconds,
            TopSpeedForward = TopSpeedForward,
            TopSpeedReverse = TopSpeedReverse,
            EngineForce = EngineForce,
            GovernorBand = GovernorBand,
            FrontDrive = FrontDrive,
            BrakeForce = BrakeForce,
            FrontBrake = FrontBrake,
            Grip = Grip,
            RollingResistance = RollingResistance,
            EngineBraking = EngineBraking,
            StopSpeed = StopSpeed,
        };
        var problems = tuning.Problems();
        if (problems.Count == 0)
        {
            return tuning;
        }

        Engine.Log.Engine($"{GameObject.Path}: Vehicle: {string.Join("; ", problems)}; driving it with the standard tuning instead");
        return Defaults;
    }
}
