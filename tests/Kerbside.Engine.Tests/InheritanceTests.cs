/*
 * Checks how a prefab merges with the base it names, by loading small scenes from a temporary
 * content folder. Load writes one scene and the given prefabs, then returns the loaded scene, and
 * On picks out the Everything component at a path. The tests compare merged values, child lists
 * and references with what Base and the derived prefabs state, and finish with bases and removals
 * that must be refused.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;

namespace Kerbside.Engine.Tests;

/// <summary>A prefab that names a base and states only what differs, removing what it does not keep.</summary>
public sealed class InheritanceTests
{
    // The shared car: a body, a row of parts and a label, all of which a car may change.
    private const string Base = """
        { "name": "base",
          "components": [ { "type": "Everything", "Label": "base", "Count": 1, "Target": "./Parts/Part_1" } ],
          "children": [
            { "name": "Body", "position": [0, 1, 0], "components": [ { "type": "Everything", "Label": "grey", "Speed": 2 } ] },
            { "name": "Parts", "children": [ { "name": "Part_0" }, { "name": "Part_1" }, { "name": "Part_2", "active": false } ] } ] }
        """;

    /// <summary>
    /// Writes each prefab to a file named after the first half of its pair. The folder is deleted
    /// when this returns, so the scene has to be fully read by then. A SceneLoadException passes
    /// straight to the caller, which the refusal test relies on.
    /// </summary>
    private static Scene Load(string objects, params (string Name, string Text)[] prefabs)
    {
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, objects);
        foreach (var (name, text) in prefabs)
        {
            content.Write($"prefabs/{name}.json", text);
        }

        var world = new Fixture(content.Catalog());
        // Looks the scene up by the name written inside the file, "S", not by the file name.
        return world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!);
    }

    /// <summary>
    /// A missing object or component ends the test with a null reference, not with a failed
    /// assertion.
    /// </summary>
    private static Everything On(Scene scene, string path) => scene.FindExact(path)!.GetComponent<Everything>()!;

    [Fact]
    public void A_derived_prefab_keeps_its_base_changes_what_it_states_and_leaves_out_what_it_removes()
    {
        var scene = Load(
            """[ { "prefab": "red", "name": "Car" }, { "prefab": "base", "name": "Plain" } ]""",
            ("base", Base),
            ("red", """
                { "name": "red", "base": "base",
                  "components": [ { "type": "Everything", "Count": 7 } ],
                  "children": [
                    { "name": "Body", "position": [0, 2, 0], "components": [ { "type": "Everything", "Label": "red" } ] },
                    { "name": "Parts", "remove": ["Part_0"], "children": [ { "name": "Part_2", "active": true }, { "name": "Part_3" } ] },
                    { "name": "Badge" } ] }
                """));

        var car = On(scene, "Car");
        // The derived file states only Count, which goes from 1 to 7, so the label still comes
        // from the base.
        Assert.Equal(("base", 7), (car.Label, car.Count));
        // The base gives its target as a relative path, which must resolve inside this car; Plain
        // has a Part_1 of its own.
        Assert.Same(scene.FindExact("Car/Parts/Part_1"), car.Target);
        var body = On(scene, "Car/Body");
        Assert.Equal(("red", 2f), (body.Label, body.Speed));
        Assert.Equal(2f, scene.FindExact("Car/Body")!.Transform.LocalPosition.Y);
        // The stated Everything has to merge into the inherited one of the same type; adding it
        // would leave two components here.
        Assert.Single(scene.FindExact("Car/Body")!.Components);
        // Inherited children keep their order, the removed one is gone and the new one comes last.
        Assert.Equal(["Part_1", "Part_2", "Part_3"], scene.FindExact("Car/Parts")!.Children.Select(c => c.Name));
        Assert.True(scene.FindExact("Car/Parts/Part_2")!.ActiveSelf);
        Assert.NotNull(scene.FindExact("Car/Badge"));

        // The base placed on its own is untouched by what a derived file did.
        Assert.Equal(["Part_0", "Part_1", "Part_2"], scene.FindExact("Plain/Parts")!.Children.Select(c => c.Name));
        Assert.Equal("grey", On(scene, "Plain/Body").Label);
    }

    [Fact]
    public void A_base_may_have_a_base_of_its_own()
    {
        var scene = Load(
            """[ { "prefab": "third", "name": "X" } ]""",
            ("base", Base),
            ("second", """{ "name": "second", "base": "base", "children": [ { "name": "Body", "components": [ { "type": "Everything", "Label": "second" } ] } ] }"""),
            ("third", """{ "name": "third", "base": "second", "remove": ["Parts/Part_2"], "children": [ { "name": "Body", "components": [ { "type": "Everything", "Speed": 9 } ] } ] }"""));

        // Each level supplies one value: the label goes from grey to second and is kept by the
        // third prefab, which raises the speed from 2 to 9.
        Assert.Equal(("second", 9f), (On(scene, "X/Body").Label, On(scene, "X/Body").Speed));
        // The removal is written at the prefab's root as a path, where the red car above lists a
        // bare name inside Parts.
        Assert.Equal(["Part_0", "Part_1"], scene.FindExact("X/Parts")!.Children.Select(c => c.Name));
    }

    /// <summary>
    /// The rows cover a prefab that is its own base, a base that does not exist, a removal given as
    /// text instead of a list, and a removal path that climbs out of the prefab.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "loop", "base": "loop" }""", "is its own base")]
    [InlineData("""{ "name": "loop", "base": "nothing" }""", "no prefab named 'nothing'")]
    [InlineData("""{ "name": "loop", "base": "base", "remove": "Parts" }""", "a list of the inherited children")]
    [InlineData("""{ "name": "loop", "base": "base", "remove": ["../Parts"] }""", "expected the name or path of an inherited child")]
    public void A_base_that_cannot_be_used_is_refused_with_the_reason(string prefab, string reason)
    {
        // Base is written for each row, though only the last two rows name it, so those two fail
        // on their removal and not on a missing base.
        var refused = Assert.Throws<SceneLoadException>(() => Load("""[ { "prefab": "loop", "name": "X" } ]""", ("base", Base), ("loop", prefab)));
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }
}
