namespace Vosta.Networking;

/// <summary>
/// Streams the body to a file. The body goes to a temporary file beside the target ("{target}.download"),
/// and the target is replaced only when the request ends without an error; after an HTTP error status, a lost
/// connection, an abort or a dispose the temporary file is deleted and the target is left as it was.
/// Nothing of the body is held in memory.
/// </summary>
public class DownloadHandlerFile : DownloadHandler
{
    FileStream? _stream;
    bool _ended;

    /// <summary>Prepares a download into <paramref name="path"/> (its folder is created when missing).</summary>
    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        TargetPath = Path.GetFullPath(path);
        TempPath = TargetPath + ".download";
    }

    /// <summary>The file that the body replaces on success.</summary>
    public string TargetPath { get; }

    /// <summary>Where the body is written while it arrives.</summary>
    public string TempPath { get; }

    /// <inheritdoc/>
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (_ended) return false;
        try
        {
            _stream ??= Open();
            _stream.Write(data, 0, dataLength);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = $"Cannot write {TempPath}: {e.Message}";
            Debug.LogError($"DownloadHandlerFile: {Failure}");
            return false;
        }
    }

    FileStream Open()
    {
        string? folder = Path.GetDirectoryName(TempPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
    }

    /// <summary>Moves the finished body onto the target (replacing it). Subclasses that override this must call it.</summary>
    protected override void CompleteContent()
    {
        if (_ended) return;
        _ended = true;
        try
        {
            _stream ??= Open(); // an empty body still replaces the target with an empty file
            _stream.Dispose();
            _stream = null;
            File.Move(TempPath, TargetPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = $"Cannot store {TargetPath}: {e.Message}";
            Debug.LogError($"DownloadHandlerFile: {Failure}");
            Discard();
        }
    }

    private protected override void OnTransferEnded(bool success)
    {
        if (_ended) return;
        _ended = true;
        Discard();
    }

    void Discard()
    {
        _stream?.Dispose();
        _stream = null;
        try
        {
            if (File.Exists(TempPath)) File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"DownloadHandlerFile: cannot delete {TempPath}: {e.Message}");
        }
    }

    /// <inheritdoc/>
    protected override void DisposeCore()
    {
        if (!_ended)
        {
            _ended = true;
            Discard();
        }
    }
}
