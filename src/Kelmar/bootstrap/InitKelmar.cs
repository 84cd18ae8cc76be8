using Kelmar.Core;
using tulka;
using Vexor;
using Vosta;

/// <summary>
/// The bootstrap, the first framework code that runs (in the "Init" scene, next to the update driver).
/// It keeps one instance alive across scene loads and hands the update driver its continuation: once
/// the content is current it loads the game scene, then the encrypted hot assembly into a fresh
/// interpreter domain (checking its signature first), runs the interpreter registrations, binds the
/// scene's declared hot classes and calls <c>HotUpdateScripts.Program.RunGame</c>.
/// </summary>
public sealed class InitKelmar : Corvane
{
    /// <summary>File name of the encrypted hot assembly asset.</summary>
    public const string DllName = "HotUpdateScripts.bytes";
    /// <summary>Type of the hot entry point.</summary>
    public const string HotMainType = "HotUpdateScripts.Program";
    /// <summary>Static entry method, called without arguments.</summary>
    public const string HotMainMethod = "RunGame";

    static readonly string[] SearchPaths =
    [
        "Assets/HotUpdateResources/Controller", "Assets/HotUpdateResources/Dll", "Assets/HotUpdateResources/Material",
        "Assets/HotUpdateResources/Other", "Assets/HotUpdateResources/Template", "Assets/HotUpdateResources/Scene",
        "Assets/HotUpdateResources/Daltric", "Assets/HotUpdateResources/Sounds", "Assets/HotUpdateResources/TextAsset",
        "Assets/HotUpdateResources/UI",
    ];

    /// <summary>Key of the encrypted hot assembly (a setting stored with the scene).</summary>
    public string key = "";
    /// <summary>Whether debug symbols are wanted; only chooses the failure path of a load.</summary>
    public bool usePdb;
    /// <summary>Diagnostic switch, copied to the frame statistics and the asset manager.</summary>
    public bool debug = true;
    /// <summary>
    /// Public key (Base64 SubjectPublicKeyInfo of an ECDSA P-256 key) that the hot assembly's signature
    /// must verify against; the content tools print it when they sign. An assembly that does not verify
    /// never reaches the interpreter.
    /// </summary>
    public string publicKey = "";

    Stream? _fs;
    Stream? _pdb;
    // The last assembly load succeeded (Success stays true once set; this is per load).
    bool _loaded;

    /// <summary>The live bootstrap (the most recently created one).</summary>
    public static InitKelmar? Instance { get => Shared.Instance; set => Shared.Instance = value; }
    /// <summary>The domain the hot assembly is loaded into; a new one for every load.</summary>
    public static Domain? Appdomain { get => Shared.Appdomain; set => Shared.Appdomain = value; }
    /// <summary>True once an assembly load has succeeded in the running engine; never set back.</summary>
    public static bool Success { get => Shared.Success; set => Shared.Success = value; }

    /// <summary>What the bootstraps of one engine share: a new engine starts with no bootstrap, no domain, no success.</summary>
    sealed class EngineShared
    {
        public InitKelmar? Instance;
        public Domain? Appdomain;
        public bool Success;
    }

    static EngineShared Shared => Engine.CurrentState<EngineShared>();

    // Created once per process and reused on every later start-up.
    static readonly Action<string, Action<float>> OnAssetsReady = AssetsReady;
    static readonly Action<bool> OnGameSceneLoaded = GameSceneLoaded;

    static InitKelmar() => KStream.RunningBootstrapKey = () => Exists(Instance) ? Instance!.key : null;

    void Awake()
    {
        if (Instance != null && Exists(Instance) && !ReferenceEquals(Instance, this)) Destroy(Instance.gameObject);
        // A new bootstrap begins a new start-up road ("Init" loaded again: the update-timeout dialog's
        // Restart, a game going back to its update, a development reload). The binding manager survives
        // scene loads and would bind the next game scene into the old domain before the new assembly is
        // loaded: it goes now, and the road makes its own once the new domain exists.
        ClassBindMgr.EndBinding();
        Appdomain = null;
        Instance = this;
        KeepAcrossLoads(gameObject);
        GameStats.Initialize();
        GameStats.Debug = debug;
        AssetMgr.Loggable = debug;
        Updater.OnAssetsInitialized = OnAssetsReady;
    }

    static void AssetsReady(string scenePath, Action<float> progress)
    {
        foreach (var path in SearchPaths) Assets.AddSearchPath(path);
        AssetMgr.LoadSceneAsync(scenePath, false, progress, OnGameSceneLoaded);
    }

    static void GameSceneLoaded(bool success)
    {
        if (!success)
        {
            ReportFailure(StartFailure.GameSceneFailed, "the game scene did not load");
            return;
        }
        Instance!.Load();
        ClassBindMgr.Instantiate();
        try
        {
            Instance.OnHotFixLoaded();
        }
        catch (Exception e)
        {
            if (Instance._loaded) ReportFailure(StartFailure.EntryFailed, $"{HotMainType}.{HotMainMethod} failed: {e.Message}");
            throw;
        }
        if (Instance._loaded) StartStatus.MarkStarted();
    }

    // Why the game did not start, for the app (StartStatus) and for the user (a dialog that quits).
    static void ReportFailure(StartFailure cause, string reason)
    {
        StartStatus.Fail(cause, reason);
        var box = MessageBox.Show(Updater.Title, $"The game could not start: {reason}. Please restart the game or contact technical support.", "Ok", "Cancel");
        box.onComplete += _ => App.Quit();
    }

    /// <summary>Loads the hot assembly.</summary>
    public void Load() => LoadHotFixAssembly();

    /// <summary>
    /// Creates a new domain (under the host-API policy of <see cref="RuntimeSettings.HotApi"/>), checks, decrypts
    /// and loads the hot assembly, then runs the interpreter registrations. A refused assembly takes the
    /// load-failure path like a damaged one.
    /// </summary>
    public void LoadHotFixAssembly()
    {
        Appdomain = new Domain(new DomainOptions { HostApi = RuntimeSettings.HotApi });
        _pdb = null;
        _loaded = false;

        if (AssetMgr.Load(DllName, typeof(TextAsset)) is not { } asset)
        {
            ReportFailure(StartFailure.AssemblyMissing, DllName + " is not in the content");
            return;
        }
        var bytes = ((TextAsset)asset).bytes.ToArray();
        AssetMgr.Unload(DllName, true);

        bool verified = false;
        try
        {
            VerifySignature(bytes);
            verified = true;
            _fs = new KStream(bytes, key);
            Appdomain.LoadAssembly(_fs, _pdb, null);
        }
        catch (Exception e)
        {
            Log.PrintError("加载热更DLL错误：\n" + e);
            if (usePdb)
            {
                Log.PrintError("PDB不可用，可能是DLL和PDB版本不一致，可能DLL是Release，如果是Release出包，请取消UsePdb选项，本次已跳过使用PDB");
                usePdb = false;
                LoadHotFixAssembly();
            }
            else
            {
                Log.PrintError("加载热更DLL失败，请确保HotUpdateResources/Dll里面有HotUpdateScripts.bytes文件，并且Build Bundle后将DLC传入服务器");
                Log.PrintError("也有可能是密码不匹配或密码包含特殊字符导致的");
                if (!verified || e is HostApiRefusedException) ReportFailure(StartFailure.AssemblyRefused, e.Message);
                else ReportFailure(StartFailure.AssemblyLoadFailed, $"{DllName} could not be loaded: {e.Message}");
            }
            return;
        }

        Success = true;
        _loaded = true;
        LoadVexor.InitializeVexor(Appdomain);
    }

    // The assembly travels over plain HTTP with only a CRC and ECB encryption: refuse any file whose
    // signature does not verify against the configured public key before a byte of it is interpreted.
    void VerifySignature(byte[] encrypted)
    {
        byte[]? signature = null;
        if (AssetMgr.Load(HotAssemblySignature.SignatureName, typeof(TextAsset)) is TextAsset signatureAsset)
            signature = signatureAsset.bytes.ToArray();
        AssetMgr.Unload(HotAssemblySignature.SignatureName, true);
        if (!HotAssemblySignature.Verify(encrypted, signature, publicKey, out var problem))
            throw new InvalidDataException("HotUpdateScripts.bytes refused: " + problem);
    }

    /// <summary>Invokes the hot entry point without arguments.</summary>
    public void OnHotFixLoaded() => Appdomain!.Invoke(HotMainType, HotMainMethod, Tools.Param0, Tools.Param0);
}
