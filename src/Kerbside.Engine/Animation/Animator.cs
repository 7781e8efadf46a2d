using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Animation;

/// <summary>What a clip moves as its flag goes up and down.</summary>
public enum ClipKind
{
    /// <summary>Turns the object's local rotation from <see cref="Animator.OffRotation"/> to <see cref="Animator.OnRotation"/> (a barrier arm).</summary>
    Swing,

    /// <summary>Fades the pictures, texts and panels of the object and its children in and out (a prompt).</summary>
    Fade,
}

/// <summary>
/// A small animation controller: named boolean flags that game code sets, and one short clip that
/// plays towards its end while the flag it listens to is up and back towards its start while it
/// is down. Setting a flag every physics step costs nothing: only a change of direction matters,
/// and the clip picks up from wherever it is, so a barrier that is told to close halfway up
/// swings back from there.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The flag the clip follows ("B1_Open", "Park_P").</summary>
    public string Flag = string.Empty;

    public ClipKind Clip = ClipKind.Swing;

    /// <summary>Seconds of game time from one end of the clip to the other.</summary>
    public float Seconds = 0.6f;

    /// <summary>Local Euler angles (degrees) at the start and at the end of a swing.</summary>
    public Vector3 OffRotation;
    public Vector3 OnRotation = new(0f, 0f, 80f);

    /// <summary>
    /// An object shown while the clip is nearer its start than its end: the solid part of a
    /// barrier, which the car cannot pass until the arm is well up.
    /// </summary>
    public GameObject? Blocker;

    private readonly List<string> _names = new();
    private readonly List<bool> _values = new();
    private readonly List<FadeTarget> _fades = new();
    private float _progress;
    private bool _applied;

    /// <summary>Where the clip stands: 0 at its start (closed, hidden), 1 at its end (open, shown).</summary>
    public float Progress => _progress;

    public bool GetBool(string name)
    {
        var index = IndexOf(name);
        return index >= 0 && _values[index];
    }

    public void SetBool(string name, bool value)
    {
        var index = IndexOf(name);
        if (index >= 0)
        {
            _values[index] = value;
            return;
        }

        _names.Add(name);
        _values.Add(value);
    }

    protected override void OnCreated()
    {
        if (Clip == ClipKind.Fade)
        {
            CollectFades(GameObject);
        }
    }

    protected override void Start() => Apply();

    protected override void Update()
    {
        var target = GetBool(Flag) ? 1f : 0f;
        if (_progress == target && _applied)
        {
            return;
        }

        var step = Seconds > 0f ? Engine.Time.DeltaTime / Seconds : 1f;
        _progress = target > _progress ? MathF.Min(target, _progress + step) : MathF.Max(target, _progress - step);
        Apply();
    }

    private void Apply()
    {
        _applied = true;
        Blocker?.SetActive(_progress < 0.5f);

        // Eased so arms and prompts settle rather than stop dead.
        var t = _progress * _progress * (3f - (2f * _progress));
        if (Clip == ClipKind.Swing)
        {
            Transform.LocalRotation = Quaternion.Slerp(EulerMath.FromEuler(OffRotation), EulerMath.FromEuler(OnRotation), t);
            return;
        }

        foreach (var fade in _fades)
        {
            fade.Apply(t);
        }
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < _names.Count; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private void CollectFades(GameObject gameObject)
    {
        foreach (var component in gameObject.Components)
        {
            switch (component)
            {
                case Text text:
                    _fades.Add(new FadeTarget(text, null, null, text.Color.A));
                    break;
                case Image image:
                    _fades.Add(new FadeTarget(null, image, null, image.Color.A));
                    break;
                case Panel panel:
                    _fades.Add(new FadeTarget(null, null, panel, panel.Color.A));
                    break;
            }
        }

        foreach (var child in gameObject.Children)
        {
            CollectFades(child);
        }
    }

    private sealed class FadeTarget(Text? text, Image? image, Panel? panel, byte fullAlpha)
    {
        public void Apply(float t)
        {
            var alpha = (byte)MathF.Round(fullAlpha * t);
            if (text is not null)
            {
                text.Color = text.Color.WithAlpha(alpha);
            }
            else if (image is not null)
            {
                image.Color = image.Color.WithAlpha(alpha);
            }
            else if (panel is not null)
            {
                panel.Color = panel.Color.WithAlpha(alpha);
            }
        }
    }
}
