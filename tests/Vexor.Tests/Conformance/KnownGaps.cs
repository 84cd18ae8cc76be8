namespace Vexor.Tests.Conformance;

/// <summary>
/// The corpus cases the interpreter is known to get wrong, read from KnownGaps.txt. Each line is
/// "Class.Method reason…", optionally "Class.Method@debug" or "@release" to name one build only;
/// '#' starts a comment. A reason beginning with "[isolate]" marks a case that ends or hangs the process:
/// it runs in a child process. The list is strict: a listed case that passes fails its row.
/// </summary>
public sealed class KnownGaps
{
    public sealed record Entry(string Reason, bool Isolate, string ListedAs);

    private readonly Dictionary<string, Entry> _byRow = new(StringComparer.Ordinal);

    public static KnownGaps Current { get; } = Load(Path.Combine(AppContext.BaseDirectory, "KnownGaps.txt"));

    public static KnownGaps Load(string path)
    {
        var gaps = new KnownGaps();
        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.IndexOfAny(new[] { ' ', '\t' });
            string name = space < 0 ? line : line[..space];
            string reason = space < 0 ? "" : line[(space + 1)..].Trim();
            if (reason.Length == 0) throw new FormatException($"KnownGaps.txt line {lineNo}: '{name}' needs a short reason");
            bool isolate = reason.StartsWith("[isolate]", StringComparison.Ordinal);
            string[] variants = name.EndsWith("@debug", StringComparison.Ordinal) ? new[] { "debug" }
                : name.EndsWith("@release", StringComparison.Ordinal) ? new[] { "release" }
                : new[] { "release", "debug" };
            string bare = name.Split('@')[0];
            foreach (var v in variants)
                if (!gaps._byRow.TryAdd(RowName(bare, v), new Entry(reason, isolate, name)))
                    throw new FormatException($"KnownGaps.txt line {lineNo}: '{name}' is listed twice");
        }
        return gaps;
    }

    /// <summary>The theory row name: the case name, with "@debug" for the unoptimised build.</summary>
    public static string RowName(string caseName, string variant) => variant == "debug" ? caseName + "@debug" : caseName;

    public Entry? For(string rowName) => _byRow.TryGetValue(rowName, out var e) ? e : null;

    public IEnumerable<string> Rows => _byRow.Keys;
}
