using Kerbside.Desktop.Cli;
using Kerbside.Engine.Core;
using Kerbside.Engine.Platform;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Store;

namespace Kerbside.Desktop.Window;

/// <summary>A run in the window: opens it at the remembered size, plays, and remembers the size again.</summary>
internal static class WindowRun
{
    /// <summary>How long a scripted run shows a startup error before it ends by itself.</summary>
    private const double ScriptErrorSeconds = 3;

    /// <summary>
    /// The content folder could not be read at all (assets.json, a scene's name): the window
    /// opens only to say so, as it does for a broken scene, then the run ends with exit code 2.
    /// </summary>
    public static void ShowStartupError(LaunchOptions options, SettingsFile settings, Engine.Diagnostics.Log log, StopSignal stop, string message, bool scripted)
    {
        using var engine = new EngineContext(new EngineOptions { Log = log, Content = ContentCatalog.Empty, Stop = stop });
        using var host = new WindowHost(engine, new WindowOptions
        {
            Width = options.WindowWidth ?? Math.Max(LaunchOptions.MinWidth, settings.WindowWidth),
            Height = options.WindowHeight ?? Math.Max(LaunchOptions.MinHeight, settings.WindowHeight),
            Fullscreen = options.Fullscreen || (options.WindowWidth is null && settings.Fullscreen),
            PicturesFolder = UserPaths.PicturesFolder,
        });
        try
        {
            host.OpenForText();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Kerbside: " + e.Message);
            return;
        }

        host.ShowError(message, scripted ? ScriptErrorSeconds : double.PositiveInfinity);
    }

    public static int Run(EngineContext engine, LaunchOptions options, SettingsFile settings, string? scriptText)
    {
        var fullscreen = options.Fullscreen || (options.WindowWidth is null && settings.Fullscreen);
        using var host = new WindowHost(engine, new WindowOptions
        {
            Width = options.WindowWidth ?? Math.Max(LaunchOptions.MinWidth, settings.WindowWidth),
            Height = options.WindowHeight ?? Math.Max(LaunchOptions.MinHeight, settings.WindowHeight),
            Fullscreen = fullscreen,
            PicturesFolder = UserPaths.PicturesFolder,
        });

        ScriptRunner? runner = null;
        if (scriptText is not null)
        {
            var (lines, errors) = Script.Parse(scriptText, WindowCommands.AddTo(engine.Commands, host));
            if (errors.Count > 0)
            {
                foreach (var error in errors)
                {
                    Console.Error.WriteLine($"{Engine.Diagnostics.LogText.Quote(options.ExecScript)}: {error}");
                }

                Console.Out.WriteLine("script: 0 passed, 0 failed");
                return 2;
            }

            runner = new ScriptRunner(engine, lines, Console.Out, Console.Error);
        }

        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Kerbside: " + e.Message);
            return 2;
        }
        catch (SceneLoadException e)
        {
            // A broken model is found as the window opens: say so there and on the console.
            Console.Error.WriteLine("error: " + e.Message);
            host.ShowError(e.Message, runner is null ? double.PositiveInfinity : ScriptErrorSeconds);
            return 2;
        }

        var firstScene = new StringWriter();
        var started = HeadlessHost.StartFirstScene(engine, options.Scene, firstScene);
        Console.Error.Write(firstScene.ToString());
        if (!started)
        {
            host.ShowError(firstScene.ToString().Trim().Replace("error: ", "", StringComparison.Ordinal), runner is null ? double.PositiveInfinity : ScriptErrorSeconds);
            return 2;
        }

        if (runner is not null)
        {
            // The script runs in real time: its waits count the window's frames as they are drawn.
            host.BeforeStep = _ => runner.RunUntilWait();
            host.AfterStep = runner.FrameRan;
            host.ShouldStop = () => runner.Finished;
        }

        host.Run();
        if (runner is not null)
        {
            runner.RunUntilWait();
            runner.WriteSummary();
        }

        // Remember the window as the player left it.
        var (width, height) = host.WindowedSize;
        settings.WindowWidth = Math.Clamp(width, LaunchOptions.MinWidth, SettingsFile.MaxWindowSize);
        settings.WindowHeight = Math.Clamp(height, LaunchOptions.MinHeight, SettingsFile.MaxWindowSize);
        settings.Fullscreen = host.IsFullscreen;
        settings.Save();
        return runner?.ExitCode ?? 0;
    }
}
