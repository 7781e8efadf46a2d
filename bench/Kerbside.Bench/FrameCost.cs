using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kerbside.Desktop.Window;
using Kerbside.Engine.Scripting;
using Kerbside.Game;
using Raylib_cs;

namespace Kerbside.Bench;

/// <summary>
/// Frames per second of the real window (no vsync) for the menu and a level scene, beside a bare
/// Raylib loop that draws as many meshes and rounded rectangles, and the bytes each steady frame
/// allocates. Each measurement runs in a process of its own, so one window's driver state never
/// colours the next. Run it on a display, e.g. under xvfb-run.
/// </summary>
public static class FrameCost
{
    public static int Run(float seconds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the frame-cost harness needs a display: xvfb-run -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Kerbside.Bench -- --frames");
            return 2;
        }

        var text = seconds.ToString(CultureInfo.InvariantCulture);
        Console.Out.WriteLine($"{"scene",-14} {"meshes",7} {"ui",5} {"game fps",9} {"bare fps",9} {"ratio",6} {"bytes/frame",12}");
        foreach (var (scene, driving) in new[] { ("MainMenu", false), ("Parking_Day", false), ("Parking_Day", true) })
        {
            var game = Child("game", scene, text, driving ? "drive" : "still");
            var meshes = int.Parse(game[1], CultureInfo.InvariantCulture);
            var ui = int.Parse(game[2], CultureInfo.InvariantCulture);
            var fps = double.Parse(game[0], CultureInfo.InvariantCulture);
            var bare = double.Parse(Child("bare", game[1], game[2], text)[0], CultureInfo.InvariantCulture);
            var label = driving ? scene + " driving" : scene;
            Console.Out.WriteLine($"{label,-14} {meshes,7} {ui,5} {fps,9:F0} {bare,9:F0} {fps / bare,6:F2} {game[3],12}");
        }

        return 0;
    }

    /// <summary>One measurement in this process: "game SCENE SECONDS drive|still" or "bare MESHES RECTANGLES SECONDS".</summary>
    public static int RunOne(string[] args)
    {
        var result = args[0] == "game"
            ? Game(args[1], float.Parse(args[2], CultureInfo.InvariantCulture), args.Length > 3 && args[3] == "drive")
            : Bare(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), float.Parse(args[3], CultureInfo.InvariantCulture));
        Console.Out.WriteLine("result " + result);
        return 0;
    }

    private static string[] Child(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(FrameCost).Assembly.Location);
        }

        start.ArgumentList.Add("--frames-one");
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("a frame-cost run did not finish");
        }

        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("result ", StringComparison.Ordinal))
            {
                return line[7..].Trim().Split(' ');
            }
        }

        throw new InvalidOperationException("a frame-cost run gave no result:\n" + output + errors.Result);
    }

    private static string Game(string scene, float seconds, bool driving)
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions());
        using var host = new WindowHost(engine, new WindowOptions { Width = 1280, Height = 720, VSync = false });
        host.Open();
        if (!HeadlessHost.StartFirstScene(engine, scene, Console.Out))
        {
            throw new InvalidOperationException("no scene " + scene);
        }

        if (driving)
        {
            // The car circles on full throttle and lock in open tarmac, clear of every collider;
            // the script's inputs, which the window's own key sampling leaves alone.
            using (engine.Enter())
            {
                engine.Vehicles.DrivenCar?.Place(new Vector3(-8f, 0f, -14f), 0f);
            }

            engine.Input.SetHeld("throttle", true);
            engine.Input.SetHeld("right", true);
        }

        // Let layouts, texts and voices settle before measuring.
        for (var i = 0; i < 120; i++)
        {
            host.RunFrame(1f / 60f);
        }

        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            host.RunFrame(1f / 60f);
            frames++;
        }

        var elapsed = watch.Elapsed.TotalSeconds;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        return string.Create(CultureInfo.InvariantCulture, $"{frames / elapsed:F1} {host.Renderer!.LastDrawCount} {host.UiDrawCount} {bytes}");
    }

    /// <summary>The same number of shapes with Raylib's own default shader and no engine at all.</summary>
    private static string Bare(int meshes, int rectangles, float seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "bare");
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0f, 8f, -12f), Vector3.Zero, Vector3.UnitY, 55f, CameraProjection.Perspective);
        var frames = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            for (var i = 0; i < meshes; i++)
            {
                var at = Matrix4x4.CreateTranslation((i % 20) - 10f, 0f, (i / 20) - 10f);
                Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(at));
            }

            Raylib.EndMode3D();
            for (var i = 0; i < rectangles; i++)
            {
                Raylib.DrawRectangleRounded(new Rectangle(20 + ((i % 10) * 120), 20 + ((i / 10) * 60), 100, 44), 0.3f, 10, Color.Gold);
            }

            Raylib.EndDrawing();
            frames++;
        }

        var fps = frames / watch.Elapsed.TotalSeconds;
        Raylib.UnloadMesh(cube);
        Raylib.CloseWindow();
        return string.Create(CultureInfo.InvariantCulture, $"{fps:F1}");
    }
}
