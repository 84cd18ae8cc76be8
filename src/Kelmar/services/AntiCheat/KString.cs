namespace Kelmar.AntiCheat;

/// <summary>A protected string for game state: kept masked in memory, checked on every read.</summary>
/// <remarks>
/// The text is kept as two masked copies, each code unit XORed with a key stream: one of the
/// per-value key, one of the derived check key (see <see cref="ValueMask"/>). A default-initialised
/// <see cref="KString"/> holds no text (null); its <see cref="ToString"/> is the empty text.
/// Tampering found on a read goes to <see cref="TamperDetector"/>.
/// </remarks>
public struct KString
{
    // Stored fields, in this order: key, masked copy, check copy.
    private ulong _key;
    private string? _masked;
    private string? _check;

    /// <summary>The plain text; reading it checks the two copies, writing it draws a new key.</summary>
    internal string? Value
    {
        readonly get
        {
            ulong k = _key, c = ValueMask.CheckKey(k);
            bool agree = ValueMask.SameText(_masked, k, _check, c) && (k != 0 || (_masked is null && _check is null));
            if (!agree) TamperDetector.Report(nameof(KString));
            return ValueMask.MaskText(_check, c);
        }
        set
        {
            ulong k = ValueMask.NewKey();
            _key = k;
            _masked = ValueMask.MaskText(value, k);
            _check = ValueMask.MaskText(value, ValueMask.CheckKey(k));
        }
    }

    /// <summary>Holds <paramref name="text"/> itself.</summary>
    public KString(string text) { Value = text; }

    public static implicit operator KString(string value) => new(value);
    public static implicit operator string(KString value) => value.Value!;

    /// <summary>Ordinal comparison of the texts.</summary>
    public static bool operator ==(KString a, KString b) => string.Equals(a.Value, b.Value, StringComparison.Ordinal);
    /// <summary>Ordinal comparison of the texts.</summary>
    public static bool operator !=(KString a, KString b) => !string.Equals(a.Value, b.Value, StringComparison.Ordinal);

    /// <summary>Concatenation (no text counts as the empty text).</summary>
    public static KString operator +(KString a, KString b) => new(a.Value + b.Value);
    /// <summary>Concatenation (no text counts as the empty text).</summary>
    public static KString operator +(KString a, string b) => new(a.Value + b);

    /// <summary>True for a <see cref="KString"/> or a string with the same text (ordinal); false for anything else.</summary>
    public override readonly bool Equals(object? obj) => obj switch
    {
        KString other => string.Equals(Value, other.Value, StringComparison.Ordinal),
        string text => string.Equals(Value, text, StringComparison.Ordinal),
        _ => false,
    };

    public override readonly int GetHashCode() => Value?.GetHashCode() ?? 0;
    /// <summary>The text; the empty text when none is held.</summary>
    public override readonly string ToString() => Value ?? "";
}
