namespace Kelmar.AntiCheat;

/// <summary>A protected 64-bit unsigned integer (<c>ulong</c>) for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>Tampering found on a read goes to <see cref="TamperDetector"/>; see <see cref="ValueMask"/> for the layout.</remarks>
public struct KULong
{
    // Stored fields, in this order: the low and the high 32 bits, each sealed in one word (see ValueMask).
    private ulong _low;
    private ulong _high;

    /// <summary>The plain value; reading it checks the seals, writing it seals anew.</summary>
    internal ulong Value
    {
        readonly get { ulong bits = ValueMask.Open(_low, _high, nameof(KULong)); return bits; }
        set { ulong v = value; ValueMask.Seal(v, out _low, out _high); }
    }

    /// <summary>Holds <paramref name="value"/>.</summary>
    public KULong(ulong value) { Value = value; }

    /// <summary>From an int: sign-extended to 64 bits and read as unsigned (-1 gives 18446744073709551615).</summary>
    public KULong(int value) { Value = unchecked((ulong)(long)value); }

    /// <summary>Parses <paramref name="text"/> with the current culture's number syntax; on failure logs the error and holds 0.</summary>
    public KULong(string text)
    {
        if (ulong.TryParse(text, out ulong v)) Value = v;
        else
        {
            Value = 0;
            ProtectedMessages.ReportParseFailed(text, typeof(ulong));
        }
    }

    public static implicit operator KULong(ulong value) => new(value);
    public static implicit operator ulong(KULong value) => value.Value;

    public static bool operator ==(KULong a, KULong b) => a.Value == b.Value;
    public static bool operator !=(KULong a, KULong b) => a.Value != b.Value;

    // The type's own arithmetic, wrapping on overflow; division truncates toward zero.
    public static KULong operator +(KULong a, KULong b) => new(unchecked(a.Value + b.Value));
    public static KULong operator -(KULong a, KULong b) => new(unchecked(a.Value - b.Value));
    public static KULong operator *(KULong a, KULong b) => new(unchecked(a.Value * b.Value));
    public static KULong operator /(KULong a, KULong b) => new(a.Value / b.Value);
    public static KULong operator %(KULong a, KULong b) => new(a.Value % b.Value);
    public static KULong operator +(KULong a, ulong b) => new(unchecked(a.Value + b));
    public static KULong operator -(KULong a, ulong b) => new(unchecked(a.Value - b));
    public static KULong operator *(KULong a, ulong b) => new(unchecked(a.Value * b));
    public static KULong operator /(KULong a, ulong b) => new(a.Value / b);
    public static KULong operator %(KULong a, ulong b) => new(a.Value % b);

    public static KULong operator ++(KULong a) => new(unchecked(a.Value + 1));
    public static KULong operator --(KULong a) => new(unchecked(a.Value - 1));

    /// <summary>Same type: the values' own equality. Any other object: true when this value is 0.</summary>
    public override readonly bool Equals(object? obj) => obj is KULong other ? Value.Equals(other.Value) : obj is not null && Value.Equals((ulong)0);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}
