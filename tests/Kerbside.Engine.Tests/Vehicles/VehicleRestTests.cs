using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Vehicles;
using Xunit;

namespace Kerbside.Engine.Tests.Vehicles;

/// <summary>A car standing still costs nothing, and wakes the moment it is asked to move.</summary>
public class VehicleRestTests
{
    private static (Fixture World, Vehicle Car, Rigidbody Body) Lot(Action<Fixture>? more = null)
    {
        var world = new Fixture();
        var car = world.Add("Car_1");
        var vehicle = world.Add<Vehicle>(car);
        var body = world.Add<Rigidbody>(car);
        world.Add<BoxCollider>(car).Size = new Vector3(1.8f, 1.4f, 4.2f);
        more?.Invoke(world);
        world.Start();
        world.Frames(1);
        return (world, vehicle, body);
    }

    [Theory]
    [InlineData("throttle", true)]
    [InlineData("right", false)]
    [InlineData("brake", false)]
    [InlineData("handbrake", false)]
    public void A_standing_car_rests_until_asked_to_move(string input, bool moves)
    {
        var (world, car, body) = Lot();
        using (world)
        {
            // Standing with nothing held: its model is not stepped and its body goes to sleep,
            // so the physics bridge passes it by.
            world.Seconds(2f);
            var steps = car.ModelSteps;
            world.Seconds(1f);
            Assert.Equal(steps, car.ModelSteps);
            Assert.False(body.Body!.Body.Awake);
            Assert.False(world.Engine.Physics.WasSyncedLastStep(car.GameObject));

            // Gas or steering wakes it (the wheels turn even at a standstill); a brake or the
            // handbrake holds a standing car without stirring it.
            world.Engine.Input.SetHeld(input, true);
            world.Seconds(1f);
            Assert.Equal(input is "throttle" or "right", car.ModelSteps > steps);
            Assert.Equal(moves, car.Transform.Position.Z > 0.5f);
            if (input == "right")
            {
                Assert.True(car.SteerDegrees > 10f, $"the wheels stand at {car.SteerDegrees} degrees");
            }
        }
    }

    [Fact]
    public void A_standing_car_knocked_by_another_body_answers_it()
    {
        Rigidbody? crate = null;
        var (world, car, body) = Lot(lot =>
        {
            var box = lot.Add("Crate");
            box.Transform.Position = new Vector3(-4f, 0f, 0f);
            crate = lot.Add<Rigidbody>(box);
            crate.Mass = 3000f;
            lot.Add<BoxCollider>(box).Size = new Vector3(1f, 1f, 1f);
        });
        using (world)
        {
            world.Seconds(2f);
            Assert.False(body.Body!.Body.Awake);

            // A heavy box slides into the car's side: the car is shoved, wakes, and its tyres
            // then drag it to a stop again rather than letting it glide on.
            using (world.Engine.Enter())
            {
                crate!.Velocity = new Vector3(6f, 0f, 0f);
            }

            var steps = car.ModelSteps;
            world.Seconds(0.5f);
            Assert.True(car.ModelSteps > steps, "the knocked car's model never ran");
            Assert.True(car.Transform.Position.X > 0.05f, $"the car stands at {car.Transform.Position}");
            world.Seconds(3f);
            Assert.True(car.Speed < 0.05f, $"the car still slides at {car.Speed} m/s");
        }
    }
}
