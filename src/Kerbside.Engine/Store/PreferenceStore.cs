using System.Globalization;
using System.Text.Json;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Platform;

namespace Kerbside.Engine.Store;

/// <summary>
/// The player's saved progress: a map from exact, case-sensitive keys to 32-bit ints and floats,
/// kept in one JSON file per user.
/// </summary>
/// <remarks>
/// Every key keeps the type it was last set with: reading it as the other type gives 0 (or 0.0),
/// exactly as for an absent key. Writes go to memory and are seen by every later read; <see cref="Save"/>
/// makes them permanent. A file that cannot be loaded is never overwritten: it is kept aside under a
/// new name and the store starts empty, with one log line saying so.
/// </remarks>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    private const string VersionKey = "version";
    private const string IntsKey = "ints";
    private const string FloatsKey = "floats";

    // JSON has no numbers for these; they are written as strings and read back.
    private const string NaNText = "NaN";
    private const string InfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly AtomicFile? _file;
    private string? _sharedNotice;

    // True while memory holds something the file does not: set by a change, cleared by a good save.
    private bool _unsaved;

    private PreferenceStore(AtomicFile? file, Log? log = null)
    {
        _file = file;
        var folder = file is null ? null : Path.GetDirectoryName(file.FullPath);
        Files = new StoreFiles(folder is null ? null : Path.Combine(folder, FilesFolder), log, file?.ReadOnly ?? false);
    }

    /// <summary>The folder beside the store file that holds <see cref="Files"/>.</summary>
    public const string FilesFolder = "runs";

    /// <summary>Files kept beside the store (in <see cref="FilesFolder"/>), saved as atomically as the store and never by a game that does not own it.</summary>
    public StoreFiles Files { get; }

    /// <summary>The per-user store file: the configuration folder's prefs.json.</summary>
    public static string DefaultPath => Path.Combine(UserPaths.ConfigFolder, "prefs.json");

    /// <summary>The full path of the store's file; null for an in-memory store.</summary>
    public string? FilePath => _file?.FullPath;

    /// <summary>A store without a file, for tests and tools: <see cref="Save"/> does nothing.</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Loads the store at <paramref name="path"/>. A missing file gives an empty store; a damaged one
    /// is kept aside as "NAME.damaged-N" and gives an empty store. Never throws for file problems.
    /// </summary>
    /// <exception cref="ArgumentException">The path is empty or not a valid path.</exception>
    public static PreferenceStore Open(string path, Log log) => Open(path, log, readOnly: false);

    /// <summary>
    /// Loads the store at <paramref name="path"/> for a game that does not own it (another game holds
    /// its lock): the progress is read, but nothing is ever written, moved aside or cleaned up, and
    /// <see cref="Notice"/> says why from the start.
    /// </summary>
    /// <param name="notice">What to tell the player, in plain words.</param>
    public static PreferenceStore OpenReadOnly(string path, Log log, string notice)
    {
        ArgumentException.ThrowIfNullOrEmpty(notice);
        var store = Open(path, log, readOnly: true);
        store._sharedNotice = notice;
        return store;
    }

    /// <summary>Where the store really is: the path given, or the final target of the link there.</summary>
    public static string ResolvePath(string path) => AtomicFile.FollowLinks(Path.GetFullPath(path));

    /// <summary>True when this game reads the store but never writes it.</summary>
    public bool IsReadOnly => _file?.ReadOnly ?? false;

    /// <summary>
    /// Why progress is not being saved, in words for the player (another game owns the store, or
    /// the last save failed); null while saves work. The same text until the cause changes.
    /// </summary>
    public string? Notice => _sharedNotice ?? _file?.SaveProblem;

    private static PreferenceStore Open(string path, Log log, bool readOnly)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);

        var file = new AtomicFile(Path.GetFullPath(path), "preferences", log, readOnly);
        var store = new PreferenceStore(file, log);
        if (!file.TryRead(out var content, out var problem) || (content is not null && !store.TryLoad(content, out problem)))
        {
            store._values.Clear();
            file.SetAsideDamaged(problem, "started with empty preferences");
            content = null;
        }

        // A store that did not come from a good file is new: its first save writes, even unchanged.
        store._unsaved = content is null;
        return store;
    }

    /// <summary>
    /// Grows with every write that changes a value: the same figure twice means nothing stored
    /// changed in between, so a screen that shows stored values can skip a frame's look-ups.
    /// </summary>
    public long Changes { get; private set; }

    public int GetInt(string key) =>
        _values.TryGetValue(key, out var value) && value.Kind == PrefKind.Int ? value.IntValue : 0;

    public float GetFloat(string key) =>
        _values.TryGetValue(key, out var value) && value.Kind == PrefKind.Float ? value.FloatValue : 0f;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The stored value and its type, for the console; false when the key is absent.</summary>
    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    /// <exception cref="ArgumentException">The key is not valid Unicode text (a lone surrogate), so it could not be saved.</exception>
    public void SetInt(string key, int value) => Set(key, PrefValue.FromInt(value));

    /// <exception cref="ArgumentException">The key is not valid Unicode text (a lone surrogate), so it could not be saved.</exception>
    public void SetFloat(string key, float value) => Set(key, PrefValue.FromFloat(value));

    /// <summary>
    /// Makes every write so far permanent. Does nothing when nothing changed since the last good save.
    /// A failed save logs one line and keeps everything in memory; the next save tries again.
    /// </summary>
    /// <returns>
    /// True when the file holds every write (or the store has no file); false when this game may
    /// not write the store or the write failed: <see cref="Notice"/> says why.
    /// </returns>
    public bool Save()
    {
        if (_file is null)
        {
            return true;
        }

        if (_file.ReadOnly)
        {
            return false;
        }

        if (!_unsaved)
        {
            return true;
        }

        if (_file.TryWrite(Serialize()))
        {
            _unsaved = false;
            return true;
        }

        return false;
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old))
        {
            if (old == value)
            {
                return;
            }
        }
        else if (!IsWellFormed(key))
        {
            // Such a key would come back from the file as a different key, so refuse it now.
            throw new ArgumentException("A preference key must be valid Unicode text; this one has a lone surrogate.", nameof(key));
        }

        _values[key] = value;
        _unsaved = true;
        Changes++;
    }

    private static bool IsWellFormed(string key)
    {
        for (var i = 0; i < key.Length; i++)
        {
            if (char.IsHighSurrogate(key[i]) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(key[i]))
            {
                return false;
            }
        }

        return true;
    }

    private byte[] Serialize()
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        return StoreJson.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteNumber(VersionKey, FormatVersion);
            writer.WriteStartObject(IntsKey);
            foreach (var key in keys)
            {
                var value = _values[key];
                if (value.Kind == PrefKind.Int)
                {
                    writer.WriteNumber(key, value.IntValue);
                }
            }

            writer.WriteEndObject();
            writer.WriteStartObject(FloatsKey);
            foreach (var key in keys)
            {
                var value = _values[key];
                if (value.Kind != PrefKind.Float)
                {
                    continue;
                }

                var number = value.FloatValue;
                if (float.IsFinite(number))
                {
                    // Shortest text that reads back as the same 32-bit float.
                    writer.WriteNumber(key, number);
                }
                else
                {
                    writer.WriteString(key, float.IsNaN(number) ? NaNText : number > 0 ? InfinityText : NegativeInfinityText);
                }
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        });
    }

    private bool TryLoad(byte[] content, out string problem)
    {
        if (content.Length == 0)
        {
            problem = "the file is empty";
            return false;
        }

        try
        {
            using var document = StoreJson.Parse(content);
            problem = Load(document.RootElement) ?? "";
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON: " + e.Message;
        }
        catch (InvalidOperationException)
        {
            // Raised when a key or string holds bytes that are not UTF-8, or a lone surrogate escape.
            problem = "it holds text that is not valid UTF-8";
        }

        return problem.Length == 0;
    }

    // Returns what is wrong with the file, or null when it loaded.
    private string? Load(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "expected a JSON object at the top, found " + Describe(root.ValueKind);
        }

        if (!root.TryGetProperty(VersionKey, out var version))
        {
            return $"it has no \"{VersionKey}\"";
        }

        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var versionNumber) || versionNumber < 1)
        {
            return $"\"{VersionKey}\" is {StoreJson.ShowRaw(version)}, not a format version";
        }

        if (versionNumber > FormatVersion)
        {
            return $"it was written by a newer version of the game: format {versionNumber}, and this one reads format {FormatVersion}";
        }

        if (root.TryGetProperty(IntsKey, out var ints))
        {
            if (ints.ValueKind != JsonValueKind.Object)
            {
                return $"\"{IntsKey}\" should be an object of keys, found {Describe(ints.ValueKind)}";
            }

            foreach (var entry in ints.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var number))
                {
                    return $"the int {StoreJson.Show(entry.Name)} is {StoreJson.ShowRaw(entry.Value)}, not a whole number from {int.MinValue} to {int.MaxValue}";
                }

                _values[entry.Name] = PrefValue.FromInt(number);
            }
        }

        if (root.TryGetProperty(FloatsKey, out var floats))
        {
            if (floats.ValueKind != JsonValueKind.Object)
            {
                return $"\"{FloatsKey}\" should be an object of keys, found {Describe(floats.ValueKind)}";
            }

            foreach (var entry in floats.EnumerateObject())
            {
                if (!TryReadFloat(entry.Value, out var number))
                {
                    return $"the float {StoreJson.Show(entry.Name)} is {StoreJson.ShowRaw(entry.Value)}, not a 32-bit number";
                }

                if (!_values.TryAdd(entry.Name, PrefValue.FromFloat(number)))
                {
                    return $"the key {StoreJson.Show(entry.Name)} is stored both as an int and as a float";
                }
            }
        }

        return null;
    }

    private static bool TryReadFloat(JsonElement element, out float number)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                // Parsed from the text straight to float: going through double could round twice.
                return float.TryParse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out number)
                    && float.IsFinite(number);
            case JsonValueKind.String:
                var text = element.GetString();
                number = text switch
                {
                    NaNText => float.NaN,
                    InfinityText => float.PositiveInfinity,
                    NegativeInfinityText => float.NegativeInfinity,
                    _ => 0f,
                };
                return text is NaNText or InfinityText or NegativeInfinityText;
            default:
                number = 0f;
                return false;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "an object",
    };
}
