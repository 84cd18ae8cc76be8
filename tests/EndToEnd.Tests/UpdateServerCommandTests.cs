/*
 * Starts the update server through `dotnet run` from a temporary folder, passes a relative content
 * path, and checks both the announced folder and a file fetched over HTTP. The project must
 * already be built in Repo.Configuration, because `--no-build` is passed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>The standalone update server as the README starts it: `dotnet run --project src/Kelmar.UpdateServer -- --content DIR`.</summary>
public sealed class UpdateServerCommandTests : IDisposable
{
    readonly string _caller = Directory.CreateTempSubdirectory("kelmar-caller-").FullName;

    public void Dispose() => Directory.Delete(_caller, true);

    [Fact]
    public async Task ARelativeContentFolder_ResolvesAgainstTheCallersWorkingFolder()
    {
        string linux = Path.Combine(_caller, "build", "server", "hot", "DLC", "Linux");
        Directory.CreateDirectory(linux);
        byte[] ver = [1, 0, 0, 0, 42];
        File.WriteAllBytes(Path.Combine(linux, "ver"), ver);
        int port;
        // Binding to port 0 makes the system pick a free port; the listener is closed again so
        // that the server can bind it.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }

        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = _caller, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "run", "--no-build", "-c", Repo.Configuration, "--project", Path.Combine(Repo.Root, "src", "Kelmar.UpdateServer"),
                     "--", "--content", Path.Combine("build", "server", "hot", "DLC"), "--urls", $"http://127.0.0.1:{port}" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            var firstLine = p.StandardOutput.ReadLineAsync();
            // Read alongside standard output, so a full error pipe cannot block the server.
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(await Task.WhenAny(firstLine, Task.Delay(TimeSpan.FromSeconds(60))) == firstLine, "the server did not start");
            // A null first line, from a process that ended silently, fails too. Errors are awaited
            // only after exit, since ReadToEndAsync completes only when the stream closes.
            Assert.True((await firstLine)?.StartsWith("Serving " + Path.Combine(_caller, "build"), StringComparison.Ordinal),
                $"{await firstLine} {(p.HasExited ? await errors : "")}");
            using var http = new HttpClient();
            Assert.Equal(ver, await http.GetByteArrayAsync($"http://127.0.0.1:{port}/hot/DLC/Linux/ver"));
        }
        finally
        {
            // `dotnet run` starts the server as a child process, so the whole tree has to go.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
    }
}
