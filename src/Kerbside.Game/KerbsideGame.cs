using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Store;

namespace Kerbside.Game;

/// <summary>How a host wants the game made: where its store, log and content are.</summary>
public sealed class GameOptions
{
    public Log? Log { get; init; }

    public PreferenceStore? Prefs { get; init; }

    public SettingsFile? Settings { get; init; }

    /// <summary>The content folder; by default the one the build copies beside the executable.</summary>
    public string? ContentRoot { get; init; }

    public Func<Uri, bool>? UrlOpener { get; init; }

    /// <summary>Raised by the host's signal handlers to end the run as a normal quit.</summary>
    public Kerbside.Engine.Platform.StopSignal? Stop { get; init; }

    /// <summary>False turns advertising off for this run whatever the settings say (--no-ads).</summary>
    public bool AdsEnabled { get; init; } = true;

    /// <summary>The window's run: frames follow the wall clock, and background work lands when it is ready.</summary>
    public bool RealTime { get; init; }

    /// <summary>The real clock for load timings (<c>print load</c>); the executable passes the system's.</summary>
    public TimeProvider? RealClock { get; init; }
}

/// <summary>Makes engines that know the game's components and content.</summary>
public static class KerbsideGame
{
    private static readonly Dictionary<string, ContentCatalog> Catalogs = new(StringComparer.Ordinal);

    /// <summary>The content catalogue of a folder, read once per process and shared by every engine.</summary>
    public static ContentCatalog LoadContent(string? root = null)
    {
        root = Path.GetFullPath(root ?? ContentCatalog.DefaultRoot);
        lock (Catalogs)
        {
            if (!Catalogs.TryGetValue(root, out var catalog))
            {
                catalog = ContentCatalog.Load(root, [GameAssembly.Assembly]);
                Catalogs[root] = catalog;
            }

            return catalog;
        }
    }

    /// <summary>The game's own console commands, added to an engine's table (or to one a script is checked against).</summary>
    public static Kerbside.Engine.Scripting.CommandTable AddCommands(Kerbside.Engine.Scripting.CommandTable table) => Gameplay.LevelCommands.AddTo(table);

    public static EngineContext CreateEngine(GameOptions options)
    {
        var engine = new EngineContext(new EngineOptions
        {
            Log = options.Log,
            Prefs = options.Prefs,
            Settings = options.Settings,
            Content = LoadContent(options.ContentRoot),
            UrlOpener = options.UrlOpener,
            Stop = options.Stop,
            RealTime = options.RealTime,
            RealClock = options.RealClock,
        });
        engine.Ads.Enabled = engine.Settings.AdsEnabled && options.AdsEnabled;
        AddCommands(engine.Commands);
        var level = Gameplay.LevelReport.Of(engine);
        engine.Vehicles.Bays = new Kerbside.Engine.Vehicles.Autopilot.BayRule(
            [Gameplay.Tags.Finish, Gameplay.Tags.Finish2],
            () => level.HeadingLimit > 0f ? level.HeadingLimit : State.GameModes.Day.HeadingLimitDegrees);
        State.GameSettings.Of(engine.Settings);
        return engine;
    }
}
