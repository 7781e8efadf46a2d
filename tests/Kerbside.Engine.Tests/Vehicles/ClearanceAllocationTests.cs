/*
 * Checks that CameraClearance.Update allocates no managed memory while the camera circles a car
 * among 120 posts. The order matters: build the scene, warm the clearance up, and only then read
 * the byte counter. A final check that something faded shows the measured frames did real work.
 */
using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Tests.Physics;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Tests.Vehicles;

/// <summary>The chase camera's clearance in a steady frame: counted bytes, so run with nothing beside it.</summary>
[Collection(AllocationCollection.Name)]
public class ClearanceAllocationTests
{
    [Fact]
    public void Following_a_car_round_scenery_allocates_nothing_once_the_scenery_is_listed()
    {
        using var world = new Fixture();
        var car = world.Add("Car");
        for (var i = 0; i < 120; i++)
        {
            // Posts in rings round the car, near and far, so looks fall due in every slot.
            var angle = i * 0.7f;
            var pole = world.Add("Post_" + i);
            // The radius runs from 3 to 14 m, with ten posts at each distance.
            pole.Transform.Position = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (3f + (i % 12));
            var post = world.Add<MeshRenderer>(pole);
            post.Mesh = new Mesh("box") { BoundsMin = new Vector3(-0.1f, 0f, -0.1f), BoundsMax = new Vector3(0.1f, 3f, 0.1f) };
        }

        world.Start();
        var clearance = new CameraClearance();
        var eye = new Vector3(0f, 2f, -5f);
        // The snapping call and the 30 frames after it get one-off allocations, such as listing
        // the scenery, out of the way before counting.
        clearance.Update(world.Scene, car.Transform, eye, Fixture.Frame, snap: true);
        for (var i = 0; i < 30; i++)
        {
            clearance.Update(world.Scene, car.Transform, eye, Fixture.Frame, snap: false);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            var angle = i * 0.02f;
            // Starts from the warmed-up eye position at angle zero and covers 12 radians, nearly
            // two turns.
            eye = new Vector3(MathF.Sin(angle) * -5f, 2f, MathF.Cos(angle) * -5f);
            clearance.Update(world.Scene, car.Transform, eye, Fixture.Frame, snap: false);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(clearance.Faded > 0, "some post stands in the way as the camera goes round");
    }
}
