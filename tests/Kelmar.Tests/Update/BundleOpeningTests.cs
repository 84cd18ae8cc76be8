/*
 * Checks that Versions opens an asset bundle from a loose file or, failing that, from its offset
 * inside the packed "res" disk, by both the blocking and the asynchronous call. PackDisk packs two
 * bundles and deletes the loose copies, so an open can succeed only through the disk until a test
 * writes a loose file again.
 */
using System.Text;
using Vosta;
using tulka;

namespace Kelmar.Tests.Update;

public sealed class BundleOpeningTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly EngineFixture _engine;

    public BundleOpeningTests()
    {
        _engine = new EngineFixture(_dir.Path);
    }

    public void Dispose()
    {
        // Loaded bundles are global, so leftovers are unloaded before the engine and the folder go
        // away.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _engine.Dispose();
        _dir.Dispose();
    }

    private static byte[] Bundle(string text)
    {
        var writer = new BundleWriter();
        writer.Add("Assets/HotUpdateResources/Text/note.txt", Encoding.UTF8.GetBytes(text));
        return writer.ToArray();
    }

    /// <summary>
    /// Throws when the bundle did not open, which fails the calling test.
    /// </summary>
    private static string Note(AssetBundle? bundle) =>
        ((TextAsset)bundle!.LoadAsset("note.txt", typeof(TextAsset))!).text;

    // A disk with two bundles, so the second one lies at an offset well inside "res".
    private string PackDisk()
    {
        string folder = _dir.File("dlc");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "a.bundle"), Bundle("packed a"));
        File.WriteAllBytes(Path.Combine(folder, "b.bundle"), Bundle("packed b"));
        Versions.BuildVersions(folder, ["a.bundle", "b.bundle"], 1);
        // A loose file wins over the disk, so leaving these would bypass the packed copies.
        File.Delete(Path.Combine(folder, "a.bundle"));
        File.Delete(Path.Combine(folder, "b.bundle"));
        Assert.True(Versions.LoadDisk(Path.Combine(folder, "res")));
        // Proves the set-up: at an offset near zero, an open that ignored the offset might go
        // unnoticed.
        Assert.True(Versions.Disk.GetFile("b.bundle", "")!.offset > 40);
        return folder;
    }

    [Fact]
    public void ABundleOpensFromItsOffsetInsideTheDiskAndALooseFileWins()
    {
        string folder = PackDisk();
        var packed = Versions.LoadAssetBundleFromFile(Path.Combine(folder, "b.bundle"));
        Assert.Equal("packed b", Note(packed));
        packed!.Unload(true);

        File.WriteAllBytes(Path.Combine(folder, "b.bundle"), Bundle("loose b"));
        var loose = Versions.LoadAssetBundleFromFile(Path.Combine(folder, "b.bundle"));
        Assert.Equal("loose b", Note(loose));
    }

    [Fact]
    public void TheAsynchronousOpenLooksInTheDiskToo()
    {
        string folder = PackDisk();
        var request = Versions.LoadAssetBundleFromFileAsync(Path.Combine(folder, "a.bundle"));
        // The request is completed by stepping the engine, not by waiting.
        _engine.StepUntil(() => request.IsDone, what: "the bundle");
        Assert.Equal("packed a", Note(request.assetBundle));
    }

    /// <summary>
    /// The blocking call returns null and logs an error. The asynchronous request must still reach
    /// IsDone, with a null bundle, so that callers waiting on it do not hang.
    /// </summary>
    [Fact]
    public void AFileInNeitherPlaceGivesNothing()
    {
        string folder = PackDisk();
        using var log = new LogCapture();
        Assert.Null(Versions.LoadAssetBundleFromFile(Path.Combine(folder, "missing.bundle")));
        Assert.NotEmpty(log.Texts(LogLevel.Error));
        var request = Versions.LoadAssetBundleFromFileAsync(Path.Combine(folder, "missing.bundle"));
        _engine.StepUntil(() => request.IsDone, what: "the failed open");
        Assert.Null(request.assetBundle);
    }
}
