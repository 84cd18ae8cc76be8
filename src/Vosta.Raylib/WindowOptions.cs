namespace Vosta.Raylib;

/// <summary>Settings of the window backend. Defaults: 1280 × 720, 60 frames per second, visible, runs until closed.</summary>
public sealed class WindowOptions
{
    /// <summary>Window width in pixels (default 1280).</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Window height in pixels (default 720).</summary>
    public int Height { get; set; } = 720;

    /// <summary>Window title (default "Kelmar").</summary>
    public string Title { get; set; } = "Kelmar";

    /// <summary>Frames per second the loop aims at (default 60; 0 = as fast as possible).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Render off screen: the window exists (drawing needs one) but is never shown (default false).</summary>
    public bool Hidden { get; set; }

    /// <summary>Stop after this many frames; null (default) runs until the window closes or the app quits.</summary>
    public int? MaxFrames { get; set; }

    /// <summary>When set, the last frame is written to this path as a PNG.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Asked after every drawn frame: a path to write that frame to as a PNG now, or null (the default: none).</summary>
    public Func<string?>? ScreenshotRequest { get; set; }

    /// <summary>Colour behind the UI (default dark grey).</summary>
    public Color Background { get; set; } = new(0.12f, 0.12f, 0.14f, 1f);
}
