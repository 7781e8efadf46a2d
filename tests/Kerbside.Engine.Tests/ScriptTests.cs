/*
 * Exercises the script language of the engine at two levels. The parsing tests hand text to
 * Script.ParseLine or Script.Parse with one shared command table and look at the arguments or
 * errors that come back, without an engine. The running tests write scenes into a TempContent,
 * build an engine over its catalog and pass a whole script to HeadlessHost.Run, then judge the
 * exit code, the printed text and the engine's clock. The last group checks that control
 * characters from scripts, keys and scene files come out as visible escapes, both in a run and in
 * ContentCheck.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Scripting;

namespace Kerbside.Engine.Tests;

public class ScriptTests
{
    /// <summary>
    /// Built once and shared by the parsing tests, which only look commands up in it.
    /// HeadlessHost.Run is given no table here.
    /// </summary>
    private static readonly CommandTable Commands = ConsoleCommands.Create();

    /// <summary>
    /// A command can be more than one word, as in "expect log", and its words are not part of the
    /// arguments. A # starts a comment only outside quotes, so "a # b" stays one argument. The last
    /// two cases sit exactly on the limit: 86400 s at 60 frames a second is 5184000 frames, and
    /// both are still accepted.
    /// </summary>
    [Theory]
    [InlineData("load \"City parking\"", new[] { "City parking" })]
    [InlineData("  expect log \"say \\\"hi\\\"\"  # a comment", new[] { "say \"hi\"" })]
    [InlineData("pref int \"a # b\" 3", new[] { "a # b", "3" })]
    [InlineData("expect pref absent \"\"", new[] { "" })]
    [InlineData("wait 86400", new[] { "86400" })]
    [InlineData("frames 5184000", new[] { "5184000" })]
    public void Words_split_on_spaces_with_quotes_escapes_and_comments(string line, string[] arguments)
    {
        // A good line gives a null error and a parsed line, so the null check has to pass before
        // parsed can be used with the ! below.
        var parsed = Script.ParseLine(line, 1, Commands, out var error);
        Assert.Null(error);
        Assert.Equal(arguments, parsed!.Arguments);
    }

    /// <summary>
    /// The limit cases step just past what is allowed: 86400.5 s, 5184001 frames, colour component
    /// 256. NaN and Infinity need cases of their own because float parsing in .NET accepts those
    /// words, and NaN then answers false to every range comparison. The expected texts are
    /// fragments, so a case may hold only the part of the message that matters to it.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump 3'")]
    [InlineData("expect colour red", "did you mean one of: expect scene NAME")]
    [InlineData("wait soon", "'soon' is not a number of seconds")]
    [InlineData("wait -1", "'-1' is not a number of seconds")]
    [InlineData("frames 1.5", "'1.5' is not a whole number")]
    [InlineData("pref int level three", "'three' is not a whole number")]
    [InlineData("pref float v NaN", "'NaN' is not a number")]
    [InlineData("load", "'load' takes one argument, found 0")]
    [InlineData("quit now", "'quit' takes no arguments, found 1")]
    [InlineData("load \"City parking", "a double quote is not closed")]
    [InlineData("wait 1e12", "'1e12' seconds is longer than the longest wait, 86400 s")]
    [InlineData("wait 86400.5", "longer than the longest wait")]
    [InlineData("frames 5184001", "more than the longest wait")]
    [InlineData("slider Music_Slider NaN", "'NaN' is not a number")]
    [InlineData("slider Music_Slider Infinity", "'Infinity' is not a number")]
    [InlineData("wait until shown Car 1e9", "'1e9' seconds is longer than the longest wait, 86400 s")]
    [InlineData("wait until scene MainMenu 86400.5", "longer than the longest wait")]
    [InlineData("expect material Car_1_M 255 0 0 -1", "'-1' is not a colour component from 0 to 255")]
    [InlineData("expect material Car_1_M 256 0 0 255", "'256' is not a colour component")]
    [InlineData("wait until material Car_1_M 1 2 3 x 5", "'x' is not a colour component")]
    [InlineData("drag NaN 0 1", "'NaN' is not a distance in canvas pixels")]
    [InlineData("drag 10 Infinity 1", "'Infinity' is not a distance")]
    public void A_wrong_line_is_refused_before_anything_runs(string line, string expected)
    {
        var (_, errors) = Script.Parse("wait 1\n\n# fine\n" + line, Commands);
        var error = Assert.Single(errors);
        Assert.Equal(4, error.Line);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Blank_lines_and_comments_are_skipped_and_lines_keep_their_numbers()
    {
        var (lines, errors) = Script.Parse("# heading\n\nwait 1\r\n   \nsave # now", Commands);
        Assert.Empty(errors);
        Assert.Equal([3, 5], lines.Select(l => l.Number));
    }

    /// <summary>
    /// The exit code is 0 when nothing went wrong, 1 when an expectation did not hold and 2 when a
    /// line could not be parsed or carried out. A quit ends the run at once, so the false
    /// expectation after it is never counted and the result is 0 passed, 0 failed. "load 1" picks a
    /// scene by its index, which is the third argument given to content.Scene below.
    /// </summary>
    [Theory]
    [InlineData("expect scene First\nexpect pref absent x\npref int x 2\nexpect pref int x 2", 0, "script: 3 passed, 0 failed")]
    [InlineData("expect scene First\nexpect pref int level 4\nexpect scene First", 1, "line 2: expect pref int level 4: expected level = int 4, found no value")]
    [InlineData("expect shown Nobody\nexpect scene First", 2, "line 1: error: no object named 'Nobody' in scene \"First\"")]
    [InlineData("load Nowhere", 2, "line 1: error: there is no scene \"Nowhere\"")]
    [InlineData("unknown", 2, "script.txt: line 1: unknown command")]
    [InlineData("expect hidden Root/Child\nexpect shown Root\nexpect hidden Root", 1, "line 3: expect hidden Root: expected 'Root' hidden, found shown")]
    [InlineData("pref float v 0.25\nexpect pref float v 0.25\nexpect pref int v 0", 1, "found float 0.25")]
    [InlineData("quit\nexpect scene Nowhere", 0, "script: 0 passed, 0 failed")]
    [InlineData("load 1\nexpect scene Second\nload First\nexpect scene First", 0, "script: 2 passed, 0 failed")]
    public void A_headless_run_reports_each_failure_by_line_and_exits_by_the_worst(string script, int exitCode, string expected)
    {
        using var content = new TempContent();
        // Child is inactive under an active Root, which lets one script see both a hidden and a
        // shown object and address the child by its path, Root/Child.
        content.Scene("first.json", "First", 0, """[ { "name": "Root", "children": [ { "name": "Child", "active": false } ] } ]""");
        content.Scene("second.json", "Second", 1, "[]");
        using var world = new Fixture(content.Catalog());
        var output = new StringWriter();

        var code = HeadlessHost.Run(world.Engine, script, "script.txt", output);

        Assert.Contains(expected, output.ToString());
        Assert.Equal(exitCode, code);
        // The summary comes last on the output even when the script failed to parse or stopped on
        // an error.
        Assert.EndsWith("failed", output.ToString().TrimEnd());
    }

    [Fact]
    public void Wait_runs_frames_at_a_sixtieth_of_a_second_of_game_time()
    {
        using var content = new TempContent();
        content.Scene("first.json", "First", 0, "[]");
        using var world = new Fixture(content.Catalog());
        HeadlessHost.Run(world.Engine, "wait 3\nframes 30", "s", new StringWriter());

        // One first frame for the scene's start steps, 180 for the wait, 30 more.
        Assert.Equal(211, world.Engine.Time.FrameCount);
        // Game time is frames divided by 60, so 211 frames make about 3.5167 s; comparing to 4
        // decimals leaves room for rounding as the steps add up.
        Assert.Equal(211 / 60.0, world.Engine.Time.Time, 4);
    }

    [Fact]
    public void Print_fps_gives_the_rate_of_the_last_second_and_print_load_the_last_load_time()
    {
        using var content = new TempContent();
        content.Scene("first.json", "First", 0, "[]");
        content.Scene("second.json", "Second", 1, "[]");
        // Two successive readings of this clock differ by 12.4 ms, which a load prints as 12 ms
        // however long it really took.
        var clock = new SteppingClock(TimeSpan.FromMilliseconds(12.4));
        using var engine = new EngineContext(new EngineOptions { Content = content.Catalog(), RealClock = clock });
        var output = new StringWriter();

        // The wait of 2 s runs 120 frames of game time, more than the one second the rate looks
        // back over, so the 60 comes from the fixed step and not from the stepping clock.
        HeadlessHost.Run(engine, "print load\nload Second\nprint load\nwait 2\nprint fps", "s", output);

        // The first load of a headless run is the host's, timed like any other.
        Assert.Equal(["load: 12 ms", "load: 12 ms", "fps: 60"], output.ToString().Split('\n').Where(l => l.StartsWith("load:") || l.StartsWith("fps:")));

        // A window feeds real frame times: the rate counts only the last second's frames.
        using var window = new Fixture();
        // These 100 frames cover only 0.83 s. The 25 slower ones after them fill a whole second
        // and push them out of the window, so the rate is 25; an average over all 125 frames would
        // be about 68.
        for (var i = 0; i < 100; i++)
        {
            window.Engine.Step(1f / 120f);
        }

        for (var i = 0; i < 25; i++)
        {
            window.Engine.Step(1f / 25f);
        }

        Assert.Equal(25.0, window.Engine.Time.FramesPerSecond, 3);

        // Stalls the window steps as a tenth of a second still count at their real length.
        for (var i = 0; i < 5; i++)
        {
            // The real length has to be set before each step it belongs to. Five frames of 0.25 s
            // span 1.25 s, so the last second holds four of them; counted at the stepped 0.1 s
            // they would span only half a second and older frames would still be in the rate.
            window.Engine.Time.SetRealFrameTime(0.25f);
            window.Engine.Step(0.1f);
        }

        Assert.Equal(4.0, window.Engine.Time.FramesPerSecond, 3);
        // No scene was loaded in this engine, so there is no load time to report, which differs
        // from a load of 0 ms.
        Assert.Null(window.Engine.Scenes.LastLoadMilliseconds);
    }

    /// <summary>A clock that moves on by the same step each time it is read.</summary>
    private sealed class SteppingClock(TimeSpan step) : TimeProvider
    {
        /// <summary>
        /// Holds the last reading given out, in TimeSpan ticks; the first read returns one step,
        /// the second two.
        /// </summary>
        private long _ticks;

        /// <summary>
        /// Must match the unit of the readings, because elapsed time is worked out as the
        /// difference divided by this frequency. A step of 12.4 ms is 124000 ticks at 10 million a
        /// second.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp()
        {
            _ticks += step.Ticks;
            return _ticks;
        }
    }

    [Fact]
    public void Expect_log_sees_only_lines_written_since_the_script_began()
    {
        using var content = new TempContent();
        content.Scene("first.json", "First", 0, "[]");
        using var world = new Fixture(content.Catalog());
        // Written before the run starts, so the script must not find it although it is in the same
        // log.
        world.Engine.Log.Game("ENTER");
        var output = new StringWriter();
        var code = HeadlessHost.Run(world.Engine, "expect log ENTER", "s", output);
        Assert.Equal(1, code);
        Assert.Contains("found none among", output.ToString());
    }

    [Fact]
    public void A_word_the_script_quotes_back_is_cut_to_a_readable_length_and_cleaned()
    {
        // The word is 5006 characters long: x, the escape character, four more for [31m, and 5000
        // of y. The message gives this full length beside the shortened word.
        var word = "x\u001b[31m" + new string('y', 5000);
        // Only the wait is refused, since any text can be an object name until a scene is there to
        // search. That is why a single error is expected.
        var (_, errors) = Script.Parse($"wait {word}\nexpect shown {word}", Commands);

        var error = Assert.Single(errors).Message;
        Assert.True(error.Length < 300, error);
        Assert.Contains("(5006 characters)", error);
        Assert.DoesNotContain('\u001b', error);
        Assert.Contains("\\x1B", error);
    }

    [Fact]
    public void Mistakes_go_to_the_error_writer_and_results_stay_on_the_output()
    {
        using var content = new TempContent();
        content.Scene("first.json", "First", 0, "[]");
        using var world = new Fixture(content.Catalog());

        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(2, HeadlessHost.Run(world.Engine, "expect scene First\nteleport home", "s", output, errors: errors));
        Assert.Contains("s: line 2: unknown command 'teleport home'", errors.ToString());
        Assert.Equal("script: 0 passed, 0 failed", output.ToString().Trim());

        output = new StringWriter();
        errors = new StringWriter();
        Assert.Equal(2, HeadlessHost.Run(world.Engine, "expect scene First\nexpect shown Nobody", "s", output, errors: errors));
        Assert.Contains("line 2: error: no object named 'Nobody'", errors.ToString());
        Assert.Equal("script: 1 passed, 0 failed", output.ToString().Trim());

        errors = new StringWriter();
        // The fifth argument names the scene to start in; when it does not exist, the run ends
        // with 2 just as a bad load line does.
        Assert.Equal(2, HeadlessHost.Run(world.Engine, "wait 1", "s", new StringWriter(), "Nowhere", errors));
        Assert.Contains("there is no scene \"Nowhere\"", errors.ToString());
    }

    // A terminal acts on these: ESC starts a command (here: clear the screen), BEL rings.
    [Theory]
    [InlineData("print pref \"k\u001b[2J\"", "pref k\\x1B[2J: no value")]
    [InlineData("pref int \"k\u0007\" 1\nprint pref \"k\u0007\"", "pref k\\x07: int 1")]
    [InlineData("expect pref int \"k\u001b[2J\" 3", "expected k\\x1B[2J = int 3, found no value")]
    [InlineData("expect pref absent \"k\u001b\"\npref int \"k\u001b\" 2\nexpect pref absent \"k\u001b\"", "expected no value under k\\x1B, found int 2")]
    [InlineData("load Broken", "cannot load scene \"Broken\": ")]
    [InlineData("hold \"throttle\u001b[2J\" 1", "is not an input to hold")]
    public void Control_characters_from_keys_and_names_reach_the_terminal_as_escapes(string script, string expected)
    {
        using var content = new TempContent();
        content.Scene("first.json", "First", 0, "[]");
        content.Scene("broken.json", "Broken", 1, """[ { "name": "Bad\u001b[2J", "components": [ { "type": "Everything", "Cou\u0007nt": 1 } ] } ]""");
        using var world = new Fixture(content.Catalog());
        var output = new StringWriter();
        var errors = new StringWriter();

        HeadlessHost.Run(world.Engine, script, "s", output, errors: errors);

        // Both writers are searched together, since some cases report on the output and others as
        // errors, and neither may carry a raw control character.
        var all = output + "\n" + errors;
        Assert.Contains(expected, all);
        Assert.DoesNotContain('\u001b', all);
        Assert.DoesNotContain('\u0007', all);
    }

    [Fact]
    public void A_content_check_line_shows_control_characters_in_names_and_keys_as_escapes()
    {
        using var content = new TempContent();
        content.Scene("first.json", "First", 0, """[ { "name": "Bad\u001b[2J", "components": [ { "type": "Everything", "Cou\u0007nt": 1 } ] } ]""");
        content.Scene("second.json", "Second", 1, """[ { "name": "B", "components": [ { "type": "No\u001bpe" } ] } ]""");

        // The check reads the content folder without running an engine, and finds component types
        // such as Everything in the assembly passed to it.
        var result = ContentCheck.Run(content.Root, [typeof(TempContent).Assembly]);

        Assert.NotEmpty(result.Problems);
        // Looks at each problem line on its own, because the joined text below has line breaks,
        // which are control characters too.
        Assert.All(result.Problems, line => Assert.DoesNotContain(line, c => char.IsControl(c)));
        var shown = string.Join("\n", result.Problems);
        Assert.Contains("Bad\\x1B[2J: Everything.Cou\\x07nt: Everything has no field 'Cou\\x07nt'", shown);
        Assert.Contains("No\\x1Bpe", shown);
    }
}
