/*
 * Opens and reopens one shared socket, with static fields as the state through which connect
 * attempts, status events and the reconnection loop coordinate. ConnectAsync builds the clients if
 * needed, and ConnectInternalAsync turns the client's first status event into the outcome of the
 * attempt. HandleChatClientConnectionStatusChanged sees the same events and starts the loop after
 * a loss, unless a running ConnectAsync has to do so when it ends. The loop waits and calls
 * ConnectAsync again, so _isAttemptingReconnection must tell ConnectAsync whether a loop is
 * already in charge.
 */
using System.Globalization;
using DravikCity.CoreSdk;
using N = DravikCity.Social.Chat.ChatConstants.Connection;
using W = DravikCity.Social.Chat.ChatConstants.Wire;

namespace DravikCity.Social.Chat;

/// <summary>
/// The one chat connection of the process: builds the transport and protocol client on first use, connects to the
/// environment's chat address with the player's social id and signed token, announces the player on the personal
/// channel, and after a lost connection reconnects with a growing, capped back-off counted in game time.
/// </summary>
public static class QuorvaneChat
{
    /// <summary>
    /// Limit of one loop; its waits add up to 2 + 4 + 8 + 16 + 30 = 60 seconds, not counting the
    /// time the attempts take.
    /// </summary>
    public const int MaxReconnectionAttempts = 5;
    public const int ReconnectionBaseDelayMs = 2000;
    /// <summary>
    /// The cap in BackOffMs, first reached at attempt 5, where 2^5 * 1000 = 32000 becomes 30000.
    /// </summary>
    public const int ReconnectionMaxDelayMs = 30000;
    /// <summary>
    /// Covers the opening and the announcement together, as both wait on the same token.
    /// </summary>
    public const double ConnectTimeoutSeconds = 15;

    private const string Tag = ChatConstants.Tags.QuorvaneChat;

    private static ChatClient? _chatClientInstance;
    private static NativeWebSocketClient? _nativeClientInstance;
    /// <summary>
    /// Set only after both clients exist and their events are hooked, so true means
    /// _chatClientInstance can be used.
    /// </summary>
    private static bool _isInitialized;
    /// <summary>
    /// True from the start of an attempt to its finally block; meanwhile the status handler starts
    /// no loop and a second ConnectAsync returns at once.
    /// </summary>
    private static bool _isConnecting;
    private static CancellationTokenSource? _connectionCts;
    /// <summary>
    /// Set by whoever starts the loop, before starting it; cleared by a connected event or by the
    /// loop that still owns _reconnectionCts.
    /// </summary>
    private static bool _isAttemptingReconnection;
    private static int _reconnectionAttempts;
    /// <summary>
    /// Cancels the current loop and also identifies it: a loop whose source is no longer in this
    /// field has been replaced.
    /// </summary>
    private static CancellationTokenSource? _reconnectionCts;
    private static bool _explicitDisconnect;

    // A connection that opened and was lost again while its attempt was still finishing: the status handler skips
    // it (a connect is running), so the attempt itself starts the reconnection when it ends.
    private static bool _openedInAttempt;
    private static bool _lostInAttempt;

    /// <summary>Raised with every connection change of the protocol client (true = connected).</summary>
    public static event Action<bool>? OnConnectionStatusChanged;

    public static ChatClient? Client => _chatClientInstance;

    /// <summary>
    /// Without a client this reads Closed, so the state can be compared before the first connect
    /// and after Reset.
    /// </summary>
    public static WebSocketState ConnectionState => _chatClientInstance?.ConnectionState ?? WebSocketState.Closed;

    public static bool IsInitialized => _isInitialized;

    public static bool IsAttemptingReconnection => _isAttemptingReconnection;

    internal static int ReconnectionAttempts => _reconnectionAttempts;

    /// <summary>True when the connection is open at the end; never fails: every failure is logged and ends in false.</summary>
    public static async Task<bool> ConnectAsync()
    {
        QuorvaneLog.Log(Tag, N.ConnectCalled);
        if (!_isInitialized)
        {
            QuorvaneLog.Log(Tag, N.InitializingNow);
            InitializeWebSocket();
            // InitializeWebSocket does not throw on failure; the flag is its only answer, so it is
            // read again.
            if (!_isInitialized)
            {
                QuorvaneLog.LogError(Tag, N.InitializationFailed, false);
                return false;
            }
        }

        _explicitDisconnect = false;
        // A call from outside a loop cancels any leftover loop and starts the count afresh. A call
        // made by the loop must skip this, or it would cancel its own loop and never reach the
        // attempt limit.
        if (!_isAttemptingReconnection)
        {
            _reconnectionCts?.Cancel();
            _reconnectionAttempts = 0;
        }

        // False here means only that this call opened nothing; the attempt already running may
        // still succeed.
        if (_isConnecting)
        {
            QuorvaneLog.Log(Tag, N.InProgress);
            return false;
        }

        if (ConnectionState == WebSocketState.Open)
        {
            QuorvaneLog.Log(Tag, N.AlreadyConnected);
            return true;
        }

        _isConnecting = true;
        // Both marks belong to a single attempt; one left from an earlier attempt would start a
        // reconnection for a loss that did not happen now.
        _openedInAttempt = false;
        _lostInAttempt = false;
        _connectionCts?.Cancel();
        var connectionCts = new CancellationTokenSource();
        _connectionCts = connectionCts;
        var result = false;
        var timedOut = false;
        // Stays null when the player, social id or core check throws first, hence the null-safe
        // Dispose in the finally block.
        CancellationTokenSource? timeout = null;
        try
        {
            // The checks run after _isConnecting is set, so they throw to the outer catch instead
            // of returning early; the finally block then frees the flag in each case.
            var player = Social.Instance.GetPlayer();
            if (player is null)
            {
                QuorvaneLog.LogError(Tag, N.NoPlayerLog, false);
                throw new InvalidOperationException(N.NoPlayer);
            }

            var socialId = player.socialId;
            if (string.IsNullOrEmpty(socialId))
            {
                QuorvaneLog.LogError(Tag, N.NoSocialIdLog, false);
                throw new InvalidOperationException(N.NoSocialId);
            }

            var core = QuorvaneCore.Instance ?? throw new InvalidOperationException(N.NoCore);
            var token = JwtHelper.GenerateJwtToken(core.userId, core.gameID, core.gameSecret);

            // Both go into the query: escaped, so an id with '&' or '#' cannot change the address or its token.
            var url = GetChatUrl() + W.ChatPath + W.SocialIdQuery + Uri.EscapeDataString(socialId) + W.TokenQuery + Uri.EscapeDataString(token);
            QuorvaneLog.Log(Tag, N.Connecting + ChatAddress.WithoutQuery(url));
            timeout = ChatTime.After(ConnectTimeoutSeconds, connectionCts.Token);
            var linked = timeout.Token;
            Task? connecting = null;
            try
            {
                connecting = ConnectInternalAsync(url, socialId);
                // WaitAsync ends only this wait when the token fires; the connect task itself runs
                // on and is dealt with in GiveUpUnansweredConnectAsync.
                await connecting.WaitAsync(linked);
                if (ConnectionState == WebSocketState.Open)
                {
                    QuorvaneLog.Log(Tag, N.Connected);
                    // Set before the announcement, so a failed or timed out announcement is logged
                    // but still counts as connected while the socket stays open.
                    result = true;
                    await _chatClientInstance!.SendMessageAsync(W.PlayerChannelPrefix + socialId, W.Connect, new { }, false, linked);
                }
                else
                {
                    QuorvaneLog.LogError(Tag, string.Format(CultureInfo.InvariantCulture, N.NotOpenAfter, ConnectionState), false);
                }
            }
            catch (OperationCanceledException e)
            {
                // The limit's token also fires when the attempt is cancelled, so a time-out is the
                // case where it fired and connectionCts did not. Only that case sets timedOut and
                // can lead to a retry.
                if (!connectionCts.IsCancellationRequested && linked.IsCancellationRequested)
                {
                    QuorvaneLog.LogError(Tag, N.TimedOut, false);
                    timedOut = true;
                }
                else if (connectionCts.IsCancellationRequested)
                {
                    QuorvaneLog.Log(Tag, N.CancelledBySystem);
                }
                else
                {
                    QuorvaneLog.LogError(Tag, N.Cancelled + e.Message, false);
                }

                await GiveUpUnansweredConnectAsync(connecting);
            }
            catch (Exception e)
            {
                QuorvaneLog.LogError(Tag, N.AttemptError + e.Message + " - " + e.StackTrace, false);
            }
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, N.PreConnectionError + e.Message, false);
        }
        finally
        {
            // Must be cleared before the reconnection start below, because the loop stops at once
            // while an attempt is marked as running.
            _isConnecting = false;
            timeout?.Dispose();
            // After Reset, or once another attempt has stored its own source, the field is no
            // longer this attempt's to clear.
            if (ReferenceEquals(_connectionCts, connectionCts))
            {
                _connectionCts = null;
            }
        }

        // The socket may have opened and then closed during the announcement, after result was
        // already set.
        if (result && ConnectionState != WebSocketState.Open)
        {
            QuorvaneLog.LogError(Tag, N.LostBeforeEnd, false);
            result = false;
        }

        // Starts a loop only if none is in charge. A timed out attempt made by a loop leaves the
        // flag set, so that loop goes on with its own count. If the loop's attempt opened and was
        // lost, the connected event has cleared the flag, and a new loop replaces the old one
        // here. An attempt that was refused without ever opening just returns false.
        if ((_lostInAttempt || timedOut) && ConnectionState != WebSocketState.Open && _isInitialized && !_isAttemptingReconnection && !_explicitDisconnect)
        {
            // A host that never answered may answer the next time; the player's chat must not stay down for the run.
            QuorvaneLog.Log(Tag, timedOut ? N.RetryingAfterTimeOut : N.Lost);
            _reconnectionAttempts = 0;
            _isAttemptingReconnection = true;
            StartReconnectionLoop();
        }

        return result;
    }

    /// <summary>A fresh state, as at process start (tests).</summary>
    internal static void Reset()
    {
        _reconnectionCts?.Cancel();
        _connectionCts?.Cancel();
        _chatClientInstance?.Dispose();
        _chatClientInstance = null;
        _nativeClientInstance = null;
        _isInitialized = false;
        _isConnecting = false;
        _connectionCts = null;
        _isAttemptingReconnection = false;
        _reconnectionAttempts = 0;
        // With the field empty, a cancelled loop that ends later does not find its own source here
        // and leaves the flag alone.
        _reconnectionCts = null;
        _explicitDisconnect = false;
        _openedInAttempt = false;
        _lostInAttempt = false;
        OnConnectionStatusChanged = null;
    }

    private static void InitializeWebSocket()
    {
        QuorvaneLog.Log(Tag, N.InitializeCalled);
        if (_isInitialized)
        {
            QuorvaneLog.Log(Tag, N.AlreadyInitialized);
            return;
        }

        // Building new clients now would replace the ones a running attempt or loop is using.
        if (_isConnecting || _isAttemptingReconnection)
        {
            QuorvaneLog.Log(Tag, N.InitInProgress);
            return;
        }

        try
        {
            _explicitDisconnect = false;
            QuorvaneLog.Log(Tag, N.CreatingSocket);
            _nativeClientInstance = new NativeWebSocketClient();
            _nativeClientInstance.OnError += static error => QuorvaneLog.LogError(Tag, N.NativeError + error, false);
            QuorvaneLog.Log(Tag, N.CreatingClient);
            _chatClientInstance = new ChatClient(_nativeClientInstance);
            _chatClientInstance.ConnectionStatusChanged += HandleChatClientConnectionStatusChanged;
            _chatClientInstance.ErrorOccurred += HandleChatClientError;
            _isInitialized = true;
            QuorvaneLog.Log(Tag, N.Initialized);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, N.InitFailed + e.Message, false);
            CleanupResources();
        }
    }

    private static void CleanupResources()
    {
        QuorvaneLog.Log(Tag, N.CleaningUp);
        if (_chatClientInstance is { } client)
        {
            // Unhooked before Dispose, so a status event raised while disposing cannot reach the
            // handler and start a reconnection.
            client.ConnectionStatusChanged -= HandleChatClientConnectionStatusChanged;
            client.ErrorOccurred -= HandleChatClientError;
            client.Dispose();
            _chatClientInstance = null;
        }

        _nativeClientInstance = null;
        _isInitialized = false;
    }

    /// <summary>
    /// A host that took the connection but never answered the handshake leaves the transport connecting for ever, and
    /// every later connect would return into that dead attempt: the socket is given up, and the attempt is let end
    /// (its status event comes back on the main loop at once) before the next one may start.
    /// </summary>
    private static async Task GiveUpUnansweredConnectAsync(Task? connecting)
    {
        // Acts only on a socket still in Connecting. If the time ran out during the announcement
        // the state is Open, and that working connection is kept.
        if (connecting is null || _chatClientInstance is not { } client || client.ConnectionState != WebSocketState.Connecting)
        {
            return;
        }

        QuorvaneLog.Log(Tag, N.GivingUpStuck);
        await client.DisconnectAsync();
        try
        {
            using var limit = ChatTime.After(NativeWebSocketClient.CloseHandshakeSeconds);
            // Waits for the old attempt to finish, but with a limit, so a socket that does not
            // even close cannot hold up ConnectAsync.
            await connecting.WaitAsync(limit.Token);
        }
        catch (Exception e)
        {
            // ConnectInternalAsync has logged its own ending.
            _ = e;
        }
    }

    private static string GetChatUrl() =>
        Social.Instance.SocialConfig.quorvaneEnvironment == QuorvaneEnvironment.Production ? SocialConst.ChatEp : SocialConstDev.ChatEp;

    private static async Task ConnectInternalAsync(string url, string authToken)
    {
        var client = _chatClientInstance!;
        // Asynchronous continuations keep the rest of this method from running inside the client's
        // event, in the middle of its subscriber list.
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var reason = "";
        EventHandler<ConnectionStatusEventArgs>? handler = null;
        // Takes the first status event only and then removes itself; setting handler to null tells
        // the catch block that nothing is left to unhook.
        handler = (_, args) =>
        {
            client.ConnectionStatusChanged -= handler;
            handler = null;
            reason = args.Reason;
            completion.TrySetResult(args.IsConnected);
        };
        // Hooked before the connect call, so an event raised during that call is not missed.
        client.ConnectionStatusChanged += handler;
        try
        {
            await client.ConnectAsync(url, authToken);
            // This wait has no limit of its own; ConnectAsync limits it from outside.
            if (!await completion.Task)
            {
                throw new ConnectionException(string.Format(CultureInfo.InvariantCulture, N.InternalFailed, reason));
            }

            QuorvaneLog.Log(Tag, N.InternalConnected);
        }
        catch (Exception e)
        {
            if (handler is not null)
            {
                client.ConnectionStatusChanged -= handler;
            }

            QuorvaneLog.LogError(Tag, N.InternalException + e.Message, false);
            throw;
        }
    }

    private static void HandleChatClientConnectionStatusChanged(object? sender, ConnectionStatusEventArgs args)
    {
        QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, N.StatusChanged, args.IsConnected, args.Reason, ConnectionState, _explicitDisconnect));
        // Raised before the flags below change, so a listener sees IsAttemptingReconnection as it
        // was before this event.
        OnConnectionStatusChanged?.Invoke(args.IsConnected);
        if (_isConnecting)
        {
            _openedInAttempt |= args.IsConnected;
            // Counts a loss only after an opening: connected then disconnected sets it, while a
            // lone disconnected event, as from a refused connect, does not.
            _lostInAttempt |= !args.IsConnected && _openedInAttempt;
        }

        if (args.IsConnected)
        {
            _isAttemptingReconnection = false;
            _reconnectionAttempts = 0;
            // Ends a loop that is waiting. A loop inside ConnectAsync is not interrupted, since
            // its token is not passed on.
            _reconnectionCts?.Cancel();
            QuorvaneLog.Log(Tag, N.Reset);
            return;
        }

        // A loss during an attempt or a loop is skipped here, because ConnectAsync or the loop
        // itself decides about the next try.
        if (_isInitialized && !_isConnecting && !_isAttemptingReconnection && !_explicitDisconnect)
        {
            QuorvaneLog.Log(Tag, N.Lost);
            _reconnectionAttempts = 0;
            _isAttemptingReconnection = true;
            StartReconnectionLoop();
        }
        else
        {
            QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, N.Skipping, _isInitialized, _isConnecting, _isAttemptingReconnection, _explicitDisconnect));
        }
    }

    private static void HandleChatClientError(object? sender, ErrorEventArgs args) =>
        QuorvaneLog.LogError(Tag, string.Format(CultureInfo.InvariantCulture, N.ClientError, args.Title, args.Message, ConnectionState), false);

    /// <summary>
    /// The task can be dropped because the loop catches its own exceptions. It runs up to its first
    /// wait before this returns, so its source is already in place.
    /// </summary>
    private static void StartReconnectionLoop() => _ = StartReconnectionLoopAsync();

    /// <summary>The wait before attempt n (from 1): 2, 4, 8, 16, then 30 seconds.</summary>
    internal static int BackOffMs(int attempt) => (int)Math.Min(Math.Pow(2, attempt) * 1000, ReconnectionMaxDelayMs);

    private static async Task StartReconnectionLoopAsync()
    {
        // Stops the previous loop before taking its place, so two loops do not both count and
        // connect.
        _reconnectionCts?.Cancel();
        var cts = new CancellationTokenSource();
        _reconnectionCts = cts;
        var token = cts.Token;
        QuorvaneLog.Log(Tag, N.LoopStarting);
        try
        {
            while (_reconnectionAttempts < MaxReconnectionAttempts && !token.IsCancellationRequested)
            {
                var open = ConnectionState == WebSocketState.Open;
                // Another attempt in progress also ends the loop; that attempt starts a new one if
                // its connection is lost or times out.
                if (open || _explicitDisconnect || _isConnecting)
                {
                    QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, N.LoopStopping, open, _explicitDisconnect, _isConnecting));
                    break;
                }

                // Counted before the wait and the connect, so an attempt that fails in any way
                // still uses up one of the five.
                var n = ++_reconnectionAttempts;
                var wait = BackOffMs(n);
                QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, N.LoopAttempt, n, MaxReconnectionAttempts, wait));
                await ChatTime.Delay(wait / 1000.0, token);
                // Checked again because the connection may have opened, or another attempt begun,
                // during a wait of up to 30 seconds.
                open = ConnectionState == WebSocketState.Open;
                if (token.IsCancellationRequested || open || _explicitDisconnect || _isConnecting)
                {
                    QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, N.LoopStoppingAfterDelay, token.IsCancellationRequested, open, _explicitDisconnect, _isConnecting));
                    break;
                }

                QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, N.LoopConnecting, n));
                // Failures come back as false, not as exceptions, so the loop goes on to its next,
                // longer wait.
                if (await ConnectAsync())
                {
                    QuorvaneLog.Log(Tag, N.LoopSuccess);
                    break;
                }

                QuorvaneLog.Log(Tag, string.Format(CultureInfo.InvariantCulture, N.LoopAttemptFailed, n));
            }
        }
        catch (OperationCanceledException)
        {
            QuorvaneLog.Log(Tag, N.LoopDelayCancelled);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, N.LoopError + e.Message, false);
        }
        finally
        {
            // A newer loop owns the flag once it has replaced this one's source.
            if (ReferenceEquals(_reconnectionCts, cts))
            {
                _isAttemptingReconnection = false;
            }

            // A last attempt that connects does not get logged here, because the connected event
            // has already set the count back to 0.
            if (_reconnectionAttempts >= MaxReconnectionAttempts)
            {
                QuorvaneLog.LogError(Tag, N.MaxAttempts, false);
            }
        }
    }
}
