namespace Kelmar.AntiCheat;

/// <summary>A protected 8-bit signed integer (<c>sbyte</c>) for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>Tampering found on a read goes to <see cref="TamperDetector"/>; see <see cref="ValueMask"/> for the layout.</remarks>
public struct KSByte
{
    // The one stored field: the value sealed in one word (see ValueMask).
    private ulong _sealed;

    /// <summary>The plain value; reading it checks the seal, writing it seals anew.</summary>
    internal sbyte Value
    {
        readonly get { uint bits = ValueMask.Open(_sealed, nameof(KSByte)); return (sbyte)(byte)bits; }
        set { sbyte v = value; _sealed = ValueMask.Seal((uint)(byte)v); }
    }

    /// <summary>Holds <paramref name="value"/>.</summary>
    public KSByte(sbyte value) { Value = value; }

    /// <summary>From an int: values of 127 or more give 127; other values keep their low 8 bits read as signed (-129 gives 127).</summary>
    public KSByte(int value) { Value = value >= 127 ? (sbyte)127 : unchecked((sbyte)value); }

    /// <summary>Parses <paramref name="text"/> with the current culture's number syntax; on failure logs the error and holds 0.</summary>
    public KSByte(string text)
    {
        if (sbyte.TryParse(text, out sbyte v)) Value = v;
        else
        {
            Value = 0;
            ProtectedMessages.ReportParseFailed(text, typeof(sbyte));
        }
    }

    public static implicit operator KSByte(sbyte value) => new(value);
    public static implicit operator sbyte(KSByte value) => value.Value;

    public static bool operator ==(KSByte a, KSByte b) => a.Value == b.Value;
    public static bool operator !=(KSByte a, KSByte b) => a.Value != b.Value;

    // Arithmetic is done in int and narrowed by the int constructor (clamped above, wrapped below).
    public static KSByte operator +(KSByte a, KSByte b) => new(a.Value + b.Value);
    public static KSByte operator -(KSByte a, KSByte b) => new(a.Value - b.Value);
    public static KSByte operator *(KSByte a, KSByte b) => new(a.Value * b.Value);
    public static KSByte operator /(KSByte a, KSByte b) => new(a.Value / b.Value);
    public static KSByte operator %(KSByte a, KSByte b) => new(a.Value % b.Value);
    public static KSByte operator +(KSByte a, sbyte b) => new(a.Value + b);
    public static KSByte operator -(KSByte a, sbyte b) => new(a.Value - b);
    public static KSByte operator *(KSByte a, sbyte b) => new(a.Value * b);
    public static KSByte operator /(KSByte a, sbyte b) => new(a.Value / b);
    public static KSByte operator %(KSByte a, sbyte b) => new(a.Value % b);

    // Increment and decrement wrap in the underlying type itself (255 + 1 by ++ gives 0).
    public static KSByte operator ++(KSByte a) => new(unchecked((sbyte)(a.Value + 1)));
    public static KSByte operator --(KSByte a) => new(unchecked((sbyte)(a.Value - 1)));

    /// <summary>Same type: the values' own equality. Any other object: true when this value is 0.</summary>
    public override readonly bool Equals(object? obj) => obj is KSByte other ? Value.Equals(other.Value) : obj is not null && Value.Equals((sbyte)0);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}
