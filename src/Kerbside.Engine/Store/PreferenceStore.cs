namespace Kerbside.Engine.Store;

// Placeholder until the real store lands; same surface.
public sealed class PreferenceStore
{
    private readonly Dictionary<string, PrefValue> _values = new();

    public string? FilePath { get; private set; }

    public static string DefaultPath => "prefs.json";

    public static PreferenceStore InMemory() => new();

    public static PreferenceStore Open(string path, Diagnostics.Log log)
    {
        _ = log;
        return new PreferenceStore { FilePath = path };
    }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.IntValue : 0;

    public float GetFloat(string key) => _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.FloatValue : 0f;

    public void SetInt(string key, int value) => _values[key] = new PrefValue(PrefKind.Int, value, 0f);

    public void SetFloat(string key, float value) => _values[key] = new PrefValue(PrefKind.Float, 0, value);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool TryGet(string key, out PrefValue value) => _values.TryGetValue(key, out value);

    public void Save()
    {
    }
}

public enum PrefKind
{
    Int,
    Float,
}

public readonly record struct PrefValue(PrefKind Kind, int IntValue, float FloatValue)
{
    public override string ToString() => Kind == PrefKind.Int ? $"int {IntValue}" : $"float {FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}
