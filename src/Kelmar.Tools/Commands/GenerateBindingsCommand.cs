/*
 * Generates C# call bindings for the host methods that a compiled script assembly uses, together
 * with a trimming descriptor. Run locates and loads the assembly, lets BindingGenerator build both
 * texts in memory, and only then writes them, so a failed generation leaves earlier output files
 * untouched. The cleanup from Locate runs in the finally block, after success and failure alike.
 */
using Kelmar.Tools.Scripts;

namespace Kelmar.Tools.Commands;

/// <summary>"generate-bindings": direct-call redirection handlers for the host members the hot scripts call, and their trimming roots.</summary>
public sealed class GenerateBindingsCommand : IToolCommand
{
    /// <inheritdoc/>
    public string Name => "generate-bindings";

    /// <inheritdoc/>
    public string Summary => "--project DIR --out FILE.cs [--scripts CSPROJ | --assembly DLL] [--namespace NS[,NS]] [--class NS.NAME]"
                             + ": C# bindings class Vexor.Runtime.Generated.CLRBindings, and FILE.roots.xml (trimming roots)";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        var o = ToolArgs.Parse(args, "--project", "--out", "--scripts", "--assembly", "--namespace", "--class");
        string project = o.GetValueOrDefault("--project") ?? "content";
        // Demanded before Locate is called, so a missing option leaves nothing to clean up.
        string output = o.GetValueOrDefault("--out") ?? throw new ToolException("--out FILE is required");
        var namespaces = (o.GetValueOrDefault("--namespace") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string assembly = HotScripts.Locate(o, project, out var cleanup);
        try
        {
            var generated = BindingGenerator.Generate(HotScripts.Load(assembly), namespaces, o.GetValueOrDefault("--class") ?? BindingGenerator.ClassName);
            string roots = RootsPath(output);
            // GetFullPath comes first because a bare file name such as X.cs has an empty directory
            // part, which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
            File.WriteAllText(output, generated.Source);
            File.WriteAllText(roots, generated.Roots);
            // Unreadable types are only warned about; the exit code stays 0.
            foreach (var line in generated.Unreadable) Console.Error.WriteLine($"warning: hot type {line}");
            Console.WriteLine($"{generated.Bound.Count} host methods bound, {generated.Reflective} left to the reflective path → {output}, {roots}");
            return 0;
        }
        finally
        {
            cleanup();
        }
    }

    /// <summary>The trimming descriptor written beside <paramref name="bindings"/>: "X.cs" → "X.roots.xml".</summary>
    public static string RootsPath(string bindings) => Path.ChangeExtension(bindings, ".roots.xml");
}
