using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using DravikCity.CoreSdk.Network;
using DravikCity.Platform;
using DravikCity.Platform.Routines;
using DravikCity.Platform.Stores;
using static DravikCity.CoreSdk.RequestTexts;

namespace DravikCity.CoreSdk;

/// <summary>
/// The request queue: every record goes to the pending queue, is posted once per frame, and a failed post waits in the
/// failed list for a batch retry. The queue file mirrors pending, failed and in-flight records at every frame that
/// changed them, so a kill loses at most what the last frame recorded and a restart re-sends only what the server had
/// not yet accepted.
/// </summary>
public sealed partial class QuorvaneCore
{
    public const int MAX_FAILED_COUNT = 250;
    public const int DefaultEventRequestTimeoutSeconds = 30;
    private const int BatchSize = 10;
    private const float BatchWaitSeconds = 3f;
    private const float HealthCheckFirstDelaySeconds = 1f;

    private readonly Queue<QuorvaneRequest> _queue = new();
    // The list never holds more than its cap and a batch (focus loss moves the pending queue in past the cap).
    private readonly List<QuorvaneRequest> _failedQueue = new(MAX_FAILED_COUNT + BatchSize);
    private readonly List<QuorvaneRequest> _inFlight = new();
    private BackgroundFile? _queueFile;

    // Reused for every event and every write of the queue file (both on the game thread). A queued record lives in
    // an array of the record buffers until it is delivered or dropped, and an event's request object is used again
    // after that, so recording an event in steady play makes no garbage.
    private readonly RecordBuffers _recordBuffers = new();
    internal RecordBuffers RecordBuffers => _recordBuffers;
    private readonly Stack<QuorvaneRequest> _spareRequests = new(MAX_FAILED_COUNT + BatchSize);
    private bool _recordBuffersStocked;
    private BaseData? _eventBase;
    private EventRecordJson? _eventJson;
    private readonly Dictionary<string, byte[]> _fileHeads = new(StringComparer.Ordinal);
    private Utf8JsonWriter? _quoteWriter;
    private ArrayBufferWriter<byte>? _quoteScratch;
    private QuorvaneEventData? _eventRecord;
    private Action<ArrayBufferWriter<byte>>? _fillQueueFile;
    private bool _captureQueueText;
    private string? _failedFullLine;
    private int _failedFullLineCount = -1;
    private string? _queueText;
    private bool _queueDirty;
    private int _queueFileBytes;
    private int _queueFileRecords;
    private int _queueFileReserved;
    private const int QueueFileHeadroom = 16 * 1024;
    private GenericNetworkManager<object>? _network;

    /// <summary>The publisher's API host ("https://host"); empty plays offline: nothing is sent and the queue stays on disk.</summary>
    public string apiHost = string.Empty;

    /// <summary>Time-out of one queued post, whole seconds.</summary>
    public int eventRequestTimeoutSeconds = DefaultEventRequestTimeoutSeconds;

    public bool processQueues;
    public bool processFailedBatch = true;
    public bool sdkIsReady;

    /// <summary>Set after a health answer other than 200; failed records then wait instead of being retried.</summary>
    public bool circuitBreakerEnabled;

    public int healthCheckRetryPeriod = 300;
    public int failRetryCount = 4;
    public float startingWaitTime = 0.5f;
    public float maxWaitTime = 5f;

    /// <summary>Tells whether the device has a connection, for the reachability wait; the desktop asks the network stack.</summary>
    public Func<bool> IsReachable { get; set; } = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable;

    /// <summary>Records waiting for their first post.</summary>
    public IReadOnlyCollection<QuorvaneRequest> PendingRequests => _queue;

    /// <summary>Records whose last post failed, oldest first.</summary>
    public IReadOnlyList<QuorvaneRequest> FailedRequests => _failedQueue;

    /// <summary>Posts sent and not yet answered.</summary>
    public IReadOnlyList<QuorvaneRequest> InFlightRequests => _inFlight;

    public bool HasApiHost => !string.IsNullOrWhiteSpace(apiHost);

    /// <summary>Appends a record to the pending queue.</summary>
    public void AddToQueue(QuorvaneRequest request)
    {
        _queue.Enqueue(request);
        _queueDirty = true;
    }

    /// <summary>Builds the event record (base members filled now, so "order" follows recording) and queues it.</summary>
    internal void AddEventToQueue(string endpoint, QuorvaneEventData record)
    {
        // The base record is only written out here, so one is filled again for every event.
        var baseData = (_eventBase ??= new BaseData()).FillBaseData(GetCurrentSession().start_time);
        var json = (_eventJson ??= new EventRecordJson()).Write(baseData, record);
        var request = _spareRequests.Count > 0 ? _spareRequests.Pop() : new QuorvaneRequest { Reusable = true };
        request.url = endpoint;
        var array = _recordBuffers.Rent(json.Length);
        json.CopyTo(array);
        request.KeepUtf8(array, json.Length);
        AddToQueue(request);
    }

    /// <summary>
    /// Turns the record into its queue file line, whose "data" is the JSON string value the posted envelope carries
    /// too, once, and keeps only that: every later write of the file or post is then a copy of its bytes.
    /// </summary>
    private void Quote(QuorvaneRequest request)
    {
        if (request.Quoted is { IsEmpty: false } quoted)
        {
            // Held as a line already, whose url has changed since: only the opening is new.
            HoldLine(request, quoted);
            return;
        }

        var scratch = _quoteScratch ??= new ArrayBufferWriter<byte>(8192);
        scratch.ResetWrittenCount();
        var w = NetworkJson.Reuse(ref _quoteWriter, scratch);
        if (request.Utf8 is { IsEmpty: false } utf8)
        {
            w.WriteStringValue(utf8);
        }
        else
        {
            w.WriteStringValue(request.data);
        }

        w.Flush();
        HoldLine(request, scratch.WrittenSpan);
    }

    private void HoldLine(QuorvaneRequest request, ReadOnlySpan<byte> quoted)
    {
        var head = FileHeadOf(request.url);
        var array = _recordBuffers.Rent(head.Length + quoted.Length + QuorvaneRequest.MaxFileTail);
        head.CopyTo(array, 0);
        quoted.CopyTo(array.AsSpan(head.Length));

        // What held the record before goes back only now: the quoted text may have been read from it.
        if (request.TakeHeld() is { } before)
        {
            _recordBuffers.Return(before);
        }

        request.KeepLine(array, head.Length, head.Length + quoted.Length);
    }

    /// <summary>The record was delivered or dropped: its array goes back, and an event's request object too.</summary>
    private void Release(QuorvaneRequest request)
    {
        if (request.TakeHeld() is { } array)
        {
            _recordBuffers.Return(array);
        }

        if (request.Reusable)
        {
            request.Clear();
            _spareRequests.Push(request);
        }
    }

    protected override void LateUpdate()
    {
        if (processQueues)
        {
            ProcessQueues(false);
        }

        WriteQueueFileIfChanged();
    }

    internal void ProcessQueues(bool force)
    {
        if (!force && (!processQueues || !sdkIsReady))
        {
            return;
        }

        if (!HasApiHost)
        {
            // Offline build: everything waits on disk in the failed list, within its cap.
            while (_queue.Count > 0)
            {
                AddFailed(_queue.Dequeue());
            }

            return;
        }

        if (RequestLogicEnabled)
        {
            if (processFailedBatch && _failedQueue.Count > 0)
            {
                StartCoroutine(BatchPost());
            }
        }
        else
        {
            var now = Utils.Timestamp;
            for (var i = _failedQueue.Count - 1; i >= 0; i--)
            {
                if (i < _failedQueue.Count && _failedQueue[i].IsDue(now))
                {
                    var due = _failedQueue[i];
                    _failedQueue.RemoveAt(i);
                    _queueDirty = true;
                    _ = Post(due);
                }
            }
        }

        while (_queue.Count > 0)
        {
            _ = Post(_queue.Dequeue());
        }
    }

    private bool RequestLogicEnabled => openResponse?.internal_config?.request_logic_enabled ?? true;

    internal async Task Post(QuorvaneRequest request)
    {
        // In flight from the start, so the queue file keeps it through the reachability wait and the post.
        _inFlight.Add(request);
        _queueDirty = true;
        try
        {
            var now = Utils.Timestamp;
            if (QuorvaneLog.KeepsLines)
            {
                QuorvaneLog.Log(TagPost, Format(PostLine, request.tryCount, now - request.lastTryTS, request.url, request.data));
            }

            if (openResponse?.internal_config?.reachability_check_enabled == true)
            {
                await WaitForConnection();
            }

            request.tryCount++;
            request.lastTryTS = Utils.Timestamp;
            var body = Envelope(request);

            var succeeded = false;
            long status = 0;
            var offline = false;
            string? error = null;
            await Network.PostWithoutResponse(apiHost.TrimEnd('/') + request.url, body,
                code =>
                {
                    succeeded = true;
                    status = code;
                },
                (code, isOffline, text) =>
                {
                    status = code;
                    offline = isOffline;
                    error = text;
                },
                eventRequestTimeoutSeconds);

            if (!_inFlight.Remove(request))
            {
                return;
            }

            _queueDirty = true;
            if (succeeded)
            {
                if (QuorvaneLog.KeepsLines)
                {
                    QuorvaneLog.Log(TagPost, Format(StatusLine, status));
                }

                Release(request);
                return;
            }

            if (QuorvaneLog.KeepsLines)
            {
                QuorvaneLog.Log(TagPost, Format(FailureLine, status, offline, error));
            }

            request.isOffline = offline;
            request.statusCode = (int)status;
            AddFailed(request);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the record is not lost: it waits for the next retry.
            QuorvaneLog.LogError(TagPost, e.Message);
            if (_inFlight.Remove(request))
            {
                AddFailed(request);
            }
        }
    }

    private GenericNetworkManager<object> Network => _network ??= new GenericNetworkManager<object>();

    /// <summary>
    /// The posted body, {"data": the record as a JSON string, "current_session_id", "is_offline", "is_fail"}, exactly
    /// as a serialiser writes the envelope, with the record's JSON string copied in as it is kept.
    /// </summary>
    private byte[] Envelope(QuorvaneRequest request)
    {
        if (!request.IsQuoted)
        {
            Quote(request);
        }

        var scratch = _quoteScratch ??= new ArrayBufferWriter<byte>(8192);
        scratch.ResetWrittenCount();
        var w = NetworkJson.Reuse(ref _quoteWriter, scratch);
        w.WriteStartObject();
        w.WritePropertyName(EnvelopeData);
        w.WriteRawValue(request.Quoted, skipInputValidation: true);
        w.WriteNumber(EnvelopeSession, GetCurrentSession().start_time);
        w.WriteBoolean(EnvelopeOffline, request.isOffline);
        w.WriteBoolean(EnvelopeFail, request.statusCode > 0);
        w.WriteEndObject();
        w.Flush();
        return scratch.WrittenSpan.ToArray();
    }

    private static readonly JsonEncodedText EnvelopeData = JsonEncodedText.Encode("data");
    private static readonly JsonEncodedText EnvelopeSession = JsonEncodedText.Encode("current_session_id");
    private static readonly JsonEncodedText EnvelopeOffline = JsonEncodedText.Encode("is_offline");
    private static readonly JsonEncodedText EnvelopeFail = JsonEncodedText.Encode("is_fail");

    private async Task WaitForConnection()
    {
        var wait = startingWaitTime;
        while (!IsReachable())
        {
            QuorvaneLog.Log(TagPost, Format(NoConnection, wait));
            await Task.Delay(TimeSpan.FromSeconds(wait), gameObject.Engine.RealTimeProvider);
            wait = Math.Min(wait * 2f, maxWaitTime);
        }
    }

    private void AddFailed(QuorvaneRequest request)
    {
        if (_failedQueue.Count < MAX_FAILED_COUNT)
        {
            _failedQueue.Add(request);
            _queueDirty = true;
            StockRecordBuffers();
        }
        else
        {
            Release(request);

            // Offline with a full list every event lands here: the line is made once per count, not per event.
            if (_failedFullLineCount != _failedQueue.Count)
            {
                _failedFullLineCount = _failedQueue.Count;
                _failedFullLine = FailedQueueFull + _failedQueue.Count.ToString(CultureInfo.InvariantCulture);
            }

            QuorvaneLog.LogError(TagPost, _failedFullLine!);
        }
    }

    internal IEnumerator BatchPost()
    {
        if (_failedQueue.Count == 0)
        {
            yield break;
        }

        processFailedBatch = false;
        while (_failedQueue.Count > 0)
        {
            QuorvaneLog.Log(TagBatch, StartNewBatch);
            var now = Utils.Timestamp;
            var from = Math.Max(0, _failedQueue.Count - BatchSize);
            for (var i = _failedQueue.Count - 1; i >= from; i--)
            {
                // While the breaker is on, due records stay where they are until a health answer lifts it.
                if (i >= _failedQueue.Count || circuitBreakerEnabled || !_failedQueue[i].IsDue(now))
                {
                    continue;
                }

                var due = _failedQueue[i];
                _failedQueue.RemoveAt(i);
                _queueDirty = true;
                QuorvaneLog.Log(TagBatch, BatchRequest + due.url);
                QuorvaneLog.Log(TagBatch, BatchCount + _failedQueue.Count.ToString(CultureInfo.InvariantCulture));
                _ = Post(due);
            }

            QuorvaneLog.Log(TagBatch, BatchWait);
            yield return new WaitForSecondsRealtime(BatchWaitSeconds);
        }

        processFailedBatch = true;
    }

    /// <summary>Moves the pending queue into the failed list and writes the queue file now.</summary>
    internal void SaveQueues()
    {
        while (_queue.Count > 0)
        {
            _failedQueue.Add(_queue.Dequeue());
        }

        // Going to the background or quitting: the file must be on the disk before the process may be stopped.
        _queueDirty = true;
        _captureQueueText = true;
        WriteQueueFileIfChanged();
        _captureQueueText = false;
        QueueFile.Flush();
        QuorvaneLog.Log(TagAppState, QueueOut + _queueText);
        _queueText = null;
    }

    /// <summary>
    /// At start-up the queue file comes back into the pending queue. On a later return from the background the records
    /// saved at focus loss are posted again at once, the same records the file holds.
    /// </summary>
    internal void RebuildQueue(bool atStart)
    {
        if (!atStart)
        {
            foreach (var r in _failedQueue)
            {
                _queue.Enqueue(r);
            }

            _failedQueue.Clear();
            _queueDirty = true;
            QuorvaneLog.Log(TagAppState, QueueIn + _queue.Count.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var text = Utils.ReadFromFile(RequestTexts.QueueFile);
        QuorvaneLog.Log(TagAppState, QueueIn + text);
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        QuorvaneQueueFile? file;
        try
        {
            file = JsonSerializer.Deserialize<QuorvaneQueueFile>(text);
        }
        catch (JsonException e)
        {
            SetAsideQueueFile(e.Message);
            return;
        }

        foreach (var r in file?.queue ?? [])
        {
            if (r is null || string.IsNullOrEmpty(r.url) || string.IsNullOrEmpty(r.data))
            {
                QuorvaneLog.LogError(TagQueue, QueueEntrySkipped);
                continue;
            }

            _queue.Enqueue(r);
        }

        _queueDirty = true;
    }

    /// <summary>
    /// Hands {"queue": [...]} with every record not yet accepted to the background writer, when anything changed. The
    /// game thread only joins the records' kept JSON into a reused buffer; the writer keeps trying a write that failed.
    /// </summary>
    private void WriteQueueFileIfChanged()
    {
        if (!_queueDirty)
        {
            return;
        }

        _queueDirty = false;
        ReserveQueueFile();
        QueueFile.Submit();
    }

    // Offline (or while posts fail) the file grows with the failed list up to its cap. Once the content nears the
    // room it has, both buffers take room for a full list at the records' size so far, once, instead of doubling
    // half a dozen times on the way.
    private void ReserveQueueFile()
    {
        if (_failedQueue.Count == 0 || _queueFileRecords == 0 || _queueFileBytes + QueueFileHeadroom < _queueFileReserved)
        {
            return;
        }

        var perRecord = _queueFileBytes / _queueFileRecords + 1;
        var bytes = perRecord * Math.Max(MAX_FAILED_COUNT + BatchSize, _queueFileRecords * 2) + QueueFileHeadroom;
        if (QueueFile.Reserve(bytes))
        {
            _queueFileReserved = bytes;
        }
    }

    // Once records start to wait (offline, or the server refuses them), the list may fill to its cap: arrays for a
    // full list, and the request objects, come at once instead of one with every event on the way. The arrays take the
    // size of the typical record held now (the median), not of the first to fail: the start-up's own event carries the
    // whole open answer and may be several times the size of the game's events.
    private void StockRecordBuffers()
    {
        if (_recordBuffersStocked)
        {
            return;
        }

        _recordBuffersStocked = true;
        Span<int> lengths = stackalloc int[16];
        var n = 0;
        foreach (var r in _failedQueue)
        {
            Sample(r, lengths, ref n);
        }

        foreach (var r in _inFlight)
        {
            Sample(r, lengths, ref n);
        }

        foreach (var r in _queue)
        {
            Sample(r, lengths, ref n);
        }

        lengths[..n].Sort();
        _recordBuffers.Reserve(MAX_FAILED_COUNT + BatchSize, lengths[n / 2]);
        while (_spareRequests.Count < MAX_FAILED_COUNT + BatchSize - _failedQueue.Count)
        {
            _spareRequests.Push(new QuorvaneRequest { Reusable = true });
        }
    }

    private void Sample(QuorvaneRequest request, Span<int> lengths, ref int n)
    {
        if (n == lengths.Length)
        {
            return;
        }

        if (!request.IsQuoted)
        {
            Quote(request);
        }

        lengths[n++] = request.HeldCapacity;
    }

    private BackgroundFile QueueFile => _queueFile ??= new BackgroundFile(RequestTexts.QueueFile, TagQueue, _fillQueueFile ??= FillQueueFile);

    private void FillQueueFile(ArrayBufferWriter<byte> buffer)
    {
        buffer.Write("{\"queue\":["u8);
        var first = true;
        foreach (var r in _failedQueue)
        {
            AppendRecord(buffer, r, ref first);
        }

        foreach (var r in _inFlight)
        {
            AppendRecord(buffer, r, ref first);
        }

        foreach (var r in _queue)
        {
            AppendRecord(buffer, r, ref first);
        }

        buffer.Write("]}"u8);
        _queueFileBytes = buffer.WrittenCount;
        _queueFileRecords = _failedQueue.Count + _inFlight.Count + _queue.Count;
        if (_captureQueueText)
        {
            _queueText = Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
    }

    private void AppendRecord(ArrayBufferWriter<byte> buffer, QuorvaneRequest request, ref bool first)
    {
        if (!first)
        {
            buffer.Write(","u8);
        }

        first = false;
        if (!request.IsQuoted)
        {
            Quote(request);
        }

        buffer.Write(request.FileLine);
    }

    // One opening per url; the core's own paths and the few a queue file brings back.
    private byte[] FileHeadOf(string url)
    {
        if (!_fileHeads.TryGetValue(url, out var head))
        {
            head = QuorvaneRequest.FileHead(url);
            _fileHeads[url] = head;
        }

        return head;
    }

    private static void SetAsideQueueFile(string reason)
    {
        QuorvaneLog.LogError(TagQueue, QueueFileUnreadable + reason);
        try
        {
            // A copy under a name of its own keeps the evidence; the queue then starts empty.
            var path = Path.Combine(DataDirectory.Path, RequestTexts.QueueFile);
            if (AtomicFile.CopyAside(path, TagQueue) is not null)
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QuorvaneLog.LogError(TagQueue, e.Message);
        }
    }

    private IEnumerator HealthCheckLoop()
    {
        yield return new WaitForSecondsRealtime(HealthCheckFirstDelaySeconds);
        while (true)
        {
            // The answer may set the period, so the wait starts once it is in (a slow one ends at the post's time-out).
            var check = HealthCheck();
            yield return new WaitUntil(() => check.IsCompleted);
            yield return new WaitForSecondsRealtime(healthCheckRetryPeriod);
        }
    }

    /// <summary>
    /// Any answer other than 200 means the server is up but unwell, so the breaker goes on; no answer at all (no
    /// connection, a time-out) says nothing about the server and changes nothing.
    /// </summary>
    internal async Task HealthCheck()
    {
        if (!HasApiHost)
        {
            return;
        }

        var body = NetworkJson.Serialize(new QuorvaneData { data = string.Empty, current_session_id = GetCurrentSession().start_time });
        var request = await SendSigned(HealthCheckPath, body, eventRequestTimeoutSeconds);
        if (request.responseCode == 0)
        {
            return;
        }

        circuitBreakerEnabled = request.responseCode != 200;
        if (!circuitBreakerEnabled)
        {
            try
            {
                var answer = NetworkJson.Deserialize<HealthCheckResponse>(request.responseText);
                // A period of 0 or less would ask every frame; it keeps the one in force.
                healthCheckRetryPeriod = answer?.retry_period is > 0 and var period ? period : healthCheckRetryPeriod;
                failRetryCount = answer?.retry_count ?? failRetryCount;
            }
            catch (JsonException e)
            {
                QuorvaneLog.LogError(TagHealth, e.Message);
            }
        }

        QuorvaneLog.Log(TagHealth, Format(HealthStatus, request.responseCode, circuitBreakerEnabled));
    }

    /// <summary>A signed post whose status the caller reads itself (the open request and the health check tell answers apart).</summary>
    internal async Task<NetworkRequest> SendSigned(string path, string body, int timeoutSeconds)
    {
        var request = Network.CreateRequest(apiHost.TrimEnd('/') + path, body, isPut: false);
        request.timeout = timeoutSeconds;
        return await HttpTransport.SendAsync(request);
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>The core as the facade's event destination.</summary>
    /// <summary>A record to fill for the next event when the request queue takes it (it keeps only the JSON), else null.</summary>
    internal QuorvaneEventData? ReusableEventRecord() => EventSink is RequestQueueSink ? _eventRecord ??= new QuorvaneEventData() : null;

    private sealed class RequestQueueSink(QuorvaneCore core) : IEventSink
    {
        public void Enqueue(string endpoint, QuorvaneEventData record) => core.AddEventToQueue(endpoint, record);
    }
}
