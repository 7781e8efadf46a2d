/*
 * Checks which contact events objects receive, in what order and how often. Tests send a moving
 * body at triggers and walls, step the fixture, and read its Journal, where recorders attached
 * with Record write lines such as "car.trigger-enter:Zone". Counts and positions in that list show
 * that each contact begins once, stays while it lasts and ends once, even when an object is hidden
 * or altered midway. Small components defined here listen to one kind of event only, or move an
 * object by its transform.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>A 1 m box rolling at 5 m/s along +X towards whatever the test puts ahead of it.</summary>
    private static (PhysicsFixture World, Rigidbody Car) Rolling(float speed = 5f)
    {
        // The car's front face starts at x = -2.5, so whatever stands around the origin is reached
        // only after some steps. The caller disposes the world.
        var world = new PhysicsFixture();
        var car = world.Add("Car", new Vector3(-3f, 0f, 0f));
        var body = world.Body(car);
        world.Box(car, 1f, 1f);
        world.Record(car, "car");
        body.Velocity = new Vector3(speed, 0f, 0f);
        return (world, body);
    }

    [Fact]
    public void Components_that_answer_only_one_kind_of_contact_hear_that_kind_even_when_the_other_side_listens_to_nothing()
    {
        using var world = new PhysicsFixture();
        var ball = world.Add("Ball", new Vector3(-3f, 0f, 0f));
        var body = world.Body(ball);
        world.Circle(ball, 0.4f);
        var triggers = world.Add<TriggerEars>(ball);
        var knocks = world.Add<KnockEars>(ball);
        body.Velocity = new Vector3(5f, 0f, 0f);
        var zone = world.Add("Zone");
        // The ball, 0.4 m in radius, overlaps the zone from x = -0.9 to 0.9 and meets the wall at
        // x = 1.5, so it has left the trigger before the knock. Neither zone nor wall has a
        // listener of its own.
        world.Box(zone, 1f, 2f, trigger: true);
        var wall = world.Add("Wall", new Vector3(2f, 0f, 0f));
        world.Box(wall, 0.2f, 4f);
        world.Start();
        world.Steps(100);

        // The whole list is compared, so a second visit to the zone would fail. For the knocks
        // only the first entry matters, as the ball may touch the wall again.
        Assert.Equal(["enter:Zone", "exit:Zone"], triggers.Heard);
        Assert.Equal("enter:Wall", knocks.Heard[0]);
    }

    /// <summary>
    /// Overrides only the trigger callbacks, so it shows whether these arrive without any collision
    /// handler on the same component.
    /// </summary>
    private sealed class TriggerEars : Component
    {
        public List<string> Heard { get; } = new();

        protected override void OnTriggerEnter(GameObject other) => Heard.Add("enter:" + other.Name);

        protected override void OnTriggerExit(GameObject other) => Heard.Add("exit:" + other.Name);
    }

    /// <summary>
    /// The counterpart for collisions: it overrides the enter callback alone and has no trigger
    /// handler.
    /// </summary>
    private sealed class KnockEars : Component
    {
        public List<string> Heard { get; } = new();

        protected override void OnCollisionEnter(Collision collision) => Heard.Add("enter:" + collision.GameObject.Name);
    }

    [Fact]
    public void A_body_through_a_trigger_gets_one_enter_a_stay_every_step_inside_and_one_exit_on_both_sides()
    {
        var (world, _) = Rolling();
        using var _world = world;
        var zone = world.Add("Zone");
        world.Box(zone, 2f, 2f, trigger: true);
        world.Record(zone, "zone");
        world.Start();
        // At 0.1 m a step the car covers 15 m, well past x = 1.5 where its 1 m box leaves the 2 m
        // zone.
        world.Steps(150);

        Assert.Equal(1, world.CountOf("car.trigger-enter:Zone"));
        Assert.Equal(1, world.CountOf("zone.trigger-enter:Car"));
        Assert.Equal(1, world.CountOf("car.trigger-exit:Zone"));
        Assert.Equal(1, world.CountOf("zone.trigger-exit:Car"));

        // Overlapping for 3 m at 5 m/s: 30 steps, the first of them the enter and none after the exit.
        var enter = world.Journal.IndexOf("car.trigger-enter:Zone");
        var exit = world.Journal.IndexOf("car.trigger-exit:Zone");
        // Positions in the journal are kept, not just a count, so that each stay can be shown to
        // lie strictly between the enter and the exit.
        var stays = world.Journal.Select((line, i) => (line, i)).Where(e => e.line == "car.trigger-stay:Zone").Select(e => e.i).ToList();
        Assert.InRange(stays.Count, 28, 30);
        Assert.All(stays, i => Assert.InRange(i, enter + 1, exit - 1));
        Assert.DoesNotContain(world.Journal, line => line.StartsWith("car.collision", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_driven_into_a_wall_stops_and_reports_the_knock_with_its_speed()
    {
        var (world, car) = Rolling(speed: 6f);
        using var _world = world;
        var wall = world.Add("Wall", new Vector3(1f, 0f, 0f));
        world.Box(wall, 0.2f, 4f);
        world.Record(wall, "wall");
        world.Start();

        Assert.True(world.StepsUntil("car.collision-enter:Wall") > 0);
        // The speed reported is that of the approach, before the wall stopped the car; read after
        // the stop it would be near zero.
        Assert.Equal(6f, car.GameObject.GetComponent<ContactRecorder>()!.LastSpeed, 0.1f);
        Assert.Contains("wall.collision-enter:Car", world.Journal);

        // Pressed on against the wall it stays in contact and stays on its side.
        for (var i = 0; i < 30; i++)
        {
            car.AddForce(new Vector3(20f, 0f, 0f));
            world.Steps(1);
        }

        // 25 of the 30 steps are demanded, leaving room for a few without a stay line.
        Assert.True(world.CountOf("car.collision-stay:Wall") >= 25);
        // The wall's face is at 0.9 and half the car is 0.5, so 0.45 lets the solver leave an
        // overlap of up to 5 cm.
        Assert.True(car.Transform.Position.X < 1f - 0.1f - 0.45f);

        // Ten steps at 3 m/s back the car off by about 0.6 m. A single exit and a single enter
        // then show that the contact did not flicker while the car was pressed on.
        car.Velocity = new Vector3(-3f, 0f, 0f);
        world.Steps(10);
        Assert.Equal(1, world.CountOf("car.collision-exit:Wall"));
        Assert.Equal(1, world.CountOf("car.collision-enter:Wall"));
    }

    /// <summary>
    /// At 90 m/s the car covers 1.8 m a step, more than its own 1 m and the 0.05 m wall together,
    /// so a check of end positions alone could miss the wall. At 40 m/s it covers 0.8 m.
    /// </summary>
    [Theory]
    [InlineData(40f, false)]
    [InlineData(90f, false)]
    [InlineData(90f, true)]
    public void A_fast_body_does_not_pass_through_a_thin_wall(float speed, bool wallMoves)
    {
        var (world, car) = Rolling(speed);
        using var _world = world;
        var wall = world.Add("Wall", new Vector3(4f, 0f, 0f));
        world.Box(wall, 0.05f, 4f);
        if (wallMoves)
        {
            // A thin moving thing is swept only when one side asks for it.
            world.Body(wall, mass: 500f);
            car.ContinuousCollision = true;
        }

        world.Start();
        world.Steps(20);
        Assert.Contains("car.collision-enter:Wall", world.Journal);
        // Compared with the wall's current position because in the last case the wall has a body
        // and may be pushed along.
        Assert.True(car.Transform.Position.X < wall.Transform.Position.X, $"the car went through to x = {car.Transform.Position.X}");
    }

    [Fact]
    public void A_pair_touching_through_several_parts_of_a_shape_begins_and_ends_once()
    {
        // A U-shaped trigger is split into convex parts; the box slides along its base, from one
        // part into the next, while the library reports each part's contact apart.
        var (world, _) = Rolling(speed: 4f);
        using var _world = world;
        var zone = world.Add("Zone", new Vector3(2f, 0f, 0f));
        var u = world.Add<PolygonCollider>(zone);
        u.IsTrigger = true;
        // The U is 6 m wide and centred on x = 2, so the 1 m car overlaps it for 7 m. At 4 m/s
        // that is about 87 steps, which is why more than 50 stays are expected.
        u.Points = [new(-3f, -1f), new(3f, -1f), new(3f, 3f), new(2f, 3f), new(2f, 0f), new(-2f, 0f), new(-2f, 3f), new(-3f, 3f)];
        world.Start();
        world.Steps(1);
        // Guards the premise: with a single part the counts below would pass without testing
        // anything. The step before it gives the collider the chance to build its fixtures.
        Assert.True(u.Fixtures.Count > 1);

        world.Steps(200);
        Assert.Equal(1, world.CountOf("car.trigger-enter:Zone"));
        Assert.Equal(1, world.CountOf("car.trigger-exit:Zone"));
        Assert.True(world.CountOf("car.trigger-stay:Zone") > 50);
    }

    [Theory]
    [InlineData("hide zone")]
    [InlineData("switch zone collider off")]
    [InlineData("hide car")]
    public void Leaving_the_world_while_overlapping_ends_the_contact_with_one_exit(string how)
    {
        var world = new PhysicsFixture();
        using var _world = world;
        // The car rests in the middle of the zone without any velocity, so only the change made by
        // the test can end the contact.
        var car = world.Add("Car");
        world.Body(car);
        world.Box(car, 1f, 1f);
        world.Record(car, "car");
        var zone = world.Add("Zone");
        var zoneCollider = world.Box(zone, 3f, 3f, trigger: true);
        world.Record(zone, "zone");
        world.Start();
        world.Steps(5);
        Assert.Equal(1, world.CountOf("car.trigger-enter:Zone"));

        Action leave = how switch
        {
            "hide zone" => () => zone.SetActive(false),
            "switch zone collider off" => () => zoneCollider.Enabled = false,
            _ => () => car.SetActive(false),
        };
        Action back = how switch
        {
            "hide zone" => () => zone.SetActive(true),
            "switch zone collider off" => () => zoneCollider.Enabled = true,
            _ => () => car.SetActive(true),
        };
        using (world.Engine.Enter())
        {
            leave();
        }

        world.Steps(10);
        // The side that remains in the world is the one checked: the zone when the car is hidden,
        // the car in both other cases.
        var stillShown = how == "hide car" ? "zone" : "car";
        var other = how == "hide car" ? "Car" : "Zone";
        Assert.Equal(1, world.CountOf($"{stillShown}.trigger-exit:{other}"));
        var exitAt = world.Journal.IndexOf($"{stillShown}.trigger-exit:{other}");
        // After its exit the remaining side may write nothing more, which rules out late stays and
        // a second exit.
        Assert.DoesNotContain(world.Journal.Skip(exitAt + 1), line => line.StartsWith(stillShown, StringComparison.Ordinal));

        using (world.Engine.Enter())
        {
            back();
        }

        world.Steps(3);
        // The first enter plus one more: coming back into an overlap counts as a new contact.
        Assert.Equal(2, world.CountOf($"{stillShown}.trigger-enter:{other}"));
    }

    [Fact]
    public void A_zone_hidden_by_the_enter_it_caused_gives_its_visitor_one_exit_and_never_reports_again()
    {
        var (world, car) = Rolling();
        using var _world = world;
        var zone = world.Add("Finish");
        world.Box(zone, 2f, 2f, trigger: true);
        // The zone is hidden from inside the enter callback, while the step that reported it is
        // still under way.
        car.GameObject.GetComponent<ContactRecorder>()!.OnFirstTrigger = other => other.SetActive(false);
        world.Start();
        world.Steps(100);

        // Only the car has a recorder, so this is the full journal. It holds no stay, although the
        // car goes on rolling through the place where the zone was.
        Assert.Equal(["car.trigger-enter:Finish", "car.trigger-exit:Finish"], world.Journal);
        Assert.False(zone.ActiveSelf);
    }

    [Fact]
    public void Kinematic_and_drag_set_inside_a_contact_callback_hold_when_the_step_returns()
    {
        var (world, car) = Rolling();
        using var _world = world;
        var zone = world.Add("Finish");
        world.Box(zone, 2f, 2f, trigger: true);
        world.Start();
        var recorder = car.GameObject.GetComponent<ContactRecorder>()!;
        // The settings are made in the middle of a step, and must already be in force on the
        // physics body when that step returns.
        recorder.OnFirstTrigger = _ =>
        {
            car.IsKinematic = true;
            car.AngularDrag = 15f;
            car.Drag = 15f;
        };

        Assert.True(world.StepsUntil("car.trigger-enter:Finish") > 0);

        // Right after the step that ran the callback, before any other code: the body is kinematic.
        Assert.Equal(nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic, car.Body!.Body.BodyType);
        // Read from the Aether body itself, since a value held only by the component would not
        // show that the simulation uses it.
        Assert.Equal(15f, car.Body.Body.LinearDamping);
        Assert.Equal(Vector3.Zero, car.Velocity);
        var stoppedAt = car.Transform.Position;
        car.AddForce(new Vector3(1000f, 0f, 0f));
        world.Steps(20);
        Assert.Equal(stoppedAt, car.Transform.Position);

        // A kinematic body still overlaps what it sits in, as moving bodies do.
        Assert.True(world.CountOf("car.trigger-stay:Finish") >= 19, string.Join(" ", world.Journal));
    }

    [Fact]
    public void Contacts_stand_still_at_time_scale_zero()
    {
        var (world, car) = Rolling();
        using var _world = world;
        // The zone surrounds the car's starting point, and two steps move it just 0.2 m, so the
        // contact is in its stay phase when time stops.
        var zone = world.Add("Zone", new Vector3(-3f, 0f, 0f));
        world.Box(zone, 2f, 2f, trigger: true);
        world.Start();
        world.Steps(2);
        var before = world.Journal.Count;
        var at = car.Transform.Position;
        world.Engine.Time.TimeScale = 0f;
        world.Steps(50);
        Assert.Equal(before, world.Journal.Count);
        Assert.Equal(at, car.Transform.Position);
        world.Engine.Time.TimeScale = 1f;
        world.Steps(1);
        // One step at normal speed adds exactly one line, so the halted steps were neither made up
        // for nor taken as an end of contact.
        Assert.Equal(before + 1, world.Journal.Count);
    }

    [Fact]
    public void Colliders_on_a_child_move_with_their_body_and_report_to_the_body_object_too()
    {
        var world = new PhysicsFixture();
        using var _world = world;
        var car = world.Add("Car", new Vector3(-3f, 0f, 0f));
        var body = world.Body(car);
        world.Record(car, "car");
        // The body sits on the parent and the only shape on the child. Both have recorders, and
        // each must hear the enter once.
        var shell = world.Add("Shell", new Vector3(0f, 0f, 0.5f), parent: car);
        world.Box(shell, 1f, 1f);
        world.Record(shell, "shell");
        var zone = world.Add("Zone");
        world.Box(zone, 1f, 1f, trigger: true);
        body.Velocity = new Vector3(5f, 0f, 0f);
        world.Start();
        world.Steps(100);

        Assert.Equal(1, world.CountOf("car.trigger-enter:Zone"));
        Assert.Equal(1, world.CountOf("shell.trigger-enter:Zone"));
        // The child's offset lies along Z alone, so with an unturned car both share the same X.
        Assert.Equal(car.Transform.Position.X, shell.Transform.Position.X, 1e-4f);
    }

    [Fact]
    public void A_body_a_script_moves_every_step_knocks_as_hard_as_it_moves_and_is_held_back_by_a_wall()
    {
        var world = new PhysicsFixture();
        using var _world = world;
        var car = world.Add("Car", new Vector3(-3f, 0f, 0f));
        world.Body(car);
        world.Box(car, 1f, 1f);
        world.Record(car, "car");
        world.Add<Mover>(car).Speed = 4f;
        var wall = world.Add("Wall", new Vector3(1f, 0f, 0f));
        world.Box(wall, 0.3f, 4f);
        world.Start();

        Assert.True(world.StepsUntil("car.collision-enter:Wall") > 0);
        // The body's velocity is never set here; the knock's 4 m/s must come from the 0.08 m by
        // which the transform moves each step.
        Assert.Equal(4f, car.GetComponent<ContactRecorder>()!.LastSpeed, 0.2f);
        world.Steps(100);
        // Unhindered, 100 steps would carry the car another 8 m. Touching the wall puts it at 1 -
        // 0.15 - 0.5 = 0.35, and the limit of 0.45 allows 0.1 m of overlap.
        Assert.True(car.Transform.Position.X < 1f - 0.15f - 0.4f, $"the car went into the wall to x = {car.Transform.Position.X}");
    }
}

/// <summary>Moves its object along +X by writing the transform every physics step, as a car model that keeps its own pose does.</summary>
public sealed class Mover : Component
{
    public float Speed;

    /// <summary>
    /// Adds to the current position instead of keeping a path of its own, so each move starts from
    /// wherever the last physics step left the object.
    /// </summary>
    protected override void FixedUpdate() => Transform.Position += new Vector3(Speed * Kerbside.Engine.Timing.GameTime.FixedDeltaTime, 0f, 0f);
}
