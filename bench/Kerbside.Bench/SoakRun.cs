/*
 * Parses the soak command line into nullable settings, then runs the monkey once with them in a
 * temporary folder of its own. Run stops at the first bad argument with the usage text and exit
 * code 2, before it has created a folder or file. A value left null means that it was not given:
 * the seed is then drawn fresh, while a missing duration or action count is passed on as null.
 * Once play starts, the folder is deleted whether the run passes, fails or throws.
 */
using System.Globalization;
using Kerbside.Soak;

namespace Kerbside.Bench;

/// <summary>
/// `--soak MINUTES [--seed N] [--actions N] [--trail FILE]`: the seeded monkey for as long as asked, on a store
/// in a fresh temporary folder. Exits 0 when no fault was found, 1 on a fault, 2 for bad arguments.
/// </summary>
public static class SoakRun
{
    public const string Usage = "usage: Kerbside.Bench --soak MINUTES [SEED] [--seed N] [--actions N] [--trail FILE]";

    public static int Run(string[] args)
    {
        double? minutes = null;
        int? seed = null;
        long? actions = null;
        string? trail = null;
        for (var i = 0; i < args.Length; i++)
        {
            var ok = true;
            switch (args[i])
            {
                // A flag given last, with no value after it, misses its case and falls to the
                // default. There it is read as a number, fails and ends in the usage text.
                case "--seed" when i + 1 < args.Length:
                    // Stepping i onto the value makes the error below quote the value rather than
                    // the flag. NumberStyles.None takes digits only, so "-5" is refused.
                    ok = int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var s);
                    seed = s;
                    break;
                case "--actions" when i + 1 < args.Length:
                    ok = long.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var a) && a > 0;
                    actions = a;
                    break;
                case "--trail" when i + 1 < args.Length:
                    trail = args[++i];
                    break;
                default:
                    if (minutes is null)
                    {
                        // The first bare argument is the minutes, and fractions such as 0.5 are
                        // accepted. Infinity and NaN can parse as doubles, so the finite check
                        // keeps them away from TimeSpan.FromMinutes.
                        ok = double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 && double.IsFinite(m);
                        minutes = m;
                    }
                    else
                    {
                        // The seed may follow the minutes without its flag: --soak 60 51223.
                        ok = int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var positional) && seed is null;
                        seed = positional;
                    }

                    break;
            }

            if (!ok)
            {
                Console.Error.WriteLine($"--soak: '{args[i]}' is not a valid value here");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        // One limit is enough: "--actions 500" alone leaves the duration null.
        if (minutes is null && actions is null)
        {
            Console.Error.WriteLine("--soak: give the minutes to run, or --actions N");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var folder = Path.Combine(Path.GetTempPath(), "kerbside-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var trailFile = trail is null ? null : new StreamWriter(trail);
        try
        {
            var result = Monkey.Run(new SoakOptions
            {
                Seed = seed ?? Monkey.NewSeed(),
                Duration = minutes is { } m ? TimeSpan.FromMinutes(m) : null,
                MaxActions = actions,
                Folder = folder,
                Output = Console.Out,
                ReportEvery = 20000,
                Trail = trailFile,
            });
            Console.Out.WriteLine($"soak: peak working set {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MB");
            return result.Passed ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
