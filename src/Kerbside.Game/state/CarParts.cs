using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;

namespace Kerbside.Game.State;

/// <summary>The three kinds of part a car can wear, one of each at a time.</summary>
public enum PartKind
{
    Sticker,
    Spoiler,
    Tatto,
}

/// <summary>
/// Which sticker, spoiler and tattoo a car wears. The garage and every level dress a car the same
/// way: the stored value of a kind is the position of the part in the car's list of that kind, and
/// showing a part hides the car's other parts of its kind.
/// </summary>
public static class CarParts
{
    /// <summary>Sticker buttons by value; "None" takes a car back to value 0, what it wears before any choice.</summary>
    public static readonly string?[] StickerButtons = ["None", "Drift", "Loading", "Skull", "ILU", "IHU", "Nos", "Greddy", "Extreme", "Original"];

    public static readonly string?[] SpoilerButtons = ["S0", "S1", "S2", "S3", "S4", "S5", "S6"];

    public static readonly string?[] TattoButtons = ["T0", "T1", "T2", "T3", "T4", "T5", "T6"];

    /// <summary>The button names of a kind, by value.</summary>
    public static IReadOnlyList<string?> ButtonsOf(PartKind kind) => kind switch
    {
        PartKind.Sticker => StickerButtons,
        PartKind.Spoiler => SpoilerButtons,
        PartKind.Tatto => TattoButtons,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown part kind"),
    };

    /// <summary>The value a choice button of this kind stands for, compared exactly; -1 for a name of another kind or none.</summary>
    public static int ValueOf(PartKind kind, string buttonName)
    {
        var names = ButtonsOf(kind);
        for (var value = 0; value < names.Count; value++)
        {
            if (names[value] is { } name && string.Equals(name, buttonName, StringComparison.Ordinal))
            {
                return value;
            }
        }

        return -1;
    }

    /// <summary>The store key of a kind for a car number 1..6.</summary>
    public static string KeyOf(PartKind kind, int carNumber)
    {
        var keys = PrefKeys.ForCar(carNumber);
        return kind switch
        {
            PartKind.Sticker => keys.Sticker,
            PartKind.Spoiler => keys.Spoiler,
            PartKind.Tatto => keys.Tatto,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown part kind"),
        };
    }

    /// <summary>Hides every part of the list, then shows entry <paramref name="value"/>; false (and nothing changed) when the list has no such entry.</summary>
    public static bool Show(GameObject?[] parts, int value)
    {
        if (value < 0 || value >= parts.Length || parts[value] is null)
        {
            return false;
        }

        foreach (var part in parts)
        {
            part?.SetActive(false);
        }

        parts[value]!.SetActive(true);
        return true;
    }

    /// <summary>
    /// Dresses a car from the store. A stored value its list cannot serve (an edited or older
    /// store) dresses the car with entry 0, as if nothing had been chosen, and says so in the log;
    /// the stored value is left alone so that nothing the player chose is overwritten.
    /// </summary>
    public static void ShowStored(PreferenceStore prefs, Log log, int carNumber, GameObject?[] stickers, GameObject?[] spoilers, GameObject?[] tattoos)
    {
        ShowStored(prefs, log, PartKind.Sticker, carNumber, stickers);
        ShowStored(prefs, log, PartKind.Spoiler, carNumber, spoilers);
        ShowStored(prefs, log, PartKind.Tatto, carNumber, tattoos);
    }

    /// <summary>Shows the stored part of one kind; see <see cref="ShowStored(PreferenceStore, Log, int, GameObject?[], GameObject?[], GameObject?[])"/>.</summary>
    public static void ShowStored(PreferenceStore prefs, Log log, PartKind kind, int carNumber, GameObject?[] parts)
    {
        var key = KeyOf(kind, carNumber);
        var value = prefs.GetInt(key);
        if (Show(parts, value))
        {
            return;
        }

        log.Game($"car {carNumber.ToString(CultureInfo.InvariantCulture)} has no {Word(kind)} {value.ToString(CultureInfo.InvariantCulture)} (stored under {key}); it wears its first {Word(kind)}");
        Show(parts, 0);
    }

    /// <summary>
    /// A choice button of a car's chooser: shows the part on the car and stores it (the next save
    /// makes it permanent). A name of another kind does nothing. Returns whether the part changed.
    /// </summary>
    public static bool Choose(PreferenceStore prefs, Log log, PartKind kind, int carNumber, GameObject?[] parts, string buttonName)
    {
        var value = ValueOf(kind, buttonName);
        if (value < 0)
        {
            return false;
        }

        if (!Show(parts, value))
        {
            log.Game($"car {carNumber.ToString(CultureInfo.InvariantCulture)} has no {Word(kind)} for '{buttonName}'; nothing is stored");
            return false;
        }

        prefs.SetInt(KeyOf(kind, carNumber), value);
        return true;
    }

    private static string Word(PartKind kind) => kind switch
    {
        PartKind.Sticker => "sticker",
        PartKind.Spoiler => "spoiler",
        _ => "tattoo",
    };
}
