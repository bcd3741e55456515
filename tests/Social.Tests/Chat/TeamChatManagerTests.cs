/*
 * Tests TeamChatManager from joining the team channel to being retired, with scripted HTTP answers
 * for team data and a scripted socket server for chat traffic. Open does the shared set-up: it
 * registers the answers, signs in, gets the current manager and hooks its events into the lists
 * that the tests compare. From there a test either calls the manager and looks at what the server
 * received, or pushes envelopes and looks at the message list and events. Chat.Script decides how
 * the server answers a send, and Advance moves the game time on which time-outs and reconnection
 * depend.
 */
using System.Text.Json.Nodes;
using DravikCity.Social.Chat;
using DravikCity.Social.Teams;
using DravikCity.TestSupport;
using WebSocketState = DravikCity.Social.Chat.WebSocketState;

namespace DravikCity.Social.Tests.Chat;

public sealed class TeamChatManagerTests : ChatTestBase
{
    private const string Channel = "team_t-1";
    private readonly List<string> _errors = [];
    private readonly List<string> _events = [];
    private readonly List<bool> _available = [];

    /// <summary>
    /// The signed-in player is the one member listed, so the role given here decides whether the
    /// manager deals with join requests.
    /// </summary>
    private static string TeamJson(int role) =>
        "{\"team_id\":\"t-1\",\"name\":\"Owls\",\"team_members\":[{\"social_id\":\"s-1\",\"role\":" + role + ",\"player_info\":{\"player_name\":\"Ada\"}}]}";

    private static string Requesters(params string[] ids) =>
        "[" + string.Join(",", ids.Select(id => "{\"social_id\":\"" + id + "\",\"role\":0,\"player_info\":{\"player_name\":\"P" + id + "\",\"profile_picture\":\"pic\"}}")) + "]";

    /// <summary>
    /// Builds a message body by joining strings. The part must be valid JSON already, and nothing
    /// is escaped; a null senderName leaves the field out altogether instead of sending null.
    /// </summary>
    private static string Body(string id, string type, string part, string sender = "s-2", string? senderName = "Bo") =>
        "{\"id\":\"" + id + "\",\"sender\":\"" + sender + "\"" + (senderName is null ? "" : ",\"sender_name\":\"" + senderName + "\"") +
        ",\"payload_type\":\"" + type + "\",\"payload\":" + part + ",\"created_at\":5,\"updated_at\":6}";

    private static string TextBody(string id, string text = "hi") => Body(id, "text", "{\"text_message\":\"" + text + "\"}");

    private Task Push(string type, string body, string channel = Channel) =>
        Chat.PushAsync(ChatSocketServer.Envelope(type, channel, JsonNode.Parse(body)!));

    private TeamChatManager Open(int role = 1, string requesters = "[]")
    {
        // Both answers are registered before the sign-in and the manager, so they are in place
        // whenever the team data is asked for.
        Server.On(Api + "/team/detail", ScriptedResponse.Json(TeamJson(role)));
        Server.On(Api + "/team/join_requests", ScriptedResponse.Json(requesters));
        Run(() => SignInAsync());
        var manager = Run(TeamChatManager.GetCurrentTeamChatAsync);
        Assert.NotNull(manager);
        // The handlers go on after the manager has been handed out, so whatever it raised before
        // that is not in the lists.
        manager!.OnChatError += (title, message) => _errors.Add(title + "|" + message);
        manager.OnNewMessage += m => _events.Add("new:" + m.ID);
        manager.OnMessageUpdate += m => _events.Add("update:" + m.ID);
        manager.OnMessageDelete += m => _events.Add("delete:" + m.ID);
        manager.OnChatAvailableStatusChanged += _available.Add;
        // Tests push to the team channel right after this, so the server must have seen its join
        // first.
        Until(() => Chat.ReceivedOfType("connect").Any(e => e.Channel == Channel));
        return manager;
    }

    [Fact]
    public void The_current_team_chat_connects_joins_both_channels_and_is_handed_out_again()
    {
        var manager = Open();

        Assert.True(manager.IsInitialized);
        // The player's channel appears twice because the chat announces it on connecting and the
        // personal notifications then join it; the team channel comes last.
        Assert.Equal(["player_s-1", "player_s-1", Channel], Chat.ReceivedOfType("connect").Select(e => e.Channel));
        Assert.Same(manager, Run(TeamChatManager.GetCurrentTeamChatAsync));
        Assert.Single(Chat.Connections);
    }

    [Fact]
    public void A_player_in_no_team_gets_no_team_chat()
    {
        // Cuts the team out of the profile by exact text. If ProfileJson were worded differently
        // the Replace would change nothing and the player would still have a team.
        Run(() => SignInAsync(ProfileJson.Replace("\"team\":{\"team_id\":\"t-1\",\"name\":\"Owls\"},", "", StringComparison.Ordinal)));

        Assert.Null(Run(TeamChatManager.GetCurrentTeamChatAsync));
        Assert.Contains("<TeamChatManager> Player is not in a team", AllLines());
    }

    [Fact]
    public void Sends_carry_their_payloads_and_bad_input_sends_nothing()
    {
        var manager = Open();

        // Blank text is refused, but text with content is sent untrimmed, with its spaces. Of the
        // seven calls three reach the server and four give an input error.
        Run(() => manager.SendTextMessageAsync("  hi  "));
        Run(() => manager.SendTextMessageAsync("   "));
        Run(() => manager.RequestHelpAsync(3));
        Run(() => manager.RequestHelpAsync(0));
        // With no reward id the key is left out of the payload instead of being sent as null.
        Run(() => manager.GrantRewardAsync(1, null));
        Run(() => manager.GrantRewardAsync(0, "r"));
        Run(() => manager.ClaimRewardAsync(""));

        Assert.Equal(
            ["new_message:{\"body\":\"  hi  \"}", "request_help:{\"requested\":3}", "grant_reward:{\"max_receiver\":1}"],
            Chat.Received.Where(e => e.Type != "connect").Select(e => e.Type + ":" + e.Payload!.ToJsonString()));
        Assert.Equal(
            ["Input Error|Message cannot be empty", "Input Error|Help request amount must be positive", "Input Error|Reward max receiver amount must be positive", "Input Error|Target message ID is required"],
            _errors);
    }

    [Fact]
    public void A_help_and_a_claim_mark_their_messages_and_later_copies_of_them()
    {
        var manager = Open();
        Run(() => Push("message_created", Body("m1", "help_request", "{\"help_request\":{\"requested\":3,\"received\":1}}")));
        Run(() => Push("message_created", Body("m2", "reward", "{\"reward\":{\"reward_id\":\"r\",\"max_receiver\":2}}")));
        Until(() => manager.Messages.Count == 2);

        Run(() => manager.SendHelpAsync("m1"));
        Run(() => manager.ClaimRewardAsync("m2"));
        // The server's copy says nothing about who helped, so IsHelpedByMe has to be carried over
        // while Received goes from 1 to 2.
        Run(() => Push("message_updated", Body("m1", "help_request", "{\"help_request\":{\"requested\":3,\"received\":2}}")));
        Until(() => _events.Count(e => e == "update:m1") == 2);

        var help = Assert.IsType<HelpMessage>(manager.Messages[0]);
        Assert.True(help.IsHelpedByMe);
        Assert.Equal(2, help.Received);
        Assert.True(Assert.IsType<RewardMessage>(manager.Messages[1]).IsClaimedByMe);
        // The first update of m1 and that of m2 come from the player's own actions; the last comes
        // from the server's new copy.
        Assert.Equal(["new:m1", "new:m2", "update:m1", "update:m2", "update:m1"], _events);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_denied_send_shows_the_reason_once_and_an_unanswered_one_times_out_in_game_time()
    {
        var manager = Open();
        Chat.Script = (e, peer) => e.Type == "new_message" ? peer.DenyAsync(e, "slow down") : Task.CompletedTask;

        Run(() => manager.SendTextMessageAsync("hi"));
        Assert.Equal(["Request Denied|slow down"], _errors);

        // The server now answers nothing, so the send can end only by its time-out, which 10.1
        // seconds of game time is enough to reach.
        Chat.Script = (_, _) => Task.CompletedTask;
        var send = Start(() => manager.SendTextMessageAsync("hi"));
        Until(() => Chat.ReceivedOfType("new_message").Count == 2);
        Advance(10.1);
        Until(() => send.IsCompleted);

        // Index 1 also shows that the denied send left just one error before this one.
        Assert.Equal("Send Error|Failed to send message. Reason: Server acknowledgment timed out", _errors[1]);
    }

    [Fact]
    public void A_cancelled_send_reaches_the_caller_without_an_error_for_the_player()
    {
        var manager = Open();
        Chat.Script = (_, _) => Task.CompletedTask;
        using var cancel = new CancellationTokenSource();

        var send = Start(() => manager.SendTextMessageAsync("hi", cancel.Token));
        Until(() => Chat.ReceivedOfType("new_message").Count == 1);
        cancel.Cancel();
        Until(() => send.IsCompleted);

        // Cancelling is the caller's choice: the task ends as cancelled and a log line is written,
        // but the player is shown no error.
        Assert.True(send.IsCanceled);
        Assert.Empty(_errors);
        Assert.Contains(AllLines(), l => l.StartsWith("<TeamChatManager> SendTextMessageAsync canceled: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Notifications_fill_the_list_in_order_and_member_events_reach_the_team_service()
    {
        var manager = Open();
        var team = new List<string>();
        TeamService.OnMemberJoined += m => team.Add("joined:" + m.TargetSocialId);
        TeamService.OnMemberLeft += m => team.Add("left:" + m.SocialId);
        TeamService.OnMemberRoleUpdated += m => team.Add("role:" + m.NewRole);
        // Filled in with Replace, because string.Format would trip over the braces of the JSON
        // itself.
        const string accept = "{\"join_accept\":{\"social_id\":\"s-1\",\"target_social_id\":\"{0}\"}}";

        Run(() => Push("message_created", TextBody("m3")));
        Run(() => Push("message_created", TextBody("m1")));
        // A second m1 is ignored: it raises no event and the text stays "hi".
        Run(() => Push("message_created", TextBody("m1", "again")));
        Run(() => Push("message_created", TextBody("x1"), "team_other"));
        Run(() => Push("MESSAGE_CREATED", Body("m4", "join_accept", accept.Replace("{0}", "s-9", StringComparison.Ordinal))));
        // The target is the player, so the message is listed but OnMemberJoined stays silent; with
        // s-9 above it fires.
        Run(() => Push("message_created", Body("m5", "join_accept", accept.Replace("{0}", "s-1", StringComparison.Ordinal))));
        Run(() => Push("message_created", Body("m6", "member_left", "{\"member_left\":{\"social_id\":\"s-7\"}}")));
        Run(() => Push("message_created", Body("m7", "member_role_updated", "{\"member_role_updated\":{\"new_role\":7}}")));
        // An unknown payload type and a text message without text are both dropped, so m8 and m9
        // appear neither in the list nor among the events.
        Run(() => Push("message_created", Body("m8", "mystery", "{}")));
        Run(() => Push("message_created", Body("m9", "text", "{}")));
        // For this sender the id is shown as the name and "Mallory" is disregarded, so a message
        // from system-admin cannot carry another name.
        Run(() => Push("message_created", Body("m2", "TEXT", "{\"text_message\":\"sys\"}", "system-admin", "Mallory")));
        Run(() => Push("message_created", Body("m0", "text", "{\"text_message\":\"anon\"}", "s-3", null)));
        // An update for an id not yet in the list adds the message, but still raises an update and
        // not a new-message event.
        Run(() => Push("message_updated", TextBody("a0", "late")));
        Run(() => Push("message_deleted", "{\"id\":\"m3\"}"));
        Run(() => Push("message_deleted", "{\"id\":\"nope\"}"));
        // This push came last and its log line is written even though no such message exists, so
        // seeing it means the earlier ones have been handled.
        Until(() => AllLines().Contains("<team_t-1> Message deleted: nope"));

        // The creation time is 5 for all of them, so the ids decide the order, whatever the order
        // of arrival.
        Assert.Equal(["a0", "m0", "m1", "m2", "m4", "m5", "m6", "m7"], manager.Messages.Select(m => m.ID));
        Assert.Equal("hi", ((TextMessage)manager.Messages[2]).Text);
        Assert.Equal("system-admin", manager.Messages[3].Sender!.name);
        Assert.Equal("Unknown", manager.Messages[1].Sender!.name);
        Assert.Equal(Channel, manager.Messages[2].Channel);
        Assert.Equal(5, manager.Messages[2].CreatedAt);
        Assert.Equal(["joined:s-9", "left:s-7", "role:7"], team);
        Assert.Equal(["new:m3", "new:m1", "new:m4", "new:m5", "new:m6", "new:m7", "new:m2", "new:m0", "update:a0", "delete:m3"], _events);
    }

    [Fact]
    public void A_history_page_is_merged_without_events_and_skips_join_requests_from_the_server()
    {
        var manager = Open();
        Run(() => Push("message_created", TextBody("m2")));
        Until(() => manager.Messages.Count == 1);
        // Forgets the event for m2, so that anything found later must come from the history page.
        _events.Clear();
        Chat.Script = (e, peer) => e.Type == "history_requested"
            ? peer.HistoryAsync(e, true, TextBody("m2"), TextBody("m1"), Body("j", "JOIN_REQUEST", "{\"join_request\":{\"social_id\":\"s-5\"}}"))
            : Task.CompletedTask;

        var page = Run(() => manager.GetHistoryAsync(20, "m9"));

        // The returned page keeps the server's order, while the manager's list is sorted and holds
        // m2 once although it came twice. The JOIN_REQUEST entry is in neither.
        Assert.Equal(["m2", "m1"], page.Select(m => m.ID));
        Assert.Equal(["m1", "m2"], manager.Messages.Select(m => m.ID));
        Assert.Empty(_events);
        var request = Assert.Single(Chat.ReceivedOfType("history_requested"));
        Assert.Equal("m9", (string?)request.Payload!["from_message_id"]);
        Assert.Equal(20, (int)request.Payload["limit"]!);
        Assert.Matches("^[0-9a-f-]{36}$", (string?)request.Payload["request_id"]);
    }

    [Fact]
    public void A_late_page_of_an_earlier_request_does_not_answer_the_next_one()
    {
        var manager = Open();
        var requests = new List<ReceivedEnvelope>();
        // Records the requests without answering, so the test can send pages itself under an id of
        // its choosing.
        Chat.Script = (e, _) =>
        {
            if (e.Type == "history_requested")
            {
                lock (requests)
                {
                    requests.Add(e);
                }
            }

            return Task.CompletedTask;
        };
        var first = Start(() => manager.GetHistoryAsync());
        Until(() => requests.Count == 1);
        Advance(10.1);
        Until(() => first.IsCompleted);
        // A history request that runs out of time ends as cancelled, not with an empty page.
        Assert.True(first.IsCanceled);
        Assert.Contains("<TeamChatManager> History request timed out", AllLines());

        var second = Start(() => manager.GetHistoryAsync());
        Until(() => requests.Count == 2);
        // A page must match both the request id and the channel. The first has the old id and the
        // second a foreign channel, so neither may complete the call; only the third fits both.
        Run(() => Chat.PushAsync(ChatSocketServer.HistoryPage(Channel, requests[0].Id, false, TextBody("old"))));
        Run(() => Chat.PushAsync(ChatSocketServer.HistoryPage("team_other", requests[1].Id, false, TextBody("other"))));
        Pump(10);
        Assert.False(second.IsCompleted);
        Run(() => Chat.PushAsync(ChatSocketServer.HistoryPage(Channel, requests[1].Id, false, TextBody("new"))));
        Until(() => second.IsCompleted);

        Assert.Equal(["new"], second.Result.Select(m => m.ID));
    }

    [Fact]
    public void Two_history_calls_at_once_let_the_second_return_empty_at_once()
    {
        var manager = Open();
        Chat.Script = (_, _) => Task.CompletedTask;

        var first = Start(() => manager.GetHistoryAsync());
        // The first request is still unanswered, so the second call can finish only by returning
        // without waiting for the server.
        var second = Run(() => manager.GetHistoryAsync());

        Assert.Empty(second);
        Assert.False(first.IsCompleted);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_leader_gets_one_join_request_item_per_requester_through_refreshes_and_history()
    {
        var manager = Open(role: 3, requesters: Requesters("r1", "r2"));
        // The pushed message itself does not become an item. The items come from the join_requests
        // answer, one per requester, so r1 is not listed twice.
        Run(() => Push("message_created", Body("jr", "join_request", "{\"join_request\":{\"social_id\":\"r1\"}}")));
        Until(() => manager.Messages.Count == 2);
        // The ids end in a part that is not fixed, so each is cut after its last underscore before
        // comparing.
        Assert.Equal(["new:join_request_r1_", "new:join_request_r2_"], _events.Select(e => e[..(e.LastIndexOf('_') + 1)]));
        Assert.Equal("pic", manager.Messages[0].Sender!.profilePicture);

        var page = Run(() => manager.GetHistoryAsync());
        // A plain member gets an empty page under the same server script, so these two are the
        // pending join requests, returned with the history but not added to the list again.
        Assert.Equal(2, page.Count);
        Assert.Equal(2, manager.Messages.Count);

        Server.On(Api + "/team/join_requests", ScriptedResponse.Json(Requesters("r2", "r3")));
        // The update makes the manager fetch the requesters again: r1 is gone from the answer and
        // must leave the list, r2 stays and r3 is added. Waiting for r3 and a count of two covers
        // both changes.
        Run(() => Push("message_updated", Body("jr", "join_request", "{\"join_request\":{\"social_id\":\"r3\"}}")));
        Until(() => manager.Messages.OfType<JoinRequestMessage>().Any(j => j.RequestingSocialId == "r3") && manager.Messages.Count(m => m is JoinRequestMessage) == 2);
        Assert.Equal(["r2", "r3"], manager.Messages.OfType<JoinRequestMessage>().Select(j => j.RequestingSocialId).Order());
    }

    [Fact]
    public void A_plain_member_gets_no_join_request_items()
    {
        // The HTTP answer does hold a requester, so an empty list shows that the role keeps it out
        // and not a lack of data.
        var manager = Open(role: 1, requesters: Requesters("r1"));

        Run(() => Push("message_created", Body("jr", "join_request", "{\"join_request\":{\"social_id\":\"r1\"}}")));
        var page = Run(() => manager.GetHistoryAsync());
        Pump(20);

        Assert.Empty(page);
        Assert.Empty(manager.Messages);
    }

    [Fact]
    public void After_a_lost_connection_the_channel_is_joined_again_and_available()
    {
        var manager = Open();

        Chat.DropAll();
        Until(() => !manager.IsInitialized);
        // Sending while disconnected fails at once with an error for the player.
        Run(() => manager.SendTextMessageAsync("hi"));
        Assert.Contains("Connection Error|Not connected to chat", _errors);
        Advance(2.1);
        // Connection 1 is the second socket. Exactly one join of the team channel is expected on
        // it once the first back-off of two seconds is over.
        Until(() => manager.IsInitialized && Chat.ReceivedOfType("connect").Count(e => e.Connection == 1 && e.Channel == Channel) == 1);

        // The first change seen must be to unavailable and the last to available; what lies
        // between is left open.
        Assert.False(_available[0]);
        Assert.True(_available[^1]);
    }

    [Fact]
    public void The_team_services_dispose_event_retires_the_manager()
    {
        var manager = Open();
        Run(() => Push("message_created", TextBody("m1")));
        Until(() => manager.Messages.Count == 1);

        // Retiring has to clear the messages already held and also stop the manager listening,
        // which the push of m2 checks.
        OnLoop(TeamService.TriggerDispose);
        Run(() => Push("message_created", TextBody("m2")));
        Pump(10);

        Assert.Empty(manager.Messages);
        Assert.Null(TeamChatManager.Current);
        Assert.False(manager.IsInitialized);
    }

    [Fact]
    public void A_manager_made_while_the_chat_was_shut_is_retired_when_the_next_one_takes_its_place()
    {
        Server.On(Api + "/team/detail", ScriptedResponse.Json(TeamJson(1)));
        Run(() => SignInAsync());
        Chat.RejectHandshake = _ => 503;
        // The refused handshake still yields a manager, only not an initialised one. That is why
        // the second call makes a new one instead of handing this one out again.
        var first = Run(TeamChatManager.GetCurrentTeamChatAsync);
        var second = Run(TeamChatManager.GetCurrentTeamChatAsync);
        Assert.NotNull(first);
        Assert.False(first!.IsInitialized);
        Assert.NotSame(first, second);
        Assert.Same(second, TeamChatManager.Current);

        Chat.RejectHandshake = null;
        // Nobody asks for the manager again: the current one joins its channel by itself once the
        // chat is open.
        Run(QuorvaneChat.ConnectAsync);
        Until(() => second!.IsInitialized);
        Run(() => Push("message_created", TextBody("m1")));
        // Three joins are the player's channel twice and the team channel once. A fourth would
        // mean that the first manager was still listening and had joined too.
        Until(() => second!.Messages.Count == 1 && Chat.ReceivedOfType("connect").Count == 3);
        Pump(5);

        Assert.Empty(first.Messages);
        Assert.False(first.IsInitialized);
        Assert.Single(Chat.ReceivedOfType("connect"), e => e.Channel == Channel);
    }
}
