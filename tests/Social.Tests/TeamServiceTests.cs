/*
 * Tests TeamService, the layer above TeamApi that turns request failures into operation-specific
 * messages, raises team events and builds team objects from server records. The Operations table
 * runs through two theories, one with a server error and one with a fitting answer. Further tests
 * pin down the answers that are empty, the members that are skipped, and when and in which order
 * event handlers run. The last ones cover copying a record into a team, creating it first and then
 * refreshing it in place. Answers are scripted on the inherited Server before the call, and errors
 * are read back from the captured log lines.
 */
using System.Text.Json;
using DravikCity.Social.Chat;
using DravikCity.Social.Teams;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

public sealed class TeamServiceTests : SocialTestBase
{
    /// <summary>
    /// The code 4001 and the text "no team" are what the tests look for in passed-through errors,
    /// inner exceptions and log lines.
    /// </summary>
    private const string ServerError = "{\"error_code\":4001,\"msg\":\"no team\"}";
    private const string Member = "{\"social_id\":\"m-1\",\"role\":3,\"player_info\":{\"player_name\":\"Ann\"}}";
    /// <summary>
    /// Lacks player_info, which is what makes the service leave a member out; its id "broken" is
    /// expected at the end of the log line about it.
    /// </summary>
    private const string NoInfoMember = "{\"social_id\":\"broken\",\"role\":1}";

    /// <summary>
    /// The numeric fields hold mostly different values, so a mix-up such as badge 4 landing in
    /// required_level 5 shows in the assertions. Members is spliced in as raw JSON and may hold
    /// several objects parted by commas. The size of 2 is fixed and does not follow the number of
    /// members passed in.
    /// </summary>
    private static string TeamJson(int type = 0, string members = Member) =>
        "{\"team_id\":\"t-1\",\"name\":\"Owls\",\"capacity\":30,\"size\":2,\"description\":\"d\",\"required_level\":5,\"team_type\":" + type +
        ",\"badge\":4,\"online_count\":1,\"country\":\"DE\",\"server_id\":9,\"team_stat\":{\"current_stats\":[{\"id\":\"gold\",\"value\":3}]}," +
        "\"team_members\":[" + members + "]}";

    public override async Task DisposeAsync()
    {
        // Resets the shared manager state before the base class tears down the test environment,
        // so that it does not carry over into the next test.
        TeamManager.Reset();
        await base.DisposeAsync();
    }

    /// <summary>One service operation: how to start it, its path, and its failure text (none: a server failure passes through).</summary>
    public sealed record Case(string Name, Func<Task> Start, string Path, string? Failure, string LogText)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// A null Failure marks create, update and the three stat writes, whose server errors reach the
    /// caller unchanged. Elsewhere Failure is the full exception text and LogText the start of the
    /// log line, which the server's message completes. Both are compared character for character,
    /// including run-together words such as "Coop Event7", so a changed text has to be changed here
    /// as well.
    /// </summary>
    public static TheoryData<Case> Operations => new()
    {
        new("player", () => TeamService.GetPlayerAsync(), "/player", "Failed to retrieve team information", "Error getting my team: "),
        new("teams", () => TeamService.GetTeamsAsync("ow"), "/team/search", "Failed to retrieve teams list", "Error getting teams: "),
        new("team", () => TeamService.GetTeamAsync("t-1"), "/team/detail", "Failed to retrieve team t-1", "Error getting team t-1: "),
        new("create", () => TeamService.CreateTeamAsync("N", 30, 5, TeamType.OPEN, 1, "d"), "/team/create", null, ""),
        new("join", () => TeamService.JoinTeamAsync("t-9"), "/team/join", "Failed to join team t-9", "Error joining team t-9: "),
        new("leave", () => TeamService.LeaveTeamAsync(), "/team/leave", "Failed to leave team", "Error leaving team: "),
        new("update", () => TeamService.UpdateTeamAsync("N", 30, 5, 0, "d", 1), "/team/update", null, ""),
        new("promote", () => TeamService.PromoteMemberAsync("m"), "/team/promote_member", "Failed to promote team member", "Error promoting member: "),
        new("demote", () => TeamService.DemoteMemberAsync("m"), "/team/demote_member", "Failed to demote team member", "Error demoting member: "),
        new("kick", () => TeamService.KickMemberAsync("m"), "/team/kick_member", "Failed to kick team member", "Error kicking member: "),
        new("join requests", () => TeamService.GetJoinRequestsAsync(), "/team/join_requests", "Failed to get team join requests", "Error getting join requests: "),
        new("player join requests", () => TeamService.GetPlayerJoinRequestsAsync(), "/team/player_join_requests", "Failed to get team join requests", "Error getting player join requests: "),
        new("accept", () => TeamService.AcceptJoinRequestAsync("r"), "/team/accept", "Failed to accept join request", "Error accepting join request: "),
        new("reject", () => TeamService.RejectJoinRequestAsync("r"), "/team/reject", "Failed to reject join request", "Error rejecting join request: "),
        new("increment stat", () => TeamService.IncrementStatAsync(1, "gold"), "/team/stat/increment", null, ""),
        new("team stat", () => TeamService.UpdateTeamStatAsync("gold", StatOp.Set, 1), "/team/update_stat", null, ""),
        new("player stat", () => TeamService.UpdatePlayerStatAsync("gold", StatOp.Incr, 1), "/player/update_stat", null, ""),
        new("team top stat", () => TeamService.GetTeamTopStatAsync("gold", 5), "/team/top_stat", "Failed to retrieve team top stat", "Error getting team top stat for gold: "),
        new("player top stat", () => TeamService.GetPlayerTopStatAsync("gold", 5), "/player/top_stat", "Failed to retrieve player top stat", "Error getting player top stat for gold: "),
        new("coop event", () => TeamService.GetTeamCoopEventAsync(7, 0), "/team_coop_event", "Failed to get team coop_event", "Error getting Coop Event7: "),
        new("coop increment", () => TeamService.IncrementTeamCoopEventAsync(7, 5), "/team_coop_event/increment", "Failed to increment team coop_event", "Error incrementing Coop Event7: "),
        new("coop claim", () => TeamService.SetTeamCoopEventClaimedAsync(7, 2, 3), "/team_coop_event/set_claimed", "Failed to claim team Coop Eventreward", "Error claiming Coop Event7 reward 2: "),
        new("coop rewards", () => TeamService.CheckTeamCoopEventRewardsAsync(7), "/team_coop_event/check_rewards", "Failed to check team coop_event rewards", "Error checking rewards Coop Event: "),
        new("war state", () => TeamService.GetWarStateAsync("w"), "/team_war/state", "Failed to get team war state", "Error getting team war state: "),
        new("war ranking", () => TeamService.GetWarRankingAsync("w", "t"), "/team_war/ranking", "Failed to get team war ranking", "Error getting team war ranking: "),
        new("war phase ranking", () => TeamService.GetWarPhaseRankingAsync("w", 1, "t"), "/team_war/phase_ranking", "Failed to get team war phase ranking", "Error getting team war phase ranking: "),
        new("war score", () => TeamService.AddWarScoreAsync("w", 9_000_000_000, 1), "/team_war/add_score", "Failed to add team war score", "Error adding team war score: "),
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task A_server_error_becomes_the_operations_failure_or_passes_through_as_it_is(Case operation)
    {
        Server.On(Api + operation.Path, ScriptedResponse.Json(ServerError, 404));

        var e = await Assert.ThrowsAsync<TeamOperationException>(operation.Start);

        Assert.Single(Server.RequestsTo(Api + operation.Path));
        // Operations without a failure text keep the server's message, code 4001, status 404 and
        // body for the caller, and log nothing under the service's tag.
        if (operation.Failure is null)
        {
            Assert.Equal("no team", e.Message);
            Assert.Equal((4001L, 404L, ServerError), (e.ErrorCode, e.HttpStatus, e.Body));
            Assert.Equal(0, ErrorCount("TeamService"));
            return;
        }

        Assert.Equal(operation.Failure, e.Message);
        // The wrapping exception carries no server details of its own: code and status are 0 and
        // the body is null. A caller that needs 4001 or 404 has to read them from InnerException.
        Assert.Equal((0L, 0L, (string?)null), (e.ErrorCode, e.HttpStatus, e.Body));
        var inner = Assert.IsType<TeamOperationException>(e.InnerException);
        Assert.Equal((4001L, 404L), (inner.ErrorCode, inner.HttpStatus));
        // The filter keeps only lines with the service's tag, and the list comparison then demands
        // exactly one. For kick it reads "<TeamService> Error kicking member: no team".
        Assert.Equal(["<TeamService> " + operation.LogText + "no team"], ErrorLines.Where(l => l.StartsWith("<TeamService>", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Every_operation_succeeds_on_a_fitting_answer(Case operation)
    {
        // Operations that return lists need a JSON array. The remaining ones, coop and war
        // included, complete with a team object, because the serializer ignores members it does
        // not know by default.
        var answer = operation.Path switch
        {
            "/player" => ProfileJson,
            "/team/search" or "/team/join_requests" or "/team/player_join_requests" or "/team/top_stat" or "/player/top_stat" => "[]",
            _ => TeamJson(),
        };
        Server.On(Api + operation.Path, ScriptedResponse.Json(answer));

        await operation.Start();

        Assert.Empty(ErrorLines);
    }

    [Fact]
    public async Task A_failure_of_another_kind_is_wrapped_even_where_server_errors_pass_through()
    {
        // UpdateTeamStatAsync passes server errors through, but the undefined op fails before
        // anything is sent and is no server error. It is therefore wrapped as "Failed to update
        // team stat" and logged once.
        var e = await Assert.ThrowsAsync<TeamOperationException>(() => TeamService.UpdateTeamStatAsync("g", (StatOp)5, 1));

        Assert.Equal("Failed to update team stat", e.Message);
        Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
        Assert.Equal(1, ErrorCount("TeamService"));
    }

    [Fact]
    public async Task A_request_before_the_core_started_is_wrapped_with_the_reason_inside()
    {
        // With the core gone, the request layer throws its own TeamOperationException, which the
        // service wraps like any other failure of this operation. The real reason is then found
        // one level down.
        Core.gameObject.Engine.DestroyImmediate(Core.gameObject);

        var e = await Assert.ThrowsAsync<TeamOperationException>(() => TeamService.KickMemberAsync("m"));

        Assert.Equal("Failed to kick team member", e.Message);
        Assert.Equal(SocialConstants.Messages.CoreNotStarted, e.InnerException!.Message);
    }

    [Fact]
    public async Task Create_sends_its_arguments_in_the_request_order()
    {
        Server.On(Api + "/team/create", ScriptedResponse.Json(TeamJson()));

        // The service takes the description last, while TeamApi.CreateTeamAsync takes it second.
        // Distinct values for capacity, level, type and badge (30, 10, 1 and 7) reveal a swap when
        // the arguments are handed on.
        var record = await TeamService.CreateTeamAsync("N", 30, 10, TeamType.CLOSED, 7, "desc");

        var body = Body(Server.Requests[0]);
        Assert.Equal("N", body.GetProperty("name").GetString());
        Assert.Equal(30, body.GetProperty("capacity").GetInt32());
        Assert.Equal(10, body.GetProperty("required_level").GetInt32());
        // TeamType.CLOSED travels as the number 1.
        Assert.Equal(1, body.GetProperty("team_type").GetInt32());
        Assert.Equal(7, body.GetProperty("badge").GetInt32());
        Assert.Equal("desc", body.GetProperty("description").GetString());
        Assert.Equal("t-1", record!.TeamId);
    }

    [Fact]
    public async Task Lists_without_an_answer_are_empty()
    {
        // An empty body gives no record, and these three operations turn that into an empty list,
        // so callers can loop over the result without a null check. An empty search term leads to
        // /team/suggest.
        Server.On(Api + "/team/suggest", ScriptedResponse.Empty());
        Server.On(Api + "/team/top_stat", ScriptedResponse.Empty());
        Server.On(Api + "/player/top_stat", ScriptedResponse.Empty());

        Assert.Empty(await TeamService.GetTeamsAsync(""));
        Assert.Empty(await TeamService.GetTeamTopStatAsync("gold", 3));
        Assert.Empty(await TeamService.GetPlayerTopStatAsync("gold", 3));
    }

    [Theory]
    [InlineData("/team/join_requests")]
    [InlineData("/team/player_join_requests")]
    public async Task Join_request_lists_without_an_answer_fail(string path)
    {
        // Unlike the team and top stat lists, a missing answer is a failure here. Both join
        // request operations share one failure text, so the message alone does not tell which of
        // them failed.
        Server.On(Api + path, ScriptedResponse.Empty());

        var e = await Assert.ThrowsAsync<TeamOperationException>(() =>
            path == "/team/join_requests" ? TeamService.GetJoinRequestsAsync() : TeamService.GetPlayerJoinRequestsAsync());

        Assert.Equal("Failed to get team join requests", e.Message);
    }

    [Fact]
    public async Task Join_requests_come_back_in_answer_order_leaving_out_a_member_without_player_info()
    {
        // Replacing the id turns the one member template into members a and b, with the member
        // lacking player info between them, so the test shows both the skipping and the kept
        // order.
        Server.On(Api + "/team/join_requests", ScriptedResponse.Json("[" + Member.Replace("m-1", "a", StringComparison.Ordinal) + "," + NoInfoMember + "," + Member.Replace("m-1", "b", StringComparison.Ordinal) + "]"));
        Server.On(Api + "/team/player_join_requests", ScriptedResponse.Json("[{\"team_id\":\"t-2\"},{},{\"team_id\":\"t-1\"}]"));

        var requests = await TeamService.GetJoinRequestsAsync();
        var sent = await TeamService.GetPlayerJoinRequestsAsync();

        Assert.Equal(["a", "b"], requests.Select(m => m.id));
        // A skipped member does not fail the call but leaves one error line that ends with its
        // social id.
        Assert.Equal(["<TeamService> " + TeamConstants.Service.MemberWithoutPlayerInfo + "broken"], ErrorLines);
        // The player's own requests come back as bare team ids. An entry without a team_id stays
        // in the list as null, so the positions still match the answer.
        Assert.Equal(["t-2", null, "t-1"], sent);
    }

    /// <summary>
    /// A profile without a team and a team without an id both give "", so an empty string is the
    /// sign for no team and callers need no null check.
    /// </summary>
    [Theory]
    [InlineData("{\"social_id\":\"s\",\"team\":{\"team_id\":\"t-7\"}}", "t-7")]
    [InlineData("{\"social_id\":\"s\"}", "")]
    [InlineData("{\"social_id\":\"s\",\"team\":{\"name\":\"no id\"}}", "")]
    public async Task My_team_id_is_the_profiles_team_id_or_empty(string profile, string expected)
    {
        Server.On(Api + "/player", ScriptedResponse.Json(profile));

        Assert.Equal(expected, await TeamService.GetMyTeamIdAsync());
    }

    [Fact]
    public async Task My_team_id_and_the_health_check_never_fail()
    {
        Server.On(Api + "/player", ScriptedResponse.Json(ServerError, 500));
        SocialHostSettings.Use(DravikCity.CoreSdk.QuorvaneEnvironment.Production, SocialHosts.Local(Server.BaseUrl));

        // The server error is swallowed here: the caller gets "" as if the player had no team, and
        // only the log line tells the two cases apart.
        Assert.Equal("", await TeamService.GetMyTeamIdAsync());
        Assert.Equal(["<TeamService> Error getting my team ID: no team"], ErrorLines);

        // Redirects the host to a local port where nothing is expected to answer; the health check
        // has to report false instead of throwing.
        SocialHostSettings.Use(DravikCity.CoreSdk.QuorvaneEnvironment.Production, SocialHosts.Local("http://127.0.0.1:1"));
        Assert.False(await TeamService.IsServerHealthyAsync());
    }

    [Fact]
    public async Task Joining_an_open_team_raises_team_joined_once_before_the_task_completes()
    {
        Server.On(Api + "/team/join", ScriptedResponse.Json(TeamJson(type: 0)));
        // Declared before the handler so that the lambda can look at the task. It is still null if
        // the event is raised before JoinTeamAsync returns, which the handler reads as not
        // completed.
        Task<TeamResponse>? task = null;
        var raised = 0;
        TeamService.OnTeamJoined += () =>
        {
            raised++;
            // Handlers run while the join is still in progress, so code that awaits the join can
            // rely on them having finished.
            Assert.False(task?.IsCompleted ?? false);
        };

        task = TeamService.JoinTeamAsync("t-1");
        var record = await task;

        Assert.Equal(1, raised);
        Assert.Equal("t-1", record.TeamId);
        Assert.Equal("t-1", Body(Server.Requests[0]).GetProperty("team_id").GetString());
    }

    [Fact]
    public async Task Asking_to_join_a_closed_team_raises_nothing()
    {
        // Type 1 is a closed team, where the call only files a request. The record still comes
        // back, but the player is not a member yet, so OnTeamJoined stays silent.
        Server.On(Api + "/team/join", ScriptedResponse.Json(TeamJson(type: 1)));
        var raised = 0;
        TeamService.OnTeamJoined += () => raised++;

        var record = await TeamService.JoinTeamAsync("t-1");

        Assert.Equal(1, record.TeamType);
        Assert.Equal(0, raised);
    }

    [Fact]
    public async Task A_join_without_a_team_record_fails()
    {
        // A join needs the team record to decide whether the event is due, so an empty answer
        // fails, although TeamApi itself treats an empty 200 as success.
        Server.On(Api + "/team/join", ScriptedResponse.Empty());

        var e = await Assert.ThrowsAsync<TeamOperationException>(() => TeamService.JoinTeamAsync("t-3"));

        Assert.Equal("Failed to join team t-3", e.Message);
        Assert.Equal(["<TeamService> Error joining team t-3: " + TeamConstants.Service.NoAnswer], ErrorLines);
    }

    [Fact]
    public async Task Leaving_raises_dispose_only_once_the_server_confirmed()
    {
        // The answers are used up in order: the first leave gets the 409, the second the {}. The
        // count stays 0 after the failure and becomes 1 after the confirmation, so listeners do
        // not tear down a team the player is still in.
        Server.OnSequence(Api + "/team/leave", ScriptedResponse.Json(ServerError, 409), ScriptedResponse.Json("{}"));
        var raised = 0;
        TeamService.OnDispose += () => raised++;

        await Assert.ThrowsAsync<TeamOperationException>(TeamService.LeaveTeamAsync);
        Assert.Equal(0, raised);

        await TeamService.LeaveTeamAsync();
        Assert.Equal(1, raised);
    }

    [Fact]
    public async Task A_failing_handler_is_logged_while_the_others_run_and_the_join_stands()
    {
        Server.On(Api + "/team/join", ScriptedResponse.Json(TeamJson()));
        var order = new List<string>();
        TeamService.OnTeamJoined += () => order.Add("first");
        // Sits between two working handlers on purpose. Its exception is caught and logged with
        // the event's name, the third handler still runs, and the join returns its record.
        TeamService.OnTeamJoined += () => throw new InvalidOperationException("broken screen");
        TeamService.OnTeamJoined += () => order.Add("third");

        var record = await TeamService.JoinTeamAsync("t-1");

        Assert.Equal("t-1", record.TeamId);
        Assert.Equal(["first", "third"], order);
        Assert.Equal(["<TeamService> A handler of OnTeamJoined failed: broken screen"], ErrorLines);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_from_the_list_the_raise_began_with()
    {
        // The handlers are kept in variables because removing one needs an equal delegate, and a
        // second lambda with the same text would not match.
        var order = new List<string>();
        Action<MemberLeftMessage> late = _ => order.Add("late");
        Action<MemberLeftMessage> second = _ => order.Add("second");
        // Changes the handler list while the event is being raised. The first raise works on the
        // list it started with, so second still runs and late does not, giving first, second.
        TeamService.OnMemberLeft += _ =>
        {
            order.Add("first");
            TeamService.OnMemberLeft -= second;
            TeamService.OnMemberLeft += late;
        };
        TeamService.OnMemberLeft += second;

        TeamService.TriggerMemberLeft(new MemberLeftMessage());
        Assert.Equal(["first", "second"], order);

        order.Clear();
        TeamService.OnMemberLeft -= late;
        // After the first raise late is subscribed once, so this second removal finds nothing and
        // has to be harmless. The next raise begins with first alone; late is added again during
        // it but does not run, which leaves just "first".
        TeamService.OnMemberLeft -= late;
        TeamService.TriggerMemberLeft(new MemberLeftMessage());
        Assert.Equal(["first"], order);
    }

    [Fact]
    public void Triggers_hand_the_very_message_on_and_do_nothing_without_a_message_or_handlers()
    {
        // Raising without subscribers has to pass quietly; nothing is asserted beyond the absence
        // of an exception.
        TeamService.TriggerDispose();
        TeamService.TriggerMemberJoined(new JoinAcceptMessage());
        // One list can listen to all three events, because the message types derive from
        // ChatMessage and an Add that takes the base type fits each handler signature.
        var seen = new List<ChatMessage>();
        TeamService.OnMemberJoined += seen.Add;
        TeamService.OnMemberLeft += seen.Add;
        TeamService.OnMemberRoleUpdated += seen.Add;
        var joined = new JoinAcceptMessage();
        var left = new MemberLeftMessage();
        var role = new MemberRoleUpdatedMessage();

        // A null message is dropped before the handlers run. Of the five triggers below, the two
        // with null add nothing, so the list holds joined, left and role.
        TeamService.TriggerMemberJoined(null);
        TeamService.TriggerMemberJoined(joined);
        TeamService.TriggerMemberLeft(left);
        TeamService.TriggerMemberRoleUpdated(null);
        TeamService.TriggerMemberRoleUpdated(role);

        Assert.Equal([joined, left, role], seen);
    }

    [Fact]
    public void The_no_argument_triggers_raise_their_own_event()
    {
        var seen = new List<string>();
        TeamService.OnTeamJoined += () => seen.Add("joined");
        TeamService.OnPlayerKicked += () => seen.Add("kicked");
        TeamService.OnDispose += () => seen.Add("dispose");

        // Fires in a different order from the subscriptions, so a trigger wired to the wrong event
        // would change the resulting list.
        TeamService.TriggerDispose();
        TeamService.TriggerPlayerKicked();
        TeamService.TriggerTeamJoined();

        Assert.Equal(["dispose", "kicked", "joined"], seen);
    }

    [Fact]
    public void A_team_from_its_record_shares_the_objectives_and_leaves_out_a_member_without_player_info()
    {
        // Three members, of which the middle one has no player info: the team ends up with m-1 and
        // m-2 and one logged error.
        var record = JsonSerializer.Deserialize<TeamResponse>(TeamJson(1, Member + "," + NoInfoMember + "," + Member.Replace("m-1", "m-2", StringComparison.Ordinal)))!;

        var team = TeamService.FromTeamResponse(record);

        Assert.Equal(("t-1", "Owls", 30, 2, "d", 5, TeamType.CLOSED, 4), (team.id, team.name, team.capacity, team.size, team.description, team.requiredLevel, team.type, team.badgeId));
        // The team's count is the record's online_count, 1, not its number of members. The score
        // has no source in the record and starts at 0.
        Assert.Equal((1, "DE", 0), (team.count, team.country, team.teamScore));
        // The stat object is shared, not copied, so a change made through the team also shows in
        // the record, and the other way round.
        Assert.Same(record.TeamStat, team.TeamStat);
        Assert.Equal(3, team.GetStatValue("gold"));
        Assert.Equal(["m-1", "m-2"], team.members.Select(m => m.id));
        Assert.Equal(1, ErrorCount("TeamService"));
    }

    [Fact]
    public void A_team_from_a_record_without_members_has_an_empty_list()
    {
        var team = TeamService.FromTeamResponse(new TeamResponse { TeamId = "x" });

        // A record without a member list still gives a usable list, so code that walks the members
        // needs no null check. Only a null record is refused.
        Assert.NotNull(team.members);
        Assert.Empty(team.members);
        Assert.Throws<ArgumentNullException>(() => TeamService.FromTeamResponse(null!));
    }

    [Fact]
    public void A_refresh_keeps_id_online_count_country_and_objectives_and_refills_the_same_member_list()
    {
        var team = TeamService.FromTeamResponse(JsonSerializer.Deserialize<TeamResponse>(TeamJson())!);
        var stat = team.TeamStat;
        var list = team.members;
        // A locally set score, which the refresh has to leave alone.
        team.teamScore = 12;

        // Nearly every field differs from the first record, so a value that is kept and a value
        // that is overwritten can be told apart.
        TeamService.UpdateFromResponse(new TeamResponse
        {
            TeamId = "other", Name = "N", Description = "D", Capacity = 10, Size = 3, RequiredLevel = 2, TeamType = 1, Badge = 8,
            OnlineCount = 9, Country = "FR", TeamStat = new TeamStat(),
            TeamMembers = [TeamObjectsTests.MemberRecord("x"), TeamObjectsTests.MemberRecord("y")],
        }, team);

        // Id, score, online count and country keep their old values although the new record says
        // "other", 9 and "FR". A refresh therefore does not turn one team into another, and a new
        // online count does not arrive this way.
        Assert.Equal(("t-1", 12, 1, "DE"), (team.id, team.teamScore, team.count, team.country));
        Assert.Same(stat, team.TeamStat);
        Assert.Equal(("N", "D", 10, 3, 2, TeamType.CLOSED, 8), (team.name, team.description, team.capacity, team.size, team.requiredLevel, team.type, team.badgeId));
        // The list is cleared and refilled rather than replaced, so anyone holding a reference to
        // it sees the new members.
        Assert.Same(list, team.members);
        Assert.Equal(["x", "y"], team.members.Select(m => m.id));

        // A record that brings no members empties the list; the old ones are not kept.
        TeamService.UpdateFromResponse(new TeamResponse(), team);
        Assert.Empty(team.members);
    }

    [Fact]
    public async Task Shaped_answers_pick_their_part()
    {
        // The service returns the inner part of the answer: the state object for a war and the
        // ranking object for a board, without the outer wrapper.
        Server.On(Api + "/team_war/state", ScriptedResponse.Json("{\"state\":{\"outcome\":\"won\"}}"));
        Server.On(Api + "/team_war/ranking", ScriptedResponse.Json("{\"ranking\":{\"board\":[{\"social_id\":\"a\",\"score\":3}]}}"));
        // An empty answer gives a null ranking rather than a failure, so callers of the war
        // queries have to check for it.
        Server.On(Api + "/team_war/phase_ranking", ScriptedResponse.Empty());
        Server.On(Api + "/team/search", ScriptedResponse.Json("[" + TeamJson() + "]"));

        Assert.Equal("won", (await TeamService.GetWarStateAsync("w"))!.Outcome);
        Assert.Equal("a", (await TeamService.GetWarRankingAsync("w", "t"))!.Board![0].SocialId);
        Assert.Null(await TeamService.GetWarPhaseRankingAsync("w", 1, "t"));
        Assert.Equal("t-1", Assert.Single(await TeamService.GetTeamsAsync("ow")).TeamId);
    }

    [Fact]
    public async Task The_profile_updates_its_own_stat_without_changing_the_record()
    {
        Server.On(Api + "/player/update_stat", ScriptedResponse.Json("{}"));
        var player = new Player { socialId = "s" };

        // Nine billion lies beyond the range of a 32-bit integer, so this also shows that the
        // value stays a long all the way into the body.
        await player.UpdateStatAsync("gold", StatOp.Set, 9_000_000_000);

        var body = Body(Assert.Single(Server.Requests));
        Assert.Equal(("gold", "set", 9_000_000_000L), (body.GetProperty("stat_meta_id").GetString(), body.GetProperty("op").GetString(), body.GetProperty("val").GetInt64()));
        // The call only reports the change to the server. The local stats stay null, so a caller
        // that wants to show the new value has to obtain it separately.
        Assert.Null(player.stats);
    }
}
