namespace Kelmar.AntiCheat;

/// <summary>A protected decimal number for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>
/// Each of the four 32-bit words of the decimal (low, middle and high digits, sign and scale) is sealed in
/// its own word (see <see cref="ValueMask"/>). Scale is kept: 1.0 stays 1.0. Tampering found on a read goes to
/// <see cref="TamperDetector"/> and the value reads as 0.
/// </remarks>
public struct KDecimal
{
    // Stored fields, in this order: the sealed low, middle and high digit words and the sign-and-scale word.
    private ulong _lo, _mid, _hi, _flags;

    /// <summary>The plain value; reading it checks the seals, writing it seals anew.</summary>
    internal decimal Value
    {
        readonly get
        {
            bool sealedOk = ValueMask.TryOpen(_lo, out uint lo) & ValueMask.TryOpen(_mid, out uint mid)
                            & ValueMask.TryOpen(_hi, out uint hi) & ValueMask.TryOpen(_flags, out uint flags);
            int scale = (int)((flags >> 16) & 0xFF);
            if (!sealedOk || scale > 28 || (flags & 0x7F00FFFF) != 0)
            {
                ValueMask.Tampered(nameof(KDecimal));
                return 0m;
            }
            return new decimal((int)lo, (int)mid, (int)hi, (flags & 0x80000000) != 0, (byte)scale);
        }
        set
        {
            Span<int> bits = stackalloc int[4];
            decimal.GetBits(value, bits);
            _lo = ValueMask.Seal((uint)bits[0]);
            _mid = ValueMask.Seal((uint)bits[1]);
            _hi = ValueMask.Seal((uint)bits[2]);
            _flags = ValueMask.Seal((uint)bits[3]);
        }
    }

    /// <summary>Holds <paramref name="value"/>.</summary>
    public KDecimal(decimal value) { Value = value; }

    /// <summary>
    /// Parses <paramref name="text"/> with the current culture's decimal syntax (white space, leading or
    /// trailing sign, digits, decimal point, group separators; no exponent); on failure logs the error and holds 0.
    /// </summary>
    public KDecimal(string text)
    {
        if (decimal.TryParse(text, out decimal v)) Value = v;
        else
        {
            Value = 0m;
            ProtectedMessages.ReportParseFailed(text, typeof(decimal));
        }
    }

    public static implicit operator KDecimal(decimal value) => new(value);
    public static implicit operator decimal(KDecimal value) => value.Value;

    public static bool operator ==(KDecimal a, KDecimal b) => a.Value == b.Value;
    public static bool operator !=(KDecimal a, KDecimal b) => a.Value != b.Value;

    // Decimal arithmetic: overflow and division by zero raise the decimal type's own errors.
    public static KDecimal operator +(KDecimal a, KDecimal b) => new(a.Value + b.Value);
    public static KDecimal operator -(KDecimal a, KDecimal b) => new(a.Value - b.Value);
    public static KDecimal operator *(KDecimal a, KDecimal b) => new(a.Value * b.Value);
    public static KDecimal operator /(KDecimal a, KDecimal b) => new(a.Value / b.Value);
    public static KDecimal operator %(KDecimal a, KDecimal b) => new(a.Value % b.Value);
    public static KDecimal operator +(KDecimal a, decimal b) => new(a.Value + b);
    public static KDecimal operator -(KDecimal a, decimal b) => new(a.Value - b);
    public static KDecimal operator *(KDecimal a, decimal b) => new(a.Value * b);
    public static KDecimal operator /(KDecimal a, decimal b) => new(a.Value / b);
    public static KDecimal operator %(KDecimal a, decimal b) => new(a.Value % b);

    public static KDecimal operator ++(KDecimal a) => new(a.Value + 1m);
    public static KDecimal operator --(KDecimal a) => new(a.Value - 1m);

    /// <summary>Same type: equal numeric values (1.0 equals 1.00). Any other object: true when this value is 0.</summary>
    public override readonly bool Equals(object? obj) => obj is KDecimal other ? Value.Equals(other.Value) : obj is not null && Value.Equals(0m);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}
