using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.Store;
using Kerbside.Engine.UI;
using Kerbside.Game.Gameplay;

namespace Kerbside.Game.Menu;

/// <summary>
/// The settings' Controls section: the on-screen controls a level starts with, chosen by their
/// picture; how strongly steering answers; whether the chase view turns round while reversing;
/// and the key and gamepad button of every driving action, each rebound by pressing its button
/// and then the new key (Esc cancels), with a way back to the defaults. Everything is kept in
/// settings.json at once.
/// </summary>
public sealed class ControlSettings : Component
{
    public GameObject? Setting_Panel;
    public GameObject? Controls_Panel;

    /// <summary>The four mode pictures, in mode order: buttons, tilt, steering wheel, joystick.</summary>
    public List<Button> Mode_Buttons = new();
    public Slider? Sensitivity_Slider;
    public Text? Sensitivity_Label;
    public Button? ReverseView_btn;

    /// <summary>The key buttons and gamepad buttons of the actions, in the bindings' action order.</summary>
    public List<Button> Key_Buttons = new();
    public List<Button> Pad_Buttons = new();

    /// <summary>Says which action waits for a key; empty otherwise.</summary>
    public Text? Controls_Prompt;

    /// <summary>The panel's back button: its Esc shortcut rests while a key is awaited, so Esc can cancel.</summary>
    public Button? Controls_Back;

    /// <summary>The actions as the panel names them, in the bindings' order.</summary>
    public static readonly string[] ActionNames = ["Drive", "Brake", "Reverse", "Steer left", "Steer right", "Handbrake", "Camera", "Start"];

    private InputHandle[] _keys = [];
    private InputHandle[] _pads = [];
    private InputHandle _escape;
    private int _listening = -1;
    private bool _listeningPad;

    /// <summary>The action awaiting a key (its name), or null.</summary>
    public string? Listening => _listening < 0 ? null : ControlBindings.Actions[_listening];

    /// <summary>"Controls" on the settings panel: opens this section.</summary>
    public void Controls_Fun()
    {
        Setting_Panel?.SetActive(false);
        Controls_Panel?.SetActive(true);
        Show();
    }

    /// <summary>Back to the settings panel.</summary>
    public void Controls_Back_Fun()
    {
        StopListening();
        Controls_Panel?.SetActive(false);
        Setting_Panel?.SetActive(true);
    }

    /// <summary>A mode picture: "0" buttons, "1" tilt, "2" steering wheel, "3" joystick.</summary>
    public void Mode_Fun(string mode)
    {
        if (int.TryParse(mode, NumberStyles.Integer, CultureInfo.InvariantCulture, out var chosen) && chosen is >= 0 and <= 3)
        {
            Settings.ControlMode = chosen;
            Settings.Save();
        }

        Show();
    }

    public void Sensitivity_Fun()
    {
        if (Sensitivity_Slider is not null)
        {
            Settings.SteeringSensitivity = MathF.Round(Sensitivity_Slider.Value * 20f) / 20f;
            Settings.Save();
        }

        Show();
    }

    public void ReverseView_Fun()
    {
        Settings.ReverseView = !Settings.ReverseView;
        Settings.Save();
        Show();
    }

    /// <summary>An action's key button ("throttle") or gamepad button ("throttle pad"): the next key or button pressed becomes its.</summary>
    public void Bind_Fun(string action)
    {
        var pad = action.EndsWith(" pad", StringComparison.Ordinal);
        var index = ControlBindings.IndexOf(pad ? action[..^4] : action);
        if (index < 0)
        {
            return;
        }

        _listening = index;
        _listeningPad = pad;

        if (Controls_Back is not null)
        {
            Controls_Back.Shortcut = null;
        }

        Show();
    }

    public void Reset_Fun()
    {
        StopListening();
        Settings.Bindings.ResetToDefaults();
        Settings.ControlMode = 0;
        Settings.SteeringSensitivity = 1f;
        Settings.ReverseView = true;
        Settings.Save();
        Show();
    }

    private SettingsFile Settings => Engine.Settings;

    protected override void Start()
    {
        var input = Engine.Input;
        _keys = new InputHandle[ControlBindings.KeyNames.Length];
        for (var i = 0; i < _keys.Length; i++)
        {
            _keys[i] = input.Resolve(ControlBindings.KeyNames[i]);
        }

        _pads = new InputHandle[ControlBindings.PadNames.Length];
        for (var i = 0; i < _pads.Length; i++)
        {
            _pads[i] = input.Resolve(ControlBindings.PadNames[i]);
        }

        _escape = input.Resolve("Escape");
        Show();
    }

    protected override void Update()
    {
        if (_listening < 0)
        {
            return;
        }

        if (Controls_Panel is null || !Controls_Panel.ActiveInHierarchy)
        {
            StopListening();
            return;
        }

        var input = Engine.Input;

        if (input.WasPressed(_escape))
        {
            StopListening();
            Show();
            return;
        }

        var names = _listeningPad ? ControlBindings.PadNames : ControlBindings.KeyNames;
        var handles = _listeningPad ? _pads : _keys;
        for (var i = 0; i < handles.Length; i++)
        {
            if (input.WasPressed(handles[i]))
            {
                Settings.Bindings.Bind(_listening, names[i]);
                Settings.Save();
                StopListening();
                Show();
                return;
            }
        }
    }

    private void StopListening()
    {
        _listening = -1;
        if (Controls_Back is not null)
        {
            Controls_Back.Shortcut = "Escape";
        }
    }

    /// <summary>Every control of the section as the settings stand: the chosen mode lit, each key on its button.</summary>
    private void Show()
    {
        var settings = Settings;
        for (var i = 0; i < Mode_Buttons.Count; i++)
        {
            if (Mode_Buttons[i] is { } button)
            {
                button.Style = i == settings.ControlMode ? ButtonStyle.Primary : ButtonStyle.Secondary;
            }
        }

        if (Sensitivity_Slider is not null)
        {
            Sensitivity_Slider.MinValue = SettingsFile.MinSteeringSensitivity;
            Sensitivity_Slider.MaxValue = SettingsFile.MaxSteeringSensitivity;
            Sensitivity_Slider.Value = settings.SteeringSensitivity;
        }

        if (Sensitivity_Label is not null)
        {
            Sensitivity_Label.Value = "Steering sensitivity " + settings.SteeringSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "×";
        }

        if (ReverseView_btn is not null)
        {
            ReverseView_btn.Label = settings.ReverseView ? "Reversing: view turns round" : "Reversing: view stays ahead";
        }

        var bindings = settings.Bindings;
        for (var i = 0; i < ControlBindings.Actions.Length; i++)
        {
            if (i < Key_Buttons.Count && Key_Buttons[i] is { } key)
            {
                key.Label = _listening == i && !_listeningPad ? "press a key" : Keys(bindings.Keys(i));
                key.Style = _listening == i && !_listeningPad ? ButtonStyle.Primary : ButtonStyle.Secondary;
            }

            if (i < Pad_Buttons.Count && Pad_Buttons[i] is { } pad)
            {
                pad.Label = _listening == i && _listeningPad ? "press a button" : Keys(bindings.Pad(i));
                pad.Style = _listening == i && _listeningPad ? ButtonStyle.Primary : ButtonStyle.Secondary;
            }
        }

        if (Controls_Prompt is not null)
        {
            Controls_Prompt.Value = _listening < 0
                ? "Click a key to change it."
                : $"Press the {(_listeningPad ? "gamepad button" : "key")} for {ActionNames[_listening]} (Esc cancels).";
        }
    }

    private static string Keys(IReadOnlyList<string> names)
    {
        if (names.Count == 0)
        {
            return "(none)";
        }

        var text = LevelHelp.Display(names[0]);
        for (var i = 1; i < names.Count; i++)
        {
            text += " / " + LevelHelp.Display(names[i]);
        }

        return text;
    }
}
