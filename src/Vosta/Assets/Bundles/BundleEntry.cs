namespace Vosta;

/// <summary>One entry of an opened bundle: content path, kind and where its bytes are (relative to the bundle start).</summary>
internal sealed record BundleEntry(int Index, string Path, AssetKind Kind, long Offset, int Length)
{
    /// <summary>File name with extension ("Logo.png").</summary>
    public string FileName { get; } = System.IO.Path.GetFileName(Path);
    /// <summary>File name without extension ("Logo"); also the loaded asset's name.</summary>
    public string Name { get; } = System.IO.Path.GetFileNameWithoutExtension(Path);
}
