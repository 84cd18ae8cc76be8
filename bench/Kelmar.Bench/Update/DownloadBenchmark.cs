using System.Diagnostics;
using Kelmar.UpdateServer;
using tulka;
using Vosta;

namespace Kelmar.Bench.Update;

/// <summary>
/// Downloads 100 files totalling 200 MB from the local update server with the Downloader (3 at a time,
/// verified and moved into place) against curl fetching the same files 3 at a time. Goal: at least 0.8
/// of curl's throughput.
/// </summary>
public sealed class DownloadBenchmark : IBenchmark
{
    private const int Files = 100;
    private const int FileSize = 2 * 1024 * 1024;

    public string Name => "download";
    public string Description => "100 files, 200 MB from the local server: Downloader vs curl, 3 at a time (goal: ratio >= 0.8)";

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
