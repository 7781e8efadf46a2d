using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Scenes;

namespace Kerbside.Engine.UI;

/// <summary>A rectangle on the canvas in reference pixels, y growing downwards.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;
}

/// <summary>
/// Something drawn on a canvas. Layout follows the usual anchor model against the parent's
/// rectangle: each anchor is a point in 0..1 of the parent; where the two anchors of an axis
/// meet the element has its own size on that axis, where they differ it stretches between them
/// and <see cref="Size"/> adds to the stretch. <see cref="Position"/> moves the pivot from the
/// anchor point. All in reference pixels of the 1280×720 canvas.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100f, 40f);

    /// <summary>Takes pointer presses, so whatever lies behind it cannot be pressed through it.</summary>
    public bool RaycastTarget = true;

    /// <summary>The canvas the element belongs to: the nearest one among its parents.</summary>
    public Canvas? Canvas => FindCanvas();

    /// <summary>Where the element lies on its canvas, computed from the parents' rectangles.</summary>
    public UiRect Rect => ComputeRect();

    internal UiRect ComputeRect()
    {
        var parentRect = ParentRect();
        var min = new Vector2(parentRect.X + (parentRect.Width * AnchorMin.X), parentRect.Y + (parentRect.Height * AnchorMin.Y));
        var max = new Vector2(parentRect.X + (parentRect.Width * AnchorMax.X), parentRect.Y + (parentRect.Height * AnchorMax.Y));
        var size = (max - min) + Size;
        var anchorPoint = min + ((max - min) * Pivot);
        var topLeft = anchorPoint + Position - (size * Pivot);
        return new UiRect(topLeft.X, topLeft.Y, MathF.Max(0f, size.X), MathF.Max(0f, size.Y));
    }

    // What this element is laid out in: found once, since a scene's objects keep their parents.
    private bool _layoutParentFound;
    private UiElement? _parentElement;
    private Canvas? _parentCanvas;

    private UiRect ParentRect()
    {
        if (!_layoutParentFound)
        {
            FindLayoutParent();
        }

        if (_parentElement is not null)
        {
            return _parentElement.ComputeRect();
        }

        return _parentCanvas?.Bounds ?? new UiRect(0f, 0f, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    }

    private void FindLayoutParent()
    {
        _layoutParentFound = true;
        for (var parent = GameObject.Parent; parent is not null; parent = parent.Parent)
        {
            _parentElement = parent.GetComponent<UiElement>();
            if (_parentElement is not null)
            {
                return;
            }

            _parentCanvas = parent.GetComponent<Canvas>();
            if (_parentCanvas is not null)
            {
                return;
            }
        }

        _parentCanvas = GameObject.GetComponent<Canvas>();
    }

    private Canvas? FindCanvas()
    {
        for (var current = GameObject; current is not null; current = current.Parent)
        {
            var canvas = current.GetComponent<Canvas>();
            if (canvas is not null)
            {
                return canvas;
            }
        }

        return null;
    }
}

/// <summary>
/// The root of a UI tree. Its logical size keeps the 1280×720 reference on the short side and
/// grows on the long one, so anchored elements follow any window shape without stretching.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Canvases draw in this order, lower first; equal orders keep scene order.</summary>
    public int SortOrder;

    /// <summary>Logical size of the canvas in reference pixels for the current screen.</summary>
    public Vector2 LogicalSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale { get; private set; } = 1f;

    public UiRect Bounds => new(0f, 0f, LogicalSize.X, LogicalSize.Y);

    public void SetScreenSize(float width, float height)
    {
        if (width <= 0f || height <= 0f)
        {
            return;
        }

        Scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        LogicalSize = new Vector2(width / Scale, height / Scale);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;
}

/// <summary>A plain rectangle: the background of a panel or a group of controls.</summary>
public sealed class Panel : UiElement
{
    public Rgba Color = new(0x14, 0x17, 0x1C, 224);
    public float CornerRadius = 14f;

    /// <summary>An optional picture drawn across the panel (a mode's scene, a gradient).</summary>
    public Sprite? Picture;

    /// <summary>Draw nothing but still group and lay out children.</summary>
    public bool Invisible;
}

/// <summary>A picture, tinted by its colour.</summary>
public sealed class Image : UiElement
{
    public Sprite? Sprite;
    public Rgba Color = Rgba.White;
    public bool PreserveAspect = true;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line or block of text in the bundled font.</summary>
public sealed class Text : UiElement
{
    /// <summary>
    /// What the text says. Renderers keep their measured layout while the same string instance
    /// is set, so writing an unchanged value costs nothing.
    /// </summary>
    public string Value = string.Empty;

    public float FontSize = 22f;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;

    /// <summary>Keep every digit the same width, so counters do not jitter as they change.</summary>
    public bool TabularFigures;

    public Text() => RaycastTarget = false;
}

/// <summary>How a control looks to the player this frame.</summary>
public enum ControlState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>
/// A pressable control. A press, from the mouse, a finger or a script, goes through the canvas
/// hit test, so a hidden, disabled or covered button cannot be pressed.
/// </summary>
public sealed class Button : UiElement
{
    public bool Interactable = true;
    public UiEvent OnClick = new();

    /// <summary>The button's own caption, drawn centred; a scene may instead give it Text children.</summary>
    public string Label = string.Empty;

    public float FontSize = 28f;

    /// <summary>A picture drawn on the button (sound, gear, arrows), beside or instead of the caption.</summary>
    public Sprite? Icon;

    public ButtonStyle Style = ButtonStyle.Primary;

    /// <summary>The key that presses the button when it is the default of what is shown: "Enter" or "Escape".</summary>
    public string? Shortcut;

    /// <summary>The key that does what this button does, shown small on a keycap under it ("Enter", "Esc"); empty for none.</summary>
    public string KeyHint = string.Empty;

    public ControlState State { get; internal set; }

    /// <summary>Runs the click bindings, as a finished press does.</summary>
    internal void Press() => OnClick.Invoke();

    /// <summary>
    /// Heard when a player presses the button while it is disabled (a locked level tile), so the
    /// game can say why nothing happened; the press itself still does nothing.
    /// </summary>
    public event Action<Button>? PressedWhileDisabled;

    internal void PressDisabled() => PressedWhileDisabled?.Invoke(this);
}

public enum ButtonStyle
{
    /// <summary>Safety yellow: the main action of a panel.</summary>
    Primary,

    /// <summary>Dark with a light edge: back, cancel and the rest.</summary>
    Secondary,

    /// <summary>A small round button with an icon.</summary>
    Round,

    /// <summary>A numbered level tile.</summary>
    Tile,

    /// <summary>Nothing drawn but the label or icon: a control laid over a picture.</summary>
    Bare,
}

/// <summary>A horizontal slider. A drag moves the value and calls the change bindings with it.</summary>
public sealed class Slider : UiElement
{
    public float MinValue;
    public float MaxValue = 1f;

    /// <summary>The current value. Code may set it directly; only a drag calls the change bindings.</summary>
    public float Value;

    public bool WholeNumbers;
    public bool Interactable = true;
    public UiEvent OnValueChanged = new();

    /// <summary>A caption drawn to the left of the track.</summary>
    public string Label = string.Empty;

    public ControlState State { get; internal set; }

    /// <summary>Where the value sits on the track, 0..1.</summary>
    public float Normalized => MaxValue > MinValue ? Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f) : 0f;

    /// <summary>Moves the slider as a player's drag would: clamps, rounds, and calls the bindings when the value changed.</summary>
    public void Drag(float value)
    {
        var clamped = Math.Clamp(value, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }

        if (clamped == Value)
        {
            return;
        }

        Value = clamped;
        OnValueChanged.Invoke(clamped);
    }

    /// <summary>The value a pointer at this canvas x position means on the track.</summary>
    public float ValueAt(float canvasX)
    {
        var rect = Rect;
        var t = rect.Width > 0f ? Math.Clamp((canvasX - rect.X) / rect.Width, 0f, 1f) : 0f;
        return MinValue + ((MaxValue - MinValue) * t);
    }
}
