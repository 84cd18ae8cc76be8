using System.Runtime.CompilerServices;

namespace Vosta;

/// <summary>Resolves asset references of scene, prefab and data files: by content path in the open bundles, then
/// among the built-in resources. Installed when the engine assembly loads, together with the bundle scene lookup, and
/// again (where the slots are empty) whenever a bundle opens or a resource loads, so a cleared slot heals itself.</summary>
internal sealed class AssetResolver : IAssetReferenceResolver
{
    public static readonly AssetResolver Instance = new();

#pragma warning disable CA2255 // the engine assembly installs its own hooks; no caller has to remember a set-up call
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        AssetReferences.Resolver ??= Instance;
        SceneLoader.BundleSceneSource ??= AssetBundle.FindScene;
    }

    public EngineObject? Resolve(string contentPath, Type type) =>
        AssetBundle.FindByContentPath(contentPath, type) ?? Resources.LoadByContentPath(contentPath, type);

    public string? PathOf(EngineObject asset) => AssetPaths.Of(asset);
}
