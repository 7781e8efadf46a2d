using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Menu;

namespace Kerbside.Game.Tests;

/// <summary>
/// The six cars are shared by the garage and the levels: each wears its own body paint, and each
/// kind of part has distinct, hidden alternatives in the order the stored values name them.
/// </summary>
public sealed class CarPrefabTests
{
    [Theory]
    [InlineData(0, "car_hatch")]
    [InlineData(1, "car_sedan")]
    [InlineData(2, "car_van")]
    [InlineData(3, "car_pickup")]
    [InlineData(4, "car_suv")]
    [InlineData(5, "car_sport")]
    public void Each_garage_car_is_its_own_model_in_its_own_paint_with_every_part_a_distinct_choice_worn_one_at_a_time(int carIndex, string model)
    {
        using var world = MenuWorld.StartMenu();
        var car = world.Menu.Vehicles[carIndex]!;
        var number = carIndex + 1;

        var body = car.FindDescendant("Body")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(model, body.Mesh!.Name);
        Assert.Equal($"Car_{number}_M", body.Material!.Name);

        // The root carries nothing of the look, so a level can put the driving components there.
        Assert.Null(car.GetComponent<MeshRenderer>());

        foreach (var (group, prefix, count) in new[] { ("Stickers", "Sticker_", 10), ("Spoilers", "Spoiler_", 7), ("Tattoos", "Tatto_", 7) })
        {
            var parts = car.FindDescendant(group)!.Children;
            Assert.Equal(count, parts.Count);
            var meshes = new HashSet<string>();
            for (var value = 0; value < count; value++)
            {
                Assert.Equal(prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture), parts[value].Name);
                // A fresh store dresses every car with entry 0 of each kind and nothing else.
                Assert.True(parts[value].ActiveSelf == (value == 0), $"{parts[value].Path} active: {parts[value].ActiveSelf}");
                var mesh = parts[value].GetComponent<MeshRenderer>()?.Mesh?.Name ?? "(nothing)";
                Assert.True(meshes.Add(mesh), $"{parts[value].Path} looks like another {group} entry ({mesh})");
            }
        }

        var effect = car.FindDescendant("Particless")!;
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void Prices_rise_from_the_owned_first_car_to_the_sixth()
    {
        using var world = MenuWorld.StartMenu();
        var prices = world.Menu.Vehicles.Select(v => v!.GetComponent<VehicleProperty>()!.Price).ToArray();
        Assert.Equal(0, prices[0]);
        for (var i = 1; i < prices.Length; i++)
        {
            Assert.True(prices[i] > prices[i - 1], $"car {i + 1} costs {prices[i]}, no more than car {i}");
        }
    }
}
