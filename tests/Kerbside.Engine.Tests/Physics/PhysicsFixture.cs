/*
 * Builds small physics scenes for tests and records what touches what. A test adds objects, bodies
 * and colliders first, calls Start, then advances with Steps or StepsUntil. Recorders made by
 * Record all append to the one shared Journal, in the order their callbacks arrive, and tests look
 * lines up by their exact text. Disposing the fixture disposes the world it wraps.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Timing;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>A fixture scene with a few helpers for bodies and colliders, stepped one physics step per frame.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    private readonly Fixture _world = new();

    public List<string> Journal { get; } = new();

    public EngineContext Engine => _world.Engine;

    public GameObject Add(string name, Vector3 position = default, float yaw = 0f, GameObject? parent = null, string tag = GameObject.Untagged)
    {
        // The parent is given at creation and the pose is set as local, so position and yaw are
        // relative to the parent when there is one.
        var gameObject = _world.Scene.CreateObject(name, parent, tag);
        gameObject.Transform.LocalPosition = position;
        gameObject.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        return gameObject;
    }

    public T Add<T>(GameObject on)
        where T : Component, new() => _world.Add<T>(on);

    public Rigidbody Body(GameObject on, float mass = 1f)
    {
        var body = Add<Rigidbody>(on);
        body.Mass = mass;
        // A spin set by a test is not damped unless that test sets AngularDrag afterwards.
        body.AngularDrag = 0f;
        return body;
    }

    public BoxCollider Box(GameObject on, float x, float z, bool trigger = false)
    {
        var box = Add<BoxCollider>(on);
        box.Size = new Vector3(x, 1f, z);
        box.IsTrigger = trigger;
        return box;
    }

    public CircleCollider Circle(GameObject on, float radius, bool trigger = false)
    {
        var circle = Add<CircleCollider>(on);
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        return circle;
    }

    /// <summary>Writes the contact callbacks of the object into the journal as "label.kind:other".</summary>
    public ContactRecorder Record(GameObject on, string label)
    {
        var recorder = Add<ContactRecorder>(on);
        recorder.Journal = Journal;
        recorder.Label = label;
        return recorder;
    }

    public PhysicsFixture Start()
    {
        _world.Start();
        return this;
    }

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Step(GameTime.FixedDeltaTime);
        }
    }

    /// <summary>Steps until the journal has a line or the steps run out; how many steps it took.</summary>
    public int StepsUntil(string line, int most = 500)
    {
        // Steps before it looks, so a line already in the journal still costs one step and gives
        // 1. A line first written in the third step gives 3; one that never comes within the limit
        // gives -1.
        for (var i = 1; i <= most; i++)
        {
            Steps(1);
            if (Journal.Contains(line))
            {
                return i;
            }
        }

        return -1;
    }

    public int CountOf(string line) => Journal.Count(j => j == line);

    public void Dispose() => _world.Dispose();
}

public sealed class ContactRecorder : Component
{
    public List<string>? Journal;
    public string Label = "";

    /// <summary>Runs inside the first trigger enter the object gets.</summary>
    public Action<GameObject>? OnFirstTrigger;

    /// <summary>Runs inside the first collision enter the object gets.</summary>
    public Action<Collision>? OnFirstCollision;

    public float LastSpeed { get; private set; }

    protected override void OnCollisionEnter(Collision collision)
    {
        LastSpeed = collision.RelativeSpeed;
        Note("collision-enter", collision.GameObject);
        // The field is cleared before the call, so an enter raised from inside the callback cannot
        // run it again, and a callback that sets a new one keeps it.
        var first = OnFirstCollision;
        OnFirstCollision = null;
        first?.Invoke(collision);
    }

    protected override void OnCollisionStay(Collision collision) => Note("collision-stay", collision.GameObject);

    protected override void OnCollisionExit(Collision collision) => Note("collision-exit", collision.GameObject);

    protected override void OnTriggerEnter(GameObject other)
    {
        Note("trigger-enter", other);
        var first = OnFirstTrigger;
        OnFirstTrigger = null;
        first?.Invoke(other);
    }

    protected override void OnTriggerStay(GameObject other) => Note("trigger-stay", other);

    protected override void OnTriggerExit(GameObject other) => Note("trigger-exit", other);

    /// <summary>
    /// With a null Journal the argument is not evaluated, so no string is built; the allocation
    /// tests rely on this to keep the callbacks running without cost.
    /// </summary>
    private void Note(string kind, GameObject other) => Journal?.Add($"{Label}.{kind}:{other.Name}");
}
