namespace Vosta;

/// <summary>Maps content file names to <see cref="AssetKind"/>s: the one rule shared by the content tools
/// (which kind to write into a bundle) and the built-in resources (which kind a file loads as).</summary>
public static class AssetKinds
{
    /// <summary>Scene file extension.</summary>
    public const string SceneExtension = ".vosta";
    /// <summary>Prefab file extension.</summary>
    public const string PrefabExtension = ".prefab";
    /// <summary>Data asset file extension.</summary>
    public const string DataExtension = ".asset";

    /// <summary>The kind of the file at <paramref name="path"/>, by its extension (ignoring case):
    /// ".png", ".jpg", ".jpeg" → texture; ".wav" → audio; ".asset" → data; ".prefab" → prefab;
    /// ".vosta" → scene; anything else → text.</summary>
    public static AssetKind FromPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string ext = Path.GetExtension(path).ToLowerInvariant();
        return ext switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".wav" => AssetKind.Audio,
            DataExtension => AssetKind.Data,
            PrefabExtension => AssetKind.Prefab,
            SceneExtension => AssetKind.Scene,
            _ => AssetKind.Text,
        };
    }

    /// <summary>True for the kinds <see cref="AssetKind"/> defines.</summary>
    internal static bool IsKnown(byte kind) => kind >= (byte)AssetKind.Text && kind <= (byte)AssetKind.Scene;
}
