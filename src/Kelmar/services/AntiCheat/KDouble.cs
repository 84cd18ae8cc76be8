namespace Kelmar.AntiCheat;

/// <summary>A protected 64-bit IEEE 754 float (<c>double</c>) for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>Tampering found on a read goes to <see cref="TamperDetector"/>; see <see cref="ValueMask"/> for the layout.</remarks>
public struct KDouble
{
    // Stored fields, in this order: the low and the high 32 bits, each sealed in one word (see ValueMask).
    private ulong _low;
    private ulong _high;

    /// <summary>The plain value; reading it checks the seals, writing it seals anew.</summary>
    internal double Value
    {
        readonly get { ulong bits = ValueMask.Open(_low, _high, nameof(KDouble)); return BitConverter.UInt64BitsToDouble(bits); }
        set { double v = value; ValueMask.Seal(BitConverter.DoubleToUInt64Bits(v), out _low, out _high); }
    }

    /// <summary>Holds <paramref name="value"/>.</summary>
    public KDouble(double value) { Value = value; }

    /// <summary>Parses <paramref name="text"/> with the current culture's number syntax; on failure logs the error and holds 0.</summary>
    public KDouble(string text)
    {
        if (double.TryParse(text, out double v) && !(double.IsInfinity(v) && ProtectedParse.HasDigit(text))) Value = v;
        else
        {
            Value = 0;
            ProtectedMessages.ReportParseFailed(text, typeof(double));
        }
    }

    public static implicit operator KDouble(double value) => new(value);
    public static implicit operator double(KDouble value) => value.Value;

    /// <summary>Equal when the values differ by at most the smallest subnormal (double.Epsilon); false with a NaN or two infinities of one sign.</summary>
    public static bool operator ==(KDouble a, KDouble b) => Math.Abs(a.Value - b.Value) <= double.Epsilon;
    /// <summary>Different when the values differ by more than double.Epsilon; false with a NaN or two infinities of one sign.</summary>
    public static bool operator !=(KDouble a, KDouble b) => Math.Abs(a.Value - b.Value) > double.Epsilon;

    // IEEE arithmetic in the type's precision; % is the truncated remainder (sign of the left operand).
    public static KDouble operator +(KDouble a, KDouble b) => new(a.Value + b.Value);
    public static KDouble operator -(KDouble a, KDouble b) => new(a.Value - b.Value);
    public static KDouble operator *(KDouble a, KDouble b) => new(a.Value * b.Value);
    public static KDouble operator /(KDouble a, KDouble b) => new(a.Value / b.Value);
    public static KDouble operator %(KDouble a, KDouble b) => new(a.Value % b.Value);
    public static KDouble operator +(KDouble a, double b) => new(a.Value + b);
    public static KDouble operator -(KDouble a, double b) => new(a.Value - b);
    public static KDouble operator *(KDouble a, double b) => new(a.Value * b);
    public static KDouble operator /(KDouble a, double b) => new(a.Value / b);
    public static KDouble operator %(KDouble a, double b) => new(a.Value % b);
    public static KDouble operator +(KDouble a, float b) => new(a.Value + b);
    public static KDouble operator -(KDouble a, float b) => new(a.Value - b);
    public static KDouble operator *(KDouble a, float b) => new(a.Value * b);
    public static KDouble operator /(KDouble a, float b) => new(a.Value / b);
    public static KDouble operator %(KDouble a, float b) => new(a.Value % b);
    public static KDouble operator +(KDouble a, int b) => new(a.Value + b);
    public static KDouble operator -(KDouble a, int b) => new(a.Value - b);
    public static KDouble operator *(KDouble a, int b) => new(a.Value * b);
    public static KDouble operator /(KDouble a, int b) => new(a.Value / b);
    public static KDouble operator %(KDouble a, int b) => new(a.Value % b);

    public static KDouble operator ++(KDouble a) => new(a.Value + 1);
    public static KDouble operator --(KDouble a) => new(a.Value - 1);

    /// <summary>Same type: the values' own equality (NaN equals NaN). Any other object: true when this value is 0.</summary>
    public override readonly bool Equals(object? obj) => obj is KDouble other ? Value.Equals(other.Value) : obj is not null && Value.Equals((double)0);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}
