using StbImageSharp;

namespace Vosta;

/// <summary>Decodes PNG (and JPEG) images to 8-bit RGBA rows, top row first. Pure managed, so it works headless.</summary>
internal static class PngDecoder
{
    /// <summary>Largest accepted side in pixels: a tiny compressed file can claim a huge image, and the
    /// decoder would allocate width × height × 4 bytes for it.</summary>
    public const int MaxSide = 8192;

    /// <summary>Decodes <paramref name="data"/>; throws <see cref="InvalidDataException"/> for anything that is not a usable image.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageInfo? info;
        using (var probe = new MemoryStream(data, 0, length, writable: false))
        {
            try { info = ImageInfo.FromStream(probe); }
            catch (Exception e) { throw new InvalidDataException($"not a PNG or JPEG image ({e.Message})"); }
        }
        if (info is not { } i) throw new InvalidDataException("not a PNG or JPEG image");
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            throw new InvalidDataException($"image size {i.Width}x{i.Height} is outside 1..{MaxSide} pixels per side");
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
}
