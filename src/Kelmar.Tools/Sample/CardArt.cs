namespace Kelmar.Tools.Sample;

/// <summary>
/// Paints the sample game's textures: one card face per suit (the rank is drawn over it as text by the
/// game), the card back and the table felt. Shapes are implicit curves sampled 4 × 4 per pixel, so the
/// edges are smooth and the output is the same on every machine.
/// </summary>
public static class CardArt
{
    /// <summary>Card texture size in pixels.</summary>
    public const int CardWidth = 160, CardHeight = 224;

    /// <summary>The suits, in the order the game numbers them.</summary>
    public static readonly string[] Suits = ["spades", "hearts", "diamonds", "clubs"];

    /// <summary>Every texture by file name.</summary>
    public static IReadOnlyDictionary<string, byte[]> All()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var suit in Suits) files[suit + ".png"] = Face(suit);
        files["back.png"] = Back();
        files["felt.png"] = Felt();
        return files;
    }

    /// <summary>A card face: ivory card, rounded corners, a large pip in the middle and a small one in two corners.</summary>
    public static byte[] Face(string suit)
    {
        bool red = suit is "hearts" or "diamonds";
        var ink = red ? (0.78f, 0.09f, 0.15f) : (0.11f, 0.12f, 0.16f);
        Func<float, float, bool> pip = Shape(suit);
        return Paint(CardWidth, CardHeight, (x, y) =>
        {
            if (!InsideCard(x, y)) return (0, 0, 0, 0);
            if (!InsideCard(x, y, inset: 2.2f)) return (0.55f, 0.55f, 0.5f, 1);
            if (pip((x - 80) / 40f, -(y - 122) / 40f)) return (ink.Item1, ink.Item2, ink.Item3, 1);
            if (pip((x - 24) / 10f, -(y - 62) / 10f) || pip(-(x - 136) / 10f, (y - 162) / 10f)) return (ink.Item1, ink.Item2, ink.Item3, 1);
            return (0.98f, 0.96f, 0.9f, 1);
        });
    }

    /// <summary>The back: a deep blue lattice inside an ivory frame.</summary>
    public static byte[] Back() => Paint(CardWidth, CardHeight, (x, y) =>
    {
        if (!InsideCard(x, y)) return (0, 0, 0, 0);
        if (!InsideCard(x, y, inset: 2.2f)) return (0.55f, 0.55f, 0.5f, 1);
        if (!InsideCard(x, y, inset: 11f)) return (0.98f, 0.96f, 0.9f, 1);
        float u = (x + y) % 16f, v = (x - y + 1600f) % 16f;
        bool line = u < 2.2f || v < 2.2f;
        float cx = x - 80, cy = y - 112;
        bool medallion = cx * cx / (34f * 34f) + cy * cy / (48f * 48f) < 1;
        if (medallion) return Shape("diamonds")(cx / 26f, cy / 26f) ? (0.98f, 0.82f, 0.4f, 1) : (0.1f, 0.16f, 0.4f, 1);
        return line ? (0.3f, 0.42f, 0.75f, 1) : (0.12f, 0.2f, 0.5f, 1);
    });

    /// <summary>The table: green felt, darker towards the edges, with a fine deterministic grain.</summary>
    public static byte[] Felt() => Paint(256, 144, (x, y) =>
    {
        float dx = (x - 128) / 128f, dy = (y - 72) / 72f;
        float shade = 1f - 0.35f * Math.Clamp(dx * dx * 0.8f + dy * dy, 0f, 1f);
        uint h = (uint)((int)x * 73856093) ^ (uint)((int)y * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        float grain = (h & 0xFF) / 255f * 0.05f;
        return ((0.06f + grain) * shade, (0.38f + grain) * shade, (0.2f + grain) * shade, 1);
    }, samples: 1);

    static bool InsideCard(float x, float y, float inset = 0)
    {
        const float radius = 14;
        float r = radius - inset * 0.5f;
        float left = inset, top = inset, right = CardWidth - inset, bottom = CardHeight - inset;
        if (x < left || x > right || y < top || y > bottom) return false;
        float cx = Math.Clamp(x, left + r, right - r), cy = Math.Clamp(y, top + r, bottom - r);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    }

    /// <summary>The suit's pip as a test of a point in a unit box (x right, y up, about −1..1).</summary>
    static Func<float, float, bool> Shape(string suit) => suit switch
    {
        "hearts" => Heart,
        "diamonds" => (x, y) => MathF.Abs(x) / 0.72f + MathF.Abs(y) <= 1f,
        "spades" => (x, y) => Heart(x, -(y - 0.15f)) || Stem(x, y),
        "clubs" => (x, y) => Circle(x, y, 0, 0.42f, 0.4f) || Circle(x, y, -0.45f, -0.12f, 0.4f)
                              || Circle(x, y, 0.45f, -0.12f, 0.4f) || Circle(x, y, 0, 0, 0.2f) || Stem(x, y),
        _ => throw new ArgumentException("unknown suit " + suit),
    };

    static bool Heart(float x, float y)
    {
        x *= 1.05f; y = y * 1.1f + 0.1f;
        float a = x * x + y * y - 1;
        return a * a * a - x * x * y * y * y <= 0;
    }

    static bool Circle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    // A stem that widens towards its foot.
    static bool Stem(float x, float y) => y <= 0 && y >= -1f && MathF.Abs(x) <= 0.08f + (-y) * 0.3f;

    static byte[] Paint(int width, int height, Func<float, float, (float R, float G, float B, float A)> color, int samples = 4)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < samples; sy++)
            for (int sx = 0; sx < samples; sx++)
            {
                var c = color(x + (sx + 0.5f) / samples, y + (sy + 0.5f) / samples);
                r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
            }
            int i = (y * width + x) * 4;
            float n = samples * samples;
            // colour is averaged over the covered samples only, so edges fade in alpha rather than darken
            rgba[i] = ToByte(a > 0 ? r / a : 0);
            rgba[i + 1] = ToByte(a > 0 ? g / a : 0);
            rgba[i + 2] = ToByte(a > 0 ? b / a : 0);
            rgba[i + 3] = ToByte(a / n);
        }
        return PngWriter.Encode(width, height, rgba);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
