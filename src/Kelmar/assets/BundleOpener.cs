using Vosta;

namespace tulka
{
    /// <summary>Opens bundle files for the bundle requests through the version list's opener: from the
    /// loose file when one exists, else at the bundle's offset inside the virtual disk.</summary>
    internal static class BundleOpener
    {
        public static AssetBundle? Open(string url) => Versions.LoadAssetBundleFromFile(url);

        public static AssetBundleCreateRequest OpenAsync(string url) => Versions.LoadAssetBundleFromFileAsync(url);
    }
}
