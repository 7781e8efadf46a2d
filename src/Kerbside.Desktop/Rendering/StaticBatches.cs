using System.Numerics;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Vehicles;
using Raylib_cs;
using EngineMaterial = Kerbside.Engine.Assets.Material;
using EngineMesh = Kerbside.Engine.Assets.Mesh;

namespace Kerbside.Desktop.Rendering;

/// <summary>Hands a merged mesh to the GPU and takes it back; a test's version only counts.</summary>
internal interface IBatchUploader
{
    Raylib_cs.Mesh Upload(BatchBuilder built);

    void Release(Raylib_cs.Mesh mesh);
}

/// <summary>
/// One merged mesh: every part in a cell of still scenery that shares a texture and glow, the
/// flat ones (planes: the ground, its markings) apart from the rest so they can be drawn last.
/// </summary>
internal readonly record struct Batch(Raylib_cs.Mesh Mesh, int Texture, bool Emissive, bool Flat, int Vertices);

/// <summary>
/// The still scenery standing in one square of the ground, merged into a mesh per look, with the
/// box round it all so a cell out of view costs nothing.
/// </summary>
internal sealed class BatchCell
{
    /// <summary>Renderers that stand here and never moved; those evicted since are skipped.</summary>
    public List<int> Members { get; } = new();

    public List<Batch> Batches { get; } = new();

    /// <summary>The shadow blobs of the merged scenery, one mesh; no vertices when none casts one.</summary>
    public Raylib_cs.Mesh Shadows { get; set; }

    public int ShadowVertices { get; set; }

    /// <summary>The box round every merged vertex, in GL coordinates.</summary>
    public Vector3 Min { get; set; }

    public Vector3 Max { get; set; }

    /// <summary>
    /// Something merged here no longer looks as merged (hidden, moved, recoloured, faded): the
    /// merged meshes are wrong until the cell is merged again, which happens before it is drawn.
    /// </summary>
    public bool Broken { get; set; }

    /// <summary>Something here is shown that the merged meshes lack: it is drawn on its own meanwhile.</summary>
    public bool Stale { get; set; }

    public bool EvictedSinceBuild { get; set; }

    /// <summary>Frames since what is shown here last changed; merged again after a short quiet spell.</summary>
    public int Quiet { get; set; }

    public long Shown { get; set; }
}

/// <summary>
/// Vertices gathered for one merged mesh. Its arrays are scratch, reused from one merge to the
/// next (so merging again allocates nothing once they have grown); the meshes live on the GPU only.
/// </summary>
internal sealed class BatchBuilder
{
    public float[] Positions { get; private set; } = new float[3 * 1024];

    public float[] Normals { get; private set; } = new float[3 * 1024];

    public float[] TexCoords { get; private set; } = new float[2 * 1024];

    public byte[] Colours { get; private set; } = new byte[4 * 1024];

    public int Count { get; private set; }

    public int Texture { get; set; }

    public bool Emissive { get; set; }

    public bool Flat { get; set; }

    public void Clear() => Count = 0;

    public void Add(Vector3 position, Vector3 normal, Vector2 uv, Rgba colour)
    {
        if (Count * 3 == Positions.Length)
        {
            var size = Count * 2;
            Positions = Grown(Positions, size * 3);
            Normals = Grown(Normals, size * 3);
            TexCoords = Grown(TexCoords, size * 2);
            Colours = Grown(Colours, size * 4);
        }

        var p = Count * 3;
        Positions[p] = position.X;
        Positions[p + 1] = position.Y;
        Positions[p + 2] = position.Z;
        Normals[p] = normal.X;
        Normals[p + 1] = normal.Y;
        Normals[p + 2] = normal.Z;
        TexCoords[Count * 2] = uv.X;
        TexCoords[(Count * 2) + 1] = uv.Y;
        var c = Count * 4;
        Colours[c] = colour.R;
        Colours[c + 1] = colour.G;
        Colours[c + 2] = colour.B;
        Colours[c + 3] = colour.A;
        Count++;
    }

    private static T[] Grown<T>(T[] old, int length)
    {
        var grown = new T[length];
        Array.Copy(old, grown, old.Length);
        return grown;
    }
}

/// <summary>Uploads merged meshes through Raylib and keeps no processor-side copy of them.</summary>
internal sealed unsafe class GpuBatchUploader : IBatchUploader
{
    public Raylib_cs.Mesh Upload(BatchBuilder built)
    {
        var mesh = new Raylib_cs.Mesh { VertexCount = built.Count, TriangleCount = built.Count / 3 };
        fixed (float* positions = built.Positions)
        fixed (float* normals = built.Normals)
        fixed (float* texCoords = built.TexCoords)
        fixed (byte* colours = built.Colours)
        {
            mesh.Vertices = positions;
            mesh.Normals = normals;
            mesh.TexCoords = texCoords;
            mesh.Colors = colours;
            Raylib.UploadMesh(ref mesh, false);
        }

        // The GPU has its copy; the arrays are ours, so Raylib must neither keep nor free them.
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        return mesh;
    }

    public void Release(Raylib_cs.Mesh mesh) => Raylib.UnloadMesh(mesh);
}

/// <summary>
/// Scenery that keeps still, merged. A software renderer pays for every draw, and a level is
/// hundreds of small meshes, so the renderers with nothing on them or above them that moves them
/// by design (an animator, a car, a body moved by scripts) are gathered by where they stand
/// (squares of <see cref="CellSize"/> metres) and, once still, each square's shown parts merged
/// into one mesh per texture and glow, drawn in one call each and skipped whole when out of view.
/// Every frame each merged renderer is checked against what was merged. One that moved, changed
/// mesh or colour, is being faded (a struck cone, a tinted parked car, a lamp post in the
/// camera's way) or was hidden is taken out at once, drawn on its own, and its square merged
/// again that frame without it; it joins again once it has kept still for <see cref="QuietFrames"/>
/// frames, at most <see cref="MaxOuts"/> times. One newly shown is drawn on its own until
/// nothing shown in its square has changed for as long, when the square is merged again.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    public const float CellSize = 24f;

    public const int QuietFrames = 30;

    /// <summary>Times a renderer may leave the merge and come back; after that it stays on its own for the scene.</summary>
    public const int MaxOuts = 3;

    // The plane: shadow blobs are drawn with it, and parts made of it are flat.
    private const int FlatPrimitive = 1;

    // The start of the figure that tells one cell's set of merged renderers from another.
    private const long NoneShown = 17L;

    private readonly MeshParts _parts;
    private readonly IBatchUploader _uploader;
    private readonly List<BatchCell> _cells = new();
    private readonly List<BatchBuilder> _builders = new();
    private int _usedBuilders;
    private BatchBuilder? _shadowBuilder;
    private IReadOnlyList<MeshRenderer> _renderers = [];
    private int[] _cellOf = [];
    private MemberState[] _state = [];
    private Scene? _scene;
    private long _activity;
    private bool _fresh;

    public StaticBatches(MeshParts parts, IBatchUploader uploader)
    {
        _parts = parts;
        _uploader = uploader;
    }

    public IReadOnlyList<BatchCell> Cells => _cells;

    /// <summary>Merges made since the scene was set, the first ones included.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Remembers which renderers may be merged and where each stands; each cell is merged once what is in it has kept still for <see cref="QuietFrames"/> frames.</summary>
    public void SetScene(Scene? scene, IReadOnlyList<MeshRenderer> renderers)
    {
        ReleaseAll();
        _cells.Clear();

        // The last scene's merging arrays go with it; this scene's grow to its largest cell and are reused.
        _builders.Clear();
        _shadowBuilder = null;
        _scene = scene;
        _renderers = renderers;
        _cellOf = new int[renderers.Count];
        Array.Fill(_cellOf, -1);
        _state = new MemberState[renderers.Count];
        Rebuilds = 0;
        _fresh = true;
        if (scene is null)
        {
            return;
        }

        var byCell = new Dictionary<(int, int), int>();
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.Mesh is null || !StaysPut(renderer.GameObject))
            {
                continue;
            }

            var at = renderer.Transform.Position;
            var key = ((int)MathF.Floor(at.X / CellSize), (int)MathF.Floor(at.Z / CellSize));
            if (!byCell.TryGetValue(key, out var cell))
            {
                cell = _cells.Count;
                byCell[key] = cell;
                _cells.Add(new BatchCell { Shown = NoneShown, Quiet = QuietFrames });
            }

            _cells[cell].Members.Add(i);
            _cellOf[i] = cell;

            // Nothing is merged before it has kept still a while: cones settle and pointers bob
            // as a scene starts, and what moves then is better left out of the first merge than
            // breaking its cell at once.
            ref var state = ref _state[i];
            state.Out = true;
            state.Seen = Look.Of(renderer);
            state.SeenAt = Pose.Of(renderer.Transform);
        }

        // Merged in the order the renderer draws loose meshes (by mesh, then material), so
        // markings lying on one another overlap as they always have.
        foreach (var cell in _cells)
        {
            cell.Members.Sort((a, b) =>
            {
                var byMesh = string.CompareOrdinal(renderers[a].Mesh?.Name, renderers[b].Mesh?.Name);
                return byMesh != 0 ? byMesh : string.CompareOrdinal(renderers[a].Material?.Name, renderers[b].Material?.Name);
            });
        }
    }

    /// <summary>Whether renderer <paramref name="index"/> is drawn by its cell's merged meshes this frame.</summary>
    public bool Covers(int index)
    {
        var cell = index < _cellOf.Length ? _cellOf[index] : -1;
        return cell >= 0 && _state[index].Baked.Shown && !_state[index].Out && !_cells[cell].Broken;
    }

    /// <summary>Whether renderer <paramref name="index"/> changed so often that it is never merged again.</summary>
    public bool Evicted(int index) => index < _cellOf.Length && _state[index].Outs > MaxOuts;

    /// <summary>Checks the merged scenery against the scene and merges again where it has settled after a change.</summary>
    public void Update()
    {
        if (_scene is null || _cells.Count == 0)
        {
            return;
        }

        var activity = _scene.ActivityChanges;
        var shownChanged = activity != _activity || _fresh;
        _activity = activity;
        for (var c = 0; c < _cells.Count; c++)
        {
            var cell = _cells[c];
            var broken = cell.EvictedSinceBuild;
            var stale = cell.Stale && !shownChanged;
            var shown = NoneShown;
            foreach (var i in cell.Members)
            {
                if (_cellOf[i] != c)
                {
                    continue;
                }

                ref var state = ref _state[i];
                var renderer = _renderers[i];
                if (state.Out)
                {
                    // Drawn on its own: it joins the merge again once it has kept still a while.
                    var now = Look.Of(renderer);
                    if (now != state.Seen || !Stayed(renderer.Transform, ref state.SeenAt))
                    {
                        state.Seen = now;
                        state.SeenAt = Pose.Of(renderer.Transform);
                        state.Still = 0;
                    }
                    else if (state.Still < QuietFrames)
                    {
                        state.Still++;
                    }

                    stale |= state.Still >= QuietFrames && Mergeable(renderer, out _);
                    continue;
                }

                if (!state.Baked.Shown)
                {
                    // Nothing hidden can come into view without the scene's shown state changing.
                    if (shownChanged && Mergeable(renderer, out _))
                    {
                        stale = true;
                        shown = (shown * 31) + i + 1;
                    }

                    continue;
                }

                if (!renderer.IsActiveAndEnabled)
                {
                    broken = true;
                    continue;
                }

                var look = Look.Of(renderer);
                if (look != state.Baked.Look || !Stayed(renderer.Transform, ref state.BakedAt))
                {
                    // It moved, changed colour or mesh, or is being faded: drawn on its own from
                    // now on, and the cell merged again without it once the rest is quiet.
                    state.Out = true;
                    state.Outs++;
                    state.Seen = look;
                    state.SeenAt = Pose.Of(renderer.Transform);
                    state.Still = 0;
                    if (state.Outs > MaxOuts)
                    {
                        _cellOf[i] = -1;
                    }

                    cell.EvictedSinceBuild = true;
                    cell.Quiet = 0;
                    broken = true;
                    continue;
                }

                shown = (shown * 31) + i + 1;
            }

            cell.Broken = broken;
            cell.Stale = stale;
            if (shownChanged && shown != cell.Shown)
            {
                cell.Shown = shown;
                cell.Quiet = 0;
            }

            // Something merged changed: merged again at once without it, so the cell's other
            // scenery never falls back to a draw apiece. Something to add waits for quiet.
            if (cell.Broken || (cell.Stale && ++cell.Quiet >= QuietFrames))
            {
                Rebuild(cell, c);
            }
        }

        _fresh = false;
    }

    /// <summary>
    /// Nothing on the object or above it that moves it by design: no animator, no car, no body
    /// moved by scripts. A body the physics moves (a cone) may be merged while it rests.
    /// </summary>
    public static bool StaysPut(GameObject? gameObject)
    {
        for (var at = gameObject; at is not null; at = at.Parent)
        {
            if (at.GetComponent<Animator>() is not null || at.GetComponent<Vehicle>() is not null || at.GetComponent<Rigidbody>() is { IsKinematic: true })
            {
                return false;
            }
        }

        return true;
    }

    private bool Mergeable(MeshRenderer renderer, out DrawPart[]? parts)
    {
        parts = null;
        if (!renderer.IsActiveAndEnabled || renderer.Opacity < 0.999f || renderer.DrawnMaterial is not { Color.A: 255 } || renderer.Mesh is not { } mesh)
        {
            return false;
        }

        parts = _parts.Find(mesh.Name);
        return parts is not null;
    }

    private void Rebuild(BatchCell cell, int c)
    {
        Release(cell);
        Rebuilds++;
        _usedBuilders = 0;
        _shadowBuilder ??= new BatchBuilder();
        _shadowBuilder.Clear();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var shown = NoneShown;
        foreach (var i in cell.Members)
        {
            if (_cellOf[i] != c)
            {
                continue;
            }

            var renderer = _renderers[i];
            var material = renderer.DrawnMaterial;
            ref var state = ref _state[i];
            var merged = Mergeable(renderer, out var parts) && (!state.Out || state.Still >= QuietFrames);
            state.Baked = new Baked(merged, Look.Of(renderer));
            state.BakedAt = Pose.Of(renderer.Transform);
            if (!merged)
            {
                continue;
            }

            state.Out = false;

            shown = (shown * 31) + i + 1;
            var world = renderer.Transform.LocalToWorld;
            foreach (var part in parts!)
            {
                var texture = part.Texture >= 0 ? part.Texture : (part.Paint ? MeshLibrary.TextureIndex(material!.Texture) : 0);
                var emissive = part.Emissive || (part.Paint && material!.Emissive);
                var partWorld = part.Local * world;
                var uv = SceneRenderer.UvScale(TexturePixels.Names[texture], partWorld, part.Primitive);
                Append(BuilderFor(texture, emissive, part.Primitive == FlatPrimitive), _parts.Geometry[part.Primitive], partWorld, uv, part.Paint ? material!.Color : part.Colour, ref min, ref max);
            }

            if (renderer.CastShadow)
            {
                var blob = SceneRenderer.ShadowWorld(renderer.Transform, _parts.Footprint(renderer.Mesh!.Name));
                Append(_shadowBuilder, _parts.Geometry[FlatPrimitive], blob, Vector2.One, Rgba.White, ref min, ref max);
            }
        }

        for (var b = 0; b < _usedBuilders; b++)
        {
            var builder = _builders[b];
            if (builder.Count > 0)
            {
                cell.Batches.Add(new Batch(_uploader.Upload(builder), builder.Texture, builder.Emissive, builder.Flat, builder.Count));
            }
        }

        cell.ShadowVertices = _shadowBuilder.Count;
        if (_shadowBuilder.Count > 0)
        {
            cell.Shadows = _uploader.Upload(_shadowBuilder);
        }

        cell.Min = min;
        cell.Max = max;
        cell.Broken = false;
        cell.Stale = false;
        cell.EvictedSinceBuild = false;
        cell.Quiet = 0;
        cell.Shown = shown;
    }

    private BatchBuilder BuilderFor(int texture, bool emissive, bool flat)
    {
        for (var b = 0; b < _usedBuilders; b++)
        {
            if (_builders[b].Texture == texture && _builders[b].Emissive == emissive && _builders[b].Flat == flat)
            {
                return _builders[b];
            }
        }

        if (_usedBuilders == _builders.Count)
        {
            _builders.Add(new BatchBuilder());
        }

        var builder = _builders[_usedBuilders++];
        builder.Clear();
        builder.Texture = texture;
        builder.Emissive = emissive;
        builder.Flat = flat;
        return builder;
    }

    // A primitive's triangles placed as Raylib would place them with this model matrix: positions
    // and normals in GL's mirrored world, texture coordinates scaled as the shader would scale them.
    private static void Append(BatchBuilder builder, PrimitiveGeometry geometry, in Matrix4x4 engineWorld, Vector2 uvScale, Rgba colour, ref Vector3 min, ref Vector3 max)
    {
        var gl = engineWorld * Coordinates.Mirror;
        var normals = Matrix4x4.Invert(gl, out var inverse) ? Matrix4x4.Transpose(inverse) : gl;
        var positions = geometry.Positions;
        var directions = geometry.Normals;
        var uvs = geometry.TexCoords;
        for (var v = 0; v < geometry.VertexCount; v++)
        {
            var position = Vector3.Transform(new Vector3(positions[v * 3], positions[(v * 3) + 1], positions[(v * 3) + 2]), gl);
            var normal = Vector3.TransformNormal(new Vector3(directions[v * 3], directions[(v * 3) + 1], directions[(v * 3) + 2]), normals);
            var length = normal.Length();
            builder.Add(position, length > 1e-8f ? normal / length : Vector3.UnitY, new Vector2(uvs[v * 2], uvs[(v * 2) + 1]) * uvScale, colour);
            min = Vector3.Min(min, position);
            max = Vector3.Max(max, position);
        }
    }

    private void Release(BatchCell cell)
    {
        foreach (var batch in cell.Batches)
        {
            _uploader.Release(batch.Mesh);
        }

        cell.Batches.Clear();
        if (cell.ShadowVertices > 0)
        {
            _uploader.Release(cell.Shadows);
        }

        cell.ShadowVertices = 0;
    }

    private void ReleaseAll()
    {
        foreach (var cell in _cells)
        {
            Release(cell);
        }
    }

    public void Dispose() => ReleaseAll();

    /// <summary>
    /// Whether the transform still stands where <paramref name="pose"/> saw it. The write count
    /// answers most frames; after writes, the world matrix decides, within a millimetre or so:
    /// the physics rewrites a resting cone's pose with the same values (or a hair off) while it
    /// settles, and that is no move.
    /// </summary>
    private static bool Stayed(Kerbside.Engine.Core.Transform transform, ref Pose pose)
    {
        var changes = transform.WorldChanges;
        if (changes == pose.Changes)
        {
            return true;
        }

        var world = transform.LocalToWorld;
        if (!Close(world, pose.World))
        {
            return false;
        }

        pose = pose with { Changes = changes };
        return true;
    }

    private static bool Close(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float Tolerance = 1e-3f;
        var d = a - b;
        return MathF.Abs(d.M11) <= Tolerance && MathF.Abs(d.M12) <= Tolerance && MathF.Abs(d.M13) <= Tolerance
            && MathF.Abs(d.M21) <= Tolerance && MathF.Abs(d.M22) <= Tolerance && MathF.Abs(d.M23) <= Tolerance
            && MathF.Abs(d.M31) <= Tolerance && MathF.Abs(d.M32) <= Tolerance && MathF.Abs(d.M33) <= Tolerance
            && MathF.Abs(d.M41) <= Tolerance && MathF.Abs(d.M42) <= Tolerance && MathF.Abs(d.M43) <= Tolerance;
    }

    // Where a renderer stood: its transform's write count then, and its world matrix.
    private readonly record struct Pose(long Changes, Matrix4x4 World)
    {
        public static Pose Of(Kerbside.Engine.Core.Transform transform) => new(transform.WorldChanges, transform.LocalToWorld);
    }

    // What else decides a renderer's merged vertices: its mesh, its material and colour, and being solid.
    private readonly record struct Look(EngineMesh? Mesh, EngineMaterial? Material, Rgba Colour, bool Solid)
    {
        public static Look Of(MeshRenderer renderer)
        {
            var material = renderer.DrawnMaterial;
            return new Look(renderer.Mesh, material, material?.Color ?? default, renderer.Opacity >= 0.999f);
        }
    }

    // What a renderer looked like when its cell was merged, and whether it is in the merged meshes.
    private readonly record struct Baked(bool Shown, Look Look);

    private struct MemberState
    {
        public Baked Baked;
        public Pose BakedAt;

        // Taken out of the merge after a change; drawn on its own until it keeps still.
        public bool Out;
        public int Outs;
        public Look Seen;
        public Pose SeenAt;
        public int Still;
    }
}
