using tulka;

namespace Kelmar.Tools.Commands;

/// <summary>"build-versions": writes the version list "ver" and the virtual disk "res" of a folder of bundle files.</summary>
public sealed class BuildVersionsCommand : IToolCommand
{
    /// <inheritdoc/>
    public string Name => "build-versions";

    /// <inheritdoc/>
    public string Summary => "--dir DIR --version N: ver + res from every file in DIR (files in sub-folders are refused)";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        string? dir = null;
        int? version = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ToolException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--dir": dir = Value(); break;
                case "--version":
                    string text = Value();
                    if (!int.TryParse(text, out int v) || v <= 0)
                        throw new ToolException($"--version must be a positive whole number, not '{text}'");
                    version = v;
                    break;
                default: throw new ToolException($"unknown option '{args[i]}'");
            }
        }
        if (dir == null || version == null) throw new ToolException("usage: build-versions --dir DIR --version N");
        if (!Directory.Exists(dir)) throw new ToolException($"folder not found: {dir}");

        string[] bundles = BundleNames(dir);
        // The disk finds a packed file by its file name alone: "sub/x.bundle" would be packed but never
        // found again (downloaded anew on every start, and not openable after the merge).
        var nested = bundles.Where(n => n.Contains('/')).ToArray();
        if (nested.Length > 0)
            throw new ToolException(
                $"{nested.Length} file(s) lie in sub-folders of {Path.GetFullPath(dir)}, first '{nested[0]}': the virtual disk finds packed files "
                + "by file name alone, so every file must lie directly in the folder (move it up, or remove it from the folder)");
        Versions.BuildVersions(dir.TrimEnd('/', '\\'), bundles, version.Value);
        long size = new FileInfo(Path.Combine(dir, Versions.Dataname)).Length;
        Console.WriteLine($"version {version}: {bundles.Length} files packed into res ({size} bytes) → {Path.GetFullPath(dir)}");
        return 0;
    }

    /// <summary>
    /// Every regular file below <paramref name="dir"/> except "ver", "res" and hidden files, as
    /// "/"-separated relative names in ordinal order (so a rebuild of the same folder is byte-identical).
    /// </summary>
    public static string[] BundleNames(string dir)
    {
        string root = Path.GetFullPath(dir);
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(n => n is not (Versions.Filename or Versions.Dataname)
                        && !n.EndsWith(VDisk.RebuildSuffix, StringComparison.Ordinal)
                        && !n.Split('/').Any(s => s.StartsWith('.')))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToArray();
    }
}
