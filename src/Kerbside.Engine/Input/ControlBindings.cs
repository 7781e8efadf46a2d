namespace Kerbside.Engine.Input;

/// <summary>
/// Which keys and gamepad buttons work each driving action. Every action has its keyboard keys
/// and its gamepad buttons (names beginning "Pad"); a key works one action at a time, so binding
/// it to another takes it away from the first. Kept in settings.json under "bindings".
/// </summary>
/// <remarks>
/// The keyboard's throttle and reverse keys are directional, as desktop players expect: throttle
/// drives forward and, rolling backwards, brakes first; reverse brakes while the car rolls forward
/// and then backs up. The brake key only brakes. The gamepad's stick always steers and drives.
/// </remarks>
public sealed class ControlBindings
{
    /// <summary>The actions in the order the controls panel and 'print bindings' show them.</summary>
    public static readonly string[] Actions = ["throttle", "brake", "reverse", "left", "right", "handbrake", "camera", "start"];

    /// <summary>The keyboard keys the window reads, by the names bindings use.</summary>
    public static readonly string[] KeyNames =
    [
        "Up", "Down", "Left", "Right", "Space", "Shift", "Enter", "Tab", "Backspace", "Ctrl", "Alt",
        "A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "O", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y", "Z",
        "0", "1", "2", "3", "4", "5", "6", "7", "8", "9",
    ];

    /// <summary>The gamepad's buttons by the names bindings use; the triggers read as held past half way.</summary>
    public static readonly string[] PadNames =
    [
        "PadA", "PadB", "PadX", "PadY", "PadLB", "PadRB", "PadLT", "PadRT", "PadStart", "PadBack",
        "PadUp", "PadDown", "PadLeft", "PadRight", "PadLS", "PadRS",
    ];

    private static readonly string[][] DefaultKeys =
    [
        ["Up", "W"], ["Space"], ["Down", "S"], ["Left", "A"], ["Right", "D"], ["Shift"], ["C"], ["Enter", "E"],
    ];

    private static readonly string[][] DefaultPad =
    [
        ["PadRT"], ["PadX"], ["PadLT"], ["PadLeft"], ["PadRight"], ["PadA"], ["PadY"], ["PadStart"],
    ];

    private readonly List<string>[] _keys = new List<string>[Actions.Length];
    private readonly List<string>[] _pad = new List<string>[Actions.Length];

    public ControlBindings()
    {
        for (var i = 0; i < Actions.Length; i++)
        {
            _keys[i] = new List<string>();
            _pad[i] = new List<string>();
        }

        ResetToDefaults();
    }

    /// <summary>Goes up by one on every change, so the controls know to look their keys up again.</summary>
    public int Version { get; private set; }

    public static int IndexOf(string action) => Array.IndexOf(Actions, action);

    public static bool IsPad(string name) => Array.IndexOf(PadNames, name) >= 0;

    public static bool IsKey(string name) => Array.IndexOf(KeyNames, name) >= 0;

    /// <summary>The spelling bindings use for a key or button typed in any case ("space" → "Space"), or null.</summary>
    public static string? Canonical(string name)
    {
        foreach (var key in KeyNames)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
            {
                return key;
            }
        }

        foreach (var pad in PadNames)
        {
            if (string.Equals(pad, name, StringComparison.OrdinalIgnoreCase))
            {
                return pad;
            }
        }

        return null;
    }

    /// <summary>The keyboard keys of an action, first the one its on-screen control shows.</summary>
    public IReadOnlyList<string> Keys(int action) => _keys[action];

    public IReadOnlyList<string> Pad(int action) => _pad[action];

    /// <summary>The first keyboard key of an action, or "" when it has none.</summary>
    public string FirstKey(int action) => _keys[action].Count > 0 ? _keys[action][0] : "";

    public string FirstPad(int action) => _pad[action].Count > 0 ? _pad[action][0] : "";

    /// <summary>
    /// Makes <paramref name="name"/> (a key, or a gamepad button) the one input of its kind for the
    /// action, taking it from whichever action had it. False for a name that is neither.
    /// </summary>
    public bool Bind(int action, string name)
    {
        var canonical = Canonical(name);
        if (canonical is null || action < 0 || action >= Actions.Length)
        {
            return false;
        }

        var lists = IsPad(canonical) ? _pad : _keys;
        foreach (var list in lists)
        {
            list.Remove(canonical);
        }

        lists[action].Clear();
        lists[action].Add(canonical);
        Version++;
        return true;
    }

    public void ResetToDefaults()
    {
        for (var i = 0; i < Actions.Length; i++)
        {
            _keys[i].Clear();
            _keys[i].AddRange(DefaultKeys[i]);
            _pad[i].Clear();
            _pad[i].AddRange(DefaultPad[i]);
        }

        Version++;
    }

    public bool IsDefault
    {
        get
        {
            for (var i = 0; i < Actions.Length; i++)
            {
                if (!_keys[i].SequenceEqual(DefaultKeys[i]) || !_pad[i].SequenceEqual(DefaultPad[i]))
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Every input of an action, keys first: what settings.json keeps.</summary>
    public IEnumerable<string> All(int action) => _keys[action].Concat(_pad[action]);

    /// <summary>Sets an action's inputs as read from the file; unknown names are left out and returned.</summary>
    internal List<string> Load(int action, IEnumerable<string> names)
    {
        var rejected = new List<string>();
        _keys[action].Clear();
        _pad[action].Clear();
        foreach (var name in names)
        {
            var canonical = Canonical(name);
            if (canonical is null)
            {
                rejected.Add(name);
                continue;
            }

            var list = IsPad(canonical) ? _pad[action] : _keys[action];
            if (!list.Contains(canonical))
            {
                list.Add(canonical);
            }
        }

        Version++;
        return rejected;
    }

    /// <summary>A fingerprint of every binding, to tell whether settings.json needs writing.</summary>
    internal string Describe() => string.Join(";", Enumerable.Range(0, Actions.Length).Select(i => Actions[i] + "=" + string.Join(",", All(i))));
}
