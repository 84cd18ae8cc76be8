/*
 * Packs a small bundle in memory with BundleWriter and opens it again through AssetBundle from a
 * file, at an offset, from a byte array and asynchronously. SampleBundle supplies the same six
 * entries to the tests, and BundleBytesPath puts bundle bytes on disk between filler and junk. A
 * bundle that cannot be opened is expected to give null plus a message in the base class's Errors,
 * while Calls collects the callbacks Badge receives. Asynchronous operations finish when the
 * engine is stepped or the caller waits, so those tests drive Engine themselves.
 */
using System.Text;

namespace Vosta.Tests.Assets;

/// <summary>A data asset used by the bundle tests.</summary>
public class Palette : Daltric
{
    public string title = "";
    public int[] values = Array.Empty<int>();
}

/// <summary>A component carried by the test prefab.</summary>
public class Badge : Corvane
{
    public string label = "";
    /// <summary>
    /// The label is part of the record so that a test can tell whether the stored value was in
    /// place before Awake ran.
    /// </summary>
    void Awake() => EngineTestBase.Calls.Add($"Badge:Awake:{label}");
}

/// <summary>Opening bundles from files, at offsets and from memory; loading every asset kind; unloading.</summary>
public class AssetBundleTests : EngineTestBase
{
    /// <summary>
    /// Red marks the column x = 0 and blue the row y = 0, so an image flipped either way would give
    /// (0, 0) another colour.
    /// </summary>
    static readonly byte[] Logo = TestMedia.Png(2, 2, (x, y) => (x == 0 ? (byte)255 : (byte)0, 0, y == 0 ? (byte)255 : (byte)0, 255));
    /// <summary>
    /// 16-bit samples are scaled by 32768, so 16384 and -16384 read back as exactly 0.5 and -0.5.
    /// </summary>
    static readonly byte[] Click = TestMedia.Wav16(1, 8000, 0, 16384, -16384);

    /// <summary>
    /// Surrounds the bundle with prefix filler bytes and trailing junk, so opening it must start at
    /// the given offset and cope with bytes after its end.
    /// </summary>
    string BundleBytesPath(byte[] bytes, int prefix = 0, string? name = null)
    {
        string path = Path.Combine(Folder, name ?? Guid.NewGuid().ToString("N") + ".bundle");
        var filler = new byte[prefix];
        Array.Fill(filler, (byte)0xAB);
        File.WriteAllBytes(path, [.. filler, .. bytes, .. "junk after the bundle"u8]);
        return path;
    }

    byte[] SampleBundle()
    {
        var palette = Daltric.CreateInstance<Palette>();
        palette.title = "warm";
        palette.values = new[] { 3, 1, 4 };

        var root = new SceneObject("Dialog");
        var child = new SceneObject("Ok");
        child.transform.SetParent(root.transform);
        child.AddComponent<Badge>().label = "stored";
        string prefab = SceneFile.WriteObjects(root);
        DestroyImmediate(root);
        // Drops whatever building the prefab recorded, so that Calls later shows only what loading
        // and instantiating cause.
        Calls.Clear();

        var sceneRoot = new SceneObject("FromBundle");
        string scene = SceneFile.WriteObjects(sceneRoot);
        // Destroyed once written, so a later Find of "FromBundle" can meet only the object created
        // from the bundle's scene.
        DestroyImmediate(sceneRoot);
        var w = new BundleWriter();
        // The leading byte order mark is encoded as EF BB BF; text must come back without it,
        // while bytes keeps it.
        w.Add("Assets/HotUpdateResources/TextAsset/Notes.txt", Encoding.UTF8.GetBytes("\uFEFFhello 世界"));
        w.Add("Assets/HotUpdateResources/UI/Logo.png", Logo);
        w.Add("Assets/HotUpdateResources/Sounds/Click.wav", Click);
        w.Add("Assets/HotUpdateResources/Daltric/Warm.asset", Encoding.UTF8.GetBytes(DataAssetFile.Write(palette)));
        w.Add("Assets/HotUpdateResources/Template/Dialog.prefab", Encoding.UTF8.GetBytes(prefab));
        w.Add("Assets/HotUpdateResources/Scene/Arena.vosta", Encoding.UTF8.GetBytes(scene));
        return w.ToArray();
    }

    static void DestroyImmediate(EngineObject o) => EngineObject.DestroyImmediate(o);

    [Fact]
    public void LoadFromFile_AtAnOffsetInsideALargerFile_LoadsEveryAssetKind()
    {
        var bundle = AssetBundle.LoadFromFile(BundleBytesPath(SampleBundle(), prefix: 4096), 0, 4096);
        Assert.NotNull(bundle);

        var notes = bundle!.LoadAsset<TextAsset>("Notes");
        Assert.Equal("hello 世界", notes!.text);
        Assert.Equal("Notes", notes.name);
        // Each read of bytes must be independent: zeroing the first byte of this array leaves
        // 0xEF, the start of the byte order mark, in the next read.
        var copy = notes.bytes;
        copy[0] = 0;
        Assert.Equal(0xEF, notes.bytes[0]);

        var logo = bundle.LoadAsset<Texture2D>("Logo.png")!;
        Assert.Equal((2, 2), (logo.width, logo.height));
        Assert.Equal(new Color(1, 0, 1, 1), logo.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 0, 1), logo.GetPixel(1, 1));

        var click = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal((1, 8000, 3), (click.channels, click.frequency, click.samples));
        var samples = new float[3];
        Assert.True(click.GetData(samples, 0));
        Assert.Equal(new[] { 0f, 0.5f, -0.5f }, samples);

        var palette = bundle.LoadAsset<Palette>("Warm")!;
        Assert.Equal("warm", palette.title);
        Assert.Equal(new[] { 3, 1, 4 }, palette.values);

        // The loaded prefab is a template outside any scene. Awake runs on the copy made by
        // Instantiate and finds the label already restored.
        var template = bundle.LoadAsset<SceneObject>("Dialog")!;
        Assert.Null(template.scene);
        Assert.Empty(Calls); // a template gets no callbacks
        var made = (SceneObject)EngineObject.Instantiate(template);
        Assert.Equal(new[] { "Badge:Awake:stored" }, Calls);
        Assert.Equal("Ok", made.transform.GetChild(0).gameObject.name);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Names match without regard to case, and the result carries the bare name as stored. A type
    /// mismatch gives null instead of an exception. A prefab answers for its root's components, so
    /// Dialog is found as Transform but not as Badge, which sits on the child. Arena is a scene and
    /// is not found as an asset, even as EngineObject.
    /// </summary>
    [Theory]
    [InlineData("Assets/HotUpdateResources/UI/Logo.png", typeof(Texture2D), "Logo")]
    [InlineData("assets/hotupdateresources/ui/LOGO.PNG", typeof(Texture2D), "Logo")]
    [InlineData("logo.png", typeof(EngineObject), "Logo")]
    [InlineData("LOGO", typeof(Texture2D), "Logo")]
    [InlineData("Logo", typeof(TextAsset), null)]
    [InlineData("Notes.txt", typeof(Texture2D), null)]
    [InlineData("Warm", typeof(Daltric), "Warm")]
    [InlineData("Warm", typeof(Palette), "Warm")]
    [InlineData("Dialog", typeof(Transform), "Dialog")]
    [InlineData("Dialog", typeof(Badge), null)]
    [InlineData("Arena", typeof(EngineObject), null)]
    [InlineData("Missing", typeof(EngineObject), null)]
    public void LoadAsset_FindsByPathFileNameOrBareName_OfTheAskedType(string name, Type type, string? expectedName)
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle())!;
        var asset = bundle.LoadAsset(name, type);
        if (expectedName == null) { Assert.Null(asset); return; }
        Assert.NotNull(asset);
        Assert.IsAssignableFrom(type, asset);
        Assert.Equal(expectedName, asset!.name);
    }

    [Fact]
    public void LoadAsset_Twice_GivesTheSameObject()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle())!;
        Assert.Same(bundle.LoadAsset("Notes"), bundle.LoadAsset("notes.txt"));
    }

    [Fact]
    public void Lists_NameAssetsAndScenesSeparately()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle())!;
        Assert.Equal(new[] { "Assets/HotUpdateResources/Scene/Arena.vosta" }, bundle.GetAllScenePaths());
        // Six entries less the one scene.
        Assert.Equal(5, bundle.GetAllAssetNames().Length);
        Assert.DoesNotContain("Assets/HotUpdateResources/Scene/Arena.vosta", bundle.GetAllAssetNames());
        Assert.False(bundle.isStreamedSceneAssetBundle);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_DestroysLoadedObjectsOnlyWhenAsked(bool all)
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle())!;
        var notes = bundle.LoadAsset<TextAsset>("Notes")!;
        var logo = bundle.LoadAsset<Texture2D>("Logo")!;
        bundle.Unload(all);
        // The bundle itself goes in both cases; the flag decides only about the objects loaded
        // from it.
        Assert.False(EngineObject.Exists(bundle));
        Assert.Equal(!all, EngineObject.Exists(notes));
        Assert.Equal(!all, EngineObject.Exists(logo));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        // A kept asset must still have its data although its bundle is no longer open.
        if (!all) Assert.Equal("hello 世界", notes.text);
    }

    [Fact]
    public void LoadFromFile_MissingFile_GivesNullAndAnError()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(Folder, "nope.bundle")));
        Assert.Contains(Errors, e => e.Contains("nope.bundle") && e.Contains("does not exist"));
    }

    [Fact]
    public void LoadFromFile_CorruptOrWrongOffset_GivesNullAndAnError()
    {
        var bytes = SampleBundle();
        string path = BundleBytesPath(bytes, prefix: 100);
        // The bundle starts at 100, so 99 lands on a filler byte, and 1,000,000 lies far past the
        // end of this small file.
        Assert.Null(AssetBundle.LoadFromFile(path, 0, 99));
        Assert.Null(AssetBundle.LoadFromFile(path, 0, 1_000_000));
        // One flipped bit must be enough to refuse the bundle; this is the third failure counted
        // below.
        bytes[50] ^= 1;
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Equal(3, Errors.Count(e => e.StartsWith("Unable to open asset bundle")));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void LoadFromFileAsync_AlwaysGivesAnOperation_DoneInALaterFrame()
    {
        string good = BundleBytesPath(SampleBundle(), prefix: 10);
        var ok = AssetBundle.LoadFromFileAsync(good, 0, 10);
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(Folder, "missing.bundle"));
        // No step has run yet, so neither may be done. Even for a missing file the caller gets an
        // operation rather than null, and learns of the failure from its null assetBundle and the
        // logged error.
        Assert.False(ok.IsDone);
        Assert.False(missing.IsDone);
        Engine.StepUntil(() => ok.IsDone && missing.IsDone);
        Assert.NotNull(ok.assetBundle);
        Assert.Equal(1f, ok.Progress);
        Assert.Null(missing.assetBundle);
        Assert.Contains(Errors, e => e.Contains("missing.bundle"));
    }

    [Fact]
    public void WaitForCompletion_FinishesTheOpenAtOnce_AndTheWorkersResultOpensNothingMore()
    {
        string good = BundleBytesPath(SampleBundle());
        var op = AssetBundle.LoadFromFileAsync(good);
        int completions = 0;
        op.Completed += _ => completions++;
        var bundle = op.WaitForCompletion();
        Assert.True(op.IsDone);
        Assert.NotNull(bundle);
        Assert.Same(bundle, op.WaitForCompletion());
        // Gives the background open a chance to deliver its result after the wait has already
        // finished the operation; it must neither raise Completed again nor register a second
        // bundle.
        for (int i = 0; i < 5; i++) Engine.Step();
        Assert.Equal(1, completions);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(Folder, "missing.bundle"));
        Assert.Null(missing.WaitForCompletion());
        Assert.True(missing.IsDone);
    }

    [Fact]
    public void LoadAssetAsync_CompletesInPhaseTwoOfALaterFrame_WithTheSameObjectAsASyncLoad()
    {
        var bundle = AssetBundle.LoadFromFile(BundleBytesPath(SampleBundle()))!;
        var request = bundle.LoadAssetAsync<Texture2D>("Logo");
        // Logo is no audio clip: the request must still complete, with a null asset, or the wait
        // for both would not end.
        var none = bundle.LoadAssetAsync<AudioClip>("Logo");
        Assert.False(request.IsDone);
        Engine.StepUntil(() => request.IsDone && none.IsDone);
        var logo = Assert.IsType<Texture2D>(request.asset);
        Assert.Same(logo, bundle.LoadAsset<Texture2D>("Logo"));
        Assert.Null(none.asset);
    }

    [Fact]
    public void ScenesInsideAnOpenBundle_LoadByName_UntilTheBundleIsUnloaded()
    {
        var bundle = AssetBundle.LoadFromFile(BundleBytesPath(SampleBundle()))!;
        var op = SceneManager.LoadSceneAsync("Arena", SceneLoadMode.Single);
        Assert.NotNull(op);
        Engine.StepUntil(() => op!.IsDone);
        Assert.Equal("Arena", SceneManager.GetActiveScene().name);
        Assert.NotNull(SceneObject.Find("FromBundle"));

        bundle.Unload(false);
        // The name resolved only through the open bundle, so after Unload the call returns null
        // rather than an operation.
        Assert.Null(SceneManager.LoadSceneAsync("Arena", SceneLoadMode.Additive));
    }
}
