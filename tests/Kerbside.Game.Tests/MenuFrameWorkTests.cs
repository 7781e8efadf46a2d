using Kerbside.Game.Menu;

namespace Kerbside.Game.Tests;

/// <summary>What a steady menu or garage frame does, and the work it leaves alone while nothing changes.</summary>
public sealed class MenuFrameWorkTests
{
    [Fact]
    public void The_cars_on_show_are_models_so_the_menu_and_the_garage_step_no_physics()
    {
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt("Car_3IsUnlock", 1));
        Assert.Equal(0, world.Engine.Physics.BodyCount);

        world.Click("Garage");
        for (var i = 0; i < 6; i++)
        {
            world.Click("Next_Car");
            world.Run(0.1f);
            Assert.Equal(0, world.Engine.Physics.BodyCount);

            // Still placed on its spot, as a body would have been.
            var car = world.Menu.Vehicles[world.Menu.index]!;
            Assert.Equal(world.Object("Showroom/Point").Transform.Position, car.Transform.Position);
        }
    }
}
