/*
 * Runs EncryptScriptsCommand.Encrypt on a temporary project and checks the encrypted script file,
 * its signature and where the signing key is stored. WriteDll puts the input where the command
 * finds it without being told a path. The encryption key comes either from the call or from
 * developmentKey in Kelmar.settings.json.
 */
using Kelmar.Core;
using Kelmar.Tools;
using Kelmar.Tools.Commands;

namespace Kelmar.Tools.Tests;

public sealed class EncryptScriptsTests : IDisposable
{
    readonly string _project = Directory.CreateTempSubdirectory("kelmar-encrypt-").FullName;

    public void Dispose() => Directory.Delete(_project, recursive: true);

    /// <summary>
    /// Fills the file with a repeatable pattern instead of a real assembly. The cast keeps the low
    /// eight bits, so byte 9 is 279 - 256 = 23.
    /// </summary>
    string WriteDll(int length)
    {
        var dll = Path.Combine(_project, "Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(dll)!);
        File.WriteAllBytes(dll, Enumerable.Range(0, length).Select(i => (byte)(i * 31)).ToArray());
        return dll;
    }

    [Fact]
    public void EncryptsUnderTheDevelopmentKeyAndSignsWithAKeyKeptOutOfTheContent()
    {
        var dll = WriteDll(1000);
        File.WriteAllText(Path.Combine(_project, "Kelmar.settings.json"), """{ "developmentKey": "abcdefghijklmnop" }""");

        var result = EncryptScriptsCommand.Encrypt(_project, null, null, null);

        var encrypted = File.ReadAllBytes(Path.Combine(_project, "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes"));
        // AES works in blocks of 16 bytes, so 1000 bytes are padded up to 63 × 16 = 1008.
        Assert.Equal(1008, encrypted.Length);
        Assert.Equal(File.ReadAllBytes(dll), CryptoHelper.AesDecrypt(encrypted, "abcdefghijklmnop"));

        var signature = File.ReadAllBytes(Path.Combine(_project, "Assets/HotUpdateResources/Dll/HotUpdateScripts.sig.bytes"));
        // The signature covers the encrypted bytes, not the DLL, so it can be checked before
        // anything is decrypted.
        Assert.True(HotAssemblySignature.Verify(encrypted, signature, result.PublicKey, out var problem), problem);

        // The private key lives outside Assets/, so no bundle build can pick it up.
        Assert.DoesNotContain(Path.Combine(_project, "Assets"), result.SigningKeyPath);
        Assert.Empty(Directory.GetFiles(Path.Combine(_project, "Assets"), "*.pem", SearchOption.AllDirectories));
        Assert.DoesNotContain("PRIVATE", string.Join("", Directory.GetFiles(Path.Combine(_project, "Assets"), "*", SearchOption.AllDirectories).Select(File.ReadAllText)));
    }

    [Fact]
    public void ASecondRunReusesTheSigningKey()
    {
        WriteDll(64);
        var first = EncryptScriptsCommand.Encrypt(_project, null, "abcdefghijklmnop", null);
        var second = EncryptScriptsCommand.Encrypt(_project, null, "abcdefghijklmnop", null);
        // The first run creates the key pair and the second has to read it back. A fresh pair each
        // time would leave a player that holds the first public key unable to verify later
        // scripts.
        Assert.Equal(first.PublicKey, second.PublicKey);
        Assert.Equal(first.PublicKey + "\n", File.ReadAllText(Path.ChangeExtension(first.SigningKeyPath, ".pub")));
    }

    /// <summary>
    /// The last row passes no key, and the project has no settings file to supply one.
    /// </summary>
    [Theory]
    [InlineData(false, "abcdefghijklmnop", "not found")]
    [InlineData(true, "short", "at least 16 characters")]
    [InlineData(true, null, "no --key given")]
    public void ProblemsTheUserCanFixAreToolErrors(bool withDll, string? key, string expected)
    {
        if (withDll) WriteDll(10);
        var error = Assert.Throws<ToolException>(() => EncryptScriptsCommand.Encrypt(_project, null, key, null));
        Assert.Contains(expected, error.Message);
    }
}
