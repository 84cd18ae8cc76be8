using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Kelmar.Tools;

// The content pipeline's command line. Every command is a class implementing IToolCommand in
// Commands/; it is found by reflection, so adding a command touches no other file.
var commands = FindCommands();

if (args.Length == 0 || args[0] is "-h" or "--help" || !commands.TryGetValue(args[0], out var command))
{
    if (args.Length > 0 && args[0] is not ("-h" or "--help"))
        Console.Error.WriteLine($"unknown command '{args[0]}'");
    Console.Error.WriteLine("usage: Kelmar.Tools <command> [options]");
    foreach (var c in commands.Values) Console.Error.WriteLine($"  {c.Name,-18} {c.Summary}");
    return 2;
}

try
{
    return command.Run(args.Skip(1).ToArray());
}
catch (ToolException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}

// The tool runs on the JIT with its assembly whole; apps that trim (the player) use the pipeline's classes directly.
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The command line runs only in the tool, never trimmed")]
[UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The command line runs only in the tool, never trimmed")]
[UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The command line runs only in the tool, never trimmed")]
[UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "The command line runs only in the tool, never trimmed")]
static Dictionary<string, IToolCommand> FindCommands()
{
    var found = new List<IToolCommand>();
    foreach (var t in Assembly.GetExecutingAssembly().GetTypes())
        if (typeof(IToolCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface) found.Add((IToolCommand)Activator.CreateInstance(t)!);
    return found.OrderBy(c => c.Name, StringComparer.Ordinal).ToDictionary(c => c.Name, StringComparer.Ordinal);
}
