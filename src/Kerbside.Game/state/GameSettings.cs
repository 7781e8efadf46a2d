using System.Text.Json;
using Kerbside.Engine.Store;

namespace Kerbside.Game.State;

/// <summary>
/// The game's own settings in settings.json, beside the engine's: the two driving aids the
/// settings panel switches and the best run's ghost. All are on until the player turns them off.
/// </summary>
public sealed class GameSettings : SettingsSection
{
    private const string ParkingSensorsKey = "parkingSensors";
    private const string HeadingGuideKey = "headingGuide";
    private const string GhostKey = "ghost";

    /// <summary>Beeps that quicken as the car nears an obstacle.</summary>
    public bool ParkingSensors { get; set; } = true;

    /// <summary>Near the bay, the angle between the car and the bay, green inside the mode's limit.</summary>
    public bool HeadingGuide { get; set; } = true;

    /// <summary>The level's best run drives beside the car as a see-through ghost.</summary>
    public bool Ghost { get; set; } = true;

    /// <summary>The game's section of these settings, added (with what the file held for it) when missing.</summary>
    public static GameSettings Of(SettingsFile settings)
    {
        if (settings.Section<GameSettings>() is { } known)
        {
            return known;
        }

        var added = new GameSettings();
        settings.AddSection(added);
        return added;
    }

    public override bool TryApply(string key, JsonElement value, out string? complaint)
    {
        complaint = null;
        switch (key)
        {
            case ParkingSensorsKey:
                ParkingSensors = ReadSwitch(key, value, true, ref complaint);
                return true;
            case HeadingGuideKey:
                HeadingGuide = ReadSwitch(key, value, true, ref complaint);
                return true;
            case GhostKey:
                Ghost = ReadSwitch(key, value, true, ref complaint);
                return true;
            default:
                return false;
        }
    }

    public override void Write(Utf8JsonWriter writer)
    {
        writer.WriteBoolean(ParkingSensorsKey, ParkingSensors);
        writer.WriteBoolean(HeadingGuideKey, HeadingGuide);
        writer.WriteBoolean(GhostKey, Ghost);
    }

    public override void Reset()
    {
        ParkingSensors = true;
        HeadingGuide = true;
        Ghost = true;
    }

    public override object Snapshot() => (ParkingSensors, HeadingGuide, Ghost);
}
