using System.Globalization;
using Kerbside.Engine.Ads;
using Kerbside.Engine.Assets;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Menu;

/// <summary>
/// The main menu and the garage as the scene wires them: every field and operation its controls
/// name. Panel navigation, the sound switch, the web pages and the first-run keys are here; the
/// level launch, the showroom and the car parts are pieces of their own. The scene is built afresh
/// on every visit, so nothing here outlives it; what must last is in the preference store.
/// </summary>
public sealed class MM_Manager : Component
{
    /// <summary>Seconds the loading screen stays up before the mode's scene loads.</summary>
    public const float LoadingDelay = LevelLaunch.LoadingDelay;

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

    /// <summary>The camera is gliding to the sticker close-up.</summary>
    internal bool stickerpoint;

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

    /// <summary>The camera is gliding to the spoiler close-up.</summary>
    internal bool Spoiler_point;

    public GameObject?[] Car_Tatto_Scroll_View = [];
    public GameObject?[] Car_Tatto_Array_One = [];
    public GameObject?[] Car_Tatto_Array_Two = [];
    public GameObject?[] Car_Tatto_Array_Three = [];
    public GameObject?[] Car_Tatto_Array_Four = [];
    public GameObject?[] Car_Tatto_Array_Five = [];
    public GameObject?[] Car_Tatto_Array_Six = [];

    /// <summary>The shown car's card: name, facts, and the badge of the car the player drives.</summary>
    public CarCard? Car_Card;

    // The body material of each car, by car index.
    private Material?[] _paints = [];

    private readonly LevelLaunch _launch;
    private readonly Showroom _showroom;

    public MM_Manager()
    {
        _launch = new LevelLaunch(this);
        _showroom = new Showroom(this);
    }

    // The part lists read from the garage's cars (each car file's Stickers, Spoilers and Tattoos),
    // so the scene writes none of them; a list the scene did write is kept as written.
    protected override void OnCreated()
    {
        Car_Sticker_Array = PartsOf(Car_Sticker_Array, 0, "Stickers");
        Car_Sticker_Array_2 = PartsOf(Car_Sticker_Array_2, 1, "Stickers");
        Car_Sticker_Array_3 = PartsOf(Car_Sticker_Array_3, 2, "Stickers");
        Car_Sticker_Array_4 = PartsOf(Car_Sticker_Array_4, 3, "Stickers");
        Car_Sticker_Array_5 = PartsOf(Car_Sticker_Array_5, 4, "Stickers");
        Car_Sticker_Array_6 = PartsOf(Car_Sticker_Array_6, 5, "Stickers");
        Car_Spoiler_Array_One = PartsOf(Car_Spoiler_Array_One, 0, "Spoilers");
        Car_Spoiler_Array_Two = PartsOf(Car_Spoiler_Array_Two, 1, "Spoilers");
        Car_Spoiler_Array_Three = PartsOf(Car_Spoiler_Array_Three, 2, "Spoilers");
        Car_Spoiler_Array_Four = PartsOf(Car_Spoiler_Array_Four, 3, "Spoilers");
        Car_Spoiler_Array_Five = PartsOf(Car_Spoiler_Array_Five, 4, "Spoilers");
        Car_Spoiler_Array_Six = PartsOf(Car_Spoiler_Array_Six, 5, "Spoilers");
        Car_Tatto_Array_One = PartsOf(Car_Tatto_Array_One, 0, "Tattoos");
        Car_Tatto_Array_Two = PartsOf(Car_Tatto_Array_Two, 1, "Tattoos");
        Car_Tatto_Array_Three = PartsOf(Car_Tatto_Array_Three, 2, "Tattoos");
        Car_Tatto_Array_Four = PartsOf(Car_Tatto_Array_Four, 3, "Tattoos");
        Car_Tatto_Array_Five = PartsOf(Car_Tatto_Array_Five, 4, "Tattoos");
        Car_Tatto_Array_Six = PartsOf(Car_Tatto_Array_Six, 5, "Tattoos");

        // Each car wears its own body material, made from the factory paint its file states.
        _paints = new Material?[Vehicles.Length];
        for (var i = 0; i < Vehicles.Length; i++)
        {
            _paints[i] = CarPaint.Dress(Engine.Assets, Vehicles[i], i + 1);
        }

        Car_1_M ??= Entry(_paints, 0);
        Car_2_M ??= Entry(_paints, 1);
        Car_3_M ??= Entry(_paints, 2);
        Car_4_M ??= Entry(_paints, 3);
        Car_5_M ??= Entry(_paints, 4);
        Car_6_M ??= Entry(_paints, 5);
    }

    private GameObject?[] PartsOf(GameObject?[] written, int car, string group) =>
        written.Length > 0 || Entry(Vehicles, car) is not { } vehicle || Gameplay.CarPartLists.Find(vehicle, group) is not { } parts
            ? written
            : [.. parts.Children];

    protected override void Start()
    {
        Engine.Time.TimeScale = 1f;
        CreateUnlockKeys();
        _launch.HandOffNextLevel();
        _showroom.Start();
        DressGarageCars();
        PaintGarageCars();
        ShowSoundButtons();
        AdService.Instance.ShowTopBanner();
        Engine.Time.TimeScale = 1f;
    }

    protected override void Update() => _showroom.Refresh();

    /// <summary>The garage's own state, for tests.</summary>
    internal Showroom Showroom => _showroom;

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

    /// <summary>Turns the page of level buttons: "Next" shows the page after the one shown, "Previous" the one before.</summary>
    public void level_Selection_Panel(string btn_name)
    {
        PlayClick();
        var step = btn_name switch
        {
            "Next" => 1,
            "Previous" => -1,
            _ => 0,
        };
        var shown = -1;
        for (var i = 0; i < Level_Image.Length && shown < 0; i++)
        {
            if (Level_Image[i] is { ActiveSelf: true })
            {
                shown = i;
            }
        }

        var next = Math.Max(shown, 0) + step;
        if (step == 0 || next < 0 || next >= Level_Image.Length)
        {
            return;
        }

        Hide(Entry(Level_Image, Math.Max(shown, 0)));
        Show(Entry(Level_Image, next));
    }

    public void OnLevelSelection(int x) => _launch.SelectLevel(GameModes.Day, x);

    public void OnLevelSelection_2(int x) => _launch.SelectLevel(GameModes.Night, x);

    public void OnLevelSelection_3(int x) => _launch.SelectLevel(GameModes.City, x);

    public void OpenLoadingScreen() => _launch.OpenLoadingScreen(GameModes.Day);

    public void OpenLoadingScreen_2() => _launch.OpenLoadingScreen(GameModes.Night);

    public void OpenLoadingScreen_3() => _launch.OpenLoadingScreen(GameModes.City);

    // Run only as scheduled calls by name.
    public void NextScene() => _launch.Launch(GameModes.Day);

    public void NextScene_2() => _launch.Launch(GameModes.Night);

    public void NextScene_3() => _launch.Launch(GameModes.City);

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
        if (CarOwnership.IsOwned(prefs, PrefKeys.UnlockKey(car.Name)))
        {
            prefs.SetInt(PrefKeys.CarNo, index);
            prefs.Save();
            _showroom.Selected(index);
        }
    }

    /// <summary>Pages the garage by <paramref name="value"/> cars (the paging buttons pass +1 and -1), wrapping past either end.</summary>
    public void VehicleInventroy_explore(int value) => _showroom.Page(value);

    /// <summary>Buys the shown car when the balance covers its price.</summary>
    public void BuyFun() => _showroom.Buy();

    /// <summary>The tool bar of the shown car and the back buttons of its choosers.</summary>
    public void Car_Buttons(string btn_Name) => _showroom.ToolBarButton(btn_Name);

    /// <summary>
    /// Paints a car's body; the button's name says the colour (or the factory colour) and the car.
    /// The choice is stored, so the car wears it in the garage and every level from then on.
    /// </summary>
    public void Car_Color_Num_Change(string btn_Name)
    {
        PlayClick();
        if (CarPaint.TryFind(btn_Name, out var carNumber, out var slot) && Paint(carNumber) is { } material)
        {
            CarPaint.Choose(Engine.Prefs, material, carNumber, slot);
            _showroom.MarkChoices();
        }
    }

    public void Car_Buttons_Sticker(string btn_Name) => ChoosePart(PartKind.Sticker, 1, Car_Sticker_Array, btn_Name);

    public void Car_Buttons_Sticker_2(string btn_Name) => ChoosePart(PartKind.Sticker, 2, Car_Sticker_Array_2, btn_Name);

    public void Car_Buttons_Sticker_3(string btn_Name) => ChoosePart(PartKind.Sticker, 3, Car_Sticker_Array_3, btn_Name);

    public void Car_Buttons_Sticker_4(string btn_Name) => ChoosePart(PartKind.Sticker, 4, Car_Sticker_Array_4, btn_Name);

    public void Car_Buttons_Sticker_5(string btn_Name) => ChoosePart(PartKind.Sticker, 5, Car_Sticker_Array_5, btn_Name);

    public void Car_Buttons_Sticker_6(string btn_Name) => ChoosePart(PartKind.Sticker, 6, Car_Sticker_Array_6, btn_Name);

    public void Car_Buttons_Spoiler_One(string btn_Name) => ChoosePart(PartKind.Spoiler, 1, Car_Spoiler_Array_One, btn_Name);

    public void Car_Buttons_Spoiler_Two(string btn_Name) => ChoosePart(PartKind.Spoiler, 2, Car_Spoiler_Array_Two, btn_Name);

    public void Car_Buttons_Spoiler_Three(string btn_Name) => ChoosePart(PartKind.Spoiler, 3, Car_Spoiler_Array_Three, btn_Name);

    public void Car_Buttons_Spoiler_Four(string btn_Name) => ChoosePart(PartKind.Spoiler, 4, Car_Spoiler_Array_Four, btn_Name);

    public void Car_Buttons_Spoiler_Five(string btn_Name) => ChoosePart(PartKind.Spoiler, 5, Car_Spoiler_Array_Five, btn_Name);

    public void Car_Buttons_Spoiler_Six(string btn_Name) => ChoosePart(PartKind.Spoiler, 6, Car_Spoiler_Array_Six, btn_Name);

    public void Car_Buttons_Tatto_One(string btn_Name) => ChoosePart(PartKind.Tatto, 1, Car_Tatto_Array_One, btn_Name);

    public void Car_Buttons_Tatto_Two(string btn_Name) => ChoosePart(PartKind.Tatto, 2, Car_Tatto_Array_Two, btn_Name);

    public void Car_Buttons_Tatto_Three(string btn_Name) => ChoosePart(PartKind.Tatto, 3, Car_Tatto_Array_Three, btn_Name);

    public void Car_Buttons_Tatto_Four(string btn_Name) => ChoosePart(PartKind.Tatto, 4, Car_Tatto_Array_Four, btn_Name);

    public void Car_Buttons_Tatto_Five(string btn_Name) => ChoosePart(PartKind.Tatto, 5, Car_Tatto_Array_Five, btn_Name);

    public void Car_Buttons_Tatto_Six(string btn_Name) => ChoosePart(PartKind.Tatto, 6, Car_Tatto_Array_Six, btn_Name);

    internal void PlayClick()
    {
        if (Click_Sound.IsLive())
        {
            Click_Sound.Play();
        }
    }

    /// <summary>Shows the not-enough-points notice for a second.</summary>
    internal void DelayCash() => StartRoutine(_showroom.NoticeRoutine());

    /// <summary>Ends the glide to the sticker close-up in two seconds.</summary>
    internal void delay_Position() => _showroom.EndGlideLater(sticker: true);

    /// <summary>Ends the glide to the spoiler close-up in two seconds.</summary>
    internal void delay_Position_Spoiler() => _showroom.EndGlideLater(sticker: false);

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
            prefs.SetInt(PrefKeys.UnlockKey(first.Name), CarOwnership.OwnedValue);
        }
        else
        {
            Engine.Log.Game("menu: the garage has no cars, so no car can be owned");
        }

        prefs.Save();
    }

    // The pause is not stored, but it outlives the scene: a player who switched sound off and comes
    // back from a level must see the button that turns it on again, not the scene's default.
    private void ShowSoundButtons()
    {
        var paused = Engine.Audio.Paused;
        Sound_btn?.GameObject.SetActive(!paused);
        SoundOff_btn?.GameObject.SetActive(paused);
    }

    // Every car wears what was chosen for it, in the garage as in the levels.
    private void DressGarageCars()
    {
        var prefs = Engine.Prefs;
        var log = Engine.Log;
        CarParts.ShowStored(prefs, log, 1, Car_Sticker_Array, Car_Spoiler_Array_One, Car_Tatto_Array_One);
        CarParts.ShowStored(prefs, log, 2, Car_Sticker_Array_2, Car_Spoiler_Array_Two, Car_Tatto_Array_Two);
        CarParts.ShowStored(prefs, log, 3, Car_Sticker_Array_3, Car_Spoiler_Array_Three, Car_Tatto_Array_Three);
        CarParts.ShowStored(prefs, log, 4, Car_Sticker_Array_4, Car_Spoiler_Array_Four, Car_Tatto_Array_Four);
        CarParts.ShowStored(prefs, log, 5, Car_Sticker_Array_5, Car_Spoiler_Array_Five, Car_Tatto_Array_Five);
        CarParts.ShowStored(prefs, log, 6, Car_Sticker_Array_6, Car_Spoiler_Array_Six, Car_Tatto_Array_Six);
    }

    // Paint outlives a run now: every car wears its stored paint, or its factory colour. Each
    // paint chooser is made from one list of tiles for every car; its swatches are painted from
    // the car's colours (the factory tile from the colour the material comes with, so the colour
    // is written once), and a tile of a colour this car has not is hidden.
    private void PaintGarageCars()
    {
        for (var car = PrefKeys.FirstCarNumber; car <= Vehicles.Length; car++)
        {
            var material = Paint(car);
            CarPaint.Restore(Engine.Prefs, Engine.Log, material, car);
            if (material is null || Entry(Car_Paint_Scroll_View, car - 1) is not { } chooser)
            {
                continue;
            }

            var colours = PaintColours.OfCar(car);
            foreach (var tile in chooser.Children)
            {
                if (tile.GetComponent<Button>() is null)
                {
                    continue;
                }

                var ours = CarPaint.TryFind(tile.Name, out var number, out var slot) && number == car;
                if (ours && tile.FindDescendant("Picture")?.GetComponent<Image>() is { } swatch)
                {
                    swatch.Color = slot == CarPaint.FactorySlot ? material.OriginalColor : colours[slot - 1].Colour;
                }

                tile.SetActive(ours);
            }
        }
    }

    /// <summary>
    /// A choice button of any car's sticker, spoiler or tattoo chooser, the car's number first:
    /// "3 Skull" is car number 3's Skull, as <c>Car_Buttons_Sticker_3("Skull")</c> would choose it.
    /// The choosers are made one per car file, so a car after the sixth is dressed the same way.
    /// </summary>
    public void Car_Buttons_Part(string car_And_Name)
    {
        var space = car_And_Name.IndexOf(' ', StringComparison.Ordinal);
        if (space <= 0 || !int.TryParse(car_And_Name.AsSpan(0, space), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var carNumber) || carNumber < PrefKeys.FirstCarNumber)
        {
            PlayClick();
            return;
        }

        var name = car_And_Name[(space + 1)..];
        foreach (var kind in (ReadOnlySpan<PartKind>)[PartKind.Sticker, PartKind.Spoiler, PartKind.Tatto])
        {
            if (CarParts.ValueOf(kind, name) >= 0)
            {
                ChoosePart(kind, carNumber, PartsOf(kind, carNumber), name);
                return;
            }
        }

        PlayClick();
    }

    // A car's parts of a kind: the named lists for the first six, the car's own part objects after them.
    private GameObject?[] PartsOf(PartKind kind, int carNumber) => (kind, carNumber) switch
    {
        (PartKind.Sticker, 1) => Car_Sticker_Array,
        (PartKind.Sticker, 2) => Car_Sticker_Array_2,
        (PartKind.Sticker, 3) => Car_Sticker_Array_3,
        (PartKind.Sticker, 4) => Car_Sticker_Array_4,
        (PartKind.Sticker, 5) => Car_Sticker_Array_5,
        (PartKind.Sticker, 6) => Car_Sticker_Array_6,
        (PartKind.Spoiler, 1) => Car_Spoiler_Array_One,
        (PartKind.Spoiler, 2) => Car_Spoiler_Array_Two,
        (PartKind.Spoiler, 3) => Car_Spoiler_Array_Three,
        (PartKind.Spoiler, 4) => Car_Spoiler_Array_Four,
        (PartKind.Spoiler, 5) => Car_Spoiler_Array_Five,
        (PartKind.Spoiler, 6) => Car_Spoiler_Array_Six,
        (PartKind.Tatto, 1) => Car_Tatto_Array_One,
        (PartKind.Tatto, 2) => Car_Tatto_Array_Two,
        (PartKind.Tatto, 3) => Car_Tatto_Array_Three,
        (PartKind.Tatto, 4) => Car_Tatto_Array_Four,
        (PartKind.Tatto, 5) => Car_Tatto_Array_Five,
        (PartKind.Tatto, 6) => Car_Tatto_Array_Six,
        _ => PartsOf([], carNumber - 1, kind switch { PartKind.Sticker => "Stickers", PartKind.Spoiler => "Spoilers", _ => "Tattoos" }),
    };

    private void ChoosePart(PartKind kind, int carNumber, GameObject?[] parts, string btn_Name)
    {
        PlayClick();
        if (CarParts.Choose(Engine.Prefs, Engine.Log, kind, carNumber, parts, btn_Name))
        {
            _showroom.MarkChoices();
        }
    }

    // A car's body material: the named field for the first six, the car's own after them.
    private Material? Paint(int carNumber) => carNumber switch
    {
        1 => Car_1_M,
        2 => Car_2_M,
        3 => Car_3_M,
        4 => Car_4_M,
        5 => Car_5_M,
        6 => Car_6_M,
        _ => Entry(_paints, carNumber - 1),
    };

    private static Material? Entry(Material?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    private static GameObject? Entry(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    private static void Show(GameObject? gameObject) => gameObject?.SetActive(true);

    private static void Hide(GameObject? gameObject) => gameObject?.SetActive(false);
}
