namespace tulka;

/// <summary>
/// Why the game did not start, as the update driver and the bootstrap saw it (see
/// <see cref="StartStatus.Failure"/>). Each value goes with the dialog that told the user; the numbers
/// are stable, so tools may map them (the player turns them into its exit codes).
/// </summary>
public enum StartFailure
{
    /// <summary>Nothing went wrong (yet): the start is under way or the game runs.</summary>
    None = 0,
    /// <summary>The device reported no network when the server's version list was to be fetched.</summary>
    NoNetwork = 1,
    /// <summary>The server's version list could not be fetched (error answer, no answer, or no progress for 15 s).</summary>
    VersionList = 2,
    /// <summary>The server's version list was unreadable, or installing the update failed.</summary>
    VersionListUnreadable = 3,
    /// <summary>Downloads made no progress for 15 s ("Resource download timeout!").</summary>
    DownloadStalled = 4,
    /// <summary>A listed file is missing on the server (404, 403 or 410 after 3 tries).</summary>
    FileMissing = 5,
    /// <summary>The data volume has not enough free space for the update.</summary>
    NotEnoughSpace = 6,
    /// <summary>A downloaded file could not be written for another reason than space.</summary>
    WriteFailed = 7,
    /// <summary>Offline mode without shipped content to copy.</summary>
    OfflineWithoutContent = 8,
    /// <summary>The asset manager could not be initialised.</summary>
    AssetsFailed = 9,
    /// <summary>The game scene did not load.</summary>
    GameSceneFailed = 10,
    /// <summary>The hot assembly is not in the content.</summary>
    AssemblyMissing = 11,
    /// <summary>The hot assembly's signature did not verify.</summary>
    AssemblyRefused = 12,
    /// <summary>The hot assembly could not be decrypted or loaded.</summary>
    AssemblyLoadFailed = 13,
    /// <summary>The hot entry method failed.</summary>
    EntryFailed = 14,
}
