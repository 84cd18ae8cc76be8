namespace Kelmar.Tools.Bundles;

/// <summary>
/// The rule that puts content assets into bundles. Only files below "Assets/HotUpdateResources" are
/// collected (hidden files and ".meta" files are skipped):
/// <list type="bullet">
/// <item>every scene file (".vosta") gets a bundle of its own, named after its path below
///   HotUpdateResources without the extension: "Scene/Game.vosta" → "scene_game.bundle";</item>
/// <item>every other file goes into the bundle of the first folder below HotUpdateResources, with
///   everything in its subfolders: "UI/Icons/a.png" → "ui.bundle";</item>
/// <item>files directly in HotUpdateResources go into "hotupdateresources.bundle".</item>
/// </list>
/// Names are lower case, "/" becomes "_", and the bundle extension is appended. Bundle names are flat
/// file names, because the virtual disk finds a packed bundle by its file name alone.
/// </summary>
public static class BundleGrouping
{
    /// <summary>The folder whose files are collected, as a content path.</summary>
    public const string Root = "Assets/HotUpdateResources";

    /// <summary>File extension of scenes.</summary>
    public const string SceneExtension = ".vosta";

    /// <summary>Name of the bundle of files lying directly in <see cref="Root"/>.</summary>
    public const string RootBundle = "hotupdateresources";

    /// <summary>Whether the content path is collected at all.</summary>
    public static bool IsCollected(string contentPath)
    {
        if (!contentPath.StartsWith(Root + "/", StringComparison.Ordinal)) return false;
        string name = contentPath.Substring(contentPath.LastIndexOf('/') + 1);
        if (name.Length == 0 || name.StartsWith('.')) return false;
        return !name.EndsWith(".meta", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Whether the content path is a scene.</summary>
    public static bool IsScene(string contentPath) =>
        contentPath.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase);

    /// <summary>The bundle file name for a collected content path.</summary>
    public static string BundleOf(string contentPath, string extension)
    {
        string below = contentPath.Substring(Root.Length + 1);
        string stem;
        if (IsScene(contentPath))
            stem = below.Substring(0, below.Length - SceneExtension.Length).Replace('/', '_');
        else
        {
            int slash = below.IndexOf('/');
            stem = slash < 0 ? RootBundle : below.Substring(0, slash);
        }
        return stem.ToLowerInvariant() + extension;
    }
}
