/*
 * Checks what the game tells the player, in words, sounds and pictures, after a hit, a knock, a
 * press on a locked tile or a finished city level. Most tests drive a MenuWorld by script and then
 * look at the script's output, the canvas and the record of sounds played. The wording of the
 * locked note is also checked directly through LevelLock.LockedNote, without a world. The sparkle
 * test projects a point of the world onto the canvas and uses Opaque to decide whether an element
 * drawn there would hide it.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Tests;

/// <summary>
/// What a player hears and reads when something happens: the failed panel's words, the thud of a
/// knock that costs nothing, a locked level tile, the city's finish sparkle left in view.
/// </summary>
public sealed class FeedbackTests
{
    /// <summary>
    /// The city row names the same parked car three times, so one obstacle struck again after the
    /// car is placed anew counts again.
    /// </summary>
    [Theory]
    [InlineData("Parking_Day", "Levels/Level_1/Cone_1", "Levels/Level_1/Cone_3", "Levels/Level_1/Cone_5", "You hit 3 cones. Try again.")]
    [InlineData("City parking", "Levels/Level_1/Parked_Car_1", "Levels/Level_1/Parked_Car_1", "Levels/Level_1/Parked_Car_1", "You hit 3 parked cars. Try again.")]
    public void The_failed_panel_names_what_the_three_hits_struck(string scene, string first, string second, string third, string words)
    {
        using var world = MenuWorld.Create();
        world.Load(scene);
        // This is how far from the obstacle the car is set down before the throttle is held: 3 for
        // a cone, 5.5 for a parked car, which takes up more room.
        var distance = scene == "City parking" ? "-5.5" : "-3";
        var (code, output) = world.Script($"""
            click Start_btn
            place car at {first} 0 {distance} 0
            hold throttle 0.7
            wait 1
            place car at {second} 0 {distance} 0
            hold throttle 0.7
            wait 1
            place car at {third} 0 {distance} 0
            hold throttle 0.7
            wait 2
            expect outcome failed
            expect text Failed_panel/Card/Title "Three hits"
            expect text Failed_panel/Card/Subtitle "{words}"
            """);
        Assert.True(code == 0, output);
    }

    [Fact]
    public void Knocking_a_wall_thuds_softly_and_a_counted_hit_sounds_once_with_no_thud_over_it()
    {
        using var world = MenuWorld.Create();
        // The stored level counts from 0, so 4 opens Levels/Level_5, whose wall the script uses.
        world.Prefs.SetInt("level", 4);
        world.Load("Parking_Day");
        var (code, output) = world.Script("click Start_btn\nplace car at Levels/Level_5/Wall_1 -6 0 90\nhold throttle 3\nprint sounds\nprint hits");
        Assert.True(code == 0, output);
        Assert.Contains("sound: Cars/Car_1/Thud_Sound (thud)", output, StringComparison.Ordinal);
        Assert.DoesNotContain("(hit)", output, StringComparison.Ordinal);
        Assert.Contains("hits: 0/3", output, StringComparison.Ordinal);

        // A second world keeps the wall's thud and its hit count out of the cone's results. From
        // here on output holds only the cone's script.
        using var cone = MenuWorld.Create();
        cone.Load("Parking_Day");
        (code, output) = cone.Script("click Start_btn\nplace car at Levels/Level_1/Cone_1 0 -3 0\nhold throttle 0.7\nwait 1\nprint sounds\nprint hits");
        Assert.True(code == 0, output);
        Assert.Contains("hits: 1/3", output, StringComparison.Ordinal);
        // Single fails on two matching lines as well as on none, so a hit that sounded twice would
        // show here.
        Assert.Single(output.Split('\n'), l => l.Contains("(hit)", StringComparison.Ordinal));
        Assert.DoesNotContain("(thud)", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_press_on_a_locked_level_tile_sounds_the_lock_and_says_which_level_opens_it()
    {
        using var world = MenuWorld.StartMenu();
        var (code, output) = world.Script("click Play\nclick M1\nexpect disabled Level_Selection_Panel/3");
        Assert.True(code == 0, output);
        // Tiles are named from 0, so tile 3 is level 4, the level its note speaks of.
        var tile = world.Component<Button>("Canvas/Level_Selection_Panel/Pages/Level_Image_1/Tiles/3");
        // The press goes straight to the UI, which answers with the reason for refusing it, and
        // that reason is what is compared.
        world.Do(() => Assert.Equal(PressRefusal.Disabled, world.Engine.Ui.Click(tile)));
        world.Run(MenuWorld.Frame);

        Assert.Contains(world.Engine.Audio.Played, p => p.Clip == "locked");
        Assert.True(world.Shown("Canvas/Level_Selection_Panel/Locked_Note"));
        // A fresh store has only level 1 open: that is the level to win, not level 3, locked itself.
        Assert.Equal("Level 4 opens after levels 1 to 3", world.Component<Text>("Canvas/Level_Selection_Panel/Locked_Note").Value);
        world.Run(3f);
        Assert.False(world.Shown("Canvas/Level_Selection_Panel/Locked_Note"));

        // Counted again after the three seconds, so a lock sound repeated while the note was up
        // would be caught.
        Assert.Equal(1, world.Engine.Audio.Played.Count(p => p.Clip == "locked"));

        // A script's click on it fails as disabled, and sounds the lock as a player's press does.
        (code, output) = world.Script("click Level_Selection_Panel/5\nexpect text Level_Selection_Panel/Locked_Note \"Level 6 opens after levels 1 to 5\"");
        // The click fails but the script carries on to the text check, which passes: one passed,
        // one failed, exit code 1.
        Assert.Equal(1, code);
        Assert.Contains("is disabled", output, StringComparison.Ordinal);
        Assert.Contains("script: 1 passed, 1 failed", output, StringComparison.Ordinal);
        // Played keeps earlier sounds, so the total is the first press and the script's click
        // together.
        Assert.Equal(2, world.Engine.Audio.Played.Count(p => p.Clip == "locked"));
    }

    /// <summary>
    /// Both numbers count from 0 and the note counts from 1. For (6, 1), level 7 is locked and
    /// level 2 is the highest open, so levels 2 to 6 remain to be won. One remaining level gives
    /// "when you win", two are joined by "and", and more become a range.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Level 2 opens when you win level 1")]
    [InlineData(3, 2, "Level 4 opens when you win level 3")]
    [InlineData(3, 1, "Level 4 opens after levels 2 and 3")]
    [InlineData(6, 1, "Level 7 opens after levels 2 to 6")]
    public void A_locked_tiles_note_names_the_level_to_win_next_not_the_one_below_it(int level, int highestOpen, string note) =>
        Assert.Equal(note, Kerbside.Game.Menu.LevelLock.LockedNote(level, highestOpen));

    [Fact]
    public void The_citys_finish_sparkle_plays_with_nothing_on_screen_over_it()
    {
        using var world = MenuWorld.Create();
        world.Load("City parking");
        var (code, output) = world.Script("click Start_btn\nframes 1\nautopark 90\nwait 0.5");
        Assert.True(code == 0, output);

        var sparkle = world.Object("Cars/Car_1/Model/Particless");
        Assert.True(sparkle.ActiveInHierarchy, "the sparkle is not shown");
        Assert.False(world.Shown("Canvas/Complete_Panel"), "the panel came before the sparkle was seen");
        Assert.False(world.Shown("Canvas/Belt_Button"));
        Assert.False(world.Component<Animator>("Canvas/Park_Proper_Txttt").GetBool("Park_P"));

        // Let the parking prompt finish fading, then look where the sparkle is drawn.
        world.Run(0.6f);
        var scene = world.Engine.Scenes.ActiveScene!;
        var camera = Camera.FindMain(scene)!;
        var canvas = world.Engine.Ui.CanvasSize;
        // The point tested is 1.6 above the sparkle's own position. The call must return true, or
        // the canvas position it gives could not be compared with anything.
        Assert.True(camera.WorldToCanvas(sparkle.Transform.Position + new System.Numerics.Vector3(0f, 1.6f, 0f), canvas, out var at));
        foreach (var element in world.Engine.Ui.DrawOrder)
        {
            // Inactive elements and panels marked invisible are passed over, since neither hides
            // what is behind it.
            if (!element.GameObject.ActiveInHierarchy || element is Panel { Invisible: true })
            {
                continue;
            }

            var r = element.Rect;
            var covers = at.X >= r.X && at.X <= r.Right && at.Y >= r.Y && at.Y <= r.Bottom && Opaque(element);
            Assert.False(covers, $"{element.GameObject.Path} covers the sparkle at {at}");
        }
    }

    /// <summary>
    /// An alpha of 8 or less counts as unseen. A panel 1000 or more wide covers only above alpha
    /// 192, so a wide dimming layer at 100 lets the sparkle through while a 300 wide panel at 100
    /// hides it. Empty text covers nothing, and a kind of element not named here counts as
    /// covering.
    /// </summary>
    private static bool Opaque(UiElement element) => element switch
    {
        Panel panel => panel.Color.A > 8 && (panel.Rect.Width < 1000f || panel.Color.A > 0xC0),
        Text text => text.Color.A > 8 && text.Value.Length > 0,
        Image image => image.Color.A > 8,
        _ => true,
    };
}
