using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// The look of a whole scene: ambient light, sky, fog and whether it is night. One per scene;
/// without one the window uses a clear day.
/// </summary>
public sealed class SceneLighting : Component
{
    /// <summary>Light that reaches every surface from all around.</summary>
    public Rgba AmbientColor = new(0x9A, 0xA4, 0xB4);

    /// <summary>The colour above the horizon, drawn behind everything.</summary>
    public Rgba SkyColor = new(0x8C, 0xC8, 0xF0);

    /// <summary>The colour far objects fade into.</summary>
    public Rgba FogColor = new(0xC8, 0xDC, 0xEC);

    /// <summary>Distance in metres where fog begins.</summary>
    public float FogStart = 60f;

    /// <summary>Distance in metres where everything is fog; 0 turns fog off.</summary>
    public float FogEnd = 0f;

    /// <summary>Night: the sun is weak, lamps and headlights carry the scene, emissive surfaces glow.</summary>
    public bool Night;

    /// <summary>The scene's lighting component, or null when it has none shown.</summary>
    public static SceneLighting? Find(Scene scene)
    {
        foreach (var component in scene.ComponentsInOrder)
        {
            if (component is SceneLighting lighting && lighting.IsActiveAndEnabled)
            {
                return lighting;
            }
        }

        return null;
    }
}
