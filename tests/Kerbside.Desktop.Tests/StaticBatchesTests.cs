using System.Numerics;
using Kerbside.Desktop.Rendering;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scripting;
using Kerbside.Game;
using EngineMesh = Kerbside.Engine.Assets.Mesh;

namespace Kerbside.Desktop.Tests;

/// <summary>
/// The still scenery merged into a few meshes, without a window: what gets merged, into how many
/// meshes of how many vertices, and what the renderer must draw on its own because it changed.
/// </summary>
public sealed class StaticBatchesTests : IDisposable
{
    // Made-up primitives with vertex counts that tell them apart: box, plane, cylinder, cone, sphere.
    private static readonly int[] Corners = [36, 6, 12, 9, 24];

    private static readonly Rgba Grey = new(0x80, 0x80, 0x80);

    private readonly EngineContext _engine = new(new EngineOptions());
    private readonly Scene _scene;
    private readonly CountingUploader _uploads = new();
    private readonly StaticBatches _batches;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly Material _concrete = new("Concrete", Grey);
    private readonly EngineMesh _box = new("box");

    public StaticBatchesTests()
    {
        _scene = _engine.Scenes.CreateEmpty();
        _batches = new StaticBatches(new MeshParts(new Dictionary<string, ModelDefinition>(), Geometry()), _uploads);
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Still_scenery_becomes_one_mesh_per_look_in_each_cell_and_moving_things_stay_apart()
    {
        var a = Box("A", new Vector3(1f, 0f, 1f));
        var b = Box("B", new Vector3(4f, 0f, 1f), shadow: true);
        var glow = Box("Glow", new Vector3(6f, 0f, 2f), new Material("Lamp", Grey, emissive: true));
        var far = Box("Far", new Vector3(60f, 0f, 1f));
        var swinging = Box("Arm", new Vector3(2f, 1f, 1f));
        _scene.AddComponent<Animator>(swinging.GameObject);
        var pushed = Box("Pushed", new Vector3(3f, 0f, 3f));
        _scene.AddComponent<Rigidbody>(pushed.GameObject).IsKinematic = true;
        var onAnimated = Box("Child", new Vector3(0f, 0f, 0f), parent: swinging.GameObject);
        Start();

        Assert.Equal(2, _batches.Cells.Count);
        var near = _batches.Cells[0];
        Assert.Equal(
            [(0, false, 2 * Corners[0]), (0, true, Corners[0])],
            near.Batches.Select(batch => (batch.Texture, batch.Emissive, batch.Vertices)).OrderBy(x => x.Emissive));
        Assert.Equal(Corners[1], near.ShadowVertices);
        Assert.Equal(Corners[0], Assert.Single(_batches.Cells[1].Batches).Vertices);
        Assert.All(new[] { a, b, glow, far }, renderer => Assert.True(Covers(renderer), renderer.GameObject.Name + " is not merged"));
        Assert.All(new[] { swinging, pushed, onAnimated }, renderer => Assert.False(Covers(renderer), renderer.GameObject.Name + " was merged"));
    }

    // What the object does, whether it goes on doing it, and the vertices it adds to its cell once settled.
    [Theory]
    [InlineData("tinted", false, 36)]
    [InlineData("mesh", false, 24)]
    [InlineData("faded", true, 0)]
    [InlineData("moved", true, 0)]
    [InlineData("hidden", false, 0)]
    public void A_changed_object_is_drawn_on_its_own_until_it_settles(string change, bool keepsChanging, int settledVertices)
    {
        var changed = Box("Changed", new Vector3(1f, 0f, 1f));
        var mate = Box("Mate", new Vector3(3f, 0f, 1f));
        var elsewhere = Box("Elsewhere", new Vector3(60f, 0f, 1f));
        Start();

        Change(changed, change);
        _batches.Update();

        // Out of the merge that very frame, its cell merged again without it; the rest untouched.
        Assert.False(Covers(changed));
        Assert.True(Covers(mate));
        Assert.True(Covers(elsewhere));
        Assert.Equal(Corners[0], Assert.Single(_batches.Cells[0].Batches).Vertices);
        Assert.Equal(Corners[0], Assert.Single(_batches.Cells[1].Batches).Vertices);

        for (var i = 0; i < 2 * (StaticBatches.QuietFrames + 1); i++)
        {
            if (keepsChanging)
            {
                Change(changed, change);
            }

            _batches.Update();
        }

        // Merged again: with it as it now looks when it settled, without it while it changes or is gone.
        Assert.Equal(settledVertices > 0, Covers(changed));
        Assert.True(Covers(mate));
        Assert.Equal(Corners[0] + settledVertices, Assert.Single(_batches.Cells[0].Batches).Vertices);
    }

    [Fact]
    public void A_struck_obstacle_joins_the_merge_again_in_its_new_colour_once_it_keeps_still()
    {
        var struck = Box("Struck", new Vector3(1f, 0f, 1f));
        Box("Mate", new Vector3(3f, 0f, 1f));
        Start();
        var tint = new Rgba(0x9E, 0x1F, 0x24);
        struck.GetInstanceMaterial()!.Color = tint;
        Frames(2 * (StaticBatches.QuietFrames + 1));

        Assert.True(Covers(struck));
        Assert.Equal(2 * Corners[0], Assert.Single(_batches.Cells[0].Batches).Vertices);
        Assert.Contains(tint, _uploads.LastColours);

        // Back to its own colour, as the flash fades: merged in that colour.
        struck.GetInstanceMaterial()!.Color = Grey;
        Frames(2 * (StaticBatches.QuietFrames + 1));
        Assert.True(Covers(struck));
        Assert.DoesNotContain(tint, _uploads.LastColours);
    }

    [Fact]
    public void The_physics_rewriting_a_resting_pose_is_not_a_move_but_a_real_nudge_is()
    {
        var cone = Box("Cone", new Vector3(1f, 0f, 1f));
        Start();
        var builds = _batches.Rebuilds;
        for (var i = 0; i < 20; i++)
        {
            cone.Transform.Position += new Vector3(i % 2 == 0 ? 1e-5f : -1e-5f, 0f, 0f);
            _batches.Update();
        }

        Assert.True(Covers(cone));
        Assert.Equal(builds, _batches.Rebuilds);

        cone.Transform.Position += new Vector3(0.05f, 0f, 0f);
        _batches.Update();
        Assert.False(Covers(cone));
    }

    [Fact]
    public void Nothing_is_merged_before_it_keeps_still_and_what_moves_as_the_scene_starts_joins_once_it_stops()
    {
        var wall = Box("Wall", new Vector3(1f, 0f, 1f));
        var pointer = Box("Pointer", new Vector3(3f, 0f, 1f));
        _engine.Scenes.Activate(_scene);
        _batches.SetScene(_scene, _renderers);
        _batches.Update();
        Assert.False(Covers(wall));

        // The pointer bobs for its first second and a half; the wall is merged without it meanwhile.
        for (var i = 0; i < 90; i++)
        {
            pointer.Transform.Position += new Vector3(0f, i % 2 == 0 ? 0.05f : -0.05f, 0f);
            _batches.Update();
        }

        Assert.True(Covers(wall));
        Assert.False(Covers(pointer));
        Assert.Equal(Corners[0], Assert.Single(_batches.Cells[0].Batches).Vertices);
        Frames(2 * (StaticBatches.QuietFrames + 1));
        Assert.True(Covers(pointer));
        Assert.Equal(2 * Corners[0], Assert.Single(_batches.Cells[0].Batches).Vertices);
    }

    [Fact]
    public void Merging_again_after_a_change_allocates_nothing_once_warmed_up()
    {
        var batches = new StaticBatches(new MeshParts(new Dictionary<string, ModelDefinition>(), Geometry()), new NullUploader());
        var lamp = Box("Lamp_Post", new Vector3(1f, 0f, 1f));
        for (var i = 0; i < 40; i++)
        {
            Box("Wall_" + i, new Vector3(i % 20, 0f, i / 20));
        }

        _engine.Scenes.Activate(_scene);
        batches.SetScene(_scene, _renderers);
        void Cycle()
        {
            lamp.Opacity = 0.2f;
            batches.Update();
            lamp.Opacity = 1f;
            for (var i = 0; i < 2 * (StaticBatches.QuietFrames + 1); i++)
            {
                batches.Update();
            }
        }

        Cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(batches.Covers(_renderers.IndexOf(lamp)));
    }

    // A car driven along the street through cells of still scenery: one with a kinematic body (as
    // traffic has), one moved by a script alone, and one that waits at a junction now and then
    // long enough to look still. Each is drawn on its own while it drives, the cells it passes are
    // not merged again and again, and once it has settled into its round a frame allocates nothing.
    [Theory]
    [InlineData("kinematic", false)]
    [InlineData("scripted", false)]
    [InlineData("scripted", true)]
    public void A_car_driving_through_merged_cells_is_drawn_on_its_own_and_never_remerges_them(string mover, bool waits)
    {
        var walls = new List<MeshRenderer>();
        for (var x = 0; x < 4; x++)
        {
            walls.Add(Box("Wall_" + x, new Vector3((x * StaticBatches.CellSize) + 2f, 0f, 6f)));
        }

        var car = _scene.CreateObject("Traffic_Car");
        car.Transform.Position = new Vector3(1f, 0f, 1f);
        if (mover == "kinematic")
        {
            _scene.AddComponent<Rigidbody>(car).IsKinematic = true;
        }

        var body = Box("Mesh", Vector3.Zero, parent: car);
        Start();
        var merges = _batches.Rebuilds;

        // Round and round the street's length (four cells) at town speed, a frame at a time.
        void Round()
        {
            for (var frame = 0; frame < 4 * 90; frame++)
            {
                var along = frame % 90;
                var waiting = waits && along < 2 * StaticBatches.QuietFrames;
                if (!waiting)
                {
                    car.Transform.Position = new Vector3((((frame + 1) * 0.27f) % (4 * StaticBatches.CellSize)) + 1f, 0f, 1f);
                }

                _batches.Update();
                Assert.True(waiting || !Covers(body), "the driving car was drawn as merged scenery");
            }
        }

        for (var round = 0; round <= StaticBatches.MaxOuts + 1; round++)
        {
            Round();
        }

        // A car that waits may join its cell's merge a few times, then stays apart for good.
        var joins = _batches.Rebuilds - merges;
        Assert.True(joins <= 2 * (StaticBatches.MaxOuts + 1), $"{joins} merges while a car drove by");
        Assert.False(Covers(body));
        Assert.All(walls, wall => Assert.True(Covers(wall), wall.GameObject.Name + " fell out of the merge"));

        var settled = _batches.Rebuilds;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(settled, _batches.Rebuilds);
    }

    [Fact]
    public void Scenery_shown_later_is_drawn_on_its_own_until_merged_and_the_rest_stays_merged_meanwhile()
    {
        var shown = Box("Shown", new Vector3(1f, 0f, 1f));
        var later = Box("Later", new Vector3(3f, 0f, 1f));
        later.GameObject.SetActive(false);
        Start();
        Assert.Equal(Corners[0], Assert.Single(_batches.Cells[0].Batches).Vertices);

        later.GameObject.SetActive(true);
        _batches.Update();
        Assert.True(Covers(shown));
        Assert.False(Covers(later));

        Frames(StaticBatches.QuietFrames);
        Assert.True(Covers(later));
        Assert.Equal(2 * Corners[0], Assert.Single(_batches.Cells[0].Batches).Vertices);
    }

    [Fact]
    public void Something_that_keeps_changing_leaves_the_merge_for_good()
    {
        var lamp = Box("Lamp_Post", new Vector3(1f, 0f, 1f));
        Start();
        for (var fade = 0; fade <= StaticBatches.MaxOuts; fade++)
        {
            // The camera passes it: faded, then back, then left alone long enough to merge.
            Assert.False(_batches.Evicted(_renderers.IndexOf(lamp)));
            lamp.Opacity = 0.2f;
            Frames(3);
            lamp.Opacity = 1f;
            Frames(2 * (StaticBatches.QuietFrames + 1));
        }

        Assert.True(_batches.Evicted(_renderers.IndexOf(lamp)));
        Assert.False(Covers(lamp));
        Assert.Empty(_batches.Cells[0].Batches);
    }

    [Fact]
    public void A_real_level_merges_its_still_scenery_and_every_vertex_is_accounted_for()
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions { AdsEnabled = false });
        var models = ModelDefinition.LoadFolder(engine.Content.Root);
        var parts = new MeshParts(models, Geometry());
        var uploads = new CountingUploader();
        using var batches = new StaticBatches(parts, uploads);
        Assert.True(HeadlessHost.StartFirstScene(engine, "Parking_Day", TextWriter.Null));
        engine.Step(1f / 60f);
        var scene = engine.Scenes.ActiveScene!;
        var renderers = scene.Components.OfType<MeshRenderer>().ToList();
        batches.SetScene(scene, renderers);
        for (var i = 0; i < 2 * (StaticBatches.QuietFrames + 1); i++)
        {
            engine.Step(1f / 60f);
            batches.Update();
        }

        var covered = Enumerable.Range(0, renderers.Count).Where(batches.Covers).ToList();
        var shownStill = renderers.Count(r => r.IsActiveAndEnabled && StaticBatches.StaysPut(r.GameObject) && r.DrawnMaterial is { Color.A: 255 });
        Assert.True(covered.Count >= shownStill * 0.9, $"{covered.Count} of {shownStill} shown still renderers merged");

        // Every merged vertex belongs to a covered renderer's part (or its shadow blob), and each
        // cell has one mesh per texture and glow its renderers use, flat parts apart.
        var expected = covered.Sum(i => parts.Find(renderers[i].Mesh!.Name)!.Sum(part => Corners[part.Primitive]) + (renderers[i].CastShadow ? Corners[1] : 0));
        Assert.Equal(expected, batches.Cells.Sum(cell => cell.Batches.Sum(batch => batch.Vertices) + cell.ShadowVertices));
        Assert.Equal(uploads.Uploaded, batches.Cells.Sum(cell => cell.Batches.Count + (cell.ShadowVertices > 0 ? 1 : 0)));
        var partDraws = covered.Sum(i => parts.Find(renderers[i].Mesh!.Name)!.Length + (renderers[i].CastShadow ? 1 : 0));
        var batchDraws = batches.Cells.Sum(cell => cell.Batches.Count + (cell.ShadowVertices > 0 ? 1 : 0));
        Assert.True(batchDraws * 5 < partDraws, $"{partDraws} draws merged into {batchDraws}");
        Assert.All(batches.Cells, cell => Assert.Equal(cell.Batches.Count, cell.Batches.Select(batch => (batch.Texture, batch.Emissive, batch.Flat)).Distinct().Count()));
    }

    private static PrimitiveGeometry[] Geometry() =>
        Corners.Select(n => new PrimitiveGeometry(new float[n * 3], Enumerable.Repeat(new[] { 0f, 1f, 0f }, n).SelectMany(x => x).ToArray(), new float[n * 2])).ToArray();

    private MeshRenderer Box(string name, Vector3 at, Material? material = null, bool shadow = false, GameObject? parent = null)
    {
        var gameObject = _scene.CreateObject(name, parent);
        gameObject.Transform.Position = at;
        var renderer = _scene.AddComponent<MeshRenderer>(gameObject);
        renderer.Mesh = _box;
        renderer.Material = material ?? _concrete;
        renderer.CastShadow = shadow;
        _renderers.Add(renderer);
        return renderer;
    }

    // The scene starts and runs until its still scenery has been still long enough to merge.
    private void Start()
    {
        _engine.Scenes.Activate(_scene);
        _batches.SetScene(_scene, _renderers);
        Frames(StaticBatches.QuietFrames + 1);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _batches.Update();
        }
    }

    private bool Covers(MeshRenderer renderer) => _batches.Covers(_renderers.IndexOf(renderer));

    private void Change(MeshRenderer renderer, string change)
    {
        switch (change)
        {
            case "tinted":
                renderer.GetInstanceMaterial()!.Color = new Rgba(0x9E, 0x1F, 0x24);
                break;
            case "faded":
                renderer.Opacity = renderer.Opacity < 0.5f ? 0.45f : 0.2f;
                break;
            case "moved":
                renderer.Transform.Position += new Vector3(0.1f, 0f, 0f);
                break;
            case "mesh":
                renderer.Mesh = new EngineMesh("sphere");
                break;
            case "hidden":
                renderer.GameObject.SetActive(false);
                break;
        }
    }

    private sealed class NullUploader : IBatchUploader
    {
        public Raylib_cs.Mesh Upload(BatchBuilder built) => new() { VertexCount = built.Count };

        public void Release(Raylib_cs.Mesh mesh)
        {
        }
    }

    /// <summary>Takes the merged meshes instead of a GPU: counts them and keeps the last one's colours.</summary>
    private sealed class CountingUploader : IBatchUploader
    {
        public int Uploaded { get; private set; }

        public List<Rgba> LastColours { get; } = new();

        public Raylib_cs.Mesh Upload(BatchBuilder built)
        {
            Uploaded++;
            LastColours.Clear();
            for (var v = 0; v < built.Count; v++)
            {
                LastColours.Add(new Rgba(built.Colours[v * 4], built.Colours[(v * 4) + 1], built.Colours[(v * 4) + 2], built.Colours[(v * 4) + 3]));
            }

            return new Raylib_cs.Mesh { VertexCount = built.Count };
        }

        public void Release(Raylib_cs.Mesh mesh) => Uploaded--;
    }
}

/// <summary>Skipping a merged cell out of view: boxes against a camera's frustum, built as Raylib builds it.</summary>
public sealed class FrustumTests
{
    // A camera at head height looking down +Z with a 60 degree view, 16:9, seeing 0.1 to 100 m.
    [Theory]
    [InlineData(-1f, 0f, 9f, 1f, 2f, 11f, true)]
    [InlineData(-1f, 0f, -11f, 1f, 2f, -9f, false)]
    [InlineData(40f, 0f, 9f, 42f, 2f, 11f, false)]
    [InlineData(-42f, 0f, 9f, -40f, 2f, 11f, false)]
    [InlineData(5f, 0f, 9f, 40f, 2f, 11f, true)]
    [InlineData(-1f, 0f, 150f, 1f, 2f, 160f, false)]
    [InlineData(-200f, -1f, -200f, 200f, 0f, 200f, true)]
    [InlineData(-1f, 30f, 9f, 1f, 32f, 11f, false)]
    public void A_box_is_seen_unless_it_lies_wholly_outside_the_view(float x0, float y0, float z0, float x1, float y1, float z1, bool seen)
    {
        var view = Raylib_cs.Raymath.MatrixLookAt(new Vector3(0f, 1.5f, 0f), new Vector3(0f, 1.5f, 1f), Vector3.UnitY);
        var projection = Raylib_cs.Raymath.MatrixPerspective(60f * MathF.PI / 180f, 16f / 9f, 0.1f, 100f);
        var frustum = Frustum.Of(projection, view);
        Assert.Equal(seen, frustum.Touches(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }

    [Fact]
    public void An_empty_box_is_never_seen() =>
        Assert.False(Frustum.Of(Matrix4x4.Identity, Matrix4x4.Identity).Touches(new Vector3(float.MaxValue), new Vector3(float.MinValue)));
}
