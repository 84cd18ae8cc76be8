using Kelmar.Tools.Scripts;

namespace Kelmar.Tools.Tests.Scripts;

/// <summary>The hot assemblies the test project builds next to itself (the sample's scripts in Release, and small fixtures).</summary>
public static class HotAssemblies
{
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "hot", name + ".dll");

    public static HotScripts Load(string name) => HotScripts.Load(PathOf(name));

    public static byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));

    /// <summary>The repository's root (the folder holding Kelmar.slnx).</summary>
    public static string Repo { get; } = FindRepo();

    static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kelmar.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
