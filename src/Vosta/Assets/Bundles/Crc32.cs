namespace Vosta;

/// <summary>CRC-32 (IEEE 802.3 polynomial, reflected, initial and final value all ones), the checksum of
/// bundle tables and of whole bundles. Computed by System.IO.Hashing, the same code the update's file
/// checks use.</summary>
internal static class Crc32
{
    /// <summary>The checksum of <paramref name="data"/>.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>The checksum of <paramref name="first"/> followed by <paramref name="second"/> (a bundle's
    /// header fields and its entry table).</summary>
    public static uint Compute(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        var running = new System.IO.Hashing.Crc32();
        running.Append(first);
        running.Append(second);
        return running.GetCurrentHashAsUInt32();
    }
}
