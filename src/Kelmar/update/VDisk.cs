namespace tulka;

/// <summary>
/// One virtual disk: many content files packed into one file. Layout: count (Int32), count header
/// records (<see cref="VFile"/>), then the contents concatenated in header order with nothing between
/// them, so a bundle opens directly at its record's <see cref="VFile.offset"/>.
/// </summary>
public class VDisk
{
    /// <summary>Suffix of the file a rebuild writes before it replaces the disk in one move.</summary>
    public const string RebuildSuffix = ".rebuild";

    // Copy buffer for all content copying where the kernel cannot copy file ranges itself. Larger than
    // a page so a 200 MB rebuild is not thousands of tiny reads and writes.
    private readonly byte[] _buffers = new byte[256 * 1024];
    private readonly Dictionary<string, VFile> _data = new(StringComparer.Ordinal);
    private long _len;
    private long _pos;

    /// <summary>Records in header order.</summary>
    public List<VFile> files { get; } = [];

    /// <summary>Path of the disk file.</summary>
    public string name { get; set; } = string.Empty;

    /// <summary>
    /// Loads the header of the disk file at <paramref name="path"/>. False when the file does not exist
    /// (the disk is left as it was). A malformed header (truncated, bad counts or string lengths, unsafe
    /// names, contents past the end of the file or bytes after them) throws <see cref="InvalidDataException"/> and also
    /// leaves the disk as it was.
    /// </summary>
    public bool Load(string path)
    {
        if (!File.Exists(path)) return false;
        var records = new List<VFile>();
        long headerEnd, fileLength;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            var reader = new RecordReader(stream, path);
            int count = reader.ReadCount(VFile.MinStoredBytes);
            for (int i = 0; i < count; i++)
            {
                var file = new VFile { id = i };
                file.Deserialize(reader);
                records.Add(file);
            }
            headerEnd = stream.Position;
            fileLength = stream.Length;
        }
        // The contents must fill the rest of the file exactly: lengths are summed against what is left,
        // so no sum can overflow, and bytes the header does not account for are refused too.
        long available = fileLength - headerEnd, total = 0;
        foreach (var f in records)
        {
            if (f.len > available - total)
                throw new InvalidDataException(
                    $"Malformed content file {path}: record \"{f.name}\" ({f.len} bytes) runs past the end of the file; the header is followed by {available} bytes of contents.");
            total += f.len;
        }
        if (total != available)
            throw new InvalidDataException(
                $"Malformed content file {path}: the header accounts for {total} bytes of contents but {available} follow it.");

        Clear();
        name = path;
        foreach (var f in records) AddFile(f);
        _pos = headerEnd;
        Reindex();
        return true;
    }

    /// <summary>
    /// Writes the disk file <see cref="name"/>: count, every header record, then for each record the
    /// whole content of the loose file of that name beside the disk file.
    /// </summary>
    public void Save()
    {
        string dir = DirectoryOf(name);
        string temp = name + RebuildSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new BinaryWriter(stream))
            {
                WriteHeader(writer, files);
                foreach (var f in files) WriteFile(ContentPath.Join(dir, f.name, name), writer);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, name, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Rebuilds the disk file at <paramref name="dataPath"/> from <paramref name="newFiles"/> (loose,
    /// verified files beside the disk, in this order) followed by the records of
    /// <paramref name="saveFiles"/> (kept from the current disk, copied from their offsets) that no loose
    /// file of the same name replaces.
    /// </summary>
    /// <remarks>
    /// Crash-safe: the new disk is written to a temporary file beside the old one and moved over it in
    /// one step, and the loose files are deleted only after that move. An interruption before the move
    /// leaves the old disk and every loose file untouched; one after it leaves a complete new disk whose
    /// loose copies are still valid files. Either way nothing verified is lost.
    /// </remarks>
    public void Update(string dataPath, List<VFile> newFiles, List<VFile> saveFiles)
    {
        string dir = DirectoryOf(dataPath);
        var fromLoose = new List<VFile>(newFiles);
        var fromDisk = new List<VFile>();
        foreach (var f in saveFiles)
        {
            // A loose file of the same name is a newer download: it replaces the packed copy.
            if (!File.Exists(ContentPath.Join(dir, f.name, dataPath))) fromDisk.Add(f);
        }

        var records = new List<VFile>(fromLoose.Count + fromDisk.Count);
        records.AddRange(fromLoose);
        records.AddRange(fromDisk);

        string temp = dataPath + RebuildSuffix;
        try
        {
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new BinaryWriter(output))
            {
                WriteHeader(writer, records);
                foreach (var f in fromLoose)
                {
                    string path = ContentPath.Join(dir, f.name, dataPath);
                    using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                    // The header's offsets are computed from the records' lengths; a loose file of
                    // another length would shift every later file, so it is refused.
                    if (input.Length != f.len)
                        throw new InvalidDataException(
                            $"Cannot pack {path}: it holds {input.Length} bytes but its record says {f.len}.");
                    WriteStream(f.len, input, writer);
                }
                if (fromDisk.Count > 0)
                {
                    using var old = new FileStream(dataPath, FileMode.Open, FileAccess.Read, FileShare.Read);
                    foreach (var f in fromDisk)
                    {
                        if (f.offset < 0 || f.offset + f.len > old.Length)
                            throw new InvalidDataException(
                                $"Cannot keep \"{f.name}\" from {dataPath}: its contents at {f.offset} (+{f.len}) are not inside the disk.");
                        old.Seek(f.offset, SeekOrigin.Begin);
                        WriteStream(f.len, old, writer);
                    }
                }
                writer.Flush();
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, dataPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }

        // Only now that the new disk is in place do the loose copies become redundant.
        foreach (var f in fromLoose)
        {
            string path = ContentPath.Join(dir, f.name, dataPath);
            if (File.Exists(path)) File.Delete(path);
        }
    }

    /// <summary>
    /// Writes a complete new disk at <paramref name="target"/> holding <paramref name="records"/> in this
    /// order, each one's content taken from the verified file of that name in
    /// <paramref name="stagedFolder"/> when there is one, else from the record of the same name, length
    /// and hash in <paramref name="source"/> (the installed disk). The file is forced to the device. A
    /// record that neither holds fails with <see cref="InvalidDataException"/> and no file is left.
    /// </summary>
    public static void Compose(string target, IReadOnlyList<VFile> records, string stagedFolder, VDisk? source)
    {
        var copier = new VDisk();
        FileStream? old = null;
        try
        {
            using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new BinaryWriter(output))
            {
                var header = new List<VFile>(records.Count);
                foreach (var r in records) header.Add(new VFile { name = r.name, len = r.len, hash = r.hash });
                WriteHeader(writer, header);
                foreach (var r in records)
                {
                    string staged = ContentPath.Join(stagedFolder, r.name, "the version list");
                    if (File.Exists(staged))
                    {
                        using var input = new FileStream(staged, FileMode.Open, FileAccess.Read, FileShare.Read);
                        if (input.Length != r.len)
                            throw new InvalidDataException($"Cannot pack {staged}: it holds {input.Length} bytes but its record says {r.len}.");
                        copier.WriteStream(r.len, input, writer);
                        continue;
                    }
                    var packed = source?.Find(r.name, r.len, r.hash);
                    if (source == null || packed == null || packed.offset < 0)
                        throw new InvalidDataException($"Cannot build the new disk: no verified copy of \"{r.name}\" ({r.len} bytes, {r.hash}) was downloaded or installed.");
                    old ??= new FileStream(source.name, FileMode.Open, FileAccess.Read, FileShare.Read);
                    if (packed.offset + packed.len > old.Length)
                        throw new InvalidDataException($"Cannot keep \"{r.name}\" from {source.name}: its contents are not inside the disk.");
                    old.Seek(packed.offset, SeekOrigin.Begin);
                    copier.WriteStream(r.len, old, writer);
                }
                writer.Flush();
                output.Flush(flushToDisk: true);
            }
        }
        catch
        {
            if (File.Exists(target)) File.Delete(target);
            throw;
        }
        finally
        {
            old?.Dispose();
        }
    }

    /// <summary>Sets every record's <see cref="VFile.offset"/> from the content start and the lengths before it.</summary>
    public void Reindex()
    {
        _len = 0;
        foreach (var f in files)
        {
            f.offset = _pos + _len;
            _len += f.len;
        }
    }

    /// <summary>The record of the final path component of <paramref name="path"/>, or null; <paramref name="hash"/> is not consulted.</summary>
    public VFile? GetFile(string path, string hash)
    {
        _data.TryGetValue(Path.GetFileName(path), out var file);
        return file;
    }

    /// <summary>The record named exactly <paramref name="name"/> with this length and hash (letter case of the hash ignored), or null.</summary>
    public VFile? Find(string name, long len, string hash)
    {
        var f = GetFile(name, hash);
        return f != null && f.name == name && f.len == len && Utility.VerifyCrc32Hash(f.hash, hash) ? f : null;
    }

    /// <summary>True when the disk has at least one record.</summary>
    public bool Exists() => files.Count > 0;

    /// <summary>Adds a record (a record of an equal name is replaced in the lookup, both stay in <see cref="files"/>).</summary>
    public void AddFile(VFile file)
    {
        _data[file.name] = file;
        files.Add(file);
    }

    /// <summary>Adds a new record of the given name, length and hash.</summary>
    public void AddFile(string path, long len, string hash) => AddFile(new VFile { name = path, len = len, hash = hash });

    /// <summary>Appends the whole content of the file at <paramref name="path"/> to the writer's stream.</summary>
    public void WriteFile(string path, BinaryWriter writer)
    {
        using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        WriteStream(input.Length, input, writer);
    }

    /// <summary>Copies <paramref name="len"/> bytes from <paramref name="stream"/> to the writer through the disk's buffer.</summary>
    /// <exception cref="EndOfStreamException">when the stream ends first.</exception>
    public void WriteStream(long len, Stream stream, BinaryWriter writer)
    {
        writer.Flush();
        var output = writer.BaseStream;
        if (stream is FileStream source && output is FileStream target && FileRangeCopy.TryCopy(source, target, len)) return;
        while (len > 0)
        {
            int n = stream.Read(_buffers, 0, (int)Math.Min(len, _buffers.Length));
            if (n <= 0) throw new EndOfStreamException($"The source ended {len} bytes early.");
            output.Write(_buffers, 0, n);
            len -= n;
        }
    }

    /// <summary>Empties the records.</summary>
    public void Clear()
    {
        _data.Clear();
        files.Clear();
    }

    /// <summary>Total length of all contents.</summary>
    internal long ContentLength => _len;

    /// <summary>Position where the contents start.</summary>
    internal long ContentStart => _pos;

    private static void WriteHeader(BinaryWriter writer, List<VFile> records)
    {
        writer.Write(records.Count);
        foreach (var f in records) f.Serialize(writer);
    }

    internal static string DirectoryOf(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        return string.IsNullOrEmpty(dir) ? "." : dir;
    }
}
