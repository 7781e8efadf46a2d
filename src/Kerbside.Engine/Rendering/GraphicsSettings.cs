using System.Globalization;

namespace Kerbside.Engine.Rendering;

/// <summary>Edge smoothing of the 3D view: multisampling at 2 or 4 samples a pixel.</summary>
public enum AntiAliasing
{
    Auto,
    Off,
    X2,
    X4,
}

/// <summary>The soft shadow under each object.</summary>
public enum ShadowQuality
{
    Auto,
    Off,
    On,
}

/// <summary>How many lamps light each pixel at once (the nearest count): 4, 8 or 16.</summary>
public enum LampQuality
{
    Auto,
    Low,
    Medium,
    High,
}

/// <summary>
/// The player's graphics choices, kept in settings.json. "Auto" lets the window choose from what
/// the machine draws in time; <see cref="RenderScalePercent"/> 0 is Auto too.
/// </summary>
public readonly record struct GraphicsSettings(
    AntiAliasing AntiAliasing,
    int RenderScalePercent,
    ShadowQuality Shadows,
    LampQuality Lamps,
    bool VSync,
    int FrameCap)
{
    /// <summary>Render scales offered, in percent of the window's pixels; 0 is Auto.</summary>
    public static readonly int[] RenderScales = [0, 100, 85, 70, 50];

    /// <summary>Frame caps offered, frames per second; 0 is none.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144];

    public const int MinRenderScale = 25;
    public const int MaxRenderScale = 100;
    public const int MaxFrameCap = 1000;

    public static GraphicsSettings Default => new(AntiAliasing.Auto, 0, ShadowQuality.Auto, LampQuality.Auto, true, 0);

    /// <summary>Lamps that light a pixel at each lamp quality.</summary>
    public static int LampCount(LampQuality quality) => quality switch
    {
        LampQuality.Low => 4,
        LampQuality.Medium => 8,
        _ => 16,
    };

    public static int Samples(AntiAliasing aa) => aa switch
    {
        AntiAliasing.X2 => 2,
        AntiAliasing.X4 => 4,
        _ => 0,
    };

    public static string NameOf(AntiAliasing aa) => aa switch
    {
        AntiAliasing.Off => "off",
        AntiAliasing.X2 => "2x",
        AntiAliasing.X4 => "4x",
        _ => "auto",
    };

    public static string NameOf(ShadowQuality q) => q switch
    {
        ShadowQuality.Off => "off",
        ShadowQuality.On => "on",
        _ => "auto",
    };

    public static string NameOf(LampQuality q) => q switch
    {
        LampQuality.Low => "low",
        LampQuality.Medium => "medium",
        LampQuality.High => "high",
        _ => "auto",
    };

    public static bool TryParse(string text, out AntiAliasing aa)
    {
        aa = text switch
        {
            "auto" => AntiAliasing.Auto,
            "off" => AntiAliasing.Off,
            "2x" => AntiAliasing.X2,
            "4x" => AntiAliasing.X4,
            _ => (AntiAliasing)(-1),
        };
        return aa >= 0;
    }

    public static bool TryParse(string text, out ShadowQuality q)
    {
        q = text switch
        {
            "auto" => ShadowQuality.Auto,
            "off" => ShadowQuality.Off,
            "on" => ShadowQuality.On,
            _ => (ShadowQuality)(-1),
        };
        return q >= 0;
    }

    public static bool TryParse(string text, out LampQuality q)
    {
        q = text switch
        {
            "auto" => LampQuality.Auto,
            "low" => LampQuality.Low,
            "medium" => LampQuality.Medium,
            "high" => LampQuality.High,
            _ => (LampQuality)(-1),
        };
        return q >= 0;
    }

    /// <summary>The next value of a list, round to the first after the last.</summary>
    public static int Next(int[] values, int current)
    {
        var at = Array.IndexOf(values, current);
        return values[(at + 1) % values.Length];
    }

    public static string Percent(int percent) => percent.ToString(CultureInfo.InvariantCulture) + "%";
}

/// <summary>
/// What the window draws with now, Auto resolved: the choice the settings panel shows beside
/// "Auto". Headless there is no window, and nothing is in effect.
/// </summary>
public sealed class GraphicsInEffect
{
    /// <summary>The resolved settings, or null while no window draws.</summary>
    public GraphicsSettings? Current { get; private set; }

    /// <summary>Whether the window found a software renderer (no graphics card doing the work).</summary>
    public bool SoftwareRenderer { get; private set; }

    /// <summary>Grows by one at every change, so a panel can refresh its labels only then.</summary>
    public int Version { get; private set; }

    public void Set(GraphicsSettings resolved, bool softwareRenderer)
    {
        if (Current == resolved && SoftwareRenderer == softwareRenderer)
        {
            return;
        }

        Current = resolved;
        SoftwareRenderer = softwareRenderer;
        Version++;
    }
}
