/*
 * Builds byte arrays for tests by chaining appends onto one in-memory stream, with ToArray handing
 * out the result. Its static CRC-32 is separate from that stream and gives eight lowercase hex
 * digits to compare with the code under test.
 */
using System.Text;

namespace Kelmar.Tests.Update;

/// <summary>Hand-built file bytes in the stored layout (little-endian numbers, 7-bit length-prefixed UTF-8 strings).</summary>
public sealed class Bytes
{
    private readonly MemoryStream _s = new();

    public Bytes I32(int v) { _s.Write(BitConverter.GetBytes(v)); return this; }
    public Bytes I64(long v) { _s.Write(BitConverter.GetBytes(v)); return this; }
    public Bytes Raw(params byte[] b) { _s.Write(b); return this; }
    public Bytes Str(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        uint n = (uint)b.Length;
        // Seven bits go out at a time, lowest first, with the high bit meaning more follow: a
        // length of 300 is written as AC 02.
        while (n >= 0x80) { _s.WriteByte((byte)(n | 0x80)); n >>= 7; }
        _s.WriteByte((byte)n);
        _s.Write(b);
        return this;
    }
    public Bytes Record(string name, long len, string hash) => Str(name).I64(len).Str(hash);
    public byte[] ToArray() => _s.ToArray();

    /// <summary>Bit-by-bit CRC-32 (no table), an independent check of the table-driven one.</summary>
    public static string Crc(byte[] data)
    {
        uint r = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            r ^= b;
            for (int k = 0; k < 8; k++) r = (r & 1) != 0 ? (r >> 1) ^ 0xEDB88320u : r >> 1;
        }
        return (~r).ToString("x8");
    }

    public static string Crc(string text) => Crc(Encoding.UTF8.GetBytes(text));
}
