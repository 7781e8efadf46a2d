using Kerbside.Desktop.Tests.Support;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// The level's own aids in the real window, read back from the game's screenshots: the help beside
/// the view, the arrow to a bay out of sight, the reversing view with its guide lines and sensor
/// bars, the car lit at night, and the HUD in a small window. Set KERBSIDE_SCREENSHOTS to a folder
/// to keep the pictures for a look.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LevelScreenWindowTests : IDisposable
{
    private static readonly (byte, byte, byte) PanelDark = (0x14, 0x17, 0x1C);
    private static readonly (byte, byte, byte) White = (0xFF, 0xFF, 0xFF);
    private static readonly (byte, byte, byte) Go = (0x33, 0xD1, 0x7A);
    private static readonly (byte, byte, byte) Guide = (0xFF, 0xC8, 0x3D);
    private readonly VirtualDisplay _display;
    private readonly GameRun _run = new();

    public LevelScreenWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_help_the_bay_arrow_the_reversing_view_and_the_night_car_are_drawn()
    {
        var help = _run.PathOf("help.png");
        var arrow = _run.PathOf("bay-arrow.png");
        var reverse = _run.PathOf("reverse-view.png");
        var night = _run.PathOf("night-car.png");
        var script = $"""
            pref int level 0
            load Parking_Day
            wait 0.5
            expect shown Canvas/Help_Panel
            screenshot {help}
            wait 0.3
            pref int level 4
            load Parking_Day
            wait 0.5
            expect shown Canvas/Bay_Arrow
            screenshot {arrow}
            wait 0.3
            pref int level 1
            load Parking_Day
            wait 0.3
            click Start_btn
            wait 0.1
            click Belt_Button
            wait 2
            place car at Levels/Level_2/Cone_3 0 3.6 0
            gear 1
            hold right 1
            hold throttle,right 0.3
            screenshot {reverse}
            print view
            wait 0.3
            pref int level_Night 2
            load parking_Night
            wait 0.3
            click Start_btn
            wait 0.1
            click Belt_Button
            wait 2.2
            screenshot {night}
            wait 0.3
            quit
            """;
        var (code, output) = _run.Run(_display.Display, script, "--windowed", "1280x720", "--no-ads");
        Keep(help, arrow, reverse, night);
        Assert.True(code == 0, output);
        Assert.Contains("view: rear", output);

        // The help beside the view: a dark card on the left with its white title.
        var shot = Png.Read(help);
        Assert.True(shot.ShareNear(40, 460, 360, 26, PanelDark, 30) > 0.5, $"no help card at the left of {help}");
        Assert.True(shot.ShareNear(44, 180, 200, 30, White, 60) > 0.04, "the help card has no title");

        // The arrow to the bay behind the car: its green pointer on a badge in the band above the controls.
        shot = Png.Read(arrow);
        Assert.True(shot.ShareNear(300, 300, 700, 140, Go, 45) > 0.002, $"no green bay arrow in {arrow}");

        // Backing up: the yellow guide lines on the ground and a lit sensor bar at the bumper.
        shot = Png.Read(reverse);
        Assert.True(shot.ShareNear(250, 240, 750, 340, Guide, 40) > 0.004, $"no guide lines in {reverse}");
        Assert.True(shot.ShareNear(320, 420, 640, 200, Go, 45) > 0.002, $"no sensor bar in {reverse}");

        // At night the car's boot and roof read bright, not as a dark block.
        shot = Png.Read(night);
        var (r, g, b) = shot.Mean(540, 450, 200, 60);
        Assert.True((0.2126 * r) + (0.7152 * g) + (0.0722 * b) > 90, $"the car at night is dark: mean ({r:0}, {g:0}, {b:0}) in {night}");
    }

    [Fact]
    public void In_a_small_window_the_HUD_keeps_to_the_top_and_the_road_ahead_stays_clear()
    {
        var shot = _run.PathOf("hud-800x450.png");
        var script = $"""
            pref int level 0
            load Parking_Day
            wait 0.3
            click Start_btn
            wait 0.2
            place car at tag:Finish 0 -8 6
            wait 0.5
            expect shown Canvas/Heading_Guide
            screenshot {shot}
            wait 0.3
            quit
            """;
        var (code, output) = _run.Run(_display.Display, script, "--windowed", "800x450", "--no-ads");
        Keep(shot);
        Assert.True(code == 0, output);
        var picture = Png.Read(shot);
        Assert.Equal((800, 450), (picture.Width, picture.Height));

        // The hit counter is a dark box at the top right, beside Pause and clear of the banner's place;
        // straight below the top rows the view is the scene's own.
        Assert.True(picture.ShareNear(636, 20, 92, 24, PanelDark, 30) > 0.5, $"no hit counter at the top of {shot}");
        Assert.True(picture.ShareNear(300, 150, 200, 40, PanelDark, 12) < 0.2, $"a HUD box sits on the road ahead in {shot}");
    }

    /// <summary>Copies the screenshots to KERBSIDE_SCREENSHOTS, when set, before the run's folder goes.</summary>
    private static void Keep(params string[] files)
    {
        var folder = Environment.GetEnvironmentVariable("KERBSIDE_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        Directory.CreateDirectory(folder);
        foreach (var file in files)
        {
            if (File.Exists(file))
            {
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
            }
        }
    }
}
