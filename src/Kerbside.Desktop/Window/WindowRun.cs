using Kerbside.Desktop.Cli;
using Kerbside.Engine.Core;
using Kerbside.Engine.Platform;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Store;
using Kerbside.Game;

namespace Kerbside.Desktop.Window;

/// <summary>
/// Makes the engine, or says why it cannot: the text for stderr goes to <paramref name="errors"/>,
/// and <paramref name="shownError"/> is what the window should show (null for a mistake in the
/// command line, which the terminal alone is told about).
/// </summary>
internal delegate EngineContext? EngineMaker(TextWriter errors, out string? shownError);

/// <summary>A window ready for its first frame: the engine in it, the first scene loaded, the script to run.</summary>
internal sealed record StartedWindow(WindowHost Host, EngineContext Engine, ScriptRunner? Runner);

/// <summary>A run in the window: opens it at the remembered size, plays, and remembers the size again.</summary>
internal static class WindowRun
{
    /// <summary>How long a scripted run shows a startup error before it ends by itself.</summary>
    private const double ScriptErrorSeconds = 3;

    /// <summary>What the other thread made while the window opened.</summary>
    private sealed record Prepared(EngineContext? Engine, string Errors, string? ShownError, bool ScriptBroken, ScriptRunner? Runner, bool Started, string FirstScene);

    public static WindowOptions OptionsFor(LaunchOptions options, SettingsFile settings) => new()
    {
        Width = options.WindowWidth ?? Math.Max(LaunchOptions.MinWidth, settings.WindowWidth),
        Height = options.WindowHeight ?? Math.Max(LaunchOptions.MinHeight, settings.WindowHeight),
        Fullscreen = options.Fullscreen || (options.WindowWidth is null && settings.Fullscreen),
        PicturesFolder = UserPaths.PicturesFolder,
    };

    /// <summary>
    /// Opens the window while another thread makes the engine, reads the script and loads the
    /// first scene: a player waits for the longer of the two, not for both one after the other.
    /// Returns the window ready for its first frame, or null with the exit code once every
    /// problem has been said (on stderr, and in the window when one could open). The engine, once
    /// made, is the caller's to save from and dispose of, whether or not the window started.
    /// </summary>
    public static StartedWindow? Start(LaunchOptions options, SettingsFile settings, Engine.Diagnostics.Log log, StopSignal stop, string? scriptText, EngineMaker makeEngine, WindowOptions windowOptions, out int code, out EngineContext? made)
    {
        var contentRoot = Path.GetFullPath(options.ContentRoot ?? ContentCatalog.DefaultRoot);
        var host = new WindowHost(windowOptions, log, contentRoot, settings.Graphics.VSync);
        made = null;
        code = 2;
        if (scriptText is not null && !ScriptReads(options, scriptText, host))
        {
            host.Dispose();
            return null;
        }

        var preparing = Task.Factory.StartNew(
            () => Prepare(options, scriptText, makeEngine, host),
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);

        Exception? windowProblem = null;
        try
        {
            host.OpenWindow();
        }
        catch (Exception e) when (e is InvalidOperationException or SceneLoadException)
        {
            windowProblem = e;
        }

        var prepared = preparing.GetAwaiter().GetResult();
        Console.Error.Write(prepared.Errors);
        made = prepared.Engine;
        if (prepared.Engine is not { } engine)
        {
            // The content folder could not be read at all (assets.json, a scene's name): the
            // window says so, as it does for a broken scene, then the run ends.
            if (windowProblem is InvalidOperationException)
            {
                Console.Error.WriteLine("Kerbside: " + windowProblem.Message);
            }
            else if (prepared.ShownError is { } shown)
            {
                ShowWithoutEngine(host, log, stop, shown, scriptText is not null);
            }

            host.Dispose();
            return null;
        }

        if (prepared.ScriptBroken)
        {
            Console.Out.WriteLine("script: 0 passed, 0 failed");
            host.Dispose();
            return null;
        }

        switch (windowProblem)
        {
            case InvalidOperationException:
                Console.Error.WriteLine("Kerbside: " + windowProblem.Message);
                host.Dispose();
                return null;
            case SceneLoadException:
                // A broken model is found as the window opens: say so there and on the console.
                Console.Error.WriteLine("error: " + windowProblem.Message);
                host.Attach(engine);
                host.ShowError(windowProblem.Message, prepared.Runner is null ? double.PositiveInfinity : ScriptErrorSeconds);
                host.Dispose();
                return null;
        }

        host.Attach(engine);
        Console.Error.Write(prepared.FirstScene);
        if (!prepared.Started)
        {
            host.ShowError(prepared.FirstScene.Trim().Replace("error: ", "", StringComparison.Ordinal), prepared.Runner is null ? double.PositiveInfinity : ScriptErrorSeconds);
            host.Dispose();
            return null;
        }

        code = 0;
        return new StartedWindow(host, engine, prepared.Runner);
    }

    // A mistake in the script is said before any window opens: its commands are known without the engine.
    private static bool ScriptReads(LaunchOptions options, string scriptText, WindowHost host)
    {
        var commands = KerbsideGame.AddCommands(ConsoleCommands.Create());
        var (_, problems) = Script.Parse(scriptText, WindowCommands.AddTo(commands, host));
        foreach (var problem in problems)
        {
            Console.Error.WriteLine($"{Engine.Diagnostics.LogText.Quote(options.ExecScript)}: {problem}");
        }

        if (problems.Count > 0)
        {
            Console.Out.WriteLine("script: 0 passed, 0 failed");
        }

        return problems.Count == 0;
    }

    // Off the main thread: nothing here touches the window, which is opening meanwhile.
    private static Prepared Prepare(LaunchOptions options, string? scriptText, EngineMaker makeEngine, WindowHost host)
    {
        var errors = new StringWriter();
        var engine = makeEngine(errors, out var shown);
        if (engine is null)
        {
            return new Prepared(null, errors.ToString(), shown, false, null, false, "");
        }

        ScriptRunner? runner = null;
        if (scriptText is not null)
        {
            var (lines, problems) = Script.Parse(scriptText, WindowCommands.AddTo(engine.Commands, host));
            if (problems.Count > 0)
            {
                foreach (var problem in problems)
                {
                    errors.WriteLine($"{Engine.Diagnostics.LogText.Quote(options.ExecScript)}: {problem}");
                }

                return new Prepared(engine, errors.ToString(), null, true, null, false, "");
            }

            runner = new ScriptRunner(engine, lines, Console.Out, Console.Error);
        }

        var firstScene = new StringWriter();
        var started = HeadlessHost.StartFirstScene(engine, options.Scene, firstScene);

        // The other content files are read while the window still opens and the menu is looked
        // at, so the first level the player opens is built from files already parsed.
        _ = engine.Content.ReadAhead();
        return new Prepared(engine, errors.ToString(), null, false, runner, started, firstScene.ToString());
    }

    // An engine with no content, only so the error screen can run frames (a signal still ends it).
    private static void ShowWithoutEngine(WindowHost host, Engine.Diagnostics.Log log, StopSignal stop, string message, bool scripted)
    {
        using var bare = new EngineContext(new EngineOptions { Log = log, Content = ContentCatalog.Empty, Stop = stop });
        host.Attach(bare);
        host.ShowError(message, scripted ? ScriptErrorSeconds : double.PositiveInfinity);
    }

    /// <summary>Plays in the window until it closes, the game quits or the script ends; returns the exit code and the engine that was made (null when it could not be).</summary>
    public static int Run(LaunchOptions options, SettingsFile settings, Engine.Diagnostics.Log log, StopSignal stop, string? scriptText, EngineMaker makeEngine, out EngineContext? ran)
    {
        if (Start(options, settings, log, stop, scriptText, makeEngine, OptionsFor(options, settings), out var code, out ran) is not { } started)
        {
            return code;
        }

        var (host, _, runner) = started;
        using (host)
        {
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
        }

        return runner?.ExitCode ?? 0;
    }
}
