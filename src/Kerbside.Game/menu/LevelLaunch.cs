using Kerbside.Engine.Ads;
using Kerbside.Engine.Core;
using Kerbside.Game.State;

namespace Kerbside.Game.Menu;

/// <summary>
/// Starting a level from the menu: the level choice with its loading screen, the launch of the
/// mode's scene after the wait, and the next-level hand-off from a won level.
/// </summary>
internal sealed class LevelLaunch
{
    /// <summary>Seconds the loading screen stays up before the mode's scene loads.</summary>
    public const float LoadingDelay = 3f;

    private readonly MM_Manager _menu;

    public LevelLaunch(MM_Manager menu) => _menu = menu;

    /// <summary>A level button of a mode: stores the level, saves, and opens the loading screen.</summary>
    public void SelectLevel(ModeInfo mode, int level)
    {
        _menu.PlayClick();
        var prefs = _menu.Engine.Prefs;
        prefs.SetInt(mode.Keys.Level, level);
        prefs.Save();
        OpenLoadingScreen(mode);
        _menu.Loading_Panel?.GetComponent<LoadingScreen>()?.Show(mode.Mode, level);
    }

    public void OpenLoadingScreen(ModeInfo mode)
    {
        _menu.Loading_Panel?.SetActive(true);
        _menu.Invoke(mode.LaunchOperation, LoadingDelay);
        var ads = AdService.Instance;
        ads.ShowBottomLeftRectangle();
        ads.ShowInterstitial();
    }

    // The first of several pending launches of a mode cancels the others, so two quick choices
    // load the scene once, with the later level already stored.
    public void Launch(ModeInfo mode)
    {
        _menu.CancelInvoke(mode.LaunchOperation);
        _menu.Engine.Scenes.Load(mode.Scene);
    }

    /// <summary>
    /// A won level's next-level button sets its mode's flag and returns here; the following level
    /// starts at once. Only one launch may come of one start: were two flags set, two scene loads
    /// would race and the player would land in whichever ran last, so later flags are cleared
    /// without launching.
    /// </summary>
    public void HandOffNextLevel()
    {
        var prefs = _menu.Engine.Prefs;
        ModeInfo? launched = null;
        foreach (var mode in GameModes.All)
        {
            if (prefs.GetInt(mode.Keys.IsNext) != 1)
            {
                continue;
            }

            if (launched is not null)
            {
                _menu.Engine.Log.Game($"menu: {mode.Keys.IsNext} was set as well as {launched.Keys.IsNext}; only the {launched.Mode.ToString().ToLowerInvariant()} level is launched");
            }
            else
            {
                var level = prefs.GetInt(mode.Keys.Level);
                if (level < 0 || level > mode.HandOffBound(_menu.Engine.Content))
                {
                    Hide(_menu.Mode_Selection);
                    Hide(_menu.Level_Selection_Panel);
                    Hide(_menu.Level_Selection_2_Panel);
                    Hide(_menu.Robot_Selection_Panel);
                    _menu.MainMenu_Panel?.SetActive(true);
                }
                else
                {
                    // Cleared before the selection saves, so the one save holds both: a crash inside
                    // the launched level must not leave the flag set beside the advanced level, or the
                    // next start would skip a level, perhaps into a locked one.
                    prefs.SetInt(mode.Keys.IsNext, 0);
                    SetTemp(mode.Mode, level + 1);
                    SelectLevel(mode, level + 1);
                    launched = mode;
                }
            }

            prefs.SetInt(mode.Keys.IsNext, 0);
        }
    }

    private void SetTemp(GameMode mode, int level)
    {
        switch (mode)
        {
            case GameMode.Day:
                _menu.temp = level;
                break;
            case GameMode.Night:
                _menu.temp_2 = level;
                break;
            case GameMode.City:
                _menu.temp_3 = level;
                break;
        }
    }

    private static void Hide(GameObject? gameObject) => gameObject?.SetActive(false);
}
