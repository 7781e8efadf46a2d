using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbside.Engine.Core;

namespace Kerbside.Game.Menu;

/// <summary>
/// The garage camera: it sits on a sphere about the target, looks at it, and turns slowly about
/// it; a mouse drag that starts on the open showroom (not on a control or an advertisement)
/// orbits it by hand for as long as the button is held. It runs after everything else in the
/// frame, so it has the last word on the camera's pose while it is switched on. A frame that
/// neither turns it nor moves its target leaves the camera's transform alone.
/// </summary>
public sealed class RotateAround : Component
{
    private static readonly ConditionalWeakTable<EngineContext, StrongBox<bool>> DragByEngine = new();

    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float rotationSpeed;

    private float x;
    private float y;
    private Vector3 position;
    private Quaternion rotation;
    private float counter;
    private bool _pointerWasHeld;

    // The running game's drag flag, found once: a frame reads it without a table look-up.
    private StrongBox<bool>? _drag;

    // What the last placement was made from: a frame that finds the angles, the target and the
    // camera as they were leaves the camera alone, and the target's world position is read again
    // only after something above it or the target itself moved.
    private float _placedX = float.NaN;
    private float _placedY = float.NaN;
    private float _placedDistance = float.NaN;
    private Transform? _placedTarget;
    private long _placedAt = -1;
    private long _targetAt = -1;
    private Vector3 _targetPosition;

    /// <summary>Set while the player drags the camera round; shared by every orbit camera of the running game.</summary>
    public static bool isDrag
    {
        get => DragFlag().Value;
        set => DragFlag().Value = value;
    }

    /// <summary>The first orbit camera that started in the running game.</summary>
    public static RotateAround? _Instance
    {
        get => EngineContext.Current.GetHandle<RotateAround>();
        set => EngineContext.Current.SetHandle(value);
    }

    /// <summary>Current yaw and pitch in degrees, for the console and tests.</summary>
    public Vector2 Angles => new(x, y);

    /// <summary>Wraps an angle once into ±360 and clamps it to the limits.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Math.Clamp(angle, min, max);
    }

    /// <summary>Clears the drag flag shortly after a touch began; nothing calls it on the desktop.</summary>
    public void StartCounting()
    {
        counter += Engine.Time.DeltaTime;
        if (counter > 0.01f)
        {
            isDrag = false;
        }
    }

    protected override void Start()
    {
        if (!_Instance.IsLive())
        {
            _Instance = this;
        }

        _drag = DragFlag();
        _drag.Value = false;
        var angles = Transform.EulerAngles;
        x = angles.Y;

        // Engines report a camera tilted slightly upward as a pitch just under 360; read as it is,
        // the limits would snap it to look steeply down on the first frame, so it counts as the
        // small negative angle it stands for.
        y = angles.X > 180f ? angles.X - 360f : angles.X;
        if (target is null)
        {
            Engine.Log.Game($"garage: the orbit camera '{GameObject.Path}' has no target, so it stays where it is");
            return;
        }

        Place();
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.IsMobile && input.Touches.Count >= 2)
        {
            Drag.Value = false;
        }

        // A drag starts with a press on the open showroom and ends when the button is let go: a press
        // on a button, a slider or an advertisement is theirs, not the camera's.
        var held = input.PointerHeld;
        if (held && !_pointerWasHeld && PressIsFree(input.Pointer))
        {
            Drag.Value = true;
            counter = 0f;
        }
        else if (!held && _pointerWasHeld)
        {
            Drag.Value = false;
        }

        _pointerWasHeld = held;
    }

    protected override void LateUpdate()
    {
        if (target is null)
        {
            return;
        }

        var input = Engine.Input;
        if (Drag.Value)
        {
            if (input.IsMobile)
            {
                // A drag flag with no finger down has nothing to follow.
                if (input.Touches.Count > 0)
                {
                    var movement = input.Touches[0].Delta;
                    x += movement.X * xSpeed * 0.008f;
                    y -= movement.Y * ySpeed * 0.008f;
                }
            }
            else
            {
                x += input.MouseAxes.X * xSpeed * 0.02f;
                y -= input.MouseAxes.Y * ySpeed * 0.02f;
            }
        }
        else
        {
            x += rotationSpeed * (Engine.Time.DeltaTime * xSpeed * 0.02f);
        }

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        Place();
    }

    protected override void OnShown() => _pointerWasHeld = Engine.Input.PointerHeld;

    private StrongBox<bool> Drag => _drag ??= DragFlag();

    private static StrongBox<bool> DragFlag() => DragByEngine.GetValue(EngineContext.Current, static _ => new StrongBox<bool>());

    private bool PressIsFree(Vector2 point)
    {
        var engine = Engine;
        return engine.Ui.HitTest(point) is null && !engine.Ads.TakesPress(point, engine.Ui.CanvasSize, release: false);
    }

    private void Place()
    {
        var aim = target!;
        var targetAt = aim.WorldChanges;
        var transform = Transform;
        if (x == _placedX && y == _placedY && distance == _placedDistance && ReferenceEquals(aim, _placedTarget)
            && targetAt == _targetAt && transform.WorldChanges == _placedAt)
        {
            return;
        }

        if (targetAt != _targetAt || !ReferenceEquals(aim, _placedTarget))
        {
            _placedTarget = aim;
            _targetAt = targetAt;
            _targetPosition = aim.Position;
        }

        // Yaw then pitch with no roll: the same rotation as the Euler conversion, two sines
        // instead of three, and the point behind it written straight from the rotation's terms.
        var (sinYaw, cosYaw) = MathF.SinCos(x * (MathF.PI / 360f));
        var (sinPitch, cosPitch) = MathF.SinCos(y * (MathF.PI / 360f));
        rotation = new Quaternion(cosYaw * sinPitch, sinYaw * cosPitch, -sinYaw * sinPitch, cosYaw * cosPitch);
        var back = new Vector3(
            2f * ((rotation.X * rotation.Z) + (rotation.W * rotation.Y)),
            2f * ((rotation.Y * rotation.Z) - (rotation.W * rotation.X)),
            1f - (2f * ((rotation.X * rotation.X) + (rotation.Y * rotation.Y))));
        position = _targetPosition - (back * distance);
        transform.SetPositionAndRotation(position, rotation);
        _placedX = x;
        _placedY = y;
        _placedDistance = distance;
        _placedAt = transform.WorldChanges;
    }
}
