using Vosta;

namespace tulka;

/// <summary>The stored form of a <see cref="Manifest"/>: the engine's data-asset file, which is what
/// the manifest bundle holds under "Assets/Manifest.asset". The content build writes it with
/// <see cref="Encode"/>; the manifest request reads it back as a <see cref="Manifest"/> asset.</summary>
public static class ManifestFile
{
    /// <summary>The data-asset bytes of <paramref name="manifest"/>.</summary>
    public static byte[] Encode(Manifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return System.Text.Encoding.UTF8.GetBytes(DataAssetFile.Write(manifest));
    }
}
