using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Rendering;

public enum LightKind
{
    /// <summary>Light from far away along the object's forward direction: the day's sun, the night's moon.</summary>
    Sun,

    /// <summary>Light from the object's position in every direction, fading out at <see cref="Light.Range"/>: street lamps.</summary>
    Point,

    /// <summary>A cone along the object's forward direction: headlights.</summary>
    Spot,
}

/// <summary>A light source of the scene. Direction comes from the object's forward axis.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Point;

    public Rgba Color = Rgba.White;

    public float Intensity = 1f;

    /// <summary>Distance in metres at which a point or spot light has faded to nothing.</summary>
    public float Range = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle = 50f;
}
