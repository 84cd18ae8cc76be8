namespace Kelmar.Core;

/// <summary>
/// Why the framework's reflection is safe in a trimmed, ahead-of-time compiled app. The types it reflects on come
/// from hot code and scene files: hot types' reflection views (their members are read from the hot assembly, which
/// trimming never touches), the engine's and the framework's own classes (the player keeps those assemblies whole),
/// and host types the hot assembly names (kept by the roots generate-bindings writes for it).
/// </summary>
internal static class Trimming
{
    /// <summary>The justification of the suppressed trimming findings on types that hot code or scene files name.</summary>
    public const string HotOrRooted = "The types are hot types' reflection views (read from the hot assembly), classes of the engine and framework assemblies (kept whole by apps that trim), or host types the hot assembly names (kept by its host roots)";

    /// <summary>The justification of reflection over this assembly's own classes.</summary>
    public const string OwnClasses = "This assembly's own classes: apps that trim keep the framework assembly whole (the player roots it in its project file)";

    /// <summary>The justification of arrays and generic methods closed over reference types only.</summary>
    public const string SharedCode = "Closed over reference types only, whose instantiations share the code compiled ahead of time";

    /// <summary>The justification of members looked up only to name a redirection.</summary>
    public const string RedirectionKey = "The member is only the key of a redirection: hot calls to it run the handler, never the member itself";
}
