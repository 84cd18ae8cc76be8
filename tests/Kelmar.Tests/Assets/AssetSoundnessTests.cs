/*
 * These tests put the asset manager into overlapping states and check that its reference counts
 * still come out even. Each one declares bundles, initialises the manager, starts loads through
 * AssetMgr or the manager itself, and decides by explicit engine steps how far pending work gets
 * before the next call interferes. Most finish by unloading what they hold and calling
 * AssertDrainsToNothing, which fails to settle if any reference was counted twice or lost. The
 * last test does the same with seeded random sequences.
 */
using Kelmar.Core;
using tulka;
using Vosta;
using AssetsManager = tulka.Assets;

namespace Kelmar.Tests.Assets;

/// <summary>Loads that overlap (synchronous while asynchronous, repeated, failed, unloaded while pending) and bundles
/// that depend on each other keep the manager's counts balanced: everything loaded can be unloaded to nothing.</summary>
public sealed class AssetSoundnessTests : IDisposable
{
    private const string Dir = "Assets/HotUpdateResources/";
    private readonly AssetsFixture _fx = new();
    private readonly TestContent _content;

    public AssetSoundnessTests() => _content = new TestContent(_fx.ShippedFolder);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Reads the cache without loading, so it throws if the path is not currently held.
    /// </summary>
    private static string Text(string path) => ((TextAsset)AssetMgr.GetAssetFromCache(path)!).text;

    /// <summary>Unloads what is left, lets the manager run, and checks that nothing remains.</summary>
    private void AssertDrainsToNothing()
    {
        // This removes only what nobody references, so callers must first unload everything they
        // loaded. Closing may take several steps, hence the wait for both counts: no requests left
        // and no bundle open.
        AssetMgr.RemoveUnusedAssets();
        _fx.StepUntil(() => AssetsManager.RequestCount == 0 && TestContent.OpenBundleCount() == 0);
    }

    [Fact]
    public async Task SyncLoad_WhileItsBundleOpensAsynchronously_FinishesTheOpenAndSucceeds()
    {
        _content.Bundle("ui.bundle").Text(Dir + "UI/a.txt", "alpha").Text(Dir + "UI/b.txt", "beta").DependsOn("base.bundle");
        _content.Bundle("base.bundle").Text(Dir + "Base/c.txt", "gamma");
        _fx.InitializeManager(_content);

        var pending = AssetMgr.LoadAsync(Dir + "UI/a.txt", typeof(TextAsset));
        // No step has run since the asynchronous load began, so ui.bundle and its dependency are
        // still opening when this call needs them. It has to finish that open instead of starting
        // another.
        var now = AssetMgr.Load(Dir + "UI/b.txt", typeof(TextAsset)) as TextAsset;
        Assert.Equal("beta", now?.text);
        var bundle = AssetsManager.BundleRequests[_fx.BasePath + "ui.bundle"];
        Assert.NotNull(bundle.assetBundle);
        Assert.All(bundle.dependencies, d => Assert.NotNull(d.assetBundle)); // what the bundle needs is open too

        _fx.StepUntil(() => pending.IsCompleted);
        Assert.Equal("alpha", ((TextAsset)(await pending)!).text);
        // Two is ui.bundle plus base.bundle.
        Assert.Equal(2, TestContent.OpenBundleCount()); // the early finish opened nothing twice
        Assert.DoesNotContain(_fx.Texts(LogLevel.Error), e => e.Contains("assetBundle == null"));

        AssetMgr.Unload(Dir + "UI/a.txt");
        AssetMgr.Unload(Dir + "UI/b.txt");
        AssertDrainsToNothing();
    }

    [Fact]
    public async Task SyncLoad_OfAPathWhoseAsyncLoadIsPending_GivesTheAssetNow()
    {
        _content.Bundle("ui.bundle").Text(Dir + "UI/a.txt", "alpha");
        _fx.InitializeManager(_content);

        var pending = AssetMgr.LoadAsync(Dir + "UI/a.txt", typeof(TextAsset));
        // Same path this time, so the synchronous call must complete the very request the task is
        // waiting on.
        var now = AssetMgr.Load(Dir + "UI/a.txt", typeof(TextAsset));
        Assert.Equal("alpha", (now as TextAsset)?.text);
        _fx.StepUntil(() => pending.IsCompleted);
        Assert.Same(now, await pending);
        // Both calls went through the façade, yet they share one reference and one unload would
        // release it.
        Assert.Equal(1, AssetsManager.AssetRequests[Dir + "UI/a.txt"].refCount);
    }

    [Fact]
    public void SyncLoadBundle_WhileQueuedBehindTheLimit_StartsAndFinishesIt()
    {
        _content.Bundle("a.bundle").Text(Dir + "A/a.txt", "a");
        _content.Bundle("b.bundle").Text(Dir + "B/b.txt", "b");
        _fx.InitializeManager(_content);
        // With room for one bundle, a.bundle takes the slot and b.bundle has to queue.
        AssetsManager.MAX_BUNDLES_PERFRAME = 1;

        var first = AssetsManager.LoadBundleAsync("a.bundle")!;
        var queued = AssetsManager.LoadBundleAsync("b.bundle")!;
        Assert.Contains(queued, AssetsManager.QueuedBundles);
        var same = AssetsManager.LoadBundle("b.bundle")!;
        // The synchronous call takes over the queued request. It must also leave the queue, or it
        // would be started a second time when a slot frees up.
        Assert.Same(queued, same);
        Assert.NotNull(same.assetBundle);
        Assert.DoesNotContain(queued, AssetsManager.QueuedBundles);
        _fx.StepUntil(() => first.isDone);
    }

    [Fact]
    public void BundlesDependingOnEachOther_AreUnloadedOnceNothingOutsideHoldsThem()
    {
        // Each bundle needs the other, so their references on one another would keep both alive if
        // counts alone decided. Unloading has to ask whether anything outside the pair still
        // reaches them.
        _content.Bundle("a.bundle").Text(Dir + "A/a.txt", "a").DependsOn("b.bundle");
        _content.Bundle("b.bundle").Text(Dir + "B/b.txt", "b").DependsOn("a.bundle");
        _fx.InitializeManager(_content);

        Assert.Equal("a", (AssetMgr.Load(Dir + "A/a.txt") as TextAsset)?.text);
        Assert.Equal("b", (AssetMgr.Load(Dir + "B/b.txt") as TextAsset)?.text);
        AssetMgr.Unload(Dir + "A/a.txt");
        AssetMgr.RemoveUnusedAssets();
        // Waiting for a condition cannot show that something does not happen, so a fixed number of
        // steps gives a wrong unload the chance to occur.
        for (int i = 0; i < 5; i++) _fx.Step();
        Assert.Equal(2, TestContent.OpenBundleCount()); // b.txt still reaches both

        AssetMgr.Unload(Dir + "B/b.txt");
        AssertDrainsToNothing();
    }

    [Fact]
    public void RepeatedLoads_OfAFailedPath_AddNoReferenceOneUnloadDoesNotBalance()
    {
        _content.Bundle("ui.bundle").Text(Dir + "UI/a.txt", "alpha");
        _content.Bundle("gone.bundle").Text(Dir + "Gone/x.txt", "x");
        _fx.InitializeManager(_content);
        // Removed after initialisation, so the path is still known and each load fails at opening
        // the bundle.
        File.Delete(Path.Combine(_fx.ShippedFolder, "gone.bundle"));

        // Five failed loads must leave a count of 1, not 5, because a caller balances a path with
        // one unload whether or not it loaded.
        for (int i = 0; i < 5; i++) Assert.Null(AssetMgr.Load(Dir + "Gone/x.txt"));
        Assert.Equal(1, AssetsManager.AssetRequests[Dir + "Gone/x.txt"].refCount);
        AssetMgr.Unload(Dir + "Gone/x.txt");
        AssetMgr.Unload(Dir + "Gone/x.txt"); // a second unload gives back nothing more
        Assert.Equal(0, AssetsManager.AssetRequests[Dir + "Gone/x.txt"].refCount);
        AssertDrainsToNothing();
    }

    [Fact]
    public async Task ConcurrentLoadAsync_OfOnePath_ShareOneResultAndOneReference()
    {
        _content.Bundle("ui.bundle").Text(Dir + "UI/a.txt", "alpha");
        _fx.InitializeManager(_content);

        // ToArray starts the four loads once, here. Left lazy, the query would issue new loads
        // each time it was enumerated.
        var loads = Enumerable.Range(0, 4).Select(_ => AssetMgr.LoadAsync(Dir + "UI/a.txt", typeof(TextAsset))).ToArray();
        _fx.StepUntil(() => loads.All(t => t.IsCompleted));
        var results = await Task.WhenAll(loads);
        Assert.All(results, r => Assert.Same(results[0], r));
        Assert.Equal(1, AssetsManager.AssetRequests[Dir + "UI/a.txt"].refCount);
        AssetMgr.Unload(Dir + "UI/a.txt");
        AssertDrainsToNothing();
    }

    [Fact]
    public async Task UnloadWhilePending_CompletesWithNothing_AndALaterLoadOpensItAgain()
    {
        _content.Bundle("ui.bundle").Text(Dir + "UI/a.txt", "alpha");
        _fx.InitializeManager(_content);

        var first = AssetMgr.LoadAsync(Dir + "UI/a.txt", typeof(TextAsset));
        // Nothing has been stepped, so this releases a load that has not produced its asset, and
        // the next line asks for the same path again at once.
        AssetMgr.Unload(Dir + "UI/a.txt");
        var second = AssetMgr.LoadAsync(Dir + "UI/a.txt", typeof(TextAsset));
        _fx.StepUntil(() => first.IsCompleted && second.IsCompleted);
        await first; // completes too (with the asset of the load that followed, or with nothing)
        Assert.Equal("alpha", ((TextAsset)(await second)!).text);
        Assert.Equal("alpha", Text(Dir + "UI/a.txt"));
        // Load, unload, load nets to one reference; the abandoned first load must not leave its
        // own behind.
        Assert.Equal(1, AssetsManager.AssetRequests[Dir + "UI/a.txt"].refCount);
        AssetMgr.Unload(Dir + "UI/a.txt");
        AssertDrainsToNothing();
    }

    /// <summary>
    /// Random load and unload sequences through the façade over a dependency chain, a shared bundle, a mutual
    /// pair, a missing bundle and paths the manifest lacks, synchronous and asynchronous, with unloads while
    /// loads are pending. Every synchronous load of an existing asset succeeds, and once every path and bundle
    /// is unloaded the manager holds no request and no bundle is open.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 2)] // bundle opens queued behind a limit
    public async Task RandomLoadsAndUnloads_AlwaysDrainToNothing(int seed, int maxBundlesAtOnce)
    {
        // The graph has a chain chain1, chain2, chain3, a cycle between pair1 and pair2, and
        // shared.bundle needed from both groups, so releasing one group must not close what the
        // other uses.
        _content.Bundle("chain1.bundle").Text(Dir + "Chain/one.txt", "one").DependsOn("chain2.bundle").DependsOn("shared.bundle");
        _content.Bundle("chain2.bundle").Text(Dir + "Chain/two.txt", "two").DependsOn("chain3.bundle");
        _content.Bundle("chain3.bundle").Text(Dir + "Chain/three.txt", "three");
        _content.Bundle("shared.bundle").Text(Dir + "Shared/s.txt", "s");
        _content.Bundle("pair1.bundle").Text(Dir + "Pair/p1.txt", "p1").DependsOn("pair2.bundle").DependsOn("shared.bundle");
        _content.Bundle("pair2.bundle").Text(Dir + "Pair/p2.txt", "p2").DependsOn("pair1.bundle");
        _content.Bundle("gone.bundle").Text(Dir + "Gone/g.txt", "g");
        _fx.InitializeManager(_content);
        File.Delete(Path.Combine(_fx.ShippedFolder, "gone.bundle"));
        AssetsManager.MAX_BUNDLES_PERFRAME = maxBundlesAtOnce;

        // Maps each loadable path to its text. A path missing from it is expected to load as null.
        var present = new Dictionary<string, string>
        {
            [Dir + "Chain/one.txt"] = "one", [Dir + "Chain/two.txt"] = "two", [Dir + "Chain/three.txt"] = "three",
            [Dir + "Shared/s.txt"] = "s", [Dir + "Pair/p1.txt"] = "p1", [Dir + "Pair/p2.txt"] = "p2",
        };
        // The last two fail in different ways: Gone has a bundle whose file was deleted, Nowhere
        // was never declared in any bundle.
        string[] paths = [.. present.Keys, Dir + "Gone/g.txt", Dir + "Nowhere/n.txt"];
        string[] bundles = ["chain1.bundle", "pair2.bundle", "shared.bundle", "gone.bundle"];
        // A fixed seed makes a failing sequence repeatable, as long as the number and order of the
        // draws below stay the same.
        var random = new Random(seed);
        // Each pending load remembers how many unloads its path had seen when it began, to tell
        // later whether one came in between.
        var asyncLoads = new List<(string Path, int UnloadsBefore, Task<EngineObject?> Result)>();
        var unloads = paths.ToDictionary(p => p, _ => 0);

        for (int op = 0; op < 1500; op++)
        {
            // Drawn on each pass, even for operations that do not use a path.
            string path = paths[random.Next(paths.Length)];
            // Of ten equal outcomes, synchronous loads, asynchronous loads, unloads and cleanup
            // get two each, bundle loads and a single engine step one each. Steps are rare, so
            // many operations meet half-finished loads.
            switch (random.Next(10))
            {
                case 0 or 1:
                    var loaded = AssetMgr.Load(path, typeof(TextAsset)) as TextAsset;
                    // Covers both kinds of path: for a missing one the lookup and the loaded text
                    // are both null and so agree.
                    if (present.GetValueOrDefault(path) != loaded?.text)
                    {
                        var r = AssetsManager.AssetRequests.GetValueOrDefault(path);
                        // The message carries the request's state and the last five errors, since
                        // the failing operation depends on everything before it.
                        Assert.Fail($"op {op}: {path}: {r?.GetType().Name} {r?.loadState} err={r?.error} unloaded={r?.unloaded} asset={r?.asset} bundle={(r as BundleAssetRequest)?.bundle?.loadState}/{(r as BundleAssetRequest)?.bundle?.error} | " + string.Join(" | ", _fx.Texts(LogLevel.Error).TakeLast(5)));
                    }
                    break;
                case 2 or 3:
                    asyncLoads.Add((path, unloads[path], AssetMgr.LoadAsync(path, typeof(TextAsset))));
                    break;
                case 4 or 5:
                    // Ignored because the random path may not be loaded at this moment.
                    AssetMgr.Unload(path, ignore: true);
                    // Counted even if nothing was loaded, which only makes the final check skip
                    // more. For example, a load recorded at 2 is not checked if the count has
                    // since become 3.
                    unloads[path]++;
                    break;
                case 6:
                    string bundle = bundles[random.Next(bundles.Length)];
                    if (random.Next(2) == 0) AssetMgr.LoadBundle(bundle);
                    else _ = AssetMgr.LoadBundleAsync(bundle);
                    break;
                case 7 or 8:
                    AssetMgr.RemoveUnusedAssets();
                    break;
                default:
                    _fx.Step();
                    break;
            }
        }
        // Loads whose path was unloaded must finish too; only their result is left open.
        _fx.StepUntil(() => asyncLoads.All(l => l.Result.IsCompleted));
        foreach (var (path, unloadsBefore, result) in asyncLoads)
            if (unloads[path] == unloadsBefore) // not unloaded while it was pending: it must have its asset
                Assert.Equal(present.GetValueOrDefault(path), (await result as TextAsset)?.text);

        // One unload per path and per bundle has to be enough, however many times the loop loaded
        // it, because the façade holds at most one reference for each.
        foreach (var path in paths) AssetMgr.Unload(path, ignore: true);
        foreach (var bundle in bundles) AssetMgr.UnloadBundle(bundle, ignore: true);
        // Checked before cleanup, so a leftover reference shows up here as a wrong count and not
        // merely as a drain that never ends.
        foreach (var request in AssetsManager.AssetRequests.Values) Assert.Equal(0, request.refCount);
        AssertDrainsToNothing();
    }
}
