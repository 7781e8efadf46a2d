using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Menu;

/// <summary>
/// The lock decision shared by the three level-button classes: a button named with a level index
/// above its mode's unlocked counter shows its lock overlay (its first child) and cannot be pressed.
/// </summary>
internal static class LevelLock
{
    /// <summary>Applies the lock to the button the component sits on; returns the level index the name gives, or -1.</summary>
    public static int Apply(Component lockComponent, string counterKey)
    {
        var gameObject = lockComponent.GameObject;
        var engine = lockComponent.Engine;
        if (!int.TryParse(gameObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var level))
        {
            engine.Log.Game($"menu: the level button '{gameObject.Path}' is not named with a level number, so its lock is left as the scene set it");
            return -1;
        }

        var overlay = gameObject.FirstChild;
        var button = gameObject.GetComponent<Button>();
        if (overlay is null || button is null)
        {
            engine.Log.Game($"menu: the level button '{gameObject.Path}' needs a button and a lock overlay as its first child");
            return level;
        }

        var locked = engine.Prefs.GetInt(counterKey) < level;
        overlay.SetActive(locked);
        button.Interactable = !locked;
        return level;
    }
}
