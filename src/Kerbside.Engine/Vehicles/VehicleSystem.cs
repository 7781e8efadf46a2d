using Kerbside.Engine.Core;

namespace Kerbside.Engine.Vehicles;

/// <summary>
/// The driving side of a level: which car the player drives (the first shown one, in scene
/// order), the dashboard's gear selector, the on-screen controls and the mode they are in, and
/// the controls that turn input into what the car drives with, and the car's ignition. A level
/// starts with the forward gear and the buttons mode.
///
/// The ignition: a scene whose level has a start button asks for it (<see cref="RequireStart"/>)
/// and then the engine is off until that button starts it; until then the gas does nothing, the
/// hum is silent and the on-screen controls are dimmed. A scene that asks nothing drives at once.
/// </summary>
public sealed class VehicleSystem : IFrameSystem
{
    private readonly EngineContext _engine;
    private readonly List<Vehicle> _cars = new();
    private Scene? _listedFor;
    private Component[]? _listedFrom;
    private Vehicle? _driven;
    private long _drivenAt = -1;

    internal VehicleSystem(EngineContext engine)
    {
        _engine = engine;
        Controls = new DriverControls(engine.Input, engine.Settings.Bindings);
    }

    public GearSelector GearSelector { get; } = new();

    public OnScreenControls OnScreen { get; } = new();

    public DriverControls Controls { get; }

    /// <summary>Whether the driven car's engine runs: the gas drives and the hum plays only while it does.</summary>
    public bool EngineRunning { get; private set; } = true;

    /// <summary>
    /// True from the first start of the engine in this scene visit (and at once in a scene without
    /// a start button), staying true if the player stops the engine again: what a level's help,
    /// timer and hints wait for.
    /// </summary>
    public bool EngineStarted { get; private set; } = true;

    /// <summary>Game time (<see cref="Timing.GameTime.Time"/>) of the first start in this scene visit; NaN before it.</summary>
    public double EngineStartedAt { get; private set; }

    /// <summary>Whether this scene's engine waits for a start button.</summary>
    public bool StartRequired { get; private set; }

    /// <summary>The level's start button, which a script's autopilot presses as a player would; null in a scene without one.</summary>
    public IIgnition? Ignition { get; set; }

    /// <summary>A level with a start button: the engine is off until the button starts it.</summary>
    public void RequireStart()
    {
        StartRequired = true;
        EngineRunning = false;
        EngineStarted = false;
        EngineStartedAt = double.NaN;
    }

    /// <summary>Turns the engine on or off (what the start button does); the first start of the visit is remembered.</summary>
    public void SetEngine(bool running)
    {
        EngineRunning = running;
        if (running && !EngineStarted)
        {
            EngineStarted = true;
            EngineStartedAt = _engine.Time.Time;
        }
    }

    /// <summary>
    /// Starts the engine as a player would, through the level's start button when there is one
    /// (so its picture and the belt follow), else directly. Does nothing when it already runs.
    /// </summary>
    public void PressStart()
    {
        if (EngineRunning)
        {
            return;
        }

        if (Ignition is { } ignition)
        {
            ignition.PressStart();
        }

        if (!EngineRunning)
        {
            SetEngine(true);
        }
    }

    /// <summary>What the game counts as a bay, for the autopilot; null until the game says.</summary>
    public Autopilot.BayRule? Bays { get; set; }

    /// <summary>The car the player drives: the first shown, enabled car of the active scene, or null.</summary>
    public Vehicle? DrivenCar
    {
        get
        {
            var scene = _engine.Scenes.ActiveScene;
            if (scene is null)
            {
                return null;
            }

            ListCars(scene);

            // Asked many times a frame: the answer stands until an object is shown or hidden or
            // a component switched on or off somewhere in the scene.
            var activity = scene.ActivityChanges;
            if (activity == _drivenAt && (_driven is null || _driven.IsActiveAndEnabled))
            {
                return _driven;
            }

            _drivenAt = activity;
            _driven = null;
            foreach (var car in _cars)
            {
                if (car.IsActiveAndEnabled)
                {
                    _driven = car;
                    break;
                }
            }

            return _driven;
        }
    }

    /// <summary>Selects the on-screen control mode by its number (0 buttons, 1 tilt, 2 steering wheel, 3 joystick); false for any other number.</summary>
    public bool SetControlMode(int mode) => OnScreen.SetControlMode(mode);

    /// <summary>Runs once a frame, before the physics steps, from the driven car.</summary>
    internal void SampleFrame()
    {
        OnScreen.Visible = true;
        OnScreen.Lit = EngineRunning;
        var ui = _engine.Ui;
        var input = _engine.Input;
        // What lies under the pointer matters to tilt steering, and to a press that could begin
        // on a gear button rather than a pedal; otherwise the UI is not searched.
        var pressing = input.PointerHeld && !OnScreen.IsCaptured;
        var overUi = (pressing || OnScreen.Mode == ControlMode.Tilt) && ui.ControlUnderPointer() is not null;
        var onUi = pressing && overUi;
        OnScreen.PointerOverUi = overUi;
        OnScreen.Update(input, ui.CanvasSize, _engine.Time.DeltaTime, onUi);
        Controls.SteeringSensitivity = _engine.Settings.SteeringSensitivity;
        Controls.SampleFrame();
    }

    void IFrameSystem.EndFrame()
    {
        // No driven car this frame (the menu, or every car hidden): the controls are not shown.
        if (OnScreen.Visible && DrivenCar is null)
        {
            OnScreen.Visible = false;
            OnScreen.Update(_engine.Input, _engine.Ui.CanvasSize, 0f, false);
        }
    }

    void IFrameSystem.SceneLoaded(Scene scene)
    {
        GearSelector.Value = CarModel.ForwardGear;
        OnScreen.Reset();

        // A level starts in the on-screen controls the player chose in the settings.
        OnScreen.SetControlMode(_engine.Settings.ControlMode);
        OnScreen.Visible = false;
        Controls.Reset();
        _listedFor = null;
        StartRequired = false;
        EngineRunning = true;
        EngineStarted = true;
        EngineStartedAt = _engine.Time.Time;
        Ignition = null;
    }

    void IFrameSystem.SceneUnloaded(Scene scene)
    {
        _cars.Clear();
        _listedFor = null;
        _listedFrom = null;
        _driven = null;
        _drivenAt = -1;
        Ignition = null;
    }

    private void ListCars(Scene scene)
    {
        var components = scene.ComponentsInOrder;
        if (ReferenceEquals(scene, _listedFor) && ReferenceEquals(components, _listedFrom))
        {
            return;
        }

        _listedFor = scene;
        _listedFrom = components;
        _drivenAt = -1;
        _driven = null;
        _cars.Clear();
        foreach (var component in components)
        {
            if (component is Vehicle car)
            {
                _cars.Add(car);
            }
        }
    }
}
