using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Desktop.Rendering;

/// <summary>One primitive to draw as part of a mesh: its GPU mesh, its place in the model and its look.</summary>
internal readonly record struct DrawPart(int Primitive, Matrix4x4 Local, bool Paint, Rgba Colour, bool Emissive, int Texture);

/// <summary>
/// A primitive's triangles as plain arrays, three corners a triangle with no sharing, so the
/// scenery that never moves can be merged into one mesh per look without asking the GPU.
/// </summary>
internal sealed class PrimitiveGeometry(float[] positions, float[] normals, float[] texCoords)
{
    public float[] Positions { get; } = positions;

    public float[] Normals { get; } = normals;

    public float[] TexCoords { get; } = texCoords;

    public int VertexCount => Positions.Length / 3;

    /// <summary>The triangles of a Raylib mesh, indexed or not, unrolled into corners.</summary>
    public static unsafe PrimitiveGeometry Of(in Raylib_cs.Mesh mesh)
    {
        var corners = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
        var positions = new float[corners * 3];
        var normals = new float[corners * 3];
        var texCoords = new float[corners * 2];
        for (var c = 0; c < corners; c++)
        {
            var v = mesh.Indices != null ? mesh.Indices[c] : c;
            for (var k = 0; k < 3; k++)
            {
                positions[(c * 3) + k] = mesh.Vertices[(v * 3) + k];
                normals[(c * 3) + k] = mesh.Normals != null ? mesh.Normals[(v * 3) + k] : (k == 1 ? 1f : 0f);
            }

            texCoords[c * 2] = mesh.TexCoords != null ? mesh.TexCoords[v * 2] : 0f;
            texCoords[(c * 2) + 1] = mesh.TexCoords != null ? mesh.TexCoords[(v * 2) + 1] : 0f;
        }

        return new PrimitiveGeometry(positions, normals, texCoords);
    }
}

/// <summary>
/// What each named mesh is made of, as plain data a test can build without a window: the five
/// primitives (each fitted to a 1 m cube around the origin) and the composite models of
/// content/models, each a list of primitives placed in the model.
/// </summary>
internal sealed class MeshParts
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

    private readonly Dictionary<string, DrawPart[]> _meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _footprints = new(StringComparer.Ordinal);

    public MeshParts(IReadOnlyDictionary<string, ModelDefinition> models, IReadOnlyList<PrimitiveGeometry> geometry)
    {
        Geometry = geometry;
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
                parts[i] = new DrawPart(primitive, PrimitiveBase[primitive] * part.Local, part.Paint, part.Colour, part.Emissive, part.Texture is null ? -1 : MeshLibrary.TextureIndex(part.Texture));
            }

            _meshes[name] = parts;
            _footprints[name] = model.Footprint;
        }
    }

    /// <summary>Each primitive's triangles in its own space, by primitive index.</summary>
    public IReadOnlyList<PrimitiveGeometry> Geometry { get; }

    /// <summary>The parts of a named mesh, or null for a name the content never described.</summary>
    public DrawPart[]? Find(string name) => _meshes.TryGetValue(name, out var parts) ? parts : null;

    public Vector2 Footprint(string name) => _footprints.TryGetValue(name, out var size) ? size : Vector2.One;
}

/// <summary>
/// The GPU meshes and textures, made once per run (each texture when first drawn with): the five
/// primitives and the generated textures, with <see cref="MeshParts"/> saying what each named mesh is.
/// </summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly Raylib_cs.Mesh[] _primitives = new Raylib_cs.Mesh[Primitives.All.Length];
    private readonly Texture2D[] _textures = new Texture2D[TexturePixels.Names.Length];

    public MeshLibrary(IReadOnlyDictionary<string, ModelDefinition> models)
    {
        _primitives[0] = Raylib.GenMeshCube(1f, 1f, 1f);
        _primitives[1] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _primitives[2] = Raylib.GenMeshCylinder(0.5f, 1f, 20);
        _primitives[3] = Raylib.GenMeshCone(0.5f, 1f, 20);
        _primitives[4] = Raylib.GenMeshSphere(0.5f, 14, 20);

        // Our own copy of each primitive's triangles, taken now, so merged scenery never depends
        // on Raylib keeping its copy after upload.
        var geometry = new PrimitiveGeometry[_primitives.Length];
        for (var i = 0; i < _primitives.Length; i++)
        {
            geometry[i] = PrimitiveGeometry.Of(_primitives[i]);
        }

        Parts = new MeshParts(models, geometry);
    }

    /// <summary>What each named mesh is made of, and the primitives' triangles.</summary>
    public MeshParts Parts { get; }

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
    public DrawPart[]? Find(string name) => Parts.Find(name);

    public Vector2 Footprint(string name) => Parts.Footprint(name);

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
