/*
 * Registers console commands that print or check the state of the level. Each handler here reads
 * the engine's LevelReport afresh when it runs and changes nothing in it, so an answer reflects
 * what other level code last wrote there. Print handlers write one line and finish as done, while
 * expect handlers hand the comparison to CommandOutcome.Expect. The expect commands are registered
 * with a check that returns null for a usable argument or a message saying what is wrong with it.
 */
using System.Globalization;
using Kerbside.Engine.Scripting;

namespace Kerbside.Game.Gameplay;

/// <summary>Console commands that read a level as its player sees it: hits, outcome, heading, the hint, the ghost and the stars.</summary>
internal static class LevelCommands
{
    /// <summary>Adds the level's commands to the console's one table.</summary>
    public static CommandTable AddTo(CommandTable table) => table
        .Add(new("print hits", "", "print the hits counted in the level, as the hit counter shows them", PrintHits))
        .Add(new("expect hits", "N", "the level has counted N hits", ExpectHits, check: CheckCount))
        .Add(new("print outcome", "", "print whether the level is playing, complete or failed (none outside a level)", PrintOutcome))
        .Add(new("expect outcome", "OUTCOME", "the level is playing, complete, failed or none", ExpectOutcome, check: CheckOutcome))
        .Add(new("print heading", "", "print the degrees between the car's heading and the nearest bay's, and the bay's limit", PrintHeading))
        .Add(new("print hint", "", "print the way the hint shows: its length and changes of direction, or none", PrintHint))
        .Add(new("print ghost", "", "print the poses of the best run's ghost driving beside the car, or none", PrintGhost))
        .Add(new("print stars", "", "print the best stars and time of the level being played (or last played), or of MODE (day, night, city) and LEVEL (1 for the first)", StarsReport.Print, maxArguments: 2, check: StarsReport.Check));

    /// <summary>
    /// NumberStyles.None takes digits alone, so "3" passes while "-1", "+3", " 3" and anything
    /// above int.MaxValue are refused.
    /// </summary>
    private static string? CheckCount(string[] args) =>
        int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : $"'{args[0]}' is not a number of hits (0, 1, 2, …)";

    private static string? CheckOutcome(string[] args) =>
        TryParseOutcome(args[0], out _) ? null : $"'{args[0]}' is not an outcome: playing, complete, failed or none";

    private static CommandOutcome PrintHits(CommandContext context, string[] args)
    {
        var level = LevelReport.Of(context.Engine);
        context.Print($"hits: {level.Hits.ToString(CultureInfo.InvariantCulture)}/{level.HitLimit.ToString(CultureInfo.InvariantCulture)}");
        return CommandOutcome.Done;
    }

    private static CommandOutcome ExpectHits(CommandContext context, string[] args)
    {
        // Parses with the same style and culture as CheckCount, so text that passed the check
        // cannot throw here; keep the two in step.
        var wanted = int.Parse(args[0], NumberStyles.None, CultureInfo.InvariantCulture);
        var hits = LevelReport.Of(context.Engine).Hits;
        return CommandOutcome.Expect(hits == wanted, $"{wanted} hits", hits.ToString(CultureInfo.InvariantCulture));
    }

    private static CommandOutcome PrintOutcome(CommandContext context, string[] args)
    {
        context.Print("outcome: " + Name(LevelReport.Of(context.Engine).Outcome));
        return CommandOutcome.Done;
    }

    private static CommandOutcome ExpectOutcome(CommandContext context, string[] args)
    {
        // The result is ignored because CheckOutcome applies the same parse; an unknown word would
        // leave -1 in wanted, which Name would report as "none".
        TryParseOutcome(args[0], out var wanted);
        var outcome = LevelReport.Of(context.Engine).Outcome;
        return CommandOutcome.Expect(outcome == wanted, "the level " + Name(wanted), Name(outcome));
    }

    private static CommandOutcome PrintHeading(CommandContext context, string[] args)
    {
        var level = LevelReport.Of(context.Engine);
        // NaN marks a level without a bay, and needs IsNaN because NaN equals nothing, itself
        // included. ShownTenths works in tenths of a degree, so 123 is printed as 12.3.
        context.Print(float.IsNaN(level.HeadingError)
            ? "heading: no bay in this level"
            : $"heading: {CommandContext.Format(CarRules.ShownTenths(level.HeadingError, level.HeadingLimit) / 10f)} degrees off the bay, limit {CommandContext.Format(level.HeadingLimit)}");
        return CommandOutcome.Done;
    }

    private static CommandOutcome PrintHint(CommandContext context, string[] args)
    {
        var level = LevelReport.Of(context.Engine);
        // NaN alone means no hint; a length of zero would still print as 0.0 m.
        context.Print(float.IsNaN(level.HintLength)
            ? "hint: none"
            : string.Create(CultureInfo.InvariantCulture, $"hint: {level.HintLength:0.0} m, {level.HintReversals} changes of direction"));
        return CommandOutcome.Done;
    }

    private static CommandOutcome PrintGhost(CommandContext context, string[] args)
    {
        // LevelGhost sets this count once, as an attempt starts, from the best run it loaded. It
        // is therefore 0 with the ghost switched off, and a new best won in this attempt does not
        // alter it.
        var poses = LevelReport.Of(context.Engine).GhostPoses;
        context.Print(poses <= 0 ? "ghost: none" : string.Create(CultureInfo.InvariantCulture, $"ghost: {poses} poses"));
        return CommandOutcome.Done;
    }

    /// <summary>
    /// These words must match those TryParseOutcome accepts, so that a printed outcome can be given
    /// back to "expect outcome".
    /// </summary>
    private static string Name(LevelState outcome) => outcome switch
    {
        LevelState.Playing => "playing",
        LevelState.Complete => "complete",
        LevelState.Failed => "failed",
        _ => "none",
    };

    /// <summary>
    /// Matching is exact and case-sensitive: "failed" parses, "Failed" does not.
    /// </summary>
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
        // An unknown word became -1, which falls below None and so gives false; this relies on
        // None being the lowest of the named states.
        return outcome >= LevelState.None;
    }
}
