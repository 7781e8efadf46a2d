using System.Globalization;

namespace Kerbside.Engine.Store;

public enum PrefKind
{
    Int,
    Float,
}

/// <summary>One stored preference: a 32-bit int or a 32-bit float, as the console prints it ("int 5", "float 0.5").</summary>
public readonly struct PrefValue : IEquatable<PrefValue>
{
    // The float is kept as its bit pattern so equality is exact (0 and -0 differ, NaN equals itself).
    private readonly int _bits;

    private PrefValue(PrefKind kind, int bits)
    {
        Kind = kind;
        _bits = bits;
    }

    public PrefKind Kind { get; }

    /// <summary>The value of an int preference; 0 for a float one.</summary>
    public int IntValue => Kind == PrefKind.Int ? _bits : 0;

    /// <summary>The value of a float preference; 0.0 for an int one.</summary>
    public float FloatValue => Kind == PrefKind.Float ? BitConverter.Int32BitsToSingle(_bits) : 0f;

    public static PrefValue FromInt(int value) => new(PrefKind.Int, value);

    public static PrefValue FromFloat(float value) => new(PrefKind.Float, BitConverter.SingleToInt32Bits(value));

    public override string ToString() => Kind == PrefKind.Int
        ? "int " + IntValue.ToString(CultureInfo.InvariantCulture)
        : "float " + FloatValue.ToString("R", CultureInfo.InvariantCulture);

    public bool Equals(PrefValue other) => Kind == other.Kind && _bits == other._bits;

    public override bool Equals(object? obj) => obj is PrefValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, _bits);

    public static bool operator ==(PrefValue left, PrefValue right) => left.Equals(right);

    public static bool operator !=(PrefValue left, PrefValue right) => !left.Equals(right);
}
