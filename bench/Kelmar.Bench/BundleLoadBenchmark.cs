using System.Text;
using Vosta;

namespace Kelmar.Bench;

/// <summary>
/// Opens a bundle packed at an offset inside a large file and loads 1,000 small text assets from it by name,
/// against reading the same 1,000 byte ranges from the same file with plain seeks and reads. Goal: ratio at most 2.
/// </summary>
public sealed class BundleLoadBenchmark : IBenchmark
{
    const int Assets = 1000;
    const long Prefix = 16L * 1024 * 1024;

    public string Name => "bundle-load";
    public string Description => "1,000 text assets from a bundle at an offset in a large file vs plain reads of the same ranges";

    public void Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kelmar-bench-bundle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "res");
            var names = new string[Assets];
            var writer = new BundleWriter();
            var random = new Random(7);
            for (int i = 0; i < Assets; i++)
            {
                names[i] = $"Text{i:D4}";
                var body = new byte[200 + random.Next(1800)];
                random.NextBytes(body);
                writer.Add($"Assets/HotUpdateResources/TextAsset/Group{i % 10}/{names[i]}.bytes", body);
            }
            byte[] bundleBytes = writer.ToArray();
            using (var file = File.Create(path))
            {
                file.SetLength(Prefix); // other bundles of the virtual disk before this one
                file.Position = Prefix;
                file.Write(bundleBytes);
                file.Write(new byte[1024 * 1024]);
            }

            // the byte ranges of the entries, found once from a bundle opened outside the measurement
            var probe = AssetBundle.LoadFromFile(path, 0, (ulong)Prefix) ?? throw new InvalidOperationException("the bundle did not open");
            // both sides go through the assets in table (content path) order, the order a loader of a whole folder uses
            var paths = probe.GetAllAssetNames();
            names = paths.Select(p => Path.GetFileNameWithoutExtension(p)).ToArray();
            var ranges = paths.Select(p => EntryRange(bundleBytes, p)).ToArray();
            probe.Unload(true);

            long sink = 0;
            double bundle = Measure.Best(() =>
            {
                var b = AssetBundle.LoadFromFile(path, 0, (ulong)Prefix)!;
                foreach (var name in names) sink += b.LoadAsset<TextAsset>(name)!.length;
                b.Unload(true);
            }, rounds: 20);
            double plain = Measure.Best(() =>
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
                foreach (var (offset, length) in ranges)
                {
                    var bytes = new byte[length];
                    file.Position = Prefix + offset;
                    file.ReadExactly(bytes);
                    sink += bytes.Length;
                }
            }, rounds: 20);
            Measure.Row("open + 1,000 LoadAsset vs plain reads", bundle, plain);
            Console.WriteLine($"goal: ratio <= 2 ({(bundle / plain <= 2 ? "met" : "NOT met")}); checksum {sink}");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Offset and length of the entry at <paramref name="contentPath"/>, read from the table bytes themselves.</summary>
    static (long Offset, int Length) EntryRange(byte[] bundle, string contentPath)
    {
        var key = Encoding.UTF8.GetBytes(contentPath);
        int at = bundle.AsSpan().IndexOf(key);
        if (at < 0) throw new InvalidOperationException($"{contentPath} is not in the table");
        at += key.Length;
        long offset = BitConverter.ToInt64(bundle, at);
        long length = BitConverter.ToInt64(bundle, at + 8);
        return (offset, (int)length);
    }
}
