using System.Buffers.Binary;
using System.Text;

namespace Vosta;

/// <summary>
/// Builds a bundle file from content entries (used by the content tools and by tests). The output depends
/// only on the entries: they are written sorted by content path (ordinal), contents in the same order, with
/// no time stamps, so the same input gives byte-identical bundles.
/// </summary>
public sealed class BundleWriter
{
    readonly SortedDictionary<string, (AssetKind Kind, byte[] Content)> _entries = new(StringComparer.Ordinal);
    readonly HashSet<string> _pathsIgnoringCase = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Number of entries added.</summary>
    public int Count => _entries.Count;

    /// <summary>Adds an entry. <paramref name="contentPath"/> is the asset's content path with "/" separators
    /// (for example "Assets/HotUpdateResources/UI/Logo.png"); it must be unique ignoring case, since lookups
    /// ignore case. The content is copied.</summary>
    public void Add(string contentPath, AssetKind kind, ReadOnlySpan<byte> content)
    {
        ArgumentNullException.ThrowIfNull(contentPath);
        if (contentPath.Length == 0) throw new ArgumentException("A content path cannot be empty.", nameof(contentPath));
        if (contentPath.Contains('\\') || contentPath.Contains('\0'))
            throw new ArgumentException($"Content path \"{contentPath}\" must use \"/\" separators and no NUL character.", nameof(contentPath));
        if (!AssetKinds.IsKnown((byte)kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");
        if (Encoding.UTF8.GetByteCount(contentPath) > BundleLayout.MaxPathBytes)
            throw new ArgumentException($"Content path \"{contentPath[..40]}…\" is longer than {BundleLayout.MaxPathBytes} UTF-8 bytes.", nameof(contentPath));
        if (!_pathsIgnoringCase.Add(contentPath))
            throw new ArgumentException($"Content path \"{contentPath}\" was already added (paths are compared ignoring case).", nameof(contentPath));
        _entries[contentPath] = (kind, content.ToArray());
    }

    /// <summary>Adds an entry with its kind chosen by <see cref="AssetKinds.FromPath"/>.</summary>
    public void Add(string contentPath, ReadOnlySpan<byte> content) => Add(contentPath, AssetKinds.FromPath(contentPath), content);

    /// <summary>Adds the file at <paramref name="filePath"/> under <paramref name="contentPath"/>, its kind chosen by the content path's extension.</summary>
    public void AddFile(string contentPath, string filePath) => Add(contentPath, File.ReadAllBytes(filePath));

    /// <summary>Writes the bundle to <paramref name="output"/>.</summary>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var paths = new List<byte[]>(_entries.Count);
        long tableLength = 0;
        foreach (var path in _entries.Keys)
        {
            byte[] utf8 = Encoding.UTF8.GetBytes(path);
            paths.Add(utf8);
            tableLength += 1 + 2 + utf8.Length + 8 + 8;
        }
        if (tableLength > int.MaxValue) throw new InvalidOperationException("The entry table is too large for one bundle.");

        var table = new byte[tableLength];
        long offset = BundleLayout.HeaderSize + tableLength;
        long payloadLength = 0;
        int at = 0, i = 0;
        foreach (var (kind, content) in _entries.Values)
        {
            byte[] utf8 = paths[i++];
            table[at++] = (byte)kind;
            BinaryPrimitives.WriteUInt16LittleEndian(table.AsSpan(at), (ushort)utf8.Length); at += 2;
            utf8.CopyTo(table, at); at += utf8.Length;
            BinaryPrimitives.WriteUInt64LittleEndian(table.AsSpan(at), (ulong)(offset + payloadLength)); at += 8;
            BinaryPrimitives.WriteUInt64LittleEndian(table.AsSpan(at), (ulong)content.Length); at += 8;
            payloadLength += content.Length;
        }

        Span<byte> header = stackalloc byte[BundleLayout.HeaderSize];
        header.Clear();
        BundleLayout.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleLayout.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)tableLength);
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], (ulong)payloadLength);
        uint crc = Crc32.Compute(header[..BundleLayout.ChecksummedHeaderSize], table);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], crc);

        output.Write(header);
        output.Write(table);
        foreach (var (_, content) in _entries.Values) output.Write(content);
    }

    /// <summary>The bundle as a byte array.</summary>
    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }

    /// <summary>Writes the bundle to the file at <paramref name="path"/> (replacing it).</summary>
    public void WriteToFile(string path)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        WriteTo(file);
    }
}
