namespace Vosta;

/// <summary>One entry of an opened bundle: content path, kind and where its bytes are (relative to the bundle start).</summary>
internal sealed class BundleEntry
{
    string? _fileName, _name;

    public BundleEntry(int index, string path, AssetKind kind, long offset, int length)
    {
        Index = index;
        Path = path;
        Kind = kind;
        Offset = offset;
        Length = length;
    }

    /// <summary>Position in the entry table.</summary>
    public int Index { get; }
    /// <summary>Content path ("Assets/UI/Logo.png").</summary>
    public string Path { get; }
    /// <summary>What the entry holds.</summary>
    public AssetKind Kind { get; }
    /// <summary>Offset of the content from the bundle's first byte.</summary>
    public long Offset { get; }
    /// <summary>Content length in bytes.</summary>
    public int Length { get; }
    /// <summary>File name with extension ("Logo.png").</summary>
    public string FileName => _fileName ??= System.IO.Path.GetFileName(Path);
    /// <summary>File name without extension ("Logo"); also the loaded asset's name.</summary>
    public string Name => _name ??= System.IO.Path.GetFileNameWithoutExtension(Path);
}
