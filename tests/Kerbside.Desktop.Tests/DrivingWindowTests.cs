/*
 * Drives the car in a real window by sending mouse events through xdotool, and judges the result
 * from the car lines the game prints. The game runs a script on a background task while the test
 * thread works the mouse. A screenshot file written by the script signals that the level has
 * started and the first reading is taken; the script's long wait then leaves time for the mouse
 * steps before the second reading. Both tests share the virtual display, and classes in one xunit
 * collection do not run in parallel, so their pointers cannot interfere.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kerbside.Desktop.Tests.Support;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// The on-screen driving controls in the real window, worked with the real mouse (xdotool on the
/// virtual display): holding the gas pedal drives the car, holding the brake pedal stops it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class DrivingWindowTests : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly GameRun _run = new();

    public DrivingWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The group names x, z and h are what Readings takes as its field. Positions may be negative;
    /// the heading is matched without a sign.
    /// </summary>
    [GeneratedRegex(@"car: x (?<x>-?[0-9.]+) z (?<z>-?[0-9.]+) heading (?<h>[0-9.]+)")]
    private static partial Regex CarLine();

    [Fact]
    public async Task Holding_the_gas_pedal_with_the_mouse_drives_the_car_and_the_brake_stops_it()
    {
        var ready = _run.PathOf("ready.png");
        var done = _run.PathOf("done.png");
        // The first reading comes before the screenshot, so it is taken before any mouse input.
        // The 7 second wait must outlast the mouse steps, whose pauses alone add up to 2.9
        // seconds; lengthening them means lengthening the wait.
        var script = $"click Start_btn\nprint car\nscreenshot {ready}\nwait 7\nprint car\nscreenshot {done}\nquit\n";
        // Run returns only when the game has ended, so it needs its own task while this thread
        // moves the mouse.
        var game = Task.Run(() => _run.Run(_display.Display, script, "--windowed", "1280x720", "--no-ads", "--scene", "Parking_Day"));

        WaitFor(ready, game);
        // The --sync flag makes xdotool wait until a matching window exists. It may print several
        // ids, one per line, and the first is used.
        var window = Xdotool("search", "--sync", "--name", "^Kerbside$").Trim().Split('\n')[0];
        // Lays out a separate set of controls to find the pedals. The size must equal the
        // --windowed argument, or the computed centres miss the pedals on screen.
        var controls = new OnScreenControls();
        controls.Layout(new Vector2(1280f, 720f));
        var gas = Centre(controls.GasPedal);
        var brake = Centre(controls.BrakePedal);

        Xdotool("mousemove", "--window", window, gas.X, gas.Y);
        Pause(100);
        Xdotool("mousedown", "1");
        // The button stays down during this pause, so its length is how long the gas is held.
        Pause(1200);
        Xdotool("mouseup", "1");
        Xdotool("mousemove", "--window", window, brake.X, brake.Y);
        Pause(100);
        Xdotool("mousedown", "1");
        Pause(1500);
        Xdotool("mouseup", "1");

        var (code, output) = await game;
        Assert.True(code == 0, output);
        var lines = CarLine().Matches(output);
        Assert.True(lines.Count == 2, output);
        var (start, end) = Readings(lines, "z");

        // About 1.2 s of gas (less game time on a loaded machine, whose frames are capped): forward,
        // then braked to a stop short of the cones.
        Assert.InRange(end - start, 0.3f, 8f);
        // Takes the last car line, printed after the brake was held; the distance check alone
        // would also pass for a car still rolling.
        Assert.Contains("speed 0.000", output.Split('\n').Last(l => l.StartsWith("car:", StringComparison.Ordinal)));
    }

    // One field of the first and the second `print car` line.
    private static (float First, float Second) Readings(MatchCollection lines, string field) =>
        (float.Parse(lines[0].Groups[field].Value, CultureInfo.InvariantCulture),
         float.Parse(lines[1].Groups[field].Value, CultureInfo.InvariantCulture));

    [Fact]
    public async Task In_tilt_mode_reaching_for_the_gas_with_the_mouse_drives_straight_on()
    {
        var ready = _run.PathOf("tilt-ready.png");
        // The control mode is set before the level starts, and the short wait comes before the
        // first reading.
        var script = $"control 1\nclick Start_btn\nwait 0.3\nprint car\nscreenshot {ready}\nwait 6\nprint car\nquit\n";
        var game = Task.Run(() => _run.Run(_display.Display, script, "--windowed", "1280x720", "--no-ads", "--scene", "Parking_Day"));

        WaitFor(ready, game);
        var window = Xdotool("search", "--sync", "--name", "^Kerbside$").Trim().Split('\n')[0];
        var controls = new OnScreenControls();
        controls.Layout(new Vector2(1280f, 720f));
        var gas = Centre(controls.GasPedal);

        // From the middle of the screen (straight ahead) over to the gas pedal at the right edge, a
        // moment's rest on it, then the press: the steering must stay where it was.
        Xdotool("mousemove", "--window", window, "640", "300");
        Pause(300);
        Xdotool("mousemove", "--window", window, gas.X, gas.Y);
        Pause(400);
        Xdotool("mousedown", "1");
        Pause(1500);
        Xdotool("mouseup", "1");

        var (code, output) = await game;
        Assert.True(code == 0, output);
        var lines = CarLine().Matches(output);
        Assert.True(lines.Count == 2, output);
        var (start, end) = Readings(lines, "h");
        // Takes the shortest turn across the 0/360 seam. From 359 to 1 the difference is -358;
        // adding 540 gives 182, the remainder is 182, and minus 180 leaves 2 degrees. Adding 540
        // also keeps the remainder's operand positive.
        var turned = MathF.Abs(((end - start + 540f) % 360f) - 180f);
        var (startZ, endZ) = Readings(lines, "z");
        var moved = MathF.Abs(endZ - startZ);
        // Movement is checked first, since a car that stood still would pass the steering check
        // without proving anything.
        Assert.True(moved > 0.3f, $"the gas did not drive the car: {output}");
        Assert.True(turned < 3f, $"reaching for the gas steered the car {turned:0.0}°: {output}");
    }

    /// <summary>
    /// The midpoint is cut to whole pixels and written in the invariant culture, as xdotool
    /// arguments: X 1100 with width 121 gives 1160.
    /// </summary>
    private static (string X, string Y) Centre(Engine.UI.UiRect r) =>
        (((int)(r.X + (r.Width / 2f))).ToString(CultureInfo.InvariantCulture), ((int)(r.Y + (r.Height / 2f))).ToString(CultureInfo.InvariantCulture));

    private void Xdotool(string command, string flag, string window, (string X, string Y) at) => Xdotool(command, flag, window, at.X, at.Y);

    private static void Pause(int milliseconds) => Thread.Sleep(milliseconds);

    /// <summary>
    /// Polls for the file and fails after 60 seconds, or sooner if the game has ended, so a game
    /// that dies at startup does not use up the whole limit.
    /// </summary>
    private static void WaitFor(string file, Task game)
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
    /// Runs one xdotool command to its end and returns what it printed. A missing program, a
    /// timeout or a non-zero exit code fails the test with its own message.
    /// </summary>
    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Points xdotool at the virtual display, so the events reach the game there and not the
        // desktop the tests were started from.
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
            // Reading starts before the wait, so a full output pipe cannot block the child. It
            // also leaves the time limit in charge: a search with --sync for a window that never
            // appears is killed after 20 seconds.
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
}
