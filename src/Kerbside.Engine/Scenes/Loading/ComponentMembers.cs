using System.Collections.Concurrent;
using System.Reflection;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Scenes;

/// <summary>A field a scene can set, with the range its values must keep.</summary>
internal sealed record SettableField(FieldInfo Field, ValueRangeAttribute? Range);

/// <summary>
/// What the loader asks of a component type, found once per type and name: a scene sets the same
/// few hundred fields tens of thousands of times and binds hundreds of buttons to a few dozen
/// operations, and a reflection lookup (with the field's range attribute, or the type's
/// one-per-object mark) costs far more than a dictionary's, most of all the first time it is made.
/// </summary>
internal sealed class ComponentMembers
{
    // The parameter an operation may take: none, a text, a whole number, a number, a flag.
    private static readonly Type[][] Parameters = [Type.EmptyTypes, [typeof(string)], [typeof(int)], [typeof(float)], [typeof(bool)]];

    private static readonly ConcurrentDictionary<Type, ComponentMembers> ByType = new();

    private readonly Type _type;
    private readonly Dictionary<string, SettableField?> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MethodInfo?>[] _operations = new Dictionary<string, MethodInfo?>[Parameters.Length];
    private readonly Lock _lock = new();

    private ComponentMembers(Type type)
    {
        _type = type;
        OnePerObject = Attribute.IsDefined(type, typeof(OnePerObjectAttribute), false);
    }

    /// <summary>How many reflection lookups of a field or an operation this type has needed.</summary>
    public int Lookups { get; private set; }

    /// <summary>True when an object may hold only one component of this type.</summary>
    public bool OnePerObject { get; }

    public static ComponentMembers Of(Type type) => ByType.GetOrAdd(type, static t => new ComponentMembers(t));

    /// <summary>The public instance field of that name a scene may set, or null when there is none (or it is read-only).</summary>
    public SettableField? Find(string name)
    {
        lock (_lock)
        {
            if (_byName.TryGetValue(name, out var known))
            {
                return known;
            }

            Lookups++;
            var field = _type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
            var settable = field is null || field.IsInitOnly || field.IsLiteral ? null : new SettableField(field, field.GetCustomAttribute<ValueRangeAttribute>());
            _byName[name] = settable;
            return settable;
        }
    }

    /// <summary>
    /// The public instance operation of that name returning nothing and taking exactly that
    /// parameter (null: none; a text, a whole number, a number or a flag), or null when there is none.
    /// </summary>
    public MethodInfo? Operation(string name, Type? parameter)
    {
        var kind = parameter is null ? 0 : parameter == typeof(string) ? 1 : parameter == typeof(int) ? 2 : parameter == typeof(float) ? 3 : parameter == typeof(bool) ? 4 : -1;
        if (kind < 0)
        {
            return null;
        }

        lock (_lock)
        {
            var known = _operations[kind] ??= new Dictionary<string, MethodInfo?>(StringComparer.Ordinal);
            if (known.TryGetValue(name, out var method))
            {
                return method;
            }

            Lookups++;
            // Exactly that parameter: the framework's lookup would also offer an operation taking a
            // number for a whole number, which a call made for a whole number cannot be bound to.
            method = _type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Parameters[kind]);
            if (method is not null && (method.ReturnType != typeof(void) || (kind > 0 && method.GetParameters()[0].ParameterType != parameter)))
            {
                method = null;
            }

            known[name] = method;
            return method;
        }
    }
}
