/*
 * Checks "repeat", which makes one object for each file of a content folder and replaces tokens
 * such as {file}, {n} and {i} in its template, and lists that read an object or a field from each
 * child. Load writes the scene and the level files to a temporary folder and loads the scene;
 * Refused does the same but expects a SceneLoadException and returns it. The three files in Levels
 * differ in Count, Label and start position, so order and choice of file can be read from the
 * loaded objects. Further tests cover the content check's file count, paging, and the place an
 * error names.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;

namespace Kerbside.Engine.Tests;

/// <summary>Objects made once for each file of a content folder, and lists read from each child.</summary>
public sealed class RepeatTests
{
    // Three level-like files; the scene never names them, only their folder.
    private static readonly (string Path, string Text)[] Levels =
    [
        ("levels/b/01.json", """{ "name": "L", "components": [ { "type": "Everything", "Count": 10, "Label": "first" } ], "children": [ { "name": "Start", "position": [1, 0, 0] } ] }"""),
        ("levels/b/02.json", """{ "name": "L", "components": [ { "type": "Everything", "Count": 20, "Label": "second" } ], "children": [ { "name": "Start", "position": [2, 0, 0] } ] }"""),
        ("levels/b/03.json", """{ "name": "L", "components": [ { "type": "Everything", "Count": 30, "Label": "third" } ], "children": [ { "name": "Start", "position": [3, 0, 0] } ] }"""),
    ];

    /// <summary>
    /// Paths are relative to the content folder and used as given, so files may lie outside
    /// prefabs. The scene is loaded before the using declaration disposes the content.
    /// </summary>
    private static Scene Load(string objects, params (string Path, string Text)[] files)
    {
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, objects);
        foreach (var (path, text) in files)
        {
            content.Write(path, text);
        }

        var world = new Fixture(content.Catalog());
        return world.Engine.Scenes.LoadNow(world.Engine.Content.FindScene("S")!);
    }

    /// <summary>
    /// Returns the exception so that callers can check its message; a load that succeeds fails the
    /// test here.
    /// </summary>
    private static SceneLoadException Refused(string objects, params (string Path, string Text)[] files) =>
        Assert.Throws<SceneLoadException>(() => Load(objects, files));

    [Fact]
    public void A_repeat_places_every_file_of_the_folder_in_name_order_and_lists_read_each_child()
    {
        // Two repeats run over the same folder. The first places the files themselves through
        // {file}; the second builds plain objects that only borrow the tokens, so it shows their
        // values: for the third file {i} is 2, {n} is 3 and {name} is 03. Managers stands first
        // although its lists read from Levels, which is made after it.
        var scene = Load(
            """
            [ { "name": "Managers", "components": [ { "type": "Everything",
                  "Items": { "children": "Levels", "each": "Start" },
                  "Numbers": { "children": "Levels", "field": "Everything.Count" },
                  "Peers": { "children": "Levels" } } ] },
              { "name": "Levels", "children": [ { "repeat": "levels/b", "as": { "prefab": "{file}", "name": "Level_{n}", "active": false } } ] },
              { "name": "Tiles", "children": [ { "repeat": "levels/b", "as": { "name": "{i}", "components": [ { "type": "Everything", "Label": "{n} of {name}", "Count": "{#i}" } ], "children": [ { "name": "Tile{_n}" } ] } } ] } ]
            """,
            Levels);

        var managers = scene.FindExact("Managers")!.GetComponent<Everything>()!;
        Assert.Equal([10, 20, 30], managers.Numbers);
        // Cuts "Levels/" off the front of each path to keep the rows short. "each" picks the Start
        // object below every level instead of the level itself.
        Assert.Equal(["Level_1/Start", "Level_2/Start", "Level_3/Start"], managers.Items.Select(s => s.Path["Levels/".Length..]));
        Assert.Equal(["first", "second", "third"], managers.Peers.Select(p => p.Label));
        // The levels are placed inactive, yet the lists above still found them and their
        // components.
        Assert.False(scene.FindExact("Levels/Level_2")!.ActiveSelf);
        var tile = scene.FindExact("Tiles/2")!.GetComponent<Everything>()!;
        // "{#i}" is a quoted token that ends up as a number, which is why it can fill the int
        // field Count.
        Assert.Equal(("3 of 03", 2), (tile.Label, tile.Count));
        // {_n} is empty for the first object and an underscore with the number after that, giving
        // Tile, Tile_2, Tile_3.
        Assert.Equal(["Tile", "Tile_2", "Tile_3"], scene.FindExact("Tiles")!.Children.Select(t => t.Children[0].Name));
    }

    [Fact]
    public void A_check_counts_the_files_a_repeat_places_with_the_scenes_that_place_them()
    {
        using var content = new TempContent();
        content.Scene("s.json", "S", 0, """[ { "name": "Levels", "children": [ { "repeat": "levels/b", "as": { "prefab": "{file}", "name": "Level_{n}" } } ] } ]""");
        foreach (var (path, text) in Levels)
        {
            content.Write(path, text);
        }

        var result = ContentCheck.Run(content.Root, [typeof(TempContent).Assembly]);

        // assets.json, the scene and the three level files.
        Assert.True(result.Clean, string.Join("\n", result.Problems));
        Assert.Equal(5, result.Files);
    }

    [Fact]
    public void Pages_of_a_folder_each_hold_their_own_files_and_know_where_they_stand()
    {
        // With three files and "per": 2 the outer repeat makes two pages, the first with files 01
        // and 02 and the second with 03. The inner repeat names the same folder but receives only
        // the files of the page it stands in.
        var scene = Load(
            """
            [ { "name": "Pages", "children": [ { "repeat": "levels/b", "per": 2, "as": {
                  "name": "Page_{page}", "active": "{first}",
                  "components": [ { "type": "Everything", "Flag": "{hasNext}" } ],
                  "children": [ { "repeat": "levels/b", "as": { "name": "{i}" } },
                                { "name": "Back", "active": "{hasPrevious}" } ] } } ] } ]
            """,
            Levels);

        var pages = scene.FindExact("Pages")!.Children;
        Assert.Equal(["Page_1", "Page_2"], pages.Select(p => p.Name));
        Assert.Equal(["0", "1", "Back"], pages[0].Children.Select(c => c.Name));
        // {i} runs on across pages, so the second page starts at 2 and not at 0.
        Assert.Equal(["2", "Back"], pages[1].Children.Select(c => c.Name));
        // {first} is true only on page 1 and drives the page's active flag.
        Assert.Equal((true, false), (pages[0].ActiveSelf, pages[1].ActiveSelf));
        // {hasNext} and {hasPrevious} mirror each other here: page 1 has only a next page, page 2
        // only a previous one.
        Assert.Equal((true, false), (pages[0].GetComponent<Everything>()!.Flag, pages[1].GetComponent<Everything>()!.Flag));
        Assert.Equal((false, true), (scene.FindExact("Pages/Page_1/Back")!.ActiveSelf, scene.FindExact("Pages/Page_2/Back")!.ActiveSelf));
    }

    /// <summary>
    /// The first four rows break the repeat itself: a missing folder, a path that climbs out with
    /// "..", no "as", and a page size of zero. The last two place the levels correctly and fail in
    /// the list, once because a Label is text while Numbers holds integers, and once because no
    /// level has a Finish.
    /// </summary>
    [Theory]
    [InlineData("""[ { "name": "X", "children": [ { "repeat": "levels/none", "as": { "name": "{i}" } } ] } ]""", "there is no folder levels/none")]
    [InlineData("""[ { "name": "X", "children": [ { "repeat": "../b", "as": { "name": "{i}" } } ] } ]""", "expected a folder of the content folder")]
    [InlineData("""[ { "name": "X", "children": [ { "repeat": "levels/b" } ] } ]""", "a repeat needs \"as\"")]
    [InlineData("""[ { "name": "X", "children": [ { "repeat": "levels/b", "per": 0, "as": { "name": "{i}" } } ] } ]""", "files on a page")]
    [InlineData("""[ { "name": "X", "components": [ { "type": "Everything", "Numbers": { "children": "X", "field": "Everything.Label" } } ], "children": [ { "repeat": "levels/b", "as": { "prefab": "{file}", "name": "{i}" } } ] } ]""", "holds String, not Int32")]
    [InlineData("""[ { "name": "X", "components": [ { "type": "Everything", "Items": { "children": "X", "each": "Finish" } } ], "children": [ { "repeat": "levels/b", "as": { "prefab": "{file}", "name": "{i}" } } ] } ]""", "has no 'Finish' below it")]
    public void A_repeat_or_a_list_that_cannot_be_made_is_refused_with_the_reason(string objects, string reason)
    {
        // The level files are supplied to every row, so levels/b exists and only the row's own
        // mistake can stop the load.
        var refused = Refused(objects, Levels);
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_mistake_inside_a_repeated_object_names_the_scene_file_and_the_line_it_is_on()
    {
        var refused = Refused(
            """
            [ { "name": "X", "children": [
                { "repeat": "levels/b", "as": {
                    "name": "{i}",
                    "components": [ { "type": "Everything", "Count": "many" } ] } } ] } ]
            """,
            Levels);
        // Passes the whole message as the failure text, so a wrong line number can be read
        // directly.
        Assert.True(refused.Message.Contains("s.json: line 4", StringComparison.Ordinal), refused.Message);
        Assert.Contains("X/0", refused.Message, StringComparison.Ordinal);
    }
}
