using Kerbside.Game.State;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// What differs between the three parking modes during a level. Everything else about a level
/// (the setup, the hit rule, the outcome, the belt) is one behaviour shared by all three.
/// </summary>
internal sealed record LevelRules(
    GameMode Mode,
    ModeKeys Keys,
    int LevelCount,
    float HeadingLimitDegrees,
    bool ParkedCarsCount,
    bool FinishFreezesCar,
    float FinishWaitSeconds)
{
    /// <summary>The highest level index whose completion may still open the next level.</summary>
    public const int HighestRaisingLevel = 12;

    /// <summary>Counted hits at which a level is lost.</summary>
    public const int HitLimit = 3;

    /// <summary>Seconds each step of a struck obstacle's red-white-red flash lasts.</summary>
    public const float FlashStepSeconds = 0.5f;

    /// <summary>
    /// Seconds of game time a car and an obstacle may part and still be one contact: a cone the
    /// car nudges along is knocked ahead, caught again and knocked again, and that is one bump.
    /// </summary>
    public const float ContactMergeSeconds = 0.2f;

    /// <summary>How long the seat-belt panel stays up after the belt is fastened.</summary>
    public const float BeltPanelSeconds = 1.8f;

    /// <summary>The angular and linear drag that brings a parked car to rest in day and night parking.</summary>
    public const float ParkedDrag = 15f;

    public static readonly LevelRules Day = new(GameMode.Day, PrefKeys.ForMode(GameMode.Day), 14, 4f, false, false, 0.3f);

    public static readonly LevelRules Night = new(GameMode.Night, PrefKeys.ForMode(GameMode.Night), 14, 4f, false, false, 0.3f);

    public static readonly LevelRules City = new(GameMode.City, PrefKeys.ForMode(GameMode.City), 13, 10f, true, true, 2.5f);

    /// <summary>
    /// The level index the stored value stands for: an index this mode has no level for (an old
    /// or edited store) plays the first level rather than breaking the scene.
    /// </summary>
    public int ResolveLevel(int stored) => stored >= 0 && stored < LevelCount ? stored : 0;
}
