using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A copy of the scene's bodies in a world of the library's own, stepped without the engine:
/// what the library costs alone, for the benchmarks and for telling our allocations from its own.
/// </summary>
internal sealed class BareWorld
{
    private readonly World _world = new(default(nkast.Aether.Physics2D.Common.Vector2));
    private readonly Dictionary<Rigidbody, Body> _copies = new();

    public BareWorld(PhysicsWorld source)
    {
        foreach (var body in source.Bodies)
        {
            var original = body.Body;
            var copy = _world.CreateBody(original.Position, original.Rotation, original.BodyType);
            copy.LinearVelocity = original.LinearVelocity;
            copy.AngularVelocity = original.AngularVelocity;
            copy.LinearDamping = original.LinearDamping;
            copy.AngularDamping = original.AngularDamping;
            copy.FixedRotation = original.FixedRotation;
            copy.IsBullet = original.IsBullet;
            copy.SleepingAllowed = original.SleepingAllowed;
            foreach (var fixture in original.FixtureList)
            {
                var made = copy.CreateFixture(fixture.Shape.Clone());
                made.IsSensor = fixture.IsSensor;
                made.Friction = fixture.Friction;
                made.Restitution = fixture.Restitution;
            }

            copy.ResetMassData();
            if (body.Rigidbody is { } rigidbody)
            {
                _copies.Add(rigidbody, copy);
            }
        }
    }

    public int BodyCount => _world.BodyList.Count;

    public void AddForce(Rigidbody rigidbody, Vector3 force) => _copies[rigidbody].ApplyForce(PlaneMath.ToPlane(force));

    public void AddTorque(Rigidbody rigidbody, float torque) => _copies[rigidbody].ApplyTorque(PlaneMath.ToPlaneTorque(torque));

    /// <summary>Sets a body's motion directly, as a driver would keep it going: world m/s and degrees per second of yaw.</summary>
    public void SetMotion(Rigidbody rigidbody, Vector3 velocity, float yawDegreesPerSecond)
    {
        var body = _copies[rigidbody];
        body.LinearVelocity = PlaneMath.ToPlane(velocity);
        body.AngularVelocity = PlaneMath.ToPlaneRate(yawDegreesPerSecond);
    }

    public Vector3 PositionOf(Rigidbody rigidbody) => PlaneMath.ToWorld(_copies[rigidbody].Position);

    public void Step(float deltaTime) => _world.Step(deltaTime);
}
