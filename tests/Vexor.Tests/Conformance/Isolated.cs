using System.Diagnostics;
using System.Globalization;

namespace Vexor.Tests.Conformance;

/// <summary>
/// Runs hot code where a fault of the interpreter cannot take the test process down with it: on a
/// dedicated background thread with a large stack (no xunit synchronisation context, invariant culture),
/// bounded by a timeout, so a hang fails one row instead of the run.
/// </summary>
public static class Isolated
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);
    private const int StackBytes = 256 * 1024 * 1024;

    /// <summary>Runs <paramref name="body"/>; returns its result, or null with <paramref name="timedOut"/> set when it did not finish in time.</summary>
    public static T? Run<T>(Func<T> body, TimeSpan timeout, out bool timedOut)
    {
        T? result = default;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            try { result = body(); }
            catch (Exception e) { failure = e; }
        }, StackBytes) { IsBackground = true, Name = "vexor-isolated" };
        thread.Start();
        timedOut = !thread.Join(timeout);
        if (timedOut) return default;
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        return result;
    }

    /// <summary>Like <see cref="Run{T}"/>, failing the test when the body hangs.</summary>
    public static T Run<T>(Func<T> body, string what, TimeSpan? timeout = null)
    {
        var r = Run(body, timeout ?? DefaultTimeout, out bool timedOut);
        if (timedOut) Assert.Fail(what + " did not finish within " + (timeout ?? DefaultTimeout).TotalSeconds + " s (hang)");
        return r!;
    }

    /// <summary>
    /// Runs one corpus case interpreted in a child process (this test assembly's own entry point), for cases
    /// known to end the process. Returns the child's outcome line, or a description of how it died.
    /// </summary>
    public static string InChildProcess(string variant, string caseName, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(Isolated).Assembly.Location);
        psi.ArgumentList.Add(Program.RunCaseFlag);
        psi.ArgumentList.Add(variant);
        psi.ArgumentList.Add(caseName);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return "child process hung";
        }
        p.WaitForExit();
        string line = stdout.Result.Split('\n').FirstOrDefault(l => l.StartsWith(Program.OutcomePrefix, StringComparison.Ordinal))?.TrimEnd('\r') ?? "";
        if (p.ExitCode == 0 && line.Length > 0) return line[Program.OutcomePrefix.Length..];
        var err = stderr.Result;
        return "child process died (exit " + p.ExitCode + "): " + (err.Length > 300 ? err[..300] : err).Trim();
    }
}
