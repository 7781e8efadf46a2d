using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Platform;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Store;
using Kerbside.Game;

namespace Kerbside.Desktop;

public static class Program
{
    private const string Usage = "usage: Kerbside --headless [--prefs PATH] --exec SCRIPT";

    public static int Main(string[] args)
    {
        var stdout = Console.Out;
        string? prefsPath = null;
        string? script = null;
        var headless = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--prefs" when i + 1 < args.Length:
                    prefsPath = args[++i];
                    break;
                case "--exec" when i + 1 < args.Length:
                    script = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete flag '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (!headless || script is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string scriptText;
        try
        {
            scriptText = File.ReadAllText(script);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read the script {script}: {e.Message}");
            return 2;
        }

        using var log = new Log(Console.Error, Path.Combine(UserPaths.DataFolder, "kerbside.log"));
        var prefs = PreferenceStore.Open(prefsPath ?? PreferenceStore.DefaultPath, log);
        var settings = SettingsFile.Open(SettingsFile.DefaultPath, log);
        try
        {
            using var engine = KerbsideGame.CreateEngine(new GameOptions { Log = log, Prefs = prefs, Settings = settings, UrlOpener = SystemUrlOpener.Open });
            var code = HeadlessHost.Run(engine, scriptText, script, stdout);

            // A normal end keeps the player's last changes.
            prefs.Save();
            return code;
        }
        catch (SceneLoadException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
    }
}
