using Vosta;

namespace tulka;

/// <summary>Opens bundle files for the bundle requests: a loose file when there is one, else the
/// packed copy inside the virtual disk (see <see cref="Versions.LoadAssetBundleFromFile"/>).</summary>
internal static class BundleOpener
{
    public static AssetBundle? Open(string url) => Versions.LoadAssetBundleFromFile(url);

    public static AssetBundleCreateRequest OpenAsync(string url) => Versions.LoadAssetBundleFromFileAsync(url);
}
