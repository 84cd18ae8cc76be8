/*
 * Builds the failure texts for web requests, including those TransferWorker sends in its Fail
 * events; an HTTP status without a reason phrase gets one derived from the HttpStatusCode member
 * name.
 */
namespace Vosta.Networking;

/// <summary>Every error text a <see cref="WebRequest"/> reports, in one place.</summary>
internal static class WebErrors
{
    public const string Aborted = "Request aborted";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string CannotResolve = "Cannot resolve destination host";
    /// <summary>
    /// TransferWorker sends this when an HTTP run is cancelled but the caller's own token is not,
    /// which separates a timeout from an abort.
    /// </summary>
    public const string Timeout = "Request timeout";
    public const string SecureConnection = "Unable to complete SSL connection";
    /// <summary>
    /// Covers a body shorter than its stated length and also a read that fails after the response
    /// head.
    /// </summary>
    public const string BodyCutOff = "Connection closed before the whole body arrived";
    public const string UnsupportedProtocol = "Unsupported protocol";
    public const string MalformedUrl = "Malformed URL";

    public static string Unexpected(string why) => $"Request failed: {why}";

    /// <summary>"HTTP/1.1 {code} {reason}", set for a status of 400 or more.</summary>
    public static string HttpStatus(int code, string? reason) =>
        $"HTTP/1.1 {code} {(string.IsNullOrEmpty(reason) ? DefaultReason(code) : reason)}";

    public static string FileNotFound(string path) => $"Cannot open file {path}: it does not exist";
    public static string FileUnreadable(string path, string why) => $"Cannot read file {path}: {why}";

    static string DefaultReason(int code)
    {
        string name = ((System.Net.HttpStatusCode)code).ToString();
        // An undefined enum value prints as its digits, so 599 gives "599", which parses and
        // becomes "Error".
        if (int.TryParse(name, out _)) return "Error";
        var text = new System.Text.StringBuilder(name.Length + 4);
        foreach (char c in name)
        {
            // Splits the name before each capital except the first: 404 gives "NotFound", then
            // "Not Found".
            if (char.IsUpper(c) && text.Length > 0) text.Append(' ');
            text.Append(c);
        }
        return text.ToString();
    }
}
