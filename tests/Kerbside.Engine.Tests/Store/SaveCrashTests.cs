/*
 * Proves that a save survives being cut off, by killing a separate save loop process and reopening
 * the store it was writing. Each run starts the child on the same path, waits for its ready line,
 * sleeps a short random time, kills the process tree and then loads the file in this process. The
 * store carries over from run to run, so the counter read back must keep growing. The helpers find
 * the built save loop and a dotnet host to run it with.
 */
using System.Diagnostics;
using System.Reflection;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;
using Kerbside.SaveLoop;

namespace Kerbside.Engine.Tests.Store;

/// <summary>
/// Kills a process at random moments while it saves the store in a loop. Whatever moment the kill
/// lands on, the file left behind must load without being kept aside and hold one whole save.
/// </summary>
public sealed class SaveCrashTests
{
    private const int Runs = 20;
    /// <summary>
    /// This limit ends before the 90-second xunit timeout, so a stalled child shows up as a
    /// cancelled wait and the finally block still kills it.
    /// </summary>
    private static readonly TimeSpan WholeTestLimit = TimeSpan.FromSeconds(60);

    [Fact(Timeout = 90_000)]
    public async Task Killing_the_process_mid_save_never_leaves_a_store_that_fails_to_load()
    {
        var saveLoop = SaveLoopPath();
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        // The fixed seed repeats the same delays, though where in a save each kill lands still
        // depends on the machine's timing.
        var random = new Random(5150);
        using var limit = new CancellationTokenSource(WholeTestLimit);
        var lastCounter = 0;

        for (var run = 0; run < Runs; run++)
        {
            using var process = Start(saveLoop, path);
            try
            {
                await WaitForReady(process, limit.Token);
                // The upper bound is exclusive, so the delay is 5 to 150 ms.
                await Task.Delay(random.Next(5, 151), limit.Token);
                // A child that ended before the kill was not interrupted, so the run would prove
                // nothing.
                if (process.HasExited)
                {
                    Assert.Fail($"the save loop stopped by itself in run {run}: {await process.StandardError.ReadToEndAsync(limit.Token)}");
                }
            }
            finally
            {
                StopTree(process);
            }

            // Kill only asks for the end; the store must not be opened while the child may still
            // be writing.
            await process.WaitForExitAsync(limit.Token);

            using var log = new Log();
            var store = PreferenceStore.Open(path, log);
            if (log.Entries.Count > 0)
            {
                Assert.Fail($"run {run} left a store that did not load cleanly: {log.Entries[0].Text}");
            }

            // Loading also cleared the temporary file the killed save may have left.
            Assert.Equal(["prefs.json"], folder.FileNames());

            var counter = store.GetInt(SaveLoopKeys.IntKeys[0]);
            // If one run left 120, the next must load at least 121, so each child has to finish a
            // new save on top of the old store.
            Assert.True(counter > lastCounter, $"run {run}: the counter went from {lastCounter} to {counter}");
            foreach (var key in SaveLoopKeys.IntKeys)
            {
                // Equal values under different keys show that they come from one save and not from
                // a mix of two.
                Assert.Equal(counter, store.GetInt(key));
            }

            Assert.Equal(counter, store.GetFloat(SaveLoopKeys.FloatKey));
            lastCounter = counter;
        }
    }

    private static Process Start(string saveLoop, string storePath)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(saveLoop);
        start.ArgumentList.Add(storePath);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start " + saveLoop);
    }

    private static async Task WaitForReady(Process process, CancellationToken cancel)
    {
        // A null line means the child closed its output before announcing itself, and its error
        // stream then explains the failure.
        while (await process.StandardOutput.ReadLineAsync(cancel) is { } line)
        {
            if (line == SaveLoopKeys.ReadyLine)
            {
                return;
            }
        }

        Assert.Fail("the save loop ended before it was ready: " + await process.StandardError.ReadToEndAsync(cancel));
    }

    private static void StopTree(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    // The test project records where the save loop was built (see the .csproj).
    private static string SaveLoopPath()
    {
        foreach (var meta in typeof(SaveCrashTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key == "SaveLoopPath" && !string.IsNullOrEmpty(meta.Value))
            {
                Assert.True(File.Exists(meta.Value), "the save loop was not built at " + meta.Value);
                return meta.Value;
            }
        }

        Assert.Fail("the test assembly does not say where the save loop was built");
        // Assert.Fail throws, but the compiler still wants a return value here.
        return "";
    }

    // The dotnet host that runs these tests; the CLI tells its children where it is.
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }

        return "dotnet";
    }
}
