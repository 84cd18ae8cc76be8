namespace Vexor.Runtime;

/// <summary>
/// Why the interpreter's reflection over host types is safe in a trimmed app. Hot code names host types and
/// members by their metadata names, which no analysis of the app can see; an app that trims keeps them by roots
/// written from the hot assembly (generate-bindings writes them for every host member it references), and a
/// member it did not keep is reported by name ("Host method … not found", <see cref="Metadata.HostResolver.TrimmedHint"/>).
/// </summary>
internal static class Trimming
{
    /// <summary>The justification of the suppressed trimming findings on host types that hot code names.</summary>
    public const string HostRoots = "Host types and members named by hot code are kept by the app's roots for the hot assembly; lookups go by the name and signature the hot metadata gives, and a member that was not kept is reported by name";

    /// <summary>The justification of reading a delegate type's <c>Invoke</c> method.</summary>
    public const string DelegateInvoke = "Trimming keeps the Invoke method of every delegate type it keeps: the runtime calls it";
}
