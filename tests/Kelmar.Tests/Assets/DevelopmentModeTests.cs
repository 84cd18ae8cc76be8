/*
 * Checks that the asset manager and the AssetMgr façade can serve assets from a folder of loose
 * files, with no bundle or manifest present. The constructor writes a small content tree under the
 * fixture's temporary root, and the tests then install a ContentFolderLoader on that tree,
 * initialise the manager and load, in that order. Plain loads are asserted straight away, while
 * scene loads and unloading need engine frames, so those tests step the fixture's engine first.
 * Failures are read from the request's error, from the scene callback's flag or from the captured
 * log.
 */
using System.Text;
using Kelmar.Core;
using tulka;
using Vosta;
using AssetsManager = tulka.Assets;

namespace Kelmar.Tests.Assets;

/// <summary>Development mode: no bundles, assets straight from a content folder.</summary>
public sealed class DevelopmentModeTests : IDisposable
{
    private readonly AssetsFixture _fx = new();
    private readonly string _content;

    public DevelopmentModeTests()
    {
        _content = Path.Combine(_fx.Root, "content");
        // The texts and the 2 by 3 image written here are the values the tests compare against, so
        // a change to one of them must be made in the assertions too.
        Write("Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes", Encoding.UTF8.GetBytes("script bytes"));
        Write("Assets/HotUpdateResources/TextAsset/Localization.csv", Encoding.UTF8.GetBytes("key,en\nhi,Hello"));
        Write("Assets/HotUpdateResources/UI/dot.png", TestImages.Png(2, 3, 0x336699FF));
        // Gives "full type name, assembly name", the same form as "Vosta.Transform, Vosta" in the
        // JSON. Taking it from the type keeps the prefab valid if the class or its assembly is
        // renamed.
        string holder = $"{typeof(DevTextureHolder).FullName}, {typeof(DevTextureHolder).Assembly.GetName().Name}";
        // Component 3 names its texture by content path through "$asset". That path has to match
        // the dot.png written above, or the prefab test would find no art.
        Write("Assets/HotUpdateResources/Template/Card.prefab", Encoding.UTF8.GetBytes(
            "{\"vosta\":1,\"objects\":[{\"id\":1,\"name\":\"card\",\"active\":true,\"components\":["
            + "{\"id\":2,\"type\":\"Vosta.Transform, Vosta\",\"fields\":{}},"
            + "{\"id\":3,\"type\":\"" + holder + "\",\"enabled\":true,\"fields\":{\"art\":{\"$asset\":\"Assets/HotUpdateResources/UI/dot.png\"}}}"
            + "],\"children\":[]}]}"));
        Write("Assets/HotUpdateResources/Scene/Dev.vosta", Encoding.UTF8.GetBytes("""
            {"vosta":1,"objects":[{"id":1,"name":"dev root","active":true,"components":[
              {"id":2,"type":"Vosta.Transform, Vosta","fields":{}}],"children":[]}]}
            """));
    }

    public void Dispose() => _fx.Dispose();

    private void Write(string contentPath, byte[] bytes)
    {
        // Content paths use '/' on every platform, so they are turned into the local separator
        // before being joined to the content folder.
        string file = Path.Combine(_content, contentPath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private ManifestRequest Initialize()
    {
        // The loader goes in before the manager starts. The shipped folder is empty here, so the
        // assets these tests load can come only from the content folder.
        ContentFolderLoader.Install(_content);
        return AssetsManager.Initialize();
    }

    [Fact]
    public void ManifestRequest_IsDoneAtOnce_WithoutAnyBundle()
    {
        var manifest = Initialize();

        Assert.True(manifest.isDone);
        Assert.Null(manifest.error);
        Assert.Equal(1f, manifest.progress);
        // Being done at once must not come from a quick bundle load, so the request list has to be
        // empty as well.
        Assert.Empty(AssetsManager.BundleRequests);
        // The search is over a list of entries, so the whole text must match: the full-width colon
        // after basePath, the line breaks and the separator that ends both folders.
        Assert.Contains("[Assets]Initialize with: runtimeMode=False\nbasePath：" + _fx.BasePath
                        + "\nupdatePath=" + _fx.PersistentFolder + Path.DirectorySeparatorChar, _fx.AllTexts());
    }

    [Fact]
    public void GetAssetBundleName_IsAlwaysFalse()
    {
        Initialize();

        Assert.False(AssetsManager.GetAssetBundleName("Assets/HotUpdateResources/UI/dot.png", out var name));
        Assert.Null(name);
    }

    [Fact]
    public void Assets_LoadFromTheContentFolder_ByFullPathAndThroughSearchPaths()
    {
        Initialize();
        // These two folders let the bare names below resolve: "HotUpdateScripts.bytes" is found
        // under Dll and "dot.png" under UI. The csv is asked for by its full path and needs no
        // search path.
        AssetsManager.AddSearchPath("Assets/HotUpdateResources/Dll");
        AssetsManager.AddSearchPath("Assets/HotUpdateResources/UI");

        var script = AssetMgr.Load("HotUpdateScripts.bytes", typeof(TextAsset)) as TextAsset;
        var table = AssetMgr.Load("Assets/HotUpdateResources/TextAsset/Localization.csv", typeof(TextAsset)) as TextAsset;
        var dot = AssetMgr.Load("dot.png", typeof(Texture2D)) as Texture2D;

        Assert.Equal("script bytes", script?.text);
        Assert.Equal("key,en\nhi,Hello", table?.text);
        Assert.NotNull(dot);
        Assert.Equal((2, 3), (dot!.width, dot.height));
        // The manager's lookup still uses the (empty) manifest maps, so bare names are logged.
        Assert.Contains("资源没有收集打包HotUpdateScripts.bytes", _fx.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData("Assets/HotUpdateResources/UI/dot.png", typeof(TextAsset))] // another kind
    [InlineData("Assets/HotUpdateResources/UI/none.png", typeof(Texture2D))] // no such file
    [InlineData("../outside.txt", typeof(TextAsset))] // leaves the folder
    public void Load_OfWhatTheFolderCannotServe_FailsWithFileNotExist(string path, Type type)
    {
        // The file really exists one level above the content folder, so the "../outside.txt" row
        // can fail only because its path leaves the folder, not because nothing is there.
        File.WriteAllText(Path.Combine(_fx.Root, "outside.txt"), "secret");
        Initialize();

        // A failed load still returns a request. It carries the error with the path exactly as it
        // was asked for, and no frame is needed before reading it.
        var request = AssetsManager.LoadAsset(path, type)!;

        Assert.Null(request.asset);
        Assert.Equal("error! file not exist:" + path, request.error);
    }

    [Fact]
    public void Prefab_FromTheContentFolder_ResolvesItsAssetReferences()
    {
        Initialize();

        var card = AssetMgr.Load("Assets/HotUpdateResources/Template/Card.prefab", typeof(SceneObject)) as SceneObject;

        Assert.NotNull(card);
        // The texture arrives through the prefab's "$asset" entry and is not loaded by this test.
        // Its size of 2 by 3 shows that it is dot.png and not just some non-null texture.
        var art = card!.GetComponent<DevTextureHolder>()!.art;
        Assert.NotNull(art);
        Assert.Equal((2, 3), (art!.width, art.height));
    }

    [Fact]
    public void DataAsset_LoadsAsItsDaltricType()
    {
        // Written before Initialize so that the file is already there when the loader is
        // installed. Manifest serves only as a convenient data type with an encoder.
        Write("Assets/HotUpdateResources/Daltric/table.asset",
            ManifestFile.Encode(new Manifest { dirs = new[] { "Assets/HotUpdateResources/UI" } }));
        Initialize();

        var data = AssetMgr.Load("Assets/HotUpdateResources/Daltric/table.asset", typeof(Manifest)) as Manifest;

        Assert.Equal(new[] { "Assets/HotUpdateResources/UI" }, data?.dirs);
    }

    [Fact]
    public void Refresh_PicksUpChangedFiles()
    {
        // Installs the loader directly instead of through Initialize, because the test needs the
        // instance to call Refresh on.
        var loader = ContentFolderLoader.Install(_content);
        AssetsManager.Initialize();
        Assert.Equal("key,en\nhi,Hello", ((TextAsset)loader.Load("Assets/HotUpdateResources/TextAsset/Localization.csv", typeof(TextAsset))!).text);

        // One file is overwritten and one is new, so Refresh has to replace content that was
        // already loaded and also extend the list of known paths.
        Write("Assets/HotUpdateResources/TextAsset/Localization.csv", Encoding.UTF8.GetBytes("key,en\nhi,Howdy"));
        Write("Assets/HotUpdateResources/TextAsset/New.txt", Encoding.UTF8.GetBytes("new"));
        loader.Refresh();

        Assert.Equal("key,en\nhi,Howdy", ((TextAsset)loader.Load("Assets/HotUpdateResources/TextAsset/Localization.csv", typeof(TextAsset))!).text);
        Assert.Equal("new", ((TextAsset)loader.Load("Assets/HotUpdateResources/TextAsset/New.txt", typeof(TextAsset))!).text);
        Assert.Contains("Assets/HotUpdateResources/TextAsset/New.txt", loader.ContentPaths);
    }

    [Fact]
    public void Scene_LoadsFromTheContentFolder()
    {
        Initialize();
        // Null means the callback has not run yet. A plain bool could not tell "still loading"
        // from "failed", and StepUntil would have nothing to wait for.
        bool? finished = null;

        AssetMgr.LoadSceneAsync("Assets/HotUpdateResources/Scene/Dev.vosta", false, null, ok => finished = ok);
        _fx.StepUntil(() => finished != null);

        Assert.True(finished);
        Assert.NotNull(SceneObject.Find("dev root"));
    }

    [Fact]
    public void UnknownScene_FailsInsteadOfReportingSuccess()
    {
        Initialize();
        bool? finished = null;

        AssetMgr.LoadSceneAsync("Assets/HotUpdateResources/Scene/Nowhere.vosta", false, null, ok => finished = ok);
        _fx.StepUntil(() => finished != null);

        Assert.False(finished);
        // The message gives the full path first and then the bare scene name, without folder or
        // extension: ".../Scene/Nowhere.vosta" becomes "Nowhere".
        Assert.Contains("<color=#db4259>[Kelmar Error]</color> Error when loading 'Assets/HotUpdateResources/Scene/Nowhere.vosta': unable to load scene:Nowhere",
            _fx.Texts(LogLevel.Error));
    }

    [Fact]
    public void Unload_InDevelopmentMode_HandsTheAssetBack()
    {
        Initialize();
        var request = AssetsManager.LoadAsset("Assets/HotUpdateResources/TextAsset/Localization.csv", typeof(TextAsset))!;
        Assert.NotNull(request.asset);

        // The order matters: the reference is dropped, unused requests are then collected, and a
        // frame runs before the result is checked. Collecting before the release would find the
        // request still in use.
        request.Release();
        AssetsManager.RemoveUnusedAssets();
        _fx.Step();

        Assert.Null(request.asset);
        Assert.Contains("[Assets]UnloadAsset:Assets/HotUpdateResources/TextAsset/Localization.csv", _fx.AllTexts());
        Assert.Equal(0, AssetsManager.RequestCount);
    }
}

/// <summary>A component that refers to a texture, for prefabs of the development-mode fixtures.</summary>
public class DevTextureHolder : Corvane
{
    /// <summary>
    /// The name must equal the "art" key in the prefab's fields. It stays null unless the asset
    /// reference is resolved.
    /// </summary>
    public Texture2D? art;
}
