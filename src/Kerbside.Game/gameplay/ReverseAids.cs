using System.Numerics;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.State;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// What a reversing camera shows, drawn on the ground round the driven car: while the car backs
/// up, two guide lines trace where its rear wheels will run at the steering it has now; and at
/// each bumper, the parking sensors as three bars that light from the outer green one to the
/// inner red one as an obstacle comes closer, beside the beeps.
/// </summary>
public sealed class ReverseAids : Component
{
    /// <summary>How far back the guide lines reach, metres, and the first stretch drawn in the warning colour.</summary>
    public const float GuideLength = 4.5f;
    public const float GuideNear = 1f;

    /// <summary>Gaps, metres, under which the outer, middle and inner sensor bar light.</summary>
    public static readonly float[] BarRanges = [DrivingAids.SensorRange, 0.9f, 0.45f];

    private const int GuideSteps = 18;

    /// <summary>The left and right rear wheel's guide line.</summary>
    public GroundPath? Guide_Left;
    public GroundPath? Guide_Right;

    /// <summary>The bars at the front bumper and at the rear, outermost first.</summary>
    public List<GroundPath> Sensor_Front = new();
    public List<GroundPath> Sensor_Rear = new();

    private static readonly Rgba[] BarColours = [new(0x33, 0xD1, 0x7A), new(0xFF, 0xC8, 0x3D), new(0xE5, 0x48, 0x4D)];

    private LevelReport? _report;
    private GameSettings? _settings;

    /// <summary>Whether the guide lines are drawn this frame.</summary>
    public bool GuidesShown { get; private set; }

    /// <summary>How many bars are lit at the front and at the rear.</summary>
    public int FrontBars { get; private set; }

    public int RearBars { get; private set; }

    /// <summary>Bars lit for a gap: none from the sensors' range out, all three close in.</summary>
    public static int BarsFor(float gap)
    {
        if (float.IsNaN(gap))
        {
            return 0;
        }

        var lit = 0;
        foreach (var range in BarRanges)
        {
            if (gap < range)
            {
                lit++;
            }
        }

        return lit;
    }

    protected override void Start()
    {
        _report = LevelReport.Of(Engine);
        _settings = GameSettings.Of(Engine.Settings);
        for (var i = 0; i < Sensor_Front.Count && i < BarColours.Length; i++)
        {
            Sensor_Front[i].Color = BarColours[i];
        }

        for (var i = 0; i < Sensor_Rear.Count && i < BarColours.Length; i++)
        {
            Sensor_Rear[i].Color = BarColours[i];
        }
    }

    protected override void LateUpdate()
    {
        var car = Engine.Vehicles.DrivenCar;
        var playing = car is not null && Engine.Time.TimeScale > 0f && _report!.Outcome is LevelState.Playing;
        var reversing = playing && Engine.Vehicles.GearSelector.Value == CarModel.ReverseGear && car!.ForwardSpeed < CameraRig.ReversingBelowSpeed;
        ShowGuides(reversing ? car : null);

        var sensors = playing && _settings!.ParkingSensors;
        FrontBars = sensors ? BarsFor(_report!.FrontObstacleDistance) : 0;
        RearBars = sensors ? BarsFor(_report!.RearObstacleDistance) : 0;
        ShowBars(car, Sensor_Front, FrontBars, 1f);
        ShowBars(car, Sensor_Rear, RearBars, -1f);
    }

    private void ShowGuides(Vehicle? car)
    {
        GuidesShown = car is not null && Guide_Left is not null && Guide_Right is not null;
        if (!GuidesShown)
        {
            Clear(Guide_Left);
            Clear(Guide_Right);
            return;
        }

        // The rear axle backs along an arc set by the front wheels' angle (a bicycle model is
        // near enough at parking speed); each wheel runs half a track to either side of it.
        var tuning = car!.Tuning;
        var forward = car.Transform.Forward;
        var heading = MathF.Atan2(forward.X, forward.Z);
        var axle = car.Transform.Position - (new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * (tuning.Wheelbase / 2f));
        var turn = MathF.Tan(car.SteerDegrees * MathF.PI / 180f) / MathF.Max(tuning.Wheelbase, 0.5f);
        var half = (tuning.Width / 2f) - 0.15f;
        var step = GuideLength / GuideSteps;
        Guide_Left!.Clear();
        Guide_Right!.Clear();
        var x = axle.X;
        var z = axle.Z;
        for (var i = 0; i <= GuideSteps; i++)
        {
            var travelled = i * step;
            var near = travelled <= GuideNear;
            var rightX = MathF.Cos(heading) * half;
            var rightZ = -MathF.Sin(heading) * half;
            Guide_Left.Add(x - rightX, z - rightZ, near);
            Guide_Right.Add(x + rightX, z + rightZ, near);

            // One step backwards: the heading turns the way the wheels point, the other way round.
            heading -= step * turn;
            x -= MathF.Sin(heading) * step;
            z -= MathF.Cos(heading) * step;
        }
    }

    /// <summary>Each lit bar is a short band across its bumper, a little further out the further from the car.</summary>
    private static void ShowBars(Vehicle? car, List<GroundPath> bars, int lit, float end)
    {
        for (var i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            if (car is null || i >= lit)
            {
                Clear(bar);
                continue;
            }

            var tuning = car.Tuning;
            var forward = car.Transform.Forward;
            var f = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
            var right = new Vector3(f.Z, 0f, -f.X);
            var outward = (tuning.Length / 2f) + 0.25f + ((bars.Count - 1 - i) * 0.25f);
            var centre = car.Transform.Position + (f * (outward * end));
            var width = (tuning.Width / 2f) * (0.7f + (0.1f * (bars.Count - 1 - i)));
            bar.Clear();
            var a = centre - (right * width);
            var b = centre + (right * width);
            bar.Add(a.X, a.Z, false);
            bar.Add(b.X, b.Z, false);
        }
    }

    private static void Clear(GroundPath? path)
    {
        if (path is not null && path.Points.Count > 0)
        {
            path.Clear();
        }
    }
}
