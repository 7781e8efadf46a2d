using System.Globalization;

namespace Kerbside.Soak;

/// <summary>
/// `--soak MINUTES [--seed N] [--actions N] [--trail FILE]`: the seeded monkey for as long as asked, on a store
/// in a fresh temporary folder. Exits 0 when no fault was found, 1 on a fault of the game, 2 for bad
/// arguments or a fault of the tool itself (a trail it cannot write).
/// </summary>
public static class SoakRun
{
    public const string Usage = "usage: Kerbside.Bench --soak MINUTES [SEED] [--seed N] [--actions N] [--trail FILE]";

    /// <summary>Thirty days: a longer soak is a typo, and far longer ones are beyond what a time span holds.</summary>
    public const double MaxMinutes = 30 * 24 * 60;

    /// <param name="tempRoot">Where the run's temporary folder is made (the system's temporary folder unless given); it is always deleted.</param>
    public static int Run(string[] args, TextWriter output, TextWriter errors, string? tempRoot = null)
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
                case "--seed" when i + 1 < args.Length:
                    ok = int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var s);
                    seed = s;
                    break;
                case "--actions" when i + 1 < args.Length:
                    ok = long.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var a) && a > 0;
                    actions = a;
                    break;
                case "--trail" when i + 1 < args.Length:
                    trail = args[++i];
                    ok = trail.Length > 0;
                    break;
                default:
                    if (minutes is null)
                    {
                        ok = double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 && m <= MaxMinutes;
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
                errors.WriteLine($"--soak: '{args[i]}' is not a valid value here (the minutes are more than 0 and at most {MaxMinutes:0}, 30 days)");
                errors.WriteLine(Usage);
                return 2;
            }
        }

        if (minutes is null && actions is null)
        {
            errors.WriteLine("--soak: give the minutes to run, or --actions N");
            errors.WriteLine(Usage);
            return 2;
        }

        // Opened before anything else is made, so a trail that cannot be written leaves nothing behind.
        StreamWriter? trailFile = null;
        if (trail is not null)
        {
            try
            {
                // Every line goes out as it is taken: a trail is read after a run that died.
                trailFile = new StreamWriter(new FileStream(trail, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                errors.WriteLine($"--soak: the trail {trail} cannot be written: {e.Message}");
                errors.WriteLine(Usage);
                return 2;
            }
        }

        var folder = Path.Combine(tempRoot ?? Path.GetTempPath(), "kerbside-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            var result = Monkey.Run(new SoakOptions
            {
                Seed = seed ?? Monkey.NewSeed(),
                Duration = minutes is { } m ? TimeSpan.FromMinutes(m) : null,
                MaxActions = actions,
                Folder = folder,
                Output = output,
                ReportEvery = 20000,
                Trail = trailFile,
            });
            output.WriteLine($"soak: peak working set {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MB");
            if (result.ToolError is { } toolError)
            {
                errors.WriteLine("--soak: " + toolError);
                return 2;
            }

            return result.Passed ? 0 : 1;
        }
        finally
        {
            try
            {
                trailFile?.Dispose();
            }
            catch (IOException)
            {
                // Already reported: the run stopped at the first line that could not be written.
            }

            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }
}
