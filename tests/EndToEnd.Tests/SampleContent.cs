using System.Diagnostics;
using Kelmar.UpdateServer;

namespace EndToEnd.Tests;

/// <summary>
/// A private copy of the repository's sample content, built once with the real pipeline command into a
/// temporary build folder (server folder, shipped copy, player start scene). Tests that change content
/// make their own copy with <see cref="CreateCopy"/>.
/// </summary>
public sealed class SampleContent : IDisposable
{
    public string Root { get; }
    public string Project => Path.Combine(Root, "content");
    public string Build => Path.Combine(Root, "build");
    public string ServerFolder => Path.Combine(Build, "server", "hot", "DLC");
    public string FirstBuildOutput { get; }
    /// <summary>The hot scripts project the builds compile (the repository's unless a copy was given).</summary>
    public string ScriptsProject { get; private init; } = Path.Combine(Repo.Root, "src", "HotUpdateScripts", "HotUpdateScripts.csproj");

    SampleContent(string root, string output)
    {
        Root = root;
        FirstBuildOutput = output;
    }

    public SampleContent() : this(Directory.CreateTempSubdirectory("kelmar-e2e-").FullName, "")
    {
        CopyTree(Path.Combine(Repo.Root, "content"), Project);
        FirstBuildOutput = BuildAgain();
    }

    /// <summary>Another independent copy, built once; <paramref name="scriptsProject"/> replaces the repository's hot scripts.</summary>
    public static SampleContent CreateCopy(string? scriptsProject = null)
    {
        string root = Directory.CreateTempSubdirectory("kelmar-e2e-").FullName;
        var copy = new SampleContent(root, "") { ScriptsProject = scriptsProject ?? Path.Combine(Repo.Root, "src", "HotUpdateScripts", "HotUpdateScripts.csproj") };
        CopyTree(Path.Combine(Repo.Root, "content"), copy.Project);
        return new SampleContent(root, copy.BuildAgain()) { ScriptsProject = copy.ScriptsProject };
    }

    /// <summary>Runs "build-content" as its own process; returns its output.</summary>
    public string BuildAgain()
    {
        var (code, output) = Processes.Run(Path.Combine(AppContext.BaseDirectory, "Kelmar.Tools.dll"), 180,
            "build-content", "--project", Project, "--out", Build,
            "--scripts", ScriptsProject,
            "--init-scene", Path.Combine(Repo.Root, "src", "Kelmar.Player", "Scenes", "Init.vosta"));
        Assert.True(code == 0, "build-content failed: " + output);
        return output;
    }

    public UpdateServerHost StartServer() => UpdateServerHost.Start(ServerFolder);

    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.'))) continue; // no keys
            string target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class SampleContentCollection : ICollectionFixture<SampleContent>
{
    public const string Name = "sample content";
}

public static class Repo
{
    public static string Root { get; } = Find();

    /// <summary>The build configuration the tests run in (their output folder is "bin/{configuration}/{framework}"), for
    /// `dotnet run --no-build` of the repository's projects.</summary>
    public static string Configuration => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kelmar.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Kelmar.slnx) was not found above " + AppContext.BaseDirectory);
    }
}

public static class Processes
{
    /// <summary>Runs "dotnet DLL args" and returns the exit code with stdout and stderr together.</summary>
    public static (int Code, string Output) Run(string dll, int timeoutSeconds, params string[] args) =>
        RunProgram("dotnet", timeoutSeconds, null, [dll, .. args]);

    /// <summary>As <see cref="Run(string, int, string[])"/>, with extra environment variables.</summary>
    public static (int Code, string Output) Run(string dll, int timeoutSeconds, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        RunProgram("dotnet", timeoutSeconds, environment, [dll, .. args]);

    /// <summary>Runs a program and returns the exit code with stdout and stderr together.</summary>
    public static (int Code, string Output) RunProgram(string program, int timeoutSeconds, params string[] args) =>
        RunProgram(program, timeoutSeconds, null, args);

    /// <summary>As <see cref="RunProgram(string, int, string[])"/>, with extra environment variables.</summary>
    public static (int Code, string Output) RunProgram(string program, int timeoutSeconds, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} {(args.Length > 0 ? Path.GetFileName(args[0]) : "")} did not exit within {timeoutSeconds} s: {stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static (int Code, string Output) Player(params string[] args) =>
        Run(Path.Combine(AppContext.BaseDirectory, "Kelmar.Player.dll"), 120, args);

    /// <summary>The player with extra environment variables.</summary>
    public static (int Code, string Output) Player(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(Path.Combine(AppContext.BaseDirectory, "Kelmar.Player.dll"), 120, environment, args);
}
