namespace Kelmar.AntiCheat;

/// <summary>A protected 32-bit signed integer (<c>int</c>) for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>Tampering found on a read goes to <see cref="TamperDetector"/>; see <see cref="ValueMask"/> for the layout.</remarks>
public struct KInt
{
    // The one stored field: the value sealed in one word (see ValueMask).
    private ulong _sealed;

    /// <summary>The plain value; reading it checks the seal, writing it seals anew.</summary>
    internal int Value
    {
        readonly get { uint bits = ValueMask.Open(_sealed, nameof(KInt)); return (int)bits; }
        set { int v = value; _sealed = ValueMask.Seal((uint)v); }
    }

    /// <summary>Holds <paramref name="value"/>.</summary>
    public KInt(int value) { Value = value; }

    /// <summary>Parses <paramref name="text"/> with the current culture's number syntax; on failure logs the error and holds 0.</summary>
    public KInt(string text)
    {
        if (int.TryParse(text, out int v)) Value = v;
        else
        {
            Value = 0;
            ProtectedMessages.ReportParseFailed(text, typeof(int));
        }
    }

    public static implicit operator KInt(int value) => new(value);
    public static implicit operator int(KInt value) => value.Value;

    public static bool operator ==(KInt a, KInt b) => a.Value == b.Value;
    public static bool operator !=(KInt a, KInt b) => a.Value != b.Value;

    // The type's own arithmetic, wrapping on overflow; division truncates toward zero.
    public static KInt operator +(KInt a, KInt b) => new(unchecked(a.Value + b.Value));
    public static KInt operator -(KInt a, KInt b) => new(unchecked(a.Value - b.Value));
    public static KInt operator *(KInt a, KInt b) => new(unchecked(a.Value * b.Value));
    public static KInt operator /(KInt a, KInt b) => new(Divide(a.Value, b.Value));
    public static KInt operator %(KInt a, KInt b) => new(Remainder(a.Value, b.Value));
    public static KInt operator +(KInt a, int b) => new(unchecked(a.Value + b));
    public static KInt operator -(KInt a, int b) => new(unchecked(a.Value - b));
    public static KInt operator *(KInt a, int b) => new(unchecked(a.Value * b));
    public static KInt operator /(KInt a, int b) => new(Divide(a.Value, b));
    public static KInt operator %(KInt a, int b) => new(Remainder(a.Value, b));

    public static KInt operator ++(KInt a) => new(unchecked(a.Value + 1));
    public static KInt operator --(KInt a) => new(unchecked(a.Value - 1));

    // MinValue / -1 wraps to MinValue (and its remainder is 0) instead of trapping; / 0 still throws.
    private static int Divide(int a, int b) => b == -1 ? unchecked(-a) : a / b;
    private static int Remainder(int a, int b) => b == -1 ? 0 : a % b;

    /// <summary>Same type: the values' own equality. Any other object: true when this value is 0.</summary>
    public override readonly bool Equals(object? obj) => obj is KInt other ? Value.Equals(other.Value) : obj is not null && Value.Equals((int)0);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}
