using System.Buffers.Binary;
using System.Text;

namespace Vosta;

/// <summary>
/// The parsed entry table of a bundle with its three lookups (content path, file name, file name without
/// extension; all ignoring case). <see cref="Read"/> checks every field against the bytes that really
/// exist before allocating for it, so a corrupt or truncated bundle fails with a
/// <see cref="BundleFormatException"/> and never makes an allocation larger than its source.
/// </summary>
internal sealed class BundleIndex
{
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    readonly Dictionary<string, BundleEntry> _byPath;
    // built on the first lookup that needs them: many bundles are only ever asked by content path
    Dictionary<string, BundleEntry[]>? _byFileName, _byName;

    BundleIndex(BundleEntry[] entries, long length)
    {
        Entries = entries;
        Length = length;
        _byPath = new(entries.Length, StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries)
            if (!_byPath.TryAdd(e.Path, e))
                throw new BundleFormatException($"content path \"{e.Path}\" occurs twice in the entry table");
    }

    /// <summary>Key → entries in table order. Most keys have one entry, so one-element arrays are made only for those.</summary>
    static Dictionary<string, BundleEntry[]> Group(BundleEntry[] entries, Func<BundleEntry, string> key)
    {
        var map = new Dictionary<string, BundleEntry[]>(entries.Length, StringComparer.OrdinalIgnoreCase);
        foreach (var e in entries)
        {
            string k = key(e);
            ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(map, k, out bool exists);
            slot = exists ? [.. slot!, e] : [e];
        }
        return map;
    }

    /// <summary>Entries in table order (sorted by content path).</summary>
    public BundleEntry[] Entries { get; }

    /// <summary>Total bundle length in bytes (header, table and payload).</summary>
    public long Length { get; }

    /// <summary>Entries that <paramref name="name"/> names, best match first: the full content path, else every
    /// entry of that file name, else every entry of that file name without extension (table order within each).</summary>
    public IReadOnlyList<BundleEntry> Find(string name)
    {
        if (_byPath.TryGetValue(name, out var exact)) return new[] { exact };
        if (name.Contains('/')) return Array.Empty<BundleEntry>(); // file names hold no "/": only a path could match
        if (name.Contains('.'))
        {
            var byFileName = LazyInitializer.EnsureInitialized(ref _byFileName, () => Group(Entries, e => e.FileName));
            if (byFileName.TryGetValue(name, out var byFile)) return byFile;
        }
        // a name without a dot matches a file name only where the file has no extension, and then its bare name too
        var byBareName = LazyInitializer.EnsureInitialized(ref _byName, () => Group(Entries, e => e.Name));
        return byBareName.TryGetValue(name, out var byName) ? byName : Array.Empty<BundleEntry>();
    }

    /// <summary>Reads and checks the header and table; with a non-zero <paramref name="crc"/> also checks the
    /// CRC-32 of the whole bundle.</summary>
    public static BundleIndex Read(BundleSource source, uint crc)
    {
        long available = source.Available;
        Span<byte> header = stackalloc byte[BundleLayout.HeaderSize];
        if (available < BundleLayout.HeaderSize || !source.TryReadExactly(0, header))
            throw new BundleFormatException($"truncated header ({available} bytes available, {BundleLayout.HeaderSize} needed)");
        if (!header[..4].SequenceEqual(BundleLayout.Magic))
            throw new BundleFormatException("not a bundle (the first bytes are not \"VSTB\")");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleLayout.Version)
            throw new BundleFormatException($"format version {version} is not supported (this engine reads version {BundleLayout.Version})");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        if (flags != 0) throw new BundleFormatException($"unknown flags 0x{flags:x4}");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        ulong payloadLength = BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
        uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[24..]);

        long afterHeader = available - BundleLayout.HeaderSize;
        if (tableLength > afterHeader)
            throw new BundleFormatException($"truncated entry table ({tableLength} bytes declared, {afterHeader} available)");
        if ((ulong)count * BundleLayout.MinEntrySize > tableLength)
            throw new BundleFormatException($"entry count {count} does not fit a table of {tableLength} bytes");
        if (payloadLength > (ulong)(afterHeader - tableLength))
            throw new BundleFormatException($"truncated payload ({payloadLength} bytes declared, {afterHeader - tableLength} available)");

        var table = new byte[tableLength];
        if (!source.TryReadExactly(BundleLayout.HeaderSize, table))
            throw new BundleFormatException("the entry table could not be read");
        uint actualCrc = Crc32.Compute(header[..BundleLayout.ChecksummedHeaderSize], table);
        if (actualCrc != tableCrc)
            throw new BundleFormatException($"header checksum mismatch (stored {tableCrc:x8}, computed {actualCrc:x8})");

        long payloadStart = BundleLayout.HeaderSize + (long)tableLength;
        long bundleLength = payloadStart + (long)payloadLength;
        var entries = new BundleEntry[count];
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            if (table.Length - at < BundleLayout.MinEntrySize)
                throw new BundleFormatException($"entry {i} runs past the end of the table");
            byte kind = table[at++];
            if (!AssetKinds.IsKnown(kind)) throw new BundleFormatException($"entry {i} has unknown kind {kind}");
            int pathLength = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(at)); at += 2;
            if (pathLength == 0 || table.Length - at < pathLength + 16)
                throw new BundleFormatException($"entry {i} has a bad path length {pathLength}");
            string path;
            try { path = StrictUtf8.GetString(table, at, pathLength); }
            catch (DecoderFallbackException) { throw new BundleFormatException($"entry {i} has a content path that is not UTF-8"); }
            at += pathLength;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(at)); at += 8;
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(at)); at += 8;
            if (offset < (ulong)payloadStart || offset > (ulong)bundleLength || length > (ulong)bundleLength - offset)
                throw new BundleFormatException($"entry \"{path}\" lies outside the payload (offset {offset}, length {length})");
            if (length > int.MaxValue)
                throw new BundleFormatException($"entry \"{path}\" is larger than 2 GiB");
            entries[i] = new BundleEntry(i, path, (AssetKind)kind, (long)offset, (int)length);
        }
        if (at != table.Length) throw new BundleFormatException($"{table.Length - at} unused bytes at the end of the entry table");

        if (crc != 0)
        {
            uint whole = WholeCrc(source, bundleLength);
            if (whole != crc) throw new BundleFormatException($"CRC mismatch (expected {crc:x8}, bundle has {whole:x8})");
        }
        return new BundleIndex(entries, bundleLength);
    }

    /// <summary>CRC-32 of the first <paramref name="length"/> bytes of the bundle.</summary>
    internal static uint WholeCrc(BundleSource source, long length)
    {
        var buffer = new byte[(int)Math.Min(length, 1 << 16)];
        var running = new System.IO.Hashing.Crc32();
        for (long at = 0; at < length;)
        {
            int n = (int)Math.Min(buffer.Length, length - at);
            if (!source.TryReadExactly(at, buffer.AsSpan(0, n))) throw new BundleFormatException("the bundle could not be read for its CRC");
            running.Append(buffer.AsSpan(0, n));
            at += n;
        }
        return running.GetCurrentHashAsUInt32();
    }
}
