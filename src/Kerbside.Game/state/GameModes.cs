using Kerbside.Engine.Scenes;

namespace Kerbside.Game.State;

/// <summary>The scene names the game loads by name; exact, case and space included.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenu";
    public const string ParkingDay = "Parking_Day";
    public const string ParkingNight = "parking_Night";
    public const string CityParking = "City parking";
}

/// <summary>
/// Everything that differs between the three parking modes, in one row per mode: the store
/// keys, the scene and the menu's launch of it, the folder of level files, the heading a bay
/// accepts, what counts as a hit and how a win finishes. How many levels a mode has is never
/// written down: it is the number of files in its folder, and the bounds follow from it.
/// </summary>
/// <param name="ClassSuffix">What the mode's level classes and their lists add to their names ("_Night": `GameManager_Night.levels_Night`).</param>
/// <param name="ParkedCarsCount">Whether a parked car (tagged "Car") counts as a hit, as well as the obstacles.</param>
/// <param name="FinishFreezesCar">Whether a win freezes the car where it stands (else the car is braked to rest).</param>
/// <param name="FinishWaitSeconds">Seconds from parking to the complete panel.</param>
public sealed record ModeInfo(
    GameMode Mode,
    ModeKeys Keys,
    string ClassSuffix,
    string Scene,
    string LaunchOperation,
    string LevelFolder,
    float HeadingLimitDegrees,
    bool ParkedCarsCount,
    bool FinishFreezesCar,
    float FinishWaitSeconds)
{
    /// <summary>How many levels the mode has: its level files.</summary>
    public int LevelCount(ContentCatalog content) => content.FilesIn(LevelFolder).Count;

    /// <summary>The highest stored level from which a won level's next-level button launches the following one: the last but one.</summary>
    public int HandOffBound(ContentCatalog content) => LevelCount(content) - 2;

    /// <summary>
    /// The level index the stored value stands for: an index this mode has no level for (an old
    /// or edited store) plays the first level rather than breaking the scene.
    /// </summary>
    public static int ResolveLevel(int stored, int levelCount) => stored >= 0 && stored < levelCount ? stored : 0;
}

public static class GameModes
{
    public static readonly ModeInfo Day = new(GameMode.Day, PrefKeys.ForMode(GameMode.Day), "", SceneNames.ParkingDay, "NextScene", "levels/day", 4f, false, false, 0.3f);
    public static readonly ModeInfo Night = new(GameMode.Night, PrefKeys.ForMode(GameMode.Night), "_Night", SceneNames.ParkingNight, "NextScene_2", "levels/night", 4f, false, false, 0.3f);
    public static readonly ModeInfo City = new(GameMode.City, PrefKeys.ForMode(GameMode.City), "_CityParking", SceneNames.CityParking, "NextScene_3", "levels/city", 10f, true, true, 2.5f);

    /// <summary>The modes in the order the menu checks their next-level flags: day, night, city.</summary>
    public static readonly IReadOnlyList<ModeInfo> All = [Day, Night, City];

    /// <summary>A mode as the console and the scene files write it: "day", "night" or "city".</summary>
    public static string Word(GameMode mode) => mode switch
    {
        GameMode.Night => "night",
        GameMode.City => "city",
        _ => "day",
    };

    /// <summary>The mode a word names ("day", "night", "city", exactly); false for any other word.</summary>
    public static bool TryParse(string word, out GameMode mode)
    {
        foreach (var info in All)
        {
            if (string.Equals(word, Word(info.Mode), StringComparison.Ordinal))
            {
                mode = info.Mode;
                return true;
            }
        }

        mode = GameMode.Day;
        return false;
    }

    public static ModeInfo Of(GameMode mode) => mode switch
    {
        GameMode.Day => Day,
        GameMode.Night => Night,
        GameMode.City => City,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown game mode"),
    };

    /// <summary>
    /// The highest level index whose win may still raise its mode's unlocked counter: one limit for
    /// every mode, the last but one level of the longest series, so the longest series opens to its
    /// last level and a shorter one opens all of its own.
    /// </summary>
    public static int HighestRaisingLevel(ContentCatalog content)
    {
        var most = 0;
        foreach (var mode in All)
        {
            most = Math.Max(most, mode.LevelCount(content));
        }

        return most - 2;
    }
}
