using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Vosta.Networking;

/// <summary>
/// Runs one GET on a worker and reports it into a <see cref="TransferChannel"/>: http and https through one
/// shared <see cref="HttpClient"/>, "file://" addresses and plain paths from the file system. Exactly one
/// <see cref="TransferEventKind.End"/> or <see cref="TransferEventKind.Fail"/> ends a run that was not cancelled.
/// </summary>
internal static class TransferWorker
{
    static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None, // byte counts and ranges refer to the bytes sent
        UseCookies = false,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // the request's own timeout applies
    };

    /// <summary>Starts the transfer of <paramref name="url"/>; <paramref name="timeoutSeconds"/> 0 means no timeout.</summary>
    public static Task Start(string url, IReadOnlyList<KeyValuePair<string, string>> headers, int timeoutSeconds,
        TransferChannel channel, CancellationToken cancel)
    {
        return Task.Run(async () =>
        {
            try
            {
                if (IsHttp(url)) await RunHttp(url, headers, timeoutSeconds, channel, cancel).ConfigureAwait(false);
                else if (TryFilePath(url, out string? path)) await RunFile(path!, channel, cancel).ConfigureAwait(false);
                else channel.Write(new TransferEvent(TransferEventKind.Fail, Text: WebErrors.UnsupportedProtocol));
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                // aborted or disposed: the main thread already knows
            }
            catch (UriFormatException)
            {
                channel.Write(new TransferEvent(TransferEventKind.Fail, Text: WebErrors.MalformedUrl));
            }
            catch (Exception e) when (!cancel.IsCancellationRequested)
            {
                // whatever else goes wrong still ends the request, so a caller polling IsDone never waits for ever
                channel.Write(new TransferEvent(TransferEventKind.Fail, Text: WebErrors.Unexpected(e.Message)));
            }
        }, CancellationToken.None);
    }

    static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>"file://" + absolute path (escaped or not), or a plain path with no scheme.</summary>
    internal static bool TryFilePath(string url, out string? path)
    {
        path = null;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile) path = uri.LocalPath;
            else path = url["file://".Length..];
            return path.Length > 0;
        }
        int colon = url.IndexOf("://", StringComparison.Ordinal);
        if (colon > 0) return false; // another scheme
        path = url;
        return url.Length > 0;
    }

    static async Task RunHttp(string url, IReadOnlyList<KeyValuePair<string, string>> headers, int timeoutSeconds,
        TransferChannel channel, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        using var request = new HttpRequestMessage(HttpMethod.Get, url) { Version = HttpVersion.Version11, VersionPolicy = HttpVersionPolicy.RequestVersionOrLower };
        foreach (var (name, value) in headers)
            request.Headers.TryAddWithoutValidation(name, value); // names and values were checked when set
        bool headRead = false;
        try
        {
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            long length = response.Content.Headers.ContentLength ?? -1;
            channel.Write(new TransferEvent(TransferEventKind.Response, (int)response.StatusCode, response.ReasonPhrase, length));
            headRead = true;
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            long received = await Pump(body, channel, timeout.Token).ConfigureAwait(false);
            if (length >= 0 && received < length)
                channel.Write(new TransferEvent(TransferEventKind.Fail, Text: WebErrors.BodyCutOff));
            else
                channel.Write(new TransferEvent(TransferEventKind.End));
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            channel.Write(new TransferEvent(TransferEventKind.Fail, Text: WebErrors.Timeout));
        }
        catch (Exception e) when (!cancel.IsCancellationRequested && e is HttpRequestException or IOException or SocketException)
        {
            channel.Write(new TransferEvent(TransferEventKind.Fail, Text: headRead ? WebErrors.BodyCutOff : Describe(e)));
        }
    }

    static string Describe(Exception e) => e is HttpRequestException h ? h.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => WebErrors.CannotResolve,
        HttpRequestError.SecureConnectionError => WebErrors.SecureConnection,
        HttpRequestError.ResponseEnded => WebErrors.BodyCutOff,
        _ => WebErrors.CannotConnect,
    } : WebErrors.CannotConnect;

    static async Task RunFile(string path, TransferChannel channel, CancellationToken cancel)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            channel.Write(new TransferEvent(TransferEventKind.Fail, Text: WebErrors.FileNotFound(path)));
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            channel.Write(new TransferEvent(TransferEventKind.Fail, Text: WebErrors.FileUnreadable(path, e.Message)));
            return;
        }
        await using (file)
        {
            long length = file.Length;
            channel.Write(new TransferEvent(TransferEventKind.Response, 200, "OK", length));
            try
            {
                await Pump(file, channel, cancel).ConfigureAwait(false);
                channel.Write(new TransferEvent(TransferEventKind.End));
            }
            catch (IOException e) when (!cancel.IsCancellationRequested)
            {
                channel.Write(new TransferEvent(TransferEventKind.Fail, Text: WebErrors.FileUnreadable(path, e.Message)));
            }
        }
    }

    /// <summary>Copies <paramref name="body"/> into the channel in chunks; returns the byte count. Bytes read
    /// before a failure are still handed over, then the failure is thrown.</summary>
    static async Task<long> Pump(Stream body, TransferChannel channel, CancellationToken cancel)
    {
        long total = 0;
        for (;;)
        {
            byte[] chunk = TransferChannel.RentChunk();
            int filled = 0;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
            try
            {
                // one read per chunk: a network read returns what has arrived, and waiting to fill the chunk would hold it back
                filled = await body.ReadAsync(chunk.AsMemory(0, TransferChannel.ChunkSize), cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (!cancel.IsCancellationRequested)
            {
                failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
            catch
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
                throw;
            }
            if (filled == 0)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
                failure?.Throw();
                return total;
            }
            total += filled;
            await channel.WriteDataAsync(chunk, filled, cancel).ConfigureAwait(false);
            failure?.Throw();
        }
    }
}
