using Kerbside.Engine.Rendering;

namespace Kerbside.Desktop.Rendering;

/// <summary>
/// Turns the player's graphics choices into what the window draws with. "Auto" asks what the
/// machine can afford: on a software renderer (the processor fills every pixel) anti-aliasing is
/// off and fewer lamps light each pixel; on a graphics card everything is on. The render scale's
/// Auto starts at 100% and is lowered step by step while frames run slower than 60 a second.
/// </summary>
internal static class GraphicsPlan
{
    /// <summary>Steps the automatic render scale goes down through while frames are slow.</summary>
    public static readonly int[] AutoScaleSteps = [100, 85, 70, 60, 50];

    public static GraphicsSettings Resolve(GraphicsSettings chosen, bool softwareRenderer, int autoScalePercent) => chosen with
    {
        AntiAliasing = chosen.AntiAliasing != AntiAliasing.Auto ? chosen.AntiAliasing : softwareRenderer ? AntiAliasing.Off : AntiAliasing.X4,
        RenderScalePercent = chosen.RenderScalePercent != 0 ? chosen.RenderScalePercent : autoScalePercent,
        Shadows = chosen.Shadows != ShadowQuality.Auto ? chosen.Shadows : ShadowQuality.On,
        Lamps = chosen.Lamps != LampQuality.Auto ? chosen.Lamps : softwareRenderer ? LampQuality.Low : LampQuality.High,
    };

    /// <summary>The next lower automatic scale, or the same at the lowest.</summary>
    public static int Lower(int percent)
    {
        foreach (var step in AutoScaleSteps)
        {
            if (step < percent)
            {
                return step;
            }
        }

        return percent;
    }
}

/// <summary>
/// Watches real frame times while the render scale is Auto, and says when to step it down:
/// after a scene's first frames (loading hitches do not count), a whole second averaging below
/// the frame rate aimed at (60, or the frame cap or the screen's refresh when lower).
/// </summary>
internal sealed class FrameRateWatch
{
    private const int SkippedFrames = 30;
    private const float Slack = 0.92f;
    private int _skip = SkippedFrames;
    private double _seconds;
    private int _frames;

    /// <summary>Forget what was measured, as after a scene change or a new choice.</summary>
    public void Restart()
    {
        _skip = SkippedFrames;
        _seconds = 0;
        _frames = 0;
    }

    /// <summary>Adds one frame's real time; true when the last second ran too slow for <paramref name="aim"/>.</summary>
    public bool TooSlow(float frameSeconds, float aim)
    {
        if (_skip > 0)
        {
            _skip--;
            return false;
        }

        _seconds += frameSeconds;
        _frames++;
        if (_seconds < 1.0)
        {
            return false;
        }

        var rate = _frames / _seconds;
        _seconds = 0;
        _frames = 0;
        return rate < aim * Slack;
    }
}
