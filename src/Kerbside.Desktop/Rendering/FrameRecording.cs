using System.Numerics;
using Raylib_cs;

namespace Kerbside.Desktop.Rendering;

/// <summary>
/// One frame of the scene renderer as plain data: the view, the lights and every mesh it drew
/// with its texture, colour and model matrix. The frame-cost benchmark replays it in a loop with
/// no engine behind it, to tell the engine's cost apart from the drawing's.
/// </summary>
internal sealed class FrameRecording
{
    public readonly record struct LightCall(Vector3 Position, float Range, Vector3 Colour, Vector3 Direction, float Cutoff);

    public readonly record struct FrameLighting(Vector3 Ambient, Vector3 SunDirection, Vector3 SunColour, Vector3 Eye, Vector3 FogColour, Vector2 Fog);

    public readonly record struct ShadowDraw(Mesh Mesh, Matrix4x4 Model);

    public readonly record struct MeshDraw(Mesh Mesh, Texture2D Texture, Color Colour, Matrix4x4 Model, Vector2 UvScale, bool Emissive);

    public Color Sky { get; private set; }

    public Color Horizon { get; private set; }

    public bool HasView { get; private set; }

    public Camera3D View { get; private set; }

    public float Near { get; private set; }

    public float Far { get; private set; }

    public FrameLighting Lighting { get; private set; }

    public List<LightCall> Lights { get; } = new();

    public List<MeshDraw> Opaque { get; } = new();

    /// <summary>Shadow blobs: one plane each, or a cell's merged blobs at once.</summary>
    public List<ShadowDraw> Shadows { get; } = new();

    /// <summary>Starts a new frame: what an earlier frame recorded is dropped.</summary>
    public void Begin(Color sky, Color horizon)
    {
        Sky = sky;
        Horizon = horizon;
        HasView = false;
        Lights.Clear();
        Opaque.Clear();
        Shadows.Clear();
    }

    public void SetView(Camera3D view, float near, float far)
    {
        View = view;
        Near = near;
        Far = far;
        HasView = true;
    }

    public void SetLighting(FrameLighting lighting) => Lighting = lighting;
}
