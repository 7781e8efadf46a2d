using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Timing;
using Kerbside.Engine.Vehicles.Autopilot;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// A car of the town's traffic: it drives a set loop of corners round the streets at town speed,
/// steering round each corner as a driver would, and brakes to a stop while anything that moves
/// (the player's car, another traffic car, a cone) stands in the probe ahead of its bumper, moving
/// on once the way is clear. It rides a kinematic body, moved each fixed step, so it pushes and is
/// never pushed; striking it counts as a hit like any car ("Car"). Nothing here reads real time.
/// </summary>
public sealed class TrafficCar : Component
{
    /// <summary>The loop's corners as [x, z] on the ground, driven in order and round again.</summary>
    public List<Vector2> Waypoints = new();

    /// <summary>Cruising speed, m/s (town speed).</summary>
    public float Speed = 7f;

    /// <summary>How far ahead of its bumper it keeps clear, metres.</summary>
    public float Gap = 4f;

    /// <summary>
    /// How far past its own sides the probe reaches, metres: a car nosing out of a bay or swinging
    /// across the lane is waited for, not clipped.
    /// </summary>
    public float Caution = 1.2f;

    /// <summary>Its body's length and width, metres, for the probe ahead.</summary>
    public float Length = 4.4f;

    public float Width = 1.8f;

    // Gentle pulling away, firm braking: a town driver, not a racer.
    private const float Acceleration = 3f;
    private const float Braking = 9f;

    // Tightest circle it drives round a corner, and how far along its leg it aims, metres.
    private const float TurnRadius = 2.6f;
    private const float LookAhead = 3f;

    private readonly List<Collider> _near = new();
    private int _next;
    private float _speed;
    private float _heading;

    /// <summary>Its speed now, m/s.</summary>
    public float CurrentSpeed => _speed;

    /// <summary>The corner it is driving for.</summary>
    public int NextWaypoint => _next;

    /// <summary>True while something ahead holds it stopped or braking.</summary>
    public bool Held { get; private set; }

    // Already rolling at town speed when the level opens, as traffic is.
    protected override void Start()
    {
        _heading = SceneCourse.HeadingOf(Transform.Forward);
        _speed = Speed;
    }

    protected override void FixedUpdate()
    {
        if (Waypoints.Count < 2)
        {
            return;
        }

        const float Dt = GameTime.FixedDeltaTime;
        var position = Transform.Position;

        // Keep to the lane: aim a little way along the leg being driven, from the point beside the
        // car, and take the next leg once past this one's end.
        var from = Waypoints[(_next + Waypoints.Count - 1) % Waypoints.Count];
        var target = Waypoints[_next];
        var legX = target.X - from.X;
        var legZ = target.Y - from.Y;
        var length = MathF.Max(0.01f, MathF.Sqrt((legX * legX) + (legZ * legZ)));
        var along = (((position.X - from.X) * legX) + ((position.Z - from.Y) * legZ)) / length;
        if (along >= length - 0.05f)
        {
            _next = (_next + 1) % Waypoints.Count;
            from = target;
            target = Waypoints[_next];
            legX = target.X - from.X;
            legZ = target.Y - from.Y;
            length = MathF.Max(0.01f, MathF.Sqrt((legX * legX) + (legZ * legZ)));
            along = (((position.X - from.X) * legX) + ((position.Z - from.Y) * legZ)) / length;
        }

        var aim = MathF.Min(length, MathF.Max(0f, along) + LookAhead) / length;
        var toX = from.X + (legX * aim) - position.X;
        var toZ = from.Y + (legZ * aim) - position.Z;

        Held = Blocked(position);
        var wanted = Held ? 0f : Speed;
        _speed = _speed < wanted ? MathF.Min(wanted, _speed + (Acceleration * Dt)) : MathF.Max(wanted, _speed - (Braking * Dt));
        if (_speed <= 0f)
        {
            return;
        }

        // Steer for the corner, no sharper than its turning circle allows at this speed.
        var turn = Angles.Wrap(MathF.Atan2(toX, toZ) - _heading);
        var most = _speed * Dt / TurnRadius;
        _heading = Angles.Wrap(_heading + Math.Clamp(turn, -most, most));
        var step = _speed * Dt;
        var moved = new Vector3(position.X + (MathF.Sin(_heading) * step), position.Y, position.Z + (MathF.Cos(_heading) * step));
        Transform.SetPositionAndRotation(moved, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _heading));
    }

    // Anything on a body (the driven car, other traffic, a loose cone) in the box ahead of the bumper.
    private bool Blocked(Vector3 position)
    {
        var forwardX = MathF.Sin(_heading);
        var forwardZ = MathF.Cos(_heading);
        var ahead = (Length / 2f) + (Gap / 2f);
        var probe = new OrientedBox(position.X + (forwardX * ahead), position.Z + (forwardZ * ahead), Gap / 2f, (Width / 2f) + Caution, _heading);
        _near.Clear();
        Engine.Physics.QueryNear(new Vector3(probe.CentreX, 0f, probe.CentreZ), probe.Radius, probe.Radius, _near);
        foreach (var collider in _near)
        {
            if (collider.IsTrigger || !collider.IsActiveAndEnabled || IsMine(collider.GameObject) || !OnBody(collider.GameObject))
            {
                continue;
            }

            if (SceneCourse.Box(collider) is { } box && box.Overlaps(probe))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsMine(GameObject other)
    {
        for (var o = other; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, GameObject))
            {
                return true;
            }
        }

        return false;
    }

    private static bool OnBody(GameObject other)
    {
        for (var o = other; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Rigidbody>() is not null)
            {
                return true;
            }
        }

        return false;
    }
}
