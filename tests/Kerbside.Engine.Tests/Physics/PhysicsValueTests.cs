using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Scenes;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>
/// Numbers a body can be given that the physics cannot carry: refused, naming the file and line,
/// when a scene writes them; held or stopped, and said once, when code sets them.
/// </summary>
public sealed class PhysicsValueTests
{
    private const string Ring = "[" + "[1, 0], [0.5, 0.5], [0, 1], [-0.5, 0.5], [-1, 0], [-0.5, -0.5], [0, -1], [0.5, -0.5]" + "]";

    // The cone writes its body on line 2 and its collider on line 3; the problem names the line of the value.
    [Theory]
    [InlineData("\"Mass\": 3", "\"Mass\": 3e38", 2, "Rigidbody.Mass: must be from 0.01 to 100000, found 3E+38")]
    [InlineData("\"Mass\": 3", "\"Mass\": 1e-38", 2, "Rigidbody.Mass: must be from 0.01 to 100000, found 1E-38")]
    [InlineData("\"Drag\": 2.5", "\"Drag\": -1", 2, "Rigidbody.Drag: must be from 0 to 100, found -1")]
    [InlineData("\"AngularDrag\": 3", "\"AngularDrag\": 1e9", 2, "Rigidbody.AngularDrag: must be from 0 to 100, found 1000000000")]
    [InlineData("\"Radius\": 0.22", "\"Radius\": 3e38", 3, "CircleCollider.Radius: must be from 0 to 500, found 3E+38")]
    [InlineData("\"Radius\": 0.22", "\"Radius\": -0.22", 3, "CircleCollider.Radius: must be from 0 to 500, found -0.22")]
    [InlineData("\"Radius\": 0.22", "\"Radius\": 0.22, \"Center\": [0, 0, 5000]", 3, "CircleCollider.Center: must be from -1000 to 1000, found 5000")]
    [InlineData("{ \"type\": \"CircleCollider\", \"Radius\": 0.22 }", "{ \"type\": \"BoxCollider\", \"Size\": [1, 1, -2] }", 3, "BoxCollider.Size: must be from 0 to 1000, found -2")]
    [InlineData("{ \"type\": \"CircleCollider\", \"Radius\": 0.22 }", "{ \"type\": \"PolygonCollider\", \"Points\": [[0, 0], [1, 0], [0, 1e30]] }", 3, "PolygonCollider.Points: entry 2: must be from -1000 to 1000, found 1E+30")]
    [InlineData("{ \"type\": \"Rigidbody\",", "{ \"type\": \"Vehicle\", \"Length\": 1e30 }, { \"type\": \"Rigidbody\",", 2, "Vehicle.Length: must be from 0 to 20, found 1E+30")]
    [InlineData("{ \"type\": \"Rigidbody\",", "{ \"type\": \"Vehicle\", \"Mass\": -1150 }, { \"type\": \"Rigidbody\",", 2, "Vehicle.Mass: must be from 0.01 to 100000, found -1150")]
    [InlineData("\"name\": \"Cone\",", "\"name\": \"Cone\", \"scale\": [1e30, 1, 1],", 1, "Cone: scale: must be from -1000 to 1000, found 1E+30")]
    public void A_cone_with_an_absurd_value_is_refused_naming_its_file_line_and_field(string from, string to, int line, string expected)
    {
        using var content = new TempContent();
        var cone = content.Write("prefabs/cone.json", ConeText.Replace(from, to, StringComparison.Ordinal));
        content.Scene("s.json", "S", 0, """[ { "prefab": "cone" } ]""");

        var problems = ContentCheck.Run(content.Root, [typeof(TempContent).Assembly]).Problems;

        Assert.Contains($"{cone}: line {line}: {(expected.StartsWith("Cone:", StringComparison.Ordinal) ? "" : "Cone: ")}{expected}", problems);
    }

    [Fact]
    public void An_outline_of_twelve_thousand_points_is_refused_before_anything_splits_it()
    {
        using var content = new TempContent();
        var points = string.Join(", ", Enumerable.Range(0, 12_000).Select(i => FormattableString.Invariant($"[{MathF.Cos(i * 0.001f) * (i % 2 == 0 ? 5 : 3):0.###}, {MathF.Sin(i * 0.001f) * 5:0.###}]")));
        var scene = content.Scene("s.json", "S", 0, "[ { \"name\": \"Wall\",\n \"components\": [ { \"type\": \"PolygonCollider\", \"Points\": [" + points + "] } ] } ]");

        var problems = ContentCheck.Run(content.Root, [typeof(TempContent).Assembly]).Problems;

        Assert.Equal($"{scene}: line 2: Wall: PolygonCollider.Points: holds 12000 entries; at most 256", Assert.Single(problems));
    }

    // Every value is in its range, but the scales multiply: the shape would reach a million metres out.
    [Fact]
    public void Scales_that_multiply_past_the_worlds_reach_are_refused_naming_the_collider()
    {
        using var content = new TempContent();
        var scene = content.Scene("s.json", "S", 0, """
            [ { "name": "Lot", "scale": [1000, 1, 1000], "children": [
                { "name": "Kerb", "position": [0, 0, 10], "scale": [1000, 1, 1],
                  "components": [ { "type": "BoxCollider", "Size": [2, 1, 1] } ] } ] } ]
            """);

        var problems = ContentCheck.Run(content.Root, [typeof(TempContent).Assembly]).Problems;

        Assert.Equal($"{scene}: line 3: Lot/Kerb: BoxCollider: the shape reaches 1E+06 m from the world's origin, past the 100000 m it may", Assert.Single(problems));
    }

    // A body whose motion turns to NaN (here set by code) would hand it on through every contact:
    // it is stopped where it stood, said once, and the body it leans on keeps its pose. Bodies
    // gone to sleep first are guarded too (the bridge looks only at awake ones).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_nan_in_one_bodys_motion_stops_that_body_once_and_never_reaches_its_neighbour(bool asleepFirst)
    {
        using var world = new PhysicsFixture();
        var a = world.Add("A", new Vector3(0f, 0f, 0f));
        var aBody = world.Body(a, mass: 3f);
        world.Circle(a, 0.5f);
        var b = world.Add("B", new Vector3(0.9f, 0f, 0f));
        var bBody = world.Body(b, mass: 3f);
        world.Circle(b, 0.5f);
        aBody.Drag = bBody.Drag = asleepFirst ? 5f : 0f;
        world.Start();
        world.Steps(asleepFirst ? 400 : 2);
        Assert.Equal(asleepFirst, !aBody.Body!.Body.Awake && !bBody.Body!.Body.Awake);
        Assert.Equal(asleepFirst ? 0 : 4, world.Engine.Physics.BodiesGuardedLastStep);

        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(float.NaN, 0f, 1f);
        bBody.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f));
        world.Steps(50);

        foreach (var body in new[] { a, b })
        {
            var p = body.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z), $"{body.Name} is at {p}");
        }

        Assert.True(float.IsFinite(bBody.Velocity.X), $"B moves at {bBody.Velocity}");
        Assert.Single(world.Engine.Log.Entries, e => e.Text == "physics: A: its motion is no longer a number; the body is stopped where it last stood");
    }

    // Values set by code are held to what the physics can carry; a shape grown past the world's
    // reach is not built; a hit with either leaves every pose a number.
    [Theory]
    [InlineData("mass", 3e38f)]
    [InlineData("mass", 1e-38f)]
    [InlineData("drag", float.NaN)]
    [InlineData("drag", -50f)]
    [InlineData("radius", 3e38f)]
    [InlineData("scale", 1e30f)]
    public void Absurd_values_set_by_code_leave_every_pose_a_number(string field, float value)
    {
        using var world = new PhysicsFixture();
        var cone = world.Add("Cone", new Vector3(0f, 0f, 3f));
        var coneBody = world.Body(cone, mass: 3f);
        var circle = world.Circle(cone, 0.22f);
        var car = world.Add("Car");
        var carBody = world.Body(car, mass: 1300f);
        world.Box(car, 1.8f, 4.2f);
        var wall = world.Add("Wall", new Vector3(0f, 0f, 6f));
        world.Box(wall, 10f, 0.5f);
        world.Start();
        switch (field)
        {
            case "mass":
                coneBody.Mass = value;
                break;
            case "drag":
                coneBody.Drag = value;
                coneBody.AngularDrag = value;
                break;
            case "radius":
                circle.Radius = value;
                break;
            default:
                cone.Transform.LocalScale = new Vector3(value, 1f, value);
                break;
        }

        for (var i = 0; i < 250; i++)
        {
            carBody.AddForce(new Vector3(0f, 0f, 20_000f));
            world.Steps(1);
        }

        foreach (var body in new[] { cone, car })
        {
            var p = body.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z) && float.IsFinite(body.Transform.Rotation.W), $"{body.Name} is at {p}");
        }
    }

    // Splitting a long concave outline into convex parts grows far faster than its length: on
    // main a 12,000-point outline never finished. The timeout is far above the milliseconds the
    // refusal takes.
    [Fact(Timeout = 60_000)]
    public async Task An_outline_set_by_code_with_too_many_points_has_no_shape_and_the_step_returns()
    {
        await Task.Yield();
        using var world = new PhysicsFixture();
        var wall = world.Add("Wall");
        var polygon = world.Add<PolygonCollider>(wall);
        for (var i = 0; i < 12_000; i++)
        {
            var radius = i % 2 == 0 ? 5f : 3f;
            polygon.Points.Add(new Vector2(MathF.Cos(i * MathF.Tau / 12_000) * radius, MathF.Sin(i * MathF.Tau / 12_000) * radius));
        }

        world.Start();
        world.Steps(2);

        Assert.Contains(world.Engine.Log.Entries, e => e.Text == "physics: Wall: a polygon collider has 12000 points, more than the 256 it may have; it has no shape");
    }

    private const string ConeText = """
        { "name": "Cone",
          "components": [ { "type": "Rigidbody", "Mass": 3, "Drag": 2.5, "AngularDrag": 3 },
            { "type": "CircleCollider", "Radius": 0.22 } ] }
        """;
}
