/*
 * Checks how the car's contacts become a win, a failure, a hit count, a tint or a moving barrier.
 * Each test starts a level in one mode, sets the car's heading with Aim where that matters,
 * reports contacts through Enter, Stay, Exit and Hit, then advances simulated time and reads the
 * outcome. Wins and failures are reported only after a wait, so many tests assert just before and
 * just after the moment it ends. Contacts happen only when a test reports them, so advancing time
 * alone adds no further touch of a bay or a cone.
 */
using Kerbside.Engine.Assets;
using Kerbside.Game.State;

namespace Kerbside.Game.Tests;

public sealed class CarRulesTests
{
    /// <summary>
    /// Full red, which the tint of a struck cone is compared with to show that it is something
    /// darker.
    /// </summary>
    private static readonly Rgba Red = new(255, 0, 0);

    /// <summary>
    /// The limit is 4 degrees by day and night and 10 in the city, the same to either side: 4.0
    /// wins and 4.1 does not. A car standing the wrong way round, at 180 degrees, is refused in
    /// both modes tried.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Day, 0f, true)]
    [InlineData(GameMode.Day, 4.0f, true)]
    [InlineData(GameMode.Day, -4.0f, true)]
    [InlineData(GameMode.Day, 4.1f, false)]
    [InlineData(GameMode.Night, 4.0f, true)]
    [InlineData(GameMode.Night, -4.1f, false)]
    [InlineData(GameMode.City, 10.0f, true)]
    [InlineData(GameMode.City, -10.0f, true)]
    [InlineData(GameMode.City, 10.1f, false)]
    [InlineData(GameMode.City, 180f, false)]
    [InlineData(GameMode.Day, 180f, false)]
    public void Entering_the_bay_completes_only_within_the_modes_heading_limit_the_limit_included(GameMode mode, float offDegrees, bool completes)
    {
        using var level = LevelFixture.Start(mode);
        level.Aim(offDegrees);

        level.Enter(level.Bay);
        // Three seconds outlast the longest wait tested below, 2.5 s in the city, so a level still
        // incomplete here was refused and is not merely waiting.
        level.Seconds(3f);

        Assert.Equal(completes, level.IsComplete);
        // An accepted entry switches the bay off; a refused one leaves it on, so the car can still
        // win there.
        Assert.Equal(!completes, level.Bay.ActiveSelf);
        Assert.Equal(completes, level.Engine.Log.Contains("INNN"));
    }

    [Theory]
    [InlineData(GameMode.Day, 0.3f)]
    [InlineData(GameMode.City, 2.5f)]
    public void The_win_is_reported_after_the_modes_wait(GameMode mode, float wait)
    {
        using var level = LevelFixture.Start(mode);
        level.Aim(0f);

        level.Enter(level.Bay);

        // Parked at once: the controls no longer drive the car, and its body comes to rest.
        Assert.False(level.Vehicles[0].Enabled);
        var body = level.Bodies[0];
        // The city stops the car by making its body kinematic and leaves its drag at 0 and 0.05.
        // By day the body stays dynamic and both drags rise to 15.
        Assert.Equal(mode == GameMode.City, body.IsKinematic);
        Assert.Equal(mode == GameMode.City ? 0f : 15f, body.Drag);
        Assert.Equal(mode == GameMode.City ? 0.05f : 15f, body.AngularDrag);
        // Brackets the wait by 0.05 s on each side: by day the win is absent at 0.25 s and there
        // at 0.35 s, in the city at 2.45 s and 2.55 s.
        level.Seconds(wait - 0.05f);
        Assert.False(level.IsComplete);
        level.Seconds(0.1f);
        Assert.True(level.IsComplete);
    }

    [Theory]
    [InlineData(GameMode.Day, 4f)]
    [InlineData(GameMode.City, 10f)]
    public void A_crooked_entry_wins_the_moment_the_car_straightens_up_inside_the_bay(GameMode mode, float limit)
    {
        using var level = LevelFixture.Start(mode);
        // By day this enters at 8 degrees and then straightens to 4.1, still just outside the
        // limit of 4; in the city it goes from 14 to 10.1.
        level.Aim(limit + 4f);
        level.Enter(level.Bay);
        level.Stay(level.Bay);
        level.Aim(limit + 0.1f);
        level.Stay(level.Bay);
        level.Seconds(3f);
        Assert.False(level.IsComplete);
        Assert.True(level.Bay.ActiveSelf);

        // Still inside, now within the limit: no need to back out and come in again.
        level.Aim(limit);
        level.Stay(level.Bay);
        // The bay goes off within the Stay call itself, before any time passes, while the win
        // still takes the mode's wait.
        Assert.False(level.Bay.ActiveSelf);
        level.Seconds(3f);
        Assert.True(level.IsComplete);
    }

    [Fact]
    public void The_second_bay_logs_its_own_lines_and_a_later_bay_cannot_win_twice()
    {
        using var level = LevelFixture.Start(GameMode.Night);
        level.Aim(0f);

        level.Enter(level.Bay2);
        Assert.True(level.Engine.Log.Contains("ENTER"));
        // The second bay logs one line on entry and another only once the wait is over, so the
        // order of these checks matters.
        Assert.False(level.Engine.Log.Contains("COmplete"));
        level.Seconds(0.5f);
        Assert.True(level.Engine.Log.Contains("COmplete"));
        Assert.True(level.IsComplete);
        // The total is taken after the first win, so any points paid for the second entry would
        // show as a difference.
        var total = level.Prefs.GetInt(PrefKeys.Points);

        level.Enter(level.Bay);
        level.Seconds(0.5f);
        Assert.Equal(total, level.Prefs.GetInt(PrefKeys.Points));
        Assert.False(level.Bay.ActiveSelf);
    }

    [Fact]
    public void A_fresh_level_shows_no_hits_and_walls_or_kerbs_never_count()
    {
        using var level = LevelFixture.Start(GameMode.Day);
        Assert.Equal("0/3", level.HitCount.Value);

        level.Hit(level.Wall);
        level.Hit(level.ParkedCar);
        // Long enough for a late count or tint to appear, and past the 1.5 s after which a level
        // can fail.
        level.Seconds(2f);

        Assert.Equal("0/3", level.HitCount.Value);
        Assert.Equal(level.ConeMaterial.Color, level.ColourOf(level.Wall));
    }

    /// <summary>
    /// Day and night ignore the same parked car that costs a hit in the city, so the mode decides
    /// and not the object.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Day, false)]
    [InlineData(GameMode.Night, false)]
    [InlineData(GameMode.City, true)]
    public void A_parked_car_counts_as_a_hit_in_the_city_only(GameMode mode, bool counts)
    {
        using var level = LevelFixture.Start(mode);

        level.Hit(level.ParkedCar);
        level.Frames(1);

        Assert.Equal(counts ? "1/3" : "0/3", level.HitCount.Value);
    }

    [Fact]
    public void The_hit_counter_keeps_its_colour_until_a_hit_and_then_warms_to_danger_red()
    {
        using var level = LevelFixture.Start(GameMode.Day);
        var calm = level.HitCount.Color;
        // Entry n holds the counter's colour after n hits: the loop reads the colour before each
        // hit, and the read after the loop adds the one for the third.
        var seen = new List<Rgba>();

        for (var hit = 0; hit < 3; hit++)
        {
            level.Frames(1);
            seen.Add(level.HitCount.Color);
            level.Hit(level.Cone);
            level.Seconds(2f);
        }

        level.Frames(1);
        seen.Add(level.HitCount.Color);
        Assert.Equal(calm, seen[0]);
        Assert.NotEqual(calm, seen[1]);
        Assert.True(seen[1].G > seen[2].G, $"the second hit reads redder than the first: {seen[1]} then {seen[2]}");
        // The danger red is already reached at two hits of three, one before the level is lost,
        // and the third hit leaves it as it is.
        Assert.Equal(new Rgba(0xE5, 0x48, 0x4D), seen[2]);
        Assert.Equal(seen[2], seen[3]);
    }

    [Fact]
    public void A_struck_cone_tints_a_darkened_red_and_fades_back_to_its_own_colour_while_its_twin_keeps_its_colour()
    {
        using var level = LevelFixture.Start(GameMode.Day);
        var original = level.ConeMaterial.Color;

        level.Hit(level.Cone);
        var tinted = level.ColourOf(level.Cone);
        Assert.Equal(Gameplay.CarRules.Tinted(original, 1f), tinted);
        Assert.Equal(1, level.HitSounds);

        // Red, but darkened: no flat, saturated block that glares out of a night scene.
        Assert.True(tinted.R > tinted.G + 60 && tinted.R > tinted.B + 60, $"not red: {tinted}");
        Assert.True(tinted.R < 220 && tinted != Red, $"too bright a red: {tinted}");

        // Held for a moment, then fading back: part way at a second, itself again after the flash.
        level.Seconds(0.45f);
        Assert.Equal(tinted, level.ColourOf(level.Cone));
        level.Seconds(0.55f);
        var fading = level.ColourOf(level.Cone);
        Assert.True(fading.G > tinted.G && fading.G < original.G, $"not fading: {tinted} then {fading}");
        level.Seconds(0.6f);
        Assert.Equal(original, level.ColourOf(level.Cone));
        level.Seconds(3f);
        Assert.Equal(original, level.ColourOf(level.Cone));

        // The twin and the material both keep their colour, so the tint belongs to the struck
        // object alone and is never written into the material.
        Assert.Equal(original, level.ColourOf(level.OtherCone));
        Assert.Equal(original, level.ConeMaterial.Color);
    }

    /// <summary>
    /// The counts stand in the order cones, barrels, parked cars, other obstacles. Kinds with a
    /// count of zero are left out, one is worded with an article and more with a digit, and the
    /// last two kinds are joined by "and": 2, 0, 1, 0 gives "2 cones and a parked car".
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0, 0, 0 }, "You hit 3 cones. Try again.")]
    [InlineData(new[] { 0, 0, 3, 0 }, "You hit 3 parked cars. Try again.")]
    [InlineData(new[] { 2, 0, 1, 0 }, "You hit 2 cones and a parked car. Try again.")]
    [InlineData(new[] { 1, 1, 1, 0 }, "You hit a cone, a barrel and a parked car. Try again.")]
    [InlineData(new[] { 0, 0, 0, 3 }, "You hit 3 obstacles. Try again.")]
    public void The_failed_panel_names_what_the_hits_struck(int[] struck, string words) =>
        Assert.Equal(words, Gameplay.CarRules.Summary(struck));

    [Fact]
    public void A_cone_nudged_along_in_quick_knocks_counts_once_while_another_cone_struck_meanwhile_counts_too()
    {
        using var level = LevelFixture.Start(GameMode.Day);

        // Knocked ahead, caught again, knocked again: ten touches a tenth of a second apart.
        for (var i = 0; i < 10; i++)
        {
            level.Hit(level.Cone);
            level.Seconds(0.1f);
        }

        // Only 0.1 s after the last knock, this still counts, because the gap is kept for each
        // object separately.
        level.Hit(level.OtherCone);
        level.Frames(1);

        Assert.Equal("2/3", level.HitCount.Value);
        Assert.Equal(2, level.HitSounds);
    }

    [Fact]
    public void Three_hits_apart_fail_the_level_a_flash_after_the_third()
    {
        using var level = LevelFixture.Start(GameMode.Day);
        level.Hit(level.Cone);
        level.Seconds(2f);
        level.Hit(level.Cone);
        level.Seconds(2f);
        Assert.False(level.IsFailed);

        level.Hit(level.Cone);
        level.Frames(1);
        Assert.Equal("3/3", level.HitCount.Value);
        // The failure comes 1.5 s after the third hit: not yet at 1.4 s and a frame, but there
        // 0.15 s later.
        level.Seconds(1.4f);
        Assert.False(level.IsFailed);
        level.Seconds(0.15f);
        Assert.True(level.IsFailed);
    }

    [Fact]
    public void Three_hits_within_a_flash_each_count_the_first_reports_the_failure_and_a_fourth_before_it_goes_uncounted()
    {
        using var level = LevelFixture.Start(GameMode.City);
        // The hits fall at 0, 0.2 and 0.4 s. The first cone counts twice because its two touches
        // are 0.4 s apart.
        level.Hit(level.Cone);
        level.Seconds(0.2f);
        level.Hit(level.OtherCone);
        level.Seconds(0.2f);
        level.Hit(level.Cone);
        level.Frames(1);
        Assert.Equal("3/3", level.HitCount.Value);
        var sounds = level.HitSounds;
        level.Seconds(0.5f);
        var parkedColour = level.ColourOf(level.ParkedCar);

        // The level is lost at the third: a bump while the panel is coming is not a fourth hit.
        level.Hit(level.ParkedCar);
        level.Frames(1);
        Assert.Equal("3/3", level.HitCount.Value);
        Assert.Equal(sounds, level.HitSounds);
        Assert.Equal(parkedColour, level.ColourOf(level.ParkedCar));
        Assert.False(level.IsFailed);

        // 1.5 s after the first contact, not yet for the later ones.
        level.Seconds(0.5f);
        Assert.False(level.IsFailed);
        // This is just past 1.5 s from the first hit, while the second hit's own 1.5 s would end
        // only at about 1.7 s.
        level.Seconds(0.1f);
        Assert.True(level.IsFailed);
        Assert.True(level.FailedPanel.ActiveSelf);
        Assert.Equal(3, Gameplay.LevelReport.Of(level.Engine).Hits);
        // The summary counts hits and not objects: Cone, struck twice, gives "2 cones", and
        // OtherCone is the one worded as an obstacle.
        Assert.Equal("You hit 2 cones and an obstacle. Try again.", Gameplay.LevelReport.Of(level.Engine).HitSummary);
    }

    [Fact]
    public void After_the_failure_contacts_neither_count_sound_nor_flash()
    {
        using var level = LevelFixture.Start(GameMode.Day);

        // Three bumps, each after a real parting.
        for (var i = 0; i < 3; i++)
        {
            level.Hit(level.Cone);
            level.Seconds(0.25f);
        }

        level.Seconds(2f);
        Assert.True(level.IsFailed);
        var sounds = level.HitSounds;

        level.Hit(level.OtherCone);
        level.Seconds(1f);

        Assert.Equal("3/3", level.HitCount.Value);
        Assert.Equal(sounds, level.HitSounds);
        // A counted hit would still be part way through its fade after one second, so a plain
        // colour here means that no flash began.
        Assert.Equal(level.ConeMaterial.Color, level.ColourOf(level.OtherCone));
    }

    [Fact]
    public void Hits_after_a_win_still_count_and_flash_but_the_level_stays_won()
    {
        using var level = LevelFixture.Start(GameMode.Day);
        level.Aim(0f);
        level.Enter(level.Bay);
        level.Seconds(0.5f);
        Assert.True(level.IsComplete);

        var original = level.ColourOf(level.Cone);
        for (var i = 0; i < 3; i++)
        {
            level.Hit(level.Cone);
            // Each hit brings back the full tint although the flash of the one before, 0.25 s old,
            // has not ended. The colour is read once before the loop so that the expected tint
            // starts from the untinted cone.
            Assert.Equal(Gameplay.CarRules.Tinted(original, 1f), level.ColourOf(level.Cone));
            level.Seconds(0.25f);
        }

        // Over 2 s since the third hit, past the 1.5 s that would fail a level not yet won.
        level.Seconds(2f);
        Assert.Equal("3/3", level.HitCount.Value);
        Assert.True(level.IsComplete);
        Assert.False(level.IsFailed);
        Assert.False(level.FailedPanel.ActiveSelf);
    }

    [Fact]
    public void Barriers_open_while_the_car_waits_in_their_volume_and_close_when_it_leaves()
    {
        using var level = LevelFixture.Start(GameMode.Day);

        level.Enter(level.Barrier1Volume);
        // Entering the volume does not open the barrier; the Stay report does.
        Assert.False(level.Barrier1.GetBool("B1_Open"));
        level.Stay(level.Barrier1Volume);
        level.Stay(level.Barrier2Volume);
        Assert.True(level.Barrier1.GetBool("B1_Open"));
        Assert.True(level.Barrier2.GetBool("B2_Open"));
        level.Seconds(1f);
        Assert.Equal(1f, level.Barrier1.Progress);
        Assert.False(level.Barrier1.Blocker!.ActiveSelf);
        Assert.True(level.Barrier1.GameObject.Transform.LocalEulerAngles.Z > 79f);

        level.Exit(level.Barrier1Volume);
        Assert.False(level.Barrier1.GetBool("B1_Open"));
        // Leaving the first volume closes only its own barrier. The second stays open without
        // further Stay reports, because nothing has reported an Exit from its volume.
        Assert.True(level.Barrier2.GetBool("B2_Open"));
        level.Seconds(1f);
        Assert.Equal(0f, level.Barrier1.Progress);
        Assert.True(level.Barrier1.Blocker!.ActiveSelf);
        Assert.Equal(1f, level.Barrier2.Progress);
    }

    [Fact]
    public void The_parking_prompt_fades_in_inside_its_area_and_out_after()
    {
        using var level = LevelFixture.Start(GameMode.City);
        var text = level.Scene.Find("Park_Proper_Txttt")!.GetComponent<Kerbside.Engine.UI.Text>()!;
        level.Frames(1);
        Assert.Equal(0, text.Color.A);

        // One Stay report is enough for the whole fade: the text goes on to full opacity over the
        // next second without another.
        level.Stay(level.PromptVolume);
        level.Seconds(1f);
        Assert.Equal(255, text.Color.A);

        level.Exit(level.PromptVolume);
        level.Seconds(1f);
        Assert.Equal(0, text.Color.A);
    }

    [Fact]
    public void A_city_pause_during_the_finish_wait_holds_the_win_until_the_game_resumes()
    {
        using var level = LevelFixture.Start(GameMode.City);
        level.Aim(3f);
        level.Enter(level.Bay);
        // One second of the city's 2.5 s wait is used up here, which leaves 1.5 s. After the pause
        // the win is therefore absent at 1.4 s and present at 1.6 s.
        level.Seconds(1f);
        Assert.True(level.Particles[0].ActiveSelf);

        level.Pause();
        level.Seconds(5f);
        Assert.False(level.IsComplete);

        level.PanelButton("Resume");
        level.Seconds(1.4f);
        Assert.False(level.IsComplete);
        level.Seconds(0.2f);
        Assert.True(level.IsComplete);
    }
}
