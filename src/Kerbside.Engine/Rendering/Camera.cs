using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// A point of view. The window draws through the scene's main camera: the shown camera on an
/// object tagged "MainCamera", or else the first shown camera in scene order.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float Near = 0.3f;

    public float Far = 1000f;

    /// <summary>What is drawn where nothing is; the scene's sky colour wins when a <see cref="SceneLighting"/> sets one.</summary>
    public Rgba Background = new(0x8C, 0xC8, 0xF0);

    /// <summary>
    /// Where a world point appears on a canvas of this size (the window's whole view, in canvas
    /// pixels, y down), as the window draws through this camera. False for a point behind the
    /// camera; <paramref name="canvas"/> then gives its direction mirrored through the centre,
    /// which is what an arrow at the screen's edge should point along.
    /// </summary>
    public bool WorldToCanvas(System.Numerics.Vector3 point, System.Numerics.Vector2 canvasSize, out System.Numerics.Vector2 canvas) =>
        Projection(canvasSize).WorldToCanvas(point, out canvas);

    /// <summary>
    /// This camera's view onto a canvas of this size as it stands now, read once: a caller placing
    /// many points in one frame projects them all without reading the camera's pose again.
    /// </summary>
    public CanvasProjection Projection(System.Numerics.Vector2 canvasSize)
    {
        var rotation = Transform.Rotation;
        return new CanvasProjection(
            Transform.Position,
            System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, rotation),
            System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, rotation),
            System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rotation),
            MathF.Tan(Math.Clamp(FieldOfView, 5f, 150f) * 0.5f * MathF.PI / 180f),
            canvasSize);
    }

    /// <summary>The camera the window should draw the scene through, or null when the scene has none shown.</summary>
    public static Camera? FindMain(Scene scene)
    {
        Camera? first = null;
        foreach (var component in scene.ComponentsInOrder)
        {
            if (component is Camera camera && camera.IsActiveAndEnabled)
            {
                if (camera.Tag == MainCameraTag)
                {
                    return camera;
                }

                first ??= camera;
            }
        }

        return first;
    }
}

/// <summary>A camera's pose and lens frozen for one frame: where world points land on the canvas (see <see cref="Camera.WorldToCanvas"/>).</summary>
public readonly struct CanvasProjection
{
    private readonly System.Numerics.Vector3 _position;
    private readonly System.Numerics.Vector3 _right;
    private readonly System.Numerics.Vector3 _up;
    private readonly System.Numerics.Vector3 _forward;
    private readonly float _tan;
    private readonly float _aspect;
    private readonly System.Numerics.Vector2 _canvasSize;

    internal CanvasProjection(System.Numerics.Vector3 position, System.Numerics.Vector3 right, System.Numerics.Vector3 up, System.Numerics.Vector3 forward, float tan, System.Numerics.Vector2 canvasSize)
    {
        _position = position;
        _right = right;
        _up = up;
        _forward = forward;
        _tan = tan;
        _aspect = canvasSize.Y > 0f ? canvasSize.X / canvasSize.Y : 16f / 9f;
        _canvasSize = canvasSize;
    }

    /// <summary>Where a world point appears on the canvas; false for a point behind the camera (see <see cref="Camera.WorldToCanvas"/>).</summary>
    public bool WorldToCanvas(System.Numerics.Vector3 point, out System.Numerics.Vector2 canvas)
    {
        var offset = point - _position;
        var x = System.Numerics.Vector3.Dot(offset, _right);
        var y = System.Numerics.Vector3.Dot(offset, _up);
        var z = System.Numerics.Vector3.Dot(offset, _forward);
        var depth = MathF.Abs(z) < 1e-4f ? 1e-4f : MathF.Abs(z);
        var ndcX = x / (depth * _tan * _aspect);
        var ndcY = y / (depth * _tan);
        canvas = new System.Numerics.Vector2((ndcX + 1f) * 0.5f * _canvasSize.X, (1f - ndcY) * 0.5f * _canvasSize.Y);
        return z > 1e-4f;
    }
}
