using System.Numerics;

namespace Kerbside.Engine.Input;

/// <summary>A finger on the screen, in canvas pixels.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta);

/// <summary>
/// What the player is doing this frame, fed by the window or by a script. The game reads it;
/// only the host writes it, before the frame runs.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pressedThisFrame = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = new();

    /// <summary>False on the desktop: the game's touch-only paths stay off.</summary>
    public bool IsMobile { get; set; }

    /// <summary>Pointer position on the 1280×720 canvas.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>Mouse movement this frame, as the two mouse axes report it.</summary>
    public Vector2 MouseAxes { get; set; }

    public bool PointerHeld { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Held inputs by name: keys ("Left", "Space") and the game's named controls.</summary>
    public bool IsHeld(string input) => _held.Contains(input);

    public bool WasPressed(string input) => _pressedThisFrame.Contains(input);

    public void SetHeld(string input, bool held)
    {
        if (held)
        {
            if (_held.Add(input))
            {
                _pressedThisFrame.Add(input);
            }
        }
        else
        {
            _held.Remove(input);
        }
    }

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var touch in touches)
        {
            _touches.Add(touch);
        }
    }

    internal void EndFrame()
    {
        _pressedThisFrame.Clear();
        MouseAxes = Vector2.Zero;
    }
}
