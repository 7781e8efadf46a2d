using System.Globalization;
using System.Numerics;

namespace Kerbside.Engine.Core;

/// <summary>
/// The values a scene file may give a number field: a value outside is refused when the file is
/// read, naming the file, line, object and field, rather than reaching the physics or the store.
/// On a vector each component must lie in the range; on a list each entry, and the list holds at
/// most <see cref="MaxCount"/> entries.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    /// <summary>The most entries a list field may hold; 0 for no limit.</summary>
    public int MaxCount { get; set; }

    /// <summary>What is wrong with <paramref name="value"/>, or null when it is within the range.</summary>
    public string? Problem(object? value)
    {
        switch (value)
        {
            case int i:
                return Number(i);
            case float f:
                return Number(f);
            case double d:
                return Number(d);
            case Vector2 v:
                return Number(v.X) ?? Number(v.Y);
            case Vector3 v:
                return Number(v.X) ?? Number(v.Y) ?? Number(v.Z);
            case System.Collections.IList list:
                if (MaxCount > 0 && list.Count > MaxCount)
                {
                    return $"holds {list.Count.ToString(CultureInfo.InvariantCulture)} entries; at most {MaxCount.ToString(CultureInfo.InvariantCulture)}";
                }

                for (var k = 0; k < list.Count; k++)
                {
                    if (Problem(list[k]) is { } problem)
                    {
                        return $"entry {k.ToString(CultureInfo.InvariantCulture)}: {problem}";
                    }
                }

                return null;
            default:
                return null;
        }
    }

    private string? Number(double value) =>
        value >= Min && value <= Max ? null : $"must be from {Text(Min)} to {Text(Max)}, found {Text(value)}";

    private static string Text(double value) =>
        Math.Abs(value) < 1e15 && Math.Floor(value) == value
            ? value.ToString("0", CultureInfo.InvariantCulture)
            : value.ToString("G6", CultureInfo.InvariantCulture);
}
