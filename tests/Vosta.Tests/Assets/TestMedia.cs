using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vosta.Tests.Assets;

/// <summary>Builds small PNG and WAV files byte by byte, so the decoders are checked against independent encoders.</summary>
public static class TestMedia
{
    /// <summary>An 8-bit RGBA PNG; <paramref name="pixel"/> gives (r, g, b, a) for (x, y), y from the top row.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // filter: none
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        return PngOfRows(width, height, raw.ToArray());
    }

    /// <summary>An 8-bit RGBA PNG whose image data is <paramref name="rows"/> (filter bytes included) compressed,
    /// whatever its length: lets a test make data that inflates to more or less than the header's image.</summary>
    public static byte[] PngOfRows(int width, int height, byte[] rows)
    {
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(rows);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        png.Write(n);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32.Compute(typed));
        png.Write(n);
    }

    /// <summary>A 16-bit PCM WAV with the given interleaved samples.</summary>
    public static byte[] Wav16(int channels, int frequency, params short[] samples)
    {
        var w = new MemoryStream();
        var bw = new BinaryWriter(w);
        bw.Write("RIFF"u8); bw.Write(36 + samples.Length * 2); bw.Write("WAVE"u8);
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)channels); bw.Write(frequency);
        bw.Write(frequency * channels * 2); bw.Write((short)(channels * 2)); bw.Write((short)16);
        bw.Write("data"u8); bw.Write(samples.Length * 2);
        foreach (var s in samples) bw.Write(s);
        bw.Flush();
        return w.ToArray();
    }
}
