using BenchmarkDotNet.Running;

namespace Kerbside.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // A quick allocation check without the full benchmark run.
        if (args.Length > 0 && args[0] == "--alloc")
        {
            foreach (var scene in new[] { "MainMenu", "Parking_Day", "parking_Night", "City parking" })
            {
                System.Console.Out.WriteLine($"{scene}: {EngineFrameBenchmarks.BytesPerFrame(scene):0.###} bytes per steady frame");
            }

            System.Console.Out.WriteLine($"MainMenu garage: {EngineFrameBenchmarks.BytesPerFrame("MainMenu", "click Garage"):0.###} bytes per steady frame");

            return 0;
        }

        // The seeded monkey: plays the real scenes headless for a while and checks nothing is lost.
        if (args.Length > 0 && args[0] == "--soak")
        {
            return Kerbside.Soak.SoakRun.Run(args[1..], System.Console.Out, System.Console.Error);
        }

        // What driving costs headless, against the physics library alone.
        if (args.Length > 0 && args[0] == "--driving")
        {
            var frames = args.Length > 1 && int.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 60_000;
            return DrivingCost.Run(frames);
        }

        // Headless driving: frames per second and bytes per frame, beside the same level standing still.
        if (args.Length > 0 && args[0] == "--drive")
        {
            // Warm the code paths first, so the first level is not measured cold.
            DrivingFrameBenchmarks.IdleFramesPerSecond("Parking_Day", 20_000);
            DrivingFrameBenchmarks.Measure("Parking_Day", 20_000);
            foreach (var scene in new[] { "Parking_Day", "parking_Night", "City parking" })
            {
                var idle = DrivingFrameBenchmarks.IdleFramesPerSecond(scene);
                var (fps, bytes, speed) = DrivingFrameBenchmarks.Measure(scene);
                System.Console.Out.WriteLine(System.FormattableString.Invariant($"{scene}: driving {fps:0} frames/s ({fps / idle:0.00}x the idle level's {idle:0}), {bytes:0.###} bytes per frame, car at {speed:0.00} m/s"));
            }

            return 0;
        }

        // Each real level against a bare copy of its own world; menu and garage; how cost grows.
        if (args.Length > 0 && args[0] == "--levels")
        {
            return LevelCost.Run();
        }

        // The menu's and the garage's headless frames alone.
        if (args.Length > 0 && args[0] == "--menu")
        {
            return LevelCost.RunMenu();
        }

        // What "Show me" costs: plan time per level, and the frames run while it plans.
        if (args.Length > 0 && args[0] == "--hint")
        {
            return HintCost.Run();
        }

        if (args.Length > 0 && args[0] == "--frames-one")
        {
            return FrameCost.RunOne(args[1..]);
        }

        // Frames per second of the real window against a bare Raylib loop (needs a display).
        if (args.Length > 0 && args[0] == "--frames")
        {
            var seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 5f;
            return FrameCost.Run(seconds);
        }

        // The window's frames with the still scenery merged against drawn piece by piece, in one window.
        if (args.Length > 0 && args[0] == "--merge")
        {
            var seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 20f;
            return FrameCost.RunMerge(seconds);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
