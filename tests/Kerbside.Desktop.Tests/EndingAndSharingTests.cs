/*
 * Starts the game as a child process, with its files in a fresh temporary folder, and judges it by
 * exit code, stdout, stderr and what is left on disk. Most tests go through Start, which writes
 * the script to a file and passes it with the common store and settings paths; those that need
 * another store, an odd script path or --check call GameProcess.Start themselves. Tests that send
 * a signal first wait for a line the script prints, so the game is known to be inside its script
 * by then. Exit code 1 goes with a failed script line, 2 with a refused start or a script mistake,
 * and 128 plus the signal number with a signal.
 */
using System.Runtime.InteropServices;
using Kerbside.Desktop.Tests.Support;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// The real executable as the system meets it: ended by a signal, started twice on one store,
/// pointed at a pipe, asked for a scene that does not exist. Each game has a timeout and is killed
/// and its folder deleted afterwards.
/// </summary>
public sealed class EndingAndSharingTests : IDisposable
{
    // Long enough that only a signal ends it; short enough to stay under the longest wait.
    private const string LongWait = "wait 80000";

    /// <summary>
    /// xUnit builds a new instance for each test case, so each row of a theory gets its own folder
    /// and no store carries over from one case to the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kerbside-ending-" + Guid.NewGuid().ToString("N"));

    public EndingAndSharingTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// The store's lock is looked for beside it, at this path plus ".lock".
    /// </summary>
    private string Prefs => Path.Combine(_folder, "prefs.json");

    private string Settings => Path.Combine(_folder, "settings.json");

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one, so an
        // IOException is dropped; other exceptions still surface. The games are already disposed
        // here, because their using declarations end with the test method.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The columns are the signal, the exit code (128 + 15 = 143, 128 + 1 = 129, 128 + 2 = 130) and
    /// how many times the signal is sent.
    /// </summary>
    [Theory]
    [InlineData(15, 143, 1)]
    [InlineData(1, 129, 1)]
    [InlineData(2, 130, 1)]

    // A process group told twice at once (timeout(1) does this) is one request, not a forced end.
    [InlineData(15, 143, 2)]
    public void A_signal_ends_a_headless_run_as_a_quit_and_keeps_progress_and_settings(int signal, int exitCode, int times)
    {
        // The script has no save line, so the values found on disk later can only come from the
        // ending itself. The print stands after both pref lines: once its line is seen, both
        // values are set.
        using var game = Headless("pref int level 7\npref float Background_Pref 0.5\nprint scene\n" + LongWait);
        game.WaitForLine("scene:");

        for (var i = 0; i < times; i++)
        {
            game.Signal(signal);
        }

        Assert.Equal(exitCode, game.WaitForExit());
        Assert.Contains("received: saving progress and settings, then stopping", game.Errors, StringComparison.Ordinal);
        // The script holds no expect line, hence the zeros; what matters is that the summary is
        // printed even though the wait was cut short.
        Assert.Contains("script: 0 passed, 0 failed", game.Output, StringComparison.Ordinal);
        var saved = OnDisk();
        Assert.Equal(7, saved.GetInt("level"));
        Assert.Equal(0.5f, saved.GetFloat("Background_Pref"));
        Assert.True(File.Exists(Settings));
    }

    [Fact]
    public void A_signal_between_script_lines_stops_a_script_that_never_waits()
    {
        // Hundreds of scene loads run no frame between them, and take seconds in all.
        var loads = string.Concat(Enumerable.Repeat("load MainMenu\nexpect scene MainMenu\n", 600));
        // With no wait in the script, the game has to notice the signal between two lines rather
        // than during a frame.
        using var game = Headless("pref int level 7\nprint scene\n" + loads);
        game.WaitForLine("scene:");

        game.Signal(15);

        Assert.Equal(143, game.WaitForExit());
        // Each repeat holds one expect, so 600 passed would mean the script ran to its end before
        // the signal was heeded.
        Assert.DoesNotContain("script: 600 passed", game.Output, StringComparison.Ordinal);
        Assert.Equal(7, OnDisk().GetInt("level"));
    }

    [Fact]
    public void A_storm_of_terminate_and_hang_up_signals_still_saves_and_exits_as_the_first_one_asks()
    {
        using var game = Headless("pref int level 7\nprint scene\n" + LongWait);
        game.WaitForLine("scene:");

        // 300 signals spread over 25 ms, as a session manager and a closing terminal may send at
        // once: spread out so some are still arriving while the game saves and ends.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Even turns send 15 and odd turns send 1, so the first signal is 15. The loop gives up as
        // soon as TrySignal returns false.
        for (var i = 0; i < 300 && game.TrySignal(i % 2 == 0 ? 15 : 1); i++)
        {
            // Holds signal i back to its share of the 25 ms: after the first, the loop spins until
            // about 0.083 ms, after the last until 25 ms. A sleep is too coarse for steps this
            // short.
            while (clock.Elapsed.TotalMilliseconds < (i + 1) * 25.0 / 300)
            {
                Thread.SpinWait(20);
            }
        }

        // 143 belongs to signal 15, the first one sent; 129 would mean that a later hang-up had
        // changed the exit code.
        Assert.Equal(143, game.WaitForExit());
        Assert.Equal(7, OnDisk().GetInt("level"));
        Assert.True(File.Exists(Settings));
    }

    [Fact]
    public void A_signal_ends_the_window_as_a_quit_and_keeps_progress_and_the_window_size()
    {
        // Declared before the game so that it is disposed after it: the display has to outlive the
        // window drawn on it.
        using var display = new VirtualDisplay();
        using var game = Start(
            "pref int level 5\nprint scene\n" + LongWait,
            new Dictionary<string, string> { ["DISPLAY"] = display.Display },
            "--windowed", "1024x640", "--no-ads");
        game.WaitForLine("scene:");

        game.Signal(15);

        Assert.Equal(143, game.WaitForExit());
        Assert.Equal(5, OnDisk().GetInt("level"));
        // The size was given only on the command line, so finding it in the settings file shows
        // that the ending wrote it there.
        var settings = SettingsFile.Open(Settings, new Log());
        Assert.Equal(1024, settings.WindowWidth);
        Assert.Equal(640, settings.WindowHeight);
    }

    [Fact]
    public void A_second_game_on_the_same_store_says_so_and_never_writes()
    {
        // Saves level 3 at once, then keeps the store in use through the long wait while the
        // second game comes and goes.
        using var first = Headless("pref int level 3\nsave\nprint scene\n" + LongWait);
        first.WaitForLine("scene:");

        // The block ends the second game before the store is read below, while the first is still
        // running.
        using (var second = Headless("pref int Points 99\nsave\nprint scene"))
        {
            // Its save wrote nothing, so the line that asked for it failed.
            Assert.Equal(1, second.WaitForExit());
            Assert.Contains("Another Kerbside is already playing with the progress in " + Prefs, second.Errors, StringComparison.Ordinal);
            Assert.Contains("line 2: save: the store was not saved: Another Kerbside", second.Output, StringComparison.Ordinal);
        }

        // Looked at now and again after the first game has ended, because that ending saves the
        // store once more and must not bring in the second game's key either.
        Assert.False(OnDisk().HasKey("Points"));
        first.Signal(15);
        Assert.Equal(143, first.WaitForExit());
        var saved = OnDisk();
        Assert.Equal(3, saved.GetInt("level"));
        Assert.False(saved.HasKey("Points"));

        // With the first game gone, the store is free again.
        using var third = Headless("pref int Points 99\nsave");
        // A save that wrote nothing would give exit code 1, as it did for the second game, so 0
        // shows that this one took the lock.
        Assert.Equal(0, third.WaitForExit());
        Assert.DoesNotContain("Another Kerbside", third.Errors, StringComparison.Ordinal);
        Assert.Equal(99, OnDisk().GetInt("Points"));
    }

    // Each of these once let two games run on one store, and the second's progress was lost.
    [Theory]
    [InlineData("a folder at the lock", "there is a folder in its place")]
    [InlineData("a dangling link at the lock", "there is a symbolic link in its place")]
    [InlineData("a store that is a folder", "it is a folder, not a regular file")]
    [InlineData("a store linked to a named pipe", "it is a named pipe, not a regular file")]
    public void A_store_lock_that_cannot_be_taken_makes_the_game_save_nothing_and_say_so(string what, string problem)
    {
        // Only the folder case moves the store elsewhere; the others keep the usual path and put
        // the obstacle at the lock or at the store itself.
        var prefs = Prefs;
        var elsewhere = Path.Combine(_folder, "elsewhere");
        switch (what)
        {
            case "a folder at the lock":
                Directory.CreateDirectory(Prefs + ".lock");
                break;
            case "a dangling link at the lock":
                // Nothing is ever created at the target in this case, which is what leaves the
                // link dangling.
                File.CreateSymbolicLink(Prefs + ".lock", elsewhere);
                break;
            case "a store that is a folder":
                prefs = Path.Combine(_folder, "a-folder");
                Directory.CreateDirectory(prefs);
                break;
            default:
                // C# has no octal literals, so the mode is parsed from text: 600 in base 8 is 384,
                // read and write for the owner. mkfifo returns 0 on success.
                Assert.Equal(0, MakeFifo(elsewhere, Convert.ToInt32("600", 8)));
                File.CreateSymbolicLink(Prefs, elsewhere);
                break;
        }

        // Taken before the script file is written, and sorted because the file system promises no
        // order.
        var before = Directory.GetFileSystemEntries(_folder).Order().ToArray();
        var script = Path.Combine(_folder, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, "pref int LevelsUnlocked 9\nsave\nexpect pref int LevelsUnlocked 9");
        // Start would pass the usual store path, so the game is launched directly with the path
        // chosen above.
        using var game = GameProcess.Start(_folder, null, "--headless", "--prefs", prefs, "--settings", Settings, "--exec", script);

        Assert.Equal(1, game.WaitForExit());
        Assert.Contains("cannot be locked for this game alone", game.Errors, StringComparison.Ordinal);
        Assert.Contains(problem, game.Errors, StringComparison.Ordinal);
        Assert.Contains("This game saves nothing", game.Errors, StringComparison.Ordinal);
        Assert.Contains("line 2: save: the store was not saved", game.Output, StringComparison.Ordinal);

        // Nothing written: no store, no settings, no lock beside a folder or a pipe (the script is the one new file).
        var after = Directory.GetFileSystemEntries(_folder).Order().Where(f => !Path.GetFileName(f).StartsWith("script-", StringComparison.Ordinal) && Path.GetFileName(f) is not ("data" or "config")).ToArray();
        Assert.Equal(before, after);
        // The listing above sees only the top level, so a file written inside the folder that
        // stands in for the store would go unnoticed without this look.
        if (what == "a store that is a folder")
        {
            Assert.Empty(Directory.GetFileSystemEntries(prefs));
        }
    }

    [Theory]
    [InlineData("pipe", "it is a named pipe, not a regular file")]
    [InlineData("/dev/zero", "it is a character device, not a regular file")]
    [InlineData("folder", "it is a folder, not a regular file")]
    [InlineData("missing", "there is no such file")]
    public void A_script_that_is_not_a_regular_file_is_refused_at_once_naming_it(string what, string problem)
    {
        var script = what == "/dev/zero" ? what : Path.Combine(_folder, "script");
        // Opening a pipe that has no writer blocks, and /dev/zero never ends, so a game that
        // simply read its script would hang on either. The "missing" case matches neither branch
        // and leaves the path empty.
        if (what == "pipe")
        {
            Assert.Equal(0, MakeFifo(script, Convert.ToInt32("600", 8)));
        }
        else if (what == "folder")
        {
            Directory.CreateDirectory(script);
        }

        using var game = GameProcess.Start(_folder, null, "--headless", "--prefs", Prefs, "--settings", Settings, "--exec", script);

        Assert.Equal(2, game.WaitForExit());
        Assert.Contains($"cannot read the script {script}: {problem}", game.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Prefs));
    }

    [Fact]
    public void A_named_pipe_at_the_log_path_neither_hangs_the_start_nor_is_written()
    {
        var folder = Path.Combine(_folder, "data", "kerbside");
        // mkfifo does not create parent folders, so the log's folder has to exist before the pipe
        // can take the log's place.
        Directory.CreateDirectory(folder);
        var logPath = Path.Combine(folder, "kerbside.log");
        Assert.Equal(0, MakeFifo(logPath, Convert.ToInt32("600", 8)));

        using var game = Headless("expect scene MainMenu");

        // A log that cannot be written is reported but does not fail the run, unlike a store that
        // cannot be saved.
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains($"cannot write the log file {logPath}: it is a named pipe, not a regular file", game.Errors, StringComparison.Ordinal);
        Assert.Contains("script: 1 passed, 0 failed", game.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("prefabs/cone.json", "pipe", "it is a named pipe, not a regular file")]
    [InlineData("assets.json", "pipe", "it is a named pipe, not a regular file")]
    [InlineData("models/barrel.json", "/dev/zero", "it is a character device, not a regular file")]
    public void Check_refuses_a_special_file_in_the_content_at_once_naming_it(string where, string what, string problem)
    {
        // The check runs on a full copy, so that one file can be spoiled without touching the
        // content the other tests use.
        var content = Path.Combine(_folder, "content");
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var broken = Path.Combine(content, where);
        // Neither a pipe nor a link can be created over an existing file, so the good copy goes
        // first.
        File.Delete(broken);
        if (what == "pipe")
        {
            Assert.Equal(0, MakeFifo(broken, Convert.ToInt32("600", 8)));
        }
        else
        {
            File.CreateSymbolicLink(broken, what);
        }

        using var game = GameProcess.Start(_folder, null, "--check", "--content", content);

        Assert.Equal(2, game.WaitForExit());
        Assert.Contains($"{broken}: {problem}", game.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_named_pipe_at_the_store_path_neither_hangs_the_start_nor_is_replaced()
    {
        Assert.Equal(0, MakeFifo(Prefs, Convert.ToInt32("600", 8)));

        using var game = Headless("pref int level 2\nsave\nexpect pref int level 2");

        // The run gets as far as the script, and the save that cannot be done makes it end with 1.
        Assert.Equal(1, game.WaitForExit());
        Assert.Contains("a named pipe, not a regular file", game.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Prefs + ".lock"));
        Assert.Null(new FileInfo(Prefs).LinkTarget);
        Assert.False(File.Exists(Prefs + ".damaged-1"));
    }

    [Fact]
    public void A_headless_run_records_a_web_page_and_opens_nothing()
    {
        // A fake system opener that leaves a mark if anyone calls it.
        var bin = Path.Combine(_folder, "bin");
        Directory.CreateDirectory(bin);
        var mark = Path.Combine(_folder, "opened-a-browser");
        foreach (var opener in new[] { "xdg-open", "open" })
        {
            var script = Path.Combine(bin, opener);
            File.WriteAllText(script, $"#!/bin/sh\necho \"$@\" > '{mark}'\n");
            // Without the execute bit a search of PATH would pass over the fakes and the test
            // would prove nothing; the call itself is not supported on Windows.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        // Gives the Rate button its address, the same one the output is expected to list as
        // opened.
        File.WriteAllText(Settings, """{ "rateUrl": "https://example.com/rate" }""");
        // The fakes' folder comes first, so they are found ahead of any real opener.
        var path = bin + ":" + Environment.GetEnvironmentVariable("PATH");

        using var game = Start("click Rate_btn\nprint opened", new Dictionary<string, string> { ["PATH"] = path }, "--headless");

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("opened: https://example.com/rate", game.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(mark), "the headless run started the system's web opener");
    }

    [Theory]
    [InlineData("--scene", "Nope", "there is no scene \"Nope\"")]
    [InlineData("--scene", "", "--scene needs the name of a scene")]
    public void A_bad_scene_on_the_command_line_prints_the_problem_and_the_usage_to_stderr(string flag, string value, string problem)
    {
        using var game = Start("expect scene MainMenu", null, "--headless", flag, value);

        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(problem, game.Errors, StringComparison.Ordinal);
        Assert.Contains("Usage: Kerbside", game.Errors, StringComparison.Ordinal);
        // The refusal comes before the script starts, so not even its summary line reaches stdout.
        Assert.Equal("", game.Output);
    }

    [Theory]
    [InlineData("expect scene MainMenu\nwait 1e12", "line 2: '1e12' seconds", "longer than the longest wait")]
    [InlineData("slider Music_Slider NaN", "line 1: 'NaN'", "is not a number")]
    [InlineData("expect scene MainMenu\nexpect shown Nowhere", "line 2: error:", "no object named 'Nowhere'")]
    public void Script_mistakes_are_named_by_line_on_stderr_and_the_summary_stays_on_stdout(string script, string where, string problem)
    {
        using var game = Headless(script);

        // A mistake in the script gives 2, where an expectation that merely fails gives 1.
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(problem, game.Errors, StringComparison.Ordinal);
        Assert.Contains(where, game.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain(problem, game.Output, StringComparison.Ordinal);
        Assert.Contains("script: ", game.Output, StringComparison.Ordinal);
    }

    private GameProcess Headless(string script) => Start(script, null, "--headless");

    /// <summary>
    /// Each game in a test gets the same store and settings paths, which is what lets two of them
    /// meet on one store. The script's name is random, so a later game does not overwrite the
    /// script of one still running.
    /// </summary>
    private GameProcess Start(string script, IReadOnlyDictionary<string, string>? environment, params string[] arguments)
    {
        var scriptPath = Path.Combine(_folder, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(scriptPath, script);
        return GameProcess.Start(_folder, environment, [.. arguments, "--prefs", Prefs, "--settings", Settings, "--exec", scriptPath]);
    }

    /// <summary>
    /// Opens the file afresh on each call, so the result shows the store as it is at that moment,
    /// even while a game is holding it.
    /// </summary>
    private PreferenceStore OnDisk() => PreferenceStore.OpenReadOnly(Prefs, new Log(), "read by the test");

    /// <summary>
    /// Calls the C library directly, so the tests that use it need a Unix system. It returns 0 on
    /// success and -1 on failure, for instance when the path already exists.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, int mode);
}
