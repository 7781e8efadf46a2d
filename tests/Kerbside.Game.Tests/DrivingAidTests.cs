/*
 * Checks the parking sensors and the heading guide from three sides: the pure beep formula, the
 * HUD and sound of a running level, and the settings that switch them on and off. Most tests load
 * a level in a MenuWorld, use a console script to place the car relative to a cone, a wall or the
 * bay, and then read the widgets, the played sounds or LevelReport. Settings are passed in when
 * the world is created, so a test that wants an aid off sets it before that. The second class
 * checks how many physics bodies a step visits while the car stands near one obstacle.
 */
using Kerbside.Engine.Store;
using Kerbside.Engine.UI;
using Kerbside.Game.Gameplay;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

public sealed class DrivingAidTests
{
    /// <summary>
    /// Zero means no beep, which is what 1.5 m and beyond give, as does NaN. Between, the expected
    /// values lie on a line that rises 0.48 per metre from 0.09 at 0.25 m: at 1.2 m that is 0.09 +
    /// 0.95 * 0.48 = 0.546. Below 0.25 m the interval stays at 0.09.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(1.2f, 0.546f)]
    [InlineData(0.6f, 0.258f)]
    [InlineData(0.25f, 0.09f)]
    [InlineData(0f, 0.09f)]
    [InlineData(float.NaN, 0f)]
    public void Sensors_beep_faster_as_the_gap_closes(float metres, float interval) =>
        Assert.Equal(interval, DrivingAids.BeepInterval(metres), 3);

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Near_a_cone_the_sensors_beep_unless_switched_off(bool on, bool beeps)
    {
        var settings = SettingsFile.InMemory();
        GameSettings.Of(settings).ParkingSensors = on;
        using var world = MenuWorld.Create(settings: settings);
        world.Load("Parking_Day");
        var (code, output) = world.Script("""
            place car at Levels/Level_1/Cone_5 1.5 0 0
            wait 1
            """);
        Assert.True(code == 0, output);

        var beepsHeard = world.Engine.Audio.Played.Count(p => p.SourcePath == "Audio/Sensor_Beep");
        // More than two beeps within the one second waited counts as beeping.
        Assert.Equal(beeps, beepsHeard > 2);
        // Asserted for both cases: switching the sensors off silences them, but the distance is
        // still measured and reported.
        Assert.InRange(LevelReport.Of(world.Engine).ObstacleDistance, 0.2f, 0.8f);
    }

    // A wall's size set below zero once threw from the sensors' measuring, ending the game.
    [Fact]
    public void A_wall_whose_size_is_set_below_zero_is_measured_as_the_physics_builds_it()
    {
        using var world = MenuWorld.Create();
        // The stored level counts from zero, so 3 opens Level_4, where the wall used below stands.
        world.Prefs.SetInt("level", 3);
        world.Load("Parking_Day");
        var wall = world.Component<Kerbside.Engine.Physics.BoxCollider>("Levels/Level_4/Wall_1");
        // Flips the sign on all three axes after the level has loaded, so the change reaches a
        // collider already in use.
        wall.Size = -wall.Size;
        var (code, output) = world.Script("""
            place car at Levels/Level_4/Wall_1 1.5 0 0
            wait 1
            """);
        Assert.True(code == 0, output);
        Assert.InRange(LevelReport.Of(world.Engine).ObstacleDistance, 0.2f, 1f);
    }

    /// <summary>
    /// The limit is 4° by day and 10° in the city, and rounding must not contradict it. 3.96° is
    /// within the limit and may read 4.0°, but 4.04° is outside, so it goes up to 4.1° rather than
    /// to a 4.0° that looks good enough. In the same way 10.04° reads 10.1°.
    /// </summary>
    [Theory]
    [InlineData("Parking_Day", 3.5f, "3.5°")]
    [InlineData("Parking_Day", 4.0f, "4.0°")]
    [InlineData("Parking_Day", 3.96f, "4.0°")]
    [InlineData("Parking_Day", 4.04f, "4.1°")]
    [InlineData("Parking_Day", 6f, "6.0°")]
    [InlineData("City parking", 9f, "9.0°")]
    [InlineData("City parking", 10.04f, "10.1°")]
    public void Near_the_bay_the_guide_shows_the_angle_rounded_towards_the_bays_verdict_and_no_tick_outside_it(string scene, float degrees, string text)
    {
        using var world = MenuWorld.Create();
        world.Load(scene);
        // The invariant culture keeps the decimal point in the script on machines whose language
        // writes a comma.
        var (code, output) = world.Script($"place car at tag:Finish 0 -6 {degrees.ToString(System.Globalization.CultureInfo.InvariantCulture)}\nframes 2");
        Assert.True(code == 0, output);

        Assert.True(world.Shown("Canvas/Heading_Guide"));
        var value = world.Component<Text>("Canvas/Heading_Guide/Heading_Text");
        Assert.Equal(text, value.Value);

        // Six metres short of the bay nothing finishes yet: no green, no tick.
        Assert.False(value.Color.G > 200 && value.Color.R < 100, $"green at {degrees}° outside the bay");
        Assert.Equal("arrow_up", world.Component<Image>("Canvas/Heading_Guide/Heading_Arrow").Sprite?.Name);
    }

    [Fact]
    public void The_console_reads_the_heading_as_the_guide_does()
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");
        var (code, output) = world.Script("place car at tag:Finish 0 -6 4.04\nframes 2\nprint heading");
        Assert.True(code == 0, output);
        // The same 4.04° as in the guide's cases, so the console and the HUD must agree on the
        // rounding.
        Assert.Contains("heading: 4.1 degrees off the bay, limit 4", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Parking_Day", 4.04f, 3.5f, "4.1°", "3.5°")]
    [InlineData("City parking", 10.3f, 9.96f, "10.3°", "10.0°")]
    public void In_the_bay_a_crooked_car_reads_outside_and_straightening_up_finishes_with_the_tick(string scene, float crooked, float straight, string crookedText, string straightText)
    {
        using var world = MenuWorld.Create();
        world.Load(scene);
        var number = (float d) => d.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The engine is started first, and the car then stands centred in the bay with only its
        // angle wrong. The outcome must still be playing after three frames, which shows that
        // position alone does not finish the level.
        var (code, output) = world.Script($"click Start_btn\nplace car at tag:Finish 0 0 {number(crooked)}\nframes 3\nexpect outcome playing");
        Assert.True(code == 0, output);
        var value = world.Component<Text>("Canvas/Heading_Guide/Heading_Text");
        var arrow = world.Component<Image>("Canvas/Heading_Guide/Heading_Arrow");
        Assert.True(world.Shown("Canvas/Heading_Guide"));
        Assert.Equal(crookedText, value.Value);
        Assert.Equal("arrow_up", arrow.Sprite?.Name);

        // Straightened where it stands, inside the bay: it finishes, and the guide says so.
        (code, output) = world.Script($"place car at tag:Finish 0 0 {number(straight)}\nframes 3");
        Assert.True(code == 0, output);
        Assert.True(world.Shown("Canvas/Heading_Guide"));
        Assert.Equal(straightText, value.Value);
        Assert.Equal("check", arrow.Sprite?.Name);
        Assert.True(value.Color.G > 200 && value.Color.R < 100);
        (code, output) = world.Script("wait until outcome complete 4\nframes 1");
        Assert.True(code == 0, output);

        // Under the complete panel neither the guide nor the bay's prompt shows through.
        Assert.True(world.Shown("Canvas/Complete_Panel"));
        Assert.False(world.Shown("Canvas/Heading_Guide"));
        Assert.False(world.Shown("Canvas/Park_Proper_Txttt"));
    }

    [Fact]
    public void The_guide_stays_away_from_the_start_and_when_switched_off()
    {
        // One settings object serves both worlds, so the guide's switch is the only setting that
        // differs between them.
        var settings = SettingsFile.InMemory();
        using (var world = MenuWorld.Create(settings: settings))
        {
            world.Load("Parking_Day");
            world.Run(0.2f);
            Assert.False(world.Shown("Canvas/Heading_Guide"));
        }

        GameSettings.Of(settings).HeadingGuide = false;
        using var off = MenuWorld.Create(settings: settings);
        off.Load("Parking_Day");
        // Six metres short of the bay with no angle error is a place where the guide does show
        // when switched on, so its absence here comes from the setting.
        off.Script("place car at tag:Finish 0 -6 0\nframes 2");
        Assert.False(off.Shown("Canvas/Heading_Guide"));
    }

    [Fact]
    public void The_aids_are_kept_in_settings_json_under_their_old_keys()
    {
        var folder = Directory.CreateTempSubdirectory("kerbside-aids-");
        try
        {
            var path = Path.Combine(folder.FullName, "settings.json");
            // The last key is one the game does not know. It is there to show that saving writes
            // such keys back instead of dropping them.
            File.WriteAllText(path, """{"adsEnabled": false, "parkingSensors": false, "headingGuide": true, "fromNewerGame": 3}""");
            var log = new Kerbside.Engine.Diagnostics.Log();
            var settings = SettingsFile.Open(path, log, new GameSettings());
            Assert.False(GameSettings.Of(settings).ParkingSensors);
            Assert.True(GameSettings.Of(settings).HeadingGuide);
            // A log entry naming the key would mean that it was read as unknown, although
            // GameSettings was passed in to claim it.
            Assert.DoesNotContain(log.Entries, e => e.Text.Contains("parkingSensors", StringComparison.Ordinal));

            GameSettings.Of(settings).HeadingGuide = false;
            settings.Save();
            var written = File.ReadAllText(path);
            Assert.Contains("\"parkingSensors\": false", written, StringComparison.Ordinal);
            Assert.Contains("\"headingGuide\": false", written, StringComparison.Ordinal);
            Assert.Contains("\"fromNewerGame\": 3", written, StringComparison.Ordinal);

            // A settings file read before the game said what it keeps still hands the game its keys.
            var early = SettingsFile.Open(path, new Kerbside.Engine.Diagnostics.Log());
            Assert.False(GameSettings.Of(early).HeadingGuide);
            early.Save();
            // Compares the whole text, so a save through the late route may not lose, reorder or
            // reformat anything.
            Assert.Equal(written, File.ReadAllText(path));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_settings_switches_flip_each_aid_and_keep_the_choice()
    {
        var settings = SettingsFile.InMemory();
        using var world = MenuWorld.StartMenu(settings: settings);
        world.Click("Setting");
        Assert.Equal("Parking sensors: on", world.Component<Button>("Canvas/Setting_Panel/Sensors_btn").Label);

        // One click on the sensors and two on the guide: the first must end switched over, the
        // second back where it began. This shows that a click toggles rather than only switching
        // off.
        world.Click("Sensors_btn");
        world.Click("Guide_btn");
        world.Click("Guide_btn");

        Assert.False(GameSettings.Of(settings).ParkingSensors);
        Assert.True(GameSettings.Of(settings).HeadingGuide);
        Assert.Equal("Parking sensors: off", world.Component<Button>("Canvas/Setting_Panel/Sensors_btn").Label);
        Assert.Equal("Heading guide: on", world.Component<Button>("Canvas/Setting_Panel/Guide_btn").Label);
    }

    [Fact]
    public void The_console_reads_hits_outcome_and_heading_as_the_player_sees_them()
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");
        var (code, output) = world.Script("""
            print hits
            print outcome
            place car at tag:Finish 0 -6 2
            frames 1
            print heading
            """);

        Assert.True(code == 0, output);
        Assert.Contains("hits: 0/3", output, StringComparison.Ordinal);
        Assert.Contains("outcome: playing", output, StringComparison.Ordinal);
        Assert.Contains("heading: 2 degrees off the bay, limit 4", output, StringComparison.Ordinal);

        // The menu has no level, so the same console words must answer with neutral values instead
        // of failing: no outcome, zero hits and no bay.
        var (menuCode, menuOutput) = world.Script("load MainMenu\nwait 0.1\nexpect outcome none\nexpect hits 0\nprint heading");
        Assert.True(menuCode == 0, menuOutput);
        Assert.Contains("heading: no bay in this level", menuOutput, StringComparison.Ordinal);
    }
}

/// <summary>
/// Guards the cost of a frame: bodies at rest far from the car must not be visited at each step,
/// yet must still follow when something moves them.
/// </summary>
public sealed class FrameWorkTests
{
    [Fact]
    public void The_sensors_and_the_physics_bridge_leave_sleeping_bodies_far_from_the_car_alone()
    {
        using var world = MenuWorld.Create();
        world.Load("Parking_Day");
        // Two seconds give the cones time to come to rest, since only sleeping ones count as far
        // bodies below.
        var (code, output) = world.Script("""
            place car at Levels/Level_1/Cone_5 1.5 0 0
            wait 2
            """);
        Assert.True(code == 0, output);

        var physics = world.Engine.Physics;
        var car = world.Engine.Vehicles.DrivenCar!.Transform.Position;
        // Static bodies (walls, kerbs, parked scenery) and cones at rest, away from the car.
        var far = physics.Bodies.Where(b => (b.Rigidbody is null || !b.Body.Awake) && Flat(b.Owner.Transform.Position - car) > 10f).ToList();
        // The count and the two checks after it keep the assertion over the whole list from
        // passing on an empty or one-sided selection, as it would if no cone had fallen asleep.
        Assert.True(far.Count > 20, $"only {far.Count} of {physics.BodyCount} bodies stand still far from the car");
        Assert.Contains(far, b => b.Rigidbody is not null);
        Assert.Contains(far, b => b.Rigidbody is null);
        Assert.All(far, b => Assert.False(physics.WasSyncedLastStep(b.Owner), b.Owner.Path + " was visited"));
        // Integer division rounds the bound down: with 103 bodies, fewer than 25 may be visited.
        Assert.True(physics.BodiesSyncedLastStep < physics.BodyCount / 4, $"{physics.BodiesSyncedLastStep} of {physics.BodyCount} bodies visited");

        // The sensors measure what the physics world finds near the car, not the whole level.
        var aids = world.Component<DrivingAids>("Managers");
        Assert.InRange(aids.ObstaclesMeasured, 1, 6);
        Assert.InRange(LevelReport.Of(world.Engine).ObstacleDistance, 0.2f, 0.8f);

        // A sleeping cone or a wall moved by a script is followed at the next step all the same.
        var cone = far.First(b => b.Rigidbody is not null);
        var wall = far.First(b => b.Rigidbody is null);
        // Only the transforms are moved; the physics bodies are left for the engine to bring
        // along. Comparing the two positions after a short run shows that skipping idle bodies
        // does not lose a move.
        cone.Owner.Transform.Position += new System.Numerics.Vector3(0.5f, 0f, 0f);
        wall.Owner.Transform.Position += new System.Numerics.Vector3(0.5f, 0f, 0f);
        world.Run(0.05f);
        Assert.Equal(cone.Owner.Transform.Position.X, cone.Body.Position.X, 3);
        Assert.Equal(wall.Owner.Transform.Position.X, wall.Body.Position.X, 3);
    }

    /// <summary>
    /// Distance over the ground, leaving out height, so a body's raised centre does not make it
    /// seem farther off.
    /// </summary>
    private static float Flat(System.Numerics.Vector3 v) => MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
}
