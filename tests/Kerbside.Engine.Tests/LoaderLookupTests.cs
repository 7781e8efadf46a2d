/*
 * Loads scenes written as JSON and checks how the loader sets fields and wires calls on
 * components. One test loads the same scene twice and reads the lookup count kept for the Tally
 * type, then presses a few events to see that each object kept its own values. The other loads a
 * scene with one forbidden setting twice and expects the same reason both times. Tally and Refuser
 * are the component types those scenes name.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;

namespace Kerbside.Engine.Tests;

/// <summary>A component only the first test places, so its lookups are that test's alone.</summary>
public sealed class Tally : Component
{
    public int Count;
    public float Speed;
    public UiEvent OnPress = new();
    public readonly List<string> Heard = new();

    public void Say(string word) => Heard.Add(word);

    public void Number(float n) => Heard.Add("n" + n);
}

/// <summary>What a scene may not set or call.</summary>
public sealed class Refuser : Component
{
    public readonly int Fixed = 3;
    public readonly List<string> Heard = new();
    public UiEvent OnPress = new();

    public void Say(string word) => Heard.Add(word);

    public int Answer() => Fixed;
}

/// <summary>The loader finds each field and operation of a component type once, however often a scene names it.</summary>
public sealed class LoaderLookupTests
{
    /// <summary>
    /// Hub comes first and is the target of each call, so count objects T0, T1 and so on give an
    /// array of count + 1. One call is written with its type, "Tally.Say", and one without,
    /// "Number", so both spellings are covered.
    /// </summary>
    private static string Objects(int count)
    {
        var objects = new List<string> { """{ "name": "Hub", "components": [ { "type": "Tally" } ] }""" };
        for (var i = 0; i < count; i++)
        {
            objects.Add($$"""
                { "name": "T{{i}}", "components": [ { "type": "Tally", "Count": {{i}}, "Speed": 1.5,
                    "OnPress": [ { "target": "Hub", "call": "Tally.Say", "arg": "w{{i}}" }, { "target": "Hub", "call": "Number", "arg": {{i}} } ] } ] }
                """);
        }

        return "[" + string.Join(",\n", objects) + "]";
    }

    [Fact]
    public void Many_components_setting_the_same_fields_and_calls_look_each_up_once_and_each_gets_its_own_value()
    {
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, Objects(40));
        using var world = new Fixture(content.Catalog());
        var entry = world.Engine.Content.FindScene("S")!;
        world.Engine.Scenes.LoadNow(entry);
        // The second load names the same members again, so a count that grew with each load or
        // each object would exceed the six expected below.
        var scene = world.Engine.Scenes.LoadNow(entry);

        // Count, Speed, OnPress; Say with a text; Number with a whole number, then with any number.
        Assert.Equal(6, ComponentMembers.Of(typeof(Tally)).Lookups);
        var hub = scene.FindExact("Hub")!.GetComponent<Tally>()!;
        // First, one in the middle and last of the 40: a value shared between objects would show
        // in at least two of them.
        foreach (var i in new[] { 0, 17, 39 })
        {
            var tally = scene.FindExact("T" + i)!.GetComponent<Tally>()!;
            Assert.Equal((i, 1.5f), (tally.Count, tally.Speed));
            tally.OnPress.Invoke();
        }

        // Each press runs its calls in the order the scene lists them, Say before Number, and both
        // land in the list of the one Hub.
        Assert.Equal(["w0", "n0", "w17", "n17", "w39", "n39"], hub.Heard);
    }

    [Theory]
    [InlineData("""{ "type": "Refuser", "Fixed": 4 }""", "Refuser has no field 'Fixed' a scene can set")]
    [InlineData("""{ "type": "Refuser", "Heard": [] }""", "Refuser has no field 'Heard' a scene can set")]
    [InlineData("""{ "type": "Refuser", "Missing": 1 }""", "Refuser has no field 'Missing' a scene can set")]
    [InlineData("""{ "type": "Refuser", "OnPress": [ { "target": "X", "call": "Refuser.Answer" } ] }""", "no public operation 'Answer' without an argument")]
    [InlineData("""{ "type": "Refuser", "OnPress": [ { "target": "X", "call": "Refuser.Say", "arg": true } ] }""", "no public operation 'Say' taking true or false")]
    public void What_a_scene_cannot_set_or_call_is_refused_the_second_time_as_the_first(string component, string reason)
    {
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, $$"""[ { "name": "X", "components": [ {{component}} ] } ]""");
        using var world = new Fixture(content.Catalog());
        var entry = world.Engine.Content.FindScene("S")!;
        // The second attempt meets whatever the first left remembered about the type, and must
        // still fail with the same reason.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var refused = Assert.Throws<SceneLoadException>(() => world.Engine.Scenes.LoadNow(entry));
            Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        }
    }
}
