using Kerbside.Engine.Assets;

namespace Kerbside.Engine.UI;

/// <summary>
/// A bar that fills from empty to full over <see cref="Duration"/> seconds of game time from the
/// moment it is shown: the loading panel's wait made visible. It takes no presses.
/// </summary>
public sealed class ProgressBar : UiElement
{
    public float Duration = 3f;

    public Rgba Color = new(0xFF, 0xC8, 0x3D);

    private double _shownAt;

    public ProgressBar() => RaycastTarget = false;

    /// <summary>How full the bar is at game time <paramref name="now"/>, 0..1.</summary>
    public float Fill(double now) => Duration <= 0f ? 1f : Math.Clamp((float)((now - _shownAt) / Duration), 0f, 1f);

    protected override void OnShown() => _shownAt = Engine.Time.Time;
}
