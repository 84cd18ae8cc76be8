using System.Buffers.Binary;

namespace Kelmar.Core;

/// <summary>
/// A read-only stream over the encrypted bytes of the hot assembly. The whole file is AES-ECB with
/// PKCS7 padding, so any byte can be recovered by decrypting the 16-byte block that holds it: every
/// read decrypts only a small window around the requested range, and the plain assembly never
/// exists as a whole in memory. <see cref="ToArray"/> and <see cref="GetBuffer"/> hand out the
/// encrypted bytes, never plaintext.
/// </summary>
public class KStream : Stream
{
    /// <summary>The largest length a stream may have.</summary>
    public const int MemStreamMaxLength = 2147483647;

    const int BlockSize = 16;

    // Field order mirrors the stream's state as documented for the file format.
    readonly byte[] _buffer;
    readonly int _origin;
    int _position;
    int _length;
    readonly int _capacity;
    readonly string _key;
    readonly string? _defaultKey;
    bool _encrypted = true;
    readonly bool _exposable;
    bool _isOpen;
#pragma warning disable IDE1006, CS0414 // kept for the documented capacity rule; the stream never grows
    readonly uint maxLength = 2147483648;
#pragma warning restore IDE1006, CS0414

    /// <summary>
    /// The key of the running bootstrap, published by it when it starts; null while no bootstrap
    /// exists. A key shorter than 16 characters falls back to this one.
    /// </summary>
    public static Func<string?>? RunningBootstrapKey { get; set; }

    /// <summary>A stream over the whole of <paramref name="buffer"/>.</summary>
    public KStream(byte[] buffer, string key) : this(buffer, key, false) { }

    /// <summary>A stream over the whole of <paramref name="buffer"/>; <paramref name="writable"/> is ignored (the stream is read-only).</summary>
    public KStream(byte[] buffer, string key, bool writable)
    {
        if (buffer == null) throw new ArgumentNullException(nameof(buffer), "buffer == null");
        _buffer = buffer;
        _origin = 0;
        _position = 0;
        _length = _capacity = buffer.Length;
        _exposable = false;
        _isOpen = true;
        _defaultKey = RuntimeSettings.DefaultKey;
        _key = ChooseKey(key);
    }

    /// <summary>A stream over <paramref name="count"/> bytes of <paramref name="buffer"/> from <paramref name="index"/>.</summary>
    public KStream(byte[] buffer, string key, int index, int count) : this(buffer, key, index, count, false) { }

    /// <summary>A stream over part of <paramref name="buffer"/>; <paramref name="publiclyVisible"/> lets <see cref="GetBuffer"/> hand out the array.</summary>
    public KStream(byte[] buffer, string key, int index, int count, bool publiclyVisible)
    {
        if (buffer == null) throw new ArgumentNullException(nameof(buffer), "buffer == null");
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), "index < 0");
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), "count < 0");
        if (buffer.Length - index < count) throw new ArgumentException("invalid length of buffer");
        _buffer = buffer;
        _exposable = publiclyVisible;
        _isOpen = true;
        _origin = _position = index;
        _length = _capacity = index + count;
        _defaultKey = RuntimeSettings.DefaultKey;
        _key = ChooseKey(key);
    }

    // A key of 16 or more characters is used as given; a shorter one is replaced by the running
    // bootstrap's key when that is long enough, else by the configured default key.
    string ChooseKey(string key)
    {
        if (key == null) throw new ArgumentNullException(nameof(key), "key == null");
        if (key.Length >= 16) return key;
        var bootstrap = RunningBootstrapKey ?? throw new InvalidOperationException(
            "KStream: the key is shorter than 16 characters and no bootstrap is running to supply one");
        var bootstrapKey = bootstrap();
        if (bootstrapKey != null && bootstrapKey.Length >= 16) return bootstrapKey;
        return _defaultKey ?? throw new InvalidOperationException(
            "KStream: the key is shorter than 16 characters and no default key is configured (defaultKey in " + RuntimeSettings.FileName + ")");
    }

    /// <summary>When false, reads return the stored bytes unchanged.</summary>
    public bool Encrypted { get => _encrypted; set => _encrypted = value; }

    /// <inheritdoc />
    public override bool CanRead => _isOpen;
    /// <inheritdoc />
    public override bool CanSeek => _isOpen;
    /// <inheritdoc />
    public override bool CanWrite => false;

    /// <summary>The encrypted length, padding included.</summary>
    public override long Length
    {
        get { CheckOpen(); return _length - _origin; }
    }

    /// <inheritdoc />
    public override long Position
    {
        get { CheckOpen(); return _position - _origin; }
        set
        {
            CheckOpen();
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "value < 0 is invalid");
            if (value > MemStreamMaxLength) throw new ArgumentOutOfRangeException(nameof(value), "value > stream length is invalid");
            _position = _origin + (int)value;
        }
    }

    /// <summary>The capacity, which equals the length: the stream never grows.</summary>
    public virtual int Capacity
    {
        get { CheckOpen(); return _capacity - _origin; }
        set
        {
            if (value < Length) throw new ArgumentOutOfRangeException(nameof(value), "value < capcacity is invalid");
            CheckOpen();
            if (value != _capacity - _origin) Log.PrintError("KStream is not expandable");
        }
    }

    /// <inheritdoc />
    public override int Read(byte[] buffer, int offset, int count)
    {
        if (buffer == null) throw new ArgumentNullException(nameof(buffer), "buffer == null");
        if (offset < 0) throw new ArgumentOutOfRangeException(nameof(offset), "offset < 0");
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), "count < 0");
        if (buffer.Length - offset < count) throw new ArgumentException("invalid buffer length");
        CheckOpen();

        int n = Math.Min(_length - _position, count);
        if (n <= 0) return 0;
        if (_encrypted)
            Buffer.BlockCopy(GetBytesAt(_position, n), 0, buffer, offset, n);
        else
            Buffer.BlockCopy(_buffer, _position, buffer, offset, n);
        _position += n;
        return n;
    }

    /// <inheritdoc />
    public override int ReadByte()
    {
        CheckOpen();
        if (_position >= _length) return -1;
        int at = _position++;
        return _encrypted ? GetBytesAt(at, 1)[0] : _buffer[at];
    }

    /// <summary>Moves the position; returns the new absolute index in the array.</summary>
    public override long Seek(long offset, SeekOrigin loc)
    {
        CheckOpen();
        if (offset > MemStreamMaxLength) throw new ArgumentOutOfRangeException(nameof(offset), "offset > stream length is invalid");
        switch (loc)
        {
            case SeekOrigin.Begin:
                {
                    long target = _origin + offset;
                    if (offset < 0 || target < _origin) throw new IOException("offset < 0 from the beginning of stream is invalid");
                    _position = (int)target;
                    break;
                }
            case SeekOrigin.Current:
                {
                    long target = (long)_position + offset;
                    if (target < _origin) throw new IOException("offset is before the stream which is invalid");
                    _position = (int)target;
                    break;
                }
            case SeekOrigin.End:
                {
                    long target = (long)_length + offset;
                    if (target < _origin) throw new IOException("offset is before the stream which is invalid");
                    _position = (int)target;
                    break;
                }
            default:
                throw new ArgumentException("invalid seek origin");
        }
        return _position;
    }

    /// <summary>
    /// Decrypts <paramref name="length"/> bytes from absolute index <paramref name="start"/>: the
    /// window from the block boundary at or before <paramref name="start"/>, two blocks longer than
    /// needed. A window that would pass the end of the array is cut there (whole blocks only), so no
    /// read ever goes past the array. Bytes that lie in a partial last block (an array whose length is
    /// not a multiple of 16, such as a truncated download) cannot be decrypted: asking for them throws
    /// <see cref="InvalidDataException"/> rather than handing out made-up bytes.
    /// </summary>
    public byte[] GetBytesAt(int start, int length)
    {
        int a = start / BlockSize * BlockSize;
        int w = length / BlockSize * BlockSize + 2 * BlockSize;
        int available = Math.Max(0, _buffer.Length - a) / BlockSize * BlockSize;
        int take = Math.Min(w, available);
        int from = start - a;
        if ((long)from + length > take)
            throw new InvalidDataException(
                $"KStream: bytes {start}..{(long)start + length - 1} lie past the last whole cipher block of the {_buffer.Length}-byte data " +
                "(an encrypted assembly is a whole number of 16-byte blocks; the file is truncated or not encrypted)");

        var window = new byte[take];
        Buffer.BlockCopy(_buffer, a, window, 0, take);
        var plain = take == 0 ? window : CryptoHelper.AesDecryptWithNoPadding(window, _key);

        var result = new byte[length];
        if (length > 0) Buffer.BlockCopy(plain, from, result, 0, length);
        return result;
    }

    /// <inheritdoc />
    public override void Write(byte[] buffer, int offset, int count) =>
        throw new NotSupportedException("KStream does not support write method!");

    /// <inheritdoc />
    public override void Flush() { }

    /// <summary>
    /// Moves the end of the stream. The stream cannot grow past its array; bytes between the old end
    /// and a larger new end are zeroed, and the position is pulled back to a smaller new end.
    /// </summary>
    public override void SetLength(long value)
    {
        if (value > MemStreamMaxLength) throw new ArgumentOutOfRangeException(nameof(value), "value does not fit the length (out of range)");
        if (value > MemStreamMaxLength - _origin) throw new ArgumentOutOfRangeException(nameof(value), "value is too big");
        int newEnd = _origin + (int)value;
        if (newEnd > _buffer.Length) throw new NotSupportedException("KStream is not expandable past its buffer");
        if (newEnd > _length) Array.Clear(_buffer, _length, newEnd - _length);
        _length = newEnd;
        if (_position > newEnd) _position = newEnd;
    }

    /// <summary>The stored (encrypted) array, when the stream was made publicly visible.</summary>
    public virtual byte[] GetBuffer()
    {
        if (!_exposable) throw new UnauthorizedAccessException("UnauthorizedAccess to get member buffer");
        return _buffer;
    }

    /// <summary>The stored (encrypted) bytes of the stream, when it was made publicly visible.</summary>
    public virtual bool TryGetBuffer(out ArraySegment<byte> buffer)
    {
        if (!_exposable)
        {
            buffer = default;
            return false;
        }
        buffer = new ArraySegment<byte>(_buffer, _origin, _length - _origin);
        return true;
    }

    /// <summary>A copy of the stored (encrypted) bytes of the stream; nothing is decrypted.</summary>
    public virtual byte[] ToArray()
    {
        var copy = new byte[_length - _origin];
        Buffer.BlockCopy(_buffer, _origin, copy, 0, copy.Length);
        return copy;
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _isOpen = false;
        }
        base.Dispose(disposing);
    }

    /// <summary>True when both arrays have the same length and equal bytes.</summary>
    public static bool CompareArray(byte[] bt1, byte[] bt2) =>
        bt1.Length == bt2.Length && bt1.AsSpan().SequenceEqual(bt2);

    /// <summary>The stored array.</summary>
    internal byte[] InternalGetBuffer()
    {
        CheckOpen();
        return _buffer;
    }

    /// <summary>The absolute start and end of the stream in the stored array.</summary>
    internal void InternalGetOriginAndLength(out int origin, out int length)
    {
        CheckOpen();
        origin = _origin;
        length = _length;
    }

    /// <summary>The absolute position.</summary>
    internal int InternalGetPosition()
    {
        CheckOpen();
        return _position;
    }

    /// <summary>Reads four stored bytes as a little-endian integer, undecrypted, and advances by four.</summary>
    internal int InternalReadInt32()
    {
        CheckOpen();
        int at = _position;
        _position += 4;
        if (_position > _length)
        {
            _position = _length;
            Log.PrintError("end of file");
        }
        return BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(at, 4));
    }

    /// <summary>Advances by up to <paramref name="count"/> bytes without reading; returns how far.</summary>
    internal int InternalEmulateRead(int count)
    {
        CheckOpen();
        int n = Math.Max(0, Math.Min(_length - _position, count));
        _position += n;
        return n;
    }

    // A closed stream is reported, not refused: the caller carries on as if it were open.
    void CheckOpen()
    {
        if (!_isOpen) Log.PrintError("stream is closed");
    }
}
