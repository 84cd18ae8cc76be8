using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using Kelmar.Core;
using tulka;
using Vosta;
using Vosta.UI;

namespace Kelmar.Player.Development;

/// <summary>
/// The player's development mode (<c>--dev</c>): the game runs straight from a content folder (the asset manager's
/// development mode, no update server, no bundles) and a hot scripts folder compiled by <see cref="HotScriptCompiler"/>.
/// Both folders are watched; after a change the scripts are compiled again (when a script changed), the content
/// mount is refreshed and the "Init" scene is loaded again, so a new bootstrap loads the game scene and the new
/// assembly into a fresh interpreter domain in the running window. A compile error is logged and shown over the
/// game, which goes on running the last good build.
/// The compiled assembly is encrypted and signed with a key pair made for this run only, and the bootstrap is
/// given that run's keys: the project's own keys are never read.
/// </summary>
public sealed class DevelopmentRoad : IDisposable
{
    /// <summary>Where the compiled assembly and its signature are mounted in the content.</summary>
    public const string AssemblyPath = "Assets/HotUpdateResources/Dll/" + InitKelmar.DllName;
    const string SignaturePath = "Assets/HotUpdateResources/Dll/" + HotAssemblySignature.SignatureName;
    /// <summary>Quiet time after the last file event before a change is acted on (editors write in bursts).</summary>
    static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);

    readonly string _content;
    readonly string _work = Directory.CreateTempSubdirectory("kelmar-dev-").FullName;
    readonly HotScriptCompiler _compiler;
    readonly string _key = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 16);
    readonly (string PrivateKeyPem, string PublicKey) _signing = HotAssemblySignature.CreateKeyPair();
    readonly List<FileSystemWatcher> _watchers = new();
    readonly object _gate = new();
    bool _scriptsChanged, _contentChanged;
    DateTime _lastEvent;
    ContentFolderLoader? _loader;
    int _starts;

    /// <summary>Prepares the road for <paramref name="contentFolder"/> and <paramref name="scriptsFolder"/>.</summary>
    public DevelopmentRoad(string contentFolder, string scriptsFolder)
    {
        _content = Path.GetFullPath(contentFolder);
        ScriptsFolder = Path.GetFullPath(scriptsFolder);
        _compiler = new HotScriptCompiler(ScriptsFolder, Path.Combine(_work, "compiled"));
    }

    /// <summary>The hot scripts folder.</summary>
    public string ScriptsFolder { get; }

    /// <summary>A screenshot is wanted of each start of the game: this path with the start's number ("shot-1.png", …); null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The first compile; false (with the errors printed) when the scripts do not compile.</summary>
    public bool CompileFirst()
    {
        Console.WriteLine($"dev: compiling the hot scripts in {ScriptsFolder}");
        if (_compiler.Compile() is { } errors)
        {
            Console.Error.WriteLine("error: the hot scripts do not compile:\n  " + string.Join("\n  ", errors));
            return false;
        }
        Publish();
        return true;
    }

    /// <summary>Mounts the content, hooks the "Init" scene and starts watching; call with the engine running, before the
    /// "Init" scene loads.</summary>
    public void Start()
    {
        _loader = ContentFolderLoader.Install(_content);
        _loader.ExtraFiles[AssemblyPath] = Path.Combine(_work, InitKelmar.DllName);
        _loader.ExtraFiles[SignaturePath] = Path.Combine(_work, HotAssemblySignature.SignatureName);
        _loader.Refresh();
        SceneManager.SceneLoaded += OnSceneLoaded;
        var driver = new SceneObject("DevelopmentRoad").AddComponent<Driver>();
        driver.Road = this;
        Watch(Path.Combine(_content, "Assets"), "*", scripts: false);
        Watch(ScriptsFolder, "*.cs", scripts: true);
        Console.WriteLine($"dev: running from {_content} and {ScriptsFolder}; watching both for changes");
    }

    void Watch(string folder, string filter, bool scripts)
    {
        var watcher = new FileSystemWatcher(folder, filter) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        FileSystemEventHandler changed = (_, e) => Note(e.FullPath, scripts);
        watcher.Changed += changed;
        watcher.Created += changed;
        watcher.Deleted += changed;
        watcher.Renamed += (_, e) => Note(e.FullPath, scripts);
        watcher.EnableRaisingEvents = true;
        _watchers.Add(watcher);
    }

    void Note(string path, bool scripts)
    {
        if (scripts && Path.GetRelativePath(ScriptsFolder, path).Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) return;
        lock (_gate)
        {
            if (scripts) _scriptsChanged = true;
            else _contentChanged = true;
            _lastEvent = DateTime.UtcNow;
        }
    }

    // Encrypts and signs the compiled assembly into the files the content mount serves.
    void Publish()
    {
        byte[] encrypted = CryptoHelper.AesEncrypt(File.ReadAllBytes(_compiler.Output), _key);
        File.WriteAllBytes(Path.Combine(_work, InitKelmar.DllName), encrypted);
        File.WriteAllBytes(Path.Combine(_work, HotAssemblySignature.SignatureName), HotAssemblySignature.Sign(encrypted, _signing.PrivateKeyPem));
    }

    // A new "Init" scene: its bootstrap gets this run's keys, the update driver stays off, and the road starts.
    void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (scene.name != "Init") return;
        foreach (var bootstrap in EngineObject.FindAllOfType<InitKelmar>())
        {
            bootstrap.key = _key;
            bootstrap.publicKey = _signing.PublicKey;
        }
        string gameScene = "Game.vosta";
        foreach (var updater in EngineObject.FindAllOfType<Updater>())
        {
            updater.enabled = false;
            gameScene = updater.gameScene;
        }
        _starts++;
        Driver.Instance?.StartRoutine(Road(gameScene, _starts));
    }

    // What the update driver does once the content is current, without the update: the asset manager in development
    // mode, then the bootstrap's continuation (game scene, hot assembly, bindings, RunGame).
    IEnumerator Road(string gameScene, int start)
    {
        // the façade holds every asset it loaded: let go of the old mount's, so the new mount's are loaded
        foreach (var path in AssetMgr.AssetCache.Keys.ToList()) AssetMgr.Unload(path, true);
        _loader!.Refresh();
        Assets.runtimeMode = false;
        var init = Assets.Initialize();
        yield return init;
        string? error = init.error;
        init.Release();
        if (!string.IsNullOrEmpty(error))
        {
            Vosta.Debug.LogError("dev: the asset manager did not start: " + error);
            yield break;
        }
        var previous = InitKelmar.Appdomain;
        Updater.OnAssetsInitialized?.Invoke(gameScene, _ => { });
        if (ScreenshotPath == null) yield break;
        // once the new assembly runs, give the table time to deal (its textures load and the deck shuffles)
        yield return new WaitUntil(() => InitKelmar.Appdomain != previous || StartStatus.Failure != StartFailure.None);
        for (int i = 0; i < 90; i++) yield return null;
        Driver.Instance?.Screenshot(Numbered(ScreenshotPath, start));
    }

    static string Numbered(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $"{Path.GetFileNameWithoutExtension(path)}-{n}{Path.GetExtension(path)}");

    // Called every frame: acts on settled changes.
    void Poll()
    {
        bool scripts, content;
        lock (_gate)
        {
            if ((!_scriptsChanged && !_contentChanged) || DateTime.UtcNow - _lastEvent < Settle) return;
            (scripts, content) = (_scriptsChanged, _contentChanged);
            _scriptsChanged = _contentChanged = false;
        }
        var clock = Stopwatch.StartNew();
        if (scripts)
        {
            if (_compiler.Compile() is { } errors)
            {
                string text = "the hot scripts do not compile (the last good build keeps running):\n" + string.Join("\n", errors);
                Vosta.Debug.LogError("dev: " + text);
                Driver.Instance?.ShowError(text);
                if (ScreenshotPath != null) Driver.Instance?.Screenshot(Numbered(ScreenshotPath, ++_starts), frames: 10);
                return;
            }
            Publish();
        }
        Driver.Instance?.ShowError(null);
        Console.WriteLine($"dev: {(scripts ? "scripts compiled" : "content changed")} in {clock.ElapsedMilliseconds} ms; reloading the game");
        // the new "Init" scene's bootstrap ends the old domain's bindings before the game scene loads again
        SceneManager.LoadScene("Init");
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var w in _watchers) w.Dispose();
        SceneManager.SceneLoaded -= OnSceneLoaded;
        try { Directory.Delete(_work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The road's frame hook, kept across scene loads: polls for changes, shows compile errors over the game,
    /// and takes the requested screenshots.</summary>
    public sealed class Driver : Corvane
    {
        internal static Driver? Instance;
        internal DevelopmentRoad? Road;
        Text? _error;
        (string Path, int Frames)? _screenshot;

        void Awake()
        {
            Instance = this;
            KeepAcrossLoads(gameObject);
        }

        void OnDestroy()
        {
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        void Update() => Road?.Poll();

        internal void Screenshot(string path, int frames = 0) => _screenshot = (path, frames);

        /// <summary>The path to write this frame to, for the window's screenshot request; null for none.</summary>
        internal string? TakeScreenshot()
        {
            if (_screenshot is not { } s) return null;
            if (s.Frames > 0) { _screenshot = (s.Path, s.Frames - 1); return null; }
            _screenshot = null;
            Console.WriteLine($"dev: screenshot {s.Path}");
            return s.Path;
        }

        // A canvas above the game with the compiler's errors; hidden when there are none.
        internal void ShowError(string? text)
        {
            if (_error == null)
            {
                if (text == null) return;
                var canvas = new SceneObject("DevelopmentErrors");
                canvas.transform.SetParent(transform, false);
                canvas.AddComponent<RectTransform>();
                canvas.AddComponent<Canvas>().sortingOrder = 1000;
                var panel = new SceneObject("Panel");
                panel.transform.SetParent(canvas.transform, false);
                var rect = panel.AddComponent<RectTransform>();
                rect.anchorMin = new Vector2(0, 0);
                rect.anchorMax = new Vector2(1, 0.4f);
                rect.sizeDelta = Vector2.zero;
                panel.AddComponent<Image>().color = new Color(0.35f, 0.02f, 0.02f, 0.92f);
                var label = new SceneObject("Text");
                label.transform.SetParent(panel.transform, false);
                var labelRect = label.AddComponent<RectTransform>();
                labelRect.anchorMin = Vector2.zero;
                labelRect.anchorMax = Vector2.one;
                labelRect.sizeDelta = new Vector2(-40, -30);
                _error = label.AddComponent<Text>();
                _error.fontSize = 20;
                _error.color = new Color(1f, 0.85f, 0.85f, 1f);
                _error.alignment = TextAnchor.UpperLeft;
            }
            _error.text = text ?? "";
            _error.transform.parent!.parent!.gameObject.SetActive(text != null);
        }
    }
}
