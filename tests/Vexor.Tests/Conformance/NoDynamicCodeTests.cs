using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Vexor.Tests.Conformance;

/// <summary>
/// The whole corpus (its generic and enum cases among them) in a child process whose runtime reports no dynamic code
/// (the runtime's <c>RuntimeFeature.IsDynamicCodeSupported</c> switch set false in its runtimeconfig), as on
/// platforms that allow no code generation: each must give the native outcome (host interfaces of hot objects come
/// from the built-in proxies there), and nothing may end the process.
/// </summary>
public class NoDynamicCodeTests
{
    const string Switch = "System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported";
    /// <summary>Classes that must be among those run: the generics, the enums, the interfaces host code calls on hot
    /// objects, pointers to variables and the statics of generic instantiations.</summary>
    static readonly string[] Classes = ["GenericCases", "EnumCases", "ArrayCases", "AsyncCases", "IteratorCases", "LinqCases", "DelegateCases",
        "PointerCases", "StaticsCases"];

    /// <summary>Runs the compare mode of the test assembly with dynamic code switched off; returns its output.</summary>
    static string RunWithoutDynamicCode()
    {
        string asm = typeof(NoDynamicCodeTests).Assembly.Location;
        var config = JsonNode.Parse(File.ReadAllText(Path.ChangeExtension(asm, ".runtimeconfig.json")))!;
        var options = config["runtimeOptions"]!.AsObject();
        if (options["configProperties"] is not JsonObject props) options["configProperties"] = props = new JsonObject();
        props[Switch] = false;
        string file = Path.Combine(Path.GetTempPath(), $"vexor-no-dynamic-code-{Environment.ProcessId}.runtimeconfig.json");
        File.WriteAllText(file, config.ToJsonString());
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", "--runtimeconfig", file, asm, Program.CompareClassesFlag, "all" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the child process did not finish within 3 minutes: " + stdout.Result);
            }
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"the child process died (exit {p.ExitCode}): {stderr.Result}\n{stdout.Result}");
            return stdout.Result;
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void CorpusCases_GenericAndEnumOnes_Included_GiveTheNativeOutcomes_WhenTheRuntimeReportsNoDynamicCode()
    {
        string output = RunWithoutDynamicCode();
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains(Program.DynamicCodePrefix + "False", lines);
        var cases = lines.Where(l => l.StartsWith(Program.ComparePrefix, StringComparison.Ordinal))
            .Select(l => l[Program.ComparePrefix.Length..].Split('\t')).ToList();
        foreach (var name in Classes)
            Assert.True(cases.Any(c => c[0].StartsWith(name + ".", StringComparison.Ordinal)), $"no case of {name} ran:\n{output}");
        var differing = cases.Where(c => !HostFormatsHotEnum.Contains(c[0]) && c[1] != c[2])
            .Select(c => $"{c[0]}\n  native:      {c[1]}\n  interpreted: {c[2]}").ToList();
        Assert.True(differing.Count == 0, string.Join("\n", differing));
        // without dynamic code hot enums have no host face: host formatting prints their values, not their names
        foreach (var c in cases.Where(c => HostFormatsHotEnum.Contains(c[0])))
            Assert.True(c[2] == EnumValues(c[1]), $"{c[0]}: expected the values {EnumValues(c[1])}, got {c[2]}");
    }

    /// <summary>Cases whose result is a hot enum formatted by host code (string.Join over a list or an array).</summary>
    static readonly HashSet<string> HostFormatsHotEnum = ["ArrayCases.EnumArray", "EnumCases.EnumInList"];

    /// <summary>The native outcome with each corpus enum member's name replaced by its value.</summary>
    static string EnumValues(string native)
    {
        var members = typeof(Vexor.TestCases.In).Assembly.GetTypes().Where(t => t.IsEnum)
            .SelectMany(t => Enum.GetNames(t).Select(n => (Name: n, Value: Convert.ToInt64(Enum.Parse(t, n)).ToString(System.Globalization.CultureInfo.InvariantCulture))))
            .GroupBy(m => m.Name).ToDictionary(g => g.Key, g => g.First().Value);
        string body = native["string:".Length..];
        return "string:" + string.Join(',', body.Split(',').Select(p => members.TryGetValue(p, out var v) ? v : p));
    }
}
