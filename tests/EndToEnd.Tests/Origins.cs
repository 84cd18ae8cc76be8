using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelmar.UpdateServer;

namespace EndToEnd.Tests;

/// <summary>One answered request as an origin saw it.</summary>
public sealed record OriginRequest(string Path, int Status, string? Range, long Bytes);

/// <summary>An HTTP origin serving a build's "server" folder at "/hot/DLC/{platform}/{file}".</summary>
public interface IOrigin : IDisposable
{
    /// <summary>Scheme, host and port, e.g. "http://127.0.0.1:50123".</summary>
    string Address { get; }
    /// <summary>Every answered request so far.</summary>
    IReadOnlyList<OriginRequest> Requests();
    /// <summary>Forgets the requests so far.</summary>
    void ClearRequests();
}

public static class Origins
{
    /// <summary>The names the update tests run against: our update server and nginx.</summary>
    public static TheoryData<string> Kinds => new() { "kelmar", "nginx" };

    /// <summary>Starts an origin of the given kind for the build's folder "server/hot/DLC".</summary>
    public static IOrigin Start(string kind, string serverFolder) => kind switch
    {
        "kelmar" => new KelmarOrigin(UpdateServerHost.Start(serverFolder)),
        "nginx" => NginxOrigin.Start(Path.GetFullPath(Path.Combine(serverFolder, "..", ".."))),
        _ => throw new ArgumentException("unknown origin " + kind),
    };
}

/// <summary>The update server, in process.</summary>
public sealed class KelmarOrigin(UpdateServerHost server) : IOrigin
{
    public UpdateServerHost Server => server;
    public string Address => server.Address;

    public IReadOnlyList<OriginRequest> Requests()
    {
        server.WaitIdle(TimeSpan.FromSeconds(10));
        return server.Requests.Select(r => new OriginRequest(r.Path, r.Status, r.Range, r.BodyBytes)).ToList();
    }

    public void ClearRequests() => server.ClearRequests();
    public void Dispose() => server.Dispose();
}

/// <summary>
/// nginx (Debian's package, installed by .ci/setup.d/30-nginx.sh) as a child process of the test, with
/// the repository's config (src/Kelmar.UpdateServer/nginx/kelmar-update.conf), a temporary prefix and
/// a free port on 127.0.0.1; it is ended by its process id when disposed, so nothing is left running.
/// </summary>
public sealed class NginxOrigin : IOrigin
{
    readonly Process _process;
    readonly string _prefix;
    long _logStart;

    NginxOrigin(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Address = $"http://127.0.0.1:{port}";
    }

    public string Address { get; }

    static string Binary()
    {
        foreach (var candidate in new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" })
            if (File.Exists(candidate)) return candidate;
        throw new InvalidOperationException("nginx is not installed: run `bash .ci/setup.d/30-nginx.sh` as root (apt-get install nginx)");
    }

    /// <summary>Serves <paramref name="root"/> (a build's "server" folder) and returns once nginx accepts connections.</summary>
    public static NginxOrigin Start(string root)
    {
        string binary = Binary();
        string template = File.ReadAllText(Path.Combine(Repo.Root, "src", "Kelmar.UpdateServer", "nginx", "kelmar-update.conf"));
        for (int attempt = 0; ; attempt++)
        {
            string prefix = Directory.CreateTempSubdirectory("kelmar-nginx-").FullName;
            Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
            int port = FreePort();
            string conf = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(conf, template.Replace("@ROOT@", root).Replace("@PORT@", port.ToString()));
            var psi = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-p", prefix, "-c", conf, "-g", "daemon off; master_process off;" }) psi.ArgumentList.Add(a);
            var process = Process.Start(psi)!;
            process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (WaitForPort(port, process))
                return new NginxOrigin(process, prefix, port);
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            string why = errors.Result + (File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "");
            process.Dispose();
            Directory.Delete(prefix, true);
            // Another process may have taken the port between our look and nginx's bind: try another.
            if (attempt == 2) throw new InvalidOperationException("nginx did not start: " + why);
        }
    }

    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    static bool WaitForPort(int port, Process process)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    string AccessLog => Path.Combine(_prefix, "access.log");

    public IReadOnlyList<OriginRequest> Requests()
    {
        if (!File.Exists(AccessLog)) return [];
        using var stream = new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(Math.Min(_logStart, stream.Length), SeekOrigin.Begin);
        var lines = new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // "$request_uri $status "$http_range" $body_bytes_sent"
        return lines.Select(line =>
        {
            var parts = line.Split(' ');
            string range = line[(line.IndexOf('"') + 1)..line.LastIndexOf('"')];
            return new OriginRequest(parts[0], int.Parse(parts[1]), range == "-" ? null : range, long.Parse(parts[^1]));
        }).ToList();
    }

    public void ClearRequests() => _logStart = File.Exists(AccessLog) ? new FileInfo(AccessLog).Length : 0;

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        finally
        {
            _process.Dispose();
            try { Directory.Delete(_prefix, true); } catch (IOException) { }
        }
    }
}
