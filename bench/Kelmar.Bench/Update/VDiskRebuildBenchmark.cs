using System.Diagnostics;
using tulka;

namespace Kelmar.Bench.Update;

/// <summary>
/// Rebuilds a 200 MB virtual disk (10 of 100 files replaced by new loose downloads, the rest kept from
/// the old disk) against copying the same number of bytes with cp. Goal: at most 2 times cp's time.
/// </summary>
public sealed class VDiskRebuildBenchmark : IBenchmark
{
    private const int Files = 100;
    private const int FileSize = 2 * 1024 * 1024;
    private const int Replaced = 10;
    private const int Rounds = 5;

    public string Name => "vdisk-rebuild";
    public string Description => "rebuild a 200 MB virtual disk vs cp of the same bytes (goal: ratio <= 2)";

    private static void SyncAll()
    {
        using var sync = Process.Start("sync");
        sync!.WaitForExit();
    }

    public void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kelmar-bench-vdisk-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var random = new Random(11);
            var buffer = new byte[FileSize];
            var names = new string[Files];
            for (int i = 0; i < Files; i++)
            {
                names[i] = $"b{i:D3}.bundle";
                random.NextBytes(buffer);
                File.WriteAllBytes(Path.Combine(dir, names[i]), buffer);
            }
            Versions.BuildVersions(dir, names, 1);
            string res = Path.Combine(dir, "res"), oldRes = Path.Combine(dir, "res.old");
            File.Copy(res, oldRes);
            // The replacements: new content for the first files, kept aside and put back before each round.
            string fresh = Path.Combine(dir, "fresh");
            Directory.CreateDirectory(fresh);
            var newFiles = new List<VFile>();
            for (int i = 0; i < Replaced; i++)
            {
                random.NextBytes(buffer);
                File.WriteAllBytes(Path.Combine(fresh, names[i]), buffer);
                newFiles.Add(new VFile { name = names[i], len = FileSize, hash = Utility.GetCRC32Hash(buffer) });
            }
            foreach (var n in names) File.Delete(Path.Combine(dir, n));
            Versions.LoadVersions(Path.Combine(dir, "ver"), update: true);
            long bytes = new FileInfo(res).Length;

            double rebuild = double.MaxValue, copy = double.MaxValue, copyOver = double.MaxValue, copySynced = double.MaxValue;
            for (int round = 0; round <= Rounds; round++)
            {
                File.Copy(oldRes, res, overwrite: true);
                foreach (var f in newFiles) File.Copy(Path.Combine(fresh, f.name), Path.Combine(dir, f.name), overwrite: true);
                Versions.LoadDisk(res);
                SyncAll(); // start each measurement with no dirty pages of the set-up pending
                var sw = Stopwatch.StartNew();
                Versions.UpdateDisk(res, [.. newFiles.Select(f => new VFile { name = f.name, len = f.len, hash = f.hash })]);
                double t = sw.Elapsed.TotalSeconds;
                if (round > 0) rebuild = Math.Min(rebuild, t);

                string target = Path.Combine(dir, "copy");
                if (File.Exists(target)) File.Delete(target);
                SyncAll();
                sw.Restart();
                using (var cp = Process.Start("cp", [oldRes, target])) cp.WaitForExit();
                t = sw.Elapsed.TotalSeconds;
                if (round > 0) copy = Math.Min(copy, t);

                // The rebuild replaces a 200 MB disk (the old file's blocks are freed in the move); cp
                // onto an existing 200 MB file does the same.
                SyncAll();
                sw.Restart();
                using (var cp = Process.Start("cp", [oldRes, target])) cp.WaitForExit();
                t = sw.Elapsed.TotalSeconds;
                if (round > 0) copyOver = Math.Min(copyOver, t);

                // The rebuild also forces its new disk to the device before the atomic move (crash
                // safety); the like-for-like baseline does the same for the copy.
                SyncAll();
                sw.Restart();
                using (var cp = Process.Start("cp", [oldRes, target])) cp.WaitForExit();
                using (var sync = Process.Start("sync", [target])) sync.WaitForExit();
                t = sw.Elapsed.TotalSeconds;
                if (round > 0) copySynced = Math.Min(copySynced, t);
            }
            Console.WriteLine($"disk of {bytes / 1048576.0:F1} MB, {Files} files, {Replaced} replaced; best of {Rounds}");
            Measure.Row("rebuild (UpdateDisk) vs cp to a new file", rebuild, copy);
            Measure.Row("rebuild vs cp over an existing disk", rebuild, copyOver);
            Measure.Row("rebuild vs cp over it + sync", rebuild, copySynced);
            string Verdict(double baseline) => rebuild / baseline <= 2 ? "met" : "NOT met";
            Console.WriteLine($"goal: ratio <= 2 -> vs cp to a new file {Verdict(copy)}, over an existing disk {Verdict(copyOver)}, over it + sync {Verdict(copySynced)}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
