/*
 * Checks saving by opening the store file a second time while the game still holds its own store,
 * so a value that is only in memory shows up as missing. Each test case gets its own temporary
 * folder, because xUnit builds a new instance of the class for it.
 */
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Store;

namespace Kerbside.Game.Tests;

/// <summary>What the menu saves must be on disk at once: a crash right after must not lose it.</summary>
public sealed class SavedProgressTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kerbside-menu-" + Guid.NewGuid().ToString("N"));

    public SavedProgressTests() => Directory.CreateDirectory(_folder);

    private string StorePath => Path.Combine(_folder, "prefs.json");

    [Fact]
    public void The_first_run_keys_the_chosen_level_and_the_chosen_car_are_on_disk_as_soon_as_they_are_made()
    {
        using var world = MenuWorld.Create(PreferenceStore.Open(StorePath, new Log()));
        // Owning car 2 lets Play accept index 1 further down.
        world.Prefs.SetInt("Car_2IsUnlock", 1);
        world.Load("MainMenu");
        Assert.Equal(1, OnDisk().GetInt("Car_1IsUnlock"));
        Assert.True(OnDisk().HasKey("Car_6IsUnlock"));
        Assert.True(OnDisk().HasKey("CarNo"));

        world.Menu.index = 1;
        world.Click("Play");
        Assert.Equal(1, OnDisk().GetInt("CarNo"));

        world.Click("M2");
        world.Click("Level_Selection_2_Panel/0");
        Assert.Equal(0, OnDisk().GetInt("level_Night"));
        // The chosen level is 0, so HasKey is what confirms that the key was really written.
        Assert.True(OnDisk().HasKey("level_Night"));
    }

    [Theory]
    [InlineData("IsNext", "level", 4)]
    [InlineData("IsNext_CityParking", "level_CityParking", 11)]
    public void The_next_level_hand_off_saves_the_cleared_flag_with_the_advanced_level(string flag, string levelKey, int stored)
    {
        var prefs = PreferenceStore.Open(StorePath, new Log());
        prefs.SetInt(flag, 1);
        prefs.SetInt(levelKey, stored);
        prefs.Save();

        // Nothing after the menu's start is saved: as if the launched level crashed.
        using var world = MenuWorld.Create(PreferenceStore.Open(StorePath, new Log()));
        world.Load("MainMenu");

        // Both must reach the disk together: a level saved as 5 with its flag still 1 would
        // advance again to 6 at the next start.
        Assert.Equal(stored + 1, OnDisk().GetInt(levelKey));
        Assert.Equal(0, OnDisk().GetInt(flag));
    }

    /// <summary>
    /// Opens the file anew on each call, so every check sees what is saved at that moment.
    /// </summary>
    private PreferenceStore OnDisk() => PreferenceStore.Open(StorePath, new Log());

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
