/*
 * Tests two small parts that need no window: the file names given to the player's screenshots and
 * the filling of the loading bar. The first works on real files in a temporary folder made for
 * each test, the second steps an engine by hand at 60 frames a second, so its times are exact and
 * do not depend on the machine.
 */
using Kerbside.Desktop.Window;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Desktop.Tests;

public sealed class SmallPartsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kerbside-small-" + Guid.NewGuid().ToString("N"));

    public SmallPartsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void F12_pictures_never_overwrite_an_earlier_one_taken_the_same_second()
    {
        var now = new DateTimeOffset(2026, 5, 4, 13, 7, 9, TimeSpan.Zero);
        var first = Screenshots.PlayerShotPath(_folder, now);
        Assert.Equal(Path.Combine(_folder, "Kerbside 2026-05-04 13.07.09.png"), first);
        // The next name depends on what is on the disk, so the file must exist before the second
        // call; its content does not matter.
        File.WriteAllText(first, "taken");
        var second = Screenshots.PlayerShotPath(_folder, now);
        Assert.Equal(Path.Combine(_folder, "Kerbside 2026-05-04 13.07.09 (2).png"), second);
    }

    [Fact]
    public void The_loading_bar_fills_over_its_duration_from_when_it_is_shown()
    {
        using var engine = new EngineContext(new EngineOptions());
        var scene = engine.Scenes.CreateEmpty();
        var canvas = scene.CreateObject("Canvas");
        scene.AddComponent<Canvas>(canvas);
        var panel = scene.CreateObject("Loading_Panel", canvas, active: false);
        var bar = scene.AddComponent<ProgressBar>(scene.CreateObject("Bar", panel));
        engine.Scenes.Activate(scene);

        // Time passes before the panel is shown: the bar starts empty when it appears.
        for (var i = 0; i < 60; i++)
        {
            engine.Step(1f / 60f);
        }

        panel.SetActive(true);
        // One second has passed while the panel was hidden; a bar counting from the scene's start
        // would already be a third full.
        Assert.Equal(0f, bar.Fill(engine.Time.Time), 3);
        for (var i = 0; i < 90; i++)
        {
            engine.Step(1f / 60f);
        }

        // 90 frames are 1.5 seconds, half of a 3 second duration.
        Assert.Equal(0.5f, bar.Fill(engine.Time.Time), 2);
        for (var i = 0; i < 120; i++)
        {
            engine.Step(1f / 60f);
        }

        // 3.5 seconds after it was shown the bar is past its duration and must stay at exactly 1.
        Assert.Equal(1f, bar.Fill(engine.Time.Time));
    }
}
