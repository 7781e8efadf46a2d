using System.Numerics;
using Kerbside.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Rigid-body physics of the active scene on the ground plane, stepped in the engine's fixed
/// steps. After each step it writes bodies back to their objects, then tells components about
/// contacts: collision enter, stay and exit, then trigger enter, stay and exit, in the order
/// the pairs first touched. Contact callbacks run with the library's world unlocked, and the
/// scene fields of bodies and colliders are read again right after them, so whatever a callback
/// changes is in force before anything else runs.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    private readonly EngineContext _engine;
    private readonly List<PhysicsBody> _bodies = new();

    // Bodies with a Rigidbody (cars, cones): the only ones a step can move.
    private readonly List<PhysicsBody> _moving = new();

    // Bodies whose objects were written since the last step: static ones are caught up only then.
    private readonly List<PhysicsBody> _moved = new();

    // Bodies the bridge caught up with this step, whose shapes are the ones that may have changed.
    private readonly List<PhysicsBody> _visited = new();

    // Static bodies given a script's speed last step, to be set still again.
    private readonly List<PhysicsBody> _recorded = new();
    private int _syncStep;
    private readonly Dictionary<GameObject, PhysicsBody> _staticBodies = new();
    private readonly List<Rigidbody> _waitingBodies = new();
    private readonly List<Collider> _shownColliders = new();

    // Hidden colliders whose own body waits out of the world to be shown again.
    private readonly List<Collider> _parked = new();
    private readonly List<ContactPair> _pairs = new();
    private readonly Stack<ContactPair> _sparePairs = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<ContactPair> _laterStays = new();
    private readonly List<ContactPair> _laterExits = new();
    private readonly ShapeBuilder _shapes;
    private readonly CollisionFilterDelegate _contactFilter;
    private World _world;
    private bool _crowdReported;
    private bool _attachPending;
    private int _nextColliderId = 1;
    private int _stepStamp;
    private bool _dispatching;
    private Fixture? _queryFixture;
    private Collider? _queryCollider;
    private nkast.Aether.Physics2D.Common.Transform _queryTransform;
    private readonly QueryReportFixtureDelegate _overlapQuery;
    private readonly QueryReportFixtureDelegate _nearQuery;
    private List<Collider>? _nearFound;
    private int _nearStamp;
    private readonly RayCastReportFixtureDelegate _rayQuery;
    private Vector3 _rayFrom;
    private Vector3 _rayTo;
    private bool _rayStaticOnly;
    private float _rayBest;
    private Collider? _rayCollider;

    // The solid static colliders round the last static line of sight, kept while no static shape
    // was added, moved, rebuilt or taken out and the line stays inside the box they were found
    // in: a camera's ray each frame tests a dozen boxes instead of walking the whole tree.
    private readonly List<Collider> _nearStatic = new();
    private readonly List<StaticPart> _nearStaticParts = new();
    private readonly QueryReportFixtureDelegate _nearStaticQuery;
    private nkast.Aether.Physics2D.Collision.AABB _nearStaticBox;
    private int _staticChanges;
    private int _nearStaticAt = -1;
    private int _nearStaticStamp;

    // How far round a line of sight the static colliders are gathered, metres.
    private const float NearStaticMargin = 8f;

    internal PhysicsWorld(EngineContext engine)
    {
        _engine = engine;
        _shapes = new ShapeBuilder(problem => _engine.Log.Engine("physics: " + problem));
        _overlapQuery = ReportOverlap;
        _nearQuery = ReportNear;
        _rayQuery = ReportRay;
        _nearStaticQuery = ReportNearStatic;
        _contactFilter = AllowContact;
        _world = NewWorld();
    }

    /// <summary>
    /// The most contacts (pairs of shapes whose bounds overlap) a moving body keeps at once. A
    /// level's busiest body, the car among kerbs, cones and zones, keeps a few dozen at most; a
    /// pile of bodies on one spot would pair each with every other, and the step's work grows
    /// with the square of the pile.
    /// </summary>
    public const int MaxContactsPerBody = 32;

    /// <summary>Contacts the library keeps now, touching or not.</summary>
    public int ContactCount => _world.ContactManager.ContactCount;

    /// <summary>Bodies in the world, static ones included.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Pairs of colliders touching or overlapping after the last step.</summary>
    public int TouchingPairCount => _pairs.Count;

    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>
    /// Bodies whose pose the bridge read from their objects before the last step: the awake ones
    /// and those a script moved. Sleeping and static bodies nobody moved are not visited.
    /// </summary>
    public int BodiesSyncedLastStep { get; private set; }

    /// <summary>Whether the bridge read this object's pose before the last step (tests prove what is skipped).</summary>
    internal bool WasSyncedLastStep(GameObject owner)
    {
        foreach (var body in _bodies)
        {
            if (body.Owner == owner)
            {
                return body.SyncedStep == _syncStep;
            }
        }

        return false;
    }

    internal void QueueMoved(PhysicsBody body) => _moved.Add(body);

    /// <summary>
    /// Adds to <paramref name="found"/> each solid collider whose shape's bounding box overlaps
    /// the box of half-sizes <paramref name="halfX"/> and <paramref name="halfZ"/> round
    /// <paramref name="centre"/> on the ground, once. It asks the library's broadphase, so only
    /// what stands near is visited, however many colliders the scene holds.
    /// </summary>
    public void QueryNear(Vector3 centre, float halfX, float halfZ, List<Collider> found)
    {
        _nearFound = found;
        _nearStamp++;
        var box = new nkast.Aether.Physics2D.Collision.AABB(
            new AVector2(centre.X - halfX, centre.Z - halfZ),
            new AVector2(centre.X + halfX, centre.Z + halfZ));
        _world.QueryAABB(_nearQuery, ref box);
        _nearFound = null;
    }

    private bool ReportNear(Fixture fixture)
    {
        if (!fixture.IsSensor && fixture.Tag is Collider collider && collider.QueryStamp != _nearStamp)
        {
            collider.QueryStamp = _nearStamp;
            _nearFound!.Add(collider);
        }

        return true;
    }

    /// <summary>When set, <see cref="LibraryBytes"/> adds up what the library allocates inside its steps (the benchmarks tell ours apart by it).</summary>
    internal bool CountLibraryBytes { get; set; }

    internal long LibraryBytes { get; set; }

    /// <summary>One physics step as the engine runs it, for the benchmarks.</summary>
    internal void StepOnce(float deltaTime) => Step(deltaTime);

    /// <summary>
    /// The first solid collider a line meets, seen as standing from the ground to its top: the line
    /// passes over a collider whose top is below the line's height where it crosses. Bodies that
    /// move are skipped with <paramref name="staticOnly"/> (a camera looks past cones).
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, bool staticOnly, out RaycastHit hit)
    {
        hit = default;
        var flat = new System.Numerics.Vector2(to.X - from.X, to.Z - from.Z);
        if (flat.LengthSquared() < 1e-10f)
        {
            return false;
        }

        if (staticOnly)
        {
            return RaycastStatic(from, to, out hit);
        }

        _rayFrom = from;
        _rayTo = to;
        _rayStaticOnly = staticOnly;
        _rayBest = 2f;
        _rayCollider = null;
        _world.RayCast(_rayQuery, PlaneMath.ToPlane(from), PlaneMath.ToPlane(to));
        if (_rayCollider is null)
        {
            return false;
        }

        hit = new RaycastHit(_rayCollider, _rayBest, Vector3.Lerp(from, to, _rayBest));
        _rayCollider = null;
        return true;
    }

    private float ReportRay(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.IsSensor || fixture.Tag is not Collider collider || (_rayStaticOnly && fixture.Body.BodyType != BodyType.Static))
        {
            return -1f;
        }

        var height = _rayFrom.Y + ((_rayTo.Y - _rayFrom.Y) * fraction);
        if (collider.Top < height)
        {
            return -1f;
        }

        if (fraction < _rayBest)
        {
            _rayBest = fraction;
            _rayCollider = collider;
        }

        return fraction;
    }

    /// <summary>Something about the static shapes changed: a line of sight gathers them again.</summary>
    private void StaticsChanged() => _staticChanges++;

    private static bool HasSolid(PhysicsBody body)
    {
        var colliders = body.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (!colliders[i].BuiltAsTrigger)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The line against the solid static colliders only, gathered round it once and kept while
    /// they and the line's neighbourhood hold. The same answer as the whole tree's walk: the
    /// nearest entry of any shape the line meets below its top.
    /// </summary>
    private bool RaycastStatic(Vector3 from, Vector3 to, out RaycastHit hit)
    {
        hit = default;
        var start = PlaneMath.ToPlane(from);
        var end = PlaneMath.ToPlane(to);
        var low = new AVector2(MathF.Min(start.X, end.X), MathF.Min(start.Y, end.Y));
        var high = new AVector2(MathF.Max(start.X, end.X), MathF.Max(start.Y, end.Y));
        if (_nearStaticAt != _staticChanges || !(low.X >= _nearStaticBox.LowerBound.X && low.Y >= _nearStaticBox.LowerBound.Y
            && high.X <= _nearStaticBox.UpperBound.X && high.Y <= _nearStaticBox.UpperBound.Y))
        {
            _nearStaticAt = _staticChanges;
            _nearStaticStamp++;
            _nearStatic.Clear();
            var margin = new AVector2(NearStaticMargin, NearStaticMargin);
            _nearStaticBox = new nkast.Aether.Physics2D.Collision.AABB(low - margin, high + margin);
            _world.QueryAABB(_nearStaticQuery, ref _nearStaticBox);
            GatherStaticParts();
        }

        var input = new nkast.Aether.Physics2D.Collision.RayCastInput { Point1 = start, Point2 = end, MaxFraction = 1f };
        var best = 2f;
        Collider? found = null;
        for (var i = 0; i < _nearStaticParts.Count; i++)
        {
            var part = _nearStaticParts[i];
            if (!SegmentMayCross(start, end, part.Box) || !part.Fixture.RayCast(out var output, ref input, part.Child))
            {
                continue;
            }

            var fraction = output.Fraction;
            var height = from.Y + ((to.Y - from.Y) * fraction);
            if (fraction < best && part.Collider.Top >= height)
            {
                best = fraction;
                found = part.Collider;
            }
        }

        if (found is null)
        {
            return false;
        }

        hit = new RaycastHit(found, best, Vector3.Lerp(from, to, best));
        return true;
    }

    // Each shape of the gathered colliders with its box, worked out from the body's pose as it
    // stands now (the library's own boxes of a static body are not kept up to date when it moves).
    private void GatherStaticParts()
    {
        _nearStaticParts.Clear();
        for (var c = 0; c < _nearStatic.Count; c++)
        {
            var collider = _nearStatic[c];
            var fixtures = collider.Fixtures;
            for (var f = 0; f < fixtures.Count; f++)
            {
                var fixture = fixtures[f];
                fixture.Body.GetTransform(out var pose);
                for (var child = 0; child < fixture.Shape.ChildCount; child++)
                {
                    fixture.Shape.ComputeAABB(out var box, ref pose, child);
                    _nearStaticParts.Add(new StaticPart(collider, fixture, child, box));
                }
            }
        }
    }

    private readonly record struct StaticPart(Collider Collider, Fixture Fixture, int Child, nkast.Aether.Physics2D.Collision.AABB Box);

    private bool ReportNearStatic(Fixture fixture)
    {
        if (!fixture.IsSensor && fixture.Body.BodyType == BodyType.Static && fixture.Tag is Collider collider && collider.RayStamp != _nearStaticStamp)
        {
            collider.RayStamp = _nearStaticStamp;
            _nearStatic.Add(collider);
        }

        return true;
    }

    // False only when the segment surely misses the box (a NaN from a line along a side says "may").
    private static bool SegmentMayCross(AVector2 start, AVector2 end, nkast.Aether.Physics2D.Collision.AABB box)
    {
        var dx = 1f / (end.X - start.X);
        var dy = 1f / (end.Y - start.Y);
        var x0 = (box.LowerBound.X - start.X) * dx;
        var x1 = (box.UpperBound.X - start.X) * dx;
        var y0 = (box.LowerBound.Y - start.Y) * dy;
        var y1 = (box.UpperBound.Y - start.Y) * dy;
        var enter = MathF.Max(MathF.Max(MathF.Min(x0, x1), MathF.Min(y0, y1)), 0f);
        var leave = MathF.Min(MathF.Min(MathF.Max(x0, x1), MathF.Max(y0, y1)), 1f);
        return !(enter > leave);
    }

    /// <summary>The same bodies in a world of the library's own, to step without the engine.</summary>
    internal BareWorld CopyBare() => new(this);

    void IFrameSystem.FixedStep(float deltaTime) => Step(deltaTime);

    void IFrameSystem.SceneLoaded(Scene scene) => Clear();

    void IFrameSystem.SceneUnloaded(Scene scene) => Clear();

    internal void Step(float deltaTime)
    {
        AttachWaiting();
        if (_bodies.Count == 0 && _pairs.Count == 0)
        {
            // A scene with nothing physical (the menu) has nothing to step.
            BodiesSyncedLastStep = 0;
            return;
        }

        BodiesGuardedLastStep = 0;
        CatchUp(beforeStep: true);
        RebuildChangedShapes();
        if (CountLibraryBytes)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _world.Step(deltaTime);
            LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        else
        {
            _world.Step(deltaTime);
        }
        foreach (var body in _moving)
        {
            // One that fell asleep in the step is looked at too: a motion gone NaN can pass the
            // library's test for rest.
            if (body.AwakeBeforeStep || body.Body.Awake)
            {
                KeepFinite(body);
                body.PushToScene();
            }
        }

        CollectContacts();
        if (!Dispatch() && !_attachPending)
        {
            // No callback ran, so nothing can have asked for a change since the pass before the step.
            return;
        }

        // What the callbacks asked for (a body made kinematic, a zone hidden) holds from here on.
        AttachWaiting();
        CatchUp(beforeStep: false);
        RebuildChangedShapes();
    }

    /// <summary>
    /// Brings bodies up to date with their objects: every body's fields, and the pose of those
    /// awake or moved by a script. A sleeping cone far from the car, a wall, a kerb cost nothing.
    /// </summary>
    private void CatchUp(bool beforeStep)
    {
        _visited.Clear();
        if (beforeStep)
        {
            _syncStep++;
            // A static body a script moved last step stands still again unless moved once more.
            foreach (var body in _recorded)
            {
                body.RecordVelocity();
            }

            _recorded.Clear();
        }

        foreach (var body in _moving)
        {
            if (body.Body.Awake || body.Moved)
            {
                body.PullPose();
                body.SyncedStep = _syncStep;
                _visited.Add(body);
            }

            body.PullFields();
            if (beforeStep)
            {
                // The library leaves a sleeping body's pose and motion alone, and whatever writes
                // them wakes it: only an awake one can have come to hold a NaN.
                body.AwakeBeforeStep = body.Body.Awake;
                if (body.AwakeBeforeStep)
                {
                    KeepFinite(body);
                }

                body.RecordVelocity();
            }
        }

        for (var i = 0; i < _moved.Count; i++)
        {
            var body = _moved[i];
            if (body.Rigidbody is not null || !body.Moved)
            {
                continue;
            }

            body.PullPose();
            body.SyncedStep = _syncStep;
            _visited.Add(body);
            if (HasSolid(body))
            {
                // A zone turning on the spot moves no line of sight's blocker.
                StaticsChanged();
            }

            if (beforeStep)
            {
                body.RecordVelocity();
                _recorded.Add(body);
            }
        }

        _moved.Clear();
        if (beforeStep)
        {
            BodiesSyncedLastStep = _visited.Count;
        }
    }

    /// <summary>Bodies checked for a motion gone NaN in the last step (tests prove sleeping ones are not).</summary>
    internal int BodiesGuardedLastStep { get; private set; }

    private void KeepFinite(PhysicsBody body)
    {
        BodiesGuardedLastStep++;
        if (!body.KeepFinite() && !body.StoppedForNaN)
        {
            body.StoppedForNaN = true;
            _engine.Log.Engine($"physics: {body.Owner.Path}: its motion is no longer a number; the body is stopped where it last stood");
        }
    }

    internal void BodyShown(Rigidbody rigidbody)
    {
        if (!_waitingBodies.Contains(rigidbody))
        {
            _waitingBodies.Add(rigidbody);
        }

        _attachPending = true;
    }

    internal void BodyHidden(Rigidbody rigidbody)
    {
        _waitingBodies.Remove(rigidbody);
        if (rigidbody.Body is not { } body)
        {
            return;
        }

        rigidbody.RememberMotion();
        foreach (var collider in body.Colliders)
        {
            EndContacts(collider);
            collider.Fixtures.Clear();
            collider.Attached = null;
        }

        // The colliders stay shown and wait for their body to come back.
        body.Colliders.Clear();
        _attachPending = true;
        _world.Remove(body.Body);
        _bodies.Remove(body);
        _moving.Remove(body);
        body.Unwatch();
        rigidbody.Body = null;
    }

    internal void ColliderShown(Collider collider)
    {
        if (collider.Id == 0)
        {
            collider.Id = _nextColliderId++;
        }

        if (!_shownColliders.Contains(collider))
        {
            _shownColliders.Add(collider);
        }

        _attachPending = true;
    }

    internal void ColliderHidden(Collider collider)
    {
        _shownColliders.Remove(collider);
        Detach(collider);
    }

    private World NewWorld()
    {
        var world = new World(AVector2.Zero);
        world.ContactManager.ContactFilter = _contactFilter;
        return world;
    }

    /// <summary>
    /// Asked by the library before it pairs two shapes. Past the cap the pair is not made: those
    /// shapes pass through each other until the pile thins, the step's work stays bounded, and the
    /// log says so once a scene.
    /// </summary>
    private bool AllowContact(Fixture a, Fixture b)
    {
        if (!Crowded(a.Body) && !Crowded(b.Body))
        {
            return true;
        }

        if (!_crowdReported)
        {
            _crowdReported = true;
            var where = (a.Body.Tag as PhysicsBody)?.Owner.Path ?? "?";
            _engine.Log.Engine($"physics: too many shapes overlap at once near {where} (a moving body keeps at most {MaxContactsPerBody} contacts); the rest pass through each other until they part");
        }

        return false;
    }

    // A static body stands still, so the pairs it keeps cost little: only moving bodies are counted.
    internal static bool Crowded(Body body)
    {
        if (body.BodyType == BodyType.Static)
        {
            return false;
        }

        var count = 0;
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            if (++count >= MaxContactsPerBody)
            {
                return true;
            }
        }

        return false;
    }

    private void Clear()
    {
        foreach (var body in _bodies)
        {
            if (body.Rigidbody is { } rigidbody)
            {
                rigidbody.Body = null;
            }

            foreach (var collider in body.Colliders)
            {
                collider.Fixtures.Clear();
                collider.Attached = null;
            }
        }

        foreach (var collider in _parked)
        {
            collider.Parked = null;
            collider.Fixtures.Clear();
        }

        _parked.Clear();
        _world = NewWorld();
        StaticsChanged();
        _nearStatic.Clear();
        foreach (var body in _bodies)
        {
            body.Unwatch();
        }

        _crowdReported = false;
        _bodies.Clear();
        _moving.Clear();
        _moved.Clear();
        _visited.Clear();
        _recorded.Clear();
        _staticBodies.Clear();
        _waitingBodies.Clear();
        _shownColliders.Clear();
        foreach (var pair in _pairs)
        {
            pair.A.LedPairs.Clear();
        }

        _pairs.Clear();
        _events.Clear();
        _attachPending = false;
    }

    /// <summary>Puts bodies and colliders shown since the last step into the world.</summary>
    private void AttachWaiting()
    {
        if (!_attachPending)
        {
            return;
        }

        _attachPending = false;
        for (var i = 0; i < _waitingBodies.Count; i++)
        {
            var rigidbody = _waitingBodies[i];
            if (rigidbody.Body is null && rigidbody.IsActiveAndEnabled)
            {
                var body = new PhysicsBody(this, _world.CreateBody(default, 0f, BodyType.Dynamic), rigidbody.GameObject, rigidbody);
                rigidbody.Body = body;
                _bodies.Add(body);
                _moving.Add(body);
                body.PullFromScene();
                rigidbody.ApplyPendingMotion();
            }
        }

        _waitingBodies.Clear();
        for (var i = 0; i < _shownColliders.Count; i++)
        {
            var collider = _shownColliders[i];
            if (collider.Attached is null)
            {
                Attach(collider);
            }
        }
    }

    private void Attach(Collider collider)
    {
        var owner = OwningRigidbody(collider.GameObject);
        PhysicsBody body;
        if (owner is not null)
        {
            if (owner.Body is null)
            {
                // Its body is hidden or not yet in the world: the collider waits for it.
                return;
            }

            body = owner.Body;
        }
        else if (Unpark(collider))
        {
            return;
        }
        else if (!_staticBodies.TryGetValue(collider.GameObject, out body!))
        {
            body = new PhysicsBody(this, _world.CreateBody(default, 0f, BodyType.Static), collider.GameObject, null);
            _staticBodies.Add(collider.GameObject, body);
            _bodies.Add(body);
        }

        StaticsChanged();
        collider.Attached = body;
        body.Colliders.Add(collider);
        collider.CollisionReceivers = Receivers(collider, body, trigger: false);
        collider.TriggerReceivers = Receivers(collider, body, trigger: true);
        _shapes.Build(collider, body);
        body.MassStale = true;
    }

    internal static Rigidbody? OwningRigidbody(GameObject gameObject)
    {
        for (var current = gameObject; current is not null; current = current.Parent)
        {
            if (current.GetComponent<Rigidbody>() is { } rigidbody)
            {
                return rigidbody;
            }
        }

        return null;
    }

    /// <summary>
    /// Puts a hidden collider's parked body back into the world as it was, when nothing about its
    /// shape, kind or place has changed since; otherwise lets it go so the shape is built afresh.
    /// </summary>
    private bool Unpark(Collider collider)
    {
        if (collider.Parked is not { } parked)
        {
            return false;
        }

        collider.Parked = null;
        _parked.Remove(collider);
        if (collider.ShapeChanged() || collider.IsTrigger != collider.BuiltAsTrigger
            || collider.Transform.WorldChanges != collider.BuiltWorldChanges
            || _staticBodies.ContainsKey(collider.GameObject))
        {
            collider.Fixtures.Clear();
            return false;
        }

        StaticsChanged();
        _world.Add(parked.Body);
        _staticBodies.Add(collider.GameObject, parked);
        _bodies.Add(parked);
        parked.Watch();
        collider.Attached = parked;
        parked.Colliders.Add(collider);
        // Its own object is the body's owner, so its hearers are that object's: kept unless they changed.
        if (!StillHeard(collider.CollisionReceivers, collider.GameObject, trigger: false))
        {
            collider.CollisionReceivers = Receivers(collider, parked, trigger: false);
        }

        if (!StillHeard(collider.TriggerReceivers, collider.GameObject, trigger: true))
        {
            collider.TriggerReceivers = Receivers(collider, parked, trigger: true);
        }

        parked.MassStale = true;
        return true;
    }

    private static Component[] Receivers(Collider collider, PhysicsBody body, bool trigger)
    {
        // Only components with a contact callback of their own are told: the rest would do nothing.
        var other = body.Owner != collider.GameObject ? body.Owner : null;
        var count = AddHearers(null, 0, collider.GameObject, trigger) + (other is null ? 0 : AddHearers(null, 0, other, trigger));
        if (count == 0)
        {
            return [];
        }

        var receivers = new Component[count];
        var filled = AddHearers(receivers, 0, collider.GameObject, trigger);
        if (other is not null)
        {
            AddHearers(receivers, filled, other, trigger);
        }

        return receivers;
    }

    /// <summary>Whether the object's hearers are still exactly these, in this order.</summary>
    private static bool StillHeard(Component[] receivers, GameObject gameObject, bool trigger)
    {
        // By index: the list's enumerator through its interface would be a new object every call.
        var components = gameObject.Components;
        var count = 0;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            var steps = component.LifecycleSteps;
            if (trigger ? steps.HearsTriggers : steps.HearsCollisions)
            {
                if (count >= receivers.Length || receivers[count] != component)
                {
                    return false;
                }

                count++;
            }
        }

        return count == receivers.Length;
    }

    /// <summary>Writes the hearers of one object from <paramref name="at"/> on (or only counts them when there is nowhere to write) and returns how many.</summary>
    private static int AddHearers(Component[]? receivers, int at, GameObject gameObject, bool trigger)
    {
        // By index: the list's enumerator through its interface would be a new object every call.
        var components = gameObject.Components;
        var count = 0;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            var steps = component.LifecycleSteps;
            if (trigger ? steps.HearsTriggers : steps.HearsCollisions)
            {
                if (receivers is not null)
                {
                    receivers[at + count] = component;
                }

                count++;
            }
        }

        return count;
    }

    private void Detach(Collider collider)
    {
        if (collider.Attached is not { } body)
        {
            return;
        }

        StaticsChanged();
        EndContacts(collider);
        collider.Attached = null;
        body.Colliders.Remove(collider);
        body.MassStale = true;
        if (body.Rigidbody is null && body.Colliders.Count == 0 && body.Owner == collider.GameObject)
        {
            // Its own body goes out of the world whole, shapes and all, to come back unchanged
            // when the collider is shown again (a barrier's blocker, every time the arm lifts).
            _world.Remove(body.Body);
            _bodies.Remove(body);
            _staticBodies.Remove(body.Owner);
            body.Unwatch();
            collider.Parked = body;
            _parked.Add(collider);
            return;
        }

        foreach (var fixture in collider.Fixtures)
        {
            body.Body.Remove(fixture);
        }

        collider.Fixtures.Clear();
        if (body.Rigidbody is null && body.Colliders.Count == 0)
        {
            _world.Remove(body.Body);
            _bodies.Remove(body);
            _staticBodies.Remove(body.Owner);
            body.Unwatch();
        }
    }

    private void RebuildChangedShapes()
    {
        // Only the colliders of bodies caught up with this step: what nothing touched has not changed.
        for (var v = 0; v < _visited.Count; v++)
        {
            var colliders = _visited[v].Colliders;
            for (var i = 0; i < colliders.Count; i++)
            {
                RebuildIfChanged(colliders[i]);
            }
        }
    }

    private void RebuildIfChanged(Collider collider)
    {
        if (collider.Attached is not { } body)
        {
            return;
        }

        if (collider.ShapeChanged())
        {
            StaticsChanged();
            // A new shape is a new fixture: the contacts it has carry on through the next step's scan.
            foreach (var fixture in collider.Fixtures)
            {
                body.Body.Remove(fixture);
            }

            collider.Fixtures.Clear();
            _shapes.Build(collider, body);
            body.MassStale = true;
            body.PullFromScene();
        }
        else if (collider.IsTrigger != collider.BuiltAsTrigger)
        {
            StaticsChanged();
            // Solid to trigger or back is another kind of contact: the old one ends.
            EndContacts(collider);
            collider.BuiltAsTrigger = collider.IsTrigger;
            foreach (var fixture in collider.Fixtures)
            {
                fixture.IsSensor = collider.IsTrigger;
            }

            body.MassStale = true;
            body.PullFromScene();
        }
    }

    /// <summary>
    /// Counts the touching contacts of each pair of colliders after the step. A pair begins when
    /// its count leaves 0 and ends when it returns there, so a pair the library reports apart more
    /// than once, or that touches through several parts of a shape, begins and ends once.
    /// </summary>
    private void CollectContacts()
    {
        _stepStamp++;
        var head = _world.ContactList;
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            if (!contact.IsTouching || !contact.Enabled)
            {
                continue;
            }

            if (contact.FixtureA.Tag is Collider a && contact.FixtureB.Tag is Collider b && a != b)
            {
                Touch(a, b, contact.FixtureA.IsSensor || contact.FixtureB.IsSensor);
            }
        }

        CollectKinematicOverlaps();
        QueueByKind(trigger: false);
        QueueByKind(trigger: true);
        var kept = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (pair.SeenStamp == _stepStamp)
            {
                pair.Reported = true;
                _pairs[kept++] = pair;
            }
            else
            {
                Release(pair);
            }
        }

        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    private void Touch(Collider a, Collider b, bool isTrigger)
    {
        var lead = a.Id < b.Id ? a : b;
        var other = a.Id < b.Id ? b : a;
        var pair = PairOf(lead, other);
        if (pair is null)
        {
            pair = _sparePairs.Count > 0 ? _sparePairs.Pop() : new ContactPair();
            pair.Begin(lead, other, isTrigger);
            lead.LedPairs.Add(pair);
            _pairs.Add(pair);
        }

        if (pair.SeenStamp != _stepStamp)
        {
            pair.SeenStamp = _stepStamp;
            pair.Count = 0;
        }

        pair.Count++;
    }

    private static ContactPair? PairOf(Collider lead, Collider other)
    {
        // A collider leads a handful of pairs at most (the car among kerbs and zones), so a look
        // down its own list beats hashing the two.
        var pairs = lead.LedPairs;
        for (var i = 0; i < pairs.Count; i++)
        {
            if (pairs[i].B == other)
            {
                return pairs[i];
            }
        }

        return null;
    }

    /// <summary>
    /// The library makes no contacts between two bodies that are not dynamic, but a kinematic body
    /// (a car that has finished) still overlaps the triggers it sits in: those are tested here.
    /// </summary>
    private void CollectKinematicOverlaps()
    {
        foreach (var body in _moving)
        {
            if (body.Body.BodyType != BodyType.Kinematic)
            {
                continue;
            }

            body.Body.GetTransform(out _queryTransform);
            foreach (var collider in body.Colliders)
            {
                _queryCollider = collider;
                foreach (var fixture in collider.Fixtures)
                {
                    _queryFixture = fixture;
                    // The fixture's own box is not kept up to date for every body: work it out from the shape.
                    fixture.Shape.ComputeAABB(out var box, ref _queryTransform, 0);
                    _world.QueryAABB(_overlapQuery, ref box);
                }
            }
        }

        _queryFixture = null;
        _queryCollider = null;
    }

    private bool ReportOverlap(Fixture other)
    {
        var mine = _queryFixture!;
        var otherBody = other.Body;
        if (otherBody == mine.Body || otherBody.BodyType == BodyType.Dynamic || (!mine.IsSensor && !other.IsSensor)
            || other.Tag is not Collider otherCollider || otherCollider == _queryCollider)
        {
            return true;
        }

        // Two kinematic bodies would find each other twice: the lower collider asks.
        if (otherBody.BodyType == BodyType.Kinematic && otherCollider.Id < _queryCollider!.Id)
        {
            return true;
        }

        otherBody.GetTransform(out var otherTransform);
        if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(mine.Shape, 0, other.Shape, 0, ref _queryTransform, ref otherTransform))
        {
            Touch(_queryCollider!, otherCollider, isTrigger: true);
        }

        return true;
    }

    private void QueueByKind(bool trigger)
    {
        // One pass: enters go out first, then stays, then exits, each in pair order.
        _laterStays.Clear();
        _laterExits.Clear();
        foreach (var pair in _pairs)
        {
            // A pair that no component on either side listens to needs no callbacks at all.
            if (pair.IsTrigger != trigger || !pair.IsHeard)
            {
                continue;
            }

            if (pair.SeenStamp != _stepStamp)
            {
                _laterExits.Add(pair);
            }
            else if (pair.Reported)
            {
                _laterStays.Add(pair);
            }
            else
            {
                _events.Add(new ContactEvent(ContactKind.Enter, pair, pair.Version, trigger ? 0f : RelativeSpeed(pair, ContactKind.Enter)));
            }
        }

        foreach (var pair in _laterStays)
        {
            _events.Add(new ContactEvent(ContactKind.Stay, pair, pair.Version, trigger ? 0f : RelativeSpeed(pair, ContactKind.Stay)));
        }

        foreach (var pair in _laterExits)
        {
            _events.Add(new ContactEvent(ContactKind.Exit, pair, pair.Version, trigger ? 0f : RelativeSpeed(pair, ContactKind.Exit)));
        }
    }

    private static float RelativeSpeed(ContactPair pair, ContactKind kind)
    {
        var a = pair.A.Attached;
        var b = pair.B.Attached;
        if (kind == ContactKind.Enter)
        {
            // How hard they met: their speeds before the step that brought them together.
            return ((a?.VelocityBeforeStep ?? default) - (b?.VelocityBeforeStep ?? default)).Length();
        }

        var va = a?.Rigidbody?.Velocity ?? default;
        var vb = b?.Rigidbody?.Velocity ?? default;
        return (va - vb).Length();
    }

    /// <summary>Ends every pair of a collider leaving the world; their exits go out with the next callbacks.</summary>
    private void EndContacts(Collider collider)
    {
        var kept = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (pair.A == collider || pair.B == collider)
            {
                if (pair.Reported && pair.IsHeard)
                {
                    _events.Add(new ContactEvent(ContactKind.Exit, pair, pair.Version, pair.IsTrigger ? 0f : RelativeSpeed(pair, ContactKind.Exit)));
                }

                Release(pair);
            }
            else
            {
                _pairs[kept++] = pair;
            }
        }

        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    private void Release(ContactPair pair)
    {
        var led = pair.A.LedPairs;
        var at = led.IndexOf(pair);
        if (at >= 0)
        {
            // Their order means nothing: the last takes the gap.
            led[at] = led[^1];
            led.RemoveAt(led.Count - 1);
        }

        pair.Version++;
        _sparePairs.Push(pair);
    }

    /// <summary>Delivers the queued callbacks; false when there were none to deliver.</summary>
    private bool Dispatch()
    {
        if (_dispatching)
        {
            return true;
        }

        if (_events.Count == 0)
        {
            return false;
        }

        _dispatching = true;
        try
        {
            // A callback may end contacts (hiding something): their exits join the end of the list.
            for (var i = 0; i < _events.Count; i++)
            {
                var contact = _events[i];
                contact.Deliver();
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }

        return true;
    }
}

/// <summary>Where a line met a collider: the collider, how far along the line (0..1) and the point.</summary>
public readonly record struct RaycastHit(Collider Collider, float Fraction, Vector3 Point);

internal enum ContactKind
{
    Enter,
    Stay,
    Exit,
}

/// <summary>Two colliders touching, with how many of the library's contacts join them this step.</summary>
internal sealed class ContactPair
{
    public Collider A { get; private set; } = null!;

    public Collider B { get; private set; } = null!;

    public bool IsTrigger { get; private set; }

    /// <summary>True when a component on either side answers this kind of contact.</summary>
    public bool IsHeard => A.ReceiversOf(IsTrigger).Length > 0 || B.ReceiversOf(IsTrigger).Length > 0;

    public int Count { get; set; }

    public int SeenStamp { get; set; }

    /// <summary>True once the pair's enter has gone out: from the next step on it stays.</summary>
    public bool Reported { get; set; }

    /// <summary>Grows each time the pair ends, so news of an ended pair is not mistaken for a new one.</summary>
    public int Version { get; set; }

    public void Begin(Collider a, Collider b, bool isTrigger)
    {
        A = a;
        B = b;
        IsTrigger = isTrigger;
        Count = 0;
        SeenStamp = 0;
        Reported = false;
    }
}

/// <summary>One callback to make: enter, stay or exit of a pair, to the components on both sides.</summary>
internal readonly struct ContactEvent
{
    private readonly ContactKind _kind;
    private readonly ContactPair _pair;
    private readonly int _version;
    private readonly Collider _a;
    private readonly Collider _b;
    private readonly bool _trigger;
    private readonly float _speed;

    public ContactEvent(ContactKind kind, ContactPair pair, int version, float speed)
    {
        _kind = kind;
        _pair = pair;
        _version = version;
        _a = pair.A;
        _b = pair.B;
        _trigger = pair.IsTrigger;
        _speed = speed;
    }

    public void Deliver()
    {
        // An enter or stay of a pair that has ended since is stale; an exit always goes out.
        if (_kind != ContactKind.Exit && _pair.Version != _version)
        {
            return;
        }

        // Once one side has heard of it the other does too, even if the first side's callback ended it.
        Tell(_a, _b);
        Tell(_b, _a);
    }

    private void Tell(Collider self, Collider other)
    {
        var receivers = self.ReceiversOf(_trigger);
        for (var i = 0; i < receivers.Length; i++)
        {
            var component = receivers[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            if (_trigger)
            {
                switch (_kind)
                {
                    case ContactKind.Enter:
                        component.RunTriggerEnter(other.GameObject);
                        break;
                    case ContactKind.Stay:
                        component.RunTriggerStay(other.GameObject);
                        break;
                    default:
                        component.RunTriggerExit(other.GameObject);
                        break;
                }
            }
            else
            {
                var collision = new Collision(other.GameObject, _speed);
                switch (_kind)
                {
                    case ContactKind.Enter:
                        component.RunCollisionEnter(collision);
                        break;
                    case ContactKind.Stay:
                        component.RunCollisionStay(collision);
                        break;
                    default:
                        component.RunCollisionExit(collision);
                        break;
                }
            }
        }
    }
}
