using Vosta;

namespace tulka;

public static partial class Versions
{
    /// <summary>
    /// Opens a bundle from the loose file <paramref name="url"/> when it exists, else from its record in
    /// the virtual disk (at the record's offset), else from <paramref name="url"/> anyway (the loader
    /// reports the missing file and gives null). A loose file always wins over a packed copy.
    /// </summary>
    public static AssetBundle? LoadAssetBundleFromFile(string url)
    {
        if (!File.Exists(url))
        {
            var file = _disk.GetFile(url, string.Empty);
            if (file != null && !string.IsNullOrEmpty(_disk.name))
                return AssetBundle.LoadFromFile(_disk.name, 0, (ulong)file.offset);
        }
        return AssetBundle.LoadFromFile(url);
    }

    /// <summary>The same as <see cref="LoadAssetBundleFromFile"/>, asynchronously.</summary>
    public static AssetBundleCreateRequest LoadAssetBundleFromFileAsync(string url)
    {
        if (!File.Exists(url))
        {
            var file = _disk.GetFile(url, string.Empty);
            if (file != null && !string.IsNullOrEmpty(_disk.name))
                return AssetBundle.LoadFromFileAsync(_disk.name, 0, (ulong)file.offset);
        }
        return AssetBundle.LoadFromFileAsync(url);
    }
}
