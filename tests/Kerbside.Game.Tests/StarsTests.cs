/*
 * Checks how a win is rated, timed, paid, stored and shown. The rule itself is tested as a plain
 * function, the clock and the hits in single levels driven through LevelFixture, and the panels,
 * menu and console through scripts and clicks in a MenuWorld. Results are mostly read back from
 * the preference store under PrefKeys, where levels count from 0, while the console prints them
 * from 1. A level has to get its start press before its clock runs, and must be aimed and entered
 * into the bay to be won.
 */
using System.Globalization;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;
using Kerbside.Game.Gameplay;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

public sealed class StarsTests
{
    public static TheoryData<GameMode> Modes => new() { GameMode.Day, GameMode.Night, GameMode.City };

    /// <summary>
    /// With a par of 15 s, half again is 22.5 s. A clean run gets three stars up to 15 s and two
    /// after that, however slow. One hit gives two at any time. With two hits, 22.5 s still gives
    /// two and 22.6 s gives one. A hint turns three into two but leaves one at one. A par of 0 sets
    /// no time limit, so 500 s clean still earns three.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, 15f, false, 3)]
    [InlineData(0, 15f, 15f, false, 3)]
    [InlineData(0, 15.1f, 15f, false, 2)]
    [InlineData(0, 40f, 15f, false, 2)]
    [InlineData(1, 5f, 15f, false, 2)]
    [InlineData(1, 90f, 15f, false, 2)]
    [InlineData(2, 22.5f, 15f, false, 2)]
    [InlineData(2, 22.6f, 15f, false, 1)]
    [InlineData(5, 60f, 15f, false, 1)]
    [InlineData(0, 10f, 15f, true, 2)]
    [InlineData(2, 30f, 15f, true, 1)]
    [InlineData(0, 500f, 0f, false, 3)]
    public void A_win_earns_three_stars_clean_within_par_two_with_one_hit_or_within_half_again_one_otherwise(int hits, float seconds, float par, bool hint, int stars) =>
        Assert.Equal(stars, StarRule.Stars(hits, seconds, par, hint));

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_clock_runs_from_the_start_press_in_game_time_holds_while_paused_and_stops_when_the_bay_takes_the_car(GameMode mode)
    {
        // The level is fixed at index 1 because the best time is read back under that same index
        // at the end.
        using var level = LevelFixture.Start(mode, prefs => prefs.SetInt(PrefKeys.ForMode(mode).Level, 1));
        Assert.Equal("0:00.0", level.TimerText.Value);
        // Two seconds pass before the start press, so a clock that began with the scene would
        // already show 0:02.0.
        level.Seconds(2f);
        Assert.Equal("0:00.0", level.TimerText.Value);

        level.StartPress();
        level.Seconds(2f);
        Assert.Equal("0:02.0", level.TimerText.Value);

        level.Pause();
        level.Seconds(3f);
        Assert.Equal("0:02.0", level.TimerText.Value);
        level.PanelButton("Resume");
        level.Seconds(1.5f);
        Assert.Equal("0:03.5", level.TimerText.Value);

        // The engine button's second press (stop) and third (start again) leave the clock running.
        level.StartPress();
        level.StartPress();
        level.Aim(0f);
        level.Enter(level.Bay);
        // These five seconds come after the win. The clock must still read the 2 s before the
        // pause plus the 1.5 s after it, and the stored best must be the same 3.5.
        level.Seconds(5f);
        Assert.True(level.IsComplete);
        Assert.Equal("0:03.5", level.TimerText.Value);
        Assert.Equal(3.5f, level.Prefs.GetFloat(PrefKeys.BestTime(mode, 1)), 3);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    public void Hits_before_the_win_lower_the_stars_and_hits_after_it_do_not(int hits, int stars)
    {
        // The par of 20 s is far above the 4 s driven, so time takes no star and only the hits
        // decide.
        using var level = LevelFixture.Start(GameMode.Day, prefs => prefs.SetInt("level", 1), goal: (20f, 0));
        level.StartPress();
        for (var i = 0; i < hits; i++)
        {
            // The first hit is on one cone and the second on another, so the two-hit row does not
            // rely on striking the same object twice.
            level.Hit(i == 0 ? level.Cone : level.OtherCone);
        }

        level.Seconds(4f);
        level.Aim(0f);
        level.Enter(level.Bay);
        // Both hits land after the bay has taken the car. In the row with no earlier hits,
        // counting them would drop the result from three stars to two.
        level.Hit(level.ParkedCar);
        level.Hit(level.Cone);
        level.Seconds(1f);

        Assert.True(level.IsComplete);
        Assert.Equal(stars, level.Prefs.GetInt(PrefKeys.BestStars(GameMode.Day, 1)));

        // The console says the same of the level just won.
        var output = new StringWriter();
        // Level index 1 is printed as "day 2", and the 4 s run as "best 4.0". The parse errors are
        // checked first, so a misspelt command cannot pass as missing output.
        var (lines, errors) = Kerbside.Engine.Scripting.Script.Parse("print stars", level.Engine.Commands);
        Assert.Empty(errors);
        Kerbside.Engine.Scripting.HeadlessHost.RunScript(level.Engine, new Kerbside.Engine.Scripting.ScriptRunner(level.Engine, lines, output), output);
        Assert.Contains($"stars: day 2 {stars} best 4.0", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Bests_are_written_only_when_improved_and_each_star_pays_its_coins_once()
    {
        var prefs = PreferenceStore.InMemory();
        // Plays one whole level on the shared store and returns the points it added. Each call
        // starts a new level but keeps the bests and points of the calls before, so the three wins
        // below depend on their order.
        int Win(int hits, float seconds)
        {
            using var level = LevelFixture.Start(GameMode.Night, prefs: prefs, seed: p => p.SetInt(PrefKeys.LevelNight, 2), goal: (10f, 25));
            var before = level.Prefs.GetInt(PrefKeys.Points);
            level.StartPress();
            for (var i = 0; i < hits; i++)
            {
                level.Hit(i % 2 == 0 ? level.Cone : level.OtherCone);
            }

            level.Seconds(seconds);
            level.Aim(0f);
            level.Enter(level.Bay);
            level.Seconds(1f);
            Assert.True(level.IsComplete);
            return level.Prefs.GetInt(PrefKeys.Points) - before;
        }

        // The goal sets a par of 10 s and 25 coins a star, on top of a reward of 200. Two hits in
        // 20 s is past 15 s, so one star: 225. A clean 8 s earns three, two of them new: 250. One
        // hit in 12 s earns two, none new: 200.
        var stars = PrefKeys.BestStars(GameMode.Night, 2);
        var time = PrefKeys.BestTime(GameMode.Night, 2);

        // One star, slow: the reward and one star's coins.
        Assert.Equal(200 + 25, Win(hits: 2, seconds: 20f));
        Assert.Equal(1, prefs.GetInt(stars));
        Assert.Equal(20f, prefs.GetFloat(time), 3);

        // Three stars, faster: the two new stars pay; both bests improve.
        Assert.Equal(200 + 50, Win(hits: 0, seconds: 8f));
        Assert.Equal(3, prefs.GetInt(stars));
        Assert.Equal(8f, prefs.GetFloat(time), 3);

        // A worse run pays the reward alone and lowers neither best.
        Assert.Equal(200, Win(hits: 1, seconds: 12f));
        Assert.Equal(3, prefs.GetInt(stars));
        Assert.Equal(8f, prefs.GetFloat(time), 3);
    }

    [Fact]
    public void A_hinted_win_earns_at_most_two_stars()
    {
        using var level = LevelFixture.Start(GameMode.City, prefs => prefs.SetInt(PrefKeys.LevelCityParking, 0));
        level.StartPress();
        // The hint has to be marked before the car enters the bay, because the stars are settled
        // by the win.
        level.Do(() => SceneOutcome.Find()!.HintUsed = true);
        // No game time is run between the start press and the bay, so neither time nor hits cost a
        // star here and the hint alone explains the two.
        level.Aim(0f);
        level.Enter(level.Bay);
        level.Seconds(3f);

        Assert.True(level.IsComplete);
        Assert.Equal(2, level.Prefs.GetInt(PrefKeys.BestStars(GameMode.City, 0)));

        // The panel is told the hint took the third star, so it can say why it is missing.
        WinResult result = default;
        level.Do(() => result = SceneOutcome.Find()!.Result!.Value);
        Assert.True(result.HintCapped);
    }

    [Theory]
    [InlineData(GameMode.Day, false, "Next level")]
    [InlineData(GameMode.City, true, "Done")]
    public void After_a_modes_last_level_the_next_button_says_it_only_returns_to_the_menu(GameMode mode, bool last, string label)
    {
        using var world = MenuWorld.Create();
        var info = GameModes.Of(mode);
        // Levels count from 0, so the last one is the count less one. The other row uses level 0,
        // which has a level after it.
        world.Prefs.SetInt(info.Keys.Level, last ? info.LevelCount(world.Engine.Content) - 1 : 0);
        world.Load(info.Scene);
        // The script waits for the win before the label is read; a non-zero code means a step
        // failed, and its output becomes the assertion message.
        var (code, output) = world.Script("frames 2\nautopark 150\nwait until outcome complete 5");
        Assert.True(code == 0, output);
        Assert.Equal(label, world.Component<Kerbside.Engine.UI.Button>("Canvas/Complete_Panel/Card/Next").Label);
    }

    /// <summary>
    /// The coins and the hint note are independent, so all four pairings are covered. The note is
    /// shortened when it follows the coins and spelled out when it stands alone, and with neither
    /// the line is empty.
    /// </summary>
    [Theory]
    [InlineData(40, false, "incl. 40 for new stars")]
    [InlineData(0, false, "")]
    [InlineData(40, true, "incl. 40 for new stars · Show me: 2 at most")]
    [InlineData(0, true, "Shown the way: 2 stars at most")]
    public void The_line_under_the_reward_names_the_star_coins_and_a_star_the_hint_took(int coins, bool capped, string line) =>
        Assert.Equal(line, CompleteStars.StarLine(coins, capped));

    [Fact]
    public void A_fresh_store_parked_cleanly_on_day_1_shows_three_stars_one_by_one_and_keeps_them_over_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kerbside-stars-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "prefs.json");
            string best;
            // The block ends, and this world is disposed, before the same path is opened again
            // below, so the second world can know the result only from the file.
            using (var world = MenuWorld.Create(PreferenceStore.Open(path, new Log())))
            {
                world.Load("MainMenu");
                // Prints the stars twice, once before the start press and once after the win, so
                // the filtered lines hold the empty record first and the new one second. The last
                // frame lets the panel appear without giving its first star time to light.
                var (code, output) = world.Script("""
                    click Play
                    click M1
                    click Level_Selection_Panel/0
                    wait 3.1
                    click Close_Ad
                    print stars
                    click Start_btn
                    frames 1
                    click Belt_Button
                    autopark 60
                    wait until outcome complete 5
                    frames 1
                    print stars
                    """);
                Assert.True(code == 0, output);
                var lines = output.Split('\n').Where(l => l.StartsWith("stars:", StringComparison.Ordinal)).ToArray();
                Assert.Equal("stars: day 1 0 best none", lines[0].Trim());
                Assert.StartsWith("stars: day 1 3 best ", lines[1].Trim(), StringComparison.Ordinal);
                // Keeps only the time as printed, to compare it with the panel's text and with the
                // line printed after the restart without knowing how long the parking took.
                best = lines[1].Trim()["stars: day 1 3 best ".Length..];

                // The stars light one at a time, each with its chime.
                var panel = world.Component<CompleteStars>("Canvas/Complete_Panel/Card");
                Assert.Equal(0, panel.LitCount);
                // The extra 0.05 s carries the clock safely past the first star's moment. The next
                // step adds exactly one interval, so the same margin holds for the second star.
                world.Run(CompleteStars.FirstStarSeconds + 0.05f);
                Assert.Equal(1, panel.LitCount);
                world.Run(CompleteStars.StarStepSeconds);
                Assert.Equal(2, panel.LitCount);
                world.Run(1f);
                Assert.Equal(3, panel.LitCount);
                Assert.Equal(3, world.Engine.Audio.Played.Count(p => p.Clip == "star"));
                Assert.True(world.Shown("Canvas/Complete_Panel/Card/New_Best"));
                Assert.Equal(best + " s", world.Component<Kerbside.Engine.UI.Text>("Canvas/Complete_Panel/Card/Best_Txt").Value);

                // The par the third star asks for stands beside the time.
                var par = world.Component<LevelGoal>("Levels/Level_1").ParSeconds;
                Assert.Equal($"par {par:0} s", world.Component<Kerbside.Engine.UI.Text>("Canvas/Complete_Panel/Card/Par_Txt").Value);

                // Saved with the next-level button, as the reward is.
                world.Click("Canvas/Complete_Panel/Card/Next");
            }

            using (var again = MenuWorld.Create(PreferenceStore.Open(path, new Log())))
            {
                again.Load("MainMenu");
                var (code, output) = again.Script("print stars day 1\nprint stars night 1");
                Assert.True(code == 0, output);
                Assert.Contains($"stars: day 1 3 best {best}", output, StringComparison.Ordinal);
                Assert.Contains("stars: night 1 0 best none", output, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Code 2 answers a line that cannot be read: a missing level, an unknown mode, a level of 0 or
    /// one that is no number. Code 1 answers a well-formed request with nothing behind it, such as
    /// day 15 or the bare command in the menu, where no level is being played. City 13 is the
    /// highest city level, so it succeeds.
    /// </summary>
    [Theory]
    [InlineData("print stars day", 2)]
    [InlineData("print stars dusk 1", 2)]
    [InlineData("print stars day 0", 2)]
    [InlineData("print stars day x", 2)]
    [InlineData("print stars day 15", 1)]
    [InlineData("print stars", 1)]
    [InlineData("print stars city 13", 0)]
    public void Print_stars_names_a_mode_and_a_level_the_game_has(string line, int code)
    {
        using var world = MenuWorld.StartMenu();
        var (exit, output) = world.Script(line);
        Assert.True(exit == code, output);
    }
}

public sealed class StarsInTheMenuTests
{
    [Fact]
    public void Level_tiles_show_each_open_levels_best_stars_and_mode_cards_their_total()
    {
        using var world = MenuWorld.StartMenu(prefs =>
        {
            // The value is the highest open index, not a count: 2 opens tiles 0, 1 and 2. Tile 2
            // has no stored best, so it shows its stars with none lit, and tile 3 hides them.
            prefs.SetInt(PrefKeys.LevelsUnlocked, 2);
            prefs.SetInt(PrefKeys.BestStars(GameMode.Day, 0), 3);
            prefs.SetInt(PrefKeys.BestStars(GameMode.Day, 1), 2);
            prefs.SetInt(PrefKeys.BestStars(GameMode.Night, 4), 1);

            // An edited store's nonsense counts for no more than three stars.
            prefs.SetInt(PrefKeys.BestStars(GameMode.City, 0), 99);
        });

        world.Click("Play");
        string Total(string card) => world.Component<Kerbside.Engine.UI.Text>($"Canvas/Mode_Selection/{card}/Stars_Total/Stars_Txt").Value;
        // Each total is out of three stars a level, so 42 means 14 levels and 39 means 13. Day
        // adds 3 + 2 = 5, and the city's stored 99 counts as 3.
        Assert.Equal("5 / 42", Total("M1"));
        Assert.Equal("1 / 42", Total("M2"));
        Assert.Equal("3 / 39", Total("M3"));

        world.Click("M1");
        // Counts the star images whose colour is exactly the lit one, so a star in any other
        // colour counts as unlit.
        int Lit(string tile) => Enumerable.Range(1, 3)
            .Count(i => world.Component<Kerbside.Engine.UI.Image>($"Canvas/Level_Selection_Panel/{tile}/Stars/Star_{i}").Color == Kerbside.Game.Menu.LevelLock.StarLit);

        Assert.Equal(3, Lit("0"));
        Assert.Equal(2, Lit("1"));
        Assert.Equal(0, Lit("2"));
        Assert.True(world.Object("Canvas/Level_Selection_Panel/2/Stars").ActiveSelf);
        Assert.False(world.Object("Canvas/Level_Selection_Panel/3/Stars").ActiveSelf);
    }
}
