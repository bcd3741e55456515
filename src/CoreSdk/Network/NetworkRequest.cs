namespace DravikCity.CoreSdk.Network;

/// <summary>
/// One HTTP exchange: what is sent and, once done, how it ended. A finished request is handed to the callers'
/// callbacks, which read its status, error text and answer text.
/// </summary>
public sealed class NetworkRequest
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    public NetworkRequest(string url, string method, byte[]? body = null)
    {
        this.url = url;
        this.method = method;
        this.body = body;
    }

    public string url { get; }

    public string method { get; }

    public byte[]? body { get; }

    /// <summary>Whole seconds; 0 for none.</summary>
    public int timeout { get; set; }

    /// <summary>The request headers in the order they were set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> headers => _headers;

    public NetworkResult result { get; internal set; } = NetworkResult.InProgress;

    public bool isDone => result != NetworkResult.InProgress;

    /// <summary>The HTTP status; 0 when no answer arrived.</summary>
    public long responseCode { get; internal set; }

    /// <summary>The transport's error text; none when the exchange succeeded.</summary>
    public string? error { get; internal set; }

    /// <summary>The answer body as UTF-8 text; none when no answer body could be read.</summary>
    public string? responseText { get; internal set; }

    /// <summary>The answer headers (names compared without case).</summary>
    public IReadOnlyDictionary<string, string> responseHeaders => _responseHeaders;

    public void SetRequestHeader(string name, string value) => _headers.Add(new(name, value));

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    internal void SetResponseHeader(string name, string value) => _responseHeaders[name] = value;
}
