/*
 * Checks how a Rigidbody answers forces, drag, turning, kinematic mode, moved transforms and scene
 * changes, and how rays meet static colliders. Tests build objects in a PhysicsFixture, call
 * Start, then advance it with Steps; 50 steps make one second, so a step is 0.02 s. Movement lies
 * in the XZ plane, with heading as the Y angle in degrees. Expected numbers are worked out by
 * hand, with tolerances for stepwise integration. One property test compares two ways of casting a
 * ray over random scenery.
 */
using System.Numerics;
using CsCheck;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The box is 1 m along X and 2 m along Z, at the origin. The world is returned before Start so
    /// a test can still set it up, and the caller must dispose it, which is why each test copies it
    /// into a using variable.
    /// </summary>
    private static (PhysicsFixture World, Rigidbody Body) OneBody(float mass = 1f)
    {
        var world = new PhysicsFixture();
        var gameObject = world.Add("Thing");
        var body = world.Body(gameObject, mass);
        world.Box(gameObject, 1f, 2f);
        return (world, body);
    }

    [Fact]
    public void A_force_accelerates_the_mass_given_whatever_the_shapes_and_a_trigger_weigh_nothing()
    {
        var (world, body) = OneBody(mass: 4f);
        using var _world = world;
        world.Circle(body.GameObject, 3f, trigger: true);
        world.Start();
        for (var i = 0; i < 50; i++)
        {
            // The force is added again before each step, so that it acts for the whole second.
            body.AddForce(new Vector3(8f, 0f, 0f));
            world.Steps(1);
        }

        // 8 N on 4 kg for 1 s.
        Assert.Equal(2f, body.Velocity.X, 0.01f);
        Assert.Equal(0f, body.Velocity.Z, 1e-4f);
        // Half of 2 m/s² over 1 s is 1 m. Summed in steps that update speed before position it
        // comes to 2 × 0.02² × 1275 = 1.02 m, which the tolerance of 0.03 covers.
        Assert.Equal(1f, body.Transform.Position.X, 0.03f);
    }

    /// <summary>
    /// Each step keeps 1 - drag × 0.02 of the speed. Drag 1 leaves 5 × 0.98^50, about 1.82 m/s;
    /// drag 15 keeps 0.7 a step and leaves practically nothing after 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(1f, 1.82f)]
    [InlineData(15f, 0f)]
    public void Drag_slows_a_released_body(float drag, float speedAfterASecond)
    {
        var (world, body) = OneBody();
        using var _world = world;
        body.Drag = drag;
        body.Velocity = new Vector3(0f, 0f, 5f);
        world.Start();
        world.Steps(50);
        Assert.Equal(speedAfterASecond, body.Velocity.Z, 0.05f);
    }

    /// <summary>
    /// Without drag 90 degrees a second gives 90 degrees. With drag 15 the first step turns 1.8 ×
    /// 0.7 degrees and each later one 0.7 of the step before, which sums to 1.8 × 0.7 / 0.3 = 4.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(15f, 4.2f)]
    public void Angular_drag_slows_turning_and_the_step_writes_the_heading_back(float angularDrag, float degreesAfterASecond)
    {
        var (world, body) = OneBody();
        using var _world = world;
        body.AngularDrag = angularDrag;
        body.AngularVelocity = 90f;
        world.Start();
        world.Steps(50);
        Assert.Equal(degreesAfterASecond, body.Transform.EulerAngles.Y, degreesAfterASecond * 0.1f);
    }

    [Fact]
    public void Turning_follows_the_heading_convention_a_push_ahead_to_the_right_turns_right()
    {
        var (world, body) = OneBody();
        using var _world = world;
        world.Start();
        for (var i = 0; i < 10; i++)
        {
            // The point of attack stays 1 m along world +Z from the body while the body turns, so
            // the push towards +X keeps its lever and its sense of rotation.
            body.AddForceAtPosition(new Vector3(1f, 0f, 0f), body.Transform.Position + new Vector3(0f, 0f, 1f));
            world.Steps(1);
        }

        Assert.True(body.AngularVelocity > 0f);
        var yaw = body.Transform.EulerAngles.Y;
        Assert.InRange(yaw, 0.01f, 90f);
        Assert.True(body.Transform.Forward.X > 0f);

        // One step of 50 the other way outweighs ten steps of at most 1, so the sign of the turn
        // must flip at once.
        body.AddTorque(-50f);
        world.Steps(1);
        Assert.True(body.AngularVelocity < 0f);
    }

    [Fact]
    public void Freezing_rotation_stops_turns_from_torque_and_from_knocks()
    {
        var (world, body) = OneBody();
        using var _world = world;
        body.FreezeRotation = true;
        var post = world.Add("Post", new Vector3(0.8f, 0f, 2f));
        world.Circle(post, 0.2f);
        world.Start();
        body.Velocity = new Vector3(0f, 0f, 3f);
        for (var i = 0; i < 50; i++)
        {
            // Torque is asked for before each step, so a freeze that held only at the start would
            // show up as a heading.
            body.AddTorque(100f);
            world.Steps(1);
        }

        Assert.Equal(0f, body.Transform.EulerAngles.Y, 1e-3f);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_until_switched_back()
    {
        var (world, body) = OneBody();
        using var _world = world;
        body.IsKinematic = true;
        world.Start();
        for (var i = 0; i < 20; i++)
        {
            body.AddForce(new Vector3(100f, 0f, 0f));
            world.Steps(1);
        }

        Assert.Equal(Vector3.Zero, body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.IsKinematic = false;
        // 100 N on 1 kg for one 0.02 s step gives about 2 m/s, so the limit of 1 shows that forces
        // work again straight after the switch.
        body.AddForce(new Vector3(100f, 0f, 0f));
        world.Steps(1);
        Assert.True(body.Velocity.X > 1f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_one()
    {
        var world = new PhysicsFixture();
        using var _world = world;
        var pusher = world.Add("Pusher");
        world.Body(pusher).IsKinematic = true;
        world.Box(pusher, 1f, 1f);
        var crate = world.Add("Crate", new Vector3(1.5f, 0f, 0f));
        world.Body(crate);
        world.Box(crate, 1f, 1f);
        world.Start();
        for (var i = 1; i <= 50; i++)
        {
            // 0.04 m a step is 2 m/s. The pusher ends at x = 2 with its face at 2.5, having closed
            // the 0.5 m gap to the crate; a crate left alone would still be at 1.5.
            pusher.Transform.Position = new Vector3(i * 0.04f, 0f, 0f);
            world.Steps(1);
        }

        Assert.True(crate.Transform.Position.X > 2.4f);
    }

    [Fact]
    public void A_script_that_moves_an_object_moves_its_body_and_teleport_can_stop_it()
    {
        var (world, body) = OneBody();
        using var _world = world;
        var rotation = EulerMath.FromEuler(0f, 30f, 0f);
        body.Velocity = new Vector3(1f, 0f, 0f);
        world.Start();
        world.Steps(5);

        body.Transform.SetPositionAndRotation(new Vector3(10f, 0.5f, 10f), rotation);
        world.Steps(1);
        // The step starts from the position the script wrote and adds one step at 1 m/s, 0.02 m.
        // Velocity is in world axes, so the new heading of 30 degrees leaves it along X, and the
        // height of 0.5 passes through the step unchanged.
        Assert.Equal(10f + 0.02f, body.Transform.Position.X, 1e-3f);
        Assert.Equal(0.5f, body.Transform.Position.Y);
        Assert.Equal(30f, body.Transform.EulerAngles.Y, 1e-3f);
        Assert.Equal(1f, body.Velocity.X, 1e-3f);

        // With zeroVelocity the speed reads zero before any step has run, and ten steps later the
        // body is exactly where it was put.
        body.Teleport(new Vector3(-4f, 0f, 2f), Quaternion.Identity, zeroVelocity: true);
        Assert.Equal(Vector3.Zero, body.Velocity);
        world.Steps(10);
        Assert.Equal(new Vector3(-4f, 0f, 2f), body.Transform.Position);

        body.Velocity = new Vector3(0f, 0f, 2f);
        body.Teleport(new Vector3(0f, 0f, 0f), Quaternion.Identity, zeroVelocity: false);
        world.Steps(1);
        Assert.Equal(2f, body.Velocity.Z, 1e-3f);
    }

    /// <summary>How the parent of a wall is moved, and the ray that must then meet the wall.</summary>
    public static TheoryData<string, Vector3, Vector3, float> ParentMoves => new()
    {
        { "position", new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), 4.85f },
        { "turn", new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f), 4.85f },
        { "scale", new Vector3(0f, 0f, 7f), new Vector3(0f, 0f, 20f), 2.85f },
    };

    /// <summary>
    /// The wall's near face is 5 - 0.15 = 4.85 m from the parent, along Z when it is shifted and
    /// along X after the quarter turn. Doubling Z puts the wall's centre at 10, so a ray from z = 7
    /// travels 10 - 0.15 - 7 = 2.85 m; the tolerance of 0.2 also admits 2.7, where the face would
    /// be if the depth doubled too.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParentMoves))]
    public void Moving_a_parent_moves_the_static_collider_of_its_child(string move, Vector3 rayFrom, Vector3 rayTo, float hitDistance)
    {
        using var world = new PhysicsFixture();
        var parent = world.Add("Parent");
        var wall = world.Add("Wall", new Vector3(0f, 0f, 5f), parent: parent);
        world.Box(wall, 4f, 0.3f);
        world.Start();
        world.Steps(2);
        // The ray must miss before the move, otherwise the hit afterwards would prove nothing.
        Assert.False(world.Engine.Physics.Raycast(rayFrom, rayTo, staticOnly: true, out _));

        switch (move)
        {
            case "position":
                parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
                break;
            case "turn":
                parent.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
                break;
            default:
                parent.Transform.LocalScale = new Vector3(1f, 1f, 2f);
                break;
        }

        world.Steps(1);
        Assert.True(world.Engine.Physics.Raycast(rayFrom, rayTo, staticOnly: true, out var hit), move);
        Assert.Equal(hitDistance, Vector3.Distance(rayFrom, hit.Point), 0.2f);
    }

    // A line of sight past the static scenery only is answered from the colliders gathered round
    // it; the tree of every shape must agree, through walls moved, hidden, shown and made
    // triggers between the lines. (With no moving bodies, the tree's answer is the static one.)
    [Fact]
    public void A_static_line_of_sight_meets_what_the_whole_tree_meets_as_the_scenery_changes()
    {
        // The seed fixes the layout, the walls picked and the rays, so a failing sample can be run
        // again from its inputs. Every random draw comes from this one generator in sequence;
        // adding or reordering a draw changes all that follow for the same seed.
        Gen.Select(Gen.Int[0, 1_000_000], Gen.Int[0, 3].Array[12]).Sample((seed, changes) =>
        {
            var random = new Random(seed);
            using var world = new PhysicsFixture();
            var walls = new List<GameObject>();
            for (var i = 0; i < 14; i++)
            {
                var wall = world.Add("Wall_" + i, new Vector3((random.NextSingle() * 20f) - 10f, (random.NextSingle() * 2f) - 1f, (random.NextSingle() * 20f) - 10f), random.NextSingle() * 360f);
                // Walls 0, 3, 6, 9 and 12 are circles, of which 0, 6 and 12 start as triggers; the
                // rest are boxes, of which 5 and 10 do. Both shapes thus occur solid and as
                // triggers from the start.
                if (i % 3 == 0)
                {
                    world.Circle(wall, 0.3f + random.NextSingle(), trigger: i % 6 == 0);
                }
                else
                {
                    world.Box(wall, 0.5f + (random.NextSingle() * 5f), 0.3f + random.NextSingle(), trigger: i % 5 == 0);
                }

                walls.Add(wall);
            }

            world.Start();
            world.Steps(1);
            var eye = new Vector3((random.NextSingle() * 10f) - 5f, 0f, (random.NextSingle() * 10f) - 5f);
            var look = new Vector3((random.NextSingle() * 12f) - 6f, 0f, (random.NextSingle() * 12f) - 6f);
            foreach (var change in changes)
            {
                var wall = walls[random.Next(walls.Count)];
                switch (change)
                {
                    case 0:
                        wall.Transform.Position += new Vector3((random.NextSingle() * 8f) - 4f, 0f, (random.NextSingle() * 8f) - 4f);
                        break;
                    case 1:
                        // Toggling lets a later change bring a hidden wall back, so showing is
                        // covered as well as hiding.
                        wall.SetActive(!wall.ActiveSelf);
                        break;
                    case 2:
                        var collider = wall.GetComponent<Collider>()!;
                        collider.IsTrigger = !collider.IsTrigger;
                        break;
                    default:
                        wall.Transform.LocalEulerAngles += new Vector3(0f, 30f, 0f);
                        break;
                }

                // The step comes between change and rays so that the physics world has taken the
                // change in before either answer is asked for.
                world.Steps(1);
                for (var ray = 0; ray < 6; ray++)
                {
                    // Lines that stay near one another, as a following camera's do, so what was
                    // gathered for one is asked again for the next.
                    var from = eye + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 1.5f, random.NextSingle() - 0.5f);
                    var to = from + look + new Vector3(random.NextSingle() - 0.5f, (random.NextSingle() * 2f) - 1f, random.NextSingle() - 0.5f);
                    var tree = world.Engine.Physics.Raycast(from, to, staticOnly: false, out var treeHit);
                    var near = world.Engine.Physics.Raycast(from, to, staticOnly: true, out var nearHit);
                    // Hit or miss must agree exactly. The fractions along the ray are compared
                    // only when both hit, within 1e-5 for rounding.
                    if (tree != near || (tree && MathF.Abs(treeHit.Fraction - nearHit.Fraction) > 1e-5f))
                    {
                        return false;
                    }
                }
            }

            return true;
        }, iter: 100);
    }

    [Fact]
    public void A_body_asked_to_move_before_its_first_step_starts_moving_with_it()
    {
        var (world, body) = OneBody(mass: 2f);
        using var _world = world;
        world.Start();
        body.Velocity = new Vector3(0f, 0f, 3f);
        body.AngularVelocity = 45f;
        // The value reads back before any step has run, so a script can rely on what it just set.
        Assert.Equal(3f, body.Velocity.Z);
        world.Steps(50);
        Assert.Equal(3f, body.Transform.Position.Z, 0.05f);
        Assert.Equal(45f, body.Transform.EulerAngles.Y, 1f);
    }

    [Fact]
    public void A_new_scene_starts_an_empty_world()
    {
        var (world, body) = OneBody();
        using var _world = world;
        world.Start();
        world.Steps(1);
        Assert.Equal(1, world.Engine.Physics.BodyCount);

        var next = world.Engine.Scenes.CreateEmpty("Next");
        next.CreateObject("Lonely");
        // Activating the new scene and stepping once must leave no bodies, since Lonely has no
        // Rigidbody. The old component must also let go of its physics body, which would otherwise
        // belong to a world no longer in use.
        world.Engine.Scenes.Activate(next);
        world.Steps(1);
        Assert.Equal(0, world.Engine.Physics.BodyCount);
        Assert.Null(body.Body);
    }
}
