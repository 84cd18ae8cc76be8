namespace tulka;

/// <summary>What kind of failure ended a download's last transfer; the downloader's retry policy follows from it.</summary>
public enum DownloadFailure
{
    /// <summary>No failure.</summary>
    None = 0,
    /// <summary>No connection, a dropped connection, a 5xx or another answer worth trying again later: retried with back-off.</summary>
    Network = 1,
    /// <summary>The server says the file is not there (404, 403, 410): tried 3 times, then reported.</summary>
    Missing = 2,
    /// <summary>The file arrived with the wrong length or hash, or its range was refused (416): fetched again from byte 0, 3 times.</summary>
    Verify = 3,
    /// <summary>The data volume is full: every transfer stops at once.</summary>
    DiskFull = 4,
    /// <summary>The temporary file could not be written for another reason: every transfer stops at once.</summary>
    WriteFailed = 5,
}
