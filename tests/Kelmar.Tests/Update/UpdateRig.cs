using Kelmar.UpdateServer;
using Vosta;
using Vosta.UI;
using tulka;

namespace Kelmar.Tests.Update;

/// <summary>What the update driver told its listener.</summary>
public sealed class RecordingScreen : IUpdater
{
    public List<string> Messages { get; } = [];
    public List<float> Progress { get; } = [];
    public List<string> Versions { get; } = [];
    public int Starts, Clears;
    public void OnStart() => Starts++;
    public void OnMessage(string msg) => Messages.Add(msg);
    public void OnProgress(float progress) => Progress.Add(progress);
    public void OnVersion(string ver) => Versions.Add(ver);
    public void OnClear() => Clears++;
}

/// <summary>
/// A headless update: a real update server on 127.0.0.1 serving "server/Linux", shipped content in the
/// engine's shipped folder, the update object (driver, downloader, network monitor) and a recording
/// listener. Content files are random bytes named like bundles.
/// </summary>
public sealed class UpdateRig : IDisposable
{
    private readonly TempFolder _dir = new();

    public UpdateRig()
    {
        Engine = new EngineFixture(_dir.Path);
        Directory.CreateDirectory(ServerFolder);
        Server = UpdateServerHost.Start(_dir.File("server"));
    }

    /// <summary>
    /// The app ends where it stands (its engine goes away mid-frame, nothing is saved or finished) and a
    /// new process starts on the same folders; <see cref="Create"/> makes its update object.
    /// </summary>
    public void Relaunch()
    {
        Engine.Dispose();
        Engine = new EngineFixture(_dir.Path);
        Handovers.Clear();
        Screen.Messages.Clear();
        Screen.Versions.Clear();
        Updater = null;
        Downloader = null;
    }

    public EngineFixture Engine { get; private set; }
    public UpdateServerHost Server { get; }
    public string ServerFolder => _dir.File("server/Linux");
    public string SaveFolder => Path.Combine(Engine.PersistentPath, "DLC");
    public RecordingScreen Screen { get; } = new();
    public List<string> Handovers { get; } = [];
    public Updater? Updater { get; private set; }
    /// <summary>The hand-over confirms the start of the installed version, as a started game does.</summary>
    public bool ConfirmStarts { get; set; } = true;
    public Downloader? Downloader { get; private set; }

    /// <summary>Random content for <paramref name="count"/> bundle names, reproducible by <paramref name="seed"/>.</summary>
    public static Dictionary<string, byte[]> MakeBundles(int count, int seed, int size = 700)
    {
        var random = new Random(seed);
        var files = new Dictionary<string, byte[]>();
        for (int i = 0; i < count; i++)
        {
            var content = new byte[size + random.Next(size)];
            random.NextBytes(content);
            files[$"b{i:D2}.bundle"] = content;
        }
        return files;
    }

    /// <summary>Puts the bundles, their "ver" and "res" on the server (loose files stay there for single downloads).</summary>
    public void Publish(Dictionary<string, byte[]> bundles, int version)
    {
        foreach (var f in Directory.GetFiles(ServerFolder)) File.Delete(f);
        foreach (var (name, content) in bundles) File.WriteAllBytes(Path.Combine(ServerFolder, name), content);
        Versions.BuildVersions(ServerFolder, [.. bundles.Keys.Order(StringComparer.Ordinal)], version);
    }

    /// <summary>Ships "ver" and "res" of the bundles inside the app.</summary>
    public void Ship(Dictionary<string, byte[]> bundles, int version)
    {
        string staging = _dir.File("staging" + version);
        Directory.CreateDirectory(staging);
        foreach (var (name, content) in bundles) File.WriteAllBytes(Path.Combine(staging, name), content);
        Versions.BuildVersions(staging, [.. bundles.Keys.Order(StringComparer.Ordinal)], version);
        File.Copy(Path.Combine(staging, "ver"), Path.Combine(Engine.ShippedPath, "ver"), true);
        File.Copy(Path.Combine(staging, "res"), Path.Combine(Engine.ShippedPath, "res"), true);
    }

    /// <summary>Creates the update object; the driver starts in the next frame.</summary>
    public Updater Create(Action<Updater>? configure = null)
    {
        var go = new SceneObject("Updater");
        Downloader = go.AddComponent<Downloader>();
        go.AddComponent<NetworkMonitor>();
        Updater = go.AddComponent<Updater>();
        Updater.baseURL = Server.ContentAddress.TrimEnd('/');
        Updater.development = true;
        Updater.listener = Screen;
        // As the bootstrap does once the hot entry method has returned, unless a test says the start failed.
        Updater.OnAssetsInitialized = (scene, progress) =>
        {
            Handovers.Add(scene);
            if (ConfirmStarts) StartStatus.MarkStarted();
        };
        configure?.Invoke(Updater);
        return Updater;
    }

    /// <summary>Steps until the hand-over or until a dialog appears (bounded).</summary>
    public void RunUntilHandoverOrDialog(float dt = 1f / 60f) =>
        Engine.StepUntil(() => Handovers.Count > 0 || MessageBox.Showed.Count > 0, dt, "the hand-over or a dialog");

    /// <summary>Steps until the hand-over (bounded) and checks that no dialog came up.</summary>
    public void RunUntilHandover(float dt = 1f / 60f)
    {
        RunUntilHandoverOrDialog(dt);
        Assert.True(MessageBox.Showed.Count == 0, "unexpected dialog: " + string.Join(" | ", MessageBox.Showed.Select(b => b.ContentText)));
    }

    /// <summary>The only dialog on screen.</summary>
    public MessageBox Dialog() => Assert.Single(MessageBox.Showed);

    /// <summary>Clicks a button of a dialog through its UI button.</summary>
    public static void Click(MessageBox box, bool ok) =>
        box.root.transform.Find(ok ? "Buttons/Ok" : "Buttons/No")!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>The bytes a reader of the content folder gets for a file: the loose file, else the packed copy.</summary>
    public byte[]? Installed(string name)
    {
        string loose = Path.Combine(SaveFolder, name);
        if (File.Exists(loose)) return File.ReadAllBytes(loose);
        var disk = new VDisk();
        if (!disk.Load(Path.Combine(SaveFolder, "res"))) return null;
        var f = disk.GetFile(name, "");
        if (f == null) return null;
        using var s = File.OpenRead(Path.Combine(SaveFolder, "res"));
        s.Position = f.offset;
        var buf = new byte[f.len];
        s.ReadExactly(buf);
        return buf;
    }

    /// <summary>Checks that every bundle is installed with exactly these bytes.</summary>
    public void AssertInstalled(Dictionary<string, byte[]> bundles)
    {
        foreach (var (name, content) in bundles)
            Assert.True(content.AsSpan().SequenceEqual(Installed(name)), $"{name} differs from the server's");
    }

    /// <summary>The server's answered requests, once it has recorded every request that arrived.</summary>
    public IReadOnlyList<ServedRequest> Requests()
    {
        Assert.True(Server.WaitIdle(TimeSpan.FromSeconds(10)), "the server did not finish its answers");
        return Server.Requests;
    }

    /// <summary>Names of the bundle files the server was asked for (not "ver").</summary>
    public string[] FetchedBundles() =>
        [.. Requests().Select(r => Path.GetFileName(r.Path)).Where(n => n.EndsWith(".bundle")).Distinct().Order()];

    public void Dispose()
    {
        Server.Dispose();
        Engine.Dispose();
        _dir.Dispose();
    }
}
