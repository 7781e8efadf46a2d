/*
 * Checks the two other ways to drive: the dashboard's gear buttons and the console's script
 * commands. The button tests build a small dashboard inside a CarWorld, press its buttons by
 * calling the methods, and compare the selector, the car's gear and which button shows. The
 * console tests write a scene to temporary content, run a script through HeadlessHost, and read
 * the exit code and printed text. Malformed lines go only to the parser, which needs no scene.
 */
using Kerbside.Engine.Audio;
using Kerbside.Engine.Scripting;
using Kerbside.Engine.Vehicles;
using Xunit;

namespace Kerbside.Engine.Tests.Vehicles;

/// <summary>The dashboard's gear buttons and the console's driving commands.</summary>
public class GearAndConsoleTests
{
    /// <summary>
    /// Starts as a dashboard in forward gear would look, with the drive button hidden and the
    /// reverse button showing. Without a sound, Gear_Sound stays unset, and the buttons must still
    /// work.
    /// </summary>
    private sealed class Dashboard
    {
        public Dashboard(Fixture world, bool withSound)
        {
            var root = world.Add("Dashboard");
            Drive = world.Add("Drive_btn", root, active: false);
            Reverse = world.Add("Reverse_btn", root);
            Buttons = world.Add<DashboardButtons>(root);
            Buttons.Drive_btn = Drive;
            Buttons.Reverse_btn = Reverse;
            if (withSound)
            {
                Buttons.Gear_Sound = world.Add<AudioSource>(world.Add("Gear_Sound"));
            }
        }

        public Core.GameObject Drive { get; }

        public Core.GameObject Reverse { get; }

        public DashboardButtons Buttons { get; }
    }

    private static (CarWorld Lot, Dashboard Dash) WithDashboard(bool withSound)
    {
        Dashboard? dash = null;
        // The callback runs inside the CarWorld constructor, after the car is made and before the
        // scene starts, so dash is set by the time the constructor returns. The caller owns the
        // lot and has to dispose it.
        var lot = new CarWorld(setUp: world => dash = new Dashboard(world, withSound));
        return (lot, dash!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reverse_then_drive_shift_the_car_swap_the_buttons_and_play_the_scenes_gear_sound(bool withSound)
    {
        var (lot, dash) = WithDashboard(withSound);
        // A deconstructed tuple cannot be declared with using, so a second variable takes over
        // disposing the lot.
        using var disposeLot = lot;
        // A baseline, so that only sounds played after set-up are counted.
        var played = lot.Engine.Audio.Played.Count;

        dash.Buttons.Reversee();
        lot.Frames(2);
        Assert.Equal(CarModel.ReverseGear, lot.Vehicles.GearSelector.Value);
        Assert.Equal(CarModel.ReverseGear, lot.Car.Gear);
        Assert.True(dash.Drive.ActiveSelf && !dash.Reverse.ActiveSelf, "in reverse the drive button shows");

        dash.Buttons.Drive();
        lot.Frames(2);
        Assert.Equal(CarModel.ForwardGear, lot.Car.Gear);
        Assert.True(!dash.Drive.ActiveSelf && dash.Reverse.ActiveSelf, "in drive the reverse button shows");
        // Two presses make two sounds, one each. The frames in between, where the car and buttons
        // follow, must add none.
        Assert.Equal(withSound ? 2 : 0, lot.Engine.Audio.Played.Count - played);

        // Pressing drive while in drive still plays the clunk and leaves the buttons as they are.
        dash.Buttons.Drive();
        Assert.True(!dash.Drive.ActiveSelf && dash.Reverse.ActiveSelf);
    }

    [Fact]
    public void When_the_keys_shift_out_of_a_stop_the_buttons_follow_without_a_sound()
    {
        var (lot, dash) = WithDashboard(withSound: true);
        using var disposeLot = lot;
        var played = lot.Engine.Audio.Played.Count;
        // The car is standing still, so Down selects reverse straight away instead of braking
        // first.
        lot.Hold("Down");
        lot.Frames(3);
        Assert.Equal(CarModel.ReverseGear, lot.Car.Gear);
        Assert.True(dash.Drive.ActiveSelf && !dash.Reverse.ActiveSelf);
        Assert.Equal(played, lot.Engine.Audio.Played.Count);
    }

    [Theory]
    [InlineData("0", CarModel.ForwardGear)]
    [InlineData("1", CarModel.ReverseGear)]
    public void The_selector_takes_0_and_1(string text, int gear)
    {
        Assert.True(GearSelector.TryParse(text, out var parsed));
        Assert.Equal(gear, parsed);
        // An unknown gear is ignored: the value stays forward and the change counter does not
        // move, so nothing that watches it sees a shift.
        var selector = new GearSelector { Value = 7 };
        Assert.Equal(CarModel.ForwardGear, selector.Value);
        Assert.Equal(0, selector.Changes);
    }

    /// <summary>
    /// Bay is turned 90 degrees so that offsets given in its own axes differ from world axes.
    /// Hidden_Bay is inactive, with a tag of its own, to test targets that exist but are not shown.
    /// </summary>
    private const string Lot = """
        [
          { "name": "Car", "position": [0, 0, 0], "components": [ { "type": "Vehicle" } ] },
          { "name": "Bay", "tag": "Finish", "position": [10, 0, 5], "rotation": [0, 90, 0] },
          { "name": "Hidden_Bay", "tag": "Spare", "active": false, "position": [-10, 0, 0] }
        ]
        """;

    /// <summary>
    /// Each call builds its own content and engine, so runs share no state. The code is 0 when the
    /// script's lines all succeed and 1 when one fails.
    /// </summary>
    private static (int Code, string Output) Run(string script, string objects = Lot)
    {
        using var content = new TempContent();
        content.Scene("lot.json", "Lot", 0, objects);
        using var world = new Fixture(content.Catalog());
        var output = new StringWriter();
        var code = HeadlessHost.Run(world.Engine, script, "drive.txt", output);
        return (code, output.ToString());
    }

    /// <summary>
    /// The numbers after a target are metres to its right, metres ahead and a turn in degrees. Bay
    /// stands at x 10, z 5 facing +X, so "0 2 0" gives x 12, while "1 0 -90" moves one metre right,
    /// to z 4, and turns heading 90 back to 0. Five seconds of throttle reach 8.3 m/s, the forward
    /// top speed of 30 km/h.
    /// </summary>
    [Theory]
    [InlineData("print car", "car: x 0.000 z 0.000 heading 0.00 speed 0.000 gear 0")]
    [InlineData("place car at Bay 0 2 0\nprint car", "car: x 12.000 z 5.000 heading 90.00 speed 0.000 gear 0")]
    [InlineData("place car at tag:Finish 1 0 -90\nprint car", "car: x 10.000 z 4.000 heading 0.00 speed 0.000 gear 0")]
    [InlineData("gear 1\nframes 2\nprint car", "gear 1")]
    [InlineData("control 2\nprint car", "gear 0")]
    [InlineData("hold throttle 2\nprint car", "heading 0.00 speed 5.")]
    [InlineData("hold throttle 5\nprint car", "heading 0.00 speed 8.3")]
    [InlineData("gear 1\nhold throttle 3\nprint car", "speed -2.7")]
    [InlineData("hold throttle,right 2\nhold brake 3\nprint car", "speed 0.000")]
    public void Driving_commands_move_and_report_the_car(string script, string expected)
    {
        var (code, output) = Run(script);
        Assert.Equal(0, code);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void Hold_lets_go_when_its_time_is_up()
    {
        // One second of throttle, then six of waiting: a throttle still held would leave the car
        // at speed, while a released one lets it roll to a stop.
        var (_, output) = Run("hold throttle 1\nwait 6\nprint car");
        Assert.Contains("speed 0.000", output);
    }

    [Theory]
    [InlineData("hold throttle 1", "line 1: hold throttle 1: there is no driven car")]
    [InlineData("place car at Bay 0 0 0", "line 1: place car at Bay 0 0 0: there is no driven car")]
    public void Hold_and_place_without_a_car_are_failed_lines_with_the_reason(string script, string expected)
    {
        // This scene has an object but no vehicle. The lines are well formed, so they get past the
        // parser and fail only when run, which gives exit code 1.
        var (code, output) = Run(script, """[ { "name": "Bay" } ]""");
        Assert.Equal(1, code);
        Assert.Contains(expected, output);
    }

    /// <summary>
    /// Whether a target exists or is shown depends on the loaded scene, so these mistakes surface
    /// while running, each with its own reason.
    /// </summary>
    [Theory]
    [InlineData("place car at Nowhere 0 0 0", "no object named 'Nowhere'")]
    [InlineData("place car at Hidden_Bay 0 0 0", "'Hidden_Bay' is hidden")]
    [InlineData("place car at tag:Spare 0 0 0", "no shown object is tagged \"Spare\"")]
    public void Place_names_a_target_it_cannot_use(string script, string expected)
    {
        var (code, output) = Run(script);
        Assert.Equal(1, code);
        Assert.Contains(expected, output);
    }

    [Theory]
    [InlineData("hold throttle,jump 1", "'jump' is not an input to hold")]
    [InlineData("hold throttle soon", "'soon' is not a number of seconds")]
    [InlineData("gear 2", "'2' is not a gear")]
    [InlineData("control 4", "'4' is not a control mode")]
    [InlineData("place car near Bay 0 0 0", "followed by 'at'")]
    [InlineData("place car at Bay 0 x 0", "'x' is not a number")]
    [InlineData("wait until shown Car", "'Car' is not a number of seconds")]
    [InlineData("wait until colour red 5", "is not a condition")]
    [InlineData("wait until shown 5", "'expect shown' takes one argument")]
    public void A_wrong_driving_line_is_refused_before_anything_runs(string line, string expected)
    {
        // Parsing alone has to catch these, with no engine present. Each bad line yields exactly
        // one error and no runnable line, so a script with a typo does not stop halfway through.
        var (lines, errors) = Script.Parse(line, ConsoleCommands.Create());
        Assert.Empty(lines);
        Assert.Contains(expected, Assert.Single(errors).Message);
    }

    [Fact]
    public void Wait_until_runs_frames_until_the_condition_holds_and_no_longer()
    {
        using var content = new TempContent();
        // The scene names the component by its class, which is declared at the end here, so
        // renaming that class breaks this text.
        content.Scene("lot.json", "Lot", 0, """[ { "name": "Sign", "components": [ { "type": "HidesAfterTwoSeconds" } ] } ]""");
        using var world = new Fixture(content.Catalog());
        var output = new StringWriter();
        var code = HeadlessHost.Run(world.Engine, "wait until hidden Sign 5\nexpect hidden Sign", "s", output);
        Assert.Equal(0, code);
        Assert.Contains("script: 2 passed, 0 failed", output.ToString());
        // The object hides at 2 s and the limit is 5 s. Ending by 2.1 s proves the wait stops when
        // the condition holds instead of running out its time.
        Assert.InRange(world.Engine.Time.Time, 2.0, 2.1);
    }

    [Fact]
    public void Wait_until_that_times_out_is_a_failed_line_naming_the_condition()
    {
        // The car is never hidden, so the wait runs its full 1.5 s and fails. The print after it
        // still has to run: a failed line marks the script as failed without ending it.
        var (code, output) = Run("wait until hidden Car 1.5\nprint car");
        Assert.Equal(1, code);
        Assert.Contains("line 1: wait until hidden Car 1.5: the condition did not hold within 1.5 s (expected 'Car' hidden, found shown)", output);
        Assert.Contains("car: x", output);
    }

    [Fact]
    public void The_same_drive_prints_the_same_bytes_every_run()
    {
        const string Script = """
            hold throttle 1.5
            hold throttle,left 1.2
            hold brake,right 0.4
            hold handbrake,right 0.3
            gear 1
            hold throttle,left 1
            wait 0.5
            print car
            """;
        var first = Run(Script).Output;
        var second = Run(Script).Output;
        Assert.Equal(first, second);
        // Makes sure the drive really turned the car, since two runs that went nowhere would also
        // match.
        Assert.DoesNotContain("heading 0.00 ", first);
    }
}

/// <summary>Hides its object two seconds of game time after the scene starts.</summary>
public sealed class HidesAfterTwoSeconds : Core.Component
{
    protected override void Update()
    {
        // Compares game time, not a count of frames, so the moment of hiding does not depend on
        // the frame rate beyond rounding up to the next frame.
        if (Engine.Time.Time >= 2.0)
        {
            GameObject.SetActive(false);
        }
    }
}
