using System.Numerics;
using Kerbside.Engine.Input;
using Raylib_cs;

namespace Kerbside.Desktop.Window;

/// <summary>
/// Copies the keyboard and mouse into the engine's input before each frame. Keys go in under
/// fixed names ("Left", "Space", "Escape"), the pointer in canvas pixels.
/// </summary>
internal sealed class InputMapper
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = MakeKeys();

    // Every key a binding can name (ControlBindings.KeyNames), plus Esc and the console key.
    private static (KeyboardKey Key, string Name)[] MakeKeys()
    {
        var keys = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"), (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"),
            (KeyboardKey.Space, "Space"), (KeyboardKey.Escape, "Escape"), (KeyboardKey.Enter, "Enter"),
            (KeyboardKey.KpEnter, "Enter"), (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Tab, "Tab"),
            (KeyboardKey.LeftShift, "Shift"), (KeyboardKey.RightShift, "Shift"),
            (KeyboardKey.LeftControl, "Ctrl"), (KeyboardKey.RightControl, "Ctrl"),
            (KeyboardKey.LeftAlt, "Alt"), (KeyboardKey.RightAlt, "Alt"),
            (KeyboardKey.Grave, "Console"),
        };

        for (var i = 0; i < 26; i++)
        {
            keys.Add((KeyboardKey.A + i, ((char)('A' + i)).ToString()));
        }

        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, ((char)('0' + i)).ToString()));
        }

        return keys.ToArray();
    }

    private static readonly (GamepadButton Button, string Name)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, "PadA"), (GamepadButton.RightFaceRight, "PadB"), (GamepadButton.RightFaceLeft, "PadX"),
        (GamepadButton.RightFaceUp, "PadY"), (GamepadButton.LeftTrigger1, "PadLB"), (GamepadButton.RightTrigger1, "PadRB"),
        (GamepadButton.MiddleRight, "PadStart"), (GamepadButton.MiddleLeft, "PadBack"),
        (GamepadButton.LeftFaceUp, "PadUp"), (GamepadButton.LeftFaceDown, "PadDown"), (GamepadButton.LeftFaceLeft, "PadLeft"),
        (GamepadButton.LeftFaceRight, "PadRight"), (GamepadButton.LeftThumb, "PadLS"), (GamepadButton.RightThumb, "PadRS"),
    ];

    /// <summary>Stick travel that counts as resting: worn sticks never quite centre.</summary>
    private const float StickDeadZone = 0.15f;

    private readonly bool[] _down = new bool[Keys.Length];
    private InputState? _resolvedFor;
    private InputHandle[] _handles = [];
    private InputHandle _mouse;
    private InputHandle[] _pad = [];
    private InputHandle _padLT;
    private InputHandle _padRT;
    private bool _leftTriggerSeen;
    private bool _rightTriggerSeen;

    /// <summary>Mouse position and buttons in render pixels this frame.</summary>
    public Vector2 MouseRender { get; private set; }

    public bool MouseDown { get; private set; }

    public bool MousePressed { get; private set; }

    public bool MouseReleased { get; private set; }

    /// <summary>Samples the devices; <paramref name="canvasScale"/> is render pixels per canvas pixel.</summary>
    public void Sample(InputState input, Engine.Store.SettingsFile settings, float renderScaleX, float renderScaleY, float canvasScale)
    {
        Resolve(input);

        // Two keys can share a name (both Enters): a name is held while any of its keys is.
        for (var i = 0; i < Keys.Length; i++)
        {
            _down[i] = Raylib.IsKeyDown(Keys[i].Key);
        }

        for (var i = 0; i < Keys.Length; i++)
        {
            var held = false;
            for (var j = 0; j < Keys.Length; j++)
            {
                if (_down[j] && _handles[j] == _handles[i])
                {
                    held = true;
                    break;
                }
            }

            input.SetHeld(_handles[i], held);
        }

        SampleGamepad(input, settings);

        var screen = Raylib.GetMousePosition();
        MouseRender = new Vector2(screen.X * renderScaleX, screen.Y * renderScaleY);
        MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.Pointer = canvasScale > 0f ? MouseRender / canvasScale : MouseRender;
        input.PointerHeld = MouseDown;
        input.SetHeld(_mouse, MouseDown);

        // The two mouse axes, in the small units game engines report per frame.
        var delta = Raylib.GetMouseDelta();
        input.MouseAxes = new Vector2(delta.X * InputState.MouseAxisPerPixel, -delta.Y * InputState.MouseAxisPerPixel);
    }

    private void Resolve(InputState input)
    {
        if (ReferenceEquals(input, _resolvedFor))
        {
            return;
        }

        _resolvedFor = input;
        _handles = new InputHandle[Keys.Length];
        for (var i = 0; i < Keys.Length; i++)
        {
            _handles[i] = input.Resolve(Keys[i].Name);
        }

        _mouse = input.Resolve("Mouse");
        _pad = new InputHandle[PadButtons.Length];
        for (var i = 0; i < PadButtons.Length; i++)
        {
            _pad[i] = input.Resolve(PadButtons[i].Name);
        }

        _padLT = input.Resolve("PadLT");
        _padRT = input.Resolve("PadRT");
    }

    /// <summary>
    /// The first gamepad, if one is connected: the left stick steers and drives (up forward, down
    /// brake then reverse); its buttons go in under their binding names ("PadA", "PadRT"), so the
    /// bindings decide what they do. A trigger bound to throttle or reverse also works by degree.
    /// </summary>
    private void SampleGamepad(InputState input, Engine.Store.SettingsFile settings)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            input.SteerAxis = 0f;
            input.ThrottleAxis = 0f;
            input.BrakeAxis = 0f;
            foreach (var handle in _pad)
            {
                input.SetHeld(handle, false);
            }

            input.SetHeld(_padLT, false);
            input.SetHeld(_padRT, false);
            return;
        }

        var x = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        var y = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        var right = Trigger(GamepadAxis.RightTrigger, ref _rightTriggerSeen);
        var left = Trigger(GamepadAxis.LeftTrigger, ref _leftTriggerSeen);
        var bindings = settings.Bindings;
        var throttle = Engine.Input.ControlBindings.IndexOf("throttle");
        var reverse = Engine.Input.ControlBindings.IndexOf("reverse");
        input.SteerAxis = Engine.Vehicles.DriverControls.Shape(x, settings.SteeringSensitivity);
        input.ThrottleAxis = MathF.Max(MathF.Max(0f, -y), MathF.Max(Bound(bindings, throttle, "PadRT") ? right : 0f, Bound(bindings, throttle, "PadLT") ? left : 0f));
        input.BrakeAxis = MathF.Max(MathF.Max(0f, y), MathF.Max(Bound(bindings, reverse, "PadLT") ? left : 0f, Bound(bindings, reverse, "PadRT") ? right : 0f));
        for (var i = 0; i < PadButtons.Length; i++)
        {
            input.SetHeld(_pad[i], Raylib.IsGamepadButtonDown(0, PadButtons[i].Button));
        }

        input.SetHeld(_padLT, left > 0.5f);
        input.SetHeld(_padRT, right > 0.5f);
    }

    private static bool Bound(Engine.Input.ControlBindings bindings, int action, string pad)
    {
        var list = bindings.Pad(action);
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == pad)
            {
                return true;
            }
        }

        return false;
    }

    private static float DeadZone(float value)
    {
        if (!float.IsFinite(value) || MathF.Abs(value) < StickDeadZone)
        {
            return 0f;
        }

        return Math.Clamp((value - (MathF.Sign(value) * StickDeadZone)) / (1f - StickDeadZone), -1f, 1f);
    }

    /// <summary>
    /// A trigger reads -1 at rest and 1 pressed, but some drivers report 0 until it is first
    /// touched: it counts only once it has been seen at rest, so an untouched trigger never drives.
    /// </summary>
    private static float Trigger(GamepadAxis axis, ref bool seenAtRest)
    {
        var value = Raylib.GetGamepadAxisMovement(0, axis);
        if (value < -0.5f)
        {
            seenAtRest = true;
        }

        return seenAtRest && float.IsFinite(value) ? Math.Clamp((value + 1f) / 2f, 0f, 1f) : 0f;
    }
}
