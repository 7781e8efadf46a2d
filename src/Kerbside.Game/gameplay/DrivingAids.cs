using System.Globalization;
using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.State;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// The driving aids a parking game's players expect: parking sensors that beep faster as the car
/// nears an obstacle, and near the bay a guide showing how many degrees the car is off the bay's
/// heading, turning green inside the limit. Each can be switched off in the settings.
/// </summary>
[OnePerObject]
public sealed class DrivingAids : Component
{
    /// <summary>Metres at which the sensors start beeping, and at which the tone becomes continuous.</summary>
    public const float SensorRange = 1.5f;
    public const float ContinuousRange = 0.25f;

    /// <summary>How far in from a bumper, and out past the car's side, an obstacle still counts for that end's sensor bars, metres.</summary>
    public const float EndReach = 0.3f;
    public const float CornerReach = 0.6f;

    /// <summary>Metres from the bay at which the heading guide shows.</summary>
    public const float GuideRange = 9f;

    public List<Vehicle> Cars = new();
    public List<GameObject> Levels = new();
    public AudioSource? Sensor_Beep;
    public GameObject? Heading_Guide;
    public Text? Heading_Text;
    public Image? Heading_Arrow;

    /// <summary>The bay's "park properly" prompt, which like the guide goes when the level's panel comes.</summary>
    public GameObject? Park_Prompt;

    /// <summary>The largest heading error the bays of this mode accept, in degrees.</summary>
    public float HeadingLimit = 4f;

    private static readonly Rgba Inside = new(0x33, 0xD1, 0x7A);
    private static readonly Rgba Outside = new(0xFF, 0xFF, 0xFF);

    // "0.0°" … "180.0°", made once so the guide never builds a string while driving.
    private static readonly string[] Tenths = MakeTenths();

    // Metres past the sensors' range the query still looks, so a gap just beyond it reads as such.
    private const float QueryMargin = 0.5f;

    private readonly HashSet<Collider> _obstacles = new();
    private readonly List<Collider> _near = new();
    private readonly List<GameObject> _bays = new();
    private Vehicle? _car;
    private LevelReport? _report;
    private GameSettings? _settings;
    private Sprite? _tick;
    private Sprite? _arrow;
    private bool _found;
    private int _shownTenths = -1;
    private bool _shownInside;
    private double _nextBeep;

    /// <summary>Obstacles the sensors measured last frame: those the physics world found near the car.</summary>
    public int ObstaclesMeasured { get; private set; }

    /// <summary>Seconds between beeps at a distance: quicker as the car closes in, 0 for no beeping.</summary>
    public static float BeepInterval(float metres)
    {
        if (float.IsNaN(metres) || metres >= SensorRange)
        {
            return 0f;
        }

        if (metres <= ContinuousRange)
        {
            return 0.09f;
        }

        return 0.09f + ((metres - ContinuousRange) / (SensorRange - ContinuousRange) * 0.6f);
    }

    protected override void Update()
    {
        if (!_found)
        {
            Find();
        }

        var settings = _settings!;
        if (_report!.Replaying)
        {
            // A replay is watched: the guide would judge the parked car, not the one on screen.
            Heading_Guide?.SetActive(false);
            return;
        }

        if (_report.Outcome is LevelState.Complete or LevelState.Failed)
        {
            // The complete or failed panel is up: the guide and the prompt would show through it.
            Heading_Guide?.SetActive(false);
            Park_Prompt?.SetActive(false);
            return;
        }

        if (!float.IsNaN(_report.ParkedHeadingError))
        {
            // Parked: the guide holds its tick and the heading the bay took, until the panel comes.
            ShowGuide(settings.HeadingGuide, _report.ParkedHeadingError, true);
            return;
        }

        if (_car is null || !_car.IsActiveAndEnabled)
        {
            Heading_Guide?.SetActive(false);
            return;
        }

        var distance = NearestObstacle(_car);
        _report!.ObstacleDistance = distance;
        if (settings.ParkingSensors)
        {
            Beep(distance);
        }

        var (error, near) = NearestBay(_car);
        _report.HeadingError = error;
        ShowGuide(settings.HeadingGuide && near, error, _report.InBay);
    }

    private void Find()
    {
        _found = true;
        _report = LevelReport.Of(Engine);
        _settings = GameSettings.Of(Engine.Settings);
        _tick = Engine.Assets.Get<Sprite>("check");
        _arrow = Heading_Arrow?.Sprite ?? Engine.Assets.Get<Sprite>("arrow_up");
        foreach (var car in Cars)
        {
            if (car is not null && car.GameObject.ActiveInHierarchy)
            {
                _car = car;
                break;
            }
        }

        foreach (var level in Levels)
        {
            if (level is not null && level.ActiveInHierarchy)
            {
                Collect(level);
            }
        }
    }

    private void Collect(GameObject gameObject)
    {
        if (gameObject.Tag is Tags.Finish or Tags.Finish2)
        {
            _bays.Add(gameObject);
        }

        foreach (var component in gameObject.Components)
        {
            if (component is Collider { IsTrigger: false } collider)
            {
                _obstacles.Add(collider);
            }
        }

        foreach (var child in gameObject.Children)
        {
            Collect(child);
        }
    }

    private void Beep(float distance)
    {
        var interval = BeepInterval(distance);
        var now = Engine.Time.Time;
        if (interval <= 0f || Engine.Time.TimeScale == 0f)
        {
            _nextBeep = now;
            return;
        }

        if (now + 1e-6 < _nextBeep)
        {
            return;
        }

        Sensor_Beep?.Play();
        _nextBeep = now + interval;
    }

    /// <summary>
    /// The angle to a tenth, and the tick only where it means "this finishes": the car in the bay
    /// and within the limit. The figure is rounded towards the verdict, so a car 4.04° off (which
    /// the bay refuses) reads "4.1°", never a "4.0°" that the bay would take.
    /// </summary>
    private void ShowGuide(bool show, float error, bool inBay)
    {
        if (Heading_Guide is null)
        {
            return;
        }

        Heading_Guide.SetActive(show);
        if (!show)
        {
            return;
        }

        var aligned = CarRules.IsAligned(error, HeadingLimit);
        var inside = aligned && inBay;
        var tenths = Math.Clamp(CarRules.ShownTenths(error, HeadingLimit), 0, Tenths.Length - 1);
        if (tenths == _shownTenths && inside == _shownInside)
        {
            return;
        }

        _shownTenths = tenths;
        _shownInside = inside;
        if (Heading_Text is not null)
        {
            Heading_Text.Value = Tenths[tenths];
            Heading_Text.Color = inside ? Inside : Outside;
        }

        if (Heading_Arrow is not null)
        {
            // Not by colour alone: the picture turns from an arrow into a tick.
            Heading_Arrow.Sprite = inside ? _tick : _arrow;
            Heading_Arrow.Color = inside ? Inside : Outside;
        }
    }

    private (float Error, bool Near) NearestBay(Vehicle car)
    {
        var best = float.MaxValue;
        GameObject? nearest = null;
        var position = car.Transform.Position;
        foreach (var bay in _bays)
        {
            if (!bay.ActiveInHierarchy)
            {
                continue;
            }

            var offset = bay.Transform.Position - position;
            var d = (offset.X * offset.X) + (offset.Z * offset.Z);
            if (d < best)
            {
                best = d;
                nearest = bay;
            }
        }

        if (nearest is null)
        {
            return (float.NaN, false);
        }

        return (CarRules.HeadingError(car.Transform, nearest.Transform), best <= GuideRange * GuideRange);
    }

    /// <summary>
    /// The gap between the car's outline and the nearest solid obstacle of the level, in metres;
    /// infinity when none stands within the sensors' reach. The physics world lists what stands
    /// near the car, so a level's far colliders are never measured.
    /// </summary>
    private float NearestObstacle(Vehicle car)
    {
        var tuning = car.Tuning;
        var halfLength = tuning.Length / 2f;
        var halfWidth = tuning.Width / 2f;
        var transform = car.Transform;
        var reach = MathF.Sqrt((halfLength * halfLength) + (halfWidth * halfWidth)) + SensorRange + QueryMargin;
        _near.Clear();
        Engine.Physics.QueryNear(transform.Position, reach, reach, _near);
        var best = float.PositiveInfinity;
        var front = float.PositiveInfinity;
        var rear = float.PositiveInfinity;
        var measured = 0;
        foreach (var obstacle in _near)
        {
            if (!_obstacles.Contains(obstacle) || !obstacle.IsActiveAndEnabled)
            {
                continue;
            }

            measured++;
            var gap = Gap(transform, halfLength, halfWidth, obstacle, out var end);
            if (gap < best)
            {
                best = gap;
            }

            // Each end's own nearest gap, for the sensor bars at the bumpers.
            if (end > 0 && gap < front)
            {
                front = gap;
            }
            else if (end < 0 && gap < rear)
            {
                rear = gap;
            }
        }

        _report!.FrontObstacleDistance = front;
        _report.RearObstacleDistance = rear;
        ObstaclesMeasured = measured;
        return best;
    }

    private static float Gap(Transform car, float halfLength, float halfWidth, Collider obstacle, out int end)
    {
        var ot = obstacle.Transform;
        switch (obstacle)
        {
            case CircleCollider circle:
                {
                    var scale = MathF.Max(ot.LossyScale.X, ot.LossyScale.Z);
                    var centre = ot.TransformPoint(circle.Center);
                    return MathF.Max(0f, RectangleDistance(car, halfLength, halfWidth, centre, out end) - (circle.Radius * scale));
                }

            case BoxCollider box:
                {
                    // The box's point nearest the car's centre stands for the box.
                    var local = ot.InverseTransformPoint(car.Position) - box.Center;
                    // Measured as the physics builds it: a size is a size whichever way it is written.
                    var half = Vector3.Abs(box.Size) / 2f;
                    var clamped = new Vector3(Math.Clamp(local.X, -half.X, half.X), 0f, Math.Clamp(local.Z, -half.Z, half.Z));
                    return RectangleDistance(car, halfLength, halfWidth, ot.TransformPoint(clamped + box.Center), out end);
                }

            default:
                return RectangleDistance(car, halfLength, halfWidth, ot.Position, out end);
        }
    }

    private static float RectangleDistance(Transform car, float halfLength, float halfWidth, Vector3 point, out int end)
    {
        var offset = point - car.Position;
        var forward = Flat(car.Forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var signedAlong = Vector3.Dot(offset, forward);
        var along = MathF.Abs(signedAlong) - halfLength;
        var across = MathF.Abs(Vector3.Dot(offset, right)) - halfWidth;

        // The bumpers' sensors see what lies off the car's end, corners included; not what is alongside.
        end = along > -EndReach && across < CornerReach ? MathF.Sign(signedAlong) switch { > 0 => 1, < 0 => -1, _ => 0 } : 0;
        var dx = MathF.Max(0f, across);
        var dz = MathF.Max(0f, along);
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    private static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        var length = flat.Length();
        return length > 1e-6f ? flat / length : Vector3.UnitZ;
    }

    private static string[] MakeTenths()
    {
        var texts = new string[1801];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = (i / 10f).ToString("0.0", CultureInfo.InvariantCulture) + "°";
        }

        return texts;
    }
}
