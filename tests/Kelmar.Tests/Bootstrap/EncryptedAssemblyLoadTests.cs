using Kelmar.Core;
using Kelmar.Tests.Binding;
using Vexor;

namespace Kelmar.Tests.Bootstrap;

public class EncryptedAssemblyLoadTests
{
    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void TheInterpreterLoadsAnAssemblyThroughTheDecryptingStream(string key)
    {
        var plain = File.ReadAllBytes(HotScripts.DllPath);
        var encrypted = CryptoHelper.AesEncrypt(plain, key);
        using var stream = new KStream(encrypted, key);

        var domain = new Domain();
        domain.LoadAssembly(stream);

        Assert.True(domain.LoadedTypes.ContainsKey("HotTest.Counter"));
        Assert.Equal("Plain.ctor", CaptureHotLines(() => domain.Instantiate("HotTest.Plain")).Single());
    }

    [Fact]
    public void AWrongKeyFailsTheLoadWithAnError()
    {
        var encrypted = CryptoHelper.AesEncrypt(File.ReadAllBytes(HotScripts.DllPath), "0123456789abcdef");
        using var stream = new KStream(encrypted, "fedcba9876543210");
        Assert.ThrowsAny<Exception>(() => new Domain().LoadAssembly(stream));
    }

    static List<string> CaptureHotLines(Action body) =>
        Services.LogCapture.Lines(body).Where(l => l.StartsWith("hot: ")).Select(l => l[5..].Split('\n')[0]).ToList();
}
