using System.Numerics;
using Kerbside.Engine.Ads;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.UI;

/// <summary>Why a press did not reach a control.</summary>
public enum PressRefusal
{
    None,
    NotFound,
    Hidden,
    Disabled,
    Covered,
    Advertisement,
}

/// <summary>
/// Turns pointer input into presses through one hit test, so the mouse, a finger and the
/// console press controls the same way: only the front-most shown control under the point
/// answers, and an interstitial advertisement takes every press until it is closed.
/// </summary>
public sealed class UiSystem
{
    private readonly EngineContext _engine;
    private readonly List<UiElement> _drawOrder = new();

    // The shown elements of the draw order, made again only after something was shown, hidden,
    // switched on or off: a frame walks these alone (a menu keeps hundreds of hidden elements).
    private readonly List<UiElement> _shown = new();
    private long _shownAt = -1;

    // The buttons and sliders among the shown: the only elements whose looks follow the pointer.
    private readonly List<UiElement> _shownControls = new();

    // The last pointer hit test: where, on what screen and shown set, and what it found.
    private Vector2 _hitPoint;
    private Vector2 _hitScreen;
    private long _hitShownAt = -1;
    private UiElement? _hitControl;
    private bool _hitValid;
    private Scene? _orderedFor;
    private UiElement? _pressed;
    private Slider? _dragging;
    private bool _wasHeld;

    internal UiSystem(EngineContext engine) => _engine = engine;

    /// <summary>Screen size in pixels; the host sets it when the window changes, headless stays at 1280×720.</summary>
    public Vector2 ScreenSize { get; private set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    /// <summary>Every UI element of the active scene, back to front, shown or not.</summary>
    public IReadOnlyList<UiElement> DrawOrder
    {
        get
        {
            EnsureOrder();
            return _drawOrder;
        }
    }

    /// <summary>The shown and enabled UI elements of the active scene, back to front.</summary>
    public IReadOnlyList<UiElement> ShownOrder
    {
        get
        {
            EnsureShown();
            return _shown;
        }
    }

    /// <summary>The logical canvas size for the current screen, in reference pixels.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var scale = MathF.Min(ScreenSize.X / Canvas.ReferenceWidth, ScreenSize.Y / Canvas.ReferenceHeight);
            return ScreenSize / scale;
        }
    }

    public void SetScreenSize(Vector2 pixels)
    {
        if (pixels.X <= 0f || pixels.Y <= 0f)
        {
            return;
        }

        ScreenSize = pixels;
        var scene = _engine.Scenes.ActiveScene;
        if (scene is null)
        {
            return;
        }

        foreach (var component in scene.ComponentsInOrder)
        {
            if (component is Canvas canvas)
            {
                canvas.SetScreenSize(pixels.X, pixels.Y);
            }
        }
    }

    /// <summary>The front-most shown element under a canvas point that takes presses, or null.</summary>
    public UiElement? HitTest(Vector2 point)
    {
        HitTests++;
        EnsureShown();
        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            var element = _shown[i];
            if (element.RaycastTarget && element.IsActiveAndEnabled && element.Rect.Contains(point))
            {
                return element;
            }
        }

        return null;
    }

    /// <summary>How many hit tests have run (tests prove a resting pointer costs none).</summary>
    internal int HitTests { get; private set; }

    /// <summary>
    /// The control under the pointer: the one the pointer pass found this frame while the pointer,
    /// the screen and what is shown are as they were then, so the frame asks the question once.
    /// </summary>
    internal UiElement? ControlUnderPointer()
    {
        var point = _engine.Input.Pointer;
        EnsureShown();
        if (_hitValid && point == _hitPoint && ScreenSize == _hitScreen && _shownAt == _hitShownAt)
        {
            return _hitControl;
        }

        return ControlAt(point);
    }

    /// <summary>The control a press at this point reaches: the hit element or the button or slider it belongs to.</summary>
    public UiElement? ControlAt(Vector2 point)
    {
        for (var current = HitTest(point)?.GameObject; current is not null; current = current.Parent)
        {
            // By index: a foreach over the read-only list would box its enumerator on every frame
            // the pointer rests on a control.
            var components = current.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Button or Slider)
                {
                    return (UiElement)components[i];
                }
            }
        }

        return null;
    }

    /// <summary>Presses a button as a player's click on its centre would, or says why it cannot be pressed.</summary>
    public PressRefusal Click(Button button)
    {
        var refusal = CanPress(button, button.Interactable);
        if (refusal == PressRefusal.None)
        {
            button.Press();
        }
        else if (refusal == PressRefusal.Disabled && CanPress(button, true) == PressRefusal.None)
        {
            // Reached, but disabled: the press does nothing, and the button may say why.
            button.PressDisabled();
        }

        return refusal;
    }

    /// <summary>Drags a slider to a value as a player would, or says why it cannot be moved.</summary>
    public PressRefusal Drag(Slider slider, float value)
    {
        var refusal = CanPress(slider, slider.Interactable);
        if (refusal == PressRefusal.None)
        {
            slider.Drag(value);
        }

        return refusal;
    }

    /// <summary>Presses the shown, interactable button whose shortcut is this key ("Escape", "Enter"), front-most first.</summary>
    public bool PressShortcut(string key)
    {
        EnsureShown();
        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            if (_shown[i] is Button button && button.Shortcut == key && button.IsActiveAndEnabled && Click(button) == PressRefusal.None)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Follows the pointer: hover and pressed looks, a click on release over the same control, slider drags.</summary>
    internal void ProcessPointer()
    {
        var input = _engine.Input;
        var point = input.Pointer;
        var held = input.PointerHeld;
        var pressedNow = held && !_wasHeld;
        var releasedNow = !held && _wasHeld;
        _wasHeld = held;

        var ads = _engine.Ads;
        if ((pressedNow || releasedNow) && ads.TakesPress(point, CanvasSize, releasedNow))
        {
            _pressed = null;
            _dragging = null;
            UpdateLooks(null);
            return;
        }

        if (ads.InterstitialShown)
        {
            UpdateLooks(null);
            return;
        }

        // A pointer resting where it was, over the same shown elements, rests on the same control:
        // the hit test runs again only when the pointer, the screen or what is shown changed.
        EnsureShown();
        UiElement? control;
        if (!pressedNow && !releasedNow && _dragging is null && point == _hitPoint && ScreenSize == _hitScreen && _shownAt == _hitShownAt && _hitValid)
        {
            control = _hitControl;
        }
        else
        {
            control = ControlAt(point);
            _hitPoint = point;
            _hitScreen = ScreenSize;
            _hitShownAt = _shownAt;
            _hitControl = control;
            _hitValid = true;
        }

        if (pressedNow)
        {
            _pressed = control;
            _dragging = control is Slider { Interactable: true } slider ? slider : null;
        }

        if (_dragging is not null)
        {
            if (_dragging.IsActiveAndEnabled)
            {
                _dragging.Drag(_dragging.ValueAt(point.X));
            }

            if (!held)
            {
                _dragging = null;
            }
        }

        if (releasedNow)
        {
            if (_pressed is Button { Interactable: true } button && ReferenceEquals(control, button) && button.IsActiveAndEnabled)
            {
                button.Press();
            }
            else if (_pressed is Button { Interactable: false } locked && ReferenceEquals(control, locked) && locked.IsActiveAndEnabled)
            {
                locked.PressDisabled();
            }

            _pressed = null;
        }

        UpdateLooks(control);
    }

    private PressRefusal CanPress(UiElement control, bool interactable)
    {
        if (!control.IsAlive)
        {
            return PressRefusal.NotFound;
        }

        if (!control.GameObject.ActiveInHierarchy || !control.Enabled)
        {
            return PressRefusal.Hidden;
        }

        if (!interactable)
        {
            return PressRefusal.Disabled;
        }

        if (_engine.Ads.InterstitialShown)
        {
            return PressRefusal.Advertisement;
        }

        var center = control.Rect.Center;
        if (_engine.Ads.TakesPress(center, CanvasSize, release: false))
        {
            return PressRefusal.Advertisement;
        }

        return ReferenceEquals(ControlAt(center), control) ? PressRefusal.None : PressRefusal.Covered;
    }

    private void UpdateLooks(UiElement? hovered)
    {
        EnsureShown();
        foreach (var element in _shownControls)
        {
            switch (element)
            {
                case Button button:
                    button.State = !button.Interactable ? ControlState.Disabled
                        : ReferenceEquals(_pressed, button) && ReferenceEquals(hovered, button) ? ControlState.Pressed
                        : ReferenceEquals(hovered, button) ? ControlState.Hovered
                        : ControlState.Normal;
                    break;
                case Slider slider:
                    slider.State = !slider.Interactable ? ControlState.Disabled
                        : ReferenceEquals(_dragging, slider) ? ControlState.Pressed
                        : ReferenceEquals(hovered, slider) ? ControlState.Hovered
                        : ControlState.Normal;
                    break;
            }
        }
    }

    private void EnsureShown()
    {
        EnsureOrder();
        var changes = _orderedFor?.ActivityChanges ?? 0;
        if (changes == _shownAt)
        {
            return;
        }

        _shownAt = changes;
        _shown.Clear();
        _shownControls.Clear();
        foreach (var element in _drawOrder)
        {
            if (element.IsActiveAndEnabled)
            {
                _shown.Add(element);
                if (element is Button or Slider)
                {
                    _shownControls.Add(element);
                }
            }
            else
            {
                // A hidden control is neither hovered nor pressed when it is shown again.
                switch (element)
                {
                    case Button button:
                        button.State = button.Interactable ? ControlState.Normal : ControlState.Disabled;
                        break;
                    case Slider slider:
                        slider.State = slider.Interactable ? ControlState.Normal : ControlState.Disabled;
                        break;
                }
            }
        }
    }

    private void EnsureOrder()
    {
        var scene = _engine.Scenes.ActiveScene;
        if (ReferenceEquals(scene, _orderedFor))
        {
            return;
        }

        _orderedFor = scene;
        _drawOrder.Clear();
        _shownAt = -1;
        _hitValid = false;
        _pressed = null;
        _dragging = null;
        if (scene is null)
        {
            return;
        }

        // Canvases by sort order, each canvas's elements in scene order (parents before children).
        var canvases = new List<(int Order, int Index, Canvas Canvas)>();
        var index = 0;
        foreach (var component in scene.ComponentsInOrder)
        {
            if (component is Canvas canvas)
            {
                canvas.SetScreenSize(ScreenSize.X, ScreenSize.Y);
                canvases.Add((canvas.SortOrder, index++, canvas));
            }
        }

        canvases.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        foreach (var (_, _, canvas) in canvases)
        {
            foreach (var component in scene.ComponentsInOrder)
            {
                if (component is UiElement element && ReferenceEquals(element.Canvas, canvas))
                {
                    _drawOrder.Add(element);
                }
            }
        }
    }
}
