/*
 * Checks how the settings file is opened, validated and saved, using a real file in a temporary
 * folder. Most tests write some text to the path, open it, and then open it again after a save, so
 * that the second instance can only know what reached the disk. The log is shared by all the opens
 * in a test, and counting its entries shows which conditions are reported and which pass in
 * silence. Bad content is handled at two levels: one wrong value costs only its own key, while a
 * file that cannot be read as a settings object is set aside whole.
 */
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Store;

namespace Kerbside.Engine.Tests.Store;

public sealed class SettingsFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    /// <summary>
    /// This is only a path; the file does not exist until a test writes it or a save creates it.
    /// </summary>
    private string SettingsPath => _folder.File("settings.json");

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_is_created_by_the_first_save()
    {
        var settings = SettingsFile.Open(SettingsPath, _log);
        AssertDefaults(settings);
        // Opening must not create anything: the file appears only with the save below.
        Assert.False(File.Exists(SettingsPath));

        settings.Save();
        Assert.True(File.Exists(SettingsPath));
        AssertDefaults(SettingsFile.Open(SettingsPath, _log));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Every_setting_survives_a_save_and_reopen()
    {
        var settings = SettingsFile.Open(SettingsPath, _log);
        // The quotes here and the accented letters in the privacy address have to survive JSON
        // escaping and text encoding on the way out and back.
        settings.MoreGamesUrl = "https://example.com/more?dev=\"kerbside\"";
        settings.RateUrl = "https://example.com/rate";
        settings.PrivacyUrl = "https://example.com/privacy/ünï";
        settings.AdsEnabled = false;
        settings.WindowWidth = 1920;
        settings.WindowHeight = 1080;
        settings.Fullscreen = true;
        // Each value differs from its default (70 against 0, 144 against 0, false against true),
        // so a field lost in saving would come back as the default and fail the comparison.
        settings.Graphics = new GraphicsSettings(AntiAliasing.X2, 70, ShadowQuality.Off, LampQuality.Medium, false, 144);
        settings.Save();

        var reopened = SettingsFile.Open(SettingsPath, _log);
        Assert.Equal("https://example.com/more?dev=\"kerbside\"", reopened.MoreGamesUrl);
        Assert.Equal("https://example.com/rate", reopened.RateUrl);
        Assert.Equal("https://example.com/privacy/ünï", reopened.PrivacyUrl);
        Assert.False(reopened.AdsEnabled);
        Assert.Equal(1920, reopened.WindowWidth);
        Assert.Equal(1080, reopened.WindowHeight);
        Assert.True(reopened.Fullscreen);
        Assert.Equal(new GraphicsSettings(AntiAliasing.X2, 70, ShadowQuality.Off, LampQuality.Medium, false, 144), reopened.Graphics);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_partial_file_keeps_the_defaults_for_what_it_leaves_out()
    {
        File.WriteAllText(SettingsPath, """{ "rateUrl": "https://example.com/rate", "fullscreen": true }""");
        var settings = SettingsFile.Open(SettingsPath, _log);
        Assert.Equal("https://example.com/rate", settings.RateUrl);
        Assert.True(settings.Fullscreen);
        Assert.Null(settings.MoreGamesUrl);
        Assert.True(settings.AdsEnabled);
        Assert.Equal(SettingsFile.DefaultWindowWidth, settings.WindowWidth);
        Assert.Empty(_log.Entries);
    }

    // Each file also sets "windowHeight": 900, which must survive the bad key beside it.
    [Theory]
    [InlineData("windowWidth", "\"wide\"")]
    [InlineData("windowWidth", "0")]
    [InlineData("windowWidth", "-1280")]
    [InlineData("windowWidth", "1e9")]
    [InlineData("windowWidth", "1280.5")]
    [InlineData("adsEnabled", "\"yes\"")]
    [InlineData("fullscreen", "1")]
    [InlineData("privacyUrl", "42")]
    [InlineData("moreGamesUrl", "[\"https://example.com\"]")]
    [InlineData("rateUrl", "{}")]
    [InlineData("antiAliasing", "\"8x\"")]
    [InlineData("renderScale", "10")]
    [InlineData("renderScale", "\"half\"")]
    [InlineData("shadows", "true")]
    [InlineData("lamps", "\"ultra\"")]
    [InlineData("vsync", "\"on\"")]
    [InlineData("frameCap", "-60")]
    public void A_key_with_a_wrong_value_falls_back_to_its_default_alone(string key, string value)
    {
        // With two dollar signs only doubled braces are filled in, and the value goes in unquoted:
        // windowWidth with "wide" gives { "windowHeight": 900, "windowWidth": "wide" }. Each value
        // is well-formed JSON, so the file parses and just one key is at fault.
        File.WriteAllText(SettingsPath, $$"""{ "windowHeight": 900, "{{key}}": {{value}} }""");
        var settings = SettingsFile.Open(SettingsPath, _log);

        Assert.Equal(900, settings.WindowHeight);
        // The same defaults are checked whichever key is bad, which covers both the fallback of
        // that key and the absence of side effects on its neighbours.
        Assert.Equal(SettingsFile.DefaultWindowWidth, settings.WindowWidth);
        Assert.True(settings.AdsEnabled);
        Assert.False(settings.Fullscreen);
        Assert.Null(settings.PrivacyUrl);
        Assert.Null(settings.MoreGamesUrl);
        Assert.Null(settings.RateUrl);
        Assert.Equal(GraphicsSettings.Default, settings.Graphics);
        // Exactly one line is logged, naming the key and the file, and the file stays in place
        // instead of being moved aside as a damaged one would be.
        var line = Assert.Single(_log.Entries).Text;
        Assert.Contains('"' + key + '"', line, StringComparison.Ordinal);
        Assert.Contains(SettingsPath, line, StringComparison.Ordinal);
        Assert.True(File.Exists(SettingsPath));
    }

    [Fact]
    public void Unknown_keys_are_ignored_with_one_line_and_kept_when_saving()
    {
        File.WriteAllText(SettingsPath, """{ "windowWidth": 1600, "bloom": true, "hud": { "scale": 2 }, "windowheight": 1 }""");
        var settings = SettingsFile.Open(SettingsPath, _log);

        Assert.Equal(1600, settings.WindowWidth);
        // The file's "windowheight" differs from the real key only in case, so it counts as
        // unknown and its 1 must not reach this setting.
        Assert.Equal(SettingsFile.DefaultWindowHeight, settings.WindowHeight);
        // The three unknown keys share one log line.
        var line = Assert.Single(_log.Entries).Text;
        Assert.Contains("\"bloom\"", line, StringComparison.Ordinal);
        Assert.Contains("\"hud\"", line, StringComparison.Ordinal);
        Assert.Contains("\"windowheight\"", line, StringComparison.Ordinal);

        // What a newer game wrote outlives a save by this one.
        settings.Fullscreen = true;
        // The change just made matters, because saving unchanged settings leaves the file alone
        // and would not show that unknown keys are written back.
        settings.Save();
        var text = File.ReadAllText(SettingsPath);
        Assert.Contains("\"bloom\": true", text, StringComparison.Ordinal);
        Assert.Contains("\"scale\": 2", text, StringComparison.Ordinal);
        Assert.True(SettingsFile.Open(SettingsPath, _log).Fullscreen);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"windowWidth\": 16")]
    [InlineData("[1280, 720]")]
    [InlineData("null")]
    [InlineData("\"fullscreen\"")]
    [InlineData("\u0000\u0001\u00ff binary")]
    [InlineData("{ \"fullscreen\": true, \"fullscreen\": false }")]
    public void A_damaged_file_is_kept_aside_and_the_defaults_are_used(string content)
    {
        File.WriteAllText(SettingsPath, content);
        // The bytes are taken from disk, so the copy is compared with what was really written,
        // whatever the encoding did to the text.
        var bytes = File.ReadAllBytes(SettingsPath);

        // The cases cover empty text, a cut-off object, roots that are not objects, binary data
        // and a repeated key. The repeated key has no single right value, and it condemns the
        // whole file, not just that key.
        var settings = SettingsFile.Open(SettingsPath, _log);

        AssertDefaults(settings);
        Assert.Equal(bytes, File.ReadAllBytes(SettingsPath + ".damaged-1"));
        var line = Assert.Single(_log.Entries).Text;
        Assert.Contains("settings.json.damaged-1", line, StringComparison.Ordinal);

        // Setting the bad file aside must leave the path usable: the new save and reopen work, and
        // the log still holds only the first line.
        settings.WindowWidth = 800;
        settings.Save();
        Assert.Equal(800, SettingsFile.Open(SettingsPath, _log).WindowWidth);
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void An_unchanged_save_leaves_a_hand_edited_file_as_it_is()
    {
        // The comment and the trailing commas are not strict JSON, yet the file must load without
        // a log entry, as the last check confirms.
        const string HandEdited = """
            {
              // my monitor
              "windowWidth": 2560,
              "windowHeight": 1440,
            }
            """;
        File.WriteAllText(SettingsPath, HandEdited);
        var settings = SettingsFile.Open(SettingsPath, _log);
        // Assigning the value already held must not count as a change, or the save would rewrite
        // the file and could lose the comment.
        settings.WindowWidth = 2560;
        settings.Save();
        Assert.Equal(HandEdited, File.ReadAllText(SettingsPath));

        settings.WindowWidth = 1024;
        settings.Save();
        Assert.Equal(1024, SettingsFile.Open(SettingsPath, _log).WindowWidth);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_failed_save_keeps_the_values_and_the_next_save_writes_them()
    {
        // A plain file stands where the settings folder should be, so the save fails even for
        // root, whom file permissions would not stop.
        var blocker = _folder.File("config");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "settings.json");
        var settings = SettingsFile.Open(path, _log);
        settings.Fullscreen = true;

        // The failure must not be thrown at the caller; it ends up as one log line, and the value
        // stays in memory.
        settings.Save();
        Assert.Contains("could not save settings", Assert.Single(_log.Entries).Text, StringComparison.Ordinal);
        Assert.True(settings.Fullscreen);

        File.Delete(blocker);
        // Nothing is set again before this call, so the failed save must have left the change
        // pending. The save also has to create the missing "config" folder.
        settings.Save();
        Assert.True(SettingsFile.Open(path, _log).Fullscreen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(SettingsFile.MaxWindowSize + 1)]
    public void A_window_size_out_of_range_is_refused(int size)
    {
        var settings = SettingsFile.InMemory();
        // The setter throws instead of clamping, and the last check shows that the old width is
        // still there after the refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.WindowWidth = size);
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.WindowHeight = size);
        Assert.Equal(SettingsFile.DefaultWindowWidth, settings.WindowWidth);
    }

    private static void AssertDefaults(SettingsFile settings)
    {
        Assert.Null(settings.MoreGamesUrl);
        Assert.Null(settings.RateUrl);
        Assert.Null(settings.PrivacyUrl);
        Assert.True(settings.AdsEnabled);
        // The sizes are spelled out instead of taken from the constants, so changing a default
        // makes the tests that use this helper fail.
        Assert.Equal(1280, settings.WindowWidth);
        Assert.Equal(720, settings.WindowHeight);
        Assert.False(settings.Fullscreen);
        Assert.Equal(new GraphicsSettings(AntiAliasing.Auto, 0, ShadowQuality.Auto, LampQuality.Auto, true, 0), settings.Graphics);
    }
}
