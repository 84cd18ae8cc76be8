using Vosta;

namespace tulka;

/// <summary>The asset manifest: which bundle holds each content asset and which bundles each
/// bundle needs. Stored as "Assets/Manifest.asset" inside its own bundle.</summary>
public class Manifest : Daltric
{
    /// <summary>Bundle names that carry a variant, each as "base.variant".</summary>
    public string[] activeVariants = Array.Empty<string>();
    /// <summary>One entry per content asset.</summary>
    public AssetRef[] assets = Array.Empty<AssetRef>();
    /// <summary>One entry per bundle.</summary>
    public BundleRef[] bundles = Array.Empty<BundleRef>();
    /// <summary>Folder paths shared by the assets.</summary>
    public string[] dirs = Array.Empty<string>();
}

/// <summary>One content asset of the manifest: its content path is dirs[dir] + "/" + name.</summary>
[Serializable]
public class AssetRef
{
    /// <summary>Index into <see cref="Manifest.bundles"/> of the bundle holding the asset.</summary>
    public int bundle;
    /// <summary>Index into <see cref="Manifest.dirs"/> of the asset's folder.</summary>
    public int dir;
    /// <summary>The asset's file name.</summary>
    public string name = "";
}

/// <summary>One bundle of the manifest. Only <see cref="name"/> and <see cref="deps"/> are read at
/// run time; the others describe the bundle file.</summary>
[Serializable]
public class BundleRef
{
    /// <summary>Indices into <see cref="Manifest.bundles"/> of the bundles this one needs.</summary>
    public int[] deps = Array.Empty<int>();
    /// <summary>CRC-32 text of the bundle file.</summary>
    public string hash = "";
    /// <summary>Index of the bundle in the manifest.</summary>
    public int id;
    /// <summary>Length of the bundle file in bytes.</summary>
    public long len;
    /// <summary>The bundle file name.</summary>
    public string name = "";
}
