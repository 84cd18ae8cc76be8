/*
 * Compares the checked-in protected number sources with what ProtectedNumberTemplate renders, and
 * runs the command that writes them. There is one comparison for each template row, so a new row
 * fails until its file is checked in. The command test writes to a temporary folder and leaves the
 * repository's sources alone.
 */
using Kelmar.Tools.Commands;
using Kelmar.Tools.Generation;

namespace Kelmar.Tools.Tests.Generation;

public sealed class ProtectedNumberTemplateTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kelmar-protected-" + Guid.NewGuid().ToString("N")[..8]);

    public ProtectedNumberTemplateTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static string AntiCheatFolder()
    {
        string root = AppContext.BaseDirectory;
        // Climbs from the test binaries to the folder that holds Kelmar.slnx. The trailing
        // separator is trimmed because GetDirectoryName would otherwise only remove the separator
        // and return the same folder. Past the top it returns null, which ends the search with the
        // exception.
        while (!File.Exists(Path.Combine(root, "Kelmar.slnx")))
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))
                   ?? throw new InvalidOperationException("the repository root (Kelmar.slnx) was not found above " + AppContext.BaseDirectory);
        return Path.Combine(root, "src", "Kelmar", "services", "AntiCheat");
    }

    public static TheoryData<string> Types() => [.. ProtectedNumberTemplate.Rows.Select(r => r.Name)];

    [Theory]
    [MemberData(nameof(Types))]
    public void CheckedInFile_IsWhatTheTemplateGives(string name)
    {
        var row = ProtectedNumberTemplate.Rows.Single(r => r.Name == name);
        string path = Path.Combine(AntiCheatFolder(), name + ".cs");
        // Line endings are normalized first, so a checkout with CRLF still matches the template.
        Assert.True(File.ReadAllText(path).ReplaceLineEndings("\n") == ProtectedNumberTemplate.Render(row),
            $"{path} differs from its template: run \"dotnet run --project src/Kelmar.Tools -- generate-protected-types --folder src/Kelmar/services/AntiCheat\"");
    }

    [Fact]
    public void Command_WritesEveryTypeAndCheckReportsAnEditedFile()
    {
        var command = new GenerateProtectedTypesCommand();
        Assert.Equal(0, command.Run(["--folder", _dir]));
        Assert.Equal(
            ["KByte.cs", "KChar.cs", "KDecimal.cs", "KDouble.cs", "KFloat.cs", "KInt.cs", "KLong.cs", "KSByte.cs", "KShort.cs", "KUInt.cs", "KULong.cs", "KUShort.cs"],
            Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(0, command.Run(["--folder", _dir, "--check"]));

        string edited = Path.Combine(_dir, "KShort.cs");
        File.AppendAllText(edited, "// edited\n");
        // With --check a difference gives exit code 1 and nothing is written: the added line is
        // still there afterwards. Only the plain run that follows overwrites it.
        Assert.Equal(1, command.Run(["--folder", _dir, "--check"]));
        Assert.EndsWith("// edited\n", File.ReadAllText(edited));
        Assert.Equal(0, command.Run(["--folder", _dir]));
        Assert.Equal(0, command.Run(["--folder", _dir, "--check"]));
    }
}
