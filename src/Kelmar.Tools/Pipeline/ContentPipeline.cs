using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Kelmar.Core;
using Kelmar.Tools.Bundles;
using Kelmar.Tools.Commands;
using Kelmar.Tools.Scripts;
using Newtonsoft.Json.Linq;

namespace Kelmar.Tools.Pipeline;

/// <summary>Where the pipeline reads and writes.</summary>
public sealed record PipelineOptions
{
    /// <summary>The content project (holds "Assets/HotUpdateResources" and "Kelmar.settings.json").</summary>
    public required string Project { get; init; }
    /// <summary>The hot scripts' project file.</summary>
    public required string ScriptsProject { get; init; }
    /// <summary>The player's start scene to fill with the public key.</summary>
    public required string InitScene { get; init; }
    /// <summary>The build folder: "server/hot/DLC/{platform}", "shipped", "player", "staging".</summary>
    public required string Output { get; init; }
    /// <summary>Platform folders to build (the first one is shipped with the player).</summary>
    public IReadOnlyList<string> Platforms { get; init; } = ["Linux"];
    /// <summary>Replace the shipped copy even when one exists (an app release).</summary>
    public bool Ship { get; init; }
    /// <summary>The private signing key; default ".kelmar-keys/hot-signing.pem" of the project (never copied into the build).</summary>
    public string? SigningKey { get; init; }
    /// <summary>Progress lines.</summary>
    public Action<string> Log { get; init; } = Console.WriteLine;
}

/// <summary>What a build produced.</summary>
public sealed record PipelineResult(int Version, IReadOnlyList<string> ChangedBundles, string PublicKey, string ServerFolder);

/// <summary>
/// The content pipeline end to end: compile the hot scripts, encrypt and sign them in a staging copy of
/// the project, build bundles, manifest, "ver" and "res" into the server folder of each platform, keep a
/// shipped copy for the player, and write the player's start scene with the public key the assembly's
/// signature must verify against. Nothing is written into the project itself; the unencrypted assembly
/// and the private key never reach a bundle.
/// </summary>
public static class ContentPipeline
{
    /// <summary>File in the build folder holding the hash of the inputs of the last successful build.</summary>
    public const string StampName = "inputs.sha256";
    /// <summary>Build sub-folder the player starts from: start scene and runtime settings.</summary>
    public const string PlayerFolder = "player";
    /// <summary>Build sub-folder with the content shipped inside the app ("ver" and "res").</summary>
    public const string ShippedFolder = "shipped";
    /// <summary>Build sub-folder the update server serves (it holds "hot/DLC/{platform}").</summary>
    public const string ServerFolder = "server";

    /// <summary>Runs every step; throws <see cref="ToolException"/> with a clear message when one fails.</summary>
    public static PipelineResult Build(PipelineOptions o)
    {
        string project = Path.GetFullPath(o.Project), output = Path.GetFullPath(o.Output);
        if (!Directory.Exists(Path.Combine(project, BundleGrouping.Root)))
            throw new ToolException($"not a content project (no {BundleGrouping.Root}): {project}");
        if (!File.Exists(o.ScriptsProject)) throw new ToolException($"hot scripts project not found: {o.ScriptsProject}");
        if (!File.Exists(o.InitScene)) throw new ToolException($"start scene not found: {o.InitScene}");
        var clock = Stopwatch.StartNew();
        string hash = InputsHash(o);

        o.Log("[1/5] compiling the hot scripts (Release)");
        string compiled = Path.Combine(output, "scripts");
        Compile(o.ScriptsProject, compiled);
        CheckScripts(Path.Combine(compiled, "HotUpdateScripts.dll"), project, o.Log);

        o.Log("[2/5] encrypting and signing HotUpdateScripts.dll");
        string staging = Path.Combine(output, "staging");
        Stage(project, staging);
        string hidden = Path.Combine(staging, Path.GetDirectoryName(DLLMgr.DefaultDllPath)!);
        Directory.CreateDirectory(hidden);
        File.Copy(Path.Combine(compiled, "HotUpdateScripts.dll"), Path.Combine(staging, DLLMgr.DefaultDllPath), true);
        string signingKey = o.SigningKey ?? Path.Combine(project, ".kelmar-keys", "hot-signing.pem");
        var encrypted = EncryptScriptsCommand.Encrypt(staging, null, null, signingKey);
        KeepSignatureOfUnchangedAssembly(encrypted, Path.Combine(output, "signed"));
        // Only the encrypted assembly and its signature travel; the plain one stays out of every bundle.
        Directory.Delete(hidden, true);

        PipelineResult? first = null;
        foreach (var platform in o.Platforms)
        {
            o.Log($"[3/5] bundles, manifest, ver and res for {platform}");
            string server = Path.Combine(output, ServerFolder, "hot", "DLC", platform);
            var built = new BundleBuilder(staging, server).Build();
            o.Log($"      version {built.Version}: {built.Bundles.Count} bundles, {built.AssetCount} assets, "
                  + (built.Written.Count == 0 ? "nothing changed" : "changed: " + string.Join(", ", built.Written)));
            first ??= new PipelineResult(built.Version, built.Written, encrypted.PublicKey, server);
        }

        string shipped = Path.Combine(output, ShippedFolder);
        if (o.Ship || !File.Exists(Path.Combine(shipped, tulka.Versions.Filename)))
        {
            o.Log($"[4/5] shipped copy for the player ({o.Platforms[0]}, version {first!.Version})");
            Directory.CreateDirectory(shipped);
            foreach (var name in new[] { tulka.Versions.Filename, tulka.Versions.Dataname })
                File.Copy(Path.Combine(first.ServerFolder, name), Path.Combine(shipped, name), true);
        }
        else
            o.Log("[4/5] shipped copy kept (the player's release content; --ship replaces it)");

        o.Log("[5/5] player start scene with the public key");
        WritePlayerFiles(o, project, Path.Combine(output, PlayerFolder), encrypted.PublicKey);
        File.WriteAllText(Path.Combine(output, StampName), hash + "\n");
        o.Log($"done in {clock.Elapsed.TotalSeconds:0.0} s → {output}");
        return first!;
    }

    /// <summary>True when the output folder of <paramref name="o"/> holds no build of the current inputs.</summary>
    public static bool IsStale(PipelineOptions o)
    {
        string stamp = Path.Combine(o.Output, StampName);
        if (!File.Exists(stamp) || !File.Exists(Path.Combine(o.Output, PlayerFolder, "Init.vosta"))) return true;
        return File.ReadAllText(stamp).Trim() != InputsHash(o);
    }

    /// <summary>SHA-256 over every input file (relative name and bytes): the content project, the hot scripts' sources and the start scene.</summary>
    public static string InputsHash(PipelineOptions o)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string root, string file)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(root, file).Replace('\\', '/') + "\n"));
            sha.AppendData(File.ReadAllBytes(file));
        }
        string project = Path.GetFullPath(o.Project);
        foreach (var f in Files(project)) Add(project, f);
        string scripts = Path.GetDirectoryName(Path.GetFullPath(o.ScriptsProject))!;
        foreach (var f in Files(scripts)) Add(scripts, f);
        Add(Path.GetDirectoryName(Path.GetFullPath(o.InitScene))!, Path.GetFullPath(o.InitScene));
        return Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant();
    }

    // Source files in ordinal order, without hidden entries (the key folder) and build output.
    static IEnumerable<string> Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar)
                .Any(part => part.StartsWith('.') || part is "bin" or "obj"))
            .OrderBy(f => f, StringComparer.Ordinal);

    // ECDSA signatures differ on every signing: an unchanged assembly keeps its earlier signature, so its
    // bundle stays byte-identical and players download nothing.
    static void KeepSignatureOfUnchangedAssembly(EncryptScriptsCommand.Result encrypted, string folder)
    {
        string bytes = Path.Combine(folder, Path.GetFileName(encrypted.BytesPath));
        string signature = Path.Combine(folder, Path.GetFileName(encrypted.SignaturePath));
        string publicKey = Path.Combine(folder, "public.key");
        var current = File.ReadAllBytes(encrypted.BytesPath);
        if (File.Exists(bytes) && File.Exists(signature) && File.Exists(publicKey)
            && File.ReadAllText(publicKey).Trim() == encrypted.PublicKey && File.ReadAllBytes(bytes).AsSpan().SequenceEqual(current)
            && HotAssemblySignature.Verify(current, File.ReadAllBytes(signature), encrypted.PublicKey, out _))
        {
            File.Copy(signature, encrypted.SignaturePath, true);
            return;
        }
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(bytes, current);
        File.Copy(encrypted.SignaturePath, signature, true);
        File.WriteAllText(publicKey, encrypted.PublicKey + "\n");
    }

    // What would fail at run time (missing registrations, refused host members) stops the build here;
    // warnings are only shown.
    static void CheckScripts(string assembly, string project, Action<string> log)
    {
        var findings = ScriptCheck.Run(HotScripts.Load(assembly), HotScripts.PolicyOf(project));
        foreach (var warning in findings.Where(f => !f.IsError)) log("      " + warning);
        var errors = findings.Where(f => f.IsError).Select(f => f.Message).ToList();
        if (errors.Count > 0)
            throw new ToolException($"the hot scripts need what the runtime does not give ({errors.Count}):\nerror: " + string.Join("\nerror: ", errors));
    }

    /// <summary>Release build of the hot scripts project into <paramref name="outputFolder"/>; a compile error is a <see cref="ToolException"/>.</summary>
    internal static void Compile(string csproj, string outputFolder)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", Path.GetFullPath(csproj), "-c", "Release", "-o", outputFolder, "--nologo", "-v", "q", "-clp:NoSummary" })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        using var p = Process.Start(psi) ?? throw new ToolException("could not start 'dotnet build'");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            var errors = (stdout.Result + stderr.Result).Split('\n').Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase))
                .Select(l => l.Trim()).Distinct().Take(20);
            throw new ToolException("the hot scripts do not compile:\n  " + string.Join("\n  ", errors));
        }
        if (!File.Exists(Path.Combine(outputFolder, "HotUpdateScripts.dll")))
            throw new ToolException($"the build wrote no HotUpdateScripts.dll into {outputFolder}");
    }

    // A fresh copy of the project's assets and settings; the key folder is not copied.
    static void Stage(string project, string staging)
    {
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        foreach (var file in Files(project))
        {
            string target = Path.Combine(staging, Path.GetRelativePath(project, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    static void WritePlayerFiles(PipelineOptions o, string project, string folder, string publicKey)
    {
        Directory.CreateDirectory(folder);
        var scene = JObject.Parse(File.ReadAllText(o.InitScene));
        var boot = scene.Descendants().OfType<JObject>()
            .FirstOrDefault(c => (string?)c["type"] == "InitKelmar, Kelmar")
            ?? throw new ToolException($"{o.InitScene} has no InitKelmar component to take the public key");
        ((JObject)boot["fields"]!)["publicKey"] = publicKey;
        File.WriteAllText(Path.Combine(folder, "Init.vosta"), scene.ToString() + "\n");

        // The runtime's default assembly key comes from the project's settings (the same value the tools encrypt with).
        var settings = JObject.Parse(File.ReadAllText(Path.Combine(project, RuntimeSettings.FileName)));
        var runtime = new JObject { ["defaultKey"] = settings["defaultKey"] ?? settings["developmentKey"] };
        // The runtime refuses hot assemblies under the same host-API policy the build checked against.
        if (HotApiSettings.Section(settings) is { } hotApi) runtime[HotApiSettings.Key] = hotApi;
        File.WriteAllText(Path.Combine(folder, RuntimeSettings.FileName), runtime.ToString() + "\n");
    }
}
