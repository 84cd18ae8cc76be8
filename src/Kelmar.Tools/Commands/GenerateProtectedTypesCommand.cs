using Kelmar.Tools.Generation;

namespace Kelmar.Tools.Commands;

/// <summary>"generate-protected-types": writes the protected number types from their one template
/// (<see cref="ProtectedNumberTemplate"/>), or with --check only reports the files that differ from it.</summary>
public sealed class GenerateProtectedTypesCommand : IToolCommand
{
    /// <inheritdoc/>
    public string Name => "generate-protected-types";

    /// <inheritdoc/>
    public string Summary => "--folder src/Kelmar/services/AntiCheat [--check]: write (or check) KByte … KULong, KFloat, KDouble, KChar, KDecimal";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        var o = ToolArgs.Parse(args, ["--folder"], ["--check"]);
        bool check = o.ContainsKey("--check");
        string folder = o.GetValueOrDefault("--folder") ?? throw new ToolException("usage: generate-protected-types --folder DIR [--check]");
        if (!Directory.Exists(folder)) throw new ToolException($"the folder does not exist: {folder}");
        int stale = 0;
        foreach (var row in ProtectedNumberTemplate.Rows)
        {
            string path = Path.Combine(folder, row.Name + ".cs");
            string text = ProtectedNumberTemplate.Render(row);
            // line ends as the checkout has them: the text is what counts
            if (File.Exists(path) && File.ReadAllText(path).ReplaceLineEndings("\n") == text) continue;
            stale++;
            if (check) Console.WriteLine($"stale: {path}");
            else
            {
                File.WriteAllText(path, text);
                Console.WriteLine($"wrote {path}");
            }
        }
        return check && stale > 0 ? 1 : 0;
    }
}
