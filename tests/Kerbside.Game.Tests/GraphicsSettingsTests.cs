/*
 * Clicks through the graphics panel and compares the button labels with the saved settings. The
 * clicks are counted from Auto, where a fresh in-memory settings file starts, so adding or
 * reordering a choice changes how many are needed.
 */
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Store;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Tests;

public sealed class GraphicsSettingsTests
{
    private const string Panel = "Canvas/Graphics_Panel/";

    [Fact]
    public void The_graphics_section_steps_each_choice_keeps_it_and_shows_what_auto_chose()
    {
        var settings = SettingsFile.InMemory();
        using var world = MenuWorld.StartMenu(settings: settings);
        world.Click("Setting");
        world.Click("Canvas/Setting_Panel/Graphics");
        Assert.Equal("Anti-aliasing: Auto", Label(world, "AntiAliasing_btn"));

        // A window on a software renderer resolves Auto and says so beside each choice.
        world.Engine.Graphics.Set(GraphicsSettings.Default with { AntiAliasing = AntiAliasing.Off, RenderScalePercent = 85, Shadows = ShadowQuality.On, Lamps = LampQuality.Low }, softwareRenderer: true);
        // Set is called on the engine and not through a button, so a frame has to pass before the
        // labels are read again.
        world.Run(1f / 60f);
        Assert.Equal("Anti-aliasing: Auto (off)", Label(world, "AntiAliasing_btn"));
        Assert.Equal("Render scale: Auto (85%)", Label(world, "RenderScale_btn"));
        Assert.Equal("Lamps: Auto (low, 4)", Label(world, "Lamps_btn"));

        // Three clicks lead from Auto to X4 and the fourth, further down, returns to Auto, so the
        // cycle has four steps.
        world.Click(Panel + "AntiAliasing_btn");
        world.Click(Panel + "AntiAliasing_btn");
        world.Click(Panel + "AntiAliasing_btn");
        world.Click(Panel + "RenderScale_btn");
        world.Click(Panel + "RenderScale_btn");
        world.Click(Panel + "Shadows_btn");
        world.Click(Panel + "Lamps_btn");
        world.Click(Panel + "Lamps_btn");
        world.Click(Panel + "VSync_btn");
        world.Click(Panel + "FrameCap_btn");
        world.Click(Panel + "FrameCap_btn");

        // What is kept is the player's choice, not what Auto resolved to: lamps had resolved to
        // Low, yet Medium is stored.
        Assert.Equal(new GraphicsSettings(AntiAliasing.X4, 85, ShadowQuality.Off, LampQuality.Medium, false, 60), settings.Graphics);
        Assert.Equal("Anti-aliasing: 4×", Label(world, "AntiAliasing_btn"));
        // The same 85 as Auto gave, but now chosen, so the label loses its "Auto (…)" wrapping.
        Assert.Equal("Render scale: 85%", Label(world, "RenderScale_btn"));
        Assert.Equal("Shadows: off", Label(world, "Shadows_btn"));
        Assert.Equal("Lamps: medium, 8", Label(world, "Lamps_btn"));
        Assert.Equal("Vsync: off", Label(world, "VSync_btn"));
        Assert.Equal("Frame cap: 60 fps", Label(world, "FrameCap_btn"));

        // Round again to Auto, and back to the settings panel.
        world.Click(Panel + "AntiAliasing_btn");
        Assert.Equal(AntiAliasing.Auto, settings.Graphics.AntiAliasing);
        world.Click(Panel + "Graphics_Back");
        Assert.True(world.Shown("Canvas/Setting_Panel"));
        Assert.False(world.Shown("Canvas/Graphics_Panel"));
    }

    private static string Label(MenuWorld world, string button) => world.Component<Button>(Panel + button).Label;
}
