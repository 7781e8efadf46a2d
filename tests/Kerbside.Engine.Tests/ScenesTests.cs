/*
 * Checks the path from scene files to live objects: the catalogue, parsed files kept between
 * loads, reading ahead, field values, references, prefabs, event bindings, error texts and the
 * change of scene at the end of a frame. Everything is the component these files fill in; its
 * methods write to Heard, so tests can see which bindings ran and in what order. A test usually
 * writes files to a TempContent, builds a Fixture from its catalogue and calls LoadNow with an
 * entry from FindScene. Everything also registers itself in an engine handle when it starts, which
 * the scene change and the two-engine tests rely on.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests;

/// <summary>A component with one field of each kind a scene file can set.</summary>
public sealed class Everything : Component
{
    public int Count;
    public float Speed;
    public string? Label;
    public bool Flag;
    public GameObject? Target;
    /// <summary>
    /// A scene writes the path of an object here, and the field receives that object's Transform.
    /// </summary>
    public Transform? Pose;
    /// <summary>
    /// Also written as an object path. The load takes the Everything on that object and is refused
    /// if it has none.
    /// </summary>
    public Everything? Peer;
    public List<GameObject> Items = new();
    public GameObject[] Array = [];
    public List<Everything> Peers = new();
    public List<int> Numbers = new();
    /// <summary>
    /// Filled from a list of target, call and arg entries, which Invoke runs in the order they are
    /// written.
    /// </summary>
    public UiEvent OnPress = new();
    /// <summary>
    /// Words in the order the methods below were called; the binding test compares the whole list.
    /// </summary>
    public readonly List<string> Heard = new();

    /// <summary>
    /// The operation for bindings with a text argument. Binding it with a number is refused at
    /// load.
    /// </summary>
    public void Say(string word) => Heard.Add(word);

    /// <summary>
    /// Adds an "n" so that a number can be told from a text: 3 is heard as "n3".
    /// </summary>
    public void Number(int n) => Heard.Add("n" + n);

    public void Plain() => Heard.Add("plain");

    /// <summary>
    /// Uses Load and not LoadNow, so the current scene finishes its frame before "Second" replaces
    /// it. A scene of that name must be in the catalogue.
    /// </summary>
    public void Loader() => Engine.Scenes.Load("Second");

    /// <summary>
    /// The value lives in the current engine's handles and not in a static field, so engines in one
    /// process each keep their own. It can be used only while an engine is current.
    /// </summary>
    public static Everything? Held
    {
        get => EngineContext.Current.GetHandle<Everything>();
        set => EngineContext.Current.SetHandle(value);
    }

    protected override void Start()
    {
        // The first live component keeps the handle and later ones leave it alone. A component
        // from a replaced scene is no longer live, so its successor may take over without anyone
        // clearing the handle.
        if (!Held.IsLive())
        {
            Held = this;
        }
    }
}

public class ScenesTests
{
    /// <summary>
    /// Root refers to Other, which comes later in the file, so references must be resolved after
    /// all objects are made. The calls show an operation named with its type, one by name alone,
    /// and one without an argument. Any test that loads this needs prefabs/pair.json as well.
    /// </summary>
    private const string Good = """
        [
          { "name": "Root", "tag": "Finish", "position": [1, 2, 3], "components": [
              { "type": "Everything", "Count": 7, "Speed": 1.5, "Label": "hi", "Flag": true,
                "Target": "Root/Child", "Pose": "Root/Child", "Peer": "Other",
                "Items": ["Root/Child", "Other"], "Array": ["Other"],
                "OnPress": [ { "target": "Root", "call": "Everything.Say", "arg": "Play" },
                             { "target": "Other", "call": "Number", "arg": 3 },
                             { "target": "Root", "call": "Plain" } ] } ],
            "children": [ { "name": "Child", "active": false } ] },
          { "name": "Other", "components": [ { "type": "Everything" } ] },
          { "prefab": "pair", "name": "Pair", "position": [5, 0, 0] }
        ]
        """;

    /// <summary>
    /// "./Wheel" starts at the prefab's own root, so it still fits when an instance is given
    /// another name, such as Pair.
    /// </summary>
    private const string Pair = """
        { "name": "pair", "tag": "Car", "components": [ { "type": "Everything", "Target": "./Wheel" } ],
          "children": [ { "name": "Wheel", "position": [0, 0, 1] } ] }
        """;

    [Fact]
    public void Parsed_files_are_kept_for_the_next_load_until_the_file_changes()
    {
        using var content = new TempContent();
        content.Scene("first.json", "First", 0, Good);
        content.Write("prefabs/pair.json", Pair);
        using var world = new Fixture(content.Catalog());
        var entry = world.Engine.Content.FindScene("First")!;
        var parsed = world.Engine.Content.Parsed;
        world.Engine.Scenes.LoadNow(entry);
        // The load has already parsed this file, and asking twice without an edit must give equal
        // results.
        var kept = parsed.Parse(Path.Combine(content.Root, "prefabs", "pair.json"));
        Assert.Equal(kept, parsed.Parse(Path.Combine(content.Root, "prefabs", "pair.json")));

        // An edit between loads is what the next load builds.
        content.Write("prefabs/pair.json", Pair.Replace("\"Car\"", "\"Lorry\"", StringComparison.Ordinal));
        // Same engine and same entry as before, so only the edit on disk can account for the new
        // tag.
        var scene = world.Engine.Scenes.LoadNow(entry);
        Assert.Equal("Lorry", scene.FindExact("Pair")!.Tag);
        // The scene file itself did not change, and its values must come out of the second load
        // just as they were written.
        Assert.Equal((7, 1.5f), (scene.FindExact("Root")!.GetComponent<Everything>()!.Count, scene.FindExact("Root")!.GetComponent<Everything>()!.Speed));
    }

    [Fact]
    public async Task Reading_ahead_keeps_every_placed_file_so_the_load_reads_none_and_none_counts_as_read_until_loaded()
    {
        using var content = new TempContent();
        content.Scene("first.json", "First", 0, Good);
        // Places files in each way the read-ahead has to follow: a whole folder through repeat, a
        // prefab inside a level file, and a prefab given by a path outside prefabs.
        content.Scene("second.json", "Second", 1, """
            [ { "name": "Levels", "children": [ { "repeat": "levels/day", "as": { "prefab": "{file}", "name": "Level_{n}" } } ] },
              { "prefab": "cars/van", "name": "Van" } ]
            """);
        content.Write("prefabs/pair.json", Pair);
        content.Write("levels/day/01.json", """{ "name": "one", "children": [ { "prefab": "pair", "name": "P" } ] }""");
        content.Write("levels/day/02.json", """{ "name": "two" }""");
        content.Write("cars/van.json", """{ "name": "van", "tag": "Car" }""");
        using var world = new Fixture(content.Catalog());
        var parsed = world.Engine.Content.Parsed;

        // Two scenes, the pair prefab, two level files and the van make six.
        Assert.Equal(6, await world.Engine.Content.ReadAhead());
        // Later calls return the same task, so asking again does not start the reading over.
        Assert.Same(world.Engine.Content.ReadAhead(), world.Engine.Content.ReadAhead());
        // Asked lists what loads have used. It stays empty here because reading ahead only fills
        // the store.
        Assert.Empty(parsed.Asked());
        var read = parsed.FilesRead;

        var scene = world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("Second")!);

        // The count has not moved since before the load, so each file came from the store.
        Assert.Equal(read, parsed.FilesRead);
        Assert.Equal("Car", scene.FindExact("Van")!.Tag);
        Assert.Equal("Car", scene.FindExact("Levels/Level_1/P")!.Tag);
        // The second scene, both level files, the pair inside level one and the van. The first
        // scene was read ahead but not loaded, so it is not among them.
        Assert.Equal(5, parsed.Asked().Count);
    }

    [Fact]
    public async Task A_broken_file_read_ahead_is_not_kept_and_the_load_still_names_it()
    {
        using var content = new TempContent();
        content.Scene("first.json", "First", 0, Good);
        // The text stops in the middle of a value, so it cannot be parsed.
        content.Write("prefabs/pair.json", """{ "name": "pair", "tag": """);
        string expected;
        // A separate engine without read-ahead supplies the message to compare with, so the test
        // does not repeat its wording.
        using (var without = new Fixture(content.Catalog()))
        {
            expected = Assert.Throws<SceneLoadException>(() => without.Engine.Scenes.LoadNow(without.Engine.Content.FindScene("First")!)).Message;
        }

        using var world = new Fixture(content.Catalog());

        // Only the scene file is kept. The broken prefab neither counts nor makes the read-ahead
        // throw; its error waits for the load.
        Assert.Equal(1, await world.Engine.Content.ReadAhead());

        var refused = Assert.Throws<SceneLoadException>(() => world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("First")!));
        Assert.Equal(expected, refused.Message);
        Assert.Contains("pair.json", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_file_sets_fields_references_prefabs_and_bindings()
    {
        using var content = new TempContent();
        content.Scene("first.json", "First", 0, Good);
        content.Write("prefabs/pair.json", Pair);
        using var world = new Fixture(content.Catalog());
        var scene = world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("First")!);

        var root = scene.FindExact("Root")!;
        var everything = root.GetComponent<Everything>()!;
        Assert.Equal((7, 1.5f, "hi", true), (everything.Count, everything.Speed, everything.Label, everything.Flag));
        Assert.Equal("Finish", root.Tag);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), root.Transform.Position);
        // The child is inactive, as checked below, but a path still finds it.
        Assert.Same(scene.FindExact("Root/Child"), everything.Target);
        // The path in Pose leads to the same object as Target, so the two fields must agree.
        Assert.Same(everything.Target!.Transform, everything.Pose);
        Assert.Same(scene.FindExact("Other")!.GetComponent<Everything>(), everything.Peer);
        Assert.Equal(["Child", "Other"], everything.Items.Select(i => i.Name));
        Assert.False(everything.Target.ActiveInHierarchy);
        Assert.Same(root.FirstChild, everything.Target);

        var pair = scene.FindExact("Pair")!;
        Assert.Equal("Car", pair.Tag);
        Assert.Same(pair.Children[0], pair.GetComponent<Everything>()!.Target);
        // The instance's position replaces the prefab root's, and the wheel's own [0, 0, 1] is
        // added to it: (5, 0, 0) + (0, 0, 1) = (5, 0, 1).
        Assert.Equal(new System.Numerics.Vector3(5, 0, 1), pair.Children[0].Transform.Position);

        everything.OnPress.Invoke();
        // The middle binding targets Other, so Root hears only the first and third calls, in file
        // order.
        Assert.Equal(["Play", "plain"], everything.Heard);
        Assert.Equal(["n3"], everything.Peer!.Heard);
    }

    /// <summary>
    /// Each expected text starts with the object's path, then the component and field or key, where
    /// the row gives them. Entries and calls are counted from 0, so "entry 1" is the second item of
    /// the list. An object without a name appears as '?' in its path, as in "A/?".
    /// </summary>
    [Theory]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Nope" } ] } ]""", "A: type: unknown component type 'Nope'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Everything", "Cuont": 1 } ] } ]""", "A: Everything.Cuont: Everything has no field 'Cuont'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Everything", "Count": "seven" } ] } ]""", "A: Everything.Count: expected a whole number, found \"seven\"")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Everything", "Count": 1.5 } ] } ]""", "A: Everything.Count: expected a whole number")]
    [InlineData("""[ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Everything", "Target": "A/Nobody" } ] } ] } ]""", "A/B: Everything.Target: no object at 'A/Nobody'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Everything", "Items": ["A", "Gone"] } ] } ]""", "A: Everything.Items: entry 1: no object at 'Gone'")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Everything", "Peer": "B" } ] }, { "name": "B" } ]""", "A: Everything.Peer: the object 'B' has no Everything")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Everything", "OnPress": [ { "target": "A", "call": "Shout", "arg": "x" } ] } ] } ]""", "A: Everything.OnPress: call 0: any component on 'A' has no public operation 'Shout' taking a text")]
    [InlineData("""[ { "name": "A", "components": [ { "type": "Everything", "OnPress": [ { "target": "A", "call": "Say", "arg": 5 } ] } ] } ]""", "operation 'Say' taking a whole number")]
    [InlineData("""[ { "name": "A", "postion": [0, 0, 0] } ]""", "A: postion: unknown key")]
    [InlineData("""[ { "name": "A", "position": [0, 0] } ]""", "A: position: must be a list of three numbers")]
    [InlineData("""[ { "prefab": "missing" } ]""", "prefab: no prefab named")]
    [InlineData("""[ { "name": "A", "children": [ { "components": [] } ] } ]""", "A/?: name: every object needs a name")]
    public void A_broken_scene_is_refused_with_the_file_object_and_field(string objects, string expected)
    {
        using var content = new TempContent();
        var file = content.Scene("broken.json", "Broken", 0, objects);
        using var world = new Fixture(content.Catalog());
        var error = Assert.Throws<SceneLoadException>(() => world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("Broken")!));
        // The message must open with the file's path, ahead of the object and field.
        Assert.StartsWith(file + ": ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// One row is cut-off JSON, one lacks the scene's name and one has a negative build index,
    /// which is reported in the same words as a missing one.
    /// </summary>
    [Theory]
    [InlineData("{ \"scene\": \"X\", \"buildIndex\": 0, \"objects\": [ { \"name\": \"A\" }, ] ", "line ")]
    [InlineData("{ \"buildIndex\": 0 }", "scene: the scene's name is missing")]
    [InlineData("{ \"scene\": \"X\", \"buildIndex\": -1 }", "buildIndex: the build index is missing")]
    public void A_scene_file_that_is_not_a_scene_fails_the_catalogue_with_its_name(string text, string expected)
    {
        using var content = new TempContent();
        var file = content.Write("scenes/bad.json", text);
        // The catalogue reads scene headers while it is built, so the failure comes before there
        // is an engine or a load.
        var error = Assert.Throws<SceneLoadException>(content.Catalog);
        Assert.StartsWith(file, error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Every_mistake_of_a_file_is_reported_together()
    {
        using var content = new TempContent();
        // Two fields of one component are wrong. Both must be in the one exception, so the load
        // may not stop at the first.
        content.Scene("two.json", "Two", 0, """[ { "name": "A", "components": [ { "type": "Everything", "Count": "x", "Flag": 1 } ] } ]""");
        using var world = new Fixture(content.Catalog());
        var error = Assert.Throws<SceneLoadException>(() => world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("Two")!));
        Assert.Contains("Everything.Count", error.Message);
        Assert.Contains("Everything.Flag", error.Message);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_when_the_frame_ends_and_old_components_are_no_longer_live()
    {
        using var content = new TempContent();
        // Loader is bound without an argument and asks for "Second", the scene written below it.
        content.Scene("first.json", "First", 0, """[ { "name": "A", "components": [ { "type": "Everything", "OnPress": [ { "target": "A", "call": "Loader" } ] } ] } ]""");
        content.Scene("second.json", "Second", 1, """[ { "name": "B", "components": [ { "type": "Everything" } ] } ]""");
        using var world = new Fixture(content.Catalog());
        var first = world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene(0)!);
        // One frame lets Start run, which puts the component in the engine's handle.
        world.Frames(1);
        var old = first.FindExact("A")!.GetComponent<Everything>()!;
        Assert.Same(old, world.Engine.GetHandle<Everything>());

        // A button press inside the frame asks for the load; the frame finishes in the first scene.
        world.Engine.Scenes.ActiveScene!.FindExact("A")!.GetComponent<Everything>()!.Invoke(nameof(Everything.Loader), 0f);
        world.Engine.Step(Fixture.Frame);
        // The step that carried the request also ends with the new scene active; no further frame
        // is needed.
        Assert.Equal("Second", world.Engine.Scenes.ActiveScene!.Name);
        // The test still holds a reference to the old component, so being replaced shows in IsLive
        // and not in a null.
        Assert.False(old.IsLive());
        Assert.False(old.GameObject.IsLive());

        // The handle still holds the old component, which counts as empty, so the new one registers.
        world.Frames(1);
        // Start of the new component runs in the frame above, finds a handle that is not live and
        // takes it.
        var fresh = world.Engine.GetHandle<Everything>();
        Assert.NotSame(old, fresh);
        Assert.True(fresh.IsLive());
    }

    [Fact]
    public void Single_instance_handles_of_two_engines_side_by_side_do_not_meet()
    {
        // Both engines exist at once and run in the same process, so a handle kept in a static
        // field would give both the same component.
        using var one = new Fixture();
        using var two = new Fixture();
        var first = one.Add<Everything>(one.Add("A"));
        var second = two.Add<Everything>(two.Add("A"));
        one.Start().Frames(1);
        two.Start().Frames(1);
        Assert.Same(first, one.Engine.GetHandle<Everything>());
        Assert.Same(second, two.Engine.GetHandle<Everything>());
        // After the frames no engine is left as the current one, so code running between frames
        // cannot reach either by accident.
        Assert.False(EngineContext.HasCurrent);
    }

    [Fact]
    public void Loading_an_unknown_scene_keeps_the_current_one_and_says_why()
    {
        using var content = new TempContent();
        // An empty list of objects is a valid scene.
        content.Scene("first.json", "First", 0, "[]");
        using var world = new Fixture(content.Catalog());
        world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene(0)!);
        // Neither call throws. An unknown name or index is recorded and the active scene stays.
        world.Engine.Scenes.Load("Nowhere");
        world.Engine.Scenes.Load(9);
        Assert.Equal("First", world.Engine.Scenes.ActiveScene!.Name);
        // LastError holds the latest refusal, the one for index 9; the earlier one for the name is
        // looked up in the log.
        Assert.Contains("build index 9", world.Engine.Scenes.LastError);
        Assert.True(world.Engine.Log.Contains("there is no scene named \"Nowhere\""));
    }
}
