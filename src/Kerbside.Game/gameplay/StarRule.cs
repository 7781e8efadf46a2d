namespace Kerbside.Game.Gameplay;

/// <summary>
/// How many stars a win earns: three for a clean run within the level's par time, two for a run
/// with at most one hit or within half as long again as par, one for any other win. A win the
/// player was shown the way to earns at most two.
/// </summary>
public static class StarRule
{
    public const int MostStars = 3;

    /// <summary>The most a win after a hint can earn.</summary>
    public const int MostStarsAfterHint = 2;

    /// <summary>How far past par a run may go and still earn two stars.</summary>
    public const float TwoStarParFactor = 1.5f;

    /// <param name="hits">Hits counted up to the win.</param>
    /// <param name="seconds">Game seconds from the engine's start to the win.</param>
    /// <param name="parSeconds">The level's par; 0 or less (a level without one) counts every time as within it.</param>
    /// <param name="hintUsed">The player asked for the way in during this attempt.</param>
    public static int Stars(int hits, float seconds, float parSeconds, bool hintUsed)
    {
        var withinPar = !(parSeconds > 0f) || seconds <= parSeconds;
        var withinLongPar = !(parSeconds > 0f) || seconds <= parSeconds * TwoStarParFactor;
        var stars = hits <= 0 && withinPar ? 3 : hits <= 1 || withinLongPar ? 2 : 1;
        return hintUsed ? Math.Min(stars, MostStarsAfterHint) : stars;
    }
}
