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

    /// <summary>A real update server (<c>--server URL</c>, its root or its "/hot/DLC/" address) instead of the embedded one.</summary>
    public string? Server { get; set; }

    /// <summary>The persistent data folder (<c>--data DIR</c>); default the engine's per-user folder.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The content build folder (<c>--build DIR</c>); default "build" in the repository.</summary>
    public string? BuildFolder { get; set; }

    /// <summary>The content project (<c>--content DIR</c>); default "content" in the repository.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>UI objects to click in turn, by scene path (<c>--click-on PATH</c>, repeatable), once the game scene runs.</summary>
    public List<string> Clicks { get; } = new();

    /// <summary>Frames between scripted clicks (<c>--click-every N</c>).</summary>
    public int ClickEvery { get; set; } = 45;

    /// <summary>Quit a few frames after a log line containing this text (<c>--until-log TEXT</c>).</summary>
    public string? UntilLog { get; set; }

    /// <summary>Frames to run after the <see cref="UntilLog"/> line (<c>--frames-after N</c>).</summary>
    public int FramesAfter { get; set; } = 10;

    /// <summary>Development mode (<c>--dev</c>): run from the content folder and the hot scripts folder, no update server,
    /// and reload the game in the running window after each change.</summary>
    public bool Dev { get; set; }

    /// <summary>The hot scripts folder of the development mode (<c>--scripts DIR</c>); default src/HotUpdateScripts.</summary>
    public string? ScriptsFolder { get; set; }

    /// <summary>Real seconds a headless run waits for the game to start and for the awaited log line (<c>--give-up-after N</c>).</summary>
    public int GiveUpAfter { get; set; } = HeadlessGiveUp.DefaultSeconds;

    /// <summary>The game's realtime (scoreboard) server (<c>--realtime URL</c>, ws(s) or http(s)); null plays offline.</summary>
    public string? Realtime { get; set; }

    /// <summary>Parses the arguments; returns null and sets <paramref name="error"/> when they are wrong.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new PlayerOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            int? Count(int min)
            {
                var text = Value();
                return text != null && int.TryParse(text, out int n) && n >= min ? n : null;
            }
            switch (name)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--dev":
                    o.Dev = true;
                    break;
                case "--scripts":
                    if ((o.ScriptsFolder = Value()) == null) { error = "--scripts needs a folder"; return null; }
                    break;
                case "--frames":
                    if (Count(1) is not { } frames) { error = "--frames needs a whole number of at least 1"; return null; }
                    o.Frames = frames;
                    break;
                case "--click-every":
                    if (Count(1) is not { } every) { error = "--click-every needs a whole number of at least 1"; return null; }
                    o.ClickEvery = every;
                    break;
                case "--give-up-after":
                    if (Count(1) is not { } giveUp) { error = "--give-up-after needs a whole number of seconds, at least 1"; return null; }
                    o.GiveUpAfter = giveUp;
                    break;
                case "--frames-after":
                    if (Count(0) is not { } after) { error = "--frames-after needs a whole number"; return null; }
                    o.FramesAfter = after;
                    break;
                case "--scene":
                    if (Value() is not { } scene) { error = "--scene needs a scene name"; return null; }
                    o.Scene = scene;
                    if (o.Scene.EndsWith(Vosta.SceneFile.Extension, StringComparison.OrdinalIgnoreCase))
                    {
                        o.SceneFilePath = Path.GetFullPath(o.Scene);
                        o.Scene = Path.GetFileNameWithoutExtension(o.Scene);
                    }
                    break;
                case "--screenshot":
                    if ((o.Screenshot = Value()) == null) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--server":
                    var url = Value();
                    if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                    {
                        error = "--server needs an http(s) address, e.g. http://127.0.0.1:8080";
                        return null;
                    }
                    o.Server = url;
                    break;
                case "--realtime":
                    if (Value() is not { } realtime || !Kelmar.Net.RealtimeEndpoint.TryNormalize(realtime, out _, out _))
                    {
                        error = "--realtime needs a ws(s) or http(s) address, e.g. ws://127.0.0.1:3000";
                        return null;
                    }
                    o.Realtime = realtime;
                    break;
                case "--data":
                    if ((o.DataFolder = Value()) == null) { error = "--data needs a folder"; return null; }
                    break;
                case "--build":
                    if ((o.BuildFolder = Value()) == null) { error = "--build needs a folder"; return null; }
                    break;
                case "--content":
                    if ((o.ContentFolder = Value()) == null) { error = "--content needs a folder"; return null; }
                    break;
                case "--click-on":
                    if (Value() is not { } path) { error = "--click-on needs a scene object path"; return null; }
                    o.Clicks.Add(path);
                    break;
                case "--until-log":
                    if ((o.UntilLog = Value()) == null) { error = "--until-log needs a text"; return null; }
                    break;
                default:
                    error = $"unknown option '{name}'";
                    return null;
            }
        }
        return o;
    }

    /// <summary>Usage text.</summary>
    public const string Usage =
        "usage: Kelmar.Player [--dev [--content DIR] [--scripts DIR]] [--headless] [--frames N] [--scene NAME | --scene FILE.vosta] [--screenshot FILE.png]\n"
        + "                     [--server URL] [--realtime URL] [--data DIR] [--build DIR] [--content DIR]\n"
        + "                     [--click-on PATH]... [--click-every N] [--until-log TEXT] [--frames-after N]\n"
        + "                     [--give-up-after SECONDS]";
}
