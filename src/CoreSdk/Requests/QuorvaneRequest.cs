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
        // A queued record is kept as bytes (its UTF-8, then its line of the queue file); it becomes text again only
        // when something reads it (a log line, a test).
        get => field ??= _held is not { } held ? string.Empty
            : _asLine ? JsonSerializer.Deserialize<string>(held.AsSpan(_dataStart, _dataEnd - _dataStart)) ?? string.Empty
            : Encoding.UTF8.GetString(held, 0, _dataEnd);
        set
        {
            field = value;
            _held = null;
            _asLine = false;
            _dataStart = _dataEnd = _lineLength = 0;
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
    // from then on the request's whole line of the queue file, exactly as a serialiser writes it, whose "data" member
    // (the record as a JSON string, quotes and escapes included) is also what the posted envelope carries. Writing
    // the file is then a copy of each line, and only the numbers at its end are written again after a try. An event
    // dropped at once (the failed list full) is never escaped.
    private byte[]? _held;
    private bool _asLine;
    private int _dataStart;
    private int _dataEnd;
    private int _lineLength;

    // The members the line's end and opening were written from.
    private string? _lineUrl;
    private int _lineTryCount;
    private long _lineLastTry;
    private bool _lineOffline;
    private int _lineStatus;

    /// <summary>Held as its queue file line, written for the current url (else as UTF-8 or text, until the core makes the line).</summary>
    internal bool IsQuoted => _held is not null && _asLine && ReferenceEquals(_lineUrl, url);

    /// <summary>The record's UTF-8 as recorded, while it is held so; else empty.</summary>
    internal ReadOnlySpan<byte> Utf8 => _held is null || _asLine ? default : _held.AsSpan(0, _dataEnd);

    /// <summary>The record as a JSON string value, quotes included, while held as a line (its opening may be for an older url); else empty.</summary>
    internal ReadOnlySpan<byte> Quoted => _held is not null && _asLine ? _held.AsSpan(_dataStart, _dataEnd - _dataStart) : default;

    /// <summary>Length of the array that holds the record; 0 while it is held as text.</summary>
    internal int HeldCapacity => _held?.Length ?? 0;

    /// <summary>Made by the core for an analytics event: the object itself may be used again once the record is gone.</summary>
    internal bool Reusable { get; set; }

    /// <summary>Holds the record from now on as its UTF-8, the first <paramref name="length"/> bytes of <paramref name="array"/>.</summary>
    internal void KeepUtf8(byte[] array, int length)
    {
        data = null!;
        _held = array;
        _dataEnd = length;
    }

    /// <summary>
    /// Holds the record from now on as its queue file line, in <paramref name="array"/>: the opening for the url and the
    /// record as a JSON string are in place, and room for <see cref="MaxFileTail"/> bytes follows them.
    /// </summary>
    internal void KeepLine(byte[] array, int dataStart, int dataEnd)
    {
        data = null!;
        _held = array;
        _asLine = true;
        _dataStart = dataStart;
        _dataEnd = dataEnd;
        _lineUrl = url;
        WriteTail();
    }

    /// <summary>Hands over the array that holds the record (its form is gone), or null when it has none.</summary>
    internal byte[]? TakeHeld()
    {
        var held = _held;
        _held = null;
        _asLine = false;
        _dataStart = _dataEnd = _lineLength = 0;
        _lineUrl = null;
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

    /// <summary>The request as the queue file holds it, byte for byte what a serialiser writes; it must be quoted.</summary>
    internal ReadOnlySpan<byte> FileLine
    {
        get
        {
            if (_lineTryCount != tryCount || _lineLastTry != lastTryTS || _lineOffline != isOffline || _lineStatus != statusCode)
            {
                WriteTail();
            }

            return _held.AsSpan(0, _lineLength);
        }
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

    /// <summary>The members after "data" at their longest: two ints, a long and a bool with their names.</summary>
    internal const int MaxFileTail = 128;

    private static ReadOnlySpan<byte> FileHeadStart => "{\"url\":\""u8;
    private static ReadOnlySpan<byte> FileHeadEnd => "\",\"data\":"u8;

    private void WriteTail()
    {
        var span = _held.AsSpan(_dataEnd);
        var n = Put(span, ",\"tryCount\":"u8);
        n += Number(span[n..], tryCount);
        n += Put(span[n..], ",\"lastTryTS\":"u8);
        n += Number(span[n..], lastTryTS);
        n += Put(span[n..], isOffline ? ",\"isOffline\":true"u8 : ",\"isOffline\":false"u8);
        n += Put(span[n..], ",\"statusCode\":"u8);
        n += Number(span[n..], statusCode);
        span[n++] = (byte)'}';
        _lineLength = _dataEnd + n;
        _lineTryCount = tryCount;
        _lineLastTry = lastTryTS;
        _lineOffline = isOffline;
        _lineStatus = statusCode;
    }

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
