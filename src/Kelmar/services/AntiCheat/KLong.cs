namespace Kelmar.AntiCheat;

/// <summary>A protected 64-bit signed integer (<c>long</c>) for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>Tampering found on a read goes to <see cref="TamperDetector"/>; see <see cref="ValueMask"/> for the layout.</remarks>
public struct KLong
{
    // Stored fields, in this order: the low and the high 32 bits, each sealed in one word (see ValueMask).
    private ulong _low;
    private ulong _high;

    /// <summary>The plain value; reading it checks the seals, writing it seals anew.</summary>
    internal long Value
    {
        readonly get { ulong bits = ValueMask.Open(_low, _high, nameof(KLong)); return (long)bits; }
        set { long v = value; ValueMask.Seal((ulong)v, out _low, out _high); }
    }

    /// <summary>Holds <paramref name="value"/>.</summary>
    public KLong(long value) { Value = value; }

    /// <summary>Parses <paramref name="text"/> with the current culture's number syntax; on failure logs the error and holds 0.</summary>
    public KLong(string text)
    {
        if (long.TryParse(text, out long v)) Value = v;
        else
        {
            Value = 0;
            ProtectedMessages.ReportParseFailed(text, typeof(long));
        }
    }

    public static implicit operator KLong(long value) => new(value);
    public static implicit operator long(KLong value) => value.Value;

    public static bool operator ==(KLong a, KLong b) => a.Value == b.Value;
    public static bool operator !=(KLong a, KLong b) => a.Value != b.Value;

    // The type's own arithmetic, wrapping on overflow; division truncates toward zero.
    public static KLong operator +(KLong a, KLong b) => new(unchecked(a.Value + b.Value));
    public static KLong operator -(KLong a, KLong b) => new(unchecked(a.Value - b.Value));
    public static KLong operator *(KLong a, KLong b) => new(unchecked(a.Value * b.Value));
    public static KLong operator /(KLong a, KLong b) => new(Divide(a.Value, b.Value));
    public static KLong operator %(KLong a, KLong b) => new(Remainder(a.Value, b.Value));
    public static KLong operator +(KLong a, long b) => new(unchecked(a.Value + b));
    public static KLong operator -(KLong a, long b) => new(unchecked(a.Value - b));
    public static KLong operator *(KLong a, long b) => new(unchecked(a.Value * b));
    public static KLong operator /(KLong a, long b) => new(Divide(a.Value, b));
    public static KLong operator %(KLong a, long b) => new(Remainder(a.Value, b));

    public static KLong operator ++(KLong a) => new(unchecked(a.Value + 1));
    public static KLong operator --(KLong a) => new(unchecked(a.Value - 1));

    // MinValue / -1 wraps to MinValue (and its remainder is 0) instead of trapping; / 0 still throws.
    private static long Divide(long a, long b) => b == -1 ? unchecked(-a) : a / b;
    private static long Remainder(long a, long b) => b == -1 ? 0 : a % b;

    /// <summary>Same type: the values' own equality. Any other object: true when this value is 0.</summary>
    public override readonly bool Equals(object? obj) => obj is KLong other ? Value.Equals(other.Value) : obj is not null && Value.Equals((long)0);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}
