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
                System.Console.Out.WriteLine($"{scene}: {EngineFrameBenchmarks.BytesPerFrame(scene)} bytes per steady frame");
            }

            return 0;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
