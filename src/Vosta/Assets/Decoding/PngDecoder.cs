using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Vosta;

/// <summary>Decodes PNG (and JPEG) images to 8-bit RGBA rows, top row first. Pure managed, so it works headless.</summary>
/// <remarks>
/// Images come from downloads, and the decoder sizes its buffers from what the file claims, so the claims
/// are checked first against fixed limits and against the file itself: at most <see cref="MaxSide"/> pixels
/// per side and <see cref="MaxPixels"/> pixels in all; for a PNG, every chunk must fit in the file, the first
/// must be a proper "IHDR", and the image data must not inflate to more than the image can hold. With these
/// limits a decode never needs more than about 400 MB, whatever the bytes.
/// </remarks>
internal static class PngDecoder
{
    /// <summary>Largest accepted side in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>Largest accepted image in pixels (4096 × 4096; for example 8192 × 2048 also fits).</summary>
    public const int MaxPixels = 4096 * 4096;

    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes <paramref name="data"/>; throws <see cref="InvalidDataException"/> for anything that is not a usable image.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.AsSpan(0, length).StartsWith(Signature)) CheckPng(data.AsSpan(0, length));
        ImageInfo? info;
        using (var probe = new MemoryStream(data, 0, length, writable: false))
        {
            try { info = ImageInfo.FromStream(probe); }
            catch (Exception e) { throw new InvalidDataException($"not a PNG or JPEG image ({e.Message})"); }
        }
        if (info is not { } i) throw new InvalidDataException("not a PNG or JPEG image");
        CheckSize(i.Width, i.Height);
        try
        {
            using var stream = new MemoryStream(data, 0, length, writable: false);
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            if (image.Data == null || image.Data.Length != image.Width * image.Height * 4)
                throw new InvalidDataException("the image data is incomplete");
            return (image.Width, image.Height, image.Data);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) { throw new InvalidDataException($"corrupt image ({e.Message})"); }
    }

    static void CheckSize(long width, long height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new InvalidDataException($"image size {width}x{height} is outside 1..{MaxSide} pixels per side");
        if (width * height > MaxPixels)
            throw new InvalidDataException($"image size {width}x{height} has more than {MaxPixels} pixels");
    }

    /// <summary>Walks the chunks of a PNG: each must fit in the file, "IHDR" must come first and be valid,
    /// and the image data must not inflate to more than twice what the header's image needs.</summary>
    static void CheckPng(ReadOnlySpan<byte> png)
    {
        int at = Signature.Length;
        long rawBytes = -1, compressed = 0;
        bool first = true;
        while (true)
        {
            if (png.Length - at < 12) throw new InvalidDataException("the PNG ends without an \"IEND\" chunk");
            uint size = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            if (size > (uint)(png.Length - at - 12))
                throw new InvalidDataException($"PNG chunk \"{Name(type)}\" claims {size} bytes, {png.Length - at - 12} left in the file");
            var body = png.Slice(at + 8, (int)size);
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || size != 13) throw new InvalidDataException("the PNG does not start with a 13-byte \"IHDR\" chunk");
                rawBytes = RawBytes(body);
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8)) compressed += size;
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + (int)size;
        }
        if (compressed == 0) throw new InvalidDataException("the PNG has no image data");
        CheckInflatedSize(png, rawBytes * 2);
    }

    /// <summary>Bytes of filtered rows the header's image needs (before interlacing, which adds less than that again).</summary>
    static long RawBytes(ReadOnlySpan<byte> ihdr)
    {
        long width = BinaryPrimitives.ReadUInt32BigEndian(ihdr), height = BinaryPrimitives.ReadUInt32BigEndian(ihdr[4..]);
        CheckSize(width, height);
        int depth = ihdr[8], colour = ihdr[9];
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colour} is not defined") };
        if (depth is not (1 or 2 or 4 or 8 or 16)) throw new InvalidDataException($"PNG bit depth {depth} is not defined");
        return height * (1 + (width * channels * depth + 7) / 8);
    }

    /// <summary>Inflates the image data into a scratch buffer, counting, so a small file cannot claim to
    /// expand into gigabytes (the decoder keeps growing its buffer while the data goes on).</summary>
    static void CheckInflatedSize(ReadOnlySpan<byte> png, long limit)
    {
        var idat = new MemoryStream();
        for (int at = Signature.Length; ;)
        {
            int size = (int)BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            if (type.SequenceEqual("IEND"u8)) break;
            if (type.SequenceEqual("IDAT"u8)) idat.Write(png.Slice(at + 8, size));
            at += 12 + size;
        }
        idat.Position = 0;
        var scratch = new byte[64 * 1024];
        long total = 0;
        try
        {
            using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
            int n;
            while ((n = inflater.Read(scratch)) > 0)
                if ((total += n) > limit) throw new InvalidDataException($"the PNG image data inflates to more than {limit} bytes, more than its size needs");
        }
        catch (InvalidDataException) when (total <= limit)
        {
            // corrupt or truncated data: the decoder reports it (or decodes what there is)
        }
    }

    static string Name(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return new string(chars);
    }
}
