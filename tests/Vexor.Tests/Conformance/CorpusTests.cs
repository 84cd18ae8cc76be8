/*
 * Gives each case one row per build; a row name is resolved back to its build and method, which
 * runs both ways and yields two outcome strings to compare. A row found in the gap list has its
 * verdict inverted, so a mended case fails until its entry is removed. Two further tests guard the
 * inputs: listed names must match real rows, and both builds must expose the same cases.
 */
namespace Vexor.Tests.Conformance;

/// <summary>
/// Every corpus case, in the optimised and the unoptimised build, runs natively and interpreted; the two
/// outcomes (value with its type, or exception type and message) must be equal, except for the cases
/// listed in KnownGaps.txt, which must differ.
/// </summary>
public class CorpusTests
{
    public static IEnumerable<string> RowNames() =>
        CorpusBuild.All.SelectMany(build => build.Cases().Select(m => KnownGaps.RowName(CorpusBuild.NameOf(m), build.Variant)));

    public static TheoryData<string> Rows() => new(RowNames());

    [Theory]
    [MemberData(nameof(Rows))]
    public void InterpretedMatchesNative(string @case)
    {
        // Only debug rows carry a suffix: "Int32Cases.Add@debug" picks the debug build, plain
        // "Int32Cases.Add" the release one.
        var build = CorpusBuild.ByVariant(@case.EndsWith("@debug", StringComparison.Ordinal) ? "debug" : "release");
        var method = build.Case(@case.Split('@')[0]);
        var gap = KnownGaps.Current.For(@case);

        string native = Isolated.Run(() => Outcome.Native(method), "native run of " + @case);
        // This overload reports a timeout instead of failing the test, so a hang becomes an
        // outcome string that differs from the native one and can satisfy a listed gap.
        string interpreted = gap is { Isolate: true }
            ? Isolated.InChildProcess(build.Variant, CorpusBuild.NameOf(method), Isolated.DefaultTimeout)
            : Isolated.Run(() => Outcome.Interpreted(build, method), Isolated.DefaultTimeout, out bool timedOut) ?? (timedOut ? "hang: no result within " + Isolated.DefaultTimeout.TotalSeconds + " s" : "null outcome");

        if (gap is null)
        {
            Assert.True(native == interpreted, $"{@case}\n  native:      {native}\n  interpreted: {interpreted}");
        }
        else
        {
            // An entry without "@" covers both builds, and the other one may still fail.
            string hint = gap.ListedAs.Contains('@') ? "" : " (or list only the build that still fails)";
            Assert.False(native == interpreted, $"{@case} now passes: remove {gap.ListedAs} from KnownGaps.txt{hint}");
        }
    }

    [Fact]
    public void KnownGapsNameOnlyExistingCases()
    {
        var rows = RowNames().ToHashSet(StringComparer.Ordinal);
        var stale = KnownGaps.Current.Rows.Where(r => !rows.Contains(r)).ToList();
        Assert.True(stale.Count == 0, "KnownGaps.txt lists cases that do not exist: " + string.Join(", ", stale));
    }

    [Fact]
    public void DebugBuildHasTheSameCasesAsReleaseBuild()
    {
        var release = CorpusBuild.Release.Cases().Select(CorpusBuild.NameOf).ToList();
        var debug = CorpusBuild.Debug.Cases().Select(CorpusBuild.NameOf).ToList();
        Assert.Equal(release, debug);
        // Equal bytes would mean both variants run the same code.
        Assert.NotEqual(CorpusBuild.Release.Image, CorpusBuild.Debug.Image);
    }
}
