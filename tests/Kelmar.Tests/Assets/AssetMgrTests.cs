/*
 * These tests drive the static AssetMgr façade against bundles built on disk and check its results
 * against the underlying manager's own request tables. A test declares its bundles through
 * TestContent, calls Initialize, then loads and unloads through AssetMgr while the fixture steps
 * the engine by hand. Asynchronous work moves on only when a test steps, so a pending state can be
 * asserted before the first step. The façade's caches and the manager's tables are static, so
 * Dispose of the fixture ends each test.
 */
using Kelmar.Core;
using tulka;
using Vosta;
using AssetsManager = tulka.Assets;

namespace Kelmar.Tests.Assets;

public sealed class AssetMgrTests : IDisposable
{
    /// <summary>
    /// Log assertions compare whole strings, so this must match the framework log's prefix
    /// character for character, including the space after the closing tag.
    /// </summary>
    private const string ErrorPrefix = "<color=#db4259>[Kelmar Error]</color> ";
    private readonly AssetsFixture _fx = new();
    private readonly TestContent _content;

    public AssetMgrTests()
    {
        // Bundles go into the shipped folder the manager reads from, which is also why a test can
        // delete one there by file name.
        _content = new TestContent(_fx.ShippedFolder);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Kept out of the constructor because each test has to declare its bundles first: the manager
    /// is set up from the content passed here.
    /// </summary>
    private void Initialize() => _fx.InitializeManager(_content);

    [Fact]
    public void Load_SamePathTwice_ReturnsTheSameAssetWithOneManagerReference()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "alpha");
        Initialize();

        var first = AssetMgr.Load("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset));
        var second = AssetMgr.Load("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset));

        Assert.NotNull(first);
        Assert.Same(first, second);
        // The second load takes no extra reference, so one Unload balances any number of loads of
        // the same path.
        Assert.Equal(1, AssetsManager.AssetRequests["Assets/HotUpdateResources/TextAsset/a.txt"].refCount);
        Assert.Same(first, AssetMgr.GetAssetFromCache("Assets/HotUpdateResources/TextAsset/a.txt"));
    }

    [Fact]
    public void Caches_AreKeyedByThePathAsGiven()
    {
        _content.Bundle("dll.bundle").Text("Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes", "code");
        Initialize();
        // The search path lets the manager resolve the short name to the full one. The façade
        // still files the asset under the string the caller passed, so the same asset asked for by
        // its full path is a cache miss.
        AssetsManager.AddSearchPath("Assets/HotUpdateResources/Dll");

        var asset = AssetMgr.Load("HotUpdateScripts.bytes", typeof(TextAsset));

        Assert.NotNull(asset);
        Assert.True(AssetMgr.AssetCache.ContainsKey("HotUpdateScripts.bytes"));
        Assert.False(AssetMgr.AssetCache.ContainsKey("Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes"));
        Assert.Null(AssetMgr.GetAssetFromCache("Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes"));
    }

    [Fact]
    public async Task LoadAsync_OfACachedPath_CompletesAtOnce()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "alpha");
        Initialize();

        var pending = AssetMgr.LoadAsync("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset));
        // No step has run since the call, so the task cannot have finished yet; this also shows
        // that the later immediate completion comes from the cache.
        Assert.False(pending.IsCompleted);
        _fx.StepUntil(() => pending.IsCompleted);
        var loaded = await pending;
        Assert.Equal("alpha", ((TextAsset)loaded!).text);

        var cached = AssetMgr.LoadAsync("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset));
        Assert.True(cached.IsCompleted);
        Assert.Same(loaded, await cached);
    }

    [Fact]
    public async Task LoadBundleAsync_ThenUnloadBundle_FindsTheBundleInTheCache()
    {
        _content.Bundle("ui.bundle").Text("Assets/HotUpdateResources/UI/a.txt", "a");
        Initialize();

        var pending = AssetMgr.LoadBundleAsync("ui.bundle");
        _fx.StepUntil(() => pending.IsCompleted);
        var bundle = await pending;
        Assert.NotNull(bundle);
        Assert.Same(bundle, AssetMgr.GetBundleFromCache("ui.bundle"));
        // Taken before the unload so that its count and bundle can still be read afterwards.
        var request = AssetMgr.BundleCache["ui.bundle"];
        Assert.Equal(1, request.refCount);

        AssetMgr.UnloadBundle("ui.bundle");

        Assert.DoesNotContain(_fx.Texts(LogLevel.Error), t => t.Contains("has not loaded yet"));
        // The entry stays in the cache, so the proof of unloading is the request's state: count 0
        // and no bundle object.
        Assert.Equal(0, request.refCount);
        Assert.Null(request.assetBundle);
        Assert.True(AssetMgr.BundleCache.ContainsKey("ui.bundle")); // entries are never removed
    }

    [Fact]
    public void LoadBundle_AfterUnloadBundle_OpensTheBundleAgain()
    {
        _content.Bundle("ui.bundle").Text("Assets/HotUpdateResources/UI/a.txt", "a");
        Initialize();
        var first = AssetMgr.LoadBundle("ui.bundle");
        Assert.NotNull(first);

        AssetMgr.UnloadBundle("ui.bundle");
        // Unloading destroys the engine object at once, with no step in between, so a caller's old
        // reference is dead from here on.
        Assert.False(EngineObject.Exists(first));
        var again = AssetMgr.LoadBundle("ui.bundle");

        Assert.NotNull(again);
        Assert.True(EngineObject.Exists(again));
        Assert.Equal("a", ((TextAsset)again!.LoadAsset("a.txt", typeof(TextAsset))!).text);
        // The cache key is the bare bundle name while the manager's key is the base path plus that
        // name. Both must lead to one request, or a later unload would release a different one
        // than was loaded.
        Assert.Same(AssetMgr.BundleCache["ui.bundle"], AssetsManager.BundleRequests[_fx.BasePath + "ui.bundle"]);
    }

    [Theory]
    [InlineData(false, false, "Resource 'never.txt' has not loaded yet")]
    [InlineData(false, true, null)]
    [InlineData(true, false, "Bundle 'never.txt' has not loaded yet")]
    [InlineData(true, true, null)]
    public void Unload_OfAPathNeverLoaded_LogsUnlessIgnored(bool bundle, bool ignore, string? message)
    {
        // The manager is not initialised here: the complaint comes from the path being absent from
        // the cache. The two kinds differ only in the word Resource or Bundle.
        if (bundle) AssetMgr.UnloadBundle("never.txt", ignore);
        else AssetMgr.Unload("never.txt", ignore);

        var errors = _fx.Texts(LogLevel.Error);
        if (message == null) Assert.Empty(errors);
        else Assert.Equal(new[] { ErrorPrefix + message }, errors);
    }

    [Fact]
    public void Unload_GivesBackTheReferenceAndDropsTheAssetAtOnce()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "alpha");
        Initialize();
        AssetMgr.Load("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset));
        var request = (BundleAssetRequest)AssetMgr.AssetCache["Assets/HotUpdateResources/TextAsset/a.txt"];
        var bundle = request.bundle!;
        // The loaded asset holds the single reference on its bundle, which the unload below must
        // give back.
        Assert.Equal(1, bundle.refCount);

        AssetMgr.Unload("Assets/HotUpdateResources/TextAsset/a.txt");

        Assert.Equal(0, request.refCount);
        Assert.Null(request.asset);
        Assert.Null(request.bundle);
        Assert.Equal(0, bundle.refCount);
        // The manager keeps the request with count 0 until unused assets are removed, which is
        // what allows the reload below to revive it.
        Assert.Same(request, AssetsManager.AssetRequests["Assets/HotUpdateResources/TextAsset/a.txt"]);
        Assert.Null(AssetMgr.GetAssetFromCache("Assets/HotUpdateResources/TextAsset/a.txt"));

        // Loading again before unused assets are removed opens the asset afresh on the same request.
        var again = AssetMgr.Load("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset));
        Assert.Equal("alpha", ((TextAsset)again!).text);
        Assert.Same(request, AssetMgr.AssetCache["Assets/HotUpdateResources/TextAsset/a.txt"]);
        // The count restarts from 0 and reaches 1, so the revived request again needs just one
        // unload.
        Assert.Equal(1, request.refCount);
    }

    [Theory]
    [InlineData(null, typeof(EngineObject))]
    [InlineData(typeof(TextAsset), typeof(TextAsset))]
    [InlineData(typeof(Texture2D), typeof(Texture2D))]
    public void CheckType_GivesTheBaseObjectTypeForNothing(Type? given, Type expected)
    {
        Assert.Equal(expected, AssetMgr.CheckType(given));
    }

    [Fact]
    public void Load_WithoutAType_MatchesAnyAssetOfThatName()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "alpha");
        Initialize();

        var asset = AssetMgr.Load("Assets/HotUpdateResources/TextAsset/a.txt");

        Assert.IsType<TextAsset>(asset);
    }

    [Fact]
    public void Load_Failure_IsLoggedThroughTheFrameworkLogAndGivesNothing()
    {
        Initialize();

        var asset = AssetMgr.Load("missing.txt", typeof(TextAsset));

        Assert.Null(asset);
        // The path as given appears twice: once from the façade's wrapper text and once inside the
        // manager's own error.
        Assert.Contains(ErrorPrefix + "Error when loading 'missing.txt': error! file not exist:missing.txt", _fx.Texts(LogLevel.Error));
    }

    [Fact]
    public void LoadSceneAsync_ReportsProgressAndSuccess()
    {
        _content.Bundle("scene_game.bundle").Scene("Assets/HotUpdateResources/Scene/Game.vosta", "game root");
        Initialize();
        var progress = new List<float>();
        bool? finished = null;

        AssetMgr.LoadSceneAsync("Assets/HotUpdateResources/Scene/Game.vosta", false, progress.Add, ok => finished = ok);
        Assert.NotEmpty(progress); // the first report comes before the first wait
        _fx.StepUntil(() => finished != null);

        Assert.True(finished);
        Assert.NotNull(SceneObject.Find("game root"));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void LoadSceneAsync_OfASceneWhoseBundleIsMissing_ReportsFailure()
    {
        _content.Bundle("scene_game.bundle").Scene("Assets/HotUpdateResources/Scene/Game.vosta", "game root");
        Initialize();
        // Deleted only after initialisation, so the manager still knows the scene and its bundle,
        // and the failure comes from opening the file.
        File.Delete(Path.Combine(_fx.ShippedFolder, "scene_game.bundle"));
        bool? finished = null;

        AssetMgr.LoadSceneAsync("Assets/HotUpdateResources/Scene/Game.vosta", false, null, ok => finished = ok);
        _fx.StepUntil(() => finished != null);

        Assert.False(finished);
        Assert.Contains(ErrorPrefix + "Error when loading 'Assets/HotUpdateResources/Scene/Game.vosta': unable to load assetBundle:"
                        + _fx.BasePath + "scene_game.bundle", _fx.Texts(LogLevel.Error));
    }

    [Fact]
    public void LoadSceneAsync_WithAnEmptyPath_ReportsFailure()
    {
        Initialize();
        bool? finished = null;

        // No step follows: an empty path must invoke the callback before the call returns,
        // otherwise finished would still be null below.
        AssetMgr.LoadSceneAsync("", false, null, ok => finished = ok);

        Assert.False(finished);
        // This message is matched without the framework prefix, unlike the other failures.
        Assert.Contains("invalid path", _fx.Texts(LogLevel.Error));
    }

    [Fact]
    public void BuildinSceneLoader_LoadsABuiltInSceneByIndex_ReplacingTheCurrentOne()
    {
        // The one built-in scene this test adds, so index 0 selects it. Its root object's name is
        // what the wait below looks for.
        _fx.Engine.Options.BuiltInScenes.Add(SceneSource.FromText("Menu", """
            {"vosta":1,"objects":[{"id":1,"name":"menu root","active":true,"components":[
              {"id":2,"type":"Vosta.Transform, Vosta","fields":{}}],"children":[]}]}
            """));
        var before = new SceneObject("before");
        var loader = new SceneObject("button").AddComponent<BuildinSceneLoader>();

        loader.Load(0);
        // Load only starts the change; the new root appears after some steps.
        _fx.StepUntil(() => SceneObject.Find("menu root") != null);

        // The object created before the load is gone, so the scene was replaced and not added to
        // the current one.
        Assert.False(EngineObject.Exists(before));
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void LoadAndUnloadAThousandAssets_LeavesNoBundleOpenAndNoRequest()
    {
        // 1,000 text assets over 10 bundles; every bundle needs the shared one.
        _content.Bundle("shared.bundle").Text("Assets/HotUpdateResources/Shared/s.txt", "shared");
        var expected = new Dictionary<string, string>();
        for (int b = 0; b < 10; b++)
        {
            var bundle = _content.Bundle($"b{b}.bundle").DependsOn("shared.bundle");
            for (int i = 0; i < 100; i++)
            {
                string path = $"Assets/HotUpdateResources/B{b}/t{i}.txt";
                bundle.Text(path, $"{b}:{i}");
                expected[path] = $"{b}:{i}";
            }
        }
        Initialize();

        // The second round starts from an emptied manager and must behave like the first, which
        // catches state left behind by the cleanup.
        for (int round = 0; round < 2; round++)
        {
            // Holds the requests themselves, so they can be inspected after the manager has
            // dropped them. A set is needed because the same bundle is seen again on many
            // iterations.
            var opened = new HashSet<BundleRequest>();
            int n = 0;
            foreach (var (path, text) in expected)
            {
                // Half synchronous, half asynchronous loads.
                var asset = n++ % 2 == 0 ? AssetMgr.Load(path, typeof(TextAsset)) : LoadAsyncNow(path);
                Assert.Equal(text, ((TextAsset)asset!).text);
                // Sampled while the asset is still held, since its bundles may close once it is
                // unloaded.
                foreach (var request in AssetsManager.BundleRequests.Values)
                    if (request.assetBundle != null) opened.Add(request);
                AssetMgr.Unload(path);
            }
            // Ten content bundles plus the shared one make 11; the manifest's own bundle is left
            // out of the count.
            Assert.Equal(11, opened.Count(r => !r.url.EndsWith("manifest.bundle", StringComparison.Ordinal)));

            // Removal is only requested here, and the single step after it must be enough to close
            // everything.
            AssetMgr.RemoveUnusedAssets();
            _fx.Step();

            Assert.Equal(0, AssetsManager.RequestCount);
            Assert.All(opened, request => Assert.Null(request.assetBundle));
            Assert.Equal(0, TestContent.OpenBundleCount());
        }
    }

    /// <summary>
    /// Steps the engine until the load is done, so reading Result cannot block the thread that has
    /// to do the stepping.
    /// </summary>
    private EngineObject? LoadAsyncNow(string path)
    {
        var pending = AssetMgr.LoadAsync(path, typeof(TextAsset));
        _fx.StepUntil(() => pending.IsCompleted);
        return pending.Result;
    }
}
