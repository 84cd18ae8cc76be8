/*
 * Runs the content build against small inputs written under one temporary folder per test and
 * checks the ToolException that stops it. Project, Scripts and InitScene each write one input and
 * return its path for the options. The scene has no InitKelmar component, so the tests also rely
 * on the order of the checks: project folder, compilation, the calls and delegates of the hot
 * scripts, then the scene. A later check moved forward would change the message an earlier test
 * expects.
 */
using Kelmar.Tools.Commands;
using Kelmar.Tools.Pipeline;

namespace Kelmar.Tools.Tests;

/// <summary>The pipeline command's refusals: each names what is wrong before anything is built.</summary>
public sealed class BuildContentCommandTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("kelmar-build-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The content under Assets is what _root itself lacks, so passing _root instead of this folder
    /// gives the refusal of a folder without content.
    /// </summary>
    string Project()
    {
        string project = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(project, "Assets/HotUpdateResources/TextAsset"));
        File.WriteAllText(Path.Combine(project, "Assets/HotUpdateResources/TextAsset/a.txt"), "a");
        File.WriteAllText(Path.Combine(project, "Kelmar.settings.json"), """{ "developmentKey": "abcdefghijklmnop" }""");
        return project;
    }

    /// <summary>
    /// An SDK project compiles Program.cs without listing it, so the given source is all the code
    /// the hot assembly has.
    /// </summary>
    string Scripts(string source)
    {
        string folder = Path.Combine(_root, "scripts");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "HotUpdateScripts.csproj"),
            """<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><TargetFramework>net10.0</TargetFramework></PropertyGroup></Project>""");
        File.WriteAllText(Path.Combine(folder, "Program.cs"), source);
        return Path.Combine(folder, "HotUpdateScripts.csproj");
    }

    string InitScene()
    {
        string file = Path.Combine(_root, "Init.vosta");
        File.WriteAllText(file, """{ "vosta": 1, "objects": [] }""");
        return file;
    }

    [Theory]
    [InlineData("--platform", "Amiga", "unknown platform 'Amiga'")]
    [InlineData("--bogus", "x", "unknown option '--bogus'")]
    public void BadOptions_AreRefused(string option, string value, string message)
    {
        var e = Assert.Throws<ToolException>(() => new BuildContentCommand().Run(["--project", Project(), option, value]));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AFolderWithoutContent_IsNotAContentProject()
    {
        var e = Assert.Throws<ToolException>(() => ContentPipeline.Build(new PipelineOptions
        {
            Project = _root, Output = Path.Combine(_root, "out"), ScriptsProject = Scripts(""), InitScene = InitScene(),
        }));
        Assert.Contains("not a content project", e.Message);
        // The check comes before the output folder is made, so a wrong project path leaves nothing
        // behind.
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    [Fact]
    public void ScriptsThatDoNotCompile_ReportTheCompilerError_AndWriteNoServerFolder()
    {
        var lines = new List<string>();
        var e = Assert.Throws<ToolException>(() => ContentPipeline.Build(new PipelineOptions
        {
            Project = Project(), Output = Path.Combine(_root, "out"), InitScene = InitScene(), Log = lines.Add,
            ScriptsProject = Scripts("namespace HotUpdateScripts; public static class Program { public static void RunGame() { int x = \"text\"; } }"),
        }));
        Assert.Contains("the hot scripts do not compile", e.Message);
        Assert.Contains("CS0029", e.Message);
        // A single log line means the build stopped within step 1 of 5. CS0029 is the compiler's
        // code for a missing implicit conversion, here from string to int.
        Assert.Equal(["[1/5] compiling the hot scripts (Release)"], lines);
        Assert.False(Directory.Exists(Path.Combine(_root, "out", ContentPipeline.ServerFolder)));
    }

    [Fact]
    public void ScriptsTheRuntimeWouldRefuse_StopTheBuild_WithOneErrorLineEach()
    {
        // The source compiles but breaks two rules in one method: a delegate type with no
        // registration and a call to File.ReadAllText. Both must be reported, so the check has to
        // collect its findings before it throws.
        var e = Assert.Throws<ToolException>(() => ContentPipeline.Build(new PipelineOptions
        {
            Project = Project(), Output = Path.Combine(_root, "out"), InitScene = InitScene(), Log = _ => { },
            ScriptsProject = Scripts("""
                namespace HotUpdateScripts;
                public static class Program
                {
                    static System.Action<int, string, bool> _onScore;
                    public static void RunGame() { _onScore = (a, b, c) => { }; System.IO.File.ReadAllText("x"); }
                }
                """),
        }));
        var lines = e.Message.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("error: hot method HotUpdateScripts.Program.RunGame references System.IO.File.ReadAllText", StringComparison.Ordinal));
        // This line also gives the registration call to add. The prefix stops at the class name,
        // so the test does not tie down which method is named.
        Assert.Contains(lines, l => l.StartsWith("error: Hot method HotUpdateScripts.Program", StringComparison.Ordinal) && l.Contains("RegisterMethodDelegate<int, string, bool>()"));
        Assert.False(Directory.Exists(Path.Combine(_root, "out", ContentPipeline.ServerFolder)));
    }

    [Fact]
    public void AStartSceneWithoutTheBootstrap_IsRefused_AndLeavesNoStamp()
    {
        string output = Path.Combine(_root, "out");
        var options = new PipelineOptions
        {
            Project = Project(), Output = output, InitScene = InitScene(), Log = _ => { },
            ScriptsProject = Scripts("namespace HotUpdateScripts; public static class Program { public static void RunGame() { } }"),
        };
        var e = Assert.Throws<ToolException>(() => ContentPipeline.Build(options));
        Assert.Contains("has no InitKelmar component", e.Message);
        // A failed build must stay stale, otherwise the next run could take the unfinished output
        // for a current one and skip the work.
        Assert.True(ContentPipeline.IsStale(options));
        Assert.False(File.Exists(Path.Combine(output, ContentPipeline.StampName)));
    }
}
