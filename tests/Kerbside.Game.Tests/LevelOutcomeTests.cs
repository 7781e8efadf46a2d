/*
 * Checks what winning, losing, pausing and leaving a level do to the preferences, the panels and
 * the active scene. A test seeds preferences through the callback of LevelFixture.Start, triggers
 * an outcome or a panel button, then reads the results back. Timing matters throughout: the
 * balance changes in the preferences at once, the panel's figures catch up in game time, the file
 * is written only on the way to the next level, and a scene change shows a frame later.
 */
using Kerbside.Engine.Store;
using Kerbside.Game.Gameplay;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

/// <summary>
/// The expected sums rest on the fixture's rewards: level index 1 pays 150 in the three modes, and
/// index 0 pays 100 in the city.
/// </summary>
public sealed class LevelOutcomeTests
{
    public static TheoryData<GameMode> Modes => new() { GameMode.Day, GameMode.Night, GameMode.City };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Completing_pays_the_levels_reward_once_per_visit_and_shows_reward_and_total(GameMode mode)
    {
        var key = PrefKeys.ForMode(mode).Level;
        using var level = LevelFixture.Start(mode, prefs =>
        {
            prefs.SetInt(key, 1);
            prefs.SetInt(PrefKeys.Points, 1000);
        });

        level.Complete();
        // The second call must change nothing; paid twice, the balance would be 1300 instead of
        // 1150.
        level.Complete();
        // Enough game time for the count to finish, so the texts show their final figures.
        level.Seconds(1.5f);

        Assert.True(level.CompletePanel.ActiveSelf);
        Assert.Equal("150", level.RewardText.Value);
        Assert.Equal("1150", level.TotalText.Value);
        Assert.Equal(1150, level.Prefs.GetInt(PrefKeys.Points));
    }

    /// <summary>
    /// The reward is 150. From ten below the limit the sum would overflow by 140 and is held at the
    /// limit; from 150 below it lands on the limit exactly; from 151 below it ends one short, which
    /// shows that the cap does not act early.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 150, int.MaxValue)]
    [InlineData(int.MaxValue - 151, int.MaxValue - 1)]
    public void A_balance_near_the_int_limit_stays_at_the_limit_instead_of_wrapping(int balance, int expected)
    {
        using var level = LevelFixture.Start(GameMode.Day, prefs =>
        {
            prefs.SetInt("level", 1);
            prefs.SetInt(PrefKeys.Points, balance);
        });

        level.Complete();
        Assert.Equal(expected, level.Prefs.GetInt(PrefKeys.Points));
        level.Seconds(1.5f);

        // The total on the panel has to stop at the limit as well, not only the stored balance.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), level.TotalText.Value);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_panel_counts_the_reward_up_in_game_time_while_the_balance_is_stored_at_once(GameMode mode)
    {
        var key = PrefKeys.ForMode(mode).Level;
        using var level = LevelFixture.Start(mode, prefs =>
        {
            prefs.SetInt(key, 1);
            prefs.SetInt(PrefKeys.Points, 1000);
        });

        level.Complete();

        // The whole reward is already stored while the texts still show the state before it, 0 and
        // 1000, and the first chime has sounded.
        Assert.Equal(1150, level.Prefs.GetInt(PrefKeys.Points));
        Assert.Equal("0", level.RewardText.Value);
        Assert.Equal("1000", level.TotalText.Value);
        Assert.Equal(1, level.CoinChimes);

        // Halfway through, both figures are on their way and move together, never backwards.
        var lastReward = 0;
        for (var frame = 0; frame < 30; frame++)
        {
            level.Frames(1);
            var shown = int.Parse(level.RewardText.Value, System.Globalization.CultureInfo.InvariantCulture);
            // The last figure is the lower bound, so a count that steps back fails, as does one
            // that overshoots 150.
            Assert.InRange(shown, lastReward, 150);
            Assert.Equal((1000 + shown).ToString(System.Globalization.CultureInfo.InvariantCulture), level.TotalText.Value);
            lastReward = shown;
        }

        // Strictly between the ends: the count has begun after 30 frames and has not finished.
        Assert.InRange(lastReward, 1, 149);

        // A pause holds the count where it is; resuming carries it on to the exact figures.
        level.Pause();
        // Longer than the whole count takes, so a count that ignored the pause would have reached
        // 150 by now.
        level.Seconds(2f);
        Assert.Equal(lastReward.ToString(System.Globalization.CultureInfo.InvariantCulture), level.RewardText.Value);
        level.PanelButton("Resume");
        level.Seconds(0.6f);

        Assert.Equal("150", level.RewardText.Value);
        Assert.Equal("1150", level.TotalText.Value);
        // The second chime marks the end of the count; the further second below shows that it does
        // not repeat.
        Assert.Equal(2, level.CoinChimes);
        level.Seconds(1f);
        Assert.Equal("150", level.RewardText.Value);
        Assert.Equal(2, level.CoinChimes);
    }

    [Fact]
    public void A_level_without_a_reward_shows_nothing_paid_at_once_without_a_chime()
    {
        using var level = LevelFixture.Start(GameMode.Day, prefs => prefs.SetInt(PrefKeys.Points, 70));
        // With the list empty the level index has no entry, which must act as a reward of zero and
        // not as an error.
        level.Rewards.Clear();

        level.Complete();

        // Read with no frame in between: with nothing to count, the total stands at 70 straight
        // away.
        Assert.Equal("0", level.RewardText.Value);
        Assert.Equal("70", level.TotalText.Value);
        level.Seconds(1.5f);
        Assert.Equal("70", level.TotalText.Value);
        Assert.Equal(0, level.CoinChimes);
        Assert.Equal(70, level.Prefs.GetInt(PrefKeys.Points));
    }

    [Fact]
    public void The_first_outcome_of_a_visit_decides_and_the_other_is_ignored()
    {
        // The block disposes of the first level before the second one starts.
        using (var won = LevelFixture.Start(GameMode.Day))
        {
            won.Complete();
            won.Fail();
            Assert.True(won.IsComplete);
            Assert.False(won.IsFailed);
            Assert.False(won.FailedPanel.ActiveSelf);
        }

        using var lost = LevelFixture.Start(GameMode.Night);
        lost.Fail();
        lost.Complete();
        Assert.True(lost.FailedPanel.ActiveSelf);
        Assert.False(lost.CompletePanel.ActiveSelf);
        Assert.Equal(0, lost.Prefs.GetInt(PrefKeys.Points));
        // Looks for the key itself, since reading a number could not tell an unwritten counter
        // from a stored zero.
        Assert.False(lost.Prefs.HasKey("LevelsUnlocked_2"));
    }

    /// <summary>
    /// The counter moves only when it equals the level's index: 2 and 2 give 3. Replaying index 2
    /// with the counter at 5 leaves 5, and winning index 1 with the counter at 0 leaves 0.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Day, 2, 2, 3)]
    [InlineData(GameMode.Day, 2, 5, 5)]
    [InlineData(GameMode.Day, 1, 0, 0)]
    [InlineData(GameMode.Night, 0, 0, 1)]
    [InlineData(GameMode.City, 2, 2, 3)]
    public void Completing_the_highest_open_level_opens_the_next_one_only(GameMode mode, int levelIndex, int unlocked, int expected)
    {
        var keys = PrefKeys.ForMode(mode);
        using var level = LevelFixture.Start(mode, prefs =>
        {
            prefs.SetInt(keys.Level, levelIndex);
            prefs.SetInt(keys.LevelsUnlocked, unlocked);
        });

        level.Complete();

        Assert.Equal(expected, level.Prefs.GetInt(keys.LevelsUnlocked));
    }

    /// <summary>
    /// Index 13 is the last of fourteen, so 12 may still rise to 13, but winning 13 leaves the
    /// counter there.
    /// </summary>
    [Theory]
    [InlineData(12, 12, 13)]
    [InlineData(13, 13, 13)]
    public void The_counter_never_grows_past_the_last_level(int levelIndex, int unlocked, int expected)
    {
        // A full series of fourteen rewards, so level index 13 is a real level of the mode.
        using var level = LevelFixture.Start(GameMode.Day, prefs =>
        {
            prefs.SetInt("level", levelIndex);
            prefs.SetInt("LevelsUnlocked", unlocked);
        });
        level.Rewards.AddRange(Enumerable.Repeat(300, 11));

        level.Complete();

        Assert.Equal(expected, level.Prefs.GetInt("LevelsUnlocked"));
    }

    [Fact]
    public void The_reward_and_counter_wait_for_the_next_level_button_to_be_saved()
    {
        // A fresh name for each run keeps parallel or earlier runs from sharing the file.
        var file = Path.Combine(Path.GetTempPath(), "kerbside-outcome-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var prefs = PreferenceStore.Open(file, new Kerbside.Engine.Diagnostics.Log());
            // Declared inside the try, so the level is disposed of before the finally block
            // deletes the file.
            using var level = LevelFixture.Start(GameMode.City, prefs: prefs);
            level.Complete();
            // A second store opened on the same file sees only what has been saved, so the points
            // still held in memory do not show.
            Assert.Equal(0, PreferenceStore.Open(file, new Kerbside.Engine.Diagnostics.Log()).GetInt(PrefKeys.Points));

            level.Next();

            var saved = PreferenceStore.Open(file, new Kerbside.Engine.Diagnostics.Log());
            Assert.Equal(100, saved.GetInt(PrefKeys.Points));
            Assert.Equal(1, saved.GetInt("LevelsUnlocked_3"));
            Assert.Equal(1, saved.GetInt("IsNext_CityParking"));
            level.Frames(1);
            Assert.Equal(SceneNames.MainMenu, level.Engine.Scenes.ActiveScene?.Name);
        }
        finally
        {
            // File.Delete does not throw when the file is missing, so this also works if nothing
            // was ever saved.
            File.Delete(file);
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Pause_stops_game_time_behind_the_panel_and_resume_starts_it_again(GameMode mode)
    {
        using var level = LevelFixture.Start(mode);

        level.Pause();
        Assert.True(level.PausePanel.ActiveSelf);
        Assert.Equal(0f, level.Engine.Time.TimeScale);

        // Button names are matched exactly: a lower-case or empty name must leave the panel open
        // and time stopped.
        level.PanelButton("resume");
        level.PanelButton(string.Empty);
        Assert.True(level.PausePanel.ActiveSelf);
        Assert.Equal(0f, level.Engine.Time.TimeScale);

        level.PanelButton("Resume");
        Assert.False(level.PausePanel.ActiveSelf);
        Assert.Equal(1f, level.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The "home" row is the counter-case: the name is not recognised, so the level's scene stays
    /// active.
    /// </summary>
    [Theory]
    [InlineData("Home", "MainMenu")]
    [InlineData("Restart", "Parking_Day")]
    [InlineData("home", "Parking_Day")]
    public void Home_goes_to_the_first_scene_and_restart_reloads_the_level_at_normal_speed(string button, string expectedScene)
    {
        using var level = LevelFixture.Start(GameMode.Day);
        level.Pause();

        level.PanelButton(button);
        level.Frames(1);

        Assert.Equal(expectedScene, level.Engine.Scenes.ActiveScene?.Name);
        // Restart ends in the same scene as an ignored button, so the time scale is what tells
        // them apart. The ignored row is left out because its pause is still on.
        if (button != "home")
        {
            Assert.Equal(1f, level.Engine.Time.TimeScale);
        }
    }

    /// <summary>
    /// The flag from NextFun_Night depends on the mode: in the city it sets IsNext_CityParking,
    /// while in the day and night modes it sets IsNext_Night.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Day, "NextFun", "IsNext")]
    [InlineData(GameMode.Day, "NextFun_Night", "IsNext_Night")]
    [InlineData(GameMode.Night, "NextFun_Night", "IsNext_Night")]
    [InlineData(GameMode.City, "NextFun_Night", "IsNext_CityParking")]
    public void The_next_level_button_sets_its_flag_and_returns_to_the_menu(GameMode mode, string operation, string flag)
    {
        using var level = LevelFixture.Start(mode);
        level.Complete();

        // The method is looked up by name at run time, so renaming it, or making it non-public,
        // breaks this test when it runs and not when it compiles.
        level.Do(() => level.Outcome.GetType().GetMethod(operation)!.Invoke(level.Outcome, null));
        Assert.Equal(1, level.Prefs.GetInt(flag));
        level.Frames(1);

        Assert.Equal(SceneNames.MainMenu, level.Engine.Scenes.ActiveScene?.Name);
    }
}
