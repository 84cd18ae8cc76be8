namespace Kelmar.Core;

/// <summary>
/// An in-app web view as hot code sees it: a page address and the callbacks the page's events reach.
/// There is no browser behind it in this runtime; <see cref="Raise"/> lets the platform layer (or a
/// test) deliver the page's events.
/// </summary>
public class WebView
{
    /// <summary>Called when a page starts loading (view, address).</summary>
    public delegate void PageStartedDelegate(WebView webView, string url);

    /// <summary>Called when a page fails to load (view, error code, error message).</summary>
    public delegate void PageErrorReceivedDelegate(WebView webView, int errorCode, string errorMessage);

    /// <summary>Asked whether the view may close; false keeps it open.</summary>
    public delegate bool ShouldCloseDelegate(WebView webView);

    /// <summary>Called when the page sends a message to the app.</summary>
    public delegate void MessageReceivedDelegate(WebView webView, WebViewMessage message);

    /// <summary>The address of the current page.</summary>
    public string? Url { get; private set; }

    /// <summary>Page-started handlers.</summary>
    public event PageStartedDelegate? OnPageStarted;
    /// <summary>Page-error handlers.</summary>
    public event PageErrorReceivedDelegate? OnPageErrorReceived;
    /// <summary>Should-close handler; none means the view may close.</summary>
    public ShouldCloseDelegate? OnShouldClose;
    /// <summary>Message handlers.</summary>
    public event MessageReceivedDelegate? OnMessageReceived;

    /// <summary>Starts loading <paramref name="url"/>.</summary>
    public void Load(string url)
    {
        Url = url;
        OnPageStarted?.Invoke(this, url);
    }

    /// <summary>Delivers a page error.</summary>
    public void RaisePageError(int errorCode, string errorMessage) => OnPageErrorReceived?.Invoke(this, errorCode, errorMessage);

    /// <summary>Delivers a message from the page.</summary>
    public void Raise(WebViewMessage message) => OnMessageReceived?.Invoke(this, message);

    /// <summary>True when the view may close (the should-close handler agrees, or there is none).</summary>
    public bool CanClose() => OnShouldClose?.Invoke(this) ?? true;
}

/// <summary>A message from a web page: a URL-like text "scheme://path?key=value&amp;...".</summary>
public class WebViewMessage
{
    /// <summary>Parses <paramref name="rawMessage"/>.</summary>
    public WebViewMessage(string rawMessage)
    {
        RawMessage = rawMessage ?? "";
        var text = RawMessage;
        int schemeEnd = text.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd >= 0)
        {
            Scheme = text[..schemeEnd];
            text = text[(schemeEnd + 3)..];
        }
        int query = text.IndexOf('?');
        Path = query >= 0 ? text[..query] : text;
        if (query < 0) return;
        foreach (var pair in text[(query + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq >= 0 ? pair[..eq] : pair);
            Args[key] = eq >= 0 ? Uri.UnescapeDataString(pair[(eq + 1)..]) : "";
        }
    }

    /// <summary>The message as sent.</summary>
    public string RawMessage { get; }
    /// <summary>The part before "://" (empty when there is none).</summary>
    public string Scheme { get; } = "";
    /// <summary>The part between the scheme and the query.</summary>
    public string Path { get; }
    /// <summary>The query's keys and values, unescaped.</summary>
    public Dictionary<string, string> Args { get; } = new();
}
