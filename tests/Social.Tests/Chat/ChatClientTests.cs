/*
 * Drives a chat client through a native WebSocket against the loopback chat server of the base
 * class. InitializeAsync subscribes to the client's events before a test connects, and the
 * handlers turn what they get into short strings in three lists. A test then connects, sets how
 * the server answers through Chat.Script or pushes raw envelopes, and steps frames until a
 * condition holds. Waiting with Until leaves game time still unless a frame length is given, so
 * timeouts only run down where a test advances the clock.
 */
using System.Text.Json.Nodes;
using DravikCity.Social.Chat;
using DravikCity.TestSupport;
using WebSocketState = DravikCity.Social.Chat.WebSocketState;

namespace DravikCity.Social.Tests.Chat;

/// <summary>
/// xUnit builds a new instance for each test, so the client and the three lists start fresh and
/// counts such as "two events" need no offset.
/// </summary>
public sealed class ChatClientTests : ChatTestBase
{
    private readonly ChatClient _client = new(new NativeWebSocketClient());
    private readonly List<string> _errors = [];
    private readonly List<string> _status = [];
    private readonly List<string> _events = [];

    /// <summary>
    /// Computed on each read, because Chat is only set once the base InitializeAsync has run.
    /// </summary>
    private string Url => Chat.WsBaseUrl + ChatSocketServer.DefaultPath + "?social_id=s-1&token=t";

    public override async Task InitializeAsync()
    {
        // Has to come first: it starts the chat server that Url points to.
        await base.InitializeAsync();
        _client.ErrorOccurred += (_, e) => _errors.Add(e.Title + "|" + e.Message);
        _client.ConnectionStatusChanged += (_, e) => _status.Add(e.IsConnected + "|" + e.Reason);
        // The handlers read their payload without a null check, so an event raised without it
        // throws here instead of recording a half-empty string.
        _client.MessageCreated += (_, e) => _events.Add("created:" + e.ChannelId + ":" + e.Message!.Id);
        _client.MessageUpdated += (_, e) => _events.Add("updated:" + e.Message!.Id);
        _client.MessageDeleted += (_, e) => _events.Add("deleted:" + e.DeletionInfo!.Id);
        _client.HistoryReceived += (_, e) => _events.Add("history:" + e.History!.Messages.Count + ":" + e.History.HasMore);
        _client.MessageAcknowledged += (_, e) => _events.Add("acked:" + e.AckInfo!.PayloadType);
        _client.RequestDenied += (_, e) => _events.Add("denied:" + e.DenialInfo!.Reason);
    }

    public override async Task DisposeAsync()
    {
        // The client goes before the server, so it is already gone when the base class drops the
        // connections and stops the host.
        _client.Dispose();
        await base.DisposeAsync();
    }

    private void Connect()
    {
        Run(() => _client.ConnectAsync(Url, "s-1"));
        // The client's connect can end before the server has counted the connection, so both sides
        // are awaited before a test touches Chat.
        Until(() => Chat.OpenCount == 1);
    }

    [Fact]
    public void A_send_with_acknowledgement_writes_the_envelope_compactly_and_yields_the_ack()
    {
        Connect();

        // No script is set, so the server's default one answers. The null member "none" is there
        // to show that nulls are left out of the written payload.
        var ack = Run(() => _client.SendMessageAsync("team_t-1", "new_message", new { body = "hi", none = (string?)null }, true));

        var sent = Assert.Single(Chat.Received);
        // Compares the raw text, which pins member order and the lack of white space as well as
        // the values. Only the id is taken from the message itself, as it differs per send.
        Assert.Equal("{\"id\":\"" + sent.Id + "\",\"type\":\"new_message\",\"channel\":\"team_t-1\",\"payload\":{\"body\":\"hi\"}}", sent.Raw);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", sent.Id);
        Assert.Equal(sent.Id, ack!.SourceEventId);
        Assert.Equal("Bearer s-1", Chat.Connections[0].Headers["Authorization"]);
        Assert.Equal(["True|"], _status);
    }

    [Fact]
    public void A_denied_send_fails_at_once_with_the_reason()
    {
        Connect();
        Chat.Script = (e, peer) => peer.DenyAsync(e, "muted");

        // Run rethrows through GetAwaiter().GetResult(), so the denial arrives as itself and not
        // wrapped in an AggregateException.
        var error = Assert.Throws<ChatRequestDeniedException>(() => Run(() => _client.SendMessageAsync("team_t-1", "new_message", new { body = "hi" }, true)));

        Assert.Equal("muted", error.Message);
        // One denial has two effects: it fails the waiting send and also raises RequestDenied.
        Assert.Equal(["denied:muted"], _events);
    }

    [Fact]
    public void An_acknowledgement_for_another_id_or_channel_does_not_answer_and_the_wait_times_out_in_game_time()
    {
        Connect();
        Chat.Script = async (e, peer) =>
        {
            // Each answer is wrong in one respect only: the first has the right channel but
            // another id, the second the right id but another channel. A match on just one of the
            // two would end the wait early.
            await peer.SendAsync(ChatSocketServer.Envelope("acked", e.Channel, new JsonObject { ["source_event_id"] = "other" }));
            await peer.SendAsync(ChatSocketServer.Envelope("acked", "team_x", new JsonObject { ["source_event_id"] = e.Id }));
        };

        var send = Start(() => _client.SendMessageAsync("team_t-1", "new_message", new { body = "hi" }, true));
        // Both answers are taken in with the clock standing still, so none of the waiting time is
        // used up yet.
        Until(() => _events.Count == 2);
        // 9.9 s is 495 frames of 0.02 s and must leave the send open; 10 more frames reach 10.1 s
        // and must end it. This brackets the timeout at about 10 s of game time.
        Advance(9.9);
        Assert.False(send.IsCompleted);
        Advance(0.2);
        Until(() => send.IsCompleted);

        var error = Assert.Throws<TimeoutException>(() => send.GetAwaiter().GetResult());
        Assert.Equal("Server acknowledgment timed out", error.Message);
        // A send that timed out is given up, not kept for the next connection.
        Assert.Equal(0, _client.PendingCount);
        Assert.Contains(ErrorLines, l => l.StartsWith("<ChatClient> Timeout waiting for acknowledgment for message ID: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cancelled_wait_fails_with_the_cancellation_and_is_not_queued()
    {
        Connect();
        // The server stays silent, so the send can only end through the cancellation.
        Chat.Script = (_, _) => Task.CompletedTask;
        using var cancel = new CancellationTokenSource();

        var send = Start(() => _client.SendMessageAsync("team_t-1", "new_message", new { body = "hi" }, true, cancel.Token));
        // Cancelling only after the server has the message makes sure the wait for the
        // acknowledgement is cancelled, not the sending.
        Until(() => Chat.Received.Count == 1);
        cancel.Cancel();
        Until(() => send.IsCompleted);

        Assert.True(send.IsCanceled);
        Assert.Equal(0, _client.PendingCount);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Sends_while_closed_are_queued_with_one_notice_each_and_drained_in_order_at_the_next_open()
    {
        // Nothing is connected yet. Sends that want no acknowledgement complete as soon as they
        // are queued, while the third, started below, stays open until its answer comes after the
        // connect.
        var queued = Start(() => Task.WhenAll(
            _client.SendMessageAsync("team_t-1", "new_message", new { body = "1" }, false),
            _client.SendMessageAsync("team_t-1", "new_message", new { body = "2" }, false)));
        var acked = Start(() => _client.SendMessageAsync("team_t-1", "new_message", new { body = "3" }, true));
        Until(() => queued.IsCompleted);
        Assert.Equal(3, _client.PendingCount);
        Assert.Equal(3, _errors.Count(e => e == "Send Error|Not connected to the server. Message queued for delivery after reconnection."));

        Connect();
        // This wait moves the clock by 1 ms per frame while the queue drains.
        Until(() => Chat.Received.Count == 3, 0.001f);
        Until(() => acked.IsCompleted);

        Assert.Equal(["1", "2", "3"], Chat.Received.Select(r => (string?)r.Payload!["body"]));
        Assert.NotNull(acked.Result);
        Assert.Equal(0, _client.PendingCount);
    }

    [Fact]
    public void After_a_drop_the_queue_waits_quietly_and_unacknowledged_sends_go_out_again_at_the_next_open()
    {
        Connect();
        // Without an answer the message is delivered but unacknowledged when the link drops, which
        // is the state that must lead to a second send.
        Chat.Script = (_, _) => Task.CompletedTask;
        var waiting = Start(() => _client.SendMessageAsync("team_t-1", "new_message", new { body = "a" }, true));
        Until(() => Chat.Received.Count == 1);

        Chat.DropAll();
        Until(() => _client.ConnectionState == WebSocketState.Closed);
        // The first second lets notices about the drop itself arrive before the count is taken;
        // the two seconds after it must add none.
        Advance(1);
        var errorsWhileShut = _errors.Count;
        Advance(2);
        Assert.Equal(errorsWhileShut, _errors.Count);
        Assert.Equal(1, _client.PendingCount);

        // The server answers again from here on, so the repeated message can complete the task of
        // the first attempt.
        Chat.Script = ChatSocketServer.DefaultScript;
        Run(() => _client.ConnectAsync(Url, "s-1"));
        Until(() => waiting.IsCompleted);

        Assert.NotNull(waiting.Result);
        Assert.Equal(2, Chat.Received.Count);
        // The repeat goes out under a new id, so a receiver cannot spot the duplicate by comparing
        // ids.
        Assert.NotEqual(Chat.Received[0].Id, Chat.Received[1].Id);
    }

    [Fact]
    public void A_refused_connect_is_reported_as_disconnected_at_once()
    {
        Chat.RejectHandshake = _ => 403;

        // Run would rethrow a failure, so this also shows that a refused connect ends normally and
        // is reported through the events alone.
        Run(() => _client.ConnectAsync(Url, "s-1"));

        var status = Assert.Single(_status);
        Assert.StartsWith("False|Connection Failed: ", status, StringComparison.Ordinal);
        Assert.StartsWith("WebSocket Error|Connection Failed: ", Assert.Single(_errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Incoming_envelopes_become_their_events_and_bad_ones_are_dropped_with_a_log_line()
    {
        Connect();
        const string body = "{\"id\":\"m1\",\"sender\":\"s-2\",\"payload_type\":\"text\",\"payload\":{\"text_message\":\"yo\"},\"deleted_at\":null,\"extra\":{\"deep\":[1]}}";
        // The first seven entries each raise one event; the other seven raise none of the recorded
        // message events. The upper-case type must be matched regardless of case, and an "acked"
        // that wraps "history_delivered" must come out as history, not as an acknowledgement.
        string[] pushes =
        [
            ChatSocketServer.Envelope("MESSAGE_CREATED", "team_t-1", JsonNode.Parse(body)!),
            ChatSocketServer.Envelope("message_updated", "team_t-1", JsonNode.Parse(body)!),
            ChatSocketServer.Envelope("message_deleted", "team_t-1", new JsonObject { ["id"] = "m1" }),
            ChatSocketServer.HistoryPage("team_t-1", "h", false),
            "{\"type\":\"acked\",\"channel\":\"team_t-1\",\"payload\":{\"payload_type\":\"history_delivered\",\"payload\":{}}}",
            ChatSocketServer.Envelope("acked", "team_t-1", new JsonObject { ["payload_type"] = "new_message", ["source_event_id"] = "x" }),
            ChatSocketServer.Envelope("denied", "team_t-1", new JsonObject { ["reason"] = "no" }),
            ChatSocketServer.Envelope("mystery", "team_t-1", new JsonObject()),
            "[1,2]",
            "{}",
            "{\"type\":\"message_created\",\"payload\":{}}",
            "{\"type\":\"message_created\",\"channel\":\"c\",\"payload\":\"text\"}",
            "{\"type\":\"message_created\",\"channel\":\"c\",\"payload\":{\"sender_level\":9000000000}}",
            "{\"type\":\"mystery\",\"channel\":\"c\",\"payload\":{},\"pad\":\"" + new string('z', 300) + "\"}",
        ];
        foreach (var push in pushes)
        {
            Run(() => Chat.PushAsync(push));
        }

        // The last push is the second "mystery" one, so a count of two means the entries before it
        // have been handled too.
        Until(() => AllLines().Count(l => l.StartsWith("<ChatClient> Received unhandled message type: ", StringComparison.Ordinal)) == 2);

        Assert.Equal(["created:team_t-1:m1", "updated:m1", "deleted:m1", "history:0:False", "history:0:False", "acked:new_message", "denied:no"], _events);
        Assert.Contains("<ChatClient> Received unhandled message type: mystery", AllLines());
        Assert.Contains("<ChatClient> Received non-JSON message: [1,2]", ErrorLines);
        Assert.Contains("<ChatClient> Received message with missing type", ErrorLines);
        Assert.Contains("<ChatClient> Received message with missing channel", ErrorLines);
        Assert.Contains(_errors, e => e.StartsWith("Message Parse Error|", StringComparison.Ordinal));
        Assert.Contains(ErrorLines, l => l.StartsWith("<ChatClient> Error processing message of type message_created: ", StringComparison.Ordinal));
        // The log shortens long messages to 200 characters including the dots: 197 of text and 3
        // of "...".
        Assert.Contains(AllLines(), l => l.StartsWith("<ChatClient> Received: ", StringComparison.Ordinal) && l.EndsWith("...", StringComparison.Ordinal) && l.Length == "<ChatClient> Received: ".Length + 200);
        // The bytes are "[1,2]" in hex. The message has only five, so the limit of ten must not
        // read past its end.
        Assert.Contains("<ChatClient> Received message bytes (first 10): 5B-31-2C-32-5D", AllLines());
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_message_is_still_handled()
    {
        Connect();
        // Subscribed after the recording handler, and handlers run in that order. "created" is
        // therefore noted before the exception, and the deletion makes the second event.
        _client.MessageCreated += (_, e) => throw new InvalidOperationException("listener broke");
        const string body = "{\"id\":\"m1\",\"payload_type\":\"text\"}";

        Run(() => Chat.PushAsync(ChatSocketServer.Envelope("message_created", "team_t-1", JsonNode.Parse(body)!)));
        Run(() => Chat.PushAsync(ChatSocketServer.Envelope("message_deleted", "team_t-1", new JsonObject { ["id"] = "m1" })));
        Until(() => _events.Count == 2);

        Assert.Contains("<ChatClient> Error processing message of type message_created: listener broke", ErrorLines);
        // A listener's exception goes to the log only and is not passed on through ErrorOccurred.
        Assert.DoesNotContain(_errors, e => e.Contains("listener broke", StringComparison.Ordinal));
    }
}
