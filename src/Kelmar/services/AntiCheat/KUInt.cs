namespace Kelmar.AntiCheat;

/// <summary>A protected 32-bit unsigned integer (<c>uint</c>) for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>Tampering found on a read goes to <see cref="TamperDetector"/>; see <see cref="ValueMask"/> for the layout.</remarks>
public struct KUInt
{
    // The one stored field: the value sealed in one word (see ValueMask).
    private ulong _sealed;

    /// <summary>The plain value; reading it checks the seal, writing it seals anew.</summary>
    internal uint Value
    {
        readonly get { uint bits = ValueMask.Open(_sealed, nameof(KUInt)); return bits; }
        set { uint v = value; _sealed = ValueMask.Seal(v); }
    }

    /// <summary>Holds <paramref name="value"/>.</summary>
    public KUInt(uint value) { Value = value; }

    /// <summary>From an int: the same 32 bits read as unsigned (-1 gives 4294967295).</summary>
    public KUInt(int value) { Value = unchecked((uint)value); }

    /// <summary>Parses <paramref name="text"/> with the current culture's number syntax; on failure logs the error and holds 0.</summary>
    public KUInt(string text)
    {
        if (uint.TryParse(text, out uint v)) Value = v;
        else
        {
            Value = 0;
            ProtectedMessages.ReportParseFailed(text, typeof(uint));
        }
    }

    public static implicit operator KUInt(uint value) => new(value);
    public static implicit operator uint(KUInt value) => value.Value;

    public static bool operator ==(KUInt a, KUInt b) => a.Value == b.Value;
    public static bool operator !=(KUInt a, KUInt b) => a.Value != b.Value;

    // The type's own arithmetic, wrapping on overflow; division truncates toward zero.
    public static KUInt operator +(KUInt a, KUInt b) => new(unchecked(a.Value + b.Value));
    public static KUInt operator -(KUInt a, KUInt b) => new(unchecked(a.Value - b.Value));
    public static KUInt operator *(KUInt a, KUInt b) => new(unchecked(a.Value * b.Value));
    public static KUInt operator /(KUInt a, KUInt b) => new(a.Value / b.Value);
    public static KUInt operator %(KUInt a, KUInt b) => new(a.Value % b.Value);
    public static KUInt operator +(KUInt a, uint b) => new(unchecked(a.Value + b));
    public static KUInt operator -(KUInt a, uint b) => new(unchecked(a.Value - b));
    public static KUInt operator *(KUInt a, uint b) => new(unchecked(a.Value * b));
    public static KUInt operator /(KUInt a, uint b) => new(a.Value / b);
    public static KUInt operator %(KUInt a, uint b) => new(a.Value % b);

    public static KUInt operator ++(KUInt a) => new(unchecked(a.Value + 1));
    public static KUInt operator --(KUInt a) => new(unchecked(a.Value - 1));

    /// <summary>Same type: the values' own equality. Any other object: true when this value is 0.</summary>
    public override readonly bool Equals(object? obj) => obj is KUInt other ? Value.Equals(other.Value) : obj is not null && Value.Equals((uint)0);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}
