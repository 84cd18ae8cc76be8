using NVector2 = System.Numerics.Vector2;
using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace Vosta.Raylib;

/// <summary>
/// The bundled font rasterised for the codepoints in use. A CJK font has tens of thousands of glyphs, far too many
/// for one atlas, so the atlas holds printable ASCII and Latin-1 plus every codepoint met in a text so far, and is
/// rebuilt when a text brings new ones (rare: texts repeat).
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales from it.</summary>
    public const int BaseSize = 48;

    readonly string _path;
    readonly HashSet<int> _codepoints = new();
    RFont _font;
    bool _loaded, _dirty = true;

    public FontAtlas(string path)
    {
        _path = path;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 160; c < 256; c++) _codepoints.Add(c);
        _codepoints.Add(0xFF1A); // "：" of the update texts
    }

    /// <summary>Makes sure every codepoint of <paramref name="text"/> is in the atlas.</summary>
    public void Require(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(text, ref i);
            if (cp >= 32 && _codepoints.Add(cp)) _dirty = true;
        }
    }

    public RFont Font
    {
        get
        {
            if (_dirty) Rebuild();
            return _font;
        }
    }

    void Rebuild()
    {
        _dirty = false;
        if (_loaded) Raylib_cs.Raylib.UnloadFont(_font);
        var codepoints = _codepoints.Order().ToArray();
        _font = Raylib_cs.Raylib.LoadFontEx(_path, BaseSize, codepoints, codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _loaded = true;
    }

    public NVector2 Measure(string text, float size) => Raylib_cs.Raylib.MeasureTextEx(Font, text, size, 0f);

    public void Dispose()
    {
        if (_loaded) Raylib_cs.Raylib.UnloadFont(_font);
        _loaded = false;
    }
}

internal static class CharExtensions
{
    /// <summary>The codepoint at <paramref name="i"/> (advancing past a surrogate pair); a lone surrogate gives U+FFFD.</summary>
    public static int ConvertToUtf32OrReplacement(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(c, s[++i]);
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
