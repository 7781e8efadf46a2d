using System.Globalization;
using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.SceneExtras;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// Keeps the goal in sight. When the level's bay is off the screen (behind the car, round a
/// corner), an arrow at the screen's edge points the way to it with the distance; when the bay is
/// in view the arrow goes. The marker spinning over the bay is never drawn through the HUD: while
/// it would show behind a panel or button it is not drawn at all.
/// </summary>
public sealed class BayArrow : Component
{
    /// <summary>The band of the canvas the arrow keeps to, clear of the HUD's corners and the car: inset from each edge, canvas pixels.</summary>
    public const float InsetLeft = 120f;
    public const float InsetRight = 160f;
    public const float InsetTop = 250f;
    public const float InsetBottom = 330f;

    /// <summary>Half the width of the column above the Start button the arrow stays out of when the bay is behind.</summary>
    public const float CarColumn = 250f;

    public List<GameObject> Levels = new();
    public GameObject? Bay_Arrow;
    public Image? Bay_Arrow_Icon;
    public Text? Bay_Distance;

    /// <summary>Panels at the left edge the arrow moves clear of while they are up (the help).</summary>
    public List<GameObject> Avoid = new();

    /// <summary>The HUD's pieces the bay's marker must not show through.</summary>
    public List<GameObject> Hud = new();

    // "0 m" … "999 m", made once so the arrow builds no strings while driving.
    private static readonly string[] Metres = MakeMetres();

    private readonly List<Transform> _bays = new();
    private readonly List<MeshRenderer> _markers = new();
    private readonly List<UiElement> _hud = new();
    private readonly List<UiElement> _avoid = new();
    private UiElement? _badge;
    private LevelReport? _report;
    private readonly Sprite?[] _pointers = new Sprite?[16];
    private Camera? _camera;
    private bool _found;
    private int _shownMetres = -1;
    private int _shownPointer = -1;

    /// <summary>Whether the arrow shows, and where its centre sits on the canvas.</summary>
    public bool Shown => Bay_Arrow is not null && Bay_Arrow.ActiveSelf;

    /// <summary>The direction the arrow points, degrees clockwise from straight up.</summary>
    public float PointingDegrees { get; private set; }

    protected override void LateUpdate()
    {
        if (!_found)
        {
            Find();
        }

        var car = Engine.Vehicles.DrivenCar;
        var bay = Nearest(car);
        if (_camera is null || !_camera.IsActiveAndEnabled)
        {
            _camera = Camera.FindMain(GameObject.Scene);
        }

        var canvas = Engine.Ui.CanvasSize;
        var show = false;
        // Under the complete or failed panel the arrow would show through it: the way is no longer asked.
        var ended = _report!.Outcome is LevelState.Complete or LevelState.Failed;

        // The camera's pose is read once a frame; the bay and every marker's corners are placed with it.
        var view = _camera?.Projection(canvas) ?? default;
        if (car is not null && bay is not null && _camera is not null && Engine.Time.TimeScale > 0f && !ended)
        {
            var inFront = view.WorldToCanvas(bay.Position + new Vector3(0f, 0.2f, 0f), out var at);
            var onScreen = inFront && at.X >= 0f && at.X <= canvas.X && at.Y >= 0f && at.Y <= canvas.Y;
            if (!onScreen)
            {
                show = true;
                Point(at, inFront, canvas, Vector3.Distance(car.Transform.Position, bay.Position));
            }
        }

        if (Bay_Arrow is not null && Bay_Arrow.ActiveSelf != show)
        {
            Bay_Arrow.SetActive(show);
        }

        KeepMarkersClear(view);
    }

    /// <summary>
    /// Where on the band's edge an arrow towards a canvas point goes, from the band's centre. A
    /// point behind the camera is mirrored; one straight behind the car keeps clear of the car's
    /// column, to the side the bay lies.
    /// </summary>
    public static Vector2 EdgePoint(Vector2 target, bool inFront, Vector2 canvas, out float degrees, float leftClear = 0f)
    {
        var left = MathF.Max(InsetLeft, leftClear);
        var right = canvas.X - InsetRight;
        var top = InsetTop;
        var bottom = MathF.Max(top + 1f, canvas.Y - InsetBottom);
        var centre = new Vector2((left + right) / 2f, (top + bottom) / 2f);
        var direction = target - new Vector2(canvas.X / 2f, canvas.Y / 2f);
        if (!inFront)
        {
            // Behind the camera: the projection's left-right still holds, but the bay is below the view.
            direction = new Vector2(direction.X, MathF.Abs(direction.Y) + (canvas.Y * 0.5f));
        }

        if (direction.LengthSquared() < 1e-6f)
        {
            direction = new Vector2(0f, 1f);
        }

        degrees = MathF.Atan2(direction.X, -direction.Y) * (180f / MathF.PI);
        var scaleX = direction.X == 0f ? float.MaxValue : ((direction.X > 0f ? right : left) - centre.X) / direction.X;
        var scaleY = direction.Y == 0f ? float.MaxValue : ((direction.Y > 0f ? bottom : top) - centre.Y) / direction.Y;
        var point = centre + (direction * MathF.Min(scaleX, scaleY));
        if (point.Y >= bottom - 0.5f && MathF.Abs(point.X - (canvas.X / 2f)) < CarColumn)
        {
            var side = direction.X < 0f && (canvas.X / 2f) - CarColumn >= left ? -1f : 1f;
            point = new Vector2((canvas.X / 2f) + (side * CarColumn), bottom);
        }

        return point;
    }

    private void Point(Vector2 at, bool inFront, Vector2 canvas, float distance)
    {
        var leftClear = 0f;
        foreach (var element in _avoid)
        {
            if (element.GameObject.ActiveInHierarchy)
            {
                leftClear = MathF.Max(leftClear, element.Rect.Right + 50f);
            }
        }

        var point = EdgePoint(at, inFront, canvas, out var degrees, leftClear);
        PointingDegrees = degrees;
        if (_badge is { } badge)
        {
            // The badge is anchored at the canvas's top left, so its position is the point itself.
            badge.AnchorMin = badge.AnchorMax = Vector2.Zero;
            badge.Pivot = new Vector2(0.5f, 0.5f);
            badge.Position = point;
        }

        var pointer = ((int)MathF.Round(((degrees % 360f) + 360f) % 360f / 22.5f)) % 16;
        if (pointer != _shownPointer && Bay_Arrow_Icon is not null)
        {
            _shownPointer = pointer;
            Bay_Arrow_Icon.Sprite = _pointers[pointer];
        }

        var metres = Math.Clamp((int)MathF.Round(distance), 0, Metres.Length - 1);
        if (metres != _shownMetres && Bay_Distance is not null)
        {
            _shownMetres = metres;
            Bay_Distance.Value = Metres[metres];
        }
    }

    private Transform? Nearest(Engine.Vehicles.Vehicle? car)
    {
        if (car is null)
        {
            return null;
        }

        Transform? nearest = null;
        var best = float.MaxValue;
        var position = car.Transform.Position;
        foreach (var bay in _bays)
        {
            if (!bay.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var d = Vector3.DistanceSquared(bay.Position, position);
            if (d < best)
            {
                best = d;
                nearest = bay;
            }
        }

        return nearest;
    }

    /// <summary>A marker whose picture on screen would overlap a shown HUD piece is not drawn this frame.</summary>
    private void KeepMarkersClear(in CanvasProjection view)
    {
        foreach (var marker in _markers)
        {
            if (!marker.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var covered = _camera is not null && Covered(marker, view);
            if (marker.Enabled == covered)
            {
                marker.Enabled = !covered;
            }
        }
    }

    private bool Covered(MeshRenderer marker, in CanvasProjection view)
    {
        // The marker's box on screen is placed only once some HUD piece is there to cover it.
        var placed = false;
        var box = default(UiRect);
        foreach (var element in _hud)
        {
            if (!element.GameObject.ActiveInHierarchy || !Visible(element))
            {
                continue;
            }

            if (!placed)
            {
                if (!ScreenBox(marker, view, out box))
                {
                    return false;
                }

                placed = true;
            }

            var r = element.Rect;
            if (box.X < r.Right && box.Right > r.X && box.Y < r.Bottom && box.Bottom > r.Y)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The canvas box a renderer's mesh covers; false when any of it is behind the camera.</summary>
    private static bool ScreenBox(MeshRenderer renderer, in CanvasProjection view, out UiRect box)
    {
        box = default;
        var mesh = renderer.Mesh;
        if (mesh is null)
        {
            return false;
        }

        var world = renderer.Transform.LocalToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3(
                (corner & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                (corner & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                (corner & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
            if (!view.WorldToCanvas(Vector3.Transform(local, world), out var at))
            {
                return false;
            }

            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }

        box = new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        return true;
    }

    /// <summary>A faded-out prompt keeps its place on the canvas but covers nothing.</summary>
    private static bool Visible(UiElement element) => element switch
    {
        Panel panel => panel.Color.A > 8 || panel.Picture is not null,
        Text text => text.Color.A > 8,
        Image image => image.Color.A > 8,
        _ => true,
    };

    private void Find()
    {
        _found = true;
        _report = LevelReport.Of(Engine);
        _badge = Bay_Arrow?.GetComponent<UiElement>();
        foreach (var panel in Avoid)
        {
            if (panel?.GetComponent<UiElement>() is { } element)
            {
                _avoid.Add(element);
            }
        }

        for (var i = 0; i < _pointers.Length; i++)
        {
            _pointers[i] = Engine.Assets.Get<Sprite>("pointer_" + i.ToString(CultureInfo.InvariantCulture));
        }

        foreach (var level in Levels)
        {
            if (level is not null)
            {
                Collect(level);
            }
        }

        foreach (var piece in Hud)
        {
            if (piece?.GetComponent<UiElement>() is { } element)
            {
                _hud.Add(element);
            }
        }
    }

    private void Collect(GameObject gameObject, bool inMarker = false)
    {
        if (gameObject.Tag is Tags.Finish or Tags.Finish2)
        {
            _bays.Add(gameObject.Transform);
        }

        inMarker |= gameObject.GetComponent<RotateCheckpoint>() is not null;
        if (inMarker && gameObject.GetComponent<MeshRenderer>() is { } renderer)
        {
            _markers.Add(renderer);
        }

        foreach (var child in gameObject.Children)
        {
            Collect(child, inMarker);
        }
    }

    private static string[] MakeMetres()
    {
        var texts = new string[1000];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + " m";
        }

        return texts;
    }
}
