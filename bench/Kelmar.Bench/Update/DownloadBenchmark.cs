using System.Diagnostics;
using Kelmar.UpdateServer;
using tulka;
using Vosta;

namespace Kelmar.Bench.Update;

/// <summary>
/// Downloads 100 files totalling 200 MB from the local update server with the Downloader (3 at a time,
/// verified and moved into place) against curl fetching the same files 3 at a time (goal: at least 0.8
/// of curl's throughput); then a whole 200 MB update (list, downloads, disk rebuild, commit) against
/// curl + cp + sync of the same files; and the bytes the client received for an update whose process
/// is killed 5 times on the way, against the bytes the update needs (goal: at most 1.05×), beside the
/// bytes the server sent.
/// </summary>
public sealed class DownloadBenchmark : IBenchmark
{
    private const int Files = 100;
    private const int FileSize = 2 * 1024 * 1024;
    private const int Kills = 5;

    /// <summary>First argument of the benchmark's own child process: one update in a process of its own.</summary>
    public const string ChildCommand = "--update-child";

    public string Name => "download";
    public string Description => "200 MB from the local server: Downloader vs curl (goal >= 0.8); update vs curl+cp+sync; bytes received with 5 kills (goal <= 1.05x)";

    public void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kelmar-bench-download-" + Guid.NewGuid().ToString("N")[..8]);
        string serverDir = Path.Combine(dir, "server"), platformDir = Path.Combine(serverDir, "Linux");
        Directory.CreateDirectory(platformDir);
        try
        {
            var random = new Random(3);
            var buffer = new byte[FileSize];
            var records = new List<VFile>();
            for (int i = 0; i < Files; i++)
            {
                random.NextBytes(buffer);
                string name = $"b{i:D3}.bundle";
                File.WriteAllBytes(Path.Combine(platformDir, name), buffer);
                records.Add(new VFile { name = name, len = FileSize, hash = Utility.GetCRC32Hash(buffer) });
            }
            using var server = UpdateServerHost.Start(serverDir);
            string baseUrl = server.ContentAddress + "Linux/";
            double total = (double)Files * FileSize;

            double kelmar = double.MaxValue, curl = double.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                kelmar = Math.Min(kelmar, RunDownloader(Path.Combine(dir, "kelmar" + round), baseUrl, records));
                curl = Math.Min(curl, RunCurl(Path.Combine(dir, "curl" + round), baseUrl, records));
            }
            double ratio = (total / kelmar) / (total / curl);
            Console.WriteLine($"{Files} files, {total / 1048576:F0} MB; best of 3");
            Console.WriteLine($"Downloader {total / kelmar / 1048576,8:F1} MB/s ({kelmar:F3}s)   curl {total / curl / 1048576,8:F1} MB/s ({curl:F3}s)   throughput ratio {ratio:F3}");
            Console.WriteLine($"goal: ratio >= 0.8 -> {(ratio >= 0.8 ? "met" : "NOT met")}");

            // A whole update of the same 200 MB: the shipped content has the same names, all changed.
            string shipped = Path.Combine(dir, "shipped");
            WriteShipped(shipped, records);
            Versions.BuildVersions(platformDir, [.. records.Select(r => r.name)], 2);
            double update = double.MaxValue, baseline = double.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                update = Math.Min(update, RunUpdate(Path.Combine(dir, "update" + round), shipped, server.ContentAddress));
                baseline = Math.Min(baseline, RunCurlCpSync(Path.Combine(dir, "baseline" + round), baseUrl, records));
            }
            Console.WriteLine($"whole update of {total / 1048576:F0} MB (list, downloads, disk rebuild, commit); best of 3");
            Measure.Row("update vs curl + cp + sync", update, baseline);

            // The same update, its process killed 5 times on the way (SIGKILL, at evenly spaced progress):
            // on loopback at full speed, and on a line of 10 MB/s per connection. The goal counts what the
            // client processes read from their connections (headers and the small "ver" included); the
            // server's count also holds what a kill left in the server's and the kernels' queues (which
            // grow to megabytes on loopback) and the client never read.
            if (!ClientSockets.Available())
            {
                Console.WriteLine("update killed 5 times: skipped, it needs ss (iproute2) to read what the client received");
                return;
            }
            foreach (long? rate in new long?[] { null, 10_000_000 })
            {
                server.ClearRequests();
                server.Faults.BytesPerSecond = rate;
                var killed = RunKilledUpdate(Path.Combine(dir, "killed"), shipped, server, records);
                server.Faults.BytesPerSecond = null;
                double MB(long bytes) => bytes / 1048576.0;
                double read = (double)killed.Received.Read / killed.Needed;
                string line = rate == null ? "loopback" : $"{rate / 1_000_000} MB/s per connection";
                Console.WriteLine($"update killed {Kills} times ({line}), {killed.Runs} processes, {MB(killed.Needed):F1} MB needed:");
                Console.WriteLine($"  client read      {MB(killed.Received.Read),7:F1} MB = {read:F3}x -> goal <= 1.05x {(read <= 1.05 ? "met" : "NOT met")}");
                Console.WriteLine($"  client kernel    {MB(killed.Received.Kernel),7:F1} MB = {(double)killed.Received.Kernel / killed.Needed:F3}x (received, read or not)");
                Console.WriteLine($"  server sent      {MB(killed.Sent),7:F1} MB = {(double)killed.Sent / killed.Needed:F3}x");
                Console.WriteLine($"  asked again for bytes the device held: {killed.Refetched} bytes");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static double RunDownloader(string folder, string baseUrl, List<VFile> records)
    {
        string persistent = Path.Combine(folder, "persistent"), save = Path.Combine(persistent, "DLC");
        Directory.CreateDirectory(save);
        using var engine = Engine.Create(new EngineOptions
        {
            PersistentDataPath = persistent,
            ShippedContentPath = folder,
            Clock = ClockKind.Real,
            ConsoleLog = false,
        });
        var downloader = new SceneObject("update").AddComponent<Downloader>();
        foreach (var r in records) downloader.AddDownload(baseUrl + r.name, r.name, Path.Combine(save, r.name), r.hash, r.len);
        bool finished = false;
        downloader.onFinished = () => finished = true;
        var sw = Stopwatch.StartNew();
        downloader.StartDownload();
        while (!finished)
        {
            if (sw.Elapsed.TotalSeconds > 120) throw new TimeoutException("the Downloader did not finish in 120 s");
            engine.Step();
        }
        double t = sw.Elapsed.TotalSeconds;
        foreach (var r in records)
            if (new FileInfo(Path.Combine(save, r.name)).Length != r.len) throw new InvalidDataException($"{r.name} is incomplete");
        Directory.Delete(folder, recursive: true);
        return t;
    }

    // The shipped copy: the same names, 1 KB each, packed into its own disk.
    private static void WriteShipped(string shipped, List<VFile> records)
    {
        Directory.CreateDirectory(shipped);
        var random = new Random(4);
        var small = new byte[1024];
        foreach (var r in records)
        {
            random.NextBytes(small);
            File.WriteAllBytes(Path.Combine(shipped, r.name), small);
        }
        Versions.BuildVersions(shipped, [.. records.Select(r => r.name)], 1);
        foreach (var r in records) File.Delete(Path.Combine(shipped, r.name));
    }

    private static double RunUpdate(string folder, string shipped, string contentAddress)
    {
        string persistent = Path.Combine(folder, "persistent");
        Directory.CreateDirectory(persistent);
        var sw = Stopwatch.StartNew();
        if (RunChild([persistent, shipped, contentAddress]) != 0) throw new InvalidOperationException("the update did not finish");
        double t = sw.Elapsed.TotalSeconds;
        Directory.Delete(folder, recursive: true);
        return t;
    }

    // The baseline of a whole update: fetch the files (3 at a time), concatenate them into one file,
    // and force it to the device, as the commit does.
    private static double RunCurlCpSync(string folder, string baseUrl, List<VFile> records)
    {
        Directory.CreateDirectory(folder);
        string config = Path.Combine(folder, "urls.txt");
        File.WriteAllLines(config, records.SelectMany(r => new[] { $"url = \"{baseUrl}{r.name}\"", $"output = \"{Path.Combine(folder, r.name)}\"" }));
        var sw = Stopwatch.StartNew();
        RunTool("curl", "-s", "--no-progress-meter", "--fail", "--parallel", "--parallel-max", "3", "-K", config);
        RunTool("sh", "-c", $"cat {string.Join(' ', records.Select(r => r.name))} > res && cp res res.copy && sync res.copy", folder);
        double t = sw.Elapsed.TotalSeconds;
        Directory.Delete(folder, recursive: true);
        return t;
    }

    private static void RunTool(string file, params string[] args) => RunTool(file, args, null);

    private static void RunTool(string file, string a0, string a1, string cwd) => RunTool(file, [a0, a1], cwd);

    private static void RunTool(string file, string[] args, string? cwd)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (cwd != null) psi.WorkingDirectory = cwd;
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException($"{file} did not finish in 120 s"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed with exit code {p.ExitCode}");
    }

    /// <summary>What the killed update cost.</summary>
    /// <param name="Sent">Bundle bytes the server sent.</param>
    /// <param name="Received">What the client processes received from their connections.</param>
    /// <param name="Needed">Bytes the update needs.</param>
    /// <param name="Runs">Processes started.</param>
    /// <param name="Refetched">Bytes asked for again that the device already held (a verified file, or the
    /// part of a temporary file a resumed request should have skipped).</param>
    private readonly record struct KilledUpdate(long Sent, ClientSockets.Received Received, long Needed, int Runs, long Refetched);

    // Runs the update in child processes, killing each at the next sixth of the bytes on the device,
    // then lets the last one finish. Each process is stopped (SIGSTOP) before it is killed, and what it
    // had received is read from its sockets then.
    private static KilledUpdate RunKilledUpdate(string folder, string shipped, UpdateServerHost server, List<VFile> records)
    {
        string persistent = Path.Combine(folder, "persistent"), staged = Path.Combine(persistent, "DLC", InstalledContent.StagedFolderName);
        string done = Path.Combine(folder, "done");
        Directory.CreateDirectory(persistent);
        int port = new Uri(server.ContentAddress).Port;
        long needed = records.Sum(r => r.len), kernel = 0, read = 0, refetched = 0;
        int runs = 0;
        for (int kill = 1; kill <= Kills + 1; kill++)
        {
            runs++;
            bool last = kill > Kills;
            var held = HeldBytes(staged, records);
            int firstRequest = server.Requests.Count;
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            foreach (var a in new[] { typeof(DownloadBenchmark).Assembly.Location, ChildCommand, persistent, shipped, server.ContentAddress, done })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            long target = needed * kill / (Kills + 1);
            var sw = Stopwatch.StartNew();
            while (!p.HasExited)
            {
                if (sw.Elapsed.TotalSeconds > 180) { p.Kill(); throw new TimeoutException("the update did not finish in 180 s"); }
                if (last ? File.Exists(done) : StagedBytes(staged) >= target) break;
                Thread.Sleep(2);
            }
            if (p.HasExited) throw new InvalidOperationException($"the update process ended early with exit code {p.ExitCode}");
            ClientSockets.Stop(p);
            var received = ClientSockets.Measure(p.Id, port);
            ClientSockets.Kill(p);
            kernel += received.Kernel;
            read += received.Read;
            server.WaitIdle(TimeSpan.FromSeconds(10));
            refetched += Refetched(server.Requests.Skip(firstRequest), held);
        }
        long sent = server.Requests.Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Sum(r => r.BodyBytes);
        string res = Path.Combine(persistent, "DLC", "res");
        if (new FileInfo(res).Length != new FileInfo(Path.Combine(server.Root, "Linux", "res")).Length)
            throw new InvalidDataException("the killed update did not end with the server's disk");
        Directory.Delete(folder, recursive: true);
        return new KilledUpdate(sent, new ClientSockets.Received(kernel, read), needed, runs, refetched);
    }

    // Bytes of each file the device holds before a run: a verified staged file whole, else its temporary file.
    private static Dictionary<string, long> HeldBytes(string staged, List<VFile> records)
    {
        var held = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var r in records)
        {
            var verified = new FileInfo(Path.Combine(staged, r.name));
            var partial = new FileInfo(Path.Combine(staged, r.hash));
            held[r.name] = verified.Exists ? verified.Length : partial.Exists ? partial.Length : 0;
        }
        return held;
    }

    // The bytes of the requests that overlap what the device held when the run began.
    private static long Refetched(IEnumerable<ServedRequest> requests, Dictionary<string, long> held)
    {
        long total = 0;
        foreach (var request in requests)
        {
            if (!held.TryGetValue(request.Path[(request.Path.LastIndexOf('/') + 1)..], out long have)) continue;
            long from = request.Range is { } range && range.StartsWith("bytes=", StringComparison.Ordinal)
                ? long.Parse(range["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture) : 0;
            total += Math.Max(0, Math.Min(have, from + request.BodyBytes) - from);
        }
        return total;
    }

    private static long StagedBytes(string staged)
    {
        try
        {
            return Directory.Exists(staged) ? Directory.GetFiles(staged).Sum(f => { try { return new FileInfo(f).Length; } catch (IOException) { return 0L; } }) : 0;
        }
        catch (DirectoryNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The child process: one update of the content folder under <c>args[0]</c> (persistent data),
    /// shipped content <c>args[1]</c>, server content address <c>args[2]</c>; exit 0 at the hand-over.
    /// With <c>args[3]</c>, the hand-over instead creates that file and the process waits to be killed,
    /// its connections still open, so the parent can read what it received.
    /// </summary>
    public static int RunChild(string[] args)
    {
        using var engine = Engine.Create(new EngineOptions
        {
            PersistentDataPath = args[0],
            ShippedContentPath = args[1],
            Platform = RuntimePlatform.LinuxPlayer,
            Reachability = NetworkReachability.ViaLocalArea,
            Clock = ClockKind.Real,
            ConsoleLog = false,
        });
        bool done = false;
        Updater.OnAssetsInitialized = (_, _) => done = true;
        var go = new SceneObject("update");
        go.AddComponent<Downloader>();
        go.AddComponent<NetworkMonitor>();
        var updater = go.AddComponent<Updater>();
        updater.baseURL = args[2];
        updater.development = true;
        var sw = Stopwatch.StartNew();
        while (!done)
        {
            if (sw.Elapsed.TotalSeconds > 180 || StartStatus.Failure != StartFailure.None) return 1;
            engine.Step();
        }
        Updater.OnAssetsInitialized = null;
        if (args.Length < 4) return 0;
        File.WriteAllText(args[3], "");
        Thread.Sleep(TimeSpan.FromSeconds(120));
        return 0;
    }

    private static double RunCurl(string folder, string baseUrl, List<VFile> records)
    {
        Directory.CreateDirectory(folder);
        string config = Path.Combine(folder, "urls.txt");
        File.WriteAllLines(config, records.SelectMany(r => new[] { $"url = \"{baseUrl}{r.name}\"", $"output = \"{Path.Combine(folder, r.name)}\"" }));
        var sw = Stopwatch.StartNew();
        using (var p = Process.Start("curl", ["-s", "--no-progress-meter", "--fail", "--parallel", "--parallel-max", "3", "-K", config])!)
        {
            if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("curl did not finish in 120 s"); }
            if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed with exit code {p.ExitCode}");
        }
        double t = sw.Elapsed.TotalSeconds;
        Directory.Delete(folder, recursive: true);
        return t;
    }
}
