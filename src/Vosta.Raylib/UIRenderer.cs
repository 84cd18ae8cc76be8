/*
 * Draws one frame of UI from the flat item list that WindowBackend.CollectUI returns, in list
 * order, so later items cover earlier ones. Draw flips each item's rectangle, keeps the raylib
 * scissor in step with the item's clip, and hands the graphic to DrawImage or DrawText. Images go
 * through Upload, which keeps a GPU copy per texture and renews it when the texture's version
 * changes. Copies of destroyed textures are released at the end of each Draw, the rest in Dispose.
 * The GPU calls need raylib's window to be open, at disposal too.
 */
using NVector2 = System.Numerics.Vector2;
using Raylib_cs;
using Vosta.Backend;
using Vosta.UI;
using Image = Vosta.UI.Image;
using RRectangle = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;

namespace Vosta.Raylib;

/// <summary>Draws every canvas: images (colour or texture), texts, and through them sliders and buttons (tinted by
/// state); scroll views are clipped to their viewports. Screen rectangles come from <see cref="UILayout"/>
/// (origin bottom left) and are flipped to raylib's top-left origin here.</summary>
internal sealed class UIRenderer : IDisposable
{
    readonly FontAtlas _font;
    /// <summary>
    /// Keyed by object identity. Each entry owns a GPU texture, which must be unloaded before the
    /// entry is replaced or dropped.
    /// </summary>
    readonly Dictionary<Vosta.Texture2D, (RTexture Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    public UIRenderer(string fontPath) { _font = new FontAtlas(fontPath); }

    public void Draw(int screenHeight)
    {
        Rect? scissor = null;
        // the clip's top and bottom in raylib's coordinates: a text line is drawn only when it lies wholly inside
        (float Top, float Bottom)? lines = null;
        foreach (var item in WindowBackend.CollectUI())
        {
            // The scissor changes only when the clip differs from the previous item's, so
            // neighbours with equal clips share one scissor section.
            if (!Same(item.Clip, scissor))
            {
                if (scissor != null) Raylib_cs.Raylib.EndScissorMode();
                scissor = item.Clip;
                lines = null;
                if (scissor is { } c)
                {
                    // With a screen height of 720, a clip at y 100 and height 200 has its top at
                    // 420 and its bottom at 620.
                    Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(screenHeight - c.y - c.height), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
                    lines = (screenHeight - c.y - c.height, screenHeight - c.y);
                }
            }
            var r = new RRectangle(item.Screen.x, screenHeight - item.Screen.y - item.Screen.height, item.Screen.width, item.Screen.height);
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, r, item.Tint); break;
                case Text text: DrawText(text, r, item.Tint, item.Scale, lines); break;
            }
        }
        if (scissor != null) Raylib_cs.Raylib.EndScissorMode();
        ReleaseDestroyedTextures();
    }

    static bool Same(Rect? a, Rect? b) => a.HasValue == b.HasValue && (!a.HasValue || a.Value == b!.Value);

    void DrawImage(Image image, RRectangle r, Color tint)
    {
        var color = RaylibColors.ToRaylib(tint);
        var texture = image.texture;
        if (texture == null)
        {
            Raylib_cs.Raylib.DrawRectangleRec(r, color);
            return;
        }
        var t = Upload(texture);
        Raylib_cs.Raylib.DrawTexturePro(t, new RRectangle(0, 0, t.Width, t.Height), r, NVector2.Zero, 0f, color);
    }

    // Inside a scroll view (clip) a line partly outside it is left out, so a scrolling text never shows half a line.
    void DrawText(Text text, RRectangle r, Color tint, float scale, (float Top, float Bottom)? clip)
    {
        string content = text.text;
        if (content.Length == 0) return;
        _font.Require(content);
        float size = text.fontSize * scale;
        float lineHeight = size * text.lineSpacing;
        var lines = TextLayout.Lines(content, r.Width, s => _font.Measure(s, size).X, text.horizontalOverflow == HorizontalWrapMode.Wrap);
        float total = lines.Count * lineHeight;
        int anchor = (int)text.alignment;
        // The alignment counts row by row, three to a row: 5 gives column 2 and row 1,
        // right-aligned in the middle row.
        int column = anchor % 3, row = anchor / 3;
        // Text taller than the rectangle overflows it: downwards for row 0, both ways for row 1,
        // upwards for row 2.
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2f, _ => r.Y + r.Height - total };
        var color = RaylibColors.ToRaylib(tint);
        var font = _font.Font;
        foreach (var line in lines)
        {
            float w = _font.Measure(line, size).X;
            float x = column switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2f, _ => r.X + r.Width - w };
            // Half a pixel of tolerance keeps lines that miss the edge only by a fraction: with
            // Top 420, y 419.6 is drawn and 419.4 skipped. A skipped line still advances y, so the
            // others keep their places.
            if (clip is { } c && (y < c.Top - 0.5f || y + lineHeight > c.Bottom + 0.5f))
            {
                y += lineHeight;
                continue;
            }
            // Only the drawn position is rounded; y stays fractional, so rounding errors don't add
            // up over many lines.
            Raylib_cs.Raylib.DrawTextEx(font, line, new NVector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);
            y += lineHeight;
        }
    }

    unsafe RTexture Upload(Vosta.Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var known) && known.Version == WindowBackend.TextureVersion(texture)) return known.Texture;
        if (_textures.ContainsKey(texture)) Raylib_cs.Raylib.UnloadTexture(known.Texture);
        RTexture uploaded;
        // The pixels are pinned only during the upload, which copies them to the GPU. The image
        // borrows managed memory, so it must not be passed to UnloadImage.
        fixed (byte* pixels = WindowBackend.TexturePixels(texture))
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        _textures[texture] = (uploaded, WindowBackend.TextureVersion(texture));
        return uploaded;
    }

    void ReleaseDestroyedTextures()
    {
        // The cache's strong references keep destroyed texture objects in memory until they are
        // removed here. The list is created only once one is found.
        List<Vosta.Texture2D>? gone = null;
        foreach (var t in _textures.Keys)
            if (!EngineObject.Exists(t)) (gone ??= new()).Add(t);
        if (gone == null) return;
        foreach (var t in gone)
        {
            Raylib_cs.Raylib.UnloadTexture(_textures[t].Texture);
            _textures.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var (t, _) in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        _font.Dispose();
    }
}
