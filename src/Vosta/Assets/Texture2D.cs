namespace Vosta;

/// <summary>An RGBA image with 8 bits per channel, rows stored top row first (as image files store them).
/// Decoded with a managed PNG/JPEG decoder, so it works headless; the window backend uploads it when drawn.</summary>
public class Texture2D : EngineObject
{
    byte[] _rgba;

    /// <summary>A transparent black texture of the given size.</summary>
    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1 || width > PngDecoder.MaxSide || height > PngDecoder.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is outside 1..{PngDecoder.MaxSide} per side.");
        this.width = width;
        this.height = height;
        _rgba = new byte[width * height * 4];
    }

    internal Texture2D(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        _rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int height { get; private set; }

    /// <summary>Changes on every pixel update, so the window backend knows when to upload again.</summary>
    internal int Version { get; private set; }

    /// <summary>The pixels (not a copy), for the window backend.</summary>
    internal byte[] Pixels => _rgba;

    /// <summary>A copy of the pixels: width × height × 4 bytes RGBA, top row first.</summary>
    public byte[] GetRawTextureData() { ThrowIfDestroyed(); return (byte[])_rgba.Clone(); }

    /// <summary>The colour of pixel (<paramref name="x"/>, <paramref name="y"/>), y counted from the top row.</summary>
    public Color GetPixel(int x, int y)
    {
        ThrowIfDestroyed();
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {width}x{height}.");
        int i = (y * width + x) * 4;
        return new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
    }

    /// <summary>Replaces size and pixels with the PNG or JPEG image in <paramref name="data"/>; false (texture unchanged, error logged) when it is not one.</summary>
    public bool LoadImage(byte[] data)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            var (w, h, rgba) = PngDecoder.Decode(data, data.Length);
            width = w; height = h; _rgba = rgba; Version++;
            return true;
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"Texture2D.LoadImage: {e.Message}");
            return false;
        }
    }
}
