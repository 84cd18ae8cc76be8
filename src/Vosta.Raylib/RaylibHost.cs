using NVector2 = System.Numerics.Vector2;
using Raylib_cs;
using Vosta.Backend;
using Vosta.UI;
using RRectangle = Raylib_cs.Rectangle;

namespace Vosta.Raylib;

/// <summary>
/// Runs an engine in a raylib window: once per drawn frame it feeds the mouse (to <see cref="UIInput"/>; every press
/// and release since the last frame, see <see cref="PointerButtons"/>) and the
/// window focus (to <see cref="Engine.SetFocus"/>, only on a change, so start-up sends none), steps the engine, and
/// draws every canvas in the engine's render phase. Closing the window quits the app (OnApplicationQuit runs).
/// Frames are drawn into an off-screen target first, so a screenshot of the last frame can be taken also from a
/// hidden window. Call on the engine's main thread.
/// </summary>
public static class RaylibHost
{
    /// <summary>The folder of the bundled font.</summary>
    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>Runs <paramref name="engine"/> until the window closes, the app quits or <see cref="WindowOptions.MaxFrames"/>
    /// frames have run; returns the number of frames run. Throws <see cref="InvalidOperationException"/> when no window can be opened.</summary>
    public static int Run(Engine engine, WindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        options ??= new WindowOptions();
        if (!DisplayAvailable())
            throw new InvalidOperationException("No display to open a window on: set DISPLAY (for example start Xvfb) or run headless.");

        var flags = ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL).");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib_cs.Raylib.SetTargetFPS(options.TargetFrameRate);

        var renderer = new UIRenderer(Path.Combine(FontFolder, WindowBackend.FontFileName(Vosta.UI.Font.Default)));
        int width = options.Width, height = options.Height;
        var target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        WindowBackend.SetScreenSize(engine, width, height);
        var previousHook = WindowBackend.SetRenderHook(engine, () =>
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(RaylibColors.ToRaylib(options.Background));
            renderer.Draw(height);
            Raylib_cs.Raylib.EndTextureMode();
        });

        int frames = 0;
        var focus = new FocusTracker(engine, Raylib_cs.Raylib.IsWindowFocused());
        var buttons = new PointerButtons();
        NVector2 lastMouse = new(float.NaN, float.NaN);
        try
        {
            while (!engine.HasQuit && (options.MaxFrames is not { } max || frames < max))
            {
                if (Raylib_cs.Raylib.WindowShouldClose())
                {
                    App.Quit();
                    engine.Step();
                    break;
                }
                if (Raylib_cs.Raylib.IsWindowResized())
                {
                    width = Math.Max(1, Raylib_cs.Raylib.GetScreenWidth());
                    height = Math.Max(1, Raylib_cs.Raylib.GetScreenHeight());
                    Raylib_cs.Raylib.UnloadRenderTexture(target);
                    target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
                    WindowBackend.SetScreenSize(engine, width, height);
                }
                focus.Observe(Raylib_cs.Raylib.IsWindowFocused());
                FeedMouse(height, ref lastMouse, buttons);
                engine.Step();
                frames++;
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                // render textures are stored bottom-up: draw with a negative source height to flip
                Raylib_cs.Raylib.DrawTextureRec(target.Texture, new RRectangle(0, 0, width, -height), NVector2.Zero, Raylib_cs.Color.White);
                Raylib_cs.Raylib.EndDrawing();
                if (options.ScreenshotRequest?.Invoke() is { } requested) Screenshot(target, requested);
            }
            if (options.ScreenshotPath is { } path) Screenshot(target, path);
        }
        finally
        {
            WindowBackend.SetRenderHook(engine, previousHook);
            buttons.Dispose();
            renderer.Dispose();
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            Raylib_cs.Raylib.CloseWindow();
        }
        return frames;
    }

    static void FeedMouse(int height, ref NVector2 lastMouse, PointerButtons buttons)
    {
        var m = Raylib_cs.Raylib.GetMousePosition();
        var p = new Vosta.Vector2(m.X, height - m.Y);
        if (m != lastMouse)
        {
            lastMouse = m;
            UIInput.PointerMove(p);
        }
        buttons.Feed(() => UIInput.PointerDown(p), () => UIInput.PointerUp(p));
        float wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0f) UIInput.Scroll(p, wheel);
    }

    static void Screenshot(RenderTexture2D target, string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
        Raylib_cs.Raylib.ImageFlipVertical(ref image);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        bool ok = Raylib_cs.Raylib.ExportImage(image, full);
        Raylib_cs.Raylib.UnloadImage(image);
        if (!ok) throw new IOException($"The screenshot could not be written to {full}.");
    }

    /// <summary>Whether a window can be opened here: always on Windows and macOS; on Linux only with DISPLAY or WAYLAND_DISPLAY set.</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
               !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
