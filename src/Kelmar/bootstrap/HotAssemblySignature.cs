using System.Security.Cryptography;

namespace Kelmar.Core;

/// <summary>
/// The hot assembly travels over plain HTTP with only a CRC-32 and AES-ECB, neither of which stops a
/// tampered file. The content tools therefore sign "HotUpdateScripts.bytes" with ECDSA P-256 (SHA-256,
/// IEEE P1363 signature of 64 bytes) and ship the signature as "HotUpdateScripts.sig.bytes" beside it;
/// the bootstrap verifies it with a public key that is a setting of the Init scene before the stream
/// reaches the interpreter.
/// </summary>
public static class HotAssemblySignature
{
    /// <summary>Asset file name of the signature, in the same folder and bundle as the assembly.</summary>
    public const string SignatureName = "HotUpdateScripts.sig.bytes";

    /// <summary>Signs <paramref name="data"/> with a private key in PEM form.</summary>
    public static byte[] Sign(byte[] data, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>
    /// Checks <paramref name="signature"/> over <paramref name="data"/> against a public key given as
    /// Base64 of its SubjectPublicKeyInfo (or as PEM). Returns false for a wrong signature and sets
    /// <paramref name="problem"/> to a clear reason on any failure, a malformed key included.
    /// </summary>
    public static bool Verify(byte[] data, byte[]? signature, string? publicKey, out string problem)
    {
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            problem = "no public key is set to verify the hot assembly";
            return false;
        }
        if (signature == null || signature.Length == 0)
        {
            problem = $"the hot assembly has no signature ({SignatureName} is missing)";
            return false;
        }
        try
        {
            using var key = ImportPublicKey(publicKey);
            if (key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                problem = "";
                return true;
            }
            problem = "the hot assembly's signature does not match its content or the public key";
            return false;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            problem = "the public key for the hot assembly is not a valid ECDSA P-256 key: " + e.Message;
            return false;
        }
    }

    /// <summary>Creates a new P-256 key pair: the private key as PEM, the public key as Base64 SubjectPublicKeyInfo.</summary>
    public static (string PrivateKeyPem, string PublicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The Base64 SubjectPublicKeyInfo of a private key in PEM form.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    static ECDsa ImportPublicKey(string publicKey)
    {
        var key = ECDsa.Create();
        try
        {
            if (publicKey.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(publicKey);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (key.KeySize != 256) throw new CryptographicException($"expected a 256-bit key, got {key.KeySize} bits");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
