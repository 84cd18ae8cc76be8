namespace Kelmar.AntiCheat;

/// <summary>A protected UTF-16 code unit (<c>char</c>) for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>
/// Converts from and to int; an int outside 0 to 65535 (also an arithmetic result) logs an error and
/// gives code unit 0. Tampering found on a read goes to <see cref="TamperDetector"/>.
/// </remarks>
public struct KChar
{
    // The one stored field: the value sealed in one word (see ValueMask).
    private ulong _sealed;

    /// <summary>The plain value; reading it checks the seal, writing it seals anew.</summary>
    internal char Value
    {
        readonly get { uint bits = ValueMask.Open(_sealed, nameof(KChar)); return (char)bits; }
        set => _sealed = ValueMask.Seal(value);
    }

    /// <summary>From an int: 0 to 65535 give that code unit; anything else logs an error and gives code unit 0.</summary>
    public KChar(int value)
    {
        if (value is >= char.MinValue and <= char.MaxValue) Value = (char)value;
        else
        {
            Value = '\0';
            ProtectedMessages.ReportCharOutOfRange(value);
        }
    }

    /// <summary>Holds the one character of <paramref name="text"/>; any other text logs the error and holds code unit 0.</summary>
    public KChar(string text)
    {
        if (char.TryParse(text, out char v)) Value = v;
        else
        {
            Value = '\0';
            ProtectedMessages.ReportParseFailed(text, typeof(char));
        }
    }

    private static KChar Of(char c)
    {
        var k = new KChar();
        k.Value = c;
        return k;
    }

    public static implicit operator KChar(int value) => new(value);
    public static implicit operator int(KChar value) => value.Value;

    public static bool operator ==(KChar a, KChar b) => a.Value == b.Value;
    public static bool operator !=(KChar a, KChar b) => a.Value != b.Value;

    // Arithmetic is done in int and checked by the int constructor. With a KChar on the right both
    // operands are code units (non-negative), so / and % are the unsigned operations; with an int on
    // the right they are signed.
    public static KChar operator +(KChar a, KChar b) => new(a.Value + b.Value);
    public static KChar operator -(KChar a, KChar b) => new(a.Value - b.Value);
    public static KChar operator *(KChar a, KChar b) => new(a.Value * b.Value);
    public static KChar operator /(KChar a, KChar b) => new((int)((uint)a.Value / b.Value));
    public static KChar operator %(KChar a, KChar b) => new((int)((uint)a.Value % b.Value));
    public static KChar operator +(KChar a, int b) => new(a.Value + b);
    public static KChar operator -(KChar a, int b) => new(a.Value - b);
    public static KChar operator *(KChar a, int b) => new(a.Value * b);
    public static KChar operator /(KChar a, int b) => new(a.Value / b);
    public static KChar operator %(KChar a, int b) => new(a.Value % b);

    // Increment and decrement wrap in the code unit itself (65535 incremented gives 0).
    public static KChar operator ++(KChar a) => Of(unchecked((char)(a.Value + 1)));
    public static KChar operator --(KChar a) => Of(unchecked((char)(a.Value - 1)));

    /// <summary>Same type: equal code units. Any other object: true when this is code unit 0.</summary>
    public override readonly bool Equals(object? obj) => obj is KChar other ? Value.Equals(other.Value) : obj is not null && Value.Equals('\0');
    public override readonly int GetHashCode() => Value.GetHashCode();
    /// <summary>The one character.</summary>
    public override readonly string ToString() => Value.ToString();
}
