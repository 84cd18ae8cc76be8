using System.Text;

namespace Vosta;

/// <summary>Raw bytes or text loaded from a bundle, the built-in resources or made in code.</summary>
public class TextAsset : EngineObject
{
    readonly byte[] _bytes;
    string? _text;

    /// <summary>A text asset holding <paramref name="text"/> as UTF-8.</summary>
    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))), copy: false) { }

    /// <summary>A text asset holding a copy of <paramref name="bytes"/>.</summary>
    public TextAsset(byte[] bytes) : this(bytes ?? throw new ArgumentNullException(nameof(bytes)), copy: true) { }

    internal TextAsset(byte[] bytes, bool copy) { _bytes = copy ? (byte[])bytes.Clone() : bytes; }

    /// <summary>A copy of the bytes (callers may change it freely).</summary>
    public byte[] bytes { get { ThrowIfDestroyed(); return (byte[])_bytes.Clone(); } }

    /// <summary>The bytes as UTF-8 text, a leading byte-order mark dropped.</summary>
    public string text { get { ThrowIfDestroyed(); return _text ??= DecodeUtf8(_bytes); } }

    /// <summary>Number of bytes (no copy).</summary>
    public int length { get { ThrowIfDestroyed(); return _bytes.Length; } }

    /// <summary>UTF-8 text of <paramref name="bytes"/> without a leading byte-order mark.</summary>
    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <inheritdoc/>
    public override string ToString() => text;
}
