using System.Globalization;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.Gameplay;
using Kerbside.Game.State;

namespace Kerbside.Game.Menu;

/// <summary>
/// The lock decision shared by the three level-button classes: a button named with a level index
/// above its mode's unlocked counter shows its lock overlay (its first child) and cannot be pressed;
/// an open one shows the most stars it was won with on its "Stars" child.
/// </summary>
internal static class LevelLock
{
    // Dark on the open tile's yellow, the unwon ones faint.
    public static readonly Rgba StarLit = new(0x14, 0x17, 0x1C);
    public static readonly Rgba StarUnlit = new(0x14, 0x17, 0x1C, 0x40);

    /// <summary>Applies the lock to the button the component sits on; returns the level index the name gives, or -1.</summary>
    public static int Apply(Component lockComponent, GameMode mode)
    {
        var counterKey = PrefKeys.ForMode(mode).LevelsUnlocked;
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
        ShowStars(gameObject, mode, level, locked);
        return level;
    }

    /// <summary>How long the note under the tiles says which level opens a locked one.</summary>
    public const float NoteSeconds = 2.5f;

    /// <summary>
    /// The note for a locked level index, given the highest open level index of its mode: it names
    /// the level the player must win next, as the player sees the numbers, not the one just below
    /// the tile, which may be locked itself.
    /// </summary>
    public static string LockedNote(int level, int highestOpen)
    {
        var next = Math.Max(0, highestOpen) + 1;
        var shown = level + 1;
        return (shown - next) switch
        {
            <= 1 => string.Create(CultureInfo.InvariantCulture, $"Level {shown} opens when you win level {next}"),
            2 => string.Create(CultureInfo.InvariantCulture, $"Level {shown} opens after levels {next} and {next + 1}"),
            _ => string.Create(CultureInfo.InvariantCulture, $"Level {shown} opens after levels {next} to {shown - 1}"),
        };
    }

    /// <summary>A press on the tile while it is locked plays the lock's sound and shows the note for a moment.</summary>
    public static void ExplainWhenPressed(Component tile, GameMode mode, int level, Func<AudioSource?> sound, Func<Text?> note)
    {
        if (level < 1 || tile.GameObject.GetComponent<Button>() is not { } button)
        {
            return;
        }

        var counterKey = PrefKeys.ForMode(mode).LevelsUnlocked;
        button.PressedWhileDisabled += _ => tile.StartRoutine(Explain(sound(), note(), LockedNote(level, tile.Engine.Prefs.GetInt(counterKey))));
    }

    private static IEnumerator<float> Explain(AudioSource? sound, Text? note, string text)
    {
        sound?.Play();
        if (note is null)
        {
            yield break;
        }

        note.Value = text;
        note.GameObject.SetActive(true);
        yield return NoteSeconds;

        // A later press on another tile owns the note by now.
        if (note.Value == text)
        {
            note.GameObject.SetActive(false);
        }
    }

    private static void ShowStars(GameObject tile, GameMode mode, int level, bool locked)
    {
        GameObject? row = null;
        foreach (var child in tile.Children)
        {
            if (child.Name == "Stars")
            {
                row = child;
                break;
            }
        }

        if (row is null)
        {
            return;
        }

        // A locked level has never been won; its lock says all there is to say.
        row.SetActive(!locked);
        var best = Math.Clamp(tile.Engine.Prefs.GetInt(PrefKeys.BestStars(mode, level)), 0, StarRule.MostStars);
        var i = 0;
        foreach (var star in row.Children)
        {
            if (star.GetComponent<Image>() is { } image)
            {
                image.Color = i < best ? StarLit : StarUnlit;
                i++;
            }
        }
    }
}
