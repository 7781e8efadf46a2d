using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Timing;
using Kerbside.Engine.Vehicles;
using Kerbside.Game;

namespace Kerbside.Bench;

/// <summary>
/// What driving costs headless: a frame of a lot with the car going round in circles among cones,
/// walls, kerbs and trigger zones, against the library stepping the same bodies alone; simulated
/// frames per second; and the bytes a frame allocates, ours apart from the library's. All in one
/// run, so the ratios compare like with like.
/// </summary>
public static class DrivingCost
{
    public const float Frame = 1f / 60f;

    public static int Run(int frames)
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions());
        var car = BuildLot(engine);
        var vehicle = car.GameObject.GetComponent<Vehicle>()!;
        Drive(engine, 3000);

        // The car drives by its own model: its speed and turn come from there, not from its body.
        var headingBefore = vehicle.HeadingDegrees;
        Drive(engine, 60);
        var turn = MathF.IEEERemainder(vehicle.HeadingDegrees - headingBefore, 360f);
        var speed = vehicle.Speed;
        var start = Snapshot.Take(engine);
        var startHeading = vehicle.HeadingDegrees * (MathF.PI / 180f);

        // Rounds take turns so a busy machine slows both alike; the best round of each counts.
        // Every round starts from the same moment of the drive, and the library's copy starts from
        // it too: a car that knocked a cone into its path and ended against a wall would compare a
        // pushing car with a free one. Rounds are short enough that the car is still circling at
        // the end of each (the slowest end-of-round speed is printed to show it).
        const int RoundFrames = 1200;
        var rounds = Math.Max(5, frames / RoundFrames);
        var steps = (int)((long)RoundFrames * 50 / 60);
        double engineBest = double.MaxValue, physicsBest = double.MaxValue, bareBest = double.MaxValue;
        long engineBytes = 0, libraryBytes = 0, bareBytes = 0;
        var slowest = float.MaxValue;
        engine.Physics.CountLibraryBytes = true;
        for (var round = 0; round < rounds; round++)
        {
            start.Restore(engine);
            var bare = engine.Physics.CopyBare();
            var heading = startHeading;
            engine.Physics.LibraryBytes = 0;
            var watch = Stopwatch.StartNew();
            // The clock is made before counting: it is an object of its own.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Drive(engine, RoundFrames);
            engineBest = Math.Min(engineBest, watch.Elapsed.TotalSeconds / RoundFrames);
            engineBytes = Math.Max(engineBytes, GC.GetAllocatedBytesForCurrentThread() - before - engine.Physics.LibraryBytes);
            libraryBytes = engine.Physics.LibraryBytes;
            slowest = MathF.Min(slowest, vehicle.Speed);

            // The engine's steps alone, the car moved as the library's copy is moved below.
            start.Restore(engine);
            heading = startHeading;
            watch.Restart();
            using (engine.Enter())
            {
                for (var i = 0; i < steps; i++)
                {
                    heading += turn * (MathF.PI / 180f) * GameTime.FixedDeltaTime;
                    car.Velocity = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * speed;
                    car.AngularVelocity = turn;
                    engine.Physics.StepOnce(GameTime.FixedDeltaTime);
                }
            }

            physicsBest = Math.Min(physicsBest, watch.Elapsed.TotalSeconds / RoundFrames);

            before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            heading = startHeading;
            StepBare(bare, car, steps, speed, turn, ref heading);
            bareBest = Math.Min(bareBest, watch.Elapsed.TotalSeconds / RoundFrames);
            bareBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var pairs = engine.Physics.TouchingPairCount;
        var output = Console.Out;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"driving lot: {engine.Physics.BodyCount} bodies, {pairs} touching pairs, car at {speed:F1} m/s turning {turn:F0} degrees a second (at least {slowest:F1} m/s at the end of every round); best of {rounds} rounds of {RoundFrames} frames"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"headless frame, car driving         {engineBest * 1e6,8:F2} us"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  of it the engine's physics steps  {physicsBest * 1e6,8:F2} us"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare library, same bodies           {bareBest * 1e6,8:F2} us (a frame's worth of steps)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame against bare library          {engineBest / bareBest,8:F2} x (target at most 1.3)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics steps against bare library  {physicsBest / bareBest,8:F2} x"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulated frames per second         {1 / engineBest,8:F0} (target at least 20000)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes per frame, ours               {(double)engineBytes / RoundFrames,8:F1}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes per frame, the library's      {(double)libraryBytes / RoundFrames,8:F1} ({(double)libraryBytes / Math.Max(1, pairs) / steps:F0} a touching pair a step; bare {(double)bareBytes / RoundFrames:F1})"));

        return RealLevel(frames);
    }

    /// <summary>The real day level, its car held at full throttle and left lock.</summary>
    private static int RealLevel(int frames)
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions());
        engine.Scenes.LoadNow(engine.Content.FindScene("Parking_Day")!);
        StartEngine(engine);
        Drive(engine, 600);
        engine.Physics.CountLibraryBytes = true;
        engine.Physics.LibraryBytes = 0;
        var watch = Stopwatch.StartNew();
        // The clock is made before counting: it is an object of its own.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Drive(engine, frames);
        var seconds = watch.Elapsed.TotalSeconds;
        var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        var library = (double)engine.Physics.LibraryBytes / frames;
        var car = engine.Vehicles.DrivenCar;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Parking_Day, {(car is null ? "no car" : $"car at {car.Speed:F1} m/s")}, {engine.Physics.BodyCount} bodies, {engine.Physics.TouchingPairCount} touching pairs: {seconds / frames * 1e6:F2} us a frame, {frames / seconds:F0} frames/s, bytes a frame {bytes - library:F1} ours, {library:F1} the library's"));
        return 0;
    }

    /// <summary>Where every body of the lot stands and how it moves, to start a round from.</summary>
    private sealed class Snapshot
    {
        private readonly List<(Rigidbody Body, Vector3 Position, Quaternion Rotation, Vector3 Velocity, float Spin)> _bodies = new();

        public static Snapshot Take(EngineContext engine)
        {
            var snapshot = new Snapshot();
            foreach (var body in engine.Scenes.ActiveScene!.Components.OfType<Rigidbody>())
            {
                snapshot._bodies.Add((body, body.Transform.Position, body.Transform.Rotation, body.Velocity, body.AngularVelocity));
            }

            return snapshot;
        }

        public void Restore(EngineContext engine)
        {
            using var scope = engine.Enter();
            foreach (var (body, position, rotation, velocity, spin) in _bodies)
            {
                body.Teleport(position, rotation, zeroVelocity: true);
                body.Velocity = velocity;
                body.AngularVelocity = spin;
            }
        }
    }

    /// <summary>The level waits for its start button, as a player's does.</summary>
    private static void StartEngine(EngineContext engine)
    {
        using (engine.Enter())
        {
            engine.Vehicles.PressStart();
        }
    }

    private static void Drive(EngineContext engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // Held every frame, as a player's keys are.
            engine.Input.SetHeld("throttle", true);
            engine.Input.SetHeld("left", true);
            engine.Step(Frame);
        }
    }

    private static void StepBare(BareWorld bare, Rigidbody car, int steps, float speed, float turnDegrees, ref float heading)
    {
        for (var i = 0; i < steps; i++)
        {
            heading += turnDegrees * (MathF.PI / 180f) * GameTime.FixedDeltaTime;
            bare.SetMotion(car, new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * speed, turnDegrees);
            bare.Step(GameTime.FixedDeltaTime);
        }
    }

    /// <summary>
    /// A lot like a level's: a car with its sounds and a chase camera, twelve cones, four walls
    /// round the lot, a wall and two kerbs inside it, and three trigger zones.
    /// </summary>
    public static Rigidbody BuildLot(EngineContext engine)
    {
        var scene = engine.Scenes.CreateEmpty("Driving lot", 1);
        var camera = scene.CreateObject("Main Camera", tag: Camera.MainCameraTag);
        scene.AddComponent<Camera>(camera);
        scene.AddComponent<CameraRig>(camera);

        var car = scene.CreateObject("Car", tag: "Car");
        scene.AddComponent<Vehicle>(car);
        var body = scene.AddComponent<Rigidbody>(car);
        body.Mass = 1150f;
        body.ContinuousCollision = true;
        var shell = scene.AddComponent<BoxCollider>(car);
        shell.Size = new Vector3(1.8f, 1.4f, 4.2f);
        var sounds = scene.AddComponent<CarSounds>(car);
        sounds.Engine_Sound = Source(scene, car, "engine", loop: true);
        sounds.Gear_Sound = Source(scene, car, "gear", loop: false);
        sounds.Thud_Sound = Source(scene, car, "hit", loop: false);

        // The car turns left round a point some metres to its left: cones stand on and off its path.
        for (var i = 0; i < 12; i++)
        {
            var angle = i * (MathF.PI * 2f / 12f);
            var radius = i % 2 == 0 ? 7f : 11f;
            var cone = scene.CreateObject("Cone_" + i, tag: "B_Fail");
            cone.Transform.Position = new Vector3(-8f + (MathF.Cos(angle) * radius), 0f, MathF.Sin(angle) * radius);
            var coneBody = scene.AddComponent<Rigidbody>(cone);
            coneBody.Mass = 3f;
            coneBody.Drag = 3f;
            coneBody.AngularDrag = 3f;
            scene.AddComponent<CircleCollider>(cone).Radius = 0.2f;
        }

        Wall(scene, "Wall_North", new Vector3(-8f, 0f, 25f), new Vector3(50f, 2f, 0.3f));
        Wall(scene, "Wall_South", new Vector3(-8f, 0f, -25f), new Vector3(50f, 2f, 0.3f));
        Wall(scene, "Wall_East", new Vector3(17f, 0f, 0f), new Vector3(0.3f, 2f, 50f));
        Wall(scene, "Wall_West", new Vector3(-33f, 0f, 0f), new Vector3(0.3f, 2f, 50f));
        Wall(scene, "Wall", new Vector3(8f, 0f, 8f), new Vector3(6f, 2f, 0.3f));
        foreach (var (name, x) in new[] { ("Kerb_1", -20f), ("Kerb_2", 4f) })
        {
            var kerb = scene.CreateObject(name);
            kerb.Transform.Position = new Vector3(x, 0f, -12f);
            scene.AddComponent<PolygonCollider>(kerb).Points = [new(0f, 0f), new(6f, 0f), new(6f, 0.4f), new(3f, 1.2f), new(0f, 0.4f)];
        }

        Zone(scene, "Finish", new Vector3(-8f, 0f, 0f), new Vector3(30f, 1f, 30f));
        Zone(scene, "B1_Trigger", new Vector3(-8f, 0f, 9f), new Vector3(4f, 1f, 4f));
        Zone(scene, "Park_Proper", new Vector3(-8f, 0f, -9f), new Vector3(4f, 1f, 4f));
        engine.Scenes.Activate(scene);
        return body;
    }

    private static AudioSource Source(Scene scene, GameObject car, string clip, bool loop)
    {
        var source = scene.AddComponent<AudioSource>(scene.CreateObject(clip, car));
        source.Clip = new Kerbside.Engine.Assets.AudioClip(clip, loop);
        source.Loop = loop;
        return source;
    }

    private static void Wall(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var wall = scene.CreateObject(name);
        wall.Transform.Position = position;
        scene.AddComponent<BoxCollider>(wall).Size = size;
    }

    private static void Zone(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var zone = scene.CreateObject(name, tag: name);
        zone.Transform.Position = position;
        var box = scene.AddComponent<BoxCollider>(zone);
        box.Size = size;
        box.IsTrigger = true;
    }
}
