/*
 * Presses a level's start, belt and control buttons through LevelFixture and checks the icons,
 * panels and stored choice that follow. Each test starts its own level, acts, then advances frames
 * or seconds, because the belt button and its panel change only as simulated time passes. The belt
 * tests need the start button pressed first and a frame run, which brings up the belt button. The
 * control test instead shares one preference store between two levels, the only state that passes
 * from one to the other.
 */
using Kerbside.Engine.Store;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

public sealed class BeltAndControlTests
{
    [Theory]
    [InlineData(GameMode.Day)]
    [InlineData(GameMode.Night)]
    [InlineData(GameMode.City)]
    public void The_start_button_turns_red_and_brings_up_the_belt_button_a_frame_later_then_turns_back(GameMode mode)
    {
        using var level = LevelFixture.Start(mode);

        level.StartPress();
        Assert.Same(level.Red, level.StartButton.Icon);
        Assert.Equal(1, level.StartState);
        Assert.False(level.BeltButton.ActiveSelf);
        level.Frames(1);
        Assert.True(level.BeltButton.ActiveSelf);

        level.StartPress();
        level.Frames(1);
        Assert.Same(level.Green, level.StartButton.Icon);
        Assert.Equal(0, level.StartState);
        // Switching off again restores the icon and the state but does not take the belt button
        // away.
        Assert.True(level.BeltButton.ActiveSelf);
    }

    [Fact]
    public void Fastening_the_belt_hides_its_button_and_shows_the_panel_for_a_moment()
    {
        using var level = LevelFixture.Start(GameMode.Day);
        level.StartPress();
        level.Frames(1);

        level.BeltPress();
        Assert.False(level.BeltButton.ActiveSelf);
        Assert.True(level.BeltPanel.ActiveSelf);
        // The two waits bracket the panel's life: still up at 1.75 s, gone by 1.85 s.
        level.Seconds(1.75f);
        Assert.True(level.BeltPanel.ActiveSelf);
        level.Seconds(0.1f);
        Assert.False(level.BeltPanel.ActiveSelf);
    }

    [Fact]
    public void A_second_belt_press_within_the_moment_has_its_panel_hidden_by_the_first_ones_end()
    {
        using var level = LevelFixture.Start(GameMode.Night);
        level.StartPress();
        level.Frames(1);
        level.BeltPress();
        level.Seconds(1f);

        // Off and on again brings the belt button back for a second press.
        level.StartPress();
        level.StartPress();
        level.Frames(1);
        Assert.True(level.BeltButton.ActiveSelf);
        level.BeltPress();
        Assert.True(level.BeltPanel.ActiveSelf);

        // The first press is now just over 1.85 s old and the second only 0.85 s, so only the
        // first one's routine can have hidden the panel.
        level.Seconds(0.85f);
        Assert.False(level.BeltPanel.ActiveSelf);

        // The second routine still ends on time and hides the hidden panel again.
        level.Seconds(1f);
        Assert.False(level.BeltPanel.ActiveSelf);
        Assert.Equal(0, level.Engine.Scheduler.RoutineCount);
    }

    [Fact]
    public void While_paused_the_belt_panel_stays_up_until_the_game_resumes()
    {
        using var level = LevelFixture.Start(GameMode.City);
        level.StartPress();
        level.Frames(1);
        level.BeltPress();
        level.Pause();
        level.Seconds(5f);
        Assert.True(level.BeltPanel.ActiveSelf);

        level.PanelButton("Resume");
        // The 5 s spent paused did not count towards the panel's time, so it still needs its full
        // stay after resuming.
        level.Seconds(1.9f);
        Assert.False(level.BeltPanel.ActiveSelf);
    }

    [Fact]
    public void The_control_button_alternates_buttons_and_wheel_and_the_choice_carries_across_levels()
    {
        var prefs = PreferenceStore.InMemory();
        using (var first = LevelFixture.Start(GameMode.Day, prefs: prefs))
        {
            first.ControlPress();
            Assert.Equal(1, prefs.GetInt(PrefKeys.ChangeControl));
            Assert.Equal(ControlMode.Buttons, first.Engine.Vehicles.OnScreen.Mode);
            first.ControlPress();
            Assert.Equal(0, prefs.GetInt(PrefKeys.ChangeControl));
            Assert.Equal(ControlMode.SteeringWheel, first.Engine.Vehicles.OnScreen.Mode);
            // A third press leaves 1 in the store, the value that went with the buttons above, for
            // the next level to read.
            first.ControlPress();
        }

        // The next level, another mode: the stored toggle says the wheel comes next.
        using var second = LevelFixture.Start(GameMode.City, prefs: prefs);
        Assert.Equal(ControlMode.Buttons, second.Engine.Vehicles.OnScreen.Mode);
        second.ControlPress();
        Assert.Equal(ControlMode.SteeringWheel, second.Engine.Vehicles.OnScreen.Mode);
        Assert.Equal(0, prefs.GetInt(PrefKeys.ChangeControl));
    }
}
