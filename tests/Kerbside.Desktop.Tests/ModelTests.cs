/*
 * Checks that model files load through ModelDefinition, that broken ones are refused with an error
 * pointing at the fault, and that world space is mirrored in X for drawing. The first test reads
 * the content folder beside the test binaries, while the broken cases write their JSON to a
 * temporary folder. xUnit builds a new instance for each case, so the constructor and Dispose give
 * each one its own folder.
 */
using System.Numerics;
using Kerbside.Desktop.Rendering;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;

namespace Kerbside.Desktop.Tests;

public sealed class ModelTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kerbside-models-" + Guid.NewGuid().ToString("N"));

    public ModelTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_shipped_model_loads_and_every_listed_mesh_has_a_model()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var models = ModelDefinition.LoadFolder(content);
        var catalog = ContentCatalog.Load(content, [Game.GameAssembly.Assembly]);
        foreach (var mesh in catalog.Assets.Meshes)
        {
            // Checks one way only: a listed mesh needs a primitive or a model, but a model that no
            // list mentions passes.
            Assert.True(Primitives.IsPrimitive(mesh) || models.ContainsKey(mesh), $"assets.json lists the mesh '{mesh}' but content/models has no {mesh}.json");
        }

        // A car is about 4.4 m long and 1.8 m wide, nose along +Z.
        var car = models["car_sedan"];
        // Footprint.X is the width and Footprint.Y the length along Z; the two ranges do not
        // overlap, so a car modelled sideways fails.
        Assert.InRange(car.Footprint.X, 1.7f, 2.1f);
        Assert.InRange(car.Footprint.Y, 4.2f, 4.7f);
    }

    [Theory]
    [InlineData("""{"parts": [{"shape": "pyramid"}]}""", "parts[0]: shape: 'pyramid' is not one of box, plane, cylinder, cone, sphere")]
    [InlineData("""{"parts": [{"shape": "box", "size": [1, 2]}]}""", "parts[0]: size: expected a list of three numbers [x, y, z]")]
    [InlineData("""{"parts": [{"shape": "box"}, {"shape": "box", "color": "blue"}]}""", "parts[1]: color: 'blue' is neither \"paint\" nor a colour like \"#1A1A1A\"")]
    [InlineData("""{"parts": [{"shape": "box", "colour": "#FFFFFF"}]}""", "parts[0]: colour: unknown field")]
    [InlineData("""{"parts": []}""", "parts: a model needs at least one part")]
    [InlineData("""{"shapes": []}""", "parts: a model file holds")]
    public void A_broken_model_names_the_part_and_field(string json, string expected)
    {
        var file = Path.Combine(_folder, "broken.json");
        File.WriteAllText(file, json);
        var error = Assert.Throws<SceneLoadException>(() => ModelDefinition.Load(file));
        Assert.Contains(expected, error.Message);
        Assert.StartsWith(file, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Drawing_mirrors_x_so_the_engines_right_is_the_pictures_right()
    {
        Assert.Equal(new Vector3(-2f, 1f, 3f), Coordinates.ToGl(new Vector3(2f, 1f, 3f)));

        // A model matrix for GL flips handedness (hence front-face culling) and puts +X at -X.
        var world = Matrix4x4.CreateTranslation(5f, 0f, 0f);
        // Vector3.Transform reads the translation from the fourth row, so the matrix is transposed
        // back first; without that the X below would come out as 0, not -5.
        var gl = Matrix4x4.Transpose(Coordinates.ToGlModel(world));
        Assert.True(gl.GetDeterminant() < 0f);
        Assert.Equal(-5f, Vector3.Transform(Vector3.Zero, gl).X, 4);
    }
}
