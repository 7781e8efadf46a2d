using Kerbside.Desktop.Cli;
using Kerbside.Desktop.Window;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Platform;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Store;
using Kerbside.Game;

namespace Kerbside.Desktop;

public static class Program
{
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

        if (options.Check)
        {
            return CheckContent(options.ContentRoot ?? ContentCatalog.DefaultRoot);
        }

        string? scriptText = null;
        if (options.ExecScript is { } script)
        {
            try
            {
                scriptText = File.ReadAllText(script);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Kerbside: cannot read the script {script}: {e.Message}");
                return 2;
            }
        }

        if (options.Headless && scriptText is null)
        {
            Console.Error.WriteLine("Kerbside: --headless needs a script to run (--exec SCRIPT)");
            Console.Error.WriteLine();
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        using var log = new Log(options.Headless ? Console.Error : Console.Out, Path.Combine(UserPaths.DataFolder, "kerbside.log"));
        var prefs = PreferenceStore.Open(options.PrefsPath ?? PreferenceStore.DefaultPath, log);
        var settings = SettingsFile.Open(options.SettingsPath ?? SettingsFile.DefaultPath, log);
        EngineContext engine;
        try
        {
            engine = KerbsideGame.CreateEngine(new GameOptions
            {
                Log = log,
                Prefs = prefs,
                Settings = settings,
                ContentRoot = options.ContentRoot,
                UrlOpener = SystemUrlOpener.Open,
                AdsEnabled = !options.NoAds,
            });
        }
        catch (SceneLoadException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            if (!options.Headless)
            {
                WindowRun.ShowStartupError(options, settings, log, e.Message, scriptText is not null);
            }

            return 2;
        }

        using (engine)
        {
            var code = options.Headless
                ? HeadlessHost.Run(engine, scriptText!, options.ExecScript!, Console.Out, options.Scene)
                : WindowRun.Run(engine, options, settings, scriptText);

            // A normal end keeps the player's last changes.
            prefs.Save();
            return code;
        }
    }

    /// <summary>--check: every problem of the content folder on stderr, a summary on stdout; 0 when clean, 2 otherwise.</summary>
    private static int CheckContent(string root)
    {
        var result = ContentCheck.Run(root, [GameAssembly.Assembly]);
        foreach (var problem in result.Problems)
        {
            Console.Error.WriteLine(problem);
        }

        var summary = result.Clean
            ? $"check: {result.Files} content files, no problems"
            : $"check: {result.Files} content files, {result.Problems.Count} problem{(result.Problems.Count == 1 ? "" : "s")}";
        (result.Clean ? Console.Out : Console.Error).WriteLine(summary);
        return result.Clean ? 0 : 2;
    }
}
