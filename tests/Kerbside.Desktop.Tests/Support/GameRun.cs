using System.Diagnostics;

namespace Kerbside.Desktop.Tests.Support;

/// <summary>
/// Runs the real Kerbside executable with its own temporary store, settings and user folders, so a
/// test never touches the player's files; the folder goes when the run is disposed.
/// </summary>
public sealed class GameRun : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public GameRun()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kerbside-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string Prefs => Path.Combine(Folder, "prefs.json");

    public string Settings => Path.Combine(Folder, "settings.json");

    public static string FixtureContent => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Runs the game with a script; kills it if it has not ended within <see cref="Timeout"/>.</summary>
    public (int Code, string Output) Run(string? display, string script, params string[] arguments)
    {
        var scriptPath = PathOf("script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(scriptPath, script);
        return Execute(display, [.. arguments, "--prefs", Prefs, "--settings", Settings, "--exec", scriptPath]);
    }

    /// <summary>Runs the game with exactly these arguments (and this run's user folders); the same timeout holds.</summary>
    public (int Code, string Output) Execute(string? display, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kerbside.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        start.Environment["XDG_DATA_HOME"] = PathOf("data");
        start.Environment["XDG_CONFIG_HOME"] = PathOf("config");
        start.Environment["XDG_PICTURES_DIR"] = PathOf("pictures");

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
            Assert.Fail($"the game did not finish within {Timeout.TotalSeconds} s:\n{Tail(output)}");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }

    private static string Tail(Task<string> output) => output.IsCompleted ? output.Result : "(no output yet)";

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
