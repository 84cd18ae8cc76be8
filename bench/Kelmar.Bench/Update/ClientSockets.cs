using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Kelmar.Bench.Update;

/// <summary>
/// What a client process has received over its TCP connections to one port, read from the kernel with
/// <c>ss</c> (iproute2) while the process is stopped: the bytes its kernel received on each connection,
/// and of those the bytes the process itself read (received minus the receive queue it has not read).
/// Stopping the process first makes the count exact: a stopped process reads nothing more, so what it
/// read is what it will ever have, whatever a kill afterwards throws away.
/// </summary>
internal static partial class ClientSockets
{
    private const int SigKill = 9, SigStop = 19;

    /// <summary>Bytes received on the process's established connections to <paramref name="port"/>.</summary>
    /// <param name="Kernel">Bytes the client's kernel received (acknowledged), read or not.</param>
    /// <param name="Read">Bytes the process read from its sockets.</param>
    public readonly record struct Received(long Kernel, long Read);

    /// <summary>True when <c>ss</c> can be run.</summary>
    public static bool Available()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("ss", "-V") { RedirectStandardOutput = true, UseShellExecute = false })!;
            p.WaitForExit(5_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Stops the process (SIGSTOP) and waits until every thread of it has stopped.</summary>
    public static void Stop(Process process)
    {
        if (kill(process.Id, SigStop) != 0) return; // already gone
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 5 && !AllThreadsStopped(process.Id)) Thread.Sleep(1);
    }

    /// <summary>Kills the process (SIGKILL, which also ends a stopped one) and waits for it.</summary>
    public static void Kill(Process process)
    {
        kill(process.Id, SigKill);
        process.WaitForExit();
    }

    /// <summary>Sums <see cref="Received"/> over the process's established connections to 127.0.0.1:<paramref name="port"/>.</summary>
    public static Received Measure(int processId, int port)
    {
        var psi = new ProcessStartInfo("ss") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-tinpH", "state", "established", $"( dport = :{port} )" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Each socket is a line "Recv-Q Send-Q local peer users:((…,pid=N,…))" and an indented line of details.
        long kernel = 0, unread = 0;
        string[] lines = output.Split('\n');
        for (int i = 0; i + 1 < lines.Length; i++)
        {
            if (lines[i].StartsWith('\t') || !lines[i].Contains($"pid={processId},", StringComparison.Ordinal)) continue;
            var received = BytesReceived().Match(lines[i + 1]);
            if (!received.Success) continue;
            kernel += long.Parse(received.Groups[1].Value, CultureInfo.InvariantCulture);
            unread += long.Parse(lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], CultureInfo.InvariantCulture);
        }
        return new Received(kernel, kernel - unread);
    }

    private static bool AllThreadsStopped(int pid)
    {
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                // The state follows the command name in parentheses (which may itself hold spaces).
                char state = stat[stat.LastIndexOf(')') + 2];
                if (state is not ('T' or 't' or 'Z' or 'X')) return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // the process is gone
        }
    }

    [GeneratedRegex(@"bytes_received:(\d+)")]
    private static partial Regex BytesReceived();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
