/*
 * Loads a compiled script assembly, checks it against the policy read from the project folder, and
 * turns the findings into console output and an exit code. HotScripts supplies the policy and the
 * assembly, ScriptCheck the findings. The cleanup handed out by Locate runs in the finally block,
 * so it runs even when loading or checking throws.
 */
using Kelmar.Tools.Scripts;

namespace Kelmar.Tools.Commands;

/// <summary>"check-scripts": what the compiled hot assembly needs from the runtime's registrations and policy, before a player finds out.</summary>
public sealed class CheckScriptsCommand : IToolCommand
{
    /// <inheritdoc/>
    public string Name => "check-scripts";

    /// <inheritdoc/>
    public string Summary => "--project DIR [--scripts CSPROJ | --assembly DLL]: missing delegate registrations, converters, adaptors and binders; host-API policy";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        var o = ToolArgs.Parse(args, "--project", "--scripts", "--assembly");
        string project = o.GetValueOrDefault("--project") ?? "content";
        var policy = HotScripts.PolicyOf(project);
        string assembly = HotScripts.Locate(o, project, out var cleanup);
        try
        {
            var scripts = HotScripts.Load(assembly);
            var findings = ScriptCheck.Run(scripts, policy);
            // Errors go to standard error and warnings to standard output; only errors make the
            // exit code 1.
            foreach (var f in findings) (f.IsError ? Console.Error : Console.Out).WriteLine(f);
            int errors = findings.Count(f => f.IsError);
            Console.WriteLine($"{scripts.Name}: {errors} error(s), {findings.Count - errors} warning(s)");
            return errors > 0 ? 1 : 0;
        }
        finally
        {
            cleanup();
        }
    }
}
