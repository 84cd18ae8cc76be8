/*
 * One scripted round is played with VEXOR_HOST_CALLS naming a log file, and the player leaves
 * there a line per host member it called. The test then generates the bindings for the same built
 * script assembly in its own process and compares the two sets. A bound member listed as
 * "reflective" fails the test, and both binding routes must have been used at least once.
 */
using Kelmar.Tools.Scripts;

namespace EndToEnd.Tests;

/// <summary>The player runs the sample with its generated bindings: bound host members never take the reflective route.</summary>
[Collection(SampleContentCollection.Name)]
public sealed class GeneratedBindingsRoadTests : IDisposable
{
    readonly SampleContent _content;
    readonly string _data = Directory.CreateTempSubdirectory("kelmar-data-").FullName;

    public GeneratedBindingsRoadTests(SampleContent content) => _content = content;

    public void Dispose() => Directory.Delete(_data, true);

    [Fact]
    public void AScriptedRound_CallsBoundMembersThroughTheirBindings_NeverByReflection()
    {
        string log = Path.Combine(_data, "host-calls.tsv");
        using var server = _content.StartServer();
        var (code, output) = Processes.Player(new Dictionary<string, string> { ["VEXOR_HOST_CALLS"] = log },
            "--server", server.Address, "--build", _content.Build, "--data", _data, "--headless", "--frames", "40000",
            "--click-on", "GameCanvas/Controls/Higher", "--click-on", "GameCanvas/Controls/Lower", "--click-every", "90",
            "--until-log", "round over", "--frames-after", "30");
        Assert.True(code == 0, output);
        Assert.Contains("round over", output);

        // "route TAB count TAB Type::member" per host member called
        var calls = File.ReadAllLines(log).Select(l => l.Split('\t')).ToList();
        // The key is the declaring type's full name, "::" and the member's ToString text, and it
        // must equal the log's third column character for character. If the two formats drifted
        // apart, the reflection check would find no overlap and pass for nothing; the "redirected"
        // and "typed" checks below would then fail.
        var bound = BindingGenerator.Generate(HotScripts.Load(Path.Combine(_content.Build, "scripts", "HotUpdateScripts.dll")), []).Bound
            .Select(m => m.DeclaringType!.FullName + "::" + m).ToHashSet(StringComparer.Ordinal);
        var reflectiveButBound = calls.Where(c => c[0] == "reflective" && bound.Contains(c[2])).Select(c => c[2]).ToList();
        Assert.True(reflectiveButBound.Count == 0, "called by reflection although bound:\n" + string.Join("\n", reflectiveButBound));
        // bound members run as redirection handlers or, for plain signatures, as typed calls
        Assert.Contains(calls, c => c[0] == "redirected" && bound.Contains(c[2]) && int.Parse(c[1]) > 0);
        Assert.Contains(calls, c => c[0] == "typed" && bound.Contains(c[2]) && int.Parse(c[1]) > 0);
        Assert.Contains(calls, c => c[0] is "redirected" or "typed" && c[2].StartsWith("Vosta.UI.Text::", StringComparison.Ordinal));
    }
}
