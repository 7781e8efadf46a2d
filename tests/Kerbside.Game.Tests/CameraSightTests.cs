using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

/// <summary>
/// Every level, as its first frame shows it in each driving view, lets the player see the car:
/// no shown, solid-looking scenery stands on the line from the camera to any corner of the car
/// (the bumper view, which sits on the car, must see the road in front instead).
/// </summary>
public sealed class CameraSightTests
{
    public static TheoryData<string, string> Modes() => new()
    {
        { SceneNames.ParkingDay, PrefKeys.ForMode(GameMode.Day).Level },
        { SceneNames.ParkingNight, PrefKeys.ForMode(GameMode.Night).Level },
        { SceneNames.CityParking, PrefKeys.ForMode(GameMode.City).Level },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_car_is_in_sight_at_the_start_of_every_level_in_every_view(string scene, string levelKey)
    {
        var blocked = new List<string>();
        var levels = 1;
        for (var level = 0; level < levels; level++)
        {
            foreach (var view in new[] { CameraView.Chase, CameraView.Top, CameraView.Bumper })
            {
                using var world = MenuWorld.Create();
                world.Engine.Settings.CameraView = view;
                world.Prefs.SetInt(levelKey, level);
                world.Load(scene);
                world.Run(2 * MenuWorld.Frame);
                levels = world.Object("Levels").Children.Count;
                var blocker = Blocker(world.Engine, view);
                if (blocker is not null)
                {
                    blocked.Add($"level {level + 1}, {CameraViews.NameOf(view)} view: {blocker}");
                }
            }
        }

        Assert.True(levels > 10, $"{scene} has {levels} levels");
        Assert.True(blocked.Count == 0, string.Join("\n", blocked));
    }

    /// <summary>The first shown renderer in the way of the camera's sight of the car, as "object path", or null.</summary>
    internal static string? Blocker(EngineContext engine, CameraView view)
    {
        var scene = engine.Scenes.ActiveScene!;
        var camera = Camera.FindMain(scene)!;
        var car = engine.Vehicles.DrivenCar!;
        var eye = camera.Transform.Position;
        Span<Vector3> points = stackalloc Vector3[9];
        var count = CameraClearance.CarPoints(car.Transform, points);
        if (view == CameraView.Bumper)
        {
            // From the bumper the car is out of sight; the road ahead must not be behind anything.
            points[0] = eye + (car.Transform.Forward * 4f);
            count = 1;
        }

        foreach (var component in scene.Components)
        {
            if (component is not MeshRenderer renderer || !renderer.IsActiveAndEnabled || renderer.Opacity < 0.5f || renderer.Mesh is null || Under(renderer.Transform, car.Transform))
            {
                continue;
            }

            for (var i = 0; i < count; i++)
            {
                if (CameraClearance.Blocks(renderer, eye, points[i]))
                {
                    return renderer.GameObject.Path;
                }
            }
        }

        return null;
    }

    private static bool Under(Transform transform, Transform root)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                return true;
            }
        }

        return false;
    }
}
