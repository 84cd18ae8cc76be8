using Kelmar.Fuzz;
using Kelmar.Fuzz.Targets;

namespace Kelmar.Fuzz.Tests;

/// <summary>A short seeded run of every fuzz target: downloaded bytes of any shape end in acceptance or a clean
/// refusal, never an unexpected exception, a hang, a dead worker or an allocation blow-up.</summary>
public class ShortFuzzRunTests
{
    [Fact]
    public void EveryReader_SurvivesTwoThousandSeededMutations()
    {
        var report = FuzzRun.Run(new FuzzOptions { Count = 2000, Seed = 20261225, Workers = 4, Timeout = TimeSpan.FromSeconds(30) });
        Assert.Equal(AllTargets.Names.Length, report.Counts.Count);
        Assert.All(report.Counts.Values, counts => Assert.Equal(2000, counts.Sum()));
        Assert.True(report.Clean, report.Table());
    }

    [Fact]
    public void TheSameSeedAndCaseGiveTheSameInput()
    {
        var target = new LocalizationTarget();
        Assert.Equal(Mutator.Make(target, 5, 123), Mutator.Make(target, 5, 123));
        Assert.NotEqual(Mutator.Make(target, 5, 123), Mutator.Make(target, 6, 123));
    }
}
