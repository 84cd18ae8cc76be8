/*
 * Turns the command line into PipelineOptions, filling in defaults for what was left out, and
 * hands them to ContentPipeline.Build, which does the actual work.
 */
using Kelmar.Tools.Pipeline;

namespace Kelmar.Tools.Commands;

/// <summary>"build-content": the whole content pipeline in one command.</summary>
public sealed class BuildContentCommand : IToolCommand
{
    /// <inheritdoc/>
    public string Name => "build-content";

    /// <inheritdoc/>
    public string Summary => "--project DIR --out DIR [--scripts CSPROJ] [--init-scene FILE] [--platform NAME[,NAME]] [--ship] [--signing-key PEM]"
                             + ": compile, encrypt and sign the hot scripts, bundles + ver/res per platform, shipped copy, player start scene";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        var o = ToolArgs.Parse(args, ["--project", "--out", "--scripts", "--init-scene", "--platform", "--signing-key"], ["--ship"]);
        string project = o.GetValueOrDefault("--project") ?? "content";
        // The project's parent folder anchors the default paths: for "/work/content" the output
        // becomes "/work/build" and the scripts project is looked up below "/work/src".
        string repo = Path.GetDirectoryName(Path.GetFullPath(project))!;
        var options = new PipelineOptions
        {
            Project = project,
            Output = o.GetValueOrDefault("--out") ?? Path.Combine(repo, "build"),
            ScriptsProject = o.GetValueOrDefault("--scripts") ?? Path.Combine(repo, "src", "HotUpdateScripts", "HotUpdateScripts.csproj"),
            InitScene = o.GetValueOrDefault("--init-scene") ?? Path.Combine(repo, "src", "Kelmar.Player", "Scenes", "Init.vosta"),
            Platforms = (o.GetValueOrDefault("--platform") ?? "Linux").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            Ship = o.ContainsKey("--ship"),
            SigningKey = o.GetValueOrDefault("--signing-key"),
        };
        // Checks the whole list before the pipeline starts, so one bad name stops the run before
        // any platform is built. The match is case-sensitive: "Linux, windows" is split and
        // trimmed, then refused for "windows".
        foreach (var p in options.Platforms)
            if (p is not ("Android" or "iOS" or "Windows" or "OSX" or "WebGL" or "Linux"))
                throw new ToolException($"unknown platform '{p}' (Android, iOS, Windows, OSX, WebGL or Linux)");
        // Build's result is not inspected; only an exception keeps the command from returning 0.
        ContentPipeline.Build(options);
        return 0;
    }
}
