/*
 * Drives the Controls panel through simulated clicks, held keys and console scripts, then checks
 * both the widgets and the settings file. Each test opens a settings file in its own temporary
 * folder and hands it to a menu world through OpenControls. What a player changed is verified by
 * opening the same path again, so a value that only lived in memory would fail. Dispose removes
 * the folder once the test ends.
 */
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Store;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Menu;

namespace Kerbside.Game.Tests;

/// <summary>The settings' Controls section, as a player works it with the mouse and the keys.</summary>
public sealed class ControlSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random part of the name
    /// keeps one case from reading the settings another has saved.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kerbside-controls-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();

    public ControlSettingsTests() => Directory.CreateDirectory(_folder);

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Reaches the panel by the same clicks a player makes and asserts that it replaced the
    /// settings panel, so a test that fails later does so for its own reason. The caller owns the
    /// returned world and must dispose it.
    /// </summary>
    private MenuWorld OpenControls(SettingsFile settings)
    {
        var world = MenuWorld.StartMenu(settings: settings);
        world.Click("Setting");
        world.Click("Canvas/Setting_Panel/Controls_btn");
        world.Run(2 * MenuWorld.Frame);
        Assert.True(world.Shown("Canvas/Controls_Panel"));
        Assert.False(world.Shown("Canvas/Setting_Panel"));
        return world;
    }

    /// <summary>
    /// Holds the key for two frames and releases it for two, so that the press and the release are
    /// each seen by a running frame before the caller asserts.
    /// </summary>
    private static void Press(MenuWorld world, string key)
    {
        world.Engine.Input.SetHeld(key, true);
        world.Run(2 * MenuWorld.Frame);
        world.Engine.Input.SetHeld(key, false);
        world.Run(2 * MenuWorld.Frame);
    }

    [Theory]
    [InlineData(1, ControlMode.Tilt)]
    [InlineData(3, ControlMode.Joystick)]
    public void The_mode_chosen_by_its_picture_is_the_one_every_level_starts_with(int picture, ControlMode mode)
    {
        var settings = SettingsFile.Open(SettingsPath, _log);
        using var world = OpenControls(settings);
        world.Click($"Canvas/Controls_Panel/Control_{picture}");
        Assert.Equal(ButtonStyle.Primary, world.Component<Button>($"Canvas/Controls_Panel/Control_{picture}").Style);
        Assert.Equal(ButtonStyle.Secondary, world.Component<Button>("Canvas/Controls_Panel/Control_0").Style);
        Assert.Equal(picture, SettingsFile.Open(SettingsPath, _log).ControlMode);

        // The choice is made in the menu, so loading a level in the same world shows that it
        // carries over to the on-screen controls.
        world.Load("Parking_Day");
        world.Run(2 * MenuWorld.Frame);
        Assert.Equal(mode, world.Engine.Vehicles.OnScreen.Mode);
    }

    [Fact]
    public void A_key_button_takes_the_next_key_pressed_and_Esc_leaves_it_as_it_was()
    {
        var settings = SettingsFile.Open(SettingsPath, _log);
        using var world = OpenControls(settings);
        var key = world.Component<Button>("Canvas/Controls_Panel/Bindings/Key_throttle");
        Assert.Equal("Up / W", key.Label);

        world.Click("Canvas/Controls_Panel/Bindings/Key_throttle");
        Assert.Equal("press a key", key.Label);
        // While a key is awaited, the Back button gives up its Escape shortcut. Otherwise the
        // Escape pressed further down would close the panel instead of only cancelling the
        // capture. The shortcut is back once the capture ends.
        Assert.Null(world.Component<Button>("Canvas/Controls_Panel/Controls_Back").Shortcut);
        Press(world, "I");
        Assert.Equal("I", key.Label);
        Assert.Equal(["I"], SettingsFile.Open(SettingsPath, _log).Bindings.Keys(ControlBindings.IndexOf("throttle")));

        world.Click("Canvas/Controls_Panel/Bindings/Key_brake");
        Press(world, "Escape");
        Assert.Equal("Space", world.Component<Button>("Canvas/Controls_Panel/Bindings/Key_brake").Label);
        Assert.True(world.Shown("Canvas/Controls_Panel"));
        Assert.Equal("Escape", world.Component<Button>("Canvas/Controls_Panel/Controls_Back").Shortcut);

        world.Click("Canvas/Controls_Panel/Bindings/Pad_brake");
        Press(world, "PadB");
        Assert.Equal("B", world.Component<Button>("Canvas/Controls_Panel/Bindings/Pad_brake").Label);
        Assert.Equal(["PadB"], SettingsFile.Open(SettingsPath, _log).Bindings.Pad(ControlBindings.IndexOf("brake")));
    }

    [Fact]
    public void Sensitivity_the_reverse_view_and_reset_to_defaults()
    {
        var settings = SettingsFile.Open(SettingsPath, _log);
        using var world = OpenControls(settings);
        var (code, output) = world.Script("slider Sensitivity_Slider 1.5\nclick ReverseView_btn\nbind camera V");
        Assert.True(code == 0, output);
        var saved = SettingsFile.Open(SettingsPath, _log);
        Assert.Equal(1.5f, saved.SteeringSensitivity);
        Assert.False(saved.ReverseView);
        Assert.Equal("Reversing: view stays ahead", world.Component<Button>("Canvas/Controls_Panel/ReverseView_btn").Label);
        Assert.Contains("1.50", world.Component<Text>("Canvas/Controls_Panel/Sensitivity_Label").Value);

        // All three values were moved off their defaults above, so the reset has something to undo
        // in each.
        world.Click("Canvas/Controls_Panel/Controls_Reset");
        saved = SettingsFile.Open(SettingsPath, _log);
        Assert.True(saved.Bindings.IsDefault);
        Assert.Equal(1f, saved.SteeringSensitivity);
        Assert.True(saved.ReverseView);
        Assert.Equal("C", world.Component<Button>("Canvas/Controls_Panel/Bindings/Key_camera").Label);

        world.Click("Canvas/Controls_Panel/Controls_Back");
        Assert.True(world.Shown("Canvas/Setting_Panel"));
        Assert.False(world.Shown("Canvas/Controls_Panel"));
    }
}
