using System.Globalization;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Gameplay;

/// <summary>What the car's collision component's scene gives it.</summary>
internal sealed record CarRulesScene(
    GameObject? Barrier1,
    GameObject? Barrier2,
    Text? HitCount,
    AudioSource? HitSound,
    GameObject? ParkPrompt);

/// <summary>
/// The car's side of a level's rules, shared by the three modes: counting and flashing hits on
/// obstacles until the third one loses the level, lifting the barriers while the car waits at
/// them, showing the parking prompt, and the win when the car enters the bay aligned.
/// </summary>
internal sealed class CarRules(Component owner, ModeInfo rules, Action complete, Action fail, Action? finishEffect)
{
    private static readonly Rgba Red = new(255, 0, 0);
    private static readonly Rgba White = new(255, 255, 255);

    // The counter warms to the danger red as the hits rise, so the player feels the third coming.
    private static readonly Rgba OneHit = new(0xF2, 0x9B, 0x9E);
    private static readonly Rgba ManyHits = new(0xE5, 0x48, 0x4D);

    // Counters above the limit still read right ("4/3"); a hundred covers any visit.
    private static readonly string[] HitTexts = MakeHitTexts(100);

    private CarRulesScene? _scene;
    private Animator? _barrier1;
    private Animator? _barrier2;
    private Animator? _prompt;
    private int _shownCount = -1;
    private Rgba? _countColour;

    // The obstacles the car has touched this visit: how many of their collider pairs touch now,
    // and when the last one parted. A level has a few dozen obstacles at most, so a list will do.
    private readonly List<Touch> _touches = new();

    /// <summary>Hits counted this visit; only ever grows.</summary>
    public int Count { get; private set; }

    /// <summary>True while hits still count; false from the moment the failure is reported.</summary>
    public bool Counting { get; private set; }

    private EngineContext Engine => owner.Engine;

    public void Start(CarRulesScene scene)
    {
        _scene = scene;
        if (_countColour is null && _scene.HitCount is { } counter)
        {
            _countColour = counter.Color;
        }

        _barrier1 = FindAnimator(scene.Barrier1);
        _barrier2 = FindAnimator(scene.Barrier2);
        _prompt = FindAnimator(scene.ParkPrompt);
        Count = 0;
        Counting = true;
        _shownCount = -1;
        _touches.Clear();
        LevelReport.Of(Engine).Hits = 0;
        LevelReport.Of(Engine).HitLimit = LevelRules.HitLimit;
    }

    /// <summary>Every frame: the hit counter, rebuilt only when it changed.</summary>
    public void Update()
    {
        if (_shownCount == Count || _scene?.HitCount is not { } text)
        {
            return;
        }

        _shownCount = Count;
        text.Value = Count < HitTexts.Length ? HitTexts[Count] : Count.ToString(CultureInfo.InvariantCulture) + "/3";
        text.Color = Count switch
        {
            0 => _countColour ?? White,
            1 => OneHit,
            _ => ManyHits,
        };
    }

    public bool Counts(GameObject struck) =>
        struck.Tag == Tags.Obstacle || (rules.ParkedCarsCount && struck.Tag == Tags.ParkedCar);

    /// <summary>
    /// One contact's routine. A car and an obstacle that stay in touch, or part for less than
    /// <see cref="LevelRules.ContactMergeSeconds"/>, are one contact: one count, one sound, one
    /// flash. Contacts with other obstacles, or after a real parting, each count, even in quick
    /// succession; the failure is reported by the first routine to finish its flash once three
    /// are counted. Hits after a win still count.
    /// </summary>
    public IEnumerator<float> Hit(Collision collision)
    {
        var struck = collision.GameObject;
        if (!Counts(struck) || !Touched(struck))
        {
            yield break;
        }

        if (Counting)
        {
            Count++;
            LevelReport.Of(Engine).Hits = Count;
            _scene?.HitSound?.Play();
            Paint(struck, Red);
            yield return LevelRules.FlashStepSeconds;
            Paint(struck, White);
            yield return LevelRules.FlashStepSeconds;
            Paint(struck, Red);
            yield return LevelRules.FlashStepSeconds;
        }

        if (Count >= LevelRules.HitLimit)
        {
            Counting = false;
            fail();
        }
    }

    /// <summary>A solid contact ended: the moment the car and that obstacle parted.</summary>
    public void Parted(Collision collision)
    {
        var struck = collision.GameObject;
        if (!Counts(struck))
        {
            return;
        }

        for (var i = 0; i < _touches.Count; i++)
        {
            if (ReferenceEquals(_touches[i].Obstacle, struck))
            {
                var touch = _touches[i];
                touch.Pairs = Math.Max(0, touch.Pairs - 1);
                touch.PartedAt = Engine.Time.Time;
                _touches[i] = touch;
                return;
            }
        }
    }

    /// <summary>Notes a new solid contact with a counting obstacle; true when it is a new bump, false when it continues the last one.</summary>
    private bool Touched(GameObject struck)
    {
        var now = Engine.Time.Time;
        for (var i = 0; i < _touches.Count; i++)
        {
            if (ReferenceEquals(_touches[i].Obstacle, struck))
            {
                var touch = _touches[i];
                var same = touch.Pairs > 0 || now - touch.PartedAt < LevelRules.ContactMergeSeconds - 1e-6;
                touch.Pairs++;
                _touches[i] = touch;
                return !same;
            }
        }

        _touches.Add(new Touch { Obstacle = struck, Pairs = 1, PartedAt = double.NegativeInfinity });
        return true;
    }

    public void Stay(GameObject volume)
    {
        switch (volume.Tag)
        {
            case Tags.Finish:
            case Tags.Finish2:
                Judge(volume);
                break;
            case Tags.Barrier1Trigger:
                _barrier1?.SetBool(Tags.Barrier1Open, true);
                break;
            case Tags.Barrier2Trigger:
                _barrier2?.SetBool(Tags.Barrier2Open, true);
                break;
            case Tags.ParkPrompt:
                _prompt?.SetBool(Tags.ParkPromptShown, true);
                break;
        }
    }

    public void Exit(GameObject volume)
    {
        switch (volume.Tag)
        {
            case Tags.Finish:
            case Tags.Finish2:
                LevelReport.Of(Engine).InBay = false;
                break;
            case Tags.Barrier1Trigger:
                _barrier1?.SetBool(Tags.Barrier1Open, false);
                break;
            case Tags.Barrier2Trigger:
                _barrier2?.SetBool(Tags.Barrier2Open, false);
                break;
            case Tags.ParkPrompt:
                _prompt?.SetBool(Tags.ParkPromptShown, false);
                break;
        }
    }

    /// <summary>
    /// The win: the car in a bay facing its way within the mode's limit. Judged as the car enters
    /// and again at every physics step it stays, so a car that comes in crooked and straightens
    /// up inside finishes the moment it is straight.
    /// </summary>
    public void Enter(GameObject volume) => Judge(volume);

    private void Judge(GameObject volume)
    {
        var first = volume.Tag == Tags.Finish;
        if (!first && volume.Tag != Tags.Finish2)
        {
            return;
        }

        var report = LevelReport.Of(Engine);
        report.InBay = true;
        var error = HeadingError(owner.Transform, volume.Transform);
        if (!IsAligned(error, rules.HeadingLimitDegrees))
        {
            return;
        }

        if (!first)
        {
            Engine.Log.Game("ENTER");
        }

        if (float.IsNaN(report.ParkedHeadingError))
        {
            report.ParkedHeadingError = error;
        }

        report.InBay = false;
        SceneOutcome.Find()?.BayReached();
        owner.StartRoutine(Finish(first));
        volume.SetActive(false);
    }

    /// <summary>
    /// Whether the car faces the bay's way within the limit, the limit itself included. The angle
    /// comes out of float maths, so a car set at exactly the limit must not fail by a rounding.
    /// </summary>
    public static bool IsAligned(Transform car, Transform bay, float limitDegrees) => IsAligned(HeadingError(car, bay), limitDegrees);

    public static bool IsAligned(float errorDegrees, float limitDegrees) => errorDegrees <= limitDegrees + 1e-3f;

    /// <summary>The unsigned angle in degrees, 0..180, between the car's forward and the bay's.</summary>
    public static float HeadingError(Transform car, Transform bay) => EulerMath.Angle(Flat(car.Forward), Flat(bay.Forward));

    private IEnumerator<float> Finish(bool first)
    {
        var car = owner.GameObject;
        if (rules.FinishFreezesCar)
        {
            CarPlacement.Freeze(car);
            if (first)
            {
                Engine.Log.Game("INNN");
            }

            finishEffect?.Invoke();
        }
        else
        {
            CarPlacement.Damp(car, LevelRules.ParkedDrag);
            if (first)
            {
                Engine.Log.Game("INNN");
            }
        }

        yield return rules.FinishWaitSeconds;
        if (!first)
        {
            Engine.Log.Game("COmplete");
        }

        complete();
    }

    private static System.Numerics.Vector3 Flat(System.Numerics.Vector3 v) => new(v.X, 0f, v.Z);

    private static void Paint(GameObject struck, Rgba colour)
    {
        if (!struck.IsAlive)
        {
            return;
        }

        PaintTree(struck, colour);
    }

    // The struck object's own material copies, its children's too, so a cone whose mesh sits on a
    // child still flashes; other cones sharing the material stay as they are.
    private static void PaintTree(GameObject gameObject, Rgba colour)
    {
        foreach (var component in gameObject.Components)
        {
            if (component is MeshRenderer renderer && renderer.GetInstanceMaterial() is { } material)
            {
                material.Color = colour;
            }
        }

        foreach (var child in gameObject.Children)
        {
            PaintTree(child, colour);
        }
    }

    private static Animator? FindAnimator(GameObject? gameObject)
    {
        if (gameObject is null)
        {
            return null;
        }

        var own = gameObject.GetComponent<Animator>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in gameObject.Children)
        {
            var found = FindAnimator(child);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static string[] MakeHitTexts(int count)
    {
        var texts = new string[count];
        for (var i = 0; i < count; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + "/3";
        }

        return texts;
    }

    private struct Touch
    {
        public GameObject Obstacle;
        public int Pairs;
        public double PartedAt;
    }
}
