using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// As a level starts, shows its name and one-line tip (its file's <see cref="LevelInfo"/>) for a
/// few seconds of game time, so a pause holds it; a level with neither shows no card.
/// </summary>
public sealed class LevelCard : Component
{
    public Text? Title_Text;
    public Text? Tip_Text;

    /// <summary>Seconds of game time the card stays up.</summary>
    public float Seconds = 6f;

    protected override void Start()
    {
        LevelInfo? shown = null;
        foreach (var component in Engine.Scenes.ActiveScene?.Components ?? [])
        {
            if (component is LevelInfo info && info.GameObject.ActiveInHierarchy)
            {
                shown = info;
                break;
            }
        }

        if (shown is null || (shown.Title.Length == 0 && shown.Tip.Length == 0))
        {
            GameObject.SetActive(false);
            return;
        }

        if (Title_Text is not null)
        {
            Title_Text.Value = shown.Title;
        }

        if (Tip_Text is not null)
        {
            Tip_Text.Value = shown.Tip;
        }

        StartRoutine(HideLater());
    }

    private IEnumerator<float> HideLater()
    {
        yield return Seconds;
        GameObject.SetActive(false);
    }
}
