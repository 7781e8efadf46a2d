/*
 * Drives the menu with console scripts and checks what the console reports: exit codes, reasons
 * for failure and printed lines. A script is parsed against the engine's command table, to which
 * the game adds its level commands, and is then run with HeadlessHost.Run or the world's Script
 * helper, both of which give an exit code and the text written. Presses are held to what a player
 * could do, so a hidden, disabled or covered control makes the script fail instead of being
 * pressed anyway.
 */
using Kerbside.Engine.Store;
using Kerbside.Engine.Scripting;

namespace Kerbside.Game.Tests;

public sealed class MenuScriptTests
{
    /// <summary>
    /// The same line must parse without errors in the table of a running game and fail in a bare
    /// console table, which shows that these commands come from the game and not from the engine.
    /// </summary>
    [Theory]
    [InlineData("expect hits 0")]
    [InlineData("print outcome")]
    [InlineData("print heading")]
    public void The_level_commands_are_the_game_s_in_the_engine_s_one_table(string line)
    {
        using var world = MenuWorld.Create();
        Assert.Empty(Script.Parse(line, world.Engine.Commands).Errors);
        Assert.NotEmpty(Script.Parse(line, ConsoleCommands.Create()).Errors);
    }

    /// <summary>
    /// The two waits bracket the three-second launch: at 2.9 s the menu must still be there, and at
    /// 3.1 s the level must be loaded. The script holds four expectations, which is the count the
    /// summary line must report.
    /// </summary>
    [Fact]
    public void From_a_fresh_store_Play_M1_and_the_first_level_reach_day_parking_three_seconds_later_and_Home_comes_back()
    {
        using var world = MenuWorld.Create();
        var output = new StringWriter();
        const string script = """
            click Play
            click M1
            click Level_Selection_Panel/0
            wait 2.9
            expect scene MainMenu
            wait 0.2
            expect scene Parking_Day
            expect pref int level 0
            click Close_Ad
            click Pause
            click Pause_Panel/Home
            wait 0.1
            expect scene MainMenu
            """;

        var code = HeadlessHost.Run(world.Engine, script, "fresh.script", output);

        Assert.True(code == 0, output.ToString());
        Assert.Contains("script: 4 passed, 0 failed", output.ToString(), StringComparison.Ordinal);
    }

    // A press goes where a player's click would, or fails saying why it could not.
    [Theory]
    [InlineData("click M1", true, 1, "is hidden")]
    [InlineData("click Play\nclick M1\nclick Level_Selection_Panel/1", true, 1, "is disabled")]
    [InlineData("click Play\nclick M1\nclick Level_Selection_Panel/0\nclick LBack", false, 1, "is covered by 'Canvas/Loading_Panel'")]
    [InlineData("click Play\nclick M1\nclick Level_Selection_Panel/0\nclick LBack", true, 1, "advertisement")]
    [InlineData("click Nowhere", true, 2, "no button named 'Nowhere'")]
    [InlineData("click Play\nslider Music_Slider 0.5", true, 1, "is hidden")]
    [InlineData("click Setting\nslider Music_Slider loud", true, 2, "not a number")]
    [InlineData("click Close_Ad", true, 1, "no advertisement is showing")]
    [InlineData("click Play\nclick M1\nclick Level_Selection_Panel/0\nwait 1.9\nclick Close_Ad", true, 1, "answers only 2 s after")]
    public void Presses_that_cannot_reach_a_control_fail_with_the_reason(string script, bool ads, int code, string reason)
    {
        // The rows expect exit code 1 when a press or drag is well formed but cannot be carried
        // out at that moment, and 2 when the line names an unknown button or gives a value that is
        // not a number. The covered button is tried with and without adverts because the reason
        // differs: with them the advert is in the way, without them it is the loading panel.
        using var world = MenuWorld.StartMenu(ads: ads);

        var (exit, output) = world.Script(script);

        Assert.True(exit == code, output);
        Assert.Contains(reason, output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_console_reads_back_texts_buttons_volumes_sounds_ads_and_opened_pages()
    {
        // The settings are held in memory with a known rate address, so the line printed for the
        // opened page can be compared exactly.
        var settings = SettingsFile.InMemory();
        settings.RateUrl = "https://example.com/rate";
        using var world = MenuWorld.StartMenu(settings: settings);
        const string script = """
            expect text Title Kerbside
            print text CompleteTextPoints
            print timescale
            click Play
            click M1
            expect interactable Level_Selection_Panel/0
            expect disabled Level_Selection_Panel/1
            click LBack
            click MBack
            click Setting
            slider Music_Slider 0.25
            expect pref float Background_Pref 0.25
            print volume Menu_Music
            click Setting_ok
            click Sound_btn
            print paused
            click Rate_btn
            print opened
            print sounds
            print ads
            """;

        var (exit, output) = world.Script(script);

        Assert.True(exit == 0, output);
        // Trimming the entries removes the carriage return that a Windows line ending would leave
        // behind, and dropping empty entries ignores the break after the last line.
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // The whole output is compared in order, so an extra line, a missing one or an additional
        // click sound fails the test. Passing expectations print nothing themselves and appear
        // only in the final count of four.
        Assert.Equal(
            [
                "text Canvas/Robot_Selection_Panel/CompleteTextPoints: \"0\"",
                "timescale: 1",
                "volume Audio/Menu_Music: 0.25",
                "paused: yes",
                "opened: https://example.com/rate",
                "sound: Audio/Click_Sound (click)",
                "sound: Audio/Click_Sound (click)",
                "sound: Audio/Click_Sound (click)",
                "sound: Audio/Click_Sound (click)",
                "sound: Audio/Click_Sound (click)",
                "sound: Audio/Click_Sound (click)",
                "sound: Audio/Click_Sound (click)",
                "ads: none since the script began",
                "script: 4 passed, 0 failed",
            ],
            lines);
    }
}
