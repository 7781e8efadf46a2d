/*
 * Starts the game on the virtual display in a background task and drives it with xdotool, while a
 * script inside the game takes pictures and prints the camera. The script's screenshots are the
 * meeting points: WaitFor holds the test until a picture exists, and the input must then land
 * within the script's next wait. The checks come after the game has exited, on the pictures, the
 * printed camera lines or the settings file. Layout works out where a button lies from a second
 * engine without a window, and Yellow measures how much of that area has the highlight colour.
 */
using System.Diagnostics;
using Kerbside.Desktop.Tests.Support;
using Kerbside.Engine.UI;
using Kerbside.Game;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// Real X input into the real window (xdotool on the virtual display): a mouse click on Play
/// reaches the button through the engine's hit test, Esc goes back, Enter presses the default.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RealInputTests : IDisposable
{
    /// <summary>
    /// The highlight colour by which the tests tell which button or label is selected.
    /// </summary>
    private static readonly (byte, byte, byte) Accent = (0xFF, 0xC8, 0x3D);
    private readonly VirtualDisplay _display;
    private readonly GameRun _run = new();

    public RealInputTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _run.Dispose();

    [Fact]
    public async Task A_mouse_click_opens_the_modes_Esc_goes_back_and_Enter_plays()
    {
        var shots = new[] { "start", "clicked", "escaped", "entered" }.Select(n => _run.PathOf(n + ".png")).ToArray();

        // The script only takes pictures; the presses come from the X server, between them.
        var script = $"wait 1\nscreenshot {shots[0]}\nwait 3\nscreenshot {shots[1]}\nwait 3\nscreenshot {shots[2]}\nwait 3\nscreenshot {shots[3]}\nquit\n";
        // Runs on another thread, since the result comes only when the game ends and this thread
        // has to send the input meanwhile.
        var game = Task.Run(() => _run.Run(_display.Display, script, "--windowed", "1280x720", "--no-ads"));

        WaitFor(shots[0], game);
        // With --sync xdotool waits until a window matches; the anchored pattern takes the exact
        // title only, and the first id is used if there are several.
        var window = Xdotool("search", "--sync", "--name", "^Kerbside$").Trim().Split('\n')[0];
        var play = Layout("Canvas/MainMenu_Panel/Play");
        // The layout's coordinates are used as window pixels without scaling, so the window size
        // given above has to match the size the layout is worked out for.
        Xdotool("mousemove", "--window", window, ((int)play.Center.X).ToString(), ((int)play.Center.Y).ToString());
        Pause(150);
        Xdotool("mousedown", "1");
        // The button is held this long for the same reason as a key in Press.
        Pause(700);
        Xdotool("mouseup", "1");

        WaitFor(shots[1], game);

        // Keys go to the focused window; with no window manager on the display, focus it ourselves.
        Xdotool("mousemove", "--window", window, "1200", "700");
        Xdotool("windowfocus", "--sync", window);
        Pause(300);
        Press("Escape");
        WaitFor(shots[2], game);
        // Sent only once the third picture exists, so that picture shows the menu before Enter
        // acts on it.
        Press("Return");

        var (code, output) = await game;
        Assert.True(code == 0, output);

        var m1 = Layout("Canvas/Mode_Selection/M1");
        // The strip near the bottom of the card: for a card of 200 by 100 at (0, 0) it starts at
        // (10, 80) and is 180 by 16.
        var label = new UiRect(m1.X + (m1.Width * 0.05f), m1.Y + (m1.Height * 0.8f), m1.Width * 0.9f, m1.Height * 0.16f);
        Assert.True(Yellow(shots[0], play) > 0.7, "the menu did not start on Play");
        // Asks for both, a highlighted label and no highlight left where Play was, so a picture
        // still showing the main menu fails.
        Assert.True(Yellow(shots[1], label) > 0.5 && Yellow(shots[1], play) < 0.3, "the mouse click did not open the mode choice");
        Assert.True(Yellow(shots[2], play) > 0.7, "Esc did not go back to the main menu");
        Assert.True(Yellow(shots[3], label) > 0.5, "Enter did not press Play");
    }

    [Fact]
    public async Task A_real_mouse_drag_across_the_showroom_turns_the_garage_camera()
    {
        var ready = _run.PathOf("ready.png");
        // The picture is only a signal here: once it exists the first camera line has been
        // printed, so the drag falls between the two lines.
        var script = $"click Garage\nwait 1\nprint camera\nscreenshot {ready}\nwait 4\nprint camera\nquit\n";
        var game = Task.Run(() => _run.Run(_display.Display, script, "--windowed", "1280x720", "--no-ads"));

        WaitFor(ready, game);
        var window = Xdotool("search", "--sync", "--name", "^Kerbside$").Trim().Split('\n')[0];
        Xdotool("mousemove", "--window", window, "560", "330");
        Pause(100);
        Xdotool("mousedown", "1");
        // Twenty steps of 15 pixels go from x 560 to 860, inside the window; the pauses spread
        // them over at least 600 ms, so the drag is movement over time and not one jump.
        for (var i = 0; i < 20; i++)
        {
            Pause(30);
            Xdotool("mousemove_relative", "--", "15", "0");
        }

        Pause(100);
        Xdotool("mouseup", "1");

        var (code, output) = await game;
        Assert.True(code == 0, output);
        var yaws = output.Split('\n').Where(l => l.StartsWith("camera ", StringComparison.Ordinal)).Select(Yaw).ToArray();
        Assert.Equal(2, yaws.Length);

        // 300 pixels at 0.1 axis units a pixel and 5 degrees a unit turn it about 150 degrees; left
        // alone for those seconds it would turn about 20.
        var turned = ((yaws[1] - yaws[0]) % 360f + 360f) % 360f;
        // Drag and idle turning together come to about 170; the lower bound stays well above the
        // 20 of a camera that ignored the mouse.
        Assert.InRange(turned, 90f, 230f);
    }

    [Fact]
    public async Task The_C_key_switches_a_level_to_the_top_view_and_settings_json_remembers_it()
    {
        var ready = _run.PathOf("level.png");
        var script = $"wait 1\nprint camera\nscreenshot {ready}\nwait 3\nprint camera\nquit\n";
        var game = Task.Run(() => _run.Run(_display.Display, script, "--windowed", "1280x720", "--no-ads", "--scene", "Parking_Day"));

        WaitFor(ready, game);
        var window = Xdotool("search", "--sync", "--name", "^Kerbside$").Trim().Split('\n')[0];
        Xdotool("mousemove", "--window", window, "640", "200");
        Xdotool("windowfocus", "--sync", window);
        Pause(100);
        Press("c");

        var (code, output) = await game;
        Assert.True(code == 0, output);
        var pitches = output.Split('\n').Where(l => l.StartsWith("camera ", StringComparison.Ordinal)).Select(Pitch).ToArray();
        Assert.Equal(2, pitches.Length);
        Assert.InRange(pitches[0], 5f, 40f);
        Assert.Equal(90f, pitches[1], 0.5f);
        // Read after the game has exited, so it does not matter whether the setting is written at
        // the key press or on closing.
        Assert.Contains("\"cameraView\": \"top\"", File.ReadAllText(_run.Settings), StringComparison.Ordinal);
    }

    private static float Pitch(string line)
    {
        // The 6 is the length of "pitch "; the number runs to the end of the line, so pitch has to
        // stay the last value printed.
        var at = line.IndexOf("pitch ", StringComparison.Ordinal) + 6;
        return float.Parse(line[at..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static float Yaw(string line)
    {
        var at = line.IndexOf("yaw ", StringComparison.Ordinal) + 4;
        // Yaw is followed by a comma, which ends the number: "yaw 12.5, " gives 12.5.
        var end = line.IndexOf(',', at);
        return float.Parse(line[at..end], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Holds a key long enough for a frame to see it down, as a finger would.</summary>
    private void Press(string key)
    {
        // The software renderer on a busy machine can spend half a second on one frame, and a key
        // pressed and let go between two frames is never seen down: hold it past the slowest frame.
        Xdotool("keydown", key);
        Pause(700);
        Xdotool("keyup", key);
    }

    private static void Pause(int milliseconds) => Thread.Sleep(milliseconds);

    /// <summary>
    /// Polls until the file exists, and gives up early if the game has ended, since no picture can
    /// come after that. It does not show that the file is completely written, so the pictures are
    /// opened only after the game exits.
    /// </summary>
    private void WaitFor(string file, Task game)
    {
        var watch = Stopwatch.StartNew();
        while (!File.Exists(file))
        {
            if (game.IsCompleted || watch.Elapsed > TimeSpan.FromSeconds(60))
            {
                Assert.Fail($"the game never saved {Path.GetFileName(file)}");
            }

            Pause(50);
        }
    }

    /// <summary>
    /// Runs one xdotool command to its end and returns what it printed; a failed exit code or more
    /// than 20 seconds fails the test.
    /// </summary>
    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            // Each argument is passed on as it is, with no shell in between, so "^Kerbside$" needs
            // no quoting.
            start.ArgumentList.Add(arg);
        }

        // Points xdotool at the virtual display the game runs on, not at the desktop of whoever
        // runs the tests.
        start.Environment["DISPLAY"] = _display.Display;
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("this test drives the window with xdotool (Debian: apt-get install xdotool)");
        }

        using (process)
        {
            // Reading starts before the wait, because a process whose output pipe is full would
            // block and never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("xdotool " + string.Join(' ', args) + " did not finish");
            }

            Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
            return output.Result;
        }
    }

    /// <summary>
    /// Loads the main menu in an engine without a window and takes the element's rectangle from it,
    /// so the tests follow the scene when a button moves. A wrong path or an object without a
    /// UiElement throws.
    /// </summary>
    private static UiRect Layout(string path)
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions());
        var scene = engine.Scenes.LoadNow(engine.Content.FindScene("MainMenu")!);
        return scene.FindExact(path)?.GetComponent<UiElement>()?.Rect ?? throw new InvalidOperationException("no UI element at " + path);
    }

    private static double Yellow(string shot, UiRect r)
    {
        var picture = Png.Read(shot);
        // Leaves out a 4 pixel border on each side: 200 by 60 at (100, 50) is measured as 192 by
        // 52 from (104, 54). A very low strip still keeps one row.
        return picture.ShareNear((int)r.X + 4, (int)r.Y + 4, (int)r.Width - 8, Math.Max(1, (int)r.Height - 8), Accent, 40);
    }
}
