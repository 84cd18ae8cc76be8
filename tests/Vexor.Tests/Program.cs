using System.Globalization;
using Vexor.Tests.Conformance;

namespace Vexor.Tests;

/// <summary>
/// Entry point of the test assembly when run as a child process: runs one corpus case interpreted (or,
/// with a trailing "native", natively) and prints its outcome line. Test runners do not use it; they load
/// the assembly as a library. Running every case this way, one process each, finds cases that end the
/// process before they are listed in KnownGaps.txt.
/// </summary>
public static class Program
{
    public const string RunCaseFlag = "--run-case";
    public const string OutcomePrefix = "OUTCOME ";

    public const string ListCasesFlag = "--list-cases";

    /// <summary>Runs every case of the named corpus classes ("all": every class; listed gaps skipped), natively and interpreted, and prints one
    /// <see cref="ComparePrefix"/> line per case ("name\tnative\tinterpreted"), after a line with the runtime's
    /// <c>RuntimeFeature.IsDynamicCodeSupported</c>.</summary>
    public const string CompareClassesFlag = "--compare-classes";
    public const string ComparePrefix = "CASE ";
    public const string DynamicCodePrefix = "DYNAMIC-CODE ";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == CompareClassesFlag)
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Console.WriteLine(DynamicCodePrefix + System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported);
            var classes = args[1].Split(',');
            foreach (var m in CorpusBuild.Release.Cases().Where(m => args[1] == "all" || classes.Contains(m.DeclaringType!.Name)))
            {
                // a listed gap differs with dynamic code too (and may end the process): not this mode's concern
                if (KnownGaps.Current.For(CorpusBuild.NameOf(m)) is not null) continue;
                var nativeOutcome = Outcome.Native(m);
                var interpreted = Isolated.Run(() => Outcome.Interpreted(CorpusBuild.Release, m), Isolated.DefaultTimeout, out bool hung) ?? (hung ? "hang" : "null outcome");
                Console.WriteLine(ComparePrefix + string.Join('\t', CorpusBuild.NameOf(m), Flat(nativeOutcome), Flat(interpreted)));
            }
            return 0;
        }
        if (args.Length == 1 && args[0] == ListCasesFlag)
        {
            foreach (var row in CorpusTests.RowNames()) Console.WriteLine(row);
            return 0;
        }
        if (args.Length is < 3 or > 4 || args[0] != RunCaseFlag || args.Length == 4 && args[3] != "native")
        {
            Console.Error.WriteLine("usage: " + RunCaseFlag + " release|debug Class.Method [native] | " + ListCasesFlag);
            return 2;
        }
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var build = CorpusBuild.ByVariant(args[1]);
        var method = build.Case(args[2]);
        bool native = args.Length == 4;
        var outcome = Isolated.Run(() => native ? Outcome.Native(method) : Outcome.Interpreted(build, method), Isolated.DefaultTimeout, out bool timedOut);
        if (timedOut) { Console.Error.WriteLine("timed out"); return 3; }
        Console.WriteLine(OutcomePrefix + outcome);
        return 0;
    }

    static string Flat(string s) => s.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');
}
