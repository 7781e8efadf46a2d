using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Makes an object move under physics on the ground plane (X–Z, metres). Colliders on the object
/// and on its children that have no nearer body of their own become its shape. The fields are
/// read before every physics step and again right after the step's contact callbacks, so a
/// change made anywhere, a contact callback included, is in force before anything else runs.
/// </summary>
[OnePerObject]
public sealed class Rigidbody : Component
{
    /// <summary>Kilograms, spread evenly over the solid colliders.</summary>
    [ValueRange(PhysicsLimits.MinMass, PhysicsLimits.MaxMass)]
    public float Mass = 1f;

    /// <summary>Linear damping: how quickly the body's speed dies away on its own, per second.</summary>
    [ValueRange(0, PhysicsLimits.MaxDrag)]
    public float Drag;

    /// <summary>Angular damping: how quickly the body's turning dies away on its own, per second.</summary>
    [ValueRange(0, PhysicsLimits.MaxDrag)]
    public float AngularDrag = 0.05f;

    /// <summary>Not moved by forces or contacts; it moves only where a script puts it, and pushes others.</summary>
    public bool IsKinematic;

    /// <summary>Never turns, whatever strikes it.</summary>
    public bool FreezeRotation;

    /// <summary>Swept against moving bodies too (static ones always are), for something fast meeting something thin.</summary>
    public bool ContinuousCollision;

    private Vector3 _velocity;
    private float _angularVelocity;
    private Vector3 _pendingForce;
    private float _pendingTorque;

    internal PhysicsBody? Body { get; set; }

    /// <summary>The body, brought up to date first if the kinematic switch changed since the last step.</summary>
    private PhysicsBody? CurrentBody
    {
        get
        {
            var body = Body;
            if (body is not null && IsKinematic != (body.Body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic))
            {
                body.PullFromScene();
            }

            return body;
        }
    }

    /// <summary>World velocity in metres per second on the ground plane; Y is always 0.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (IsKinematic)
            {
                return Vector3.Zero;
            }

            return Body is { } body ? PlaneMath.ToWorld(body.Body.LinearVelocity) : _velocity;
        }

        set
        {
            _velocity = new Vector3(value.X, 0f, value.Z);
            if (CurrentBody is { } body && !IsKinematic)
            {
                body.Body.LinearVelocity = PlaneMath.ToPlane(value);
                body.Body.Awake = true;
            }
        }
    }

    /// <summary>Degrees per second about world up; positive turns the way the Euler Y angle grows.</summary>
    public float AngularVelocity
    {
        get
        {
            if (IsKinematic)
            {
                return 0f;
            }

            return Body is { } body ? PlaneMath.ToYawRate(body.Body.AngularVelocity) : _angularVelocity;
        }

        set
        {
            _angularVelocity = value;
            if (CurrentBody is { } body && !IsKinematic && !FreezeRotation)
            {
                body.Body.AngularVelocity = PlaneMath.ToPlaneRate(value);
                body.Body.Awake = true;
            }
        }
    }

    /// <summary>Pushes the body at its centre of mass for the coming step, in newtons (world X–Z).</summary>
    public void AddForce(Vector3 force)
    {
        if (!Finite(force))
        {
            return;
        }

        if (CurrentBody is { } body)
        {
            if (!IsKinematic)
            {
                body.Body.ApplyForce(PlaneMath.ToPlane(force));
            }
        }
        else
        {
            _pendingForce += new Vector3(force.X, 0f, force.Z);
        }
    }

    /// <summary>Pushes the body at a world point for the coming step: the push both moves and turns it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (!Finite(force) || !Finite(worldPoint))
        {
            return;
        }

        if (CurrentBody is { } body)
        {
            if (!IsKinematic)
            {
                body.Body.ApplyForce(PlaneMath.ToPlane(force), PlaneMath.ToPlane(worldPoint));
            }

            return;
        }

        // Not in the world yet: split into the push and the turn it gives about the object's position.
        _pendingForce += new Vector3(force.X, 0f, force.Z);
        var arm = worldPoint - Transform.Position;
        _pendingTorque -= (arm.X * force.Z) - (arm.Z * force.X);
    }

    /// <summary>Turns the body for the coming step, in newton metres; positive turns the way the Euler Y angle grows.</summary>
    public void AddTorque(float torque)
    {
        if (!float.IsFinite(torque))
        {
            return;
        }

        if (CurrentBody is { } body)
        {
            if (!IsKinematic && !FreezeRotation)
            {
                body.Body.ApplyTorque(PlaneMath.ToPlaneTorque(torque));
            }
        }
        else
        {
            _pendingTorque += torque;
        }
    }

    /// <summary>The world velocity of a point fixed to the body, turning included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (IsKinematic)
        {
            return Vector3.Zero;
        }

        if (Body is { } body)
        {
            return PlaneMath.ToWorld(body.Body.GetLinearVelocityFromWorldPoint(PlaneMath.ToPlane(worldPoint)));
        }

        var arm = worldPoint - Transform.Position;
        var omega = PlaneMath.ToPlaneRate(_angularVelocity);
        return _velocity + new Vector3(-omega * arm.Z, 0f, omega * arm.X);
    }

    /// <summary>
    /// Puts the object somewhere at once, without sweeping through what lies between; with
    /// <paramref name="zeroVelocity"/> it arrives at rest.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool zeroVelocity)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (zeroVelocity)
        {
            _velocity = Vector3.Zero;
            _angularVelocity = 0f;
            _pendingForce = Vector3.Zero;
            _pendingTorque = 0f;
        }

        if (Body is { } body)
        {
            body.MoveToTransform();
            if (zeroVelocity)
            {
                body.Body.LinearVelocity = default;
                body.Body.AngularVelocity = 0f;
            }
        }
    }

    protected override void OnShown() => Engine.Physics.BodyShown(this);

    // A push that is not a number would turn the body's motion, and then its neighbours', to NaN: it is no push.
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnHidden() => Engine.Physics.BodyHidden(this);

    /// <summary>Hands what was asked before the body existed to the new body.</summary>
    internal void ApplyPendingMotion()
    {
        var body = Body!.Body;
        if (!IsKinematic)
        {
            body.LinearVelocity = PlaneMath.ToPlane(_velocity);
            if (!FreezeRotation)
            {
                body.AngularVelocity = PlaneMath.ToPlaneRate(_angularVelocity);
            }

            if (_pendingForce != Vector3.Zero)
            {
                body.ApplyForce(PlaneMath.ToPlane(_pendingForce));
            }

            if (_pendingTorque != 0f && !FreezeRotation)
            {
                body.ApplyTorque(PlaneMath.ToPlaneTorque(_pendingTorque));
            }
        }

        _pendingForce = Vector3.Zero;
        _pendingTorque = 0f;
    }

    /// <summary>Keeps the last motion so a body taken out of the world and put back carries on.</summary>
    internal void RememberMotion()
    {
        if (Body is { } body)
        {
            _velocity = PlaneMath.ToWorld(body.Body.LinearVelocity);
            _angularVelocity = PlaneMath.ToYawRate(body.Body.AngularVelocity);
        }
    }
}
