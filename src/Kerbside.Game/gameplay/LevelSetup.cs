using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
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
    GameObject? BeltPanel,
    GameObject? StartPrompt = null);

/// <summary>
/// Turns a level scene, which holds every level of its mode and all six cars, into the one level
/// and the one car the menu chose; then runs the start button, seat belt and control-mode button.
/// Shared by the three modes' level-setup components.
///
/// The start button is the car's ignition: the level begins with the engine off and a prompt to
/// press Start; the button (or Enter, E, a gamepad's Start) starts it, a second press of the
/// button stops it again. The keys only ever start it, so a stray Enter mid-drive never stalls
/// the car. The belt stays what it is: a moment of ceremony, not a requirement.
/// </summary>
internal sealed class LevelSetup(Component owner, ModeInfo rules) : IIgnition
{
    private SetupScene? _scene;
    private int _startState;
    private bool _beltRequested;
    private InputHandle[]? _startKeys;
    private bool _promptShown;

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
        Engine.Vehicles.RequireStart();
        Engine.Vehicles.Ignition = this;
        // The keys that press Start while the engine is off: the player's "start" binding (Enter, E, a gamepad's Start).
        var bindings = Engine.Settings.Bindings;
        var startKeys = bindings.All(ControlBindings.IndexOf("start")).ToArray();
        _startKeys = new InputHandle[startKeys.Length];
        for (var i = 0; i < startKeys.Length; i++)
        {
            _startKeys[i] = Engine.Input.Resolve(startKeys[i]);
        }

        ShowPrompt(true);
        scene.Environment?.SetActive(true);

        var prefs = Engine.Prefs;
        var storedLevel = prefs.GetInt(rules.Keys.Level);
        Level = ModeInfo.ResolveLevel(storedLevel, rules.LevelCount(Engine.Content));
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

        // Only an owned car is driven: a store that names one not bought (an old store, from when
        // paging alone chose the car, or an edited one) plays the first car, which is always owned.
        if (CarIndex != 0 && CarIndex < scene.Cars.Count && scene.Cars[CarIndex]?.GameObject is { } named
            && !Menu.CarOwnership.IsOwned(prefs, PrefKeys.UnlockKey(named.Name)))
        {
            Engine.Log.Game($"level: {PrefKeys.CarNo} holds {storedCar}, car {CarIndex + 1} ({named.Name}), which is not owned; the first car is driven");
            CarIndex = 0;
        }

        Car = CarIndex < scene.Cars.Count ? scene.Cars[CarIndex]?.GameObject : null;

        LevelNumber = Level + 1;
        if (scene.LevelText is { } levelText)
        {
            levelText.Value = LevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        scene.Parts.ShowStored(Engine, CarIndex);

        // Each car wears its own body material, kept across scenes, so a level started first (from
        // a script or a development start) wears the stored paint too, not only one the garage painted.
        for (var i = 0; i < scene.Cars.Count; i++)
        {
            var material = Menu.CarPaint.Dress(Engine.Assets, scene.Cars[i]?.GameObject, i + 1);
            Menu.CarPaint.Restore(prefs, Engine.Log, material, i + 1);
        }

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

    /// <summary>Every frame: a start key starts the engine; the seat-belt button the start button asked for shows up; the prompt follows the engine.</summary>
    public void Update()
    {
        if (_beltRequested)
        {
            _scene?.BeltButton?.SetActive(true);
            _beltRequested = false;
        }
        else if (_startState == 0 && StartKeyPressed())
        {
            ToggleStart();
        }

        ShowPrompt(!Engine.Vehicles.EngineRunning && !Ended && !Parked);

        // Parked: the belt's moment has passed; nothing stands over the car while it settles
        // (and, in the city, while its sparkle plays).
        if (Parked && _scene?.BeltButton is { ActiveSelf: true } belt)
        {
            belt.SetActive(false);
        }
    }

    /// <summary>Starts the engine when it is off, as a press of the start button does.</summary>
    public void PressStart()
    {
        if (_startState == 0)
        {
            ToggleStart();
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
                Engine.Vehicles.SetEngine(true);
                ShowPrompt(false);
                break;
            case 1:
                if (button is not null)
                {
                    button.Icon = _scene!.StartPicture;
                }

                _startState = 0;
                Engine.Vehicles.SetEngine(false);
                break;
        }
    }

    // Not while the game is paused or a panel has ended the level: the keys belong to the panel then.
    private bool StartKeyPressed()
    {
        if (_startKeys is null || Engine.Time.TimeScale == 0f || Ended)
        {
            return false;
        }

        foreach (var key in _startKeys)
        {
            if (Engine.Input.WasPressed(key))
            {
                return true;
            }
        }

        return false;
    }

    private bool Ended => LevelReport.Of(Engine).Outcome is LevelState.Complete or LevelState.Failed;

    private bool Parked => !float.IsNaN(LevelReport.Of(Engine).ParkedHeadingError);

    private void ShowPrompt(bool show)
    {
        if (show == _promptShown && _scene?.StartPrompt?.ActiveSelf == show)
        {
            return;
        }

        _promptShown = show;
        _scene?.StartPrompt?.SetActive(show);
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
