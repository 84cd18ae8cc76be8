namespace Kelmar.AntiCheat;

/// <summary>A protected 16-bit unsigned integer (<c>ushort</c>) for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>Tampering found on a read goes to <see cref="TamperDetector"/>; see <see cref="ValueMask"/> for the layout.</remarks>
public struct KUShort
{
    // The one stored field: the value sealed in one word (see ValueMask).
    private ulong _sealed;

    /// <summary>The plain value; reading it checks the seal, writing it seals anew.</summary>
    internal ushort Value
    {
        readonly get { uint bits = ValueMask.Open(_sealed, nameof(KUShort)); return (ushort)bits; }
        set { ushort v = value; _sealed = ValueMask.Seal((uint)v); }
    }

    /// <summary>Holds <paramref name="value"/>.</summary>
    public KUShort(ushort value) { Value = value; }

    /// <summary>From an int: values of 65535 or more give 65535; other values keep their low 16 bits.</summary>
    public KUShort(int value) { Value = value >= 65535 ? (ushort)65535 : unchecked((ushort)value); }

    /// <summary>Parses <paramref name="text"/> with the current culture's number syntax; on failure logs the error and holds 0.</summary>
    public KUShort(string text)
    {
        if (ushort.TryParse(text, out ushort v)) Value = v;
        else
        {
            Value = 0;
            ProtectedMessages.ReportParseFailed(text, typeof(ushort));
        }
    }

    public static implicit operator KUShort(ushort value) => new(value);
    public static implicit operator ushort(KUShort value) => value.Value;

    public static bool operator ==(KUShort a, KUShort b) => a.Value == b.Value;
    public static bool operator !=(KUShort a, KUShort b) => a.Value != b.Value;

    // Arithmetic is done in int and narrowed by the int constructor (clamped above, wrapped below).
    public static KUShort operator +(KUShort a, KUShort b) => new(a.Value + b.Value);
    public static KUShort operator -(KUShort a, KUShort b) => new(a.Value - b.Value);
    public static KUShort operator *(KUShort a, KUShort b) => new(a.Value * b.Value);
    public static KUShort operator /(KUShort a, KUShort b) => new(a.Value / b.Value);
    public static KUShort operator %(KUShort a, KUShort b) => new(a.Value % b.Value);
    public static KUShort operator +(KUShort a, ushort b) => new(a.Value + b);
    public static KUShort operator -(KUShort a, ushort b) => new(a.Value - b);
    public static KUShort operator *(KUShort a, ushort b) => new(a.Value * b);
    public static KUShort operator /(KUShort a, ushort b) => new(a.Value / b);
    public static KUShort operator %(KUShort a, ushort b) => new(a.Value % b);

    // Increment and decrement wrap in the underlying type itself (255 + 1 by ++ gives 0).
    public static KUShort operator ++(KUShort a) => new(unchecked((ushort)(a.Value + 1)));
    public static KUShort operator --(KUShort a) => new(unchecked((ushort)(a.Value - 1)));

    /// <summary>Same type: the values' own equality. Any other object: true when this value is 0.</summary>
    public override readonly bool Equals(object? obj) => obj is KUShort other ? Value.Equals(other.Value) : obj is not null && Value.Equals((ushort)0);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}
