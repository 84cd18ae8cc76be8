namespace Vosta;

/// <summary>Settings of an engine, read once by <see cref="Engine.Create"/>. Every member has a usable default.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder for data that persists between runs. Default: the user's local application data folder + "/Kelmar".</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>Folder of the content shipped with the app. Default: "ShippedContent" beside the program.</summary>
    public string? ShippedContentPath { get; set; }

    /// <summary>Platform to report instead of the real one (tests use Android). Default: none.</summary>
    public RuntimePlatform? Platform { get; set; }

    /// <summary>Reachability to report instead of asking the operating system. Default: none.</summary>
    public NetworkReachability? Reachability { get; set; }

    /// <summary>Where <see cref="Engine.Step()"/> takes the frame delta from. Default: <see cref="ClockKind.Manual"/>.</summary>
    public ClockKind Clock { get; set; } = ClockKind.Manual;

    /// <summary>Frame delta of the manual clock, in seconds. Default: 1/60.</summary>
    public float FrameDelta { get; set; } = 1f / 60f;

    /// <summary>Largest frame delta the real clock reports (a stalled process does not run a burst of fixed steps). Default: 1/3 s.</summary>
    public float MaxFrameDelta { get; set; } = 1f / 3f;

    /// <summary>The built-in scene list: build index = position. Default: empty.</summary>
    public List<SceneSource> BuiltInScenes { get; } = new();

    /// <summary>Whether log entries are also written to the console. Default: true.</summary>
    public bool ConsoleLog { get; set; } = true;

    /// <summary>Initial screen size in pixels. Default: 1280 × 720.</summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <summary>Initial screen size in pixels. Default: 1280 × 720.</summary>
    public int ScreenHeight { get; set; } = 720;
}
