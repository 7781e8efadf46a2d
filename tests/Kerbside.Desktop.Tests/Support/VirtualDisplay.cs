using System.Diagnostics;

namespace Kerbside.Desktop.Tests.Support;

/// <summary>
/// An X display for the window tests: the one in DISPLAY when set, otherwise an Xvfb started on a
/// free display number for the test run and stopped afterwards. A machine without Xvfb fails the
/// window tests with a message saying what to install, never skips them.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("KERBSIDE_TEST_DISPLAY") ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("the window tests need Xvfb (Debian: apt-get install xvfb xauth libgl1-mesa-dri), or a DISPLAY to draw on");
        for (var number = 90; number < 190; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var start = new ProcessStartInfo(xvfb)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var argument in new[] { ":" + number, "-screen", "0", "2400x1400x24", "-nolisten", "tcp", "-noreset" })
            {
                start.ArgumentList.Add(argument);
            }

            var process = Process.Start(start)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{number}";
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < StartTimeout && !process.HasExited && !File.Exists(socket))
            {
                process.WaitForExit(50);
            }

            if (!process.HasExited && File.Exists(socket))
            {
                _xvfb = process;
                Display = ":" + number;
                return;
            }

            // Another run took the number between our check and the start: try the next one.
            Stop(process);
        }

        throw new InvalidOperationException("could not start Xvfb on any display from :90 to :189");
    }

    public string Display { get; } = "";

    public void Dispose()
    {
        if (_xvfb is not null)
        {
            Stop(_xvfb);
        }
    }

    /// <summary>Asks Xvfb to end (so it removes its lock and socket), and kills it if it will not.</summary>
    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                _ = Terminate(process.Id, 15);
                if (!process.WaitForExit(5000))
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);

    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var candidate = Path.Combine(folder, program);
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window";
}
