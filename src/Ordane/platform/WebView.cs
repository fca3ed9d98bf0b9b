namespace Ordane.Core;

/// <summary>A message the page of an embedded web view sent to the game (a "scheme://path?key=value" link).</summary>
public sealed class WebViewMessage
{
    public WebViewMessage(string rawMessage)
    {
        RawMessage = rawMessage;
        int scheme = rawMessage.IndexOf("://", StringComparison.Ordinal);
        Scheme = scheme < 0 ? "" : rawMessage[..scheme];
        string rest = scheme < 0 ? rawMessage : rawMessage[(scheme + 3)..];
        int query = rest.IndexOf('?', StringComparison.Ordinal);
        Path = query < 0 ? rest : rest[..query];
        if (query >= 0)
        {
            foreach (string pair in rest[(query + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=', StringComparison.Ordinal);
                string key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
                Args[key] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
        }
    }

    public string RawMessage { get; }

    public string Scheme { get; }

    public string Path { get; }

    public Dictionary<string, string> Args { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// The embedded web view as the game sees it: a page and the events it raises. On desktop nothing
/// renders a page; the host (or a test) raises the events, which is all the game's code observes.
/// </summary>
public sealed class WebView
{
    public delegate void PageStartedDelegate(WebView webView, string url);

    public delegate void PageErrorReceivedDelegate(WebView webView, int errorCode, string errorMessage);

    public delegate void MessageReceivedDelegate(WebView webView, WebViewMessage message);

    public delegate bool ShouldCloseDelegate(WebView webView);

    public event PageStartedDelegate? OnPageStarted;

    public event PageErrorReceivedDelegate? OnPageErrorReceived;

    public event MessageReceivedDelegate? OnMessageReceived;

    public ShouldCloseDelegate? OnShouldClose;

    public string? Url { get; private set; }

    public bool Visible { get; private set; }

    public void Load(string url)
    {
        Url = url;
        OnPageStarted?.Invoke(this, url);
    }

    public void Show() => Visible = true;

    public void Hide() => Visible = false;

    public void RaiseError(int errorCode, string errorMessage) => OnPageErrorReceived?.Invoke(this, errorCode, errorMessage);

    public void RaiseMessage(string rawMessage) => OnMessageReceived?.Invoke(this, new WebViewMessage(rawMessage));

    /// <summary>Asks whether the view may close (true when nobody objects) and hides it if so.</summary>
    public bool RequestClose()
    {
        bool close = OnShouldClose?.Invoke(this) ?? true;
        if (close)
        {
            Hide();
        }
        return close;
    }
}