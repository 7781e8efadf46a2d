/*
 * Pins down how launch arguments are read and how the executable reports the result. The parsing
 * tests call LaunchOptions.Parse directly and compare the properties or the exact exception
 * message. The tests of Program.Main run it inside the test process with a console stream swapped
 * for a StringWriter, then check the exit code and the captured text. Console streams belong to
 * the whole process, so the previous writer goes back in a finally block even when an assertion
 * fails.
 */
using Kerbside.Desktop.Cli;

namespace Kerbside.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        // Mixes both accepted spellings, the value as the next argument and the value after "=".
        // "City parking" is a single array element, so its space needs no quoting here.
        var options = LaunchOptions.Parse(["--prefs", "/tmp/p.json", "--settings=/tmp/s.json", "--windowed", "1600x900", "--scene", "City parking", "--no-ads", "--exec", "run.txt"]);
        Assert.Equal("/tmp/p.json", options.PrefsPath);
        Assert.Equal("/tmp/s.json", options.SettingsPath);
        Assert.Equal((1600, 900), (options.WindowWidth, options.WindowHeight));
        Assert.Equal("City parking", options.Scene);
        Assert.True(options.NoAds);
        Assert.Equal("run.txt", options.ExecScript);
        // Switches that were not given must read false.
        Assert.False(options.Headless);
        Assert.False(options.Fullscreen);
    }

    /// <summary>
    /// In a row the first string is the expected message and the rest become the arguments.
    /// "--prefs" followed by "--headless" must fail, because a following option is not taken as the
    /// missing value.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("unexpected argument 'play' (options start with --)", "play")]
    [InlineData("--prefs needs a value", "--prefs")]
    [InlineData("--prefs needs a value", "--prefs", "--headless")]
    [InlineData("--windowed wants WIDTHxHEIGHT like 1280x720, not '1280'", "--windowed", "1280")]
    [InlineData("--windowed wants WIDTHxHEIGHT like 1280x720, not '-5x100'", "--windowed", "-5x100")]
    [InlineData("--windowed wants WIDTHxHEIGHT like 1280x720, not '1280x720x3'", "--windowed", "1280x720x3")]
    [InlineData("--windowed 320x200 is smaller than the smallest window, 640x360", "--windowed", "320x200")]
    [InlineData("--windowed 99999x720 is larger than any screen (16384 pixels a side at most)", "--windowed", "99999x720")]
    [InlineData("--windowed and --fullscreen cannot both be given", "--windowed", "800x600", "--fullscreen")]
    [InlineData("--headless opens no window, so --windowed and --fullscreen do not apply", "--headless", "--fullscreen")]
    [InlineData("--fullscreen takes no value", "--fullscreen=yes")]
    [InlineData("--scene is given twice", "--scene", "MainMenu", "--scene", "Parking_Day")]
    [InlineData("--scene needs the name of a scene, like --scene \"Parking_Day\"", "--scene", " ")]
    [InlineData("--check reads the content and exits; only --content goes with it", "--check", "--headless")]
    [InlineData("--check reads the content and exits; only --content goes with it", "--content", "c", "--check", "--scene", "MainMenu")]
    [InlineData("--check takes no value", "--check=all")]
    public void A_bad_command_line_says_what_is_wrong(string message, params string[] args)
    {
        var error = Assert.Throws<CommandLineException>(() => LaunchOptions.Parse(args));
        // The whole message is compared, so a change of wording in the parser needs the matching
        // row changed too.
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// One row has an unknown option, the other a well-formed size below the 640x360 minimum.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--windowed", "12x12")]
    public void The_executable_prints_the_problem_and_the_usage_and_exits_2(params string[] args)
    {
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.StartsWith("Kerbside: ", error.ToString(), StringComparison.Ordinal);
        Assert.Contains("Usage: Kerbside [options]", error.ToString());
    }

    [Fact]
    public void Version_prints_the_stamped_version_and_exits_0()
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Program.Main(["--version"]));
        }
        finally
        {
            Console.SetOut(previous);
        }

        var stamped = typeof(Program).Assembly.GetName().Version!;
        Assert.Equal($"Kerbside {stamped.Major}.{stamped.Minor}.{stamped.Build}", output.ToString().Trim());
        Assert.Equal("--version takes no value", Assert.Throws<CommandLineException>(() => LaunchOptions.Parse(["--version=2"])).Message);
    }
}
