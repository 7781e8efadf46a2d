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

    public readonly Vector2 Forward
    {
        get
        {
            var (sin, cos) = MathF.SinCos(Heading);
            return new Vector2(sin, cos);
        }
    }

    public readonly Vector2 Right
    {
        get
        {
            var (sin, cos) = MathF.SinCos(Heading);
            return new Vector2(cos, -sin);
        }
    }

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

    /// <summary>Passes over both axles per step at most; the axles push on the same body, so a few passes let them agree.</summary>
    private const int Iterations = 6;

    /// <summary>A pass that changes no tyre's speed by more than this, m/s, ends the solving: a hundredth of a millimetre a second.</summary>
    private const float SettledSpeed = 1e-5f;

    /// <summary>Throttle at and above which the engine no longer brakes.</summary>
    public const float LiftOffThrottle = 0.1f;

    public const int ForwardGear = 0;
    public const int ReverseGear = 1;

    /// <summary>The steering lock available at a speed, radians: it shrinks as the car goes faster.</summary>
    public static float SteerLimit(VehicleTuning tuning, float speed) =>
        tuning.MaxSteerDegrees * (MathF.PI / 180f) / (1f + (MathF.Abs(speed) / tuning.SteerFalloffSpeed));

    /// <summary>Changes the velocities and the wheels' angle for one step; the position is left to <see cref="Integrate"/> or to a physics body.</summary>
    public static void Step(VehicleTuning tuning, ref CarState state, DriveInput input, int gear, float dt) =>
        StepCounted(tuning, ref state, state.Forward, input, gear, dt);

    /// <summary>
    /// The same step for a car whose nose direction (flat, one long, the way the heading points)
    /// the caller already has, saying how many passes the tyres took to agree.
    /// </summary>
    internal static int StepCounted(VehicleTuning tuning, ref CarState state, Vector2 forward, DriveInput input, int gear, float dt)
    {
        input = input.Clamped();
        var right = new Vector2(forward.Y, -forward.X);

        // The solver works on local copies: every push lands on these, written back once at the end.
        var velocity = state.Velocity;
        var yawRate = state.YawRate;
        var forwardSpeed = Vector2.Dot(velocity, forward);

        // Front wheels swing towards what the driver asks, within the lock this speed allows.
        var target = input.Steer * SteerLimit(tuning, forwardSpeed);
        var swing = tuning.SteerRateDegrees * (MathF.PI / 180f) * dt;
        var steer = state.SteerAngle + Math.Clamp(target - state.SteerAngle, -swing, swing);
        state.SteerAngle = steer;

        var mass = tuning.Mass;
        var inverseMass = 1f / mass;
        var inverseInertia = 1f / tuning.YawInertia;
        var (sin, cos) = MathF.SinCos(steer);
        var frontRoll = (forward * cos) + (right * sin);
        var frontSide = (right * cos) - (forward * sin);

        // Each tyre line (an axle's rolling line and the line across it) with its arm: how much a
        // push along it turns the car.
        var frontOffset = forward * tuning.FrontAxle;
        var rearOffset = -forward * tuning.RearAxle;
        var frontRollArm = Arm(frontOffset, frontRoll);
        var frontSideArm = Arm(frontOffset, frontSide);
        var rearRollArm = Arm(rearOffset, forward);
        var rearSideArm = Arm(rearOffset, right);
        var lines = new Lines(inverseMass, inverseInertia, frontRoll, frontRollArm, frontSide, frontSideArm, forward, rearRollArm, right, rearSideArm);

        // The engine pushes through the gear and eases off near the gear's top speed.
        var direction = gear == ReverseGear ? -1f : 1f;
        var top = gear == ReverseGear ? tuning.TopSpeedReverse : tuning.TopSpeedForward;
        var governor = Math.Clamp((top - (forwardSpeed * direction)) / tuning.GovernorBand, 0f, 1f);
        var push = input.Throttle * tuning.EngineForce * governor * direction * dt;

        // Engine braking is the throttle closed: full with the foot off, gone once the pedal is
        // pressed past a sliver, so a part-pressed pedal (a trigger, the autopilot) drives freely.
        var liftOff = Math.Clamp(1f - (input.Throttle / LiftOffThrottle), 0f, 1f);
        var drag = (tuning.RollingResistance + (tuning.EngineBraking * liftOff)) * dt / Gravity;
        var weight = mass * Gravity;
        var brake = input.Brake * tuning.BrakeForce * dt;
        var grip = tuning.Grip * dt;

        var front = new Axle(lines.FrontRoll, lines.FrontSide, weight * tuning.FrontWeight, grip, push * tuning.FrontDrive, brake * tuning.FrontBrake, drag, locked: false);
        var rear = new Axle(lines.RearRoll, lines.RearSide, weight * (1f - tuning.FrontWeight), grip, push * (1f - tuning.FrontDrive), brake * (1f - tuning.FrontBrake), drag, input.Handbrake);

        // The solver works on the speeds of the four tyre lines: a push on one changes each by a
        // fixed share, so the body's velocities are put together once, from the pushes, at the end.
        var speeds = new Speeds(
            Vector2.Dot(velocity, frontRoll) + (yawRate * frontRollArm),
            Vector2.Dot(velocity, frontSide) + (yawRate * frontSideArm),
            Vector2.Dot(velocity, forward) + (yawRate * rearRollArm),
            Vector2.Dot(velocity, right) + (yawRate * rearSideArm));
        front.Roll.Push(ref speeds.FrontAlong, ref speeds.FrontAcross, ref speeds.RearAlong, ref speeds.RearAcross, front.Drive);
        rear.Roll.Push(ref speeds.RearAlong, ref speeds.RearAcross, ref speeds.FrontAlong, ref speeds.FrontAcross, rear.Drive);
        if (rear.Locked)
        {
            rear.Skid(ref speeds.RearAlong, ref speeds.RearAcross, ref speeds.FrontAlong, ref speeds.FrontAcross);
        }

        var passes = 0;
        while (passes < Iterations)
        {
            passes++;
            var before = speeds;
            front.Solve(ref speeds.FrontAlong, ref speeds.FrontAcross, ref speeds.RearAlong, ref speeds.RearAcross);
            rear.Solve(ref speeds.RearAlong, ref speeds.RearAcross, ref speeds.FrontAlong, ref speeds.FrontAcross);

            // A pass that moved no tyre's speed by more than a hair has found where the axles
            // agree: further passes only shuffle the last bits of the sums.
            if (speeds.Within(before, SettledSpeed))
            {
                break;
            }
        }

        var frontAlong = front.Drive + front.Resist;
        var rearAlong = rear.Drive + rear.Resist;
        velocity += ((frontRoll * frontAlong) + (frontSide * front.Sideways) + (forward * rearAlong) + (right * rear.Sideways)) * inverseMass;
        yawRate += ((frontRollArm * frontAlong) + (frontSideArm * front.Sideways) + (rearRollArm * rearAlong) + (rearSideArm * rear.Sideways)) * inverseInertia;

        // A released car that has all but stopped stops, rather than creeping for ever.
        var pushing = input.Throttle > 0.001f && governor > 0f;
        var spin = MathF.Abs(yawRate) * tuning.Length * 0.5f;
        if (!pushing && velocity.Length() < tuning.StopSpeed && spin < tuning.StopSpeed)
        {
            velocity = Vector2.Zero;
            yawRate = 0f;
        }

        state.Velocity = velocity;
        state.YawRate = yawRate;
        return passes;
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

    /// <summary>How far a push along a direction at an offset from the centre of mass turns the car: the offset turned a quarter towards the right, along the direction.</summary>
    private static float Arm(Vector2 offset, Vector2 direction) => (offset.Y * direction.X) - (offset.X * direction.Y);

    /// <summary>The four tyre lines' speeds, m/s: each axle's along its rolling line and across it.</summary>
    private struct Speeds(float frontAlong, float frontAcross, float rearAlong, float rearAcross)
    {
        public float FrontAlong = frontAlong;
        public float FrontAcross = frontAcross;
        public float RearAlong = rearAlong;
        public float RearAcross = rearAcross;

        public readonly bool Within(in Speeds other, float tolerance) =>
            MathF.Abs(FrontAlong - other.FrontAlong) <= tolerance && MathF.Abs(FrontAcross - other.FrontAcross) <= tolerance
            && MathF.Abs(RearAlong - other.RearAlong) <= tolerance && MathF.Abs(RearAcross - other.RearAcross) <= tolerance;
    }

    /// <summary>How a unit push along one tyre line changes the speed of each of the four: its own axle's two lines, then the other axle's.</summary>
    private readonly struct Line(float ownAlong, float ownAcross, float otherAlong, float otherAcross)
    {
        public readonly float OwnAlong = ownAlong;
        public readonly float OwnAcross = ownAcross;
        public readonly float OtherAlong = otherAlong;
        public readonly float OtherAcross = otherAcross;

        public void Push(ref float along, ref float across, ref float otherAlong, ref float otherAcross, float impulse)
        {
            along += impulse * OwnAlong;
            across += impulse * OwnAcross;
            otherAlong += impulse * OtherAlong;
            otherAcross += impulse * OtherAcross;
        }
    }

    /// <summary>The four tyre lines' couplings, from the body's inverse mass and inertia.</summary>
    private readonly struct Lines
    {
        public readonly Line FrontRoll;
        public readonly Line FrontSide;
        public readonly Line RearRoll;
        public readonly Line RearSide;

        public Lines(float inverseMass, float inverseInertia, Vector2 frontRoll, float frontRollArm, Vector2 frontSide, float frontSideArm, Vector2 rearRoll, float rearRollArm, Vector2 rearSide, float rearSideArm)
        {
            float Coupling(Vector2 a, float armA, Vector2 b, float armB) => (Vector2.Dot(a, b) * inverseMass) + (armA * armB * inverseInertia);

            var frFr = Coupling(frontRoll, frontRollArm, frontRoll, frontRollArm);
            var frFs = Coupling(frontRoll, frontRollArm, frontSide, frontSideArm);
            var frRr = Coupling(frontRoll, frontRollArm, rearRoll, rearRollArm);
            var frRs = Coupling(frontRoll, frontRollArm, rearSide, rearSideArm);
            var fsFs = Coupling(frontSide, frontSideArm, frontSide, frontSideArm);
            var fsRr = Coupling(frontSide, frontSideArm, rearRoll, rearRollArm);
            var fsRs = Coupling(frontSide, frontSideArm, rearSide, rearSideArm);
            var rrRr = Coupling(rearRoll, rearRollArm, rearRoll, rearRollArm);
            var rrRs = Coupling(rearRoll, rearRollArm, rearSide, rearSideArm);
            var rsRs = Coupling(rearSide, rearSideArm, rearSide, rearSideArm);
            FrontRoll = new Line(frFr, frFs, frRr, frRs);
            FrontSide = new Line(frFs, fsFs, fsRr, fsRs);
            RearRoll = new Line(rrRr, rrRs, frRr, fsRr);
            RearSide = new Line(rrRs, rsRs, frRs, fsRs);
        }
    }

    /// <summary>
    /// One axle's tyres: every push they make along the wheel or across it is drawn from one
    /// friction budget, the axle's load times the grip.
    /// </summary>
    private struct Axle
    {
        public readonly Line Roll;
        public readonly Line Side;
        public readonly float Drive;
        public readonly bool Locked;
        private readonly float _budget;
        private readonly float _resistLimit;
        private readonly float _rollMass;
        private readonly float _sideMass;
        public float Resist;
        public float Sideways;
        private bool _skidding;

        public Axle(in Line roll, in Line side, float load, float grip, float push, float brake, float drag, bool locked)
        {
            Roll = roll;
            Side = side;

            // The push that stops the axle along each line: its effective mass.
            _rollMass = 1f / roll.OwnAlong;
            _sideMass = 1f / side.OwnAcross;
            _budget = grip * load;
            Drive = Math.Clamp(push, -_budget, _budget);
            Locked = locked;
            _resistLimit = locked ? _budget : MathF.Min(brake + (drag * load), _budget);
            Resist = 0f;
            Sideways = 0f;
            _skidding = false;
        }

        /// <summary>
        /// A locked axle that cannot be held still within its budget skids: its whole budget acts
        /// against the way the tyres slide over the ground, so most of it goes into slowing the car
        /// and little is left to hold the tail in line.
        /// </summary>
        public void Skid(ref float along, ref float across, ref float otherAlong, ref float otherAcross)
        {
            var toStopAlong = along * _rollMass;
            var toStopAcross = across * _sideMass;
            if ((toStopAlong * toStopAlong) + (toStopAcross * toStopAcross) <= _budget * _budget)
            {
                return;
            }

            var perSpeed = _budget / MathF.Sqrt((along * along) + (across * across));
            _skidding = true;
            Resist = -along * perSpeed;
            Sideways = -across * perSpeed;
            var resist = Resist;
            var sideways = Sideways;
            Roll.Push(ref along, ref across, ref otherAlong, ref otherAcross, resist);
            Side.Push(ref along, ref across, ref otherAlong, ref otherAcross, sideways);
        }

        public void Solve(ref float along, ref float across, ref float otherAlong, ref float otherAcross)
        {
            if (_skidding)
            {
                return;
            }

            // Rolling resistance, brakes, a locked handbrake: oppose the wheel's rolling, never reverse it.
            var before = Resist;
            var resist = Math.Clamp(before - (along * _rollMass), -_resistLimit, _resistLimit);
            Roll.Push(ref along, ref across, ref otherAlong, ref otherAcross, resist - before);

            // Sideways: whatever grip is left after the pushes along the wheel holds the axle on its line.
            var sideBefore = Sideways;
            var sideways = sideBefore - (across * _sideMass);
            var rolling = Drive + resist;
            if (Locked)
            {
                // A locked wheel slides: its friction opposes the slide as a whole, within the budget.
                var total = MathF.Sqrt((rolling * rolling) + (sideways * sideways));
                if (total > _budget)
                {
                    var scale = _budget / total;
                    sideways *= scale;
                    var resistNow = (rolling * scale) - Drive;
                    Roll.Push(ref along, ref across, ref otherAlong, ref otherAcross, resistNow - resist);
                    resist = resistNow;
                }
            }
            else
            {
                // The root is taken only when the grip left does not hold the axle.
                var leftSquared = MathF.Max(0f, (_budget * _budget) - (rolling * rolling));
                if (sideways * sideways > leftSquared)
                {
                    var left = MathF.Sqrt(leftSquared);
                    sideways = sideways > 0f ? left : -left;
                }
            }

            Resist = resist;
            Sideways = sideways;
            Side.Push(ref along, ref across, ref otherAlong, ref otherAcross, sideways - sideBefore);
        }
    }
}
