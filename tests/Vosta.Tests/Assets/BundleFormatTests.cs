/*
 * Checks the bundle container by writing small bundles with BundleWriter and reading them back
 * through BundleIndex and BundleSource, from memory or from a temporary file. Sample gives a fixed
 * 113-byte bundle whose byte positions the layout and damage tests count on. The damage tests
 * alter a freshly built bundle and expect a BundleFormatException whose message names the failed
 * check. The two file tests put the bundle behind a prefix, so that an offset counted from the
 * start of the file would read the wrong bytes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vosta.Tests.Assets;

/// <summary>The bundle byte format on its own: layout, determinism and strict validation.</summary>
public class BundleFormatTests
{
    /// <summary>
    /// Adds B before A, so a sorted result can only come from the writer. Both paths have 16
    /// characters and the contents have 5 and 6 bytes; changing any of these shifts the positions
    /// used in the tests below.
    /// </summary>
    static byte[] Sample()
    {
        var w = new BundleWriter();
        w.Add("Assets/B/two.txt", "second"u8);
        w.Add("Assets/A/one.txt", "first"u8);
        return w.ToArray();
    }

    /// <summary>
    /// A crc of 0 leaves the whole-bundle CRC unchecked, so damaged bytes reach the checks on the
    /// structure itself.
    /// </summary>
    static BundleIndex Read(byte[] bytes, uint crc = 0) => BundleIndex.Read(BundleSource.FromMemory(bytes), crc);

    [Fact]
    public void Writer_LaysOutHeaderTableAndPayloadSortedByPath()
    {
        var bytes = Sample();
        Assert.Equal("VSTB"u8.ToArray(), bytes[..4]);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(2u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8)));
        // two entries: 1 + 2 + 16 + 8 + 8 bytes each (both paths are 16 bytes long)
        Assert.Equal(70u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12)));
        // The payload length is 5 bytes of "first" plus 6 of "second".
        Assert.Equal(11ul, BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(32 + 70 + 11, bytes.Length);
        Assert.Equal("firstsecond", Encoding.ASCII.GetString(bytes, 102, 11));
        var index = Read(bytes);
        Assert.Equal(new[] { "Assets/A/one.txt", "Assets/B/two.txt" }, index.Entries.Select(e => e.Path));
        // Entry offsets count from the start of the bundle, not of the payload: 32 + 70 = 102 for
        // the first and 102 + 5 = 107 for the second.
        Assert.Equal(102, index.Entries[0].Offset);
        Assert.Equal(107, index.Entries[1].Offset);
        Assert.Equal(113, index.Length);
    }

    [Fact]
    public void Writer_SameEntriesInAnyOrder_GiveIdenticalBytes()
    {
        var a = new BundleWriter();
        a.Add("x/b.png", AssetKind.Text, new byte[] { 1, 2 });
        a.Add("x/a.txt", "hello"u8);
        var b = new BundleWriter();
        b.Add("x/a.txt", "hello"u8);
        b.Add("x/b.png", AssetKind.Text, new byte[] { 1, 2 });
        Assert.Equal(a.ToArray(), b.ToArray());
    }

    /// <summary>
    /// The case of the extension does not matter, and an unlisted or missing extension falls back
    /// to Text.
    /// </summary>
    [Theory]
    [InlineData("Assets/UI/Logo.png", AssetKind.Texture)]
    [InlineData("a/b.JPG", AssetKind.Texture)]
    [InlineData("s/click.wav", AssetKind.Audio)]
    [InlineData("Assets/Manifest.asset", AssetKind.Data)]
    [InlineData("t/MessageBox.prefab", AssetKind.Prefab)]
    [InlineData("Scene/Game.vosta", AssetKind.Scene)]
    [InlineData("Dll/HotUpdateScripts.bytes", AssetKind.Text)]
    [InlineData("Localization.csv", AssetKind.Text)]
    [InlineData("noextension", AssetKind.Text)]
    public void AssetKinds_FollowTheExtension(string path, AssetKind expected) => Assert.Equal(expected, AssetKinds.FromPath(path));

    /// <summary>
    /// A null second path means the first must itself be refused. Otherwise the first is accepted
    /// and the second must clash with it, which shows that duplicates are compared without regard
    /// to case.
    /// </summary>
    [Theory]
    [InlineData("Assets/a.txt", "assets/A.TXT")]
    [InlineData("a\\b.txt", null)]
    [InlineData("", null)]
    public void Writer_RefusesBadOrDuplicatePaths(string first, string? second)
    {
        var w = new BundleWriter();
        if (second == null)
        {
            Assert.Throws<ArgumentException>(() => w.Add(first, "x"u8));
            return;
        }
        w.Add(first, "x"u8);
        Assert.Throws<ArgumentException>(() => w.Add(second, "y"u8));
    }

    [Fact]
    public void Reader_LooksUpByPathFileNameAndBareName_IgnoringCase()
    {
        var w = new BundleWriter();
        w.Add("Assets/UI/Logo.png", AssetKind.Text, "p"u8);
        w.Add("Assets/Text/Logo.txt", "t"u8);
        var index = Read(w.ToArray());
        Assert.Equal("Assets/UI/Logo.png", Assert.Single(index.Find("assets/ui/LOGO.PNG")).Path);
        Assert.Equal("Assets/Text/Logo.txt", Assert.Single(index.Find("logo.txt")).Path);
        // A bare name can match several entries. They come back in path order, Text before UI,
        // although they were added the other way round.
        Assert.Equal(new[] { "Assets/Text/Logo.txt", "Assets/UI/Logo.png" }, index.Find("LOGO").Select(e => e.Path));
        Assert.Empty(index.Find("Missing"));
    }

    [Fact]
    public void Reader_WithCrc_AcceptsTheRightOneAndRefusesAnother()
    {
        var bytes = Sample();
        uint crc = Crc32.Compute(bytes);
        Assert.Equal(2, Read(bytes, crc).Entries.Length);
        // Flipping the lowest bit gives a checksum that is certainly wrong and, unlike 0, still
        // gets compared.
        var e = Assert.Throws<BundleFormatException>(() => Read(bytes, crc ^ 1));
        Assert.Contains("CRC mismatch", e.Message);
    }

    /// <summary>
    /// Ties Crc32 to the published CRC-32 result, since the other tests use the same class on both
    /// sides and would not notice a shared mistake. The PNG chunks of TestMedia rely on it too.
    /// </summary>
    [Fact]
    public void Crc32_MatchesTheStandardCheckValue() => Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));

    /// <summary>
    /// A row holds a label, the damage to do and a fragment of the expected message. The fragments
    /// also fix the order of checks: the table checksum covers the version and the entry count, so
    /// those two must be judged before it. The maximum lengths catch sums that wrap: in 32 bits, 32
    /// + 4294967295 gives 31 and would seem to fit.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Corruptions => new()
    {
        { "empty", _ => Array.Empty<byte>(), "truncated header" },
        { "header cut", b => b[..20], "truncated header" },
        { "wrong magic", b => { b[0] = (byte)'X'; return b; }, "not a bundle" },
        { "future version", b => { b[4] = 9; return b; }, "version 9" },
        { "table cut", b => b[..60], "truncated entry table" },
        { "payload cut", b => b[..^3], "truncated payload" },
        { "table byte flipped", b => { b[40] ^= 0x20; return b; }, "checksum mismatch" },
        { "huge table length", b => { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), uint.MaxValue); return b; }, "truncated entry table" },
        { "huge entry count", b => { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), 1_000_000); return b; }, "does not fit" },
        { "huge payload length", b => { BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(16), ulong.MaxValue); return b; }, "truncated payload" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Reader_RefusesCorruptBundles_NamingTheCheck(string what, Func<byte[], byte[]> corrupt, string expected)
    {
        // Some of the damage functions write into the array they get, so each case needs its own
        // Sample.
        var bytes = corrupt(Sample());
        var e = Assert.Throws<BundleFormatException>(() => Read(bytes));
        Assert.True(e.Message.Contains(expected), $"{what}: {e.Message}");
    }

    [Fact]
    public void Reader_RefusesAnEntryPointingOutsideThePayload_EvenWithAMatchingChecksum()
    {
        var bytes = Sample();
        // move the first entry's offset past the end, then fix the checksum so only the range check can catch it
        int offsetField = 32 + 1 + 2 + 16;
        // 110 fails whichever start it is counted from: it exceeds the 11 payload bytes, and 110 +
        // 5 = 115 passes the bundle's end at 113.
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(offsetField), 110);
        // The stored checksum covers the first 24 header bytes and the 70-byte table. It leaves
        // out its own field at 24 and the payload.
        uint crc = Crc32.Compute(bytes.AsSpan(0, 24), bytes.AsSpan(32, 70));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), crc);
        var e = Assert.Throws<BundleFormatException>(() => Read(bytes));
        Assert.Contains("outside the payload", e.Message);
    }

    [Fact]
    public void Reader_OpensABundleInsideALargerFile_AtItsOffset_WithoutItsLength()
    {
        string path = Path.Combine(Path.GetTempPath(), "vosta-format-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bundle = Sample();
            var prefix = new byte[1000];
            Random.Shared.NextBytes(prefix);
            File.WriteAllBytes(path, [.. prefix, .. bundle, .. "trailing bytes of another file"u8]);
            // The source is declared inside the try block, so it is closed before the finally
            // block deletes the file.
            using var source = BundleSource.OpenFile(path, 1000);
            // The CRC is that of the 113 bundle bytes alone, so the reader must find the end from
            // the header and leave the trailing text out.
            var index = BundleIndex.Read(source, Crc32.Compute(bundle));
            var entry = index.Find("two").Single();
            var content = new byte[entry.Length];
            // The source adds its base to the offset: "second" lies at 107 in the bundle and at
            // 1107 in the file.
            Assert.True(source.TryReadExactly(entry.Offset, content));
            Assert.Equal("second", Encoding.UTF8.GetString(content));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void FileReads_InAnyOrder_AndLargerThanTheReadWindow_GiveTheEntryBytes()
    {
        string path = Path.Combine(Path.GetTempPath(), "vosta-format-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The fixed seed repeats the same sizes, bytes and read order on every run.
            var random = new Random(3);
            var contents = new Dictionary<string, byte[]>();
            var w = new BundleWriter();
            for (int i = 0; i < 60; i++)
            {
                var body = new byte[i == 30 ? 200_000 : random.Next(1, 9000)];
                random.NextBytes(body);
                contents[$"a/{i:D2}.bin"] = body;
                w.Add($"a/{i:D2}.bin", body);
            }
            File.WriteAllBytes(path, [.. new byte[777], .. w.ToArray()]);
            using var source = BundleSource.OpenFile(path, 777);
            var index = BundleIndex.Read(source, 0);
            // Reads in shuffled order first, which forces jumps backwards and forwards, then once
            // more in the dictionary's own order.
            foreach (var key in contents.Keys.OrderBy(_ => random.Next()).Concat(contents.Keys))
            {
                var entry = index.Find(key).Single();
                var read = new byte[entry.Length];
                Assert.True(source.TryReadExactly(entry.Offset, read));
                Assert.Equal(contents[key], read);
            }
            // The bundle ends the file, so 10 bytes remain here. The 788-byte buffer is larger
            // even than the 787 that would seem to remain if the base of 777 were forgotten.
            Assert.False(source.TryReadExactly(index.Length - 10, new byte[11 + 777]));
        }
        finally { File.Delete(path); }
    }
}
