using Vosta;

namespace tulka;

/// <summary>
/// The development-mode loader: serves <see cref="Assets.loadDelegate"/> from a content folder on disk
/// (the folder that holds "Assets/…"), so the game runs from its source content without a bundle build.
/// <para>
/// The folder's files are mounted as one bundle: every file below "Assets" goes, under its content
/// path, into a bundle written to a temporary file and opened at once (the file is deleted while open,
/// so nothing is left behind). Through it each file decodes exactly as a built bundle would hold it
/// (text, texture, sound, data asset, prefab), scenes load by name, and asset references inside
/// scenes, prefabs and data assets resolve by content path. <see cref="Refresh"/> mounts the folder
/// again after its files changed.
/// </para>
/// </summary>
public sealed class ContentFolderLoader : IDisposable
{
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);
    private AssetBundle? _mount;

    /// <summary>Full path of the content folder.</summary>
    public string ContentFolder { get; }

    /// <summary>Files mounted besides the folder's own, by content path → file on disk (the player's development
    /// mode adds the freshly compiled hot assembly this way); they count from the next <see cref="Refresh"/>.</summary>
    public Dictionary<string, string> ExtraFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>A loader for <paramref name="contentFolder"/>; mounts it at once (needs a running engine).</summary>
    public ContentFolderLoader(string contentFolder)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        ContentFolder = Path.GetFullPath(contentFolder);
        Refresh();
    }

    /// <summary>Switches the asset manager to development mode served by a loader for
    /// <paramref name="contentFolder"/>. Call before <see cref="Assets.Initialize"/>.</summary>
    public static ContentFolderLoader Install(string contentFolder)
    {
        var loader = new ContentFolderLoader(contentFolder);
        Assets.runtimeMode = false;
        Assets.loadDelegate = loader.Load;
        return loader;
    }

    /// <summary>Content paths of every file the loader serves, in ordinal order.</summary>
    public IEnumerable<string> ContentPaths => _paths.OrderBy(p => p, StringComparer.Ordinal);

    /// <summary>The asset at content path <paramref name="path"/> (tried as given, then under each
    /// search path of the asset manager in order) if it is of <paramref name="type"/>; nothing when the
    /// folder has no such file, the file does not decode, or it is of another kind.</summary>
    public EngineObject? Load(string path, Type type)
    {
        if (_mount == null || !EngineObject.Exists(_mount)) return null;
        var contentPath = Find(path);
        return contentPath == null ? null : _mount.LoadAsset(contentPath, type);
    }

    /// <summary>The content path that <paramref name="path"/> names: itself when the folder holds it,
    /// else the first search path under which the folder holds it; nothing otherwise.</summary>
    public string? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_paths.Contains(path)) return path;
        foreach (var folder in Assets.SearchPaths)
        {
            string candidate = folder + "/" + path;
            if (_paths.Contains(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Mounts the folder's current files (closing the previous mount and every object loaded
    /// from it).</summary>
    public void Refresh()
    {
        Close();
        string assets = Path.Combine(ContentFolder, "Assets");
        var writer = new BundleWriter();
        if (Directory.Exists(assets))
        {
            foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
            {
                string contentPath = Path.GetRelativePath(ContentFolder, file).Replace(Path.DirectorySeparatorChar, '/');
                if (contentPath.Split('/').Any(part => part.StartsWith('.'))
                    || contentPath.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) continue;
                writer.AddFile(contentPath, file);
                _paths.Add(contentPath);
            }
        }
        foreach (var (contentPath, file) in ExtraFiles)
        {
            if (!File.Exists(file)) continue;
            writer.AddFile(contentPath, file);
            _paths.Add(contentPath);
        }
        string temp = Path.Combine(Path.GetTempPath(), "kelmar-content-" + Guid.NewGuid().ToString("N") + ".bundle");
        writer.WriteToFile(temp);
        try
        {
            _mount = AssetBundle.LoadFromFile(temp);
        }
        finally
        {
            // The open bundle keeps its file handle; the name can go now.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Closes the mount and every object loaded from it.</summary>
    public void Dispose() => Close();

    private void Close()
    {
        if (_mount != null && EngineObject.Exists(_mount)) _mount.Unload(true);
        _mount = null;
        _paths.Clear();
    }
}
