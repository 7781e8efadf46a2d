using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.State;

namespace Kerbside.Game.Gameplay;

/// <summary>What a level-setup component's scene gives it: the cars, courses, starting points, parts and controls.</summary>
internal sealed record SetupScene(
    List<Vehicle> Cars,
    List<GameObject> Levels,
    List<GameObject> Starts,
    CarPartLists Parts,
    Text? LevelText,
    GameObject? Environment,
    Button? StartButton,
    Sprite? StartPicture,
    Sprite? StopPicture,
    GameObject? BeltButton,
    GameObject? BeltPanel);

/// <summary>
/// Turns a level scene, which holds every level of its mode and all six cars, into the one level
/// and the one car the menu chose; then runs the start button, seat belt and control-mode button.
/// Shared by the three modes' level-setup components.
/// </summary>
internal sealed class LevelSetup(Component owner, LevelRules rules)
{
    private SetupScene? _scene;
    private int _startState;
    private bool _beltRequested;

    public int Level { get; private set; }

    public int CarIndex { get; private set; }

    public GameObject? Car { get; private set; }

    /// <summary>The level number the player sees: the level index + 1.</summary>
    public int LevelNumber { get; private set; }

    /// <summary>0 until the start button is pressed, then 1 and 0 in turn.</summary>
    public int StartState => _startState;

    private EngineContext Engine => owner.Engine;

    public void Start(SetupScene scene)
    {
        _scene = scene;
        _beltRequested = false;
        scene.Environment?.SetActive(true);

        var prefs = Engine.Prefs;
        var storedLevel = prefs.GetInt(rules.Keys.Level);
        Level = rules.ResolveLevel(storedLevel);
        if (Level != storedLevel)
        {
            Engine.Log.Game($"level: {rules.Keys.Level} holds {storedLevel}, which is no level of this mode; level 1 is played");
        }

        var storedCar = prefs.GetInt(PrefKeys.CarNo);
        CarIndex = storedCar >= 0 && storedCar < scene.Cars.Count ? storedCar : 0;
        if (CarIndex != storedCar)
        {
            Engine.Log.Game($"level: {PrefKeys.CarNo} holds {storedCar}, which is no car of this scene; the first car is driven");
        }

        Car = CarIndex < scene.Cars.Count ? scene.Cars[CarIndex]?.GameObject : null;

        LevelNumber = Level + 1;
        if (scene.LevelText is { } levelText)
        {
            levelText.Value = LevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        scene.Parts.ShowStored(Engine, CarIndex);

        foreach (var level in scene.Levels)
        {
            level?.SetActive(false);
        }

        if (Level < scene.Levels.Count)
        {
            scene.Levels[Level]?.SetActive(true);
        }

        if (Car is null)
        {
            Engine.Log.Game($"level: {owner.GetType().Name} has no car to place");
            return;
        }

        if (Level < scene.Starts.Count && scene.Starts[Level] is { } start)
        {
            CarPlacement.Place(Car, start.Transform.Position, start.Transform.Rotation);
        }

        Car.SetActive(true);
    }

    /// <summary>Every frame: the seat-belt button the start button asked for shows up.</summary>
    public void Update()
    {
        if (_beltRequested)
        {
            _scene?.BeltButton?.SetActive(true);
            _beltRequested = false;
        }
    }

    public void ToggleStart()
    {
        var button = _scene?.StartButton;
        switch (_startState)
        {
            case 0:
                // The level's clock runs from the first start of the engine.
                SceneOutcome.Find()?.StartClock();
                _beltRequested = true;
                if (button is not null)
                {
                    button.Icon = _scene!.StopPicture;
                }

                _startState = 1;
                break;
            case 1:
                if (button is not null)
                {
                    button.Icon = _scene!.StartPicture;
                }

                _startState = 0;
                break;
        }
    }

    /// <summary>Fastens the belt: the button goes, the belt panel shows for a moment. Each press runs its own routine.</summary>
    public IEnumerator<float> Belt()
    {
        _scene?.BeltButton?.SetActive(false);
        _scene?.BeltPanel?.SetActive(true);
        yield return LevelRules.BeltPanelSeconds;
        _scene?.BeltPanel?.SetActive(false);
    }

    /// <summary>Switches between the on-screen buttons and the steering wheel, remembering which comes next.</summary>
    public void ChangeControl()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt(PrefKeys.ChangeControl) != 0)
        {
            CarPlacement.SetControlMode(owner, ControlModes.SteeringWheel);
            prefs.SetInt(PrefKeys.ChangeControl, 0);
        }
        else
        {
            CarPlacement.SetControlMode(owner, ControlModes.Buttons);
            prefs.SetInt(PrefKeys.ChangeControl, 1);
        }
    }
}

/// <summary>The on-screen control modes the control-mode button chooses between.</summary>
internal static class ControlModes
{
    public const int Buttons = 0;
    public const int SteeringWheel = 2;
}
