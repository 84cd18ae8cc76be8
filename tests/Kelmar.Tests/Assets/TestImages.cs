/*
 * Builds complete PNG files in memory, so texture tests need no image files. Png lays out the
 * pixel rows, compresses them and wraps them in the signature and three chunks, with Chunk adding
 * each one's length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kelmar.Tests.Assets;

/// <summary>Makes small PNG files of one colour for texture fixtures.</summary>
public static class TestImages
{
    /// <summary>A PNG of <paramref name="width"/> × <paramref name="height"/> pixels of colour 0xRRGGBBAA.</summary>
    public static byte[] Png(int width, int height, uint rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // filter: none
            // The shifts 24, 16, 8, 0 emit red, green, blue, alpha: 0x336699FF becomes 33 66 99
            // FF.
            for (int x = 0; x < width; x++)
                for (int shift = 24; shift >= 0; shift -= 8) raw.WriteByte((byte)(rgba >> shift));
        }
        var compressed = new MemoryStream();
        // The stream must be disposed before the result is read, since closing it writes the last
        // block and checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // The three bytes not set below stay zero: default compression and filter methods, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var bytes = new byte[8 + data.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(bytes, 4);
        data.CopyTo(bytes, 8);
        // The CRC covers the type and data but not the length, hence the start at index 4.
        uint crc = 0xFFFFFFFF;
        for (int i = 4; i < 8 + data.Length; i++)
        {
            crc ^= bytes[i];
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8 + data.Length), crc ^ 0xFFFFFFFF);
        png.Write(bytes);
    }
}
