/*
 * Adds up the coins that the level files pay and compares them with the car prices, to hold the
 * game's economy to its intended pace. Prices become running totals, level rewards are summed
 * series by series, and each sum is turned into a number of cars. Field and Walk fetch the numbers
 * from the JSON wherever the component is nested.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

/// <summary>
/// The coins a player earns against the garage's prices, read from the content: winning every
/// level once buys the fourth or fifth car, three stars on every level buy all six.
/// </summary>
public sealed class EconomyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Folder names under levels, in playing order. The coin totals carry over from one series to
    /// the next, so the order shapes the table rows but not the final sums.
    /// </summary>
    private static readonly string[] Series = ["day", "night", "city"];

    [Fact]
    public void Winning_every_level_once_reaches_the_fourth_or_fifth_car_and_three_stars_everywhere_reach_all_six()
    {
        var prices = Prices();
        var cumulative = new int[prices.Length];
        // Running cost of buying in garage order: prices 0, 100, 300 become 0, 100, 400, so 350
        // coins reach two cars.
        for (int i = 0, sum = 0; i < prices.Length; i++)
        {
            sum += prices[i];
            cumulative[i] = sum;
        }

        int CarsWithin(int coins) => cumulative.Count(c => c <= coins);

        var table = new StringBuilder("| after | coins at one star | cars | coins at three stars | cars |\n|---|---|---|---|---|\n");
        int oneStar = 0, threeStars = 0;
        foreach (var mode in Series)
        {
            foreach (var level in Directory.GetFiles(Path.Combine(MenuWorld.ContentRoot, "levels", mode), "*.json").Order(StringComparer.Ordinal))
            {
                var reward = Field(level, "LevelInfo", "Reward");
                var starCoins = Field(level, "LevelGoal", "StarCoins");
                // A win pays the reward plus coins per star. With reward 50 and 10 per star, one
                // star gives 60 and three give 80.
                oneStar += reward + starCoins;
                threeStars += reward + (3 * starCoins);
            }

            table.AppendLine(CultureInfo.InvariantCulture, $"| {mode} | {oneStar} | {CarsWithin(oneStar)} | {threeStars} | {CarsWithin(threeStars)} |");
        }

        table.AppendLine(CultureInfo.InvariantCulture, $"prices {string.Join(", ", prices)}; all six cost {cumulative[^1]}");
        output.WriteLine(table.ToString());
        Assert.InRange(CarsWithin(oneStar), 4, 5);
        Assert.Equal(prices.Length, CarsWithin(threeStars));
    }

    private static string Content(string path) => File.ReadAllText(Path.Combine(MenuWorld.ContentRoot, path));

    // The garage's prices, car file by car file in the garage's order.
    private static int[] Prices() =>
        [.. Directory.GetFiles(Path.Combine(MenuWorld.ContentRoot, "cars"), "*.json").Order(StringComparer.Ordinal).Select(car => Field(car, "VehicleProperty", "Price"))];

    // A whole-number field of the level file's component of that type; 0 when it has none.
    private static int Field(string levelFile, string component, string field)
    {
        // Searches the whole document. If several components match, the last one wins; a matching
        // component without the field throws.
        using var level = JsonDocument.Parse(File.ReadAllText(levelFile));
        var value = 0;
        Walk(level.RootElement, element =>
        {
            if (element.TryGetProperty("type", out var type) && type.GetString() == component)
            {
                value = element.GetProperty(field).GetInt32();
            }
        });
        return value;
    }

    /// <summary>
    /// Visits an object before its contents, at any depth. Only objects reach the callback, which
    /// lets it call TryGetProperty; plain values end the recursion.
    /// </summary>
    private static void Walk(JsonElement element, Action<JsonElement> visit)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            visit(element);
            foreach (var property in element.EnumerateObject())
            {
                Walk(property.Value, visit);
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray())
            {
                Walk(item, visit);
            }
        }
    }
}
