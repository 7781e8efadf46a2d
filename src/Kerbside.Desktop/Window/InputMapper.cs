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
        (KeyboardKey.One, "1"), (KeyboardKey.Two, "2"), (KeyboardKey.Three, "3"),
        (KeyboardKey.Grave, "Console"),
    ];

    private readonly bool[] _down = new bool[Keys.Length];

    /// <summary>Mouse position and buttons in render pixels this frame.</summary>
    public Vector2 MouseRender { get; private set; }

    public bool MouseDown { get; private set; }

    public bool MousePressed { get; private set; }

    public bool MouseReleased { get; private set; }

    /// <summary>Samples the devices; <paramref name="canvasScale"/> is render pixels per canvas pixel.</summary>
    public void Sample(InputState input, float renderScaleX, float renderScaleY, float canvasScale)
    {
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
                if (_down[j] && ReferenceEquals(Keys[j].Name, Keys[i].Name))
                {
                    held = true;
                    break;
                }
            }

            input.SetHeld(Keys[i].Name, held);
        }

        var screen = Raylib.GetMousePosition();
        MouseRender = new Vector2(screen.X * renderScaleX, screen.Y * renderScaleY);
        MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.Pointer = canvasScale > 0f ? MouseRender / canvasScale : MouseRender;
        input.PointerHeld = MouseDown;
        input.SetHeld("Mouse", MouseDown);

        // The two mouse axes, in the small units game engines report per frame.
        var delta = Raylib.GetMouseDelta();
        input.MouseAxes = new Vector2(delta.X * InputState.MouseAxisPerPixel, -delta.Y * InputState.MouseAxisPerPixel);
    }
}
