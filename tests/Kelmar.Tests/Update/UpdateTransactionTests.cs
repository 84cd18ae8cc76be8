/*
 * Plays whole updates against a local server through UpdateRig and checks which files and which
 * version end up in the save folder. A run is set up by shipping the content that comes with the
 * app and publishing what the server offers, then creating the updater and stepping frames until
 * the hand-over or a dialog; Relaunch separates two runs on the same save folder. The last two
 * theories leave the updater out and call InstalledContent directly, throwing from its static
 * AfterStep hook to stop a commit or a rollback at a named step.
 */
using Kelmar.UpdateServer;
using Vosta;
using tulka;

namespace Kelmar.Tests.Update;

/// <summary>
/// The update as one transaction: interrupted runs, servers that go back to an older version, versions
/// that fail to start, and what a start finds on the device.
/// </summary>
public sealed class UpdateTransactionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own rig and
    /// Dispose ends it. Static state such as InstalledContent.AfterStep is not renewed that way.
    /// </summary>
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private string Save(string name) => Path.Combine(_rig.SaveFolder, name);

    /// <summary>
    /// Copies the dictionary first, so the old version stays usable for later comparisons. The new
    /// contents come from generated bundles taken by position, not by name: for "b01.bundle",
    /// "b02.bundle" the generated b00 goes under b01 and the generated b01 under b02.
    /// </summary>
    private static Dictionary<string, byte[]> Changed(Dictionary<string, byte[]> from, int seed, params string[] names)
    {
        var changed = new Dictionary<string, byte[]>(from);
        var more = UpdateRig.MakeBundles(names.Length, seed, size: 3000);
        for (int i = 0; i < names.Length; i++) changed[names[i]] = more[$"b{i:D2}.bundle"];
        return changed;
    }

    /// <summary>
    /// Searches subfolders too and returns relative paths in ordinal order, so a leftover anywhere
    /// below the save folder breaks an exact comparison with the expected names.
    /// </summary>
    private string[] FilesLeft() =>
        [.. Directory.GetFiles(_rig.SaveFolder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_rig.SaveFolder, f)).Order(StringComparer.Ordinal)];

    // Runs the update of v2 until b01 is verified while b02 cannot arrive, then the app dies.
    private void InterruptAfterTheFirstDownload(Dictionary<string, byte[]> v1, Dictionary<string, byte[]> v2)
    {
        _rig.Ship(v1, 1);
        _rig.Publish(v2, 2);
        // Only b02 stalls; null leaves the other requests without a fault. So b01 can finish while
        // the update as a whole cannot.
        _rig.Server.Faults.Choose = r => r.Path.EndsWith("b02.bundle") ? new ServerFaults { Stall = true } : null;
        _rig.Create();
        _rig.Engine.StepUntil(() => _rig.Downloader!.downloads.Any(d => d.name == "b01.bundle" && d.IsCompleted), what: "b01 verified");
        // The list on the device still says version 1: it changes only when the whole update is in.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_rig.Engine.ShippedPath, "ver")), File.ReadAllBytes(Save("ver")));
        // The verified bytes are not stored under the bundle's own name. That a later start can
        // still use them shows in the next test but one, where b02 alone is fetched.
        Assert.False(File.Exists(Save("b01.bundle")));
        _rig.Relaunch();
        // The faults are lifted after the relaunch; before it, b02 could still arrive and the
        // first run would complete.
        _rig.Server.Faults.Reset();
        // The dead run's stalled request ends on the server a moment later; let it be recorded before a test
        // clears the record, or it would count as a request of the next start.
        Assert.True(_rig.Server.WaitIdle(TimeSpan.FromSeconds(20)), "the dead run's requests did not end");
    }

    [Fact]
    public void AnUpdateInterruptedByTheEndOfTheAppThenAServerBackOnTheOldVersionRunsOnlyTheOldVersion()
    {
        var v1 = UpdateRig.MakeBundles(5, seed: 40);
        var v2 = Changed(v1, 41, "b01.bundle", "b02.bundle");
        InterruptAfterTheFirstDownload(v1, v2);

        _rig.Publish(v1, 1); // the operators roll the server back
        // Drops the first run's requests for b01 and b02, so the empty list of fetched bundles
        // below speaks for the second start alone.
        _rig.Server.ClearRequests();
        _rig.Create();
        _rig.RunUntilHandover();

        Assert.Equal(["Version: 1"], _rig.Screen.Versions);
        _rig.AssertInstalled(v1);
        Assert.Empty(_rig.FetchedBundles());
        // The exact list also shows that the verified b01 of version 2 was cleared away, in
        // whatever form the first run had kept it.
        Assert.Equal(["res", "ver", "ver.tmp"], FilesLeft());
    }

    [Fact]
    public void TheNextStartCommitsTheFilesVerifiedByAnInterruptedRunAndFetchesOnlyTheRest()
    {
        var v1 = UpdateRig.MakeBundles(5, seed: 42);
        var v2 = Changed(v1, 43, "b01.bundle", "b02.bundle");
        InterruptAfterTheFirstDownload(v1, v2);
        File.WriteAllBytes(Save("res" + VDisk.RebuildSuffix), [1, 2, 3]); // a rebuild that never finished

        _rig.Server.ClearRequests();
        _rig.Create();
        _rig.RunUntilHandover();

        Assert.Equal(["b02.bundle"], _rig.FetchedBundles());
        // Equality with the server's disk shows that the kept b01 and the fetched b02 were both
        // merged, and that the three bytes of the unfinished rebuild did not end up in it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_rig.ServerFolder, "res")), File.ReadAllBytes(Save("res")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_rig.ServerFolder, "ver")), File.ReadAllBytes(Save("ver")));
        Assert.Equal(["res", "ver", "ver.tmp"], FilesLeft());
        Assert.Equal(["Version: 2"], _rig.Screen.Versions);
    }

    [Fact]
    public void LooseFilesThatTheInstalledListDoesNotNameAreNeverUsed()
    {
        var v1 = UpdateRig.MakeBundles(4, seed: 44);
        _rig.Ship(v1, 1);
        _rig.Publish(v1, 1);
        _rig.Create();
        _rig.RunUntilHandover();

        // Left by an interrupted run of an older layout: a verified file of another version, a
        // temporary file, and a loose copy that matches the installed list.
        _rig.Relaunch();
        var other = UpdateRig.MakeBundles(1, seed: 45)["b00.bundle"];
        File.WriteAllBytes(Save("b02.bundle"), other);
        // The name is the checksum of the complete content while the file holds just its first 10
        // bytes, as a download cut short would.
        File.WriteAllBytes(Save(Bytes.Crc(other)), other[..10]);
        File.WriteAllBytes(Save("b03.bundle"), v1["b03.bundle"]);
        _rig.Create();
        _rig.RunUntilHandover();

        _rig.AssertInstalled(v1);
        // The loose b03 is gone as well: matching the list does not save a file that the installed
        // disk already holds.
        Assert.Equal(["res", "ver", "ver.tmp"], FilesLeft());
        Assert.Empty(_rig.FetchedBundles());
    }

    [Fact]
    public void AServerBackOnTheShippedVersionAfterAnUpdateGetsTheShippedFilesBack()
    {
        var v1 = UpdateRig.MakeBundles(4, seed: 46);
        // One bundle differs between the versions, so the way back should cost exactly one
        // download.
        var v2 = Changed(v1, 47, "b02.bundle");
        _rig.Ship(v1, 1);
        _rig.Publish(v2, 2);
        _rig.Create();
        _rig.RunUntilHandover();
        _rig.AssertInstalled(v2);

        _rig.Relaunch();
        _rig.Publish(v1, 1);
        _rig.Server.ClearRequests();
        _rig.Create();
        _rig.RunUntilHandover();
        // The shipped list names b02 as it was, but the device holds version 2's: it is fetched.
        Assert.Equal(["b02.bundle"], _rig.FetchedBundles());
        _rig.AssertInstalled(v1);
        Assert.Equal(["Version: 1"], _rig.Screen.Versions);
    }

    [Fact]
    public void AStalledVersionListEndsInTheFailedToGetServerVersionDialog()
    {
        _rig.Ship(UpdateRig.MakeBundles(2, seed: 48), 1);
        _rig.Publish(UpdateRig.MakeBundles(2, seed: 48), 1);
        _rig.Server.Faults.Stall = true;
        using var log = new LogCapture();
        _rig.Create();
        _rig.Engine.StepUntil(() => MessageBox.Showed.Count > 0, dt: 0.1f, what: "the dialog");

        var box = _rig.Dialog();
        // The colon in the text is the full-width character, so an ASCII colon here would fail the
        // comparison.
        Assert.Equal("Failed to get server version：no answer for 15 seconds", box.ContentText);
        Assert.Equal(StartFailure.VersionList, StartStatus.Failure);
        Assert.Contains("Dialog [NOTICE] Failed to get server version：no answer for 15 seconds [Retry | Quit]", log.Texts(LogLevel.Warning));

        // The fault has to go before the click, or the retry would stall as the first attempt did.
        _rig.Server.Faults.Reset();
        UpdateRig.Click(box, ok: true);
        _rig.RunUntilHandover();
        Assert.Equal(StartFailure.None, StartStatus.Failure);
        Assert.True(StartStatus.Started);
    }

    [Fact]
    public void AFileMissingOnTheServerEndsInADialogNamingIt()
    {
        var v1 = UpdateRig.MakeBundles(3, seed: 49);
        var v2 = Changed(v1, 50, "b01.bundle");
        _rig.Ship(v1, 1);
        _rig.Publish(v2, 2);
        // The bytes are kept so that the file can be put back before Retry. The published list
        // still names b01, which is why the updater asks for it at all.
        byte[] b01 = File.ReadAllBytes(Path.Combine(_rig.ServerFolder, "b01.bundle"));
        File.Delete(Path.Combine(_rig.ServerFolder, "b01.bundle"));
        _rig.Create();
        _rig.RunUntilHandoverOrDialog();

        var box = _rig.Dialog();
        Assert.Equal("The file b01.bundle could not be downloaded: the server answered HTTP/1.1 404 Not Found", box.ContentText);
        Assert.Equal(StartFailure.FileMissing, StartStatus.Failure);
        // A missing file is asked for three times before the dialog appears.
        Assert.Equal(3, _rig.Requests().Count(r => r.Path.EndsWith("b01.bundle")));

        File.WriteAllBytes(Path.Combine(_rig.ServerFolder, "b01.bundle"), b01);
        UpdateRig.Click(box, ok: true);
        _rig.RunUntilHandover();
        _rig.AssertInstalled(v2);
    }

    [Fact]
    public void AVersionThatFailsToStartIsRolledBackAndNotInstalledAgainUntilTheServerOffersAnother()
    {
        var v1 = UpdateRig.MakeBundles(4, seed: 51);
        var v2 = Changed(v1, 52, "b00.bundle");
        _rig.Ship(v1, 1);
        _rig.Publish(v1, 1);
        _rig.Create();
        // Version 1 has to be installed and started first: it is the pair that the later rollback
        // returns to.
        _rig.RunUntilHandover();

        // Version 2 installs, but its hot assembly is refused.
        _rig.Relaunch();
        _rig.Publish(v2, 2);
        _rig.ConfirmStarts = false;
        _rig.Create();
        _rig.RunUntilHandover();
        _rig.AssertInstalled(v2);
        // One reported failure is enough for the next start to roll back. A start that merely
        // stays unconfirmed is given more tries, as the next test shows.
        StartStatus.Fail(StartFailure.AssemblyRefused, "the signature does not match");

        _rig.Relaunch();
        using (var log = new LogCapture())
        {
            _rig.ConfirmStarts = true;
            _rig.Server.ClearRequests();
            _rig.Create();
            // The dialog comes before the hand-over, and the run goes on to version 1 after the
            // click.
            _rig.RunUntilHandoverOrDialog();
            var box = _rig.Dialog();
            Assert.Equal("Version 2 of the game content could not start. Version 1 is used again.", box.ContentText);
            Assert.Contains(log.Texts(LogLevel.Error), t => t == "Content version 2 did not start; returned to version 1.");
            UpdateRig.Click(box, ok: true);
            _rig.RunUntilHandover();
        }
        _rig.AssertInstalled(v1);
        Assert.Equal(["Version: 1"], _rig.Screen.Versions);
        // Nothing was fetched, so version 1 came back from files on the device and version 2,
        // still offered by the server, was not downloaded again.
        Assert.Empty(_rig.FetchedBundles());

        // Still the same version 2 on the server: not installed again, and no dialog any more.
        _rig.Relaunch();
        _rig.Create();
        _rig.RunUntilHandover();
        _rig.AssertInstalled(v1);

        // A different version is installed.
        _rig.Relaunch();
        var v3 = Changed(v1, 53, "b03.bundle");
        _rig.Publish(v3, 3);
        _rig.Create();
        _rig.RunUntilHandover();
        _rig.AssertInstalled(v3);
        // The exact list also proves that the kept copies of the previous pair are gone once
        // version 3 has started.
        Assert.Equal(["res", "ver", "ver.tmp"], FilesLeft());
    }

    [Fact]
    public void AVersionThatNeverConfirmsItsStartIsGivenUpAfterThreeStarts()
    {
        var v1 = UpdateRig.MakeBundles(3, seed: 54);
        var v2 = Changed(v1, 55, "b01.bundle");
        _rig.Ship(v1, 1);
        _rig.Publish(v1, 1);
        _rig.Create();
        _rig.RunUntilHandover();

        _rig.Publish(v2, 2);
        _rig.ConfirmStarts = false; // the process dies during each start of version 2
        // Each of these starts still hands over version 2, and the start after the last of them
        // gives it up. With a limit of three, starts one to three run version 2 and the fourth
        // shows the dialog.
        for (int run = 0; run < InstalledContent.MaxUnconfirmedStarts; run++)
        {
            _rig.Relaunch();
            _rig.Create();
            _rig.RunUntilHandover();
            _rig.AssertInstalled(v2);
        }
        _rig.Relaunch();
        _rig.ConfirmStarts = true;
        _rig.Create();
        _rig.RunUntilHandoverOrDialog();
        Assert.Equal("Version 2 of the game content could not start. Version 1 is used again.", _rig.Dialog().ContentText);
        UpdateRig.Click(_rig.Dialog(), ok: true);
        _rig.RunUntilHandover();
        _rig.AssertInstalled(v1);
    }

    /// <summary>
    /// A type of its own, because Assert.Throws accepts the exact type only: any other exception
    /// out of Commit or Recover fails the test instead of passing for the planned crash.
    /// </summary>
    private sealed class Crash(string step) : Exception("crash at " + step);

    /// <summary>
    /// These names must equal the ones InstalledContent hands to AfterStep. A name it does not
    /// report would never throw, and Assert.Throws would fail that case.
    /// </summary>
    public static TheoryData<string> CommitSteps => new()
    {
        "staged", "commit point", "res kept as previous", "res switched", "ver kept as previous", "ver switched", "trial",
    };

    [Theory]
    [MemberData(nameof(CommitSteps))]
    public void ACrashAtAnyStepOfACommitLeavesTheOldPairOrTheNewPairNeverOneOfEach(string step)
    {
        Directory.CreateDirectory(_rig.SaveFolder);
        var oldFiles = UpdateRig.MakeBundles(3, seed: 56);
        var newFiles = Changed(oldFiles, 57, "b01.bundle");
        // The two reference pairs lie beside the save folder, so Commit and Recover work on copies
        // and the originals remain for comparison.
        string oldDir = Path.Combine(_rig.SaveFolder, "..", "old"), newDir = Path.Combine(_rig.SaveFolder, "..", "new");
        foreach (var (dir, files, version) in new[] { (oldDir, oldFiles, 1), (newDir, newFiles, 2) })
        {
            Directory.CreateDirectory(dir);
            foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(dir, name), bytes);
            Versions.BuildVersions(dir, [.. files.Keys.Order(StringComparer.Ordinal)], version);
        }
        File.Copy(Path.Combine(oldDir, "ver"), Save("ver"));
        File.Copy(Path.Combine(oldDir, "res"), Save("res"));
        var content = new InstalledContent(_rig.SaveFolder);
        // Commit expects the new disk at RebuildPath and gets the new list as an argument, so both
        // are laid out as they stand just before a commit.
        File.Copy(Path.Combine(newDir, "res"), content.RebuildPath);
        File.Copy(Path.Combine(newDir, "ver"), Save("ver.server"));

        InstalledContent.AfterStep = s => { if (s == step) throw new Crash(s); };
        try
        {
            Assert.Throws<Crash>(() => content.Commit(Save("ver.server"), withDisk: true));
        }
        finally
        {
            // The hook is static: left set, it would throw in later tests of other rigs.
            InstalledContent.AfterStep = null;
        }
        content.Recover(virtualDisk: true);

        byte[] ver = File.ReadAllBytes(Save("ver")), res = File.ReadAllBytes(Save("res"));
        // The list alone decides which pair is expected, then both files must come from that pair.
        // A new list beside an old disk therefore fails at the comparison of res.
        bool isNew = ver.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(newDir, "ver")));
        string pair = isNew ? newDir : oldDir;
        Assert.Equal(File.ReadAllBytes(Path.Combine(pair, "ver")), ver);
        Assert.Equal(File.ReadAllBytes(Path.Combine(pair, "res")), res);
        Assert.Equal(step != "staged", isNew); // past the commit point the new pair is in force
        Assert.False(File.Exists(content.RebuildPath));
        Assert.False(File.Exists(Save("commit")));
        if (isNew)
        {
            // The previous pair is kept whole until the new one has started.
            Assert.Equal(File.ReadAllBytes(Path.Combine(oldDir, "ver")), File.ReadAllBytes(Save("ver.prev")));
            Assert.Equal(File.ReadAllBytes(Path.Combine(oldDir, "res")), File.ReadAllBytes(Save("res.prev")));
            Assert.True(content.InTrial);
        }
    }

    [Theory]
    [InlineData("rollback decided")]
    [InlineData("res restored")]
    public void ACrashDuringARollbackIsFinishedByTheNextStart(string step)
    {
        Directory.CreateDirectory(_rig.SaveFolder);
        // A list is written as version, number of records, then the records. The disks are single
        // bytes, 1 for the old and 2 for the new, so one look tells which is in place.
        File.WriteAllBytes(Save("old.ver"), new Bytes().I32(1).I32(1).Record("res", 1, "00000000").ToArray());
        File.WriteAllBytes(Save("ver"), File.ReadAllBytes(Save("old.ver")));
        File.WriteAllBytes(Save("res"), [1]);
        var content = new InstalledContent(_rig.SaveFolder);
        File.WriteAllBytes(content.RebuildPath, [2]);
        File.WriteAllBytes(Save("new.ver"), new Bytes().I32(2).I32(1).Record("res", 1, "00000000").ToArray());
        content.Commit(Save("new.ver"), withDisk: true);
        // The commit ran to its end, so the new version is on trial; marking it failed is what
        // makes the next Recover roll back.
        content.MarkFailed("test");

        InstalledContent.AfterStep = s => { if (s == step) throw new Crash(s); };
        try
        {
            Assert.Throws<Crash>(() => content.Recover(virtualDisk: false));
        }
        finally
        {
            InstalledContent.AfterStep = null;
        }
        var recovery = content.Recover(virtualDisk: false);
        // The second Recover still reports a recovery, although the first had already carried out
        // part of it.
        Assert.NotNull(recovery);
        Assert.Equal(File.ReadAllBytes(Save("old.ver")), File.ReadAllBytes(Save("ver")));
        Assert.Equal([1], File.ReadAllBytes(Save("res")));
        Assert.False(content.InTrial);
        // The refusal outlives the crash, so the same list is not installed again after the
        // rollback.
        Assert.True(content.IsRefused(Save("new.ver")));
    }
}
