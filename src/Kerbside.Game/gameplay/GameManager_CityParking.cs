using Kerbside.Engine.Assets;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// City parking's level setup: the chosen level's course, the chosen car dressed with its parts at
/// the starting point, the level number; then the start button, seat belt and control-mode button.
/// </summary>
[OnePerObject]
public sealed class GameManager_CityParking : Component
{
    public List<Vehicle> Carssss_CityParking = new();
    public int Carnoo;
    public GameObject? Carr_CityParking;
    public List<GameObject> levels_CityParking = new();
    public List<GameObject> Startingpoints_CityParking = new();
    public int levelno_CityParking;
    public List<GameObject> Car_Sticker_Array_1_GP = new();
    public List<GameObject> Car_Sticker_Array_2_GP = new();
    public List<GameObject> Car_Sticker_Array_3_GP = new();
    public List<GameObject> Car_Sticker_Array_4_GP = new();
    public List<GameObject> Car_Sticker_Array_5_GP = new();
    public List<GameObject> Car_Sticker_Array_6_GP = new();
    public List<GameObject> Car_Spoiler_Array_One = new();
    public List<GameObject> Car_Spoiler_Array_Two = new();
    public List<GameObject> Car_Spoiler_Array_Three = new();
    public List<GameObject> Car_Spoiler_Array_Four = new();
    public List<GameObject> Car_Spoiler_Array_Five = new();
    public List<GameObject> Car_Spoiler_Array_Six = new();
    public List<GameObject> Car_Tatto_Array_One = new();
    public List<GameObject> Car_Tatto_Array_Two = new();
    public List<GameObject> Car_Tatto_Array_Three = new();
    public List<GameObject> Car_Tatto_Array_Four = new();
    public List<GameObject> Car_Tatto_Array_Five = new();
    public List<GameObject> Car_Tatto_Array_Six = new();
    public Text? Level_txt;
    public AudioSource? Gear_Sound;
    public Sprite? Green_S;
    public Sprite? Red_S;
    public Button? Start_btn;
    public GameObject? Enviromentttttt;
    public GameObject? Belt_Button;
    public GameObject? Belt_Panel;

    /// <summary>The "press Start" prompt, shown while the engine is off.</summary>
    public GameObject? Start_Prompt;

    /// <summary>Each car's finish effect, by car index; all start hidden.</summary>
    public List<GameObject> Particless = new();

    private readonly LevelSetup _setup;

    public GameManager_CityParking() => _setup = new LevelSetup(this, State.GameModes.City);

    /// <summary>The scene's level setup; one left over from an unloaded scene counts as none.</summary>
    public static GameManager_CityParking? _Instance
    {
        get => EngineContext.Current.GetHandle<GameManager_CityParking>();
        set => EngineContext.Current.SetHandle(value);
    }

    /// <summary>The level number shown: the level index + 1.</summary>
    public int count_1 => _setup.LevelNumber;

    /// <summary>The start button's state: 0, then 1 and 0 in turn.</summary>
    public int count => _setup.StartState;

    public void Image_Change() => _setup.ToggleStart();

    public void Belt_Button_Fun() => StartRoutine(Delay_Belt());

    public void ChangeCont() => _setup.ChangeControl();

    /// <summary>Shows the chosen car's finish effect; it stays up.</summary>
    public void Particle_Fun()
    {
        if (Carnoo >= 0 && Carnoo < Particless.Count)
        {
            Particless[Carnoo]?.SetActive(true);
        }
    }

    // Done as the scene comes to life rather than at its first frame, so whatever comes next (a
    // script's next line, the first physics step) meets the level set up and the car in place.
    protected override void OnCreated()
    {
        if (!_Instance.IsLive())
        {
            _Instance = this;
        }

        _setup.Start(new SetupScene(
            Carssss_CityParking,
            levels_CityParking,
            Startingpoints_CityParking,
            CarPartLists.Of(
                Carssss_CityParking,
                [Car_Sticker_Array_1_GP, Car_Sticker_Array_2_GP, Car_Sticker_Array_3_GP, Car_Sticker_Array_4_GP, Car_Sticker_Array_5_GP, Car_Sticker_Array_6_GP],
                [Car_Spoiler_Array_One, Car_Spoiler_Array_Two, Car_Spoiler_Array_Three, Car_Spoiler_Array_Four, Car_Spoiler_Array_Five, Car_Spoiler_Array_Six],
                [Car_Tatto_Array_One, Car_Tatto_Array_Two, Car_Tatto_Array_Three, Car_Tatto_Array_Four, Car_Tatto_Array_Five, Car_Tatto_Array_Six]),
            Level_txt,
            Enviromentttttt,
            Start_btn,
            Green_S,
            Red_S,
            Belt_Button,
            Belt_Panel,
            Start_Prompt));
        levelno_CityParking = _setup.Level;
        Carnoo = _setup.CarIndex;
        Carr_CityParking = _setup.Car;
    }

    protected override void Update() => _setup.Update();

    private IEnumerator<float> Delay_Belt() => _setup.Belt();
}
