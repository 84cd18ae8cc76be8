namespace Vosta;

/// <summary>Remembers the content path each loaded asset came from, so scene and prefab files can refer to it.</summary>
internal static class AssetPaths
{
    public static void Remember(EngineObject asset, string contentPath) => asset.ContentPath = contentPath;

    public static string? Of(EngineObject asset) => asset.ContentPath;
}
