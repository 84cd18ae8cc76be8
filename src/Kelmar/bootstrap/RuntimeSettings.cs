using Newtonsoft.Json.Linq;
using Vexor;

namespace Kelmar.Core;

/// <summary>
/// Settings of the runtime that are not stored with a scene: read once from "Kelmar.settings.json"
/// beside the application (the content tools read the same file, so both sides agree on the keys).
/// Tests and hosts may set the values directly.
/// </summary>
public static class RuntimeSettings
{
    /// <summary>File name of the settings file.</summary>
    public const string FileName = "Kelmar.settings.json";

    static bool _loaded;
    static string? _defaultKey;
    static HostApiPolicy? _hotApi;

    /// <summary>The 16-character key the hot assembly stream falls back to; null when not configured.</summary>
    public static string? DefaultKey
    {
        get { EnsureLoaded(); return _defaultKey; }
        set { _loaded = true; _defaultKey = value; }
    }

    /// <summary>The host-API policy hot assemblies are loaded under ("hotApi", added to <see cref="HotApiSettings"/>' defaults).</summary>
    public static HostApiPolicy HotApi
    {
        get { EnsureLoaded(); return _hotApi ??= HotApiSettings.Default; }
        set { _loaded = true; _hotApi = value; }
    }

    /// <summary>Reads the settings from <paramref name="path"/>; a missing file leaves every setting empty.</summary>
    public static void Load(string path)
    {
        _loaded = true;
        _defaultKey = null;
        _hotApi = null;
        if (!File.Exists(path)) return;
        JObject root;
        try
        {
            root = JObject.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException)
        {
            throw new InvalidDataException($"{path}: not a valid settings file: {e.Message}", e);
        }
        _defaultKey = (string?)root["defaultKey"];
        try
        {
            _hotApi = HotApiSettings.FromSettings(root);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    static void EnsureLoaded()
    {
        if (!_loaded) Load(Path.Combine(AppContext.BaseDirectory, FileName));
    }
}
