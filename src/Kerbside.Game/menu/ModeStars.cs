using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.Gameplay;
using Kerbside.Game.State;

namespace Kerbside.Game.Menu;

/// <summary>
/// Sits on a mode's card in the mode panel: shows how many of the mode's stars the player holds,
/// out of three a level ("12 / 42"). Counted once per menu visit; stars are won only in levels.
/// </summary>
public sealed class ModeStars : Component
{
    /// <summary>The mode the card stands for: "day", "night" or "city".</summary>
    public string Mode = "day";

    public Text? Total_Txt;

    protected override void OnCreated()
    {
        if (!GameModes.TryParse(Mode, out var mode))
        {
            Engine.Log.Game($"menu: '{GameObject.Path}' names the mode '{Mode}'; the modes are day, night and city");
            return;
        }

        var levels = GameModes.Of(mode).LevelCount(Engine.Content);

        var prefs = Engine.Prefs;
        var total = 0;
        for (var level = 0; level < levels; level++)
        {
            total += Math.Clamp(prefs.GetInt(PrefKeys.BestStars(mode, level)), 0, StarRule.MostStars);
        }

        if (Total_Txt is not null)
        {
            Total_Txt.Value = total.ToString(CultureInfo.InvariantCulture) + " / " + (levels * StarRule.MostStars).ToString(CultureInfo.InvariantCulture);
        }
    }
}
