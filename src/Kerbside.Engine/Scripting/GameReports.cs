namespace Kerbside.Engine.Scripting;

/// <summary>A report the game gives the console about things the engine knows nothing of (a level's stars).</summary>
public interface IGameReport
{
    /// <summary>Prints the report for the arguments the command was given, or says why it cannot.</summary>
    CommandOutcome Report(CommandContext context, string[] args);
}

/// <summary>
/// The game's reports by name, filled by the game when it makes the engine. The console's table
/// names the commands; a command whose report the running game does not give says so.
/// </summary>
public sealed class GameReports
{
    private readonly Dictionary<string, IGameReport> _reports = new(StringComparer.Ordinal);

    public void Register(string name, IGameReport report) => _reports[name] = report;

    public IGameReport? Find(string name) => _reports.TryGetValue(name, out var report) ? report : null;

    internal CommandOutcome Run(string name, CommandContext context, string[] args) =>
        Find(name) is { } report ? report.Report(context, args) : CommandOutcome.Error($"this game gives no '{name}' report");
}
