using System.Numerics;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Tests;

/// <summary>
/// The top banner sits over every menu screen, so nothing a player reads or presses may lie under
/// it, whatever the window's shape: a title half hidden behind an advert looks broken.
/// </summary>
public sealed class MenuLayoutTests
{
    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        string[] screens = ["", "Play", "Play M1", "Play M2", "Play M3", "Setting", "Setting Controls_btn", "Exit", "Garage", "Garage Car1Sticker", "Garage Car_Paint", "Garage Car_Spoiler", "Garage Car_Tatto"];
        foreach (var screen in screens)
        {
            data.Add(screen, 1280, 720);
            data.Add(screen, 1920, 1080);
            data.Add(screen, 2560, 1080);
            data.Add(screen, 800, 600);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_shown_on_a_menu_screen_lies_under_the_top_banner(string presses, int width, int height)
    {
        using var world = MenuWorld.StartMenu();
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            world.Click(press);
        }

        world.Run(2f);
        world.Engine.Ui.SetScreenSize(new Vector2(width, height));
        Assert.True(world.Engine.Ads.TopBannerShown, "the menu shows its banner");
        var banner = world.Engine.Ads.TopBannerRect(world.Engine.Ui.CanvasSize);
        foreach (var element in world.Engine.Ui.DrawOrder)
        {
            // Panels are backdrops and cards: what matters is what sits on them.
            if (!element.GameObject.ActiveInHierarchy || element is Panel)
            {
                continue;
            }

            var r = element.Rect;
            var overlaps = r.X < banner.Right && banner.X < r.Right && r.Y < banner.Bottom && banner.Y < r.Bottom;
            Assert.False(overlaps, $"{element.GameObject.Name} at {r} lies under the banner at {banner}");
        }
    }
}
