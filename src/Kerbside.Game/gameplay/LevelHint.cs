using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Timing;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles.Autopilot;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// "Show me": the pause and failed panels' hint. The autopilot plans a way into the bay from
/// where the car stands, the way the autopilot itself would drive it, and the plan is painted on
/// the ground, forward stretches in one colour and reverse ones in another, until the level is
/// won or started again. The plan is worked out off the main thread, so a long search never
/// freezes the game. A level won after a hint was shown counts as helped.
/// </summary>
public sealed class LevelHint : Component
{
    public const string WorkingText = "Working out a way in…";
    public const string ShownText = "Follow the line: blue drives forward, orange backs up.";
    public const string NoWayText = "No way into the bay from where the car stands.";
    public const string InBayText = "The car is in the bay already: drive it out, then ask again.";
    public const string NoCarText = "There is no car to show the way for.";

    /// <summary>Metres between the points painted: the plan's own spacing is finer than the eye needs.</summary>
    private const float PaintSpacing = 0.3f;

    /// <summary>The object whose <see cref="GroundPath"/> shows the way; hidden until there is one.</summary>
    public GameObject? Hint_Path;

    /// <summary>The line under each panel's hint button that says how the hint went.</summary>
    public List<Text> Hint_Texts = new();

    // A hint asked for on the failed panel is shown in the next visit, from the start: a failed
    // level cannot be driven on. Kept per engine, never stored.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineContext, object> HintOnRestart = new();

    private readonly PlannedPath _plan = new();
    private BackgroundJob<PlanResult>? _job;
    private PlannedPath? _working;
    private CarShape _shape;
    private bool _hidden;

    /// <summary>A hint was drawn in this visit of the level.</summary>
    public bool Used { get; private set; }

    /// <summary>The way shown, while one is; null otherwise.</summary>
    public PlannedPath? Plan => Hint_Path is { ActiveSelf: true } && _plan.Points.Count > 0 ? _plan : null;

    /// <summary>A plan is being worked out.</summary>
    public bool Planning => _job is not null;

    /// <summary>Bound to the "Show me" buttons: plans from where the car stands now.</summary>
    public void Hint_Fun()
    {
        if (_job is not null)
        {
            return;
        }

        if (LevelReport.Of(Engine).Outcome == LevelState.Failed && GameObject.GetComponent<IOutcomeManager>() is { } manager)
        {
            // Three hits end the visit: start the level again with the way shown from its start.
            HintOnRestart.AddOrUpdate(Engine, this);
            manager.Outcome.PanelButton("Restart");
            return;
        }

        var car = Engine.Vehicles.DrivenCar;
        var scene = Engine.Scenes.ActiveScene;
        var bay = Engine.Vehicles.Bays?.FindBay(scene);
        if (car is null || scene is null || bay is null)
        {
            Say(NoCarText);
            return;
        }

        var limit = Engine.Vehicles.Bays!.HeadingLimitDegrees;
        var course = SceneCourse.Read(scene, car.GameObject, bay, limit, out var problem);
        if (course is null)
        {
            Engine.Log.Game($"hint: {problem}");
            Say(NoWayText);
            return;
        }

        _shape = ParkingAutopilot.ShapeOf(car.Tuning);
        var start = ParkingAutopilot.PoseOf(car);
        if (_shape.Footprint(start, 0f).Overlaps(course.Bay))
        {
            Say(InBayText);
            return;
        }

        // The worker gets its own planner and path; the course is a copy of the scene read just now.
        var shape = _shape;
        var working = new PlannedPath();
        _working = working;
        _job = Engine.Background.Run(() => new PathPlanner().Plan(course, shape, start, working));
        Say(WorkingText);
    }

    protected override void Start()
    {
        if (HintOnRestart.Remove(Engine))
        {
            Hint_Fun();
        }
    }

    protected override void Update()
    {
        if (_job is { IsDone: true } job)
        {
            _job = null;
            var result = job.Result;
            if (job.Problem is { } fault)
            {
                Engine.Log.Game($"hint: the plan failed: {fault}");
            }

            if (result.Found && _working is not null)
            {
                _plan.CopyFrom(_working);
                Show();
            }
            else
            {
                if (job.Problem is null)
                {
                    Engine.Log.Game($"hint: {result.Problem}");
                }

                Hide();
                Say(NoWayText);
            }

            _working = null;
        }

        // The way is the player's until the win.
        if (!_hidden && LevelReport.Of(Engine).Outcome == LevelState.Complete)
        {
            Hide();
        }
    }

    private void Show()
    {
        var path = Hint_Path?.GetComponent<GroundPath>();
        if (path is not null)
        {
            Paint(path, _plan, _shape);
        }

        Hint_Path?.SetActive(true);
        _hidden = false;
        Used = true;
        LevelReport.Of(Engine).HintLength = _plan.Length;
        LevelReport.Of(Engine).HintReversals = _plan.Reversals;
        Say(ShownText);
    }

    private void Hide()
    {
        Hint_Path?.SetActive(false);
        _hidden = true;
        LevelReport.Of(Engine).HintLength = float.NaN;
        LevelReport.Of(Engine).HintReversals = 0;
    }

    /// <summary>The plan as the middle of the car travels it (the plan follows the rear axle), a point every few dozen centimetres and at every change of direction.</summary>
    internal static void Paint(GroundPath path, PlannedPath plan, CarShape car)
    {
        path.Clear();
        var points = plan.Points;
        var last = float.NegativeInfinity;
        for (var i = 0; i < points.Count; i++)
        {
            var point = points[i];
            var cusp = i == 0 || i == points.Count - 1 || points[i - 1].Direction != point.Direction
                || (i + 1 < points.Count && points[i + 1].Direction != point.Direction);
            if (!cusp && point.Distance - last < PaintSpacing)
            {
                continue;
            }

            last = point.Distance;
            var pose = point.Pose;
            path.Add(pose.X + (pose.ForwardX * car.AxleToCentre), pose.Z + (pose.ForwardZ * car.AxleToCentre), point.Direction < 0);
        }
    }

    private void Say(string text)
    {
        foreach (var line in Hint_Texts)
        {
            if (line is not null)
            {
                line.Value = text;
                line.GameObject.SetActive(true);
            }
        }
    }
}
