using Vosta;

namespace tulka;

/// <summary>
/// The version lists and the installed virtual disk. The version list "ver" holds the content version
/// (Int32), a count (Int32) and one record per file, the first describing the disk "res" itself; the
/// disk holds the packed bundles (see <see cref="VDisk"/>). Main thread only.
/// </summary>
public static partial class Versions
{
    /// <summary>File name of the version list.</summary>
    public const string Filename = "ver";
    /// <summary>File name of the virtual disk.</summary>
    public const string Dataname = "res";

    /// <summary>How downloaded and local files are verified (<see cref="VerifyBy.Hash"/> in a new engine).</summary>
    public static VerifyBy verifyBy { get => State.VerifyBy; set => State.VerifyBy = value; }

    /// <summary>The engine's lists and disk: a new engine starts with none loaded.</summary>
    private sealed class Loaded
    {
        public VerifyBy VerifyBy = VerifyBy.Hash;
        public readonly VDisk Disk = new();
        public readonly Dictionary<string, VFile> UpdateData = new(StringComparer.Ordinal);
        public readonly Dictionary<string, VFile> BaseData = new(StringComparer.Ordinal);
    }

    private static Loaded State => Engine.CurrentState<Loaded>();
    private static VDisk _disk => State.Disk;
    private static Dictionary<string, VFile> _updateData => State.UpdateData;
    private static Dictionary<string, VFile> _baseData => State.BaseData;

    /// <summary>The installed virtual disk.</summary>
    internal static VDisk Disk => _disk;
    /// <summary>Records of the last list loaded as the update (server) list.</summary>
    internal static IReadOnlyDictionary<string, VFile> UpdateData => _updateData;
    /// <summary>Records of the last list loaded as the base (shipped) list.</summary>
    internal static IReadOnlyDictionary<string, VFile> BaseData => _baseData;

    /// <summary>
    /// The version number at the start of a "ver" file; −1 when the file is missing, empty or
    /// unreadable (a read failure is logged as an exception).
    /// </summary>
    public static int LoadVersion(string filename)
    {
        if (!File.Exists(filename)) return -1;
        try
        {
            using var stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length == 0) return -1;
            return new RecordReader(stream, filename).ReadInt32();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return -1;
        }
    }

    /// <summary>
    /// Reads a whole "ver" file and returns its records in file order. Fills the update map when
    /// <paramref name="update"/> is true, else the base map (cleared first); creates the folders the
    /// names need beside the file. A malformed file or an unsafe name throws
    /// <see cref="InvalidDataException"/> before anything is created; a missing file throws too.
    /// </summary>
    public static List<VFile> LoadVersions(string filename, bool update = false)
    {
        string dir = VDisk.DirectoryOf(filename);
        var data = update ? _updateData : _baseData;
        data.Clear();
        var list = ReadList(filename, out int version);
        Debug.Log("LoadVersions:" + version);
        foreach (var file in list)
        {
            data[file.name] = file;
            string? sub = Path.GetDirectoryName(file.name);
            if (!string.IsNullOrEmpty(sub))
            {
                string path = ContentPath.Join(dir, sub, filename);
                if (!Directory.Exists(path)) Directory.CreateDirectory(path);
            }
        }
        return list;
    }

    /// <summary>
    /// Reads a whole "ver" file without touching the loaded lists: its version and records in file
    /// order. A malformed file (truncated, a count that does not account for every byte, an unsafe
    /// name) throws <see cref="InvalidDataException"/>; a missing file throws too.
    /// </summary>
    internal static List<VFile> ReadList(string filename, out int version)
    {
        var list = new List<VFile>();
        using var stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read);
        var reader = new RecordReader(stream, filename);
        version = reader.ReadInt32();
        int count = reader.ReadCount(VFile.MinStoredBytes);
        for (int i = 0; i < count; i++)
        {
            var file = new VFile();
            file.Deserialize(reader);
            list.Add(file);
        }
        if (reader.Remaining != 0)
            throw reader.Corrupt($"its count of {count} records ends at byte {reader.Position} but the file has {stream.Length} bytes");
        return list;
    }

    /// <summary>Loads the disk header from <paramref name="filename"/>; false (disk unchanged) when it is missing.</summary>
    public static bool LoadDisk(string filename) => _disk.Load(filename);

    /// <summary>
    /// True when the file at <paramref name="path"/> must be downloaded: it is current when the virtual
    /// disk or a verified loose file already holds <paramref name="len"/> and <paramref name="hash"/>,
    /// tried in that order. The shipped disk "res" itself is never new.
    /// </summary>
    /// <remarks>
    /// A record of the shipped list alone does not make a file current: the shipped copy is only on the
    /// device until an update replaces it, and after a server goes back to the shipped version the file
    /// on the device is the newer one. Only what the device holds counts.
    /// </remarks>
    public static bool IsNew(string path, long len, string hash)
    {
        string key = Path.GetFileName(path);
        if (key == Dataname && _baseData.ContainsKey(key)) return false;
        if (_disk.Exists())
        {
            var packed = _disk.GetFile(path, hash);
            if (packed != null && packed.len == len && Utility.VerifyCrc32Hash(packed.hash, hash)) return false;
        }
        if (!File.Exists(path)) return true;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length != len) return true;
        if (verifyBy == VerifyBy.Hash)
            return !Utility.VerifyCrc32Hash(Utility.GetCRC32Hash(stream), hash);
        return false;
    }

    /// <summary>
    /// Rebuilds the disk at <paramref name="savePath"/> from the downloaded files
    /// <paramref name="newFiles"/> and the current disk's records still listed by the update list.
    /// The in-memory disk is not reloaded: call <see cref="LoadDisk"/> afterwards.
    /// </summary>
    public static void UpdateDisk(string savePath, List<VFile> newFiles)
    {
        var saveFiles = new List<VFile>();
        foreach (var f in _disk.files)
            if (_updateData.ContainsKey(f.name)) saveFiles.Add(f);
        _disk.Update(savePath, newFiles, saveFiles);
    }

    /// <summary>
    /// Build time: writes "ver" and "res" into <paramref name="outputPath"/> from the bundle files
    /// named in <paramref name="bundles"/> (all inside that folder), with content version
    /// <paramref name="version"/>. A name with a folder in it is refused: the disk finds files by their
    /// file name alone, so such a file could never be opened from it.
    /// </summary>
    public static void BuildVersions(string outputPath, string[] bundles, int version)
    {
        string verPath = outputPath + "/" + Filename;
        string resPath = outputPath + "/" + Dataname;
        if (File.Exists(verPath)) File.Delete(verPath);
        if (File.Exists(resPath)) File.Delete(resPath);

        foreach (var bundle in bundles)
            if (bundle.Contains('/') || bundle.Contains('\\'))
                throw new InvalidDataException(
                    $"Cannot pack \"{bundle}\": the virtual disk finds packed files by file name alone, so every file must lie directly in {outputPath}.");
        var disk = new VDisk();
        foreach (var bundle in bundles)
        {
            string path = ContentPath.Join(outputPath, bundle, "the bundle list");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            disk.AddFile(bundle, stream.Length, Utility.GetCRC32Hash(stream));
        }
        disk.name = resPath;
        disk.Save();

        using var ver = new FileStream(verPath, FileMode.Create, FileAccess.Write, FileShare.None);
        using var writer = new BinaryWriter(ver);
        writer.Write(version);
        writer.Write(disk.files.Count + 1);
        using (var res = new FileStream(resPath, FileMode.Open, FileAccess.Read, FileShare.Read))
            new VFile { name = Dataname, len = res.Length, hash = Utility.GetCRC32Hash(res) }.Serialize(writer);
        foreach (var f in disk.files) f.Serialize(writer);
    }

    /// <summary>True when the installed disk holds a record of this name, length and hash (hash letter case ignored).</summary>
    internal static bool InDisk(string name, long len, string hash) => _disk.Find(name, len, hash) != null;

    /// <summary>Forgets the loaded disk, so a disk that can no longer be loaded is not compared against.</summary>
    internal static void ForgetDisk()
    {
        _disk.Clear();
        _disk.name = string.Empty;
    }

    /// <summary>Forgets the loaded lists and disk, as when the content folder has been deleted.</summary>
    internal static void ForgetLoaded()
    {
        _disk.Clear();
        _disk.name = string.Empty;
        _updateData.Clear();
        _baseData.Clear();
    }
}
