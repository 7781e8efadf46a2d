/*
 * Runs Kerbside.dll through dotnet with a script and checks the exit code, the text it printed
 * and, in one test, the store file. Run does the launching and returns once the process has ended.
 * Each test calls it more than once with the same store path, so what one run saves is what the
 * next one finds.
 */
using System.Diagnostics;

namespace Kerbside.Desktop.Tests;

/// <summary>Runs the real executable headless, as CI and players with scripts do.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kerbside-headless-" + Guid.NewGuid().ToString("N"));

    public HeadlessRunTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_saved_key_is_there_for_the_next_run_and_a_wrong_expectation_names_its_line()
    {
        var prefs = Path.Combine(_folder, "prefs.json");
        var first = Run(prefs, "pref int level 7\nsave\nexpect pref int level 7\n");
        Assert.Equal(0, first.Code);
        Assert.Contains("script: 1 passed, 0 failed", first.Output);

        var second = Run(prefs, "expect pref int level 7\n# the next line is wrong on purpose\nexpect pref int level 8\n");
        Assert.Equal(1, second.Code);
        Assert.Contains("line 3: expect pref int level 8: expected level = int 8, found int 7", second.Output);
        Assert.Contains("script: 1 passed, 1 failed", second.Output);
    }

    [Fact]
    public void A_script_mistake_exits_2_before_anything_runs_and_touches_no_progress()
    {
        var prefs = Path.Combine(_folder, "prefs.json");
        Assert.Equal(0, Run(prefs, "pref int Points 120\nsave\n").Code);
        var before = File.ReadAllText(prefs);

        // The first two lines are valid and would save Points as 0, so the file stays unchanged
        // only if the whole script is checked before any of it runs.
        var broken = Run(prefs, "pref int Points 0\nsave\nteleport home\n");
        Assert.Equal(2, broken.Code);
        Assert.Contains("line 3: unknown command 'teleport home'", broken.Output);
        Assert.Equal(before, File.ReadAllText(prefs));
    }

    private (int Code, string Output) Run(string prefs, string script)
    {
        var scriptPath = Path.Combine(_folder, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(scriptPath, script);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _folder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kerbside.dll"));
        foreach (var argument in new[] { "--headless", "--prefs", prefs, "--exec", scriptPath })
        {
            start.ArgumentList.Add(argument);
        }

        // Keep the run's log out of the real user folders.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config");

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; left unread, a full pipe would block the
        // game and it would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The whole tree is killed so that no child process outlives the test. Assert.Fail
            // throws, so the return below is not reached.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the headless run did not finish within 60 s");
        }

        // Puts stderr after stdout in one string, so callers cannot tell which stream a message
        // came from.
        return (process.ExitCode, output.Result + errors.Result);
    }
}
