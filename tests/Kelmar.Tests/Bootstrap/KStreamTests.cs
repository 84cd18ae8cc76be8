/*
 * Checks the read-only stream that decrypts AES data on demand, and the helper that produces such
 * data. Most tests wrap the shared Cipher, the encryption of the 100 bytes in Plain, in a KStream
 * and compare what they read with the matching slice of Plain. Length and Position count cipher
 * bytes, so a stream over the whole array is 112 long and its last 12 bytes decrypt to padding.
 * Cipher is shared and the stream wraps the array it is given, so a test that might alter the
 * array clones it first. The remaining tests cover key choice, argument errors and the helper's
 * own round trips.
 */
using System.Text;
using Kelmar.Core;

namespace Kelmar.Tests.Bootstrap;

public sealed class KStreamTests : IDisposable
{
    const string Key16 = "0123456789abcdef";
    /// <summary>
    /// 7 is odd, so the 100 values stay distinct modulo 256 (index 17 gives 122, index 37 gives 262
    /// - 256 = 6), and a read from a wrong offset cannot match by chance. Must stand before Cipher,
    /// because static fields initialize in textual order.
    /// </summary>
    static readonly byte[] Plain = Enumerable.Range(0, 100).Select(i => (byte)(i * 7 + 3)).ToArray();
    static readonly byte[] Cipher = CryptoHelper.AesEncrypt(Plain, Key16);

    // Process-wide settings (the app sets them once at start): a test that changes them puts the app's values back.
    readonly Func<string?>? _bootstrapKey = KStream.RunningBootstrapKey;
    readonly string? _defaultKey = RuntimeSettings.DefaultKey;

    /// <summary>
    /// xUnit creates an instance per test, so the fields hold the values from before the test, and
    /// this puts them back even when an assertion failed.
    /// </summary>
    public void Dispose()
    {
        KStream.RunningBootstrapKey = _bootstrapKey;
        RuntimeSettings.DefaultKey = _defaultKey;
    }

    [Fact]
    public void EncryptedLengthIsWholeBlocksWithAtLeastOnePaddingByte()
    {
        // 100 bytes fill six blocks and part of a seventh: 7 * 16 = 112. Input that already ends
        // on a block boundary gains a whole block, so 16 gives 32 and 0 gives 16.
        Assert.Equal(112, Cipher.Length);
        Assert.Equal(32, CryptoHelper.AesEncrypt(new byte[16], Key16).Length);
        Assert.Equal(16, CryptoHelper.AesEncrypt([], Key16).Length);
    }

    [Theory]
    [InlineData(17, 1)]    // window of 32 bytes from 16
    [InlineData(5, 40)]    // window of 64 bytes from 0
    [InlineData(0, 100)]
    [InlineData(99, 1)]
    [InlineData(95, 5)]
    [InlineData(48, 16)]
    public void ReadReturnsThePlainBytesOfTheRange(int position, int count)
    {
        using var stream = new KStream(Cipher, Key16);
        // The start need not lie on a block boundary: for 17 the stream has to decrypt the block
        // at 16 and drop its first byte.
        stream.Position = position;
        var buffer = new byte[count];
        Assert.Equal(count, stream.Read(buffer, 0, count));
        Assert.Equal(Plain.AsSpan(position, count).ToArray(), buffer);
        Assert.Equal(position + count, stream.Position);
    }

    [Fact]
    public void WindowsCutAtTheArrayEndServeTheBytesThatExist()
    {
        using var stream = new KStream(Cipher, Key16);
        // 96 / 16 + 16 / 16 + 2 = 9 blocks > 7: the window is cut at the end of the array.
        var tail = stream.GetBytesAt(96, 16);
        Assert.Equal(Plain.AsSpan(96, 4).ToArray(), tail.AsSpan(0, 4).ToArray());
        Assert.Equal(new byte[] { 12, 12, 12, 12 }, tail.AsSpan(4, 4).ToArray()); // PKCS7 padding of 12 bytes
        // Reads reaching into the padding still never go past the array.
        stream.Position = 90;
        var rest = new byte[64];
        // 112 - 90 = 22 bytes come back, 10 of data and 12 of padding. The stream does not strip
        // padding, so a caller needs to know the plain length.
        Assert.Equal(22, stream.Read(rest, 0, rest.Length));
    }

    /// <summary>
    /// Each row needs a byte from the block that starts at 96 and is incomplete: 4 of its 16 bytes
    /// exist at length 100, 9 at 105 and 1 at 97. The second row begins in a whole block yet still
    /// fails as one read.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 100)] // the last block is cut short: bytes 96.. cannot be decrypted
    [InlineData(105, 90, 10)]
    [InlineData(97, 96, 1)]
    public void ReadingIntoAPartialLastBlockIsAnError(int truncatedLength, int position, int count)
    {
        using var stream = new KStream(Cipher[..truncatedLength], Key16);
        stream.Position = position;
        var e = Assert.Throws<InvalidDataException>(() => stream.Read(new byte[count], 0, count));
        Assert.Contains("cipher block", e.Message);
        Assert.Equal(position, stream.Position); // nothing was consumed
        // Index truncatedLength - 1 exists in the array but lies in the cut block, so ReadByte has
        // to throw and may not report the end with -1.
        Assert.Throws<InvalidDataException>(() => { stream.Position = truncatedLength - 1; stream.ReadByte(); });
    }

    [Fact]
    public void TruncatedDataStillReadsItsWholeBlocks()
    {
        using var stream = new KStream(Cipher[..100], Key16);
        var head = new byte[96];
        // 100 bytes hold six whole blocks, 6 * 16 = 96; a read that stops there never needs the
        // cut one.
        Assert.Equal(96, stream.Read(head, 0, 96));
        Assert.Equal(Plain.AsSpan(0, 96).ToArray(), head);
    }

    [Fact]
    public void ReadingAtOrPastTheEndReturnsNothing()
    {
        // The key has 31 characters, enough to avoid the fallback for short keys but no AES key
        // size. The constructor accepts it, since a key is first used when something is decrypted.
        using var stream = new KStream(Cipher, "not-a-valid-aes-key-of-odd-size");
        stream.Position = stream.Length;
        Assert.Equal(0, stream.Read(new byte[4], 0, 4)); // the cipher is never touched: the bad key does not fail
        // A position beyond the end is allowed, as in MemoryStream, and reads there as the end.
        stream.Position = 1000;
        Assert.Equal(0, stream.Read(new byte[4], 0, 4));
        Assert.Equal(-1, stream.ReadByte());
    }

    [Fact]
    public void ReadByteDecryptsOneByteAndAdvances()
    {
        using var stream = new KStream(Cipher, Key16);
        stream.Position = 17;
        Assert.Equal(Plain[17], stream.ReadByte());
        Assert.Equal(18, stream.Position);
    }

    [Fact]
    public void ToArrayAndBuffersNeverGivePlaintext()
    {
        // Without publiclyVisible the buffer cannot be reached at all, while ToArray still hands
        // out the stored bytes, which are cipher.
        using var hidden = new KStream(Cipher, Key16);
        Assert.Equal(Cipher, hidden.ToArray());
        var error = Assert.Throws<UnauthorizedAccessException>(() => hidden.GetBuffer());
        Assert.Equal("UnauthorizedAccess to get member buffer", error.Message);
        Assert.False(hidden.TryGetBuffer(out _));

        using var visible = new KStream(Cipher, Key16, 16, 32, publiclyVisible: true);
        // Same, not Equal: the stream wraps the caller's array without copying. GetBuffer returns
        // the entire array, whereas the segment and ToArray cover only the 32 bytes from index 16.
        Assert.Same(Cipher, visible.GetBuffer());
        Assert.True(visible.TryGetBuffer(out var segment));
        Assert.Equal(Cipher.AsSpan(16, 32).ToArray(), segment.ToArray());
        Assert.Equal(Cipher.AsSpan(16, 32).ToArray(), visible.ToArray());
    }

    [Fact]
    public void PlainModeReadsStoredBytes()
    {
        // With Encrypted off, bytes pass through as stored, so the source here is Plain itself;
        // the key argument is still required.
        using var stream = new KStream(Plain, Key16) { Encrypted = false };
        var buffer = new byte[10];
        stream.Position = 3;
        stream.ReadExactly(buffer);
        Assert.Equal(Plain.AsSpan(3, 10).ToArray(), buffer);
    }

    [Fact]
    public void ShortKeyFallsBackToTheBootstrapKeyThenTheDefaultKey()
    {
        var bootstrapKey = "bootstrap-key-16";
        var defaultKey = "default-key-0016";
        RuntimeSettings.DefaultKey = defaultKey;

        // A key of fewer than 16 characters, here 15, is replaced by the result of
        // RunningBootstrapKey. Reading the right first byte shows which key was taken, because
        // each stream's data is encrypted with a different one.
        KStream.RunningBootstrapKey = () => bootstrapKey;
        using (var viaBootstrap = new KStream(CryptoHelper.AesEncrypt(Plain, bootstrapKey), "short-15-chars!"))
            Assert.Equal(Plain[0], viaBootstrap.ReadByte());

        // The bootstrap key is held to the same minimum length; "short" fails it, so DefaultKey is
        // used.
        KStream.RunningBootstrapKey = () => "short";
        using (var viaDefault = new KStream(CryptoHelper.AesEncrypt(Plain, defaultKey), "short-15-chars!"))
            Assert.Equal(Plain[0], viaDefault.ReadByte());

        // With no bootstrap delegate a short key is an error even though DefaultKey is set: the
        // default is reached only through a delegate that returned a short key.
        KStream.RunningBootstrapKey = null;
        Assert.Throws<InvalidOperationException>(() => new KStream(Cipher, "short"));
        Assert.Throws<ArgumentNullException>(() => new KStream(Cipher, null!));
    }

    [Fact]
    public void LongKeysAreUsedWhole()
    {
        // 24 and 32 characters select AES-192 and AES-256. If the stream cut its key to 16
        // characters, the decrypted bytes would not match.
        foreach (var key in new[] { "0123456789abcdef01234567", "0123456789abcdef0123456789abcdef" })
        {
            using var stream = new KStream(CryptoHelper.AesEncrypt(Plain, key), key);
            var buffer = new byte[Plain.Length];
            stream.ReadExactly(buffer);
            Assert.Equal(Plain, buffer);
        }
    }

    [Fact]
    public void NonAsciiKeyOfSixteenCharactersIsRejectedAtTheFirstRead()
    {
        // The key has 16 characters, so the constructor takes it, but "ä" needs two bytes in
        // UTF-8, which makes 17 bytes and no AES key size.
        using var stream = new KStream(Cipher, "ä123456789abcdef");
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => stream.ReadByte());
    }

    /// <summary>
    /// Columns are the call, the exact exception type, the expected ParamName or null, and the
    /// message. 2147483648 is int.MaxValue + 1: despite the wording "stream length", the limit is
    /// the int range, as Position accepts 1000 on a 112-byte stream.
    /// </summary>
    public static TheoryData<Action<KStream>, Type, string?, string> ArgumentErrors => new()
    {
        { s => _ = s.Read(null!, 0, 1), typeof(ArgumentNullException), "buffer", "buffer == null" },
        { s => _ = s.Read(new byte[4], -1, 1), typeof(ArgumentOutOfRangeException), "offset", "offset < 0" },
        { s => _ = s.Read(new byte[4], 0, -1), typeof(ArgumentOutOfRangeException), "count", "count < 0" },
        { s => _ = s.Read(new byte[4], 2, 3), typeof(ArgumentException), null, "invalid buffer length" },
        { s => s.Position = -1, typeof(ArgumentOutOfRangeException), "value", "value < 0 is invalid" },
        { s => s.Position = 2147483648, typeof(ArgumentOutOfRangeException), "value", "value > stream length is invalid" },
        { s => s.Seek(2147483648, SeekOrigin.Begin), typeof(ArgumentOutOfRangeException), "offset", "offset > stream length is invalid" },
        { s => s.Seek(-1, SeekOrigin.Begin), typeof(IOException), null, "offset < 0 from the beginning of stream is invalid" },
        { s => s.Seek(-1, SeekOrigin.Current), typeof(IOException), null, "offset is before the stream which is invalid" },
        { s => s.Seek(-1000, SeekOrigin.End), typeof(IOException), null, "offset is before the stream which is invalid" },
        { s => s.Seek(0, (SeekOrigin)7), typeof(ArgumentException), null, "invalid seek origin" },
        { s => s.Write(new byte[1], 0, 1), typeof(NotSupportedException), null, "KStream does not support write method!" },
        { s => s.SetLength(2147483648), typeof(ArgumentOutOfRangeException), "value", "value does not fit the length (out of range)" },
        { s => s.Capacity = 1, typeof(ArgumentOutOfRangeException), "value", "value < capcacity is invalid" },
    };

    [Theory]
    [MemberData(nameof(ArgumentErrors))]
    public void ArgumentErrorsNameTheParameterAndSayWhatIsWrong(Action<KStream> call, Type kind, string? parameter, string message)
    {
        using var stream = new KStream(Cipher, Key16);
        var error = Assert.Throws(kind, () => call(stream));
        // .NET appends the parameter name to the message of an ArgumentException that has one, so
        // those rows compare only the start; rows with null compare the whole text.
        if (parameter != null)
        {
            Assert.Equal(parameter, ((ArgumentException)error).ParamName);
            Assert.StartsWith(message, error.Message);
        }
        else Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData(-1, 1, "index", "index < 0")]
    [InlineData(0, -1, "count", "count < 0")]
    public void ConstructorRangeErrors(int index, int count, string parameter, string message)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new KStream(Cipher, Key16, index, count));
        Assert.Equal(parameter, error.ParamName);
        Assert.StartsWith(message, error.Message);
        // 100 + 13 = 113 is one more than the 112 bytes of Cipher; each value is valid alone, so
        // the error names no single parameter.
        Assert.Equal("invalid length of buffer",
            Assert.Throws<ArgumentException>(() => new KStream(Cipher, Key16, 100, 13)).Message);
    }

    [Fact]
    public void SeekReturnsTheAbsolutePositionAndOffsetsCountFromTheOrigin()
    {
        using var stream = new KStream(Cipher, Key16, 16, 64);
        Assert.Equal(64, stream.Length);
        // Seek returns an index into the underlying array, origin 16 + 4 = 20, while Position
        // stays relative to the window and reads 4. Callers must not treat the two as the same
        // number.
        Assert.Equal(20, stream.Seek(4, SeekOrigin.Begin));
        Assert.Equal(4, stream.Position);
        Assert.Equal(Plain[20], stream.ReadByte());
        // The window ends at 16 + 64 = 80, and 80 - 2 = 78.
        Assert.Equal(78, stream.Seek(-2, SeekOrigin.End));
    }

    [Fact]
    public void SetLengthShrinksAndPullsThePositionBack()
    {
        var copy = (byte[])Cipher.Clone();
        using var stream = new KStream(copy, Key16);
        stream.Position = 80;
        // Position 80 would lie past the new end, so it is pulled back to 64. Growing to 200 fails
        // because the wrapped array has just 112 bytes.
        stream.SetLength(64);
        Assert.Equal(64, stream.Length);
        Assert.Equal(64, stream.Position);
        Assert.Throws<NotSupportedException>(() => stream.SetLength(200));
    }

    [Fact]
    public void EncryptStrOfEmptyTextIsOnePaddingBlockInBase64()
    {
        var text = CryptoHelper.EncryptStr("", Key16);
        // Empty text encrypts to one 16-byte block, and Base64 turns 16 bytes into 24 characters.
        Assert.Equal(24, text.Length);
        Assert.Equal("", CryptoHelper.DecryptStr(text, Key16));
        Assert.Equal("卡牌 game", CryptoHelper.DecryptStr(CryptoHelper.EncryptStr("卡牌 game", Key16), Key16));
    }

    [Fact]
    public void NoPaddingRoundTripAndRejectedKeySize()
    {
        // Without padding the input has to be a multiple of 16 bytes, and the output keeps its
        // length.
        var blocks = Encoding.ASCII.GetBytes("exactly 32 bytes of plain text!!");
        var cipher = CryptoHelper.AesEncryptWithNoPadding(blocks, Key16);
        Assert.Equal(32, cipher.Length);
        Assert.Equal(blocks, CryptoHelper.AesDecryptWithNoPadding(cipher, Key16));
        // CryptoHelper has no fallback for short keys, unlike KStream: 9 characters go to AES as
        // they are and are refused.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => CryptoHelper.AesEncrypt(blocks, "short key"));
    }

    /// <summary>
    /// The second case matters most: arrays that agree up to the shorter length are still unequal.
    /// </summary>
    [Fact]
    public void CompareArrayNeedsSameLengthAndBytes()
    {
        Assert.True(KStream.CompareArray([1, 2, 3], [1, 2, 3]));
        Assert.False(KStream.CompareArray([1, 2, 3], [1, 2]));
        Assert.False(KStream.CompareArray([1, 2, 3], [1, 2, 4]));
    }
}
