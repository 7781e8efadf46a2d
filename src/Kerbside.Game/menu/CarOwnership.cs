using Kerbside.Engine.Store;
using Kerbside.Game.State;

namespace Kerbside.Game.Menu;

/// <summary>The outcome of pressing the buy button.</summary>
public enum PurchaseResult
{
    Bought,
    NotEnoughPoints,
    AlreadyOwned,
}

/// <summary>
/// Owning garage cars: the unlock keys and buying with points. A purchase writes the car's key
/// and the lowered balance and then saves once, so an end of the game at any moment leaves either
/// the car unbought with the points, or the car bought and the points spent, never one without
/// the other.
/// </summary>
public static class CarOwnership
{
    /// <summary>
    /// The one rule for ownership: the unlock key holds exactly 1, the value a purchase writes. The
    /// buy and select buttons, the tool bar, selection and purchase all ask here, so a tampered
    /// value (2, -1) reads as not owned everywhere at once: the buy button shows and works, instead
    /// of a select button that does nothing.
    /// </summary>
    public static bool IsOwned(PreferenceStore prefs, string unlockKey) => prefs.GetInt(unlockKey) == OwnedValue;

    /// <summary>The unlock key's value of an owned car.</summary>
    public const int OwnedValue = 1;

    public static PurchaseResult Buy(PreferenceStore prefs, string unlockKey, int price)
    {
        // The buy button gives way to the select button one frame after a purchase; a second press
        // inside that frame must not take the price again.
        if (IsOwned(prefs, unlockKey))
        {
            return PurchaseResult.AlreadyOwned;
        }

        // Scene files cannot price a car below 0; a price set by code that is still pays nothing back.
        price = Math.Max(0, price);
        var balance = prefs.GetInt(PrefKeys.Points);
        if (balance < price)
        {
            return PurchaseResult.NotEnoughPoints;
        }

        // Spent in a wider sum and held at the int's limits, as a reward is paid, so nothing wraps.
        prefs.SetInt(unlockKey, OwnedValue);
        prefs.SetInt(PrefKeys.Points, (int)Math.Clamp((long)balance - price, int.MinValue, int.MaxValue));
        prefs.Save();
        return PurchaseResult.Bought;
    }
}
