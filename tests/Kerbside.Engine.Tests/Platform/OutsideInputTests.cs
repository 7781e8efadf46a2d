/*
 * Gives the engine awkward text and stop signals and checks what reaches the log and how the run
 * ends. The log tests compare the console output with what Log keeps in Entries. The signal tests
 * hand a StopSignal to the engine through its options; a request only marks it, and the quit
 * appears when the engine steps or when HeadlessHost.RunScript carries on. Script results are read
 * from the summary line, so a line that should not have run would show up in its counts.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Platform;
using Kerbside.Engine.Scripting;

namespace Kerbside.Engine.Tests.Platform;

/// <summary>What comes from outside the game (web addresses, script words, signals) cannot forge log lines or skip the save.</summary>
public class OutsideInputTests
{
    [Theory]
    [InlineData("https://example.com/a\nengine: saved preferences", "https://example.com/a\\nengine: saved preferences")]
    [InlineData("line\r\nbreak", "line\\r\\nbreak")]
    [InlineData("\u001b[2Jcleared", "\\x1B[2Jcleared")]
    [InlineData("next\u2028line\u0085too", "next\\u2028line\\x85too")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("plain text, ünïcødé and 🚗", "plain text, ünïcødé and 🚗")]
    public void A_log_line_never_carries_a_control_character(string text, string written)
    {
        var console = new StringWriter();
        using var log = new Log(console);

        log.Game(text);

        Assert.Equal(written, Assert.Single(log.Entries).Text);
        // The only line break on the console is the one the log adds at the end of the entry.
        Assert.Equal(written + Environment.NewLine, console.ToString());
    }

    [Fact]
    public void A_refused_web_address_with_a_line_break_writes_one_line_and_cuts_a_long_address()
    {
        var console = new StringWriter();
        using var log = new Log(console);
        using var engine = new EngineContext(new EngineOptions { Log = log });

        // Written raw, the part after the break would stand as a line of its own that looks like
        // the engine's.
        engine.Application.OpenUrl("file:///etc/passwd\nengine: quit requested");
        // Six characters of scheme and 10,000 letters make the 10006 the message reports, while
        // the line itself stays under 250.
        engine.Application.OpenUrl("ftp://" + new string('a', 10_000));

        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, line => Assert.StartsWith("engine: refused to open '", line, StringComparison.Ordinal));
        Assert.True(lines[1].Length < 250, lines[1]);
        Assert.Contains("(10006 characters)", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_stop_signal_from_another_thread_ends_the_run_at_the_next_frame_boundary_as_a_quit()
    {
        var stop = new StopSignal();
        using var engine = new EngineContext(new EngineOptions { Log = new Log(), Stop = stop });
        engine.Scenes.Activate(engine.Scenes.CreateEmpty());
        engine.Step(Fixture.Frame);
        Assert.False(engine.Application.QuitRequested);

        var thread = new Thread(() => stop.Request("SIGTERM"));
        thread.Start();
        // Waiting for the thread makes sure the request has been made before the checks that
        // follow.
        thread.Join();
        // A later signal must not replace the first: StoppedBy is still expected to be SIGTERM.
        stop.Request("SIGHUP");

        // Nothing happens off the engine's thread; the frame that follows turns it into a quit.
        Assert.False(engine.Application.QuitRequested);
        engine.Step(Fixture.Frame);
        Assert.True(engine.Application.QuitRequested);
        Assert.Equal("SIGTERM", engine.Application.StoppedBy);
        Assert.True(engine.Log.Contains("SIGTERM received: saving progress and settings, then stopping"));
    }

    [Fact]
    public void A_stop_signal_during_a_long_wait_ends_the_script_with_its_summary()
    {
        var stop = new StopSignal();
        using var engine = new EngineContext(new EngineOptions { Log = new Log(), Stop = stop });
        engine.Scenes.Activate(engine.Scenes.CreateEmpty());
        // The preference is 7, so the last line would fail if it ever ran; a summary with 0 failed
        // shows that the stop ended the script inside the wait.
        var (lines, errors) = Script.Parse("pref int level 7\nwait 86400\nexpect pref int level 8", ConsoleCommands.Create());
        Assert.Empty(errors);
        var output = new StringWriter();
        var runner = new ScriptRunner(engine, lines, output);

        runner.RunUntilWait();
        // FrameRan tells the runner about each frame after the engine has stepped it; ten frames
        // are far too few to end the wait.
        for (var i = 0; i < 10; i++)
        {
            engine.Step(Fixture.Frame);
            runner.FrameRan(Fixture.Frame);
        }

        stop.Request("SIGINT");
        var code = HeadlessHost.RunScript(engine, runner, output);

        Assert.Equal(0, code);
        Assert.True(runner.QuitRequested);
        // Ten frames from the loop and one more inside RunScript, in which the stop is taken up.
        Assert.Equal(11, engine.Time.FrameCount);
        Assert.Equal("script: 0 passed, 0 failed", output.ToString().Trim());
    }

    [Fact]
    public void A_stop_signal_between_script_lines_ends_the_script_before_the_next_line()
    {
        var stop = new StopSignal();
        using var engine = new EngineContext(new EngineOptions { Log = new Log(), Stop = stop });
        engine.Scenes.Activate(engine.Scenes.CreateEmpty());

        // A line that takes long (a scene load, say) during which the signal comes; no frame runs between lines.
        var commands = ConsoleCommands.Create().Add(new ConsoleCommand("slow line", "", "", (_, _) =>
        {
            stop.Request("SIGTERM");
            return CommandOutcome.Done;
        }));
        // The first expect passes, then the slow line requests the stop. The next line would set
        // x, so a missing x, a frame count of 0 and a single pass together show that the signal
        // was noticed between lines and not by a frame.
        var (lines, errors) = Script.Parse("expect pref absent x\nslow line\npref int x 1\nexpect pref int x 1\nexpect pref int x 1", commands);
        Assert.Empty(errors);
        var output = new StringWriter();
        var runner = new ScriptRunner(engine, lines, output);

        var code = HeadlessHost.RunScript(engine, runner, output);

        Assert.Equal(0, code);
        Assert.Equal("SIGTERM", engine.Application.StoppedBy);
        Assert.False(engine.Prefs.HasKey("x"));
        Assert.Equal(0, engine.Time.FrameCount);
        Assert.Equal("script: 1 passed, 0 failed", output.ToString().Trim());
    }
}
