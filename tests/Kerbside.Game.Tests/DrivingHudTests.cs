/*
 * Checks the driving HUD in loaded levels: what it shows, when it shows it and what it may cover
 * on the screen. Level opens a chosen scene and level in a fresh MenuWorld, and console scripts
 * then place or drive the car into the situation under test. The simpler tests read widgets
 * directly, while the layout tests project points of the road, the car and the bay marker through
 * the main camera and compare them with the HUD's rectangles. Those comparisons rely on the canvas
 * size and the rectangles belonging to the same frame, so a frame is run after the screen size
 * changes.
 */
using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Gameplay;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

/// <summary>
/// What the level's screen tells a player: where the bay is when it is out of sight, the help on
/// the first level, the reversing aids, and a HUD that keeps off the road and off itself.
/// </summary>
public sealed class DrivingHudTests
{
    /// <summary>
    /// Opens a level, counted from zero, by storing its number under the key of the mode that owns
    /// the scene. The hook runs before the scene loads, so bindings and settings changed there are
    /// in place when the HUD is set up. Three frames then let the HUD take its state. The caller
    /// disposes the world.
    /// </summary>
    private static MenuWorld Level(string scene, int level, Action<MenuWorld>? before = null)
    {
        var world = MenuWorld.Create();
        before?.Invoke(world);
        var mode = GameModes.All.First(m => m.Scene == scene);
        world.Prefs.SetInt(mode.Keys.Level, level);
        world.Load(scene);
        world.Run(3 * MenuWorld.Frame);
        return world;
    }

    [Fact]
    public void When_the_bay_is_behind_the_car_an_arrow_at_the_edge_points_back_to_it_with_the_distance()
    {
        using var world = Level(SceneNames.ParkingDay, 4);
        Assert.True(world.Shown("Canvas/Bay_Arrow"));
        var arrow = world.Component<BayArrow>("Canvas");
        // Brings the angle into 0 to 360 whatever its sign: -170 becomes 190. The accepted range
        // is centred on 180, which is straight back, and avoids the jump in sign that a signed
        // angle has there.
        var degrees = ((arrow.PointingDegrees % 360f) + 360f) % 360f;
        Assert.InRange(degrees, 100f, 260f);

        var car = world.Engine.Vehicles.DrivenCar!.Transform.Position;
        // Other levels have bays of their own, so the active check is needed to pick the one in
        // play.
        var bay = world.Engine.Scenes.ActiveScene!.Components.OfType<BoxCollider>().First(c => c.GameObject.Tag == "Finish" && c.GameObject.ActiveInHierarchy).Transform.Position;
        Assert.Equal($"{MathF.Round(Vector3.Distance(car, bay)):0} m", world.Component<Text>("Canvas/Bay_Arrow/Bay_Distance").Value);

        // The badge keeps to the screen, clear of the car at the bottom middle.
        var rect = world.Component<Panel>("Canvas/Bay_Arrow").Rect;
        Assert.True(rect.X >= 0f && rect.Right <= 1280f && rect.Y >= 200f && rect.Bottom <= 440f, $"{rect}");
        // 640 is the middle of the 1280 wide canvas. The badge's centre must stay at least
        // CarColumn to either side of it, with one unit allowed for rounding.
        Assert.True(MathF.Abs(rect.Center.X - 640f) >= BayArrow.CarColumn - 1f, $"{rect}");

        // Under the failed panel it does not show through.
        using (var failed = Level(SceneNames.ParkingDay, 4))
        {
            Assert.True(failed.Shown("Canvas/Bay_Arrow"));
            // Fails the run directly, so the test needs no collisions to bring up the failed
            // panel.
            failed.Do(() => ((IOutcomeManager)failed.Component<GP_Manager>("Managers")).Outcome.Fail());
            failed.Run(2 * MenuWorld.Frame);
            Assert.True(failed.Shown("Canvas/Failed_panel"));
            Assert.False(failed.Shown("Canvas/Bay_Arrow"));
        }

        // Turned round to face it, the bay is in view and the arrow goes.
        var (code, output) = world.Script("place car at tag:Finish 0 -14 0\nframes 3");
        Assert.True(code == 0, output);
        Assert.False(world.Shown("Canvas/Bay_Arrow"));
    }

    /// <summary>
    /// The counterpart of the test above: an arrow that was always shown would pass there and fail
    /// here.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.ParkingDay, 0)]
    [InlineData(SceneNames.ParkingNight, 0)]
    [InlineData(SceneNames.CityParking, 0)]
    [InlineData(SceneNames.ParkingDay, 2)]
    public void A_bay_ahead_needs_no_arrow(string scene, int level)
    {
        using var world = Level(scene, level);
        Assert.False(world.Shown("Canvas/Bay_Arrow"));
    }

    [Theory]
    [InlineData(SceneNames.ParkingDay, "4°")]
    [InlineData(SceneNames.ParkingNight, "4°")]
    [InlineData(SceneNames.CityParking, "10°")]
    public void The_first_level_of_each_mode_shows_the_help_until_Start_and_the_question_button_brings_it_back(string scene, string limit)
    {
        using var world = Level(scene, 0);
        Assert.True(world.Shown("Canvas/Help_Panel"));
        // The goal has to name the angle limit of the mode being played, which is wider in the
        // city than in the other two.
        var goal = world.Component<Text>("Canvas/Help_Panel/Help_Goal").Value;
        Assert.Contains(limit, goal);
        Assert.Contains("green bay", goal);
        Assert.Contains("Three hits", goal);
        Assert.Contains("Start (Enter)", goal);
        Assert.Contains("Up drive", world.Component<Text>("Canvas/Help_Panel/Help_Keyboard").Value);
        Assert.Contains("C camera", world.Component<Text>("Canvas/Help_Panel/Help_Keyboard").Value);
        Assert.Contains("pedals", world.Component<Text>("Canvas/Help_Panel/Help_Mouse").Value);
        Assert.Contains("RT drive", world.Component<Text>("Canvas/Help_Panel/Help_Pad").Value);

        // It blocks nothing: no control of the car lies under it, and it takes no press but its close button.
        var panel = world.Component<Panel>("Canvas/Help_Panel").Rect;
        var screen = world.Engine.Vehicles.OnScreen;
        foreach (var control in new[] { screen.LeftButton, screen.RightButton, screen.GasPedal, screen.BrakePedal })
        {
            Assert.False(Overlap(panel, control), $"the help covers a control at {control}");
        }

        // Asks the UI what would take a press at the panel's centre. Nothing should, or the help
        // would swallow presses meant for the game.
        Assert.Null(world.Engine.Ui.ControlAt(panel.Center));

        world.Engine.Input.SetHeld("Enter", true);
        world.Run(2 * MenuWorld.Frame);
        world.Engine.Input.SetHeld("Enter", false);
        world.Run(2 * MenuWorld.Frame);
        Assert.True(world.Engine.Vehicles.EngineRunning);
        Assert.False(world.Shown("Canvas/Help_Panel"));

        // By now the engine is running, so this also shows that the help can be reopened during
        // play and not only before the start.
        world.Click("Canvas/Help_btn");
        Assert.True(world.Shown("Canvas/Help_Panel"));
        world.Click("Canvas/Help_Panel/Help_Close");
        Assert.False(world.Shown("Canvas/Help_Panel"));
    }

    [Fact]
    public void Later_levels_start_without_the_help_and_the_start_button_closes_it_too()
    {
        using (var later = Level(SceneNames.ParkingDay, 3))
        {
            Assert.False(later.Shown("Canvas/Help_Panel"));
        }

        using var world = Level(SceneNames.ParkingDay, 0);
        world.Click("Canvas/Start_btn");
        world.Run(2 * MenuWorld.Frame);
        Assert.False(world.Shown("Canvas/Help_Panel"));
    }

    [Fact]
    public void The_help_and_the_buttons_show_the_keys_as_the_player_bound_them()
    {
        // Only start and throttle are rebound. Pause and reverse are checked below with their
        // default keys, which shows that a rebinding leaves the other hints alone.
        using var world = Level(SceneNames.ParkingDay, 0, w =>
        {
            w.Engine.Settings.Bindings.Bind(ControlBindings.IndexOf("start"), "G");
            w.Engine.Settings.Bindings.Bind(ControlBindings.IndexOf("throttle"), "I");
        });
        Assert.Contains("Start (G)", world.Component<Text>("Canvas/Help_Panel/Help_Goal").Value);
        Assert.StartsWith("I drive", world.Component<Text>("Canvas/Help_Panel/Help_Keyboard").Value);
        Assert.Equal("G", world.Component<Button>("Canvas/Start_btn").KeyHint);
        Assert.Equal("G on the keyboard, Start on a gamepad", world.Component<Text>("Canvas/Start_Prompt/Start_Prompt_Keys").Value);
        Assert.Equal("Esc", world.Component<Button>("Canvas/Pause").KeyHint);
        Assert.Equal("Down", world.Component<Button>("Canvas/Reverse_btn").KeyHint);

        // The bound key starts the engine; Enter no longer does.
        world.Engine.Input.SetHeld("G", true);
        world.Run(2 * MenuWorld.Frame);
        Assert.True(world.Engine.Vehicles.EngineRunning);
    }

    [Fact]
    public void The_control_button_shows_the_controls_a_press_switches_to()
    {
        // The level begins with the steering wheel, so the icon offers the buttons. Two clicks go
        // there and back, and the icon must name the other mode each time.
        using var world = Level(SceneNames.ParkingDay, 1);
        var button = world.Component<Button>("Canvas/ChangeControl");
        Assert.Equal("control_buttons", button.Icon?.Name);
        world.Click("Canvas/ChangeControl");
        world.Run(MenuWorld.Frame);
        Assert.Equal(ControlMode.Buttons, world.Engine.Vehicles.OnScreen.Mode);
        Assert.Equal("control_wheel", button.Icon?.Name);
        world.Click("Canvas/ChangeControl");
        world.Run(MenuWorld.Frame);
        Assert.Equal(ControlMode.SteeringWheel, world.Engine.Vehicles.OnScreen.Mode);
        Assert.Equal("control_buttons", button.Icon?.Name);
    }

    [Fact]
    public void Reversing_draws_where_the_rear_wheels_will_run_at_the_steering_held()
    {
        using var world = Level(SceneNames.ParkingDay, 1);
        var aids = world.Component<ReverseAids>("Canvas");
        var left = world.Component<GroundPath>("Canvas/Ground_Aids/Guide_Left");
        // Driving forward comes first as the contrast: no guide lines, no points and the chase
        // view. The checks after the gear change then show that reversing is what brings them up.
        var (code, output) = world.Script("click Start_btn\nhold throttle 0.5\nprint view");
        Assert.True(code == 0, output);
        Assert.False(aids.GuidesShown);
        Assert.Empty(left.Points);
        Assert.Contains("view: chase", output);

        (code, output) = world.Script("hold brake 1\ngear 1\nhold right 1.5\nprint view");
        // The car is braked before the gear is changed, and the steering is then held while it
        // stands, so the lines are bent before any backing begins.
        Assert.True(code == 0, output);
        Assert.Contains("view: rear", output);
        Assert.True(aids.GuidesShown);
        var car = world.Engine.Vehicles.DrivenCar!;
        var forward = car.Transform.Forward;
        // The forward direction turned a quarter to the right over the ground: (0, 0, 1) gives (1,
        // 0, 0).
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var line = left.Points.Select(p => new Vector2(p.X, p.Z)).ToList();
        // The path is compared over the ground only, so its points lose their height. Taking them
        // relative to the car lets the dot products below tell forward from back and left from
        // right.
        var start = new Vector3(line[0].X, 0f, line[0].Y) - car.Transform.Position;
        var end = new Vector3(line[^1].X, 0f, line[^1].Y) - car.Transform.Position;
        Assert.InRange(left.Length, ReverseAids.GuideLength - 0.5f, ReverseAids.GuideLength + 1f);
        // The end must lie more than 3 m farther back than the start, not merely behind the car,
        // so a short or sideways line fails.
        Assert.True(Vector3.Dot(end, forward) < Vector3.Dot(start, forward) - 3f, "the line runs backwards from the rear axle");
        Assert.True(Vector3.Dot(end - start, right) > 0.5f, "backing with the wheels turned right, the tail swings right");
        Assert.True(left.Points[0].Alternate && !left.Points[^1].Alternate, "the first metre is drawn in the warning colour");

        // Backing up with the wheel held where it is, the left rear wheel runs along its line.
        var wheel = () => car.Transform.Position - (car.Transform.Forward * (car.Tuning.Wheelbase / 2f)) - (car.Transform.Right * ((car.Tuning.Width / 2f) - 0.15f));
        (code, output) = world.Script("hold throttle,right 1.2");
        Assert.True(code == 0, output);
        // The function reads the car's present transform, so calling it after the drive gives
        // where the wheel ended. The guide points were copied before the drive and still describe
        // the prediction.
        var at = new Vector2(wheel().X, wheel().Z);
        var travelled = Vector2.Distance(at, line[0]);
        // Without this minimum a car that never moved would pass the next check, since its wheel
        // would still be at the start of the line.
        Assert.True(travelled > 1f, $"the car backed {travelled} m");
        // The wheel may end between two points of the path, so the distance is taken to each
        // segment and the smallest kept.
        var nearest = Enumerable.Range(1, line.Count - 1).Min(i => DistanceToSegment(at, line[i - 1], line[i]));
        // Within a hand's width: the lock eases a little as the car gathers speed, as it should.
        Assert.True(nearest < 0.4f, $"the wheel ended {nearest} m off its guide line after {travelled} m");
    }

    /// <summary>
    /// Projects the point onto the line and clamps to the segment's ends. From (0, 0) to (4, 0)
    /// with the point (7, 4), t is 28 / 16 = 1.75, clamped to 1, and the distance to (4, 0) is 5.
    /// The small floor under the divisor turns a segment of no length into the distance to its
    /// start instead of a division by zero.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>
    /// Each gap lies in a different band, from three bars when nearly touching to none at 3 m.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 3)]
    [InlineData(0.7f, 2)]
    [InlineData(1.2f, 1)]
    [InlineData(3f, 0)]
    public void The_sensors_light_bars_at_the_bumper_nearest_the_obstacle(float gap, int bars)
    {
        using var world = Level(SceneNames.ParkingDay, 0);
        var aids = world.Component<ReverseAids>("Canvas");
        // Has to come before the car is placed, or another obstacle near the cone could light bars
        // of its own.
        HideAllBut(world, "Levels/Level_1/Cone_5");

        // A cone straight behind the car: the cone's radius and the car's half length apart, plus the gap.
        var car = world.Engine.Vehicles.DrivenCar!;
        // Measured from the cone's centre to the car's: a 4 m car with a gap of 0.7 m stands 2 +
        // 0.7 + 0.3 = 3 m in front of it.
        var back = (car.Tuning.Length / 2f) + gap + 0.3f;
        var (code, output) = world.Script($"place car at Levels/Level_1/Cone_5 0 {back.ToString(System.Globalization.CultureInfo.InvariantCulture)} 0\nframes 3");
        Assert.True(code == 0, output);
        Assert.Equal(bars, aids.RearBars);
        Assert.Equal(0, aids.FrontBars);
        for (var i = 0; i < 3; i++)
        {
            // Bars light from number 1 upwards: with two expected, the first two have points to
            // draw and the third has none. The front set stays empty throughout, as the cone is
            // behind the car.
            Assert.Equal(i < bars, world.Component<GroundPath>($"Canvas/Ground_Aids/Sensor_Rear_{i + 1}").Points.Count > 0);
            Assert.Empty(world.Component<GroundPath>($"Canvas/Ground_Aids/Sensor_Front_{i + 1}").Points);
        }
    }

    [Fact]
    public void With_the_sensors_switched_off_no_bar_lights()
    {
        using var world = Level(SceneNames.ParkingDay, 0, w => GameSettings.Of(w.Engine.Settings).ParkingSensors = false);
        HideAllBut(world, "Levels/Level_1/Cone_5");
        var car = world.Engine.Vehicles.DrivenCar!;
        // Half a metre past the car's half length leaves a gap of about 0.2 m once the cone's 0.3
        // m radius is taken off. That is closer than the case which lights all three bars, so zero
        // here comes from the switch.
        var (code, output) = world.Script($"place car at Levels/Level_1/Cone_5 0 {((car.Tuning.Length / 2f) + 0.5f).ToString(System.Globalization.CultureInfo.InvariantCulture)} 0\nframes 3");
        Assert.True(code == 0, output);
        Assert.Equal(0, world.Component<ReverseAids>("Canvas").RearBars);
    }

    /// <summary>
    /// Six cases: three scenes, each at two sizes with the same 16:9 shape, so what differs between
    /// them is scale and not proportion.
    /// </summary>
    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { SceneNames.ParkingDay, SceneNames.ParkingNight, SceneNames.CityParking })
        {
            data.Add(scene, 1280, 720);
            data.Add(scene, 800, 450);
        }

        return data;
    }

    /// <summary>The pieces of the HUD that tell the player something while driving, which must never sit on each other.</summary>
    private static readonly string[] Readouts =
        ["Canvas/Level_Box", "Canvas/Hits_Box", "Canvas/Heading_Guide", "Canvas/Park_Proper_Txttt", "Canvas/Start_Prompt", "Canvas/Pause", "Canvas/ChangeControl", "Canvas/Help_btn", "Canvas/Drive_btn", "Canvas/Start_btn", "Canvas/Help_Panel", "Canvas/Level_Card"];

    /// <summary>Pairs that share a place but never show at once: the level's card gives way to the guide and the bay prompt.</summary>
    private static readonly (string, string)[] Takers =
        [("Canvas/Heading_Guide", "Canvas/Level_Card"), ("Canvas/Park_Proper_Txttt", "Canvas/Level_Card")];

    /// <summary>The ones that would hide the road: the hit counter, the heading guide and the prompts.</summary>
    private static readonly string[] OverTheRoad = ["Canvas/Hits_Box", "Canvas/Heading_Guide", "Canvas/Park_Proper_Txttt", "Canvas/Start_Prompt"];

    /// <summary>
    /// Goes through every level of the scene, since the car, the camera and the bay stand
    /// differently in each. Elements are measured whether or not they are showing, so a clash
    /// between two that only appear later in play is found as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_hit_counter_guide_and_prompts_keep_off_the_road_ahead_and_off_each_other(string scene, int width, int height)
    {
        // Loaded only to count the scene's levels, so a new level is covered without changing the
        // test.
        using var probe = Level(scene, 0);
        var levels = probe.Object("Levels").Children.Count;
        // Findings are collected rather than asserted one at a time, so a single run lists every
        // clash in every level.
        var problems = new List<string>();
        for (var level = 0; level < levels; level++)
        {
            using var world = Level(scene, level);
            world.Engine.Ui.SetScreenSize(new Vector2(width, height));
            // The layout follows the new size when a frame runs; the canvas size and the
            // rectangles are read only after that.
            world.Run(MenuWorld.Frame);
            var canvas = world.Engine.Ui.CanvasSize;
            var rects = new List<(string Name, UiRect Rect)>();
            // Not every scene has a timer box, and asking for a missing element would not give a
            // rectangle, so it joins the list only when found.
            foreach (var name in Readouts.Concat(world.Engine.Scenes.ActiveScene!.Find("Canvas/Timer_Box") is null ? [] : new[] { "Canvas/Timer_Box" }))
            {
                rects.Add((name, world.Component<UiElement>(name).Rect));
            }

            // The level asks for the top banner, which is drawn over the canvas: nothing the player reads may sit under it.
            Assert.True(world.Engine.Ads.TopBannerShown);
            var banner = world.Engine.Ads.TopBannerRect(canvas);
            foreach (var (name, rect) in rects)
            {
                if (Overlap(rect, banner))
                {
                    problems.Add($"level {level + 1}: {name} is under the top banner");
                }
            }

            for (var i = 0; i < rects.Count; i++)
            {
                for (var j = i + 1; j < rects.Count; j++)
                {
                    // Each pair is visited once, in list order, and the lookup is order sensitive.
                    // A pair in Takers must therefore name first the element that comes first in
                    // Readouts, or it will still be reported.
                    if (Overlap(rects[i].Rect, rects[j].Rect) && !Takers.Contains((rects[i].Name, rects[j].Name)))
                    {
                        problems.Add($"level {level + 1}: {rects[i].Name} covers {rects[j].Name}");
                    }
                }
            }

            // The road ahead: the ground from the car's nose 25 m on, a lane wide, as the chase view shows it.
            var camera = Camera.FindMain(world.Engine.Scenes.ActiveScene!)!;
            var car = world.Engine.Vehicles.DrivenCar!;
            var forward = car.Transform.Forward;
            var side = new Vector3(forward.Z, 0f, -forward.X);
            foreach (var name in OverTheRoad)
            {
                var rect = world.Component<UiElement>(name).Rect;
                // Samples the lane every half metre, starting at the car's nose because distances
                // are measured from its centre.
                for (var ahead = car.Tuning.Length / 2f; ahead <= 25f; ahead += 0.5f)
                {
                    // Five points across, from -1.2 to 1.2 m. The bound is slightly larger so that
                    // rounding in the repeated addition does not drop the last one.
                    for (var across = -1.2f; across <= 1.21f; across += 0.6f)
                    {
                        var point = car.Transform.Position + (forward * ahead) + (side * across);
                        // A point that does not project onto the canvas is skipped, so only road
                        // the player can see counts as covered.
                        if (camera.WorldToCanvas(point, canvas, out var at) && rect.Contains(at))
                        {
                            problems.Add($"level {level + 1}: {name} covers the road {ahead:0.0} m ahead");
                            // Pushes the distance past 25 so that the outer loop ends too; the
                            // break leaves only the inner one. Each element is thus reported once
                            // per level, at the nearest covered point.
                            ahead = 99f;
                            break;
                        }
                    }
                }

                // Nor the player's own car: its box, from the ground to about its roof.
                if (CoversTheCar(rect, camera, canvas, car) is { } part)
                {
                    problems.Add($"level {level + 1}: {name} covers the car at its {part}");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Fact]
    public void The_level_card_gives_way_to_the_heading_guide_near_the_bay()
    {
        using var world = Level(SceneNames.ParkingDay, 0);
        Assert.True(world.Shown("Canvas/Level_Card"));
        // Three degrees is within the day limit, but six metres short nothing finishes, so the
        // guide is up without a complete panel in the way.
        var (code, output) = world.Script("place car at tag:Finish 0 -6 3\nframes 3");
        Assert.True(code == 0, output);
        Assert.True(world.Shown("Canvas/Heading_Guide"));
        Assert.False(world.Shown("Canvas/Level_Card"));
    }

    [Theory]
    [InlineData(SceneNames.ParkingDay, 0)]
    [InlineData(SceneNames.CityParking, 0)]
    public void The_spinning_marker_is_never_drawn_where_the_HUD_is(string scene, int level)
    {
        using var world = Level(scene, level);
        // The renderer hangs under an object named Marker, and the active check picks the one of
        // the level in play.
        var marker = world.Engine.Scenes.ActiveScene!.Components.OfType<MeshRenderer>()
            .First(r => r.GameObject.ActiveInHierarchy && r.GameObject.Parent?.Name == "Marker");
        var camera = Camera.FindMain(world.Engine.Scenes.ActiveScene!)!;
        // Keeps what would visibly hide the marker: panels whose alpha is above 8, and buttons.
        // Nearly transparent panels are left out, since the marker can be seen through them.
        var hud = world.Object("Canvas").Children
            .Where(c => c.ActiveInHierarchy && c.GetComponent<UiElement>() is Panel { Color.A: > 8 } or Button)
            .Select(c => c.GetComponent<UiElement>()!)
            .ToList();
        var hidden = 0;
        var drawn = 0;
        // Distances from close up to far off move the marker across the screen, so that it passes
        // behind the HUD at some and stays clear of it at others.
        foreach (var back in new[] { -2f, -4f, -6f, -8f, -10f, -14f, -20f })
        {
            var (code, output) = world.Script($"place car at tag:Finish 0 {back.ToString(System.Globalization.CultureInfo.InvariantCulture)} 0\nframes 20");
            Assert.True(code == 0, output);
            var under = UnderHud(marker, camera, world.Engine.Ui.CanvasSize, hud);
            // Checks one direction only: a marker under the HUD must be switched off, while one
            // that is hidden although clear of it is accepted.
            Assert.True(!(under && marker.Enabled), $"{back} m from the bay the marker shows through the HUD");
            hidden += marker.Enabled ? 0 : 1;
            drawn += marker.Enabled ? 1 : 0;
        }

        // Both states must have occurred, or the check in the loop proved nothing: a marker that
        // was never drawn would pass it each time.
        Assert.True(hidden > 0 && drawn > 0, $"hidden {hidden}, drawn {drawn}: the drive past the HUD was not tried");
    }

    /// <summary>
    /// Projects the corners of the marker's unit cube and tests the flat box around them against
    /// the HUD. The box is at least as large as the drawn shape, so a near miss may count as a hit.
    /// </summary>
    private static bool UnderHud(MeshRenderer marker, Camera camera, Vector2 canvas, List<UiElement> hud)
    {
        var world = marker.Transform.LocalToWorld;
        // The extremes start swapped, so the first corner replaces both and needs no special case.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            // The three bits of the counter choose the sign on each axis: corner 5, binary 101, is
            // (0.5, -0.5, 0.5).
            var local = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
            camera.WorldToCanvas(Vector3.Transform(local, world), canvas, out var at);
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }

        var box = new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        // The list was made before the car was moved, so elements that have been hidden since are
        // left out here.
        return hud.Any(h => h.GameObject.ActiveInHierarchy && Overlap(h.Rect, box));
    }

    /// <summary>Leaves one obstacle of the level standing, so the sensors hear only it.</summary>
    private static void HideAllBut(MenuWorld world, string keep)
    {
        var kept = world.Object(keep);
        foreach (var child in world.Object("Levels/Level_1").Children)
        {
            // Only solid colliders among the level's direct children are switched off. Triggers
            // and objects without a collider stay, as they are not obstacles.
            if (!ReferenceEquals(child, kept) && child.GetComponent<Collider>() is { IsTrigger: false })
            {
                child.SetActive(false);
            }
        }
    }

    /// <summary>Where on the car a HUD rectangle sits, sampled over the car's box, or null when it is clear of it.</summary>
    private static string? CoversTheCar(UiRect rect, Camera camera, Vector2 canvas, Vehicle car)
    {
        var forward = car.Transform.Forward;
        var side = new Vector3(forward.Z, 0f, -forward.X);
        var (length, width) = (car.Tuning.Length, car.Tuning.Width);
        // Offsets are fractions of the car's length and width, so the same grid fits any car: nine
        // along, five across and two heights make 90 points.
        for (var along = -0.5f; along <= 0.51f; along += 0.125f)
        {
            for (var across = -0.5f; across <= 0.51f; across += 0.25f)
            {
                foreach (var height in (float[])[0.3f, 1.3f])
                {
                    var point = car.Transform.Position + (forward * (along * length)) + (side * (across * width)) + (Vector3.UnitY * height);
                    if (camera.WorldToCanvas(point, canvas, out var at) && rect.Contains(at))
                    {
                        // The scan runs from tail to nose and stops at the first covered point, so
                        // a rectangle over the whole car is reported as back. The exact middle
                        // counts as front.
                        return along < 0f ? "back" : "front";
                    }
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at 100 and one starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && a.Right > b.X && a.Y < b.Bottom && a.Bottom > b.Y;
}
