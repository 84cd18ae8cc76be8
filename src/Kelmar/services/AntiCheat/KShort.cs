namespace Kelmar.AntiCheat;

/// <summary>A protected 16-bit signed integer (<c>short</c>) for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>Tampering found on a read goes to <see cref="TamperDetector"/>; see <see cref="ValueMask"/> for the layout.</remarks>
public struct KShort
{
    // The one stored field: the value sealed in one word (see ValueMask).
    private ulong _sealed;

    /// <summary>The plain value; reading it checks the seal, writing it seals anew.</summary>
    internal short Value
    {
        readonly get { uint bits = ValueMask.Open(_sealed, nameof(KShort)); return (short)(ushort)bits; }
        set { short v = value; _sealed = ValueMask.Seal((uint)(ushort)v); }
    }

    /// <summary>Holds <paramref name="value"/>.</summary>
    public KShort(short value) { Value = value; }

    /// <summary>From an int: values of 32767 or more give 32767; other values keep their low 16 bits read as signed.</summary>
    public KShort(int value) { Value = value >= 32767 ? (short)32767 : unchecked((short)value); }

    /// <summary>Parses <paramref name="text"/> with the current culture's number syntax; on failure logs the error and holds 0.</summary>
    public KShort(string text)
    {
        if (short.TryParse(text, out short v)) Value = v;
        else
        {
            Value = 0;
            ProtectedMessages.ReportParseFailed(text, typeof(short));
        }
    }

    public static implicit operator KShort(short value) => new(value);
    public static implicit operator short(KShort value) => value.Value;

    public static bool operator ==(KShort a, KShort b) => a.Value == b.Value;
    public static bool operator !=(KShort a, KShort b) => a.Value != b.Value;

    // Arithmetic is done in int and narrowed by the int constructor (clamped above, wrapped below).
    public static KShort operator +(KShort a, KShort b) => new(a.Value + b.Value);
    public static KShort operator -(KShort a, KShort b) => new(a.Value - b.Value);
    public static KShort operator *(KShort a, KShort b) => new(a.Value * b.Value);
    public static KShort operator /(KShort a, KShort b) => new(a.Value / b.Value);
    public static KShort operator %(KShort a, KShort b) => new(a.Value % b.Value);
    public static KShort operator +(KShort a, short b) => new(a.Value + b);
    public static KShort operator -(KShort a, short b) => new(a.Value - b);
    public static KShort operator *(KShort a, short b) => new(a.Value * b);
    public static KShort operator /(KShort a, short b) => new(a.Value / b);
    public static KShort operator %(KShort a, short b) => new(a.Value % b);

    // Increment and decrement wrap in the underlying type itself (255 + 1 by ++ gives 0).
    public static KShort operator ++(KShort a) => new(unchecked((short)(a.Value + 1)));
    public static KShort operator --(KShort a) => new(unchecked((short)(a.Value - 1)));

    /// <summary>Same type: the values' own equality. Any other object: true when this value is 0.</summary>
    public override readonly bool Equals(object? obj) => obj is KShort other ? Value.Equals(other.Value) : obj is not null && Value.Equals((short)0);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}
