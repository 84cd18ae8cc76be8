using System.Diagnostics;
using Kelmar.Tools.Pipeline;
using Kelmar.UpdateServer;

namespace Kelmar.Bench;

/// <summary>
/// Launch of the player, headless, against the update server on 127.0.0.1 with the current sample content already
/// on the device: time from starting the process to the game's RunGame line (update check, asset manager, game
/// scene, hot assembly, bindings, entry call), against starting the player on its bare probe scene for one frame.
/// Goal: under 1.5 s.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    const int Rounds = 5;
    internal const string Marker = "HotUpdateScripts: RunGame";

    public string Name => "startup";
    public string Description => "player launch to the first frame after RunGame (headless, content current) vs a bare player launch";

    public void Run()
    {
        string repo = FindRepository();
        string work = Directory.CreateTempSubdirectory("kelmar-bench-startup-").FullName;
        try
        {
            using var server = StartWithContent(repo, work, out var game);
            TimeTo(game, Marker); // first start: copies the shipped content

            var starts = new List<double>();
            var bare = new List<double>();
            for (int i = 0; i < Rounds; i++)
            {
                starts.Add(TimeTo(game, Marker));
                bare.Add(TimeTo(["--headless", "--frames", "1", "--scene", "Probe"], "ran 1 frames"));
            }
            Measure.Row("player launch → RunGame (best of 5)", starts.Min(), bare.Min());
            Measure.Row("player launch → RunGame (median of 5)", starts.Order().ElementAt(Rounds / 2), bare.Order().ElementAt(Rounds / 2));
            Console.WriteLine($"goal: under 1.5 s — {(starts.Order().ElementAt(Rounds / 2) < 1.5 ? "met" : "NOT met")}");
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary>Builds the sample content into <paramref name="work"/> and serves it; <paramref name="game"/> gets the player
    /// arguments of a headless start that stops one frame after RunGame (a data folder of its own in the work folder).</summary>
    internal static UpdateServerHost StartWithContent(string repo, string work, out string[] game)
    {
        string build = Path.Combine(work, "build"), data = Path.Combine(work, "data");
        ContentPipeline.Build(new PipelineOptions
        {
            Project = Path.Combine(repo, "content"),
            Output = build,
            ScriptsProject = Path.Combine(repo, "src", "HotUpdateScripts", "HotUpdateScripts.csproj"),
            InitScene = Path.Combine(repo, "src", "Kelmar.Player", "Scenes", "Init.vosta"),
            Log = _ => { },
        });
        var server = UpdateServerHost.Start(Path.Combine(build, ContentPipeline.ServerFolder, "hot", "DLC"));
        game = ["--headless", "--frames", "20000", "--server", server.Address, "--build", build, "--data", data,
                "--until-log", Marker, "--frames-after", "1"];
        return server;
    }

    /// <summary>The JIT player: "dotnet Kelmar.Player.dll".</summary>
    internal static (string Program, string[] Prefix) JitPlayer => ("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kelmar.Player.dll")]);

    static double TimeTo(string[] args, string marker) => TimeTo(JitPlayer, args, marker);

    // Seconds from starting the process until a line of its output contains the marker; the process then runs out.
    internal static double TimeTo((string Program, string[] Prefix) player, string[] args, string marker)
    {
        var psi = new ProcessStartInfo(player.Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in player.Prefix.Concat(args)) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        double at = -1;
        string? line;
        var seen = new List<string>();
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (at < 0 && line.Contains(marker, StringComparison.Ordinal)) at = clock.Elapsed.TotalSeconds;
            seen.Add(line);
        }
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        if (at < 0) throw new InvalidOperationException($"the player never printed '{marker}' (exit {(p.HasExited ? p.ExitCode : -1)}):\n" + string.Join("\n", seen.TakeLast(20)) + "\n" + errors.Result);
        return at;
    }

    internal static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kelmar.slnx"))) return dir.FullName;
        throw new InvalidOperationException("run the benchmark from inside the repository");
    }
}
