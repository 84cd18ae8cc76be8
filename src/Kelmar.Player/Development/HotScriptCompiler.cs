using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kelmar.Player.Development;

/// <summary>
/// Compiles the hot scripts folder (every .cs file outside bin/ and obj/) into HotUpdateScripts.dll with the SDK's C#
/// compiler, through its compiler server (<c>-shared</c>), so a recompile after an edit takes well under a second.
/// The references are the platform's reference assemblies and the engine and framework assemblies beside the player;
/// the settings are those of the scripts project (latest language, nullable off, the SDK's implicit usings).
/// </summary>
public sealed class HotScriptCompiler
{
    static readonly string[] ImplicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    readonly string _scripts;
    readonly string _work;
    readonly string _compiler;
    readonly List<string> _references;

    /// <summary>A compiler for <paramref name="scriptsFolder"/> working in <paramref name="workFolder"/>; throws
    /// <see cref="FileNotFoundException"/> when no .NET SDK compiler is installed.</summary>
    public HotScriptCompiler(string scriptsFolder, string workFolder)
    {
        _scripts = Path.GetFullPath(scriptsFolder);
        _work = workFolder;
        Directory.CreateDirectory(_work);
        // the runtime lives in {dotnet}/shared/Microsoft.NETCore.App/{version}/
        string runtime = RuntimeEnvironment.GetRuntimeDirectory().TrimEnd(Path.DirectorySeparatorChar);
        string dotnet = Path.GetFullPath(Path.Combine(runtime, "..", "..", ".."));
        _compiler = Newest(Path.Combine(dotnet, "sdk"), Path.Combine("Roslyn", "bincore", "csc.dll"))
                    ?? throw new FileNotFoundException($"no C# compiler: the development mode needs the .NET SDK (looked in {dotnet}/sdk)");
        string? refs = Newest(Path.Combine(dotnet, "packs", "Microsoft.NETCore.App.Ref"), Path.Combine("ref", "net" + Environment.Version.ToString(2)));
        _references = Directory.GetFiles(refs ?? runtime, "*.dll").ToList();
        foreach (var name in new[] { "Kelmar", "Vosta", "Vexor", "Newtonsoft.Json" })
            _references.Add(Path.Combine(AppContext.BaseDirectory, name + ".dll"));
    }

    /// <summary>Where a successful compile writes the assembly.</summary>
    public string Output => Path.Combine(_work, "HotUpdateScripts.dll");

    /// <summary>Compiles; returns null on success, else the compiler's error lines.</summary>
    public IReadOnlyList<string>? Compile()
    {
        string usings = Path.Combine(_work, "ImplicitUsings.cs");
        File.WriteAllLines(usings, ImplicitUsings.Select(u => $"global using global::{u};"));
        var sources = Directory.EnumerateFiles(_scripts, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(_scripts, f).Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
            .Order(StringComparer.Ordinal);
        string attempt = Path.Combine(_work, "attempt.dll");
        string rsp = Path.Combine(_work, "compile.rsp");
        File.WriteAllLines(rsp, new[]
            {
                "-nologo", "-target:library", "-langversion:latest", "-nullable:disable", "-optimize+", "-debug-", "-deterministic",
                "-nowarn:1701,1702", "-out:" + Quote(attempt),
            }
            .Concat(_references.Select(r => "-r:" + Quote(r)))
            .Concat(sources.Append(usings).Select(Quote)));

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", _compiler, "-shared", "@" + rsp }) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the C# compiler");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        var errors = (stdout.Result + stderr.Result).Split('\n').Select(l => l.Trim())
            .Where(l => l.Contains("error", StringComparison.Ordinal)).Select(l => l.Replace(_scripts + Path.DirectorySeparatorChar, "")).ToList();
        if (p.ExitCode != 0 || !File.Exists(attempt))
            return errors.Count > 0 ? errors : [$"the compiler ended with code {p.ExitCode}"];
        File.Move(attempt, Output, true);
        return null;
    }

    static string Quote(string path) => "\"" + path + "\"";

    // the highest version folder below {root} that holds {relative}
    static string? Newest(string root, string relative)
    {
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => (Folder: d, Version: Version.TryParse(Path.GetFileName(d).Split('-')[0], out var v) ? v : null))
            .Where(d => d.Version != null && Path.Exists(Path.Combine(d.Folder, relative)))
            .OrderByDescending(d => d.Version)
            .Select(d => Path.Combine(d.Folder, relative))
            .FirstOrDefault();
    }
}
