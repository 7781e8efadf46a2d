/*
 * Checks which addresses the menu's page buttons pass to the system opener. Links builds settings
 * in memory, and each test starts a menu with them and an opener that records the Uri and reports
 * success. After one click, the engine's list of opened addresses and the recorded list must both
 * match.
 */
using Kerbside.Engine.Store;

namespace Kerbside.Game.Tests;

public sealed class WebPageTests
{
    /// <summary>
    /// The defaults differ, so a button reading the wrong setting fails. Passing null stores null
    /// for that address and does not bring the default back.
    /// </summary>
    private static SettingsFile Links(string? more = "https://example.com/more", string? rate = "https://example.com/rate", string? privacy = "https://example.com/privacy")
    {
        var settings = SettingsFile.InMemory();
        settings.MoreGamesUrl = more;
        settings.RateUrl = rate;
        settings.PrivacyUrl = privacy;
        return settings;
    }

    [Theory]
    [InlineData("MoreGames_btn", "https://example.com/more")]
    [InlineData("Rate_btn", "https://example.com/rate")]
    [InlineData("Privacy_btn", "https://example.com/privacy")]
    public void Each_page_button_opens_its_own_address(string button, string address)
    {
        var handed = new List<Uri>();
        using var world = MenuWorld.StartMenu(settings: Links(), opener: uri =>
        {
            handed.Add(uri);
            return true;
        });

        world.Click(button);

        // Comparing whole lists also catches an address opened twice.
        Assert.Equal([address], world.Engine.Application.OpenedUrls);
        Assert.Equal([new Uri(address)], handed);
    }

    /// <summary>
    /// A null in the second column means refusal: "calc.exe" has no scheme, and the javascript and
    /// file rows have one other than http or https.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("calc.exe", null)]
    [InlineData("https://example.com/rate?id=kerbside", "https://example.com/rate?id=kerbside")]
    [InlineData("http://example.com/", "http://example.com/")]
    public void Only_http_and_https_addresses_reach_the_system_opener(string? address, string? opened)
    {
        var handed = new List<Uri>();
        using var world = MenuWorld.StartMenu(settings: Links(rate: address), opener: uri =>
        {
            handed.Add(uri);
            return true;
        });
        // Taken after the menu has started, so entries from startup cannot satisfy the check that
        // a refused press logs something.
        var logged = world.Engine.Log.NextSequence;

        world.Click("Rate_btn");

        if (opened is null)
        {
            Assert.Empty(world.Engine.Application.OpenedUrls);
            Assert.Empty(handed);
            Assert.Contains(world.Engine.Log.Entries, e => e.Sequence >= logged);
        }
        else
        {
            Assert.Equal([opened], world.Engine.Application.OpenedUrls);
            Assert.Single(handed);
        }

        // Opened or refused, the press must leave the player on the main menu.
        Assert.Equal("MainMenu", world.SceneName);
        Assert.True(world.Shown("Canvas/MainMenu_Panel"));
    }
}
