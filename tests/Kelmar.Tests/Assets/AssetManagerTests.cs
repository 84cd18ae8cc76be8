/*
 * Exercises the static asset manager against real bundle files in temporary folders. A test
 * describes bundles, assets and variants in TestContent, initialises the manager, then loads,
 * releases and steps frames through the fixture. Loading and unloading progress only while frames
 * are stepped, so the assertions separate what is true inside a call from what becomes true a
 * frame or more later. Reference counts decide what RemoveUnusedAssets may drop, and many checks
 * read the manager's own maps and log texts. The manager's state is static, and each test's
 * fixture is disposed after it.
 */
using tulka;
using Vosta;
using AssetsManager = tulka.Assets;

namespace Kelmar.Tests.Assets;

public sealed class AssetManagerTests : IDisposable
{
    private readonly AssetsFixture _fx = new();
    private readonly TestContent _content;

    /// <summary>
    /// The content is written to the fixture's shipped folder, so the fixture must exist first;
    /// field initialisers run before this body.
    /// </summary>
    public AssetManagerTests()
    {
        _content = new TestContent(_fx.ShippedFolder);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Bundles, extra entries and variants have to be described before this call, since the files
    /// and the manifest are on disk once it returns.
    /// </summary>
    private void Initialize() => _fx.InitializeManager(_content);

    [Fact]
    public void SamePathLoadedTwice_SharesOneRequestWithTwoReferences()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "alpha");
        Initialize();

        var first = AssetsManager.LoadAsset("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset))!;
        var second = AssetsManager.LoadAsset("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset))!;

        Assert.Same(first, second);
        Assert.Equal(2, first.refCount);
        Assert.Equal("alpha", ((TextAsset)first.asset!).text);

        // One of the two references is given back, so the count is 1 and the request is still in
        // use. Neither the clean-up nor the frame after it may unload the asset.
        first.Release();
        AssetsManager.RemoveUnusedAssets();
        _fx.Step();
        Assert.Same(first, AssetsManager.AssetRequests["Assets/HotUpdateResources/TextAsset/a.txt"]);
        Assert.NotNull(first.asset);
    }

    [Fact]
    public void RemoveUnusedAssets_KeepsANewRequestThatSharesTheUrlOfAnOldOneStillLoading()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "alpha");
        Initialize();
        const string path = "Assets/HotUpdateResources/TextAsset/a.txt";

        var old = AssetsManager.LoadAssetAsync(path, typeof(TextAsset))!;
        // The count drops to 0 while the load is still running, so the clean-up takes the request
        // out of the map but cannot unload it yet.
        old.Release();
        AssetsManager.RemoveUnusedAssets(); // still loading: it waits in the unload list
        var fresh = AssetsManager.LoadAssetAsync(path, typeof(TextAsset))!;
        Assert.NotSame(old, fresh);
        // Now two requests have the same URL, one waiting to unload and one in the map. Removing
        // map entries by URL alone would throw out the fresh one.
        AssetsManager.RemoveUnusedAssets();

        Assert.Same(fresh, AssetsManager.AssetRequests[path]);
        // Waits for both ends, the new load and the late unload of the old request, because the
        // unload is another moment at which the fresh map entry or its asset could be lost.
        _fx.StepUntil(() => fresh.isDone && old.loadState == LoadState.Unload);
        Assert.Equal("alpha", ((TextAsset)fresh.asset!).text);
        Assert.Same(fresh, AssetsManager.AssetRequests[path]);
    }

    [Fact]
    public void BarePath_IsFoundThroughSearchPathsInRegistrationOrder()
    {
        _content.Bundle("ui.bundle").Text("Assets/HotUpdateResources/UI/x.txt", "from ui");
        _content.Bundle("other.bundle").Text("Assets/HotUpdateResources/Other/x.txt", "from other");
        Initialize();
        // This folder has no x.txt, so the search must go on past it. Other and UI both have one,
        // and Other was registered first, so it wins although its bundle was declared second.
        AssetsManager.AddSearchPath("Assets/HotUpdateResources/Dll");
        AssetsManager.AddSearchPath("Assets/HotUpdateResources/Other");
        AssetsManager.AddSearchPath("Assets/HotUpdateResources/UI");

        var request = AssetsManager.LoadAsset("x.txt", typeof(TextAsset))!;

        Assert.Equal("Assets/HotUpdateResources/Other/x.txt", request.url);
        Assert.Equal("from other", ((TextAsset)request.asset!).text);
        // A bare name that a search path resolves must not be reported as missing from the
        // manifest, even though the name itself is not in it.
        Assert.DoesNotContain(_fx.Texts(LogLevel.Error), t => t.StartsWith("资源没有收集打包", StringComparison.Ordinal));
    }

    [Fact]
    public void PathUnknownToTheManifest_IsLoggedAndUsedAsGiven()
    {
        Initialize();

        // An unknown path still yields a request, which carries the error, so callers have to look
        // at error and not only test for null.
        var request = AssetsManager.LoadAsset("nowhere.txt", typeof(TextAsset))!;

        Assert.Contains("资源没有收集打包nowhere.txt", _fx.Texts(LogLevel.Error));
        Assert.Equal("nowhere.txt", request.url);
        Assert.Equal("error! file not exist:nowhere.txt", request.error);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void EmptyPathsAndNames_AreRefusedWithTheirMessages(string? empty)
    {
        Initialize();

        Assert.Null(AssetsManager.LoadAsset(empty!, typeof(TextAsset)));
        Assert.Null(AssetsManager.LoadAssetAsync(empty!, typeof(TextAsset)));
        Assert.Null(AssetsManager.LoadSceneAsync(empty!, false));
        Assert.Null(AssetsManager.LoadBundle(empty!));
        Assert.Null(AssetsManager.LoadBundleAsync(empty!));

        var errors = _fx.Texts(LogLevel.Error);
        // The three are the two asset loads and the scene load; the bundle loads check their
        // argument separately and log their own text.
        Assert.Equal(3, errors.Count(t => t == "invalid path"));
        Assert.Equal(2, errors.Count(t => t == "assetBundleName == null"));
    }

    [Fact]
    public void SingleModeScene_ReplacingAnother_UnloadsTheOldRequestInAFollowingFrame()
    {
        _content.Bundle("scene_first.bundle").Scene("Assets/HotUpdateResources/Scene/First.vosta", "first root");
        _content.Bundle("scene_second.bundle").Scene("Assets/HotUpdateResources/Scene/Second.vosta", "second root");
        Initialize();

        var first = AssetsManager.LoadSceneAsync("Assets/HotUpdateResources/Scene/First.vosta", false)!;
        // Waits for the root object as well as for isDone, so that the scene's contents are in
        // place before it is replaced.
        _fx.StepUntil(() => first.isDone && SceneObject.Find("first root") != null);
        Assert.Null(first.error);
        // Held in a local so that the bundle can still be watched after the scene request has been
        // unloaded.
        var firstBundle = first.bundle!;
        Assert.NotNull(firstBundle.assetBundle);

        var second = AssetsManager.LoadSceneAsync("Assets/HotUpdateResources/Scene/Second.vosta", false)!;
        Assert.Equal(0, first.refCount); // released by the single-mode load at once ...
        Assert.Contains(first, AssetsManager.Scenes); // ... but not unloaded inside the call

        _fx.StepUntil(() => !AssetsManager.Scenes.Contains(first));
        Assert.Contains("[Assets]UnloadScene:Assets/HotUpdateResources/Scene/First.vosta", _fx.AllTexts());
        Assert.Equal(LoadState.Unload, first.loadState);
        // RemoveUnusedAssets ran with the unload: the first scene's bundle left the map and closes.
        Assert.False(AssetsManager.BundleRequests.ContainsKey(_fx.BasePath + "scene_first.bundle"));
        // Leaving the map and closing the bundle are separate steps, so this may take further
        // frames after the check above.
        _fx.StepUntil(() => firstBundle.assetBundle == null);
        Assert.Contains("[Assets]UnloadBundle: " + _fx.BasePath + "scene_first.bundle", _fx.AllTexts());

        _fx.StepUntil(() => second.isDone && SceneObject.Find("second root") != null);
        // The old root is gone only because the new scene replaced it; this is checked after the
        // second scene is up.
        Assert.Null(SceneObject.Find("first root"));
        Assert.Equal(1, second.refCount);
    }

    [Fact]
    public void AdditiveScene_ReleasedWithUnloadScene_IsUnloadedFromTheSceneManager()
    {
        _content.Bundle("scene_main.bundle").Scene("Assets/HotUpdateResources/Scene/Main.vosta", "main root");
        _content.Bundle("scene_hud.bundle").Scene("Assets/HotUpdateResources/Scene/Hud.vosta", "hud root");
        Initialize();
        var main = AssetsManager.LoadSceneAsync("Assets/HotUpdateResources/Scene/Main.vosta", false)!;
        _fx.StepUntil(() => main.isDone && SceneObject.Find("main root") != null);
        // The true asks for an additive load, which adds the scene beside the running one and does
        // not release it.
        var hud = AssetsManager.LoadSceneAsync("Assets/HotUpdateResources/Scene/Hud.vosta", true)!;
        _fx.StepUntil(() => hud.isDone && SceneObject.Find("hud root") != null);
        Assert.Equal(1, main.refCount); // an additive load leaves the running scene alone

        AssetsManager.UnloadScene(hud);
        // The unload needs frames to finish, so the test waits for the root object to vanish
        // before it asks the scene manager.
        _fx.StepUntil(() => SceneObject.Find("hud root") == null);

        Assert.Contains("[Assets]UnloadScene:Assets/HotUpdateResources/Scene/Hud.vosta", _fx.AllTexts());
        Assert.Null(SceneManager.GetSceneByName("Hud"));
        Assert.NotNull(SceneObject.Find("main root"));
    }

    [Fact]
    public void Clear_ReleasesTheRunningScene_ForgetsPathsVariantsAndMaps_AndKeepsReferencedRequests()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "alpha");
        _content.Bundle("scene_main.bundle").Scene("Assets/HotUpdateResources/Scene/Main.vosta", "main root");
        _content.Variants("ui.hd");
        Initialize();
        AssetsManager.AddSearchPath("Assets/HotUpdateResources/TextAsset");
        // Found through the search path but stored under its full path, which is the key used
        // after Clear.
        var kept = AssetsManager.LoadAsset("a.txt", typeof(TextAsset))!;
        var scene = AssetsManager.LoadSceneAsync("Assets/HotUpdateResources/Scene/Main.vosta", false)!;
        _fx.StepUntil(() => scene.isDone);

        // Clear gives back only the manager's hold on the running scene. The text asset is still
        // referenced by this test, so its request and contents have to survive.
        AssetsManager.Clear();

        Assert.Equal(0, scene.refCount);
        Assert.Empty(AssetsManager.GetAllAssetPaths());
        Assert.Empty(AssetsManager.SearchPaths);
        Assert.Empty(AssetsManager.ActiveVariants);
        Assert.Same(kept, AssetsManager.AssetRequests["Assets/HotUpdateResources/TextAsset/a.txt"]);
        Assert.Equal("alpha", ((TextAsset)kept.asset!).text);
        // The path no longer maps to a bundle although its asset is still loaded: the manifest
        // maps are emptied regardless of live requests.
        Assert.False(AssetsManager.GetAssetBundleName("Assets/HotUpdateResources/TextAsset/a.txt", out _));
    }

    [Fact]
    public void BundlesDependingOnEachOther_LoadOnceEach()
    {
        _content.Bundle("a.bundle").Text("Assets/HotUpdateResources/A/a.txt", "a").DependsOn("b.bundle");
        _content.Bundle("b.bundle").Text("Assets/HotUpdateResources/B/b.txt", "b").DependsOn("a.bundle");
        Initialize();

        var a = AssetsManager.LoadBundle("a.bundle")!;

        // The manifest's own bundle may also be in the map, so it is filtered out before counting.
        Assert.Equal(2, AssetsManager.BundleRequests.Count(p => p.Key.EndsWith(".bundle") && !p.Key.EndsWith("manifest.bundle")));
        var b = Assert.Single(a.dependencies);
        // The cycle closes on the same request object. If b made a new request for a, loading
        // would never come to an end.
        Assert.Same(a, Assert.Single(b.dependencies));
        Assert.Equal(2, a.refCount); // the caller and b
        Assert.Equal(1, b.refCount); // a
        // The log shows one load for each bundle; the counts above alone would not reveal a
        // repeated load.
        Assert.Single(_fx.AllTexts(), t => t == "[Assets]LoadBundle: " + _fx.BasePath + "a.bundle");
        Assert.Single(_fx.AllTexts(), t => t == "[Assets]LoadBundle: " + _fx.BasePath + "b.bundle");
        Assert.NotNull(a.assetBundle);
        Assert.NotNull(b.assetBundle);
    }

    [Fact]
    public void MaxBundlesPerFrame2_FiveAsyncLoads_StartTwoAtATime()
    {
        var names = new[] { "b1.bundle", "b2.bundle", "b3.bundle", "b4.bundle", "b5.bundle" };
        foreach (var name in names)
            _content.Bundle(name).Text("Assets/HotUpdateResources/" + name + "/x.txt", name);
        Initialize();
        // Set before the requests are made, so the limit already holds when the first step starts
        // them.
        AssetsManager.MAX_BUNDLES_PERFRAME = 2;

        var requests = names.Select(n => AssetsManager.LoadBundleAsync(n)!).ToList();
        // Asking for a bundle only queues it; no load starts inside the call, whatever the limit.
        Assert.All(requests, r => Assert.Equal(LoadState.Init, r.loadState));
        Assert.Equal(5, AssetsManager.QueuedBundles.Count);

        _fx.Step();
        Assert.Equal(new[] { LoadState.LoadAssetBundle, LoadState.LoadAssetBundle, LoadState.Init, LoadState.Init, LoadState.Init },
            requests.Select(r => r.loadState));

        // Holds the loop's frame number in which each bundle left Init. The first two started
        // before the loop and keep 0, which also keeps the order check below valid.
        var startedInFrame = new int[5];
        int frame = 1, started = 2;
        // The frame cap stops a stuck load from hanging the test; the assertion after the loop
        // then fails on the missing bundle.
        for (; frame < 500 && requests.Any(r => r.loadState != LoadState.Loaded); frame++)
        {
            // Read before the step, because the free slots at that moment limit what the step may
            // start.
            int loadingBefore = AssetsManager.LoadingBundles.Count;
            var before = requests.Select(r => r.loadState).ToArray();
            _fx.Step();
            for (int i = 0; i < 5; i++)
                if (before[i] == LoadState.Init && requests[i].loadState != LoadState.Init) startedInFrame[i] = frame;
            int now = requests.Count(r => r.loadState != LoadState.Init);
            Assert.True(AssetsManager.LoadingBundles.Count <= 2, "more than two bundle loads in flight");
            // With one load in flight beforehand, at most 2 - 1 = 1 may start; with two, none may,
            // even if one of them finishes during the step.
            Assert.True(now - started <= 2 - loadingBefore, "a walk started more than the free slots");
            started = now;
            // Frames here take almost no time, so a short sleep lets the file loads advance before
            // the next step.
            if (requests.Any(r => r.loadState != LoadState.Loaded)) Thread.Sleep(1);
        }
        Assert.All(requests, r => Assert.NotNull(r.assetBundle));
        // The queued loads started in request order, each once a slot was free.
        Assert.Equal(startedInFrame.OrderBy(f => f), startedInFrame);
        // The third bundle must have started inside the loop, so its frame is above 0, and the
        // fifth no earlier than the third.
        Assert.True(startedInFrame[2] > 0 && startedInFrame[4] >= startedInFrame[2]);
        Assert.Empty(AssetsManager.QueuedBundles);
    }

    [Fact]
    public void Variants_FirstListedWinsWithAWarning_AndANameWithoutVariantStays()
    {
        _content.Variants("ui.hd", "ui.sd");
        Initialize();

        // No variant is active, so nothing matches and the first listed one is taken, with a
        // warning that the choice was ambiguous.
        Assert.Equal("ui.hd", AssetsManager.RemapVariantNameForTest("ui"));
        Assert.Contains("Ambiguous asset bundle variant chosen because there was no matching active variant: ui.hd",
            _fx.Texts(LogLevel.Warning));
        Assert.Equal("fx", AssetsManager.RemapVariantNameForTest("fx"));

        // The remapping also applies to a real load: asking for "ui" makes a request for the file
        // of "ui.hd".
        var request = AssetsManager.LoadBundle("ui")!;
        Assert.Equal(_fx.BasePath + "ui.hd", request.url);
    }

    [Fact]
    public void ManifestEntryWithBundleIndexMinusOne_IsLoggedAndNotMapped()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/ok.txt", "ok");
        // An asset entry whose bundle index points at nothing. It should cost only itself, so
        // ok.txt from the same folder must still be mapped and be the only path listed.
        _content.ExtraAsset(dir: "Assets/HotUpdateResources/TextAsset", name: "lost.txt", bundle: -1);
        Initialize();

        Assert.Contains("Assets/HotUpdateResources/TextAsset/lost.txt bundle -1 not exist.", _fx.Texts(LogLevel.Error));
        Assert.False(AssetsManager.GetAssetBundleName("Assets/HotUpdateResources/TextAsset/lost.txt", out var none));
        Assert.Null(none);
        Assert.True(AssetsManager.GetAssetBundleName("Assets/HotUpdateResources/TextAsset/ok.txt", out var bundle));
        Assert.Equal("text.bundle", bundle);
        Assert.Equal(new[] { "Assets/HotUpdateResources/TextAsset/ok.txt" }, AssetsManager.GetAllAssetPaths());
    }

    [Fact]
    public void MalformedManifestEntries_AreLoggedAndSkipped()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/ok.txt", "ok");
        _content.Bundle("../escape.bundle").Text("Assets/HotUpdateResources/Escape/x.txt", "x");
        // The dependency names a bundle that was never declared, so the manifest records index -1,
        // as the expected log line shows.
        _content.Bundle("deps.bundle").Text("Assets/HotUpdateResources/Deps/d.txt", "d").DependsOn("nowhere.bundle");
        _content.Variants("novariant", "ui.hd");
        _content.ExtraAsset(dir: "Assets/HotUpdateResources/TextAsset", name: "far.txt", bundle: 99);
        // Writes the manifest with a folder index that does not exist. The test then calls the
        // manager's Initialize directly instead of using the helper.
        _content.WriteManifestWithBadDir("Assets/HotUpdateResources/Lost", "lost.txt", dir: 42);
        var manifest = AssetsManager.Initialize();
        _fx.StepUntil(() => manifest.isDone);

        // Bad entries are logged one by one and do not fail the manifest as a whole; the sound
        // entries stay usable.
        Assert.Null(manifest.error);
        var errors = _fx.Texts(LogLevel.Error);
        Assert.Contains("Assets/HotUpdateResources/TextAsset/far.txt bundle 99 not exist.", errors);
        // The folder cannot be looked up, so the message has only the file name, not a full path.
        Assert.Contains("lost.txt dir 42 not exist.", errors);
        Assert.Contains("deps.bundle dependency -1 not exist.", errors);
        // The bundle name climbs out of the bundle folder with "..", so the entry is refused and
        // its asset stays unmapped.
        Assert.Contains(errors, e => e.StartsWith("Assets/HotUpdateResources/Escape/x.txt bundle ../escape.bundle refused", StringComparison.Ordinal));
        Assert.False(AssetsManager.GetAssetBundleName("Assets/HotUpdateResources/Escape/x.txt", out _));
        Assert.True(AssetsManager.GetAssetBundleName("Assets/HotUpdateResources/TextAsset/ok.txt", out _));
        Assert.Empty(AssetsManager.GetAllDependencies("deps.bundle"));
        Assert.Equal("ui.hd", AssetsManager.RemapVariantNameForTest("ui")); // the entry without a "." is skipped
    }

    [Fact]
    public void AssetMissingFromItsBundleOrOfAnotherType_FailsWithAnError()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "alpha");
        Initialize();

        // The path exists, but it holds text. The request is returned with an error that names the
        // wanted type and the bundle, and no asset.
        var wrongType = AssetsManager.LoadAsset("Assets/HotUpdateResources/TextAsset/a.txt", typeof(Texture2D))!;
        var async = AssetsManager.LoadAssetAsync("Assets/HotUpdateResources/TextAsset/a.txt", typeof(Texture2D))!;

        Assert.Same(wrongType, async); // one request per path, whatever the type
        Assert.Null(wrongType.asset);
        Assert.Equal("Assets/HotUpdateResources/TextAsset/a.txt of type Texture2D not found in text.bundle", wrongType.error);
    }

    [Fact]
    public void AsyncAssetLoad_OfAnAssetTheBundleLacks_FailsWithAnError()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "alpha");
        // Index 0 is text.bundle, the only bundle declared. The manifest thus promises an asset
        // that the bundle file does not contain, so the failure comes from the bundle and not from
        // the path lookup.
        _content.ExtraAsset(dir: "Assets/HotUpdateResources/TextAsset", name: "ghost.txt", bundle: 0);
        Initialize();

        var request = AssetsManager.LoadAssetAsync("Assets/HotUpdateResources/TextAsset/ghost.txt", typeof(TextAsset))!;
        _fx.StepUntil(() => request.isDone);

        Assert.Null(request.asset);
        Assert.Equal("Assets/HotUpdateResources/TextAsset/ghost.txt of type TextAsset not found in text.bundle", request.error);
    }

    [Fact]
    public void CompletionCallbacks_SetBeforeAndAfterDone_FireOnceEach()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "alpha");
        Initialize();
        int before = 0, after = 0;

        var request = AssetsManager.LoadAssetAsync("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset))!;
        request.completed += _ => before++;
        // Waits for the callback itself, not for isDone, because the two need not happen in the
        // same step.
        _fx.StepUntil(() => before > 0);
        for (int i = 0; i < 3; i++) _fx.Step();
        Assert.Equal(1, before);
        Assert.True(request.isDone);

        request.completed += _ => after++;
        for (int i = 0; i < 3; i++) _fx.Step();
        Assert.Equal(0, after); // nobody polls a request that is done and no longer handed out

        // Loading the path again hands out the finished request and puts it back among those the
        // manager polls, which is what finally fires the late callback. The earlier callback must
        // not run a second time.
        var again = AssetsManager.LoadAssetAsync("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset))!;
        Assert.Same(request, again);
        for (int i = 0; i < 3; i++) _fx.Step();
        Assert.Equal(1, after);
        Assert.Equal(1, before);
    }

    [Fact]
    public void FailingCompletionCallback_IsLogged_AndTheOtherRequestsStillComplete()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "a").Text("Assets/HotUpdateResources/TextAsset/b.txt", "b");
        Initialize();
        bool second = false;

        // Synchronous loads are done at once; both callbacks are due in the same step.
        var a = AssetsManager.LoadAsset("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset))!;
        var b = AssetsManager.LoadAsset("Assets/HotUpdateResources/TextAsset/b.txt", typeof(TextAsset))!;
        // The failing handler belongs to the request loaded first, so b's callback shows that the
        // walk went on after the exception.
        a.completed += _ => throw new InvalidOperationException("handler broke");
        b.completed += _ => second = true;
        _fx.Step();

        Assert.True(second);
        Assert.Contains("System.InvalidOperationException: handler broke", _fx.Texts(LogLevel.Exception));
    }

    [Fact]
    public void CompletionCallbackThatClearsTheManager_LeavesTheWalkIntact()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "a")
            .Text("Assets/HotUpdateResources/TextAsset/b.txt", "b").Text("Assets/HotUpdateResources/TextAsset/c.txt", "c");
        Initialize();
        int b = 0, c = 0;

        var first = AssetsManager.LoadAsset("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset))!;
        AssetsManager.LoadAsset("Assets/HotUpdateResources/TextAsset/b.txt", typeof(TextAsset))!.completed += _ => b++;
        AssetsManager.LoadAsset("Assets/HotUpdateResources/TextAsset/c.txt", typeof(TextAsset))!.completed += _ => c++;
        // Clear runs from inside the manager's walk over its requests, with b and c still to be
        // visited.
        first.completed += _ => AssetsManager.Clear();
        _fx.Step();
        // The second step would expose a callback that fired twice, while the first would expose
        // one that was skipped.
        _fx.Step();

        // An error from changing a collection during the walk would be logged here rather than
        // thrown to the test.
        Assert.Empty(_fx.Texts(LogLevel.Exception));
        Assert.Equal((1, 1), (b, c));
    }

    [Fact]
    public void Release_BelowZero_IsAllowedAndUnused()
    {
        var reference = new Reference();
        reference.Retain();
        reference.Release();
        reference.Release();
        reference.Release();

        // One retain and three releases give 1 - 3 = -2; a count below zero is kept as it is and
        // counts as unused, just like zero.
        Assert.Equal(-2, reference.refCount);
        Assert.True(reference.IsUnused());
    }

    [Fact]
    public void OwnerDestroyedAfterRequire_IsDroppedByTheNextIsUnused()
    {
        var owner = new SceneObject("owner");
        var keeper = new SceneObject("keeper");
        var reference = new Reference();
        reference.Require(owner);
        // Each owner adds one reference, so the count is 2 without any Retain.
        reference.Require(keeper);
        Assert.Equal(2, reference.refCount);
        Assert.True(reference.checkRequires);

        EngineObject.Destroy(owner);
        Assert.False(reference.IsUnused()); // destruction is carried out at the end of the frame
        Assert.Equal(2, reference.refCount);
        _fx.Step();

        // This call comes before the count is read, because IsUnused is what looks for destroyed
        // owners and drops their references: 2 becomes 1, with keeper left.
        Assert.False(reference.IsUnused());
        Assert.Equal(1, reference.refCount);
        // Removing the last owner brings the count to 0 and, after the next IsUnused, switches off
        // the owner check.
        reference.Dequire(keeper);
        Assert.Equal(0, reference.refCount);
        Assert.True(reference.IsUnused());
        Assert.False(reference.checkRequires);
    }

    [Fact]
    public void FailedDependency_EndsTheAsyncAssetRequestAtOnceWithoutAnAsset()
    {
        _content.Bundle("cards.bundle").Text("Assets/HotUpdateResources/Cards/c.txt", "card").DependsOn("art.bundle");
        _content.Bundle("art.bundle").Text("Assets/HotUpdateResources/Art/a.txt", "art");
        Initialize();
        // Deleted after initialisation, so the manifest still lists the bundle and the dependency
        // is requested, but its file cannot be opened.
        File.Delete(Path.Combine(_fx.ShippedFolder, "art.bundle"));

        var request = (BundleAssetAsyncRequest)AssetsManager.LoadAssetAsync("Assets/HotUpdateResources/Cards/c.txt", typeof(TextAsset))!;
        var art = Assert.Single(request.bundle!.dependencies);
        _fx.StepUntil(() => request.isDone);

        // The request is done yet stays in the bundle-loading state and has no error of its own.
        // The reason is found only on the failed dependency, so a caller has to check asset as
        // well as error.
        Assert.Equal(LoadState.LoadAssetBundle, request.loadState); // the asset load never started
        Assert.Null(request.asset);
        Assert.Null(request.error);
        Assert.Equal("unable to load assetBundle:" + _fx.BasePath + "art.bundle", art.error);
    }

    [Fact]
    public void MissingManifestBundle_FailsTheManifestRequest()
    {
        // Nothing was written to the shipped folder, so there is no manifest bundle to open. The
        // request still has to finish, with an error, or code waiting for isDone would never go
        // on.
        var manifest = AssetsManager.Initialize();
        _fx.StepUntil(() => manifest.isDone);

        Assert.Equal("assetBundle == null", manifest.error);
        Assert.Contains("[Assets]LoadBundle: " + _fx.BasePath + "manifest.bundle", _fx.AllTexts());
    }

    [Fact]
    public void Initialize_LogsItsSettingsAndKeepsTheDriverAcrossLoads()
    {
        _content.WriteManifest();
        // Set before Initialize because the logged settings line, compared here as exact text,
        // includes it.
        AssetsManager.runtimeMode = true;
        var manifest = AssetsManager.Initialize();

        Assert.Contains($"[Assets]Initialize with: runtimeMode=True\nbasePath：{_fx.BasePath}\nupdatePath={_fx.PersistentFolder}{Path.DirectorySeparatorChar}",
            _fx.AllTexts());
        // The driver object is remembered so that the second Initialize can be shown to reuse it.
        var driver = SceneObject.Find("Assets");
        Assert.NotNull(driver);
        _fx.StepUntil(() => manifest.isDone);
        Assert.Null(manifest.error);

        // A second Initialize (a restart of the update) reads the manifest again and keeps one driver.
        manifest.Release();
        var again = AssetsManager.Initialize();
        _fx.StepUntil(() => again.isDone);
        Assert.Null(again.error);
        Assert.Same(driver, SceneObject.Find("Assets"));
    }

    [Fact]
    public void UpdatePath_WinsForLooseBundles()
    {
        _content.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "shipped");
        Initialize();
        // The same bundle name with other contents is put in the update folder after the manager
        // has started, so the folder is chosen when a bundle is loaded, not once at start.
        var downloaded = new TestContent(_fx.PersistentFolder);
        downloaded.Bundle("text.bundle").Text("Assets/HotUpdateResources/TextAsset/a.txt", "downloaded");
        // Writes no manifest, so the path is still mapped by the shipped one and only the bundle
        // file differs.
        downloaded.WriteBundlesOnly();

        var request = AssetsManager.LoadAsset("Assets/HotUpdateResources/TextAsset/a.txt", typeof(TextAsset))!;

        Assert.Equal("downloaded", ((TextAsset)request.asset!).text);
        // The URL shows which copy was opened, so the text checked above cannot have come from the
        // shipped folder.
        Assert.Equal(_fx.PersistentFolder + Path.DirectorySeparatorChar + "text.bundle", ((BundleAssetRequest)request).bundle!.url);
    }
}
