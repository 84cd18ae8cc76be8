using Kelmar.Tools;
using Kelmar.Tools.Pipeline;
using Kelmar.UpdateServer;

namespace Kelmar.Player;

/// <summary>
/// Prepares the start-up road of the "Init" scene: builds the sample content when it is missing or its
/// inputs changed, and starts the embedded update server on 127.0.0.1 unless a real one is named.
/// </summary>
public sealed class ContentSetup : IDisposable
{
    UpdateServerHost? _server;

    /// <summary>The build folder in use.</summary>
    public required string BuildFolder { get; init; }

    /// <summary>The update server's content address ("…/hot/DLC/").</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The player's start scene with the public key, written by the pipeline.</summary>
    public string InitScene => Path.Combine(BuildFolder, ContentPipeline.PlayerFolder, "Init.vosta");

    /// <summary>Runtime settings written by the pipeline (the assembly's default key).</summary>
    public string Settings => Path.Combine(BuildFolder, ContentPipeline.PlayerFolder, Kelmar.Core.RuntimeSettings.FileName);

    /// <summary>The content shipped with the player.</summary>
    public string Shipped => Path.Combine(BuildFolder, ContentPipeline.ShippedFolder);

    /// <summary>Builds when needed and finds the server; returns null with a message on failure.</summary>
    public static ContentSetup? Prepare(PlayerOptions options, out string? error)
    {
        error = null;
        string? repo = FindRepository();
        string? build = options.BuildFolder ?? (repo != null ? Path.Combine(repo, "build") : null);
        if (build == null)
        {
            error = "no content build: run from the repository or pass --build DIR";
            return null;
        }
        var setup = new ContentSetup { BuildFolder = Path.GetFullPath(build) };
        // A named build folder is used as it is unless a content project is named too.
        string? content = options.ContentFolder
                          ?? (repo != null && options.BuildFolder == null ? Path.Combine(repo, "content") : null);
        if (repo != null && content != null)
        {
            var pipeline = new PipelineOptions
            {
                Project = content,
                Output = setup.BuildFolder,
                ScriptsProject = Path.Combine(repo, "src", "HotUpdateScripts", "HotUpdateScripts.csproj"),
                InitScene = Path.Combine(repo, "src", "Kelmar.Player", "Scenes", "Init.vosta"),
                Log = line => Console.WriteLine("content: " + line),
            };
            try
            {
                if (ContentPipeline.IsStale(pipeline))
                {
                    Console.WriteLine($"content: building the sample content into {setup.BuildFolder}");
                    ContentPipeline.Build(pipeline);
                }
            }
            catch (ToolException e)
            {
                error = "content build failed: " + e.Message;
                return null;
            }
        }
        if (!File.Exists(setup.InitScene))
        {
            error = $"no content build in {setup.BuildFolder} (missing {setup.InitScene})";
            return null;
        }

        if (options.Server != null)
        {
            setup.BaseUrl = ContentAddress(options.Server);
            if (options.Server.TrimEnd('/').Contains(UpdateServerHost.ContentPath + "/", StringComparison.Ordinal))
                Console.WriteLine($"warning: --server {options.Server} names a folder below the content address; using {setup.BaseUrl}");
        }
        else
        {
            // the server maps "/hot/DLC/{platform}/{file}" onto "{folder}/{platform}/{file}"
            string served = Path.Combine(setup.BuildFolder, ContentPipeline.ServerFolder, "hot", "DLC");
            setup._server = UpdateServerHost.Start(served);
            setup.BaseUrl = setup._server.ContentAddress;
            Console.WriteLine($"update server: {setup._server.Address} serving {served}");
        }
        return setup;
    }

    /// <summary>"http://host:port" or "…/hot/DLC" becomes the content address ending in "/hot/DLC/"; an address
    /// below it (a platform folder, "…/hot/DLC/Linux/", an easy mistake) is cut back to it, since the update driver
    /// adds the platform itself.</summary>
    public static string ContentAddress(string server)
    {
        string url = server.TrimEnd('/');
        int below = url.IndexOf(UpdateServerHost.ContentPath + "/", StringComparison.Ordinal);
        if (below >= 0) url = url[..(below + UpdateServerHost.ContentPath.Length)];
        if (!url.EndsWith(UpdateServerHost.ContentPath, StringComparison.Ordinal)) url += UpdateServerHost.ContentPath;
        return url + "/";
    }

    /// <summary>The repository the player runs from (the folder with Kelmar.slnx and src/HotUpdateScripts), or null.</summary>
    internal static string? FindRepository()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kelmar.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "src", "HotUpdateScripts")))
                    return dir.FullName;
        }
        return null;
    }

    /// <inheritdoc/>
    public void Dispose() => _server?.Dispose();
}
