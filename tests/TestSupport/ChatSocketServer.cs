using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DravikCity.TestSupport;

/// <summary>One envelope the chat server received.</summary>
public sealed record ReceivedEnvelope(int Connection, string Raw, string? Id, string? Type, string? Channel, JsonNode? Payload);

/// <summary>What the chat server saw of one web-socket connection.</summary>
public sealed class ChatConnection
{
    public int Index { get; init; }

    /// <summary>The raw query of the handshake ("?social_id=...&amp;token=...").</summary>
    public string Query { get; init; } = "";

    public string Path { get; init; } = "";

    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>Set when a close frame from the client arrived; with its status and description.</summary>
    public WebSocketCloseStatus? ClientCloseStatus { get; internal set; }

    public string? ClientCloseDescription { get; internal set; }

    public bool Ended { get; internal set; }

    internal WebSocket Socket { get; init; } = null!;

    internal SemaphoreSlim SendGate { get; } = new(1, 1);

    /// <summary>
    /// Cancelled by a drop. Only the connection's own request aborts its context: once the request has ended,
    /// Kestrel recycles the context, and an abort from outside could land on one that is already gone.
    /// </summary>
    internal CancellationTokenSource DropSignal { get; } = new();
}

/// <summary>The server's side of one connection, handed to the script for each envelope.</summary>
public sealed class ChatPeer
{
    private readonly ChatSocketServer _server;

    internal ChatPeer(ChatSocketServer server, ChatConnection connection)
    {
        _server = server;
        Connection = connection;
    }

    public ChatConnection Connection { get; }

    /// <summary>Acknowledges the envelope ("acked" with its id as "source_event_id").</summary>
    public Task AckAsync(ReceivedEnvelope e) =>
        SendAsync(ChatSocketServer.Envelope("acked", e.Channel, new JsonObject { ["payload_type"] = e.Type, ["source_event_id"] = e.Id, ["payload"] = new JsonObject() }));

    public Task DenyAsync(ReceivedEnvelope e, string reason) =>
        SendAsync(ChatSocketServer.Envelope("denied", e.Channel, new JsonObject { ["reason"] = reason, ["source_event_id"] = e.Id }));

    /// <summary>Answers a history request with a page of message bodies (JSON objects).</summary>
    public Task HistoryAsync(ReceivedEnvelope e, bool hasMore, params string[] messages) =>
        SendAsync(ChatSocketServer.HistoryPage(e.Channel, e.Id, hasMore, messages));

    public Task SendAsync(string json) => _server.SendToAsync(Connection, json);

    /// <summary>Ends the connection without a close handshake, as a lost network would.</summary>
    public void Drop() => _server.Drop(Connection);
}

/// <summary>
/// A loopback web-socket server on 127.0.0.1 with a free port that speaks the chat envelopes: it records every
/// connection (handshake query and headers, the client's close frame) and every envelope, and answers each envelope
/// through a per-test script (acknowledge, deny, drop, delay, history pages, pushed notifications).
/// </summary>
public sealed class ChatSocketServer : IAsyncDisposable
{
    /// <summary>The chat path below the chat host, as the client builds it.</summary>
    public const string DefaultPath = "/chat_server/api/v1/ws/es";

    private readonly List<ChatConnection> _connections = [];
    private readonly List<ReceivedEnvelope> _received = [];
    private readonly object _lock = new();
    private WebApplication _app = null!;
    private int _handshakes;

    private ChatSocketServer()
    {
    }

    /// <summary>ws://127.0.0.1:port, the chat host of the client's settings.</summary>
    public string WsBaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>
    /// Answers each envelope; the default acknowledges everything but "connect" and answers "history_requested" with
    /// an empty page.
    /// </summary>
    public Func<ReceivedEnvelope, ChatPeer, Task> Script { get; set; } = DefaultScript;

    /// <summary>When set and returning a status, the handshake is refused with that HTTP status.</summary>
    public Func<HttpContext, int?>? RejectHandshake { get; set; }

    public IReadOnlyList<ChatConnection> Connections
    {
        get
        {
            lock (_lock)
            {
                return _connections.ToArray();
            }
        }
    }

    public IReadOnlyList<ReceivedEnvelope> Received
    {
        get
        {
            lock (_lock)
            {
                return _received.ToArray();
            }
        }
    }

    /// <summary>The envelopes of one type, in arrival order.</summary>
    public IReadOnlyList<ReceivedEnvelope> ReceivedOfType(string type) => Received.Where(e => e.Type == type).ToList();

    /// <summary>Web-socket handshakes tried, refused ones included.</summary>
    public int Handshakes => Volatile.Read(ref _handshakes);

    /// <summary>Connections not yet ended.</summary>
    public int OpenCount => Connections.Count(c => !c.Ended);

    public static async Task<ChatSocketServer> StartAsync(string path = DefaultPath)
    {
        var server = new ChatSocketServer();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        app.Map(path, server.AcceptAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        server._app = app;
        server.Port = new Uri(address).Port;
        server.WsBaseUrl = "ws://127.0.0.1:" + server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return server;
    }

    public static Task DefaultScript(ReceivedEnvelope e, ChatPeer peer) => e.Type switch
    {
        "connect" => Task.CompletedTask,
        "history_requested" => peer.HistoryAsync(e, false),
        _ => peer.AckAsync(e),
    };

    public static string Envelope(string type, string? channel, JsonNode payload) =>
        new JsonObject { ["id"] = Guid.NewGuid().ToString("D"), ["type"] = type, ["channel"] = channel, ["payload"] = payload }.ToJsonString();

    public static string HistoryPage(string? channel, string? sourceEventId, bool hasMore, params string[] messages)
    {
        var list = new JsonArray();
        foreach (var m in messages)
        {
            list.Add(JsonNode.Parse(m));
        }

        return Envelope("acked", channel, new JsonObject
        {
            ["payload_type"] = "history_delivered",
            ["source_event_id"] = sourceEventId,
            ["payload"] = new JsonObject { ["messages"] = list, ["has_more"] = hasMore },
        });
    }

    /// <summary>Sends a text message to the newest open connection.</summary>
    public Task PushAsync(string json)
    {
        var target = Connections.LastOrDefault(c => !c.Ended) ?? throw new InvalidOperationException("No open chat connection.");
        return SendToAsync(target, json);
    }

    /// <summary>Sends raw bytes as one message of the kind given, split into frames of <paramref name="frameSize"/>.</summary>
    public async Task PushFramesAsync(byte[] data, WebSocketMessageType kind, int frameSize)
    {
        var target = Connections.LastOrDefault(c => !c.Ended) ?? throw new InvalidOperationException("No open chat connection.");
        await target.SendGate.WaitAsync();
        try
        {
            for (var offset = 0; offset < data.Length; offset += frameSize)
            {
                var n = Math.Min(frameSize, data.Length - offset);
                await target.Socket.SendAsync(data.AsMemory(offset, n), kind, offset + n >= data.Length, CancellationToken.None);
            }
        }
        finally
        {
            target.SendGate.Release();
        }
    }

    /// <summary>Closes the newest open connection from the server with a close frame.</summary>
    public async Task CloseNewestAsync(WebSocketCloseStatus status, string? description = null)
    {
        var target = Connections.LastOrDefault(c => !c.Ended) ?? throw new InvalidOperationException("No open chat connection.");
        await target.SendGate.WaitAsync();
        try
        {
            await target.Socket.CloseOutputAsync(status, description, CancellationToken.None);
        }
        finally
        {
            target.SendGate.Release();
        }
    }

    /// <summary>Drops every open connection without a close handshake.</summary>
    public void DropAll()
    {
        foreach (var c in Connections)
        {
            Drop(c);
        }
    }

    public async ValueTask DisposeAsync()
    {
        DropAll();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    internal async Task SendToAsync(ChatConnection connection, string json)
    {
        if (connection.Ended)
        {
            return;
        }

        await connection.SendGate.WaitAsync();
        try
        {
            if (connection.Socket.State == WebSocketState.Open)
            {
                await connection.Socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);
            }
        }
        catch (Exception)
        {
            // The connection went away meanwhile; the script's answer is lost as a real server's would be.
        }
        finally
        {
            connection.SendGate.Release();
        }
    }

    internal void Drop(ChatConnection connection)
    {
        if (connection.Ended)
        {
            return;
        }

        connection.Ended = true;
        connection.DropSignal.Cancel();
    }

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }

        Interlocked.Increment(ref _handshakes);
        if (RejectHandshake?.Invoke(context) is { } status)
        {
            context.Response.StatusCode = status;
            return;
        }

        var socket = await context.WebSockets.AcceptWebSocketAsync();
        ChatConnection connection;
        lock (_lock)
        {
            connection = new ChatConnection
            {
                Index = _connections.Count,
                Query = context.Request.QueryString.Value ?? "",
                Path = context.Request.Path.Value ?? "",
                Headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
                Socket = socket,
            };
            _connections.Add(connection);
        }

        var peer = new ChatPeer(this, connection);
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        using var receiving = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, connection.DropSignal.Token);
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer, receiving.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    connection.ClientCloseStatus = result.CloseStatus;
                    connection.ClientCloseDescription = result.CloseStatusDescription;
                    await connection.SendGate.WaitAsync();
                    try
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    }
                    finally
                    {
                        connection.SendGate.Release();
                    }

                    break;
                }

                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                {
                    continue;
                }

                var raw = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                message.SetLength(0);
                var envelope = Parse(connection.Index, raw);
                lock (_lock)
                {
                    _received.Add(envelope);
                }

                // Answers run beside the receive loop, so a delayed answer does not hold the next envelope.
                _ = RunScriptAsync(envelope, peer);
            }
        }
        catch (Exception)
        {
            // Dropped by the test or by the client: the connection just ends.
        }
        finally
        {
            if (connection.DropSignal.IsCancellationRequested)
            {
                // A lost network: the socket goes without a close handshake, still inside this request.
                context.Abort();
            }

            connection.Ended = true;
        }
    }

    private async Task RunScriptAsync(ReceivedEnvelope envelope, ChatPeer peer)
    {
        try
        {
            await Script(envelope, peer);
        }
        catch (Exception)
        {
            // A script that fails answers nothing, like a server that lost the request.
        }
    }

    private static ReceivedEnvelope Parse(int connection, string raw)
    {
        try
        {
            var node = JsonNode.Parse(raw);
            return new ReceivedEnvelope(connection, raw, (string?)node?["id"], (string?)node?["type"], (string?)node?["channel"], node?["payload"]);
        }
        catch (JsonException)
        {
            return new ReceivedEnvelope(connection, raw, null, null, null, null);
        }
    }
}

