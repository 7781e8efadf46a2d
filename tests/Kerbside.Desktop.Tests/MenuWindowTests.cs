using Kerbside.Desktop.Tests.Support;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// The real main menu in the real window, driven by a script as a player's clicks would drive it,
/// checked against where the engine's layout puts each control.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class MenuWindowTests : IDisposable
{
    private static readonly (byte, byte, byte) Accent = (0xFF, 0xC8, 0x3D);
    private readonly VirtualDisplay _display;
    private readonly GameRun _run = new();

    public MenuWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Play_and_back_and_a_dragged_volume_slider_show_in_the_window()
    {
        var shots = new[] { "main", "modes", "back", "settings", "dragged" }.ToDictionary(n => n, n => _run.PathOf(n + ".png"));
        var script = $"""
            wait 0.3
            screenshot {shots["main"]}
            click Play
            wait 0.2
            screenshot {shots["modes"]}
            click MBack
            wait 0.2
            screenshot {shots["back"]}
            click Setting
            wait 0.2
            screenshot {shots["settings"]}
            slider Music_Slider 0.2
            wait 0.2
            screenshot {shots["dragged"]}
            expect pref float Background_Pref 0.2
            quit
            """;
        var (code, output) = _run.Run(_display.Display, script, "--windowed", "1280x720", "--no-ads");
        Assert.True(code == 0, output);

        var play = Layout("Canvas/MainMenu_Panel/Play");
        var m1 = Layout("Canvas/Mode_Selection/M1");
        var slider = Layout("Canvas/Setting_Panel/Music_Slider");

        // The yellow Play button is where the layout puts it, gives way to the mode cards, and is back after Back.
        Assert.True(Yellow(shots["main"], play) > 0.7, "no Play button where the layout puts it");
        Assert.True(Yellow(shots["modes"], play) < 0.3, "the Play button still shows over the mode choice");
        Assert.True(Yellow(shots["modes"], new UiRect(m1.X + (m1.Width * 0.05f), m1.Y + (m1.Height * 0.8f), m1.Width * 0.9f, m1.Height * 0.16f)) > 0.5, "the day card is not drawn where the layout puts it");
        Assert.True(Yellow(shots["back"], play) > 0.7, "Back did not bring the main menu back");

        // The music slider: full before the drag, filled to a fifth after it.
        var track = new UiRect(slider.X, slider.Y + (slider.Height / 2f) - 2f, slider.Width, 4f);
        var nearEnd = new UiRect(track.X + (track.Width * 0.6f), track.Y, track.Width * 0.2f, track.Height);
        var nearStart = new UiRect(track.X + (track.Width * 0.04f), track.Y, track.Width * 0.1f, track.Height);
        Assert.True(Yellow(shots["settings"], nearEnd) > 0.6, "the music slider does not start full");
        Assert.True(Yellow(shots["dragged"], nearEnd) < 0.1, "the slider's fill did not follow the drag");
        Assert.True(Yellow(shots["dragged"], nearStart) > 0.6, "the dragged slider lost its fill");
        Assert.DoesNotContain("line ", output);
    }

    /// <summary>Where the engine lays out a control of the real menu scene at the 1280×720 reference.</summary>
    private static UiRect Layout(string path)
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions());
        var entry = engine.Content.FindScene("MainMenu")!;
        var scene = engine.Scenes.LoadNow(entry);
        var element = scene.FindExact(path)?.GetComponent<UiElement>() ?? throw new InvalidOperationException($"the menu has no UI element at {path}");
        return element.Rect;
    }

    private static double Yellow(string shot, UiRect r)
    {
        var picture = Png.Read(shot);
        var sx = picture.Width / 1280.0;
        return picture.ShareNear((int)(r.X * sx) + 4, (int)(r.Y * sx) + 4, (int)(r.Width * sx) - 8, Math.Max(1, (int)(r.Height * sx) - 8), Accent, 40);
    }
}
