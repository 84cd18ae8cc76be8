namespace Kelmar.AntiCheat;

/// <summary>A protected 8-bit unsigned integer (<c>byte</c>) for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>Tampering found on a read goes to <see cref="TamperDetector"/>; see <see cref="ValueMask"/> for the layout.</remarks>
public struct KByte
{
    // The one stored field: the value sealed in one word (see ValueMask).
    private ulong _sealed;

    /// <summary>The plain value; reading it checks the seal, writing it seals anew.</summary>
    internal byte Value
    {
        readonly get { uint bits = ValueMask.Open(_sealed, nameof(KByte)); return (byte)bits; }
        set { byte v = value; _sealed = ValueMask.Seal((uint)v); }
    }

    /// <summary>Holds <paramref name="value"/>.</summary>
    public KByte(byte value) { Value = value; }

    /// <summary>From an int: values of 255 or more give 255; other values keep their low 8 bits (-1 gives 255).</summary>
    public KByte(int value) { Value = value >= 255 ? (byte)255 : unchecked((byte)value); }

    /// <summary>Parses <paramref name="text"/> with the current culture's number syntax; on failure logs the error and holds 0.</summary>
    public KByte(string text)
    {
        if (byte.TryParse(text, out byte v)) Value = v;
        else
        {
            Value = 0;
            ProtectedMessages.ReportParseFailed(text, typeof(byte));
        }
    }

    public static implicit operator KByte(byte value) => new(value);
    public static implicit operator byte(KByte value) => value.Value;

    public static bool operator ==(KByte a, KByte b) => a.Value == b.Value;
    public static bool operator !=(KByte a, KByte b) => a.Value != b.Value;

    // Arithmetic is done in int and narrowed by the int constructor (clamped above, wrapped below).
    public static KByte operator +(KByte a, KByte b) => new(a.Value + b.Value);
    public static KByte operator -(KByte a, KByte b) => new(a.Value - b.Value);
    public static KByte operator *(KByte a, KByte b) => new(a.Value * b.Value);
    public static KByte operator /(KByte a, KByte b) => new(a.Value / b.Value);
    public static KByte operator %(KByte a, KByte b) => new(a.Value % b.Value);
    public static KByte operator +(KByte a, byte b) => new(a.Value + b);
    public static KByte operator -(KByte a, byte b) => new(a.Value - b);
    public static KByte operator *(KByte a, byte b) => new(a.Value * b);
    public static KByte operator /(KByte a, byte b) => new(a.Value / b);
    public static KByte operator %(KByte a, byte b) => new(a.Value % b);

    // Increment and decrement wrap in the underlying type itself (255 + 1 by ++ gives 0).
    public static KByte operator ++(KByte a) => new(unchecked((byte)(a.Value + 1)));
    public static KByte operator --(KByte a) => new(unchecked((byte)(a.Value - 1)));

    /// <summary>Same type: the values' own equality. Any other object: true when this value is 0.</summary>
    public override readonly bool Equals(object? obj) => obj is KByte other ? Value.Equals(other.Value) : obj is not null && Value.Equals((byte)0);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}
