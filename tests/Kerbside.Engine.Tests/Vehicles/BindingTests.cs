/*
 * Follows key bindings and steering settings from where they are stored to what the car does. Some
 * tests work on ControlBindings or SettingsFile alone, some hold keys or move the pointer in a
 * CarWorld and read the car's input and speed, and the last ones go through console scripts run by
 * HeadlessHost. Files are written to a temporary folder that is deleted after each test, as xUnit
 * creates a new instance of the class for every one.
 */
using System.Numerics;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Store;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Tests.Vehicles;

/// <summary>Keys a player binds to the driving actions, steering sensitivity, and tilt steering that leaves the pedals alone.</summary>
public sealed class BindingTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_bound_key_drives_and_the_key_it_replaced_no_longer_does()
    {
        using var lot = new CarWorld();
        // The key is bound as "i" and held as "I" below, so letter case must not matter.
        Assert.True(lot.Engine.Settings.Bindings.Bind(ControlBindings.IndexOf("throttle"), "i"));
        lot.Hold("Up");
        lot.Seconds(0.5f);
        lot.Hold("Up", false);
        // Binding a key replaces the action's earlier keys, so half a second on Up leaves the car
        // standing.
        Assert.Equal(0f, lot.Car.ForwardSpeed, 2);

        lot.Hold("I");
        lot.Seconds(0.5f);
        Assert.True(lot.Car.ForwardSpeed > 0.5f);
    }

    [Fact]
    public void A_key_works_one_action_so_binding_it_elsewhere_takes_it_away()
    {
        var bindings = new ControlBindings();
        bindings.Bind(ControlBindings.IndexOf("brake"), "W");
        Assert.Equal(["W"], bindings.Keys(ControlBindings.IndexOf("brake")));
        // Throttle starts with Up and W. Giving W to the brake leaves it Up, and the brake loses
        // its own keys but not its gamepad button, because keys and pad buttons are kept as
        // separate lists.
        Assert.Equal(["Up"], bindings.Keys(ControlBindings.IndexOf("throttle")));
        Assert.Equal(["PadX"], bindings.Pad(ControlBindings.IndexOf("brake")));

        bindings.Bind(ControlBindings.IndexOf("brake"), "PadB");
        Assert.Equal(["PadB"], bindings.Pad(ControlBindings.IndexOf("brake")));
        // An unknown name is refused with false and not with an exception.
        Assert.False(bindings.Bind(ControlBindings.IndexOf("brake"), "F13"));
        Assert.False(bindings.IsDefault);
        bindings.ResetToDefaults();
        Assert.True(bindings.IsDefault);
    }

    [Fact]
    public void Bindings_sensitivity_mode_and_the_reverse_view_survive_a_save_and_a_bad_entry_is_said_and_dropped()
    {
        var path = _folder.File("settings.json");
        using var log = new Log();
        var settings = SettingsFile.Open(path, log);
        settings.Bindings.Bind(ControlBindings.IndexOf("camera"), "V");
        settings.SteeringSensitivity = 1.25f;
        settings.ControlMode = 2;
        settings.ReverseView = false;
        settings.Save();

        var reopened = SettingsFile.Open(path, log);
        Assert.Equal(["V"], reopened.Bindings.Keys(ControlBindings.IndexOf("camera")));
        Assert.Equal(1.25f, reopened.SteeringSensitivity);
        Assert.Equal(2, reopened.ControlMode);
        Assert.False(reopened.ReverseView);
        // The log is still empty after a clean save and reopen, so the messages checked further
        // down can only come from the damaged file.
        Assert.Empty(log.Entries);

        File.WriteAllText(path, """{ "bindings": { "throttle": ["I", "Warp", "PadRT"], "fly": ["F"] }, "steeringSensitivity": 9, "controlMode": 7 }""");
        var damaged = SettingsFile.Open(path, log);
        // A bad entry costs only itself: "Warp" is dropped, "I" stays, and PadRT belongs to the
        // pad list and so is missing from the keys.
        Assert.Equal(["I"], damaged.Bindings.Keys(ControlBindings.IndexOf("throttle")));
        // An action the file does not mention keeps its default keys.
        Assert.Equal(["Left", "A"], damaged.Bindings.Keys(ControlBindings.IndexOf("left")));
        // A value out of range falls back to the default, 1 here, and is not clamped to the
        // nearest limit.
        Assert.Equal(1f, damaged.SteeringSensitivity);
        Assert.Equal(0, damaged.ControlMode);
        var said = string.Join("\n", log.Entries.Select(e => e.Text));
        Assert.Contains("\"Warp\" is not a key", said);
        Assert.Contains("\"fly\" is not an action", said);
        Assert.Contains("steeringSensitivity", said);
        Assert.Contains("controlMode", said);
    }

    /// <summary>
    /// The expected numbers fit the input raised to 1 / sensitivity with its sign kept: 0.5 at 1.5
    /// gives about 0.63, and at 0.5 it gives 0.25. An input of 1 or -1 is unchanged by any power,
    /// so full lock stays within reach.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(1.5f, 0.5f, 0.63f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(0.5f, -1f, -1f)]
    [InlineData(1.5f, 1f, 1f)]
    public void Sensitivity_shapes_steering_but_full_lock_stays_at_the_end(float sensitivity, float input, float steer) =>
        Assert.Equal(steer, DriverControls.Shape(input, sensitivity), 2);

    [Fact]
    public void Higher_sensitivity_brings_a_held_key_to_full_lock_sooner()
    {
        float LockAfter(float sensitivity)
        {
            // Every measurement gets a new world, so the steering starts from the centre each
            // time. The 0.15 s is short enough that the wheel is still on its way; at full lock
            // the three results would be equal.
            using var lot = new CarWorld();
            lot.Engine.Settings.SteeringSensitivity = sensitivity;
            lot.Hold("Right");
            lot.Seconds(0.15f);
            return lot.Car.Input.Steer;
        }

        Assert.True(LockAfter(1.5f) > LockAfter(1f) * 1.3f);
        Assert.True(LockAfter(0.5f) < LockAfter(1f) * 0.7f);
    }

    /// <summary>The pointer reaches for a pedal (or the gear button) the way a hand does: across the screen, then a press.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void Tilt_reaching_for_the_gas_does_not_steer_towards_it(float sweepSeconds)
    {
        using var lot = new CarWorld();
        lot.Vehicles.SetControlMode((int)ControlMode.Tilt);
        var input = lot.Engine.Input;
        input.Pointer = new Vector2(600f, 300f);
        // Lets the tilt steering settle at the resting pointer before its value is noted.
        lot.Seconds(0.5f);
        var before = lot.Screen.Steer;
        var gas = lot.Screen.GasPedal.Centre();
        // A sweep of 0.2 s gives 12 frames. With 0 the loop is skipped, so there is no division by
        // zero and the pointer jumps straight to the pedal.
        var frames = (int)(sweepSeconds * 60f);
        for (var i = 1; i <= frames; i++)
        {
            input.Pointer = Vector2.Lerp(new Vector2(600f, 300f), gas, i / (float)frames);
            lot.Frames(1);
        }

        input.Pointer = gas;
        // The pointer rests on the pedal for three frames before the press, which must not steer
        // either.
        lot.Frames(3);
        lot.Pointer(gas);
        lot.Seconds(0.5f);
        Assert.Equal(1f, lot.Car.Input.Throttle);
        Assert.Equal(before, lot.Screen.Steer, 2);
        Assert.InRange(lot.Car.Input.Steer, before - 0.05f, before + 0.05f);
    }

    [Fact]
    public void The_console_binds_prints_the_bindings_and_the_view()
    {
        using var content = new TempContent();
        content.Scene("lot.json", "Lot", 0, """[{ "name": "Car", "components": [{ "type": "Vehicle" }] }]""");
        using var world = new Fixture(content.Catalog());
        var output = new StringWriter();
        var code = HeadlessHost.Run(world.Engine, "bind throttle I\nbind brake PadB\nprint bindings\nprint view\ncamera top\nprint view", "keys.txt", output);
        var lines = output.ToString().Split('\n');
        Assert.True(code == 0, output.ToString());
        Assert.Contains("throttle I", lines);
        Assert.DoesNotContain("throttle Up", lines);
        // Binding a gamepad button to the brake leaves its keyboard key in place, so both lines
        // are printed.
        Assert.Contains("brake Space", lines);
        Assert.Contains("brake PadB", lines);
        Assert.Contains("start Enter", lines);
        Assert.Contains("view: chase", lines);
        Assert.Contains("view: top", lines);
    }

    /// <summary>
    /// The run ends with exit code 2 and the message goes to the error writer, whether the action
    /// or the key is the unknown part.
    /// </summary>
    [Theory]
    [InlineData("bind fly X", "'fly' is not an action")]
    [InlineData("bind throttle F13", "'F13' is not a key or gamepad button")]
    public void A_bind_of_something_that_is_not_there_is_a_mistake_in_the_script(string line, string message)
    {
        using var world = new Fixture();
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = HeadlessHost.Run(world.Engine, line, "keys.txt", output, errors: errors);
        Assert.Equal(2, code);
        Assert.Contains(message, errors.ToString());
    }
}
