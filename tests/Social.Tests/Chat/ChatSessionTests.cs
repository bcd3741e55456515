/*
 * Runs the chat from sign-in onwards: which remote switches start which chat, what a full session
 * writes to the log, and how sends survive repeated connection drops. The switch tests call
 * Switches before InitSocial, because the sign-in acts on the values, and then watch the server's
 * side. Social, QuorvaneChat and TeamChatManager are reached through static members, so their
 * state outlives a test, and the base class resets the chat part of it afterwards.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using DravikCity.CoreSdk;
using DravikCity.Social.Chat;
using DravikCity.TestSupport;
using Xunit.Abstractions;
using WebSocketState = DravikCity.Social.Chat.WebSocketState;

namespace DravikCity.Social.Tests.Chat;

public sealed class ChatSessionTests(ITestOutputHelper output) : ChatTestBase
{
    /// <summary>
    /// The only member has the same id as the signed-in profile, "s-1".
    /// </summary>
    private const string TeamJson = "{\"team_id\":\"t-1\",\"name\":\"Owls\",\"team_members\":[{\"social_id\":\"s-1\",\"role\":3,\"player_info\":{}}]}";

    private void Switches(bool teamChat, bool chat) => Remote(
        ("quorvane_team_chat_enabled", teamChat ? "true" : "false"), ("quorvane_chat_enabled", chat ? "true" : "false"));

    /// <summary>
    /// The answers are scripted before Init runs, since the sign-in and the team chat start ask for
    /// them.
    /// </summary>
    private void InitSocial()
    {
        Server.On(PlayerPath, ScriptedResponse.Json(ProfileJson));
        Server.On(Api + "/team/detail", ScriptedResponse.Json(TeamJson));
        Server.On(Api + "/team/join_requests", ScriptedResponse.Json("[]"));
        Run(() => Social.Instance.Init(new SocialConfig(QuorvaneEnvironment.Production)));
    }

    [Fact]
    public void With_both_switches_off_no_chat_starts()
    {
        // The switches are left unset, which must count as off. The 20 frames give a chat that
        // starts by mistake the chance to show up.
        InitSocial();
        Pump(20);

        Assert.False(QuorvaneChat.IsInitialized);
        Assert.Equal(0, Chat.Handshakes);
    }

    [Fact]
    public void The_team_chat_switch_starts_the_team_chat_even_with_the_connection_switch_on()
    {
        Switches(teamChat: true, chat: true);

        InitSocial();
        // The "connect" on the team channel is awaited as well, so the single-connection check
        // runs after the team chat has announced itself.
        Until(() => TeamChatManager.Current is { IsInitialized: true } && Chat.ReceivedOfType("connect").Any(e => e.Channel == "team_t-1"));

        Assert.Single(Chat.Connections);
    }

    [Fact]
    public void The_connection_switch_alone_opens_the_chat_and_announces_the_player_without_a_team_chat()
    {
        Switches(teamChat: false, chat: true);

        InitSocial();
        Until(() => Chat.ReceivedOfType("connect").Count == 1);
        // The extra frames give a team chat time to appear before its absence is checked.
        Pump(10);

        Assert.Equal("player_s-1", Chat.ReceivedOfType("connect")[0].Channel);
        Assert.Null(TeamChatManager.Current);
    }

    [Fact]
    public void A_whole_chat_session_never_logs_the_token_or_the_address_query()
    {
        Switches(teamChat: true, chat: false);
        InitSocial();
        Until(() => TeamChatManager.Current is { IsInitialized: true });
        var manager = TeamChatManager.Current!;

        Run(() => manager.SendTextMessageAsync("hello"));
        Run(() => manager.GetHistoryAsync());
        // The first drop is followed by a successful reconnect, the second by a refused attempt
        // and then a successful one, so the log lines of both outcomes are searched.
        Chat.DropAll();
        Until(() => QuorvaneChat.IsAttemptingReconnection);
        // 2.1 s passes the first back-off; after the failed attempt the next one needs the longer
        // 4.1 s.
        Advance(2.1);
        Until(() => manager.IsInitialized && Chat.Connections.Count == 2);
        Chat.RejectHandshake = _ => 401;
        Chat.DropAll();
        Until(() => QuorvaneChat.IsAttemptingReconnection);
        Advance(2.1);
        Until(() => AllLines().Contains("<QuorvaneChat> Reconnection Loop: ConnectAsync attempt 1 failed."));
        Chat.RejectHandshake = null;
        Advance(4.1);
        Until(() => QuorvaneChat.ConnectionState == WebSocketState.Open);
        Run(() => Chat.PushAsync(ChatSocketServer.Envelope("message_created", "player_s-1", new JsonObject { ["id"] = "k", ["payload_type"] = "kick" })));
        Until(() => TeamChatManager.Current is null);
        // OnLoop does not wait for the disconnect to finish; the server's connection count on the
        // next line does.
        OnLoop(() => QuorvaneChat.Client!.DisconnectAsync());
        Until(() => Chat.OpenCount == 0);

        // Skips the 7 characters of "&token=" and keeps the rest of the query:
        // "?social_id=s-1&token=abc" gives "abc".
        var tokens = Chat.Connections.Select(c => c.Query[(c.Query.IndexOf("&token=", StringComparison.Ordinal) + 7)..]).Distinct().ToList();
        Assert.NotEmpty(tokens);
        var lines = AllLines();
        // Together with the check for found tokens this keeps the searches below from passing on
        // an empty list.
        Assert.True(lines.Count > 100);
        Assert.DoesNotContain(lines, l => tokens.Any(t => l.Contains(t, StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("token=", StringComparison.Ordinal) || l.Contains("social_id=", StringComparison.Ordinal) || l.Contains(Secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The server drops the connection at 20 random moments while 500 messages are sent, one every 200 ms of game time, each
    /// waiting for its acknowledgement. Game time runs a millisecond per frame while connected or connecting and in 20 ms
    /// frames while the client waits out its back-off.
    /// </summary>
    private const double SendInterval = 0.2;

    [Fact]
    public void Twenty_drops_while_500_messages_are_sent_lose_no_acknowledged_message_and_end_connected()
    {
        const int total = 500;
        // The fixed seed repeats the same choice of drops on each run.
        var random = new Random(23);
        var dropAt = new SortedSet<int>();
        while (dropAt.Count < 20)
        {
            // The set ignores repeated numbers, so the loop goes on until 20 different ones are
            // found. The upper bound is exclusive, giving 10 to 489: no drop is tied to the first
            // or last ten sends.
            dropAt.Add(random.Next(10, total - 10));
        }

        Run(() => SignInAsync());
        Assert.True(Run(QuorvaneChat.ConnectAsync));
        var client = QuorvaneChat.Client!;
        var sends = new List<Task<AckPayloadWrapper?>>(total);
        var watch = Stopwatch.StartNew();
        var startTime = Engine.Clock.GameTime;
        var drops = 0;
        var dropsDue = 0;
        var nextSendAt = Engine.Clock.GameTime;

        // Ends only when everything is sent, every send has an outcome, the link is open again and
        // no drop is still owed.
        while (sends.Count < total || sends.Any(t => !t.IsCompleted) || client.ConnectionState != WebSocketState.Open || dropsDue > 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the session did not settle: sent " + sends.Count + ", open " + sends.Count(t => !t.IsCompleted) +
                ", state " + client.ConnectionState + ", queued " + client.PendingCount + "\n" + string.Join("\n", AllLines().TakeLast(30)));
            if (sends.Count < total && Engine.Clock.GameTime >= nextSendAt)
            {
                // The number travels in the payload and identifies the message in the tally, as a
                // repeated send gets a new id.
                var n = sends.Count;
                sends.Add(Start(() => client.SendMessageAsync("team_t-1", "new_message", new { n }, true)));
                // Adds to the due time, not to the current time, so the overshoot of a 20 ms frame
                // does not pile up.
                nextSendAt += SendInterval;
                if (dropAt.Contains(n))
                {
                    dropsDue++;
                }
            }

            // A drop needs a live connection; one that falls into an outage happens as soon as the next one opens.
            if (dropsDue > 0 && client.ConnectionState == WebSocketState.Open && Chat.OpenCount > 0)
            {
                // The client and the server must both see the link as open; otherwise a drop could
                // be counted without cutting anything.
                Chat.DropAll();
                drops++;
                dropsDue--;
            }

            // Fast frames only while the client sits out its back-off; a handshake on the way counts like an open link.
            Engine.Step(client.ConnectionState == WebSocketState.Closed ? 0.02f : 0.001f);
            // Gives the socket threads a turn, since game time can run far ahead of the real
            // network.
            Thread.Yield();
        }

        var received = Chat.ReceivedOfType("new_message").GroupBy(e => (int)e.Payload!["n"]!).ToDictionary(g => g.Key, g => g.Count());
        var acked = Enumerable.Range(0, total).Where(i => sends[i].IsCompletedSuccessfully && sends[i].Result is not null).ToList();
        var failed = Enumerable.Range(0, total).Where(i => sends[i].IsFaulted).ToList();
        var twice = acked.Count(i => received.GetValueOrDefault(i) == 2);
        output.WriteLine(
            $"drops {drops}, acknowledged {acked.Count}, reported failed {failed.Count}, acknowledged and received twice {twice}, " +
            $"connections {Chat.Connections.Count}, game time {Engine.Clock.GameTime - startTime:F1} s, wall {watch.Elapsed.TotalSeconds:F1} s");

        foreach (var reason in failed.GroupBy(i => sends[i].Exception!.InnerException!.Message))
        {
            output.WriteLine(reason.Count() + " failed with: " + reason.Key);
        }

        output.WriteLine("failed but received: " + failed.Count(i => received.ContainsKey(i)) + "; first failed " + string.Join(",", failed.Take(20)));
        Assert.Equal(20, drops);
        // Leaves no third outcome: a cancelled send, or one that ended without an acknowledgement,
        // would be in neither list and break the sum.
        Assert.Equal(total, acked.Count + failed.Count);
        // An acknowledged message must have arrived. Two arrivals are allowed: if a drop swallows
        // the answer to the first, the client sends it again.
        Assert.All(acked, i => Assert.InRange(received.GetValueOrDefault(i), 1, 2));
        Assert.All(received.Values, count => Assert.InRange(count, 1, 2));
        Assert.Equal(WebSocketState.Open, QuorvaneChat.ConnectionState);
        // Guards against a run that settles only because most sends failed: at least 251 of the
        // 500 must be acknowledged.
        Assert.True(acked.Count > total / 2);
    }
}
