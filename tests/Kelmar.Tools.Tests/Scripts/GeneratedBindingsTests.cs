/*
 * Generates host-call bindings and the trimmer's root list for several hot assemblies, then checks
 * them both as text and at run time. Tests that need files run GenerateBindingsCommand, while
 * those that look at bound members, roots or skipped types call BindingGenerator directly. The
 * run-time tests set up Domain instances differently (reflection, generated bindings, framework
 * redirections, or both of the last two) and compare their results or registered handlers.
 * HotAssemblies supplies the compiled assemblies and the repository folder.
 */
using Kelmar.Core;
using Kelmar.Helper;
using Kelmar.Tools.Commands;
using Kelmar.Tools.Scripts;
using Vexor;
using Vexor.Runtime.Generated;

namespace Kelmar.Tools.Tests.Scripts;

/// <summary>The sample's committed bindings match its scripts, and the framework's own redirections keep winning over them.</summary>
public sealed class GeneratedBindingsTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("kelmar-bindings-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    static string Committed => Path.Combine(HotAssemblies.Repo, "src", "Kelmar.Player", "Generated", "CLRBindings.cs");

    // hot assembly, committed file (repository-relative), class: the sample's bindings in the player, the
    // bindings benchmark's in the benchmarks
    [Theory]
    [InlineData("HotUpdateScripts", "src/Kelmar.Player/Generated/CLRBindings.cs", "Vexor.Runtime.Generated.CLRBindings")]
    [InlineData("HostCalls", "bench/Kelmar.Bench/Generated/HostCallBindings.cs", "Kelmar.Bench.Generated.HostCallBindings")]
    public void TheCommittedBindingsAndRoots_AreWhatTheGeneratorWritesNow(string assembly, string committed, string className)
    {
        string file = Path.Combine(HotAssemblies.Repo, committed);
        // The generator writes to the temporary folder, so the committed file is only read and a
        // stale one stays visible as a failure.
        string output = Path.Combine(_root, Path.GetFileName(file));
        Assert.Equal(0, new GenerateBindingsCommand().Run(["--project", Path.Combine(HotAssemblies.Repo, "content"),
            "--assembly", HotAssemblies.PathOf(assembly), "--out", output, "--class", className]));
        // The failure message carries the command that refreshes the file. The sample needs no
        // further options, while any other assembly has to be named together with its class.
        string how = $"stale: run `dotnet run --project src/Kelmar.Tools -- generate-bindings --project content --out {committed}"
                     + (assembly == "HotUpdateScripts" ? "`" : $" --assembly <{assembly}.dll> --class {className}`");
        SameText(file, output, how);
        // The root list's path is derived from the bindings file's path, so the same call finds it
        // on both sides.
        SameText(GenerateBindingsCommand.RootsPath(file), GenerateBindingsCommand.RootsPath(output), how);
    }

    static void SameText(string committed, string generated, string how)
    {
        var a = File.ReadAllLines(committed);
        var b = File.ReadAllLines(generated);
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        Assert.True(i == a.Length && i == b.Length,
            $"{how}\n{Path.GetFileName(committed)} line {i + 1}:\n  committed: {(i < a.Length ? a[i] : "(end)")}\n  generated: {(i < b.Length ? b[i] : "(end)")}");
    }

    [Fact]
    public void TheGenerator_BindsHostCallsOfTheSample_AndRootsEveryReferencedMember()
    {
        // An empty filter list places no limit on namespaces, so members of System types are bound
        // too.
        var generated = BindingGenerator.Generate(HotAssemblies.Load("HotUpdateScripts"), []);
        Assert.Contains(generated.Bound, m => m.DeclaringType == typeof(string) && m.Name == "Concat");
        Assert.Contains(generated.Bound, m => m.DeclaringType == typeof(List<int>) && m.Name == "Add");
        // Bindings are made for closed types such as List<int>, but the root list names the open
        // generic type once, with its arity after the backtick. A nested type follows its outer
        // type after a slash.
        Assert.Contains("<type fullname=\"System.Collections.Generic.List`1\">", generated.Roots);
        Assert.Contains("<type fullname=\"Kelmar.Core.BindableProperty`1/onChange\">", generated.Roots);
        // named only in signatures (an event handler's arguments, an iterator's interface): kept as types
        Assert.Contains("<type fullname=\"Kelmar.Net.MessageEventArgs\" preserve=\"nothing\" />", generated.Roots);
        Assert.Contains("<type fullname=\"System.Collections.Generic.IEnumerator`1\" preserve=\"nothing\" />", generated.Roots);
        Assert.Contains("// Left to the reflective path:", generated.Source);
    }

    [Fact]
    public void MembersTheirLibraryMarksUnsafeToTrim_StayOnTheReflectivePath_WithTheReason()
    {
        var generated = BindingGenerator.Generate(HotAssemblies.Load("UsesJson"), []);
        // Parse is bound although FromObject on the same type is not: members are left out by
        // method name, not by whole type.
        Assert.Contains(generated.Bound, m => m.DeclaringType == typeof(Newtonsoft.Json.Linq.JObject) && m.Name == "Parse");
        Assert.DoesNotContain(generated.Bound, m => m.Name is "FromObject" or "ToString");
        Assert.Contains("Newtonsoft.Json.Linq.JObject.FromObject(object): its library marks it RequiresUnreferencedCode", generated.Source);
        Assert.Contains("Newtonsoft.Json.Linq.JToken.ToString(Newtonsoft.Json.Formatting): its library marks an overload of the same name RequiresUnreferencedCode", generated.Source);
        // on types with such members the lookups name their members, so the trimmer keeps only those; the search by result is for a conversion operator
        Assert.Contains("typeof(global::Newtonsoft.Json.Linq.JObject).GetMethod(\"Parse\", Declared, [typeof(string)])", generated.Source);
        // The explicit conversions on JToken share one name and one parameter type and differ only
        // in what they return, so a lookup by parameters alone would be ambiguous.
        Assert.Contains("MethodByResult(typeof(global::Newtonsoft.Json.Linq.JToken), \"op_Explicit\", typeof(int), [typeof(global::Newtonsoft.Json.Linq.JToken)])", generated.Source);
    }

    [Fact]
    public void ANamespaceFilter_BindsOnlyThatNamespace()
    {
        var generated = BindingGenerator.Generate(HotAssemblies.Load("HotUpdateScripts"), ["Vosta"]);
        // Assert.All passes on an empty collection, so this line makes sure the filter left
        // something to check.
        Assert.NotEmpty(generated.Bound);
        Assert.All(generated.Bound, m => Assert.StartsWith("Vosta", m.DeclaringType!.Namespace));
    }

    // A hot class deriving from a class of a host library the tool does not have, and one with a field of its
    // struct: the generator names both and still binds the rest.
    [Fact]
    public void HotTypesOverAnAbsentHostLibrary_AreNamedAndSkipped_AndTheRestIsBound()
    {
        var generated = BindingGenerator.Generate(HotAssemblies.Load("AbsentHost"), []);
        // Each entry reads "type: reason", and cutting at the first colon leaves the type name.
        // Sorting keeps the test independent of the order in which types are visited.
        Assert.Equal(["AbsentHost.Frame", "AbsentHost.Square"], generated.Unreadable.Select(u => u[..u.IndexOf(':', StringComparison.Ordinal)]).Order(StringComparer.Ordinal));
        Assert.All(generated.Unreadable, u => Assert.Contains("'AbsentHostLibrary", u, StringComparison.Ordinal));
        Assert.Contains(generated.Bound, m => m.DeclaringType == typeof(Math) && m.Name == "Max");
        Assert.Contains("//   AbsentHost.Square: Could not load file or assembly 'AbsentHostLibrary", generated.Source);
    }

    /// <summary>
    /// Types that cannot be read do not fail the command. It returns 0, records them in the
    /// generated source and still writes the root list.
    /// </summary>
    [Fact]
    public void TheCommand_OverAnAbsentHostLibrary_WritesItsFiles()
    {
        string output = Path.Combine(_root, "Bindings.cs");
        Assert.Equal(0, new GenerateBindingsCommand().Run(["--project", Path.Combine(HotAssemblies.Repo, "content"),
            "--assembly", HotAssemblies.PathOf("AbsentHost"), "--out", output]));
        Assert.Contains("AbsentHost.Frame: Could not load file or assembly 'AbsentHostLibrary", File.ReadAllText(output));
        Assert.True(File.Exists(GenerateBindingsCommand.RootsPath(output)));
    }

    // Every loop of the host-call workload: the generated handlers compute what the reflective route computes.
    [Theory]
    [InlineData("MathLoop")]
    [InlineData("StringLoop")]
    [InlineData("ListLoop")]
    [InlineData("DictionaryLoop")]
    [InlineData("BuilderLoop")]
    [InlineData("OutLoop")]
    public void GeneratedHandlers_GiveTheResultsOfTheReflectiveRoute(string loop)
    {
        // The reference side: typed host calls are switched off and no generated bindings are
        // registered.
        var reflective = new Domain(new DomainOptions { TypedHostCalls = false });
        reflective.LoadAssembly(new MemoryStream(HotAssemblies.Bytes("HostCalls")));
        var bound = new Domain();
        Kelmar.Bench.Generated.HostCallBindings.Initialize(bound);
        bound.LoadAssembly(new MemoryStream(HotAssemblies.Bytes("HostCalls")));

        // Without these two checks the comparison could pass with both domains on the reflective
        // route. They also show the two kinds of handler: List.Add gets a typed call, while
        // TryGetValue, which has an out parameter, gets a redirection.
        Assert.NotNull(bound.GetTypedCall(typeof(List<int>).GetMethod("Add")!));
        Assert.NotNull(bound.GetRedirection(typeof(Dictionary<string, int>).GetMethod("TryGetValue")!));
        // Both domains run the same loop with the same argument, 1000, so any difference in the
        // result comes from how host calls are made.
        Assert.Equal(reflective.Invoke("HostCalls.Workload", loop, null, 1000), bound.Invoke("HostCalls.Workload", loop, null, 1000));
    }

    [Fact]
    public void AFrameworkRedirection_WinsOverTheGeneratedOne_AndTheGeneratedBindingsRegisterLast()
    {
        // Print is handled by the framework and by the generator, Concat by the generator alone.
        // The pair shows who wins on a conflict and that bindings without one still get
        // registered.
        var print = typeof(Log).GetMethod("Print", [typeof(object)])!;
        var concat = typeof(string).GetMethod("Concat", [typeof(string), typeof(string)])!;
        var generatedOnly = new Domain();
        CLRBindings.Initialize(generatedOnly);
        var frameworkOnly = new Domain();
        RegisterCLRMethodRedirectionHelper.HelperRegister(frameworkOnly);
        var both = new Domain();
        // The combined setup goes through LoadVexor rather than calling the two registrations
        // here, so the order under test is the one LoadVexor uses.
        LoadVexor.InitializeVexor(both);

        // the generated binding of Log.Print is a typed call, which a call site takes only without a redirection
        Assert.NotNull(generatedOnly.GetTypedCall(print));
        Assert.NotNull(frameworkOnly.GetRedirection(print));
        // The framework's handler for Print is still in place after the generated bindings were
        // added.
        Assert.Equal(frameworkOnly.GetRedirection(print), both.GetRedirection(print));
        Assert.Null(frameworkOnly.GetRedirection(concat));
        Assert.Null(frameworkOnly.GetTypedCall(concat));
        // The framework registers nothing for Concat, so the typed call found here can only be the
        // generated one.
        Assert.Same(generatedOnly.GetTypedCall(concat), both.GetTypedCall(concat));
    }
}
