using Kerbside.Game.Soak;

namespace Kerbside.Game.Tests.Soak;

/// <summary>
/// A short soak on every run; the long one is `dotnet run -c Release --project bench/Kerbside.Bench -- --soak MINUTES [SEED]`.
/// </summary>
public sealed class SoakTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kerbside-soak-" + Guid.NewGuid().ToString("N"));

    public SoakTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20261223)]
    public void A_short_seeded_soak_plays_the_real_scenes_without_a_fault(int seed)
    {
        var monkey = new SoakMonkey(seed, Path.Combine(_folder, seed.ToString(System.Globalization.CultureInfo.InvariantCulture)), MenuWorld.ContentRoot);

        monkey.Play(actions: 1000);

        // A soak that never left the menu or never restarted would prove little.
        Assert.True(monkey.Restarts >= 10, monkey.Summary());
        Assert.True(monkey.ScenesLoaded > monkey.Restarts + 5, monkey.Summary());
        Assert.True(monkey.Clicks > 200, monkey.Summary());
        Assert.True(monkey.Drives >= 1, monkey.Summary());
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        string Play(string name)
        {
            var monkey = new SoakMonkey(77, Path.Combine(_folder, name), MenuWorld.ContentRoot);
            monkey.Play(actions: 400);
            return $"{monkey.Actions} {monkey.Clicks} {monkey.Frames} {monkey.ScenesLoaded} {monkey.Restarts} " + File.ReadAllText(Path.Combine(_folder, name, "prefs.json"));
        }

        Assert.Equal(Play("first"), Play("second"));
    }
}
