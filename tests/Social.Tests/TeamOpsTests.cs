/*
 * Exercises the HTTP layer behind TeamApi with a scripted server that takes the place of the team
 * service. The Requests table drives one theory over paths and JSON bodies, and the Failures table
 * drives another in which bad answers surface as TeamOperationException. Separate facts cover
 * parsed records, empty bodies, the health check and the choice of host by environment, while a
 * few tests convert StatOp values and war dates without any server. Where a request is expected to
 * arrive, its answer has to be registered on the server before the call starts. Server, Core and
 * the log helpers come from SocialTestBase.
 */
using System.Text.Json;
using DravikCity.CoreSdk;
using DravikCity.Platform.Stores;
using DravikCity.Social.Teams;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

public sealed class TeamOpsTests : SocialTestBase
{
    /// <summary>
    /// Smallest team answer the tests need: the name and the member's role 3 are read back in
    /// Answers_come_back_as_their_records, so changing either value breaks that test.
    /// </summary>
    private const string TeamJson = "{\"team_id\":\"t-1\",\"name\":\"Owls\",\"team_members\":[{\"social_id\":\"m\",\"role\":3}]}";

    /// <summary>One team request: how to start it, where it must arrive, what its body must hold and what the server answers.</summary>
    public sealed record Case(string Name, Func<TeamApi, Task> Start, string Path, string Members, string Answer)
    {
        /// <summary>
        /// Keeps the test's display name short, because the ToString a record generates would print
        /// all members, including the JSON answer.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Members lists the expected body as name=value pairs parted by a comma and a space, with each
    /// value written as raw JSON, so strings keep their quotes. A value may not contain that
    /// separator itself. The first three rows fix how a term picks the path: null and "" go to
    /// /team/suggest with a level, while a single space counts as a term and goes to /team/search
    /// unchanged.
    /// </summary>
    public static TheoryData<Case> Requests => new()
    {
        new("suggest", a => a.ListTeamsAsync(null), "/team/suggest", "level=0", "[" + TeamJson + "]"),
        new("suggest for an empty term", a => a.ListTeamsAsync(""), "/team/suggest", "level=0", "[]"),
        new("search", a => a.ListTeamsAsync(" "), "/team/search", "search=\" \"", "[]"),
        new("player", a => a.GetPlayerAsync(), "/player", "", ProfileJson),
        new("detail", a => a.GetTeamAsync("t-1"), "/team/detail", "team_id=\"t-1\"", TeamJson),
        new("create", a => a.CreateTeamAsync("Owls", null, 30, 5, 1, 2), "/team/create",
            "badge=2, capacity=30, name=\"Owls\", required_level=5, team_type=1, description=null", TeamJson),
        new("join", a => a.JoinTeamAsync("t-9"), "/team/join", "team_id=\"t-9\"", TeamJson),
        new("leave", a => a.LeaveTeamAsync(), "/team/leave", "", TeamJson),
        new("update", a => a.UpdateTeamAsync("N", 20, 3, 0, "d", 4), "/team/update",
            "badge=4, capacity=20, description=\"d\", name=\"N\", required_level=3, team_type=0", TeamJson),
        new("promote", a => a.PromoteMemberAsync("m-1"), "/team/promote_member", "target_social_id=\"m-1\"", TeamJson),
        new("demote", a => a.DemoteMemberAsync("m-1"), "/team/demote_member", "target_social_id=\"m-1\"", TeamJson),
        new("kick", a => a.KickMemberAsync("m-1"), "/team/kick_member", "target_social_id=\"m-1\"", TeamJson),
        new("join requests", a => a.GetJoinRequestsAsync(), "/team/join_requests", "", "[{\"social_id\":\"r\",\"role\":0}]"),
        new("player join requests", a => a.GetPlayerJoinRequestsAsync(), "/team/player_join_requests", "", "[]"),
        new("accept", a => a.AcceptJoinRequestAsync("r-1"), "/team/accept", "target_social_id=\"r-1\"", TeamJson),
        new("reject", a => a.RejectJoinRequestAsync("r-1"), "/team/reject", "target_social_id=\"r-1\"", "{}"),
        new("increment stat", a => a.IncrementStat(3, "gold"), "/team/stat/increment", "incr_val=3, stat_meta_id=\"gold\"", "{}"),
        new("team stat", a => a.UpdateTeamStat("gold", StatOp.Set, 9_000_000_000), "/team/update_stat", "stat_meta_id=\"gold\", op=\"set\", val=9000000000", "{}"),
        new("player stat", a => a.UpdatePlayerStat("gold", StatOp.Incr, 1), "/player/update_stat", "op=\"incr\", val=1", "{}"),
        new("team top stat", a => a.GetTeamTopStatAsync("gold", 10), "/team/top_stat", "stat_meta_id=\"gold\", limit=10", "[{\"value\":5,\"team\":" + TeamJson + "}]"),
        new("player top stat", a => a.GetPlayerTopStatAsync("gold", 5), "/player/top_stat", "limit=5", "[{\"value\":5,\"player\":" + ProfileJson + "}]"),
        new("coop event", a => a.GetTeamCoopEventAsync(7, 20), "/team_coop_event", "coop_event_id=7, offset=20", "{\"id\":7,\"members\":[],\"rewards\":[{\"reward_id\":1,\"claimed\":true}]}"),
        new("coop increment", a => a.IncrementTeamCoopEventAsync(7, -1), "/team_coop_event/increment", "coop_event_id=7, score=-1", "{}"),
        new("coop claimed", a => a.SetTeamCoopEventClaimedAsync(7, 2, 3), "/team_coop_event/set_claimed", "coop_event_id=7, reward_id=2, schedule_id=3", "{}"),
        new("coop rewards", a => a.CheckTeamCoopEventRewardsAsync(7), "/team_coop_event/check_rewards", "coop_event_id=7", "{\"id\":7}"),
        new("war state", a => a.GetWarStateAsync("w1"), "/team_war/state", "team_war_id=\"w1\"", "{\"state\":{\"outcome\":\"unfinished\",\"phases\":[{\"phase\":1}]}}"),
        new("war ranking", a => a.GetWarRankingAsync("w1", "t-1"), "/team_war/ranking", "team_war_id=\"w1\", team_id=\"t-1\"", "{\"ranking\":{\"board\":[{\"social_id\":\"a\",\"score\":3}]}}"),
        new("war phase ranking", a => a.GetWarPhaseRankingAsync("w1", 2, null), "/team_war/phase_ranking", "team_war_id=\"w1\", phase=2", "{\"ranking\":{}}"),
        new("war score", a => a.AddWarScoreAsync("w1", 250, 2), "/team_war/add_score", "team_war_id=\"w1\", score=250, phase=2", "{\"state\":{}}"),
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Each_team_request_reaches_its_path_with_its_body(Case request)
    {
        Server.On(Api + request.Path, ScriptedResponse.Json(request.Answer));

        await request.Start(TeamApi.Instance);

        // Single also proves that one call sends exactly one request, with no retry or extra
        // lookup beside it.
        var received = Assert.Single(Server.Requests);
        Assert.Equal(Api + request.Path, received.RawTarget);
        Assert.True(received.SignatureValid);
        var body = Body(received);
        Assert.Equal("android", body.GetProperty("platform").GetString());
        // Only the presence of request_id is checked, since the table holds no expected value for
        // it.
        Assert.True(body.TryGetProperty("request_id", out _));
        // An empty Members string yields no pairs, so those rows check only the members common to
        // the whole table. Body members that a row leaves out are not compared.
        foreach (var pair in request.Members.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first equals sign: capacity=30 gives the name capacity and the raw text
            // 30. GetRawText keeps the JSON type in the comparison, so a number sent as the string
            // "30" would fail.
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            Assert.Equal(pair[(eq + 1)..], body.GetProperty(pair[..eq]).GetRawText());
        }

        // A null team id has to be absent from this body, not written as null. That differs from
        // the create row, where a null description is sent as description=null, and the pair list
        // cannot express absence.
        if (request.Name == "war phase ranking")
        {
            Assert.False(body.TryGetProperty("team_id", out _));
        }
    }

    [Fact]
    public async Task Answers_come_back_as_their_records()
    {
        // Status 201 shows that success is not limited to 200.
        Server.On(Api + "/team/detail", ScriptedResponse.Json(TeamJson, 201));
        Server.On(Api + "/team/suggest", ScriptedResponse.Json("[" + TeamJson + "," + TeamJson + "]"));
        Server.On(Api + "/team_war/state", ScriptedResponse.Json("{\"state\":{\"end_date\":\"2026-03-01T10:00:00+02:00\",\"outcome\":\"Unfinished\"}}"));
        // The stored level supplies the level member of the suggest request, so it has to be set
        // before ListTeamsAsync runs; the assertion below expects 14 in the body.
        Preferences.SetInt("quorvane_current_level", 14);

        var team = await TeamApi.Instance.GetTeamAsync("t-1");
        var list = await TeamApi.Instance.ListTeamsAsync(null);
        var war = await TeamApi.Instance.GetWarStateAsync("w");

        Assert.Equal("Owls", team!.Name);
        Assert.Equal(3, team.TeamMembers![0].Role);
        Assert.Equal(2, list!.Count);
        Assert.Equal(14, Body(Server.RequestsTo(Api + "/team/suggest")[0]).GetProperty("level").GetInt64());
        // The answer says "Unfinished" with a capital letter. Only the exact lower-case word means
        // a running war, so this one reads as finished.
        Assert.True(war!.State!.IsFinished);
        // 10:00 at an offset of +02:00 is 08:00 in UTC.
        Assert.Equal(new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc), war.State.EndDateUtc);
    }

    /// <summary>
    /// Columns are case name, server answer, start of the message, error code, HTTP status and
    /// body. Status and body are filled only when the server answered with an error status; a 204,
    /// a misshapen success body, a dropped connection and a time-out all leave 0 and null. The code
    /// comes from error_code when present, is 0 for {} or an empty body, and is -1 when the error
    /// text is not JSON.
    /// </summary>
    public static TheoryData<string, ScriptedResponse, string?, long, long, string?> Failures => new()
    {
        { "204", ScriptedResponse.Empty(204), null, 0, 0, null },
        { "404 with the error body", ScriptedResponse.Json("{\"error_code\":4001,\"msg\":\"no team\"}", 404), "no team", 4001, 404, "{\"error_code\":4001,\"msg\":\"no team\"}" },
        { "409 with {}", ScriptedResponse.Json("{}", 409), "", 0, 409, "{}" },
        { "400 empty", ScriptedResponse.Empty(400), "Error code is null", 0, 400, "" },
        { "500 with text", ScriptedResponse.Text("boom", 500), "Error parsing response, error: ", -1, 500, "boom" },
        { "a body of the wrong shape", ScriptedResponse.Json("{\"name\":5}"), "", 0, 0, null },
        { "dropped", ScriptedResponse.Dropped(), "Connection lost", 0, 0, null },
        { "time-out", ScriptedResponse.Slow(TimeSpan.FromSeconds(10)), "Request timeout", 0, 0, null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Every_failure_becomes_a_team_operation_exception(string caseName, ScriptedResponse answer, string? message, long code, long status, string? body)
    {
        // The name only labels the row in the test output; the discard marks it as deliberately
        // unused.
        _ = caseName;
        if (answer.Delay > TimeSpan.Zero)
        {
            // The server stalls ten times longer than the client waits.
            Remote(("team_base_timeout", "1"));
        }

        Server.On(Api + "/team/detail", answer);

        var e = await Assert.ThrowsAsync<TeamOperationException>(() => TeamApi.Instance.GetTeamAsync("t"));

        Assert.Equal(code, e.ErrorCode);
        Assert.Equal(status, e.HttpStatus);
        Assert.Equal(body, e.Body);
        // A null message marks the 204 row, which has no underlying exception to carry and whose
        // text is not checked.
        if (message is null)
        {
            Assert.Null(e.InnerException);
        }
        else
        {
            // Compares the beginning only, because a parser's own words may follow the fixed part.
            // An empty expected message matches any text, so those rows rest on the code, status
            // and body.
            Assert.StartsWith(message, e.Message);
        }

        // The request layer throws without logging an error under its own tag, which leaves
        // reporting to the caller.
        Assert.Equal(0, ErrorCount("TeamApi"));
    }

    [Fact]
    public async Task A_request_before_the_core_has_started_is_a_team_operation_exception()
    {
        // Destroying the object at once makes QuorvaneCore.Instance null before the call, and the
        // next assertion confirms that precondition.
        Core.gameObject.Engine.DestroyImmediate(Core.gameObject);
        Assert.Null(QuorvaneCore.Instance);

        var e = await Assert.ThrowsAsync<TeamOperationException>(() => TeamApi.Instance.GetTeamAsync("t"));

        Assert.Equal(SocialConstants.Messages.CoreNotStarted, e.Message);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public async Task A_200_with_an_empty_body_completes_with_no_record()
    {
        // An empty 200 means success without a record, whereas the 204 row in Failures throws.
        // Callers therefore have to expect null from a successful call.
        Server.On(Api + "/team/detail", ScriptedResponse.Empty(200));

        Assert.Null(await TeamApi.Instance.GetTeamAsync("t"));
    }

    [Fact]
    public async Task A_completion_only_request_still_fails_on_an_unreadable_answer()
    {
        // The answer is valid JSON but an array where an object is expected. Accepting a join
        // request hands back no record, yet the body is still parsed, so the mismatch fails the
        // task.
        Server.On(Api + "/team/accept", ScriptedResponse.Json("[1,2]"));

        await Assert.ThrowsAsync<TeamOperationException>(() => TeamApi.Instance.AcceptJoinRequestAsync("r"));
    }

    [Fact]
    public async Task An_undefined_stat_op_fails_the_task_without_sending()
    {
        // The cast makes a StatOp outside the defined values. Writing it fails while the body is
        // being built, so the server sees nothing, and the exception arrives here unwrapped.
        var e = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => TeamApi.Instance.UpdateTeamStat("g", (StatOp)5, 1));

        Assert.Equal("value", e.ParamName);
        Assert.Empty(Server.Requests);
    }

    [Theory]
    [InlineData("{\"op\":\"set\"}", StatOp.Set)]
    [InlineData("{\"op\":\"incr\"}", StatOp.Incr)]
    [InlineData("{\"op\":\"SET\"}", StatOp.Incr)]
    [InlineData("{\"op\":1}", StatOp.Incr)]
    [InlineData("{\"op\":null}", StatOp.Incr)]
    public void A_stat_op_reads_set_only_from_the_exact_word(string json, StatOp expected)
    {
        // Default serializer options are used, so the lenient reading comes with StatOp itself.
        // Only the exact string "set" gives Set; other case, a number or null falls back to Incr
        // instead of throwing.
        Assert.Equal(expected, JsonSerializer.Deserialize<UpdateStatRequestShape>(json)!.Op);
    }

    public sealed class UpdateStatRequestShape
    {
        /// <summary>
        /// The explicit name is needed because default matching is case-sensitive and "op" would
        /// not bind to Op.
        /// </summary>
        [System.Text.Json.Serialization.JsonPropertyName("op")] public StatOp Op { get; set; }
    }

    [Theory]
    [InlineData("2026-03-01T10:00:00", 10)]
    [InlineData("2026-03-01T10:00:00+02:00", 8)]
    public void War_dates_read_as_utc(string text, int hour)
    {
        // Text without an offset is taken as UTC already, so 10 stays 10; with +02:00 the hour
        // becomes 8.
        Assert.Equal(new DateTime(2026, 3, 1, hour, 0, 0, DateTimeKind.Utc), WarState.ParseUtc(text));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("unfinished", false)]
    [InlineData("won", true)]
    public void A_war_is_finished_once_it_has_another_outcome(string? outcome, bool finished)
    {
        // A missing or empty outcome counts as still running, so IsFinished turns true only for
        // text other than "unfinished".
        Assert.Equal(finished, new WarState { Outcome = outcome }.IsFinished);
        // Unreadable text gives the default DateTime rather than an exception.
        Assert.Equal(default, WarState.ParseUtc("not a date"));
    }

    [Fact]
    public async Task The_health_check_is_an_unsigned_get_of_the_api_host()
    {
        // The path is the bare host root without the Api prefix, and signed: false registers it as
        // a route that carries no signature.
        Server.On("/", ScriptedResponse.Text("ok"), signed: false);

        Assert.True(await TeamApi.Instance.IsServerHealthyAsync());

        var request = Assert.Single(Server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.Null(request.Header("Authorization"));
        Assert.Contains("<TEAM> Server is healthy: ok", InfoLines);
    }

    [Fact]
    public async Task An_unreachable_team_server_is_unhealthy_with_one_log_line()
    {
        // Points the production host at a local port where no server is expected to listen, so the
        // connection itself fails. The check has to turn that into false plus a single error line.
        SocialHostSettings.Use(QuorvaneEnvironment.Production, SocialHosts.Local("http://127.0.0.1:1"));

        Assert.False(await TeamApi.Instance.IsServerHealthyAsync());

        Assert.Equal(1, ErrorCount("TEAM"));
    }

    [Fact]
    public async Task An_error_status_makes_the_health_check_false()
    {
        Server.On("/", ScriptedResponse.Text("down", 503), signed: false);

        Assert.False(await TeamApi.Instance.IsServerHealthyAsync());
    }

    [Fact]
    public async Task Team_requests_follow_the_environment_at_the_call()
    {
        // A second server stands for the development environment. It gets the same secret so that
        // requests signed by the client suit both.
        await using var dev = await ScriptedServer.StartAsync(Secret);
        SocialHostSettings.Use(QuorvaneEnvironment.Development, SocialHosts.Local(dev.BaseUrl));
        dev.On(Api + "/team/leave", ScriptedResponse.Json(TeamJson));
        Server.On(Api + "/team/leave", ScriptedResponse.Json(TeamJson));
        Server.On(Api + "/player", ScriptedResponse.Json(ProfileJson));
        await Social.Instance.Init(new SocialConfig(QuorvaneEnvironment.Production));

        await TeamApi.Instance.LeaveTeamAsync();
        // Switching the environment between two identical calls sends the second to the other
        // server. One request on each side shows that the host is looked up per call, not kept
        // from the first.
        await Social.Instance.Init(new SocialConfig(QuorvaneEnvironment.Development));
        await TeamApi.Instance.LeaveTeamAsync();

        Assert.Single(Server.RequestsTo(Api + "/team/leave"));
        Assert.Single(dev.RequestsTo(Api + "/team/leave"));
    }
}
