using System.Collections.Concurrent;
using System.Reflection;

namespace Vexor.Interop;

/// <summary>
/// Debug aid: with VEXOR_HOST_CALLS=FILE set, every host call hot code makes is counted, by route (the
/// reflective invoker, a redirection or a typed stub), and the counts are written to FILE when the process
/// exits, one line per member: "reflective|redirected|typed TAB count TAB Type.FullName::member". Off, it
/// costs one test of a read-only static per host call.
/// </summary>
internal static class HostCallLog
{
    private static readonly string? File = Environment.GetEnvironmentVariable("VEXOR_HOST_CALLS");
    public static readonly bool Enabled = !string.IsNullOrEmpty(File);
    private enum Route { Reflective, Redirected, Typed }

    private static readonly ConcurrentDictionary<(MethodBase Method, Route Route), int> Counts = new();

    static HostCallLog()
    {
        if (Enabled) AppDomain.CurrentDomain.ProcessExit += (_, _) => Write();
    }

    public static void Reflective(MethodBase m) => Counts.AddOrUpdate((m, Route.Reflective), 1, (_, n) => n + 1);

    public static void Redirected(MethodBase m) => Counts.AddOrUpdate((m, Route.Redirected), 1, (_, n) => n + 1);

    public static void Typed(MethodBase m) => Counts.AddOrUpdate((m, Route.Typed), 1, (_, n) => n + 1);

    private static void Write()
    {
        var lines = Counts.Select(kv => $"{kv.Key.Route.ToString().ToLowerInvariant()}\t{kv.Value}\t{kv.Key.Method.DeclaringType?.FullName}::{kv.Key.Method}")
            .OrderBy(l => l, StringComparer.Ordinal);
        System.IO.File.WriteAllLines(File!, lines);
    }
}
