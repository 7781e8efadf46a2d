using Kerbside.Engine.Core;

namespace Kerbside.Game.Gameplay;

/// <summary>How a level stands, as its player sees it.</summary>
public enum LevelState
{
    /// <summary>No level is running (the menu).</summary>
    None,
    Playing,
    Complete,
    Failed,
}

/// <summary>
/// What the running level tells the console: hits counted, the outcome, and how far the car's
/// heading is from the nearest bay's. The game's level components fill it; a scene load clears it.
/// </summary>
public sealed class LevelReport : IFrameSystem
{
    /// <summary>The report of this engine's running level, added the first time it is asked for.</summary>
    public static LevelReport Of(EngineContext engine) => engine.System<LevelReport>() ?? engine.AddSystem(new LevelReport());

    public int Hits { get; set; }

    public int HitLimit { get; set; } = 3;

    public LevelState Outcome { get; set; }

    /// <summary>Degrees between the car's heading and the nearest bay's, or NaN with no bay in the level.</summary>
    public float HeadingError { get; set; } = float.NaN;

    /// <summary>The largest heading error the level's bays accept.</summary>
    public float HeadingLimit { get; set; }

    /// <summary>What the counted hits struck, in words for the failed panel; null until the level is lost to them.</summary>
    public string? HitSummary { get; set; }

    /// <summary>Whether the car stands in a finish zone now (the zone's trigger overlaps it).</summary>
    public bool InBay { get; set; }

    /// <summary>The heading error the bay accepted the car with, or NaN until the car has parked.</summary>
    public float ParkedHeadingError { get; set; } = float.NaN;

    /// <summary>Metres from the car to the nearest obstacle the sensors watch: infinity with none within their reach, NaN before the first frame.</summary>
    public float ObstacleDistance { get; set; } = float.NaN;

    /// <summary>The same, for obstacles ahead of the car's middle and behind it: what the sensor bars at each bumper show.</summary>
    public float FrontObstacleDistance { get; set; } = float.NaN;

    public float RearObstacleDistance { get; set; } = float.NaN;

    /// <summary>Metres of the way the hint shows, or NaN while none is shown.</summary>
    public float HintLength { get; set; } = float.NaN;

    /// <summary>Changes of direction on the way the hint shows.</summary>
    public int HintReversals { get; set; }

    /// <summary>Poses of the best run's ghost driving beside the car, 0 with none.</summary>
    public int GhostPoses { get; set; }

    /// <summary>The complete panel's replay is playing: the screen shows no driving aids.</summary>
    public bool Replaying { get; set; }

    void IFrameSystem.SceneLoaded(Scene scene) => Reset();

    private void Reset()
    {
        GhostPoses = 0;
        Replaying = false;
        HintLength = float.NaN;
        HintReversals = 0;
        Hits = 0;
        HitLimit = 3;
        Outcome = LevelState.None;
        HeadingError = float.NaN;
        HeadingLimit = 0f;
        ObstacleDistance = float.NaN;
        FrontObstacleDistance = float.NaN;
        RearObstacleDistance = float.NaN;
        InBay = false;
        ParkedHeadingError = float.NaN;
        HitSummary = null;
    }
}
