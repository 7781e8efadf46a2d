using System.Numerics;

namespace Kerbside.Desktop.Rendering;

/// <summary>
/// The engine's world is left-handed (+X right, +Y up, +Z forward); OpenGL's is right-handed.
/// Everything handed to Raylib is mirrored in X, so what the engine calls right is drawn on the
/// right. Mirroring reverses triangle winding, so the renderer culls front faces in 3D.
/// </summary>
internal static class Coordinates
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 ToGl(Vector3 engine) => new(-engine.X, engine.Y, engine.Z);

    /// <summary>A model matrix for Raylib (which wants column vectors, hence the transpose) from an engine world matrix.</summary>
    public static Matrix4x4 ToGlModel(in Matrix4x4 engineWorld) => Matrix4x4.Transpose(engineWorld * Mirror);

    /// <summary>Lengths of the matrix's axes: how much a unit primitive is stretched along X, Y and Z.</summary>
    public static Vector3 AxisScale(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());
}
