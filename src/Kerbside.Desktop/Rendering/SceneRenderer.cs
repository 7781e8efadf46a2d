using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Kerbside.Engine.Rendering.Camera;
using EngineMesh = Kerbside.Engine.Assets.Mesh;

namespace Kerbside.Desktop.Rendering;

/// <summary>
/// Draws a scene's shown mesh renderers through its main camera with our lighting. Everything it
/// needs is made once: the per-scene lists when a scene loads, GPU meshes and textures at start,
/// the scenery that keeps still merged into a few meshes (<see cref="StaticBatches"/>) once it
/// has kept still, and again only after it changed. A steady frame allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const float ShadowLift = 0.02f;

    private static readonly Rgba DaySky = new(0x8C, 0xC8, 0xF0);

    private readonly MeshLibrary _library;
    private readonly LightingShader _shader;
    private readonly Raylib_cs.Material _lit;
    private readonly Raylib_cs.Material _flat;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<GroundPath> _paths = new();
    private float[] _lightDistance = [];
    private int[] _order = [];
    private readonly List<DrawPart[]?> _parts = new();
    private readonly List<Vector2> _footprints = new();
    private readonly List<EngineMesh?> _meshOf = new();
    private readonly List<int> _faded = new();
    private readonly StaticBatches _batches;
    private Frustum _frustum;
    private int[] _cellOrder = [];
    private float[] _cellDistance = [];
    private Scene? _scene;
    private EngineCamera? _camera;
    private SceneLighting? _lighting;

    public SceneRenderer(MeshLibrary library)
    {
        _library = library;
        _batches = new StaticBatches(library.Parts, new GpuBatchUploader());
        _shader = new LightingShader();
        _lit = Raylib.LoadMaterialDefault();
        if (_shader.Ready)
        {
            _lit.Shader = _shader.Shader;
        }

        _flat = Raylib.LoadMaterialDefault();
        Raylib.SetMaterialTexture(ref _flat, MaterialMapIndex.Albedo, _library.Texture(_library.BlobTexture));
    }

    /// <summary>How many lamps light each pixel at most, the nearest first (the graphics settings' lamp quality).</summary>
    public int MaxLamps { get; set; } = LightingShader.MaxLights;

    /// <summary>Whether objects that cast a shadow get their soft blob on the ground.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Shapes drawn last frame: mesh parts, merged scenery and shadow blobs, each draw call once.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Draw calls last frame that drew merged scenery (its shadows included).</summary>
    public int LastBatchDrawCount { get; private set; }

    /// <summary>The merged still scenery of the scene drawn.</summary>
    public StaticBatches Batches => _batches;

    /// <summary>
    /// Whether the merged scenery is drawn merged (always, in the game). Off, every renderer is
    /// drawn on its own as it would be without merging, while the merged meshes are kept, so a
    /// benchmark can set the two side by side within one window.
    /// </summary>
    public bool DrawMerged { get; set; } = true;

    /// <summary>
    /// When set, the next frames' draws are also written here as plain data, so the frame-cost
    /// benchmark can replay exactly the same meshes and lights without the engine.
    /// </summary>
    public FrameRecording? Recording { get; set; }

    /// <summary>The lighting shader, for a replay of a recorded frame.</summary>
    public LightingShader Shader => _shader;

    public Raylib_cs.Material LitMaterial => _lit;

    public Raylib_cs.Material ShadowMaterial => _flat;

    /// <summary>Remembers the scene's renderers, lights, camera and lighting once, when it loads.</summary>
    public void SetScene(Scene? scene)
    {
        _scene = scene;
        _renderers.Clear();
        _batches.SetScene(null, _renderers);
        _lights.Clear();
        _paths.Clear();
        _parts.Clear();
        _footprints.Clear();
        _meshOf.Clear();
        _camera = null;
        _lighting = null;
        _order = [];
        if (scene is null)
        {
            return;
        }

        foreach (var component in scene.Components)
        {
            switch (component)
            {
                case MeshRenderer renderer:
                    _renderers.Add(renderer);
                    _parts.Add(null);
                    _footprints.Add(Vector2.One);
                    _meshOf.Add(null);
                    Resolve(_renderers.Count - 1);
                    break;
                case Light light:
                    _lights.Add(light);
                    break;
                case GroundPath path:
                    _paths.Add(path);
                    break;
            }
        }

        _lightDistance = new float[_lights.Count];
        _batches.SetScene(scene, _renderers);

        // Draw objects that share a mesh and a look one after another, so the GPU switches less.
        _order = new int[_renderers.Count];
        for (var i = 0; i < _order.Length; i++)
        {
            _order[i] = i;
        }

        Array.Sort(_order, (a, b) =>
        {
            var byMesh = string.CompareOrdinal(_renderers[a].Mesh?.Name, _renderers[b].Mesh?.Name);
            return byMesh != 0 ? byMesh : string.CompareOrdinal(_renderers[a].Material?.Name, _renderers[b].Material?.Name);
        });
    }

    /// <summary>The colour behind everything: the scene's sky, else its camera's background.</summary>
    public Rgba SkyColour
    {
        get
        {
            if (_lighting is not null && _lighting.IsAlive)
            {
                return _lighting.SkyColor;
            }

            return _camera is not null && _camera.IsAlive ? _camera.Background : DaySky;
        }
    }

    public void Draw(int width, int height)
    {
        LastDrawCount = 0;
        LastBatchDrawCount = 0;
        var scene = _scene;
        if (scene is null || scene.IsUnloaded)
        {
            Raylib.ClearBackground(ToColour(DaySky));
            return;
        }

        _camera = EngineCamera.FindMain(scene);
        _lighting = SceneLighting.Find(scene);
        var night = _lighting is { Night: true };
        var sky = SkyColour;
        var horizon = _lighting is { FogEnd: > 0f } ? _lighting.FogColor : Lighten(sky, night ? 0.08f : 0.35f);
        Raylib.ClearBackground(ToColour(sky));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToColour(sky), ToColour(horizon));
        Recording?.Begin(ToColour(sky), ToColour(horizon));
        if (_camera is null)
        {
            return;
        }

        var eye = _camera.Transform.Position;
        var view = new Camera3D
        {
            Position = Coordinates.ToGl(eye),
            Target = Coordinates.ToGl(eye + _camera.Transform.Forward),
            Up = Coordinates.ToGl(_camera.Transform.Up),
            FovY = Math.Clamp(_camera.FieldOfView, 5f, 150f),
            Projection = CameraProjection.Perspective,
        };

        SetUpLights(eye, night);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(Math.Max(_camera.Near, 0.01f), Math.Max(_camera.Far, _camera.Near + 1f));
        Recording?.SetView(view, Math.Max(_camera.Near, 0.01f), Math.Max(_camera.Far, _camera.Near + 1f));
        Raylib.BeginMode3D(view);
        _frustum = Frustum.Of(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());

        // Mirroring X for GL turns every triangle over, so the faces to hide are the front ones.
        Rlgl.SetCullFace(0);
        _batches.Update();

        // Near, large things first (the car, drawn piece by piece), then the merged scenery
        // nearest first and the ground and its markings last: a software renderer skips shading
        // what is already hidden, so this order spares it painting the ground under everything.
        DrawOpaque();
        if (DrawMerged)
        {
            DrawBatches(eye);
        }

        if (Shadows)
        {
            DrawShadows();
        }

        DrawGroundPaths();
        DrawTranslucent();
        DrawFaded();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private void SetUpLights(Vector3 eye, bool night)
    {
        var ambient = _lighting?.AmbientColor ?? new Rgba(0x9A, 0xA4, 0xB4);
        var sunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        var sunColour = night ? new Vector3(0.10f, 0.12f, 0.20f) : new Vector3(0.75f, 0.72f, 0.66f);
        var sunFound = false;
        _shader.BeginLights();

        // The shader takes a fixed number of lamps: when a scene has more, the nearest count.
        var farthest = float.MaxValue;
        var lamps = 0;
        for (var i = 0; i < _lights.Count; i++)
        {
            var light = _lights[i];
            _lightDistance[i] = light.Kind != LightKind.Sun && light.IsActiveAndEnabled ? Vector3.DistanceSquared(light.Transform.Position, eye) : float.MaxValue;
            if (_lightDistance[i] < float.MaxValue)
            {
                lamps++;
            }
        }

        var most = Math.Clamp(MaxLamps, 0, LightingShader.MaxLights);
        if (most == 0)
        {
            farthest = -1f;
        }
        else if (lamps > most)
        {
            farthest = NthSmallest(_lightDistance, most);
        }

        for (var i = 0; i < _lights.Count; i++)
        {
            var light = _lights[i];
            if (!light.IsActiveAndEnabled || (light.Kind != LightKind.Sun && _lightDistance[i] > farthest))
            {
                continue;
            }

            var colour = ToVector(light.Color) * MathF.Max(light.Intensity, 0f);
            var direction = Coordinates.ToGl(light.Transform.Forward);
            switch (light.Kind)
            {
                case LightKind.Sun when !sunFound:
                    sunFound = true;
                    sunDirection = direction;
                    sunColour = colour;
                    break;
                case LightKind.Point:
                    _shader.AddLight(Coordinates.ToGl(light.Transform.Position), light.Range, colour, Vector3.UnitY, -2f);
                    Recording?.Lights.Add(new(Coordinates.ToGl(light.Transform.Position), light.Range, colour, Vector3.UnitY, -2f));
                    break;
                case LightKind.Spot:
                    var cutoff = MathF.Cos(Math.Clamp(light.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
                    _shader.AddLight(Coordinates.ToGl(light.Transform.Position), light.Range, colour, direction, cutoff);
                    Recording?.Lights.Add(new(Coordinates.ToGl(light.Transform.Position), light.Range, colour, direction, cutoff));
                    break;
            }
        }

        var fog = _lighting is { FogEnd: > 0f } ? new Vector2(_lighting.FogStart, _lighting.FogEnd) : Vector2.Zero;
        _shader.SetFrame(ToVector(ambient), sunDirection, sunColour, Coordinates.ToGl(eye), ToVector(_lighting?.FogColor ?? DaySky), fog);
        Recording?.SetLighting(new(ToVector(ambient), sunDirection, sunColour, Coordinates.ToGl(eye), ToVector(_lighting?.FogColor ?? DaySky), fog));
    }

    /// <summary>The n-th smallest value (1-based) without sorting or allocating: n passes over a short list.</summary>
    private static float NthSmallest(float[] values, int n)
    {
        var floor = float.MinValue;
        var found = float.MinValue;
        for (var k = 0; k < n; k++)
        {
            var best = float.MaxValue;
            var ties = 0;
            foreach (var v in values)
            {
                if (v > floor && v < best)
                {
                    best = v;
                    ties = 1;
                }
                else if (v == best)
                {
                    ties++;
                }
            }

            found = best;
            floor = best;
            k += ties - 1;
        }

        return found;
    }

    private void DrawOpaque()
    {
        _faded.Clear();
        for (var n = 0; n < _order.Length; n++)
        {
            var i = _order[n];
            var renderer = _renderers[i];
            if (!renderer.IsActiveAndEnabled || Merged(i))
            {
                continue;
            }

            if (renderer.DrawnMaterial is { Color.A: < 255 })
            {
                // A see-through material (a ghost car) has its own pass.
                continue;
            }

            if (renderer.Opacity < 0.999f)
            {
                // Scenery the camera looks through: drawn see-through once the solid world is down.
                _faded.Add(i);
                continue;
            }

            DrawRenderer(i, 255);
        }
    }

    /// <summary>The merged still scenery: a draw per texture and glow in each cell in view, coloured by its vertices.</summary>
    private void DrawBatches(Vector3 eye)
    {
        var cells = _batches.Cells;
        if (_cellOrder.Length != cells.Count)
        {
            _cellOrder = new int[cells.Count];
            _cellDistance = new float[cells.Count];
        }

        // Nearest cell first, sorted by insertion: a level has a handful of cells.
        var at = Coordinates.ToGl(eye);
        for (var c = 0; c < _cellOrder.Length; c++)
        {
            var cell = cells[c];
            _cellDistance[c] = cell.Min.X > cell.Max.X ? float.MaxValue : Vector3.DistanceSquared(at, Vector3.Clamp(at, cell.Min, cell.Max));
            _cellOrder[c] = c;
        }

        for (var n = 1; n < _cellOrder.Length; n++)
        {
            var c = _cellOrder[n];
            var m = n - 1;
            while (m >= 0 && _cellDistance[_cellOrder[m]] > _cellDistance[c])
            {
                _cellOrder[m + 1] = _cellOrder[m];
                m--;
            }

            _cellOrder[m + 1] = c;
        }

        DrawBatches(flat: false);
        DrawBatches(flat: true);
    }

    private void DrawBatches(bool flat)
    {
        var white = new Color(255, 255, 255, 255);
        var cells = _batches.Cells;
        foreach (var c in _cellOrder)
        {
            var cell = cells[c];
            if (cell.Broken || cell.Batches.Count == 0 || !_frustum.Touches(cell.Min, cell.Max))
            {
                continue;
            }

            foreach (var batch in cell.Batches)
            {
                if (batch.Flat != flat)
                {
                    continue;
                }

                var texture = _library.Texture(batch.Texture);
                _shader.SetSurface(Vector2.One, batch.Emissive);
                _lit.Maps[(int)MaterialMapIndex.Albedo].Color = white;
                _lit.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
                Raylib.DrawMesh(batch.Mesh, _lit, Matrix4x4.Identity);
                Recording?.Opaque.Add(new(batch.Mesh, texture, white, Matrix4x4.Identity, Vector2.One, batch.Emissive));
                LastDrawCount++;
                LastBatchDrawCount++;
            }
        }
    }

    /// <summary>See-through scenery over the solid world: it hides nothing behind it and writes no depth.</summary>
    private void DrawFaded()
    {
        if (_faded.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var i in _faded)
        {
            DrawRenderer(i, (byte)Math.Clamp(_renderers[i].Opacity * 255f, 0f, 255f));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawRenderer(int i, byte alpha)
    {
        var renderer = _renderers[i];
        if (!ReferenceEquals(renderer.Mesh, _meshOf[i]))
        {
            // The game swapped the mesh: look the new one up once.
            Resolve(i);
        }

        var parts = _parts[i];
        var material = renderer.DrawnMaterial;
        if (parts is null || material is null)
        {
            return;
        }

        var world = renderer.Transform.LocalToWorld;
        foreach (var part in parts)
        {
            var partWorld = part.Local * world;
            var colour = part.Paint ? material.Color : part.Colour;
            var texture = part.Texture >= 0 ? part.Texture : (part.Paint ? MeshLibrary.TextureIndex(material.Texture) : _library.PlainTexture);
            var emissive = part.Emissive || (part.Paint && material.Emissive);
            var textureName = TexturePixels.Names[texture];
            _shader.SetSurface(UvScale(textureName, partWorld, part.Primitive), emissive);
            _lit.Maps[(int)MaterialMapIndex.Albedo].Color = ToColour(alpha == 255 ? colour : colour with { A = (byte)(colour.A * alpha / 255) });
            _lit.Maps[(int)MaterialMapIndex.Albedo].Texture = _library.Texture(texture);
            Raylib.DrawMesh(_library.Primitive(part.Primitive), _lit, Coordinates.ToGlModel(partWorld));
            Recording?.Opaque.Add(new(_library.Primitive(part.Primitive), _library.Texture(texture), ToColour(colour), Coordinates.ToGlModel(partWorld), UvScale(textureName, partWorld, part.Primitive), emissive));
            LastDrawCount++;
        }
    }

    /// <summary>
    /// Objects whose material lets the scene show through (a ghost car): every part takes the
    /// material's own colour and alpha, so the object reads as one see-through shape, drawn
    /// after everything solid and without hiding what lies behind it.
    /// </summary>
    private void DrawTranslucent()
    {
        var any = false;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            var material = renderer.DrawnMaterial;
            var parts = _parts[i];
            if (!renderer.IsActiveAndEnabled || material is null || material.Color.A == 255 || parts is null)
            {
                continue;
            }

            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                any = true;
            }

            // Faded further where it stands between the camera and the car, as scenery there is.
            var colour = material.Color;
            if (renderer.Opacity < 0.999f)
            {
                colour = colour with { A = (byte)Math.Clamp(colour.A * renderer.Opacity, 0f, 255f) };
            }

            var world = renderer.Transform.LocalToWorld;
            foreach (var part in parts)
            {
                var partWorld = part.Local * world;
                _shader.SetSurface(Vector2.One, material.Emissive);
                _lit.Maps[(int)MaterialMapIndex.Albedo].Color = ToColour(colour);
                _lit.Maps[(int)MaterialMapIndex.Albedo].Texture = _library.Texture(_library.PlainTexture);
                Raylib.DrawMesh(_library.Primitive(part.Primitive), _lit, Coordinates.ToGlModel(partWorld));
                LastDrawCount++;
            }
        }

        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>Lines painted on the ground (a planned way into the bay): a flat band with arrow heads, unlit, over the ground's paint.</summary>
    private void DrawGroundPaths()
    {
        var any = false;
        foreach (var path in _paths)
        {
            var points = path.Points;
            if (!path.IsActiveAndEnabled || points.Count < 2)
            {
                continue;
            }

            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                any = true;
            }

            var half = path.Width / 2f;
            var lift = path.Lift;
            var nextArrow = path.ArrowSpacing;
            var along = 0f;
            for (var i = 1; i < points.Count; i++)
            {
                var a = points[i - 1];
                var b = points[i];
                var dx = b.X - a.X;
                var dz = b.Z - a.Z;
                var length = MathF.Sqrt((dx * dx) + (dz * dz));
                if (length < 1e-4f)
                {
                    continue;
                }

                var ux = dx / length;
                var uz = dz / length;

                // Across the way, to the right of travel.
                var rx = uz * half;
                var rz = -ux * half;
                var colour = ToColour(b.Alternate ? path.AlternateColor : path.Color);
                var a0 = Coordinates.ToGl(new Vector3(a.X - rx, lift, a.Z - rz));
                var a1 = Coordinates.ToGl(new Vector3(a.X + rx, lift, a.Z + rz));
                var b0 = Coordinates.ToGl(new Vector3(b.X - rx, lift, b.Z - rz));
                var b1 = Coordinates.ToGl(new Vector3(b.X + rx, lift, b.Z + rz));
                Raylib.DrawTriangle3D(a0, a1, b1, colour);
                Raylib.DrawTriangle3D(a0, b1, b0, colour);
                LastDrawCount++;

                along += length;
                if (path.ArrowSpacing > 0f && along >= nextArrow)
                {
                    nextArrow += path.ArrowSpacing;

                    // An arrow head twice the band's width, its tip a little ahead of the point.
                    var tip = Coordinates.ToGl(new Vector3(b.X + (ux * half * 3f), lift + 0.005f, b.Z + (uz * half * 3f)));
                    var left = Coordinates.ToGl(new Vector3(b.X - (rx * 2.6f) - (ux * half), lift + 0.005f, b.Z - (rz * 2.6f) - (uz * half)));
                    var right = Coordinates.ToGl(new Vector3(b.X + (rx * 2.6f) - (ux * half), lift + 0.005f, b.Z + (rz * 2.6f) - (uz * half)));
                    Raylib.DrawTriangle3D(left, right, tip, colour);
                }
            }
        }

        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private bool Merged(int renderer) => DrawMerged && _batches.Covers(renderer);

    private void Resolve(int index)
    {
        var mesh = _renderers[index].Mesh;
        _meshOf[index] = mesh;
        _parts[index] = mesh is null ? null : _library.Find(mesh.Name);
        _footprints[index] = mesh is null ? Vector2.One : _library.Footprint(mesh.Name);
    }

    private void DrawShadows()
    {
        Rlgl.DisableDepthMask();
        _flat.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(0, 0, 0, 120);
        var plane = _library.Primitive(1);
        var cells = _batches.Cells;
        for (var c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            if (!DrawMerged || cell.Broken || cell.ShadowVertices == 0 || !_frustum.Touches(cell.Min, cell.Max))
            {
                continue;
            }

            Raylib.DrawMesh(cell.Shadows, _flat, Matrix4x4.Identity);
            Recording?.Shadows.Add(new(cell.Shadows, Matrix4x4.Identity));
            LastDrawCount++;
            LastBatchDrawCount++;
        }

        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            if (!renderer.CastShadow || !renderer.IsActiveAndEnabled || _parts[i] is null || Merged(i))
            {
                continue;
            }

            var world = ShadowWorld(renderer.Transform, _footprints[i]);
            Raylib.DrawMesh(plane, _flat, Coordinates.ToGlModel(world));
            Recording?.Shadows.Add(new(plane, Coordinates.ToGlModel(world)));
            LastDrawCount++;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Where an object's soft shadow blob lies: its footprint a little enlarged, turned as the object is, just above the ground.</summary>
    internal static Matrix4x4 ShadowWorld(Kerbside.Engine.Core.Transform transform, Vector2 footprint)
    {
        var scale = transform.LossyScale;
        var size = footprint * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * 1.25f;
        var position = transform.Position;
        var yaw = transform.EulerAngles.Y * MathF.PI / 180f;
        return Matrix4x4.CreateScale(size.X, 1f, size.Y)
            * Matrix4x4.CreateRotationY(yaw)
            * Matrix4x4.CreateTranslation(position.X, ShadowLift, position.Z);
    }

    /// <summary>How often a tiling texture repeats over a part: by its size in the world, so a long kerb is not one stretched stripe.</summary>
    internal static Vector2 UvScale(string texture, in Matrix4x4 world, int primitive)
    {
        var tile = TexturePixels.TileMetres(texture);
        if (tile <= 0f)
        {
            return Vector2.One;
        }

        var size = Coordinates.AxisScale(world);
        return primitive == 1
            ? new Vector2(size.X / tile, size.Z / tile)
            : new Vector2(MathF.Max(size.X, size.Z) / tile, MathF.Max(1f, size.Y / tile));
    }

    public static Color ToColour(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Vector3 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static Rgba Lighten(Rgba c, float amount) => new(
        (byte)(c.R + ((255 - c.R) * amount)),
        (byte)(c.G + ((255 - c.G) * amount)),
        (byte)(c.B + ((255 - c.B) * amount)));

    public void Dispose()
    {
        _batches.Dispose();
        _shader.Dispose();
    }
}
