using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using DravikCity.CoreSdk.Network;

namespace DravikCity.CoreSdk;

/// <summary>One record waiting to reach the publisher's server, with what its last tries taught.</summary>
public sealed class QuorvaneRequest
{
    /// <summary>Endpoint path below the API host.</summary>
    [JsonPropertyName("url")]
    public string url
    {
        get;
        set
        {
            field = value;
            _fileJson = null;
        }
    } = string.Empty;

    /// <summary>The record, already serialised to JSON.</summary>
    [JsonPropertyName("data")]
    public string data
    {
        get;
        set
        {
            field = value;
            _fileJson = null;
        }
    } = string.Empty;

    [JsonPropertyName("tryCount")]
    public int tryCount
    {
        get;
        set
        {
            field = value;
            _fileJson = null;
        }
    }

    /// <summary>Milliseconds since 1970 UTC of the last attempt; 0 before the first.</summary>
    [JsonPropertyName("lastTryTS")]
    public long lastTryTS
    {
        get;
        set
        {
            field = value;
            _fileJson = null;
        }
    }

    /// <summary>The last failure was a connection error.</summary>
    [JsonPropertyName("isOffline")]
    public bool isOffline
    {
        get;
        set
        {
            field = value;
            _fileJson = null;
        }
    }

    /// <summary>Status of the last failed answer; 0 when none came.</summary>
    [JsonPropertyName("statusCode")]
    public int statusCode
    {
        get;
        set
        {
            field = value;
            _fileJson = null;
        }
    }

    // The record as the queue file holds it, made again only after a member changed: a frame that writes the queue
    // file then serialises only its new or retried records.
    private byte[]? _fileJson;

    /// <summary>The record's JSON in the queue file, exactly as a serialiser would write it there.</summary>
    internal ReadOnlySpan<byte> FileJson => _fileJson ??= JsonSerializer.SerializeToUtf8Bytes(this);

    /// <summary>True once the back-off after the last try has passed: 1 s, 2 s, 4 s ... 32 s, then 1 s again.</summary>
    public bool IsDue(long nowMs) => nowMs - lastTryTS > (1L << (tryCount % 6)) * 1000L;
}

/// <summary>The body of every queued post and of the open request: the record as a JSON string plus the session.</summary>
public sealed class QuorvaneData
{
    [JsonPropertyName("data")]
    public string? data { get; set; }

    [JsonPropertyName("current_session_id")]
    public long current_session_id { get; set; }

    [JsonPropertyName("is_offline")]
    public bool is_offline { get; set; }

    /// <summary>The server reads it as "the last try got an error status"; a time-out has status 0, so it stays false.</summary>
    [JsonPropertyName("is_fail")]
    public bool is_fail { get; set; }
}

/// <summary>The queue file: {"queue": [requests]}.</summary>
public sealed class QuorvaneQueueFile
{
    [JsonPropertyName("queue")]
    public List<QuorvaneRequest?>? queue { get; set; } = new();
}

/// <summary>The session record sent when the app goes to the background.</summary>
public sealed class QuorvaneSessionRecord : BaseData
{
    public long start_time { get; set; }
    public long end_time { get; set; }
}

/// <summary>The monitoring record sent with the session record; the game does not read it back.</summary>
public sealed class QuorvaneMonitoringRecord : BaseData
{
    public long managed_memory_bytes { get; set; }
    public int frame_count { get; set; }
    public float average_fps { get; set; }
}

/// <summary>The open request's record.</summary>
public sealed class QuorvaneOpenRecord : BaseData
{
    public bool is_old_user { get; set; }
    public bool gdpr_supported { get; set; }
    public string? hash { get; set; }
    public string? tc_string { get; set; }
    public string? age_range { get; set; }
}

/// <summary>The health answer's optional body.</summary>
public sealed class HealthCheckResponse
{
    [JsonPropertyName("retry_period")]
    public int? retry_period { get; set; }

    [JsonPropertyName("retry_count")]
    public int? retry_count { get; set; }
}

/// <summary>Builds the event record: the device base members first, then the event's own, in the wire order.</summary>
internal static class EventRecordJson
{
    public static string Serialize(BaseData baseData, QuorvaneEventData record)
    {
        var merged = JsonNode.Parse(NetworkJson.Serialize(baseData))!.AsObject();
        var own = JsonNode.Parse(NetworkJson.Serialize(record))!.AsObject();
        foreach (var member in own.ToList())
        {
            own.Remove(member.Key);
            merged[member.Key] = member.Value;
        }

        return merged.ToJsonString(NetworkJson.Options);
    }
}
