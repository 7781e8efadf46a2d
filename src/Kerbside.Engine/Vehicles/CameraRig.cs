using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.Store;

namespace Kerbside.Engine.Vehicles;

/// <summary>The driving cameras, cycled with C or the gamepad's camera button.</summary>
public enum CameraView
{
    /// <summary>Behind and above the car, swinging round after it.</summary>
    Chase,

    /// <summary>High over the car looking straight down, north at the top: for lining up in a bay.</summary>
    Top,

    /// <summary>From the front bumper, looking where the car goes.</summary>
    Bumper,
}

/// <summary>The names the settings file and the console use for the camera views.</summary>
public static class CameraViews
{
    public const string List = "chase, top, bumper";

    private static readonly string[] Names = ["chase", "top", "bumper"];

    public static string NameOf(CameraView view) => Names[(int)view];

    /// <summary>What 'print view' says for the chase view while it looks backwards.</summary>
    public const string RearName = "rear";

    public static bool TryParse(string name, out CameraView view)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.OrdinalIgnoreCase))
            {
                view = (CameraView)i;
                return true;
            }
        }

        view = CameraView.Chase;
        return false;
    }

    public static CameraView Next(CameraView view) => (CameraView)(((int)view + 1) % Names.Length);

    /// <summary>Makes a view the player's choice: every rig follows it, and settings.json remembers it.</summary>
    public static void Choose(SettingsFile settings, CameraView view)
    {
        if (settings.CameraView == view)
        {
            return;
        }

        settings.CameraView = view;
        settings.Save();
    }
}

/// <summary>
/// Moves the object it sits on (the scene's camera) after everything else has moved: behind the
/// driven car (or <see cref="Target"/>), over it, or on its bumper, as the player chose. The chase
/// view follows smoothly and comes in closer rather than look through a wall or building.
/// </summary>
[OnePerObject]
public sealed class CameraRig : Component
{
    /// <summary>What to follow; left empty, the driven car.</summary>
    public Transform? Target;

    /// <summary>Chase view: how far behind and how high above the car, metres.</summary>
    public float ChaseDistance = 5.5f;

    public float ChaseHeight = 2.3f;

    /// <summary>The point the chase view looks at: this high above the car and this far ahead of it.</summary>
    public float LookHeight = 0.9f;

    public float LookAhead = 1.2f;

    /// <summary>How quickly the chase view catches up with the car's position and its heading, per second.</summary>
    public float FollowRate = 6f;

    public float TurnRate = 3.5f;

    /// <summary>Nearest the chase view comes to the car when a wall is in the way, metres.</summary>
    public float MinimumDistance = 1.2f;

    /// <summary>Top view: height over the car, metres; high enough that the bay a course ends in is in sight from most of it.</summary>
    public float TopHeight = 24f;

    /// <summary>Top view: how far ahead of the car, along its nose, the view is centred, metres; the road in front matters more than the road behind.</summary>
    public float TopLookAhead;

    /// <summary>Bumper view: height above the car's base, and distance in front of its centre for a target that is not a car (a car's own length says).</summary>
    public float BumperHeight = 0.8f;

    public float BumperForward = 2.2f;

    /// <summary>Chase view: seconds the swing round to the rear view (and back) takes, near enough.</summary>
    public float ReverseSwingSeconds = 0.6f;

    /// <summary>Rear view: the camera's height, how far in from the rear bumper it sits, and how far behind the bumper the point it looks at lies, metres.</summary>
    public float RearHeight = 3.0f;

    public float RearCameraInset = 1.5f;

    public float RearLookBeyond = 2.4f;

    /// <summary>Below this forward speed, m/s, a car in reverse gear counts as reversing.</summary>
    public const float ReversingBelowSpeed = 0.3f;

    // A camera pulled in by a wall stays this far off the wall's face.
    private const float WallMargin = 0.35f;

    // A target that jumps further than this in a frame was placed, not driven: the camera cuts.
    private const float CutDistance = 8f;

    private InputHandle[] _cycle = [];
    private int _cycleVersion = -1;
    private InputHandle _cyclePad;
    private Transform? _following;
    private CameraView _shown;
    private bool _placed;
    private Vector3 _position;
    private float _heading;
    private Vector3 _lastTarget;
    private float _rearBlend;
    private bool _rear;
    private readonly CameraClearance _clearance = new();

    /// <summary>The view on show, the player's choice from the settings.</summary>
    public CameraView View => Engine.Settings.CameraView;

    /// <summary>The chase view is looking backwards because the car reverses (and the settings let it).</summary>
    public bool RearView => _rear && View == CameraView.Chase;

    /// <summary>How far round towards the rear view the chase view has swung, 0 forward to 1 backward.</summary>
    public float RearBlend => _rearBlend;

    /// <summary>The view's name as 'print view' says it: chase, rear, top or bumper.</summary>
    public string ViewName => RearView ? CameraViews.RearName : CameraViews.NameOf(View);

    /// <summary>What keeps the way from the camera to the car clear.</summary>
    public CameraClearance Clearance => _clearance;

    protected override void OnCreated()
    {
        _cyclePad = Engine.Input.Resolve("PadCamera");
    }

    protected override void Update()
    {
        var input = Engine.Input;
        var bindings = Engine.Settings.Bindings;
        if (_cycleVersion != bindings.Version)
        {
            // The camera keys as the player bound them, looked up again only after a change.
            _cycleVersion = bindings.Version;
            var names = bindings.All(ControlBindings.IndexOf("camera")).ToArray();
            _cycle = new InputHandle[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                _cycle[i] = input.Resolve(names[i]);
            }
        }

        var pressed = input.WasPressed(_cyclePad);
        foreach (var handle in _cycle)
        {
            pressed |= input.WasPressed(handle);
        }

        if (pressed)
        {
            CameraViews.Choose(Engine.Settings, CameraViews.Next(View));
        }
    }

    protected override void LateUpdate()
    {
        var target = Target ?? Engine.Vehicles.DrivenCar?.Transform;
        if (target is null || !target.GameObject.ActiveInHierarchy)
        {
            // Nothing to follow: the camera stays as the scene put it.
            if (_placed)
            {
                _clearance.Clear();
            }

            _placed = false;
            return;
        }

        var view = View;
        var carPosition = target.Position;
        if (!ReferenceEquals(target, _following) || view != _shown || Vector3.Distance(carPosition, _lastTarget) > CutDistance)
        {
            _following = target;
            _shown = view;
            _placed = false;
        }

        _lastTarget = carPosition;
        var dt = Engine.Time.DeltaTime;
        var snap = !_placed;
        UpdateRear(target, dt, snap);
        switch (view)
        {
            case CameraView.Top:
                PlaceTop(target, carPosition, dt);
                break;
            case CameraView.Bumper:
                PlaceBumper(target);
                break;
            default:
                PlaceChase(target, carPosition, dt);
                break;
        }

        _placed = true;
        if (view != CameraView.Bumper)
        {
            _clearance.Update(GameObject.Scene, target, Transform.Position, dt, snap);
        }
        else
        {
            _clearance.Clear();
        }
    }

    /// <summary>
    /// Reversing turns the chase view round to look the way the car goes; driving forward turns
    /// it back. The swing eases in and out over <see cref="ReverseSwingSeconds"/>.
    /// </summary>
    private void UpdateRear(Transform target, float dt, bool snap)
    {
        var car = target.GameObject.GetComponent<Vehicle>();
        var reversing = car is not null && Engine.Settings.ReverseView
            && (car.IsDriven ? Engine.Vehicles.GearSelector.Value : car.Gear) == CarModel.ReverseGear
            && car.ForwardSpeed < ReversingBelowSpeed;
        _rear = reversing;
        var wanted = reversing ? 1f : 0f;
        if (snap || ReverseSwingSeconds <= 0f)
        {
            _rearBlend = wanted;
            return;
        }

        var step = dt / ReverseSwingSeconds;
        _rearBlend += Math.Clamp(wanted - _rearBlend, -step, step);
    }

    /// <summary>The rotation that looks along a direction with world up kept up.</summary>
    public static Quaternion LookAlong(Vector3 direction)
    {
        var flat = MathF.Sqrt((direction.X * direction.X) + (direction.Z * direction.Z));
        var yaw = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        var pitch = MathF.Atan2(-direction.Y, flat) * (180f / MathF.PI);
        return EulerMath.FromEuler(pitch, yaw, 0f);
    }

    private static float HeadingOf(Transform target)
    {
        var forward = target.Forward;
        return MathF.Atan2(forward.X, forward.Z);
    }

    private static float Follow(float dt, float rate) => 1f - MathF.Exp(-rate * dt);

    private void PlaceChase(Transform target, Vector3 carPosition, float dt)
    {
        var heading = HeadingOf(target);
        if (!_placed)
        {
            _heading = heading;
        }
        else
        {
            // Swing round the short way.
            var turn = MathF.IEEERemainder(heading - _heading, 2f * MathF.PI);
            _heading += turn * Follow(dt, TurnRate);
        }

        var behind = new Vector3(MathF.Sin(_heading), 0f, MathF.Cos(_heading));
        var look = carPosition + new Vector3(0f, LookHeight, 0f) + (behind * LookAhead);
        var wanted = carPosition - (behind * ChaseDistance) + new Vector3(0f, ChaseHeight, 0f);
        _position = _placed ? Vector3.Lerp(_position, wanted, Follow(dt, FollowRate)) : wanted;
        var position = _position;

        // Reversing, the view swings up and over to a camera above the boot looking back and
        // down the way the car goes, as a reversing camera would: the ground behind the bumper,
        // the guide lines and the sensor bars all show. The swing eases in and out.
        var eased = _rearBlend * _rearBlend * (3f - (2f * _rearBlend));
        if (eased > 0f)
        {
            var car = target.GameObject.GetComponent<Vehicle>();
            var half = car is null ? 2f : car.Tuning.Length / 2f;
            var nose = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
            var rearPosition = carPosition - (nose * MathF.Max(0.5f, half - RearCameraInset)) + new Vector3(0f, RearHeight, 0f);
            var rearLook = carPosition - (nose * (half + RearLookBeyond));
            position = Vector3.Lerp(position, rearPosition, eased);
            look = Vector3.Lerp(look, rearLook, eased);
        }

        // Never through a wall: from the car out to the camera, the first solid thing standing
        // taller than the line of sight brings the camera in to just before it.
        var pivot = carPosition + new Vector3(0f, LookHeight, 0f);
        if (Engine.Physics.Raycast(pivot, position, staticOnly: true, out var hit))
        {
            var length = Vector3.Distance(pivot, position);
            var keep = MathF.Max(MathF.Min(MinimumDistance, length), (hit.Fraction * length) - WallMargin);
            position = pivot + ((position - pivot) * (keep / length));
            if (eased <= 0f)
            {
                _position = position;
            }
        }

        Transform.SetPositionAndRotation(position, LookAlong(look - position));
    }

    private void PlaceTop(Transform target, Vector3 carPosition, float dt)
    {
        var heading = HeadingOf(target);
        var ahead = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * TopLookAhead;
        var wanted = carPosition + ahead + new Vector3(0f, TopHeight, 0f);
        _position = _placed ? Vector3.Lerp(_position, wanted, Follow(dt, FollowRate * 1.5f)) : wanted;
        Transform.SetPositionAndRotation(_position, EulerMath.FromEuler(90f, 0f, 0f));
    }

    private void PlaceBumper(Transform target)
    {
        var heading = HeadingOf(target);
        var forward = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
        var car = target.GameObject.GetComponent<Vehicle>();
        var ahead = car is null ? BumperForward : (car.Tuning.Length * 0.5f) + 0.05f;
        _position = target.Position + (forward * ahead) + new Vector3(0f, BumperHeight, 0f);
        Transform.SetPositionAndRotation(_position, EulerMath.FromEuler(4f, heading * (180f / MathF.PI), 0f));
    }
}
