using System.Security.Cryptography;
using System.Text;

namespace tulka;

/// <summary>
/// Hash helpers of the resource update. Every text result is lowercase hexadecimal, two digits per byte
/// in byte order; comparisons are ordinal and ignore letter case. The shared hash objects make these
/// helpers main-thread only.
/// </summary>
public static class Utility
{
    /// <summary>Shared MD5 object.</summary>
    public static readonly MD5 md5 = MD5.Create();
    /// <summary>Shared CRC-32 object.</summary>
    public static readonly CRC32 crc32 = new();

    /// <summary>CRC-32 text of the bytes from the stream's current position to its end.</summary>
    public static string GetCRC32Hash(Stream input)
    {
        // Large reads: hashing a file in the 4 KB steps of the generic stream hash costs more in
        // system calls than in arithmetic.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(256 * 1024);
        try
        {
            crc32.Initialize();
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0) crc32.TransformBlock(buffer, 0, n, null, 0);
            crc32.TransformFinalBlock([], 0, 0);
            return ToHash(crc32.Hash!);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>CRC-32 text of a byte array.</summary>
    public static string GetCRC32Hash(byte[] input) => ToHash(crc32.ComputeHash(input));

    /// <summary>CRC-32 text of the UTF-8 bytes of a string.</summary>
    public static string GetCRC32Hash(string input) => GetCRC32Hash(Encoding.UTF8.GetBytes(input));

    /// <summary>The CRC-32 of a byte array as a number.</summary>
    public static uint GetCrc(byte[] bytes) => CRC32.Compute(bytes);

    /// <summary>True when the two CRC-32 texts are equal ignoring letter case.</summary>
    public static bool VerifyCrc32Hash(string input, string hash) =>
        string.Equals(input, hash, StringComparison.OrdinalIgnoreCase);

    /// <summary>True when the two MD5 texts are equal ignoring letter case.</summary>
    public static bool VerifyMd5Hash(string input, string hash) =>
        string.Equals(input, hash, StringComparison.OrdinalIgnoreCase);

    /// <summary>MD5 text (32 digits) of the UTF-8 bytes of a string.</summary>
    public static string GetMD5Hash(string input) => ToHash(md5.ComputeHash(Encoding.UTF8.GetBytes(input)));

    /// <summary>MD5 text of the rest of a stream.</summary>
    public static string GetMD5Hash(Stream input) => ToHash(md5.ComputeHash(input));

    /// <summary>Lowercase hexadecimal text of a byte array.</summary>
    public static string ToHash(byte[] data) => Convert.ToHexStringLower(data);
}
