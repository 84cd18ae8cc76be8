namespace Kelmar.AntiCheat;

/// <summary>A protected decimal number for game state: kept masked in memory, checked on every read.</summary>
/// <remarks>
/// The four 32-bit words of the decimal (low, middle, high, sign and scale) are each masked with a word
/// of the key stream of <c>_key</c>, and the check copy with the key stream of the derived check key
/// (see <see cref="ValueMask"/>). Scale is kept: 1.0 stays 1.0. Tampering found on a read goes to
/// <see cref="TamperDetector"/>.
/// </remarks>
public struct KDecimal
{
    // Stored fields, in this order: key, masked words, check words.
    private ulong _key;
    private uint _lo, _mid, _hi, _flags;
    private uint _checkLo, _checkMid, _checkHi, _checkFlags;

    /// <summary>The plain value; reading it checks the two copies, writing it draws a new key.</summary>
    internal decimal Value
    {
        readonly get
        {
            ulong k = _key, c = ValueMask.CheckKey(k);
            uint lo = _lo ^ Word(k, 0), mid = _mid ^ Word(k, 1), hi = _hi ^ Word(k, 2), flags = _flags ^ Word(k, 3);
            uint clo = _checkLo ^ Word(c, 0), cmid = _checkMid ^ Word(c, 1), chi = _checkHi ^ Word(c, 2), cflags = _checkFlags ^ Word(c, 3);
            bool agree = lo == clo && mid == cmid && hi == chi && flags == cflags
                         && (k != 0 || (lo | mid | hi | flags) == 0);
            if (!agree)
            {
                TamperDetector.Report(nameof(KDecimal));
                (lo, mid, hi, flags) = (clo, cmid, chi, cflags);
            }
            int scale = (int)((flags >> 16) & 0xFF);
            if (scale > 28 || (flags & 0x7F00FFFF) != 0)
            {
                // Only forged words get here: the check copy itself is not a decimal.
                if (agree) TamperDetector.Report(nameof(KDecimal));
                return 0m;
            }
            return new decimal((int)lo, (int)mid, (int)hi, (flags & 0x80000000) != 0, (byte)scale);
        }
        set
        {
            Span<int> bits = stackalloc int[4];
            decimal.GetBits(value, bits);
            ulong k = ValueMask.NewKey(), c = ValueMask.CheckKey(k);
            _key = k;
            _lo = (uint)bits[0] ^ Word(k, 0); _mid = (uint)bits[1] ^ Word(k, 1);
            _hi = (uint)bits[2] ^ Word(k, 2); _flags = (uint)bits[3] ^ Word(k, 3);
            _checkLo = (uint)bits[0] ^ Word(c, 0); _checkMid = (uint)bits[1] ^ Word(c, 1);
            _checkHi = (uint)bits[2] ^ Word(c, 2); _checkFlags = (uint)bits[3] ^ Word(c, 3);
        }
    }

    private static uint Word(ulong key, int i) => (uint)ValueMask.Stream(key, i);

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
