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
    private static readonly (KeyboardKey Key, string Name)[] Keys =
    [
        (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"), (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"),
        (KeyboardKey.A, "A"), (KeyboardKey.D, "D"), (KeyboardKey.W, "W"), (KeyboardKey.S, "S"),
        (KeyboardKey.Space, "Space"), (KeyboardKey.Escape, "Escape"), (KeyboardKey.Enter, "Enter"),
        (KeyboardKey.KpEnter, "Enter"), (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Tab, "Tab"),
        (KeyboardKey.LeftShift, "Shift"), (KeyboardKey.RightShift, "Shift"), (KeyboardKey.R, "R"),
        (KeyboardKey.P, "P"), (KeyboardKey.M, "M"), (KeyboardKey.E, "E"), (KeyboardKey.Q, "Q"),
        (KeyboardKey.One, "1"), (KeyboardKey.Two, "2"), (KeyboardKey.Three, "3"), (KeyboardKey.C, "C"),
        (KeyboardKey.Grave, "Console"),
    ];

    /// <summary>Stick travel that counts as resting: worn sticks never quite centre.</summary>
    private const float StickDeadZone = 0.15f;

    private readonly bool[] _down = new bool[Keys.Length];
    private InputState? _resolvedFor;
    private InputHandle[] _handles = [];
    private InputHandle _mouse;
    private InputHandle _padHandbrake;
    private InputHandle _padCamera;
    private InputHandle _padStart;
    private bool _leftTriggerSeen;
    private bool _rightTriggerSeen;

    /// <summary>Mouse position and buttons in render pixels this frame.</summary>
    public Vector2 MouseRender { get; private set; }

    public bool MouseDown { get; private set; }

    public bool MousePressed { get; private set; }

    public bool MouseReleased { get; private set; }

    /// <summary>Samples the devices; <paramref name="canvasScale"/> is render pixels per canvas pixel.</summary>
    public void Sample(InputState input, float renderScaleX, float renderScaleY, float canvasScale)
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

        SampleGamepad(input);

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
        _padHandbrake = input.Resolve("PadHandbrake");
        _padCamera = input.Resolve("PadCamera");
        _padStart = input.Resolve("PadStart");
    }

    /// <summary>
    /// The first gamepad, if one is connected: the left stick steers and drives (up forward, down
    /// brake then reverse), the right and left triggers do the same as up and down, the bottom face
    /// button is the handbrake, the top one changes the camera and Start starts the engine.
    /// </summary>
    private void SampleGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            input.SteerAxis = 0f;
            input.ThrottleAxis = 0f;
            input.BrakeAxis = 0f;
            input.SetHeld(_padHandbrake, false);
            input.SetHeld(_padCamera, false);
            input.SetHeld(_padStart, false);
            return;
        }

        var x = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        var y = DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        input.SteerAxis = x;
        input.ThrottleAxis = MathF.Max(MathF.Max(0f, -y), Trigger(GamepadAxis.RightTrigger, ref _rightTriggerSeen));
        input.BrakeAxis = MathF.Max(MathF.Max(0f, y), Trigger(GamepadAxis.LeftTrigger, ref _leftTriggerSeen));
        input.SetHeld(_padHandbrake, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));

        // The top face button cycles the driving cameras, as C does.
        input.SetHeld(_padCamera, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp));

        // The pad's own Start button starts the engine, as Enter and E do.
        input.SetHeld(_padStart, Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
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
