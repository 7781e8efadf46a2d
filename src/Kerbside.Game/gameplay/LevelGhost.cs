using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.State;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// Ghosts and replays. Every attempt is recorded from the moment the car sets off (its pose ten
/// times a second); a win better than the level's best run (more stars, then fewer hits, then
/// quicker) becomes the new best, saved beside the store. On the next attempt the best run drives beside the car
/// as a see-through car that touches nothing, setting off when the player does (settings.json
/// "ghost": false turns it off). The complete panel's "Watch replay" plays the attempt just won
/// back through the driving camera, with a skip.
/// </summary>
public sealed class LevelGhost : Component
{
    /// <summary>Metres, or radians, a car must move from where it was put before its run counts as begun.</summary>
    private const float SetOffDistance = 0.02f;

    /// <summary>A replay holds on the parked car this long before the complete panel comes back, seconds.</summary>
    private const float ReplayHold = 1.2f;

    // Damaged or foreign files are said once a run, not at every attempt.
    private static readonly ConditionalWeakTable<EngineContext, HashSet<string>> Reported = new();

    /// <summary>The garage's cars in the scene: the ghost takes the shape of the car its run was driven in.</summary>
    public List<Vehicle> Cars = new();

    /// <summary>The see-through car: a mesh renderer and nothing that collides.</summary>
    public GameObject? Ghost_Car;

    public GameObject? Complete_Panel;

    /// <summary>Shown while a replay plays: what it is, and the skip button.</summary>
    public GameObject? Replay_Panel;

    public CameraRig? Camera_Rig;

    /// <summary>
    /// The parts of the level's screen that belong to driving (its buttons, prompts and guides):
    /// a replay is watched, not driven, so they are hidden while it plays and come back after it as they were.
    /// </summary>
    public List<GameObject> Replay_Hides = new();

    private readonly GhostRun _current = new(3000);
    private readonly List<GameObject> _hidden = new();
    private GhostRun? _best;
    private LevelOutcome? _outcome;
    private Vehicle? _car;
    private MeshRenderer? _ghostRenderer;
    private Material? _ghostMaterial;
    private Vector3 _startPosition;
    private float _startHeading;
    private bool _setOff;
    private bool _ended;
    private bool _won;
    private float _clock;
    private float _nextSample;
    private bool _replaying;
    private float _replayClock;

    /// <summary>The best run driving beside the car this attempt, if any (and the ghost is on).</summary>
    public GhostRun? Best => _best;

    /// <summary>The attempt being driven, or just won.</summary>
    public GhostRun Current => _current;

    public bool Replaying => _replaying;

    /// <summary>The name of a level's best-run file beside the store: "day-01.ghost".</summary>
    public static string FileName(GameMode mode, int level) => string.Create(
        CultureInfo.InvariantCulture,
        $"{mode switch { GameMode.Night => "night", GameMode.City => "city", _ => "day" }}-{level + 1:00}.ghost");

    /// <summary>Bound to "Watch replay": the attempt just won, played back through the driving camera.</summary>
    public void Replay_Fun()
    {
        if (!_won || _current.Count < 2 || _replaying || _car is null || Ghost_Car is null)
        {
            return;
        }

        _replaying = true;
        _replayClock = 0f;
        Complete_Panel?.SetActive(false);
        Replay_Panel?.SetActive(true);
        HideDriving();

        // The replay is the player's own car, so it wears the car's own look, and the parked car gives way to it.
        Dress(_car);
        if (_ghostRenderer is not null)
        {
            _ghostRenderer.Material = Body(_car)?.Material ?? _ghostMaterial;
        }

        CarModel(_car)?.SetActive(false);
        Place(_current.At(0f));
        Ghost_Car.SetActive(true);
        if (Camera_Rig is not null)
        {
            Camera_Rig.Target = Ghost_Car.Transform;
        }
    }

    /// <summary>Bound to the replay's skip button: back to the complete panel at once.</summary>
    public void Skip_Fun()
    {
        if (_replaying)
        {
            EndReplay();
        }
    }

    protected override void OnCreated()
    {
        _ghostRenderer = Ghost_Car?.GetComponent<MeshRenderer>();
        _ghostMaterial = _ghostRenderer?.Material;
        Ghost_Car?.SetActive(false);
        Replay_Panel?.SetActive(false);
    }

    protected override void Start()
    {
        _outcome = GameObject.GetComponent<IOutcomeManager>()?.Outcome;
        _car = Engine.Vehicles.DrivenCar;
        if (_car is null || _outcome is null)
        {
            return;
        }

        _startPosition = _car.Transform.Position;
        _startHeading = HeadingOf(_car.Transform);
        _current.Car = CarIndex(_car);
        if (GameSettings.Of(Engine.Settings).Ghost)
        {
            _best = Load(FileName(_outcome.Mode, _outcome.Level));
        }

        LevelReport.Of(Engine).GhostPoses = _best?.Count ?? 0;
        if (_best is not null && _best.Car < Cars.Count && Cars[_best.Car] is { } shape)
        {
            Dress(shape);
        }
    }

    protected override void Update()
    {
        if (_car is null || _outcome is null)
        {
            return;
        }

        if (_replaying)
        {
            _replayClock += Engine.Time.UnscaledDeltaTime;
            Place(_current.At(_replayClock));
            if (_replayClock > _current.Duration + ReplayHold)
            {
                EndReplay();
            }

            return;
        }

        if (_ended)
        {
            return;
        }

        var transform = _car.Transform;
        if (!_setOff)
        {
            var moved = Vector3.Distance(transform.Position, _startPosition) > SetOffDistance
                || MathF.Abs(MathF.IEEERemainder(HeadingOf(transform) - _startHeading, 2f * MathF.PI)) > SetOffDistance;
            if (!moved)
            {
                return;
            }

            // The run begins where the car was put, a moment before it rolled.
            _setOff = true;
            _clock = 0f;
            _nextSample = 1f / GhostRun.Rate;
            _current.Add(new GhostPose(_startPosition.X, _startPosition.Z, _startHeading));
            if (_best is not null)
            {
                Ghost_Car?.SetActive(true);
            }
        }
        else
        {
            _clock += Engine.Time.DeltaTime;
        }

        while (_clock >= _nextSample - 1e-5f)
        {
            _current.Add(PoseOf(transform));
            _nextSample += 1f / GhostRun.Rate;
        }

        if (_best is not null)
        {
            Place(_best.At(_clock));
        }

        if (_outcome.IsFailed)
        {
            _ended = true;
        }
    }

    /// <summary>
    /// The level was won: the run ends here, and becomes the level's best when it is better. Says
    /// whether it is the level's new best run, for the complete panel's badge, or null when no run
    /// was recorded to judge.
    /// </summary>
    internal bool? Won()
    {
        if (_ended || _car is null || _outcome is null || !_setOff)
        {
            return null;
        }

        _ended = true;
        _won = true;
        _current.Add(PoseOf(_car.Transform));
        _current.Hits = LevelReport.Of(Engine).Hits;

        // Judged as the level judges the win: its stars and its clock.
        _current.Stars = _outcome.Result?.Stars ?? 0;
        _current.Seconds = _outcome.Result?.Seconds ?? _clock;
        if (!_current.IsBetterThan(Stored()))
        {
            return false;
        }

        var name = FileName(_outcome.Mode, _outcome.Level);
        if (Engine.Prefs.Files.TryWrite(name, _current.ToBytes()))
        {
            Engine.Log.Game(string.Create(CultureInfo.InvariantCulture, $"ghost: a new best run of {name}: {_current.Stars} stars, {_current.Hits} hits, {_current.Seconds:0.0} s"));
        }

        return true;
    }

    // The best on disk, even when the ghost is switched off: a slower win must not replace it.
    private GhostRun? Stored() => _best ?? Load(FileName(_outcome!.Mode, _outcome.Level));

    private GhostRun? Load(string name)
    {
        var files = Engine.Prefs.Files;
        string problem;
        if (files.TryRead(name, out var bytes, out problem))
        {
            if (bytes is null)
            {
                return null;
            }

            if (GhostRun.FromBytes(bytes, Cars.Count, out problem) is { } run)
            {
                return run;
            }
        }

        var seen = Reported.GetOrCreateValue(Engine);
        if (seen.Add(name))
        {
            Engine.Log.Game($"ghost: {files.PathOf(name) ?? name} is ignored: {problem}");
        }

        return null;
    }

    private void EndReplay()
    {
        _replaying = false;
        Replay_Panel?.SetActive(false);
        ShowDrivingAgain();
        Ghost_Car?.SetActive(false);
        if (_ghostRenderer is not null)
        {
            _ghostRenderer.Material = _ghostMaterial;
        }

        if (_car is not null)
        {
            CarModel(_car)?.SetActive(true);
        }

        if (Camera_Rig is not null)
        {
            Camera_Rig.Target = null;
        }

        Complete_Panel?.SetActive(true);
    }

    private void HideDriving()
    {
        LevelReport.Of(Engine).Replaying = true;
        foreach (var part in Replay_Hides)
        {
            if (part is not null && part.ActiveSelf)
            {
                part.SetActive(false);
                _hidden.Add(part);
            }
        }
    }

    private void ShowDrivingAgain()
    {
        LevelReport.Of(Engine).Replaying = false;
        foreach (var part in _hidden)
        {
            part.SetActive(true);
        }

        _hidden.Clear();
    }

    private void Place(GhostPose pose)
    {
        if (Ghost_Car is null)
        {
            return;
        }

        var transform = Ghost_Car.Transform;
        transform.Position = new Vector3(pose.X, _startPosition.Y, pose.Z);
        transform.Rotation = EulerMath.FromEuler(0f, pose.Heading * (180f / MathF.PI), 0f);
    }

    /// <summary>The ghost takes the shape of a car of the garage.</summary>
    private void Dress(Vehicle car)
    {
        if (_ghostRenderer is not null && Body(car) is { } body)
        {
            _ghostRenderer.Mesh = body.Mesh;
        }
    }

    private int CarIndex(Vehicle car)
    {
        for (var i = 0; i < Cars.Count; i++)
        {
            if (ReferenceEquals(Cars[i], car))
            {
                return i;
            }
        }

        return 0;
    }

    private static GhostPose PoseOf(Transform transform) => new(transform.Position.X, transform.Position.Z, HeadingOf(transform));

    private static float HeadingOf(Transform transform)
    {
        var forward = transform.Forward;
        return MathF.Atan2(forward.X, forward.Z);
    }

    private static GameObject? CarModel(Vehicle car) => car.GameObject.FindDescendant("Model");

    private static MeshRenderer? Body(Vehicle car) => CarModel(car)?.FindDescendant("Body")?.GetComponent<MeshRenderer>();
}
