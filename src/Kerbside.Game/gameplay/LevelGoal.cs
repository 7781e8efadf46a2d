using Kerbside.Engine.Core;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// What a level asks of a player beyond parking, on the course object of the level: the par time
/// that a clean three-star run beats, and the coins each of its stars pays the first time it is
/// earned. Plain data; the outcome manager reads the one of the level being played.
/// </summary>
public sealed class LevelGoal : Component
{
    /// <summary>Seconds of game time from the engine's start to the win that a three-star run stays within.</summary>
    public float ParSeconds;

    /// <summary>Coins paid for each star the first time the level is won with it.</summary>
    public int StarCoins;
}
