using System.Numerics;

namespace Kerbside.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object, local to its parent. The axes are those of common
/// game engines: +X right, +Y up, +Z forward, and Euler angles in degrees applied Z, then X,
/// then Y, reported in 0..360.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Counts every write to this transform's local pose, so a reader can tell "unchanged" cheaply.
    private long _changes;

    // The world pose as last worked out, kept until this transform or one above it is written.
    // A stale transform's children are stale too, so a write stops at the first stale one below.
    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private Matrix4x4 _worldInverse;
    private bool _worldStale = true;
    private bool _inverseStale = true;
    private long _worldVersion;

    /// <summary>How many times the world pose was worked out (tests prove an unchanged one is kept).</summary>
    internal int WorldComputations { get; private set; }

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Written();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Written();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Written();
        }
    }

    /// <summary>
    /// Grows whenever this transform or one above it is written or the object changes parent: the
    /// same figure twice means the world pose has not moved in between.
    /// </summary>
    public long WorldChanges
    {
        get
        {
            var total = 0L;
            for (var transform = this; transform is not null; transform = transform.Parent)
            {
                total += transform._changes;
            }

            return total;
        }
    }

    internal void MarkChanged() => Written();

    /// <summary>
    /// Grows whenever the world pose may have moved since it was last read: the same figure
    /// twice means it has not, and telling costs no walk up the parents.
    /// </summary>
    internal long WorldVersion
    {
        get
        {
            EnsureWorld();
            return _worldVersion;
        }
    }

    /// <summary>Physics bodies on this object or below it: a write here tells each of them it moved.</summary>
    internal int BodiesBelow { get; set; }

    /// <summary>The physics body this object owns, told when the object moves.</summary>
    internal Physics.PhysicsBody? Body { get; set; }

    private void Written()
    {
        _changes++;
        if (!_worldStale)
        {
            MarkWorldStale();
        }

        if (BodiesBelow > 0)
        {
            TellBodiesMoved();
        }
    }

    private void MarkWorldStale()
    {
        _worldStale = true;
        _worldVersion++;
        var children = GameObject.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var below = children[i].Transform;
            if (!below._worldStale)
            {
                below.MarkWorldStale();
            }
        }
    }

    // Works the world pose out again after a write here or above; the same sums as before it was kept.
    private void EnsureWorld()
    {
        if (!_worldStale)
        {
            return;
        }

        // Scale, rotation and translation written straight in: the same matrix as multiplying
        // the three, without two full matrix products.
        var scale = _localScale;
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        local.M11 *= scale.X;
        local.M12 *= scale.X;
        local.M13 *= scale.X;
        local.M21 *= scale.Y;
        local.M22 *= scale.Y;
        local.M23 *= scale.Y;
        local.M31 *= scale.Z;
        local.M32 *= scale.Z;
        local.M33 *= scale.Z;
        local.M41 = _localPosition.X;
        local.M42 = _localPosition.Y;
        local.M43 = _localPosition.Z;
        var parent = Parent;
        if (parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            parent.EnsureWorld();
            _world = local * parent._world;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
        }

        _worldStale = false;
        _inverseStale = true;
        WorldComputations++;
    }

    // Down the branches that hold bodies only, so writing a wheel or a camera costs nothing.
    private void TellBodiesMoved()
    {
        Body?.MarkMoved();
        var children = GameObject.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var below = children[i].Transform;
            if (below.BodiesBelow > 0)
            {
                below.TellBodiesMoved();
            }
        }
    }

    /// <summary>Counts <paramref name="count"/> bodies more (or fewer) on this object and every one above it.</summary>
    internal void CountBodies(int count)
    {
        for (var transform = this; transform is not null; transform = transform.Parent)
        {
            transform.BodiesBelow += count;
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            return parent is null ? _localPosition : Vector3.Transform(_localPosition, parent.LocalToWorld);
        }
        set
        {
            var parent = Parent;
            _localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            Written();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (GameObject.Parent is null)
            {
                // A root's rotation is its own: no matrix needs working out for it.
                return _localRotation;
            }

            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Scale in the world, ignoring any skew a rotated parent would add.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The object's world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return _world;
        }
    }

    /// <summary>Places the object in the world in one write: a reader of the pose sees one change, not two.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var parent = Parent;
        if (parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }

        Written();
    }

    /// <summary>Turns the object about its own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EulerMath.FromEuler(eulerDegrees);

    public void Rotate(float xDegrees, float yDegrees, float zDegrees) => Rotate(new Vector3(xDegrees, yDegrees, zDegrees));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        if (_inverseStale)
        {
            Matrix4x4.Invert(_world, out _worldInverse);
            _inverseStale = false;
        }

        return Vector3.Transform(world, _worldInverse);
    }
}

/// <summary>Euler angles in degrees in the Z, X, Y order that game engines use, and the rotation maths around them.</summary>
public static class EulerMath
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles of a rotation, each in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);

        // Rotation matrix terms for yaw (Y), pitch (X), roll (Z) applied roll first.
        var sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so put it all in yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }

        return new Vector3(Wrap360(pitch * RadToDeg), Wrap360(yaw * RadToDeg), Wrap360(roll * RadToDeg));
    }

    /// <summary>The unsigned angle in degrees between two directions, 0..180.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        var cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * RadToDeg;
    }

    /// <summary>Spherical interpolation of rotations, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t) => Quaternion.Slerp(from, to, Math.Clamp(t, 0f, 1f));

    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => Vector3.Lerp(from, to, Math.Clamp(t, 0f, 1f));

    private static float Wrap360(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }

        // Rounding can give 360 for a hair below 0.
        return wrapped >= 360f ? 0f : wrapped;
    }
}
