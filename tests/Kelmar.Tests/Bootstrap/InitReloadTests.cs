/*
 * Runs two starts of the game in one process and checks that the second start's scene objects
 * belong to its new domain. The constructor fills a temp folder with shipped files, server files
 * and game content, starts the server, then creates the engine with an Init scene whose text holds
 * the server's address. The test loads that scene and calls StepUntil, which steps the engine
 * until a condition holds. Log lines marked "hot: " gather in _hot under a lock, and RunGames
 * counts starts from them. Publish writes version 1 during set-up and version 2 in mid-test.
 */
using Kelmar.Core;
using Kelmar.Tests.Binding;
using Kelmar.Tests.Update;
using Kelmar.UpdateServer;
using tulka;
using Vexor;
using Vosta;

namespace Kelmar.Tests.Bootstrap;

/// <summary>
/// The "Init" scene loaded again while a game runs — the game going back to its update, and then the
/// update-timeout dialog's "Restart" — through the real road: the built-in "Init" scene (bootstrap and
/// update driver), a real update server on 127.0.0.1 whose downloads stall, and the game scene with its
/// class bindings and the signed hot assembly from a content folder.
/// </summary>
public sealed class InitReloadTests : IDisposable
{
    /// <summary>
    /// Encrypts the assembly in WriteGameContent and is also written into the Init scene as "key";
    /// the two must agree. Its 16 ASCII characters make a 16-byte AES key.
    /// </summary>
    const string Key = "0123456789abcdef";
    /// <summary>
    /// Private signs the assembly and Public goes into the Init scene, so both halves have to come
    /// from this one call.
    /// </summary>
    static readonly (string Private, string Public) Pair = HotAssemblySignature.CreateKeyPair();

    readonly TempFolder _dir = new();
    readonly List<string> _hot = [];
    readonly Engine _engine;
    readonly UpdateServerHost _server;

    /// <summary>
    /// The order is needed: the server must run before its ContentAddress can go into the scene
    /// text, and the scene must be in the options before Engine.Create takes them.
    /// </summary>
    public InitReloadTests()
    {
        string shipped = _dir.File("shipped"), serverFolder = _dir.File("server/Linux");
        Directory.CreateDirectory(shipped);
        Directory.CreateDirectory(serverFolder);
        _server = UpdateServerHost.Start(_dir.File("server"));
        var options = new EngineOptions
        {
            PersistentDataPath = _dir.File("persistent"),
            ShippedContentPath = shipped,
            Platform = RuntimePlatform.LinuxPlayer,
            Reachability = NetworkReachability.ViaLocalArea,
            Clock = ClockKind.Manual,
            ConsoleLog = false,
        };
        options.BuiltInScenes.Add(SceneSource.FromText("Init", InitScene(_server.ContentAddress)));
        _engine = Engine.Create(options);
        Debug.LogReceived += e =>
        {
            // Keeps the text after the marker up to the first line break: "hot: RunGame, table
            // present" is stored as "RunGame, table present". The 5 is the length of "hot: ", and
            // messages without the marker are ignored.
            int at = e.Text.IndexOf("hot: ", StringComparison.Ordinal);
            if (at >= 0) lock (_hot) _hot.Add(e.Text[(at + 5)..].Split('\n')[0]);
        };

        var bundles = UpdateRig.MakeBundles(2, seed: 41);
        Publish(shipped, bundles, 1);
        foreach (var name in bundles.Keys) File.Delete(Path.Combine(shipped, name)); // the app ships "ver" and "res"
        // The server offers the same bundles as version 1, so the ones just deleted from the
        // shipped folder exist there.
        Publish(serverFolder, bundles, 1);
        WriteGameContent(_dir.File("content"));
        ContentFolderLoader.Install(_dir.File("content"));
    }

    public void Dispose()
    {
        // The engine and the server work on files below _dir, so the folder goes last.
        _engine.Dispose();
        _server.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void TheTimeoutDialogsRestartBindsTheReloadedGameSceneToTheNewDomainOnly()
    {
        SceneManager.LoadScene("Init");
        StepUntil(() => RunGames() == 1, "the first start's RunGame");
        var first = InitKelmar.Appdomain!;
        Assert.All(HotAdaptors(), a => Assert.Same(first, a.ILInstance!.Type.Domain));

        // A new version whose downloads stall; the game goes back to its update.
        Publish(_dir.File("server/Linux"), UpdateRig.MakeBundles(2, seed: 42), 2);
        // Only paths ending in ".bundle" stall; the version files still arrive, so the update gets
        // as far as its downloads.
        _server.Faults.Choose = r => r.Path.EndsWith(".bundle", StringComparison.Ordinal) ? new ServerFaults { Stall = true } : null;
        SceneManager.LoadScene("Init");
        // The clock is manual, so steps of 0.1 s reach the game-time timeout in about a sixth of
        // the default steps.
        StepUntil(() => MessageBox.Showed.Count > 0, "the timeout dialog", dt: 0.1f);
        var box = Assert.Single(MessageBox.Showed);
        Assert.Equal("Resource download timeout!", box.ContentText);

        // The stall must end before the click, or the restarted download would hang like the
        // first.
        _server.Faults.Choose = null;
        UpdateRig.Click(box, ok: true);
        StepUntil(() => RunGames() == 2, "RunGame after the restart");

        var second = InitKelmar.Appdomain!;
        Assert.NotSame(first, second);
        var adaptors = HotAdaptors();
        Assert.NotEmpty(adaptors);
        Assert.All(adaptors, a =>
        {
            Assert.Same(second, a.AppDomain);
            Assert.Same(second, a.ILInstance!.Type.Domain);
        });
        var table = SceneObject.Find("Table")!;
        Assert.Single(table.GetComponents<HotBehaviourAdapter.Adaptor>());
        Assert.Single(EngineObject.FindAllOfType<ClassBindMgr>());
        // _hot is not cleared between starts, so 2 means one Awake per start; a Counter bound
        // twice on the reload would give 3.
        Assert.Equal(2, HotLines().Count(l => l.StartsWith("Counter.Awake", StringComparison.Ordinal)));
        Assert.Equal("RunGame, table present", HotLines().Last(l => l.StartsWith("RunGame", StringComparison.Ordinal)));
        Assert.Contains("Counter.OnDestroy", HotLines()); // the first start's table went with its scene
    }

    int RunGames() => HotLines().Count(l => l.StartsWith("RunGame", StringComparison.Ordinal));

    List<string> HotLines()
    {
        // Returns a copy, so callers can enumerate it without the lock while the log handler adds
        // lines.
        lock (_hot) return [.. _hot];
    }

    static List<HotBehaviourAdapter.Adaptor> HotAdaptors() => [.. EngineObject.FindAllOfType<HotBehaviourAdapter.Adaptor>()];

    /// <summary>
    /// Tests the condition before the first step. The 60 s limit is real time, independent of dt,
    /// and a failure lists the dialogs shown so far.
    /// </summary>
    void StepUntil(Func<bool> done, string what, float dt = 1f / 60f)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > 60) Assert.Fail($"timed out waiting for {what}; dialogs: {string.Join(" | ", MessageBox.Showed.Select(b => b.ContentText))}");
            _engine.Step(dt);
            // Gives the server and its sockets real time to work, since game time advances only
            // through Step.
            Thread.Sleep(1);
        }
    }

    static void Publish(string folder, Dictionary<string, byte[]> bundles, int version)
    {
        // Emptying the folder first keeps files of an earlier version out of the new one.
        foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
        foreach (var (name, content) in bundles) File.WriteAllBytes(Path.Combine(folder, name), content);
        // Ordinal sorting makes the list independent of the dictionary's enumeration order.
        Versions.BuildVersions(folder, [.. bundles.Keys.Order(StringComparer.Ordinal)], version);
    }

    // The game's content as the development-mode asset manager serves it: the signed hot assembly and a
    // game scene with one object declaring a hot Counter.
    static void WriteGameContent(string content)
    {
        string dll = Path.Combine(content, "Assets", "HotUpdateResources", "Dll");
        string scenes = Path.Combine(content, "Assets", "HotUpdateResources", "Scene");
        Directory.CreateDirectory(dll);
        Directory.CreateDirectory(scenes);
        // Encryption comes first because the signature is made over the encrypted bytes, the same
        // bytes that are written to disk.
        byte[] encrypted = CryptoHelper.AesEncrypt(File.ReadAllBytes(HotScripts.DllPath), Key);
        File.WriteAllBytes(Path.Combine(dll, InitKelmar.DllName), encrypted);
        File.WriteAllBytes(Path.Combine(dll, HotAssemblySignature.SignatureName), HotAssemblySignature.Sign(encrypted, Pair.Private));
        var table = new SceneObject("Table");
        var data = new ClassData { classNamespace = "HotTest", className = "Counter" };
        table.AddComponent<ClassBind>().scriptsToBind = [data];
        File.WriteAllText(Path.Combine(scenes, "Game.vosta"), SceneFile.WriteObjects(table));
        // This Table existed only to be serialized; left alive, it could be found by
        // SceneObject.Find("Table") beside the one loaded from the scene.
        EngineObject.DestroyImmediate(table);
    }

    // The player's start scene: the bootstrap and the update object, pointed at the test server.
    static string InitScene(string serverAddress) => $$"""
        {
          "vosta": 1,
          "objects": [
            { "id": 1, "name": "Kelmar", "active": true, "children": [], "components": [
              { "id": 2, "type": "Vosta.Transform, Vosta", "fields": {} },
              { "id": 3, "type": "InitKelmar, Kelmar", "enabled": true, "fields": { "key": "{{Key}}", "debug": false, "publicKey": "{{Pair.Public}}" } } ] },
            { "id": 4, "name": "Update", "active": true, "children": [], "components": [
              { "id": 5, "type": "Vosta.Transform, Vosta", "fields": {} },
              { "id": 6, "type": "tulka.Updater, Kelmar", "enabled": true, "fields": { "baseURL": "{{serverAddress}}", "development": true } },
              { "id": 7, "type": "tulka.Downloader, Kelmar", "enabled": true, "fields": {} },
              { "id": 8, "type": "tulka.NetworkMonitor, Kelmar", "enabled": true, "fields": {} } ] }
          ]
        }
        """;
}
