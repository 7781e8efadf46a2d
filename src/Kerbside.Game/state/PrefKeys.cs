namespace Kerbside.Game.State;

/// <summary>
/// Every key of the preference store the game uses. The menu and the level scenes meet only
/// through these keys, so nothing else in the game writes a key string by hand.
/// </summary>
public static class PrefKeys
{
    // The chosen car and the point balance.
    public const string CarNo = "CarNo";
    public const string Points = "Points";

    // Day parking.
    public const string Level = "level";
    public const string LevelsUnlocked = "LevelsUnlocked";
    public const string IsNext = "IsNext";

    // Night parking.
    public const string LevelNight = "level_Night";
    public const string LevelsUnlocked2 = "LevelsUnlocked_2";
    public const string IsNextNight = "IsNext_Night";

    // City parking.
    public const string LevelCityParking = "level_CityParking";
    public const string LevelsUnlocked3 = "LevelsUnlocked_3";
    public const string IsNextCityParking = "IsNext_CityParking";

    /// <summary>Which control mode the next press of the control-mode button selects.</summary>
    public const string ChangeControl = "ChangeControl";

    /// <summary>0 until the volumes were first set up, then -1.</summary>
    public const string FirstPlay = "FirstPlay";
    public const string BackgroundPref = "Background_Pref";
    public const string SoundEffectPref = "Sound_Effect_Pref";

    /// <summary>Suffix that turns a garage car object's name into its unlock key.</summary>
    public const string UnlockSuffix = "IsUnlock";

    public const int FirstCarNumber = 1;

    /// <summary>The last of the cars whose operations, choosers and paints the game names one by one; more cars may follow from car files.</summary>
    public const int LastCarNumber = 6;

    /// <summary>The unlock key of a car: the car object's name followed by "IsUnlock" ("Car_1IsUnlock").</summary>
    public static string UnlockKey(string carObjectName) => carObjectName + UnlockSuffix;

    /// <summary>The three customisation keys of a car number (the car index + 1): the garage's six, and any car a car file adds after them.</summary>
    public static CarKeys ForCar(int carNumber) =>
        carNumber is >= FirstCarNumber and <= LastCarNumber
            ? CarKeysByNumber[carNumber - FirstCarNumber]
            : carNumber > LastCarNumber
                ? new CarKeys("Car_Sticker_" + Number(carNumber), "Car_Spoiler_" + Number(carNumber), "Car_Tatto_" + Number(carNumber))
                : throw new ArgumentOutOfRangeException(nameof(carNumber), carNumber, "car numbers start at 1");

    /// <summary>
    /// The most stars a level was ever won with (int, 1..3; absent: never won), per mode and
    /// level number as the player sees it ("BestStars_Day_1" is day parking's first level).
    /// </summary>
    public static string BestStars(GameMode mode, int levelIndex) => "BestStars_" + ModeName(mode) + "_" + Number(levelIndex + 1);

    /// <summary>The shortest winning time of a level in seconds of game time (float; absent: never won).</summary>
    public static string BestTime(GameMode mode, int levelIndex) => "BestTime_" + ModeName(mode) + "_" + Number(levelIndex + 1);

    /// <summary>The paint of a car number, a car file's after the sixth too (int: 0 the factory colour, else the slot of its paint chooser, 1..8).</summary>
    public static string CarPaint(int carNumber) =>
        carNumber >= FirstCarNumber
            ? "Car_Paint_" + Number(carNumber)
            : throw new ArgumentOutOfRangeException(nameof(carNumber), carNumber, "car numbers start at 1");

    /// <summary>The three keys of a game mode.</summary>
    public static ModeKeys ForMode(GameMode mode) => mode switch
    {
        GameMode.Day => new ModeKeys(Level, LevelsUnlocked, IsNext),
        GameMode.Night => new ModeKeys(LevelNight, LevelsUnlocked2, IsNextNight),
        GameMode.City => new ModeKeys(LevelCityParking, LevelsUnlocked3, IsNextCityParking),
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown game mode"),
    };

    private static readonly CarKeys[] CarKeysByNumber = MakeCarKeys();

    private static string ModeName(GameMode mode) => mode switch
    {
        GameMode.Day => "Day",
        GameMode.Night => "Night",
        GameMode.City => "City",
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown game mode"),
    };

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static CarKeys[] MakeCarKeys()
    {
        var keys = new CarKeys[LastCarNumber];
        for (var number = FirstCarNumber; number <= LastCarNumber; number++)
        {
            var n = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            keys[number - FirstCarNumber] = new CarKeys("Car_Sticker_" + n, "Car_Spoiler_" + n, "Car_Tatto_" + n);
        }

        return keys;
    }
}

public enum GameMode
{
    Day,
    Night,
    City,
}

/// <summary>A mode's level index, unlocked counter and next-level flag.</summary>
public readonly record struct ModeKeys(string Level, string LevelsUnlocked, string IsNext);

/// <summary>A car's sticker, spoiler and tattoo keys.</summary>
public readonly record struct CarKeys(string Sticker, string Spoiler, string Tatto);
