using System.Runtime.InteropServices;
using Vosta.UI;

namespace Vosta.Backend;

/// <summary>
/// What a window backend (the Raylib one in Vosta.Raylib, or another) needs from the engine and game code does not:
/// the draw hook of the frame, the screen size it reports, the UI to draw, the bundled font's file and the pixels of
/// textures. Everything here is called on the engine's main thread, between or inside its frames.
/// </summary>
public static class WindowBackend
{
    /// <summary>Installs <paramref name="draw"/> as the frame's render phase (after late update, before the end of the
    /// frame's destroys and loads) of <paramref name="engine"/>, or removes it with null. Returns the hook it replaced,
    /// so a backend that closes its window can put it back.</summary>
    public static Action? SetRenderHook(Engine engine, Action? draw)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var previous = engine.RenderHook;
        engine.RenderHook = draw;
        return previous;
    }

    /// <summary>Sets what <see cref="Screen.width"/> and <see cref="Screen.height"/> report for
    /// <paramref name="engine"/>: the backend calls it when its window opens and whenever it is resized. Both are
    /// pixels and must be at least 1.</summary>
    public static void SetScreenSize(Engine engine, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        engine.ScreenWidth = width;
        engine.ScreenHeight = height;
    }

    /// <summary>Every UI graphic of the current engine to draw this frame, bottom first (root canvases by sorting
    /// order, each in pre-order over active objects; enabled graphics only). The span views a buffer the next call
    /// reuses: draw from it before collecting again. Collecting allocates nothing once the buffer has grown.</summary>
    public static ReadOnlySpan<UIDrawItem> CollectUI() => CollectionsMarshal.AsSpan(UILayout.Collect());

    /// <summary>File name of <paramref name="font"/> inside the backend's font folder (the backend ships the font
    /// files; for <see cref="Font.Default"/> "wqy-microhei.ttf").</summary>
    public static string FontFileName(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        return font.FileName;
    }

    /// <summary>The pixels of <paramref name="texture"/> as stored (no copy): width × height × 4 bytes RGBA, top row
    /// first. Valid until the texture's pixels change (see <see cref="TextureVersion"/>).</summary>
    public static ReadOnlySpan<byte> TexturePixels(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture.Pixels;
    }

    /// <summary>A number that changes whenever <paramref name="texture"/>'s size or pixels change, so a backend
    /// uploads a texture to the graphics card again only when it differs from the copy it holds.</summary>
    public static int TextureVersion(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture.Version;
    }
}
