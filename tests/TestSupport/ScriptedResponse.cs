namespace DravikCity.TestSupport;

/// <summary>What a <see cref="ScriptedServer"/> answers on one path: status, body, headers, a delay or a dropped connection.</summary>
public sealed class ScriptedResponse
{
    public int Status { get; init; } = 200;

    /// <summary>The answer body; none sends no body at all.</summary>
    public string? Body { get; init; }

    /// <summary>Content type of the body; none sends no such header.</summary>
    public string? ContentType { get; init; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>Wall time the server waits before it answers (or drops), to make the client time out.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>When set, the server aborts the connection instead of answering.</summary>
    public bool Drop { get; init; }

    /// <summary>When set, the headers go out and then the connection is aborted in the middle of the body.</summary>
    public bool DropMidBody { get; init; }

    public static ScriptedResponse Json(string body, int status = 200) =>
        new() { Status = status, Body = body, ContentType = "application/json" };

    public static ScriptedResponse Text(string body, int status = 200) =>
        new() { Status = status, Body = body, ContentType = "text/plain" };

    public static ScriptedResponse Empty(int status = 200) => new() { Status = status };

    public static ScriptedResponse Dropped() => new() { Drop = true };

    public static ScriptedResponse Slow(TimeSpan delay, int status = 200, string? body = null) =>
        new() { Status = status, Body = body, Delay = delay, ContentType = body is null ? null : "application/json" };

    /// <summary>A copy of this answer with one more header.</summary>
    public ScriptedResponse WithHeader(string name, string value) => new()
    {
        Status = Status,
        Body = Body,
        ContentType = ContentType,
        Headers = [.. Headers, new KeyValuePair<string, string>(name, value)],
        Delay = Delay,
        Drop = Drop,
        DropMidBody = DropMidBody,
    };

    public override string ToString() =>
        Drop ? "dropped" : Status.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + (Body ?? "(no body)");
}
