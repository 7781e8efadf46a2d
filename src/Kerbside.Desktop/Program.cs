using Kerbside.Desktop.Cli;
using Kerbside.Desktop.Window;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Platform;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Store;
using Kerbside.Game;
using Kerbside.Game.State;

namespace Kerbside.Desktop;

public static class Program
{
    /// <summary>Far beyond any script a person or a tool writes (a day of waits is a few lines).</summary>
    private const int MaxScriptBytes = 16 * 1024 * 1024;

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("Kerbside: " + e.Message);
            Console.Error.WriteLine();
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.Out.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        if (options.Version)
        {
            Console.Out.WriteLine("Kerbside " + GameVersion);
            return 0;
        }

        if (options.Check)
        {
            return CheckContent(options.ContentRoot ?? ContentCatalog.DefaultRoot);
        }

        string? scriptText = null;
        if (options.ExecScript is { } script)
        {
            // Only a regular file, never waited on: a named pipe or /dev/zero is refused, not read for ever.
            var read = RegularFile.Read(script, MaxScriptBytes);
            if (read.Content is not { } bytes)
            {
                Console.Error.WriteLine($"Kerbside: cannot read the script {LogText.Quote(script, 200)}: {read.Problem ?? "there is no such file"}");
                return 2;
            }

            using var text = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            scriptText = text.ReadToEnd();
        }

        if (options.Headless && scriptText is null)
        {
            Console.Error.WriteLine("Kerbside: --headless needs a script to run (--exec SCRIPT)");
            Console.Error.WriteLine();
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        // Taken before anything is read, so a signal during the start is held until it can be acted on.
        var signals = ExitSignals.Register();
        // The log is diagnostics, so it goes to stderr; stdout carries only what a script prints.
        using var log = new Log(Console.Error, Path.Combine(UserPaths.DataFolder, "kerbside.log"));
        var prefsPath = options.PrefsPath ?? PreferenceStore.DefaultPath;
        var settingsPath = options.SettingsPath ?? SettingsFile.DefaultPath;
        using var storeLock = StoreLock.Take(prefsPath);

        // Another game owns the store, or nothing can make sure none does: write nothing at all.
        var notice = storeLock.Notice(prefsPath);
        if (notice is not null)
        {
            log.Engine(notice);
        }

        // The window needs the settings before it opens; the progress is read with the engine.
        var settings = notice is not null
            ? SettingsFile.OpenReadOnly(settingsPath, log, new GameSettings())
            : SettingsFile.Open(settingsPath, log, new GameSettings());

        EngineContext? MakeEngine(TextWriter errors, out string? shownError)
        {
            shownError = null;
            var prefs = notice is not null ? PreferenceStore.OpenReadOnly(prefsPath, log, notice) : PreferenceStore.Open(prefsPath, log);
            EngineContext engine;
            try
            {
                engine = KerbsideGame.CreateEngine(new GameOptions
                {
                    Log = log,
                    Prefs = prefs,
                    Settings = settings,
                    ContentRoot = options.ContentRoot,

                    // A headless run records the addresses it would open (print opened) and opens nothing.
                    UrlOpener = options.Headless ? null : SystemUrlOpener.Open,
                    AdsEnabled = !options.NoAds,
                    Stop = signals.Stop,
                    RealTime = !options.Headless,
                    RealClock = TimeProvider.System,
                });
            }
            catch (SceneLoadException e)
            {
                errors.WriteLine("error: " + e.Message);
                shownError = e.Message;
                return null;
            }

            if (UnknownScene(options, engine.Content, errors))
            {
                engine.Dispose();
                return null;
            }

            return engine;
        }

        int code;
        EngineContext? made;
        if (options.Headless)
        {
            made = MakeEngine(Console.Error, out _);
            code = made is null ? 2 : HeadlessHost.Run(made, scriptText!, options.ExecScript!, Console.Out, options.Scene, Console.Error);
        }
        else if (SceneMissingBeforeTheWindow(options))
        {
            return 2;
        }
        else
        {
            code = WindowRun.Run(options, settings, log, signals.Stop, scriptText, MakeEngine, out made);
        }

        if (made is null)
        {
            return code;
        }

        using (made)
        {
            // A normal end keeps the player's last changes; so does an end asked for by a signal.
            made.Prefs.Save();
            settings.Save();
            return made.Application.StoppedBy is { } signal ? signals.ExitCodeFor(signal) : code;
        }
    }

    /// <summary>Says, with the usage, that <c>--scene</c> names no scene of the content; false when it names one or none is asked for.</summary>
    private static bool UnknownScene(LaunchOptions options, ContentCatalog content, TextWriter errors)
    {
        if (options.Scene is not { } scene || content.FindScene(scene) is not null)
        {
            return false;
        }

        var names = string.Join(", ", content.Scenes.Select(s => $"\"{s.Name}\""));
        errors.WriteLine($"Kerbside: --scene: there is no scene \"{LogText.Quote(scene)}\"; the scenes are {names}");
        errors.WriteLine();
        errors.WriteLine(LaunchOptions.Usage);
        return true;
    }

    // A scene name that is not there is a mistake in the command line: said before any window
    // opens. The catalogue read for it is the one the engine then takes; a folder that cannot be
    // read is left for the engine to report, in the window.
    private static bool SceneMissingBeforeTheWindow(LaunchOptions options)
    {
        if (options.Scene is null)
        {
            return false;
        }

        try
        {
            return UnknownScene(options, KerbsideGame.LoadContent(options.ContentRoot), Console.Error);
        }
        catch (SceneLoadException)
        {
            return false;
        }
    }

    /// <summary>The version the build was stamped with (the project file's Version, or what publish.sh passes).</summary>
    public static string GameVersion
    {
        get
        {
            var stamped = typeof(Program).Assembly
                .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>()
                .FirstOrDefault()?.InformationalVersion ?? "0.0.0-dev";

            // The SDK appends the source commit after a '+'; players want the number alone.
            var plus = stamped.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? stamped : stamped[..plus];
        }
    }

    /// <summary>--check: every problem of the content folder on stderr, a summary on stdout; 0 when clean, 2 otherwise.</summary>
    private static int CheckContent(string root)
    {
        var result = ContentCheck.Run(root, [GameAssembly.Assembly], GameContentRules.All);
        foreach (var problem in result.Problems)
        {
            Console.Error.WriteLine(LogText.Clean(problem));
        }

        // Warnings are said but do not fail the check: the content loads and plays.
        foreach (var warning in result.Warnings)
        {
            Console.Error.WriteLine(warning);
        }

        var warned = result.Warnings.Count == 0 ? "" : $", {result.Warnings.Count} warning{(result.Warnings.Count == 1 ? "" : "s")}";
        var summary = result.Clean
            ? $"check: {result.Files} content files, no problems{warned}"
            : $"check: {result.Files} content files, {result.Problems.Count} problem{(result.Problems.Count == 1 ? "" : "s")}{warned}";
        (result.Clean ? Console.Out : Console.Error).WriteLine(summary);
        return result.Clean ? 0 : 2;
    }
}
