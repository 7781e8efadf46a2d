using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Desktop.Rendering;

/// <summary>One primitive to draw as part of a mesh: its GPU mesh, its place in the model and its look.</summary>
internal readonly record struct DrawPart(int Primitive, Matrix4x4 Local, bool Paint, Rgba Colour, bool Emissive, int Texture);

/// <summary>
/// The GPU meshes and textures, made once per run (each texture when first drawn with): the five primitives (each fitted to a 1 m cube
/// around the origin), the composite models of content/models, and the generated textures.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    private static readonly Matrix4x4[] PrimitiveBase =
    [
        Matrix4x4.Identity,
        Matrix4x4.Identity,

        // Raylib's cylinder and cone stand on y = 0; ours are centred.
        Matrix4x4.CreateTranslation(0f, -0.5f, 0f),
        Matrix4x4.CreateTranslation(0f, -0.5f, 0f),
        Matrix4x4.Identity,
    ];

    private readonly Raylib_cs.Mesh[] _primitives = new Raylib_cs.Mesh[Primitives.All.Length];
    private readonly Dictionary<string, DrawPart[]> _meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _footprints = new(StringComparer.Ordinal);
    private readonly Texture2D[] _textures = new Texture2D[TexturePixels.Names.Length];

    public MeshLibrary(IReadOnlyDictionary<string, ModelDefinition> models)
    {
        _primitives[0] = Raylib.GenMeshCube(1f, 1f, 1f);
        _primitives[1] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _primitives[2] = Raylib.GenMeshCylinder(0.5f, 1f, 20);
        _primitives[3] = Raylib.GenMeshCone(0.5f, 1f, 20);
        _primitives[4] = Raylib.GenMeshSphere(0.5f, 14, 20);

        for (var i = 0; i < Primitives.All.Length; i++)
        {
            _meshes[Primitives.All[i]] = [new DrawPart(i, PrimitiveBase[i], true, Rgba.White, false, -1)];
            _footprints[Primitives.All[i]] = Vector2.One;
        }

        foreach (var (name, model) in models)
        {
            var parts = new DrawPart[model.Parts.Count];
            for (var i = 0; i < parts.Length; i++)
            {
                var part = model.Parts[i];
                var primitive = Array.IndexOf(Primitives.All, part.Shape);
                parts[i] = new DrawPart(primitive, PrimitiveBase[primitive] * part.Local, part.Paint, part.Colour, part.Emissive, part.Texture is null ? -1 : TextureIndex(part.Texture));
            }

            _meshes[name] = parts;
            _footprints[name] = model.Footprint;
        }
    }

    public Raylib_cs.Mesh Primitive(int index) => _primitives[index];

    /// <summary>A generated texture, made the first time something is drawn with it (a menu needs few of them).</summary>
    public Texture2D Texture(int index)
    {
        if (_textures[index].Id == 0)
        {
            _textures[index] = MakeTexture(TexturePixels.Names[index]);
        }

        return _textures[index];
    }

    public int PlainTexture => 0;

    public int BlobTexture => TexturePixels.Names.Length - 1;

    /// <summary>The parts of a named mesh, or null for a name the content never described.</summary>
    public DrawPart[]? Find(string name) => _meshes.TryGetValue(name, out var parts) ? parts : null;

    public Vector2 Footprint(string name) => _footprints.TryGetValue(name, out var size) ? size : Vector2.One;

    public static int TextureIndex(string? name)
    {
        if (name is null)
        {
            return 0;
        }

        var index = Array.IndexOf(TexturePixels.Names, name);
        return index < 0 ? 0 : index;
    }

    private static unsafe Texture2D MakeTexture(string name)
    {
        var pixels = TexturePixels.Make(name, out var width, out var height);
        var levels = 1;
        if (width > 1 && height > 1)
        {
            pixels = TexturePixels.WithMipmaps(pixels, width, height, out levels);
        }

        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        if (levels > 1)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }

        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    public void Dispose()
    {
        foreach (var mesh in _primitives)
        {
            Raylib.UnloadMesh(mesh);
        }

        foreach (var texture in _textures)
        {
            if (texture.Id != 0)
            {
                Raylib.UnloadTexture(texture);
            }
        }
    }
}
