/*
 * Throws damaged and extreme input at the scene, prefab, asset, model, preference and script
 * readers, using CsCheck to draw the samples. Input yields random bytes or a seed changed by
 * Mutate; a test writes them to a file, or decodes them to text for the script parser, and checks
 * how the reader answers. AnyBody takes the other road: well-formed scenes with extreme numbers,
 * which are then simulated. The file tests run on one thread because each sample rewrites the same
 * path. The static fields depend on their order, as some generators read arrays and generators
 * declared above them.
 */
using System.Text;
using CsCheck;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Store;

namespace Kerbside.Engine.Tests;

/// <summary>
/// Random and mutated files fed to every loader. Each input loads, or fails with the loader's
/// own error naming the file; no other exception escapes, and no input runs long (sizes are
/// bounded, and so are the iterations, so this stays quick in CI). A failure prints the seed
/// that repeats it.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// Samples for each test that draws from Input; the test that drives a car sets its own count,
    /// because each scene it loads also runs sixty frames.
    /// </summary>
    private const int Iterations = 250;

    /// <summary>
    /// Input encodes these as Latin-1, so \xFF becomes the single byte FF, which no valid UTF-8
    /// text contains. The escape takes up to four hex digits, so a hex digit typed straight after
    /// it would become part of the character. References to the prefab say "p" because the test
    /// writes its prefab to p.json.
    /// </summary>
    private static readonly string[] SceneSeeds =
    [
        """{ "scene": "S", "buildIndex": 0, "objects": [ { "name": "A", "tag": "Car", "position": [1, 2, 3], "components": [ { "type": "Everything", "Count": 2, "Target": "A/B", "Items": { "children": "A" }, "OnPress": [ { "target": "A", "call": "Say", "arg": "x" } ] } ], "children": [ { "name": "B" } ] } ] }""",
        """{ "scene": "S", "buildIndex": 0, "objects": [ { "prefab": "p", "name": "P", "set": { "Everything.Count": 3, "Child/active": false, "Child/Everything.Label": "l" } } ] }""",
        """{ "scene": "S", "buildIndex": 0, "objects": [ { "prefab": "p" }, { "prefab": "p" }, { "prefab": "p" } ] }""",
        "{ \"scene\": \"S\xFF\", \"buildIndex\": 0, \"objects\": [ { \"name\": \"\xFF\" } ] }",
        """[ { "name": "A" } ]""",

        // Bodies with values the physics cannot carry, which once passed the loader.
        """{ "scene": "S", "buildIndex": 0, "objects": [ { "name": "Cone", "scale": [1e30, 1, 1], "components": [ { "type": "Rigidbody", "Mass": 3e38, "Drag": -1, "AngularDrag": 1e-38 }, { "type": "CircleCollider", "Radius": 3e38 } ] }, { "name": "Wall", "components": [ { "type": "BoxCollider", "Size": [-1, 1, 1e30], "Center": [0, 0, 1e30] } ] } ] }""",
        """{ "scene": "S", "buildIndex": 0, "objects": [ { "name": "Lot", "scale": [1000, 1, 1000], "children": [ { "name": "Kerb", "scale": [1000, 1, 1000], "components": [ { "type": "Rigidbody", "Mass": 1e-38 }, { "type": "PolygonCollider", "Points": [[0, 0], [1, 0], [1, 1], [0.5, 0.2], [0, 1]] } ] } ] } ] }""",
        """{ "scene": "S", "buildIndex": 0, "objects": [ { "prefab": "p", "name": "P", "set": { "Everything.Count": 1, "Everything.Label": "a", "Everything.Flag": true, "Everything.Speed": 2, "Child/Everything.Count": 3, "Child/Everything.Label": "b", "Child/active": false, "Child/scale": [1e30, 1, 1], "Child/position": [1, 2, 3], "Child/rotation": [0, 90, 0], "Everything.Target": "P/Child", "Everything.Numbers": [1, 2, 3] } } ] }""",
        PileScene(40),
    ];

    // Many bodies on one spot: each pairs with every other.
    private static string PileScene(int cones) =>
        "{ \"scene\": \"S\", \"buildIndex\": 0, \"objects\": [ "
        + string.Join(", ", Enumerable.Range(0, cones).Select(i => $$"""{ "name": "C{{i}}", "components": [ { "type": "Rigidbody", "Mass": 3 }, { "type": "CircleCollider", "Radius": 0.22 } ] }"""))
        + " ] }";

    /// <summary>
    /// Two of these name themselves among their own children, once and four times over. A loader
    /// that followed them without a limit would never finish, and the second would multiply its
    /// work by four at each level.
    /// </summary>
    private static readonly string[] PrefabSeeds =
    [
        """{ "name": "p", "components": [ { "type": "Everything", "Target": "./Child" } ], "children": [ { "name": "Child", "components": [ { "type": "Everything" } ] } ] }""",
        """{ "name": "p", "children": [ { "prefab": "p" } ] }""",
        """{ "name": "p", "children": [ { "prefab": "p" }, { "prefab": "p" }, { "prefab": "p" }, { "prefab": "p" } ] }""",
        """[ { "name": "p" } ]""",
        """{ "name": "p", "components": [ { "type": "Rigidbody", "Mass": 3e38, "Drag": 2.5 }, { "type": "BoxCollider", "Size": [-1, 1, -2] } ], "children": [ { "name": "Child", "scale": [1e30, 1e30, 1e30], "components": [ { "type": "Everything" }, { "type": "CircleCollider", "Radius": 1e-38 } ] } ] }""",
    ];

    /// <summary>
    /// The first seed fills all four sections. The others are valid JSON of a different shape: an
    /// array at the top, a list where the first has a map, and a number where it has a name.
    /// </summary>
    private static readonly string[] AssetSeeds =
    [
        """{ "materials": { "Paint": { "color": "#FF0000", "texture": "stripes", "emissive": true } }, "sprites": ["coin"], "clips": { "click": {}, "music": { "loop": true } }, "meshes": ["car"] }""",
        "[]",
        """{ "materials": [] }""",
        """{ "sprites": [1] }""",
    ];

    /// <summary>
    /// A model that loads must have at least one part, so the empty list has to be refused when it
    /// arrives unmutated. The last seed has no "parts" key at all.
    /// </summary>
    private static readonly string[] ModelSeeds =
    [
        """{ "parts": [ { "shape": "box", "position": [0, 0.5, 0], "size": [1.8, 0.7, 4.4], "rotation": [0, 90, 0], "color": "paint" }, { "shape": "cylinder", "color": "#1A1A1A", "emissive": true, "texture": "kerb" } ] }""",
        """{ "parts": [] }""",
        """{ "shapes": [ { "shape": "pyramid" } ] }""",
    ];

    /// <summary>
    /// A filled store, one with another version number, and text that is not JSON. The test accepts
    /// either outcome for each of them, as long as the bytes survive.
    /// </summary>
    private static readonly string[] StoreSeeds =
    [
        """{ "version": 1, "ints": { "level": 3, "Points": 120 }, "floats": { "Background_Pref": 0.5 } }""",
        """{ "version": 2, "ints": { "level": 3 } }""",
        "hex-free junk \u0001\u0002",
    ];

    /// <summary>
    /// These are parsed and not run, so they can name scenes, objects and controls that no test has
    /// built.
    /// </summary>
    private static readonly string[] ScriptSeeds =
    [
        "expect scene MainMenu\npref int level 3\nsave\nexpect pref int level 3\nclick \"Level_Selection_Panel/0\"\nwait 3.1\nslider Music_Slider 0.5\nprint log # a comment",
        "load \"City parking\"\nframes 10\nexpect text Title \"Day parking\"\nquit",
        "autopark 10\nautopark 1e9 4\nplace car at tag:Finish 5000 0 0\nautopark 10\nprint car",
    ];

    // Pieces a careless edit or a broken disk could leave in a file.
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", "\"", ",", ":", "null", "true", "1e999", "-1", "0.5", "\xFF", "\u00E9", "\\u0000", "//", "/*",
        "\"prefab\": \"p\"", "\"set\": { \"Everything.Count\": \"x\" }", "{ \"children\": \".\" }", "\"name\": \"a/b\"",
        "\"components\": [ { \"type\": \"Everything\" } ]", "\"Target\": \"./Nope\"", "\"children\": [ { \"prefab\": \"p\" } ]",
        "\n", " ", "\"", "wait ", "1e12", "NaN", "\t",
        "3e38", "-3e38", "1e-38", "1e30", "\"Mass\": 3e38", "\"scale\": [1e30, 1, 1]", "\"Size\": [-1, 1, 1]", "\"Radius\": 3e38",
        "{ \"type\": \"Rigidbody\" }", "{ \"type\": \"CircleCollider\", \"Radius\": 0.22 }",
    ];

    /// <summary>
    /// One edit for Mutate: Kind picks the operation, and At is drawn far beyond any seed's length
    /// because Mutate wraps it to the current size. This must stay below Tokens: static fields are
    /// set in textual order, and Tokens would still be null if it came later.
    /// </summary>
    private static readonly Gen<(int Kind, int At, int Length, int Token, byte Byte)> Mutation =
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, 1 << 16], Gen.Int[0, 24], Gen.Int[0, Tokens.Length - 1], Gen.Byte);

    [Fact]
    public void Scenes_and_prefabs_load_or_fail_with_a_scene_error_naming_one_of_their_files()
    {
        using var content = new TempContent();
        var sceneFile = Path.Combine(content.Root, "scenes", "s.json");
        var prefabFile = Path.Combine(content.Root, "prefabs", "p.json");
        // The two files are drawn independently, so a sound scene can meet a broken prefab and the
        // other way round.
        Gen.Select(Input(SceneSeeds), Input(PrefabSeeds)).Sample((scene, prefab) =>
        {
            File.WriteAllBytes(sceneFile, scene);
            File.WriteAllBytes(prefabFile, prefab);
            try
            {
                // Building the catalog and loading the scenes both sit inside the try, so either
                // stage may refuse the input. Catalog and engine are new for each sample, and
                // nothing loaded carries over to the next.
                var catalog = content.Catalog();
                using var world = new Fixture(catalog);
                foreach (var entry in catalog.Scenes)
                {
                    world.Engine.Scenes.LoadNow(entry);
                }
            }
            catch (SceneLoadException e)
            {
                // Either file may be the one at fault, because a scene pulls in the prefab. The
                // message has to open with the same path that the exception carries, so a reader
                // can find the file from the text alone.
                Assert.True(e.File == sceneFile || e.File == prefabFile, e.Message);
                Assert.StartsWith(e.File + ": ", e.Message);
            }
        }, iter: Iterations, threads: 1);
    }

    [Fact]
    public void Asset_files_load_or_fail_naming_assets_json()
    {
        using var folder = new TempFolder();
        var file = folder.File("assets.json");
        Input(AssetSeeds).Sample(bytes =>
        {
            File.WriteAllBytes(file, bytes);
            try
            {
                // The result is dropped: a sample passes if this returns, or throws a
                // SceneLoadException with this path. Any other exception goes through the catch
                // and fails the test.
                AssetDefinitions.Load(file);
            }
            catch (SceneLoadException e)
            {
                Assert.Equal(file, e.File);
            }
        }, iter: Iterations, threads: 1);
    }

    [Fact]
    public void Model_files_load_or_fail_naming_the_model()
    {
        using var folder = new TempFolder();
        var file = folder.File("car.json");
        Input(ModelSeeds).Sample(bytes =>
        {
            File.WriteAllBytes(file, bytes);
            try
            {
                var model = ModelDefinition.Load(file);
                // Loading is not enough by itself; a model without parts must have been refused
                // instead.
                Assert.NotEmpty(model.Parts);
            }
            catch (SceneLoadException e)
            {
                Assert.Equal(file, e.File);
            }
        }, iter: Iterations, threads: 1);
    }

    [Fact]
    public void A_store_file_loads_or_is_kept_aside_byte_for_byte_and_never_throws()
    {
        using var folder = new TempFolder();
        using var log = new Log();
        var file = folder.File("prefs.json");
        Input(StoreSeeds).Sample(bytes =>
        {
            // A damaged copy left by the previous sample would otherwise be taken for this one's
            // and compared with the wrong bytes.
            foreach (var old in Directory.GetFiles(folder.Path))
            {
                File.Delete(old);
            }

            File.WriteAllBytes(file, bytes);
            // There is no catch around this call, so whatever Open throws fails the sample.
            PreferenceStore.Open(file, log);
            var aside = file + ".damaged-1";
            // The bytes must survive in one of two places: in the copy set aside, or in the file
            // itself, which opening must not rewrite. The first suffix is the one to look for
            // because the folder was emptied above.
            if (File.Exists(aside))
            {
                Assert.Equal(bytes, File.ReadAllBytes(aside));
            }
            else
            {
                Assert.Equal(bytes, File.ReadAllBytes(file));
            }
        }, iter: Iterations, threads: 1);
    }

    [Fact]
    public void The_script_parser_takes_any_text_and_names_the_line_of_each_mistake()
    {
        var commands = ConsoleCommands.Create();
        // Decoding swaps invalid bytes for the replacement character instead of throwing, so even
        // random bytes reach the parser as text.
        Input(ScriptSeeds).Select(bytes => Encoding.UTF8.GetString(bytes)).Sample(text =>
        {
            var (lines, errors) = Script.Parse(text, commands);
            // Splitting gives one more piece than there are newlines, so empty text counts as one
            // line and "a\nb" as two. Line numbers start at 1, which makes this count the highest
            // one allowed.
            var count = text.Split('\n').Length;
            Assert.All(errors, e => Assert.InRange(e.Line, 1, count));
            Assert.All(lines, l => Assert.InRange(l.Number, 1, count));
        }, iter: Iterations, threads: 1);
    }

    /// <summary>Mostly a seed with a few mutations; sometimes plain random bytes.</summary>
    private static readonly float[] Awkward = [0f, -0f, 1e-45f, 1e-38f, -1e-38f, 3e38f, -3e38f, 1e30f, float.MaxValue, float.MinValue, 1e6f, 0.01f];

    // Any finite number, the awkward ones often: zero both ways, the smallest and largest floats,
    // the values that once turned poses to NaN.
    private static readonly Gen<float> AnyFinite = Gen.Frequency(
        (30, Gen.Float[0.01f, 5f]),
        (2, Gen.Float[-10f, 10f]),
        (1, Gen.Float[-3.4e38f, 3.4e38f]),
        (1, Gen.Int[0, Awkward.Length - 1].Select(i => Awkward[i])));

    /// <summary>
    /// The invariant culture keeps the decimal point a point on machines that write a comma, which
    /// would break the JSON. "R" writes digits that read back as the same float, so 1e30f becomes
    /// 1E+30, a valid JSON number. NaN and infinity have no JSON form, so callers must pass finite
    /// values.
    /// </summary>
    private static string Json(float value) => value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes as many numbers as it is given: three for a position, rotation, scale, size or
    /// centre, two for a polygon point.
    /// </summary>
    private static string Vector(float[] v) => "[" + string.Join(", ", v.Select(Json)) + "]";

    /// <summary>
    /// The JSON text of one object with a Rigidbody and a single collider. The draws are nested in
    /// groups that the lambda takes apart again. Every value is drawn whichever shape is picked,
    /// and those the shape has no use for are dropped. The point list may be empty or hold up to
    /// 300 points, which need not form a sensible outline.
    /// </summary>
    private static readonly Gen<string> AnyBody = Gen.Select(
        Gen.Select(AnyFinite.Array[3], AnyFinite.Array[3], AnyFinite.Array[3]),
        Gen.Select(AnyFinite, AnyFinite, AnyFinite, Gen.Bool, Gen.Bool, Gen.Bool),
        Gen.Select(Gen.Int[0, 2], AnyFinite.Array[3], AnyFinite.Array[3], AnyFinite, Gen.Bool),
        AnyFinite.Array[2].Array[0, 300],
        (pose, body, shape, points) =>
        {
            var (position, rotation, scale) = pose;
            var (mass, drag, angularDrag, kinematic, freeze, continuous) = body;
            var (kind, size, centre, radius, trigger) = shape;
            // Kind runs from 0 to 2, so the last arm stands for 2 alone. The polygon writes
            // neither the centre nor the trigger flag.
            var collider = kind switch
            {
                0 => $$"""{ "type": "BoxCollider", "Size": {{Vector(size)}}, "Center": {{Vector(centre)}}, "IsTrigger": {{(trigger ? "true" : "false")}} }""",
                1 => $$"""{ "type": "CircleCollider", "Radius": {{Json(radius)}}, "Center": {{Vector(centre)}}, "IsTrigger": {{(trigger ? "true" : "false")}} }""",
                _ => $$"""{ "type": "PolygonCollider", "Points": [{{string.Join(", ", points.Select(Vector))}}] }""",
            };
            return $$"""
                { "name": "Body", "position": {{Vector(position)}}, "rotation": {{Vector(rotation)}}, "scale": {{Vector(scale)}},
                  "components": [ { "type": "Rigidbody", "Mass": {{Json(mass)}}, "Drag": {{Json(drag)}}, "AngularDrag": {{Json(angularDrag)}},
                    "IsKinematic": {{(kinematic ? "true" : "false")}}, "FreezeRotation": {{(freeze ? "true" : "false")}}, "ContinuousCollision": {{(continuous ? "true" : "false")}} },
                    {{collider}} ] }
                """;
        });

    // Every field a body has, set to any finite number: the scene loads, or is refused naming its
    // file; loaded, a second of a car driving into the bodies leaves every pose a number.
    [Fact]
    public void Bodies_with_any_finite_values_load_or_are_refused_and_a_second_of_driving_keeps_every_pose_a_number()
    {
        using var content = new TempContent();
        var sceneFile = Path.Combine(content.Root, "scenes", "s.json");
        // The car's numbers are fixed and ordinary, so the drawn bodies are what differs from one
        // sample to the next.
        const string Car = """{ "name": "Car", "components": [ { "type": "Vehicle" }, { "type": "Rigidbody", "Mass": 1150 }, { "type": "BoxCollider", "Size": [1.8, 1.4, 4.2] } ] }""";
        // Counts the scenes that got as far as driving. A plain increment is enough because the
        // samples run on one thread.
        var loaded = 0;
        AnyBody.Array[1, 2].Sample(bodies =>
        {
            File.WriteAllText(sceneFile, "{ \"scene\": \"S\", \"buildIndex\": 0, \"objects\": [ " + Car + ", " + string.Join(", ", bodies) + " ] }");
            // The catalog and engine are made outside the try: the text is well-formed JSON, so
            // only LoadNow is allowed to refuse it.
            var catalog = content.Catalog();
            using var world = new Fixture(catalog);
            Kerbside.Engine.Core.Scene scene;
            try
            {
                scene = world.Engine.Scenes.LoadNow(catalog.Scenes[0]);
            }
            catch (SceneLoadException e)
            {
                Assert.Equal(sceneFile, e.File);
                // Stricter than the mutation test: a refused value must also be reported with its
                // line.
                Assert.StartsWith(sceneFile + ": line ", e.Message);
                return;
            }

            loaded++;
            // Both axes are set once and stay set while the sixty frames run, which at 1/60 s each
            // make one second of turning under throttle.
            world.Engine.Input.ThrottleAxis = 1f;
            world.Engine.Input.SteerAxis = 0.5f;
            world.Frames(60);
            foreach (var gameObject in scene.Objects)
            {
                var p = gameObject.Transform.Position;
                var r = gameObject.Transform.Rotation;
                // Checks the three parts of the position and all four of the rotation. Infinity
                // fails as well as NaN, and the message names the object that went wrong.
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W),
                    $"{gameObject.Path} ends at {p}, {r}");
            }
        }, iter: 200, threads: 1);

        // Most draws break some range; enough load that the driving half is tried too.
        Assert.True(loaded >= 20, $"only {loaded} of 200 scenes loaded");
    }

    /// <summary>
    /// The weights are 1 to 4, so about one draw in five is up to 300 random bytes and the rest
    /// start from a seed. Zero mutations is a valid draw, so untouched seeds are tried too. Latin-1
    /// turns each character of a seed into one byte, which lets the edits cut anywhere.
    /// </summary>
    private static Gen<byte[]> Input(string[] seeds) => Gen.Frequency(
        (1, Gen.Byte.Array[0, 300]),
        (4, Gen.Select(Gen.Int[0, seeds.Length - 1], Mutation.Array[0, 6], (seed, mutations) => Mutate(Encoding.Latin1.GetBytes(seeds[seed]), mutations))));

    /// <summary>
    /// Applies the edits in order, each to the result of the one before, so positions refer to the
    /// file as it stands by then. The seed array itself is left alone.
    /// </summary>
    private static byte[] Mutate(byte[] seed, (int Kind, int At, int Length, int Token, byte Byte)[] mutations)
    {
        var bytes = new List<byte>(seed);
        foreach (var (kind, at, length, token, value) in mutations)
        {
            // Wraps the position into the file and cuts the length to what is left. With 5 bytes,
            // at 12 and length 24 give i = 2 and n = 3, so a removal takes the last three bytes.
            // An empty file uses 0, which avoids a remainder by zero and leaves n at 0.
            var i = bytes.Count == 0 ? 0 : at % bytes.Count;
            var n = Math.Min(length, bytes.Count - i);
            switch (kind)
            {
                // There is nothing to overwrite in an empty file; the guard then fails and the
                // edit falls to the default arm, which inserts a token.
                case 0 when bytes.Count > 0:
                    bytes[i] = value;
                    break;
                case 1:
                    // The position is at most the last index, so the new byte lands before an
                    // existing one unless the file is empty.
                    bytes.Insert(i, value);
                    break;
                case 2:
                    bytes.RemoveRange(i, n);
                    break;
                case 3:
                    // A copy of a stretch of the file, as a careless paste makes.
                    bytes.InsertRange(i, bytes.GetRange(i, n).ToArray());
                    break;
                default:
                    // Reached by kind 4, and by kind 0 on an empty file. Latin-1 again keeps a
                    // token such as \xFF a single raw byte.
                    bytes.InsertRange(i, Encoding.Latin1.GetBytes(Tokens[token]));
                    break;
            }
        }

        return bytes.ToArray();
    }
}
