/*
 * Answers a console command from the saved preferences and changes none of them. Check tests the
 * form of the arguments and returns an error text, or null to accept them; Print then relies on
 * that, as Report parses them again without handling a failure. Remember supplies the level used
 * when no arguments are given. Levels are held from 0 but typed and printed from 1.
 */
using System.Globalization;
using Kerbside.Engine.Core;
using Kerbside.Engine.Scripting;
using Kerbside.Game.State;

namespace Kerbside.Game.Gameplay;

/// <summary>
/// `print stars`: a level's best stars and best time as the store holds them, for the level being
/// played (or the one last played, back in the menu) or for a mode and level number named. The
/// engine keeps one, which remembers the level last started.
/// </summary>
internal sealed class StarsReport : IFrameSystem
{
    private bool _played;
    private GameMode _mode;
    private int _level;

    /// <summary>
    /// Reuses the engine's instance, adding one on first use, so Remember and Print share the same
    /// remembered level.
    /// </summary>
    public static StarsReport Of(EngineContext engine) => engine.System<StarsReport>() ?? engine.AddSystem(new StarsReport());

    public static string? Check(string[] args) => args.Length switch
    {
        0 => null,
        1 => $"'print stars' takes no arguments (the level being played) or a mode and a level number ('print stars day 1'), found only '{Kerbside.Engine.Diagnostics.LogText.Quote(args[0])}'",
        _ when !GameModes.TryParse(args[0], out _) => $"'{Kerbside.Engine.Diagnostics.LogText.Quote(args[0])}' is not a mode: day, night or city",
        _ when !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1 => $"'{Kerbside.Engine.Diagnostics.LogText.Quote(args[1])}' is not a level number (1 for the first)",
        _ => null,
    };

    public static CommandOutcome Print(CommandContext context, string[] args) => Of(context.Engine).Report(context, args);

    public void Remember(GameMode mode, int level)
    {
        _played = true;
        _mode = mode;
        _level = level;
    }

    private CommandOutcome Report(CommandContext context, string[] args)
    {
        GameMode mode;
        int level;
        if (args.Length == 0)
        {
            // Without this flag the fields' defaults would pass for a real choice, level 0 of the
            // default mode.
            if (!_played)
            {
                return CommandOutcome.Fail("no level has been played yet: name one, as in 'print stars day 1'");
            }

            mode = _mode;
            level = _level;
        }
        else
        {
            GameModes.TryParse(args[0], out mode);
            // A typed 1 becomes index 0; with 10 levels, 10 gives 9 and passes the check below,
            // while 11 gives 10 and is refused.
            level = int.Parse(args[1], NumberStyles.None, CultureInfo.InvariantCulture) - 1;
            var count = GameModes.Of(mode).LevelCount(context.Engine.Content);
            if (level >= count)
            {
                return CommandOutcome.Fail($"{args[0]} parking has {count.ToString(CultureInfo.InvariantCulture)} levels, not {args[1]}");
            }
        }

        var prefs = context.Engine.Prefs;
        // Holds an out-of-range stored count to 0 to 3, so a 7 prints as 3.
        var stars = Math.Clamp(prefs.GetInt(PrefKeys.BestStars(mode, level)), 0, StarRule.MostStars);
        var timeKey = PrefKeys.BestTime(mode, level);
        // A missing time, or one of 0 or less, prints as "none".
        var best = prefs.HasKey(timeKey) && prefs.GetFloat(timeKey) > 0f
            ? prefs.GetFloat(timeKey).ToString("0.0", CultureInfo.InvariantCulture)
            : "none";
        context.Print($"stars: {GameModes.Word(mode)} {(level + 1).ToString(CultureInfo.InvariantCulture)} {stars.ToString(CultureInfo.InvariantCulture)} best {best}");
        return CommandOutcome.Done;
    }
}
