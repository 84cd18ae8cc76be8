/*
 * Runs the updater frame by frame against a local HTTP server and judges it from outside, by the
 * requests the server saw, the messages and dialogs shown, and the files in the save folder. Each
 * test prepares shipped content, server content and faults on its UpdateRig, calls Create, and
 * steps the engine until the hand-over, a dialog or a chosen moment in between. Faults that slow
 * or stall answers hold a run at such a moment, so that network, focus or dialog events can be
 * injected there. The last tests cover the built-in screen and the platform-dependent folders and
 * addresses.
 */
using Kelmar.UpdateServer;
using Vosta;
using Vosta.UI;
using tulka;

namespace Kelmar.Tests.Update;

public sealed class UpdaterTests : IDisposable
{
    /// <summary>
    /// A new rig for each test case, since xUnit creates the class anew each time; Dispose then
    /// ends it.
    /// </summary>
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private string Save(string name) => Path.Combine(_rig.SaveFolder, name);

    [Fact]
    public void FirstInstallCopiesTheShippedDiskAndDownloadsNothingTheDiskHolds()
    {
        var bundles = UpdateRig.MakeBundles(10, seed: 1);
        _rig.Ship(bundles, 1);
        _rig.Publish(bundles, 1);
        using var log = new LogCapture();
        _rig.Create();
        _rig.RunUntilHandover();

        Assert.Equal(["Game.vosta"], _rig.Handovers);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_rig.Engine.ShippedPath, "res")), File.ReadAllBytes(Save("res")));
        Assert.Empty(_rig.FetchedBundles());
        // The version list is the single request. The bundles are already in the shipped disk, so
        // neither they nor the server's disk are asked for.
        Assert.Equal(["/hot/DLC/Linux/ver"], _rig.Requests().Select(r => r.Path));
        _rig.AssertInstalled(bundles);
        // The warning says that the local version is higher than or equal to the server's. Both
        // are 1 here, which is the equal case.
        Assert.Contains("本地流目录版本高于或等于网络目录版本", log.Texts(LogLevel.Warning));
        Assert.Contains("Copying files", _rig.Screen.Messages);
        Assert.Contains("Checking version information...", _rig.Screen.Messages);
        Assert.Equal(["Version: 1"], _rig.Screen.Versions);
        Assert.Equal(["Update finished.", "Initializing...", "Load game scene..."], _rig.Screen.Messages.TakeLast(3));
        // The last two progress reports are a full bar and then zero, so the bar starts again for
        // the loading of the scene.
        Assert.Equal(1f, _rig.Screen.Progress[^2]);
        Assert.Equal(0f, _rig.Screen.Progress[^1]);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        // The step stays at Prepared because there was nothing to download; a run that does
        // download ends at Step.Download, as the next test shows.
        Assert.Equal(Step.Prepared, _rig.Updater!.step);
    }

    [Fact]
    public void AnUpdateOfTwoOfFiftyBundlesDownloadsOnlyThoseTwo()
    {
        var shipped = UpdateRig.MakeBundles(50, seed: 2);
        _rig.Ship(shipped, 1);
        // Starts from a copy of the shipped set, so 48 bundles stay identical. One changed bundle
        // only grows by three bytes at its end, the other gets entirely different content.
        var server = new Dictionary<string, byte[]>(shipped)
        {
            ["b07.bundle"] = [.. shipped["b07.bundle"], 1, 2, 3],
            ["b31.bundle"] = UpdateRig.MakeBundles(1, seed: 99, size: 3000)["b00.bundle"],
        };
        _rig.Publish(server, 2);
        // At this rate 3000 bytes take 1.2 s, long enough for a "Downloading..." message with a
        // speed to reach the screen.
        _rig.Server.Faults.BytesPerSecond = 2500; // slow enough for a progress sample
        _rig.Create();
        _rig.RunUntilHandover();

        Assert.Equal(["b07.bundle", "b31.bundle"], _rig.FetchedBundles());
        _rig.AssertInstalled(server);
        // Committed as one pair: the rebuilt disk holds the list's files in the list's order, so it is
        // the server's disk byte for byte; the local list is the server's; nothing else is left behind.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_rig.ServerFolder, "res")), File.ReadAllBytes(Save("res")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_rig.ServerFolder, "ver")), File.ReadAllBytes(Save("ver")));
        // Together with the check for folders below, this leaves no place for a loose bundle, a
        // rebuild file or a kept previous pair.
        Assert.Equal(["res", "ver", "ver.tmp"], Directory.GetFiles(_rig.SaveFolder).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetDirectories(_rig.SaveFolder));
        Assert.Equal(["Version: 2"], _rig.Screen.Versions);
        Assert.Contains(_rig.Screen.Messages, m => m.StartsWith("Downloading...") && m.Contains("/") && m.Contains("Speed："));
        Assert.Contains("Update local version information.", _rig.Screen.Messages);
        Assert.Equal(Step.Download, _rig.Updater!.step);
    }

    /// <summary>
    /// The asset path is the same whatever the text, so two of these bundles differ in the content
    /// of one asset and a load by path shows which of them is in use.
    /// </summary>
    private static byte[] TextBundle(string text)
    {
        var writer = new BundleWriter();
        writer.Add("Assets/HotUpdateResources/Text/note.txt", System.Text.Encoding.UTF8.GetBytes(text));
        return writer.ToArray();
    }

    /// <summary>
    /// The numbers link the parts: the asset's bundle 0 is the entry with id 0, and its dir 0 is
    /// the first folder. Folder and name together give the path that the test loads, which leads to
    /// text.bundle.
    /// </summary>
    private static byte[] ManifestBundle()
    {
        var manifest = new Manifest
        {
            dirs = ["Assets/HotUpdateResources/Text"],
            assets = [new AssetRef { bundle = 0, dir = 0, name = "note.txt" }],
            bundles = [new BundleRef { id = 0, name = "text.bundle" }],
        };
        var writer = new BundleWriter();
        writer.Add("Assets/Manifest.asset", AssetKind.Data, ManifestFile.Encode(manifest));
        return writer.ToArray();
    }

    [Fact]
    public void InRuntimeModeTheAssetManagerReadsTheMergedDisk()
    {
        var shipped = new Dictionary<string, byte[]> { ["manifest.bundle"] = ManifestBundle(), ["text.bundle"] = TextBundle("old text") };
        _rig.Ship(shipped, 1);
        // The manifest bundle stays as shipped, so text.bundle is the one difference between the
        // versions.
        _rig.Publish(new Dictionary<string, byte[]>(shipped) { ["text.bundle"] = TextBundle("new text") }, 2);
        // With development off the updater puts the asset manager into runtime mode, where loading
        // goes through the installed bundles.
        _rig.Create(u => u.development = false);
        _rig.RunUntilHandover();

        Assert.True(tulka.Assets.runtimeMode);
        Assert.Equal(["text.bundle"], _rig.FetchedBundles());
        Assert.False(File.Exists(Save("text.bundle"))); // merged into the disk
        // The loose bundle is gone, so the new text can only be found if the manager looks inside
        // the merged disk.
        var request = tulka.Assets.LoadAsset("Assets/HotUpdateResources/Text/note.txt", typeof(TextAsset))!;
        Assert.True(string.IsNullOrEmpty(request.error), request.error);
        Assert.Equal("new text", ((TextAsset)request.asset!).text);
        request.Release();
    }

    [Fact]
    public void AServerOlderThanTheShippedContentDownloadsNothing()
    {
        var shipped = UpdateRig.MakeBundles(5, seed: 3);
        _rig.Ship(shipped, 3);
        // The contents differ as well as the versions, 2 on the server against 3 shipped. If the
        // older set were taken, AssertInstalled would notice it too.
        _rig.Publish(UpdateRig.MakeBundles(5, seed: 4), 2);
        _rig.Create();
        _rig.RunUntilHandover();
        Assert.Empty(_rig.FetchedBundles());
        _rig.AssertInstalled(shipped);
    }

    [Fact]
    public void AVersionOfZeroSendsNoVersionLine()
    {
        var bundles = UpdateRig.MakeBundles(2, seed: 28);
        _rig.Ship(bundles, 0);
        _rig.Publish(bundles, 0);
        _rig.Create();
        _rig.RunUntilHandover();
        Assert.Empty(_rig.Screen.Versions);
        // The final message proves that the run did reach the screen, so the empty list of
        // versions means that the line was left out.
        Assert.Contains("Update finished.", _rig.Screen.Messages);
    }

    [Fact]
    public void OfflineUsesTheShippedContentWithoutAskingTheServer()
    {
        var shipped = UpdateRig.MakeBundles(5, seed: 5);
        _rig.Ship(shipped, 1);
        using var log = new LogCapture();
        _rig.Create(u => u.offline = true);
        _rig.RunUntilHandover();
        // Not even the version list is requested, and nothing was published that could have
        // answered.
        Assert.Empty(_rig.Requests());
        _rig.AssertInstalled(shipped);
        // The warning says that offline mode unpacks the local resources directly.
        Assert.Contains("离线模式直接解压本地资源", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void OfflineWithoutShippedContentExplainsAndQuits()
    {
        // No Ship call comes before this, so there is no content on the device and no server to
        // turn to.
        _rig.Create(u => u.offline = true);
        _rig.RunUntilHandoverOrDialog();
        var box = _rig.Dialog();
        Assert.Equal("NOTICE", box.TitleText);
        Assert.Equal("The offline mode needs to copy the resources to the local. At present, it can't be detected, so the game can't run normally.", box.ContentText);
        Assert.Equal(("Ok", "Cancel"), (box.OkText, box.NoText));
        // Ok ends the game here as well, because there is nothing it could run with.
        UpdateRig.Click(box, ok: true);
        _rig.Engine.StepUntil(() => _rig.Engine.Engine.HasQuit, what: "quit");
        Assert.Empty(_rig.Handovers);
    }

    [Fact]
    public void WithoutALocalDiskOnlyTheDiskIsDownloaded()
    {
        var server = UpdateRig.MakeBundles(6, seed: 6);
        _rig.Publish(server, 4);
        _rig.Create();
        _rig.RunUntilHandover();
        Assert.Empty(_rig.FetchedBundles());
        // Status 206 is a partial answer: the disk is fetched with a range request, the form that
        // also allows a broken download to continue.
        Assert.Contains(_rig.Requests(), r => r.Path == "/hot/DLC/Linux/res" && r.Status == 206);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_rig.ServerFolder, "res")), File.ReadAllBytes(Save("res")));
        _rig.AssertInstalled(server);
    }

    [Fact]
    public void ADamagedLocalDiskIsReplacedByTheServersDisk()
    {
        var server = UpdateRig.MakeBundles(4, seed: 7);
        _rig.Publish(server, 2);
        Directory.CreateDirectory(_rig.SaveFolder);
        // Five bytes cannot hold the four bundles. Nothing is shipped and no list is installed, so
        // the server is the one source for a working disk.
        File.WriteAllBytes(Save("res"), [9, 0, 0, 0, 1]);
        _rig.Create();
        _rig.RunUntilHandover();
        _rig.AssertInstalled(server);
    }

    [Fact]
    public void AFailedVersionFetchKeepsTheLocalListAndOffersRetry()
    {
        var bundles = UpdateRig.MakeBundles(3, seed: 8);
        _rig.Publish(bundles, 5);
        Directory.CreateDirectory(_rig.SaveFolder);
        // A list of version 4 with a single record, older than the server's 5, so the retry has an
        // update to install. Its exact bytes are compared after the failure.
        byte[] localVer = new Bytes().I32(4).I32(1).Record("res", 1, "00000000").ToArray();
        File.WriteAllBytes(Save("ver"), localVer);
        _rig.Server.Faults.Answer500 = true;
        _rig.Create();
        _rig.RunUntilHandoverOrDialog();

        var box = _rig.Dialog();
        Assert.Equal("Failed to get server version：HTTP/1.1 500 Internal Server Error", box.ContentText);
        Assert.Equal(("Retry", "Quit"), (box.OkText, box.NoText));
        Assert.Equal(localVer, File.ReadAllBytes(Save("ver")));

        // Reset comes before the click; otherwise the retry would meet the same error 500.
        _rig.Server.Faults.Reset();
        UpdateRig.Click(box, ok: true);
        _rig.RunUntilHandover();
        _rig.AssertInstalled(bundles);
    }

    [Fact]
    public void NotReachableAtTheStartAsksAndQuitsOnQuit()
    {
        // Set before Create, so the updater's first look at the network already finds none.
        _rig.Engine.Engine.ReachabilityOverride = NetworkReachability.NotReachable;
        _rig.Create();
        _rig.RunUntilHandoverOrDialog();
        var box = _rig.Dialog();
        Assert.Equal("Failed to connect to the server.", box.ContentText);
        UpdateRig.Click(box, ok: false);
        _rig.Engine.StepUntil(() => _rig.Engine.Engine.HasQuit, what: "quit");
    }

    [Fact]
    public void AnUnreadableServerListShowsLoadingFailed()
    {
        // The list is written by hand because its one record must carry a name that climbs out of
        // the save folder. Reading it is expected to throw, which shows as the dialog and as an
        // exception in the log.
        File.WriteAllBytes(Path.Combine(_rig.ServerFolder, "ver"), new Bytes().I32(2).I32(1).Record("../res", 1, "00000000").ToArray());
        Directory.CreateDirectory(_rig.SaveFolder);
        byte[] localVer = new Bytes().I32(1).I32(1).Record("res", 1, "00000000").ToArray();
        File.WriteAllBytes(Save("ver"), localVer);
        using var log = new LogCapture();
        _rig.Create();
        _rig.RunUntilHandoverOrDialog();
        Assert.Equal("Version file loading failed.", _rig.Dialog().ContentText);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("Refused file name"));
        Assert.False(Directory.Exists(Path.Combine(_rig.Engine.PersistentPath, "res")));
        // The unreadable list replaced nothing.
        Assert.Equal(localVer, File.ReadAllBytes(Save("ver")));
        // The fetched list sits under this name until it is accepted, and a refused one is
        // removed.
        Assert.False(File.Exists(Save("ver.server")));
    }

    [Fact]
    public void NetworkLostDuringADownloadStopsAndResumesWhenItIsBack()
    {
        var shipped = UpdateRig.MakeBundles(4, seed: 9);
        _rig.Ship(shipped, 1);
        var server = UpdateRig.MakeBundles(4, seed: 10, size: 3000);
        _rig.Publish(server, 2);
        _rig.Server.Faults.BytesPerSecond = 20_000;
        _rig.Create();
        // Waits for the first received bytes, so that the loss hits a download in its middle.
        // Without a partial file the range check at the end would have nothing to find.
        _rig.Engine.StepUntil(() => _rig.Updater!.step == Step.Download && _rig.Downloader!.downloads.Any(d => d.position > 0), what: "downloading");

        _rig.Engine.Engine.ReachabilityOverride = NetworkReachability.NotReachable;
        _rig.Engine.StepUntil(() => MessageBox.Showed.Count > 0, what: "the network dialog");
        Assert.Equal("Something went wrong, Please check your network.", _rig.Dialog().ContentText);
        Assert.Equal(("OK", "Quit"), (_rig.Dialog().OkText, _rig.Dialog().NoText));
        Assert.False(_rig.Downloader!.Started);

        _rig.Server.Faults.Reset();
        _rig.Engine.Engine.ReachabilityOverride = NetworkReachability.ViaCarrierData;
        // No click is made: the dialog closes by itself once the network is back, and closing it
        // starts the downloads again.
        _rig.Engine.StepUntil(() => MessageBox.Showed.Count == 0, what: "the dialog to close");
        Assert.True(_rig.Downloader.Started);
        _rig.RunUntilHandover();
        _rig.AssertInstalled(server);
        // At least one request begins past byte 0, so the bytes received before the loss were kept
        // and the rest was asked for.
        Assert.Contains(_rig.Requests(), r => r.Range is not null && r.Range != "bytes=0-");
    }

    [Fact]
    public void FocusLostDuringADownloadStopsItAndFocusRegainedResumes()
    {
        var server = UpdateRig.MakeBundles(3, seed: 11, size: 3000);
        _rig.Ship(UpdateRig.MakeBundles(3, seed: 12), 1);
        _rig.Publish(server, 2);
        _rig.Server.Faults.BytesPerSecond = 20_000;
        _rig.Create();
        _rig.Engine.StepUntil(() => _rig.Updater!.step == Step.Download && _rig.Downloader!.downloads.Any(d => d.position > 0), what: "downloading");

        _rig.Engine.Engine.SetFocus(false);
        _rig.Engine.StepFrames(2);
        // Two frames after the focus is lost the downloader is stopped; no dialog is needed for
        // it, and the return of the focus is enough to go on.
        Assert.False(_rig.Downloader!.Started);
        Assert.Empty(_rig.Handovers);

        _rig.Server.Faults.Reset();
        _rig.Engine.Engine.SetFocus(true);
        _rig.RunUntilHandover();
        _rig.AssertInstalled(server);
    }

    [Fact]
    public void AStalledDownloadShowsTheTimeoutDialogOnce()
    {
        _rig.Ship(UpdateRig.MakeBundles(2, seed: 13), 1);
        _rig.Publish(UpdateRig.MakeBundles(2, seed: 14), 2);
        // Bundles stall but the list is answered normally, so the run gets as far as the download
        // step.
        _rig.Server.Faults.Choose = r => r.Path.EndsWith(".bundle") ? new ServerFaults { Stall = true } : null;
        _rig.Create();
        _rig.Engine.StepUntil(() => _rig.Updater!.step == Step.Download, what: "downloading");

        // 14 s of frames: no dialog yet; past 15 s: exactly one.
        _rig.Engine.StepFrames(140, dt: 0.1f);
        Assert.Empty(MessageBox.Showed);
        _rig.Engine.StepUntil(() => MessageBox.Showed.Count > 0, dt: 0.1f, what: "the timeout dialog");
        var box = _rig.Dialog();
        Assert.Equal("Resource download timeout!", box.ContentText);
        Assert.Equal(("Restart", "Quit"), (box.OkText, box.NoText));
        // Another 300 frames of 0.1 s make 30 s, twice the timeout, and still there is one dialog.
        _rig.Engine.StepFrames(300, dt: 0.1f);
        Assert.Single(MessageBox.Showed);
        // The timeout watch is switched off once it has reported; left on, it would be due again
        // within those 30 s.
        Assert.False(Updater.isStartDownLoadDelay);
        _rig.Server.Stop();
    }

    [Fact]
    public void AServerFileThatDisagreesWithItsListEndsInTheTimeoutDialog()
    {
        _rig.Ship(UpdateRig.MakeBundles(3, seed: 24), 1);
        var server = UpdateRig.MakeBundles(3, seed: 25);
        _rig.Publish(server, 2);
        // Written after Publish, so the file no longer fits the length and checksum in the list,
        // and each downloaded copy fails its check.
        File.WriteAllBytes(Path.Combine(_rig.ServerFolder, "b01.bundle"), [1, 2, 3]); // the list still has the old record
        _rig.Create();
        _rig.Engine.StepUntil(() => MessageBox.Showed.Count > 0, dt: 0.1f, what: "the timeout dialog");
        Assert.Equal("Resource download timeout!", _rig.Dialog().ContentText);
        // Exactly this many copies are requested, then the updater stops asking. With nothing more
        // arriving, the run ends in the timeout dialog and not in a hand-over.
        Assert.Equal(Downloader.MaxVerifyFailures, _rig.Requests().Count(r => r.Path.EndsWith("b01.bundle")));
        Assert.Empty(_rig.Handovers);
    }

    [Fact]
    public void ClearingDeletesTheContentAndWaits()
    {
        var bundles = UpdateRig.MakeBundles(3, seed: 15);
        _rig.Ship(bundles, 1);
        _rig.Publish(bundles, 1);
        var updater = _rig.Create();
        _rig.RunUntilHandover();

        updater.Clear();
        var box = _rig.Dialog();
        Assert.Equal("After clearing the data, all data needs to be downloaded again. Please confirm!", box.ContentText);
        Assert.Equal(("OK", "Cancel"), (box.OkText, box.NoText));
        // The deletion happens inside the click: the assertions that follow pass without another
        // frame.
        UpdateRig.Click(box, ok: true);

        Assert.False(Directory.Exists(_rig.SaveFolder));
        Assert.Equal(Step.Wait, updater.step);
        Assert.Equal(1, _rig.Screen.Clears);
        Assert.Equal("Data cleared", _rig.Screen.Messages[^1]);
        // Thirty more frames give the updater the chance to start over by itself. The folder must
        // stay away and the hand-over count must stay at one.
        _rig.Engine.StepFrames(30);
        Assert.False(Directory.Exists(_rig.SaveFolder));
        Assert.Single(_rig.Handovers);

        // Back in Wait, network changes and focus changes are ignored.
        _rig.Engine.Engine.ReachabilityOverride = NetworkReachability.NotReachable;
        _rig.Engine.StepFrames(60);
        _rig.Engine.Engine.SetFocus(false);
        _rig.Engine.Engine.SetFocus(true);
        _rig.Engine.StepFrames(5);
        Assert.Empty(MessageBox.Showed);
        Assert.Equal(Step.Wait, updater.step);
        Assert.False(Directory.Exists(_rig.SaveFolder));
    }

    [Fact]
    public void WhileTheNetworkDialogIsOpenFocusChangesAreIgnored()
    {
        _rig.Ship(UpdateRig.MakeBundles(2, seed: 26), 1);
        _rig.Publish(UpdateRig.MakeBundles(2, seed: 27, size: 3000), 2);
        _rig.Server.Faults.BytesPerSecond = 10_000;
        _rig.Create();
        _rig.Engine.StepUntil(() => _rig.Updater!.step == Step.Download, what: "downloading");
        _rig.Engine.Engine.ReachabilityOverride = NetworkReachability.NotReachable;
        _rig.Engine.StepUntil(() => MessageBox.Showed.Count > 0, what: "the network dialog");

        _rig.Engine.Engine.SetFocus(false);
        _rig.Engine.Engine.SetFocus(true);
        _rig.Engine.StepFrames(3);
        Assert.Single(MessageBox.Showed); // not closed by the regained focus
        Assert.False(_rig.Downloader!.Started); // and the downloads were not restarted

        _rig.Server.Faults.Reset();
        _rig.Engine.Engine.ReachabilityOverride = NetworkReachability.ViaLocalArea;
        // No frame runs between the return of the network and this click, so the dialog has not
        // yet closed itself and is still there to be answered.
        UpdateRig.Click(_rig.Dialog(), ok: true);
        _rig.RunUntilHandover();
        // The focus changes, the returning network and the click could each have resumed the run;
        // one hand-over shows that it went on once.
        Assert.Single(_rig.Handovers);
    }

    [Fact]
    public void AnInterruptedMergeIsRepairedAtTheNextStartWithoutDownloadingAgain()
    {
        var shipped = UpdateRig.MakeBundles(6, seed: 16);
        _rig.Ship(shipped, 1);
        var server = new Dictionary<string, byte[]>(shipped) { ["b02.bundle"] = [.. shipped["b02.bundle"], 7] };
        _rig.Publish(server, 2);
        // State after a crash during the merge: old disk, the server's list, and the verified download loose.
        Directory.CreateDirectory(_rig.SaveFolder);
        File.Copy(Path.Combine(_rig.Engine.ShippedPath, "res"), Save("res"));
        File.Copy(Path.Combine(_rig.ServerFolder, "ver"), Save("ver"));
        // The installed list names exactly these bytes and the old disk lacks them, so the loose
        // file is merged. A loose file that the disk already holds, or that the list does not
        // describe, gets no such use.
        File.WriteAllBytes(Save("b02.bundle"), server["b02.bundle"]);
        File.WriteAllBytes(Save("res" + VDisk.RebuildSuffix), [1, 2, 3]);

        _rig.Create();
        _rig.RunUntilHandover();
        // The missing byte of b02 came from the loose file, since no bundle was requested.
        Assert.Empty(_rig.FetchedBundles());
        _rig.AssertInstalled(server);
    }

    [Fact]
    public void AFaultRunStillInstallsEveryFileAndHandsOver()
    {
        var shipped = UpdateRig.MakeBundles(20, seed: 17, size: 4000);
        _rig.Ship(shipped, 1);
        var server = UpdateRig.MakeBundles(20, seed: 18, size: 4000);
        _rig.Publish(server, 2);
        // Seeded faults: each bundle's first answer drops at a random offset; a third of the second
        // answers carry a corrupted byte; one request in five (of the first 60) answers 500.
        var random = new Random(19);
        var seen = new Dictionary<string, int>();
        // Choose may be called for several requests at once, and neither Random nor Dictionary can
        // take that without a lock. The seed fixes the sequence of numbers, not which request
        // draws which when several are under way.
        var gate = new object();
        _rig.Server.Faults.Choose = r =>
        {
            lock (gate)
            {
                // The limit on the index makes the 500 answers end after the first 60 requests, so
                // the run is sure to get past them.
                if (!r.Path.EndsWith(".bundle")) return r.Index < 60 && random.Next(5) == 0 ? new ServerFaults { Answer500 = true } : null;
                // Counts before the faults are chosen, so a 500 uses up a turn. If a bundle's
                // first request gets a 500, its second has n == 2: no drop, but possibly a
                // corrupted byte.
                int n = seen[r.Path] = seen.GetValueOrDefault(r.Path) + 1;
                if (r.Index < 60 && random.Next(5) == 0) return new ServerFaults { Answer500 = true };
                if (n == 1) return new ServerFaults { DropAfterBytes = random.Next(1, 4000) };
                if (n == 2 && random.Next(3) == 0) return new ServerFaults { CorruptAt = random.Next(0, 4000) };
                return null;
            }
        };
        _rig.Create();
        _rig.Engine.StepUntil(() =>
        {
            // A failed version fetch is answered with Retry, as a user would.
            if (MessageBox.Showed.Count == 1 && MessageBox.Showed[0].OkText == "Retry") UpdateRig.Click(MessageBox.Showed[0], ok: true);
            return _rig.Handovers.Count > 0;
        }, what: "the hand-over");

        Assert.Equal(["Game.vosta"], _rig.Handovers);
        _rig.AssertInstalled(server);
        // There are 20 bundles, so more than 20 requests prove that faults really forced some of
        // them to be fetched again.
        Assert.True(_rig.Requests().Count(r => r.Path.EndsWith(".bundle")) > 20);
    }

    [Fact]
    public void LooseShippedFilesAreCopiedOneByOne()
    {
        // A shipped list without a disk: every listed file is copied on its own.
        var bundles = UpdateRig.MakeBundles(3, seed: 20);
        // The head of the list is the version, 1, and the number of records; each record gives
        // name, length and checksum. There is no record for a disk, which is what sends the
        // updater down the path of single files.
        var b = new Bytes().I32(1).I32(bundles.Count);
        foreach (var (name, content) in bundles.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            b.Record(name, content.Length, Bytes.Crc(content));
            File.WriteAllBytes(Path.Combine(_rig.Engine.ShippedPath, name), content);
        }
        File.WriteAllBytes(Path.Combine(_rig.Engine.ShippedPath, "ver"), b.ToArray());
        // The virtual disk is off, so the files stay loose, and offline mode keeps the server out
        // of it.
        _rig.Create(u => { u.enableVFS = false; u.offline = true; });
        _rig.RunUntilHandover();
        foreach (var (name, content) in bundles) Assert.Equal(content, File.ReadAllBytes(Save(name)));
        Assert.Contains("Copying files：2/3", _rig.Screen.Messages);
        // With the virtual disk off none is built, so the copied files are the installed content.
        Assert.False(File.Exists(Save("res")));
    }

    [Fact]
    public void FocusRegainedWhileTheListIsFetchedStartsOneCheckOnly()
    {
        var shipped = UpdateRig.MakeBundles(3, seed: 21);
        _rig.Ship(shipped, 1);
        var server = new Dictionary<string, byte[]>(shipped) { ["b01.bundle"] = [.. shipped["b01.bundle"], 5] };
        _rig.Publish(server, 2);
        // Slows the very first request alone, and only if it is for the list. At 200 bytes per
        // second the focus change below falls into the fetch, while the later requests run at full
        // speed.
        _rig.Server.Faults.Choose = r => r.Path.EndsWith("/ver") && r.Index == 0 ? new ServerFaults { BytesPerSecond = 200 } : null;
        _rig.Create();
        _rig.Engine.StepUntil(() => _rig.Updater!.step == Step.Versions && _rig.Server.Pending > 0, what: "the list fetch");

        _rig.Engine.Engine.SetFocus(false);
        _rig.Engine.StepFrames(1);
        _rig.Engine.Engine.SetFocus(true);
        _rig.RunUntilHandover();
        // Extra frames after the hand-over, so that a second check started by the regained focus
        // would have time to show as another hand-over or download.
        _rig.Engine.StepFrames(30);

        Assert.Equal(["Game.vosta"], _rig.Handovers);
        Assert.Equal(["b01.bundle"], _rig.FetchedBundles());
        Assert.Single(_rig.Requests(), r => r.Path.EndsWith(".bundle"));
        _rig.AssertInstalled(server);
    }

    [Fact]
    public void TheBuiltInUpdateScreenShowsTheUpdate()
    {
        var shipped = UpdateRig.MakeBundles(3, seed: 22);
        _rig.Ship(shipped, 1);
        // The new b02 has 4000 bytes, which take 0.8 s at 5000 bytes per second, so the bar can be
        // seen between empty and full.
        _rig.Publish(new Dictionary<string, byte[]>(shipped) { ["b02.bundle"] = UpdateRig.MakeBundles(1, 23, size: 4000)["b00.bundle"] }, 3);
        _rig.Server.Faults.BytesPerSecond = 5000;
        var template = Resources.Load<SceneObject>("UpdateScreen");
        Assert.NotNull(template);
        var ui = (SceneObject)EngineObject.Instantiate(template!);
        var screen = ui.GetComponent<UpdateScreen>()!;
        _rig.Create(u => u.listener = null); // the screen registers itself when it starts

        var seen = new HashSet<string>();
        var bar = new List<float>();
        // The condition doubles as a sampler: each evaluation records the text and the bar before
        // it looks for the hand-over. Messages replace each other on the screen, so reading them
        // at the end would give only the last.
        _rig.Engine.StepUntil(() =>
        {
            seen.Add(screen.progressText!.text);
            bar.Add(screen.progressBar!.value);
            return _rig.Handovers.Count > 0;
        }, what: "the hand-over");

        Assert.Same(screen, _rig.Updater!.listener);
        Assert.Contains("Checking version information...", seen);
        Assert.Contains(seen, t => t.StartsWith("Downloading...") && t.Contains("KB") && t.Contains("Speed："));
        Assert.Contains(bar, v => v > 0 && v < 1);
        Assert.Equal("Load game scene...", screen.progressText!.text);
        Assert.Equal("Version: 3", screen.version!.text);
        // The reference must lead to the slider of this instance, found through its own transform,
        // and not back to the template it was made from.
        Assert.Same(screen.progressBar, ui.transform.Find("Progress")!.GetComponent<Slider>());
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "Linux")]
    [InlineData(RuntimePlatform.LinuxEditor, "Linux")]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.WindowsEditor, "Windows")]
    [InlineData(RuntimePlatform.MacPlayer, "OSX")]
    [InlineData(RuntimePlatform.WebGLPlayer, "WebGL")]
    public void PlatformFolders(RuntimePlatform platform, string folder) =>
        Assert.Equal(folder, Updater.GetPlatformForAssetBundles(platform));

    [Fact]
    public void AddressesOnAndroid()
    {
        _rig.Engine.Engine.PlatformOverride = RuntimePlatform.Android;
        // Without a network the updater stops at its first check and sends nothing to the made-up
        // address.
        _rig.Engine.Engine.ReachabilityOverride = NetworkReachability.NotReachable;
        var updater = _rig.Create(u => u.baseURL = "http://127.0.0.1:1/hot/DLC");
        _rig.Engine.StepFrames(2);
        // The missing slash is added once the updater has started, which is why two frames run
        // first. The download address is then base, platform folder and file name joined.
        Assert.Equal("http://127.0.0.1:1/hot/DLC/", updater.baseURL);
        Assert.Equal("http://127.0.0.1:1/hot/DLC/Android/ver", updater.GetDownloadURL("ver"));
        Assert.Equal(_rig.Engine.ShippedPath + "/", updater.GetBasePath());
        _rig.Engine.Engine.PlatformOverride = RuntimePlatform.WindowsPlayer;
        // The platform is looked up at each call, so the same updater now answers with a file
        // address, where on Android it gave the bare path.
        Assert.Equal("file:///" + _rig.Engine.ShippedPath + "/", updater.GetBasePath());
    }
}
