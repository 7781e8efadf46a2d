using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Scenes;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>
/// Bodies piled on one spot pair each with every other, so a step's work grows with the square of
/// the pile. The contacts a moving body keeps are capped, said once, and the check warns of bodies
/// placed overlapping.
/// </summary>
public sealed class CrowdTests
{
    // The contact count stands for the step's work: uncapped, a pile of 1,000 keeps 499,500.
    [Fact]
    public void A_thousand_cones_on_one_spot_keep_a_bounded_number_of_contacts_and_say_so_once()
    {
        using var world = new PhysicsFixture();
        for (var i = 0; i < 1_000; i++)
        {
            Cone(world, "Cone" + i, Vector3.Zero);
        }

        world.Start();
        world.Steps(5);

        Assert.InRange(world.Engine.Physics.ContactCount, 1, 1_000 * PhysicsWorld.MaxContactsPerBody / 2);
        Assert.Single(world.Engine.Log.Entries, e => e.Text.StartsWith("physics: too many shapes overlap at once near Cone", StringComparison.Ordinal));
    }

    // Side by side, a shape keeps only its neighbours: nothing is left out, however many there are.
    [Fact]
    public void Ten_thousand_cones_side_by_side_all_meet_their_neighbours()
    {
        using var world = new PhysicsFixture();
        for (var i = 0; i < 10_000; i++)
        {
            Cone(world, "Cone" + i, new Vector3((i % 100) * 0.5f, 0f, (i / 100) * 0.5f));
        }

        world.Start();
        world.Steps(2);

        Assert.DoesNotContain(world.Engine.Log.Entries, e => e.Text.StartsWith("physics: too many shapes", StringComparison.Ordinal));
    }

    [Fact]
    public void The_check_warns_of_bodies_placed_overlapping_and_still_passes_the_content()
    {
        using var content = new TempContent();
        var cones = string.Join(",\n", Enumerable.Range(0, 30).Select(i => $$"""{ "name": "Cone{{i}}", "components": [ { "type": "Rigidbody", "Mass": 3 }, { "type": "CircleCollider", "Radius": 0.22 } ] }"""));

        // Two hidden levels place their cones on the same spot: never shown together, never a warning.
        var scene = content.Scene("s.json", "S", 0, $$"""
            [ { "name": "Wall", "position": [10, 0, 0], "components": [ { "type": "BoxCollider", "Size": [4, 1, 4] } ] },
              { "name": "Stray", "position": [11, 0, 0], "components": [ { "type": "Rigidbody" }, { "type": "CircleCollider", "Radius": 0.5 } ] },
              { "name": "Pile", "children": [ {{cones}} ] },
              { "name": "Zone", "position": [20, 0, 0], "components": [ { "type": "BoxCollider", "Size": [4, 1, 4], "IsTrigger": true } ] },
              { "name": "Inside", "position": [20, 0, 0], "components": [ { "type": "Rigidbody" }, { "type": "CircleCollider", "Radius": 0.5 } ] },
              { "name": "Level_1", "active": false, "position": [40, 0, 0], "children": [ { "name": "A", "components": [ { "type": "Rigidbody" }, { "type": "CircleCollider" } ] } ] },
              { "name": "Level_2", "active": false, "position": [40, 0, 0], "children": [ { "name": "B", "components": [ { "type": "Rigidbody" }, { "type": "CircleCollider" } ] } ] } ]
            """);

        var result = ContentCheck.Run(content.Root, [typeof(TempContent).Assembly]);

        Assert.True(result.Clean, string.Join("\n", result.Problems));
        Assert.Equal(ContentCheck.MaxOverlapWarnings + 1, result.Warnings.Count);
        Assert.Contains($"{scene}: Pile/Cone0: warning: starts overlapping Pile/Cone1; they push apart on the first step", result.Warnings);
        Assert.Contains($"{scene}: Wall: warning: starts overlapping Stray; they push apart on the first step", result.Warnings);
        Assert.DoesNotContain(result.Warnings, w => w.Contains("Inside", StringComparison.Ordinal) || w.Contains("Level_", StringComparison.Ordinal));

        // 30 cones make 435 pairs, the stray and the wall one more; ten are named.
        Assert.Equal($"{scene}: warning: {435 + 1 - ContentCheck.MaxOverlapWarnings} more pairs of bodies start overlapping", result.Warnings[^1]);
    }

    [Fact]
    public void An_overlap_warning_escapes_control_characters_in_the_names_it_quotes()
    {
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, """
            [ { "name": "A\u001b[2J", "components": [ { "type": "Rigidbody" }, { "type": "CircleCollider" } ] },
              { "name": "B", "components": [ { "type": "Rigidbody" }, { "type": "CircleCollider" } ] } ]
            """);

        var warning = Assert.Single(ContentCheck.Run(content.Root, [typeof(TempContent).Assembly]).Warnings);

        Assert.Contains(": A\\x1B[2J: warning: starts overlapping B", warning);
        Assert.DoesNotContain('\u001b', warning);
    }

    private static void Cone(PhysicsFixture world, string name, Vector3 at)
    {
        var cone = world.Add(name, at);
        world.Body(cone, mass: 3f).Drag = 2.5f;
        world.Circle(cone, 0.22f);
    }
}
