using System.Globalization;
using Vosta;

namespace tulka;

/// <summary>
/// The installed content of the content folder — the version list "ver" and the virtual disk "res" —
/// and the one way to change it: a commit that switches both together, so that a crash at any instant
/// leaves either the old pair or the new pair in force, never one file of each.
/// </summary>
/// <remarks>
/// <para>Commit: the new pair is staged complete and forced to the device ("ver.new", "res.rebuild"),
/// then the commit record "commit" is written in one rename: that rename is the commit point. The
/// record is then carried out (the old pair becomes "ver.prev"/"res.prev", the staged pair takes the
/// live names) and renamed to "trial". Every step is repeatable, so a start that finds a "commit"
/// record completes it; a start that finds staged files without a record discards them.</para>
/// <para>Last known good: "trial" marks a pair that has not started yet. <see cref="ConfirmStarted"/>
/// (the hot entry method returned) drops the previous pair. A trial whose start failed
/// (<see cref="MarkFailed"/>), or that was begun <see cref="MaxUnconfirmedStarts"/> times without ever
/// being confirmed (the process died each time), is rolled back at the next start: the previous pair
/// comes back and the failed list is remembered in "refused", so the same list is not installed again
/// until the server offers a different one.</para>
/// Main thread only; the files are the state, nothing is kept in memory between calls.
/// </remarks>
public sealed class InstalledContent
{
    /// <summary>The commit record: present from the commit point until the switch is carried out.</summary>
    public const string CommitName = "commit";
    /// <summary>Marks a committed pair that has not started yet.</summary>
    public const string TrialName = "trial";
    /// <summary>Names the version list whose content failed to start.</summary>
    public const string RefusedName = "refused";
    /// <summary>Folder of the verified downloads waiting for the next commit (never read by the loaders).</summary>
    public const string StagedFolderName = "staged";
    /// <summary>The new version list, staged for a commit.</summary>
    public const string NewListName = "ver.new";
    /// <summary>The server's version list as fetched, before any commit.</summary>
    public const string FetchedListName = "ver.server";
    /// <summary>The shipped version list, copied out of the app.</summary>
    public const string ShippedListName = "ver.tmp";
    /// <summary>Suffix of the previous pair kept until the new one has started.</summary>
    public const string PreviousSuffix = ".prev";
    /// <summary>Starts of an unconfirmed pair after which it counts as failed.</summary>
    public const int MaxUnconfirmedStarts = 3;

    private const string StateTrial = "trial", StateFailed = "failed", StateRollback = "rollback";

    /// <summary>Called with a step name after each durable step of a commit or rollback (tests: a crash there).</summary>
    internal static Action<string>? AfterStep;

    /// <summary>The content folder of the running update driver, for the bootstrap's confirmation (none in a new engine).</summary>
    public static InstalledContent? Current { get => Engine.CurrentState<Holder>().Content; set => Engine.CurrentState<Holder>().Content = value; }

    private sealed class Holder { public InstalledContent? Content; }

    /// <summary>Content of the folder <paramref name="folder"/> (the update driver's save path).</summary>
    public InstalledContent(string folder) => Folder = folder.TrimEnd('/', '\\');

    /// <summary>The content folder, without a trailing separator.</summary>
    public string Folder { get; }

    internal string VerPath => Path.Combine(Folder, Versions.Filename);
    internal string ResPath => Path.Combine(Folder, Versions.Dataname);
    /// <summary>Where a new disk is written before a commit.</summary>
    public string RebuildPath => ResPath + VDisk.RebuildSuffix;
    internal string NewListPath => Path.Combine(Folder, NewListName);
    internal string CommitPath => Path.Combine(Folder, CommitName);
    internal string TrialPath => Path.Combine(Folder, TrialName);
    internal string RefusedPath => Path.Combine(Folder, RefusedName);
    internal string PreviousVer => VerPath + PreviousSuffix;
    internal string PreviousRes => ResPath + PreviousSuffix;
    /// <summary>The folder of verified downloads waiting for the next commit.</summary>
    public string StagedFolder => Path.Combine(Folder, StagedFolderName);

    /// <summary>What <see cref="Recover"/> found.</summary>
    /// <param name="FailedVersion">Version of the pair that did not start.</param>
    /// <param name="RestoredVersion">Version now in force (−1 when there is no list).</param>
    /// <param name="RolledBack">False when there was no previous pair to go back to.</param>
    public sealed record Recovery(int FailedVersion, int RestoredVersion, bool RolledBack);

    /// <summary>
    /// At every start, before anything reads the content: completes a commit whose record exists or
    /// discards a half-staged one, removes stale temporaries, rolls back a pair that failed to start,
    /// and — with the virtual disk — removes every loose file that does not match the current list.
    /// Returns what was rolled back, or null.
    /// </summary>
    public Recovery? Recover(bool virtualDisk)
    {
        if (!Directory.Exists(Folder)) return null;
        if (File.Exists(CommitPath)) RollForward();
        else
        {
            Durable.DeleteIfExists(RebuildPath);
            Durable.DeleteIfExists(NewListPath);
        }
        foreach (var stale in new[] { CommitPath, TrialPath, RefusedPath, VerPath, NewListPath })
            Durable.DeleteIfExists(stale + ".tmp");
        Durable.DeleteIfExists(Path.Combine(Folder, FetchedListName));

        Recovery? result = null;
        if (ReadRecord(TrialPath) is { } trial && (trial.State != StateTrial || trial.Attempts >= MaxUnconfirmedStarts))
            result = RollBack(trial);
        if (virtualDisk) RemoveStrayFiles();
        return result;
    }

    /// <summary>
    /// Switches to the new pair: the list at <paramref name="listSource"/> and, when
    /// <paramref name="withDisk"/>, the complete disk at <see cref="RebuildPath"/>. When this returns
    /// the new pair is in force and durable; if the process dies inside, the next
    /// <see cref="Recover"/> finishes the switch once the commit point was passed, else keeps the old pair.
    /// </summary>
    public void Commit(string listSource, bool withDisk)
    {
        if (withDisk && !File.Exists(RebuildPath)) throw new FileNotFoundException("The new disk to commit is missing.", RebuildPath);
        File.Copy(listSource, NewListPath, overwrite: true);
        Durable.FlushFile(NewListPath);
        if (withDisk) Durable.FlushFile(RebuildPath);
        Durable.FlushFolder(Folder);
        AfterStep?.Invoke("staged");

        int version = Versions.LoadVersion(NewListPath);
        // A pair that never started is not worth keeping: the last one known to start stays the previous one.
        bool keepPrevious = ReadRecord(TrialPath) != null && (File.Exists(PreviousVer) || File.Exists(PreviousRes));
        Durable.WriteAllText(CommitPath, new Record(version, ListHash(NewListPath), 0, StateTrial, keepPrevious).ToString());
        AfterStep?.Invoke("commit point");
        RollForward();
        Debug.Log($"Content version {version} committed.");
    }

    /// <summary>
    /// Loose-file mode (no virtual disk): replaces "ver" by the list at <paramref name="listSource"/> in
    /// one rename. The loose files were replaced one by one already, so there is no previous pair.
    /// </summary>
    public void ReplaceList(string listSource)
    {
        File.Copy(listSource, NewListPath, overwrite: true);
        Durable.FlushFile(NewListPath);
        File.Move(NewListPath, VerPath, overwrite: true);
        Durable.FlushFolder(Folder);
    }

    /// <summary>The new content has started (hot assembly loaded, entry method returned): the previous pair is dropped.</summary>
    public void ConfirmStarted()
    {
        if (ReadRecord(TrialPath) is not { State: StateTrial }) return;
        Durable.DeleteIfExists(PreviousRes);
        Durable.DeleteIfExists(PreviousVer);
        Durable.FlushFolder(Folder);
        Durable.DeleteIfExists(TrialPath);
        Durable.FlushFolder(Folder);
    }

    /// <summary>Counts one more start of an unconfirmed pair (called when the hand-over to the game begins).</summary>
    public void NoteStartAttempt()
    {
        if (ReadRecord(TrialPath) is not { State: StateTrial } trial) return;
        Durable.WriteAllText(TrialPath, (trial with { Attempts = trial.Attempts + 1 }).ToString());
    }

    /// <summary>The unconfirmed pair failed to start: the next start goes back to the previous pair.</summary>
    public void MarkFailed(string reason)
    {
        if (ReadRecord(TrialPath) is not { State: StateTrial } trial) return;
        Durable.WriteAllText(TrialPath, (trial with { State = StateFailed }).ToString());
        Debug.LogError($"Content version {trial.Version} failed to start ({reason}); the next start returns to the previous version.");
    }

    /// <summary>True when the version list at <paramref name="listPath"/> is the one whose content failed to start.</summary>
    public bool IsRefused(string listPath) =>
        ReadRecord(RefusedPath) is { } refused && string.Equals(refused.Hash, ListHash(listPath), StringComparison.OrdinalIgnoreCase);

    /// <summary>The server offers another list: a refused one may be installed again later.</summary>
    public void ForgetRefused() => Durable.DeleteIfExists(RefusedPath);

    /// <summary>True while a committed pair has not started yet.</summary>
    public bool InTrial => File.Exists(TrialPath);

    /// <summary>Removes the verified downloads waiting for a commit.</summary>
    public void RemoveStaged()
    {
        if (Directory.Exists(StagedFolder)) Directory.Delete(StagedFolder, recursive: true);
    }

    private void RollForward()
    {
        var record = ReadRecord(CommitPath);
        bool keepPrevious = record?.KeepPrevious ?? false;
        Swap(RebuildPath, ResPath, PreviousRes, keepPrevious, "res");
        Swap(NewListPath, VerPath, PreviousVer, keepPrevious, "ver");
        Durable.FlushFolder(Folder);
        File.Move(CommitPath, TrialPath, overwrite: true);
        Durable.FlushFolder(Folder);
        AfterStep?.Invoke("trial");
    }

    // staged → live, the live file becoming the previous one unless that is to be kept. Repeatable.
    private static void Swap(string staged, string live, string previous, bool keepPrevious, string step)
    {
        if (!File.Exists(staged)) return;
        if (File.Exists(live) && !keepPrevious)
        {
            File.Move(live, previous, overwrite: true);
            AfterStep?.Invoke(step + " kept as previous");
        }
        File.Move(staged, live, overwrite: true);
        AfterStep?.Invoke(step + " switched");
    }

    private Recovery RollBack(Record trial)
    {
        bool hasPrevious = File.Exists(PreviousVer) || File.Exists(PreviousRes);
        if (trial.State != StateRollback)
        {
            if (!hasPrevious)
            {
                Debug.LogError($"Content version {trial.Version} did not start and there is no previous version to return to.");
                Durable.DeleteIfExists(TrialPath);
                return new Recovery(trial.Version, Versions.LoadVersion(VerPath), RolledBack: false);
            }
            // The decision first, so a crash half-way through the moves finishes the same rollback.
            Durable.WriteAllText(TrialPath, (trial with { State = StateRollback }).ToString());
            Durable.WriteAllText(RefusedPath, new Record(trial.Version, trial.Hash, 0, StateFailed, false).ToString());
            AfterStep?.Invoke("rollback decided");
        }
        if (Durable.MoveIfExists(PreviousRes, ResPath)) AfterStep?.Invoke("res restored");
        Durable.MoveIfExists(PreviousVer, VerPath);
        Durable.FlushFolder(Folder);
        Durable.DeleteIfExists(TrialPath);
        Durable.FlushFolder(Folder);
        int restored = Versions.LoadVersion(VerPath);
        Debug.LogError($"Content version {trial.Version} did not start; returned to version {restored}.");
        return new Recovery(trial.Version, restored, RolledBack: true);
    }

    // With the virtual disk every installed file lives in "res": a loose file beside it is a leftover of
    // an older layout or an interrupted run, and the loaders would prefer it over the disk. One that
    // matches the current list (name, length, CRC) is verified content: it moves to the staged files, where
    // the next commit can pack it and no loader sees it. Any other is removed.
    private void RemoveStrayFiles()
    {
        var listed = new Dictionary<string, VFile>(StringComparer.Ordinal);
        if (File.Exists(VerPath))
        {
            try
            {
                var list = Versions.ReadList(VerPath, out _);
                for (int i = 1; i < list.Count; i++) listed[list[i].name] = list[i];
            }
            catch (InvalidDataException e)
            {
                Debug.LogException(e);
            }
        }
        foreach (var path in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(Folder, path).Replace('\\', '/');
            if (IsOwnFile(name)) continue;
            if (listed.TryGetValue(name, out var record) && Matches(path, record))
            {
                string staged = ContentPath.Join(StagedFolder, name, "the version list");
                Directory.CreateDirectory(VDisk.DirectoryOf(staged));
                File.Move(path, staged, overwrite: true);
                continue;
            }
            File.Delete(path);
            Debug.Log("Removed a loose file that the installed version does not list: " + name);
        }
    }

    private static bool IsOwnFile(string name) =>
        name.StartsWith(StagedFolderName + "/", StringComparison.Ordinal)
        || name is Versions.Filename or Versions.Dataname or ShippedListName or FetchedListName or CommitName or TrialName or RefusedName
            or Versions.Filename + PreviousSuffix or Versions.Dataname + PreviousSuffix;

    private static bool Matches(string path, VFile record)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length != record.len) return false;
        return Versions.verifyBy != VerifyBy.Hash || Utility.VerifyCrc32Hash(Utility.GetCRC32Hash(stream), record.hash);
    }

    private static string ListHash(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Utility.GetCRC32Hash(stream);
    }

    // One line of "key=value" words: version, CRC-32 of the list file, unconfirmed starts, state, keep.
    private sealed record Record(int Version, string Hash, int Attempts, string State, bool KeepPrevious)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"version={Version} crc={Hash} attempts={Attempts} state={State} keep={(KeepPrevious ? 1 : 0)}\n");

        public static Record? Parse(string text)
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var word in text.Split([' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = word.IndexOf('=');
                if (eq > 0) map[word[..eq]] = word[(eq + 1)..];
            }
            if (!map.TryGetValue("version", out var v) || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int version)
                || !map.TryGetValue("crc", out var hash) || !map.TryGetValue("state", out var state)) return null;
            int.TryParse(map.GetValueOrDefault("attempts", "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int attempts);
            return new Record(version, hash, attempts, state, map.GetValueOrDefault("keep") == "1");
        }
    }

    // A record that cannot be read counts as absent: records are written whole by one rename.
    private static Record? ReadRecord(string path)
    {
        if (!File.Exists(path)) return null;
        try { return Record.Parse(File.ReadAllText(path)); }
        catch (IOException) { return null; }
    }
}
