/*
 * Each test gives the player a start it cannot complete or an argument it has to correct, then
 * checks the exit code together with the console message. Start always runs headless against the
 * shared build, with a data folder of the test's own. Cases that need a working server start one
 * in process; the unreachable case only needs a port where nothing listens.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>A headless run that cannot go on says so on the console and ends with a code that tells why.</summary>
[Collection(SampleContentCollection.Name)]
public sealed class PlayerFailureTests : IDisposable
{
    readonly SampleContent _content;
    readonly string _data = Directory.CreateTempSubdirectory("kelmar-data-").FullName;

    public PlayerFailureTests(SampleContent content) => _content = content;

    public void Dispose() => Directory.Delete(_data, true);

    (int Code, string Output) Start(string server, params string[] extra) =>
        Processes.Player(["--headless", "--server", server, "--build", _content.Build, "--data", _data, .. extra]);

    [Fact]
    public void AnUnreachableServer_PrintsTheDialog_AndEndsWithTheCauseCode()
    {
        int port;
        // Port 0 makes the system pick a free port. The listener is closed at the end of the
        // block, so the player's connection to that port is refused.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        var (code, output) = Start($"http://127.0.0.1:{port}");
        Assert.True(code == 12, output); // the server's version list could not be fetched
        Assert.Contains("Dialog [NOTICE] Failed to get server version", output);
        Assert.Contains("giving up: the start failed", output);
    }

    [Fact]
    public void AnAwaitedLineThatNeverComes_IsGivenUpAfterTheSetTime()
    {
        using var server = _content.StartServer();
        var clock = Stopwatch.StartNew();
        var (code, output) = Start(server.Address, "--until-log", "a line no one logs", "--give-up-after", "3");
        Assert.True(code == 3, output);
        // The game itself came up, so exit code 3 stems from the awaited line alone and not from a
        // failed start.
        Assert.Contains("HotUpdateScripts: table ready", output);
        Assert.Contains("giving up: the awaited log line did not appear within 3 s", output);
        // The limit is far above the 3 s asked for because the measured time also covers process
        // start, update and scene loading.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"took {clock.Elapsed}");
    }

    [Fact]
    public void ThePlatformFoldersAddress_IsCutBackToTheContentAddress()
    {
        using var server = _content.StartServer();
        // The address passed already ends in the platform folder. Exit code 0 shows that the run
        // goes on with the shortened address after reporting it.
        var (code, output) = Start(server.ContentAddress + "Linux/", "--until-log", "HotUpdateScripts: table ready");
        Assert.True(code == 0, output);
        Assert.Contains($"names a folder below the content address; using {server.ContentAddress}", output);
    }

    [Fact]
    public void AnUnknownClickPath_IsReportedAtOnce_AndTheOthersAreStillClicked()
    {
        using var server = _content.StartServer();
        // The unknown path comes first, so the language line can only appear if the player carries
        // on to the second path.
        var (code, output) = Start(server.Address, "--click-on", "GameCanvas/Controls/Nowhere", "--click-on", "GameCanvas/Controls/Language",
            "--click-every", "20", "--until-log", "HotUpdateScripts: language");
        Assert.True(code == 0, output);
        Assert.Contains("--click-on GameCanvas/Controls/Nowhere: no UI object with this path", output);
        // The colon matters: a report about a path starts with "--click-on PATH:", so this looks
        // for a complaint about the valid button.
        Assert.DoesNotContain("--click-on GameCanvas/Controls/Language:", output);
    }
}
