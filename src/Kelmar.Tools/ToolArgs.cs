namespace Kelmar.Tools;

/// <summary>Parses "--name value" pairs and "--flag" switches of a command line.</summary>
public static class ToolArgs
{
    /// <summary>
    /// Parses <paramref name="args"/> against the <paramref name="known"/> option names, each of which takes a
    /// value. Unknown options and missing values are errors the user sees.
    /// </summary>
    public static Dictionary<string, string> Parse(string[] args, params string[] known) => Parse(args, known, []);

    /// <summary>
    /// Parses <paramref name="args"/> against the <paramref name="known"/> option names; an option in
    /// <paramref name="flags"/> takes no value (its value is "true"). Unknown options and missing
    /// values are errors the user sees.
    /// </summary>
    public static Dictionary<string, string> Parse(string[] args, string[] known, string[] flags)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (flags.Contains(name)) { result[name] = "true"; continue; }
            if (!known.Contains(name)) throw new ToolException($"unknown option '{name}'");
            if (i + 1 >= args.Length) throw new ToolException($"option '{name}' needs a value");
            result[name] = args[++i];
        }
        return result;
    }
}
