using System.Text.Json;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Platform;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Vehicles;

namespace Kerbside.Engine.Store;

/// <summary>
/// The game's settings, kept beside the preference store in settings.json: the three web addresses
/// the menu opens, whether adverts show, the window and the driving camera. A game keeps its own
/// settings in the same file through a <see cref="SettingsSection"/> of its own.
/// </summary>
/// <remarks>
/// Forgiving by design, so a player can edit it by hand and an older game can read a newer file:
/// unknown keys are ignored (and written back unchanged), and a known key with a wrong value falls
/// back to its default on its own, each with a log line. Only a file that is not a JSON object at
/// all is kept aside as "settings.json.damaged-N", like a damaged preference file.
/// </remarks>
public sealed class SettingsFile
{
    public const bool DefaultAdsEnabled = true;
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;
    public const bool DefaultFullscreen = false;

    /// <summary>Window sizes accepted from the file and from code, in pixels.</summary>
    public const int MinWindowSize = 1;
    public const int MaxWindowSize = 16384;

    private const string MoreGamesUrlKey = "moreGamesUrl";
    private const string RateUrlKey = "rateUrl";
    private const string PrivacyUrlKey = "privacyUrl";
    private const string AdsEnabledKey = "adsEnabled";
    private const string WindowWidthKey = "windowWidth";
    private const string WindowHeightKey = "windowHeight";
    private const string FullscreenKey = "fullscreen";
    private const string CameraViewKey = "cameraView";
    private const string AntiAliasingKey = "antiAliasing";
    private const string RenderScaleKey = "renderScale";
    private const string ShadowsKey = "shadows";
    private const string LampsKey = "lamps";
    private const string VSyncKey = "vsync";
    private const string FrameCapKey = "frameCap";
    private const string ReverseViewKey = "reverseView";
    private const string SteeringSensitivityKey = "steeringSensitivity";
    private const string ControlModeKey = "controlMode";
    private const string BindingsKey = "bindings";

    /// <summary>Steering sensitivity: how far a given input turns the wheels, as a share of the usual.</summary>
    public const float MinSteeringSensitivity = 0.5f;
    public const float MaxSteeringSensitivity = 1.5f;
    private const int MaxUnknownKeysShown = 8;

    private readonly AtomicFile? _file;
    private readonly List<SettingsSection> _sections = new();

    // Keys a newer game wrote, kept so that saving here does not throw them away.
    private readonly List<KeyValuePair<string, JsonElement>> _unknown = new();

    // The values the file holds, to skip writes when nothing changed; null until there is a good file.
    private Values? _onDisk;
    private object[]? _sectionsOnDisk;
    private int _windowWidth = DefaultWindowWidth;
    private int _windowHeight = DefaultWindowHeight;

    private SettingsFile(AtomicFile? file, SettingsSection[] sections)
    {
        _file = file;
        _sections.AddRange(sections);
    }

    /// <summary>The per-user settings file: the configuration folder's settings.json.</summary>
    public static string DefaultPath => Path.Combine(UserPaths.ConfigFolder, "settings.json");

    /// <summary>The full path of the file; null for settings that live only in memory.</summary>
    public string? FilePath => _file?.FullPath;

    /// <summary>The game's own store page ("rate us"); null when not set.</summary>
    public string? RateUrl { get; set; }

    /// <summary>The maker's listing of games; null when not set.</summary>
    public string? MoreGamesUrl { get; set; }

    /// <summary>The privacy policy; null when not set.</summary>
    public string? PrivacyUrl { get; set; }

    public bool AdsEnabled { get; set; } = DefaultAdsEnabled;

    public int WindowWidth
    {
        get => _windowWidth;
        set => _windowWidth = CheckWindowSize(value);
    }

    public int WindowHeight
    {
        get => _windowHeight;
        set => _windowHeight = CheckWindowSize(value);
    }

    public bool Fullscreen { get; set; } = DefaultFullscreen;

    /// <summary>The driving camera the player chose last: "chase", "top" or "bumper".</summary>
    public CameraView CameraView { get; set; } = CameraView.Chase;

    /// <summary>Anti-aliasing, render scale, shadows, lamps, vsync and frame cap; Auto by default.</summary>
    public GraphicsSettings Graphics { get; set; } = GraphicsSettings.Default;
    /// <summary>Whether the chase view turns round to look backwards while the car reverses.</summary>
    public bool ReverseView { get; set; } = true;

    private float _steeringSensitivity = 1f;

    /// <summary>Multiplies every steering input, from <see cref="MinSteeringSensitivity"/> to <see cref="MaxSteeringSensitivity"/>.</summary>
    public float SteeringSensitivity
    {
        get => _steeringSensitivity;
        set => _steeringSensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSteeringSensitivity, MaxSteeringSensitivity) : 1f;
    }

    /// <summary>The on-screen controls a level starts with: 0 buttons, 1 tilt, 2 steering wheel, 3 joystick.</summary>
    public int ControlMode
    {
        get => _controlMode;
        set => _controlMode = value is >= 0 and <= 3 ? value : 0;
    }

    private int _controlMode;

    /// <summary>The keys and gamepad buttons of each driving action.</summary>
    public Input.ControlBindings Bindings { get; } = new();

    /// <summary>Default settings without a file, for tests and tools: <see cref="Save"/> does nothing.</summary>
    public static SettingsFile InMemory(params SettingsSection[] sections) => new(null, sections);

    /// <summary>The section of this kind, or null when none was added.</summary>
    public T? Section<T>()
        where T : SettingsSection
    {
        foreach (var section in _sections)
        {
            if (section is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Adds a section after the file was read: the keys it knows that the file held (kept so far
    /// as unknown) are read into it now, so its values are the file's either way.
    /// </summary>
    public void AddSection(SettingsSection section)
    {
        ArgumentNullException.ThrowIfNull(section);
        _sections.Add(section);
        for (var i = _unknown.Count - 1; i >= 0; i--)
        {
            var (key, value) = _unknown[i];
            if (section.TryApply(key, value, out _))
            {
                _unknown.RemoveAt(i);
            }
        }

        if (_onDisk is not null)
        {
            _sectionsOnDisk = SectionSnapshots();
        }
    }

    /// <summary>
    /// Reads the settings at <paramref name="path"/>. A missing file gives the defaults (the file is
    /// created by the first save); a damaged one is kept aside and gives the defaults.
    /// </summary>
    /// <exception cref="ArgumentException">The path is empty or not a valid path.</exception>
    public static SettingsFile Open(string path, Log log, params SettingsSection[] sections) => Open(path, log, readOnly: false, sections);

    /// <summary>Reads the settings for a game that does not own its store: <see cref="Save"/> never writes.</summary>
    public static SettingsFile OpenReadOnly(string path, Log log, params SettingsSection[] sections) => Open(path, log, readOnly: true, sections);

    private static SettingsFile Open(string path, Log log, bool readOnly, SettingsSection[] sections)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);

        var file = new AtomicFile(Path.GetFullPath(path), "settings", log, readOnly);
        var settings = new SettingsFile(file, sections);
        if (!file.TryRead(out var content, out var problem))
        {
            file.SetAsideDamaged(problem, "started with default settings");
        }
        else if (content is not null)
        {
            var loaded = settings.TryLoad(content, log, out problem);
            if (loaded)
            {
                settings._onDisk = settings.Current();
                settings._sectionsOnDisk = settings.SectionSnapshots();
            }
            else
            {
                settings.ResetToDefaults();
                file.SetAsideDamaged(problem, "started with default settings");
            }
        }

        return settings;
    }

    /// <summary>
    /// Writes the settings when they differ from the file (or there is no good file yet).
    /// A failed save logs one line and keeps the values; the next save tries again.
    /// </summary>
    public void Save()
    {
        if (_file is null || _file.ReadOnly)
        {
            return;
        }

        var current = Current();
        var sections = SectionSnapshots();
        if (_onDisk == current && SameSnapshots(_sectionsOnDisk, sections))
        {
            return;
        }

        if (_file.TryWrite(Serialize()))
        {
            _onDisk = current;
            _sectionsOnDisk = sections;
        }
    }

    private static int CheckWindowSize(int value) =>
        value is >= MinWindowSize and <= MaxWindowSize
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"A window size must be from {MinWindowSize} to {MaxWindowSize} pixels.");

    private Values Current() =>
        new(MoreGamesUrl, RateUrl, PrivacyUrl, AdsEnabled, WindowWidth, WindowHeight, Fullscreen, CameraView, ReverseView, SteeringSensitivity, ControlMode, Bindings.Describe(), Graphics);

    private object[] SectionSnapshots()
    {
        var snapshots = new object[_sections.Count];
        for (var i = 0; i < snapshots.Length; i++)
        {
            snapshots[i] = _sections[i].Snapshot();
        }

        return snapshots;
    }

    private static bool SameSnapshots(object[]? before, object[] now)
    {
        if (before is null || before.Length != now.Length)
        {
            return false;
        }

        for (var i = 0; i < now.Length; i++)
        {
            if (!Equals(before[i], now[i]))
            {
                return false;
            }
        }

        return true;
    }

    private void ResetToDefaults()
    {
        MoreGamesUrl = RateUrl = PrivacyUrl = null;
        AdsEnabled = DefaultAdsEnabled;
        _windowWidth = DefaultWindowWidth;
        _windowHeight = DefaultWindowHeight;
        Fullscreen = DefaultFullscreen;
        CameraView = CameraView.Chase;
        Graphics = GraphicsSettings.Default;
        ReverseView = true;
        SteeringSensitivity = 1f;
        ControlMode = 0;
        Bindings.ResetToDefaults();
        foreach (var section in _sections)
        {
            section.Reset();
        }

        _unknown.Clear();
    }

    private byte[] Serialize() => StoreJson.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString(MoreGamesUrlKey, MoreGamesUrl);
        writer.WriteString(RateUrlKey, RateUrl);
        writer.WriteString(PrivacyUrlKey, PrivacyUrl);
        writer.WriteBoolean(AdsEnabledKey, AdsEnabled);
        writer.WriteNumber(WindowWidthKey, WindowWidth);
        writer.WriteNumber(WindowHeightKey, WindowHeight);
        writer.WriteBoolean(FullscreenKey, Fullscreen);
        writer.WriteString(CameraViewKey, CameraViews.NameOf(CameraView));
        writer.WriteString(AntiAliasingKey, GraphicsSettings.NameOf(Graphics.AntiAliasing));
        if (Graphics.RenderScalePercent == 0)
        {
            writer.WriteString(RenderScaleKey, "auto");
        }
        else
        {
            writer.WriteNumber(RenderScaleKey, Graphics.RenderScalePercent);
        }

        writer.WriteString(ShadowsKey, GraphicsSettings.NameOf(Graphics.Shadows));
        writer.WriteString(LampsKey, GraphicsSettings.NameOf(Graphics.Lamps));
        writer.WriteBoolean(VSyncKey, Graphics.VSync);
        writer.WriteNumber(FrameCapKey, Graphics.FrameCap);
        writer.WriteBoolean(ReverseViewKey, ReverseView);
        writer.WriteNumber(SteeringSensitivityKey, MathF.Round(SteeringSensitivity, 3));
        writer.WriteNumber(ControlModeKey, ControlMode);
        writer.WriteStartObject(BindingsKey);
        for (var i = 0; i < Input.ControlBindings.Actions.Length; i++)
        {
            writer.WriteStartArray(Input.ControlBindings.Actions[i]);
            foreach (var name in Bindings.All(i))
            {
                writer.WriteStringValue(name);
            }

            writer.WriteEndArray();
        }

        writer.WriteEndObject();
        foreach (var section in _sections)
        {
            section.Write(writer);
        }

        foreach (var (key, value) in _unknown)
        {
            writer.WritePropertyName(key);
            value.WriteTo(writer);
        }

        writer.WriteEndObject();
    });

    private bool TryLoad(byte[] content, Log log, out string problem)
    {
        if (content.Length == 0)
        {
            problem = "the file is empty";
            return false;
        }

        // Per-key complaints are only said once the file as a whole is known to be good.
        var complaints = new List<string>();
        try
        {
            using var document = StoreJson.Parse(content);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "expected a JSON object of settings at the top";
                return false;
            }

            foreach (var entry in root.EnumerateObject())
            {
                if (!TryApply(entry.Name, entry.Value, out var complaint))
                {
                    _unknown.Add(new(entry.Name, entry.Value.Clone()));
                }
                else if (complaint is not null)
                {
                    complaints.Add(complaint);
                }
            }
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException)
        {
            problem = "it holds text that is not valid UTF-8";
            return false;
        }

        var where = "settings file " + _file!.FullPath;
        foreach (var complaint in complaints)
        {
            log.Engine($"{where}: {complaint}");
        }

        if (_unknown.Count > 0)
        {
            log.Engine($"{where}: ignoring {DescribeUnknown()} (from a newer version, or misspelt?)");
        }

        problem = "";
        return true;
    }

    // False for a key this game does not know. For a known key with a bad value the default stays
    // and the complaint says so.
    private bool TryApply(string key, JsonElement value, out string? complaint)
    {
        complaint = null;
        switch (key)
        {
            case MoreGamesUrlKey:
                MoreGamesUrl = ReadAddress(key, value, ref complaint);
                return true;
            case RateUrlKey:
                RateUrl = ReadAddress(key, value, ref complaint);
                return true;
            case PrivacyUrlKey:
                PrivacyUrl = ReadAddress(key, value, ref complaint);
                return true;
            case AdsEnabledKey:
                AdsEnabled = ReadSwitch(key, value, DefaultAdsEnabled, ref complaint);
                return true;
            case FullscreenKey:
                Fullscreen = ReadSwitch(key, value, DefaultFullscreen, ref complaint);
                return true;
            case WindowWidthKey:
                _windowWidth = ReadWindowSize(key, value, DefaultWindowWidth, ref complaint);
                return true;
            case WindowHeightKey:
                _windowHeight = ReadWindowSize(key, value, DefaultWindowHeight, ref complaint);
                return true;
            case CameraViewKey:
                CameraView = ReadCameraView(key, value, ref complaint);
                return true;
            case AntiAliasingKey:
                Graphics = Graphics with { AntiAliasing = ReadChoice(key, value, "\"auto\", \"off\", \"2x\" or \"4x\"", (string t, out AntiAliasing v) => GraphicsSettings.TryParse(t, out v), ref complaint) };
                return true;
            case ShadowsKey:
                Graphics = Graphics with { Shadows = ReadChoice(key, value, "\"auto\", \"off\" or \"on\"", (string t, out ShadowQuality v) => GraphicsSettings.TryParse(t, out v), ref complaint) };
                return true;
            case LampsKey:
                Graphics = Graphics with { Lamps = ReadChoice(key, value, "\"auto\", \"low\", \"medium\" or \"high\"", (string t, out LampQuality v) => GraphicsSettings.TryParse(t, out v), ref complaint) };
                return true;
            case RenderScaleKey:
                Graphics = Graphics with { RenderScalePercent = ReadRenderScale(key, value, ref complaint) };
                return true;
            case VSyncKey:
                Graphics = Graphics with { VSync = ReadSwitch(key, value, true, ref complaint) };
                return true;
            case FrameCapKey:
                Graphics = Graphics with { FrameCap = ReadFrameCap(key, value, ref complaint) };
                return true;
            case ReverseViewKey:
                ReverseView = ReadSwitch(key, value, true, ref complaint);
                return true;
            case SteeringSensitivityKey:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var sensitivity) && sensitivity is >= MinSteeringSensitivity and <= MaxSteeringSensitivity)
                {
                    SteeringSensitivity = sensitivity;
                }
                else
                {
                    complaint = $"\"{key}\" should be a number from {MinSteeringSensitivity} to {MaxSteeringSensitivity}, not {StoreJson.ShowRaw(value)}; using 1";
                }

                return true;
            case ControlModeKey:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var mode) && mode is >= 0 and <= 3)
                {
                    ControlMode = mode;
                }
                else
                {
                    complaint = $"\"{key}\" should be 0 (buttons), 1 (tilt), 2 (steering wheel) or 3 (joystick), not {StoreJson.ShowRaw(value)}; using 0";
                }

                return true;
            case BindingsKey:
                complaint = ReadBindings(value);
                return true;
            default:
                foreach (var section in _sections)
                {
                    if (section.TryApply(key, value, out complaint))
                    {
                        return true;
                    }
                }

                return false;
        }
    }

    private static string? ReadAddress(string key, JsonElement value, ref string? complaint)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return value.GetString();
            case JsonValueKind.Null:
                return null;
            default:
                complaint = $"\"{key}\" should be a web address in quotes or null, not {StoreJson.ShowRaw(value)}; leaving it unset";
                return null;
        }
    }

    /// <summary>A true or false setting; anything else keeps <paramref name="fallback"/> and says so in <paramref name="complaint"/>.</summary>
    internal static bool ReadSwitch(string key, JsonElement value, bool fallback, ref string? complaint)
    {
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }

        complaint = $"\"{key}\" should be true or false, not {StoreJson.ShowRaw(value)}; using {(fallback ? "true" : "false")}";
        return fallback;
    }

    private static int ReadWindowSize(string key, JsonElement value, int fallback, ref string? complaint)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var size) && size is >= MinWindowSize and <= MaxWindowSize)
        {
            return size;
        }

        complaint = $"\"{key}\" should be a whole number of pixels from {MinWindowSize} to {MaxWindowSize}, not {StoreJson.ShowRaw(value)}; using {fallback}";
        return fallback;
    }

    // Each action read on its own: a misspelt key drops that key only, an action left out keeps its defaults.
    private string? ReadBindings(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            return $"\"{BindingsKey}\" should be an object of actions and their keys, not {StoreJson.ShowRaw(value)}; using the default keys";
        }

        var problems = new List<string>();
        foreach (var entry in value.EnumerateObject())
        {
            var action = Input.ControlBindings.IndexOf(entry.Name);
            if (action < 0)
            {
                problems.Add($"{StoreJson.Show(entry.Name)} is not an action");
                continue;
            }

            if (entry.Value.ValueKind != JsonValueKind.Array)
            {
                problems.Add($"{entry.Name} should be a list of keys");
                continue;
            }

            var names = new List<string>();
            foreach (var item in entry.Value.EnumerateArray())
            {
                names.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : item.GetRawText());
            }

            foreach (var rejected in Bindings.Load(action, names))
            {
                problems.Add($"{StoreJson.Show(rejected)} is not a key or gamepad button ({entry.Name})");
            }
        }

        return problems.Count == 0 ? null : $"\"{BindingsKey}\": " + string.Join("; ", problems) + "; leaving those out";
    }

    private static CameraView ReadCameraView(string key, JsonElement value, ref string? complaint)
    {
        if (value.ValueKind == JsonValueKind.String && CameraViews.TryParse(value.GetString()!, out var view))
        {
            return view;
        }

        complaint = $"\"{key}\" should be one of {CameraViews.List}, not {StoreJson.ShowRaw(value)}; using \"chase\"";
        return CameraView.Chase;
    }

    private delegate bool ChoiceParser<T>(string text, out T value);

    // A named choice; a wrong one keeps Auto (each enum's first value) and says so.
    private static T ReadChoice<T>(string key, JsonElement value, string choices, ChoiceParser<T> parse, ref string? complaint)
        where T : struct, Enum
    {
        if (value.ValueKind == JsonValueKind.String && parse(value.GetString()!, out var choice))
        {
            return choice;
        }

        complaint = $"\"{key}\" should be one of {choices}, not {StoreJson.ShowRaw(value)}; using \"auto\"";
        return default;
    }

    private static int ReadRenderScale(string key, JsonElement value, ref string? complaint)
    {
        if (value.ValueKind == JsonValueKind.String && value.GetString() == "auto")
        {
            return 0;
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var percent)
            && percent is >= GraphicsSettings.MinRenderScale and <= GraphicsSettings.MaxRenderScale)
        {
            return percent;
        }

        complaint = $"\"{key}\" should be \"auto\" or a whole percentage from {GraphicsSettings.MinRenderScale} to {GraphicsSettings.MaxRenderScale}, not {StoreJson.ShowRaw(value)}; using \"auto\"";
        return 0;
    }

    private static int ReadFrameCap(string key, JsonElement value, ref string? complaint)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var cap) && cap is >= 0 and <= GraphicsSettings.MaxFrameCap)
        {
            return cap is > 0 and < 10 ? 10 : cap;
        }

        complaint = $"\"{key}\" should be a whole number of frames a second from 0 (no cap) to {GraphicsSettings.MaxFrameCap}, not {StoreJson.ShowRaw(value)}; using 0";
        return 0;
    }

    private string DescribeUnknown()
    {
        var names = new List<string>();
        for (var i = 0; i < _unknown.Count && i < MaxUnknownKeysShown; i++)
        {
            names.Add(StoreJson.Show(_unknown[i].Key));
        }

        var more = _unknown.Count > MaxUnknownKeysShown ? $" and {_unknown.Count - MaxUnknownKeysShown} more" : "";
        return (_unknown.Count == 1 ? "unknown setting " : "unknown settings ") + string.Join(", ", names) + more;
    }

    private sealed record Values(
        string? MoreGamesUrl,
        string? RateUrl,
        string? PrivacyUrl,
        bool AdsEnabled,
        int WindowWidth,
        int WindowHeight,
        bool Fullscreen,
        CameraView CameraView,
        bool ReverseView,
        float SteeringSensitivity,
        int ControlMode,
        string Bindings,
        GraphicsSettings Graphics);
}

/// <summary>
/// Settings a game keeps in settings.json under keys of its own, beside the engine's: read,
/// written back and reset with the file, with the same forgiving rules.
/// </summary>
public abstract class SettingsSection
{
    /// <summary>
    /// Reads one key of the file. False for a key this section does not know; for a key it knows
    /// with a bad value, true with the default kept and the complaint saying so.
    /// </summary>
    public abstract bool TryApply(string key, JsonElement value, out string? complaint);

    /// <summary>Writes the section's keys into the file's object.</summary>
    public abstract void Write(Utf8JsonWriter writer);

    /// <summary>Back to the defaults, as for a damaged file.</summary>
    public abstract void Reset();

    /// <summary>The section's values as one comparable value (a record), so an unchanged file is not written again.</summary>
    public abstract object Snapshot();

    /// <summary>A true or false setting; anything else keeps <paramref name="fallback"/> and says so.</summary>
    protected static bool ReadSwitch(string key, JsonElement value, bool fallback, ref string? complaint) =>
        SettingsFile.ReadSwitch(key, value, fallback, ref complaint);
}
