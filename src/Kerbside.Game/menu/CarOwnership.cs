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
    public static bool IsOwned(PreferenceStore prefs, string unlockKey) => prefs.GetInt(unlockKey) != 0;

    public static PurchaseResult Buy(PreferenceStore prefs, string unlockKey, int price)
    {
        // The buy button gives way to the select button one frame after a purchase; a second press
        // inside that frame must not take the price again.
        if (prefs.GetInt(unlockKey) == 1)
        {
            return PurchaseResult.AlreadyOwned;
        }

        var balance = prefs.GetInt(PrefKeys.Points);
        if (balance < price)
        {
            return PurchaseResult.NotEnoughPoints;
        }

        prefs.SetInt(unlockKey, 1);
        prefs.SetInt(PrefKeys.Points, balance - price);
        prefs.Save();
        return PurchaseResult.Bought;
    }
}
