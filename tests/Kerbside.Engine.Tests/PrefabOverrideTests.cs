/*
 * Loads small scenes built from the tile and row prefabs and checks what an instance's "set" keys
 * change, what they leave alone and how a wrong key is reported. It also covers the {"children":
 * PATH} shorthand that fills a list from an object's children. Most tests pass scene text and
 * prefab texts to Load, which writes them to a temporary content folder and loads scene "S", then
 * read the result through On. The last test builds its own very large prefab and set, and runs the
 * content check on them as well as a load.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;

namespace Kerbside.Engine.Tests;

/// <summary>Prefab instances that change the prefab's fields, and lists filled with an object's children.</summary>
public class PrefabOverrideTests
{
    // A tile: its own label and count, a lock child that points back at the tile.
    private const string Tile = """
        { "name": "tile", "components": [ { "type": "Everything", "Label": "tile", "Count": 1, "Target": "./Lock" } ],
          "children": [ { "name": "Lock", "components": [ { "type": "Everything", "Label": "locked", "Target": "." } ] } ] }
        """;

    // A row places two tiles and already changes the second.
    private const string Row = """
        { "name": "row", "children": [
            { "prefab": "tile", "name": "A" },
            { "prefab": "tile", "name": "B", "set": { "Everything.Count": 2, "Lock/Everything.Label": "row" } } ] }
        """;

    /// <summary>
    /// Each prefab's name becomes its file name, so ("tile", Tile) is written to prefabs/tile.json
    /// and a scene reaches it as "tile". The content is disposed whether the load succeeds or
    /// throws, so the returned scene is inspected without its files, and the refusal tests get the
    /// exception unchanged.
    /// </summary>
    private static Scene Load(string objects, params (string Name, string Text)[] prefabs)
    {
        var content = new TempContent();
        content.Scene("s.json", "S", 0, objects);
        foreach (var (name, text) in prefabs)
        {
            content.Write($"prefabs/{name}.json", text);
        }

        var world = new Fixture(content.Catalog());
        try
        {
            return world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!);
        }
        finally
        {
            content.Dispose();
        }
    }

    /// <summary>
    /// Throws at once when no object has that path. An object without the component gives null
    /// instead, which fails where the caller uses it.
    /// </summary>
    private static Everything On(Scene scene, string path) => scene.FindExact(path)!.GetComponent<Everything>()!;

    [Fact]
    public void An_instance_changes_its_own_and_its_childrens_fields_and_leaves_other_instances_alone()
    {
        // Shows the key forms side by side: Type.Field changes the instance itself, a child path
        // before the last slash moves to that child, and active or position after the path sets
        // the object rather than a component.
        var scene = Load(
            """
            [ { "prefab": "tile", "name": "One", "set": {
                  "Everything.Label": "one", "Everything.Flag": true,
                  "Lock/Everything.Label": "open", "Lock/active": false, "Lock/position": [1, 2, 3] } },
              { "prefab": "tile", "name": "Two" } ]
            """,
            ("tile", Tile));

        var one = On(scene, "One");
        // Count is not in the set, so it keeps the prefab's 1.
        Assert.Equal(("one", 1, true), (one.Label, one.Count, one.Flag));
        // "./Lock" is resolved separately for each instance, so One points at its own lock and not
        // at the prefab's or at Two's.
        Assert.Same(scene.FindExact("One/Lock"), one.Target);
        var oneLock = scene.FindExact("One/Lock")!;
        Assert.Equal("open", oneLock.GetComponent<Everything>()!.Label);
        Assert.False(oneLock.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), oneLock.Transform.LocalPosition);

        // The prefab read once serves both instances; the first one's changes stay its own.
        var two = On(scene, "Two");
        Assert.Equal(("tile", 1, false), (two.Label, two.Count, two.Flag));
        Assert.Equal("locked", On(scene, "Two/Lock").Label);
        Assert.True(scene.FindExact("Two/Lock")!.ActiveSelf);
        Assert.Same(scene.FindExact("Two"), On(scene, "Two/Lock").Target);
    }

    [Fact]
    public void Overrides_reach_through_nested_prefabs_and_the_outermost_one_wins()
    {
        // Three layers meet here. The tile writes Count 1 and the lock label "locked", the row
        // gives B Count 2 and the lock label "row", and the scene sets B's lock label to "scene"
        // and A's Count to 9.
        var scene = Load(
            """[ { "prefab": "row", "name": "Row", "set": { "B/Lock/Everything.Label": "scene", "A/Everything.Count": 9 } } ]""",
            ("tile", Tile),
            ("row", Row));

        Assert.Equal(9, On(scene, "Row/A").Count);
        // The scene does not mention B's Count, so the row's 2 survives next to the scene's change
        // to B's lock.
        Assert.Equal(2, On(scene, "Row/B").Count);
        // Neither the row nor the scene touches A's lock, so the tile's own text shows through
        // both layers.
        Assert.Equal("locked", On(scene, "Row/A/Lock").Label);
        Assert.Equal("scene", On(scene, "Row/B/Lock").Label);
    }

    [Fact]
    public void An_override_reference_reads_like_the_file_that_writes_it()
    {
        // Written in the row prefab, "./A" starts at the row; written in the scene, a path starts at the scene root.
        var row = """
            { "name": "row", "children": [
                { "prefab": "tile", "name": "A" },
                { "prefab": "tile", "name": "B", "set": { "Everything.Target": "./A" } } ] }
            """;
        // Both overrides replace the tile's "./Lock" target, one from inside the prefab file and
        // one from the scene, so each answer shows which starting point was used.
        var scene = Load(
            """[ { "name": "Far" }, { "prefab": "row", "name": "Row", "set": { "A/Everything.Target": "Far" } } ]""",
            ("tile", Tile),
            ("row", row));

        Assert.Same(scene.FindExact("Row/A"), On(scene, "Row/B").Target);
        Assert.Same(scene.FindExact("Far"), On(scene, "Row/A").Target);
    }

    [Fact]
    public void A_list_can_name_every_child_of_an_object()
    {
        // The same shorthand fills a List of objects, an array and a List of components. Holder
        // comes before Row in the file, so the children are looked up after later objects exist.
        var scene = Load(
            """
            [ { "name": "Holder", "components": [ { "type": "Everything",
                  "Items": { "children": "Row" }, "Array": { "children": "Row" }, "Peers": { "children": "Row" } } ] },
              { "prefab": "row", "name": "Row" },
              { "name": "Empty" },
              { "name": "None", "components": [ { "type": "Everything", "Items": { "children": "Empty" } } ] } ]
            """,
            ("tile", Tile),
            ("row", Row));

        var holder = On(scene, "Holder");
        Assert.Equal(["A", "B"], holder.Items.Select(o => o.Name));
        Assert.Equal(["A", "B"], holder.Array.Select(o => o.Name));
        // For a list of components, each child stands for the component of the element type that
        // it carries.
        Assert.Equal([On(scene, "Row/A"), On(scene, "Row/B")], holder.Peers);
        // An object without children gives an empty list and is not an error, unlike a path that
        // leads nowhere.
        Assert.Empty(On(scene, "None").Items);
    }

    /// <summary>
    /// The expected texts are fragments of the message. The early rows cover set itself: used
    /// without a prefab, a path to no child, a missing component, a bad key form, a bad value and a
    /// set that is not an object. The last four cover the children shorthand: a missing object, a
    /// list of the wrong element type, a misspelt key and a child without the component.
    /// </summary>
    [Theory]
    [InlineData("""[ { "name": "A", "set": { "Everything.Count": 1 } } ]""", "line 1: A: set: set changes what a prefab wrote")]
    [InlineData("""[ { "prefab": "tile", "name": "T", "set": { "Key/Everything.Label": "x" } } ]""", "T: set Key/Everything.Label: the instance has no child at 'Key'")]
    [InlineData("""[ { "prefab": "tile", "name": "T", "set": { "Lock/Button.Label": "x" } } ]""", "T: set Lock/Button.Label: 'T/Lock' has no Button component")]
    [InlineData("""[ { "prefab": "tile", "name": "T", "set": { "Lock/tag": "x" } } ]""", "T: set Lock/tag: a key of set is Type.Field")]
    [InlineData("""[ { "prefab": "tile", "name": "T", "set": { "Lock/active": "no" } } ]""", "T: set Lock/active: must be true or false")]
    [InlineData("""[ { "prefab": "tile", "name": "T", "set": { "Everything.type": "Other" } } ]""", "name the field to change")]
    [InlineData("""[ { "prefab": "tile", "name": "T", "set": [ 1 ] } ]""", "T: set: must be an object")]
    [InlineData("""[ { "prefab": "tile", "name": "T", "set": { "Everything.Cuont": 1 } } ]""", "T: Everything.Cuont: Everything has no field 'Cuont'")]
    [InlineData("""[ { "prefab": "tile", "name": "T", "set": { "Lock/Everything.Count": "many" } } ]""", "T/Lock: Everything.Count: expected a whole number, found \"many\"")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Everything", "Items": { "children": "Nowhere" } } ] } ]""", "A: Everything.Items: no object at 'Nowhere'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Everything", "Numbers": { "children": "A" } } ] } ]""", "fills lists of objects or components, not of Int32")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Everything", "Items": { "child": "A" } } ] } ]""", "expected a list [ … ] or {\"children\": \"PATH\"}")]
    [InlineData("""[ { "name": "A", "children": [ { "name": "C" } ], "components": [ { "type": "Everything", "Peers": { "children": "A" } } ] } ]""", "A: Everything.Peers: the object 'A/C' has no Everything")]
    public void A_wrong_override_or_shorthand_names_the_instance_and_key(string objects, string expected)
    {
        // Only the tile prefab is supplied, so each row has to fail because of its scene text.
        var error = Assert.Throws<SceneLoadException>(() => Load(objects, ("tile", Tile)));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void An_error_deep_in_a_scene_names_its_line()
    {
        var error = Assert.Throws<SceneLoadException>(() => Load(
            "[\n  { \"name\": \"A\" },\n  { \"prefab\": \"tile\", \"name\": \"T\",\n    \"set\": { \"Lock/Everything.Count\": \"many\" } } ]",
            ("tile", Tile)));

        // TempContent puts the objects on the file's first line, after the scene's name.
        Assert.Contains(": line 4: T/Lock: Everything.Count:", error.Message);
    }

    // A set of a hundred thousand keys is a few megabytes, well under the size limit: reading it,
    // checking it for keys written twice and applying it must take a pass over the keys, not a pass
    // per key. The timeout is far above a linear load (a second or two) and far below the minutes
    // a pass per key took.
    [Theory(Timeout = 60_000)]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_set_of_a_hundred_thousand_keys_loads_and_checks_in_one_pass(bool everyKeyKnown)
    {
        // The rest of the body is synchronous. Without this yield it would all run before a Task
        // was handed back, and the timeout would have nothing to interrupt.
        await Task.Yield();
        // Four keys for each child make exactly the 100,000 keys that the loop below writes, so
        // the set ends on the last key of the last child.
        const int Children = 25_000;
        using var content = new TempContent();
        var prefab = new System.Text.StringBuilder("{ \"name\": \"wide\", \"components\": [ { \"type\": \"Everything\" } ], \"children\": [");
        for (var i = 0; i < Children; i++)
        {
            prefab.Append(i == 0 ? "" : ",").Append("\n { \"name\": \"C").Append(i).Append("\", \"components\": [ { \"type\": \"Everything\" } ] }");
        }

        // A second child named C0 at the end: the first of a name is the one a path means.
        prefab.Append(",\n { \"name\": \"C0\", \"components\": [ { \"type\": \"Everything\", \"Label\": \"second\" } ] }");
        content.Write("prefabs/wide.json", prefab.Append(" ] }").ToString());
        // Holds only the inside of the set object; the braces are added when the scene is written.
        var set = new System.Text.StringBuilder();
        var keys = 0;
        for (var i = 0; keys < 100_000; i++)
        {
            set.Append(keys == 0 ? "" : ",").Append('\n');
            if (everyKeyKnown)
            {
                // Four keys on each of the 25,000 children: two fields, its active flag, its scale.
                var child = i / 4;
                // Consecutive keys stay on one child: i = 4 to 7 give child 1 its Count, Label,
                // active and scale. The last key, i = 99,999, is the scale of child 24,999.
                set.Append((i % 4) switch
                {
                    0 => $"\"C{child}/Everything.Count\": {child}",
                    1 => $"\"C{child}/Everything.Label\": \"c{child}\"",
                    2 => $"\"C{child}/active\": false",
                    _ => $"\"C{child}/scale\": [2, 2, 2]",
                });
            }
            else
            {
                // The number makes each key different, so the set is refused for unknown fields
                // and not for a key written twice.
                set.Append($"\"Everything.Field{i}\": {i}");
            }

            keys++;
        }

        var scene = content.Scene("s.json", "S", 0, "[ { \"prefab\": \"wide\", \"name\": \"W\", \"set\": {" + set + " } } ]");

        var result = ContentCheck.Run(content.Root, [typeof(TempContent).Assembly]);
        if (everyKeyKnown)
        {
            // Shows at most five problems on failure, since a broken check could list one for each
            // key.
            Assert.True(result.Clean, string.Join("\n", result.Problems.Take(5)));
            using var world = new Fixture(content.Catalog());
            var loaded = world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!);
            // The last distinct child, C24999, shows that the keys were applied right to the end
            // of the set.
            var last = loaded.FindExact($"W/C{Children - 1}")!;
            Assert.Equal((Children - 1, $"c{Children - 1}", false), (last.GetComponent<Everything>()!.Count, last.GetComponent<Everything>()!.Label, last.ActiveSelf));
            var wide = loaded.FindExact("W")!;
            // Two children are named C0. The first took the overrides and reads "c0"; the one at
            // the end keeps its prefab label "second" and stays active.
            Assert.Equal(("c0", "second", true), (wide.Children[0].GetComponent<Everything>()!.Label, wide.Children[^1].GetComponent<Everything>()!.Label, wide.Children[^1].ActiveSelf));
        }
        else
        {
            // Refused, naming the first unknown field on its line (the scene's objects start on line 1).
            Assert.Equal($"{scene}: line 2: W: Everything.Field0: Everything has no field 'Field0' a scene can set", result.Problems[0]);
        }
    }
}
