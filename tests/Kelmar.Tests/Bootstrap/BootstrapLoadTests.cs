/*
 * Runs InitKelmar's assembly load against a scratch content folder that holds an encrypted hot
 * assembly and, in most cases, its signature. Each test prepares the bytes and hands them to
 * Content, which writes the files, brings up the asset manager and creates the bootstrap; the load
 * then starts through LoadHotFixAssembly or Updater.OnAssetsInitialized. Results are read from
 * static state (InitKelmar, StartStatus, MessageBox) and from the engine's log. _boot is null
 * until Content has run, so Content comes before any use of it.
 */
using Kelmar.Core;
using Kelmar.Tests.Binding;
using Kelmar.Tests.Services;
using tulka;
using Vosta;

namespace Kelmar.Tests.Bootstrap;

/// <summary>The bootstrap's assembly load from a content folder: signature check, decryption, failure messages.</summary>
public sealed class BootstrapLoadTests : IDisposable
{
    /// <summary>
    /// The tests that load with a different key use one of the same length, so the length cannot be
    /// what makes them fail.
    /// </summary>
    const string Key = "0123456789abcdef";
    /// <summary>
    /// Created once and shared by the tests. Content gives the bootstrap the public half, so only
    /// signatures made with this private half verify.
    /// </summary>
    static readonly (string Private, string Public) Pair = HotAssemblySignature.CreateKeyPair();

    readonly TestEngine _engine = new();
    readonly string _content = Directory.CreateTempSubdirectory("kelmar-boot-").FullName;
    InitKelmar _boot = null!;

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_content, true);
    }

    /// <summary>
    /// A null signature leaves the signature file out, which is how the missing-signature case is
    /// set up. The folder loader is installed before Initialize, and the engine is stepped because
    /// the manifest request completes asynchronously.
    /// </summary>
    void Content(byte[] bytes, byte[]? signature)
    {
        var dll = Path.Combine(_content, "Assets", "HotUpdateResources", "Dll");
        Directory.CreateDirectory(dll);
        File.WriteAllBytes(Path.Combine(dll, InitKelmar.DllName), bytes);
        if (signature != null) File.WriteAllBytes(Path.Combine(dll, HotAssemblySignature.SignatureName), signature);
        ContentFolderLoader.Install(_content);
        var manifest = tulka.Assets.Initialize();
        _engine.StepUntil(() => manifest.isDone);
        tulka.Assets.AddSearchPath("Assets/HotUpdateResources/Dll");
        // AddComponent already runs the component's creation, so the keys arrive after it; they
        // only have to be in place before the load starts.
        _boot = new SceneObject("Boot").AddComponent<InitKelmar>();
        _boot.key = Key;
        _boot.publicKey = Pair.Public;
    }

    /// <summary>
    /// The signature covers the encrypted bytes, not the plain DLL. Callers keep the result in a
    /// local so that the array they sign is the one they write.
    /// </summary>
    static byte[] Encrypted() => CryptoHelper.AesEncrypt(File.ReadAllBytes(HotScripts.DllPath), Key);

    // Framework errors only: the development-mode asset manager also notes that loose files are not in a bundle.
    List<string> Errors() => _engine.Log.Where(l => l.StartsWith("Error: " + Log.ErrorPrefix)).ToList();

    [Fact]
    public void ASignedAssemblyLoadsAndItsTypesAreThere()
    {
        var bytes = Encrypted();
        Content(bytes, HotAssemblySignature.Sign(bytes, Pair.Private));
        _boot.LoadHotFixAssembly();
        Assert.True(InitKelmar.Success);
        Assert.True(InitKelmar.Appdomain!.LoadedTypes.ContainsKey("HotTest.Counter"));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Enters through the updater's hand-over instead of calling LoadHotFixAssembly, and proves the
    /// order from the positions of two hot log lines.
    /// </summary>
    [Fact]
    public void TheGameSceneContinuationBindsTheDeclaredClassesBeforeRunGame()
    {
        var bytes = Encrypted();
        // the game scene: one object declaring a hot Counter with a value
        var table = new SceneObject("Table");
        var data = new ClassData { classNamespace = "HotTest", className = "Counter" };
        // Only label is declared, so count keeps its default and the expected Awake line reads
        // "count=0 label=bound".
        data.fields.Add(new ClassField { fieldType = FieldType.String, fieldName = "label", value = "bound" });
        table.AddComponent<ClassBind>().scriptsToBind = [data];
        string scene = SceneFile.WriteObjects(table);
        // With the object gone, the "Table" that RunGame reports can only have come from the scene
        // file.
        EngineObject.DestroyImmediate(table);
        var scenes = Path.Combine(_content, "Assets", "HotUpdateResources", "Scene");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "Game.vosta"), scene);
        Content(bytes, HotAssemblySignature.Sign(bytes, Pair.Private));

        // The handler was installed when Content created the bootstrap. It finishes over later
        // frames, hence the stepping until RunGame has logged.
        Updater.OnAssetsInitialized!("Assets/HotUpdateResources/Scene/Game.vosta", _ => { });
        _engine.StepUntil(() => _engine.Log.Any(l => l.Contains("hot: RunGame")));

        var hot = _engine.Log.Where(l => l.Contains("hot: ")).Select(l => l[(l.IndexOf("hot: ") + 5)..].Split('\n')[0]).ToList();
        int awake = hot.FindIndex(h => h == "Counter.Awake count=0 label=bound");
        int run = hot.FindIndex(h => h == "RunGame, table present");
        // FindIndex gives -1 for a missing line. Without the first check, a missing Awake (-1) and
        // RunGame at 0 would pass; a missing RunGame fails the second check.
        Assert.True(awake >= 0 && run > awake, string.Join(" | ", hot));
        Assert.True(InitKelmar.Success);
    }

    [Fact]
    public void ATamperedAssemblyIsRefusedBeforeTheInterpreterSeesIt()
    {
        // One byte of the assembly changed and encrypted again with the right key: the cipher cannot tell,
        // the signature can.
        var plain = File.ReadAllBytes(HotScripts.DllPath);
        var signed = CryptoHelper.AesEncrypt(plain, Key);
        var signature = HotAssemblySignature.Sign(signed, Pair.Private);
        // XOR with a non-zero value is certain to change the byte, here the middle one. The
        // signature above was made before the change.
        plain[plain.Length / 2] ^= 0x5a;
        Content(CryptoHelper.AesEncrypt(plain, Key), signature);
        // Success is static and may still be true from an earlier test, so the test checks that it
        // did not change rather than that it is false.
        bool before = InitKelmar.Success;

        _boot.LoadHotFixAssembly();

        Assert.Equal(before, InitKelmar.Success);
        Assert.Empty(InitKelmar.Appdomain!.LoadedTypes);
        var errors = Errors();
        Assert.StartsWith("Error: " + Log.ErrorPrefix + "加载热更DLL错误：\nSystem.IO.InvalidDataException: HotUpdateScripts.bytes refused: the hot assembly's signature does not match", errors[0]);
        Assert.Equal("Error: " + Log.ErrorPrefix + "加载热更DLL失败，请确保HotUpdateResources/Dll里面有HotUpdateScripts.bytes文件，并且Build Bundle后将DLC传入服务器", errors[1]);
        Assert.Equal("Error: " + Log.ErrorPrefix + "也有可能是密码不匹配或密码包含特殊字符导致的", errors[2]);
    }

    /// <summary>
    /// One failed load logs three errors: the cause and two closing hints. With usePdb set, the
    /// first attempt logs its cause and the PDB notice, then the retry logs those three, which
    /// makes 1 + 1 + 3 = 5.
    /// </summary>
    [Fact]
    public void AMissingSignatureIsRefusedAndUsePdbRetriesOnce()
    {
        Content(Encrypted(), signature: null);
        _boot.usePdb = true;
        _boot.LoadHotFixAssembly();
        // The façade reports the missing file itself; the load road then gives its own messages, twice the error.
        Assert.Equal(2, Errors().Count(e => e.Contains("Error when loading 'HotUpdateScripts.sig.bytes'")));
        // The façade's two reports are taken out so that the indexes below count only the load's
        // own messages.
        var errors = Errors().Where(e => !e.Contains("Error when loading")).ToList();
        Assert.True(errors.Count == 5, string.Join("\n---\n", errors));
        Assert.Contains("HotUpdateScripts.sig.bytes is missing", errors[0]);
        Assert.Equal("Error: " + Log.ErrorPrefix + "PDB不可用，可能是DLL和PDB版本不一致，可能DLL是Release，如果是Release出包，请取消UsePdb选项，本次已跳过使用PDB", errors[1]);
        Assert.Contains("HotUpdateScripts.sig.bytes is missing", errors[2]);
        // The retry switches the flag off on the component.
        Assert.False(_boot.usePdb);
    }

    [Fact]
    public void AWrongKeyGivesTheLoadFailureMessages()
    {
        var bytes = Encrypted();
        Content(bytes, HotAssemblySignature.Sign(bytes, Pair.Private));
        // The signature still matches, since it was made over the encrypted bytes; the failure
        // therefore comes after that check, when the content is decrypted and read.
        _boot.key = "fedcba9876543210";
        _boot.LoadHotFixAssembly();
        var errors = Errors();
        Assert.StartsWith("Error: " + Log.ErrorPrefix + "加载热更DLL错误：\n", errors[0]);
        Assert.EndsWith("也有可能是密码不匹配或密码包含特殊字符导致的", errors[^1]);
    }

    [Fact]
    public void ARefusedAssemblyShowsADialogAndRecordsWhyTheGameDidNotStart()
    {
        var plain = File.ReadAllBytes(HotScripts.DllPath);
        // Signs the unchanged assembly, while the folder receives the changed one.
        var signature = HotAssemblySignature.Sign(CryptoHelper.AesEncrypt(plain, Key), Pair.Private);
        plain[plain.Length / 2] ^= 0x5a;
        Content(CryptoHelper.AesEncrypt(plain, Key), signature);
        _boot.LoadHotFixAssembly();

        Assert.Equal(StartFailure.AssemblyRefused, StartStatus.Failure);
        Assert.False(StartStatus.Started);
        var box = Assert.Single(MessageBox.Showed);
        Assert.StartsWith("The game could not start: HotUpdateScripts.bytes refused: the hot assembly's signature does not match", box.ContentText);
        Assert.Equal(("Ok", "Cancel"), (box.OkText, box.NoText));
        // The dialog is logged as a warning, so Errors() does not return it.
        Assert.Contains(_engine.Log, l => l.StartsWith("Warning: Dialog [NOTICE] The game could not start: HotUpdateScripts.bytes refused") && l.EndsWith("[Ok | Cancel]"));
    }

    [Fact]
    public void AnAssemblyReferencingADeniedHostMember_IsRefusedAtLoad_NamingTheMemberAndTheHotMethod()
    {
        var bytes = Encrypted();
        Content(bytes, HotAssemblySignature.Sign(bytes, Pair.Private));
        // Constructors of classes that derive directly from object call this member, so an
        // ordinary assembly is bound to reference it.
        RuntimeSettings.HotApi = new Vexor.HostApiPolicy(null, ["System.Object..ctor"]);
        try
        {
            _boot.LoadHotFixAssembly();
        }
        finally
        {
            // The policy is static; left in place, it would make later tests' loads fail too.
            RuntimeSettings.HotApi = HotApiSettings.Default;
        }

        Assert.Empty(InitKelmar.Appdomain!.LoadedTypes);
        var errors = Errors();
        Assert.StartsWith("Error: " + Log.ErrorPrefix + "加载热更DLL错误：\nVexor.HostApiRefusedException: The hot assembly is refused", errors[0]);
        // The type name is matched loosely because the test does not depend on which hot
        // constructor is reported.
        Assert.Matches(@"hot method HotTest\.\S+\.\.ctor references System\.Object\.\.ctor, which the host-API policy denies \(rule ""System\.Object\.\.ctor""\)", errors[0]);
        Assert.Equal(StartFailure.AssemblyRefused, StartStatus.Failure);
    }

    [Fact]
    public void AnAssemblyThatCannotBeDecryptedIsAStartFailureOfItsOwnKind()
    {
        var bytes = Encrypted();
        Content(bytes, HotAssemblySignature.Sign(bytes, Pair.Private));
        _boot.key = "fedcba9876543210";
        _boot.LoadHotFixAssembly();
        // A valid signature with the wrong key gives AssemblyLoadFailed, whereas a signature
        // mismatch or a denied host member gives AssemblyRefused.
        Assert.Equal(StartFailure.AssemblyLoadFailed, StartStatus.Failure);
        Assert.StartsWith("The game could not start: HotUpdateScripts.bytes could not be loaded", Assert.Single(MessageBox.Showed).ContentText);
    }
}
