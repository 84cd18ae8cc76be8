/*
 * Checks the packed disk "res", from reading its header to rebuilding it after an update.
 * WriteDisk and ListOnServer write the two inputs by hand, the disk on the device and the list an
 * update brings. Versions holds the loaded disk and lists, so LoadDisk and LoadVersions run before
 * IsNew or UpdateDisk. The rebuild tests follow one rule: wherever a rebuild stops, the content
 * can still be read from the disk or from a loose copy beside it, which is the order ContentOf
 * reverses by trying the loose copy first.
 */
using System.Text;
using tulka;

namespace Kelmar.Tests.Update;

public sealed class VirtualDiskTests : IDisposable
{
    private readonly TempFolder _dir = new();

    private readonly Vosta.Engine _engine;

    // the version lists belong to the engine: a new one starts with none loaded
    public VirtualDiskTests() =>
        _engine = Vosta.Engine.Create(new Vosta.EngineOptions { ConsoleLog = false, PersistentDataPath = _dir.Path });

    public void Dispose() { _engine.Dispose(); _dir.Dispose(); }

    // A disk "res" holding the given files, written by hand in the stored layout.
    private string WriteDisk(params (string name, string content)[] files)
    {
        var b = new Bytes().I32(files.Length);
        // Lengths are UTF-8 byte counts, not character counts, and the whole header comes before
        // any content, because a reader finds each offset by adding up the lengths.
        foreach (var (name, content) in files) b.Record(name, Encoding.UTF8.GetByteCount(content), Bytes.Crc(content));
        foreach (var (_, content) in files) b.Raw(Encoding.UTF8.GetBytes(content));
        return _dir.Write("res", b.ToArray());
    }

    // The content a file of the content folder has for a reader: the loose file wins over the packed one.
    private string ContentOf(string name)
    {
        if (File.Exists(_dir.File(name))) return File.ReadAllText(_dir.File(name));
        var disk = new VDisk();
        Assert.True(disk.Load(_dir.File("res")));
        var f = disk.GetFile(name, "")!;
        using var s = File.OpenRead(_dir.File("res"));
        // The offset counts from the start of the file, header included, so it is used as the
        // position without adding ContentStart.
        s.Position = f.offset;
        var buf = new byte[f.len];
        s.ReadExactly(buf);
        return Encoding.UTF8.GetString(buf);
    }

    private void ListOnServer(params (string name, string content)[] files)
    {
        // The count is one higher than the files given, for the res record. UpdateDisk is guided
        // by the loaded list: a packed file that is missing from it is dropped.
        var b = new Bytes().I32(2).I32(files.Length + 1).Record("res", 0, "00000000");
        foreach (var (name, content) in files) b.Record(name, Encoding.UTF8.GetByteCount(content), Bytes.Crc(content));
        _dir.Write("ver", b.ToArray());
        Versions.LoadVersions(_dir.File("ver"), update: true);
    }

    [Fact]
    public void LoadIndexesOffsetsFromTheEndOfTheHeader()
    {
        string path = WriteDisk(("x1", "aaa"), ("x2", "bbbbb"), ("x3", ""));
        var disk = new VDisk();
        Assert.True(disk.Load(path));
        // header: 4 + 3 × (1+2 name, 8 len, 1+8 hash) = 4 + 3 × 20 = 64
        Assert.Equal([64L, 67L, 72L], disk.files.Select(f => f.offset));
        // Ids are positions in the header. The empty x3 still gets an offset, 64 + 3 + 5 = 72,
        // which is the end of the file.
        Assert.Equal([0L, 1L, 2L], disk.files.Select(f => f.id));
        Assert.Equal(64, disk.ContentStart);
        Assert.Equal(8, disk.ContentLength);
        Assert.Equal(path, disk.name);
        Assert.True(disk.Exists());
    }

    [Fact]
    public void DuplicateNamesKeepBothRecordsAndGetFileFindsTheLater()
    {
        string path = WriteDisk(("x1", "aa"), ("x1", "bbb"));
        var disk = new VDisk();
        disk.Load(path);
        Assert.Equal(2, disk.files.Count);
        Assert.Equal(3, disk.GetFile("x1", "")!.len);
        // The lookup by name holds the later record, whose content starts after the two bytes of
        // the earlier one.
        Assert.Equal(disk.files[0].offset + 2, disk.GetFile("x1", "")!.offset);
    }

    [Fact]
    public void GetFileLooksUpTheFinalPathComponentOnly()
    {
        var disk = new VDisk();
        disk.AddFile("x1", 1, "h1");
        // Stored under its full name, this record cannot be reached: a lookup of b/x2 searches for
        // x2. BuildVersions refuses names with a folder part, so it does not write such records.
        disk.AddFile("b/x2", 1, "h2");
        Assert.Equal("h1", disk.GetFile("a/b/x1", "ignored")!.hash);
        Assert.Null(disk.GetFile("a/b/x2", ""));
        Assert.Null(disk.GetFile("b/x2", ""));
        Assert.Null(disk.GetFile("nothing", ""));
    }

    [Fact]
    public void LoadOfAMissingFileKeepsThePreviousDisk()
    {
        string path = WriteDisk(("x1", "a"));
        var disk = new VDisk();
        disk.Load(path);
        // A missing file gives false, while a damaged one throws; in both cases the disk loaded
        // before stays usable.
        Assert.False(disk.Load(_dir.File("missing")));
        Assert.Single(disk.files);
        Assert.Equal(path, disk.name);
    }

    [Theory]
    [InlineData(1)]   // inside the count
    [InlineData(10)]  // inside the first record
    [InlineData(60)]  // inside the contents
    public void TruncatedDiskFailsClearlyAndKeepsThePreviousDisk(int keep)
    {
        // The header is 4 + 2 × 20 = 44 bytes and x1 ends at 54, so a cut at 60 leaves a complete
        // header whose lengths exceed the file. Load has to notice this before it replaces files
        // and name.
        string good = WriteDisk(("x1", "aaaaaaaaaa"), ("x2", "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb"));
        var disk = new VDisk();
        disk.Load(good);
        var bytes = File.ReadAllBytes(good);
        string cut = _dir.Write("cut", bytes[..keep]);
        Assert.Throws<InvalidDataException>(() => disk.Load(cut));
        Assert.Equal(2, disk.files.Count);
        Assert.Equal(good, disk.name);
    }

    /// <summary>
    /// Header size plus the sum of the lengths must equal the file size exactly, which catches a
    /// wrong count too: with a count of 1 the second record is taken for content, and 14 bytes
    /// follow where the header promises 1.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedDisks => new()
    {
        // 2^62 + 2^62 overflows a signed sum to a negative number that "fits" any file.
        { "lengths whose sum overflows", new Bytes().I32(2).Record("a", 1L << 62, "h").Record("b", 1L << 62, "h").Raw(new byte[20]).ToArray() },
        { "a length past the end", new Bytes().I32(1).Record("a", 10, "h").Raw(new byte[9]).ToArray() },
        { "bytes after the contents", new Bytes().I32(1).Record("a", 2, "h").Raw(1, 2, 3).ToArray() },
        { "count smaller than its records", new Bytes().I32(1).Record("a", 1, "h").Record("b", 1, "h").Raw(1, 2).ToArray() },
    };

    [Theory]
    [MemberData(nameof(MalformedDisks))]
    public void DiskWhoseHeaderDoesNotAccountForEveryByteIsRefused(string why, byte[] content)
    {
        _dir.Write("res", content);
        var e = Assert.Throws<InvalidDataException>(() => new VDisk().Load(_dir.File("res")));
        Assert.StartsWith("Malformed content file", e.Message);
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void DiskHeaderWithAnEscapingNameIsRefused()
    {
        _dir.Write("res", new Bytes().I32(1).Record("../x", 1, "h").Raw(1).ToArray());
        var e = Assert.Throws<InvalidDataException>(() => new VDisk().Load(_dir.File("res")));
        Assert.Contains("../x", e.Message);
    }

    [Fact]
    public void IsNewTriesTheDiskThenTheLooseFile()
    {
        // Shipped list: "res" and s1.
        _dir.Write("ver.tmp", new Bytes().I32(1).I32(2).Record("res", 99, "ffffffff").Record("s1", 3, "0A0B0C0D").ToArray());
        Versions.LoadVersions(_dir.File("ver.tmp"), update: false);
        WriteDisk(("d1", "disk"));
        Versions.LoadDisk(_dir.File("res"));
        _dir.Write("l1", "loose");

        // The length 1 and the hash differ from the 99 and ffffffff in the shipped list, so
        // neither decides the answer for the disk itself.
        Assert.False(Versions.IsNew(_dir.File("res"), 1, "whatever"));        // the shipped disk itself
        // A shipped record alone is not on the device (an update may have replaced it): only the disk
        // and a verified loose file count.
        Assert.True(Versions.IsNew(_dir.File("s1"), 3, "0a0b0c0d"));
        _dir.Write("s1", new byte[] { 1, 2, 3 });
        Assert.False(Versions.IsNew(_dir.File("s1"), 3, Bytes.Crc(new byte[] { 1, 2, 3 }).ToUpperInvariant())); // hash case ignored
        Assert.False(Versions.IsNew(_dir.File("d1"), 4, Bytes.Crc("disk").ToUpperInvariant()));
        Assert.True(Versions.IsNew(_dir.File("d1"), 4, "00000000"));
        Assert.False(Versions.IsNew(_dir.File("l1"), 5, Bytes.Crc("loose")));
        Assert.True(Versions.IsNew(_dir.File("l1"), 6, Bytes.Crc("loose")));  // wrong length
        Assert.True(Versions.IsNew(_dir.File("l1"), 5, "00000000"));          // wrong hash
        Assert.True(Versions.IsNew(_dir.File("missing"), 1, "00000000"));

        // From here the hash is not compared: l1 with 00000000 was new above and is now accepted
        // for its 5 bytes.
        Versions.verifyBy = VerifyBy.Size;
        Assert.False(Versions.IsNew(_dir.File("l1"), 5, "00000000"));         // length is enough
    }

    [Fact]
    public void UpdateDiskPutsDownloadsFirstThenKeptFilesAndDeletesLooseCopies()
    {
        WriteDisk(("a", "old a"), ("b", "old b"), ("c", "old c"), ("gone", "dropped"));
        Versions.LoadDisk(_dir.File("res"));
        // Against the disk, a and b are unchanged, c has new content, d is added and gone is no
        // longer listed, so one rebuild has to keep, replace, add and drop.
        ListOnServer(("a", "old a"), ("b", "old b"), ("c", "new c!"), ("d", "new d"));
        _dir.Write("d", "new d");
        _dir.Write("c", "new c!");

        // The order of this list becomes the order on the disk: d and c first, then a and b in
        // their old order. The old c must not be copied as well, since the later of two equal
        // names wins the lookup and would bring back the old content.
        Versions.UpdateDisk(_dir.File("res"), [
            new VFile { name = "d", len = 5, hash = Bytes.Crc("new d") },
            new VFile { name = "c", len = 6, hash = Bytes.Crc("new c!") }]);

        byte[] expected = new Bytes().I32(4)
            .Record("d", 5, Bytes.Crc("new d")).Record("c", 6, Bytes.Crc("new c!"))
            .Record("a", 5, Bytes.Crc("old a")).Record("b", 5, Bytes.Crc("old b"))
            .Raw("new dnew c!old aold b"u8.ToArray()).ToArray();
        Assert.Equal(expected, File.ReadAllBytes(_dir.File("res")));
        Assert.False(File.Exists(_dir.File("c")));
        Assert.False(File.Exists(_dir.File("d")));
        Assert.False(File.Exists(_dir.File("res" + VDisk.RebuildSuffix)));
    }

    [Fact]
    public void UpdateDiskWithNothingNewRewritesTheSameDisk()
    {
        string path = WriteDisk(("a", "aa"), ("b", "bbb"));
        byte[] before = File.ReadAllBytes(path);
        Versions.LoadDisk(path);
        ListOnServer(("a", "aa"), ("b", "bbb"));
        // With no new files, the kept ones must come out in the same order with the same records,
        // so a repeated rebuild changes nothing.
        Versions.UpdateDisk(path, []);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void FailedRebuildLeavesOldDiskAndLooseFilesUntouched()
    {
        string path = WriteDisk(("a", "old a"), ("b", "old b"));
        byte[] before = File.ReadAllBytes(path);
        Versions.LoadDisk(path);
        ListOnServer(("a", "new a"), ("b", "old b"), ("c", "new c"));
        _dir.Write("a", "new a");
        // "c" was never written: the rebuild fails half-way, as a crash would.
        var newFiles = new List<VFile> {
            new() { name = "a", len = 5, hash = Bytes.Crc("new a") },
            new() { name = "c", len = 5, hash = Bytes.Crc("new c") } };

        // The old disk is replaced only by moving a finished rebuild file over it, and loose files
        // are deleted after that. A failure while copying therefore leaves both, and a later start
        // can try again.
        Assert.Throws<FileNotFoundException>(() => Versions.UpdateDisk(path, newFiles));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal("new a", File.ReadAllText(_dir.File("a")));
        Assert.False(File.Exists(path + VDisk.RebuildSuffix));

        // A loose file whose length disagrees with its record is refused the same way.
        _dir.Write("c", "too long for its record");
        // There are 23 bytes where the record says 5: packing them would shift the content of the
        // files that follow away from their offsets.
        Assert.Throws<InvalidDataException>(() => Versions.UpdateDisk(path, newFiles));
        Assert.Equal(before, File.ReadAllBytes(path));

        // Once the file is right the next start's rebuild completes with nothing lost.
        _dir.Write("c", "new c");
        Versions.UpdateDisk(path, newFiles);
        Versions.LoadDisk(path);
        Assert.Equal(["a", "c", "b"], Versions.Disk.files.Select(f => f.name));
        Assert.Equal("new a", ContentOf("a"));
        Assert.Equal("old b", ContentOf("b"));
        Assert.Equal("new c", ContentOf("c"));
    }

    [Fact]
    public void RebuildInterruptedAfterTheMoveIsRepairedWithoutLosingOrFetchingAnything()
    {
        string path = WriteDisk(("a", "old a"), ("b", "old b"));
        Versions.LoadDisk(path);
        ListOnServer(("a", "new a"), ("b", "old b"));
        _dir.Write("a", "new a");
        // A stale half-written rebuild file from an earlier crash is simply replaced.
        _dir.Write("res" + VDisk.RebuildSuffix, "garbage");
        Versions.UpdateDisk(path, [new VFile { name = "a", len = 5, hash = Bytes.Crc("new a") }]);
        // Crash between the move and the deletion: the loose copy is still there.
        _dir.Write("a", "new a");

        Versions.LoadDisk(path);
        Assert.False(Versions.IsNew(_dir.File("a"), 5, Bytes.Crc("new a")));
        Assert.False(Versions.IsNew(_dir.File("b"), 5, Bytes.Crc("old b")));
        // A rebuild without downloads must carry over the packed a, although a loose copy of the
        // same name was left behind.
        Versions.UpdateDisk(path, []);
        Versions.LoadDisk(path);
        Assert.Equal("new a", ContentOf("a"));
        Assert.Equal("old b", ContentOf("b"));
        Assert.False(File.Exists(path + VDisk.RebuildSuffix));
    }
}
