using Kerbside.Engine.Core;

namespace Kerbside.Engine.Vehicles;

/// <summary>
/// The driving side of a level: which car the player drives (the first shown one, in scene
/// order), the dashboard's gear selector, the on-screen controls and the mode they are in, and
/// the controls that turn input into what the car drives with. A level starts with the forward
/// gear and the buttons mode.
/// </summary>
public sealed class VehicleSystem : IFrameSystem
{
    private readonly EngineContext _engine;
    private readonly List<Vehicle> _cars = new();
    private Scene? _listedFor;
    private Component[]? _listedFrom;

    internal VehicleSystem(EngineContext engine)
    {
        _engine = engine;
        Controls = new DriverControls(engine.Input, engine.Settings.Bindings);
    }

    public GearSelector GearSelector { get; } = new();

    public OnScreenControls OnScreen { get; } = new();

    public DriverControls Controls { get; }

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
            foreach (var car in _cars)
            {
                if (car.IsActiveAndEnabled)
                {
                    return car;
                }
            }

            return null;
        }
    }

    /// <summary>Selects the on-screen control mode by its number (0 buttons, 1 tilt, 2 steering wheel, 3 joystick); false for any other number.</summary>
    public bool SetControlMode(int mode) => OnScreen.SetControlMode(mode);

    /// <summary>Runs once a frame, before the physics steps, from the driven car.</summary>
    internal void SampleFrame()
    {
        OnScreen.Visible = true;
        var ui = _engine.Ui;
        var input = _engine.Input;
        var overUi = ui.ControlAt(input.Pointer) is not null;
        var onUi = input.PointerHeld && !OnScreen.IsCaptured && overUi;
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
    }

    void IFrameSystem.SceneUnloaded(Scene scene)
    {
        _cars.Clear();
        _listedFor = null;
        _listedFrom = null;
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
