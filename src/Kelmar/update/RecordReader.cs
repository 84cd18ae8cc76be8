using System.Buffers.Binary;
using System.Text;

namespace tulka;

/// <summary>
/// Reads the primitives of the version list and disk header (little-endian Int32/Int64, strings with
/// a 7-bit variable-length byte count) and refuses values that cannot fit in what is left of the file,
/// so a truncated or hostile file fails with a clear error and never makes us allocate more than the
/// file holds.
/// </summary>
public sealed class RecordReader
{
    private readonly Stream _stream;
    private readonly string _source;
    private readonly byte[] _scratch = new byte[8];

    /// <summary>A reader over a seekable stream; <paramref name="source"/> names the file in errors.</summary>
    public RecordReader(Stream stream, string source)
    {
        if (!stream.CanSeek) throw new ArgumentException("The stream must be seekable.", nameof(stream));
        _stream = stream;
        _source = source;
    }

    /// <summary>Bytes left between the position and the end of the stream.</summary>
    public long Remaining => _stream.Length - _stream.Position;

    /// <summary>The stream position.</summary>
    public long Position => _stream.Position;

    /// <summary>The file name used in error texts.</summary>
    public string Source => _source;

    /// <summary>A little-endian Int32.</summary>
    public int ReadInt32() { Fill(4, "a 32-bit number"); return BinaryPrimitives.ReadInt32LittleEndian(_scratch); }

    /// <summary>A little-endian Int64.</summary>
    public long ReadInt64() { Fill(8, "a 64-bit number"); return BinaryPrimitives.ReadInt64LittleEndian(_scratch); }

    /// <summary>
    /// A record count: refused when negative or when <paramref name="minRecordBytes"/> × count exceeds
    /// the bytes left.
    /// </summary>
    public int ReadCount(int minRecordBytes)
    {
        long at = Position;
        int count = ReadInt32();
        if (count < 0 || (long)count * minRecordBytes > Remaining)
            throw Corrupt($"record count {count} at byte {at} does not fit in the {Remaining} bytes that follow");
        return count;
    }

    /// <summary>A UTF-8 string prefixed by its byte count (7 bits per byte, least significant first).</summary>
    public string ReadString()
    {
        long at = Position;
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28) throw Corrupt($"string length at byte {at} is longer than 5 bytes");
            int b = _stream.ReadByte();
            if (b < 0) throw Corrupt($"the file ends inside a string length at byte {at}");
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length < 0 || length > Remaining)
            throw Corrupt($"string of {length} bytes at byte {at} runs past the end of the file");
        if (length == 0) return string.Empty;
        var bytes = new byte[length];
        _stream.ReadExactly(bytes);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            // The writers write UTF-8: anything else is damage (a flipped bit on the way), not a name to ask the server for.
            throw Corrupt($"string at byte {at} is not valid UTF-8");
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private void Fill(int n, string what)
    {
        if (Remaining < n) throw Corrupt($"the file ends at byte {_stream.Length} where {what} was expected");
        _stream.ReadExactly(_scratch, 0, n);
    }

    /// <summary>A format error naming the file.</summary>
    public InvalidDataException Corrupt(string detail) => new($"Malformed content file {_source}: {detail}.");
}
