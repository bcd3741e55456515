/*
 * Drives NativeWebSocketClient against a local chat socket server and checks its state, its events
 * and what the server saw. The handlers attached in InitializeAsync write into two lists that the
 * test bodies read, so an event raised twice shows up as an extra entry. A typical test calls
 * Connect, causes one thing on the client or server side, waits with Until for its effect and then
 * compares. Where nothing more may happen, Pump keeps things running for a while before the final
 * check.
 */
using System.Net.WebSockets;
using System.Text;
using DravikCity.Social.Chat;
using DravikCity.TestSupport;
using WebSocketState = DravikCity.Social.Chat.WebSocketState;

namespace DravikCity.Social.Tests.Chat;

public sealed class NativeWebSocketClientTests : ChatTestBase
{
    private readonly NativeWebSocketClient _socket = new();
    /// <summary>
    /// Open, close and error share one list in the order they arrive, so a test can compare the
    /// whole sequence at once.
    /// </summary>
    private readonly List<string> _events = [];
    private readonly List<byte[]> _messages = [];

    /// <summary>
    /// The query carries a recognisable token, which lets the log check below prove that the query
    /// was left out.
    /// </summary>
    private string Url => Chat.WsBaseUrl + ChatSocketServer.DefaultPath + "?social_id=s-1&token=secret-token";

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _socket.OnOpen += () => _events.Add("open");
        _socket.OnClose += reason => _events.Add("close:" + reason);
        _socket.OnError += error => _events.Add("error:" + error);
        _socket.OnMessage += bytes => _messages.Add(bytes);
    }

    public override async Task DisposeAsync()
    {
        _socket.Dispose();
        await base.DisposeAsync();
    }

    private void Connect()
    {
        Run(() => _socket.ConnectAsync(Url, new Dictionary<string, string> { ["Authorization"] = "Bearer s-1" }));
        // The client can be through the handshake before the server has listed it, and the tests
        // index Chat.Connections[0] straight away.
        Until(() => Chat.Connections.Count == 1);
    }

    [Fact]
    public void A_connect_opens_with_the_handshake_headers_and_logs_the_address_without_its_query()
    {
        Connect();

        Assert.Equal(WebSocketState.Open, _socket.State);
        Assert.Equal(["open"], _events);
        Assert.Equal("Bearer s-1", Chat.Connections[0].Headers["Authorization"]);
        Assert.Contains("<NativeWebSocketClient> ConnectAsync called with URL: " + Chat.WsBaseUrl + ChatSocketServer.DefaultPath, AllLines());
        Assert.DoesNotContain(AllLines(), l => l.Contains("secret-token", StringComparison.Ordinal));

        // Connecting again while open must do nothing: no second connection on the server and no
        // second open event.
        Run(() => _socket.ConnectAsync(Url, null));
        Pump(3);
        Assert.Single(Chat.Connections);
        Assert.Equal(["open"], _events);
    }

    [Fact]
    public async Task A_close_during_an_unanswered_handshake_ends_that_connect_quietly_and_the_next_connect_opens_anew()
    {
        // The proxy leaves its first connection unanswered and lets the second through, so one
        // address serves both halves of the test.
        await using var proxy = StallingTcpProxy.Start(Chat.Port);
        var stuckUrl = proxy.WsBaseUrl + ChatSocketServer.DefaultPath;
        var stuck = Start(() => _socket.ConnectAsync(stuckUrl, null));
        Until(() => proxy.Accepted == 1);
        Pump(5);
        Assert.False(stuck.IsCompleted);
        Assert.Equal(WebSocketState.Connecting, _socket.State);

        Run(_socket.CloseAsync);
        Until(() => stuck.IsCompleted && proxy.HeldConnectionEnded);
        Assert.Equal(WebSocketState.Closed, _socket.State);
        // Giving up a pending connect is the caller's own wish, so it raises neither an error nor
        // a close event.
        Assert.Empty(_events);

        Run(() => _socket.ConnectAsync(stuckUrl, null));
        Assert.Equal(WebSocketState.Open, _socket.State);
        Assert.Equal(["open"], _events);
        Assert.Equal(2, proxy.Accepted);
        Until(() => Chat.Connections.Count == 1);
    }

    [Fact]
    public void A_refused_handshake_raises_the_connect_error_only_and_leaves_closed()
    {
        Chat.RejectHandshake = _ => 401;

        Run(() => _socket.ConnectAsync(Url, null));

        Assert.Equal(WebSocketState.Closed, _socket.State);
        // Assert.Single also rules out a close event after the error, since a connection that
        // never opened has nothing to close.
        var only = Assert.Single(_events);
        Assert.StartsWith("error:Connection Failed: ", only, StringComparison.Ordinal);
    }

    [Fact]
    public void A_message_in_many_frames_is_delivered_once_whole_and_a_ping_looking_binary_frame_is_dropped()
    {
        Connect();
        var big = Encoding.UTF8.GetBytes(new string('x', 20000));

        // 20000 bytes cut at 3000 make seven frames, the last of 2000, yet the handler must see
        // one array.
        Run(() => Chat.PushFramesAsync(big, WebSocketMessageType.Text, 3000));
        Until(() => _messages.Count == 1);
        // 0x89 is the first byte of a ping frame on the wire. The next push, the two bytes of
        // "{}", shows that other binary messages still get through.
        Run(() => Chat.PushFramesAsync([0x89, 1, 2], WebSocketMessageType.Binary, 10));
        Run(() => Chat.PushFramesAsync([0x7B, 0x7D], WebSocketMessageType.Binary, 10));
        Until(() => _messages.Count == 2);

        Assert.Equal(big, _messages[0]);
        Assert.Equal([0x7B, 0x7D], _messages[1]);
        Assert.Contains("<NativeWebSocketClient> Received ping frame (unexpected)", AllLines());
    }

    /// <summary>
    /// The reason is the status's enum name. 4000 has no name in WebSocketCloseStatus, so its
    /// number comes out instead.
    /// </summary>
    [Theory]
    [InlineData(1001, "EndpointUnavailable")]
    [InlineData(4000, "4000")]
    [InlineData(1000, "NormalClosure")]
    public void A_close_frame_from_the_server_ends_the_connection_once_with_its_status_name(int status, string reason)
    {
        Connect();

        Run(() => Chat.CloseNewestAsync((WebSocketCloseStatus)status, "bye"));
        Until(() => _events.Count == 2);
        // Leaves time for a second close event to show up before the list is compared.
        Pump(5);

        Assert.Equal(["open", "close:" + reason], _events);
        Assert.Equal(WebSocketState.Closed, _socket.State);
    }

    [Fact]
    public void A_dropped_connection_is_reported_once_as_closed()
    {
        Connect();

        Chat.DropAll();
        Until(() => _events.Count == 2);
        Pump(5);

        // A dropped connection brings no close frame from the server, so only the prefix is
        // checked and not the reason.
        Assert.StartsWith("close:", _events[1], StringComparison.Ordinal);
        Assert.Equal(2, _events.Count);
        Assert.Equal(WebSocketState.Closed, _socket.State);
    }

    [Fact]
    public void A_close_from_this_side_sends_a_close_frame_the_server_sees_and_raises_no_close_event()
    {
        Connect();

        Run(() => _socket.CloseAsync());
        Until(() => Chat.Connections[0].Ended);

        Assert.Equal(WebSocketCloseStatus.NormalClosure, Chat.Connections[0].ClientCloseStatus);
        Assert.Equal("Client closed connection", Chat.Connections[0].ClientCloseDescription);
        Assert.Equal(["open"], _events);
        Assert.Equal(WebSocketState.Closed, _socket.State);
        // After a close the state in the message reads null, while a client that was never
        // connected reports None, as the test below shows.
        var e = Assert.Throws<InvalidOperationException>(() => Run(() => _socket.SendTextAsync("{}")));
        Assert.Equal("WebSocket is not open. State: null", e.Message);

        // The second close must return before it logs, which is why the line may occur just once.
        Run(() => _socket.CloseAsync());
        Assert.Single(AllLines(), l => l == "<NativeWebSocketClient> Closing WebSocket...");
    }

    [Fact]
    public void A_send_before_any_connect_fails_with_the_platform_state()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Run(() => _socket.SendTextAsync("{}")));

        Assert.Equal("WebSocket is not open. State: None", e.Message);
        Run(() => _socket.CloseAsync());
        Assert.Empty(_events);
    }

    [Fact]
    public void Overlapping_sends_go_out_one_at_a_time_and_all_arrive()
    {
        Connect();
        Chat.Script = (_, _) => Task.CompletedTask;

        // The platform socket allows one outstanding send at a time, so 200 overlapping calls
        // would fail unless the client queues them. Comparing the ids in sequence also proves that
        // call order is kept.
        var sends = Start(() => Task.WhenAll(Enumerable.Range(0, 200).Select(i => _socket.SendTextAsync("{\"id\":\"" + i + "\",\"payload\":\"" + new string('p', 5000) + "\"}"))));
        Until(() => sends.IsCompleted && Chat.Received.Count == 200);

        Assert.True(sends.IsCompletedSuccessfully);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), Chat.Received.Select(r => r.Id));
    }

    [Fact]
    public void A_message_over_the_cap_closes_with_message_too_big()
    {
        Connect();

        // Started without waiting for its end, because the client closes while the server may
        // still be writing. How the push ends is not checked.
        var push = Start(() => Chat.PushFramesAsync(new byte[NativeWebSocketClient.MaxMessageBytes + 10], WebSocketMessageType.Text, 65536));
        Until(() => _events.Count == 2 && Chat.Connections[0].Ended);

        Assert.Equal("close:MessageTooBig", _events[1]);
        Assert.Empty(_messages);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, Chat.Connections[0].ClientCloseStatus);
        _ = push;
    }
}
