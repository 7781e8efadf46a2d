using System.Numerics;

namespace Kerbside.Engine.Vehicles;

/// <summary>
/// The moving state of a car on the ground plane. Positions and velocities are world X–Z
/// (a <see cref="Vector2"/>'s Y is world Z); the heading is in radians, 0 facing +Z and growing
/// towards +X, the way a transform's Euler Y grows.
/// </summary>
public struct CarState
{
    public Vector2 Position;
    public float Heading;
    public Vector2 Velocity;

    /// <summary>Radians per second, positive when the heading grows (a right turn going forward).</summary>
    public float YawRate;

    /// <summary>Where the front wheels point now, radians, positive to the right.</summary>
    public float SteerAngle;

    public readonly Vector2 Forward => new(MathF.Sin(Heading), MathF.Cos(Heading));

    public readonly Vector2 Right => new(MathF.Cos(Heading), -MathF.Sin(Heading));

    /// <summary>Signed speed along the car's nose, m/s.</summary>
    public readonly float ForwardSpeed => Vector2.Dot(Velocity, Forward);
}

/// <summary>
/// A small car as two axles on a rigid body. Each step the tyres of an axle push the body so
/// that the axle rolls where its wheels point, with every push drawn from one friction budget
/// per axle (its load times the grip): gentle driving never uses it up and the car follows its
/// wheels exactly; a hard turn, a locked handbrake or full throttle in a tight turn exceeds it
/// and the axle slides. The pushes are solved as impulses, so a car at rest stays at rest and
/// a braked car stops dead instead of rocking. No state outside the arguments: same inputs,
/// same result, every run.
/// </summary>
public static class CarModel
{
    public const float Gravity = 9.81f;

    /// <summary>Passes over both axles per step; the axles push on the same body, so a few passes let them agree.</summary>
    private const int Iterations = 6;

    /// <summary>Throttle at and above which the engine no longer brakes.</summary>
    public const float LiftOffThrottle = 0.1f;

    public const int ForwardGear = 0;
    public const int ReverseGear = 1;

    /// <summary>The steering lock available at a speed, radians: it shrinks as the car goes faster.</summary>
    public static float SteerLimit(VehicleTuning tuning, float speed) =>
        tuning.MaxSteerDegrees * (MathF.PI / 180f) / (1f + (MathF.Abs(speed) / tuning.SteerFalloffSpeed));

    /// <summary>Changes the velocities and the wheels' angle for one step; the position is left to <see cref="Integrate"/> or to a physics body.</summary>
    public static void Step(VehicleTuning tuning, ref CarState state, DriveInput input, int gear, float dt)
    {
        input = input.Clamped();
        var forward = state.Forward;
        var right = state.Right;
        var forwardSpeed = Vector2.Dot(state.Velocity, forward);

        // Front wheels swing towards what the driver asks, within the lock this speed allows.
        var target = input.Steer * SteerLimit(tuning, forwardSpeed);
        var swing = tuning.SteerRateDegrees * (MathF.PI / 180f) * dt;
        state.SteerAngle += Math.Clamp(target - state.SteerAngle, -swing, swing);

        var mass = tuning.Mass;
        var inertia = tuning.YawInertia;
        var cos = MathF.Cos(state.SteerAngle);
        var sin = MathF.Sin(state.SteerAngle);
        var frontRoll = (forward * cos) + (right * sin);
        var frontSide = (right * cos) - (forward * sin);

        Span<Axle> axles = stackalloc Axle[2];
        axles[0] = new Axle(forward * tuning.FrontAxle, frontRoll, frontSide, tuning.FrontWeight);
        axles[1] = new Axle(-forward * tuning.RearAxle, forward, right, 1f - tuning.FrontWeight);

        // The engine pushes through the gear and eases off near the gear's top speed.
        var direction = gear == ReverseGear ? -1f : 1f;
        var top = gear == ReverseGear ? tuning.TopSpeedReverse : tuning.TopSpeedForward;
        var governor = Math.Clamp((top - (forwardSpeed * direction)) / tuning.GovernorBand, 0f, 1f);
        var push = input.Throttle * tuning.EngineForce * governor * direction * dt;

        // Engine braking is the throttle closed: full with the foot off, gone once the pedal is
        // pressed past a sliver, so a part-pressed pedal (a trigger, the autopilot) drives freely.
        var liftOff = Math.Clamp(1f - (input.Throttle / LiftOffThrottle), 0f, 1f);

        for (var i = 0; i < 2; i++)
        {
            ref var axle = ref axles[i];
            var load = mass * Gravity * axle.LoadShare;
            axle.Budget = tuning.Grip * load * dt;
            var driveShare = i == 0 ? tuning.FrontDrive : 1f - tuning.FrontDrive;
            var brakeShare = i == 0 ? tuning.FrontBrake : 1f - tuning.FrontBrake;
            axle.Drive = Math.Clamp(push * driveShare, -axle.Budget, axle.Budget);
            var drag = tuning.RollingResistance + (tuning.EngineBraking * liftOff);
            var resist = (input.Brake * tuning.BrakeForce * brakeShare * dt) + (drag * load / Gravity * dt);
            axle.Locked = i == 1 && input.Handbrake;
            axle.ResistLimit = axle.Locked ? axle.Budget : MathF.Min(resist, axle.Budget);
            axle.RollMass = EffectiveMass(axle.Offset, axle.Roll, mass, inertia);
            axle.SideMass = EffectiveMass(axle.Offset, axle.Side, mass, inertia);
            Apply(ref state, axle.Offset, axle.Roll * axle.Drive, mass, inertia);
            if (axle.Locked)
            {
                Skid(ref state, ref axle, mass, inertia);
            }
        }

        for (var pass = 0; pass < Iterations; pass++)
        {
            var velocity = state.Velocity;
            var yawRate = state.YawRate;
            var front = (axles[0].Resist, axles[0].Sideways);
            var rear = (axles[1].Resist, axles[1].Sideways);
            for (var i = 0; i < 2; i++)
            {
                Solve(ref state, ref axles[i], mass, inertia);
            }

            // A pass that changed nothing has found where the axles agree: every further pass
            // would start from the same numbers and change nothing again.
            if (state.Velocity == velocity && state.YawRate == yawRate
                && front == (axles[0].Resist, axles[0].Sideways) && rear == (axles[1].Resist, axles[1].Sideways))
            {
                break;
            }
        }

        // A released car that has all but stopped stops, rather than creeping for ever.
        var pushing = input.Throttle > 0.001f && governor > 0f;
        var spin = MathF.Abs(state.YawRate) * tuning.Length * 0.5f;
        if (!pushing && state.Velocity.Length() < tuning.StopSpeed && spin < tuning.StopSpeed)
        {
            state.Velocity = Vector2.Zero;
            state.YawRate = 0f;
        }
    }

    /// <summary>
    /// Whether a step would leave the car exactly as it is: standing (no speed, no turn), no
    /// throttle, and the wheels already where the steering asks. Brakes and the handbrake hold a
    /// standing car without pushing it, so they do not count.
    /// </summary>
    public static bool Rests(VehicleTuning tuning, in CarState state, DriveInput input)
    {
        if (state.Velocity != Vector2.Zero || state.YawRate != 0f)
        {
            return false;
        }

        input = input.Clamped();
        return input.Throttle == 0f && input.Steer * SteerLimit(tuning, 0f) == state.SteerAngle;
    }

    /// <summary>Moves the car along its velocities for one step, when nothing else (a physics body) does.</summary>
    public static void Integrate(ref CarState state, float dt)
    {
        state.Position += state.Velocity * dt;
        state.Heading = WrapHeading(state.Heading + (state.YawRate * dt));
    }

    /// <summary>A heading in radians brought into [0, 2π).</summary>
    public static float WrapHeading(float heading)
    {
        const float Turn = MathF.PI * 2f;
        heading %= Turn;
        return heading < 0f ? heading + Turn : heading;
    }

    /// <summary>
    /// A locked axle that cannot be held still within its budget skids: its whole budget acts
    /// against the way the tyres slide over the ground, so most of it goes into slowing the car
    /// and little is left to hold the tail in line.
    /// </summary>
    private static void Skid(ref CarState state, ref Axle axle, float mass, float inertia)
    {
        var slide = PointVelocity(state, axle.Offset);
        var along = Vector2.Dot(slide, axle.Roll);
        var across = Vector2.Dot(slide, axle.Side);
        var toStopAlong = along * axle.RollMass;
        var toStopAcross = across * axle.SideMass;
        if ((toStopAlong * toStopAlong) + (toStopAcross * toStopAcross) <= axle.Budget * axle.Budget)
        {
            return;
        }

        var speed = MathF.Sqrt((along * along) + (across * across));
        axle.Skidding = true;
        axle.Resist = -axle.Budget * along / speed;
        axle.Sideways = -axle.Budget * across / speed;
        Apply(ref state, axle.Offset, (axle.Roll * axle.Resist) + (axle.Side * axle.Sideways), mass, inertia);
    }

    private static void Solve(ref CarState state, ref Axle axle, float mass, float inertia)
    {
        if (axle.Skidding)
        {
            return;
        }

        // Rolling resistance, brakes, a locked handbrake: oppose the wheel's rolling, never reverse it.
        var along = Vector2.Dot(PointVelocity(state, axle.Offset), axle.Roll);
        var before = axle.Resist;
        axle.Resist = Math.Clamp(before - (along * axle.RollMass), -axle.ResistLimit, axle.ResistLimit);
        Apply(ref state, axle.Offset, axle.Roll * (axle.Resist - before), mass, inertia);

        // Sideways: whatever grip is left after the pushes along the wheel holds the axle on its line.
        var across = Vector2.Dot(PointVelocity(state, axle.Offset), axle.Side);
        var sideBefore = axle.Sideways;
        var sideways = sideBefore - (across * axle.SideMass);
        var rolling = axle.Drive + axle.Resist;
        if (axle.Locked)
        {
            // A locked wheel slides: its friction opposes the slide as a whole, within the budget.
            var total = MathF.Sqrt((rolling * rolling) + (sideways * sideways));
            if (total > axle.Budget)
            {
                var scale = axle.Budget / total;
                sideways *= scale;
                var resistNow = (rolling * scale) - axle.Drive;
                Apply(ref state, axle.Offset, axle.Roll * (resistNow - axle.Resist), mass, inertia);
                axle.Resist = resistNow;
            }
        }
        else
        {
            var left = MathF.Sqrt(MathF.Max(0f, (axle.Budget * axle.Budget) - (rolling * rolling)));
            sideways = Math.Clamp(sideways, -left, left);
        }

        axle.Sideways = sideways;
        Apply(ref state, axle.Offset, axle.Side * (sideways - sideBefore), mass, inertia);
    }

    /// <summary>The offset turned a quarter towards the right: how a point at it moves when the heading grows.</summary>
    private static Vector2 Perp(Vector2 offset) => new(offset.Y, -offset.X);

    private static Vector2 PointVelocity(in CarState state, Vector2 offset) => state.Velocity + (Perp(offset) * state.YawRate);

    private static float EffectiveMass(Vector2 offset, Vector2 direction, float mass, float inertia)
    {
        var arm = Vector2.Dot(Perp(offset), direction);
        return 1f / ((1f / mass) + (arm * arm / inertia));
    }

    private static void Apply(ref CarState state, Vector2 offset, Vector2 impulse, float mass, float inertia)
    {
        state.Velocity += impulse / mass;
        state.YawRate += Vector2.Dot(Perp(offset), impulse) / inertia;
    }

    private struct Axle
    {
        public readonly Vector2 Offset;
        public readonly Vector2 Roll;
        public readonly Vector2 Side;
        public readonly float LoadShare;
        public float Budget;
        public float Drive;
        public float ResistLimit;
        public float Resist;
        public float Sideways;
        public float RollMass;
        public float SideMass;
        public bool Locked;
        public bool Skidding;

        public Axle(Vector2 offset, Vector2 roll, Vector2 side, float loadShare)
        {
            Offset = offset;
            Roll = roll;
            Side = side;
            LoadShare = loadShare;
        }
    }
}
