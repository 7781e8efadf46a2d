/*
 * Checks how scene files and components turn into bodies and shapes in the physics world, and what
 * stepping them costs. Tests of files write JSON into temporary content and load it through a
 * Fixture; tests of behaviour build their objects through PhysicsFixture. The allocation tests
 * pass one step as an action to Allocated, which runs it unmeasured for a while and then counts
 * the bytes of further runs on the calling thread.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Timing;

namespace Kerbside.Engine.Tests.Physics;

// The allocation checks here count bytes on the test's own thread; tests running beside them on
// other threads make garbage collections that shift those counts by a few kilobytes, so this class
// runs on its own.
[Collection(AllocationCollection.Name)]
public class PhysicsSceneTests
{
    /// <summary>
    /// Two objects have a Rigidbody and two only a collider, yet each is expected to count as a
    /// body, which gives 4. The car is 3.9 long around z = -4, so its front is at -2.05; the bay is
    /// 5 long around 0 and begins at -2.5. They overlap by 0.45, while cone and kerb stand clear,
    /// which leaves one touching pair.
    /// </summary>
    private const string Lot = """
        [
          { "name": "Car", "position": [0, 0, -4], "components": [
              { "type": "Rigidbody", "Mass": 1200, "Drag": 0.5, "AngularDrag": 2, "FreezeRotation": false, "ContinuousCollision": true },
              { "type": "BoxCollider", "Size": [1.7, 1.4, 3.9], "Center": [0, 0.7, 0] } ] },
          { "name": "Cone", "position": [3, 0, 0], "components": [
              { "type": "Rigidbody", "Mass": 2, "Drag": 3 }, { "type": "CircleCollider", "Radius": 0.2 } ] },
          { "name": "Kerb", "position": [-3, 0, 0], "components": [
              { "type": "PolygonCollider", "Points": [[0, 0], [0.3, 0], [0.3, 6], [0, 6]] } ] },
          { "name": "Bay", "tag": "Finish", "components": [ { "type": "BoxCollider", "Size": [2.5, 1, 5], "IsTrigger": true } ] }
        ]
        """;

    [Fact]
    public void A_scene_file_makes_bodies_and_colliders_with_their_fields()
    {
        using var content = new TempContent();
        content.Scene("lot.json", "Lot", 0, Lot);
        using var world = new Fixture(content.Catalog());
        var scene = world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("Lot")!);
        var car = scene.FindExact("Car")!.GetComponent<Rigidbody>()!;
        Assert.Equal((1200f, 0.5f, 2f, true), (car.Mass, car.Drag, car.AngularDrag, car.ContinuousCollision));
        Assert.Equal(new Vector3(1.7f, 1.4f, 3.9f), scene.FindExact("Car")!.GetComponent<BoxCollider>()!.Size);
        Assert.True(scene.FindExact("Bay")!.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(4, scene.FindExact("Kerb")!.GetComponent<PolygonCollider>()!.Points.Count);

        world.Engine.Step(GameTime.FixedDeltaTime);
        Assert.Equal(4, world.Engine.Physics.BodyCount);
        // The body inside the library has to carry the mass closely, not to the last bit, hence
        // the tolerance.
        Assert.Equal(1200f, car.Body!.Body.Mass, 0.5f);

        // The car starts inside the bay: the first step finds the overlap.
        Assert.Equal(1, world.Engine.Physics.TouchingPairCount);
    }

    /// <summary>
    /// Each of these has the wrong form for its field, so the load itself throws and no step is
    /// needed. Entries in a list are counted from 0 in the message.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "PolygonCollider", "Points": [[0, 0, 0]] }""", "PolygonCollider.Points: entry 0: expected a list of two numbers")]
    [InlineData("""{ "type": "Rigidbody", "Mass": "heavy" }""", "Rigidbody.Mass: expected a number")]
    [InlineData("""{ "type": "BoxCollider", "Size": [1, 1] }""", "BoxCollider.Size: expected a list of three numbers")]
    [InlineData("""{ "type": "CircleCollider", "IsTrigger": 1 }""", "CircleCollider.IsTrigger: expected true or false")]
    public void A_wrong_physics_field_in_a_scene_file_is_refused_by_name(string component, string expected)
    {
        using var content = new TempContent();
        // With two dollar signs only doubled braces are filled in, so the single braces stay as
        // JSON.
        content.Scene("bad.json", "Bad", 0, $$"""[ { "name": "Thing", "components": [ {{component}} ] } ]""");
        using var world = new Fixture(content.Catalog());
        var error = Assert.Throws<Kerbside.Engine.Scenes.SceneLoadException>(() => world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("Bad")!));
        Assert.Contains("Thing: " + expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The fields here have the right form, so the load succeeds and the trouble shows only once
    /// the shape is built. The five points are a star drawn in one stroke, whose edges cross; the
    /// box has a width of 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "PolygonCollider", "Points": [[0, 0], [1, 0]] }""", "at least three points")]
    [InlineData("""{ "type": "PolygonCollider", "Points": [[0.0, 2.0], [1.18, -1.62], [-1.9, 0.62], [1.9, 0.62], [-1.18, -1.62]] }""", "crosses itself")]
    [InlineData("""{ "type": "BoxCollider", "Size": [0, 1, 1] }""", "no area")]
    public void A_shape_that_cannot_be_built_is_named_in_the_log_and_the_rest_of_the_scene_runs(string component, string expected)
    {
        using var content = new TempContent();
        content.Scene("odd.json", "Odd", 0, $$"""[ { "name": "Thing", "components": [ {{component}} ] }, { "name": "Post", "components": [ { "type": "CircleCollider" } ] } ]""");
        using var world = new Fixture(content.Catalog());
        world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("Odd")!);
        world.Engine.Step(GameTime.FixedDeltaTime);
        var said = string.Join("\n", world.Engine.Log.Entries.Select(e => e.Text));
        Assert.Contains("physics: Thing: ", said, StringComparison.Ordinal);
        Assert.Contains(expected, said, StringComparison.Ordinal);
        // Post must get its body although Thing failed. The check is "at least one" so that it
        // does not depend on whether Thing keeps a body without a shape.
        Assert.True(world.Engine.Physics.BodyCount >= 1);
    }

    /// <summary>
    /// The three cases are a car with only the trigger zone around it, a car pushed against a wall,
    /// and the same with six spinning cones inside the zone.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(6, true)]
    public void A_steady_step_of_moving_bodies_in_contact_allocates_nothing_beyond_the_library(int cones, bool againstWall)
    {
        // The library itself allocates for the contacts it solves each step; the engine around it
        // (transforms both ways, pair counting, callbacks) must add nothing to that.
        var world = new PhysicsFixture();
        using var _world = world;
        var car = world.Add("Car");
        var body = world.Body(car, mass: 1000f);
        world.Box(car, 1.7f, 4f);
        // The recorder stays on the object so its callbacks are still delivered, but without a
        // journal it builds no strings that would be counted against the engine.
        world.Record(car, "car").Journal = null;
        var zone = world.Add("Zone");
        world.Box(zone, 20f, 20f, trigger: true);
        // The car's nose is at z = 2 and the wall is 0.1 thick, so at 2.05 its near face just
        // meets the nose. At 50 it is out of reach.
        var wall = world.Add("Wall", new Vector3(0f, 0f, againstWall ? 2.05f : 50f));
        world.Box(wall, 10f, 0.1f);
        var coneBodies = new List<Rigidbody>();
        for (var i = 0; i < cones; i++)
        {
            var cone = world.Add("Cone" + i, new Vector3(-3f + i, 0f, -2.5f));
            coneBodies.Add(world.Body(cone, mass: 2f));
            world.Circle(cone, 0.2f);
            world.Record(cone, "cone").Journal = null;
        }

        world.Start();
        world.Steps(1);
        foreach (var cone in coneBodies)
        {
            cone.AngularDrag = 0f;
            cone.AngularVelocity = 30f;
        }

        // The copy is taken before either count starts, so both worlds set out from the same
        // state. Both then run 100 warm-up and 200 counted steps with the same force and torque; a
        // change to one action must be made in the other too.
        var bare = world.Engine.Physics.CopyBare();
        var engineBytes = Allocated(200, () =>
        {
            body.AddForce(new Vector3(0f, 0f, againstWall ? 2000f : 0f));
            body.AddTorque(100f);
            world.Steps(1);
        }, 100);
        var libraryBytes = Allocated(200, () =>
        {
            bare.AddForce(body, new Vector3(0f, 0f, againstWall ? 2000f : 0f));
            bare.AddTorque(body, 100f);
            bare.Step(Kerbside.Engine.Timing.GameTime.FixedDeltaTime);
        }, 100);

        // Against the wall with six cones this is at least 8: car with zone, car with wall, and
        // each cone with the zone. It shows that the contacts being measured were really there.
        Assert.True(world.Engine.Physics.TouchingPairCount >= (againstWall ? 2 : 1) + cones);
        // Equal positions after the same steps show that the two counts paid for the same motion.
        Assert.True(Vector3.Distance(bare.PositionOf(body), body.Transform.Position) < 1e-3f);
        // The library's own share wobbles a little with its contact pool (a world that has stepped
        // before reuses pooled contacts a fresh copy must make), so allow it that and nothing of ours:
        // a steady 32 bytes a step of our own (6,400 here) would still exceed the slack.
        var slack = libraryBytes / 25;
        // The slack is one twenty-fifth in whole numbers: 50,000 bytes from the library allow the
        // engine 2,000 more.
        Assert.True(engineBytes <= libraryBytes + slack, $"the engine allocated {engineBytes} bytes in 200 steps, the library alone {libraryBytes}");
    }

    [Theory]
    [InlineData("left where it was", true)]
    [InlineData("moved aside while hidden", false)]
    [InlineData("shrunk to a post while hidden", false)]
    public void A_blocker_hidden_and_shown_again_stops_the_car_where_it_stands_now(string change, bool blocks)
    {
        // A barrier's blocker goes out and back every time its arm lifts and drops; what comes back
        // must be the blocker as it is then, not a stale copy of its old shape.
        var world = new PhysicsFixture();
        using var _world = world;
        var car = world.Add("Car", new Vector3(0f, 0f, -4f));
        var body = world.Body(car, mass: 1000f);
        world.Box(car, 1.7f, 1f);
        world.Record(car, "car");
        var blocker = world.Add("Blocker");
        var box = world.Box(blocker, 6f, 0.5f);
        world.Start();
        // The blocker goes out and back twice unchanged before the third round alters it, so a
        // body kept from earlier rounds has to take up the change.
        for (var i = 0; i < 3; i++)
        {
            using (world.Engine.Enter())
            {
                blocker.SetActive(false);
            }

            world.Steps(2);
            using (world.Engine.Enter())
            {
                if (i == 2 && change.StartsWith("moved", StringComparison.Ordinal))
                {
                    blocker.Transform.Position = new Vector3(20f, 0f, 0f);
                }
                else if (i == 2 && change.StartsWith("shrunk", StringComparison.Ordinal))
                {
                    // The post covers x from 2.45 to 2.55, clear of the car, which reaches 0.85.
                    // With its old width of 6 at the new place it would cover -0.5 to 5.5 and stop
                    // the car, so a stale shape is caught.
                    box.Size = new Vector3(0.1f, 1f, 0.1f);
                    blocker.Transform.Position = new Vector3(2.5f, 0f, 0f);
                }

                blocker.SetActive(true);
            }

            world.Steps(2);
        }

        using (world.Engine.Enter())
        {
            // The car gets its speed only after the last round, so no contact is recorded while
            // the blocker comes and goes.
            body.Velocity = new Vector3(0f, 0f, 8f);
        }

        world.Steps(90);
        // A blocked car must have exactly one enter; a second one after a bounce would fail.
        Assert.Equal(blocks, world.CountOf("car.collision-enter:Blocker") == 1);
        Assert.Equal(blocks, car.Transform.Position.Z < 0f);
    }

    [Fact]
    public void Hiding_and_showing_a_blocker_again_and_again_puts_back_the_same_body_and_shapes()
    {
        // Every lap past a barrier hides its blocker and shows it again; building its body and
        // shapes afresh each time cost over 2 KB a lap while the car drove.
        var world = new PhysicsFixture();
        using var _world = world;
        // The car's front is at z = -8 and the blocker's near face at -0.25, so they never meet
        // and no contact adds bytes. That is why the count below can be held to exactly 0.
        var car = world.Add("Car", new Vector3(0f, 0f, -10f));
        world.Body(car, mass: 1000f);
        world.Box(car, 1.7f, 4f);
        var blocker = world.Add("Blocker");
        var box = world.Box(blocker, 6f, 0.5f);
        world.Start();
        world.Steps(1);
        var first = box.Attached!.Body;
        var shape = box.Fixtures[0];
        // Each run flips the blocker once: 10 warm-up and 100 counted runs make 110 flips, an even
        // number, so it ends shown as it began. An odd total would leave it hidden when the checks
        // look at it.
        var bytes = Allocated(100, () =>
        {
            using (world.Engine.Enter())
            {
                blocker.SetActive(!blocker.ActiveSelf);
            }

            world.Steps(1);
        }, 10);

        Assert.Same(first, box.Attached!.Body);
        // Single also catches a shape added a second time beside the first.
        Assert.Same(shape, Assert.Single(box.Fixtures));
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// The warm-up takes one-time costs, such as compiling methods and growing buffers, out of the
    /// count. It moves the world on as well, so two results can be compared only with the same
    /// warmUp and steps. Work that step does on another thread is not counted.
    /// </summary>
    private static long Allocated(int steps, Action step, int warmUp)
    {
        for (var i = 0; i < warmUp; i++)
        {
            step();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            step();
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
