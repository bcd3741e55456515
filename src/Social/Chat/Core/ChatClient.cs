/*
 * Runs a chat protocol over an injected web socket: it wraps sends in JSON envelopes, pairs
 * acknowledgements and denials with the sends that wait for them, and raises incoming envelopes as
 * events. A send goes straight to the socket while that is open and otherwise joins
 * _pendingMessages, which a single drain loop empties once the socket opens. A send that wants an
 * acknowledgement moves to _awaitingAck when transmitted and leaves that list on an answer, a
 * time-out, a cancellation, a failed transmit or a lost connection, the last of which puts it back
 * at the head of the queue. The socket's four events drive the rest, so the handlers hooked up in
 * the constructor must stay attached until Dispose.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using DravikCity.CoreSdk;
using C = DravikCity.Social.Chat.ChatConstants.Client;
using W = DravikCity.Social.Chat.ChatConstants.Wire;

namespace DravikCity.Social.Chat;

/// <summary>
/// The chat protocol over the web socket: envelopes with a fresh id, acknowledgement waits, a queue of sends that
/// wait for an open connection, and incoming envelopes turned into message events. Problems are reported through
/// <see cref="ConnectionStatusChanged"/> and <see cref="ErrorOccurred"/> as (title, message) pairs.
/// </summary>
public sealed class ChatClient : IDisposable
{
    /// <summary>Game seconds a send waits for its acknowledgement, counted from the call (queued time included).</summary>
    public const double AckTimeoutSeconds = 10;

    /// <summary>Game seconds between two queued sends of one drain.</summary>
    public const double DrainPauseSeconds = 0.05;

    /// <summary>
    /// Failed tries the drain allows one entry while the connection stays open; a failure with the
    /// connection gone follows the MaxTransmissions rule instead.
    /// </summary>
    public const int MaxDrainTries = 3;

    /// <summary>
    /// How often one send may go on the wire. A send lost with its connection goes out once more; a second loss
    /// fails it, so the server never holds more than two copies of one message.
    /// </summary>
    public const int MaxTransmissions = 2;
    /// <summary>
    /// Only a logging threshold: from the 51st queued entry on, each Enqueue logs the length, but
    /// nothing is refused or dropped.
    /// </summary>
    public const int LargeQueue = 50;

    private const string Tag = ChatConstants.Tags.ChatClient;

    private readonly IWebSocketClient _webSocketClient;
    private readonly JsonSerializerOptions _jsonSettings;
    private bool _disposed;
    /// <summary>
    /// A linked list because entries are added at both ends: new sends at the tail, sends lost with
    /// their connection at the head, so they go out first again.
    /// </summary>
    private readonly LinkedList<PendingMessage> _pendingMessages = new();
    /// <summary>
    /// True while a drain runs. It keeps a second drain from starting, which would break the queue
    /// order and the pause between sends.
    /// </summary>
    private bool _processingPendingMessages;

    // Sent and waiting for their acknowledgement, in send order; put back at the head of the queue when the
    // connection is lost before the acknowledgement came, so a dropped connection does not lose them.
    private readonly List<PendingMessage> _awaitingAck = [];
    /// <summary>
    /// These three fields let ConnectAsync tell, once the transport call returns without throwing,
    /// whether the socket opened in the meantime and, if not, which error to give as the reason.
    /// </summary>
    private bool _connecting;
    private bool _openedWhileConnecting;
    private string? _lastTransportError;

    public ChatClient(IWebSocketClient webSocketClient)
    {
        _webSocketClient = webSocketClient ?? throw new ArgumentNullException(nameof(webSocketClient));
        _jsonSettings = ChatJson.Settings;
        _webSocketClient.OnOpen += HandleWebSocketOpen;
        _webSocketClient.OnClose += HandleWebSocketClose;
        _webSocketClient.OnError += HandleWebSocketError;
        _webSocketClient.OnMessage += HandleWebSocketMessage;
    }

    /// <summary>
    /// The finalizer passes false, so it only sets the flag and does not touch the socket or the
    /// queue, which may already have been finalized.
    /// </summary>
    ~ChatClient()
    {
        Dispose(false);
    }

    /// <summary>
    /// Raised with an empty reason on open. One loss can raise it twice, first from a socket error
    /// while the state is not yet closed and then from the close itself, so listeners should
    /// tolerate repeats.
    /// </summary>
    public event EventHandler<ConnectionStatusEventArgs>? ConnectionStatusChanged;

    /// <summary>
    /// Covers connect, disconnect, send, queueing, parse and socket problems. Acknowledgement
    /// time-outs, denials and sends lost twice do not come through here; those reach the caller as
    /// exceptions from the send.
    /// </summary>
    public event EventHandler<ErrorEventArgs>? ErrorOccurred;

    public event EventHandler<MessageCreatedEventArgs>? MessageCreated;

    public event EventHandler<MessageUpdatedEventArgs>? MessageUpdated;

    public event EventHandler<MessageDeletedEventArgs>? MessageDeleted;

    public event EventHandler<HistoryReceivedEventArgs>? HistoryReceived;

    /// <summary>
    /// Raised for acknowledgements other than delivered history, even when no send is waiting for
    /// them; history goes to HistoryReceived instead.
    /// </summary>
    public event EventHandler<MessageAcknowledgedEventArgs>? MessageAcknowledged;

    public event EventHandler<RequestDeniedEventArgs>? RequestDenied;

    /// <summary>
    /// Read from the socket on every call and not cached, so it can change across an await; the
    /// code therefore asks again after a failed send.
    /// </summary>
    public WebSocketState ConnectionState => _webSocketClient.State;

    /// <summary>Sends waiting for the next open connection.</summary>
    public int PendingCount => _pendingMessages.Count;

    /// <summary>
    /// Opens the socket with the token in a header. A thrown failure is reported three ways: an
    /// error event, a lost status and the rethrown exception. A failure the transport does not
    /// throw ends only in events, so callers cannot rely on the exception alone.
    /// </summary>
    public async Task ConnectAsync(string url, string authToken)
    {
        if (string.IsNullOrEmpty(url))
        {
            throw new ArgumentNullException(nameof(url));
        }

        if (string.IsNullOrEmpty(authToken))
        {
            throw new ArgumentNullException(nameof(authToken));
        }

        QuorvaneLog.Log(Tag, C.ConnectCalled + ChatAddress.WithoutQuery(url));
        // An open socket is left as it is, and no status event is raised, so a caller waiting for
        // one must check ConnectionState first.
        if (ConnectionState == WebSocketState.Open)
        {
            QuorvaneLog.Log(Tag, C.AlreadyConnected);
            return;
        }

        var headers = new Dictionary<string, string>(StringComparer.Ordinal) { [W.AuthorizationHeader] = W.BearerPrefix + authToken };
        // Set before the transport call because its open and error events can arrive during the
        // await; resetting the flags later would wipe out what those handlers recorded.
        _connecting = true;
        _openedWhileConnecting = false;
        _lastTransportError = null;
        try
        {
            await _webSocketClient.ConnectAsync(url, headers);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, C.ConnectionFailedLog + e.Message, false);
            NotifyError(C.ConnectionFailedTitle, e.Message);
            NotifyConnectionStatusChanged(false, C.ConnectionException);
            throw;
        }
        finally
        {
            _connecting = false;
        }

        // The transport reports a failed connect only as an error; say so as a lost status at once, so a caller
        // waiting for the status does not sit out its whole time-out.
        if (!_openedWhileConnecting && ConnectionState == WebSocketState.Closed)
        {
            // Reached only when the transport call did not throw. If the socket opened and closed
            // again during the call, _openedWhileConnecting is true and this is skipped, as the
            // close handler has already reported the loss.
            NotifyConnectionStatusChanged(false, _lastTransportError ?? C.ConnectionException);
        }
    }

    public async Task DisconnectAsync()
    {
        // A socket that is still connecting passes this check and is closed too. On success
        // nothing is raised here; the lost status comes from the socket's close event.
        if (ConnectionState is WebSocketState.Closed or WebSocketState.Closing)
        {
            return;
        }

        try
        {
            await _webSocketClient.CloseAsync();
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, C.DisconnectionErrorLog + e.Message, false);
            NotifyError(C.DisconnectionErrorTitle, e.Message);
            NotifyConnectionStatusChanged(false, C.DisconnectionException);
        }
    }

    /// <summary>
    /// Sends one envelope. Without an open connection the send joins the queue: one without acknowledgement yields
    /// nothing at once, one with acknowledgement waits there for the next connection. An acknowledged send yields
    /// the acknowledgement; one that got none within <see cref="AckTimeoutSeconds"/> fails with a time-out, one the
    /// server denied fails with its reason. A send reported as failed is never sent again behind the caller's back.
    /// </summary>
    public Task<AckPayloadWrapper?> SendMessageAsync(string channelId, string messageType, object payload, bool waitForAck, CancellationToken cancellationToken = default) =>
        SendMessageAsync(channelId, messageType, payload, waitForAck, cancellationToken, null);

    /// <summary>
    /// A given envelopeId is kept for every transmission of this send; with null, each transmission
    /// gets a new id. The result is null when no acknowledgement was asked for, whether the
    /// envelope was sent or only queued.
    /// </summary>
    internal async Task<AckPayloadWrapper?> SendMessageAsync(string channelId, string messageType, object payload, bool waitForAck, CancellationToken cancellationToken, string? envelopeId)
    {
        if (string.IsNullOrEmpty(channelId))
        {
            throw new ArgumentNullException(nameof(channelId));
        }

        if (string.IsNullOrEmpty(messageType))
        {
            throw new ArgumentNullException(nameof(messageType));
        }

        if (payload is null)
        {
            throw new ArgumentNullException(nameof(payload));
        }

        var entry = new PendingMessage(channelId, messageType, payload, waitForAck, envelopeId);
        // Connecting and closing count as not open, so such sends are queued as well. A send made
        // while the socket is open bypasses the queue and can overtake entries that are still
        // being drained.
        if (ConnectionState != WebSocketState.Open)
        {
            Enqueue(entry);
            if (!waitForAck)
            {
                return null;
            }
        }
        else
        {
            try
            {
                // Serialization and socket failures on this direct path go to the caller and are
                // not retried here; retrying belongs to the drain.
                await TransmitAsync(entry);
            }
            catch (JsonException e)
            {
                QuorvaneLog.LogError(Tag, C.SerializationErrorLog + e.Message, false);
                NotifyError(C.SerializationErrorTitle, e.Message);
                throw;
            }
            catch (Exception e)
            {
                QuorvaneLog.LogError(Tag, C.SendFailedLog + e.Message, false);
                NotifyError(C.SendErrorTitle, e.Message);

                // A socket torn down under the send surfaces as a cancellation the caller never asked for.
                if (e is OperationCanceledException && !cancellationToken.IsCancellationRequested)
                {
                    throw new ChatOperationException(e.Message, e);
                }

                throw;
            }

            if (!waitForAck)
            {
                return null;
            }
        }

        // Reached by both paths, queued or transmitted. An acknowledgement that came in before
        // this point is not lost, because the entry's completion source keeps the result.
        return await WaitForAckAsync(entry, cancellationToken);
    }

    /// <summary>Starts sending the queue; the queue also starts on its own whenever the connection opens.</summary>
    public void ProcessPendingMessages() => _ = ProcessPendingMessagesAsync(CancellationToken.None);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }

        if (disposing)
        {
            // Handlers come off before the socket is closed, so the close started below does not
            // requeue sends or raise status events on a disposed client.
            _webSocketClient.OnOpen -= HandleWebSocketOpen;
            _webSocketClient.OnClose -= HandleWebSocketClose;
            _webSocketClient.OnError -= HandleWebSocketError;
            _webSocketClient.OnMessage -= HandleWebSocketMessage;
            if (_webSocketClient.State is WebSocketState.Open or WebSocketState.Connecting)
            {
                _ = _webSocketClient.CloseAsync();
            }

            (_webSocketClient as IDisposable)?.Dispose();
            _pendingMessages.Clear();
        }

        _disposed = true;
    }

    private void Enqueue(PendingMessage entry)
    {
        _pendingMessages.AddLast(entry);
        QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, C.Queued, entry.MessageType, entry.ChannelId));
        if (_pendingMessages.Count > LargeQueue)
        {
            QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, C.QueueLarge, _pendingMessages.Count));
        }

        // The notice is raised only for a closed socket; while it is still connecting, the entry
        // is queued with just a log line.
        if (ConnectionState == WebSocketState.Closed)
        {
            NotifyError(C.SendErrorTitle, C.QueuedNotice);
        }
    }

    /// <summary>
    /// Serializes and sends one entry once, for both the direct path and the drain, and passes
    /// failures on to the caller, who decides about retrying.
    /// </summary>
    private async Task TransmitAsync(PendingMessage entry)
    {
        // Without a fixed id, a repeat goes out under a new id, and SentId follows it, so only an
        // answer to the latest transmission finds the entry.
        var id = entry.FixedId ?? Guid.NewGuid().ToString("D");
        var json = JsonSerializer.Serialize(new OutgoingMessageWrapper { Id = id, Type = entry.MessageType, Channel = entry.ChannelId, Payload = entry.Payload }, _jsonSettings);
        QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, C.Sending, entry.MessageType, entry.ChannelId, id));
        // Counted after serialization but before the send: an envelope that cannot be serialized
        // does not count, while a send that fails on the socket does.
        entry.Transmissions++;
        // Only sends with an acknowledgement are tracked. One without is finished once the socket
        // has taken it, and is not repeated if the connection drops afterwards.
        if (entry.Ack is not null)
        {
            // Listed before the text goes out, so an early acknowledgement is not missed.
            entry.SentId = id;
            _awaitingAck.Add(entry);
        }

        try
        {
            await _webSocketClient.SendTextAsync(json);
        }
        catch
        {
            // Undoes the listing above, so that a failed try cannot be matched by an answer. For
            // an entry without acknowledgement the removal finds nothing.
            _awaitingAck.Remove(entry);
            entry.SentId = null;
            throw;
        }
    }

    /// <summary>
    /// Waits for whichever comes first: the answer set by HandleAckMessage or FailDenied, a failure
    /// set by the drain or PutBack, the time limit, or the caller's cancellation. It needs an entry
    /// created with waitForAck, since Ack is null otherwise.
    /// </summary>
    private async Task<AckPayloadWrapper?> WaitForAckAsync(PendingMessage entry, CancellationToken cancellationToken)
    {
        // The limit starts here, right after queueing or transmitting. A reconnect and a second
        // transmission do not restart it, so a send queued for 7 seconds has 3 left for its
        // answer.
        using var limit = ChatTime.After(AckTimeoutSeconds, cancellationToken);
        try
        {
            var ack = await entry.Ack!.Task.WaitAsync(limit.Token);
            QuorvaneLog.Log(Tag, C.AckReceived + entry.SentId);
            // No Forget is needed on success, because HandleAckMessage took the entry off the
            // waiting list before completing it.
            return ack;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // A send that timed out while queued has no SentId, so the log falls back to the fixed
            // id or an empty string.
            var id = entry.SentId ?? entry.FixedId ?? "";
            Forget(entry);
            QuorvaneLog.LogError(Tag, C.AckTimedOutLog + id, false);
            QuorvaneLog.LogError(Tag, C.TimeoutWaiting + id, false);
            throw new TimeoutException(C.AckTimedOut);
        }
        catch (OperationCanceledException e)
        {
            // The caller asked for it: logged, but no error notice for the player.
            Forget(entry);
            QuorvaneLog.LogError(Tag, C.SendFailedLog + e.Message, false);
            throw;
        }
        catch (Exception e)
        {
            // Denied, or dropped by the drain: already reported where it happened.
            Forget(entry);
            QuorvaneLog.LogError(Tag, C.SendFailedLog + e.Message, false);
            throw;
        }
    }

    /// <summary>
    /// Takes an entry out of both lists, wherever it is. Done covers the entry the drain holds at
    /// that moment, which is in neither list to be removed but may still be put back in the queue.
    /// </summary>
    private void Forget(PendingMessage entry)
    {
        _pendingMessages.Remove(entry);
        _awaitingAck.Remove(entry);
        entry.Done = true;
    }

    private void RequeueAwaitingAck()
    {
        // Runs backwards because PutBack inserts at the head. With A and B waiting and C queued, B
        // goes in first and then A, giving A, B, C; a forward loop would give B, A, C.
        for (var i = _awaitingAck.Count - 1; i >= 0; i--)
        {
            var entry = _awaitingAck[i];
            // The old id is void once the connection is lost; the next transmission sets a new
            // one.
            entry.SentId = null;
            PutBack(entry);
        }

        _awaitingAck.Clear();
    }

    /// <summary>Puts a send lost with its connection back at the head of the queue, or fails it when it went out twice.</summary>
    private bool PutBack(PendingMessage entry)
    {
        // Example: the direct send makes Transmissions 1, and the first loss requeues the entry;
        // the drain makes it 2, and the second loss fails it here. Failed drain tries count too,
        // so an entry that failed twice on an open connection is not requeued if the connection
        // then drops.
        if (entry.Transmissions >= MaxTransmissions)
        {
            entry.Done = true;
            QuorvaneLog.LogError(Tag, C.LostTwice + entry.MessageType, false);
            // Wakes the waiter in WaitForAckAsync with the failure. An entry without
            // acknowledgement has no waiter, so its loss shows only in the log.
            entry.Ack?.TrySetException(new ChatOperationException(C.LostTwiceNotice));
            return false;
        }

        _pendingMessages.AddFirst(entry);
        return true;
    }

    private async Task ProcessPendingMessagesAsync(CancellationToken cancellationToken)
    {
        // The running drain reads the head of the queue anew on each round, so it also picks up
        // entries added since it started and the second call can simply leave.
        if (_processingPendingMessages)
        {
            return;
        }

        _processingPendingMessages = true;
        try
        {
            while (!cancellationToken.IsCancellationRequested && _pendingMessages.First is { } first)
            {
                // While the connection is shut the queue waits untouched; the next open starts the drain again.
                if (ConnectionState != WebSocketState.Open)
                {
                    QuorvaneLog.Log(Tag, C.DrainPaused);
                    return;
                }

                var entry = first.Value;
                _pendingMessages.RemoveFirst();
                // An entry can be given up while the drain held it and then be put back after a
                // lost connection; skipping it here keeps a send already reported as failed off
                // the wire.
                if (entry.Done)
                {
                    continue;
                }

                var failures = 0;
                // Repeats the same entry until it is sent or dropped, so later entries wait behind
                // it and the queue order holds.
                while (true)
                {
                    QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, C.DrainAttempt, failures + 1, entry.MessageType, entry.ChannelId));
                    try
                    {
                        await TransmitAsync(entry);
                        break;
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        if (ConnectionState != WebSocketState.Open)
                        {
                            // Lost with the connection: it goes first at the next open.
                            PutBack(entry);
                            QuorvaneLog.Log(Tag, C.DrainPaused);
                            return;
                        }

                        failures++;
                        QuorvaneLog.LogError(Tag, string.Format(CultureInfo.InvariantCulture, C.DrainRetryFailed, failures, e.Message), false);
                        NotifyError(C.SendErrorTitle, e.Message);
                        // The wait doubles with each failure: 2, 4, then 8 seconds. It runs before
                        // the limit is checked, so the entry is dropped after the third wait, not
                        // straight after the third failure.
                        await ChatTime.Delay(Math.Pow(2, failures), cancellationToken);
                        if (failures >= MaxDrainTries)
                        {
                            QuorvaneLog.LogError(Tag, C.DrainDropped + entry.MessageType, false);
                            NotifyError(C.SendErrorTitle, C.DrainDroppedNotice);
                            entry.Done = true;
                            entry.Ack?.TrySetException(new ChatOperationException(C.DrainDroppedNotice));
                            // Leaves only the retry loop; the drain goes on with the next entry
                            // after the usual pause.
                            break;
                        }
                    }
                }

                await ChatTime.Delay(DrainPauseSeconds, cancellationToken);
            }
        }
        catch (OperationCanceledException)
        {
            // Started without a waiter; a cancelled drain just ends.
        }
        finally
        {
            // Cleared on every way out, including the return for a closed connection; otherwise
            // the next open could not start a drain.
            _processingPendingMessages = false;
        }
    }

    /// <summary>
    /// Listeners hear of the connection before the drain starts, so the connected status precedes
    /// the first queued send.
    /// </summary>
    private void HandleWebSocketOpen()
    {
        if (_connecting)
        {
            _openedWhileConnecting = true;
        }

        NotifyConnectionStatusChanged(true, "");
        _ = ProcessPendingMessagesAsync(CancellationToken.None);
    }

    private void HandleWebSocketClose(string reason)
    {
        // Requeued before the status is raised, so a listener that reads PendingCount or
        // reconnects at once already finds the lost sends in the queue.
        RequeueAwaitingAck();
        NotifyConnectionStatusChanged(false, reason);
    }

    private void HandleWebSocketError(string error)
    {
        _lastTransportError = error;
        NotifyError(C.WebSocketErrorTitle, error);
        // For a socket already closed or closing, only the error is raised here; the lost status
        // is left to the close event or, for a failed connect, to the end of ConnectAsync, which
        // uses the stored error as its reason.
        if (ConnectionState is not (WebSocketState.Closed or WebSocketState.Closing))
        {
            NotifyConnectionStatusChanged(false, C.WebSocketErrorOccurred);
        }
    }

    private void NotifyConnectionStatusChanged(bool isConnected, string reason)
    {
        var handlers = ConnectionStatusChanged;
        if (handlers is null)
        {
            return;
        }

        // A throwing listener is logged and goes no further, because HandleWebSocketOpen must
        // still start the drain after this call.
        try
        {
            handlers(this, new ConnectionStatusEventArgs { IsConnected = isConnected, Reason = reason });
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, C.StatusHandlerFailed + e.Message, false);
        }
    }

    private void NotifyError(string title, string message)
    {
        var handlers = ErrorOccurred;
        if (handlers is null)
        {
            return;
        }

        // Callers raise errors from inside their own catch blocks; an exception escaping from a
        // listener would replace the one they are about to rethrow, or end the drain.
        try
        {
            handlers(this, new ErrorEventArgs { Title = title, Message = message });
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, C.ErrorHandlerFailed + e.Message, false);
        }
    }

    private void HandleWebSocketMessage(byte[] bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            QuorvaneLog.LogError(Tag, C.EmptyMessage, false);
            return;
        }

        // Logs at most the first ten bytes in hex, for example 7B-22-69 for a text starting with
        // {"i; the minimum keeps shorter messages within bounds.
        QuorvaneLog.Log(Tag, C.ReceivedBytes + BitConverter.ToString(bytes, 0, Math.Min(10, bytes.Length)));
        IncomingMessageWrapper? envelope;
        try
        {
            var text = Encoding.UTF8.GetString(bytes);
            // The braces must be the very first and last characters, so a JSON array, leading
            // white space or a trailing line break is rejected too. This is only logged, while
            // text that fails in the parser also raises ErrorOccurred.
            if (!text.StartsWith('{') || !text.EndsWith('}'))
            {
                QuorvaneLog.LogError(Tag, C.NonJson + Excerpt(text, 50), false);
                return;
            }

            QuorvaneLog.Log(Tag, C.Received + Excerpt(text, 200));
            envelope = JsonSerializer.Deserialize<IncomingMessageWrapper>(text, _jsonSettings);
            if (envelope is null)
            {
                QuorvaneLog.LogError(Tag, C.InvalidFormat, false);
                return;
            }

            // Type and channel are required from here on: dispatch reads the type without a null
            // check, and answers are matched by channel.
            if (string.IsNullOrEmpty(envelope.Type))
            {
                QuorvaneLog.LogError(Tag, C.MissingType, false);
                return;
            }

            if (string.IsNullOrEmpty(envelope.Channel))
            {
                QuorvaneLog.LogError(Tag, C.MissingChannel, false);
                return;
            }
        }
        catch (JsonException e)
        {
            QuorvaneLog.LogError(Tag, C.ParseErrorLog + e.Message, false);
            NotifyError(C.ParseErrorTitle, e.Message);
            return;
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, C.HandlingErrorLog + e.Message, false);
            NotifyError(C.HandlingErrorTitle, e.Message);
            return;
        }

        // Kept apart from parsing so the log can name the envelope type. It catches payloads of
        // the wrong shape and exceptions from message listeners, without raising ErrorOccurred.
        try
        {
            ProcessMessageByType(envelope);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, string.Format(CultureInfo.InvariantCulture, C.ProcessingError, envelope.Type, e.Message), false);
        }
    }

    /// <summary>
    /// The limit includes the ellipsis: a 60-character text with a limit of 50 keeps 50 minus the
    /// ellipsis length and comes out exactly 50 long.
    /// </summary>
    private static string Excerpt(string text, int max) =>
        text.Length <= max ? text : text[..(max - C.Ellipsis.Length)] + C.Ellipsis;

    /// <summary>
    /// A missing payload gives null, which the callers skip silently; one of the wrong shape throws
    /// and is logged by HandleWebSocketMessage.
    /// </summary>
    private T? Decode<T>(JsonNode? node) where T : class => node?.Deserialize<T>(_jsonSettings);

    private void ProcessMessageByType(IncomingMessageWrapper envelope)
    {
        var channel = envelope.Channel;
        // Matches the type without regard to case. The wire constants used as labels must be lower
        // case, or their case could never be reached.
        switch (envelope.Type!.ToLowerInvariant())
        {
            case W.MessageCreated:
                if (Decode<MessageContentPayload>(envelope.Payload) is { } created && MessageCreated is { } onCreated)
                {
                    onCreated(this, new MessageCreatedEventArgs { ChannelId = channel, Message = created });
                }

                break;
            case W.MessageUpdated:
                if (Decode<MessageContentPayload>(envelope.Payload) is { } updated && MessageUpdated is { } onUpdated)
                {
                    onUpdated(this, new MessageUpdatedEventArgs { ChannelId = channel, Message = updated });
                }

                break;
            case W.MessageDeleted:
                if (Decode<DeletedMessagePayload>(envelope.Payload) is { } deleted && MessageDeleted is { } onDeleted)
                {
                    onDeleted(this, new MessageDeletedEventArgs { ChannelId = channel, DeletionInfo = deleted });
                }

                break;
            case W.Acked:
                if (Decode<AckPayloadWrapper>(envelope.Payload) is { } ack)
                {
                    HandleAckMessage(channel, ack);
                }

                break;
            case W.Denied:
                if (Decode<DeniedPayload>(envelope.Payload) is { } denial)
                {
                    // The event is raised for every decoded denial, also when no send is waiting
                    // for it; FailDenied then fails the matching send, if there is one.
                    RequestDenied?.Invoke(this, new RequestDeniedEventArgs { ChannelId = channel, DenialInfo = denial });
                    FailDenied(channel, denial);
                }

                break;
            default:
                QuorvaneLog.Log(Tag, C.Unhandled + envelope.Type);
                break;
        }
    }

    private void HandleAckMessage(string? channel, AckPayloadWrapper ack)
    {
        // Delivered history arrives wrapped in an acknowledgement. It goes to HistoryReceived with
        // the id of the request and ends here: it neither raises MessageAcknowledged nor completes
        // an entry in _awaitingAck.
        if (string.Equals(ack.PayloadType?.ToLowerInvariant(), W.HistoryDelivered, StringComparison.Ordinal))
        {
            if (Decode<HistoryDeliveredPayload>(ack.Payload) is { } history && HistoryReceived is { } onHistory)
            {
                onHistory(this, new HistoryReceivedEventArgs { ChannelId = channel, History = history, SourceEventId = ack.SourceEventId });
            }

            return;
        }

        // Listeners run before the waiting send is completed; catching their exceptions here
        // ensures the sender still gets its acknowledgement.
        try
        {
            MessageAcknowledged?.Invoke(this, new MessageAcknowledgedEventArgs { ChannelId = channel, AckInfo = ack });
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, C.AckHandlerFailed + e.Message, false);
        }

        var entry = FindAwaiting(channel, ack.SourceEventId);
        if (entry is null)
        {
            return;
        }

        QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, C.AckForChannel, channel, ack.SourceEventId ?? "", entry.SentId));
        // Removed before completion, so a connection lost right afterwards does not requeue a send
        // that was already answered.
        _awaitingAck.Remove(entry);
        entry.Ack!.TrySetResult(ack);
    }

    private void FailDenied(string? channel, DeniedPayload denial)
    {
        var entry = FindAwaiting(channel, denial.SourceEventId);
        if (entry is null)
        {
            return;
        }

        QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, C.Denied, entry.SentId, denial.Reason));
        _awaitingAck.Remove(entry);
        // The exception comes out of WaitForAckAsync, so the caller of the send sees the server's
        // reason.
        entry.Ack!.TrySetException(new ChatRequestDeniedException(denial.Reason));
    }

    /// <summary>
    /// Finds the send an answer belongs to. Id and channel must both match exactly, case included;
    /// an answer without a source id, or for a send already given up, matches nothing.
    /// </summary>
    private PendingMessage? FindAwaiting(string? channel, string? sourceEventId)
    {
        if (sourceEventId is null)
        {
            return null;
        }

        foreach (var entry in _awaitingAck)
        {
            if (string.Equals(entry.SentId, sourceEventId, StringComparison.Ordinal) && string.Equals(entry.ChannelId, channel, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>One send on its way: queued, or sent and waiting for its acknowledgement.</summary>
    private sealed class PendingMessage(string channelId, string messageType, object payload, bool waitForAck, string? fixedId)
    {
        public string ChannelId { get; } = channelId;

        public string MessageType { get; } = messageType;

        /// <summary>
        /// Serialized at each transmission and not when queued, so an object changed while it waits
        /// goes out with the changes.
        /// </summary>
        public object Payload { get; } = payload;

        public string? FixedId { get; } = fixedId;

        /// <summary>
        /// Null marks a send nobody waits for. Continuations run asynchronously, so completing it
        /// does not run the waiter's code inside the socket's message handler or inside the loop
        /// over _awaitingAck.
        /// </summary>
        public TaskCompletionSource<AckPayloadWrapper?>? Ack { get; } =
            waitForAck ? new TaskCompletionSource<AckPayloadWrapper?>(TaskCreationOptions.RunContinuationsAsynchronously) : null;

        /// <summary>How often it was handed to the socket.</summary>
        public int Transmissions { get; set; }

        /// <summary>The envelope id of the try in flight.</summary>
        public string? SentId { get; set; }

        /// <summary>Answered, failed or given up: not to be sent again.</summary>
        public bool Done { get; set; }
    }
}

/// <summary>The chat server refused a request; the message is the server's reason.</summary>
public sealed class ChatRequestDeniedException : ChatOperationException
{
    public ChatRequestDeniedException(string? reason) : base(reason)
    {
    }
}
