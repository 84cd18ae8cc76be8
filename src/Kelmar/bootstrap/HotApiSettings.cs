using Newtonsoft.Json.Linq;
using Vexor;

namespace Kelmar.Core;

/// <summary>
/// The host-API policy of hot scripts: the "hotApi" object of "Kelmar.settings.json"
/// (<c>{ "allow": [ … ], "deny": [ … ] }</c>), added to the defaults below. The content tools check a build
/// against it and the runtime refuses a hot assembly that breaks it before any of its code runs.
/// </summary>
public static class HotApiSettings
{
    /// <summary>The settings key.</summary>
    public const string Key = "hotApi";

    /// <summary>
    /// Denied unless the project allows them: starting processes, the file system, native libraries and raw
    /// memory, loading or emitting code, ending the process, and raw sockets.
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultDeny =
    [
        "System.Diagnostics.Process",
        "System.Diagnostics.ProcessStartInfo",
        "System.IO.File",
        "System.IO.FileInfo",
        "System.IO.Directory",
        "System.IO.DirectoryInfo",
        "System.IO.FileSystemInfo",
        "System.IO.DriveInfo",
        "System.IO.FileStream",
        "System.IO.FileSystemWatcher",
        "System.IO.RandomAccess",
        "System.IO.Enumeration",
        "System.IO.MemoryMappedFiles",
        "System.IO.Pipes",
        "System.IO.IsolatedStorage",
        "System.IO.Compression.ZipFile",
        "System.IO.Compression.ZipFileExtensions",
        // reader and writer constructors that open a file by path
        "System.IO.StreamReader..ctor(System.String)",
        "System.IO.StreamReader..ctor(System.String,System.Boolean)",
        "System.IO.StreamReader..ctor(System.String,System.Text.Encoding)",
        "System.IO.StreamReader..ctor(System.String,System.Text.Encoding,System.Boolean)",
        "System.IO.StreamReader..ctor(System.String,System.Text.Encoding,System.Boolean,System.Int32)",
        "System.IO.StreamReader..ctor(System.String,System.IO.FileStreamOptions)",
        "System.IO.StreamReader..ctor(System.String,System.Text.Encoding,System.Boolean,System.IO.FileStreamOptions)",
        "System.IO.StreamWriter..ctor(System.String)",
        "System.IO.StreamWriter..ctor(System.String,System.Boolean)",
        "System.IO.StreamWriter..ctor(System.String,System.Boolean,System.Text.Encoding)",
        "System.IO.StreamWriter..ctor(System.String,System.Boolean,System.Text.Encoding,System.Int32)",
        "System.IO.StreamWriter..ctor(System.String,System.IO.FileStreamOptions)",
        "System.IO.StreamWriter..ctor(System.String,System.Text.Encoding,System.IO.FileStreamOptions)",
        "System.Runtime.InteropServices.NativeLibrary",
        "System.Runtime.InteropServices.Marshal",
        "System.Runtime.Loader",
        "System.Reflection.Assembly.Load",
        "System.Reflection.Assembly.LoadFrom",
        "System.Reflection.Assembly.LoadFile",
        "System.Reflection.Assembly.UnsafeLoadFrom",
        "System.Reflection.Emit",
        "System.Linq.Expressions.LambdaExpression.Compile",
        "System.Linq.Expressions.Expression.Compile",
        "System.Environment.Exit",
        "System.Environment.FailFast",
        "System.Net.Sockets",
    ];

    /// <summary>What the framework and the engine offer scripts; allowed even where a project denies more broadly.</summary>
    public static readonly IReadOnlyList<string> DefaultAllow = ["Kelmar", "Vosta", "tulka"];

    /// <summary>The default policy (no project entries).</summary>
    public static HostApiPolicy Default => new(DefaultAllow, DefaultDeny);

    /// <summary>
    /// The policy of a settings object: the defaults plus its "hotApi" lists. A malformed "hotApi" is an
    /// <see cref="InvalidDataException"/> naming the problem.
    /// </summary>
    public static HostApiPolicy FromSettings(JObject? settings)
    {
        var section = settings?[Key];
        if (section is null || section.Type == JTokenType.Null) return Default;
        if (section is not JObject o) throw new InvalidDataException($"\"{Key}\" must be an object with \"allow\" and \"deny\" lists");
        return new HostApiPolicy(DefaultAllow.Concat(List(o, "allow")), DefaultDeny.Concat(List(o, "deny")));
    }

    /// <summary>The project's own "hotApi" section (for copying into the runtime's settings), or null.</summary>
    public static JToken? Section(JObject settings) => settings[Key]?.DeepClone();

    static IEnumerable<string> List(JObject section, string name)
    {
        var list = section[name];
        if (list is null || list.Type == JTokenType.Null) return [];
        if (list is not JArray a || a.Any(e => e.Type != JTokenType.String))
            throw new InvalidDataException($"\"{Key}.{name}\" must be a list of names (namespaces, types or members)");
        return a.Select(e => (string)e!);
    }
}
