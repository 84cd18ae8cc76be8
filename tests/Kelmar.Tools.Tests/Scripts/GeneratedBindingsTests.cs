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

    [Fact]
    public void TheCommittedBindingsAndRoots_AreWhatTheGeneratorWritesForTheSampleNow()
    {
        string output = Path.Combine(_root, "CLRBindings.cs");
        Assert.Equal(0, new GenerateBindingsCommand().Run(["--project", Path.Combine(HotAssemblies.Repo, "content"),
            "--assembly", HotAssemblies.PathOf("HotUpdateScripts"), "--out", output]));
        const string how = "stale: run `dotnet run --project src/Kelmar.Tools -- generate-bindings --project content --out src/Kelmar.Player/Generated/CLRBindings.cs`";
        Assert.True(File.ReadAllText(Committed) == File.ReadAllText(output), how);
        Assert.True(File.ReadAllText(GenerateBindingsCommand.RootsPath(Committed)) == File.ReadAllText(GenerateBindingsCommand.RootsPath(output)), how);
    }

    [Fact]
    public void TheGenerator_BindsHostCallsOfTheSample_AndRootsEveryReferencedMember()
    {
        var generated = BindingGenerator.Generate(HotAssemblies.Load("HotUpdateScripts"), []);
        Assert.Contains(generated.Bound, m => m.DeclaringType == typeof(string) && m.Name == "Concat");
        Assert.Contains(generated.Bound, m => m.DeclaringType == typeof(List<int>) && m.Name == "Add");
        Assert.Contains("<type fullname=\"System.Collections.Generic.List`1\">", generated.Roots);
        Assert.Contains("<type fullname=\"Kelmar.Core.BindableProperty`1/onChange\">", generated.Roots);
        Assert.Contains("// Left to the reflective path:", generated.Source);
    }

    [Fact]
    public void ANamespaceFilter_BindsOnlyThatNamespace()
    {
        var generated = BindingGenerator.Generate(HotAssemblies.Load("HotUpdateScripts"), ["Vosta"]);
        Assert.NotEmpty(generated.Bound);
        Assert.All(generated.Bound, m => Assert.StartsWith("Vosta", m.DeclaringType!.Namespace));
    }

    [Fact]
    public void AFrameworkRedirection_WinsOverTheGeneratedOne_AndTheGeneratedBindingsRegisterLast()
    {
        var print = typeof(Log).GetMethod("Print", [typeof(object)])!;
        var concat = typeof(string).GetMethod("Concat", [typeof(string), typeof(string)])!;
        var generatedOnly = new Domain();
        CLRBindings.Initialize(generatedOnly);
        var frameworkOnly = new Domain();
        RegisterCLRMethodRedirectionHelper.HelperRegister(frameworkOnly);
        var both = new Domain();
        LoadVexor.InitializeVexor(both);

        Assert.NotNull(generatedOnly.GetRedirection(print));
        Assert.Equal(frameworkOnly.GetRedirection(print), both.GetRedirection(print));
        Assert.NotEqual(generatedOnly.GetRedirection(print), both.GetRedirection(print));
        Assert.Null(frameworkOnly.GetRedirection(concat));
        Assert.Equal(generatedOnly.GetRedirection(concat), both.GetRedirection(concat));
    }
}
