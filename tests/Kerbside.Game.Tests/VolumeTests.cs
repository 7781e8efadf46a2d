/*
 * Checks that the stored volumes, the menu's sliders and the audio sources agree across starts and
 * scene changes. Each test builds its own world, acts on it through the store, the interface or a
 * scene load, then reads components and preferences back. The tests differ in what comes first:
 * seeded preferences, a started menu, or no menu at all.
 */
using Kerbside.Engine.Audio;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Tests;

public sealed class VolumeTests
{
    /// <summary>
    /// A null volume leaves its key out of the store, so the row 7, 0.4, null expects the music
    /// slider at 0.4 and the effects slider at 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0.25f, 0.5f, 0.25f, 0.5f)]
    [InlineData(-1, null, null, 0f, 0f)]
    [InlineData(7, 0.4f, null, 0.4f, 0f)]
    public void Later_starts_restore_the_sliders_from_the_store_and_leave_the_sources_alone(int firstPlay, float? music, float? effects, float musicSlider, float effectSlider)
    {
        using var world = MenuWorld.StartMenu(prefs =>
        {
            prefs.SetInt("FirstPlay", firstPlay);
            if (music is { } m)
            {
                prefs.SetFloat("Background_Pref", m);
            }

            if (effects is { } e)
            {
                prefs.SetFloat("Sound_Effect_Pref", e);
            }
        });

        Assert.Equal(musicSlider, world.Component<Slider>("Music_Slider").Value);
        Assert.Equal(effectSlider, world.Component<Slider>("Effects_Slider").Value);
        Assert.Equal(firstPlay, world.Prefs.GetInt("FirstPlay"));
        // The source stays at 1 even when the slider shows 0.25, so restoring a slider must not
        // act like a drag.
        Assert.Equal(1f, world.Component<AudioSource>("Audio/Menu_Music").Volume);
    }

    [Fact]
    public void Moving_a_slider_stores_it_and_sets_the_menu_sources_and_the_next_level_follows()
    {
        using var world = MenuWorld.StartMenu();
        world.Click("Setting");
        // The refusal is asserted so that a drag the interface rejects fails here and not at the
        // volumes below.
        world.Do(() => Assert.Equal(PressRefusal.None, world.Engine.Ui.Drag(world.Component<Slider>("Music_Slider"), 0f)));
        world.Do(() => Assert.Equal(PressRefusal.None, world.Engine.Ui.Drag(world.Component<Slider>("Effects_Slider"), 0.3f)));

        // The two values differ, so swapped keys or sources would show.
        Assert.Equal(0f, world.Prefs.GetFloat("Background_Pref"));
        Assert.Equal(0.3f, world.Prefs.GetFloat("Sound_Effect_Pref"));
        Assert.Equal(0f, world.Component<AudioSource>("Audio/Menu_Music").Volume);
        Assert.Equal(0.3f, world.Component<AudioSource>("Audio/Click_Sound").Volume);

        // The level's volume component comes before its sources in the scene, and still wins.
        world.Load("Parking_Day");
        Assert.Equal(0f, world.Component<AudioSource>("Audio/Level_Music").Volume);
        Assert.Equal(0.3f, world.Component<AudioSource>("Audio/Click_Sound").Volume);
    }

    [Theory]
    [InlineData("Parking_Day")]
    [InlineData("parking_Night")]
    [InlineData("City parking")]
    public void A_level_started_before_the_menu_ever_ran_plays_silently_and_offers_a_way_back(string scene)
    {
        // Create replaces StartMenu here, so no menu has run before the level loads.
        using var world = MenuWorld.Create();
        world.Load(scene);

        Assert.Equal(0f, world.Component<AudioSource>("Audio/Level_Music").Volume);
        Assert.Equal(0f, world.Component<AudioSource>("Audio/Click_Sound").Volume);

        world.Click("Pause");
        world.Click("Pause_Panel/Home");
        // The Home click gets a frame to take effect before the scene name is read.
        world.Run(MenuWorld.Frame);
        Assert.Equal("MainMenu", world.SceneName);
    }
}
