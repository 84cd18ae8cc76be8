/*
 * Collects small routines typical of game scripts, such as timers, leaderboards, command lookup,
 * permission bits, progress bars and version comparison, and returns their results as text. The
 * methods are independent, and each builds its own input. Several define a local function for the
 * rule being shown and then call it with edge values. Invariant culture and ordinal sorting keep
 * much of the output the same on different machines.
 */
using System.Globalization;
using System.Text;

namespace Vexor.TestCases;

public class ScoreEntry
{
    public string Name; public int Score; public int Time;
    public ScoreEntry(string n, int s, int t) { Name = n; Score = s; Time = t; }
}

public static class ScriptIdiomCases
{
    public static string TimerText()
    {
        var t = new Trace();
        // The first format lets minutes run past 59, while TimeSpan carries them into hours: 3661
        // gives 61:01 and 01:01:01.
        foreach (var secs in new[] { 0, 59, 61, 3599, 3661 })
            t.Add(string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", secs / 60, secs % 60) + "/" + TimeSpan.FromSeconds(secs).ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture));
        return t.ToString();
    }
    public static string Leaderboard()
    {
        var entries = new List<ScoreEntry> { new("ayla", 300, 50), new("kai", 300, 40), new("zed", 500, 90), new("bo", 100, 10) };
        // Ranks are numbered after sorting, so they follow the final order. Of the two entries
        // with 300 points the shorter time wins: 1.zed 2.kai 3.ayla.
        var top = entries.OrderByDescending(e => e.Score).ThenBy(e => e.Time).Take(3).Select((e, i) => (i + 1) + "." + e.Name);
        return string.Join(" ", top);
    }
    public static string CommandTable()
    {
        var log = new Trace();
        // The comparer ignores case, so GIVE finds the give handler.
        var commands = new Dictionary<string, Action<string[]>>(StringComparer.OrdinalIgnoreCase)
        {
            ["give"] = a => log.Add("give " + a[0] + " x" + a[1]),
            ["heal"] = a => log.Add("heal " + int.Parse(a[0], CultureInfo.InvariantCulture) * 2),
        };
        foreach (var line in new[] { "GIVE sword 2", "heal 15", "jump" })
        {
            var parts = line.Split(' ');
            // The command word is dropped, so handlers see their first argument at index 0. They
            // index without checking the length, so a line must supply enough arguments.
            if (commands.TryGetValue(parts[0], out var run)) run(parts.Skip(1).ToArray());
            else log.Add("unknown " + parts[0]);
        }
        return log.ToString();
    }
    public static string PermissionFlags()
    {
        const int Read = 1, Write = 2, Admin = 4;
        int user = Read | Write;
        // Comparing with need demands all requested bits; a test for nonzero would accept any one
        // of them.
        bool Can(int perms, int need) => (perms & need) == need;
        // Clears just the write bit, taking 3 to 1; adding Admin then gives 5, printed as 101.
        user &= ~Write;
        user |= Admin;
        return Can(user, Read) + "," + Can(user, Write) + "," + Can(user, Admin | Read) + "," + Convert.ToString(user, 2);
    }
    public static string SeededProceduralMap()
    {
        // The map and the closing NextDouble share one generator, so changing the number of cells
        // also changes that last number.
        var rng = new Random(1234);
        var sb = new StringBuilder();
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 8; x++) sb.Append(rng.Next(100) < 30 ? '#' : '.');
            sb.Append('/');
        }
        return sb.ToString() + rng.NextDouble().ToString("F4", CultureInfo.InvariantCulture);
    }
    public static string GroupInventoryByKind()
    {
        var items = new[] { ("sword", "weapon"), ("bow", "weapon"), ("apple", "food"), ("shield", "armor"), ("bread", "food") };
        var groups = new Dictionary<string, List<string>>();
        foreach (var (name, kind) in items)
        {
            // The new list is stored and assigned to the local in one step, so the Add below works
            // for both new and existing kinds.
            if (!groups.TryGetValue(kind, out var list)) groups[kind] = list = new List<string>();
            list.Add(name);
        }
        return string.Join(";", groups.OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Key + "=" + string.Join(",", g.Value)));
    }
    public static string ProgressBar()
    {
        // p must lie between 0 and 1, or one of the string lengths turns negative and throws.
        // Math.Round sends halves to the even number, so 0.45 fills 4 cells.
        string Bar(float p) { int filled = (int)Math.Round(p * 10); return "[" + new string('#', filled) + new string('-', 10 - filled) + "] " + (p * 100).ToString("0", CultureInfo.InvariantCulture) + "%"; }
        return Bar(0f) + " " + Bar(0.45f) + " " + Bar(1f);
    }
    public static string EasingCurve()
    {
        // The two halves meet at 0.5, so the curve has no jump. The five samples are 0, 0.125,
        // 0.5, 0.875 and 1.
        double EaseInOut(double t) => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2;
        return string.Join(",", Enumerable.Range(0, 5).Select(i => EaseInOut(i / 4.0).ToString("0.###", CultureInfo.InvariantCulture)));
    }
    public static string VersionCompare()
    {
        int Cmp(string a, string b)
        {
            var x = a.Split('.').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            var y = b.Split('.').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
            {
                // Parts compare as numbers, so 10 beats 9, and missing parts count as 0, which
                // makes 1.0 equal 1.0.0.
                int c = (i < x.Length ? x[i] : 0).CompareTo(i < y.Length ? y[i] : 0);
                if (c != 0) return c;
            }
            return 0;
        }
        return Cmp("1.2.10", "1.2.9") + "," + Cmp("1.0", "1.0.0") + "," + Cmp("0.9", "1.0");
    }
    public static string Md5OfSaveData()
    {
        var bytes = Encoding.UTF8.GetBytes("save:ayla:17");
        // The 16-byte hash becomes 32 uppercase hex digits, and any change to the text or its
        // encoding changes them.
        return Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes));
    }
}
