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
    private static readonly Rgba White = new(255, 255, 255);

    // A struck obstacle takes on a darkened red over its own colour rather than turning a flat,
    // saturated red that glares out of a night scene, then fades back to what it was.
    public static readonly Rgba HitTint = new(0x9E, 0x1F, 0x24);
    public const float HitTintShare = 0.75f;

    // The tint holds for a moment, then fades back in small steps, in all as long as the old flash.
    private const int FadeSteps = 30;

    // The counter warms to the danger red as the hits rise, so the player feels the third coming.
    private static readonly Rgba OneHit = new(0xF2, 0x9B, 0x9E);
    private static readonly Rgba ManyHits = new(0xE5, 0x48, 0x4D);

    // The count stops at the limit, but a hundred readings cost nothing and keep any count right.
    private static readonly string[] HitTexts = MakeHitTexts(100);

    private CarRulesScene? _scene;
    private Animator? _barrier1;
    private Animator? _barrier2;
    private Animator? _prompt;
    private int _shownCount = -1;
    private Rgba? _countColour;
    private bool _parked;

    // The obstacles the car has touched this visit: how many of their collider pairs touch now,
    // and when the last one parted. A level has a few dozen obstacles at most, so a list will do.
    private readonly List<Touch> _touches = new();

    // What the counted hits struck, for the failed panel's words: cones, barrels, parked cars, anything else.
    private readonly int[] _struck = new int[4];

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
        Array.Clear(_struck);
        _parked = false;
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
    /// succession, up to the third, which loses the level; its routine reports the failure when
    /// its flash is done. Hits after a win still count.
    /// </summary>
    public IEnumerator<float> Hit(Collision collision)
    {
        var struck = collision.GameObject;
        if (!Counts(struck) || !Touched(struck))
        {
            yield break;
        }

        // The third hit lost the level: bumps in the moment before the failed panel are not
        // counted, sounded or tinted, so the counter, the panel's title and its summary agree.
        // The third hit's own routine reports the failure.
        if (Count >= LevelRules.HitLimit)
        {
            yield break;
        }

        if (Counting)
        {
            Count++;
            LevelReport.Of(Engine).Hits = Count;
            _scene?.HitSound?.Play();
            NoteHit(struck);
            var flash = NewFlash(struck);
            Tint(struck, 1f);
            yield return LevelRules.FlashStepSeconds;
            const float Step = 2f * LevelRules.FlashStepSeconds / FadeSteps;
            for (var i = 1; i <= FadeSteps; i++)
            {
                // A newer knock on the same obstacle owns its colour from then on.
                if (IsLatestFlash(struck, flash))
                {
                    Tint(struck, 1f - (i / (float)FadeSteps));
                }

                yield return Step;
            }
        }

        if (Count >= LevelRules.HitLimit)
        {
            if (Counting)
            {
                LevelReport.Of(Engine).HitSummary = Summary(_struck);
            }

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

    private static readonly (string One, string Many)[] Kinds = [("a cone", "cones"), ("a barrel", "barrels"), ("a parked car", "parked cars"), ("an obstacle", "obstacles")];

    /// <summary>What the hits struck, in a player's words: "You hit 2 cones and a parked car."</summary>
    public static string Summary(IReadOnlyList<int> struck)
    {
        var parts = new List<string>();
        for (var i = 0; i < Kinds.Length && i < struck.Count; i++)
        {
            if (struck[i] == 1)
            {
                parts.Add(Kinds[i].One);
            }
            else if (struck[i] > 1)
            {
                parts.Add(struck[i].ToString(CultureInfo.InvariantCulture) + " " + Kinds[i].Many);
            }
        }

        if (parts.Count == 0)
        {
            return "Three hits end the level. Try again.";
        }

        var list = parts.Count == 1 ? parts[0] : string.Join(", ", parts.GetRange(0, parts.Count - 1)) + " and " + parts[^1];
        return "You hit " + list + ". Try again.";
    }

    private void NoteHit(GameObject struck)
    {
        var name = struck.Name;
        var kind = struck.Tag == Tags.ParkedCar || name.StartsWith("Parked", StringComparison.OrdinalIgnoreCase) ? 2
            : name.StartsWith("Cone", StringComparison.OrdinalIgnoreCase) ? 0
            : name.StartsWith("Barrel", StringComparison.OrdinalIgnoreCase) ? 1
            : 3;
        _struck[kind]++;
    }

    private int NewFlash(GameObject struck)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (ReferenceEquals(_touches[i].Obstacle, struck))
            {
                var touch = _touches[i];
                touch.Flash++;
                _touches[i] = touch;
                return touch.Flash;
            }
        }

        return 0;
    }

    private bool IsLatestFlash(GameObject struck, int flash)
    {
        foreach (var touch in _touches)
        {
            if (ReferenceEquals(touch.Obstacle, struck))
            {
                return touch.Flash == flash;
            }
        }

        return true;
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
                // Parked, the prompt has said its piece: it fades and leaves the car (and the
                // city's sparkle) in view.
                _prompt?.SetBool(Tags.ParkPromptShown, !_parked);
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

    /// <summary>
    /// The heading error in tenths of a degree as the player is shown it, rounded towards the bay's
    /// verdict: within the limit it never reads above it, outside it never reads at or below it
    /// (4.04° off a 4° bay reads 4.1°).
    /// </summary>
    public static int ShownTenths(float errorDegrees, float limitDegrees)
    {
        var tenths = Math.Clamp((int)MathF.Round(errorDegrees * 10f), 0, 1800);
        var limitTenths = (int)MathF.Round(limitDegrees * 10f);
        return IsAligned(errorDegrees, limitDegrees) ? Math.Min(tenths, limitTenths) : Math.Clamp(Math.Max(tenths, limitTenths + 1), 0, 1800);
    }

    /// <summary>The unsigned angle in degrees, 0..180, between the car's forward and the bay's.</summary>
    public static float HeadingError(Transform car, Transform bay) => EulerMath.Angle(Flat(car.Forward), Flat(bay.Forward));

    private IEnumerator<float> Finish(bool first)
    {
        var car = owner.GameObject;
        _parked = true;
        _prompt?.SetBool(Tags.ParkPromptShown, false);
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

    /// <summary>Its own colour blended towards <see cref="HitTint"/>: 1 fully tinted, 0 back to itself.</summary>
    public static Rgba Tinted(Rgba own, float amount)
    {
        var t = HitTintShare * Math.Clamp(amount, 0f, 1f);
        static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + ((b - a) * t)), 0f, 255f);
        return new Rgba(Mix(own.R, HitTint.R, t), Mix(own.G, HitTint.G, t), Mix(own.B, HitTint.B, t), own.A);
    }

    private static void Tint(GameObject struck, float amount)
    {
        if (!struck.IsAlive)
        {
            return;
        }

        TintTree(struck, amount);
    }

    // The struck object's own material copies, its children's too, so a cone whose mesh sits on a
    // child still tints; other cones sharing the material stay as they are. The shared material
    // keeps the object's own colour, which the tint blends from.
    private static void TintTree(GameObject gameObject, float amount)
    {
        foreach (var component in gameObject.Components)
        {
            if (component is MeshRenderer { Material: { } own } renderer && renderer.GetInstanceMaterial() is { } material)
            {
                material.Color = Tinted(own.Color, amount);
            }
        }

        foreach (var child in gameObject.Children)
        {
            TintTree(child, amount);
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
        public int Flash;
    }
}
