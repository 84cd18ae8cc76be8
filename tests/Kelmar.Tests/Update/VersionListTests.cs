/*
 * Checks how Versions writes and reads the two files of a content folder: "res", which is a count,
 * records and then the contents, and "ver", which is a version number, a count and records.
 * Expected bytes are built by hand with Bytes, so a change of layout fails here even if writer and
 * reader still agree with each other. LoadVersions returns the records as a list and also fills a
 * static map, UpdateData or BaseData depending on its update argument, and the tests compare both.
 */
using Vosta;
using tulka;

namespace Kelmar.Tests.Update;

public sealed class VersionListTests : IDisposable
{
    private readonly TempFolder _dir = new();

    private readonly Vosta.Engine _engine;

    // the version lists belong to the engine: a new one starts with none loaded
    public VersionListTests() =>
        _engine = Vosta.Engine.Create(new Vosta.EngineOptions { ConsoleLog = false, PersistentDataPath = _dir.Path });

    /// <summary>
    /// The engine goes first, because its persistent data path lies in the folder that is removed
    /// after it.
    /// </summary>
    public void Dispose() { _engine.Dispose(); _dir.Dispose(); }

    [Fact]
    public void BuildVersionsWritesTheStoredLayout()
    {
        _dir.Write("a.bundle", "xyz");
        _dir.Write("b.bundle", "hello");
        Versions.BuildVersions(_dir.Path, ["a.bundle", "b.bundle"], 7);

        // A record is a length-prefixed name, an eight-byte length and a length-prefixed hash, 26
        // bytes for these names, so res is 4 + 2 × 26 + 8 = 64 bytes.
        byte[] res = new Bytes().I32(2)
            .Record("a.bundle", 3, Bytes.Crc("xyz"))
            .Record("b.bundle", 5, Bytes.Crc("hello"))
            .Raw("xyzhello"u8.ToArray()).ToArray();
        Assert.Equal(res, File.ReadAllBytes(_dir.File("res")));

        // The count is 3 for two bundles: res is listed first, with the length and checksum of the
        // finished disk, so the disk has to be complete before this list can be written.
        byte[] ver = new Bytes().I32(7).I32(3)
            .Record("res", res.Length, Bytes.Crc(res))
            .Record("a.bundle", 3, Bytes.Crc("xyz"))
            .Record("b.bundle", 5, Bytes.Crc("hello")).ToArray();
        Assert.Equal(ver, File.ReadAllBytes(_dir.File("ver")));
        Assert.False(File.Exists(_dir.File("res" + VDisk.RebuildSuffix)));
    }

    [Fact]
    public void LoadVersionsReadsRecordsInOrderAndFillsTheChosenMap()
    {
        string name = new string('n', 200); // a name longer than 127 bytes takes a two-byte length
        _dir.Write("ver", new Bytes().I32(3).I32(3)
            .Record("res", 10, "AAAA0000").Record("sub/x1", 4, "12345678").Record(name, 1, "00000000").ToArray());

        using var log = new LogCapture();
        var list = Versions.LoadVersions(_dir.File("ver"), update: true);

        Assert.Equal(["res", "sub/x1", name], list.Select(f => f.name));
        Assert.Equal([10L, 4L, 1L], list.Select(f => f.len));
        Assert.Equal("AAAA0000", list[0].hash);
        // A version list holds no contents, so its records have no position and carry -1.
        Assert.All(list, f => Assert.Equal(-1, f.offset));
        Assert.Equal(3, Versions.UpdateData.Count);
        Assert.Empty(Versions.BaseData);
        // Loading also creates the folders that listed names need, here for sub/x1.
        Assert.True(Directory.Exists(_dir.File("sub")));
        Assert.Contains("LoadVersions:3", log.Texts(LogLevel.Info));
        Assert.Equal(3, Versions.LoadVersion(_dir.File("ver")));
    }

    [Fact]
    public void LoadVersionsWithCountZeroClearsTheMap()
    {
        _dir.Write("full", new Bytes().I32(1).I32(1).Record("res", 1, "x").ToArray());
        _dir.Write("empty", new Bytes().I32(2).I32(0).ToArray());
        // The first load makes the map non-empty, so the second one proves that old entries are
        // removed even when no record replaces them.
        Versions.LoadVersions(_dir.File("full"), update: false);
        Assert.Single(Versions.BaseData);

        Assert.Empty(Versions.LoadVersions(_dir.File("empty"), update: false));
        Assert.Empty(Versions.BaseData);
    }

    [Fact]
    public void LaterEqualNameReplacesEarlierInTheMapButTheListKeepsBoth()
    {
        _dir.Write("ver", new Bytes().I32(1).I32(2).Record("x", 1, "first").Record("x", 2, "second").ToArray());
        var list = Versions.LoadVersions(_dir.File("ver"), update: true);
        Assert.Equal(2, list.Count);
        Assert.Equal("second", Versions.UpdateData["x"].hash);
    }

    [Fact]
    public void LoadVersionGivesMinusOneForMissingEmptyAndShortFiles()
    {
        Assert.Equal(-1, Versions.LoadVersion(_dir.File("missing")));
        _dir.Write("empty", []);
        Assert.Equal(-1, Versions.LoadVersion(_dir.File("empty")));

        // Two bytes cannot hold the four-byte version. The read error is logged and turned into
        // -1, and the capture starts this late so that it counts only this file's entry.
        _dir.Write("short", [1, 0]);
        using var log = new LogCapture();
        Assert.Equal(-1, Versions.LoadVersion(_dir.File("short")));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
    }

    /// <summary>
    /// Each case breaks a rule of the layout: fields must be complete, counts and lengths must not
    /// be negative, strings must fit in the file, and the last record must end it. FF FF FF 7F is a
    /// well-formed length of 268435455 with only 20 bytes behind it, while a sixth length byte is
    /// one more than a 32-bit value can take.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedLists => new()
    {
        { "truncated before count", new Bytes().I32(1).Raw(1, 0).ToArray() },
        { "negative count", new Bytes().I32(1).I32(-1).ToArray() },
        { "huge count", new Bytes().I32(1).I32(int.MaxValue).Record("a", 1, "h").ToArray() },
        { "truncated record", new Bytes().I32(1).I32(1).Str("a").Raw(1, 2, 3).ToArray() },
        { "string past the end", new Bytes().I32(1).I32(1).Raw(0xFF, 0xFF, 0xFF, 0x7F).Raw(new byte[20]).ToArray() },
        { "string length of six bytes", new Bytes().I32(1).I32(1).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01).Raw(new byte[20]).ToArray() },
        { "negative length", new Bytes().I32(1).I32(1).Record("a", -5, "h").ToArray() },
        { "count smaller than its records", new Bytes().I32(1).I32(1).Record("a", 1, "h").Record("b", 1, "h").Record("c", 1, "h").ToArray() },
        { "a byte after the last record", new Bytes().I32(1).I32(1).Record("a", 1, "h").Raw(0).ToArray() },
        // a bit flipped on the way: "textasset.bundle" with its 'e' inverted is no longer UTF-8
        { "a name that is not UTF-8", new Bytes().I32(1).I32(1).Raw(5, (byte)'t', (byte)'e', (byte)'x', 0x9A, (byte)'t').I64(1).Str("h").ToArray() },
    };

    [Theory]
    [MemberData(nameof(MalformedLists))]
    public void MalformedListFailsWithAClearError(string why, byte[] content)
    {
        _dir.Write("ver", content);
        var e = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(_dir.File("ver"), update: true));
        Assert.StartsWith("Malformed content file", e.Message);
        Assert.Contains(_dir.File("ver"), e.Message);
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("sub/../../evil")]
    [InlineData("/tmp/evil")]
    [InlineData("..\\evil")]
    [InlineData("C:/evil")]
    [InlineData("")]
    public void UnsafeNamesAreRefusedAndNothingIsCreated(string name)
    {
        // The list sits one folder down, so that a name climbing out with ../ would leave a trace
        // inside the temporary folder, where the checks below can see it.
        string inner = Path.Combine(_dir.Path, "content");
        Directory.CreateDirectory(inner);
        // The good sub/ok comes first: if folders were made while reading, sub would exist by the
        // time the second name is refused. The empty name becomes /x, a rooted path.
        File.WriteAllBytes(Path.Combine(inner, "ver"),
            new Bytes().I32(1).I32(2).Record("sub/ok", 1, "h").Record(name + "/x", 1, "h").ToArray());

        var e = Assert.Throws<InvalidDataException>(() => Versions.LoadVersions(Path.Combine(inner, "ver"), update: true));
        Assert.StartsWith("Refused file name", e.Message);
        Assert.Equal(["content"], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
        Assert.Equal(["ver"], Directory.GetFileSystemEntries(inner).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("sub/a.bundle")]
    [InlineData("sub\\a.bundle")]
    public void BuildVersionsRefusesNamesInSubFoldersThatTheDiskCouldNotFind(string name)
    {
        // The file exists, so the refusal is about the name: VDisk.GetFile looks up only the final
        // path component and would not find a packed sub/a.bundle.
        _dir.Write("sub/a.bundle", "x");
        var e = Assert.Throws<InvalidDataException>(() => Versions.BuildVersions(_dir.Path, [name], 1));
        Assert.Contains(name, e.Message);
        Assert.Contains("file name alone", e.Message);
        Assert.False(File.Exists(_dir.File("res")));
    }

    [Fact]
    public void BuildVersionsRefusesBundleNamesOutsideTheFolder()
    {
        _dir.Write("a.bundle", "x");
        Assert.Throws<InvalidDataException>(() => Versions.BuildVersions(_dir.Path, ["a.bundle", "../a.bundle"], 1));
        Assert.False(File.Exists(_dir.File("res")));
    }
}
