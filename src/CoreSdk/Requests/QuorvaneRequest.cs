using System.Buffers;
using System.Buffers.Text;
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
        // A queued record is kept as bytes (its UTF-8, then the JSON string the queue file and the post both carry); it
        // becomes text again only when something reads it (a log line, a test).
        get => field ??= _held is not { } held ? string.Empty
            : _heldQuoted ? JsonSerializer.Deserialize<string>(held.AsSpan(0, _heldLength)) ?? string.Empty
            : Encoding.UTF8.GetString(held, 0, _heldLength);
        set
        {
            field = value;
            _held = null;
            _heldLength = 0;
            _heldQuoted = false;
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

    // The record in one form at a time, in an array of the core's record buffers that goes back there when the record
    // is delivered or dropped: an event's UTF-8 as it was recorded, until the queue file or a post first needs it;
    // from then on one JSON string value, quotes and escapes included, exactly as a serialiser writes "data" in the
    // queue file and in the posted envelope, so both are a copy of these bytes. An event dropped at once (the failed
    // list full) is never escaped.
    private byte[]? _held;
    private int _heldLength;
    private bool _heldQuoted;

    /// <summary>Whether the record is held as its JSON string value (else as UTF-8 or text, until the core converts it).</summary>
    internal bool IsQuoted => _held is not null && _heldQuoted;

    /// <summary>The record's UTF-8 as recorded, while it is held so; else empty.</summary>
    internal ReadOnlySpan<byte> Utf8 => _heldQuoted ? default : _held.AsSpan(0, _heldLength);

    /// <summary>The record as a JSON string value, quotes included; empty until <see cref="IsQuoted"/>.</summary>
    internal ReadOnlySpan<byte> Quoted => _heldQuoted ? _held.AsSpan(0, _heldLength) : default;

    /// <summary>Made by the core for an analytics event: the object itself may be used again once the record is gone.</summary>
    internal bool Reusable { get; set; }

    /// <summary>
    /// Holds the record from now on as <paramref name="length"/> bytes of <paramref name="array"/>, its UTF-8 or (when
    /// <paramref name="quoted"/>) its JSON string value, dropping any other form.
    /// </summary>
    internal void Keep(byte[] array, int length, bool quoted)
    {
        data = null!;
        _held = array;
        _heldLength = length;
        _heldQuoted = quoted;
    }

    /// <summary>Hands over the array that holds the record (its form is gone), or null when it has none.</summary>
    internal byte[]? TakeHeld()
    {
        var held = _held;
        _held = null;
        _heldLength = 0;
        _heldQuoted = false;
        return held;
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

    // The file line's opening, {"url":"...","data":, shared by every request with that url (the core keeps one per url).
    private byte[]? _fileHead;
    private string? _fileHeadUrl;

    /// <summary>
    /// Writes the request as the queue file holds it, byte for byte what a serialiser writes: the record's kept JSON
    /// string is copied in whole, and only the few numbers after it are formatted. <paramref name="heads"/> gives the
    /// opening for a url; the record must be quoted.
    /// </summary>
    internal void WriteFileJson(IBufferWriter<byte> output, Func<string, byte[]> heads)
    {
        if (_fileHead is null || !ReferenceEquals(_fileHeadUrl, url))
        {
            _fileHead = heads(url);
            _fileHeadUrl = url;
        }

        var quoted = Quoted;
        var span = output.GetSpan(_fileHead.Length + quoted.Length + MaxFileTail);
        _fileHead.CopyTo(span);
        var n = _fileHead.Length;
        quoted.CopyTo(span[n..]);
        n += quoted.Length;
        n += Put(span[n..], ",\"tryCount\":"u8);
        n += Number(span[n..], tryCount);
        n += Put(span[n..], ",\"lastTryTS\":"u8);
        n += Number(span[n..], lastTryTS);
        n += Put(span[n..], isOffline ? ",\"isOffline\":true"u8 : ",\"isOffline\":false"u8);
        n += Put(span[n..], ",\"statusCode\":"u8);
        n += Number(span[n..], statusCode);
        span[n++] = (byte)'}';
        output.Advance(n);
    }

    /// <summary>The opening of a file line for <paramref name="url"/>: {"url": the url as a JSON string, then "data":.</summary>
    internal static byte[] FileHead(string url)
    {
        var encoded = JsonEncodedText.Encode(url).EncodedUtf8Bytes;
        var head = new byte[FileHeadStart.Length + encoded.Length + FileHeadEnd.Length];
        FileHeadStart.CopyTo(head);
        encoded.CopyTo(head.AsSpan(FileHeadStart.Length));
        FileHeadEnd.CopyTo(head.AsSpan(FileHeadStart.Length + encoded.Length));
        return head;
    }

    private static ReadOnlySpan<byte> FileHeadStart => "{\"url\":\""u8;
    private static ReadOnlySpan<byte> FileHeadEnd => "\",\"data\":"u8;

    // The members after "data" at their longest: two ints, a long and a bool with their names.
    private const int MaxFileTail = 128;

    private static int Put(Span<byte> span, ReadOnlySpan<byte> text)
    {
        text.CopyTo(span);
        return text.Length;
    }

    private static int Number(Span<byte> span, long value) => Utf8Formatter.TryFormat(value, span, out var written) ? written : 0;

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
