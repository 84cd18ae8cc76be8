using tulka;
using Vosta;

namespace Kelmar.Tools.Bundles;

/// <summary>One content file going into a bundle: its content path and where it is on disk.</summary>
public sealed record BundleInput(string ContentPath, string File);

/// <summary>Encodes bundle files with the engine's bundle writer, which sorts entries and writes no time
/// stamps, so equal input gives equal bytes.</summary>
public static class BundleFiles
{
    /// <summary>The bytes of a bundle holding <paramref name="entries"/>, each of the kind its extension gives.</summary>
    public static byte[] Encode(IEnumerable<BundleInput> entries)
    {
        var writer = new BundleWriter();
        foreach (var entry in entries)
            writer.AddFile(entry.ContentPath, entry.File);
        return writer.ToArray();
    }

    /// <summary>The bytes of the manifest bundle: <paramref name="manifest"/> stored as the data asset
    /// <paramref name="contentPath"/>.</summary>
    public static byte[] EncodeManifest(string contentPath, Manifest manifest)
    {
        var writer = new BundleWriter();
        writer.Add(contentPath, AssetKind.Data, ManifestFile.Encode(manifest));
        return writer.ToArray();
    }

}
