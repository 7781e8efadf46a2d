/*
 * Plays the main menu in a headless engine and checks where presses lead and what they leave
 * behind. Each test builds its own MenuWorld over an in-memory store, seeds that store before the
 * menu loads where it needs to, then clicks buttons by object path and reads panels, preferences,
 * sounds or the quit flag. A refused press fails inside Click, so a test never goes on from a
 * button the player could not have reached. Panel checks filter one shared list of names by what
 * is shown.
 */
using Kerbside.Engine.UI;

namespace Kerbside.Game.Tests;

public sealed class NavigationTests
{
    /// <summary>
    /// Filtering this list by Shown and comparing the result with a single name proves two things
    /// at once: the expected panel is open and the others listed are closed. A panel left out of
    /// the list could stay open unnoticed.
    /// </summary>
    private static readonly string[] Panels =
    [
        "MainMenu_Panel", "Mode_Selection", "Level_Selection_Panel", "Level_Selection_2_Panel", "Level_Selection_3_Panel",
        "Robot_Selection_Panel", "Setting_Panel", "Exit_Panel", "Loading_Panel",
    ];

    /// <summary>
    /// Each row is a space-separated path of button names, pressed from left to right from a fresh
    /// menu. The empty row presses nothing and so checks the panel the menu opens with.
    /// </summary>
    [Theory]
    [InlineData("", "MainMenu_Panel")]
    [InlineData("Play", "Mode_Selection")]
    [InlineData("Play M1", "Level_Selection_Panel")]
    [InlineData("Play M2", "Level_Selection_2_Panel")]
    [InlineData("Play M3", "Level_Selection_3_Panel")]
    [InlineData("Play M1 LBack", "Mode_Selection")]
    [InlineData("Play M2 L2Back", "Mode_Selection")]
    [InlineData("Play M3 L3Back", "Mode_Selection")]
    [InlineData("Play MBack", "MainMenu_Panel")]
    [InlineData("Garage", "Robot_Selection_Panel")]
    [InlineData("Garage RBack", "MainMenu_Panel")]
    [InlineData("Exit", "Exit_Panel")]
    [InlineData("Exit No", "MainMenu_Panel")]
    [InlineData("Setting", "Setting_Panel")]
    [InlineData("Setting Setting_ok", "MainMenu_Panel")]
    public void Each_button_leads_to_exactly_one_panel(string presses, string panel)
    {
        using var world = MenuWorld.StartMenu();
        // Splitting an empty string would otherwise yield one empty name, and Click would look for
        // a button with that path.
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            world.Click(press);
        }

        Assert.Equal([panel], Panels.Where(p => world.Shown("Canvas/" + p)));
        // Guards against a press that leaves the menu scene altogether.
        Assert.Equal("MainMenu", world.SceneName);
    }

    [Fact]
    public void Yes_on_the_exit_panel_quits()
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Exit");
        // Read before Yes is pressed, so the quit is known to come from Yes and not from opening
        // the panel.
        Assert.False(world.Engine.Application.QuitRequested);
        world.Click("Yes");
        Assert.True(world.Engine.Application.QuitRequested);
    }

    [Fact]
    public void A_name_no_handler_knows_only_clicks()
    {
        using var world = MenuWorld.StartMenu();
        var menu = world.Menu;
        world.Do(() =>
        {
            // The names differ from Play and Next only by case or a trailing space, so matching
            // must be exact. Each of the three calls still plays one click sound, which gives the
            // count below.
            menu.MainMenu_Fun("play");
            menu.MainMenu_Fun("Play ");
            menu.level_Selection_Panel("next");
        });

        Assert.Equal(3, world.Engine.Audio.Played.Count(p => p.SourcePath == "Audio/Click_Sound"));
        Assert.Equal(["MainMenu_Panel"], Panels.Where(p => world.Shown("Canvas/" + p)));
        // ActiveSelf, not Shown: the level panel around this page is closed, so ActiveInHierarchy
        // would be false whichever page was selected.
        Assert.True(world.Object("Canvas/Level_Selection_Panel/Level_Image_1").ActiveSelf);
    }

    [Fact]
    public void Next_and_Previous_turn_the_day_levels_page()
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Play");
        world.Click("M1");
        Assert.True(world.Shown("Level_Selection_Panel/Level_Image_1"));
        Assert.False(world.Shown("Level_Selection_Panel/Level_Image_2"));

        world.Click("Level_Selection_Panel/Level_Image_1/Next");
        Assert.False(world.Shown("Level_Selection_Panel/Level_Image_1"));
        Assert.True(world.Shown("Level_Selection_Panel/13"));

        world.Click("Level_Selection_Panel/Level_Image_2/Previous");
        Assert.True(world.Shown("Level_Selection_Panel/0"));
        Assert.False(world.Shown("Level_Selection_Panel/Level_Image_2"));
    }

    // "Play" also chooses the car the garage shows, but only one the player owns.
    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    [InlineData(42, 3)]
    [InlineData(-1, 3)]
    public void Play_chooses_the_shown_car_only_when_it_is_owned(int shown, int carNo)
    {
        // Car numbers count from zero but unlock keys from one: shown car 2 is covered by
        // Car_3IsUnlock and gets chosen. Car 4 would need Car_5IsUnlock, which is not seeded, so
        // the saved 3 stays. 42 and -1 match no car and must leave the choice alone without
        // throwing.
        using var world = MenuWorld.StartMenu(prefs =>
        {
            prefs.SetInt("CarNo", 3);
            prefs.SetInt("Car_3IsUnlock", 1);
        });
        // Set after the menu's first frame, so nothing done at its start can replace the value.
        world.Menu.index = shown;

        world.Click("Play");

        Assert.Equal(carNo, world.Prefs.GetInt("CarNo"));
        Assert.True(world.Shown("Canvas/Mode_Selection"));
        // One press of Play sounds twice, and the same count is expected whether or not the car
        // was owned.
        Assert.Equal(2, world.Engine.Audio.Played.Count(p => p.SourcePath == "Audio/Click_Sound"));
    }

    [Fact]
    public void Sound_off_pauses_everything_and_sound_on_resumes_without_touching_volumes()
    {
        using var world = MenuWorld.StartMenu(prefs =>
        {
            prefs.SetInt("FirstPlay", -1);
            prefs.SetFloat("Background_Pref", 0.4f);
            prefs.SetFloat("Sound_Effect_Pref", 0.6f);
        });
        var music = world.Component<Engine.Audio.AudioSource>("Audio/Menu_Music");
        // The volume and the sound count are taken once the menu is running, so the comparisons at
        // the end measure the two presses alone.
        var volume = music.Volume;
        var clicks = world.Engine.Audio.Played.Count;

        world.Click("Sound_btn");
        Assert.True(world.Engine.Audio.Paused);
        Assert.False(world.Shown("Sound_btn"));
        Assert.True(world.Shown("SoundOff_btn"));

        world.Click("SoundOff_btn");
        Assert.False(world.Engine.Audio.Paused);
        Assert.True(world.Shown("Sound_btn"));
        Assert.False(world.Shown("SoundOff_btn"));

        // Unlike Play, neither sound button may add an entry to the played sounds.
        Assert.Equal(clicks, world.Engine.Audio.Played.Count);
        Assert.Equal(volume, music.Volume);
        Assert.Equal(0.4f, world.Prefs.GetFloat("Background_Pref"));
        Assert.Equal(0.6f, world.Prefs.GetFloat("Sound_Effect_Pref"));
    }

    // The pause outlives the scene, so the buttons must say what it is, not what the scene was drawn with.
    [Fact]
    public void Back_in_the_menu_the_sound_buttons_match_the_pause_left_on()
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Sound_btn");
        world.Load("Parking_Day");
        world.Load("MainMenu");

        Assert.True(world.Engine.Audio.Paused);
        Assert.False(world.Shown("Sound_btn"));
        Assert.True(world.Shown("SoundOff_btn"));
        // Pressing the button as well as seeing it shows that the pause can still be lifted from
        // the reloaded menu.
        world.Click("SoundOff_btn");
        Assert.False(world.Engine.Audio.Paused);
    }

    /// <summary>
    /// Tiles are named from zero and captions count from one, so tile 1 must read Level 2.
    /// </summary>
    [Theory]
    [InlineData("M1", "Level_Selection_Panel/0", "Picture_Day", "Day parking · Level 1")]
    [InlineData("M2", "Level_Selection_2_Panel/1", "Picture_Night", "Night parking · Level 2")]
    [InlineData("M3", "Level_Selection_3_Panel/0", "Picture_City", "City parking · Level 1")]
    public void The_loading_screen_shows_the_modes_picture_and_names_the_level(string mode, string tile, string picture, string caption)
    {
        // Opens the second night level for the M2 row; the other rows press tile 0, which needs no
        // seed.
        using var world = MenuWorld.StartMenu(prefs => prefs.SetInt("LevelsUnlocked_2", 1));
        world.Click("Play");
        world.Click(mode);
        world.Click(tile);

        string[] pictures = ["Picture_Day", "Picture_Night", "Picture_City"];
        // Comparing the filtered list with one name also proves that the other two modes' pictures
        // are hidden. No frame is run after the tile is pressed, so the menu's loading panel is
        // still there to read.
        Assert.Equal([picture], pictures.Where(p => world.Shown("Canvas/Loading_Panel/" + p)));
        Assert.Equal(caption, world.Component<Text>("Canvas/Loading_Panel/Loading_Level").Value);
    }
}
