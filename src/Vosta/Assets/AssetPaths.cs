using System.Runtime.CompilerServices;

namespace Vosta;

/// <summary>Remembers the content path each loaded asset came from, so scene and prefab files can refer to it.</summary>
internal static class AssetPaths
{
    static readonly ConditionalWeakTable<EngineObject, string> Paths = new();

    public static void Remember(EngineObject asset, string contentPath) => Paths.AddOrUpdate(asset, contentPath);

    public static string? Of(EngineObject asset) => Paths.TryGetValue(asset, out var path) ? path : null;
}
