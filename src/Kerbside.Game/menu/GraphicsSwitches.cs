/*
 * Steps the graphics choices held in Engine.Settings.Graphics and writes them, with what
 * Engine.Graphics reports in use, on the panel's buttons. A press goes through Change, which
 * stores an altered copy of the settings, saves it and redraws the labels from the stored values.
 * What is in use can change without a press, so Update compares Engine.Graphics.Version with the
 * version last drawn and redraws only when they differ and the panel is showing.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Menu;

/// <summary>
/// The settings' Graphics section: anti-aliasing, render scale, shadows, lamps, vsync and a
/// frame cap. Each button steps through its choices; every choice is kept in the settings file
/// and saved at once, and the window applies it from the next frame. Beside "Auto" each label
/// shows what the window chose for this machine.
/// </summary>
public sealed class GraphicsSwitches : Component
{
    /// <summary>
    /// The order here is the order the button steps through, wrapping from the last entry to the
    /// first.
    /// </summary>
    private static readonly AntiAliasing[] AntiAliasings = [AntiAliasing.Auto, AntiAliasing.Off, AntiAliasing.X2, AntiAliasing.X4];
    private static readonly ShadowQuality[] Shadowses = [ShadowQuality.Auto, ShadowQuality.Off, ShadowQuality.On];
    private static readonly LampQuality[] Lampses = [LampQuality.Auto, LampQuality.Low, LampQuality.Medium, LampQuality.High];

    public GameObject? Setting_Panel;
    public GameObject? Graphics_Panel;
    public Button? AntiAliasing_btn;
    public Button? RenderScale_btn;
    public Button? Shadows_btn;
    public Button? Lamps_btn;
    public Button? VSync_btn;
    public Button? FrameCap_btn;

    /// <summary>
    /// The Engine.Graphics.Version the labels were last drawn from; ShowLabels sets it on every
    /// redraw, whatever caused it.
    /// </summary>
    private int _shownVersion = -1;

    public void Graphics_Fun()
    {
        Setting_Panel?.SetActive(false);
        Graphics_Panel?.SetActive(true);
        ShowLabels();
    }

    public void Graphics_Back_Fun()
    {
        Graphics_Panel?.SetActive(false);
        Setting_Panel?.SetActive(true);
    }

    public void AntiAliasing_Fun() => Change(g => g with { AntiAliasing = Next(AntiAliasings, g.AntiAliasing) });

    public void RenderScale_Fun() => Change(g => g with { RenderScalePercent = GraphicsSettings.Next(GraphicsSettings.RenderScales, g.RenderScalePercent) });

    public void Shadows_Fun() => Change(g => g with { Shadows = Next(Shadowses, g.Shadows) });

    public void Lamps_Fun() => Change(g => g with { Lamps = Next(Lampses, g.Lamps) });

    public void VSync_Fun() => Change(g => g with { VSync = !g.VSync });

    public void FrameCap_Fun() => Change(g => g with { FrameCap = GraphicsSettings.Next(GraphicsSettings.FrameCaps, g.FrameCap) });

    protected override void Start() => ShowLabels();

    // Labels follow what the window resolved Auto to, which it may lower while a scene runs slow.
    protected override void Update()
    {
        // While the panel is hidden the version is left unrecorded, so the difference remains
        // until the labels are next drawn; Graphics_Fun draws them on opening in any case.
        if (Engine.Graphics.Version != _shownVersion && Graphics_Panel is { ActiveInHierarchy: true })
        {
            ShowLabels();
        }
    }

    private static T Next<T>(T[] values, T current)
        where T : struct, Enum
    {
        // With four values, the last at index 3 gives (3 + 1) % 4 = 0, back to the first. A
        // current value not in the list gives -1, and so also the first.
        var at = Array.IndexOf(values, current);
        return values[(at + 1) % values.Length];
    }

    private void Change(Func<GraphicsSettings, GraphicsSettings> change)
    {
        // The altered copy must be assigned before Save and ShowLabels, since both work from
        // Engine.Settings.
        Engine.Settings.Graphics = change(Engine.Settings.Graphics);
        Engine.Settings.Save();
        ShowLabels();
    }

    private void ShowLabels()
    {
        _shownVersion = Engine.Graphics.Version;
        var chosen = Engine.Settings.Graphics;
        var used = Engine.Graphics.Current;
        SetLabel(AntiAliasing_btn, "Anti-aliasing", chosen.AntiAliasing == AntiAliasing.Auto, AntiAliasingName(chosen.AntiAliasing), used is { } a ? AntiAliasingName(a.AntiAliasing) : null);
        // A stored 0 percent stands for Auto here, as there is no enum value to test.
        SetLabel(RenderScale_btn, "Render scale", chosen.RenderScalePercent == 0, GraphicsSettings.Percent(chosen.RenderScalePercent), used is { } s ? GraphicsSettings.Percent(s.RenderScalePercent) : null);
        SetLabel(Shadows_btn, "Shadows", chosen.Shadows == ShadowQuality.Auto, GraphicsSettings.NameOf(chosen.Shadows), used is { } h ? GraphicsSettings.NameOf(h.Shadows) : null);
        SetLabel(Lamps_btn, "Lamps", chosen.Lamps == LampQuality.Auto, LampName(chosen.Lamps), used is { } l ? LampName(l.Lamps) : null);
        if (VSync_btn is not null)
        {
            VSync_btn.Label = chosen.VSync ? "Vsync: on" : "Vsync: off";
        }

        if (FrameCap_btn is not null)
        {
            FrameCap_btn.Label = chosen.FrameCap == 0 ? "Frame cap: none" : $"Frame cap: {chosen.FrameCap} fps";
        }
    }

    private static void SetLabel(Button? button, string what, bool auto, string chosen, string? used)
    {
        if (button is null)
        {
            return;
        }

        // A fixed choice hides the value in use: "Anti-aliasing: 4×". Auto adds it when known, as
        // in "Anti-aliasing: Auto (2×)", and stands alone when used is null.
        button.Label = !auto ? $"{what}: {chosen}" : used is null ? $"{what}: Auto" : $"{what}: Auto ({used})";
    }

    /// <summary>
    /// Auto also falls to "off", but a chosen Auto never shows it, because SetLabel drops the
    /// chosen name when auto is true.
    /// </summary>
    private static string AntiAliasingName(AntiAliasing aa) => aa switch
    {
        AntiAliasing.X2 => "2×",
        AntiAliasing.X4 => "4×",
        _ => "off",
    };

    private static string LampName(LampQuality lamps) =>
        $"{GraphicsSettings.NameOf(lamps)}, {GraphicsSettings.LampCount(lamps)}";
}
