namespace Vosta;

/// <summary>Where the text of a scene file comes from: a file, or text held in memory.</summary>
public sealed class SceneSource
{
    readonly Func<string> _read;

    SceneSource(string name, string path, Func<string> read)
    {
        Name = name;
        Path = path;
        _read = read;
    }

    /// <summary>The scene's name (the file name without extension).</summary>
    public string Name { get; }

    /// <summary>The file or content path the scene comes from.</summary>
    public string Path { get; }

    /// <summary>A scene file on disk; its name is the file name without extension.</summary>
    public static SceneSource FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new SceneSource(System.IO.Path.GetFileNameWithoutExtension(path), path, () => File.ReadAllText(path));
    }

    /// <summary>A scene held as text.</summary>
    public static SceneSource FromText(string name, string json, string path = "")
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        return new SceneSource(name, path, () => json);
    }

    /// <summary>A scene read on demand by <paramref name="read"/> (bundles use this).</summary>
    public static SceneSource FromReader(string name, string path, Func<string> read)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(read);
        return new SceneSource(name, path ?? "", read);
    }

    internal string Read() => _read();
}
