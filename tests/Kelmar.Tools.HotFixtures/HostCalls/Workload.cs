using System.Text;

namespace HostCalls;

/// <summary>
/// Loops that call host members: each step of a loop makes exactly <c>…CallsPerStep</c> host calls, so a
/// run's time and allocation divide into a per-call figure. Every loop returns a checksum the native run
/// must agree with.
/// </summary>
public static class Workload
{
    /// <summary>Host calls per step of <see cref="MathLoop"/>.</summary>
    public const int MathCallsPerStep = 4;

    public static double MathLoop(int steps)
    {
        double acc = 0;
        for (int i = 0; i < steps; i++)
        {
            acc += Math.Max(i, 3);
            acc += Math.Abs(-i);
            acc += Math.Sqrt(i);
            acc = Math.Min(acc, 1e12);
        }
        return acc;
    }

    /// <summary>Host calls per step of <see cref="StringLoop"/>.</summary>
    public const int StringCallsPerStep = 5;

    public static int StringLoop(int steps)
    {
        string s = "hot-update content";
        int acc = 0;
        for (int i = 0; i < steps; i++)
        {
            acc += s.Length;
            acc += s.IndexOf('u');
            if (s.StartsWith("hot", StringComparison.Ordinal)) acc++;
            if (s.Contains("content")) acc++;
            if (string.Equals(s, "content")) acc--;
        }
        return acc;
    }

    /// <summary>Host calls per step of <see cref="ListLoop"/>.</summary>
    public const int ListCallsPerStep = 6;

    public static int ListLoop(int steps)
    {
        var list = new List<int>(16);
        for (int i = 0; i < 8; i++) list.Add(i);
        int acc = 0;
        for (int i = 0; i < steps; i++)
        {
            list.Add(i);
            acc += list[i & 7];
            list[i & 7] = acc & 1023;
            acc += list.Count;
            list.RemoveAt(list.Count - 1);
        }
        return acc;
    }

    /// <summary>Host calls per step of <see cref="DictionaryLoop"/>.</summary>
    public const int DictionaryCallsPerStep = 3;

    public static int DictionaryLoop(int steps)
    {
        string[] keys = ["a", "b", "c", "d", "e", "f", "g", "h"];
        var map = new Dictionary<string, int>();
        foreach (var k in keys) map[k] = 0;
        int acc = 0;
        for (int i = 0; i < steps; i++)
        {
            map[keys[i & 7]] = i & 1023;
            if (map.ContainsKey(keys[(i + 1) & 7])) acc += map[keys[(i + 1) & 7]];
        }
        return acc;
    }

    /// <summary>Host calls per step of <see cref="OutLoop"/>.</summary>
    public const int OutCallsPerStep = 2;

    /// <summary>Out parameters: the bindings write them back through the call record.</summary>
    public static int OutLoop(int steps)
    {
        var map = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        string[] texts = ["12", "x", "-7", "a"];
        int acc = 0;
        for (int i = 0; i < steps; i++)
        {
            if (map.TryGetValue(texts[i & 3], out int found)) acc += found;
            if (int.TryParse(texts[(i + 1) & 3], out int parsed)) acc += parsed;
        }
        return acc;
    }

    /// <summary>Host calls per step of <see cref="BuilderLoop"/>.</summary>
    public const int BuilderCallsPerStep = 3;

    public static int BuilderLoop(int steps)
    {
        var sb = new StringBuilder(64);
        int acc = 0;
        for (int i = 0; i < steps; i++)
        {
            sb.Append('x');
            acc += sb.Length;
            sb.Length = 0;
        }
        return acc;
    }
}
