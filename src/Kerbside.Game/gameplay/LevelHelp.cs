using Kerbside.Engine.Assets;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// The level's own help. On the first level of each mode a panel beside the view tells the
/// controls for keyboard, mouse and gamepad (as the player bound them), the goal and its angle,
/// the three-hit rule and what Start does; it blocks nothing and goes when the engine starts or
/// its close button is pressed, and the "?" button brings it back. It also puts each on-screen
/// button's key under it, and shows on the control button the controls a press switches to.
/// </summary>
public sealed class LevelHelp : Component
{
    public GameObject? Help_Panel;
    public Text? Help_Goal;
    public Text? Help_Keyboard;
    public Text? Help_Mouse;
    public Text? Help_Pad;

    /// <summary>The start prompt's line naming the keys that start the engine, kept to the bindings.</summary>
    public Text? Start_Prompt_Keys;

    /// <summary>The level's name card, which shares its row with the heading guide and the bay prompt and gives way to them.</summary>
    public GameObject? Level_Card;
    public List<GameObject> Yield_To = new();

    /// <summary>The HUD's "?" button, and the buttons that get a key shown under them.</summary>
    public Button? Help_btn;
    public Button? ChangeControl;
    public Button? Start_btn;
    public Button? Pause;
    public Button? Drive_btn;
    public Button? Reverse_btn;

    private Sprite? _toButtons;
    private Sprite? _toWheel;
    private int _shownControl = -1;
    private long _seenPrefs = -1;
    private bool _wasRunning;
    private int _boundVersion = -1;

    /// <summary>Whether the help panel is up.</summary>
    public bool Shown => Help_Panel is not null && Help_Panel.ActiveSelf;

    /// <summary>"?": shows the help again (or puts it away when it is up).</summary>
    public void Help_Fun() => Show(!Shown);

    public void Help_Close_Fun() => Show(false);

    /// <summary>A key or gamepad button as a player reads it: "Up", "Esc", "RT", "D-pad left".</summary>
    public static string Display(string name) => name switch
    {
        "" => "(none)",
        "Escape" => "Esc",
        "PadUp" => "D-pad up",
        "PadDown" => "D-pad down",
        "PadLeft" => "D-pad left",
        "PadRight" => "D-pad right",
        "PadStart" => "Start",
        "PadBack" => "Back",
        _ when name.StartsWith("Pad", StringComparison.Ordinal) => name[3..],
        _ => name,
    };

    protected override void Start()
    {
        _toButtons = Engine.Assets.Get<Sprite>("control_buttons");
        _toWheel = Engine.Assets.Get<Sprite>("control_wheel");
        Describe();
        _wasRunning = Engine.Vehicles.EngineRunning;
        Show(IsFirstLevel());
    }

    protected override void Update()
    {
        // Starting the engine means the player is ready: the help goes.
        var running = Engine.Vehicles.EngineRunning;
        if (running && !_wasRunning)
        {
            Show(false);
        }

        _wasRunning = running;
        if (Level_Card is not null && Level_Card.ActiveSelf && AnyShown(Yield_To))
        {
            // Near the bay the guide and the prompt matter more than the level's name.
            Level_Card.SetActive(false);
        }

        if (_boundVersion != Engine.Settings.Bindings.Version)
        {
            Describe();
        }

        // The control button shows what a press selects: it swaps buttons and the steering wheel.
        // The stored choice is looked up again only after something was stored.
        var prefs = Engine.Prefs;
        if (prefs.Changes == _seenPrefs)
        {
            return;
        }

        _seenPrefs = prefs.Changes;
        var next = prefs.GetInt(PrefKeys.ChangeControl) != 0 ? 2 : 0;
        if (next != _shownControl && ChangeControl is not null)
        {
            _shownControl = next;
            ChangeControl.Icon = next == 2 ? _toWheel : _toButtons;
        }
    }

    private static bool AnyShown(List<GameObject> pieces)
    {
        for (var i = 0; i < pieces.Count; i++)
        {
            if (pieces[i] is { } piece && piece.ActiveInHierarchy && piece.GetComponent<UiElement>() switch
            {
                Panel panel => panel.Color.A > 8,
                null => false,
                _ => true,
            })
            {
                return true;
            }
        }

        return false;
    }

    private void Show(bool show)
    {
        Help_Panel?.SetActive(show);
    }

    /// <summary>The first level of the mode this scene plays: where a new player starts.</summary>
    private bool IsFirstLevel()
    {
        var scene = GameObject.Scene.Name;
        foreach (var mode in GameModes.All)
        {
            if (mode.Scene == scene)
            {
                return Engine.Prefs.GetInt(mode.Keys.Level) == 0;
            }
        }

        return false;
    }

    /// <summary>Writes the help and the keys under the buttons from the bindings; again after any change.</summary>
    private void Describe()
    {
        var bindings = Engine.Settings.Bindings;
        _boundVersion = bindings.Version;
        string Key(string action) => Display(bindings.FirstKey(ControlBindings.IndexOf(action)));
        string Pad(string action) => Display(bindings.FirstPad(ControlBindings.IndexOf(action)));

        var city = GameObject.Scene.Name == SceneNames.CityParking;
        var limit = city ? 10 : 4;
        var obstacles = city ? "cones, barrels or other cars" : "cones, barrels or parked cars";
        if (Help_Goal is not null)
        {
            Help_Goal.Value = $"Park in the green bay facing its arrow, within {limit}°. Three hits on {obstacles} lose the level. Start ({Key("start")}) starts the engine: the car won't move before.";
        }

        if (Help_Keyboard is not null)
        {
            Help_Keyboard.Value = $"{Key("throttle")} drive, {Key("reverse")} brake then reverse, {Key("left")} {Key("right")} steer, {Key("brake")} brake, {Key("handbrake")} handbrake, {Key("camera")} camera, Esc pause";
        }

        if (Help_Mouse is not null)
        {
            Help_Mouse.Value = "Hold the arrows and pedals on screen, or drag the wheel or stick; the round button top right swaps them.";
        }

        if (Help_Pad is not null)
        {
            Help_Pad.Value = $"Left stick steers and drives, {Pad("throttle")} drive, {Pad("reverse")} reverse, {Pad("brake")} brake, {Pad("handbrake")} handbrake, {Pad("camera")} camera, {Pad("start")} starts the engine";
        }

        if (Start_Prompt_Keys is not null)
        {
            var keys = bindings.Keys(ControlBindings.IndexOf("start"));
            var words = keys.Count switch
            {
                0 => "",
                1 => Display(keys[0]) + " on the keyboard, ",
                _ => Display(keys[0]) + " or " + Display(keys[1]) + " on the keyboard, ",
            };
            Start_Prompt_Keys.Value = words + Pad("start") + " on a gamepad";
        }

        SetHint(Start_btn, Key("start"));
        SetHint(Pause, "Esc");
        SetHint(Drive_btn, Key("throttle"));
        SetHint(Reverse_btn, Key("reverse"));
    }

    private static void SetHint(Button? button, string key)
    {
        if (button is not null)
        {
            button.KeyHint = key;
        }
    }
}
