using System.Globalization;
using Vexor.Tests.Conformance;

namespace Vexor.Tests;

/// <summary>
/// Entry point of the test assembly when run as a child process: runs one corpus case interpreted and
/// prints its outcome line. Test runners do not use it; they load the assembly as a library.
/// </summary>
public static class Program
{
    public const string RunCaseFlag = "--run-case";
    public const string OutcomePrefix = "OUTCOME ";

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != RunCaseFlag)
        {
            Console.Error.WriteLine("usage: " + RunCaseFlag + " release|debug Class.Method");
            return 2;
        }
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var build = CorpusBuild.ByVariant(args[1]);
        var outcome = Isolated.Run(() => Outcome.Interpreted(build, build.Case(args[2])), Isolated.DefaultTimeout, out bool timedOut);
        if (timedOut) { Console.Error.WriteLine("timed out"); return 3; }
        Console.WriteLine(OutcomePrefix + outcome);
        return 0;
    }
}
