using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Vehicles;

/// <summary>The on-screen driving controls, by the numbers levels and settings use for them.</summary>
public enum ControlMode
{
    /// <summary>Left and right buttons, gas and brake pedals.</summary>
    Buttons = 0,

    /// <summary>Steering by tilt; on the desktop the pointer's left-right position stands in for it. Pedals as with buttons.</summary>
    Tilt = 1,

    /// <summary>A steering wheel dragged round that springs back when let go; pedals as with buttons.</summary>
    SteeringWheel = 2,

    /// <summary>One stick: left-right steers, up drives, down brakes and then backs up.</summary>
    Joystick = 3,
}

/// <summary>
/// The touch controls of a level, worked by the mouse on the desktop (and by a finger where there
/// is one). Holds their layout on the canvas, what is pressed, and what that asks of the car;
/// the window only draws it. Laid out from the canvas's corners so they stay under the thumbs
/// at any window shape, clear of the gear buttons and the menu button.
/// </summary>
public sealed class OnScreenControls
{
    public const int ModeCount = 4;

    /// <summary>Wheel turn for full lock, degrees either way, and how fast a released wheel comes back.</summary>
    public const float WheelLockDegrees = 180f;
    public const float WheelReturnDegreesPerSecond = 540f;

    /// <summary>Share of half the canvas width the pointer must travel from the centre for full tilt steering.</summary>
    public const float TiltReach = 0.75f;
    public const float TiltDeadZone = 0.04f;

    private const float Margin = 28f;
    private const float ButtonSize = 128f;
    private const float PedalWidth = 112f;
    private const float GasHeight = 190f;
    private const float BrakeHeight = 140f;
    private const float WheelRadius = 118f;
    private const float StickRadius = 96f;

    /// <summary>Tilt: a pointer moving slower than this, canvas pixels a second, is resting where the player steers.</summary>
    public const float TiltRestSpeed = 500f;

    // Tilt steering where the pointer last rested, so a pointer that sweeps across to a pedal
    // leaves the steering where it was before the sweep began.
    private float _restSteer;
    private Vector2 _lastPointer;
    private bool _tiltHolding;
    private float _tiltHeld;

    private Part _captured;
    private bool _wasHeld;
    private float _grabAngle;
    private float _grabWheel;

    private enum Part
    {
        None,
        Left,
        Right,
        Gas,
        Brake,
        Wheel,
        Stick,
    }

    public ControlMode Mode { get; private set; } = ControlMode.Buttons;

    /// <summary>Shown while the scene has a car to drive; hidden controls take no presses.</summary>
    public bool Visible { get; internal set; }

    /// <summary>Lit while the engine runs; before the start button the controls show dimmed.</summary>
    public bool Lit { get; internal set; } = true;

    public UiRect LeftButton { get; private set; }

    public UiRect RightButton { get; private set; }

    public UiRect GasPedal { get; private set; }

    public UiRect BrakePedal { get; private set; }

    /// <summary>Centre of the steering wheel or the joystick's base, canvas pixels.</summary>
    public Vector2 WheelCentre { get; private set; }

    public float WheelRadiusPixels => WheelRadius;

    public Vector2 StickCentre { get; private set; }

    public float StickRadiusPixels => StickRadius;

    public bool LeftHeld { get; private set; }

    public bool RightHeld { get; private set; }

    public bool GasHeld { get; private set; }

    public bool BrakeHeld { get; private set; }

    /// <summary>How far the wheel is turned, degrees, positive clockwise (to the right).</summary>
    public float WheelDegrees { get; private set; }

    /// <summary>The joystick's knob from its centre, each axis -1..1, Y positive up.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>What the controls ask of the car this frame.</summary>
    public float Steer { get; private set; }

    /// <summary>The gas pedal: drives in whichever gear is selected.</summary>
    public float Gas { get; private set; }

    public float Brake { get; private set; }

    /// <summary>The joystick pushed down: brakes, then backs up once stopped.</summary>
    public float Backward { get; private set; }

    /// <summary>The joystick pushed up: drives forward, shifting out of reverse once stopped.</summary>
    public float Forward { get; private set; }

    /// <summary>Whether a press of the pointer is working one of the controls (the wheel, the stick, a pedal).</summary>
    public bool IsCaptured => _captured != Part.None;

    public bool PedalsShown => Mode != ControlMode.Joystick;

    /// <summary>The pointer is over a UI button (the gear buttons, pause, help): tilt steering holds while it is. Looked up only in tilt mode or while a press could begin.</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>Selects a mode by its number; false, and nothing changes, for a number that is not a mode.</summary>
    public bool SetControlMode(int mode)
    {
        if (mode is < 0 or >= ModeCount)
        {
            return false;
        }

        if ((int)Mode != mode)
        {
            Mode = (ControlMode)mode;
            Release();
        }

        return true;
    }

    /// <summary>Back to how a level starts: buttons, nothing held, the wheel centred.</summary>
    public void Reset()
    {
        Mode = ControlMode.Buttons;
        Release();
    }

    /// <summary>
    /// Reads the pointer for one frame. <paramref name="pointerOnUi"/> says a press began on a UI
    /// control (a gear button, the menu), which then has it instead of these controls.
    /// </summary>
    public void Update(InputState input, Vector2 canvasSize, float dt, bool pointerOnUi)
    {
        Layout(canvasSize);
        if (!Visible)
        {
            Release();
            return;
        }

        var pointer = input.Pointer;
        var held = input.PointerHeld;
        var pressed = held && !_wasHeld;
        _wasHeld = held;
        if (!held)
        {
            _captured = Part.None;
        }
        else if (pressed && !pointerOnUi)
        {
            // Only where a press begins decides what it works, as with a finger.
            Capture(pointer);
        }

        // Buttons and pedals are held while the pointer stays on them; the wheel and the stick
        // keep the press wherever the pointer wanders.
        LeftHeld = held && _captured is Part.Left or Part.Right && Mode == ControlMode.Buttons && LeftButton.Contains(pointer);
        RightHeld = held && _captured is Part.Left or Part.Right && Mode == ControlMode.Buttons && RightButton.Contains(pointer);
        GasHeld = held && PedalsShown && _captured is Part.Gas or Part.Brake && GasPedal.Contains(pointer);
        BrakeHeld = held && PedalsShown && _captured is Part.Gas or Part.Brake && BrakePedal.Contains(pointer);

        switch (Mode)
        {
            case ControlMode.Buttons:
                Steer = (RightHeld ? 1f : 0f) - (LeftHeld ? 1f : 0f);
                break;
            case ControlMode.Tilt:
                UpdateTilt(pointer, canvasSize, dt);
                break;
            case ControlMode.SteeringWheel:
                UpdateWheel(pointer, dt);
                Steer = Math.Clamp(WheelDegrees / WheelLockDegrees, -1f, 1f);
                break;
            case ControlMode.Joystick:
                UpdateStick(pointer);
                Steer = Stick.X;
                break;
        }

        Gas = GasHeld ? 1f : 0f;
        Brake = BrakeHeld ? 1f : 0f;
        Forward = Mode == ControlMode.Joystick ? MathF.Max(0f, Stick.Y) : 0f;
        Backward = Mode == ControlMode.Joystick ? MathF.Max(0f, -Stick.Y) : 0f;
    }

    /// <summary>
    /// A pointer on or over a pedal (or a button) is working that, not steering: the steering stays
    /// as it was before the pointer set off for it, so reaching for the gas at the right edge does
    /// not steer right.
    /// </summary>
    private void UpdateTilt(Vector2 pointer, Vector2 canvasSize, float dt)
    {
        var moved = Vector2.Distance(pointer, _lastPointer);
        _lastPointer = pointer;
        var reaching = GasHeld || BrakeHeld || PointerOverUi || (PedalsShown && (GasPedal.Contains(pointer) || BrakePedal.Contains(pointer)));
        if (reaching)
        {
            if (!_tiltHolding)
            {
                _tiltHolding = true;
                _tiltHeld = _restSteer;
            }

            Steer = _tiltHeld;
            return;
        }

        _tiltHolding = false;
        Steer = TiltSteer(pointer.X, canvasSize.X);
        if (dt > 0f && moved <= TiltRestSpeed * dt)
        {
            _restSteer = Steer;
        }
    }

    /// <summary>Tilt steering from the pointer's X on a canvas this wide: centre is straight, the edges full lock.</summary>
    public static float TiltSteer(float pointerX, float canvasWidth)
    {
        var half = canvasWidth * 0.5f;
        var offset = (pointerX - half) / (half * TiltReach);
        if (MathF.Abs(offset) < TiltDeadZone)
        {
            return 0f;
        }

        return Math.Clamp((offset - (MathF.Sign(offset) * TiltDeadZone)) / (1f - TiltDeadZone), -1f, 1f);
    }

    /// <summary>Puts every control where it belongs on a canvas of this size.</summary>
    public void Layout(Vector2 canvasSize)
    {
        var bottom = canvasSize.Y - Margin;
        LeftButton = new UiRect(Margin, bottom - ButtonSize, ButtonSize, ButtonSize);
        RightButton = new UiRect(Margin + ButtonSize + 20f, bottom - ButtonSize, ButtonSize, ButtonSize);
        GasPedal = new UiRect(canvasSize.X - Margin - PedalWidth, bottom - GasHeight, PedalWidth, GasHeight);
        BrakePedal = new UiRect(GasPedal.X - 20f - PedalWidth, bottom - BrakeHeight, PedalWidth, BrakeHeight);
        WheelCentre = new Vector2(Margin + WheelRadius + 12f, bottom - WheelRadius);
        StickCentre = new Vector2(Margin + StickRadius + 24f, bottom - StickRadius);
    }

    private void Capture(Vector2 pointer)
    {
        if (PedalsShown && (GasPedal.Contains(pointer) || BrakePedal.Contains(pointer)))
        {
            _captured = GasPedal.Contains(pointer) ? Part.Gas : Part.Brake;
        }
        else if (Mode == ControlMode.Buttons && (LeftButton.Contains(pointer) || RightButton.Contains(pointer)))
        {
            _captured = LeftButton.Contains(pointer) ? Part.Left : Part.Right;
        }
        else if (Mode == ControlMode.SteeringWheel && Vector2.Distance(pointer, WheelCentre) <= WheelRadius)
        {
            _captured = Part.Wheel;
            _grabAngle = PointerAngle(pointer);
            _grabWheel = WheelDegrees;
        }
        else if (Mode == ControlMode.Joystick && Vector2.Distance(pointer, StickCentre) <= StickRadius)
        {
            _captured = Part.Stick;
        }
    }

    private void UpdateWheel(Vector2 pointer, float dt)
    {
        if (_captured == Part.Wheel)
        {
            // Follow the pointer round the centre, unwrapping across the half-turn so the wheel
            // can be wound past 180 degrees; too close to the hub says nothing about direction.
            if (Vector2.Distance(pointer, WheelCentre) > WheelRadius * 0.15f)
            {
                var angle = PointerAngle(pointer);
                var delta = angle - _grabAngle;
                delta -= 360f * MathF.Round(delta / 360f);
                _grabAngle = angle;
                _grabWheel = Math.Clamp(_grabWheel + delta, -WheelLockDegrees * 1.25f, WheelLockDegrees * 1.25f);
                WheelDegrees = _grabWheel;
            }

            return;
        }

        var step = WheelReturnDegreesPerSecond * dt;
        WheelDegrees = MathF.Abs(WheelDegrees) <= step ? 0f : WheelDegrees - (MathF.Sign(WheelDegrees) * step);
    }

    private void UpdateStick(Vector2 pointer)
    {
        if (_captured != Part.Stick)
        {
            Stick = Vector2.Zero;
            return;
        }

        var offset = (pointer - StickCentre) / StickRadius;
        offset = new Vector2(offset.X, -offset.Y);
        Stick = offset.Length() > 1f ? Vector2.Normalize(offset) : offset;
    }

    /// <summary>Pointer angle round the wheel's hub, degrees clockwise from straight up (canvas Y grows downwards).</summary>
    private float PointerAngle(Vector2 pointer) =>
        MathF.Atan2(pointer.X - WheelCentre.X, WheelCentre.Y - pointer.Y) * (180f / MathF.PI);

    private void Release()
    {
        _restSteer = 0f;
        _tiltHolding = false;
        _tiltHeld = 0f;
        _captured = Part.None;
        LeftHeld = RightHeld = GasHeld = BrakeHeld = false;
        Stick = Vector2.Zero;
        WheelDegrees = 0f;
        Steer = Gas = Brake = Forward = Backward = 0f;
    }
}
