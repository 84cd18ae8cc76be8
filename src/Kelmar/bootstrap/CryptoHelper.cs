using System.Security.Cryptography;
using System.Text;

namespace Kelmar.Core;

/// <summary>
/// AES (128-bit block, ECB, no IV) over whole byte arrays and texts, with the key taken as the UTF-8
/// bytes of a key text. Both the content tools and the runtime use these, so the two sides agree on
/// the cipher. Every call builds its own cipher object: nothing is shared between calls.
/// </summary>
public static class CryptoHelper
{
    /// <summary>Encrypts with PKCS7 padding.</summary>
    public static byte[] AesEncrypt(byte[] toEncryptArray, string Key)
    {
        using var aes = Create(Key);
        return aes.EncryptEcb(toEncryptArray, PaddingMode.PKCS7);
    }

    /// <summary>Decrypts PKCS7-padded bytes.</summary>
    public static byte[] AesDecrypt(byte[] toDecryptArray, string Key)
    {
        using var aes = Create(Key);
        return aes.DecryptEcb(toDecryptArray, PaddingMode.PKCS7);
    }

    /// <summary>Encrypts whole blocks without padding.</summary>
    public static byte[] AesEncryptWithNoPadding(byte[] toEncryptArray, string Key)
    {
        using var aes = Create(Key);
        return aes.EncryptEcb(toEncryptArray, PaddingMode.None);
    }

    /// <summary>Decrypts whole blocks without padding.</summary>
    public static byte[] AesDecryptWithNoPadding(byte[] toDecryptArray, string Key)
    {
        using var aes = Create(Key);
        return aes.DecryptEcb(toDecryptArray, PaddingMode.None);
    }

    /// <summary>UTF-8 bytes of <paramref name="value"/>, encrypted with PKCS7, as Base64 text.</summary>
    public static string EncryptStr(string value, string key) =>
        Convert.ToBase64String(AesEncrypt(Encoding.UTF8.GetBytes(value), key));

    /// <summary>Base64 text decrypted with PKCS7 and decoded as UTF-8.</summary>
    public static string DecryptStr(string value, string key) =>
        Encoding.UTF8.GetString(AesDecrypt(Convert.FromBase64String(value), key));

    // A key whose UTF-8 form is not 16, 24 or 32 bytes is rejected here by the platform cipher.
    static Aes Create(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}
