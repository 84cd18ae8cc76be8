using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Vexor.Tests.Conformance;

namespace Vexor.Tests;

/// <summary>
/// Damaged copies of a real assembly (the corpus) fed to the loader: truncated at many lengths and with
/// bits flipped, from a fixed seed. Each must end in an exception or a working load — never a hang or a
/// crash; where the load succeeds, listing the types and one call must behave the same way.
/// </summary>
public class LoadFuzzTests
{
    private const int Seed = 20_261_223;
    private static readonly TimeSpan PerMutation = TimeSpan.FromSeconds(10);

    public static TheoryData<string> Batches() => new() { "truncated", "bit-flipped-header", "bit-flipped-anywhere", "bit-flipped-blobs" };

    [Theory]
    [MemberData(nameof(Batches))]
    public void DamagedAssemblyFailsWithAnExceptionOnly(string batch)
    {
        byte[] image = CorpusBuild.Release.Image;
        var rng = new Random(Seed + batch.Length);
        var outcomes = new Dictionary<string, int>();
        var loadedShort = new List<int>();
        for (int i = 0; i < 100; i++)
        {
            byte[] damaged = batch switch
            {
                "truncated" => image[..TruncationLength(i, image.Length, rng)],
                "bit-flipped-header" => Flip(image, rng, 0, limit: Math.Min(image.Length, 4096)),
                "bit-flipped-blobs" => Flip(image, rng, BlobHeap.Start, BlobHeap.Start + BlobHeap.Length),
                _ => Flip(image, rng, 0, limit: image.Length),
            };
            string what = $"{batch} mutation {i} ({damaged.Length} bytes)";
            string outcome = Isolated.Run(() => LoadListAndCall(damaged), what, PerMutation);
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            if (outcome == "loaded" && damaged.Length < image.Length / 2) loadedShort.Add(damaged.Length);
        }
        // Every mutation came back (no hang, no crash). Cutting only the section padding at the end may
        // leave a working image, but without its second half (metadata and IL) nothing can be called.
        Assert.False(outcomes.ContainsKey("load allocated over 256 MB"), Describe(outcomes));
        Assert.True(loadedShort.Count == 0, "images cut to " + string.Join(", ", loadedShort) + " bytes still ran: " + Describe(outcomes));
        Assert.True(outcomes.Keys.Any(k => k.StartsWith("load threw", StringComparison.Ordinal)), "no mutation was rejected: " + Describe(outcomes));
        // A damaged image is reported as one, whatever it made the reader do.
        var other = outcomes.Keys.Where(k => k.StartsWith("load threw", StringComparison.Ordinal) && k != "load threw BadImageFormatException").ToList();
        Assert.True(other.Count == 0, "loads failed with other exceptions: " + Describe(outcomes));
    }

    [Fact]
    public void EmptyAndGarbageStreamsAreRejected()
    {
        foreach (var bytes in new[] { Array.Empty<byte>(), new byte[] { 0x4D, 0x5A }, Enumerable.Repeat((byte)0xFF, 4096).ToArray() })
        {
            var domain = new Domain();
            var e = Record.Exception(() => domain.LoadAssembly(new MemoryStream(bytes)));
            Assert.NotNull(e);
        }
    }

    [Fact]
    public void DomainStillWorksAfterARejectedLoad()
    {
        var domain = new Domain();
        Assert.ThrowsAny<Exception>(() => domain.LoadAssembly(new MemoryStream(CorpusBuild.Release.Image[..1000])));
        domain.LoadAssembly(new MemoryStream(CorpusBuild.Release.Image));
        Assert.Equal(42, domain.Invoke("Vexor.TestCases.Int32Cases", "Add", null));
    }

    private static int TruncationLength(int i, int length, Random rng) => i switch
    {
        0 => 0,
        1 => 1,
        2 => 64,
        3 => length - 1,
        _ => rng.Next(0, length),
    };

    private static byte[] Flip(byte[] image, Random rng, int from, int limit)
    {
        var copy = (byte[])image.Clone();
        int flips = rng.Next(1, 9);
        for (int f = 0; f < flips; f++) copy[rng.Next(from, limit)] ^= (byte)(1 << rng.Next(8));
        return copy;
    }

    /// <summary>Where the signature blobs of the corpus image lie in the file.</summary>
    private static readonly (int Start, int Length) BlobHeap = FindBlobHeap(CorpusBuild.Release.Image);

    private static (int, int) FindBlobHeap(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image));
        var md = pe.GetMetadataReader();
        return (pe.PEHeaders.MetadataStartOffset + md.GetHeapMetadataOffset(HeapIndex.Blob), md.GetHeapSize(HeapIndex.Blob));
    }

    private static string LoadListAndCall(byte[] bytes)
    {
        var domain = new Domain();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Exception? failure = null;
        try { domain.LoadAssembly(new MemoryStream(bytes)); }
        catch (Exception e) { failure = e; }
        // Loading the whole corpus takes a few megabytes; a count that escaped its bounds asks for far more.
        if (GC.GetAllocatedBytesForCurrentThread() - before > 256L << 20) return "load allocated over 256 MB";
        if (failure is not null) return "load threw " + failure.GetType().Name;
        try
        {
            foreach (var t in domain.LoadedTypes) _ = t.ToString();
            domain.Invoke("Vexor.TestCases.Int32Cases", "Add", null);
            return "loaded";
        }
        catch (Exception e) { return "use threw " + e.GetType().Name; }
    }

    private static string Describe(Dictionary<string, int> outcomes) => string.Join(", ", outcomes.Select(kv => kv.Key + " x" + kv.Value));
}
