using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kelmar.Tools.Tests;

/// <summary>Writes small content source files for build fixtures: PNG images, texts, and scene files
/// in the engine's object-tree format.</summary>
public static class ContentFiles
{
    /// <summary>A PNG of one colour (RGBA as 0xRRGGBBAA).</summary>
    public static void WritePng(string path, int width, int height, uint rgba)
    {
        File.WriteAllBytes(path, Png(width, height, rgba));
    }

    public static byte[] Png(int width, int height, uint rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++)
            {
                raw.WriteByte((byte)(rgba >> 24));
                raw.WriteByte((byte)(rgba >> 16));
                raw.WriteByte((byte)(rgba >> 8));
                raw.WriteByte((byte)rgba);
            }
        }
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        png.Write(crcBytes);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return crc;
    }

    public static void WriteText(string path, string text) => File.WriteAllText(path, text);

    /// <summary>A scene with one root object carrying a <see cref="TextureHolder"/> whose field refers to
    /// the texture at <paramref name="textureContentPath"/>.</summary>
    public static void WriteScene(string path, string rootName, string textureContentPath)
    {
        string holder = $"{typeof(TextureHolder).FullName}, {typeof(TextureHolder).Assembly.GetName().Name}";
        string json = "{\"vosta\":1,\"objects\":[{\"id\":1,\"name\":\"" + rootName + "\",\"active\":true,\"components\":["
            + "{\"id\":2,\"type\":\"Vosta.Transform, Vosta\",\"fields\":{}},"
            + "{\"id\":3,\"type\":\"" + holder + "\",\"enabled\":true,\"fields\":{\"art\":{\"$asset\":\"" + textureContentPath + "\"}}}"
            + "],\"children\":[]}]}";
        File.WriteAllText(path, json);
    }
}

/// <summary>A component that refers to a texture, so scenes of the fixtures depend on a texture bundle.</summary>
public class TextureHolder : Vosta.Corvane
{
    public Vosta.Texture2D? art;
}
