using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using DravikCity.CoreSdk.Network;

namespace DravikCity.CoreSdk;

/// <summary>One record waiting to reach the publisher's server, with what its last tries taught.</summary>
public sealed class QuorvaneRequest
{
    /// <summary>Endpoint path below the API host.</summary>
    [JsonPropertyName("url")]
    public string url { get; set; } = string.Empty;

    /// <summary>The record, already serialised to JSON.</summary>
    [JsonPropertyName("data")]
    public string data
    {
        // A queued record is kept as the JSON string the queue file and the post both carry; it becomes text again
        // only when something reads it (a log line, a test).
        get => field ??= _quoted is { } quoted ? JsonSerializer.Deserialize<string>(quoted.AsSpan(0, _quotedLength)) ?? string.Empty : string.Empty;
        set
        {
            field = value;
            _quoted = null;
            _quotedLength = 0;
        }
    } = string.Empty;

    [JsonPropertyName("tryCount")]
    public int tryCount { get; set; }

    /// <summary>Milliseconds since 1970 UTC of the last attempt; 0 before the first.</summary>
    [JsonPropertyName("lastTryTS")]
    public long lastTryTS { get; set; }

    /// <summary>The last failure was a connection error.</summary>
    [JsonPropertyName("isOffline")]
    public bool isOffline { get; set; }

    /// <summary>Status of the last failed answer; 0 when none came.</summary>
    [JsonPropertyName("statusCode")]
    public int statusCode { get; set; }

    // The record as one JSON string value, quotes and escapes included, exactly as a serialiser writes "data" in the
    // queue file and in the posted envelope: both are then a copy of these bytes. The array comes from the core's
    // record buffers and goes back there when the record is delivered or dropped.
    private byte[]? _quoted;
    private int _quotedLength;

    /// <summary>Whether the record is held as its JSON string value (else only as text, until the core converts it).</summary>
    internal bool IsQuoted => _quoted is not null;

    /// <summary>The record as a JSON string value, quotes included; empty until <see cref="IsQuoted"/>.</summary>
    internal ReadOnlySpan<byte> Quoted => _quoted.AsSpan(0, _quotedLength);

    /// <summary>Made by the core for an analytics event: the object itself may be used again once the record is gone.</summary>
    internal bool Reusable { get; set; }

    /// <summary>Holds the record from now on as <paramref name="length"/> bytes of <paramref name="quoted"/>, dropping the text.</summary>
    internal void KeepQuoted(byte[] quoted, int length)
    {
        data = null!;
        _quoted = quoted;
        _quotedLength = length;
    }

    /// <summary>Hands over the array that holds the record (the record is gone), or null when it has none.</summary>
    internal byte[]? TakeQuoted()
    {
        var quoted = _quoted;
        _quoted = null;
        _quotedLength = 0;
        return quoted;
    }

    /// <summary>Empties every member, as a new request has them.</summary>
    internal void Clear()
    {
        url = string.Empty;
        data = string.Empty;
        tryCount = 0;
        lastTryTS = 0;
        isOffline = false;
        statusCode = 0;
    }

    /// <summary>Writes the request as the queue file holds it, exactly as a serialiser would; the record must be quoted.</summary>
    internal void WriteFileJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString(UrlName, url);
        w.WritePropertyName(DataName);
        w.WriteRawValue(Quoted, skipInputValidation: true);
        w.WriteNumber(TryCountName, tryCount);
        w.WriteNumber(LastTryName, lastTryTS);
        w.WriteBoolean(OfflineName, isOffline);
        w.WriteNumber(StatusName, statusCode);
        w.WriteEndObject();
    }

    private static readonly JsonEncodedText UrlName = JsonEncodedText.Encode("url");
    private static readonly JsonEncodedText DataName = JsonEncodedText.Encode("data");
    private static readonly JsonEncodedText TryCountName = JsonEncodedText.Encode("tryCount");
    private static readonly JsonEncodedText LastTryName = JsonEncodedText.Encode("lastTryTS");
    private static readonly JsonEncodedText OfflineName = JsonEncodedText.Encode("isOffline");
    private static readonly JsonEncodedText StatusName = JsonEncodedText.Encode("statusCode");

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

/// <summary>
/// Builds the event record: the device base members first, then the event's own, in the wire order. The two records
/// share no member, so the event's members simply follow the base's in one object; both are written into one buffer
/// the builder keeps (on the game thread), so an event costs its record and little else.
/// </summary>
internal sealed class EventRecordJson
{
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _writer;

    /// <summary>The record's JSON, valid until the next call.</summary>
    public ReadOnlySpan<byte> Write(BaseData baseData, QuorvaneEventData record)
    {
        _buffer.ResetWrittenCount();
        if (baseData.GetType() == typeof(BaseData))
        {
            WriteBase(baseData);
        }
        else
        {
            Serialize(baseData, baseData.GetType());
        }

        var baseEnd = _buffer.WrittenCount;
        Serialize(record, typeof(QuorvaneEventData));

        // "{base}" + "{own}" becomes "{base,own}": the base's closing brace turns into a comma, the own's opening one goes.
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsMemory(_buffer.WrittenMemory).Span;
        bytes[baseEnd - 1] = (byte)',';
        bytes[(baseEnd + 1)..].CopyTo(bytes[baseEnd..]);
        return bytes[..^1];
    }

    /// <summary>The record as a string (tests and callers that want one).</summary>
    public static string Serialize(BaseData baseData, QuorvaneEventData record) =>
        Encoding.UTF8.GetString(new EventRecordJson().Write(baseData, record));

    private void WriteBase(BaseData baseData)
    {
        var writer = NetworkJson.Reuse(ref _writer, _buffer);
        baseData.WriteJson(writer);
        writer.Flush();
    }

    private void Serialize(object value, Type type)
    {
        var writer = NetworkJson.Reuse(ref _writer, _buffer);
        JsonSerializer.Serialize(writer, value, type, NetworkJson.Options);
        writer.Flush();
    }
}
