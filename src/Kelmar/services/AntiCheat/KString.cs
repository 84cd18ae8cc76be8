namespace Kelmar.AntiCheat;

/// <summary>A protected string for game state: kept sealed in memory, checked on every read.</summary>
/// <remarks>
/// The text is kept as one sealed string (see <see cref="ValueMask"/>): a random key, the code units masked
/// with a key stream, and a tag. A default-initialised <see cref="KString"/> holds no text (null); its
/// <see cref="ToString"/> is the empty text. Tampering found on a read goes to <see cref="TamperDetector"/>
/// and the value reads as no text.
/// </remarks>
public struct KString
{
    // The one stored field: the sealed text, or null for no text.
    private string? _sealed;

    /// <summary>The plain text; reading it checks the seal, writing it seals anew.</summary>
    internal string? Value
    {
        readonly get => ValueMask.OpenText(_sealed, nameof(KString));
        set => _sealed = ValueMask.SealText(value);
    }

    /// <summary>Holds <paramref name="text"/> itself.</summary>
    public KString(string text) { Value = text; }

    /// <summary>Seals <paramref name="value"/> into a new protected text.</summary>
    public static implicit operator KString(string value) => new(value);
    /// <summary>Opens the text, checking its seal; null when none is held.</summary>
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

    /// <summary>The hash code of the text (0 for no text), so equal texts hash alike.</summary>
    public override readonly int GetHashCode() => Value?.GetHashCode() ?? 0;
    /// <summary>The text; the empty text when none is held.</summary>
    public override readonly string ToString() => Value ?? "";
}
