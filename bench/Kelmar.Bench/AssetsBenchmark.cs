/*
 * Builds a throwaway content tree, packs it into bundles, starts an engine on the packed copy and
 * times text loads from it against plain reads. Run owns set-up and clean-up: MakeContent writes
 * the source texts and returns their paths, and BundleBuilder packs them into a server folder from
 * which two files are shipped. The manifest must be finished before ColdLoad and CachedLoads go
 * through AssetMgr. ColdLoad runs first because it insists that no bundle is open, while
 * CachedLoads leaves its asset loaded until the engine is disposed.
 */
using System.Diagnostics;
using Kelmar.Core;
using Kelmar.Tools.Bundles;
using tulka;
using Vosta;

namespace Kelmar.Bench;

/// <summary>
/// The asset façade and manager: (1) 10,000 façade loads of a path already loaded, against the same
/// number of plain dictionary lookups (goal: ratio at most 3); (2) a cold load of 1,000 text assets
/// spread over 20 bundles packed inside the virtual disk "res", against reading the same 1,000 source
/// files from disk.
/// </summary>
public sealed class AssetsBenchmark : IBenchmark
{
    public string Name => "assets";
    public string Description => "façade loads of a loaded path vs a dictionary lookup; cold load of 1,000 assets from res";

    public void Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "kelmar-bench-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = MakeContent(root, bundles: 20, perBundle: 50);
            string server = Path.Combine(root, "server");
            new BundleBuilder(Path.Combine(root, "content"), server).Build();

            // Ship only "ver" and "res": every bundle is opened at its offset inside the disk.
            string shipped = Path.Combine(root, "shipped");
            Directory.CreateDirectory(shipped);
            File.Copy(Path.Combine(server, "ver"), Path.Combine(shipped, "ver"));
            File.Copy(Path.Combine(server, "res"), Path.Combine(shipped, "res"));

            var engine = Engine.Create(new EngineOptions
            {
                ShippedContentPath = shipped,
                PersistentDataPath = Path.Combine(root, "persistent"),
                ConsoleLog = false,
            });
            try
            {
                Assets.loggable = false;
                Versions.LoadDisk(Path.Combine(shipped, "res"));
                var manifest = Assets.Initialize();
                // The manifest request is driven by stepping the engine; the cap of 1,000 frames,
                // each followed by a 1 ms sleep, keeps a request that doesn't finish from hanging
                // the run.
                for (int i = 0; i < 1000 && !manifest.isDone; i++) { engine.Step(); Thread.Sleep(1); }
                if (manifest.error != null) throw new InvalidOperationException(manifest.error);

                ColdLoad(engine, paths, Path.Combine(root, "content"));
                CachedLoads(paths[0]);
            }
            finally
            {
                // This inner finally runs before the outer one, so the engine is disposed before
                // the folder holding its disk and persistent data is deleted.
                engine.Dispose();
            }
        }
        finally
        {
            // An IOException during clean-up is swallowed so that a leftover temp folder can't
            // hide the results or an earlier exception; other exception types still propagate.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>Loads every path through the façade with no bundle open, then unloads them all and lets
    /// the manager close the bundles; the first round also pays for JIT compilation.</summary>
    private static void ColdLoad(Engine engine, List<string> paths, string contentFolder)
    {
        int chars = 0;
        double first = 0, best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            // A bundle still open here would make the round a warm one and flatter the result, so
            // the run stops instead. In round 0 this also checks that the set-up left none open.
            if (AssetBundle.GetAllLoadedAssetBundles().Length != 0) throw new InvalidOperationException("a bundle stayed open");
            var sw = Stopwatch.StartNew();
            // Reset each round so that chars ends as the total of one round, which the file
            // baseline below must reproduce.
            chars = 0;
            foreach (var path in paths)
                chars += ((TextAsset)AssetMgr.Load(path, typeof(TextAsset))!).text.Length;
            // The clock is read before the unloading, so only the loads count. The unload, the
            // sweep and the engine step that follow are what the check at the top of the next
            // round depends on.
            double t = sw.Elapsed.TotalSeconds;
            if (round == 0) first = t;
            best = Math.Min(best, t);
            foreach (var path in paths) AssetMgr.Unload(path);
            AssetMgr.RemoveUnusedAssets();
            engine.Step();
        }

        double files = Measure.Best(() =>
        {
            int n = 0;
            foreach (var path in paths) n += File.ReadAllText(Path.Combine(contentFolder, path)).Length;
            // Guards against comparing different work. The texts are 217 to 219 characters long
            // ("bundle 0 asset 0 " is 17, plus 200), so both sides should total 218,300 for the
            // 1,000 files. Only the totals are compared, not the contents.
            if (n != chars) throw new InvalidOperationException("texts differ");
        }, rounds: 5);
        Measure.Row("cold load 1,000 assets / 20 bundles in res", best, files);
        Console.WriteLine($"  (first round, with JIT: {first:F6}s)");
    }

    private static void CachedLoads(string path)
    {
        const int N = 10_000;
        // Loaded once before any timing, so the façade loop below measures repeat loads and the
        // dictionary holds an object to find.
        var asset = AssetMgr.Load(path, typeof(TextAsset))!;
        var dictionary = new Dictionary<string, EngineObject>(StringComparer.Ordinal) { [path] = asset };
        EngineObject? sink = null;

        double facade = Measure.Best(() =>
        {
            for (int i = 0; i < N; i++) sink = AssetMgr.Load(path, typeof(TextAsset));
        }, rounds: 20);
        double plain = Measure.Best(() =>
        {
            for (int i = 0; i < N; i++) dictionary.TryGetValue(path, out sink);
        }, rounds: 20);
        GC.KeepAlive(sink);
        Measure.Row("10,000 façade loads of a loaded path", facade, plain);
    }

    private static List<string> MakeContent(string root, int bundles, int perBundle)
    {
        var paths = new List<string>();
        for (int b = 0; b < bundles; b++)
        {
            string folder = Path.Combine(root, "content", "Assets", "HotUpdateResources", $"Folder{b:00}");
            Directory.CreateDirectory(folder);
            for (int i = 0; i < perBundle; i++)
            {
                File.WriteAllText(Path.Combine(folder, $"text{i:00}.txt"), $"bundle {b} asset {i} " + new string('x', 200));
                // The path is relative to the content folder and uses forward slashes, so it
                // serves both as the asset path and as the tail of the file path in ColdLoad.
                // Bundle 3, asset 7 gives Assets/HotUpdateResources/Folder03/text07.txt.
                paths.Add($"Assets/HotUpdateResources/Folder{b:00}/text{i:00}.txt");
            }
        }
        return paths;
    }
}
