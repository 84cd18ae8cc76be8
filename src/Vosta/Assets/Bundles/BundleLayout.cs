namespace Vosta;

/// <summary>
/// The byte layout of a bundle (all integers little-endian). Every offset is relative to the bundle's first
/// byte, so a bundle packed inside a larger file opens in place; the header gives the length of everything
/// that follows, so a bundle needs no outside length.
/// <code>
/// offset size  field
///  0     4     magic "VSTB"
///  4     2     format version (1)
///  6     2     flags (0; any other value is refused)
///  8     4     entry count
/// 12     4     table length T in bytes
/// 16     8     payload length P in bytes
/// 24     4     CRC-32 of bytes 0..23 followed by the T table bytes
/// 28     4     reserved (0)
/// 32     T     entry table: per entry kind (1 byte, <see cref="AssetKind"/>), path length L (2 bytes),
///              the content path (L bytes of UTF-8), content offset (8 bytes), content length (8 bytes)
/// 32+T   P     payload: the contents, in table order
/// </code>
/// The bundle is 32 + T + P bytes long. Entries are sorted by content path (ordinal), contents follow in
/// the same order, and nothing depends on time or machine, so the same input gives the same bytes.
/// </summary>
internal static class BundleLayout
{
    public static ReadOnlySpan<byte> Magic => "VSTB"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 32;
    /// <summary>Bytes of the header covered by the table checksum (everything before the checksum field).</summary>
    public const int ChecksummedHeaderSize = 24;
    /// <summary>Smallest entry: kind, path length, a one-byte path, offset, length.</summary>
    public const int MinEntrySize = 1 + 2 + 1 + 8 + 8;
    /// <summary>Longest content path in bytes (the path length field is 16 bits).</summary>
    public const int MaxPathBytes = ushort.MaxValue;
}
