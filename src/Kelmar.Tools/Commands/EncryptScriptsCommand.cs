/*
 * Encrypts a compiled script assembly and signs the encrypted bytes, leaving the signature beside
 * them and the public key beside the private one. Run only parses options and prints; Encrypt does
 * the work and can be called on its own. Encrypt hands its inputs to DLLMgr through static
 * properties, so they must be set before MakeBytes and stay set afterwards, and calls must not
 * overlap.
 */
using Kelmar.Core;
using Newtonsoft.Json.Linq;

namespace Kelmar.Tools.Commands;

/// <summary>
/// Encrypts the compiled hot assembly into "HotUpdateScripts.bytes" and signs the result. The private
/// signing key stays outside the content (default: ".kelmar-keys/hot-signing.pem" in the project
/// folder, created on first use, never bundled); only the signature and the public key leave the machine.
/// </summary>
public sealed class EncryptScriptsCommand : IToolCommand
{
    /// <inheritdoc/>
    public string Name => "encrypt-scripts";
    /// <inheritdoc/>
    public string Summary => "encrypt and sign HotUpdateScripts.dll: --project DIR [--dll FILE] [--key KEY] [--signing-key PEM]";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        var options = ToolArgs.Parse(args, "--project", "--dll", "--key", "--signing-key");
        var project = Path.GetFullPath(options.GetValueOrDefault("--project") ?? ".");
        var result = Encrypt(project, options.GetValueOrDefault("--dll"), options.GetValueOrDefault("--key"),
            options.GetValueOrDefault("--signing-key"));
        Console.WriteLine($"encrypted {result.BytesPath} ({result.Length} bytes), signed with {result.SigningKeyPath}");
        Console.WriteLine($"public key: {result.PublicKey}");
        return 0;
    }

    /// <summary>What one encryption produced.</summary>
    public sealed record Result(string BytesPath, long Length, string SignaturePath, string SigningKeyPath, string PublicKey);

    /// <summary>Encrypts and signs; throws <see cref="ToolException"/> for problems the user can fix.</summary>
    public static Result Encrypt(string project, string? dll, string? key, string? signingKey)
    {
        DLLMgr.ProjectRoot = project;
        // A relative --dll is resolved against the current directory, not the project folder; so
        // is a relative --signing-key below.
        DLLMgr.DllPath = dll != null ? Path.GetFullPath(dll) : DLLMgr.DefaultDllPath;
        if (!File.Exists(DLLMgr.Resolve(DLLMgr.DllPath)))
            throw new ToolException($"compiled hot assembly not found: {DLLMgr.Resolve(DLLMgr.DllPath)}");
        DLLMgr.DevelopmentKey = key ?? ReadDevelopmentKey(project);
        // Checked here for both sources of the key, the option and the settings file: 15
        // characters are refused, 16 pass.
        if (DLLMgr.DevelopmentKey.Length < 16)
            throw new ToolException("the development key must have at least 16 characters");

        DLLMgr.MakeBytes();
        var bytesPath = DLLMgr.Resolve(DLLMgr.BytesPath);
        // The signature covers the encrypted file as it lies on disk, so it has to be made again
        // whenever that file changes.
        var encrypted = File.ReadAllBytes(bytesPath);

        var keyPath = Path.GetFullPath(signingKey ?? Path.Combine(project, ".kelmar-keys", "hot-signing.pem"));
        var pem = LoadOrCreateSigningKey(keyPath);
        var signaturePath = Path.Combine(Path.GetDirectoryName(bytesPath)!, HotAssemblySignature.SignatureName);
        File.WriteAllBytes(signaturePath, HotAssemblySignature.Sign(encrypted, pem));
        var publicKey = HotAssemblySignature.PublicKeyOf(pem);
        // Rewritten on every run from the private key, so the two stay a pair: hot-signing.pem
        // gives hot-signing.pub.
        File.WriteAllText(Path.ChangeExtension(keyPath, ".pub"), publicKey + "\n");
        return new Result(bytesPath, encrypted.Length, signaturePath, keyPath, publicKey);
    }

    static string ReadDevelopmentKey(string project)
    {
        var settings = Path.Combine(project, RuntimeSettings.FileName);
        if (!File.Exists(settings))
            throw new ToolException($"no --key given and no {RuntimeSettings.FileName} in {project}");
        // A missing property and a JSON null both come out as a null string, which the next line
        // reports.
        var value = (string?)JObject.Parse(File.ReadAllText(settings))["developmentKey"];
        return value ?? throw new ToolException($"{settings} has no developmentKey");
    }

    static string LoadOrCreateSigningKey(string path)
    {
        if (File.Exists(path)) return File.ReadAllText(path);
        var (privatePem, _) = HotAssemblySignature.CreateKeyPair();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Owner-only permissions where the platform has them: this is the project's signing secret.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode on Windows throws PlatformNotSupportedException, hence the test.
        // The mode applies as the file is created, not in a later step.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // CreateNew fails if a file has appeared at the path since the check above, so an existing
        // key is not overwritten.
        using (var file = new FileStream(path, options))
        using (var writer = new StreamWriter(file))
            writer.Write(privatePem);
        Console.WriteLine($"created a new signing key pair: {path}");
        return privatePem;
    }
}
