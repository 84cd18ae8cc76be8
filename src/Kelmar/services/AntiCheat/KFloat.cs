namespace Kelmar.AntiCheat;

/// <summary>A protected 32-bit IEEE 754 float (<c>float</c>) for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>Tampering found on a read goes to <see cref="TamperDetector"/>; see <see cref="ValueMask"/> for the layout.</remarks>
public struct KFloat
{
    // The one stored field: the value sealed in one word (see ValueMask).
    private ulong _sealed;

    /// <summary>The plain value; reading it checks the seal, writing it seals anew.</summary>
    internal float Value
    {
        readonly get { uint bits = ValueMask.Open(_sealed, nameof(KFloat)); return BitConverter.UInt32BitsToSingle(bits); }
        set { float v = value; _sealed = ValueMask.Seal(BitConverter.SingleToUInt32Bits(v)); }
    }

    /// <summary>Holds <paramref name="value"/>.</summary>
    public KFloat(float value) { Value = value; }

    /// <summary>Parses <paramref name="text"/> with the current culture's number syntax; on failure logs the error and holds 0.</summary>
    public KFloat(string text)
    {
        if (float.TryParse(text, out float v) && !(float.IsInfinity(v) && ProtectedParse.HasDigit(text))) Value = v;
        else
        {
            Value = 0;
            ProtectedMessages.ReportParseFailed(text, typeof(float));
        }
    }

    public static implicit operator KFloat(float value) => new(value);
    public static implicit operator float(KFloat value) => value.Value;

    /// <summary>Equal when the values differ by at most the smallest subnormal (float.Epsilon); false with a NaN or two infinities of one sign.</summary>
    public static bool operator ==(KFloat a, KFloat b) => MathF.Abs(a.Value - b.Value) <= float.Epsilon;
    /// <summary>Different when the values differ by more than float.Epsilon; false with a NaN or two infinities of one sign.</summary>
    public static bool operator !=(KFloat a, KFloat b) => MathF.Abs(a.Value - b.Value) > float.Epsilon;

    // IEEE arithmetic in the type's precision; % is the truncated remainder (sign of the left operand).
    public static KFloat operator +(KFloat a, KFloat b) => new(a.Value + b.Value);
    public static KFloat operator -(KFloat a, KFloat b) => new(a.Value - b.Value);
    public static KFloat operator *(KFloat a, KFloat b) => new(a.Value * b.Value);
    public static KFloat operator /(KFloat a, KFloat b) => new(a.Value / b.Value);
    public static KFloat operator %(KFloat a, KFloat b) => new(a.Value % b.Value);
    public static KFloat operator +(KFloat a, float b) => new(a.Value + b);
    public static KFloat operator -(KFloat a, float b) => new(a.Value - b);
    public static KFloat operator *(KFloat a, float b) => new(a.Value * b);
    public static KFloat operator /(KFloat a, float b) => new(a.Value / b);
    public static KFloat operator %(KFloat a, float b) => new(a.Value % b);
    public static KFloat operator +(KFloat a, int b) => new(a.Value + b);
    public static KFloat operator -(KFloat a, int b) => new(a.Value - b);
    public static KFloat operator *(KFloat a, int b) => new(a.Value * b);
    public static KFloat operator /(KFloat a, int b) => new(a.Value / b);
    public static KFloat operator %(KFloat a, int b) => new(a.Value % b);

    public static KFloat operator ++(KFloat a) => new(a.Value + 1);
    public static KFloat operator --(KFloat a) => new(a.Value - 1);

    /// <summary>Same type: the values' own equality (NaN equals NaN). Any other object: true when this value is 0.</summary>
    public override readonly bool Equals(object? obj) => obj is KFloat other ? Value.Equals(other.Value) : obj is not null && Value.Equals((float)0);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}
