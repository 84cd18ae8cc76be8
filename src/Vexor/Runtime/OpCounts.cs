using System.Diagnostics;
using System.Text;

namespace Vexor.Runtime;

/// <summary>
/// Counts of executed instructions and of adjacent pairs, for choosing superinstructions. Compiled in only
/// with the VEXOR_COUNT symbol (<c>dotnet build -p:DefineConstants=VEXOR_COUNT</c>); otherwise every call
/// to it vanishes. Single-threaded counting: good enough for a measuring run. The report goes to
/// standard error at exit.
/// </summary>
internal static class OpCounts
{
    private static readonly long[] Ops = new long[OpInfo.Rows.Length];
    private static readonly long[,] Pairs = new long[OpInfo.Rows.Length, OpInfo.Rows.Length];
    private static int _prev;
    private static bool _hooked;

    /// <summary>Counts one executed instruction; the report goes to standard error when the process exits.</summary>
    [Conditional("VEXOR_COUNT")]
    public static void Count(int op)
    {
        if (!_hooked) { _hooked = true; AppDomain.CurrentDomain.ProcessExit += (_, _) => Console.Error.Write(Report()); }
        Ops[op]++;
        Pairs[_prev, op]++;
        _prev = op;
    }

    /// <summary>The most executed instructions and pairs, as text (empty without VEXOR_COUNT).</summary>
    public static string Report(int top = 30)
    {
        var sb = new StringBuilder();
        long total = Ops.Sum();
        if (total == 0) return "";
        sb.Append("instructions executed: ").Append(total).AppendLine();
        foreach (var (op, n) in Ops.Select((n, op) => (op, n)).OrderByDescending(x => x.n).Take(top))
            sb.AppendLine($"{n * 100.0 / total,6:F2}%  {OpInfo.Rows[op].Name}");
        sb.AppendLine("pairs:");
        var pairs = new List<(int, int, long)>();
        for (int a = 0; a < Ops.Length; a++) for (int b = 0; b < Ops.Length; b++) if (Pairs[a, b] > 0) pairs.Add((a, b, Pairs[a, b]));
        foreach (var (a, b, n) in pairs.OrderByDescending(x => x.Item3).Take(top))
            sb.AppendLine($"{n * 100.0 / total,6:F2}%  {OpInfo.Rows[a].Name} ; {OpInfo.Rows[b].Name}");
        return sb.ToString();
    }
}
