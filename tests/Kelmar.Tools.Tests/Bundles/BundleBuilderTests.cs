/*
 * Builds the same small content tree for each test and checks what BundleBuilder leaves in the
 * output folder: the content bundles, the manifest in its own bundle, and the "ver" and "res"
 * files. The constructor writes five files that are collected, in four groups, and one .meta file
 * that is not. The rebuild tests run a second build over the output of the first and compare it
 * with a byte snapshot, which shows what counts as a change and when the version rises. The
 * command tests cover the same build through its options.
 */
using Kelmar.Tools.Bundles;
using Kelmar.Tools.Commands;
using tulka;
using Vosta;

namespace Kelmar.Tools.Tests.Bundles;

public sealed class BundleBuilderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kelmar-build-" + Guid.NewGuid().ToString("N"));
    private readonly string _content;
    private readonly string _out;
    private readonly Engine _engine;

    public BundleBuilderTests()
    {
        _content = Path.Combine(_root, "content");
        _out = Path.Combine(_root, "server", "Android");
        _engine = Engine.Create(new EngineOptions { ConsoleLog = false, PersistentDataPath = Path.Combine(_root, "p") });

        ContentFiles.WritePng(File(_content, "UI/card.png"), 4, 4, 0xFF0000FF);
        ContentFiles.WritePng(File(_content, "UI/back.png"), 2, 2, 0x00FF00FF);
        ContentFiles.WriteText(File(_content, "TextAsset/rules.txt"), "play fair");
        ContentFiles.WriteText(File(_content, "Dll/HotUpdateScripts.bytes"), "not really code");
        // The only reference that crosses bundles in this tree; it is the source of the single
        // dependency the manifest check expects.
        ContentFiles.WriteScene(File(_content, "Scene/Game.vosta"), "game root", "Assets/HotUpdateResources/UI/card.png");
        // Must not be collected: the asset count stays at five with this file present.
        ContentFiles.WriteText(File(_content, "UI/card.png.meta"), "ignored");
    }

    public void Dispose()
    {
        _engine.Dispose();
        // A leftover temporary folder is tolerated so that cleanup cannot fail a test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the path of a content file and creates its parent folder. Inside this class the
    /// method's name hides System.IO.File, so direct file access here has to be written with the
    /// full name.
    /// </summary>
    private static string File(string content, string below)
    {
        string path = Path.Combine(content, "Assets", "HotUpdateResources", below.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>
    /// Maps each file name in the output folder to its bytes. Subfolders are not searched.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(_out).ToDictionary(f => Path.GetFileName(f), f => System.IO.File.ReadAllBytes(f));

    [Fact]
    public void Build_GroupsFoldersAndScenes_RecordsDependencies_AndWritesManifestVerAndRes()
    {
        var result = new BundleBuilder(_content, _out).Build();

        // The result lists content bundles only; the manifest bundle appears on disk but not here.
        Assert.Equal(new[] { "dll.bundle", "scene_game.bundle", "textasset.bundle", "ui.bundle" }, result.Bundles.Select(b => b.Name));
        Assert.Equal(5, result.AssetCount);
        // The output folder held no earlier build, so numbering starts at 1.
        Assert.Equal(1, result.Version);
        Assert.Equal(new[] { "dll.bundle", "manifest.bundle", "res", "scene_game.bundle", "textasset.bundle", "ui.bundle", "ver" },
            Directory.GetFiles(_out).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));

        // The manifest as the runtime reads it: from its own bundle.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_out, "manifest.bundle"));
        Assert.NotNull(bundle);
        var manifest = (Manifest)bundle!.LoadAsset("Assets/Manifest.asset", typeof(Manifest))!;
        // The assertions below read the manifest after its bundle is unloaded, so its data has to
        // stay usable without the bundle.
        bundle.Unload(true);
        Assert.Empty(manifest.activeVariants);
        Assert.Equal(new[] { "dll.bundle", "scene_game.bundle", "textasset.bundle", "ui.bundle" }, manifest.bundles.Select(b => b.name));
        // Dependencies are stored as bundle ids. The scene bundle has id 1 and refers to card.png
        // in ui.bundle, id 3, hence "3" in the second place and nothing elsewhere.
        Assert.Equal(new[] { "", "3", "", "" }, manifest.bundles.Select(b => string.Join(",", b.deps)));
        Assert.Equal(new[] { 0, 1, 2, 3 }, manifest.bundles.Select(b => b.id));
        Assert.Equal(new[]
        {
            "Assets/HotUpdateResources/Dll", "Assets/HotUpdateResources/Scene",
            "Assets/HotUpdateResources/TextAsset", "Assets/HotUpdateResources/UI",
        }, manifest.dirs);
        // Each entry prints as bundle id, index into dirs, file name. "3:3:card.png" is therefore
        // card.png in ui.bundle, in the folder dirs[3], which is Assets/HotUpdateResources/UI.
        Assert.Equal(new[]
        {
            "0:0:HotUpdateScripts.bytes", "1:1:Game.vosta", "2:2:rules.txt", "3:3:back.png", "3:3:card.png",
        }, manifest.assets.Select(a => $"{a.bundle}:{a.dir}:{a.name}"));

        // The version list: "res" first, then every bundle in the disk's order.
        var records = Versions.LoadVersions(Path.Combine(_out, "ver"), true);
        // The manifest bundle comes last here, although plain name order would put it right after
        // dll.bundle.
        Assert.Equal(new[] { "res", "dll.bundle", "scene_game.bundle", "textasset.bundle", "ui.bundle", "manifest.bundle" },
            records.Select(r => r.name));
        Assert.Equal(new FileInfo(Path.Combine(_out, "ui.bundle")).Length, records.Single(r => r.name == "ui.bundle").len);
        Assert.Equal(1, Versions.LoadVersion(Path.Combine(_out, "ver")));
    }

    [Fact]
    public void Rebuild_WithoutChanges_IsByteIdentical()
    {
        new BundleBuilder(_content, _out).Build();
        var before = Snapshot();

        // A new builder shares no memory with the first one, so it can learn about the earlier
        // build only from the files on disk.
        var again = new BundleBuilder(_content, _out).Build();

        // Nothing is written and the version stays at 1: a build raises the number only when its
        // output changes.
        Assert.Empty(again.Written);
        Assert.Equal(1, again.Version);
        var after = Snapshot();
        Assert.Equal(before.Keys.OrderBy(k => k), after.Keys.OrderBy(k => k));
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
    }

    [Fact]
    public void Rebuild_AfterOneTextureChanged_ChangesOnlyItsBundleVerAndRes()
    {
        new BundleBuilder(_content, _out).Build();
        var before = Snapshot();
        // Path and dimensions stay the same and only the colour differs, so the change has to be
        // noticed from the file's content.
        ContentFiles.WritePng(File(_content, "UI/back.png"), 2, 2, 0x0000FFFF);

        var again = new BundleBuilder(_content, _out).Build();

        var after = Snapshot();
        var changed = before.Keys.Where(k => !before[k].AsSpan().SequenceEqual(after[k])).OrderBy(k => k, StringComparer.Ordinal);
        // The manifest bundle keeps its bytes, because bundle names, ids, folders and dependencies
        // are the same as before. The new texture shows in "res", which packs the bundles, and in
        // "ver", which carries the version and the lengths.
        Assert.Equal(new[] { "res", "ui.bundle", "ver" }, changed);
        // Written names content bundles only, so "res" and "ver" are missing from it even though
        // they changed.
        Assert.Equal(new[] { "ui.bundle" }, again.Written);
        Assert.Equal(2, again.Version);
    }

    [Fact]
    public void Rebuild_AfterAFolderWasRemoved_DropsItsBundle()
    {
        new BundleBuilder(_content, _out).Build();
        // The first build already wrote textasset.bundle, so the second one has to delete that
        // file as well as stop listing it. Removing content counts as a change and raises the
        // version to 2.
        Directory.Delete(Path.Combine(_content, "Assets", "HotUpdateResources", "TextAsset"), true);

        var again = new BundleBuilder(_content, _out).Build();

        Assert.Equal(2, again.Version);
        Assert.False(System.IO.File.Exists(Path.Combine(_out, "textasset.bundle")));
        Assert.DoesNotContain(Versions.LoadVersions(Path.Combine(_out, "ver"), true), r => r.name == "textasset.bundle");
        Assert.DoesNotContain(again.Manifest.bundles, b => b.name == "textasset.bundle");
    }

    [Fact]
    public void Command_BuildsTheServerFolder()
    {
        // An explicit version replaces the automatic number, which would be 1 in an empty output
        // folder.
        int code = new BuildBundlesCommand().Run(new[] { "--content", _content, "--out", _out, "--version", "7" });

        Assert.Equal(0, code);
        Assert.Equal(7, Versions.LoadVersion(Path.Combine(_out, "ver")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("--content")]
    [InlineData("--content x --out y --version zero")]
    [InlineData("--content x --out y --version 0")]
    [InlineData("--what")]
    public void Command_RefusesBadArguments(string args)
    {
        // Dropping empty entries turns the "" row into an empty argument array, the case where no
        // option is given at all.
        var words = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Throws<ToolException>(() => new BuildBundlesCommand().Run(words));
    }

    [Fact]
    public void Build_OfAFolderWithoutContent_FailsClearly()
    {
        // The "empty" folder is never created. The message has to name the content root the build
        // looked for.
        var e = Assert.Throws<ToolException>(() => new BundleBuilder(Path.Combine(_root, "empty"), _out).Build());
        Assert.Contains("Assets/HotUpdateResources", e.Message);
    }
}
