using Kelmar.Core;
using Kelmar.Tools.Pipeline;
using Newtonsoft.Json.Linq;
using Vexor;

namespace Kelmar.Tools.Scripts;

/// <summary>
/// The compiled hot assembly as the content tools inspect it: loaded into an interpreter domain that has the
/// runtime's own registrations (<see cref="LoadVexor.InitializeVexor"/>), with no hot code run.
/// </summary>
public sealed class HotScripts
{
    HotScripts(string path, Domain domain) { AssemblyPath = path; Domain = domain; }

    /// <summary>The inspected assembly file.</summary>
    public string AssemblyPath { get; }
    /// <summary>The domain holding the assembly and every registration a running game makes.</summary>
    public Domain Domain { get; }
    /// <summary>The assembly's simple name.</summary>
    public string Name => Path.GetFileNameWithoutExtension(AssemblyPath);

    /// <summary>Loads <paramref name="assembly"/> (no policy: the check reports every refused member itself) and registers as the runtime does.</summary>
    public static HotScripts Load(string assembly)
    {
        if (!File.Exists(assembly)) throw new ToolException($"hot assembly not found: {assembly}");
        var domain = new Domain();
        try
        {
            domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(assembly)));
        }
        catch (BadImageFormatException e)
        {
            throw new ToolException($"{assembly}: {e.Message}");
        }
        LoadVexor.InitializeVexor(domain);
        return new HotScripts(Path.GetFullPath(assembly), domain);
    }

    /// <summary>
    /// The assembly a command works on: <c>--assembly FILE</c> when given, else a Release build of
    /// <c>--scripts CSPROJ</c> (default: "src/HotUpdateScripts" beside the content project) into a temporary
    /// folder, which <paramref name="cleanup"/> deletes.
    /// </summary>
    public static string Locate(Dictionary<string, string> options, string project, out Action cleanup)
    {
        cleanup = () => { };
        if (options.GetValueOrDefault("--assembly") is { } given) return given;
        string repo = Path.GetDirectoryName(Path.GetFullPath(project))!;
        string csproj = options.GetValueOrDefault("--scripts") ?? Path.Combine(repo, "src", "HotUpdateScripts", "HotUpdateScripts.csproj");
        if (!File.Exists(csproj)) throw new ToolException($"hot scripts project not found: {csproj}");
        string folder = Directory.CreateTempSubdirectory("kelmar-scripts-").FullName;
        cleanup = () => { try { Directory.Delete(folder, true); } catch (IOException) { } };
        ContentPipeline.Compile(csproj, folder);
        return Path.Combine(folder, Path.GetFileNameWithoutExtension(csproj) + ".dll");
    }

    /// <summary>The host-API policy of a content project ("hotApi" of its settings, added to the defaults).</summary>
    public static HostApiPolicy PolicyOf(string project)
    {
        string file = Path.Combine(project, RuntimeSettings.FileName);
        if (!File.Exists(file)) return HotApiSettings.Default;
        try
        {
            return HotApiSettings.FromSettings(JObject.Parse(File.ReadAllText(file)));
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidDataException)
        {
            throw new ToolException($"{file}: {e.Message}");
        }
    }
}
