/*
 * Loads levels into a simulated MenuWorld and checks how the engine being on or off governs the
 * gas, the hum and the start prompt. The engine is switched in three ways: by the Start button, by
 * keys sent through Press, and by the autopark script command. Each test makes its own world,
 * loads a scene and steps simulated time before it reads the result. The results come from script
 * output, the state in Engine.Vehicles, the audio sources and the canvas objects.
 */
using Kerbside.Engine.Vehicles;

namespace Kerbside.Game.Tests;

/// <summary>
/// The start button is the ignition: a level begins with the engine off and a prompt to press
/// Start; the gas does nothing and the hum is silent until it is pressed.
/// </summary>
public sealed class EngineStartTests
{
    [Theory]
    [InlineData("Parking_Day")]
    [InlineData("parking_Night")]
    [InlineData("City parking")]
    public void Before_Start_the_gas_does_nothing_and_the_prompt_asks_for_Start_after_it_the_car_drives_and_hums(string scene)
    {
        using var world = MenuWorld.Create();
        world.Load(scene);
        var (code, output) = world.Script("""
            frames 2
            expect engine off
            expect shown Start_Prompt
            hold throttle 1.5
            print car
            print sounds
            click Start_btn
            frames 1
            expect engine running
            expect hidden Start_Prompt
            hold throttle 1.5
            print car
            print sounds
            """);
        Assert.True(code == 0, output);

        // The script prints the car once before the click on Start and once after the second
        // throttle, so cars[0] is the car with the engine off and cars[1] the same car with it
        // running. Another "print car" put between them would shift these indexes.
        var cars = output.Split('\n').Where(l => l.StartsWith("car: ", StringComparison.Ordinal)).ToArray();
        Assert.Contains("speed 0.000", cars[0], StringComparison.Ordinal);
        Assert.DoesNotContain("speed 0.000", cars[1], StringComparison.Ordinal);

        // The hum is silent until the engine starts, then plays.
        var beforeStart = output[..output.IndexOf(cars[1], StringComparison.Ordinal)];
        // The cut falls at the second car line. IndexOf cannot stop at the first one, because the
        // speeds checked above make the two lines differ. Each "print sounds" follows its "print
        // car", so one listing lies on either side of the cut.
        Assert.DoesNotContain("(engine)", beforeStart, StringComparison.Ordinal);
        Assert.Contains("(engine)", output[beforeStart.Length..], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Parking_Day")]
    [InlineData("parking_Night")]
    [InlineData("City parking")]
    public void Every_car_of_a_level_has_one_hum_and_the_started_car_plays_just_that_one(string scene)
    {
        // CarNo counts from 0 while the scene's objects count from 1, so a stored 2 goes with
        // Cars/Car_3. A new world for each car keeps the sounds of one pass out of the next count.
        for (var car = 0; car < 6; car++)
        {
            using var world = MenuWorld.Create();
            world.Prefs.SetInt("CarNo", car);
            world.Load(scene);
            var root = world.Object($"Cars/Car_{car + 1}");
            Assert.Single(root.Components, c => c is CarSounds);
            world.Click("Canvas/Start_btn");
            world.Run(0.5f);
            // The filter goes by clip name and not by owner, so a hum from a parked or hidden car
            // would be counted too, and the message would give its path.
            var hums = world.Engine.Audio.Playing.Where(s => s.Clip?.Name == "engine").ToArray();
            Assert.True(hums.Length == 1, $"{scene}, car {car + 1}: {hums.Length} engine sounds play: {string.Join(", ", hums.Select(h => h.GameObject.Path))}");
        }
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("E")]
    [InlineData("PadStart")]
    public void Enter_E_or_the_gamepads_Start_start_the_engine_and_never_stop_it(string key)
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");
        // The key is pressed only after two frames, so it meets a level that is already running.
        world.Run(2 * MenuWorld.Frame);
        Press(world, key);
        Assert.True(world.Engine.Vehicles.EngineRunning, $"{key} did not start the engine");
        Assert.False(world.Shown("Canvas/Start_Prompt"));

        // Pressed again mid-drive, the key leaves the engine running (Enter fastens the belt instead).
        world.Run(0.2f);
        Press(world, key);
        Assert.True(world.Engine.Vehicles.EngineRunning, $"{key} stopped the engine");
    }

    [Fact]
    public void A_second_press_of_the_button_stops_the_engine_the_hum_and_the_gas()
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");
        world.Run(2 * MenuWorld.Frame);
        world.Click("Canvas/Start_btn");
        world.Run(0.5f);
        // The source is looked up once and kept, so the same object is seen playing here and
        // silent after the second press.
        var hum = world.Object("Cars/Car_1/Engine_Sound").GetComponent<Kerbside.Engine.Audio.AudioSource>()!;
        Assert.True(hum.IsPlaying);
        Assert.True(world.Engine.Vehicles.EngineStarted);
        // The time is kept to show that stopping neither clears nor restamps it. EngineRunning is
        // the present state and goes back to false, while EngineStarted stays true.
        var startedAt = world.Engine.Vehicles.EngineStartedAt;

        world.Click("Canvas/Start_btn");
        world.Run(2 * MenuWorld.Frame);
        Assert.False(world.Engine.Vehicles.EngineRunning);
        Assert.False(hum.IsPlaying);
        Assert.True(world.Shown("Canvas/Start_Prompt"));

        // Started once is started: what the help and the timer wait for does not go back.
        Assert.True(world.Engine.Vehicles.EngineStarted);
        Assert.Equal(startedAt, world.Engine.Vehicles.EngineStartedAt);
    }

    [Fact]
    public void While_paused_the_start_keys_do_nothing()
    {
        using var world = MenuWorld.Create();
        world.Load("City parking");
        world.Run(2 * MenuWorld.Frame);
        world.Click("Canvas/Pause");
        world.Run(MenuWorld.Frame);
        // E starts the engine in a level that is not paused, as the key test above shows, so an
        // engine still off after this press is the work of the pause.
        Press(world, "E");
        Assert.False(world.Engine.Vehicles.EngineRunning);
    }

    [Fact]
    public void Autopark_on_a_level_whose_engine_is_off_presses_Start_itself_and_says_so()
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");
        // The script has no click on Start_btn, so the running engine it expects can only come
        // from autopark.
        var (code, output) = world.Script("frames 2\nautopark 60\nexpect engine running\nwait until outcome complete 5");
        Assert.True(code == 0, output);
        Assert.Contains("autopark: the engine was off; pressed Start", output, StringComparison.Ordinal);

        // Through the level's own button: its picture shows the running engine, and the belt is offered.
        Assert.Equal("engine_stop", world.Component<Kerbside.Engine.UI.Button>("Canvas/Start_btn").Icon?.Name);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for one frame. Without the release a second call
    /// would find the key already held, and there would be no new press to react to.
    /// </summary>
    private static void Press(MenuWorld world, string key)
    {
        world.Engine.Input.SetHeld(key, true);
        world.Run(MenuWorld.Frame);
        world.Engine.Input.SetHeld(key, false);
        world.Run(MenuWorld.Frame);
    }
}
