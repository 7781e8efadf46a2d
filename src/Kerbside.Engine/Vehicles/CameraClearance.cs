using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Vehicles;

/// <summary>
/// Keeps the driving camera's view of the car clear: scenery standing on the lines from the
/// camera to the car's corners (a lamp post, a tree, a sign) fades to a ghost while it is in the
/// way and comes back once it is not. Walls and buildings that stop the car bring the camera in
/// instead (<see cref="CameraRig"/>); this is for the thin things the camera can look past.
/// </summary>
public sealed class CameraClearance
{
    /// <summary>How see-through a piece of scenery in the way becomes.</summary>
    public const float FadedOpacity = 0.2f;

    /// <summary>How quickly scenery fades out and back, per second.</summary>
    public const float FadeRate = 8f;

    // The car's corners are taken this far in from its outline, and at these heights above its base.
    private const float CornerInset = 0.15f;
    private const float LowCorner = 0.45f;
    private const float HighCorner = 1.1f;

    // Metres a second faster than anything in a level moves toward the camera's line of sight.
    private const float ClosingSpeed = 40f;

    private readonly List<MeshRenderer> _renderers = new();

    // Per renderer, kept until its transform moves: the world-to-object matrix and its world box.
    private readonly List<long> _seen = new();
    private readonly List<Matrix4x4> _toLocal = new();
    private readonly List<Vector3> _worldMin = new();
    private readonly List<Vector3> _worldMax = new();

    private readonly List<Assets.Mesh?> _measuredMesh = new();

    // When each renderer needs looking at again: one far from the line of sight cannot reach it
    // sooner than anything in a level moves, so most of a level is skipped most frames.
    private readonly List<double> _nextLook = new();
    private double _clock;

    // The listed renderers that are shown, made again only after something was shown or hidden:
    // a level keeps every course's scenery, most of it hidden.
    private readonly List<int> _shown = new();
    private long _shownAt = -1;

    // Each shown renderer is in one of two places: waiting, far and clear, for its next look, or
    // looked at every frame (near the view, fading, or without a mesh). The waiting ones sit in
    // slots of 1/64 s by when they are due, at most a quarter second ahead, so a frame costs what
    // is near the view and what falls due, not the whole level. A slot is emptied at its start,
    // so a look comes at most a slot early, never late.
    private const double SlotsPerSecond = 64;
    private const int Slots = 32; // a power of two: a slot's place is its number's low bits
    // Each slot is a chain through the renderers waiting in it: its first, then each one's next
    // (-1 ends it), so putting one in a slot or taking a slot's all out allocates nothing.
    private readonly int[] _slotFirst = EmptySlots();
    private readonly List<int> _nextInSlot = new();
    private long _drainedSlot;
    private readonly List<int> _watched = new();
    private readonly Vector3[] _targets = new Vector3[9];

    // Per target, the reciprocal of the line from the camera to it: a cheap first test against a
    // renderer's world box, so only a box a line passes through costs the exact test.
    private readonly Vector3[] _inverse = new Vector3[9];
    private Scene? _listedFor;
    private Component[]? _listedFrom;
    private Transform? _listedTarget;
    private Vehicle? _listedCar;

    /// <summary>Renderers faded this frame.</summary>
    public int Faded { get; private set; }

    /// <summary>Renderers looked at this frame (tests prove far scenery waits).</summary>
    internal int LookedAt { get; private set; }

    /// <summary>
    /// The points of the car the camera must see: its centre and eight corners of a box inside its
    /// outline, low and high. For a target that is not a car, its position and a metre round it.
    /// </summary>
    public static int CarPoints(Transform target, Span<Vector3> points) => CarPoints(target, target.GameObject.GetComponent<Vehicle>(), points);

    private static int CarPoints(Transform target, Vehicle? car, Span<Vector3> points)
    {
        var halfLength = car is null ? 0.5f : MathF.Max(0.1f, (car.Tuning.Length / 2f) - CornerInset);
        var halfWidth = car is null ? 0.5f : MathF.Max(0.1f, (car.Tuning.Width / 2f) - CornerInset);
        var forward = Flat(target.Forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var basePoint = target.Position;
        points[0] = basePoint + new Vector3(0f, (LowCorner + HighCorner) / 2f, 0f);
        var n = 1;
        for (var i = 0; i < 8; i++)
        {
            var along = (i & 1) == 0 ? halfLength : -halfLength;
            var across = (i & 2) == 0 ? halfWidth : -halfWidth;
            var height = (i & 4) == 0 ? LowCorner : HighCorner;
            points[n++] = basePoint + (forward * along) + (right * across) + new Vector3(0f, height, 0f);
        }

        return n;
    }

    /// <summary>
    /// Whether a shown, solid-looking renderer's box lies on the segment. The object's own axes
    /// are used, so a turned or scaled box is tested as it stands.
    /// </summary>
    public static bool Blocks(MeshRenderer renderer, Vector3 from, Vector3 to)
    {
        var mesh = renderer.Mesh;
        if (mesh is null)
        {
            return false;
        }

        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        if (max.Y - min.Y < 1e-4f)
        {
            // Flat things (markings, the ground) lie under the view, never in it.
            return false;
        }

        if (!Matrix4x4.Invert(renderer.Transform.LocalToWorld, out var toLocal))
        {
            return false;
        }

        var a = Vector3.Transform(from, toLocal);
        var b = Vector3.Transform(to, toLocal);
        return SegmentHitsBox(a, b, min, max);
    }

    /// <summary>
    /// Whether the segment from <paramref name="from"/> along the direction whose reciprocal is
    /// <paramref name="inverse"/> (its whole length is 1) may pass through an axis-aligned box;
    /// false only when it surely misses. A line lying on a face of the box gives NaN here, which
    /// counts as "may".
    /// </summary>
    internal static bool MayCrossBox(Vector3 from, Vector3 inverse, Vector3 min, Vector3 max)
    {
        var t0 = (min - from) * inverse;
        var t1 = (max - from) * inverse;
        var enter = MathF.Max(MathF.Max(MathF.Min(t0.X, t1.X), MathF.Min(t0.Y, t1.Y)), MathF.Max(MathF.Min(t0.Z, t1.Z), 0f));
        var leave = MathF.Min(MathF.Min(MathF.Max(t0.X, t1.X), MathF.Max(t0.Y, t1.Y)), MathF.Min(MathF.Max(t0.Z, t1.Z), 1f));
        return !(enter > leave);
    }

    /// <summary>Slab test: does the segment from a to b pass through the box?</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var enter = 0f;
        var leave = 1f;
        var d = b - a;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var step = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(step) < 1e-7f)
            {
                if (start < lo || start > hi)
                {
                    return false;
                }

                continue;
            }

            var t0 = (lo - start) / step;
            var t1 = (hi - start) / step;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Fades what stands between the camera and the car's points; <paramref name="snap"/> sets the
    /// opacities at once (a placed camera, the first frame of a level) instead of easing them.
    /// </summary>
    public void Update(Scene scene, Transform target, Vector3 eye, float dt, bool snap)
    {
        List(scene, target);
        var count = CarPoints(target, _listedCar, _targets);
        var ease = snap ? 1f : 1f - MathF.Exp(-FadeRate * dt);
        Faded = 0;

        // The box holding the camera and every point of the car: only what reaches into it can block.
        var low = eye;
        var high = eye;
        for (var i = 0; i < count; i++)
        {
            low = Vector3.Min(low, _targets[i]);
            high = Vector3.Max(high, _targets[i]);
            _inverse[i] = Vector3.One / (_targets[i] - eye);
        }

        _clock += dt;
        if (scene.ActivityChanges != _shownAt || snap)
        {
            Regroup(scene, snap);
        }

        var now = (long)(_clock * SlotsPerSecond);
        for (var slot = Math.Max(_drainedSlot + 1, now - Slots + 1); slot <= now; slot++)
        {
            var at = (int)(slot & (Slots - 1));
            for (var r = _slotFirst[at]; r >= 0; r = _nextInSlot[r])
            {
                _watched.Add(r);
            }

            _slotFirst[at] = -1;
        }

        _drainedSlot = Math.Max(_drainedSlot, now);

        LookedAt = _watched.Count;
        var kept = 0;
        for (var w = 0; w < _watched.Count; w++)
        {
            var r = _watched[w];
            if (Look(r, eye, low, high, count, ease))
            {
                _watched[kept++] = r;
            }
            else
            {
                Wait(r);
            }
        }

        _watched.RemoveRange(kept, _watched.Count - kept);
    }

    private static int[] EmptySlots()
    {
        var slots = new int[Slots];
        Array.Fill(slots, -1);
        return slots;
    }

    // Into the slot it falls due in: never one already emptied, never further than the slots reach.
    private void Wait(int r)
    {
        // The clock never runs below 0, so the whole part is the floor.
        var slot = (long)(_nextLook[r] * SlotsPerSecond);
        if (slot <= _drainedSlot)
        {
            slot = _drainedSlot + 1;
        }
        else if (slot >= _drainedSlot + Slots)
        {
            slot = _drainedSlot + Slots - 1;
        }

        var at = (int)(slot & (Slots - 1));
        _nextInSlot[r] = _slotFirst[at];
        _slotFirst[at] = r;
    }

    // Sorts the shown renderers again after something was shown or hidden (or on a placed camera,
    // when every one is looked at): hidden ones come back whole, due or fading ones are watched.
    private void Regroup(Scene scene, bool snap)
    {
        if (scene.ActivityChanges != _shownAt)
        {
            _shownAt = scene.ActivityChanges;
            _shown.Clear();
            for (var r = 0; r < _renderers.Count; r++)
            {
                if (_renderers[r].IsActiveAndEnabled)
                {
                    _shown.Add(r);
                }
                else
                {
                    _renderers[r].Opacity = 1f;
                }
            }
        }

        Array.Fill(_slotFirst, -1);
        _watched.Clear();
        foreach (var r in _shown)
        {
            if (!snap && _clock < _nextLook[r] && _renderers[r].Opacity == 1f)
            {
                Wait(r);
            }
            else
            {
                _watched.Add(r);
            }
        }
    }

    /// <summary>Looks at one renderer: fades it in or out; false when it may wait, far and clear, until its next look.</summary>
    private bool Look(int r, Vector3 eye, Vector3 low, Vector3 high, int count, float ease)
    {
        var renderer = _renderers[r];
        if (!renderer.IsActiveAndEnabled)
        {
            renderer.Opacity = 1f;
            return true;
        }

        var mesh = renderer.Mesh;
        if (mesh is null)
        {
            renderer.Opacity = 1f;
            return true;
        }

        var changes = renderer.Transform.WorldVersion;
        if (changes != _seen[r] || !ReferenceEquals(mesh, _measuredMesh[r]))
        {
            _measuredMesh[r] = mesh;
            Measure(r, renderer, changes);
        }

        var min = _worldMin[r];
        var max = _worldMax[r];
        var gap = Vector3.Max(Vector3.Zero, Vector3.Max(low - max, min - high));
        var near = gap == Vector3.Zero;
        if (!near && renderer.Opacity == 1f)
        {
            // Nothing in a level closes on the camera faster than this; a quarter second at most.
            // Each waits a little less than that by its own share, so looks met once drift apart
            // over the frames instead of falling due together (looking sooner is always safe).
            _nextLook[r] = _clock + (Math.Min(0.25, gap.Length() / ClosingSpeed) * (1.0 - ((r & 7) * (1.0 / 32.0))));
            return false;
        }

        var blocking = false;
        if (near)
        {
            var toLocal = _toLocal[r];
            var from = Vector3.Transform(eye, toLocal);
            for (var i = 0; i < count && !blocking; i++)
            {
                blocking = MayCrossBox(eye, _inverse[i], min, max)
                    && SegmentHitsBox(from, Vector3.Transform(_targets[i], toLocal), mesh.BoundsMin, mesh.BoundsMax);
            }
        }

        var wanted = blocking ? FadedOpacity : 1f;
        renderer.Opacity += (wanted - renderer.Opacity) * ease;
        if (MathF.Abs(renderer.Opacity - wanted) < 0.01f)
        {
            renderer.Opacity = wanted;
        }

        if (renderer.Opacity < 1f)
        {
            Faded++;
        }

        return true;
    }

    // A renderer's world box and inverse, worked out again only after its transform moved.
    private void Measure(int r, MeshRenderer renderer, long changes)
    {
        _seen[r] = changes;
        var world = renderer.Transform.LocalToWorld;
        var mesh = renderer.Mesh!;
        if (!Matrix4x4.Invert(world, out var toLocal))
        {
            // A squashed object covers nothing: an empty box keeps it out of every test.
            _worldMin[r] = new Vector3(float.MaxValue);
            _worldMax[r] = new Vector3(float.MinValue);
            return;
        }

        _toLocal[r] = toLocal;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3(
                (corner & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                (corner & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                (corner & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
            var w = Vector3.Transform(local, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        _worldMin[r] = min;
        _worldMax[r] = max;
    }

    /// <summary>Brings everything faded back at once (the camera stopped following a car).</summary>
    public void Clear()
    {
        foreach (var renderer in _renderers)
        {
            renderer.Opacity = 1f;
        }

        Faded = 0;
    }

    // The scene's renderers that can stand in the way: not the car's own, nor flat ones.
    private void List(Scene scene, Transform target)
    {
        var components = scene.ComponentsInOrder;
        if (ReferenceEquals(scene, _listedFor) && ReferenceEquals(components, _listedFrom) && ReferenceEquals(target, _listedTarget))
        {
            return;
        }

        _listedFor = scene;
        _listedFrom = components;
        _listedTarget = target;
        _listedCar = target.GameObject.GetComponent<Vehicle>();
        _renderers.Clear();
        _seen.Clear();
        _toLocal.Clear();
        _worldMin.Clear();
        _worldMax.Clear();
        _measuredMesh.Clear();
        _nextLook.Clear();
        _nextInSlot.Clear();
        Array.Fill(_slotFirst, -1);
        _watched.Clear();
        _shownAt = -1;
        foreach (var component in components)
        {
            if (component is MeshRenderer { Mesh: { } mesh } renderer && mesh.BoundsMax.Y - mesh.BoundsMin.Y > 1e-4f && !IsUnder(renderer.Transform, target))
            {
                _renderers.Add(renderer);
                _seen.Add(-1);
                _toLocal.Add(Matrix4x4.Identity);
                _worldMin.Add(new Vector3(float.MaxValue));
                _worldMax.Add(new Vector3(float.MinValue));
                _measuredMesh.Add(null);
                _nextLook.Add(0);
                _nextInSlot.Add(-1);
            }
        }

        // Room for every renderer up front: a steady frame never grows the list.
        _watched.EnsureCapacity(_renderers.Count);
    }

    private static bool IsUnder(Transform transform, Transform root)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                return true;
            }
        }

        return false;
    }

    private static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        var length = flat.Length();
        return length > 1e-6f ? flat / length : Vector3.UnitZ;
    }
}
