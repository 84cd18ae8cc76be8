using Kelmar.Core;

namespace Kelmar.Core;

/// <summary>
/// Project-side file operations that turn the compiled hot assembly into the encrypted
/// "HotUpdateScripts.bytes". Nothing in the runtime calls these. Paths are relative to
/// <see cref="ProjectRoot"/> (the content project folder).
/// </summary>
public static class DLLMgr
{
    /// <summary>Where the compiled hot assembly is kept in a project.</summary>
    public const string DefaultDllPath = "Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.dll";

    /// <summary>The compiled, unencrypted hot assembly in the project.</summary>
    public static string DllPath = DefaultDllPath;

    /// <summary>Where the encrypted assembly is written.</summary>
    public const string BytesPath = "Assets/HotUpdateResources/Dll/HotUpdateScripts.bytes";

    /// <summary>The content project folder that relative paths start from.</summary>
    public static string ProjectRoot = ".";

    /// <summary>The 16-character development key (the "developmentKey" setting of the project).</summary>
    public static string? DevelopmentKey;

    /// <summary>Encrypts the assembly at <see cref="DllPath"/> under the development key into <see cref="BytesPath"/>.</summary>
    public static void MakeBytes()
    {
        var key = DevelopmentKey ?? throw new InvalidOperationException(
            "no development key: set developmentKey in " + RuntimeSettings.FileName + " or pass --key");
        // A source that cannot be read gives no bytes, and the encryption fails on them.
        var plain = FileToByte(Resolve(DllPath))!;
        var encrypted = CryptoHelper.AesEncrypt(plain, key);
        if (!ByteToFile(encrypted, Resolve(BytesPath)))
            Log.PrintError("DLL转Byte[]出错！");
    }

    /// <summary>All bytes of an existing file; null on any failure.</summary>
    public static byte[]? FileToByte(string fileUrl)
    {
        try
        {
            using var file = new FileStream(fileUrl, FileMode.Open, FileAccess.Read);
            if (file.Length > int.MaxValue) return null;
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Creates or truncates <paramref name="fileName"/> and writes all bytes; false on any failure.</summary>
    public static bool ByteToFile(byte[] byteArray, string fileName)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(fileName));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var file = new FileStream(fileName, FileMode.Create, FileAccess.Write);
            file.Write(byteArray);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Deletes the file at <paramref name="path"/>, or the directory there with everything in it.</summary>
    public static void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    /// <summary>A project-relative path made absolute; absolute paths stay as they are.</summary>
    public static string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(ProjectRoot, path);
}
