using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kerbside.Desktop.Rendering;
using Kerbside.Desktop.Window;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scripting;
using Kerbside.Game;
using Raylib_cs;

namespace Kerbside.Bench;

/// <summary>
/// The real window measured fairly. For the menu, the garage and a level of each mode: frames per
/// second without vsync at 1280x720, beside two bare loops with no engine at all. The lit twin
/// replays the very frame the game drew (the same meshes and textures, our lighting shader, the
/// same lights, the same graphics settings — anti-aliasing, render scale, lamps — and the same UI drawing), so the game against it is what the engine
/// itself costs; the floor draws as many cubes and rounded rectangles with Raylib's default shader.
/// Also: launch to the first interactive frame against a bare Raylib window's first frame, each
/// scene's load time, peak memory and the bytes a steady frame allocates. Every measurement runs
/// in a process of its own, so one window's driver state never colours the next. Run it on a
/// display, e.g. under xvfb-run.
/// </summary>
public static unsafe class FrameCost
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int SettleFrames = 120;
    private const int LaunchRuns = 3;

    // Game, twin and floor take turns this many times and each keeps its best, so a busy machine
    // slowing one run down does not decide a ratio.
    private const int Rounds = 3;

    /// <summary>
    /// What is measured: a name for the table, the scene, console lines that set it up, and for a
    /// level where the car drives its circle: full throttle and lock in open tarmac, clear of every collider.
    /// </summary>
    private static readonly (string Name, string Scene, string Setup, Vector3? DriveFrom)[] Cases =
    [
        ("menu", "MainMenu", "", null),
        ("garage", "MainMenu", "click Garage", null),
        ("day driving", "Parking_Day", "", new Vector3(-8f, 0f, -25f)),
        ("night driving", "parking_Night", "", new Vector3(-8f, 0f, -25f)),
        ("city driving", "City parking", "", new Vector3(15f, 0f, -40f)),
    ];

    public static int Run(float seconds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the frame-cost harness needs a display: xvfb-run -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Kerbside.Bench -- --frames");
            return 2;
        }

        var text = seconds.ToString(CultureInfo.InvariantCulture);
        Console.Out.WriteLine($"frames per second at {Width}x{Height}, no vsync, graphics at Auto, best of {Rounds} runs of {seconds} s; frame-time ratios: game over twin (engine overhead), game over floor");
        Console.Out.WriteLine("(fps: best of the runs; cpu: milliseconds of processor time per frame, all threads of the process, least of the runs)");
        Console.Out.WriteLine($"{"case",-13} {"meshes",7} {"ui",5} {"game fps",9} {"twin fps",9} {"floor fps",10} {"vs twin",8} {"vs floor",9} {"game cpu",8} {"twin cpu",8} {"floor cpu",9} {"cpu vs",8} {"bytes/frame",12} {"aa scale lamps",16}");
        long peak = 0;
        long floorPeak = 0;
        long managed = 0;
        for (var c = 0; c < Cases.Length; c++)
        {
            var id = c.ToString(CultureInfo.InvariantCulture);
            string[] game = [];
            double fps = 0, twin = 0, floor = 0;
            double gameCpu = double.MaxValue, twinCpu = double.MaxValue, floorCpu = double.MaxValue;
            for (var round = 0; round < Rounds; round++)
            {
                var run = Child("game", id, text);
                if (Number(run[0]) > fps)
                {
                    fps = Number(run[0]);
                    game = run;
                }

                gameCpu = Math.Min(gameCpu, Number(run[6]));
                // The twin and the floor draw with what the game ended on (Auto resolved, its scale included).
                var twinRun = Child("twin", id, text, run[7], run[8], run[9], run[10]);
                twin = Math.Max(twin, Number(twinRun[0]));
                twinCpu = Math.Min(twinCpu, Number(twinRun[1]));
                var floorRun = Child("floor", run[1], run[2], text, run[7]);
                floor = Math.Max(floor, Number(floorRun[0]));
                floorCpu = Math.Min(floorCpu, Number(floorRun[1]));
                floorPeak = Math.Max(floorPeak, long.Parse(floorRun[2], CultureInfo.InvariantCulture));
                peak = Math.Max(peak, long.Parse(run[4], CultureInfo.InvariantCulture));
                managed = Math.Max(managed, long.Parse(run[5], CultureInfo.InvariantCulture));
            }

            Console.Out.WriteLine($"{Cases[c].Name,-13} {game[1],7} {game[2],5} {fps,9:F0} {twin,9:F0} {floor,10:F0} {twin / fps,7:F2}x {floor / fps,8:F2}x {gameCpu,8:F1} {twinCpu,8:F1} {floorCpu,9:F1} {gameCpu / twinCpu,7:F2}x {game[3],12} {$"{game[7]}x {game[8]}% {game[9]}", 16}");
        }

        var launch = new List<double>();
        var bareLaunch = new List<double>();
        for (var i = 0; i < LaunchRuns; i++)
        {
            launch.Add(TimeToReady("launch"));
            bareLaunch.Add(TimeToReady("bare-launch"));
        }

        launch.Sort();
        bareLaunch.Sort();
        var launchMs = launch[LaunchRuns / 2];
        var bareMs = bareLaunch[LaunchRuns / 2];
        Console.Out.WriteLine();
        Console.Out.WriteLine($"launch to first interactive frame: game {launchMs:F0} ms, bare Raylib window {bareMs:F0} ms, ratio {launchMs / bareMs:F2}x (median of {LaunchRuns})");

        Console.Out.WriteLine();
        Console.Out.WriteLine($"{"scene load",-14} {"first ms",9} {"again ms",9}");
        foreach (var line in ChildLines("loads"))
        {
            var parts = line.Split('|');
            Console.Out.WriteLine($"{parts[0],-14} {Number(parts[1]),9:F1} {Number(parts[2]),9:F1}");
        }

        Console.Out.WriteLine();
        Console.Out.WriteLine($"peak memory: game {peak / 1048576.0:F0} MB working set (managed heap at most {managed / 1048576.0:F0} MB), bare floor loop {floorPeak / 1048576.0:F0} MB, ratio {peak / (double)floorPeak:F2}x");
        return 0;
    }

    /// <summary>One measurement in this process; prints "result ..." lines for the parent.</summary>
    public static int RunOne(string[] args)
    {
        switch (args[0])
        {
            case "game":
                Console.Out.WriteLine("result " + Game(Cases[int.Parse(args[1], CultureInfo.InvariantCulture)], Number(args[2])));
                break;
            case "twin":
                Console.Out.WriteLine("result " + Twin(Cases[int.Parse(args[1], CultureInfo.InvariantCulture)], Number(args[2]), Fixed(args[3..])));
                break;
            case "floor":
                Console.Out.WriteLine("result " + Floor(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), Number(args[3]), int.Parse(args[4], CultureInfo.InvariantCulture)));
                break;
            case "launch":
                Launch();
                break;
            case "bare-launch":
                BareLaunch();
                break;
            case "merge":
                Console.Out.WriteLine("result " + Merge(Cases[int.Parse(args[1], CultureInfo.InvariantCulture)], Number(args[2])));
                break;
            case "loads":
                Loads();
                break;
            default:
                Console.Error.WriteLine("unknown measurement " + args[0]);
                return 2;
        }

        return 0;
    }

    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    // The graphics a game run ended on, as samples, scale percent, lamps and shadows, fixed for a twin.
    private static GraphicsSettings Fixed(string[] args) => new(
        int.Parse(args[0], CultureInfo.InvariantCulture) switch { 4 => AntiAliasing.X4, 2 => AntiAliasing.X2, _ => AntiAliasing.Off },
        int.Parse(args[1], CultureInfo.InvariantCulture),
        args[3] == "0" ? ShadowQuality.Off : ShadowQuality.On,
        int.Parse(args[2], CultureInfo.InvariantCulture) switch { 4 => LampQuality.Low, 8 => LampQuality.Medium, _ => LampQuality.High },
        false,
        0);



    private static ProcessStartInfo ChildStart(params string[] args)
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

        // The measured games keep their store and log out of the user's folders.
        var folder = Path.Combine(Path.GetTempPath(), "kerbside-bench");
        start.Environment["XDG_CONFIG_HOME"] = folder;
        start.Environment["XDG_DATA_HOME"] = folder;
        return start;
    }

    private static List<string> ChildLines(params string[] args)
    {
        using var process = Process.Start(ChildStart(args))!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("a frame-cost run did not finish");
        }

        var results = new List<string>();
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("result ", StringComparison.Ordinal))
            {
                results.Add(line[7..].Trim());
            }
        }

        return results.Count > 0 ? results : throw new InvalidOperationException("a frame-cost run gave no result:\n" + output + errors.Result);
    }

    private static string[] Child(params string[] args) => ChildLines(args)[0].Split(' ');

    // From starting the process to the line it prints once its first frame is on screen.
    private static double TimeToReady(string what)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(ChildStart(what))!;
        var errors = process.StandardError.ReadToEndAsync();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith("ready", StringComparison.Ordinal))
        {
        }

        var elapsed = watch.Elapsed.TotalMilliseconds;
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
        }

        return line is null ? throw new InvalidOperationException("a launch run never got ready:\n" + errors.Result) : elapsed;
    }

    private static (EngineContext Engine, WindowHost Host) OpenGame((string Name, string Scene, string Setup, Vector3? DriveFrom) measured, GraphicsSettings? graphics = null)
    {
        // Without advertising, so the game draws what its twin replays and nothing more. The
        // graphics are the player's default, Auto, unless a twin fixes what its game ended on.
        var engine = KerbsideGame.CreateEngine(new GameOptions { AdsEnabled = false });
        if (graphics is { } fixedGraphics)
        {
            engine.Settings.Graphics = fixedGraphics;
        }

        var host = new WindowHost(engine, new WindowOptions { Width = Width, Height = Height, VSync = false });
        host.Open();
        if (!HeadlessHost.StartFirstScene(engine, measured.Scene, Console.Error))
        {
            throw new InvalidOperationException("no scene " + measured.Scene);
        }

        if (measured.Setup.Length > 0)
        {
            var (lines, errors) = Script.Parse(measured.Setup, engine.Commands);
            var runner = new ScriptRunner(engine, errors.Count == 0 ? lines : throw new InvalidOperationException(errors[0].ToString()), Console.Error);
            runner.RunUntilWait();
            if (runner.HadError || runner.Failed > 0)
            {
                throw new InvalidOperationException("could not set up " + measured.Name);
            }
        }

        if (measured.DriveFrom is { } from)
        {
            // The script's inputs, which the window's own key sampling leaves alone.
            using (engine.Enter())
            {
                var car = engine.Vehicles.DrivenCar ?? throw new InvalidOperationException(measured.Scene + " has no car");
                car.Place(from, 0f);

                // The level waits for its start button, as a player's does.
                engine.Vehicles.PressStart();
            }

            engine.Input.SetHeld("throttle", true);
            engine.Input.SetHeld("right", true);
        }

        // Let layouts, texts, camera moves, the car and voices settle before measuring.
        for (var i = 0; i < SettleFrames; i++)
        {
            host.RunFrame(1f / 60f);
        }

        return (engine, host);
    }

    private static string Game((string Name, string Scene, string Setup, Vector3? DriveFrom) measured, double seconds)
    {
        var (engine, host) = OpenGame(measured);
        using (engine)
        using (host)
        {
            var frames = 0;
            using var self = Process.GetCurrentProcess();
            var cpu = self.TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            // The clock is made before counting: it is an object of its own.
            var before = GC.GetAllocatedBytesForCurrentThread();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                host.RunFrame(1f / 60f);
                frames++;
            }

            // Counted before anything else runs, so only the frames' own allocations are in it.
            var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            var elapsed = watch.Elapsed.TotalSeconds;
            self.Refresh();
            var cpuPerFrame = (self.TotalProcessorTime - cpu).TotalMilliseconds / frames;
            var peak = Process.GetCurrentProcess().PeakWorkingSet64;
            // What the heap holds now, collected or not (the last collection's figure is 0 before the first).
            var managed = GC.GetTotalMemory(forceFullCollection: false);
            var graphics = host.Graphics;
            return string.Create(CultureInfo.InvariantCulture, $"{frames / elapsed:F1} {host.Renderer!.LastDrawCount} {host.UiDrawCount} {bytes:F3} {peak} {managed} {cpuPerFrame:F3} {GraphicsSettings.Samples(graphics.AntiAliasing)} {graphics.RenderScalePercent} {GraphicsSettings.LampCount(graphics.Lamps)} {(graphics.Shadows == ShadowQuality.Off ? 0 : 1)}");
        }
    }

    /// <summary>
    /// Each level's window frames with its still scenery merged and drawn piece by piece, taking
    /// turns a quarter second at a time in one window (the load on a shared machine moves too fast
    /// for runs minutes apart), at no anti-aliasing and full scale.
    /// </summary>
    public static int RunMerge(float seconds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the merge comparison needs a display: xvfb-run -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/Kerbside.Bench -- --merge");
            return 2;
        }

        Console.Out.WriteLine($"ms per frame at {Width}x{Height}, no vsync, no anti-aliasing, 100% scale, merged and apart taking turns for {seconds} s in one window");
        Console.Out.WriteLine($"{"case",-13} {"merged ms",10} {"draws",6} {"apart ms",10} {"draws",6} {"apart/merged",13}");
        for (var c = 0; c < Cases.Length; c++)
        {
            if (Cases[c].DriveFrom is null)
            {
                continue;
            }

            var run = Child("merge", c.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture));
            Console.Out.WriteLine($"{Cases[c].Name,-13} {Number(run[0]),10:F2} {run[1],6} {Number(run[2]),10:F2} {run[3],6} {Number(run[2]) / Number(run[0]),12:F2}x");
        }

        return 0;
    }

    private static string Merge((string Name, string Scene, string Setup, Vector3? DriveFrom) measured, double seconds)
    {
        var (engine, host) = OpenGame(measured, new GraphicsSettings(AntiAliasing.Off, 100, ShadowQuality.On, LampQuality.Low, false, 0));
        using (engine)
        using (host)
        {
            var renderer = host.Renderer!;
            var frames = new int[2];
            var time = new double[2];
            var draws = new int[2];
            var watch = Stopwatch.StartNew();
            for (var turn = 0; watch.Elapsed.TotalSeconds < seconds; turn = 1 - turn)
            {
                renderer.DrawMerged = turn == 0;

                // A frame or two to let the switch settle before timing.
                host.RunFrame(1f / 60f);
                host.RunFrame(1f / 60f);
                var start = watch.Elapsed.TotalSeconds;
                var n = 0;
                while (watch.Elapsed.TotalSeconds - start < 0.25)
                {
                    host.RunFrame(1f / 60f);
                    n++;
                }

                frames[turn] += n;
                time[turn] += watch.Elapsed.TotalSeconds - start;
                draws[turn] = renderer.LastDrawCount;
            }

            return string.Create(CultureInfo.InvariantCulture, $"{1000.0 * time[0] / frames[0]:F3} {draws[0]} {1000.0 * time[1] / frames[1]:F3} {draws[1]}");
        }
    }

    /// <summary>The game's own frame, recorded once and then drawn again and again with no engine step.</summary>
    private static string Twin((string Name, string Scene, string Setup, Vector3? DriveFrom) measured, double seconds, GraphicsSettings graphics)
    {
        var (engine, host) = OpenGame(measured, graphics);
        using (engine)
        using (host)
        {
            var renderer = host.Renderer!;
            var recording = new FrameRecording();
            renderer.Recording = recording;
            host.RunFrame(1f / 60f);
            renderer.Recording = null;

            var frames = 0;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                // Through the same targets as the game: its anti-aliasing and render scale.
                Raylib.BeginDrawing();
                host.Targets.BeginScene();
                Replay(renderer, recording, host.Targets.Width, host.Targets.Height);
                host.Targets.EndScene();
                host.Ui!.Draw(engine, host.RenderWidth, host.RenderHeight);
                host.Targets.EndFrame();
                Raylib.EndDrawing();
                frames++;
            }

            var cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
            return string.Create(CultureInfo.InvariantCulture, $"{frames / watch.Elapsed.TotalSeconds:F1} {cpuPerFrame:F3}");
        }
    }

    private static void Replay(SceneRenderer renderer, FrameRecording frame, int width, int height)
    {
        Raylib.ClearBackground(frame.Sky);
        Raylib.DrawRectangleGradientV(0, 0, width, height, frame.Sky, frame.Horizon);
        if (!frame.HasView)
        {
            return;
        }

        var shader = renderer.Shader;
        shader.BeginLights();
        foreach (var light in frame.Lights)
        {
            shader.AddLight(light.Position, light.Range, light.Colour, light.Direction, light.Cutoff);
        }

        var lighting = frame.Lighting;
        shader.SetFrame(lighting.Ambient, lighting.SunDirection, lighting.SunColour, lighting.Eye, lighting.FogColour, lighting.Fog);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(frame.Near, frame.Far);
        Raylib.BeginMode3D(frame.View);
        Rlgl.SetCullFace(0);
        var lit = renderer.LitMaterial;
        foreach (var draw in frame.Opaque)
        {
            shader.SetSurface(draw.UvScale, draw.Emissive);
            lit.Maps[(int)MaterialMapIndex.Albedo].Color = draw.Colour;
            lit.Maps[(int)MaterialMapIndex.Albedo].Texture = draw.Texture;
            Raylib.DrawMesh(draw.Mesh, lit, draw.Model);
        }

        Rlgl.DisableDepthMask();
        var flat = renderer.ShadowMaterial;
        flat.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(0, 0, 0, 120);
        foreach (var shadow in frame.Shadows)
        {
            Raylib.DrawMesh(shadow.Mesh, flat, shadow.Model);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    /// <summary>The same number of shapes with Raylib's own default shader and no engine at all.</summary>
    private static string Floor(int meshes, int rectangles, double seconds, int samples)
    {
        // Raylib's own window multisampling (4x only) when the game drew anti-aliased.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(samples > 0 ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(Width, Height, "bare");
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0f, 8f, -12f), Vector3.Zero, Vector3.UnitY, 55f, CameraProjection.Perspective);
        var frames = 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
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
        var cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        var peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Raylib.UnloadMesh(cube);
        Raylib.CloseWindow();
        return string.Create(CultureInfo.InvariantCulture, $"{fps:F1} {cpuPerFrame:F3} {peak}");
    }

    // What a player waits for: content read, window open, menu loaded and its first frame drawn,
    // started as the game starts (the window opens while another thread makes the engine and loads the menu).
    private static void Launch()
    {
        var log = new Kerbside.Engine.Diagnostics.Log();
        var settings = Kerbside.Engine.Store.SettingsFile.InMemory(new Kerbside.Game.State.GameSettings());
        EngineContext? MakeEngine(TextWriter errors, out string? shownError)
        {
            shownError = null;
            return KerbsideGame.CreateEngine(new GameOptions { Log = log, Settings = settings });
        }

        var started = WindowRun.Start(Kerbside.Desktop.Cli.LaunchOptions.Parse([]), settings, log, new Kerbside.Engine.Platform.StopSignal(), null, MakeEngine, new WindowOptions { Width = Width, Height = Height }, out _, out var engine);
        using (engine)
        {
            if (started is null)
            {
                throw new InvalidOperationException("the window did not start");
            }

            using (started.Host)
            {
                started.Host.RunFrame(1f / 60f);
                Console.Out.WriteLine("ready");
            }
        }
    }

    private static void BareLaunch()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The same kind of window the game opens: vsync, no window multisampling.
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Out.WriteLine("ready");
        Raylib.CloseWindow();
    }

    // Each scene from its file to a live scene, the first time in this process and then again.
    private static void Loads()
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions { AdsEnabled = false });
        foreach (var entry in engine.Content.Scenes)
        {
            var watch = Stopwatch.StartNew();
            engine.Scenes.LoadNow(entry);
            var first = watch.Elapsed.TotalMilliseconds;
            var again = new List<double>();
            for (var i = 0; i < 5; i++)
            {
                watch.Restart();
                engine.Scenes.LoadNow(entry);
                again.Add(watch.Elapsed.TotalMilliseconds);
            }

            again.Sort();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result {entry.Name}|{first:F2}|{again[2]:F2}"));

            // As in the game, whose window reads the other files ahead once the first scene is up.
            engine.Content.ReadAhead().Wait();
        }
    }
}
