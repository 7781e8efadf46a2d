/*
 * Reads the hits, outcome and heading from context.Engine.Level and checks the arguments of the
 * commands that ask for them; for 'print stars' only the check is here. A Check method returns
 * null when the arguments are good and otherwise the message to show. The Expect methods parse the
 * same words again without reporting mistakes, so they need their check to have passed first.
 */
using System.Globalization;

namespace Kerbside.Engine.Scripting;

/// <summary>Console commands that read a level as its player sees it: hits, outcome, heading.</summary>
internal static class LevelCommands
{
    /// <summary>
    /// NumberStyles.None allows digits only, so '-1', '+2' and '3.0' are refused, as is a number
    /// too large for an int.
    /// </summary>
    public static string? CheckCount(string[] args) =>
        int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : $"'{args[0]}' is not a number of hits (0, 1, 2, …)";

    public static string? CheckOutcome(string[] args) =>
        TryParseOutcome(args[0], out _) ? null : $"'{args[0]}' is not an outcome: playing, complete, failed or none";

    /// <summary>
    /// The arms run in order: the length is settled first, so args[1] is read only when there are
    /// at least two words. 'print stars day 0' passes the mode arm and is refused by the next, as
    /// levels count from 1.
    /// </summary>
    public static string? CheckStars(string[] args) => args.Length switch
    {
        0 => null,
        1 => $"'print stars' takes no arguments (the level being played) or a mode and a level number ('print stars day 1'), found only '{Diagnostics.LogText.Quote(args[0])}'",
        _ when args[0] is not ("day" or "night" or "city") => $"'{Diagnostics.LogText.Quote(args[0])}' is not a mode: day, night or city",
        _ when !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1 => $"'{Diagnostics.LogText.Quote(args[1])}' is not a level number (1 for the first)",
        _ => null,
    };

    public static CommandOutcome PrintHits(CommandContext context, string[] args)
    {
        var level = context.Engine.Level;
        context.Print($"hits: {level.Hits.ToString(CultureInfo.InvariantCulture)}/{level.HitLimit.ToString(CultureInfo.InvariantCulture)}");
        return CommandOutcome.Done;
    }

    public static CommandOutcome ExpectHits(CommandContext context, string[] args)
    {
        // Must use the same number style as CheckCount; a stricter one would throw on text the
        // check let through.
        var wanted = int.Parse(args[0], NumberStyles.None, CultureInfo.InvariantCulture);
        var hits = context.Engine.Level.Hits;
        return CommandOutcome.Expect(hits == wanted, $"{wanted} hits", hits.ToString(CultureInfo.InvariantCulture));
    }

    public static CommandOutcome PrintOutcome(CommandContext context, string[] args)
    {
        context.Print("outcome: " + Name(context.Engine.Level.Outcome));
        return CommandOutcome.Done;
    }

    public static CommandOutcome ExpectOutcome(CommandContext context, string[] args)
    {
        // The result is ignored because CheckOutcome uses this same parser and refuses unknown
        // words.
        TryParseOutcome(args[0], out var wanted);
        var outcome = context.Engine.Level.Outcome;
        return CommandOutcome.Expect(outcome == wanted, "the level " + Name(wanted), Name(outcome));
    }

    public static CommandOutcome PrintHeading(CommandContext context, string[] args)
    {
        var level = context.Engine.Level;
        // NaN marks a level without a bay, and it equals nothing, itself included, so only IsNaN
        // finds it. An error of 3.14 degrees prints as 3.1.
        context.Print(float.IsNaN(level.HeadingError)
            ? "heading: no bay in this level"
            : $"heading: {CommandContext.Format(MathF.Round(level.HeadingError, 1))} degrees off the bay, limit {CommandContext.Format(level.HeadingLimit)}");
        return CommandOutcome.Done;
    }

    /// <summary>
    /// The reverse of TryParseOutcome; a new state needs its word in both, or it prints as 'none'.
    /// </summary>
    private static string Name(LevelState outcome) => outcome switch
    {
        LevelState.Playing => "playing",
        LevelState.Complete => "complete",
        LevelState.Failed => "failed",
        _ => "none",
    };

    private static bool TryParseOutcome(string text, out LevelState outcome)
    {
        outcome = text switch
        {
            "playing" => LevelState.Playing,
            "complete" => LevelState.Complete,
            "failed" => LevelState.Failed,
            "none" => LevelState.None,
            _ => (LevelState)(-1),
        };
        // An unknown word became -1 above and fails here. This needs None to be the lowest of the
        // four states, or a good word would be refused.
        return outcome >= LevelState.None;
    }
}
