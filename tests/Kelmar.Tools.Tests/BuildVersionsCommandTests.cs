/*
 * Runs the version-list command on a temporary folder and reads the "ver" and "res" it writes back
 * through the runtime's own Versions loader. xUnit creates a new instance for each test case, so
 * the constructor and Dispose give every case its own empty folder. That is what lets a test
 * assert that no output exists. Success is exit code 0, while bad input arrives as a
 * ToolException.
 */
using Kelmar.Tools;
using Kelmar.Tools.Commands;
using tulka;

namespace Kelmar.Tools.Tests;

public sealed class BuildVersionsCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kelmar-buildver-" + Guid.NewGuid().ToString("N")[..8]);

    public BuildVersionsCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void BuildsVerAndResFromEveryFileInOrdinalOrder()
    {
        // The files are written out of name order with lengths 2, 1 and 3, so the expected lengths
        // 1, 2, 3 prove both the sort and that each record belongs to its file.
        File.WriteAllText(Path.Combine(_dir, "b.bundle"), "bb");
        File.WriteAllText(Path.Combine(_dir, "a.bundle"), "a");
        File.WriteAllText(Path.Combine(_dir, "c.bundle"), "ccc");
        // A dot file must get no record: the list below holds only "res" and the three bundles.
        File.WriteAllText(Path.Combine(_dir, ".hidden"), "no");

        Assert.Equal(0, new BuildVersionsCommand().Run(["--dir", _dir, "--version", "12"]));
        byte[] first = File.ReadAllBytes(Path.Combine(_dir, "res"));

        Assert.Equal(12, Versions.LoadVersion(Path.Combine(_dir, "ver")));
        var list = Versions.LoadVersions(Path.Combine(_dir, "ver"), update: true);
        Assert.Equal(["res", "a.bundle", "b.bundle", "c.bundle"], list.Select(f => f.name));
        // The first record describes "res" itself, so its length must equal the size of the file
        // just read.
        Assert.Equal([first.Length, 1L, 2L, 3L], list.Select(f => f.len));

        // Building again over the old ver/res gives the same bytes.
        Assert.Equal(0, new BuildVersionsCommand().Run(["--dir", _dir, "--version", "12"]));
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(_dir, "res")));
    }

    [Fact]
    public void AFileInASubFolderIsRefusedWithAClearMessageAndNothingIsWritten()
    {
        // The disk looks packed files up by file name alone: "sub/c.bundle" could never be found in it.
        Directory.CreateDirectory(Path.Combine(_dir, "sub"));
        File.WriteAllText(Path.Combine(_dir, "a.bundle"), "a");
        File.WriteAllText(Path.Combine(_dir, "sub", "c.bundle"), "ccc");

        var e = Assert.Throws<ToolException>(() => new BuildVersionsCommand().Run(["--dir", _dir, "--version", "3"]));
        Assert.Contains("'sub/c.bundle'", e.Message);
        Assert.Contains("file name alone", e.Message);
        Assert.False(File.Exists(Path.Combine(_dir, "ver")));
        Assert.False(File.Exists(Path.Combine(_dir, "res")));
    }

    /// <summary>
    /// The rows cover an option without its value, a version of zero, a version that is not a
    /// number, a missing folder and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--dir")]
    [InlineData("--version", "0")]
    [InlineData("--version", "x", "--dir", ".")]
    [InlineData("--dir", "/nonexistent-kelmar-folder", "--version", "1")]
    [InlineData("--bogus")]
    public void BadArgumentsGiveAToolError(params string[] args)
    {
        Assert.Throws<ToolException>(() => new BuildVersionsCommand().Run(args));
    }
}
