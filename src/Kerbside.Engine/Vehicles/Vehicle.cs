using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Vehicles;

/// <summary>
/// A drivable car, on the car's root object. Its public fields are its tuning, set in the car's
/// prefab (see <see cref="VehicleTuning"/> for what each means); at run time it drives the
/// car with what the player holds when it is the driven car, and sits parked otherwise.
/// </summary>
public sealed class Vehicle : Component
{
    private static readonly VehicleTuning Defaults = new();

    public float Length = Defaults.Length;
    public float Width = Defaults.Width;
    public float Wheelbase = Defaults.Wheelbase;
    public float FrontWeight = Defaults.FrontWeight;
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

    /// <summary>The tuning from this car's fields, read once; numbers that make no sense are logged and the standard car is driven instead.</summary>
    public VehicleTuning Tuning => _tuning ??= ReadTuning();

    /// <summary>0 forward, 1 reverse: the gear the car drives in (the driven car follows the dashboard's selector).</summary>
    public int Gear { get; set; }

    /// <summary>Signed speed along the car's nose, m/s (negative while backing up).</summary>
    public float ForwardSpeed => _state.ForwardSpeed;

    public float Speed => _state.Velocity.Length();

    /// <summary>Heading in degrees, 0..360, as the root's Euler Y.</summary>
    public float HeadingDegrees => _state.Heading * (180f / MathF.PI);

    /// <summary>Where the front wheels point, degrees, positive to the right.</summary>
    public float SteerDegrees => _state.SteerAngle * (180f / MathF.PI);

    /// <summary>What the car drove with at its last physics step.</summary>
    public DriveInput Input { get; private set; }

    public CarState State => _state;

    /// <summary>Whether this is the car the player's controls reach.</summary>
    public bool IsDriven => ReferenceEquals(Engine.Vehicles.DrivenCar, this);

    /// <summary>Puts the car at a spot, facing a heading in degrees, at rest with its wheels straight.</summary>
    public void Place(Vector3 position, float headingDegrees)
    {
        Transform.SetPositionAndRotation(position, EulerMath.FromEuler(0f, headingDegrees, 0f));
        _state = default;
        ReadPose();
        if (IsDriven)
        {
            // A fresh start: keys let go before the move do not reach the car after it.
            Engine.Vehicles.Controls.Reset();
        }
    }

    protected override void OnCreated() => ReadPose();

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
        ReadPose();
        if (ReferenceEquals(vehicles.DrivenCar, this))
        {
            Input = vehicles.Controls.Step(this, vehicles.OnScreen, vehicles.GearSelector, Dt);
            Gear = vehicles.GearSelector.Value;
        }
        else
        {
            // A car nobody drives stands with its handbrake on.
            Input = new DriveInput(0f, 1f, 0f, true);
        }

        CarModel.Step(Tuning, ref _state, Input, Gear, Dt);
        CarModel.Integrate(ref _state, Dt);
        WritePose();
    }

    /// <summary>Takes the position and heading from the transform, so anything that moves the car (placing it, a script) is followed.</summary>
    private void ReadPose()
    {
        var position = Transform.Position;
        var forward = Transform.Forward;
        _state.Position = new Vector2(position.X, position.Z);
        _state.Heading = CarModel.WrapHeading(MathF.Atan2(forward.X, forward.Z));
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
