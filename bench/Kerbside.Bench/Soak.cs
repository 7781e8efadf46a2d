/*
 * Runs the seeded monkey against a scratch folder until the asked number of minutes has passed,
 * and turns the outcome into an exit code. Run reads minutes and an optional seed, prints the seed
 * before play starts so that even a crashed run can be repeated, then hands the monkey a clock
 * check as its stop condition. It returns 0 after a full run, 1 on a SoakFailure and 2 for
 * unusable minutes.
 */
using System.Diagnostics;
using System.Globalization;
using Kerbside.Game.Soak;

namespace Kerbside.Bench;

/// <summary>The long soak: the tests' seeded monkey for a set time, printing its seed first and its figures last.</summary>
public static class Soak
{
    public static int Run(string[] args)
    {
        if (args.Length < 1 || !double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) || minutes <= 0)
        {
            Console.Error.WriteLine("usage: --soak MINUTES [SEED]");
            return 2;
        }

        // Masking with int.MaxValue clears the sign bit, so a seed taken from the tick count is
        // zero or more.
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : Environment.TickCount & int.MaxValue;
        Console.Out.WriteLine($"soak seed {seed} for {minutes} min (replay with --soak {minutes} {seed})");
        var folder = Path.Combine(Path.GetTempPath(), "kerbside-soak-" + seed.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var monkey = new SoakMonkey(seed, folder);
        var watch = Stopwatch.StartNew();
        try
        {
            // The action limit is out of reach, so the clock check ends a run that meets no
            // failure.
            monkey.Play(long.MaxValue, () => watch.Elapsed.TotalMinutes >= minutes);
        }
        catch (SoakFailure e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Out.WriteLine(monkey.Summary());
            return 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        Console.Out.WriteLine(monkey.Summary());
        Console.Out.WriteLine($"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MB over {watch.Elapsed.TotalMinutes:F1} min");
        return 0;
    }
}
