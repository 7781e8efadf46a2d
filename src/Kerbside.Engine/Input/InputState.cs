using System.Numerics;

namespace Kerbside.Engine.Input;

/// <summary>A finger on the screen, in canvas pixels.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta);

/// <summary>
/// A named input resolved once to a number, so code that reads it every frame compares a slot
/// instead of looking a string up. Default is "no input" and is never held.
/// </summary>
public readonly record struct InputHandle(int Slot)
{
    public bool IsValid => Slot > 0;
}

/// <summary>
/// What the player is doing this frame, fed by the window or by a script. The game reads it;
/// only the host writes it, before the frame runs.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private readonly List<string> _names = new() { string.Empty };
    private readonly List<bool> _held = new() { false };
    private readonly List<bool> _pressedThisFrame = new() { false };
    private readonly List<int> _pressedSlots = new();
    private readonly List<Touch> _touches = new();
    private Vector2 _dragLeft;
    private Vector2 _dragPointer;
    private float _dragSecondsLeft;
    private bool _dragging;
    private bool _dragReleasing;

    /// <summary>Mouse axis units per pixel the pointer moves, as the window reports them.</summary>
    public const float MouseAxisPerPixel = 0.1f;

    /// <summary>False on the desktop: the game's touch-only paths stay off.</summary>
    public bool IsMobile { get; set; }

    /// <summary>Pointer position on the 1280×720 canvas.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>Mouse movement this frame, as the two mouse axes report it.</summary>
    public Vector2 MouseAxes { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>A gamepad's steering, -1 (full left) to +1 (full right); 0 without a pad.</summary>
    public float SteerAxis { get; set; }

    /// <summary>A gamepad's forward pedal (stick up or right trigger), 0..1.</summary>
    public float ThrottleAxis { get; set; }

    /// <summary>A gamepad's backward pedal (stick down or left trigger), 0..1: brakes, then reverses once stopped, like the Down key.</summary>
    public float BrakeAxis { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The handle of a named input, made on first use; the same name always gives the same handle.</summary>
    public InputHandle Resolve(string input)
    {
        if (!_slots.TryGetValue(input, out var slot))
        {
            slot = _names.Count;
            _slots[input] = slot;
            _names.Add(input);
            _held.Add(false);
            _pressedThisFrame.Add(false);
        }

        return new InputHandle(slot);
    }

    /// <summary>Held inputs by name: keys ("Left", "Space") and the game's named controls.</summary>
    public bool IsHeld(string input) => _slots.TryGetValue(input, out var slot) && _held[slot];

    public bool IsHeld(InputHandle input) => (uint)input.Slot < (uint)_held.Count && _held[input.Slot];

    public bool WasPressed(string input) => _slots.TryGetValue(input, out var slot) && _pressedThisFrame[slot];

    public bool WasPressed(InputHandle input) => (uint)input.Slot < (uint)_held.Count && _pressedThisFrame[input.Slot];

    public void SetHeld(string input, bool held) => SetHeld(Resolve(input), held);

    public void SetHeld(InputHandle input, bool held)
    {
        if (!input.IsValid || input.Slot >= _held.Count)
        {
            return;
        }

        var slot = input.Slot;
        if (held && !_held[slot] && !_pressedThisFrame[slot])
        {
            _pressedThisFrame[slot] = true;
            _pressedSlots.Add(slot);
        }

        if (_held[slot] != held)
        {
            _held[slot] = held;
            HeldChanges++;
        }
    }

    /// <summary>How many times any input has gone down or up: a reader compares it to know nothing held has changed without asking again.</summary>
    public long HeldChanges { get; private set; }

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var touch in touches)
        {
            _touches.Add(touch);
        }
    }

    /// <summary>A script's mouse drag is under way (it holds the pointer until it ends).</summary>
    public bool ScriptedDragActive => _dragging || _dragReleasing;

    /// <summary>
    /// Drags the mouse from <paramref name="from"/> by <paramref name="pixels"/> over
    /// <paramref name="seconds"/> of frames, as a player's hand would: the button goes down on the
    /// first frame, the pointer moves a share of the way each frame, and the button comes up on the
    /// frame after the last move.
    /// </summary>
    public void BeginScriptedDrag(Vector2 from, Vector2 pixels, float seconds)
    {
        _dragPointer = from;
        Pointer = from;
        _dragLeft = pixels;
        _dragSecondsLeft = MathF.Max(seconds, 0f);
        _dragging = true;
        _dragReleasing = false;
    }

    /// <summary>Applies a script's drag over what the window sampled; runs at the start of a frame.</summary>
    internal void ApplyScripted(float deltaTime)
    {
        if (_dragReleasing)
        {
            _dragReleasing = false;
            Pointer = _dragPointer;
            PointerHeld = false;
            SetHeld("Mouse", false);
            MouseAxes = Vector2.Zero;
            return;
        }

        if (!_dragging)
        {
            return;
        }

        var share = _dragSecondsLeft <= deltaTime ? 1f : deltaTime / _dragSecondsLeft;
        var move = _dragLeft * share;
        _dragLeft -= move;
        _dragSecondsLeft -= deltaTime;
        _dragPointer += move;
        Pointer = _dragPointer;
        PointerHeld = true;
        SetHeld("Mouse", true);

        // Mouse Y grows upward, the canvas's y downward.
        MouseAxes = new Vector2(move.X * MouseAxisPerPixel, -move.Y * MouseAxisPerPixel);
        if (share >= 1f)
        {
            _dragging = false;
            _dragReleasing = true;
        }
    }

    internal void EndFrame()
    {
        foreach (var slot in _pressedSlots)
        {
            _pressedThisFrame[slot] = false;
        }

        _pressedSlots.Clear();
        MouseAxes = Vector2.Zero;
    }
}
