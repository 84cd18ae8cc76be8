/*
 * Compares what ScriptCheck predicts from a hot assembly with what the runtime does when the same
 * code runs. The findings for the MissingRegistrations fixture are computed once and shared, and
 * the tests that provoke a runtime error load their own copy of the scripts and match the
 * exception text against those findings. Further tests cover an absent host library, the command's
 * exit codes, and the sample scripts, which must produce no findings.
 */
using Kelmar.Core;
using Kelmar.Tools.Commands;
using Kelmar.Tools.Scripts;
using Vexor;

namespace Kelmar.Tools.Tests.Scripts;

/// <summary>check-scripts finds at build time what a player would otherwise meet as a crash, in the runtime's words.</summary>
public sealed class ScriptCheckTests
{
    /// <summary>
    /// Read-only once built. If the check throws here, each test that reads this field fails with a
    /// type initialisation error, not just one.
    /// </summary>
    static readonly IReadOnlyList<ScriptFinding> Missing = ScriptCheck.Run(HotAssemblies.Load("MissingRegistrations"), HotApiSettings.Default);

    [Theory]
    [InlineData("Hot class MissingRegistrations.Notes derives from host class System.IO.StringWriter, which has no cross-binding adaptor")]
    [InlineData("Action<int, string, bool>, whose signature is not registered: call RegisterMethodDelegate<int, string, bool>()")]
    [InlineData("Hot method MissingRegistrations.Callbacks.Compare is handed to host code as Comparison<string>, which has no registered converter: call RegisterDelegateConvertor<Comparison<string>>(…) and RegisterFunctionDelegate<string, string, int>()")]
    public void AMissingAdaptorSignatureOrConverter_IsAnError_NamingTheCallToAdd(string expected)
    {
        // Single also rejects duplicates: a gap reported twice fails just like one not reported.
        Assert.Single(Missing, f => f.IsError && f.Message.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyTheThreeGapsAreErrors_RegisteredSignaturesAndAdaptedBasesAreNot()
    {
        Assert.Equal(3, Missing.Count(f => f.IsError));
        // The comma after Action<int> matters: it matches the one-argument delegate as messages
        // spell it, but not Action<int, string, bool>.
        Assert.DoesNotContain(Missing, f => f.Message.Contains("Marker") || f.Message.Contains("Action<int>,") || f.Message.Contains("Vosta.Vector3"));
    }

    [Fact]
    public void HostValueTypeArithmeticWithoutABinder_IsAWarning()
    {
        // Relies on the fixture yielding exactly one finding that is not an error; a second
        // warning would fail here.
        var warning = Assert.Single(Missing, f => !f.IsError);
        Assert.Contains("System.Numerics.Vector2 in arithmetic (op_Addition) without a value-type binder", warning.Message);
        Assert.StartsWith("warning: Hot method MissingRegistrations.Callbacks.Sum", warning.ToString());
    }

    // The check reports exactly what the runtime raises when the hot code runs.
    [Theory]
    [InlineData("MissingRegistrations.Callbacks", "WireScore")]
    [InlineData("MissingRegistrations.Callbacks", "WireLength")]
    public void TheReportedText_IsTheRuntimesError(string type, string method)
    {
        var scripts = HotAssemblies.Load("MissingRegistrations");
        var e = Assert.Throws<NotSupportedException>(() => scripts.Domain.Invoke(type, method, null));
        // Full equality, not a substring, so rewording either the check or the runtime alone
        // breaks this test.
        Assert.Contains(Missing, f => f.Message == e.Message);
    }

    [Fact]
    public void TheReportedAdaptorText_IsTheRuntimesError()
    {
        var scripts = HotAssemblies.Load("MissingRegistrations");
        var e = Assert.Throws<TypeLoadException>(() => scripts.Domain.Instantiate("MissingRegistrations.Notes"));
        Assert.Contains(Missing, f => f.Message == e.Message);
    }

    // A hot class deriving from a class of a host library the app does not have, and one with a field of its struct.
    [Theory]
    [InlineData("AbsentHost.Square")]
    [InlineData("AbsentHost.Frame")]
    public void AHotTypeOverAnAbsentHostLibrary_IsAnError_InTheRuntimesWords(string type)
    {
        var scripts = HotAssemblies.Load("AbsentHost");
        var findings = ScriptCheck.Run(scripts, HotApiSettings.Default);
        // ThrowsAny accepts subclasses of IOException such as FileNotFoundException, where Throws
        // would demand the exact type. The finding wraps the exception's text after trimming,
        // hence the Trim below.
        var e = Assert.ThrowsAny<IOException>(() => scripts.Domain.Instantiate(type));
        Assert.Contains("AbsentHostLibrary", e.Message, StringComparison.Ordinal);
        Assert.Single(findings, f => f.IsError && f.Message == $"Hot type {type} cannot be loaded: {e.Message.Trim()}");
    }

    [Fact]
    public void ACoveredDelegate_IsMadeAtRunTime()
    {
        var scripts = HotAssemblies.Load("MissingRegistrations");
        // There is no assertion: the test passes if wiring the delegate does not throw, unlike
        // WireScore and WireLength, which end in NotSupportedException.
        scripts.Domain.Invoke("MissingRegistrations.Callbacks", "WireCount", null);
    }

    [Theory]
    [InlineData("MissingRegistrations", 1)]
    [InlineData("AbsentHost", 1)]
    [InlineData("HotUpdateScripts", 0)]
    public void TheCommand_ExitsOneOnlyWhenSomethingWouldFail(string assembly, int exitCode)
    {
        // Uses the repository's own content folder, so its settings affect these exit codes too.
        Assert.Equal(exitCode, new CheckScriptsCommand().Run(["--project", Path.Combine(HotAssemblies.Repo, "content"), "--assembly", HotAssemblies.PathOf(assembly)]));
    }

    [Fact]
    public void TheSampleScripts_NeedNothingTheRuntimeLacks()
    {
        Assert.Empty(ScriptCheck.Run(HotAssemblies.Load("HotUpdateScripts"), HotApiSettings.Default));
        // Guards against an empty pass: no findings would prove nothing if the sample's host
        // references were not being found at all.
        Assert.NotEmpty(HostReferences.Find(HotAssemblies.Load("HotUpdateScripts").Domain));
    }
}
