/*
 * Pins what the tournament requests put on the wire and how their answers are read back.
 * TournamentOps is called on the main loop, the scripted server records each request, and the
 * tests parse the recorded bodies or wait for the callbacks. Callbacks are left null where only
 * the request matters. Requests about a single run share a set of members and are checked through
 * one table, while list requests, answers, status codes, time-outs and the health check have tests
 * of their own.
 */
using System.Text.Json;
using DravikCity.CoreSdk.Network;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

public sealed class TournamentWireTests : MainLoopTestBase
{
    private readonly TournamentOps _ops = new();

    /// <summary>
    /// One row of the request table: Path is relative to the tournament root, Send makes the call,
    /// and Members names what the body must contain.
    /// </summary>
    public sealed record Case(string Name, string Path, Action<TournamentOps> Send, string[] Members)
    {
        /// <summary>
        /// The runner shows this text for the case, which would otherwise be the long text that a
        /// record generates.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A new request about a run belongs here, so that its signature and common members are checked
    /// along with its own.
    /// </summary>
    public static TheoryData<Case> Requests => new()
    {
        new("board", "/get_board", o => o.GetBoard(5, 7, null, null), ["tournament_id", "schedule_id"]),
        new("join", "/join", o => o.JoinTournament(5, 7, 3, null, null), ["tournament_id", "schedule_id", "segment_id"]),
        new("claim", "/result/claim", o => o.ClaimTournament(5, 7, null, null), ["tournament_id", "schedule_id"]),
        new("match list", "/list_matches", o => o.ListMatches(5, 7, null, null), ["tournament_id", "schedule_id"]),
        new("match", "/add_match", o => o.AddMatch(5, 7, [new ScoreUpdate("s-2", 40)], null, null), ["tournament_id", "schedule_id", "score_updates"]),
        new("score", "/score", o => o.AddScore(9, 5, 7, 1, null, null, null), ["tournament_id", "schedule_id", "score", "online"]),
        new("scores", "/scores", o => o.AddScores(5, 7, [new PlayerScore(9, 1700, false)], 1, null, null, null), ["tournament_id", "schedule_id", "player_scores"]),
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_run_request_carries_the_run_its_own_members_and_a_request_id(Case c)
    {
        Server.On(Tournaments + c.Path, Json("{}"));

        OnMainLoop(() => c.Send(_ops));
        PumpUntilRequests(Tournaments + c.Path, 1);

        var request = Server.RequestsTo(Tournaments + c.Path).Single();
        Assert.True(request.SignatureValid);
        var body = Body(request);
        Assert.Equal(5, body.GetProperty("tournament_id").GetInt32());
        Assert.Equal(7, body.GetProperty("schedule_id").GetInt32());
        // Only the presence of these two is checked, since their values are not fixed by the test.
        Assert.True(body.TryGetProperty("request_id", out _));
        Assert.True(body.TryGetProperty("platform", out _));
        foreach (var member in c.Members)
        {
            Assert.True(body.TryGetProperty(member, out _), member);
        }
    }

    [Fact]
    public void Score_bodies_hold_the_score_online_and_the_queued_scores_offline_with_their_dates()
    {
        Server.On(Tournaments + "/score", Json("{}")).On(Tournaments + "/scores", Json("{}"));

        OnMainLoop(() =>
        {
            // The argument order differs between the two calls: here the score comes before the
            // tournament and schedule ids, while the bulk call starts with the ids. As all are
            // plain ints, the compiler would not notice a mix-up.
            _ops.AddScore(9, 5, 7, 1, null, null, null);
            _ops.AddScores(5, 7, [new PlayerScore(3, 1700, false), new PlayerScore(4, 1800, false)], 1, null, null, null);
        });
        PumpUntil(() => Server.Requests.Count == 2);

        var single = Body(Server.RequestsTo(Tournaments + "/score").Single());
        Assert.Equal((9, true), (single.GetProperty("score").GetInt32(), single.GetProperty("online").GetBoolean()));
        var bulk = Body(Server.RequestsTo(Tournaments + "/scores").Single()).GetProperty("player_scores");
        // Compares the raw text, so the order of the members and the absence of further ones are
        // pinned along with the values.
        Assert.Equal("[{\"score\":3,\"date\":1700,\"online\":false},{\"score\":4,\"date\":1800,\"online\":false}]", bulk.GetRawText());
    }

    [Fact]
    public void A_match_without_score_updates_sends_an_empty_array()
    {
        Server.On(Tournaments + "/add_match", Json("[]"));

        OnMainLoop(() => _ops.AddMatch(5, 7, null, null, null));
        PumpUntilRequests(Tournaments + "/add_match", 1);

        // A null list has to go out as an empty array; leaving the member out or sending null
        // would fail here.
        Assert.Equal(JsonValueKind.Array, Body(Server.RequestsTo(Tournaments + "/add_match").Single()).GetProperty("score_updates").ValueKind);
        Assert.Equal(0, Body(Server.RequestsTo(Tournaments + "/add_match").Single()).GetProperty("score_updates").GetArrayLength());
    }

    [Theory]
    [InlineData("/all")]
    [InlineData("/mine")]
    [InlineData("/result")]
    public void The_list_bodies_carry_one_quorvane_id_of_the_core_user_and_no_request_id(string path)
    {
        Core.userId = "u-42";
        Server.On(Tournaments + path, Json("{}"));

        OnMainLoop(() =>
        {
            // A switch expression cannot stand as a statement, hence the discard.
            _ = path switch
            {
                "/all" => _ops.GetTournaments(null, null),
                "/mine" => _ops.GetMyTournaments(null, null),
                _ => _ops.GetMyTournamentResults(null, null),
            };
        });
        PumpUntilRequests(Tournaments + path, 1);

        var text = Server.RequestsTo(Tournaments + path).Single().Body;
        // Counts in the raw text because a parsed document accepts a repeated member and hands out
        // just one of them, which would hide a duplicate.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "\"quorvane_id\""));
        var body = JsonDocument.Parse(text).RootElement;
        Assert.Equal("u-42", body.GetProperty("quorvane_id").GetString());
        // Unlike the requests about a single run, the list requests carry no request id.
        Assert.False(body.TryGetProperty("request_id", out _));
        Assert.True(body.TryGetProperty("platform", out _));
    }

    [Fact]
    public void The_answers_map_to_their_records_with_the_id_alias_and_the_bare_match_array()
    {
        // The last number given to Run is the state, and 1 has to arrive as Running.
        Server.On(Tournaments + "/all", Json(List(1000, Run(5, 7, 900, 2000, 1))))
            .On(Tournaments + "/mine", Json("{\"tournaments\":[{\"id\":5,\"schedule_id\":7},{\"tournament_id\":6,\"schedule_id\":1}]}"))
            .On(Tournaments + "/list_matches", Json("[{\"game_id\":3,\"tournament_id\":5,\"metadata\":\"m\",\"score_updates\":[{\"score\":8,\"social_id\":\"s-2\",\"player_info\":{\"player_name\":\"Bo\",\"level\":4}}]}]"));
        TournamentsResponse? all = null;
        MyTournamentsResponse? mine = null;
        List<TournamentMatchItem>? matches = null;

        OnMainLoop(() =>
        {
            _ops.GetTournaments(r => all = r.data, null);
            _ops.GetMyTournaments(r => mine = r.data, null);
            _ops.ListMatches(5, 7, r => matches = r.data, null);
        });
        PumpUntil(() => all is not null && mine is not null && matches is not null);

        var run = Assert.Single(all!.tournaments!);
        Assert.Equal((1000L, 5, 7, 900L, 2000L, TournamentState.Running),
            (all.serverTime, run.tournamentID, run.scheduleID, run.startDateUnix, run.endDateUnix, run.tournamentState));
        Assert.Equal([(5, 7), (6, 1)], mine!.myTournamentIds!.Select(p => (p.tournamentId, p.scheduleId)));
        var match = Assert.Single(matches!);
        Assert.Equal((3, 5, "m"), (match.GameId, match.TournamentId, match.Metadata));
        Assert.Equal(("s-2", 8, "Bo", 4), (match.ScoreUpdates![0].SocialId, match.ScoreUpdates[0].Score, match.ScoreUpdates[0].PlayerInfo!.PlayerName, match.ScoreUpdates[0].PlayerInfo!.Level));
        // The short name is accepted only when reading. Written out again, the record must not
        // contain it.
        Assert.DoesNotContain("\"id\"", JsonSerializer.Serialize(mine.myTournamentIds![0], NetworkJson.Options));
    }

    /// <summary>
    /// Success is 200 or 201, not the whole 2xx range: a 204 ends in the error callback with an
    /// empty text. An error body gives its code and message, so 12 and gone become Error 12: gone,
    /// and an error without a body falls back to code 0 with a fixed message.
    /// </summary>
    [Theory]
    [InlineData(201, "{\"board_players\":[{\"social_id\":\"s-1\",\"score\":4}]}", "answer 1")]
    [InlineData(200, "{\"board_players\":[{\"social_id\":\"s-1\",\"score\":4}]}", "answer 1")]
    [InlineData(204, null, "error ")]
    [InlineData(404, "{\"error_code\":12,\"msg\":\"gone\"}", "error Error 12: gone")]
    [InlineData(500, null, "error Error 0: Error code is null")]
    public void A_base_request_hands_on_200_and_201_with_their_body_and_fails_on_the_rest(int status, string? body, string expected)
    {
        Server.On(Tournaments + "/get_board", body is null ? ScriptedResponse.Empty(status) : Json(body, status));
        string? outcome = null;

        OnMainLoop(() => _ops.GetBoard(5, 7, r => outcome = "answer " + r.data!.boardPlayers!.Count, e => outcome = "error " + e));
        PumpUntil(() => outcome is not null);

        Assert.Equal(expected, outcome);
    }

    [Fact]
    public void The_base_time_out_is_the_remote_value_and_the_score_posts_keep_their_own()
    {
        // The board answer takes 3 seconds against a base limit of 1 and times out. The score
        // answer takes 2 seconds, also over the base limit, but arrives because that call passes
        // its own limit of 4.
        Remote(("tournament_base_timeout", "1"));
        Server.On(Tournaments + "/get_board", ScriptedResponse.Slow(TimeSpan.FromSeconds(3), 200, "{}"))
            .On(Tournaments + "/score", ScriptedResponse.Slow(TimeSpan.FromSeconds(2), 200, "{\"added_score\":3}"));
        string? board = null;
        string? score = null;

        OnMainLoop(() =>
        {
            _ops.GetBoard(5, 7, _ => board = "answer", e => board = e);
            _ops.AddScore(3, 5, 7, 4, r => score = "answer " + r.data!.addedScore, e => score = e, null);
        });
        PumpUntil(() => board is not null && score is not null);

        Assert.Equal(NetworkErrors.Timeout, board);
        Assert.Equal("answer 3", score);
    }

    /// <summary>
    /// Only the status decides. A body that is not JSON and no body at all both count as healthy,
    /// so the check must not try to parse the answer.
    /// </summary>
    [Theory]
    [InlineData(200, "not json at all", true)]
    [InlineData(204, null, true)]
    [InlineData(503, "{}", false)]
    public void The_health_check_is_an_unsigned_get_of_the_api_host_healthy_on_any_non_error_status(int status, string? body, bool healthy)
    {
        // The path is the root of the host, outside the tournament paths, and the server is told
        // to expect no signature.
        Server.On("/", body is null ? ScriptedResponse.Empty(status) : ScriptedResponse.Text(body, status), signed: false);
        bool? result = null;

        OnMainLoop(() => TournamentManager.IsOnline(ok => result = ok));
        PumpUntil(() => result is not null);

        Assert.Equal(healthy, result);
        var request = Server.RequestsTo("/").Single();
        Assert.Equal(("GET", ""), (request.Method, request.Body));
        Assert.Null(request.Header("Authorization"));
        // An unhealthy answer leaves one error line and a healthy one none.
        Assert.Equal(healthy ? 0 : 1, ErrorCount("TOURNAMENT"));
    }
}
