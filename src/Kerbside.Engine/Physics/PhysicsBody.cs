using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Timing;
using nkast.Aether.Physics2D.Dynamics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// One body of the library's world and the object it stands for: a <see cref="Rigidbody"/>'s
/// object, or an object whose colliders have no body and so are static. It keeps the object's
/// transform and the body in step both ways.
/// </summary>
internal sealed class PhysicsBody
{
    private Vector3 _syncedPosition;
    private Quaternion _syncedRotation;

    // The transform's change count when the pose above was taken: while it holds, nothing moved.
    private long _syncedChanges = -1;

    // What of the rotation is not heading (a model laid on its side) stays as it was.
    private Quaternion _tilt = Quaternion.Identity;

    private float _appliedMass = float.NaN;
    private bool _appliedKinematic;
    private bool _appliedFreeze;
    private float _appliedDrag = float.NaN;
    private float _appliedAngularDrag = float.NaN;
    private bool _appliedContinuous;

    // A script that moves the object every step (a car model that writes its own pose) moves it
    // at this speed, as far as a knock is concerned; a jump further than a step could carry is a
    // placement, not a speed.
    private Vector3 _scriptVelocity;
    private bool _movedByScript;
    private const float MaxScriptSpeed = 40f;

    // Null for a body of a throwaway world (a check of the scene), which watches no object.
    private readonly PhysicsWorld? _world;
    private bool _watching;
    private bool _pushing;

    public PhysicsBody(PhysicsWorld? world, Body body, GameObject owner, Rigidbody? rigidbody)
    {
        _world = world;
        Body = body;
        Owner = owner;
        Rigidbody = rigidbody;
        body.Tag = this;
        body.SleepingAllowed = true;
        MoveToTransform();
        if (world is not null)
        {
            Watch();
        }
    }

    /// <summary>The world's step count when the bridge last read this body's pose before a step.</summary>
    public int SyncedStep { get; set; } = -1;

    /// <summary>Whether the body was awake as the last step began: only then can the step have moved it.</summary>
    public bool AwakeBeforeStep { get; set; }

    /// <summary>Its object (or one above it) was written since the body last caught up with it.</summary>
    public bool Moved { get; private set; }

    /// <summary>From now on a write to the object's transform chain tells this body (while it is in the world).</summary>
    public void Watch()
    {
        if (_watching || _world is null)
        {
            return;
        }

        _watching = true;
        Owner.Transform.Body = this;
        Owner.Transform.CountBodies(1);
    }

    /// <summary>The body leaves the world: its object's moves no longer concern it.</summary>
    public void Unwatch()
    {
        if (!_watching)
        {
            return;
        }

        _watching = false;
        if (Owner.Transform.Body == this)
        {
            Owner.Transform.Body = null;
        }

        Owner.Transform.CountBodies(-1);
        Moved = false;
    }

    /// <summary>Called by the transform when it or one above it is written.</summary>
    public void MarkMoved()
    {
        if (!Moved && _watching && !_pushing)
        {
            Moved = true;
            _world!.QueueMoved(this);
        }
    }

    /// <summary>The move has been taken in (or was the body's own, written back after a step).</summary>
    public void ClearMoved() => Moved = false;

    public Body Body { get; }

    public GameObject Owner { get; }

    public Rigidbody? Rigidbody { get; }

    public List<Collider> Colliders { get; } = new();

    /// <summary>Velocity before the step, for how hard a contact that begins in it struck.</summary>
    public Vector3 VelocityBeforeStep { get; private set; }

    public bool MassStale { get; set; } = true;

    /// <summary>Set once the body has been stopped for a NaN, so the log says it once.</summary>
    public bool StoppedForNaN { get; set; }

    /// <summary>
    /// False when the body's pose or motion is not a number (or infinite), after it is put back
    /// where its object last stood, at rest: a NaN reaches the next step's contacts and spreads to
    /// every body it touches, and in the library's tree of shapes it can stall a step for good.
    /// </summary>
    public bool KeepFinite()
    {
        var body = Body;
        if (body.BodyType == BodyType.Static)
        {
            return true;
        }

        var position = body.Position;
        var velocity = body.LinearVelocity;
        if (float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(body.Rotation)
            && float.IsFinite(velocity.X) && float.IsFinite(velocity.Y) && float.IsFinite(body.AngularVelocity))
        {
            return true;
        }

        var stood = float.IsFinite(_syncedPosition.X) && float.IsFinite(_syncedPosition.Z) ? PlaneMath.ToPlane(_syncedPosition) : default;
        var yaw = PlaneMath.YawOf(_syncedRotation);
        body.SetTransform(ref stood, float.IsFinite(yaw) ? PlaneMath.ToPlaneAngle(yaw) : 0f);
        body.LinearVelocity = default;
        body.AngularVelocity = 0f;
        return false;
    }

    /// <summary>Puts the body where the transform is, as a teleport: no sweep through what lies between.</summary>
    public void MoveToTransform()
    {
        var transform = Owner.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        var yaw = PlaneMath.YawOf(rotation);
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Z) || !float.IsFinite(yaw))
        {
            // An object put nowhere (a NaN written to its pose) leaves its body where it was.
            _syncedChanges = transform.WorldChanges;
            return;
        }

        _tilt = Quaternion.Normalize(Quaternion.Inverse(PlaneMath.YawRotation(yaw)) * rotation);
        var planePosition = PlaneMath.ToPlane(position);
        Body.SetTransform(ref planePosition, PlaneMath.ToPlaneAngle(yaw));
        Body.Awake = true;
        _syncedPosition = position;
        _syncedRotation = rotation;
        _syncedChanges = transform.WorldChanges;
    }

    /// <summary>Before a step and after its callbacks: brings the body up to date with the object and the scene fields.</summary>
    public void PullFromScene()
    {
        PullPose();
        PullFields();
    }

    /// <summary>Follows the object when it was moved since the body last caught up with it.</summary>
    public void PullPose()
    {
        Moved = false;
        var transform = Owner.Transform;
        var changes = transform.WorldChanges;
        if (changes != _syncedChanges)
        {
            _syncedChanges = changes;
            var position = transform.Position;
            if (position != _syncedPosition || transform.Rotation != _syncedRotation)
            {
                var moved = position - _syncedPosition;
                moved.Y = 0f;
                var velocity = moved / GameTime.FixedDeltaTime;
                _movedByScript = velocity.LengthSquared() <= MaxScriptSpeed * MaxScriptSpeed;
                _scriptVelocity = _movedByScript ? velocity : Vector3.Zero;
                MoveToTransform();
            }
        }
    }

    /// <summary>Takes in the body's fields (kinematic, drag, mass…) when a script changed them.</summary>
    public void PullFields()
    {
        var rigidbody = Rigidbody;
        if (rigidbody is null)
        {
            return;
        }

        if (rigidbody.IsKinematic != _appliedKinematic)
        {
            _appliedKinematic = rigidbody.IsKinematic;
            if (_appliedKinematic)
            {
                // A kinematic body goes only where it is put: it keeps no speed of its own.
                rigidbody.RememberMotion();
                Body.BodyType = BodyType.Kinematic;
                Body.LinearVelocity = default;
                Body.AngularVelocity = 0f;
            }
            else
            {
                Body.BodyType = BodyType.Dynamic;
                MassStale = true;
            }

            Body.Awake = true;
        }

        if (rigidbody.FreezeRotation != _appliedFreeze)
        {
            _appliedFreeze = rigidbody.FreezeRotation;
            Body.FixedRotation = _appliedFreeze;
            MassStale = true;
        }

        if (rigidbody.Drag != _appliedDrag)
        {
            _appliedDrag = rigidbody.Drag;
            Body.LinearDamping = Limited(rigidbody.Drag, 0f, PhysicsLimits.MaxDrag, 0f);
        }

        if (rigidbody.AngularDrag != _appliedAngularDrag)
        {
            _appliedAngularDrag = rigidbody.AngularDrag;
            Body.AngularDamping = Limited(rigidbody.AngularDrag, 0f, PhysicsLimits.MaxDrag, 0f);
        }

        if (rigidbody.ContinuousCollision != _appliedContinuous)
        {
            _appliedContinuous = rigidbody.ContinuousCollision;
            Body.IsBullet = _appliedContinuous;
        }

        if (rigidbody.Mass != _appliedMass)
        {
            MassStale = true;
        }

        if (MassStale)
        {
            ApplyMass();
        }
    }

    public void RecordVelocity()
    {
        VelocityBeforeStep = _movedByScript ? _scriptVelocity : Body.BodyType == BodyType.Dynamic ? PlaneMath.ToWorld(Body.LinearVelocity) : Vector3.Zero;
        _movedByScript = false;
    }

    /// <summary>After a step: the object goes where the body went.</summary>
    public void PushToScene()
    {
        if (Body.BodyType == BodyType.Static || !Body.Awake)
        {
            return;
        }

        var transform = Owner.Transform;
        var plane = Body.Position;
        var position = transform.Position;
        var yaw = PlaneMath.ToYaw(Body.Rotation);
        // Its own write back is no move of the object's.
        _pushing = true;
        transform.SetPositionAndRotation(new Vector3(plane.X, position.Y, plane.Y), PlaneMath.YawRotation(yaw) * _tilt);
        _pushing = false;
        _syncedPosition = transform.Position;
        _syncedRotation = transform.Rotation;
        _syncedChanges = transform.WorldChanges;
    }

    /// <summary>Spreads the body's mass over its solid shapes, so the turning inertia follows the shape.</summary>
    private void ApplyMass()
    {
        MassStale = false;
        var rigidbody = Rigidbody!;
        _appliedMass = rigidbody.Mass;
        if (Body.BodyType != BodyType.Dynamic)
        {
            return;
        }

        // Code may set any number; the body takes the nearest the physics can carry (none or NaN: 1 kg).
        var mass = rigidbody.Mass > 0f ? Limited(rigidbody.Mass, PhysicsLimits.MinMass, PhysicsLimits.MaxMass, 1f) : 1f;
        var area = 0f;
        foreach (var fixture in Body.FixtureList)
        {
            if (!fixture.IsSensor)
            {
                fixture.Shape.Density = 1f;
                area += fixture.Shape.MassData.Area;
            }
        }

        foreach (var fixture in Body.FixtureList)
        {
            fixture.Shape.Density = fixture.IsSensor || area <= 0f ? 0f : mass / area;
        }

        Body.ResetMassData();
        if (area <= 0f)
        {
            Body.Mass = mass;
        }
    }

    private static float Limited(float value, float min, float max, float otherwise) =>
        float.IsNaN(value) ? otherwise : Math.Clamp(value, min, max);
}
