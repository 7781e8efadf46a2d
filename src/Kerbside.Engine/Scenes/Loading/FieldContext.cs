using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Where a field value was written: the component it sets, the file, and the root of the prefab
/// the file describes (null in a scene file), which "./" paths start from.
/// </summary>
internal readonly record struct FieldContext(Component Component, string File, GameObject? PrefabRoot);

/// <summary>A field value that does not suit its field; the message says what was expected.</summary>
internal sealed class FieldValueException(string message) : Exception(message);

/// <summary>One field a scene sets on a component: the value and where it was written.</summary>
internal sealed record FieldSetting(string Name, int Line, ContentNode Value, string File, GameObject? PrefabRoot);

/// <summary>
/// A component made while the tree was built, waiting for its fields: they are set once every
/// object exists, so references may point anywhere in the scene. A prefab instance's overrides
/// replace what the prefab wrote for the same field.
/// </summary>
internal sealed class PendingComponent(Component component, string file, int line)
{
    public Component Component { get; } = component;

    /// <summary>The file and line that add the component, for a problem with the whole of it.</summary>
    public string File { get; } = file;

    public int Line { get; } = line;

    /// <summary>Past this many settings they are found by name through an index, so a set of thousands of keys stays one pass.</summary>
    private const int IndexFrom = 16;

    private Dictionary<string, int>? _byName;

    public List<FieldSetting> Settings { get; } = new();

    public void Set(FieldSetting setting)
    {
        if (_byName is null && Settings.Count >= IndexFrom)
        {
            _byName = new Dictionary<string, int>(Settings.Count * 2, StringComparer.Ordinal);
            for (var i = 0; i < Settings.Count; i++)
            {
                _byName.TryAdd(Settings[i].Name, i);
            }
        }

        if (_byName is not null)
        {
            if (_byName.TryGetValue(setting.Name, out var known))
            {
                Settings[known] = setting;
            }
            else
            {
                _byName[setting.Name] = Settings.Count;
                Settings.Add(setting);
            }

            return;
        }

        for (var i = 0; i < Settings.Count; i++)
        {
            if (Settings[i].Name == setting.Name)
            {
                Settings[i] = setting;
                return;
            }
        }

        Settings.Add(setting);
    }
}
