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
/// What the menu needs to know of a mode: its store keys, its scene, and the highest stored
/// level from which a won level's next-level button may launch the following one.
/// </summary>
public sealed record ModeInfo(GameMode Mode, ModeKeys Keys, string Scene, int HandOffBound, string LaunchOperation);

public static class GameModes
{
    public static readonly ModeInfo Day = new(GameMode.Day, PrefKeys.ForMode(GameMode.Day), SceneNames.ParkingDay, 12, "NextScene");
    public static readonly ModeInfo Night = new(GameMode.Night, PrefKeys.ForMode(GameMode.Night), SceneNames.ParkingNight, 12, "NextScene_2");
    public static readonly ModeInfo City = new(GameMode.City, PrefKeys.ForMode(GameMode.City), SceneNames.CityParking, 11, "NextScene_3");

    /// <summary>The modes in the order the menu checks their next-level flags: day, night, city.</summary>
    public static readonly IReadOnlyList<ModeInfo> All = [Day, Night, City];

    public static ModeInfo Of(GameMode mode) => mode switch
    {
        GameMode.Day => Day,
        GameMode.Night => Night,
        GameMode.City => City,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown game mode"),
    };
}
