namespace Kerbside.Engine.Vehicles;

/// <summary>
/// How one car is built and how it feels, in SI units. The defaults are a small hatchback at
/// parking speeds; each car's prefab sets what differs, so the six garage cars differ in size
/// and feel without any of it living in code.
/// </summary>
public sealed record VehicleTuning
{
    /// <summary>Body length and width, metres (the collider and the camera use these).</summary>
    public float Length { get; init; } = 4.2f;

    public float Width { get; init; } = 1.8f;

    /// <summary>Distance between the axles, metres.</summary>
    public float Wheelbase { get; init; } = 2.55f;

    /// <summary>Share of the weight on the front axle, 0..1 (engine in front: a little over half).</summary>
    public float FrontWeight { get; init; } = 0.58f;

    public float Mass { get; init; } = 1150f;

    /// <summary>Steering lock of the front wheels at a standstill, degrees.</summary>
    public float MaxSteerDegrees { get; init; } = 36f;

    /// <summary>Speed at which the available lock has halved, m/s: the faster the car, the gentler the turn.</summary>
    public float SteerFalloffSpeed { get; init; } = 6f;

    /// <summary>How fast the front wheels can swing, degrees per second.</summary>
    public float SteerRateDegrees { get; init; } = 240f;

    /// <summary>Seconds a held steering key takes to reach full lock, and to come back from it.</summary>
    public float SteerRampSeconds { get; init; } = 0.35f;

    public float SteerReturnSeconds { get; init; } = 0.25f;

    /// <summary>Top speeds in the forward gear and in reverse, m/s (30 km/h and 10 km/h).</summary>
    public float TopSpeedForward { get; init; } = 30f / 3.6f;

    public float TopSpeedReverse { get; init; } = 10f / 3.6f;

    /// <summary>Full-throttle push of the engine through the gear, newtons.</summary>
    public float EngineForce { get; init; } = 3400f;

    /// <summary>Below top speed by this much, m/s, the engine starts to ease off, so it settles at the top speed instead of bouncing off it.</summary>
    public float GovernorBand { get; init; } = 0.2f;

    /// <summary>Share of the engine's push on the front axle (1: front-wheel drive).</summary>
    public float FrontDrive { get; init; } = 1f;

    /// <summary>Full-pedal braking force over both axles, newtons, and the share on the front.</summary>
    public float BrakeForce { get; init; } = 8000f;

    public float FrontBrake { get; init; } = 0.65f;

    /// <summary>Tyre grip: the most force an axle can pass, as a share of its load (about 0.9 on dry asphalt).</summary>
    public float Grip { get; init; } = 0.9f;

    /// <summary>Rolling resistance of the tyres, as a deceleration in m/s²; always there.</summary>
    public float RollingResistance { get; init; } = 0.15f;

    /// <summary>The engine's drag when the throttle is released, as a deceleration in m/s², so a released car slows to a stop on its own (it fades out over the first tenth of the pedal).</summary>
    public float EngineBraking { get; init; } = 0.75f;

    /// <summary>Below this speed, m/s, a car with no throttle comes to a dead stop instead of creeping.</summary>
    public float StopSpeed { get; init; } = 0.05f;

    /// <summary>Axle distances from the centre of mass, metres.</summary>
    public float FrontAxle => Wheelbase * (1f - FrontWeight);

    public float RearAxle => Wheelbase * FrontWeight;

    /// <summary>Yaw inertia of a uniform box of the car's footprint, kg·m².</summary>
    public float YawInertia => Mass * ((Length * Length) + (Width * Width)) / 12f;

    /// <summary>What is wrong with these numbers, in plain words; empty when the car can be driven.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        void Positive(string name, float value)
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                problems.Add($"{name} must be a number above 0, found {value}");
            }
        }

        void Share(string name, float value)
        {
            if (!(value >= 0f && value <= 1f))
            {
                problems.Add($"{name} must be between 0 and 1, found {value}");
            }
        }

        Positive(nameof(Length), Length);
        Positive(nameof(Width), Width);
        Positive(nameof(Wheelbase), Wheelbase);
        Positive(nameof(Mass), Mass);
        Positive(nameof(MaxSteerDegrees), MaxSteerDegrees);
        Positive(nameof(SteerFalloffSpeed), SteerFalloffSpeed);
        Positive(nameof(SteerRateDegrees), SteerRateDegrees);
        Positive(nameof(SteerRampSeconds), SteerRampSeconds);
        Positive(nameof(SteerReturnSeconds), SteerReturnSeconds);
        Positive(nameof(TopSpeedForward), TopSpeedForward);
        Positive(nameof(TopSpeedReverse), TopSpeedReverse);
        Positive(nameof(EngineForce), EngineForce);
        Positive(nameof(GovernorBand), GovernorBand);
        Positive(nameof(BrakeForce), BrakeForce);
        Positive(nameof(Grip), Grip);
        Share(nameof(FrontWeight), FrontWeight);
        Share(nameof(FrontDrive), FrontDrive);
        Share(nameof(FrontBrake), FrontBrake);
        if (!(RollingResistance >= 0f) || !(EngineBraking >= 0f) || !(StopSpeed >= 0f))
        {
            problems.Add("RollingResistance, EngineBraking and StopSpeed must be 0 or more");
        }

        if (MaxSteerDegrees >= 80f)
        {
            problems.Add($"MaxSteerDegrees must be under 80, found {MaxSteerDegrees}");
        }

        if (Wheelbase >= Length)
        {
            problems.Add($"Wheelbase ({Wheelbase}) must be shorter than Length ({Length})");
        }

        return problems;
    }
}
