using System.Diagnostics;
using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Game;
using Kerbside.Game.Gameplay;

namespace Kerbside.Bench;

/// <summary>
/// What "Show me" costs (`--hint`): for each level, the real time the planner takes from the
/// start pose, and the longest frame the game ran while it planned (the window's real-time run,
/// where the plan is worked out off the main thread), against a frame with no plan under way.
/// </summary>
public static class HintCost
{
    private static readonly (string Scene, string Key, int Count)[] Modes =
    [
        ("Parking_Day", "level", 14),
        ("parking_Night", "level_Night", 14),
        ("City parking", "level_CityParking", 13),
    ];

    public static int Run()
    {
        var plans = new List<double>();
        var slowest = 0.0;
        var idle = 0.0;
        foreach (var (scene, key, count) in Modes)
        {
            for (var level = 0; level < count; level++)
            {
                var (plan, frame, quiet) = Measure(scene, key, level);
                plans.Add(plan);
                slowest = Math.Max(slowest, frame);
                idle = Math.Max(idle, quiet);
                System.Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene} {level + 1}: plan {plan:0} ms, longest frame while planning {frame:0.00} ms, without {quiet:0.00} ms"));
            }
        }

        plans.Sort();
        System.Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"plans: median {plans[plans.Count / 2]:0} ms, longest {plans[^1]:0} ms; the longest frame while a plan ran took {slowest:0.00} ms ({slowest / plans[^1]:0.000}x the longest plan, which planning in the frame would have frozen it for); without a plan {idle:0.00} ms"));
        return 0;
    }

    private static (double PlanMs, double LongestFrameMs, double QuietFrameMs) Measure(string scene, string key, int level)
    {
        using var engine = KerbsideGame.CreateEngine(new GameOptions { AdsEnabled = false, RealTime = true });
        engine.Prefs.SetInt(key, level);
        engine.Scenes.LoadNow(engine.Content.FindScene(scene)!);
        engine.Step(1f / 60f);
        var quiet = 0.0;
        for (var i = 0; i < 60; i++)
        {
            if (i == 30)
            {
                // The first frames pay for compiling; only the settled ones count.
                quiet = 0.0;
            }

            var frame = Stopwatch.StartNew();
            engine.Step(1f / 60f);
            quiet = Math.Max(quiet, frame.Elapsed.TotalMilliseconds);
        }

        LevelHint hint;
        using (engine.Enter())
        {
            hint = engine.Scenes.ActiveScene!.Find("Managers")!.GetComponent<LevelHint>()!;
        }

        var clock = Stopwatch.StartNew();
        using (engine.Enter())
        {
            hint.Hint_Fun();
        }

        var longest = 0.0;
        while (hint.Planning)
        {
            var frame = Stopwatch.StartNew();
            engine.Step(1f / 60f);
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
        }

        return (clock.Elapsed.TotalMilliseconds, longest, quiet);
    }
}
