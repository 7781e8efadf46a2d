using System.Globalization;
using Kerbside.Engine.Ads;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Menu;

/// <summary>
/// Everything the main menu and the garage do: the first-run keys, the next-level hand-off from a
/// won level, panel navigation by button name, the level choice with its loading screen and the
/// launch of a mode's scene, the sound switch and the web pages. The scene is built afresh on
/// every visit, so nothing here outlives it; what must last is in the preference store.
/// </summary>
public sealed class MM_Manager : Component
{
    /// <summary>Seconds the loading screen stays up before the mode's scene loads.</summary>
    public const float LoadingDelay = 3f;

    public GameObject? MainMenu_Panel;
    public GameObject? Robot_Selection_Panel;
    public GameObject? Level_Selection_Panel;
    public GameObject? Loading_Panel;
    public GameObject? Exit_Panel;
    public GameObject? NotEnoughCash_Panel;
    public GameObject? Setting_Panel;
    public GameObject? Mode_Selection;
    public GameObject? Level_Selection_2_Panel;
    public GameObject? Level_Selection_3_Panel;

    /// <summary>The garage's cars by car index; each object's name forms the car's unlock key, so it never changes.</summary>
    public GameObject?[] Vehicles = [];

    /// <summary>The car index the garage shows.</summary>
    public int index;

    /// <summary>The level each mode's last next-level hand-off launched.</summary>
    public int temp;
    public int temp_2;
    public int temp_3;

    public Text? CompleteTextPoints;
    public Text? Edit_Price;
    public GameObject? Vehicle_Cam;
    public GameObject?[] Points = [];
    public Button? buy_btn;
    public Button? select_btn;
    public Button? Sound_btn;
    public Button? SoundOff_btn;

    /// <summary>The two pages of level buttons that "Next" and "Previous" turn between.</summary>
    public GameObject?[] Level_Image = [];

    public AudioSource? Click_Sound;
    public GameObject? Point;
    public GameObject?[] Cars_Tools_Bar = [];
    public GameObject?[] Car_Sticker_Scroll_View = [];
    public GameObject?[] Car_Paint_Scroll_View = [];
    public Transform? Car_Sticker_Point;
    public GameObject? Nxt_Pre_Btn;

#pragma warning disable CS0169, IDE0044, IDE0051 // The garage's camera glide to the close-up poses sets and reads these.
    private bool stickerpoint;
#pragma warning restore CS0169, IDE0044, IDE0051

    public Transform? MainCam;
    public GameObject? Car_Selection_Back_btn;
    public GameObject? Sticker_Back_btn_1;
    public GameObject? Sticker_Back_btn_2;
    public GameObject? Paint_Back_btn_1;
    public GameObject? Car_Spoiler_Back_btn_1;
    public GameObject? Car_Tatto_Back_btn_1;

    /// <summary>Sticker objects of car number 1, by sticker value 0..9.</summary>
    public GameObject?[] Car_Sticker_Array = [];
    public GameObject?[] Car_Sticker_Array_2 = [];
    public GameObject?[] Car_Sticker_Array_3 = [];
    public GameObject?[] Car_Sticker_Array_4 = [];
    public GameObject?[] Car_Sticker_Array_5 = [];
    public GameObject?[] Car_Sticker_Array_6 = [];

    public Material? Car_1_M;
    public Material? Car_2_M;
    public Material? Car_3_M;
    public Material? Car_4_M;
    public Material? Car_5_M;
    public Material? Car_6_M;

    public GameObject?[] Car_Spoiler_Scroll_View = [];
    public GameObject?[] Car_Spoiler_Array_One = [];
    public GameObject?[] Car_Spoiler_Array_Two = [];
    public GameObject?[] Car_Spoiler_Array_Three = [];
    public GameObject?[] Car_Spoiler_Array_Four = [];
    public GameObject?[] Car_Spoiler_Array_Five = [];
    public GameObject?[] Car_Spoiler_Array_Six = [];
    public Transform? Car_Spoiler_Point;

#pragma warning disable CS0169, IDE0044, IDE0051 // The garage's camera glide to the close-up poses sets and reads these.
    private bool Spoiler_point;
#pragma warning restore CS0169, IDE0044, IDE0051

    public GameObject?[] Car_Tatto_Scroll_View = [];
    public GameObject?[] Car_Tatto_Array_One = [];
    public GameObject?[] Car_Tatto_Array_Two = [];
    public GameObject?[] Car_Tatto_Array_Three = [];
    public GameObject?[] Car_Tatto_Array_Four = [];
    public GameObject?[] Car_Tatto_Array_Five = [];
    public GameObject?[] Car_Tatto_Array_Six = [];

    protected override void Start()
    {
        Engine.Time.TimeScale = 1f;
        CreateUnlockKeys();
        HandOffNextLevel();
        ShowStoredStickerOfFirstCar();
        ShowSoundButtons();
        AdService.Instance.ShowTopBanner();
        Engine.Time.TimeScale = 1f;
    }

    /// <summary>Panel navigation: each button passes its own name.</summary>
    public void MainMenu_Fun(string btn_Name)
    {
        PlayClick();
        switch (btn_Name)
        {
            case "Play":
                Hide(MainMenu_Panel);
                Show(Mode_Selection);
                SelectFun();
                break;
            case "Garage":
                Hide(MainMenu_Panel);
                Show(Robot_Selection_Panel);
                break;
            case "RBack":
                Hide(Robot_Selection_Panel);
                Show(MainMenu_Panel);
                break;
            case "LBack":
                Hide(Level_Selection_Panel);
                Show(Mode_Selection);
                break;
            case "L2Back":
                Hide(Level_Selection_2_Panel);
                Show(Mode_Selection);
                break;
            case "L3Back":
                Hide(Level_Selection_3_Panel);
                Show(Mode_Selection);
                break;
            case "MBack":
                Hide(Mode_Selection);
                Show(MainMenu_Panel);
                break;
            case "M1":
                Hide(Mode_Selection);
                Show(Level_Selection_Panel);
                break;
            case "M2":
                Hide(Mode_Selection);
                Show(Level_Selection_2_Panel);
                break;
            case "M3":
                Hide(Mode_Selection);
                Show(Level_Selection_3_Panel);
                break;
            case "Yes":
                Engine.Application.Quit();
                break;
            case "No":
                Show(MainMenu_Panel);
                Hide(Exit_Panel);
                break;
            case "Exit":
                Hide(MainMenu_Panel);
                Show(Exit_Panel);
                break;
            case "Setting":
                Hide(MainMenu_Panel);
                Show(Setting_Panel);
                break;
            case "Setting_ok":
                Show(MainMenu_Panel);
                Hide(Setting_Panel);
                break;
        }
    }

    /// <summary>Turns the page of level buttons.</summary>
    public void level_Selection_Panel(string btn_name)
    {
        PlayClick();
        switch (btn_name)
        {
            case "Next":
                Hide(Entry(Level_Image, 0));
                Show(Entry(Level_Image, 1));
                break;
            case "Previous":
                Hide(Entry(Level_Image, 1));
                Show(Entry(Level_Image, 0));
                break;
        }
    }

    public void OnLevelSelection(int x) => SelectLevel(GameModes.Day, x);

    public void OnLevelSelection_2(int x) => SelectLevel(GameModes.Night, x);

    public void OnLevelSelection_3(int x) => SelectLevel(GameModes.City, x);

    public void OpenLoadingScreen() => OpenLoadingScreen(GameModes.Day);

    public void OpenLoadingScreen_2() => OpenLoadingScreen(GameModes.Night);

    public void OpenLoadingScreen_3() => OpenLoadingScreen(GameModes.City);

    // Run only as scheduled calls by name. The first of several pending launches of a mode cancels
    // the others, so two quick choices load the scene once, with the later level already stored.
    public void NextScene() => Launch(GameModes.Day);

    public void NextScene_2() => Launch(GameModes.Night);

    public void NextScene_3() => Launch(GameModes.City);

    /// <summary>Pauses every sound; the stored volumes stay as they are.</summary>
    public void SoundOff()
    {
        Engine.Audio.Paused = true;
        Hide(Sound_btn?.GameObject);
        Show(SoundOff_btn?.GameObject);
    }

    public void SoundOn()
    {
        Engine.Audio.Paused = false;
        Show(Sound_btn?.GameObject);
        Hide(SoundOff_btn?.GameObject);
    }

    /// <summary>The maker's other games.</summary>
    public void MoreUsFun() => Engine.Application.OpenUrl(Engine.Settings.MoreGamesUrl);

    /// <summary>The game's own page, for rating it.</summary>
    public void RateUs() => Engine.Application.OpenUrl(Engine.Settings.RateUrl);

    public void PPolicy() => Engine.Application.OpenUrl(Engine.Settings.PrivacyUrl);

    /// <summary>Makes the car the garage shows the car to drive, if the player owns it.</summary>
    public void SelectFun()
    {
        PlayClick();
        var car = Entry(Vehicles, index);
        if (car is null)
        {
            Engine.Log.Game($"menu: the garage shows car index {index.ToString(CultureInfo.InvariantCulture)}, which the scene does not have; the chosen car stays as it was");
            return;
        }

        var prefs = Engine.Prefs;
        if (prefs.GetInt(PrefKeys.UnlockKey(car.Name)) == 1)
        {
            prefs.SetInt(PrefKeys.CarNo, index);
            prefs.Save();
        }
    }

    private void CreateUnlockKeys()
    {
        var prefs = Engine.Prefs;
        foreach (var car in Vehicles)
        {
            if (car is null)
            {
                continue;
            }

            var key = PrefKeys.UnlockKey(car.Name);
            if (!prefs.HasKey(key))
            {
                prefs.SetInt(key, 0);
                prefs.Save();
            }
        }

        if (!prefs.HasKey(PrefKeys.CarNo))
        {
            prefs.SetInt(PrefKeys.CarNo, 0);
        }

        // The first car is owned on every start, whatever the store held.
        var first = Entry(Vehicles, 0);
        if (first is not null)
        {
            prefs.SetInt(PrefKeys.UnlockKey(first.Name), 1);
        }
        else
        {
            Engine.Log.Game("menu: the garage has no cars, so no car can be owned");
        }

        prefs.Save();
    }

    /// <summary>
    /// A won level's next-level button sets its mode's flag and returns here; the following level
    /// starts at once. Only one launch may come of one start: were two flags set, two scene loads
    /// would race and the player would land in whichever ran last, so later flags are cleared
    /// without launching.
    /// </summary>
    private void HandOffNextLevel()
    {
        var prefs = Engine.Prefs;
        ModeInfo? launched = null;
        foreach (var mode in GameModes.All)
        {
            if (prefs.GetInt(mode.Keys.IsNext) != 1)
            {
                continue;
            }

            if (launched is not null)
            {
                Engine.Log.Game($"menu: {mode.Keys.IsNext} was set as well as {launched.Keys.IsNext}; only the {launched.Mode.ToString().ToLowerInvariant()} level is launched");
            }
            else
            {
                var level = prefs.GetInt(mode.Keys.Level);
                if (level < 0 || level > mode.HandOffBound)
                {
                    Hide(Mode_Selection);
                    Hide(Level_Selection_Panel);
                    Hide(Level_Selection_2_Panel);
                    Hide(Robot_Selection_Panel);
                    Show(MainMenu_Panel);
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
                temp = level;
                break;
            case GameMode.Night:
                temp_2 = level;
                break;
            case GameMode.City:
                temp_3 = level;
                break;
        }
    }

    // The pause is not stored, but it outlives the scene: a player who switched sound off and comes
    // back from a level must see the button that turns it on again, not the scene's default.
    private void ShowSoundButtons()
    {
        var paused = Engine.Audio.Paused;
        Sound_btn?.GameObject.SetActive(!paused);
        SoundOff_btn?.GameObject.SetActive(paused);
    }

    private void ShowStoredStickerOfFirstCar()
    {
        var sticker = Engine.Prefs.GetInt(PrefKeys.ForCar(PrefKeys.FirstCarNumber).Sticker);
        var entry = Entry(Car_Sticker_Array, sticker);
        if (entry is null)
        {
            // A damaged store must not keep the player out of the menu; the car shows what the scene gives it.
            Engine.Log.Game($"menu: car 1 has sticker {sticker.ToString(CultureInfo.InvariantCulture)} stored, which it does not have; showing the car as it is");
            return;
        }

        entry.SetActive(true);
    }

    private void SelectLevel(ModeInfo mode, int x)
    {
        PlayClick();
        var prefs = Engine.Prefs;
        prefs.SetInt(mode.Keys.Level, x);
        prefs.Save();
        OpenLoadingScreen(mode);
    }

    private void OpenLoadingScreen(ModeInfo mode)
    {
        Show(Loading_Panel);
        Invoke(mode.LaunchOperation, LoadingDelay);
        var ads = AdService.Instance;
        ads.ShowBottomLeftRectangle();
        ads.ShowInterstitial();
    }

    private void Launch(ModeInfo mode)
    {
        CancelInvoke(mode.LaunchOperation);
        Engine.Scenes.Load(mode.Scene);
    }

    private void PlayClick()
    {
        if (Click_Sound.IsLive())
        {
            Click_Sound.Play();
        }
    }

    private static GameObject? Entry(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    private static void Show(GameObject? gameObject) => gameObject?.SetActive(true);

    private static void Hide(GameObject? gameObject) => gameObject?.SetActive(false);
}
