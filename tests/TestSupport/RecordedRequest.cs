namespace DravikCity.TestSupport;

/// <summary>One request as the <see cref="ScriptedServer"/> received it.</summary>
public sealed class RecordedRequest
{
    public required string Method { get; init; }

    /// <summary>The decoded path, as the server's routing sees it.</summary>
    public required string Path { get; init; }

    /// <summary>The request target exactly as it came on the wire (path and query, still escaped).</summary>
    public required string RawTarget { get; init; }

    /// <summary>The query with its leading "?", or the empty text.</summary>
    public required string Query { get; init; }

    /// <summary>Headers in the order the client wrote them, names as written.</summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; }

    public required string Body { get; init; }

    /// <summary>Whether "Authorization" held the lower-case hex HMAC-SHA256 of the body under the server's secret.</summary>
    public required bool SignatureValid { get; init; }

    /// <summary>The first value of a header, by case-insensitive name; none when absent.</summary>
    public string? Header(string name)
    {
        foreach (var h in Headers)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return h.Value;
            }
        }

        return null;
    }

    /// <summary>The header names in wire order.</summary>
    public IReadOnlyList<string> HeaderNames => Headers.Select(h => h.Key).ToList();

    public override string ToString() => Method + " " + RawTarget + " " + Body;
}
