/*
 * Runs the game as a player would, with a short script that waits, takes a screenshot and quits,
 * then checks the picture, the settings file or the printed output. Each test first requires exit
 * code 0 and shows the game's output if it got another. Colours are looked for as a share of the
 * pixels in a rectangle, so lighting, text and edges do not break the checks.
 */
using System.Text.Json;
using Kerbside.Desktop.Tests.Support;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// The real game in a window on a virtual display, read back through its own screenshots: what
/// the engine lays out is drawn where the layout puts it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowDrawingTests : IDisposable
{
    private static readonly (byte, byte, byte) Accent = (0xFF, 0xC8, 0x3D);
    /// <summary>
    /// The display comes from the test collection and is not disposed here, whereas xUnit makes a
    /// new instance of this class for each test case, so each case has its own GameRun.
    /// </summary>
    private readonly VirtualDisplay _display;
    private readonly GameRun _run = new();

    public WindowDrawingTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _run.Dispose();

    [Fact]
    public void An_object_on_the_engines_right_is_drawn_on_the_right_of_the_picture()
    {
        var shot = _run.PathOf("mirror.png");
        var (code, output) = _run.Run(_display.Display, $"wait 0.3\nscreenshot {shot}\nquit\n", "--content", GameRun.FixtureContent, "--scene", "RenderCheck", "--windowed", "1280x720");
        Assert.True(code == 0, output);
        var picture = Png.Read(shot);

        // The red box stands at +X, the blue one at -X.
        var red = (0xE5, 0x48, 0x4D);
        var blue = (0x2F, 0x6F, 0xD6);
        // The picture is 1280 wide, so 640 splits it into halves. Checking that red is missing on
        // the left as well as present on the right is what catches a mirrored picture.
        Assert.True(ShareLike(picture, 640, 0, 640, 720, red) > 0.02, "red box not found on the right half");
        Assert.True(ShareLike(picture, 0, 0, 640, 720, red) < 0.001, "red box drawn on the left half");
        Assert.True(ShareLike(picture, 0, 0, 640, 720, blue) > 0.02, "blue box not found on the left half");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 800)]
    [InlineData(800, 600)]
    public void Controls_are_drawn_where_the_canvas_lays_them_out_at_any_window_size(int width, int height)
    {
        var shot = _run.PathOf($"menu-{width}x{height}.png");
        var (code, output) = _run.Run(_display.Display, $"wait 0.3\nscreenshot {shot}\nquit\n", "--content", GameRun.FixtureContent, "--scene", "MenuCheck", "--windowed", $"{width}x{height}");
        Assert.True(code == 0, output);
        var picture = Png.Read(shot);
        Assert.Equal((width, height), (picture.Width, picture.Height));

        // The smaller ratio wins, so the 1280×720 canvas fits whole and the spare room widens or
        // heightens it. At 1920×800 the scale is 1.11 and the canvas is 1728×720; at 800×600 it is
        // 0.625 and the canvas is 1280×960.
        var scale = Math.Min(width / 1280.0, height / 720.0);
        // Serves for heights and vertical positions too, as both axes share one scale.
        int X(double canvas) => (int)(canvas * scale);

        // Play: a yellow button at canvas (60, 204) sized 340×72, anchored to the left middle.
        var top = (height / scale / 2) - 36 - 120;
        // At 1280×720 the top is 360 - 36 - 120 = 204. The patch is inset by 20 and 8 units to
        // keep off the button's edges, and a fifth of it may be another colour.
        Assert.True(picture.ShareNear(X(80), X(top + 8), X(300), X(56), Accent, 12) > 0.8, $"no yellow Play button in {shot}");

        // The exit button is disabled: grey, not yellow.
        var exitTop = (height / scale / 2) - 36 + 150;
        Assert.True(picture.ShareNear(X(80), X(exitTop + 8), X(300), X(56), Accent, 40) < 0.01, "the disabled button looks like a primary one");

        // Level tiles, anchored to the right: the first four open (yellow), the fifth locked (dark).
        var canvasWidth = width / scale;
        // The panel is 760 wide and ends 24 short of the right edge, so its left is 496 on a
        // canvas 1280 wide and 944 on one 1728 wide.
        var panelLeft = canvasWidth - 24 - 760;
        var panelTop = (height / scale / 2) - 40 - 150;
        var firstTile = (panelLeft + 40, panelTop + 40);
        Assert.True(picture.ShareNear(X(firstTile.Item1 + 10), X(firstTile.Item2 + 10), X(20), X(20), Accent, 12) > 0.9, "the first level tile is not open");
        // Tiles repeat every 118 units, so the fifth starts 472 to the right of the first.
        var fifthTile = (panelLeft + 40 + (4 * 118), panelTop + 40);
        Assert.True(picture.ShareNear(X(fifthTile.Item1 + 10), X(fifthTile.Item2 + 10), X(20), X(20), Accent, 40) < 0.01, "a locked tile looks open");
    }

    [Fact]
    public void The_window_size_is_remembered_in_the_settings_file()
    {
        var (code, output) = _run.Run(_display.Display, "wait 0.2\nquit\n", "--content", GameRun.FixtureContent, "--scene", "RenderCheck", "--windowed", "1000x640");
        Assert.True(code == 0, output);
        using (var settings = JsonDocument.Parse(File.ReadAllText(_run.Settings)))
        {
            Assert.Equal(1000, settings.RootElement.GetProperty("windowWidth").GetInt32());
            Assert.Equal(640, settings.RootElement.GetProperty("windowHeight").GetInt32());
            Assert.False(settings.RootElement.GetProperty("fullscreen").GetBoolean());
        }

        // This run gets no --windowed argument but shares the GameRun and so its settings file,
        // which is the only place here that 1000×640 can come from.
        var shot = _run.PathOf("again.png");
        (code, output) = _run.Run(_display.Display, $"wait 0.2\nscreenshot {shot}\nquit\n", "--content", GameRun.FixtureContent, "--scene", "RenderCheck");
        Assert.True(code == 0, output);
        var picture = Png.Read(shot);
        Assert.Equal((1000, 640), (picture.Width, picture.Height));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_reported_and_the_game_goes_on()
    {
        var blocker = _run.PathOf("not-a-folder");
        // A path below a plain file cannot be created, so the first screenshot is bound to fail.
        File.WriteAllText(blocker, "a file where a folder should be");
        var good = _run.PathOf("after.png");
        var (code, output) = _run.Run(_display.Display, $"screenshot {blocker}/shot.png\nwait 0.1\nscreenshot {good}\nquit\n", "--content", GameRun.FixtureContent, "--scene", "RenderCheck", "--windowed", "800x450");
        Assert.True(code == 0, output);
        Assert.Contains("screenshot not saved", output);
        Assert.True(File.Exists(good), output);
        // The failed save must not leave a half-written picture behind in any folder of the run.
        Assert.Empty(Directory.GetFiles(_run.Folder, "*.partial.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_levels_still_scenery_is_drawn_in_a_few_merged_calls()
    {
        // Unlike the other tests here, this one passes no --content, so the level comes from the
        // game's default content.
        var (code, output) = _run.Run(_display.Display, "wait 3\nprint draws\nquit\n", "--windowed", "1280x720", "--no-ads", "--scene", "Parking_Day");
        Assert.True(code == 0, output);
        var line = System.Text.RegularExpressions.Regex.Match(output, @"draws: (?<all>[0-9]+), merged (?<merged>[0-9]+)");
        Assert.True(line.Success, output);

        // About 300 meshes a part apart; merged, the car's parts and a few dozen cells' meshes.
        Assert.InRange(int.Parse(line.Groups["merged"].Value, System.Globalization.CultureInfo.InvariantCulture), 5, 60);
        // The lower bounds matter as well: a scene that drew nothing would otherwise pass as very
        // cheap.
        Assert.InRange(int.Parse(line.Groups["all"].Value, System.Globalization.CultureInfo.InvariantCulture), 10, 100);
    }

    /// <summary>
    /// Gives the share of sampled pixels whose hue is near the colour, looking at every second
    /// pixel each way. The rectangle must lie within the picture and must not be empty, or the
    /// share is 0/0.
    /// </summary>
    private static double ShareLike(Picture picture, int x, int y, int width, int height, (int R, int G, int B) colour)
    {
        // Lit faces vary in brightness: compare the hue by channel ratios, not exact values.
        var near = 0;
        var total = 0;
        for (var py = y; py < y + height; py += 2)
        {
            for (var px = x; px < x + width; px += 2)
            {
                var (r, g, b) = picture.At(px, py);
                total++;
                var sum = r + g + b + 1.0;
                var want = colour.R + colour.G + colour.B + 1.0;
                // The red box's ratios are about 0.60, 0.19 and 0.20. A face lit at half strength,
                // (114, 36, 38), gives nearly the same and counts, while a grey gives 0.33 for
                // each and does not. Pixels with a sum of 60 or less are left out, as ratios mean
                // little that near to black.
                if (sum > 60 && Math.Abs((r / sum) - (colour.R / want)) < 0.06 && Math.Abs((g / sum) - (colour.G / want)) < 0.06 && Math.Abs((b / sum) - (colour.B / want)) < 0.06)
                {
                    near++;
                }
            }
        }

        return near / (double)total;
    }
}
