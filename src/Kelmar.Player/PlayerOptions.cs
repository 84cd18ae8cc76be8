namespace Kelmar.Player;

/// <summary>Command-line options of the player. Unknown options are an error, so a typo never runs the wrong mode.</summary>
public sealed class PlayerOptions
{
    /// <summary>Run without a window (<c>--headless</c>).</summary>
    public bool Headless { get; set; }

    /// <summary>Frames to run before exiting (<c>--frames N</c>); null runs until quit.</summary>
    public int? Frames { get; set; }

    /// <summary>The built-in scene to start with (<c>--scene NAME</c>). Default "Init".</summary>
    public string Scene { get; set; } = "Init";

    /// <summary>A scene file to start with instead of a built-in scene (<c>--scene FILE.vosta</c>); null for a built-in one.</summary>
    public string? SceneFilePath { get; set; }

    /// <summary>Write the last frame as a PNG to this path (<c>--screenshot FILE</c>); with <c>--headless</c> the frames are
    /// drawn off screen (a hidden window, which still needs a display).</summary>
    public string? Screenshot { get; set; }

    /// <summary>Parses the arguments; returns null and sets <paramref name="error"/> when they are wrong.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new PlayerOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    if (i + 1 >= args.Count || !int.TryParse(args[++i], out int n) || n < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }
                    o.Frames = n;
                    break;
                case "--scene":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--scene needs a scene name";
                        return null;
                    }
                    o.Scene = args[++i];
                    if (o.Scene.EndsWith(Vosta.SceneFile.Extension, StringComparison.OrdinalIgnoreCase))
                    {
                        o.SceneFilePath = Path.GetFullPath(o.Scene);
                        o.Scene = Path.GetFileNameWithoutExtension(o.Scene);
                    }
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    o.Screenshot = args[++i];
                    break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        return o;
    }

    /// <summary>One-line usage text.</summary>
    public const string Usage = "usage: Kelmar.Player [--headless] [--frames N] [--scene NAME | --scene FILE.vosta] [--screenshot FILE.png]";
}
