/*
 * Checks the hash helpers, the CRC32 class and the string-to-number extensions against known
 * vectors and against bit-by-bit calculations written in the tests. The same input is sent through
 * the text, byte array, stream and block-wise routes, which must agree because a hash computed by
 * one may be compared with a hash from another.
 */
using System.Text;
using tulka;

namespace Kelmar.Tests.Update;

public class HashTests
{
    /// <summary>
    /// The empty input pins the padding: a CRC of zero must still print as eight digits.
    /// </summary>
    [Theory]
    [InlineData("123456789", "cbf43926")]
    [InlineData("", "00000000")]
    [InlineData("a", "e8b7be43")]
    [InlineData("The quick brown fox jumps over the lazy dog", "414fa339")]
    public void Crc32TextMatchesKnownVectors(string input, string expected)
    {
        Assert.Equal(expected, Utility.GetCRC32Hash(input));
        Assert.Equal(expected, Utility.GetCRC32Hash(Encoding.UTF8.GetBytes(input)));
        Assert.Equal(expected, Utility.GetCRC32Hash(new MemoryStream(Encoding.UTF8.GetBytes(input))));
    }

    [Fact]
    public void Crc32NumberAndStaticComputeAgree()
    {
        var digits = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(0xCBF43926u, Utility.GetCrc(digits));
        Assert.Equal(0xCBF43926u, CRC32.Compute(digits));
        Assert.Equal(0xCBF43926u, CRC32.Compute(CRC32.DefaultSeed, digits));
        // CRC-32C (Castagnoli, reflected 82F63B78) through the polynomial overload.
        Assert.Equal(0xE3069283u, CRC32.Compute(0x82F63B78u, CRC32.DefaultSeed, digits));
        // In hex these are EDB88320 and FFFFFFFF, the same polynomial and start value that
        // Bytes.Crc uses.
        Assert.Equal(3988292384u, CRC32.DefaultPolynomial);
        Assert.Equal(4294967295u, CRC32.DefaultSeed);
    }

    [Fact]
    public void Crc32OfLargeAndUnalignedInputMatchesBitwiseReference()
    {
        // The odd length leaves a remainder for any code that works through the data in blocks of
        // 2, 4, 8 or more bytes.
        var data = new byte[100_003];
        new Random(7).NextBytes(data);
        Assert.Equal(Bytes.Crc(data), Utility.GetCRC32Hash(data));

        // Fed in odd pieces through the hash-algorithm interface.
        using var crc = new CRC32();
        int pos = 0, step = 1;
        while (pos < data.Length)
        {
            int n = Math.Min(step, data.Length - pos);
            crc.TransformBlock(data, pos, n, null, 0);
            // Piece lengths run 1, 4, 13, 40, 24 and so on, staying between 1 and 97, so block
            // borders fall at uneven offsets.
            pos += n; step = step * 3 % 97 + 1;
        }
        // Hash can be read only after a final block, and an empty one ends the calculation without
        // adding data.
        crc.TransformFinalBlock([], 0, 0);
        // The digest bytes must come out highest first, or their hex text would differ from the
        // number printed with x8.
        Assert.Equal(Bytes.Crc(data), Convert.ToHexStringLower(crc.Hash!));
        Assert.Equal(32, crc.HashSize);
    }

    [Fact]
    public void AnotherSeedTakesTheTableRoute()
    {
        var data = new byte[10_007];
        new Random(9).NextBytes(data);
        // Bit by bit from a register of 0x12345678.
        uint r = 0x12345678;
        foreach (byte b in data)
        {
            r ^= b;
            for (int k = 0; k < 8; k++) r = (r & 1) != 0 ? (r >> 1) ^ 0xEDB88320u : r >> 1;
        }
        // Compute inverts the register at the end for a custom seed as well, hence the complement.
        Assert.Equal(~r, CRC32.Compute(0x12345678u, data));
        using var crc = new CRC32(CRC32.DefaultPolynomial, 0x12345678u);
        Assert.Equal((~r).ToString("x8"), Convert.ToHexStringLower(crc.ComputeHash(data)));
    }

    [Fact]
    public void StreamHashStartsAtCurrentPosition()
    {
        var s = new MemoryStream(Encoding.ASCII.GetBytes("xx123456789"));
        // Skips the two leading x characters, so only the digits are hashed; a helper that rewound
        // the stream would give another value.
        s.Position = 2;
        Assert.Equal("cbf43926", Utility.GetCRC32Hash(s));
    }

    [Fact]
    public void Md5AndHexHelpers()
    {
        Assert.Equal("d47674ac2c7e54972b55dccb0338e717", Utility.GetMD5Hash(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utility.GetMD5Hash("abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utility.GetMD5Hash(new MemoryStream(Encoding.ASCII.GetBytes("abc"))));
        Assert.Equal("00ff1a", Utility.ToHash([0x00, 0xFF, 0x1A]));
        // Hex case is ignored when hashes are compared, so upper-case records still match.
        Assert.True(Utility.VerifyCrc32Hash("CBF43926", "cbf43926"));
        Assert.False(Utility.VerifyCrc32Hash("cbf43927", "cbf43926"));
        Assert.True(Utility.VerifyMd5Hash("D41D8CD98F00B204E9800998ECF8427E", "d47674ac2c7e54972b55dccb0338e717"));
    }

    /// <summary>
    /// Values outside the target type give zero instead of wrapping or throwing: 4294967295 is too
    /// large for int, and -7 has no uint form.
    /// </summary>
    [Theory]
    [InlineData("42", 42, 42u, 42L)]
    [InlineData("-7", -7, 0u, -7L)]
    [InlineData("4294967295", 0, 4294967295u, 4294967295L)]
    [InlineData("x1", 0, 0u, 0L)]
    [InlineData("", 0, 0u, 0L)]
    public void StringExtensionParsesOrGivesZero(string s, int i, uint u, long l)
    {
        Assert.Equal(i, s.IntValue());
        Assert.Equal(u, s.UIntValue());
        Assert.Equal(l, s.Int64Value());
    }
}
