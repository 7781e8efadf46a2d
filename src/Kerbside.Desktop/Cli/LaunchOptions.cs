/*
 * Turns the argument list into one checked set of options, or stops at the first mistake with a
 * message fit to print. Parse walks the arguments once: it splits off a value joined with an
 * equals sign, refuses repeats, and stores what the flag asks for. Rules between options are
 * tested after the walk, so the order on the command line does not matter. Nothing here touches
 * the disk or opens a window; Program.Main acts on the result, and turns a CommandLineException
 * into the message, the usage text and exit code 2.
 */
using System.Globalization;

namespace Kerbside.Desktop.Cli;

/// <summary>What the player or a test asked for on the command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Both minimums are inclusive, so 640x360 itself passes ParseSize. The usage text spells the
    /// same numbers out by hand and has to be changed along with them.
    /// </summary>
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    /// <summary>
    /// Inclusive limit for either side, tested on width and height separately.
    /// </summary>
    public const int MaxSide = 16384;

    public const string Usage = """
        Usage: Kerbside [options]

          --help                  show this help and exit
          --version               print the game's version and exit
          --prefs PATH            keep saved progress in PATH instead of the user's folder
          --settings PATH         read and write window and advertising settings in PATH
          --windowed WIDTHxHEIGHT open a window of that size (at least 640x360)
          --fullscreen            open full screen
          --scene NAME            start in the scene NAME instead of the main menu
          --no-ads                show no advertisements this run
          --exec SCRIPT           run a console script (in the window it runs in real time)
          --headless              run without a window at 60 frames per second of game time
          --content PATH          use the content folder PATH (for development)
          --check                 read every scene, prefab, model and assets.json, print every
                                  problem with its file and line, and exit

        Exit codes: 0 when the run ended well (every expectation of a script held, or --check
        found nothing), 1 when an expectation failed, 2 for a bad option, a script that could not
        run or content with a mistake, 128 and the signal's number when SIGTERM, SIGHUP or Ctrl+C
        ended it (after saving, as a quit does).
        """;

    public bool Help { get; private set; }

    public bool Version { get; private set; }

    public string? PrefsPath { get; private set; }

    public string? SettingsPath { get; private set; }

    /// <summary>
    /// Null means --windowed was not given. Width and height are set together from one ParseSize
    /// result, which is why Parse tests the width alone.
    /// </summary>
    public int? WindowWidth { get; private set; }

    public int? WindowHeight { get; private set; }

    public bool Fullscreen { get; private set; }

    public string? Scene { get; private set; }

    public bool NoAds { get; private set; }

    public string? ExecScript { get; private set; }

    public bool Headless { get; private set; }

    public string? ContentRoot { get; private set; }

    /// <summary>Check the content folder and exit, running no game.</summary>
    public bool Check { get; private set; }

    /// <summary>Reads the arguments, or throws <see cref="CommandLineException"/> saying what is wrong.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        // Holds flags as typed, without their values. It catches repeats, and its count later
        // tells whether --check came with company.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var flag = arg;
            string? inlineValue = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            // An index above 2 demands a name between the dashes and the equals sign, so "--=x"
            // stays whole and ends as an unknown option. The cut is at the first equals sign:
            // "--prefs=a=b" gives the flag "--prefs" and the value "a=b".
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                flag = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            // Compared after the split, so "--prefs a --prefs=b" counts as a repeat instead of the
            // last one winning.
            if (!seen.Add(flag))
            {
                throw new CommandLineException($"{flag} is given twice");
            }

            switch (flag)
            {
                case "--help":
                case "-h":
                    NoValue(flag, inlineValue);
                    options.Help = true;
                    break;
                case "--version":
                    NoValue(flag, inlineValue);
                    options.Version = true;
                    break;
                case "--prefs":
                    options.PrefsPath = PathValue(flag, Value(args, ref i, flag, inlineValue));
                    break;
                case "--settings":
                    options.SettingsPath = PathValue(flag, Value(args, ref i, flag, inlineValue));
                    break;
                case "--windowed":
                    (options.WindowWidth, options.WindowHeight) = ParseSize(Value(args, ref i, flag, inlineValue));
                    break;
                case "--fullscreen":
                    NoValue(flag, inlineValue);
                    options.Fullscreen = true;
                    break;
                case "--scene":
                    var scene = Value(args, ref i, flag, inlineValue);
                    // "--scene=" arrives here as an empty string, not null. Whether the name
                    // exists is not known yet; Program looks it up in the content.
                    if (string.IsNullOrWhiteSpace(scene))
                    {
                        throw new CommandLineException("--scene needs the name of a scene, like --scene \"Parking_Day\"");
                    }

                    options.Scene = scene;
                    break;
                case "--no-ads":
                    NoValue(flag, inlineValue);
                    options.NoAds = true;
                    break;
                case "--exec":
                    options.ExecScript = PathValue(flag, Value(args, ref i, flag, inlineValue));
                    break;
                case "--headless":
                    NoValue(flag, inlineValue);
                    options.Headless = true;
                    break;
                case "--check":
                    NoValue(flag, inlineValue);
                    options.Check = true;
                    break;
                case "--content":
                    options.ContentRoot = PathValue(flag, Value(args, ref i, flag, inlineValue));
                    break;
                default:
                    // A leading dash is taken for a mistyped option and reported without its
                    // value; anything else is a stray word and is quoted whole.
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option {flag}" : $"unexpected argument '{arg}' (options start with --)");
            }
        }

        if (options.Fullscreen && options.WindowWidth is not null)
        {
            throw new CommandLineException("--windowed and --fullscreen cannot both be given");
        }

        if (options.Headless && (options.Fullscreen || options.WindowWidth is not null))
        {
            throw new CommandLineException("--headless opens no window, so --windowed and --fullscreen do not apply");
        }

        // Counts distinct flags: --check alone makes 1, with --content 2. "--check --no-ads" makes
        // 2 against a limit of 1 and is refused, and a new option is covered without being listed
        // here.
        if (options.Check && seen.Count > (options.ContentRoot is null ? 1 : 2))
        {
            throw new CommandLineException("--check reads the content and exits; only --content goes with it");
        }

        return options;
    }

    /// <summary>Reads "1280x720" (an x or ×, no spaces); refuses sizes below the smallest playable window.</summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        var cut = text.IndexOfAny(['x', 'X', '×']);
        // Covers no separator (-1) and a leading one (0), and must come first because slicing with
        // -1 would throw. For "1280x720" the cut is 4, leaving "1280" and "720"; a second
        // separator stays in the height and fails to parse.
        if (cut <= 0
            || !int.TryParse(text.AsSpan(0, cut), NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(text.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var height))
        {
            throw new CommandLineException($"--windowed wants WIDTHxHEIGHT like 1280x720, not '{text}'");
        }

        if (width < MinWidth || height < MinHeight)
        {
            throw new CommandLineException($"--windowed {width}x{height} is smaller than the smallest window, {MinWidth}x{MinHeight}");
        }

        if (width > MaxSide || height > MaxSide)
        {
            throw new CommandLineException($"--windowed {width}x{height} is larger than any screen ({MaxSide} pixels a side at most)");
        }

        return (width, height);
    }

    /// <summary>
    /// Returns the joined value if there is one, otherwise takes the next argument and moves the
    /// caller's index onto it, so the loop in Parse does not read it again as an option.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string flag, string? inlineValue)
    {
        if (inlineValue is not null)
        {
            return inlineValue;
        }

        // A following option is not swallowed as a value: "--prefs --headless" fails here. A
        // single dash or a bare "--" is accepted, and a value that starts with two dashes can be
        // given as "--prefs=--name".
        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
        {
            throw new CommandLineException($"{flag} needs a value");
        }

        i++;
        return args[i];
    }

    /// <summary>
    /// Checks the form of a path, not that it exists. .NET file calls throw on a NUL character, so
    /// it is refused here as a plain command-line mistake.
    /// </summary>
    private static string PathValue(string flag, string value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0', StringComparison.Ordinal) >= 0)
        {
            throw new CommandLineException($"{flag} needs a file path");
        }

        return value;
    }

    private static void NoValue(string flag, string? inlineValue)
    {
        // Tests for null, not for empty, so "--headless=" is refused as well.
        if (inlineValue is not null)
        {
            throw new CommandLineException($"{flag} takes no value");
        }
    }
}

/// <summary>A command line that cannot be used; the message says what is wrong in plain words.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message)
        : base(message)
    {
    }

    public CommandLineException()
    {
    }

    public CommandLineException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
