/*
 * Runs the real player against a local update server and judges each start by three things: its
 * exit code and log, the files the server handed out, and the bytes installed under the data
 * folder. A typical test starts once for a baseline, checks Downloads, changes the content, clears
 * the request log and starts again with the same data folder. Tests that publish a changed texture
 * work on their own copy of the content, because the fixture's content is shared and is expected
 * to stay at version 1.
 */
using Kelmar.Tools.Sample;
using Kelmar.UpdateServer;

namespace EndToEnd.Tests;

/// <summary>The player's start-up road against a real update server on 127.0.0.1, with content built by the pipeline.</summary>
[Collection(SampleContentCollection.Name)]
public sealed class UpdateRoadTests : IDisposable
{
    readonly SampleContent _content;
    readonly string _data = Directory.CreateTempSubdirectory("kelmar-data-").FullName;

    public UpdateRoadTests(SampleContent content) => _content = content;

    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>
    /// Reduces the request log to sorted file names: `/hot/DLC/Linux/ver` becomes `ver`. Only 200
    /// and 206 count, so failed tries drop out, but repeats stay: a file fetched in two ranges is
    /// listed twice and fails an exact comparison.
    /// </summary>
    static string[] Downloads(IOrigin server) =>
        server.Requests().Where(r => r.Status is 200 or 206).Select(r => r.Path.Split('/').Last()).Order(StringComparer.Ordinal).ToArray();

    static string[] Downloads(UpdateServerHost server) => Downloads(new KelmarOrigin(server));

    (int Code, string Output) Start(IOrigin server, SampleContent content, params string[] extra) =>
        Start(server.Address, content.Build, extra);

    (int Code, string Output) Start(UpdateServerHost server, SampleContent content, params string[] extra) =>
        Start(server.Address, content.Build, extra);

    (int Code, string Output) Start(string address, string build, params string[] extra) =>
        Processes.Player(["--headless", "--frames", "1500", "--server", address, "--build", build, "--data", _data, .. extra]);

    static int LocalVersion(string data)
    {
        // The version is the first four bytes, little-endian: 02 00 00 00 reads as 2.
        using var reader = new BinaryReader(File.OpenRead(Path.Combine(data, "DLC", "ver")));
        return reader.ReadInt32();
    }

    [Theory]
    [MemberData(nameof(Origins.Kinds), MemberType = typeof(Origins))]
    public void FirstStart_CopiesTheShippedContent_AndASecondStartDownloadsNothing(string origin)
    {
        Assert.Contains("[1/5] compiling the hot scripts", _content.FirstBuildOutput);
        Assert.Contains("[4/5] shipped copy for the player (Linux, version 1)", _content.FirstBuildOutput);
        using var server = Origins.Start(origin, _content.ServerFolder);

        var (code, output) = Start(server, _content);
        Assert.True(code == 0, output);
        // the shipped copy equals the server's version 1: only the version list is fetched
        Assert.Equal(["ver"], Downloads(server));
        Assert.Equal(1, LocalVersion(_data));
        Assert.True(File.Exists(Path.Combine(_data, "DLC", "res")));

        // Without this the first start's `ver` would still be in the log and the list below would
        // hold it twice.
        server.ClearRequests();
        (code, output) = Start(server, _content);
        Assert.True(code == 0, output);
        Assert.Equal(["ver"], Downloads(server));
    }

    [Theory]
    [MemberData(nameof(Origins.Kinds), MemberType = typeof(Origins))]
    public void AChangedTexture_IsTheOnlyBundleTheNextStartDownloads(string origin)
    {
        using var content = SampleContent.CreateCopy();
        using var server = Origins.Start(origin, content.ServerFolder);
        var (code, output) = Start(server, content);
        Assert.True(code == 0, output);
        Assert.Equal(["ver"], Downloads(server));

        string back = Path.Combine(content.Project, SampleScenes.CardFolder, "back.png");
        // Four bytes per pixel in the order red, green, blue, alpha. The array starts as zeros, so
        // setting two of them gives an opaque (200, 0, 0, 255).
        var red = new byte[CardArt.CardWidth * CardArt.CardHeight * 4];
        for (int i = 0; i < red.Length; i += 4) { red[i] = 200; red[i + 3] = 255; }
        File.WriteAllBytes(back, PngWriter.Encode(CardArt.CardWidth, CardArt.CardHeight, red));
        string rebuild = content.BuildAgain();
        Assert.Contains("version 2:", rebuild);
        // The shipped copy stays at version 1 while the server moves to version 2, so the new
        // texture can reach the player only by download.
        Assert.Contains("[4/5] shipped copy kept", rebuild);

        server.ClearRequests();
        (code, output) = Start(server, content);
        Assert.True(code == 0, output);
        Assert.Equal(["ui.bundle", "ver"], Downloads(server));
        Assert.Equal(2, LocalVersion(_data));
        // One commit: the installed pair is the server's pair byte for byte, and nothing is left beside it.
        string served = Path.Combine(content.ServerFolder, "Linux");
        Assert.Equal(File.ReadAllBytes(Path.Combine(served, "ver")), File.ReadAllBytes(Path.Combine(_data, "DLC", "ver")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(served, "res")), File.ReadAllBytes(Path.Combine(_data, "DLC", "res")));
        // An exact list: `ver.tmp` belongs here, while a leftover such as the `res.rebuild` or
        // `commit` file the soak test watches for would fail it.
        Assert.Equal(["res", "ver", "ver.tmp"], Directory.GetFileSystemEntries(Path.Combine(_data, "DLC")).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        server.ClearRequests();
        (code, output) = Start(server, content);
        Assert.True(code == 0, output);
        Assert.Equal(["ver"], Downloads(server));
    }

    [Fact]
    public void AServerOutageOfAFewSeconds_IsWaitedOutWithFewRetries_AndTheUpdateFinishes()
    {
        using var content = SampleContent.CreateCopy();
        using var server = UpdateServerHost.Start(content.ServerFolder);
        var (code, output) = Start(server, content);
        Assert.True(code == 0, output);
        string back = Path.Combine(content.Project, SampleScenes.CardFolder, "back.png");
        var green = new byte[CardArt.CardWidth * CardArt.CardHeight * 4];
        for (int i = 0; i < green.Length; i += 4) { green[i + 1] = 200; green[i + 3] = 255; }
        File.WriteAllBytes(back, PngWriter.Encode(CardArt.CardWidth, CardArt.CardHeight, green));
        Assert.Contains("version 2:", content.BuildAgain());

        // For 3 s of real time from the first bundle request the server answers 500: the retry pauses and
        // the 15 s stall watch are real seconds in a headless run too, so the update rides it out.
        var outage = new System.Diagnostics.Stopwatch();
        var gate = new object();
        // Only bundles fail, so the player still reads the version list and knows an update is
        // due. The first bundle request starts the clock, and the lock keeps parallel requests
        // from starting it twice. A request at 0 s gets a 500; one at 3.2 s gets null, meaning no
        // fault, and is served.
        server.Faults.Choose = r =>
        {
            if (!r.Path.EndsWith(".bundle", StringComparison.Ordinal)) return null;
            lock (gate) if (!outage.IsRunning) outage.Start();
            return outage.Elapsed.TotalSeconds < 3 ? new ServerFaults { Answer500 = true } : null;
        };
        (code, output) = Processes.Player("--headless", "--until-log", "table ready", "--server", server.Address,
            "--build", content.Build, "--data", _data);
        Assert.True(code == 0, output);
        Assert.Contains("Update finished. Version: 2", output);
        // With the shortest pauses the tries fall at 0, 0.25, 0.75, 1.75 and 2.75 s, five before
        // the outage ends. The lower bound of 1 proves that the outage was really met.
        int failed = server.Requests.Count(r => r.Path.EndsWith("/ui.bundle", StringComparison.Ordinal) && r.Status == 500);
        // Pauses of 0.5, 1 and 2 s (each times 0.5 to 1.5) fit at most 5 tries into 3 s.
        Assert.InRange(failed, 1, 5);
    }

    [Fact]
    public void AnUnchangedRebuild_KeepsTheVersionAndEveryBundle()
    {
        string bundles = Path.Combine(_content.ServerFolder, "Linux");
        // Read into memory before building, because the rebuild works on this same folder.
        var before = Directory.GetFiles(bundles).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        string output = _content.BuildAgain();
        Assert.Contains("version 1: 4 bundles", output);
        Assert.Contains("nothing changed", output);
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(bundles, name!)));
    }

    [Fact]
    public void TheBuild_HoldsNeitherThePrivateKeyNorThePlainAssembly()
    {
        byte[] plain = File.ReadAllBytes(Path.Combine(_content.Build, "scripts", "HotUpdateScripts.dll"));
        // Taken from the middle because the headers at the start look much alike in all .NET
        // assemblies and could match an unrelated file. AsSpan throws if fewer than 256 bytes
        // follow the middle.
        byte[] head = plain.AsSpan(plain.Length / 2, 256).ToArray(); // a slice of code and metadata, unique to this build
        var published = Directory.EnumerateFiles(Path.Combine(_content.Build, "server"), "*", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(_content.Build, "shipped")))
            .Concat(Directory.EnumerateFiles(Path.Combine(_content.Build, "player")))
            .Concat(Directory.EnumerateFiles(Path.Combine(_content.Build, "staging"), "*", SearchOption.AllDirectories))
            .ToList();
        // With no files the loop below would pass without checking anything.
        Assert.NotEmpty(published);
        foreach (var file in published)
        {
            byte[] bytes = File.ReadAllBytes(file);
            Assert.True(bytes.AsSpan().IndexOf("PRIVATE KEY"u8) < 0, $"{file} holds a private key");
            Assert.True(bytes.AsSpan().IndexOf(head) < 0, $"{file} holds the unencrypted hot assembly");
        }
        Assert.False(Directory.Exists(Path.Combine(_content.Build, "staging", "Assets", "HotUpdateResources", "Dll", "Hidden~")));
        // the start scene carries the public key the signing key prints
        string publicKey = File.ReadAllText(Path.Combine(_content.Project, ".kelmar-keys", "hot-signing.pub")).Trim();
        // Compares raw JSON text, so the single space after the colon matters as much as the key.
        Assert.Contains($"\"publicKey\": \"{publicKey}\"", File.ReadAllText(Path.Combine(_content.Build, "player", "Init.vosta")));
    }

    [Fact]
    public void ARefusedHotAssembly_ExitsWithItsOwnCode_AndSaysWhyInADialogAndOnTheConsole()
    {
        // The start scene trusts another signing key: the build's hot assembly is refused.
        string build = Path.Combine(_data, "build");
        // The scene is edited in a copy, which leaves the shared build intact and goes away with
        // the data folder.
        SampleContent.CopyTree(_content.Build, build);
        string scene = Path.Combine(build, "player", "Init.vosta");
        string publicKey = File.ReadAllText(Path.Combine(_content.Project, ".kelmar-keys", "hot-signing.pub")).Trim();
        // Replace does nothing if the key is not found; the player would then accept the assembly
        // and the exit code check below would fail. The new private key is dropped, so nothing in
        // the build is signed with it.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace(publicKey, Kelmar.Core.HotAssemblySignature.CreateKeyPair().PublicKey));
        using var server = UpdateServerHost.Start(Path.Combine(build, "server", "hot", "DLC"));

        var (code, output) = Start(server.Address, build);
        Assert.True(code == Kelmar.Player.StartExitCodes.For(tulka.StartFailure.AssemblyRefused), $"exit {code}: {output}");
        Assert.Contains("Dialog [NOTICE] The game could not start: HotUpdateScripts.bytes refused", output);
        Assert.Contains("error: the game did not start (AssemblyRefused, exit code 22)", output);
        // Shows that the refusal came before the hot code's entry ran.
        Assert.DoesNotContain("HotUpdateScripts: RunGame", output);
    }
}
