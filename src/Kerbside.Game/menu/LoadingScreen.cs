using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Menu;

/// <summary>
/// Sits on the loading panel: while a level loads it shows the picture of the level's mode, the
/// one on its card, and names the level about to start ("Night parking · Level 3").
/// </summary>
public sealed class LoadingScreen : Component
{
    /// <summary>The mode pictures, in the order day, night, city; only the loading mode's is shown.</summary>
    public List<GameObject> Pictures = new();

    public Text? Level_Txt;

    public void Show(GameMode mode, int level)
    {
        var shown = mode switch { GameMode.Night => 1, GameMode.City => 2, _ => 0 };
        for (var i = 0; i < Pictures.Count; i++)
        {
            Pictures[i]?.SetActive(i == shown);
        }

        if (Level_Txt is not null)
        {
            Level_Txt.Value = Describe(mode, level);
        }
    }

    /// <summary>The level as the player knows it: its mode and its number from 1.</summary>
    public static string Describe(GameMode mode, int level) =>
        (mode switch { GameMode.Night => "Night parking", GameMode.City => "City parking", _ => "Day parking" })
        + " · Level " + (level + 1).ToString(CultureInfo.InvariantCulture);
}
