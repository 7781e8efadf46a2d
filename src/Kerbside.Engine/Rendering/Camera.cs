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
