/*
 * Tests the static QuorvaneChat connection and the PersonalNotificationManager built on it, using
 * a scripted chat server and a game clock moved by hand. A test signs a player in, connects, then
 * drops, refuses or stalls the connection and steps time with Advance to see when the next
 * handshake comes. Chat.Handshakes counts the attempts that reach the server, refused ones
 * included, and the "connect" envelopes show which channels were announced. Time-outs and back-off
 * follow game time, so they pass only when a test advances it, whereas Until waits for socket work
 * to finish.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using DravikCity.CoreSdk;
using DravikCity.Social.Chat;
using DravikCity.Social.Teams;
using DravikCity.TestSupport;
using WebSocketState = DravikCity.Social.Chat.WebSocketState;

namespace DravikCity.Social.Tests.Chat;

public sealed class QuorvaneChatTests : ChatTestBase
{
    /// <summary>
    /// Decodes the middle part of the token. JWTs use the URL-safe Base64 alphabet without padding,
    /// so '-' and '_' are mapped back and the padding restored before Convert will accept it.
    /// </summary>
    private static string Claims(string token) =>
        Encoding.UTF8.GetString(Convert.FromBase64String(Pad(token.Split('.')[1].Replace('-', '+').Replace('_', '/'))));

    /// <summary>
    /// Fills up to a multiple of four: length 22 gets (4 - 2) % 4 = 2 signs. The outer % 4 makes
    /// length 20 get none instead of four.
    /// </summary>
    private static string Pad(string s) => s + new string('=', (4 - (s.Length % 4)) % 4);

    /// <summary>
    /// Takes everything after "&amp;token=", which is seven characters long, so the token has to be
    /// present and last in the query.
    /// </summary>
    private string TokenOf(ChatConnection c) => Uri.UnescapeDataString(c.Query[(c.Query.IndexOf("&token=", StringComparison.Ordinal) + 7)..]);

    [Fact]
    public async Task A_connect_uses_the_signed_address_and_the_bearer_header_and_announces_the_player()
    {
        await SignInAsync();

        Assert.True(Run(QuorvaneChat.ConnectAsync));
        Until(() => Chat.ReceivedOfType("connect").Count == 1);

        var c = Assert.Single(Chat.Connections);
        Assert.Equal(ChatSocketServer.DefaultPath, c.Path);
        Assert.StartsWith("?social_id=s-1&token=", c.Query, StringComparison.Ordinal);
        Assert.Equal("Bearer s-1", c.Headers["Authorization"]);
        var token = TokenOf(c);
        var parts = token.Split('.');
        // Signing the first two parts again with the shared secret must give the third part, which
        // proves both the key and the signed text.
        Assert.Equal(parts[2], JwtHelper.CreateSignature(parts[0] + "." + parts[1], Secret));
        Assert.Equal(GameId, JsonDocument.Parse(Claims(token)).RootElement.GetProperty("iss").GetString());
        var announce = Chat.ReceivedOfType("connect")[0];
        Assert.Equal("player_s-1", announce.Channel);
        Assert.Equal("{}", announce.Payload!.ToJsonString());

        // A connect while already open still returns true, but opens no second socket and
        // announces nothing again.
        Assert.True(Run(QuorvaneChat.ConnectAsync));
        Pump(5);
        Assert.Single(Chat.Connections);
        Assert.Single(Chat.ReceivedOfType("connect"));
        Assert.Contains("<QuorvaneChat> Connecting to WebSocket: " + Chat.WsBaseUrl + ChatSocketServer.DefaultPath, AllLines());
        Assert.DoesNotContain(AllLines(), l => l.Contains(token, StringComparison.Ordinal) || l.Contains("social_id=", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a&b c", "a%26b%20c")]
    [InlineData("x#y?z=1", "x%23y%3Fz%3D1")]
    public async Task The_social_id_is_escaped_in_the_address(string socialId, string escaped)
    {
        // Serialize puts the quotes back and escapes the id for JSON, so the profile stays valid
        // whatever the id contains. Unescaped in the address, the '&' would end the parameter and
        // the '#' would start a fragment.
        await SignInAsync(ProfileJson.Replace("\"s-1\"", JsonSerializer.Serialize(socialId), StringComparison.Ordinal));

        Assert.True(Run(QuorvaneChat.ConnectAsync));
        Until(() => Chat.Connections.Count == 1);

        Assert.StartsWith("?social_id=" + escaped + "&token=", Assert.Single(Chat.Connections).Query, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_refused_connect_ends_the_attempt_at_once_and_starts_no_reconnection()
    {
        await SignInAsync();
        Chat.RejectHandshake = _ => 401;

        // Game time stands still: an attempt that waited for its time-out would never end here.
        Assert.False(Run(QuorvaneChat.ConnectAsync));

        Assert.False(QuorvaneChat.IsAttemptingReconnection);
        Assert.Contains(ErrorLines, l => l.StartsWith("<QuorvaneChat> ConnectAsync: Error during connection attempt: ConnectInternalAsync: WebSocket connection failed. Reason from ChatClient: Connection Failed: ", StringComparison.Ordinal));
        // Sixty seconds is longer than any back-off wait, so a reconnection that had been started
        // would show as a second handshake.
        Advance(60);
        Assert.Equal(1, Chat.Handshakes);
    }

    [Fact]
    public void Without_a_social_id_nothing_is_opened()
    {
        // No sign-in has run here, so the player has no social id and the attempt ends before a
        // socket is opened.
        Assert.False(Run(QuorvaneChat.ConnectAsync));

        Assert.Contains("<QuorvaneChat> ConnectAsync: Player social ID is empty.", ErrorLines);
        Assert.Contains("<QuorvaneChat> ConnectAsync: Pre-connection error: Player social ID is empty for ConnectAsync.", ErrorLines);
        Assert.Equal(0, Chat.Handshakes);
        Assert.False(QuorvaneChat.IsAttemptingReconnection);
    }

    [Fact]
    public async Task Two_connects_at_once_let_the_second_return_false()
    {
        await SignInAsync();

        // The handshake is held until both calls are in: a loopback connect can otherwise complete inside the first
        // call on a loaded machine, and the second would find the chat connected rather than connecting.
        using var release = new ManualResetEventSlim();
        // Returning null accepts the handshake. The limit on the wait keeps the server from
        // hanging for good if the test fails before Set.
        Chat.RejectHandshake = _ =>
        {
            release.Wait(TimeSpan.FromSeconds(30));
            return null;
        };
        var first = Start(QuorvaneChat.ConnectAsync);
        var second = Start(QuorvaneChat.ConnectAsync);
        release.Set();
        Until(() => first.IsCompleted && second.IsCompleted);

        Assert.True(first.Result);
        Assert.False(second.Result);
        Assert.Contains("<QuorvaneChat> ConnectAsync: Connection already in progress.", AllLines());
    }

    [Fact]
    public async Task A_connection_lost_mid_session_comes_back_after_the_back_off_in_game_time_and_announces_again()
    {
        await SignInAsync();
        Run(QuorvaneChat.ConnectAsync);
        Until(() => Chat.ReceivedOfType("connect").Count == 1);

        Chat.DropAll();
        Until(() => QuorvaneChat.IsAttemptingReconnection);
        // The first wait is 2000 ms. At 1.9 seconds nothing may have happened yet, and at 2.1 the
        // attempt is due.
        Advance(1.9);
        Assert.Equal(1, Chat.Handshakes);
        Advance(0.2);
        Until(() => QuorvaneChat.ConnectionState == WebSocketState.Open && Chat.ReceivedOfType("connect").Count == 2);

        Assert.Equal(2, Chat.Handshakes);
        Assert.Contains("<QuorvaneChat> Reconnection attempt 1/5. Waiting 2000ms.", AllLines());
        // The attempt counter goes back to zero after a success, so a later loss starts again at
        // the shortest wait.
        Until(() => !QuorvaneChat.IsAttemptingReconnection);
        Assert.Equal(0, QuorvaneChat.ReconnectionAttempts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_handshake_the_host_never_answers_is_given_up_at_the_time_out_and_the_next_connect_opens_a_new_connection(bool callerConnects)
    {
        await using var proxy = StallingTcpProxy.Start(Chat.Port);
        // Only the chat address goes through the proxy; the other two still point at the scripted
        // server, so sign-in works as usual.
        SocialHostSettings.Use(QuorvaneEnvironment.Production, new SocialHosts(Server.BaseUrl, proxy.WsBaseUrl, Server.BaseUrl));
        await SignInAsync();

        var first = Start(QuorvaneChat.ConnectAsync);
        Until(() => proxy.Accepted == 1);
        Advance(QuorvaneChat.ConnectTimeoutSeconds - 0.1);
        Assert.False(first.IsCompleted);
        Advance(0.2);
        Until(() => first.IsCompleted);

        Assert.False(first.Result);
        Assert.Contains("<QuorvaneChat> ConnectAsync: Connection attempt timed out.", ErrorLines);
        Until(() => proxy.HeldConnectionEnded, what: "the stuck socket given up");
        Assert.Equal(WebSocketState.Closed, QuorvaneChat.ConnectionState);
        // Unlike a refused handshake, which ends the matter, a time-out leaves reconnection
        // running.
        Assert.True(QuorvaneChat.IsAttemptingReconnection);

        // Either the caller connects by hand while the loop is waiting, or the loop's own attempt
        // comes due. Both must end with one open connection and no reconnection left running.
        if (callerConnects)
        {
            Assert.True(Run(QuorvaneChat.ConnectAsync));
        }
        else
        {
            Advance(QuorvaneChat.ReconnectionBaseDelayMs / 1000.0 + 0.1);
        }

        Until(() => QuorvaneChat.ConnectionState == WebSocketState.Open && Chat.ReceivedOfType("connect").Count == 1);
        Until(() => !QuorvaneChat.IsAttemptingReconnection);
        // The proxy accepted two connections but the chat server saw one handshake, because the
        // stalled one was never passed on.
        Assert.Equal(2, proxy.Accepted);
        Assert.Equal(1, Chat.Handshakes);
    }

    [Fact]
    public async Task The_back_off_doubles_up_to_its_cap_and_gives_up_after_five_attempts()
    {
        await SignInAsync();
        Run(QuorvaneChat.ConnectAsync);
        // Set before the drop, so that the first reconnection attempt is already refused.
        Chat.RejectHandshake = _ => 503;
        Chat.DropAll();
        Until(() => QuorvaneChat.IsAttemptingReconnection);

        // Each wait doubles the one before; the fifth would be 32 seconds and is cut to the cap of
        // 30.
        int[] waits = [2, 4, 8, 16, 30];
        for (var i = 0; i < waits.Length; i++)
        {
            Advance(waits[i] - 0.1);
            Assert.Equal(1 + i, Chat.Handshakes);
            Advance(0.2);
            var n = i + 1;
            // The next wait begins only after this attempt has failed, so time must not move on
            // before the failure is logged.
            Until(() => AllLines().Contains("<QuorvaneChat> Reconnection Loop: ConnectAsync attempt " + n + " failed."));
        }

        Until(() => !QuorvaneChat.IsAttemptingReconnection);
        Advance(120);
        // One successful handshake at the start plus five refused attempts; a further 120 seconds
        // add none.
        Assert.Equal(6, Chat.Handshakes);
        Assert.Single(ErrorLines, l => l == "<QuorvaneChat> Max reconnection attempts reached. Stopping reconnection process.");
        // TrimEnd takes a set of characters, not a suffix, so "2000ms." becomes "2000".
        Assert.Equal(["2000", "4000", "8000", "16000", "30000"], AllLines().Where(l => l.StartsWith("<QuorvaneChat> Reconnection attempt ", StringComparison.Ordinal)).Select(l => l.Split("Waiting ")[1].TrimEnd('.', 's', 'm')));
    }

    [Fact]
    public async Task The_back_off_stands_still_while_the_game_is_paused()
    {
        await SignInAsync();
        Run(QuorvaneChat.ConnectAsync);
        Chat.DropAll();
        Until(() => QuorvaneChat.IsAttemptingReconnection);

        Engine.Clock.TimeScale = 0;
        // Ten seconds would cover the first wait several times over, but at time scale 0 none of
        // it counts. The full two seconds are still due once the clock runs again.
        Advance(10);
        Assert.Equal(1, Chat.Handshakes);
        Engine.Clock.TimeScale = 1;
        Advance(2.1);
        Until(() => QuorvaneChat.ConnectionState == WebSocketState.Open);
        Assert.Equal(2, Chat.Handshakes);
    }

    [Fact]
    public async Task Kicks_and_accepted_joins_on_the_own_channel_reach_the_team_events()
    {
        await SignInAsync();
        Run(QuorvaneChat.ConnectAsync);
        Run(PersonalNotificationManager.InitializeAsync);
        // The second call must not join again: one "connect" comes from the chat itself and one
        // from the personal channel, which makes two.
        Run(PersonalNotificationManager.InitializeAsync);
        Until(() => Chat.ReceivedOfType("connect").Count == 2);
        var events = new List<string>();
        TeamService.OnDispose += () => events.Add("dispose");
        TeamService.OnPlayerKicked += () => events.Add("kicked");
        TeamService.OnTeamJoined += () => events.Add("joined");

        // Four pushes, three events: the kick on the team's channel and the join_reject raise
        // nothing, while "KICK" shows that the type is matched without regard to case.
        foreach (var (channel, type) in new[] { ("team_t-1", "kick"), ("player_s-1", "KICK"), ("player_s-1", "join_reject"), ("player_s-1", "join_accept") })
        {
            var push = ChatSocketServer.Envelope("message_created", channel, new JsonObject { ["id"] = "n", ["payload_type"] = type });
            Run(() => Chat.PushAsync(push));
        }

        Until(() => events.Count == 3);
        Pump(5);
        Assert.Equal(["dispose", "kicked", "joined"], events);
        Assert.Equal(2, Chat.ReceivedOfType("connect").Count);
    }

    [Fact]
    public async Task The_personal_channel_is_joined_again_after_a_reconnection()
    {
        await SignInAsync();
        Run(QuorvaneChat.ConnectAsync);
        Run(PersonalNotificationManager.InitializeAsync);

        Chat.DropAll();
        Until(() => QuorvaneChat.IsAttemptingReconnection);
        Advance(2.1);
        // Connection counts from zero, so 1 is the socket opened after the drop. It must carry
        // both the chat's own announcement and the personal channel's join.
        Until(() => Chat.ReceivedOfType("connect").Count(e => e.Connection == 1) == 2);

        Assert.Contains("<PersonalNotificationManager> QuorvaneChat disconnected", AllLines());
        Assert.Contains("<PersonalNotificationManager> QuorvaneChat reconnected, reconnecting personal channel", AllLines());
        Assert.True(PersonalNotificationManager.Instance!.IsJoined);
    }
}
