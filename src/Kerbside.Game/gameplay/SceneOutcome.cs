using Kerbside.Engine.Core;

namespace Kerbside.Game.Gameplay;

/// <summary>The running level's outcome, whichever mode's manager holds it; null outside a level.</summary>
internal static class SceneOutcome
{
    public static LevelOutcome? Find()
    {
        if (GP_Manager._instance is { } day && day.IsLive())
        {
            return ((IOutcomeManager)day).Outcome;
        }

        if (GP_Manager_Night._instance is { } night && night.IsLive())
        {
            return ((IOutcomeManager)night).Outcome;
        }

        return GP_Manager_CityParking._instance is { } city && city.IsLive() ? ((IOutcomeManager)city).Outcome : null;
    }
}
