using Kerbside.Engine.Input;

namespace Kerbside.Engine.Vehicles;

/// <summary>
/// Turns everything a player (or a script, or the autopilot) can hold into one <see cref="DriveInput"/>
/// per physics step: the keys, a gamepad's axes, the on-screen controls and the named script
/// controls, each resolved to a handle once.
///
/// Up/W and Down/S are directional, as desktop players expect: Up drives forward, Down brakes
/// while the car still rolls forward and, once it has all but stopped, shifts the gear selector
/// to reverse and backs up (and Up does the same the other way). The gas pedal and the script's
/// "throttle" drive in whichever gear is selected, as the dashboard's gear buttons set it; Space,
/// the brake pedal and "brake" only brake.
/// </summary>
public sealed class DriverControls
{
    /// <summary>Below this speed, m/s, the direction keys shift instead of braking.</summary>
    public const float ShiftBelowSpeed = 0.4f;

    /// <summary>The named inputs a script's 'hold' (and the autopilot) works, as the gas and brake pedals and the steering keys.</summary>
    public static readonly string[] ScriptInputs = ["throttle", "brake", "left", "right", "handbrake"];

    private readonly InputState _input;
    private readonly ControlBindings _bindings;
    private InputHandle[] _forward = [];
    private InputHandle[] _backward = [];
    private InputHandle[] _left = [];
    private InputHandle[] _right = [];
    private readonly InputHandle[] _gas;
    private InputHandle[] _brake = [];
    private InputHandle[] _handbrake = [];
    private int _boundVersion = -1;
    private Held _current;
    private long _currentAt = -1;
    private Held _latched;
    private float _digitalSteer;

    [Flags]
    private enum Held
    {
        None = 0,
        Forward = 1,
        Backward = 2,
        Left = 4,
        Right = 8,
        Gas = 16,
        Brake = 32,
        Handbrake = 64,
    }

    public DriverControls(InputState input, ControlBindings? bindings = null)
    {
        _input = input;
        _bindings = bindings ?? new ControlBindings();
        _gas = Resolve("throttle");
        Rebind();
    }

    /// <summary>How strongly steering answers, as a share of the usual (the settings' sensitivity).</summary>
    public float SteeringSensitivity { get; set; } = 1f;

    /// <summary>
    /// Shapes a steering input -1..1 by the sensitivity: above 1 it answers sooner near the centre,
    /// below 1 more gently, and full lock is always there at the end of the travel.
    /// </summary>
    public static float Shape(float steer, float sensitivity)
    {
        if (!float.IsFinite(steer) || steer == 0f || sensitivity == 1f || !float.IsFinite(sensitivity) || sensitivity <= 0f)
        {
            return float.IsFinite(steer) ? steer : 0f;
        }

        return MathF.Sign(steer) * MathF.Pow(Math.Min(MathF.Abs(steer), 1f), 1f / sensitivity);
    }

    // The keys of each action, looked up again only after a binding changed.
    private void Rebind()
    {
        if (_boundVersion == _bindings.Version)
        {
            return;
        }

        _boundVersion = _bindings.Version;
        _currentAt = -1;
        _forward = Resolve(Bound("throttle"));
        _backward = Resolve(Bound("reverse"));
        _left = Resolve(Bound("left", "left"));
        _right = Resolve(Bound("right", "right"));
        _brake = Resolve(Bound("brake", "brake"));
        _handbrake = Resolve(Bound("handbrake", "handbrake", "PadHandbrake"));
    }

    private string[] Bound(string action, params string[] named)
    {
        var index = ControlBindings.IndexOf(action);
        return _bindings.All(index).Concat(named).ToArray();
    }

    /// <summary>The keyboard's steering after its ramp, -1..1.</summary>
    public float DigitalSteer => _digitalSteer;

    /// <summary>
    /// Notes what is held this frame. A key pressed and let go between two physics steps still
    /// counts at the next step, so a tap always makes its small correction.
    /// </summary>
    public void SampleFrame()
    {
        Rebind();
        _latched |= Current();
    }

    /// <summary>Back to rest: nothing latched, the keyboard's steering centred.</summary>
    public void Reset()
    {
        _latched = Held.None;
        _digitalSteer = 0f;
    }

    /// <summary>The input for one physics step of the driven car, shifting <paramref name="gears"/> when the direction keys ask to.</summary>
    public DriveInput Step(Vehicle car, OnScreenControls screen, GearSelector gears, float dt) =>
        Step(car.Tuning, car.ForwardSpeed, screen, gears, dt);

    /// <summary>The same, for a car whose tuning and signed speed along its nose the caller already has.</summary>
    internal DriveInput Step(VehicleTuning tuning, float speed, OnScreenControls screen, GearSelector gears, float dt)
    {
        var held = _latched | Current();
        _latched = Held.None;

        // Held steering keys ramp the wheels in; let go, they come back to centre a little faster.
        var target = ((held & Held.Right) != 0 ? 1f : 0f) - ((held & Held.Left) != 0 ? 1f : 0f);
        var returning = target == 0f || MathF.Sign(target) != MathF.Sign(_digitalSteer);
        var sensitivity = float.IsFinite(SteeringSensitivity) && SteeringSensitivity > 0f ? SteeringSensitivity : 1f;
        var rate = dt / (returning ? tuning.SteerReturnSeconds : tuning.SteerRampSeconds / sensitivity);
        _digitalSteer += Math.Clamp(target - _digitalSteer, -rate, rate);

        var pad = float.IsFinite(_input.SteerAxis) ? Math.Clamp(_input.SteerAxis, -1f, 1f) : 0f;
        var steer = Math.Clamp(_digitalSteer + pad + (screen.Visible ? Shape(screen.Steer, sensitivity) : 0f), -1f, 1f);
        var forward = MathF.Max((held & Held.Forward) != 0 ? 1f : 0f, MathF.Max(Axis(_input.ThrottleAxis), screen.Visible ? screen.Forward : 0f));
        var backward = MathF.Max((held & Held.Backward) != 0 ? 1f : 0f, MathF.Max(Axis(_input.BrakeAxis), screen.Visible ? screen.Backward : 0f));
        var throttle = MathF.Max((held & Held.Gas) != 0 ? 1f : 0f, screen.Visible ? screen.Gas : 0f);
        var brake = MathF.Max((held & Held.Brake) != 0 ? 1f : 0f, screen.Visible ? screen.Brake : 0f);

        if (forward > 0f && backward > 0f)
        {
            // Both ways at once means stop.
            brake = MathF.Max(brake, MathF.Max(forward, backward));
        }
        else if (backward > 0f)
        {
            if (gears.Value == CarModel.ForwardGear && speed > ShiftBelowSpeed)
            {
                brake = MathF.Max(brake, backward);
            }
            else
            {
                gears.Value = CarModel.ReverseGear;
                throttle = MathF.Max(throttle, backward);
            }
        }
        else if (forward > 0f)
        {
            if (gears.Value == CarModel.ReverseGear && speed < -ShiftBelowSpeed)
            {
                brake = MathF.Max(brake, forward);
            }
            else
            {
                gears.Value = CarModel.ForwardGear;
                throttle = MathF.Max(throttle, forward);
            }
        }

        return new DriveInput(throttle, brake, steer, (held & Held.Handbrake) != 0).Clamped();
    }

    private static float Axis(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    // What is held now; read again only after some input went down or up.
    private Held Current()
    {
        var changes = _input.HeldChanges;
        if (changes == _currentAt)
        {
            return _current;
        }

        _current = ReadHeld();
        _currentAt = changes;
        return _current;
    }

    private Held ReadHeld()
    {
        var held = Held.None;
        if (Any(_forward))
        {
            held |= Held.Forward;
        }

        if (Any(_backward))
        {
            held |= Held.Backward;
        }

        if (Any(_left))
        {
            held |= Held.Left;
        }

        if (Any(_right))
        {
            held |= Held.Right;
        }

        if (Any(_gas))
        {
            held |= Held.Gas;
        }

        if (Any(_brake))
        {
            held |= Held.Brake;
        }

        if (Any(_handbrake))
        {
            held |= Held.Handbrake;
        }

        return held;
    }

    private bool Any(InputHandle[] handles)
    {
        foreach (var handle in handles)
        {
            if (_input.IsHeld(handle))
            {
                return true;
            }
        }

        return false;
    }

    private InputHandle[] Resolve(params string[] names)
    {
        var handles = new InputHandle[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            handles[i] = _input.Resolve(names[i]);
        }

        return handles;
    }
}
