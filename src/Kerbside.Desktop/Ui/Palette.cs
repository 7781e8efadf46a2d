/*
 * Holds the shared colours as red, green, blue and alpha bytes and derives variants from them,
 * leaving the stored ones unchanged. Lighten and Darken move the three colour channels and keep
 * alpha, Fade changes alpha alone, and Tint multiplies all four. Fractions are cut off, not
 * rounded.
 */
using Raylib_cs;

namespace Kerbside.Desktop.Ui;

/// <summary>The game's one palette, for the UI and the house promotions alike.</summary>
internal static class Palette
{
    public static readonly Color Accent = new(0xFF, 0xC8, 0x3D, 0xFF);
    public static readonly Color AccentDark = new(0xD9, 0xA5, 0x22, 0xFF);
    public static readonly Color Reward = new(0xF5, 0xA6, 0x23, 0xFF);
    public static readonly Color Go = new(0x33, 0xD1, 0x7A, 0xFF);
    public static readonly Color Danger = new(0xE5, 0x48, 0x4D, 0xFF);
    public static readonly Color Panel = new(0x14, 0x17, 0x1C, 0xE0);
    public static readonly Color PanelSolid = new(0x14, 0x17, 0x1C, 0xFF);
    public static readonly Color Raised = new(0x22, 0x27, 0x30, 0xFF);
    public static readonly Color RaisedHover = new(0x2C, 0x33, 0x3E, 0xFF);
    public static readonly Color Edge = new(0x3A, 0x41, 0x4D, 0xFF);
    public static readonly Color Text = new(0xFF, 0xFF, 0xFF, 0xFF);
    public static readonly Color TextSecondary = new(0xB8, 0xC0, 0xCC, 0xFF);
    public static readonly Color TextOnAccent = new(0x14, 0x17, 0x1C, 0xFF);
    public static readonly Color Disabled = new(0x4A, 0x50, 0x5A, 0xFF);
    public static readonly Color DisabledText = new(0x8A, 0x92, 0x9E, 0xFF);
    public static readonly Color Asphalt = new(0x3B, 0x3F, 0x45, 0xFF);
    public static readonly Color Lines = new(0xF2, 0xF2, 0xF2, 0xFF);
    public static readonly Color NightSky = new(0x0E, 0x15, 0x26, 0xFF);
    public static readonly Color Lamp = new(0xFF, 0xB4, 0x5A, 0xFF);
    public static readonly Color DaySky = new(0x8C, 0xC8, 0xF0, 0xFF);
    public static readonly Color Shadow = new(0x00, 0x00, 0x00, 0x50);

    /// <summary>
    /// Moves each channel the given share of its way to 255, so 0 keeps the colour and 1 gives
    /// white. Accent's blue of 61 at 0.18 becomes 61 + 194 × 0.18 = 95.92, stored as 95. The amount
    /// has to stay within 0 to 1 for the result to fit a byte.
    /// </summary>
    public static Color Lighten(Color c, float amount) => new(
        (byte)(c.R + ((255 - c.R) * amount)),
        (byte)(c.G + ((255 - c.G) * amount)),
        (byte)(c.B + ((255 - c.B) * amount)),
        c.A);

    /// <summary>
    /// Scales towards black, with the amount again from 0 to 1: Raised's red of 34 at 0.25 becomes
    /// 25.
    /// </summary>
    public static Color Darken(Color c, float amount) => new(
        (byte)(c.R * (1f - amount)),
        (byte)(c.G * (1f - amount)),
        (byte)(c.B * (1f - amount)),
        c.A);

    /// <summary>
    /// Multiplies the alpha the colour already has, so fading Panel (224) by 0.5 gives 112. The
    /// clamp keeps factors above 1 from overflowing the byte.
    /// </summary>
    public static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    /// <summary>The colour multiplied by a tint, as a picture's colour tints it.</summary>
    public static Color Tint(Color c, Color tint) => new(
        (byte)(c.R * tint.R / 255),
        (byte)(c.G * tint.G / 255),
        (byte)(c.B * tint.B / 255),
        (byte)(c.A * tint.A / 255));
}
