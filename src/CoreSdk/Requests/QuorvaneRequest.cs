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
        // An event recorded in UTF-8 becomes a string only when something reads it (a post, a log line).
        get => field ?? (_dataUtf8 is { } utf8 ? field = Encoding.UTF8.GetString(utf8) : null!);
        set
        {
            field = value;
            _dataUtf8 = null;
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

    // The record's JSON as it was recorded, while no one has asked for it as a string.
    private byte[]? _dataUtf8;

    /// <summary>The record's JSON in the queue file, exactly as a serialiser would write it there.</summary>
    internal ReadOnlySpan<byte> FileJson => _fileJson ??= JsonSerializer.SerializeToUtf8Bytes(this);

    /// <summary>A record whose JSON is already UTF-8 (an analytics event): it is kept so, once, and never copied to a string unless read.</summary>
    internal static QuorvaneRequest FromUtf8(string url, ReadOnlySpan<byte> dataUtf8)
    {
        var request = new QuorvaneRequest { url = url };
        request.data = null!;
        request._dataUtf8 = dataUtf8.ToArray();
        return request;
    }

    /// <summary>
    /// Writes the record's JSON as the queue file holds it, from the copy kept since its last change. A record kept in
    /// UTF-8 (an analytics event) makes that copy by escaping its bytes through <paramref name="scratch"/>, never
    /// through a string.
    /// </summary>
    internal void WriteFileJson(IBufferWriter<byte> buffer, ArrayBufferWriter<byte> scratch, ref Utf8JsonWriter? writer)
    {
        if (_fileJson is null && _dataUtf8 is { } utf8)
        {
            scratch.ResetWrittenCount();
            var w = NetworkJson.Reuse(ref writer, scratch);
            w.WriteStartObject();
            w.WriteString(UrlName, url);
            w.WriteString(DataName, utf8);
            w.WriteNumber(TryCountName, tryCount);
            w.WriteNumber(LastTryName, lastTryTS);
            w.WriteBoolean(OfflineName, isOffline);
            w.WriteNumber(StatusName, statusCode);
            w.WriteEndObject();
            w.Flush();
            _fileJson = scratch.WrittenSpan.ToArray();
        }

        buffer.Write(FileJson);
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
