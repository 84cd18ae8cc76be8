using Vosta;

namespace tulka
{
    /// <summary>Opens bundle files for the bundle requests. Until the version list and the virtual disk
    /// are in, bundles open from loose files only; then this gives way to the disk-aware opening.</summary>
    internal static class BundleOpener
    {
        public static AssetBundle? Open(string url) => AssetBundle.LoadFromFile(url);

        public static AssetBundleCreateRequest OpenAsync(string url) => AssetBundle.LoadFromFileAsync(url);
    }
}
