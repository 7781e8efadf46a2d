/*
 * Runs the soak tool's seeded monkey and its parts against real and deliberately broken input.
 * Ledger.Check is tried row by row on text-coded progress, SoakRun.Run on bad command lines, and
 * Monkey.Run on whole games built from SoakOptions. The fault tests hand Monkey.Run a callback
 * that spoils the store or the heap between games, or content with no button, and then look for a
 * fragment of the fault text. Each test works in its own temporary folder, which Dispose deletes
 * along with the deliberately leaked memory. The monkey runs synchronously, so tests wrap it in
 * Task.Run to let the timeout take effect.
 */
using System.Text.Json.Nodes;
using Kerbside.Soak;

namespace Kerbside.Game.Tests.Soak;

/// <summary>
/// The seeded monkey on the real scenes: a short run finds no fault, a seed replays its run, and
/// the faults it guards against (a lost coin or level, a store that does not load, a heap that
/// keeps growing, a dead end) are caught when they are put there. The long run is
/// `dotnet run -c Release --project bench/Kerbside.Bench -- --soak MINUTES [SEED]`.
/// </summary>
public sealed class SoakTests : IDisposable
{
    private const int Seed = 20_261_223;
    /// <summary>
    /// Milliseconds, so two minutes for each test or theory row that names it. xUnit can only
    /// enforce it while the test method is awaiting, which is why the runs go through Task.Run.
    /// </summary>
    private const int RunTimeout = 120_000;

    // A leak the heap check must see: kept alive for the test run only.
    private static readonly List<byte[]> Leaked = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test and theory row, so runs never share a
    /// store through this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kerbside-soak-").FullName;

    /// <summary>
    /// The first value picks the branch in Damage, the second is a fragment the fault must contain.
    /// Both "coin" and "unlocked" expect the same text, because either one makes the reloaded
    /// progress differ from what was left.
    /// </summary>
    public static TheoryData<string, string> DamageBetweenGames => new()
    {
        { "garbage", "the store did not load" },
        { "coin", "the restarted game has points" },
        { "unlocked", "the restarted game has points" },
        { "volume", "volumes 0.123/" },
        { "leak", "the managed heap grew" },
    };

    // Prices of the six cars: car 1 is free, car 6 not yet seen.
    private static readonly int[] Prices = [0, 500, 1000, 2000, 4000, -1];

    /// <summary>Each row: what changed, whether a level that had not paid was being played, and the fault (empty: none).</summary>
    public static TheoryData<string, string, bool, string> Changes => new()
    {
        { "100 0/0/0 100000", "400 0/0/0 100000", true, "" },
        { "100 0/0/0 100000", "400 0/0/0 100000", false, "coins appeared outside" },
        { "900 0/0/0 100000", "400 0/0/0 110000", false, "" },
        { "900 0/0/0 100000", "500 0/0/0 110000", false, "became owned for 500 coins but the balance changed by -400" },
        { "900 0/0/0 100000", "900 0/0/0 110000", true, "became owned for 500 coins but the balance changed by 0" },
        { "3500 0/0/0 100000", "0 0/0/0 111100", false, "" },
        { "9000 0/0/0 100000", "9000 0/0/0 100001", false, "before the garage showed its price" },
        { "900 0/0/0 110000", "900 0/0/0 100000", false, "car 2 was owned and is not any more" },
        { "900 3/1/0 100000", "900 2/1/0 100000", true, "LevelsUnlocked went down from 3 to 2" },
        { "900 3/1/4 100000", "900 3/1/3 100000", true, "LevelsUnlocked_3 went down" },
        { "900 0/0/0 100000", "899 0/0/0 100000", true, "1 coins were lost with no car bought" },
        { "900 0/0/0 100000", "-100 0/0/0 111000", false, "the balance is negative" },
        { "900 2/2/2 100000", "900 5/2/2 100000", false, "" },
    };

    /// <summary>
    /// Rows are read by Parse and judged against Prices. From 3500 to 0 with cars 2, 3 and 4 newly
    /// owned is accepted, since 500 + 1000 + 2000 = 3500. From 900 to 500 with car 2 newly owned is
    /// refused, since 400 was paid for a price of 500. A gain of 300 passes only when mayPay is
    /// true.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Coins_change_only_by_a_reward_or_a_price_and_nothing_won_goes_back(string before, string after, bool mayPay, string fault)
    {
        var broken = Ledger.Check(Parse(before), Parse(after), Prices, mayPay);

        // Check answers null when nothing is wrong, so an empty expected text must mean null and
        // not merely an empty message.
        if (fault.Length == 0)
        {
            Assert.Null(broken);
        }
        else
        {
            Assert.Contains(fault, broken, StringComparison.Ordinal);
        }
    }

    // The soak's own arguments: each is the tool's error (usage, exit 2), never a game fault or a
    // crash, and the run's temporary folder is gone afterwards.
    [Theory(Timeout = RunTimeout)]
    [InlineData("1e11", "'1e11' is not a valid value here")]
    [InlineData("0", "'0' is not a valid value here")]
    [InlineData("--actions 0", "'0' is not a valid value here")]
    [InlineData("--seed -5 10", "'-5' is not a valid value here")]
    [InlineData("", "give the minutes to run, or --actions N")]
    [InlineData("10 --trail FOLDER", "the trail FOLDER cannot be written")]
    [InlineData("10 --trail FOLDER/missing/trail.txt", "the trail FOLDER/missing/trail.txt cannot be written")]
    [InlineData("--actions 3 --seed 1 --trail /dev/full", "the trail cannot be written at action 1")]
    public async Task A_bad_soak_argument_or_a_trail_it_cannot_write_is_the_tools_error(string arguments, string expected)
    {
        // An empty folder of its own, handed to the tool as its temporary root, so that the last
        // assertion can tell leftovers of the run from anything else under _folder.
        var root = Directory.CreateDirectory(Path.Combine(_folder, "temp")).FullName;
        // FOLDER is replaced before the split, so the temporary path must hold no spaces. Dropping
        // empty entries turns the "" row into no arguments at all. FOLDER alone fails as a trail
        // because it is a directory, and FOLDER/missing because that directory does not exist.
        var args = arguments.Replace("FOLDER", _folder, StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = await Task.Run(() => SoakRun.Run(args, output, errors, root));

        // Exit code 2 alone would not show which complaint was made, so the text is checked too,
        // and output must stay free of "FAULT", the word for a game gone wrong.
        Assert.Equal(2, code);
        Assert.Contains(expected.Replace("FOLDER", _folder, StringComparison.Ordinal), errors.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("FAULT", output.ToString(), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(root));
    }

    [Theory(Timeout = RunTimeout)]
    [InlineData(1)]
    [InlineData(Seed)]
    public async Task A_short_seeded_soak_plays_the_real_scenes_without_a_fault(int seed)
    {
        var output = new StringWriter();
        var result = await Task.Run(() => Monkey.Run(Options(seed, 1000, output)));

        Assert.True(result.Passed, output.ToString());
        Assert.Contains($"soak: seed {seed}", output.ToString(), StringComparison.Ordinal);

        // A soak that never left the menu, never bought or never restarted would prove little.
        Assert.True(result.Restarts >= 10, result.Summary);
        // A bare restart count could come from games that never leave the first scene. With the
        // minimum of 10 restarts this asks for at least 16 scene loads.
        Assert.True(result.ScenesLoaded > result.Restarts + 5, result.Summary);
        Assert.True(result.Clicks > 200, result.Summary);
        Assert.True(result.Drives >= 1, result.Summary);
        Assert.True(result.LevelsPlayed > 0, result.Summary);
        Assert.True(result.Purchases > 0, result.Summary);
        // Only the top level of the folder is searched, which is the Folder given to the run
        // through Options.
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
    }

    [Fact(Timeout = RunTimeout)]
    public async Task The_same_seed_plays_the_same_game()
    {
        // Each play gets its own subfolder, so the second cannot start from the store the first
        // one saved. The string joins the counters with the whole text of prefs.json, so a
        // difference in any saved value fails the comparison too.
        async Task<string> Play(string name)
        {
            var result = await Task.Run(() => RunIn(name, 77, 400));
            return $"{result.Actions} {result.Clicks} {result.Frames} {result.ScenesLoaded} {result.Restarts} " + File.ReadAllText(Path.Combine(_folder, name, "prefs.json"));
        }

        Assert.Equal(await Play("first"), await Play("second"));
    }

    [Fact(Timeout = RunTimeout)]
    public async Task The_same_seed_replays_the_same_run_and_another_seed_plays_another()
    {
        var first = await Task.Run(() => RunIn("a", Seed, 250));
        var again = await Task.Run(() => RunIn("b", Seed, 250));
        var other = await Task.Run(() => RunIn("c", Seed + 1, 250));

        // The message is the first fault that is not null, so a failure names its cause whichever
        // of the three runs broke.
        Assert.True(first.Passed && again.Passed && other.Passed, first.Fault ?? again.Fault ?? other.Fault);
        Assert.Equal(first.Fingerprint, again.Fingerprint);
        Assert.Equal(first.FinalProgress, again.FinalProgress);
        Assert.Equal(first.Frames, again.Frames);
        Assert.NotEqual(first.Fingerprint, other.Fingerprint);
    }

    [Theory(Timeout = RunTimeout)]
    [MemberData(nameof(DamageBetweenGames))]
    public async Task Damage_done_to_the_store_or_the_heap_between_two_games_is_a_fault(string damage, string fault)
    {
        // The callback is what plants the fault, so the action limit must leave room for several
        // games. For "leak" each call keeps 2 MiB: four calls add up to the 8 MiB tolerance and
        // the fifth goes past it.
        var options = new SoakOptions
        {
            Seed = Seed,
            MaxActions = 3000,
            Folder = _folder,
            ContentRoot = MenuWorld.ContentRoot,
            HeapTolerance = 8L * 1024 * 1024,
            BetweenGames = path => Damage(damage, path),
        };

        var result = await Task.Run(() => Monkey.Run(options));

        Assert.False(result.Passed, "no fault found: " + result.Summary);
        Assert.Contains(fault, result.Fault, StringComparison.Ordinal);
    }

    [Fact(Timeout = RunTimeout)]
    public async Task A_menu_with_nothing_to_press_is_a_dead_end()
    {
        // The smallest content for this test: empty assets, an empty prefabs folder and a main
        // menu whose canvas holds only a text. With no button in the scene the monkey has nothing
        // to press.
        var content = Directory.CreateDirectory(Path.Combine(_folder, "content")).FullName;
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "prefabs"));
        File.WriteAllText(Path.Combine(content, "assets.json"), "{}");
        File.WriteAllText(Path.Combine(content, "scenes", "MainMenu.json"), """
            {"scene": "MainMenu", "buildIndex": 0, "objects": [{"name": "Canvas", "components": [{"type": "Canvas"}],
              "children": [{"name": "Title", "components": [{"type": "Text", "Value": "Kerbside"}]}]}]}
            """);
        // Kept apart from the content folder, so what the run saves does not land among the scene
        // files.
        var store = Directory.CreateDirectory(Path.Combine(_folder, "store")).FullName;

        var result = await Task.Run(() => Monkey.Run(new SoakOptions { Seed = Seed, MaxActions = 2000, Folder = store, ContentRoot = content }));

        Assert.False(result.Passed, "no fault found: " + result.Summary);
        Assert.Contains("nothing in \"MainMenu\" could be pressed", result.Fault, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // The list is static and so outlives this instance; without clearing it, the arrays would
        // stay reachable into later tests. The lock matches the one in Damage, which is called
        // from the monkey's run on another thread.
        lock (Leaked)
        {
            Leaked.Clear();
        }

        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>"POINTS DAY/NIGHT/CITY OWNED": the balance, the unlocked counters, and a 0 or 1 per car.</summary>
    private static Progress Parse(string text)
    {
        var parts = text.Split(' ');
        var unlocked = Array.ConvertAll(parts[1].Split('/'), int.Parse);
        var owned = Array.ConvertAll(parts[2].ToCharArray(), c => c == '1');
        // The last two arguments are the same for each parsed text, so a before and after pair can
        // differ only in balance, unlocked counters and owned cars. "900 3/1/4 110000" gives 900,
        // [3, 1, 4] and the first two cars owned.
        return new Progress(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), unlocked, owned, [0, 0, 0], 1);
    }

    private static void Damage(string damage, string path)
    {
        switch (damage)
        {
            case "garbage":
                // The JSON stops right after a colon, so no parser can accept it.
                File.WriteAllText(path, "{\"version\": 1, \"ints\": {\"Points\": ");
                break;
            case "coin":
            case "unlocked":
                var store = JsonNode.Parse(File.ReadAllText(path))!;
                var ints = store["ints"]!.AsObject();
                var key = damage == "coin" ? "Points" : "LevelsUnlocked";
                // A missing key counts as 0 and is written as -1, so the stored number changes
                // whether or not the game had saved one. A balance of 300 becomes 299.
                ints[key] = (ints[key]?.GetValue<int>() ?? 0) - 1;
                File.WriteAllText(path, store.ToJsonString());
                break;
            case "volume":
                var saved = JsonNode.Parse(File.ReadAllText(path))!;
                // The section is created when the store has none, since the assignment below needs
                // an object to write into.
                saved["floats"] ??= new JsonObject();
                saved["floats"]!["Background_Pref"] = 0.123;
                File.WriteAllText(path, saved.ToJsonString());
                break;
            case "leak":
                lock (Leaked)
                {
                    Leaked.Add(new byte[2 * 1024 * 1024]);
                }

                break;
        }
    }

    /// <summary>
    /// Without a folder the run uses the test's own root folder; RunIn passes a subfolder so that
    /// one test can hold several separate stores.
    /// </summary>
    private SoakOptions Options(int seed, int actions, TextWriter output, string? folder = null) => new()
    {
        Seed = seed,
        MaxActions = actions,
        Folder = folder ?? _folder,
        ContentRoot = MenuWorld.ContentRoot,
        Output = output,
    };

    private SoakResult RunIn(string name, int seed, int actions)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
        return Monkey.Run(Options(seed, actions, TextWriter.Null, folder));
    }
}
