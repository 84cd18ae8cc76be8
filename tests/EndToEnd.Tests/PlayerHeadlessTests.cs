/*
 * The player is run on its built-in scenes, without sample content or a server, and checked for
 * its exit code and message. RunPlayer keeps stdout and stderr apart, unlike the shared process
 * helper, because the failure cases require the message on stderr.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

public class PlayerHeadlessTests
{
    static (int Code, string Out, string Err) RunPlayer(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kelmar.Player.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; a child that fills an unread pipe would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // The whole process tree is ended, so a hung player leaves no children behind when the
            // test throws.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not exit within 60 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Headless_Runs100FramesOfTheBuiltInScene_AndExitsZero()
    {
        var (code, output, error) = RunPlayer("--headless", "--frames", "100", "--scene", "Probe");
        Assert.True(code == 0, $"exit {code}: {output} {error}");
        Assert.Contains("ran 100 frames of scene 'Probe' headless (99 probe updates)", output);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "0" }, 2, "--frames")]
    [InlineData(new[] { "--headless", "--bogus" }, 2, "unknown option '--bogus'")]
    [InlineData(new[] { "--headless", "--frames", "3", "--scene", "NoSuchScene" }, 1, "no built-in scene named 'NoSuchScene'")]
    [InlineData(new[] { "--headless", "--frames", "30", "--scene", "Probe", "--until-log", "never logged" }, 1, "\"never logged\" did not appear in 30 frames")]
    public void Headless_Failures_GiveANonZeroExitAndAClearMessage(string[] args, int expectedCode, string message)
    {
        // Stdout is dropped here, so a message printed only there fails the test.
        var (code, _, error) = RunPlayer(args);
        Assert.Equal(expectedCode, code);
        Assert.Contains(message, error);
    }
}
