using System.Numerics;

namespace Kerbside.Desktop.Rendering;

/// <summary>
/// The six planes of what a camera sees, taken from its projection and model-view matrices as
/// Raylib keeps them (column vectors: a point is multiplied on the right), to skip boxes out of view.
/// </summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;

    private Frustum(in Matrix4x4 m)
    {
        var x = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var y = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var z = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var w = new Vector4(m.M41, m.M42, m.M43, m.M44);
        _left = w + x;
        _right = w - x;
        _bottom = w + y;
        _top = w - y;
        _near = w + z;
        _far = w - z;
    }

    public static Frustum Of(in Matrix4x4 projection, in Matrix4x4 modelView) => new(Matrix4x4.Multiply(projection, modelView));

    /// <summary>False only when the box lies wholly outside one of the planes; an empty box is never seen.</summary>
    public bool Touches(Vector3 min, Vector3 max)
    {
        if (min.X > max.X)
        {
            return false;
        }

        return Inside(_left, min, max) && Inside(_right, min, max) && Inside(_bottom, min, max)
            && Inside(_top, min, max) && Inside(_near, min, max) && Inside(_far, min, max);
    }

    // The box's corner farthest along the plane's normal is on the inner side.
    private static bool Inside(Vector4 plane, Vector3 min, Vector3 max)
    {
        var x = plane.X >= 0f ? max.X : min.X;
        var y = plane.Y >= 0f ? max.Y : min.Y;
        var z = plane.Z >= 0f ? max.Z : min.Z;
        return (plane.X * x) + (plane.Y * y) + (plane.Z * z) + plane.W >= 0f;
    }
}
