using System.Numerics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

/// <summary>
/// At night the player's own car must read clearly from the chase view: the light falling on its
/// boot and roof (what the chase camera sees) is worked out as the window's lighting does it and
/// must match the lit road ahead, not sit far below it as a dark block.
/// </summary>
public sealed class NightCarTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(11)]
    public void The_cars_boot_and_roof_are_lit_as_well_as_the_road_ahead(int level)
    {
        using var world = MenuWorld.Create();
        world.Prefs.SetInt(PrefKeys.ForMode(GameMode.Night).Level, level);
        world.Load(SceneNames.ParkingNight);
        world.Run(3 * MenuWorld.Frame);
        var scene = world.Engine.Scenes.ActiveScene!;
        var car = world.Engine.Vehicles.DrivenCar!.Transform;
        var lighting = SceneLighting.Find(scene)!;
        var lights = scene.Components.OfType<Light>().Where(l => l.IsActiveAndEnabled).ToList();
        var back = -car.Forward;
        var half = world.Engine.Vehicles.DrivenCar!.Tuning.Length / 2f;

        var boot = Brightness(lighting, lights, car.Position + (back * half) + new Vector3(0f, 0.7f, 0f), Vector3.Normalize(back + Vector3.UnitY));
        var roof = Brightness(lighting, lights, car.Position + new Vector3(0f, 1.3f, 0f) + (back * 0.5f), Vector3.UnitY);
        var road = Brightness(lighting, lights, car.Position + (car.Forward * (half + 4f)), Vector3.UnitY);

        // What the eye sees is the light times the surface's own colour: the car's paint, the asphalt.
        var paint = Luma(world.Engine.Assets.Get<Kerbside.Engine.Assets.Material>("Car_1_M")!.Color);
        var asphalt = Luma(world.Engine.Assets.Get<Kerbside.Engine.Assets.Material>("Asphalt")!.Color);
        Assert.True(boot * paint >= road * asphalt, $"the boot shows {boot * paint:0.00} against the road's {road * asphalt:0.00}");
        Assert.True(roof * paint >= road * asphalt, $"the roof shows {roof * paint:0.00} against the road's {road * asphalt:0.00}");
        Assert.True(boot * paint >= 0.4f, $"the boot shows {boot * paint:0.00}: a dark block");
    }

    private static float Luma(Kerbside.Engine.Assets.Rgba c) => ((0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B)) / 255f;

    /// <summary>The light a surface gets, the way the window's shader adds it up (its green channel, as bright as any).</summary>
    private static float Brightness(SceneLighting lighting, List<Light> lights, Vector3 point, Vector3 normal)
    {
        var total = lighting.AmbientColor.G / 255f;
        foreach (var light in lights)
        {
            var colour = light.Color.G / 255f * light.Intensity;
            if (light.Kind == LightKind.Sun)
            {
                total += colour * MathF.Max(Vector3.Dot(normal, -light.Transform.Forward), 0f);
                continue;
            }

            var toLight = light.Transform.Position - point;
            var d = toLight.Length();
            var l = toLight / MathF.Max(d, 1e-4f);
            var fade = Math.Clamp(1f - (d / light.Range), 0f, 1f);
            fade *= fade;
            if (light.Kind == LightKind.Spot)
            {
                var cutoff = MathF.Cos(light.SpotAngle * 0.5f * MathF.PI / 180f);
                var c = Vector3.Dot(-l, light.Transform.Forward);
                fade *= Math.Clamp((c - cutoff) / 0.08f, 0f, 1f);
            }

            total += colour * fade * MathF.Max((Vector3.Dot(normal, l) * 0.8f) + 0.2f, 0f);
        }

        return total;
    }
}
