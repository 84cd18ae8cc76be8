using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>A process the test talks to while it runs: its output (stdout and stderr together) is collected as it
/// comes, and a test waits for a line by polling. Disposing kills what is still running.</summary>
public sealed class RunningProcess : IDisposable
{
    readonly StringBuilder _output = new();

    public Process Process { get; }

    RunningProcess(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        Process = new Process { StartInfo = psi };
        Process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        Process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>Starts <paramref name="file"/> with <paramref name="args"/>.</summary>
    public static RunningProcess Start(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new RunningProcess(psi);
    }

    /// <summary>Starts the player (`dotnet Kelmar.Player.dll`) with <paramref name="args"/>.</summary>
    public static RunningProcess Player(params string[] args) =>
        Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kelmar.Player.dll"), .. args]);

    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>Waits until the output holds <paramref name="text"/>; false when the process ended or the time ran out first.</summary>
    public bool WaitFor(string text, int seconds = 120)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (Process.HasExited || DateTime.UtcNow > deadline) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>Waits for the exit and the end of the output; false after <paramref name="seconds"/>.</summary>
    public bool WaitForExit(int seconds)
    {
        if (!Process.WaitForExit(seconds * 1000)) return false;
        Process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
