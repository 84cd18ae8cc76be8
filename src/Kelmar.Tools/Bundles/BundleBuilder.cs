using tulka;

namespace Kelmar.Tools.Bundles;

/// <summary>What one build produced.</summary>
public sealed class BuildResult
{
    /// <summary>The planned content bundles, sorted by name (the manifest bundle not included).</summary>
    public required List<PlannedBundle> Bundles { get; init; }
    /// <summary>The manifest written into the manifest bundle.</summary>
    public required Manifest Manifest { get; init; }
    /// <summary>Number of content assets collected.</summary>
    public int AssetCount { get; init; }
    /// <summary>The content version written to "ver".</summary>
    public int Version { get; init; }
    /// <summary>Bundle files whose bytes changed (or were new) in this build.</summary>
    public required List<string> Written { get; init; }
}

/// <summary>
/// Builds a server folder from a content folder in one go: collects the files below
/// "Assets/HotUpdateResources", groups them into bundles (<see cref="BundleGrouping"/>), records the
/// dependencies between bundles (<see cref="BundlePlanner"/>), writes every bundle and the manifest
/// bundle, then "ver" and "res". The output is a pure function of the content: entries are written in
/// ordinal order and nothing time- or machine-dependent goes in, so an unchanged rebuild is
/// byte-identical and an update downloads only the bundles that really changed.
/// </summary>
public sealed class BundleBuilder
{
    private readonly string _content;
    private readonly string _output;

    /// <summary>Prepares a build of <paramref name="contentFolder"/> (the folder holding "Assets")
    /// into <paramref name="outputFolder"/> (the server's platform folder).</summary>
    public BundleBuilder(string contentFolder, string outputFolder)
    {
        _content = Path.GetFullPath(contentFolder);
        _output = Path.GetFullPath(outputFolder);
    }

    /// <summary>The content version to write; when unset, the previous build's version is kept if no
    /// bundle changed and raised by one otherwise (1 for a first build).</summary>
    public int? Version { get; init; }

    /// <summary>The bundle file extension.</summary>
    public string Extension { get; init; } = ".bundle";

    /// <summary>Name of the manifest bundle: the manifest asset's file name with ".asset" replaced by
    /// the extension, in lower case ("manifest.bundle"), as the runtime derives it.</summary>
    public string ManifestBundle => Path.GetFileName(ManifestAsset).Replace(".asset", Extension).ToLowerInvariant();

    /// <summary>Content path of the manifest asset inside its bundle.</summary>
    public string ManifestAsset { get; init; } = "Assets/Manifest.asset";

    /// <summary>Runs the build.</summary>
    public BuildResult Build()
    {
        string root = Path.Combine(_content, BundleGrouping.Root.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(root))
            throw new ToolException($"no {BundleGrouping.Root} folder in {_content}");
        Directory.CreateDirectory(_output);

        var files = CollectFiles();
        var known = new HashSet<string>(files.Keys, StringComparer.Ordinal);
        var references = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var (path, file) in files)
            if (ReferenceScanner.CanRefer(path))
                references[path] = ReferenceScanner.Scan(file, path, known);

        var bundles = BundlePlanner.Plan(files.Keys, references, Extension, ManifestBundle);
        var previous = ReadPreviousVersion();
        var written = new List<string>();
        var built = new Dictionary<string, (long len, string hash)>(StringComparer.Ordinal);
        void Emit(string name, byte[] bytes)
        {
            if (WriteIfChanged(name, bytes)) written.Add(name);
            built[name] = (bytes.LongLength, Utility.GetCRC32Hash(bytes));
        }

        foreach (var bundle in bundles)
            Emit(bundle.Name, BundleFiles.Encode(bundle.Assets.Select(p => new BundleInput(p, files[p])).ToList()));
        var manifest = MakeManifest(bundles);
        Emit(ManifestBundle, BundleFiles.EncodeManifest(ManifestAsset, manifest));

        var names = bundles.Select(b => b.Name).Append(ManifestBundle).ToArray();
        int version = Version ?? NextVersion(previous, built);
        RemoveStaleBundles(previous, built);
        Versions.BuildVersions(_output, names, version);

        return new BuildResult
        {
            Bundles = bundles,
            Manifest = manifest,
            AssetCount = files.Count,
            Version = version,
            Written = written,
        };
    }

    /// <summary>Content path → file on disk of every collected file.</summary>
    private SortedDictionary<string, string> CollectFiles()
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string root = Path.Combine(_content, BundleGrouping.Root.Replace('/', Path.DirectorySeparatorChar));
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string path = Path.GetRelativePath(_content, file).Replace(Path.DirectorySeparatorChar, '/');
            if (path.Split('/').Any(part => part.StartsWith('.'))) continue; // hidden folders and files
            if (BundleGrouping.IsCollected(path)) files[path] = file;
        }
        return files;
    }

    /// <summary>The manifest of a plan. Its bundle entries leave hash and len empty: the version list
    /// already carries both for every bundle, and keeping them out means the manifest bundle only
    /// changes when the layout of assets and bundles does, so a changed texture updates one bundle.</summary>
    private static Manifest MakeManifest(List<PlannedBundle> bundles)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < bundles.Count; i++) index[bundles[i].Name] = i;

        var dirs = bundles.SelectMany(b => b.Assets).Select(DirectoryOf)
            .Distinct(StringComparer.Ordinal).OrderBy(d => d, StringComparer.Ordinal).ToList();
        var dirIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < dirs.Count; i++) dirIndex[dirs[i]] = i;

        var assets = new List<AssetRef>();
        foreach (var bundle in bundles)
            foreach (var path in bundle.Assets)
                assets.Add(new AssetRef { bundle = index[bundle.Name], dir = dirIndex[DirectoryOf(path)], name = FileNameOf(path) });
        assets.Sort((a, b) => string.CompareOrdinal(dirs[a.dir] + "/" + a.name, dirs[b.dir] + "/" + b.name));

        var refs = new BundleRef[bundles.Count];
        for (int i = 0; i < bundles.Count; i++)
        {
            refs[i] = new BundleRef
            {
                deps = bundles[i].Dependencies.Select(d => index[d]).ToArray(),
                hash = "",
                id = i,
                len = 0,
                name = bundles[i].Name,
            };
        }
        var manifest = new Manifest
        {
            activeVariants = Array.Empty<string>(),
            assets = assets.ToArray(),
            bundles = refs,
            dirs = dirs.ToArray(),
        };
        return manifest;
    }

    private bool WriteIfChanged(string name, byte[] bytes)
    {
        string path = Path.Combine(_output, name);
        if (File.Exists(path) && new FileInfo(path).Length == bytes.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return true;
    }

    /// <summary>The previous build's version and bundle records (name → (len, hash)), or nothing.</summary>
    private (int version, Dictionary<string, (long len, string hash)> files)? ReadPreviousVersion()
    {
        string ver = Path.Combine(_output, Versions.Filename);
        if (!File.Exists(ver)) return null;
        try
        {
            int version = Versions.LoadVersion(ver);
            var list = Versions.LoadVersions(ver, false);
            var files = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
            foreach (var f in list)
                if (f.name != Versions.Dataname) files[f.name] = (f.len, f.hash);
            return (version, files);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException)
        {
            Console.Error.WriteLine($"warning: ignoring unreadable {ver}: {e.Message}");
            return null;
        }
    }

    private static int NextVersion((int version, Dictionary<string, (long len, string hash)> files)? previous,
        Dictionary<string, (long len, string hash)> built)
    {
        if (previous is not { } p || p.version <= 0) return 1;
        if (p.files.Count != built.Count) return p.version + 1;
        foreach (var (name, now) in built)
        {
            if (!p.files.TryGetValue(name, out var old) || old.len != now.len
                || !string.Equals(old.hash, now.hash, StringComparison.OrdinalIgnoreCase))
                return p.version + 1;
        }
        return p.version;
    }

    /// <summary>Deletes bundle files that the previous build listed and this one no longer makes.</summary>
    private void RemoveStaleBundles((int version, Dictionary<string, (long len, string hash)> files)? previous,
        Dictionary<string, (long len, string hash)> built)
    {
        if (previous is not { } p) return;
        foreach (var name in p.files.Keys)
        {
            if (built.ContainsKey(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..")) continue;
            string path = Path.Combine(_output, name);
            if (File.Exists(path)) File.Delete(path);
        }
    }

    private static string DirectoryOf(string path) => path.Substring(0, path.LastIndexOf('/'));
    private static string FileNameOf(string path) => path.Substring(path.LastIndexOf('/') + 1);
}
