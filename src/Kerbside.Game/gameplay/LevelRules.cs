namespace Kerbside.Game.Gameplay;

/// <summary>
/// The rules a level keeps the same in every mode; what differs between the modes is their row
/// of <see cref="State.GameModes"/>.
/// </summary>
internal static class LevelRules
{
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
}
