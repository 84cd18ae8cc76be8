/*
 * Parses the options in one pass, requires both folders, then lets BundleBuilder do the build and
 * prints a summary. Bad input leaves as a ToolException, so the exit code 0 is reached only after
 * a finished build.
 */
using Kelmar.Tools.Bundles;

namespace Kelmar.Tools.Commands;

/// <summary>"build-bundles": content folder → server folder (bundles, manifest bundle, ver, res).</summary>
public sealed class BuildBundlesCommand : IToolCommand
{
    /// <inheritdoc/>
    public string Name => "build-bundles";

    /// <inheritdoc/>
    public string Summary => "--content DIR --out DIR [--version N]: bundles + manifest + ver/res from a content folder";

    /// <inheritdoc/>
    public int Run(string[] args)
    {
        string? content = null, output = null;
        int? version = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop's i++ then steps past it.
            // When the option is last, i has not moved yet and the error names that option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ToolException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--content": content = Value(); break;
                case "--out": output = Value(); break;
                case "--version":
                    string text = Value();
                    if (!int.TryParse(text, out int v) || v <= 0)
                        throw new ToolException($"--version must be a positive whole number, not '{text}'");
                    version = v;
                    break;
                default: throw new ToolException($"unknown option '{args[i]}'");
            }
        }
        if (content == null || output == null)
            throw new ToolException("usage: build-bundles --content DIR --out DIR [--version N]");

        // A null version leaves the number to the builder: after version 7 it gives 7 if no bundle
        // changed, else 8.
        var result = new BundleBuilder(content, output) { Version = version }.Build();
        // Written can include the manifest bundle, which Bundles leaves out, so a first build of 5
        // bundles reports 6 files written.
        Console.WriteLine($"{result.Bundles.Count} bundles, {result.AssetCount} assets, version {result.Version}"
                          + $" ({result.Written.Count} bundle files written) → {Path.GetFullPath(output)}");
        return 0;
    }
}
