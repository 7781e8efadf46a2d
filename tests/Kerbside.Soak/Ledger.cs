using System.Globalization;
using Kerbside.Engine.Store;
using Kerbside.Game.State;

namespace Kerbside.Soak;

/// <summary>
/// What the player has earned, read from a store: the balance, the unlocked counter of each mode
/// and which cars are owned. Two readings side by side say whether anything was lost.
/// </summary>
public sealed record Progress(int Points, int[] Unlocked, bool[] Owned, int[] Levels, int CarNo)
{
    /// <summary>
    /// The rest of what a player chose and expects back after a restart: each car's sticker,
    /// spoiler and tattoo, the control mode, the two volumes. Compared only across a restart.
    /// </summary>
    public string Choices { get; init; } = string.Empty;

    public static readonly string[] UnlockedKeys = [PrefKeys.LevelsUnlocked, PrefKeys.LevelsUnlocked2, PrefKeys.LevelsUnlocked3];

    public static readonly string[] LevelKeys = [PrefKeys.Level, PrefKeys.LevelNight, PrefKeys.LevelCityParking];

    /// <summary>The unlock keys of the six garage cars, car 1 first.</summary>
    public static readonly string[] OwnedKeys = MakeOwnedKeys();

    public static Progress Read(PreferenceStore prefs)
    {
        var unlocked = new int[UnlockedKeys.Length];
        for (var i = 0; i < unlocked.Length; i++)
        {
            unlocked[i] = prefs.GetInt(UnlockedKeys[i]);
        }

        var levels = new int[LevelKeys.Length];
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i] = prefs.GetInt(LevelKeys[i]);
        }

        var owned = new bool[OwnedKeys.Length];
        for (var i = 0; i < owned.Length; i++)
        {
            owned[i] = Kerbside.Game.Menu.CarOwnership.IsOwned(prefs, OwnedKeys[i]);
        }

        return new Progress(prefs.GetInt(PrefKeys.Points), unlocked, owned, levels, prefs.GetInt(PrefKeys.CarNo)) { Choices = ReadChoices(prefs) };
    }

    private static string ReadChoices(PreferenceStore prefs)
    {
        var text = new System.Text.StringBuilder();
        for (var n = PrefKeys.FirstCarNumber; n <= PrefKeys.LastCarNumber; n++)
        {
            var keys = PrefKeys.ForCar(n);
            text.Append(CultureInfo.InvariantCulture, $"car {n} {prefs.GetInt(keys.Sticker)}/{prefs.GetInt(keys.Spoiler)}/{prefs.GetInt(keys.Tatto)}, ");
        }

        text.Append(CultureInfo.InvariantCulture, $"control {prefs.GetInt(PrefKeys.ChangeControl)}, ");
        text.Append(CultureInfo.InvariantCulture, $"volumes {prefs.GetFloat(PrefKeys.BackgroundPref):R}/{prefs.GetFloat(PrefKeys.SoundEffectPref):R}");
        return text.ToString();
    }

    public override string ToString() =>
        $"points {Points}, unlocked {string.Join('/', Unlocked)}, levels {string.Join('/', Levels)}, owned {string.Join("", Array.ConvertAll(Owned, o => o ? '1' : '0'))}, car {CarNo}";

    /// <summary>True when every value is the same in both readings, the choices too.</summary>
    public bool SameAs(Progress other) =>
        Points == other.Points && CarNo == other.CarNo && Choices == other.Choices
        && Unlocked.AsSpan().SequenceEqual(other.Unlocked)
        && Levels.AsSpan().SequenceEqual(other.Levels)
        && Owned.AsSpan().SequenceEqual(other.Owned);

    private static string[] MakeOwnedKeys()
    {
        var keys = new string[PrefKeys.LastCarNumber];
        for (var n = PrefKeys.FirstCarNumber; n <= PrefKeys.LastCarNumber; n++)
        {
            keys[n - PrefKeys.FirstCarNumber] = PrefKeys.UnlockKey("Car_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return keys;
    }
}

/// <summary>
/// The rules progress keeps from one moment of play to the next: coins change only by a level's
/// reward (once per level played) or by a car's price (when that car becomes owned); unlocked
/// counters never go down; an owned car stays owned.
/// </summary>
public static class Ledger
{
    /// <summary>
    /// Why the change from <paramref name="before"/> to <paramref name="after"/> breaks a rule, or
    /// null when it keeps them. <paramref name="prices"/> holds each car's price (car 1 first; -1
    /// unknown); <paramref name="mayPay"/> says a level that has not paid yet was being played.
    /// </summary>
    public static string? Check(Progress before, Progress after, IReadOnlyList<int> prices, bool mayPay)
    {
        for (var i = 0; i < before.Unlocked.Length; i++)
        {
            if (after.Unlocked[i] < before.Unlocked[i])
            {
                return $"{Progress.UnlockedKeys[i]} went down from {before.Unlocked[i]} to {after.Unlocked[i]}";
            }
        }

        var spent = 0;
        var bought = new List<int>();
        for (var i = 0; i < before.Owned.Length; i++)
        {
            if (before.Owned[i] && !after.Owned[i])
            {
                return $"car {i + 1} was owned and is not any more";
            }

            if (!before.Owned[i] && after.Owned[i])
            {
                bought.Add(i + 1);
                if (prices[i] < 0)
                {
                    return $"car {i + 1} became owned before the garage showed its price";
                }

                spent += prices[i];
            }
        }

        if (after.Points < 0)
        {
            return $"the balance is negative ({after.Points})";
        }

        var change = after.Points - before.Points;
        if (bought.Count > 0)
        {
            return change == -spent
                ? null
                : $"car {string.Join(", ", bought)} became owned for {spent} coins but the balance changed by {change} ({before.Points} to {after.Points})";
        }

        if (change < 0)
        {
            return $"{-change} coins were lost with no car bought ({before.Points} to {after.Points})";
        }

        if (change > 0 && !mayPay)
        {
            return $"{change} coins appeared outside a level's first reward ({before.Points} to {after.Points})";
        }

        return null;
    }
}
