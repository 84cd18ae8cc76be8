/*
 * Checks the policy that decides which host members hot code may reference, at three levels. The
 * build check and its command run on fixture assemblies found through HotAssemblies, a Domain
 * given the same settings loads their bytes, and HostApiPolicy is asked directly about single
 * members. Project supplies the command with a throwaway content folder whose settings text can
 * add allow or deny entries. The fixture table is shared, so build and load must blame the same
 * member and hot method.
 */
using Kelmar.Core;
using Kelmar.Tools.Commands;
using Kelmar.Tools.Scripts;
using Newtonsoft.Json.Linq;
using Vexor;

namespace Kelmar.Tools.Tests.Scripts;

/// <summary>The host-API policy refuses the same hot code at build time and at load, naming the member and the hot method.</summary>
public sealed class HostApiPolicyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own root and Dispose
    /// removes it with the projects inside.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("kelmar-policy-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Each row is a fixture assembly, the host member it must be refused for, and the hot method
    /// that references it.
    /// </summary>
    public static TheoryData<string, string, string> Denied => new()
    {
        { "ReadsFiles", "System.IO.File.ReadAllText", "ReadsFiles.SaveGame.Load" },
        { "StartsProcesses", "System.Diagnostics.Process.Start", "StartsProcesses.Browser.Open" },
    };

    [Theory, MemberData(nameof(Denied))]
    public void AtBuild_TheCheckNamesTheMemberAndTheHotMethod(string assembly, string member, string hotMethod)
    {
        var error = Assert.Single(ScriptCheck.Run(HotAssemblies.Load(assembly), HotApiSettings.Default));
        Assert.True(error.IsError);
        Assert.StartsWith($"hot method {hotMethod} references {member}, which the host-API policy denies", error.Message);
        // With no settings file in the project, the command must still refuse the assembly and
        // exit with 1.
        Assert.Equal(1, new CheckScriptsCommand().Run(["--project", Project(null), "--assembly", HotAssemblies.PathOf(assembly)]));
    }

    [Theory, MemberData(nameof(Denied))]
    public void AtLoad_TheDomainRefusesTheAssemblyBeforeAnyTypeIsLoaded(string assembly, string member, string hotMethod)
    {
        var domain = new Domain(new DomainOptions { HostApi = HotApiSettings.Default });
        var e = Assert.Throws<HostApiRefusedException>(() => domain.LoadAssembly(new MemoryStream(HotAssemblies.Bytes(assembly))));
        Assert.Equal((member, hotMethod), (e.Member, e.HotMethod));
        Assert.Contains($"hot method {hotMethod} references {member}", e.Message);
        // An empty type list shows that the refusal came before anything was registered, so a
        // refused assembly leaves no types behind.
        Assert.Empty(domain.LoadedTypes);
    }

    [Fact]
    public void TheSample_LoadsUnderTheDefaultPolicy()
    {
        var domain = new Domain(new DomainOptions { HostApi = HotApiSettings.Default });
        domain.LoadAssembly(new MemoryStream(HotAssemblies.Bytes("HotUpdateScripts")));
        Assert.NotNull(domain.FindType("HotUpdateScripts.Program"));
    }

    [Fact]
    public void AProjectCanAllowADeniedMember()
    {
        // The allow entry lifts one denial only: ReadsFiles now exits 0, while StartsProcesses
        // still exits 1 because the project's list does not replace the other default denials.
        string project = Project("""{ "hotApi": { "allow": [ "System.IO.File.ReadAllText" ] } }""");
        Assert.Equal(0, new CheckScriptsCommand().Run(["--project", project, "--assembly", HotAssemblies.PathOf("ReadsFiles")]));
        Assert.Equal(1, new CheckScriptsCommand().Run(["--project", project, "--assembly", HotAssemblies.PathOf("StartsProcesses")]));
    }

    [Fact]
    public void AProjectCanDenyMore()
    {
        // This assembly passes under the default settings, so the exit code 1 can come only from
        // the added deny entry.
        string project = Project("""{ "hotApi": { "deny": [ "Kelmar.Core.Log.Print" ] } }""");
        Assert.Equal(1, new CheckScriptsCommand().Run(["--project", project, "--assembly", HotAssemblies.PathOf("HotUpdateScripts")]));
    }

    [Theory]
    [InlineData("""{ "hotApi": [ "System.IO" ] }""", "\"hotApi\" must be an object")]
    [InlineData("""{ "hotApi": { "deny": "System.IO" } }""", "\"hotApi.deny\" must be a list")]
    public void AMalformedSection_IsRefusedWithItsName(string settings, string message)
    {
        // Both inputs are valid JSON of the wrong shape, so it is FromSettings that throws, not
        // the parser.
        var e = Assert.Throws<InvalidDataException>(() => HotApiSettings.FromSettings(JObject.Parse(settings)));
        Assert.Contains(message, e.Message);
    }

    // allow, deny, member, parameters → the refusing entry (null: allowed)
    [Theory]
    [InlineData("", "System.IO", "System.IO.File.ReadAllText", "System.String", "System.IO")]
    [InlineData("", "System.IO", "System.IOx.Thing.Do", "", null)]
    [InlineData("System.IO.Path", "System.IO", "System.IO.Path.Combine", "System.String,System.String", null)]
    [InlineData("System.IO", "System.IO.File", "System.IO.File.ReadAllText", "System.String", "System.IO.File")]
    [InlineData("System.IO.File", "System.IO.File", "System.IO.File.Exists", "System.String", null)]
    [InlineData("", "System.IO.StreamReader..ctor(System.String)", "System.IO.StreamReader..ctor", "System.String", "System.IO.StreamReader..ctor(System.String)")]
    [InlineData("", "System.IO.StreamReader..ctor(System.String)", "System.IO.StreamReader..ctor", "System.IO.Stream", null)]
    [InlineData("", "Outer+Inner", "Outer.Inner.Run", "", "Outer.Inner")]
    public void TheMostSpecificEntryDecides_AndAllowWinsATie(string allow, string deny, string member, string parameters, string? rule)
    {
        // An empty allow text means no allow entry. Entries match whole name segments, so
        // System.IO covers System.IO.File but not System.IOx. Denying System.IO.File beats
        // allowing System.IO because it is longer, and an entry with a parameter list hits that
        // overload alone. Outer+Inner is reported as Outer.Inner.
        var policy = new HostApiPolicy(allow.Length == 0 ? [] : [allow], [deny]);
        Assert.Equal(rule, policy.RefusingRule(member, parameters));
    }

    string Project(string? settings)
    {
        // The random suffix lets one test make several projects under the same root.
        string project = Path.Combine(_root, "content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(project);
        if (settings != null) File.WriteAllText(Path.Combine(project, RuntimeSettings.FileName), settings);
        return project;
    }
}
