namespace Vosta;

/// <summary>Turns asset references of scene and prefab files into objects and back. The asset system installs it.</summary>
internal interface IAssetReferenceResolver
{
    /// <summary>The asset at <paramref name="contentPath"/> of (at least) <paramref name="type"/>, or null.</summary>
    EngineObject? Resolve(string contentPath, Type type);

    /// <summary>The content path of <paramref name="asset"/>, or null when it has none.</summary>
    string? PathOf(EngineObject asset);
}

/// <summary>The process-wide hook for asset references in scene and prefab files.</summary>
internal static class AssetReferences
{
    /// <summary>The resolver used by scene and prefab reading and writing; null means asset references are written and read as null.</summary>
    public static IAssetReferenceResolver? Resolver { get; set; }
}
