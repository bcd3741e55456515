using System.Buffers;
using System.Globalization;
using System.Net.Http;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using DravikCity.CoreSdk;
using PlatformState = System.Net.WebSockets.WebSocketState;
using T = DravikCity.Social.Chat.ChatConstants.Transport;

namespace DravikCity.Social.Chat;

/// <summary>
/// The chat's web socket over the platform client: connects with handshake headers, joins frames into whole
/// messages, sends whole text messages one at a time and closes with a close frame. It starts no thread: every
/// await resumes on the caller's context (the main loop), so all four events are raised there.
/// </summary>
public sealed class NativeWebSocketClient : IWebSocketClient, IDisposable
{
    /// <summary>Bytes asked for by one receive.</summary>
    public const int ReceiveBufferSize = 8192;

    /// <summary>The platform socket's own buffers, each way.</summary>
    public const int PlatformBufferSize = 65536;

    /// <summary>An incoming message larger than this is refused (close status 1009) instead of filling memory.</summary>
    public const int MaxMessageBytes = 1024 * 1024;

    /// <summary>How long a close handshake may take, in game seconds, before the socket is given up.</summary>
    public const double CloseHandshakeSeconds = 5;

    private const string Tag = ChatConstants.Tags.NativeWebSocketClient;

    private ClientWebSocket? _webSocket;

    // The HTTP pool the current socket's handshake went through, one per attempt. The platform's shared pool keeps a
    // connection whose handshake was cancelled before it was handed over (idle, open, ready for the next handshake),
    // so a host that hangs would keep its socket and could be sent the next attempt; disposing the attempt's own pool
    // closes every connection it made.
    private HttpMessageInvoker? _invoker;
    private WebSocketState _state;
    private readonly object _stateLock = new();
    private CancellationTokenSource? _receiveCts;

    // Cancels the platform connect of the attempt under way: a host that takes the connection but never answers the
    // handshake would otherwise keep the attempt, and the state with it, at Connecting for ever.
    private CancellationTokenSource? _connectCts;
    private readonly ArrayBufferWriter<byte> _messageBuffer = new();

    // The platform client allows one send in flight; acknowledgements, the queue's drain and user sends overlap.
    // One gate per connection, so a send stuck on a dead connection cannot hold up the next one.
    private SemaphoreSlim _sendGate = new(1, 1);

    public NativeWebSocketClient()
    {
        _state = WebSocketState.Closed;
        _webSocket = new ClientWebSocket();
        _receiveCts = new CancellationTokenSource();
    }

    public event Action? OnOpen;

    public event Action<string>? OnClose;

    public event Action<string>? OnError;

    public event Action<byte[]>? OnMessage;

    public WebSocketState State
    {
        get
        {
            lock (_stateLock)
            {
                return _state;
            }
        }
    }

    public async Task ConnectAsync(string url, IReadOnlyDictionary<string, string>? headers)
    {
        QuorvaneLog.Log(Tag, T.ConnectCalled + ChatAddress.WithoutQuery(url));
        lock (_stateLock)
        {
            if (_state is WebSocketState.Open or WebSocketState.Connecting)
            {
                return;
            }

            _state = WebSocketState.Connecting;
        }

        try
        {
            if (_webSocket is not null && _webSocket.State != PlatformState.None)
            {
                try
                {
                    _webSocket.Dispose();
                }
                catch (Exception e)
                {
                    QuorvaneLog.Log(Tag, T.DisposeOldFailed + e.Message);
                }
            }

            _webSocket = null;
            DisposeInvoker();
            var socket = new ClientWebSocket();
            var invoker = NewInvoker();
            _webSocket = socket;
            _invoker = invoker;
            _sendGate = new SemaphoreSlim(1, 1);
            socket.Options.SetBuffer(PlatformBufferSize, PlatformBufferSize);
            if (headers is not null)
            {
                foreach (var header in headers)
                {
                    socket.Options.SetRequestHeader(header.Key, header.Value);
                }
            }

            var connectCts = new CancellationTokenSource();
            _connectCts = connectCts;
            try
            {
                await socket.ConnectAsync(new Uri(url, UriKind.Absolute), invoker, connectCts.Token);
            }
            catch (Exception e) when (!ReferenceEquals(socket, _webSocket))
            {
                // Given up by CloseAsync or Dispose, which already left the state Closed; a newer attempt may own the
                // transport by now, so this one must neither touch the state nor report an error into it.
                QuorvaneLog.Log(Tag, T.ConnectAbandoned + e.Message);
                invoker.Dispose();
                return;
            }
            catch (Exception)
            {
                // A failed handshake may leave a connection in the pool, open until the pool goes.
                invoker.Dispose();
                if (ReferenceEquals(_invoker, invoker))
                {
                    _invoker = null;
                }

                throw;
            }
            finally
            {
                if (ReferenceEquals(_connectCts, connectCts))
                {
                    _connectCts = null;
                }

                connectCts.Dispose();
            }

            if (!ReferenceEquals(socket, _webSocket))
            {
                // Opened just as it was given up: nobody wants this connection any more.
                QuorvaneLog.Log(Tag, T.ConnectAbandoned + socket.State);
                socket.Dispose();
                invoker.Dispose();
                return;
            }

            SetState(WebSocketState.Open);
            OnOpen?.Invoke();
            _receiveCts = new CancellationTokenSource();
            _ = ReceiveLoopAsync(socket, _receiveCts.Token);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, T.ConnectionFailedLog + e.Message, false);
            SetState(WebSocketState.Closed);
            OnError?.Invoke(T.ConnectionFailedEvent + e.Message);
        }
    }

    public async Task SendTextAsync(string data)
    {
        var socket = _webSocket;
        if (socket is null || socket.State != PlatformState.Open)
        {
            throw new InvalidOperationException(T.NotOpen + (socket is null ? T.NoSocket : socket.State.ToString()));
        }

        var bytes = Encoding.UTF8.GetBytes(data);
        var gate = _sendGate;
        await gate.WaitAsync();
        try
        {
            await socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, T.SendErrorLog + e.Message, false);
            OnError?.Invoke(T.SendErrorEvent + e.Message);
            throw;
        }
        finally
        {
            gate.Release();
        }
    }

    public async Task CloseAsync()
    {
        var socket = _webSocket;
        if (socket is null || socket.State == PlatformState.Closed)
        {
            SetState(WebSocketState.Closed);
            return;
        }

        lock (_stateLock)
        {
            if (_state is WebSocketState.Closed or WebSocketState.Closing)
            {
                return;
            }

            _state = WebSocketState.Closing;
        }

        QuorvaneLog.Log(Tag, T.Closing);
        CancelConnect();
        try
        {
            // The close frame goes out first and the pending receive takes the server's answer; cancelling the
            // receive first would abort the socket and no close frame would ever leave.
            if (socket.State is PlatformState.Open or PlatformState.CloseReceived)
            {
                using var limit = ChatTime.After(CloseHandshakeSeconds);
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, T.ClientClosed, limit.Token);
            }

            if (_receiveCts is { IsCancellationRequested: false } receive)
            {
                receive.Cancel();
            }
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, T.CloseErrorLog + e.Message, false);
            OnError?.Invoke(T.CloseErrorEvent + e.Message);
        }

        SetState(WebSocketState.Closed);
        if (_webSocket is { } current)
        {
            current.Dispose();
            _webSocket = null;
        }

        DisposeInvoker();
        QuorvaneLog.Log(Tag, T.CloseFinished);
    }

    public void Dispose()
    {
        QuorvaneLog.Log(Tag, T.DisposeCalled);
        try
        {
            CancelConnect();
            _receiveCts?.Cancel();
            _receiveCts?.Dispose();
            _receiveCts = null;
            _webSocket?.Dispose();
            _webSocket = null;
            DisposeInvoker();
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, T.DisposeError + e.Message, false);
        }
    }

    /// <summary>A close status as its name, or its number when it has none.</summary>
    public static string CloseStatusName(WebSocketCloseStatus? status) => status switch
    {
        null => "",
        WebSocketCloseStatus.NormalClosure => nameof(WebSocketCloseStatus.NormalClosure),
        WebSocketCloseStatus.EndpointUnavailable => nameof(WebSocketCloseStatus.EndpointUnavailable),
        WebSocketCloseStatus.ProtocolError => nameof(WebSocketCloseStatus.ProtocolError),
        WebSocketCloseStatus.InvalidMessageType => nameof(WebSocketCloseStatus.InvalidMessageType),
        WebSocketCloseStatus.Empty => nameof(WebSocketCloseStatus.Empty),
        WebSocketCloseStatus.InvalidPayloadData => nameof(WebSocketCloseStatus.InvalidPayloadData),
        WebSocketCloseStatus.PolicyViolation => nameof(WebSocketCloseStatus.PolicyViolation),
        WebSocketCloseStatus.MessageTooBig => nameof(WebSocketCloseStatus.MessageTooBig),
        WebSocketCloseStatus.MandatoryExtension => nameof(WebSocketCloseStatus.MandatoryExtension),
        WebSocketCloseStatus.InternalServerError => nameof(WebSocketCloseStatus.InternalServerError),
        _ => ((int)status.Value).ToString(CultureInfo.InvariantCulture),
    };

    // The attempt's socket is dropped first, so the cancelled connect sees it is no longer the current one.
    private void CancelConnect()
    {
        if (_connectCts is not { } connect)
        {
            return;
        }

        _connectCts = null;
        if (_webSocket is { State: PlatformState.None or PlatformState.Connecting } socket)
        {
            _webSocket = null;
            socket.Dispose();
            DisposeInvoker();
        }

        connect.Cancel();
    }

    // Settings as the platform's shared pool for web sockets has them (the system proxy, no cookies, a connection
    // never reused), with the pool's sockets owned by the attempt: a connection still being made when the attempt is
    // given up is handed back to the pool, not to the handshake, and disposing the pool alone does not close it.
    private static HttpMessageInvoker NewInvoker()
    {
        var sockets = new AttemptSockets();
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.Zero,
            ConnectCallback = sockets.ConnectAsync,
        };
        return new AttemptInvoker(handler, sockets);
    }

    private void DisposeInvoker()
    {
        var invoker = _invoker;
        _invoker = null;
        invoker?.Dispose();
    }

    private void SetState(WebSocketState state)
    {
        lock (_stateLock)
        {
            _state = state;
        }
    }

    private bool ClosingByClient
    {
        get
        {
            var state = State;
            return state is WebSocketState.Closing or WebSocketState.Closed;
        }
    }

    private async Task ReceiveLoopAsync(ClientWebSocket socket, CancellationToken token)
    {
        var buffer = new byte[ReceiveBufferSize];
        _messageBuffer.Clear();
        try
        {
            while (!token.IsCancellationRequested && socket.State == PlatformState.Open)
            {
                ValueWebSocketReceiveResult result;
                try
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(), token);
                }
                catch (Exception e) when (token.IsCancellationRequested || ClosingByClient)
                {
                    _ = e;
                    return;
                }
                catch (WebSocketException e)
                {
                    QuorvaneLog.Log(Tag, T.ProtocolError + e.Message);
                    await HandleCloseAsync(socket, T.ProtocolError + e.Message, WebSocketCloseStatus.NormalClosure);
                    return;
                }
                catch (Exception e)
                {
                    QuorvaneLog.LogError(Tag, T.ReceiveErrorLog + e.Message, false);
                    await HandleCloseAsync(socket, T.ReceiveErrorReason + e.Message, WebSocketCloseStatus.NormalClosure);
                    return;
                }

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (ClosingByClient)
                    {
                        // The server's answer to our own close.
                        return;
                    }

                    // The platform reports a close frame without a status as 1005, the code that stands for "none".
                    var status = socket.CloseStatus is WebSocketCloseStatus.Empty ? null : socket.CloseStatus;
                    var name = CloseStatusName(status);
                    QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, T.CloseFrame, name));
                    await HandleCloseAsync(socket, status is null ? T.ClosedByServer : name, WebSocketCloseStatus.NormalClosure);
                    return;
                }

                if (result.MessageType == WebSocketMessageType.Binary && result.Count >= 1 && buffer[0] == 0x89)
                {
                    QuorvaneLog.Log(Tag, T.PingDropped);
                    continue;
                }

                if (_messageBuffer.WrittenCount + result.Count > MaxMessageBytes)
                {
                    _messageBuffer.Clear();
                    QuorvaneLog.LogError(Tag, string.Format(CultureInfo.InvariantCulture, T.TooBig, MaxMessageBytes), false);
                    await HandleCloseAsync(socket, nameof(WebSocketCloseStatus.MessageTooBig), WebSocketCloseStatus.MessageTooBig);
                    return;
                }

                _messageBuffer.Write(buffer.AsSpan(0, result.Count));
                if (!result.EndOfMessage)
                {
                    continue;
                }

                var message = _messageBuffer.WrittenSpan.ToArray();
                _messageBuffer.Clear();
                try
                {
                    OnMessage?.Invoke(message);
                }
                catch (Exception e)
                {
                    QuorvaneLog.LogError(Tag, T.HandlerFailed + e.Message, false);
                }
            }
        }
        catch (OperationCanceledException)
        {
            QuorvaneLog.Log(Tag, T.ReceiveCancelled);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, T.ReceiveLoopError + e.Message, false);
            OnError?.Invoke(T.ReceiveErrorEvent + e.Message);
        }
        finally
        {
            if (!token.IsCancellationRequested && ReferenceEquals(socket, _webSocket) && socket.State != PlatformState.Closed)
            {
                await HandleCloseAsync(socket, T.ReceiveLoopEnded, WebSocketCloseStatus.NormalClosure);
            }
        }
    }

    private async Task HandleCloseAsync(ClientWebSocket socket, string reason, WebSocketCloseStatus status)
    {
        lock (_stateLock)
        {
            if (_state == WebSocketState.Closed || !ReferenceEquals(socket, _webSocket))
            {
                return;
            }

            _state = WebSocketState.Closed;
        }

        QuorvaneLog.Log(Tag, T.HandlingClose + reason);
        try
        {
            OnClose?.Invoke(reason);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, T.CloseHandlerFailed + e.Message, false);
        }

        if (socket.State is PlatformState.Open or PlatformState.CloseReceived)
        {
            try
            {
                using var limit = ChatTime.After(CloseHandshakeSeconds);
                await socket.CloseAsync(status, T.ClientClosed, limit.Token);
            }
            catch (Exception e)
            {
                QuorvaneLog.Log(Tag, T.CloseNonCritical + e.Message);
            }
        }
    }

    /// <summary>An attempt's HTTP pool that closes every socket it opened when it is disposed.</summary>
    private sealed class AttemptInvoker(SocketsHttpHandler handler, AttemptSockets sockets)
        : HttpMessageInvoker(handler, disposeHandler: true)
    {
        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                sockets.Dispose();
            }

            base.Dispose(disposing);
        }
    }

    /// <summary>The TCP sockets one attempt's pool opened; a connect that completes after disposal is closed at once.</summary>
    private sealed class AttemptSockets : IDisposable
    {
        private readonly List<Socket> _sockets = new();
        private bool _disposed;

        public async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            lock (_sockets)
            {
                if (_disposed)
                {
                    socket.Dispose();
                    throw new ObjectDisposedException(nameof(AttemptSockets));
                }

                _sockets.Add(socket);
            }

            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, token);
            }
            catch
            {
                socket.Dispose();
                throw;
            }

            lock (_sockets)
            {
                if (_disposed)
                {
                    socket.Dispose();
                    throw new ObjectDisposedException(nameof(AttemptSockets));
                }
            }

            return new NetworkStream(socket, ownsSocket: true);
        }

        public void Dispose()
        {
            lock (_sockets)
            {
                _disposed = true;
                foreach (var socket in _sockets)
                {
                    socket.Dispose();
                }

                _sockets.Clear();
            }
        }
    }
}
