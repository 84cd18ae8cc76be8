/*
 * Checks HotAssemblySignature's signing and verification on byte arrays in memory. Verify answers
 * false and gives the reason in its out parameter instead of throwing, so the refusal tests look
 * at both the result and, mostly, the text.
 */
using Kelmar.Core;

namespace Kelmar.Tests.Bootstrap;

public class HotAssemblySignatureTests
{
    static readonly (string Private, string Public) Pair = HotAssemblySignature.CreateKeyPair();

    [Fact]
    public void ASignedFileVerifies()
    {
        var data = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        var signature = HotAssemblySignature.Sign(data, Pair.Private);
        // The reason doubles as the assertion message, so a failure explains itself.
        Assert.True(HotAssemblySignature.Verify(data, signature, Pair.Public, out var problem), problem);
        Assert.Equal(Pair.Public, HotAssemblySignature.PublicKeyOf(Pair.Private));
    }

    [Fact]
    public void OneChangedByteIsRefused()
    {
        var data = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        var signature = HotAssemblySignature.Sign(data, Pair.Private);
        // Flips one bit: index 1234 holds 1234 mod 256 = 210, which becomes 211.
        data[1234] ^= 0x01;
        Assert.False(HotAssemblySignature.Verify(data, signature, Pair.Public, out var problem));
        Assert.Contains("does not match", problem);
    }

    /// <summary>
    /// A null key is reported as absent, while text that does not yield a key gets its own message.
    /// </summary>
    [Theory]
    [InlineData(null, "no public key")]
    [InlineData("", "no public key")]
    [InlineData("bm90IGEga2V5", "not a valid ECDSA P-256 key")]
    [InlineData("%%%", "not a valid ECDSA P-256 key")]
    public void ABadPublicKeyIsAClearFailure(string? publicKey, string expected)
    {
        var data = new byte[] { 1, 2, 3 };
        var signature = HotAssemblySignature.Sign(data, Pair.Private);
        Assert.False(HotAssemblySignature.Verify(data, signature, publicKey, out var problem));
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void AMissingSignatureIsRefused()
    {
        Assert.False(HotAssemblySignature.Verify([1, 2, 3], null, Pair.Public, out var problem));
        // The message names the signature file, so the reader knows what to supply.
        Assert.Contains("HotUpdateScripts.sig.bytes", problem);
        Assert.False(HotAssemblySignature.Verify([1, 2, 3], new byte[64], Pair.Public, out _));
    }

    [Fact]
    public void AnotherProjectsKeyIsRefused()
    {
        var data = new byte[] { 9, 8, 7 };
        // This signature is valid under its own public key; it is refused only because Verify is
        // given the other pair's.
        var other = HotAssemblySignature.CreateKeyPair();
        Assert.False(HotAssemblySignature.Verify(data, HotAssemblySignature.Sign(data, other.PrivateKeyPem), Pair.Public, out _));
    }
}
