using System.Text;
using tulka;
using Vosta;

namespace Kelmar.Tests.Assets;

/// <summary>
/// Writes bundles and the manifest bundle of a test into a folder, the way the content build lays them
/// out: every bundle a file named by the bundle, "manifest.bundle" holding "Assets/Manifest.asset".
/// </summary>
public sealed class TestContent
{
    private readonly string _folder;
    private readonly List<BundleSpec> _bundles = new();
    private readonly List<string> _variants = new();
    private readonly List<(string dir, string name, int bundle)> _extra = new();

    public TestContent(string folder) => _folder = folder;

    /// <summary>The bundle of that name, created on first use.</summary>
    public BundleSpec Bundle(string name)
    {
        var found = _bundles.FirstOrDefault(b => b.Name == name);
        if (found != null) return found;
        var spec = new BundleSpec(name);
        _bundles.Add(spec);
        return spec;
    }

    /// <summary>Entries of the manifest's activeVariants.</summary>
    public void Variants(params string[] variants) => _variants.AddRange(variants);

    /// <summary>An asset entry written as given, whatever its bundle index.</summary>
    public void ExtraAsset(string dir, string name, int bundle) => _extra.Add((dir, name, bundle));

    /// <summary>Writes every bundle file.</summary>
    public void WriteBundlesOnly()
    {
        foreach (var spec in _bundles)
        {
            var writer = new BundleWriter();
            foreach (var (path, kind, bytes) in spec.Entries) writer.Add(path, kind, bytes);
            if (spec.Name.Contains("..")) continue; // names that leave the folder exist only in the manifest
            writer.WriteToFile(Path.Combine(_folder, spec.Name));
        }
    }

    /// <summary>Writes every bundle file and the manifest bundle.</summary>
    public void WriteManifest()
    {
        WriteBundlesOnly();
        var writer = new BundleWriter();
        writer.Add("Assets/Manifest.asset", AssetKind.Data, ManifestFile.Encode(MakeManifest()));
        writer.WriteToFile(Path.Combine(_folder, "manifest.bundle"));
    }

    /// <summary>Writes the bundles and a manifest that also has an asset whose folder index is <paramref name="dir"/>.</summary>
    public void WriteManifestWithBadDir(string folder, string name, int dir)
    {
        WriteBundlesOnly();
        var manifest = MakeManifest();
        manifest.assets = manifest.assets.Append(new AssetRef { bundle = 0, dir = dir, name = name }).ToArray();
        var writer = new BundleWriter();
        writer.Add("Assets/Manifest.asset", AssetKind.Data, ManifestFile.Encode(manifest));
        writer.WriteToFile(Path.Combine(_folder, "manifest.bundle"));
    }

    public Manifest MakeManifest()
    {
        var dirs = new List<string>();
        int Dir(string dir)
        {
            int i = dirs.IndexOf(dir);
            if (i >= 0) return i;
            dirs.Add(dir);
            return dirs.Count - 1;
        }
        var assets = new List<AssetRef>();
        for (int b = 0; b < _bundles.Count; b++)
        {
            foreach (var (path, _, _) in _bundles[b].Entries)
            {
                int slash = path.LastIndexOf('/');
                assets.Add(new AssetRef { bundle = b, dir = Dir(path[..slash]), name = path[(slash + 1)..] });
            }
        }
        foreach (var (dir, name, bundle) in _extra)
            assets.Add(new AssetRef { bundle = bundle, dir = Dir(dir), name = name });
        return new Manifest
        {
            activeVariants = _variants.ToArray(),
            assets = assets.ToArray(),
            dirs = dirs.ToArray(),
            bundles = _bundles.Select((spec, i) => new BundleRef
            {
                id = i,
                name = spec.Name,
                deps = spec.Dependencies.Select(d => _bundles.FindIndex(x => x.Name == d)).ToArray(),
            }).ToArray(),
        };
    }

    /// <summary>Number of bundles the engine has open right now.</summary>
    public static int OpenBundleCount() => AssetBundle.GetAllLoadedAssetBundles().Count();
}

/// <summary>One bundle of a <see cref="TestContent"/>.</summary>
public sealed class BundleSpec
{
    public readonly string Name;
    public readonly List<(string path, AssetKind kind, byte[] bytes)> Entries = new();
    public readonly List<string> Dependencies = new();

    public BundleSpec(string name) => Name = name;

    public BundleSpec Text(string path, string text)
    {
        Entries.Add((path, AssetKind.Text, Encoding.UTF8.GetBytes(text)));
        return this;
    }

    /// <summary>A scene with one root object named <paramref name="rootName"/>.</summary>
    public BundleSpec Scene(string path, string rootName)
    {
        string json = $$$"""
        {"vosta":1,"objects":[{"id":1,"name":"{{{rootName}}}","active":true,"components":[
          {"id":2,"type":"Vosta.Transform, Vosta","fields":{}}],"children":[]}]}
        """;
        Entries.Add((path, AssetKind.Scene, Encoding.UTF8.GetBytes(json)));
        return this;
    }

    public BundleSpec DependsOn(string bundle)
    {
        Dependencies.Add(bundle);
        return this;
    }
}
