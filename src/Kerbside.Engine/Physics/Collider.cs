using System.Numerics;
using Kerbside.Engine.Core;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A shape on the ground plane, in the object's own X–Z axes and scale. Solid colliders stop
/// each other and report contacts; a trigger reports overlaps and stops nothing. A collider
/// belongs to the nearest <see cref="Rigidbody"/> on its object or above it; with none it is
/// static. Hiding the object or switching the collider off takes it out of the world, ending its
/// contacts with an exit. Shape fields are read before each physics step, so changing one rebuilds
/// the shape.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps (trigger enter, stay, exit) instead of stopping what meets it.</summary>
    public bool IsTrigger;

    internal readonly List<Fixture> Fixtures = new();

    internal int Id { get; set; }

    /// <summary>The body the collider's shapes are on, or null while it is out of the world.</summary>
    internal PhysicsBody? Attached { get; set; }

    /// <summary>Whether the built shapes are triggers: tells when <see cref="IsTrigger"/> changed.</summary>
    internal bool BuiltAsTrigger { get; set; }

    /// <summary>
    /// The collider's own static body, kept out of the world with its shapes while the collider is
    /// hidden, so a barrier's blocker shown again goes back as it was instead of being rebuilt.
    /// </summary>
    internal PhysicsBody? Parked { get; set; }

    /// <summary>The transform's change count when the shapes were built: a parked body is only reused unmoved.</summary>
    internal long BuiltWorldChanges { get; set; }

    /// <summary>
    /// The touching pairs this collider leads (the one of lower <see cref="Id"/>): a contact finds
    /// its pair among the few its colliders hold, with no table keyed by both.
    /// </summary>
    internal readonly List<ContactPair> LedPairs = new();

    /// <summary>The last gathering of static colliders round a line of sight that found this one, so it is listed once.</summary>
    internal int RayStamp { get; set; }

    /// <summary>The last nearness query that found this collider, so a query lists it once.</summary>
    internal int QueryStamp { get; set; }

    /// <summary>World height of the shape's top when it was built: a line of sight passes over anything lower.</summary>
    internal float Top { get; set; }

    /// <summary>Components told about this collider's solid contacts: its own object's and its body's, those with a collision callback.</summary>
    internal Component[] CollisionReceivers { get; set; } = [];

    /// <summary>Of the same components, those with a trigger callback.</summary>
    internal Component[] TriggerReceivers { get; set; } = [];

    internal Component[] ReceiversOf(bool trigger) => trigger ? TriggerReceivers : CollisionReceivers;

    /// <summary>True when a shape field differs from what the world holds.</summary>
    internal abstract bool ShapeChanged();

    /// <summary>Makes the convex outlines of the shape, as world points, and remembers the fields they came from.</summary>
    internal abstract void Outline(ShapeBuilder builder);

    /// <summary>
    /// How far from the world's origin the shape reaches along X or Z, in metres; NaN or infinity
    /// when its numbers have overflowed. A shape past <see cref="PhysicsLimits.MaxReach"/> is not built.
    /// </summary>
    internal abstract float Reach();

    private protected float ReachOf(Vector3 local)
    {
        var world = Transform.TransformPoint(local);
        return MathF.Max(MathF.Abs(world.X), MathF.Abs(world.Z));
    }

    protected sealed override void OnShown() => Engine.Physics.ColliderShown(this);

    protected sealed override void OnHidden() => Engine.Physics.ColliderHidden(this);
}

/// <summary>A box: <see cref="Size"/> along the object's X, Y and Z, centred at <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [ValueRange(0, PhysicsLimits.MaxSize)]
    public Vector3 Size = Vector3.One;

    [ValueRange(-PhysicsLimits.MaxSize, PhysicsLimits.MaxSize)]
    public Vector3 Center;

    private Vector3 _builtSize;
    private Vector3 _builtCenter;

    internal override bool ShapeChanged() => Size != _builtSize || Center != _builtCenter;

    internal override float Reach()
    {
        var half = new Vector3(Size.X * 0.5f, 0f, Size.Z * 0.5f);
        var reach = MathF.Max(ReachOf(Center + half), ReachOf(Center - half));
        half.X = -half.X;
        return MathF.Max(reach, MathF.Max(ReachOf(Center + half), ReachOf(Center - half)));
    }

    internal override void Outline(ShapeBuilder builder)
    {
        _builtSize = Size;
        _builtCenter = Center;
        if (!builder.FitsTheWorld(this))
        {
            return;
        }

        var halfHeight = MathF.Abs(Size.Y) * 0.5f;
        Top = MathF.Max(Transform.TransformPoint(Center + new Vector3(0f, halfHeight, 0f)).Y, Transform.TransformPoint(Center - new Vector3(0f, halfHeight, 0f)).Y);
        var half = new Vector2(MathF.Abs(Size.X) * 0.5f, MathF.Abs(Size.Z) * 0.5f);
        var points = builder.Begin();
        points.Add(builder.Point(this, new Vector3(Center.X - half.X, Center.Y, Center.Z - half.Y)));
        points.Add(builder.Point(this, new Vector3(Center.X + half.X, Center.Y, Center.Z - half.Y)));
        points.Add(builder.Point(this, new Vector3(Center.X + half.X, Center.Y, Center.Z + half.Y)));
        points.Add(builder.Point(this, new Vector3(Center.X - half.X, Center.Y, Center.Z + half.Y)));
        builder.AddPolygon(this, points);
    }
}

/// <summary>A disc of <see cref="Radius"/> metres about <see cref="Center"/>, scaled by the larger of the object's X and Z scale.</summary>
public sealed class CircleCollider : Collider
{
    [ValueRange(0, PhysicsLimits.MaxRadius)]
    public float Radius = 0.5f;

    [ValueRange(-PhysicsLimits.MaxSize, PhysicsLimits.MaxSize)]
    public Vector3 Center;

    private float _builtRadius;
    private Vector3 _builtCenter;

    internal override bool ShapeChanged() => Radius != _builtRadius || Center != _builtCenter;

    internal override float Reach()
    {
        var scale = Transform.LossyScale;
        return ReachOf(Center) + (MathF.Abs(Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
    }

    internal override void Outline(ShapeBuilder builder)
    {
        _builtRadius = Radius;
        _builtCenter = Center;
        if (!builder.FitsTheWorld(this))
        {
            return;
        }

        var scale = Transform.LossyScale;
        Top = Transform.TransformPoint(Center).Y + (0.5f * MathF.Abs(scale.Y));
        var radius = MathF.Abs(Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        builder.AddCircle(this, builder.Point(this, Center), radius);
    }
}

/// <summary>
/// An outline through <see cref="Points"/>, each an (X, Z) point in the object's axes, in order
/// round the shape. A concave outline is split into convex parts; it must not cross itself.
/// </summary>
public sealed class PolygonCollider : Collider
{
    [ValueRange(-PhysicsLimits.MaxSize, PhysicsLimits.MaxSize, MaxCount = PhysicsLimits.MaxPoints)]
    public List<Vector2> Points = new();

    private Vector2[] _builtPoints = [];

    internal override bool ShapeChanged()
    {
        if (Points.Count != _builtPoints.Length)
        {
            return true;
        }

        for (var i = 0; i < _builtPoints.Length; i++)
        {
            if (Points[i] != _builtPoints[i])
            {
                return true;
            }
        }

        return false;
    }

    internal override float Reach()
    {
        var reach = 0f;
        foreach (var point in Points)
        {
            reach = MathF.Max(reach, ReachOf(new Vector3(point.X, 0f, point.Y)));
        }

        return reach;
    }

    internal override void Outline(ShapeBuilder builder)
    {
        _builtPoints = Points.ToArray();
        if (_builtPoints.Length > PhysicsLimits.MaxPoints)
        {
            // Splitting a long concave outline into convex parts takes time that grows much faster than its length.
            builder.Warn(this, $"a polygon collider has {_builtPoints.Length} points, more than the {PhysicsLimits.MaxPoints} it may have; it has no shape");
            return;
        }

        if (!builder.FitsTheWorld(this))
        {
            return;
        }

        // An outline has no height of its own: it stands as tall as a unit block of the object's scale.
        Top = Transform.Position.Y + (0.5f * MathF.Abs(Transform.LossyScale.Y));
        if (_builtPoints.Length < 3)
        {
            builder.Warn(this, "a polygon collider needs at least three points; it has no shape");
            return;
        }

        var points = builder.Begin();
        foreach (var point in _builtPoints)
        {
            points.Add(builder.Point(this, new Vector3(point.X, 0f, point.Y)));
        }

        builder.AddPolygon(this, points);
    }
}

/// <summary>Turns a collider's outline into the library's fixtures on a body.</summary>
internal sealed class ShapeBuilder
{
    private const float MinimumArea = 1e-6f;

    private readonly Action<string> _warn;
    private PhysicsBody _body = null!;

    public ShapeBuilder(Action<string> warn) => _warn = warn;

    public void Build(Collider collider, PhysicsBody body)
    {
        _body = body;
        collider.BuiltAsTrigger = collider.IsTrigger;
        collider.BuiltWorldChanges = collider.Transform.WorldChanges;
        collider.Outline(this);
    }

    public Vertices Begin() => new(8);

    /// <summary>A point of the collider's own space in the body's frame.</summary>
    public nkast.Aether.Physics2D.Common.Vector2 Point(Collider collider, Vector3 local) =>
        _body.Body.GetLocalPoint(PlaneMath.ToPlane(collider.Transform.TransformPoint(local)));

    public void Warn(Collider collider, string problem) => _warn($"{collider.GameObject.Path}: {problem}");

    /// <summary>Whether the shape lies within the world's reach; a shape that does not is said once and not built.</summary>
    public bool FitsTheWorld(Collider collider)
    {
        var reach = collider.Reach();
        if (reach <= PhysicsLimits.MaxReach)
        {
            return true;
        }

        Warn(collider, ReachProblem(reach) + "; it has no shape");
        return false;
    }

    public static string ReachProblem(float reach) =>
        float.IsFinite(reach)
            ? $"the shape reaches {reach.ToString("G4", System.Globalization.CultureInfo.InvariantCulture)} m from the world's origin, past the {PhysicsLimits.MaxReach.ToString("0", System.Globalization.CultureInfo.InvariantCulture)} m it may"
            : "the shape's size or place overflows (its scale or position is too large)";

    public void AddCircle(Collider collider, nkast.Aether.Physics2D.Common.Vector2 center, float radius)
    {
        if (radius * radius * MathF.PI < MinimumArea)
        {
            Warn(collider, "a circle collider with no size has no shape");
            return;
        }

        Add(collider, new CircleShape(radius, 1f) { Position = center });
    }

    public void AddPolygon(Collider collider, Vertices points)
    {
        if (MathF.Abs(points.GetSignedArea()) < MinimumArea)
        {
            Warn(collider, "a collider with no area has no shape");
            return;
        }

        points.ForceCounterClockWise();
        if (points.IsConvex() && points.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            Add(collider, new PolygonShape(points, 1f));
            return;
        }

        if (!points.IsSimple())
        {
            Warn(collider, "the outline crosses itself; it has no shape");
            return;
        }

        foreach (var part in Triangulate.ConvexPartition(points, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
        {
            if (MathF.Abs(part.GetSignedArea()) >= MinimumArea)
            {
                part.ForceCounterClockWise();
                Add(collider, new PolygonShape(part, 1f));
            }
        }
    }

    private void Add(Collider collider, Shape shape)
    {
        var fixture = _body.Body.CreateFixture(shape);
        fixture.IsSensor = collider.IsTrigger;
        fixture.Tag = collider;
        collider.Fixtures.Add(fixture);
    }
}
