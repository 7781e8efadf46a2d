using Kerbside.Desktop.Cli;
using Kerbside.Desktop.Window;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Scenes;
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

        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int RunHeadless(LaunchOptions options)
    {
        _ = options;
        Console.Error.WriteLine("Kerbside: the headless runner is not built yet");
        return 2;
    }

    private static int RunWindow(LaunchOptions options)
    {
        var log = new Log(Console.Out);
        ContentCatalog content;
        try
        {
            content = ContentCatalog.Load(options.ContentRoot ?? ContentCatalog.DefaultRoot, [GameAssembly.Assembly]);
        }
        catch (SceneLoadException e)
        {
            Console.Error.WriteLine("Kerbside: " + e.Message);
            return 2;
        }

        using var engine = new EngineContext(new EngineOptions { Log = log, Content = content });
        var first = options.Scene ?? "MainMenu";
        var entry = content.FindScene(first);
        if (entry is null)
        {
            Console.Error.WriteLine($"Kerbside: there is no scene named \"{first}\"");
            return 2;
        }

        try
        {
            engine.Scenes.LoadNow(entry);
        }
        catch (SceneLoadException e)
        {
            Console.Error.WriteLine("Kerbside: " + e.Message);
            return 2;
        }

        using var host = new WindowHost(engine, new WindowOptions
        {
            Width = options.WindowWidth ?? 1280,
            Height = options.WindowHeight ?? 720,
            Fullscreen = options.Fullscreen,
        });
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Kerbside: " + e.Message);
            return 2;
        }

        if (options.ShotAndQuit is { } shot)
        {
            var frames = 0;
            host.BeforeStep = _ =>
            {
                frames++;
                if (frames == 5)
                {
                    host.Screenshots.Request(shot);
                }
            };
            host.ShouldStop = () => frames >= 6;
        }

        host.Run();
        return 0;
    }
}
