/*
 * Writes faulty or unusual content into a temporary folder and checks how the engine answers. A
 * typical test writes its files, builds a Catalog, starts a Fixture on it and loads scene "S",
 * then compares the SceneLoadException message. Where the exception is expected shows the stage
 * that must find the fault: some are raised by Catalog itself, others only by LoadNow. Special
 * files go through ContentCheck.Run and a broken model through HeadlessHost.Run, which report
 * problems instead of throwing. Two tests are counterparts whose content must load.
 */
using System.Text;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Scripting;

namespace Kerbside.Engine.Tests;

/// <summary>
/// Content files a careless edit or a broken disk can produce. Each is refused with one
/// <see cref="SceneLoadException"/> naming the file (and the line where there is one), never
/// another exception, and never after building millions of objects.
/// </summary>
public class ContentFaultTests
{
    // "\xFF" is a byte no UTF-8 text holds; each row puts it in another place.
    [Theory]
    [InlineData("object name", "{ \"scene\": \"S\", \"buildIndex\": 0, \"objects\": [\n  { \"name\": \"Ca\xFFr\" } ] }", 2)]
    [InlineData("field name", "{ \"scene\": \"S\", \"buildIndex\": 0, \"objects\": [\n  { \"name\": \"A\", \"components\": [ { \"type\": \"Everything\",\n    \"Cou\xFFnt\": 1 } ] } ] }", 3)]
    [InlineData("scene name", "{\n  \"scene\": \"S\xFF\", \"buildIndex\": 0, \"objects\": [] }", 2)]
    public void A_byte_that_is_not_utf8_in_a_scene_names_the_file_and_line(string where, string text, int line)
    {
        using var content = new TempContent();
        // A \x escape takes up to four hex digits, so in these texts the character after \xFF must
        // not be one; "\xFFe" would be a different character.
        var file = content.WriteBytes("scenes/s.json", Latin1(text));
        // Catalog and LoadNow both run inside the lambda, so the test accepts the exception from
        // either.
        var error = Assert.Throws<SceneLoadException>(() =>
        {
            using var world = new Fixture(content.Catalog());
            world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!);
        });
        Assert.True(error.Message.StartsWith($"{file}: line {line}: ", StringComparison.Ordinal), where + ": " + error.Message);
        Assert.Contains("not UTF-8", error.Message);
    }

    [Fact]
    public void A_byte_that_is_not_utf8_in_a_prefab_names_the_prefab_file()
    {
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, """[ { "prefab": "cone" } ]""");
        var prefab = content.WriteBytes("prefabs/cone.json", Latin1("{ \"name\": \"co\xFFne\" }"));
        // The catalog is built outside Assert.Throws, so a bad prefab must not stop it; the error
        // has to come when the scene is loaded. It must then name the prefab's file and not the
        // scene that places it.
        using var world = new Fixture(content.Catalog());
        var error = Assert.Throws<SceneLoadException>(() => world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!));
        Assert.StartsWith($"{prefab}: line 1: ", error.Message);
    }

    [Theory]
    [InlineData("CarSounds")]
    [InlineData("Vehicle")]
    [InlineData("Rigidbody")]
    public void A_scene_that_adds_a_second_copy_of_a_component_that_works_alone_is_refused_naming_file_and_object(string type)
    {
        using var content = new TempContent();
        // The first copy comes from the prefab and the second from the scene that places it. Each
        // file is valid alone, so the clash shows only once the two are combined.
        content.Write("prefabs/car.json", "{ \"name\": \"Car\", \"components\": [ { \"type\": \"" + type + "\" } ] }");
        var file = content.Scene("s.json", "S", 0, "[ { \"name\": \"Cars\", \"children\": [\n  { \"prefab\": \"car\", \"name\": \"Car_1\",\n    \"components\": [ { \"type\": \"" + type + "\" } ] } ] } ]");
        using var world = new Fixture(content.Catalog());
        var error = Assert.Throws<SceneLoadException>(() => world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!));
        Assert.StartsWith($"{file}: line 3: Cars/Car_1: type: a second {type}", error.Message);
        Assert.Contains("works alone", error.Message);
    }

    [Fact]
    public void Two_copies_of_a_component_that_may_repeat_still_load()
    {
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, """[ { "name": "Speaker", "components": [ { "type": "AudioSource" }, { "type": "AudioSource" } ] } ]""");
        using var world = new Fixture(content.Catalog());
        // Counting two shows that the repeated component is kept, not just tolerated and dropped.
        Assert.Equal(2, world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!).FindExact("Speaker")!.Components.Count(c => c is Audio.AudioSource));
    }

    // A named pipe with no writer would hold the open for ever; a device would be read without end.
    [Theory]
    [InlineData("prefabs/cone.json", "pipe", "it is a named pipe, not a regular file")]
    [InlineData("assets.json", "pipe", "it is a named pipe, not a regular file")]
    [InlineData("scenes/second.json", "pipe", "it is a named pipe, not a regular file")]
    [InlineData("models/box.json", "pipe", "it is a named pipe, not a regular file")]
    [InlineData("prefabs/cone.json", "/dev/zero", "it is a character device, not a regular file")]
    [InlineData("scenes/second.json", "/dev/zero", "it is a character device, not a regular file")]
    public async Task A_special_file_in_the_content_is_refused_at_once_naming_the_file(string where, string what, string problem)
    {
        using var content = new TempContent();
        // The scene and its prefab are valid to begin with, so the special file put in below is
        // the only fault.
        content.Scene("s.json", "S", 0, """[ { "prefab": "cone" } ]""");
        content.Write("prefabs/cone.json", """{ "name": "cone" }""");
        var file = Path.Combine(content.Root, where);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Neither mkfifo nor CreateSymbolicLink replaces an existing file, so the old one has to
        // go first. File.Delete does nothing when there is none, provided the folder exists, hence
        // the line before.
        File.Delete(file);
        if (what == "pipe")
        {
            // C# has no octal literals, so the mode is converted from text: 600 in base 8 is 384,
            // read and write for the owner. mkfifo returns 0 on success.
            Assert.Equal(0, MakeFifo(file, Convert.ToInt32("600", 8)));
        }
        else
        {
            // The content path holds a link and the device is its target, so the check has to
            // follow the link to see what it would read.
            File.CreateSymbolicLink(file, what);
        }

        // A hung open fails the wait with a TimeoutException.
        var result = await Task.Run(() => ContentCheck.Run(content.Root, [typeof(TempContent).Assembly])).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Contains($"{file}: {problem}", result.Problems);
    }

    [Fact]
    public void A_key_written_twice_in_one_object_names_both_lines()
    {
        using var content = new TempContent();
        var file = content.Scene("s.json", "S", 0, "[ { \"name\": \"A\",\n  \"tag\": \"Car\",\n  \"tag\": \"Finish\" } ]");
        // Catalog alone must throw here: a repeated key is found while the scene file is read,
        // before any scene is loaded.
        var error = Assert.Throws<SceneLoadException>(content.Catalog);
        Assert.Equal($"{file}: line 3: tag: written twice in one object (first on line 2)", error.Message);
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_loads()
    {
        using var content = new TempContent();
        var text = "{ \"scene\": \"S\", \"buildIndex\": 0, \"objects\": [ { \"name\": \"A\" } ] }";
        // EF BB BF is the UTF-8 byte order mark. It is put in by hand because GetBytes does not
        // write one.
        content.WriteBytes("scenes/s.json", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);
        using var world = new Fixture(content.Catalog());
        Assert.NotNull(world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!).FindExact("A"));
    }

    [Theory]
    [InlineData("[]", "line 1: assets.json holds one object")]
    [InlineData("""{"materials": []}""", "line 1: materials: must be an object of named entries")]
    [InlineData("""{"materials": {"Paint": 5}}""", "materials/Paint: a material is an object")]
    [InlineData("""{"materials": {"Paint": {"color": "#FFFFFF", "texture": 3}}}""", "materials/Paint: texture: must be the name of a texture")]
    [InlineData("""{"sprites": [1]}""", "line 1: sprites: each entry is a name in double quotes, not 1")]
    [InlineData("""{"sprites": {"coin": 1}}""", "sprites: must be a list of names")]
    [InlineData("""{"clips": ["click"]}""", "clips: must be an object of named entries")]
    [InlineData("""{"meshes": [null]}""", "meshes: each entry is a name")]
    [InlineData(null, "the content folder has no assets.json")]
    public void Assets_of_the_wrong_shape_or_none_are_one_message_naming_assets_json(string? text, string expected)
    {
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, "[]");
        var file = Path.Combine(content.Root, "assets.json");
        // A null row stands for a missing file. TempContent supplies an assets.json of its own,
        // which is why other tests load without writing one, so it has to be deleted here.
        if (text is null)
        {
            File.Delete(file);
        }
        else
        {
            content.Write("assets.json", text);
        }

        var error = Assert.Throws<SceneLoadException>(content.Catalog);
        // The file must come first, but the expected text may stand anywhere after it, so a row
        // can leave out the line number or the end of the message.
        Assert.StartsWith(file + ": ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData("[ { \"name\": \"cone\" } ]", "a prefab file holds one object {\"name\": …}, not a list")]
    [InlineData("\"cone\"", "not a text")]
    [InlineData("{ \"name\": \"cone\", ", "not valid JSON")]
    [InlineData("{ \"name\": \"cone\", \"childern\": [] }", "cone: childern: unknown key at the root of a prefab")]
    [InlineData("{ \"name\": \"cone\", \"prefab\": \"base\" }", "cone: prefab: a prefab's root cannot place another prefab")]
    public void A_prefab_file_that_is_not_a_prefab_is_named_with_its_line_not_called_missing(string text, string expected)
    {
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, """[ { "prefab": "cone" } ]""");
        var prefab = content.Write("prefabs/cone.json", text);
        using var world = new Fixture(content.Catalog());
        var error = Assert.Throws<SceneLoadException>(() => world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!));
        Assert.StartsWith($"{prefab}: line 1: ", error.Message);
        Assert.Contains(expected, error.Message);
        // The scene asks for the prefab by name, and an unreadable file could easily be reported
        // as an unknown name, sending the reader to look for a file that is there.
        Assert.DoesNotContain("no prefab named", error.Message);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    public void A_prefab_that_places_itself_is_refused_at_once_with_the_chain(int placed)
    {
        using var content = new TempContent();
        // With two dollar signs, single braces are plain JSON and only {{i}} is filled in. For 3
        // this gives instances L0, L1 and L2.
        var instances = string.Join(", ", Enumerable.Range(0, placed).Select(i => $$"""{ "prefab": "loop", "name": "L{{i}}" }"""));
        content.Scene("s.json", "S", 0, $"[ {instances} ]");
        content.Write("prefabs/loop.json", """{ "name": "loop", "children": [ { "name": "Cone" }, { "prefab": "loop" } ] }""");
        using var world = new Fixture(content.Catalog());
        var error = Assert.Throws<SceneLoadException>(() => world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!));
        // Loading stops at the first instance, so the message names L0 however many are placed.
        // The path uses the instance's name, while the chain uses the prefab's.
        Assert.Contains("L0/loop: prefab: the prefab 'loop' places itself: loop → loop", error.Message);
    }

    [Fact]
    public void A_cycle_through_other_prefabs_names_every_link()
    {
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, """[ { "prefab": "street" } ]""");
        content.Write("prefabs/street.json", """{ "name": "street", "children": [ { "prefab": "block" } ] }""");
        content.Write("prefabs/block.json", """{ "name": "block", "children": [ { "prefab": "house" } ] }""");
        var house = content.Write("prefabs/house.json", """{ "name": "house", "children": [ { "prefab": "street" } ] }""");
        using var world = new Fixture(content.Catalog());
        var error = Assert.Throws<SceneLoadException>(() => world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!));
        // The error points at house.json, where the link that closes the circle is written, and
        // not at street.json, where the chain starts.
        Assert.StartsWith($"{house}: line 1: street/block/house/street: prefab: the prefab 'street' places itself: street → block → house → street", error.Message);
    }

    [Fact]
    public void Prefabs_that_multiply_stop_at_the_object_limit_with_the_chain()
    {
        // Twelve prefabs, each placing four of the next: about 22 million objects if built.
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, """[ { "prefab": "p0" } ]""");
        // p0 to p11 each place four of the next, so the levels add up to 1 + 4 + 16 + … + 4^12 =
        // 22,369,621 objects. No prefab repeats in a chain, so the check for cycles cannot stop
        // this; only the object limit can.
        for (var i = 0; i < 12; i++)
        {
            var next = string.Join(", ", Enumerable.Range(0, 4).Select(k => $$"""{ "prefab": "p{{i + 1}}", "name": "c{{k}}" }"""));
            content.Write($"prefabs/p{i}.json", $$"""{ "name": "p{{i}}", "children": [ {{next}} ] }""");
        }

        // The last prefab has no children. Without it the chain would end in a missing prefab,
        // which is a different error.
        content.Write("prefabs/p12.json", """{ "name": "p12" }""");
        using var world = new Fixture(content.Catalog());
        var error = Assert.Throws<SceneLoadException>(() => world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!));
        // The limit is read from the builder, so changing it does not break this test as long as
        // it stays below the 22 million objects described here. Only the start of the chain is
        // compared.
        Assert.Contains($"the scene holds more than {SceneTreeBuilder.MaxObjects} objects (stopped while placing p0 → p1 → ", error.Message);
        Assert.DoesNotContain("\n", error.Message);
    }

    [Fact]
    public void A_broken_model_fails_a_headless_run_that_never_draws_it()
    {
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, "[]");
        var model = content.Write("models/cone.json", "{\"parts\": [\n  {\"shape\": \"box\", \"size\": [1]} ]}");
        using var world = new Fixture(content.Catalog());
        var output = new StringWriter();
        // The scene is empty, so nothing in it uses the model. The run must still return 2 and
        // write the error to the output rather than throw.
        Assert.Equal(2, HeadlessHost.Run(world.Engine, "frames 1", "s.txt", output));
        Assert.Contains($"error: {model}: line 2: parts[0]: size: expected a list of three numbers", output.ToString());
    }

    /// <summary>
    /// Latin-1 writes each character up to U+00FF as one byte, so \xFF becomes the single byte FF.
    /// Encoding as UTF-8 would write the valid pair C3 BF, and there would be no fault to find.
    /// </summary>
    private static byte[] Latin1(string text) => Encoding.Latin1.GetBytes(text);

    /// <summary>
    /// The .NET library has no method that creates a named pipe at a file path, so the C library is
    /// called directly. This ties the pipe rows to Unix-like systems.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, int mode);
}
