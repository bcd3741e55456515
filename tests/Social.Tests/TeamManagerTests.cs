/*
 * Drives the static TeamManager facade against a scripted server: a test sets replies for paths,
 * calls the facade, then compares the result, the request body and the logged error lines.
 * Failures go two ways. Reads are logged and turned into a neutral value, while create, score and
 * claim calls are logged and raise the failure to the caller. The event tests fire TeamService
 * triggers, or join a team, and watch what comes out of the facade's events. Those events are
 * static, so state would leak between tests without the reset at teardown.
 */
using DravikCity.Social.Chat;
using DravikCity.Social.Teams;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

public sealed class TeamManagerTests : SocialTestBase
{
    /// <summary>
    /// The 7 and the M come back in the exception's ErrorCode and in the logged code and msg, so
    /// changing them here means changing those expectations.
    /// </summary>
    private const string ServerError = "{\"error_code\":7,\"msg\":\"M\"}";
    /// <summary>
    /// The empty player_info is needed: a member record without one cannot be converted.
    /// </summary>
    private const string TeamJson = "{\"team_id\":\"t-1\",\"name\":\"Owls\",\"team_members\":[{\"social_id\":\"m\",\"role\":3,\"player_info\":{}}]}";

    public override async Task DisposeAsync()
    {
        // Tests leave their handlers on the facade's static events, and one test needs a facade
        // that has not been used yet, so the reset must follow each test.
        TeamManager.Reset();
        await base.DisposeAsync();
    }

    /// <summary>
    /// The service logs to the same ErrorLines under its own tag. Filtering by the facade's tag
    /// lets a test compare the facade's lines exactly without counting the service's.
    /// </summary>
    private IEnumerable<string> ManagerLines() => ErrorLines.Where(l => l.StartsWith("<TeamManager> ", StringComparison.Ordinal));

    [Fact]
    public async Task Suggestions_and_search_convert_every_team_in_order()
    {
        Server.On(Api + "/team/suggest", ScriptedResponse.Json("[" + TeamJson + "," + TeamJson.Replace("t-1", "t-2", StringComparison.Ordinal) + "]"));
        Server.On(Api + "/team/search", ScriptedResponse.Json("[" + TeamJson + "]"));

        var suggested = await TeamManager.SuggestedTeams();
        // An empty term is answered from the suggestion path, so this call gets the two suggested
        // teams and sends nothing to the search path.
        var empty = await TeamManager.Search("");
        var found = await TeamManager.Search("owl");

        Assert.Equal(["t-1", "t-2"], suggested.Select(t => t.id));
        Assert.Equal("m", suggested[0].members[0].id);
        Assert.Equal(2, empty.Count);
        Assert.Equal("t-1", Assert.Single(found).id);
        Assert.Equal("owl", Body(Server.RequestsTo(Api + "/team/search")[0]).GetProperty("search").GetString());
        // One request comes from SuggestedTeams and the other from the empty search.
        Assert.Equal(2, Server.RequestsTo(Api + "/team/suggest").Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("owl")]
    public async Task A_failed_team_list_is_empty_with_the_suggestion_log_line(string term)
    {
        // Nothing is scripted, so both paths fail. The log text is the one for suggestions even
        // when the term "owl" went to the search path.
        var teams = await TeamManager.Search(term);

        Assert.Empty(teams);
        Assert.Single(ManagerLines(), l => l.StartsWith("<TeamManager> Error getting suggested teams: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_absent_entry_of_a_team_list_is_left_out_and_the_rest_kept()
    {
        Server.On(Api + "/team/suggest", ScriptedResponse.Json("[" + TeamJson + ",null]"));

        var teams = await TeamManager.SuggestedTeams();

        Assert.Equal("t-1", Assert.Single(teams).id);
        // The null entry costs one log line but does not fail the list, so callers can rely on the
        // returned entries being non-null.
        Assert.Equal(["<TeamManager> " + TeamConstants.Service.AbsentTeamEntry], ManagerLines());
    }

    [Fact]
    public async Task A_fetched_team_is_converted()
    {
        Server.On(Api + "/team/detail", ScriptedResponse.Json(TeamJson));

        var team = await TeamManager.GetTeam("t-1");

        Assert.Equal("Owls", team.name);
        Assert.Equal("t-1", Body(Server.Requests[0]).GetProperty("team_id").GetString());
    }

    /// <summary>
    /// Two ways to fail: an error status, where the message names the requested id, and a 200 with
    /// an empty body, which counts as no answer.
    /// </summary>
    [Theory]
    [InlineData(404, ServerError, "Failed to retrieve team nope")]
    [InlineData(200, "", TeamConstants.Service.NoAnswer)]
    public async Task A_failed_fetch_gives_a_new_team_without_id(int status, string body, string message)
    {
        Server.On(Api + "/team/detail", ScriptedResponse.Json(body, status));

        var team = await TeamManager.GetTeam("nope");

        Assert.NotNull(team);
        // The result is never null in these cases, so a caller recognises failure by the missing
        // id. Capacity 50 and the empty member list are the defaults of a new Team.
        Assert.Null(team.id);
        Assert.Equal(50, team.capacity);
        Assert.Empty(team.members);
        Assert.Equal(["<TeamManager> Error getting team: " + message], ManagerLines());
    }

    [Fact]
    public async Task Create_reorders_its_arguments_for_the_service()
    {
        Server.On(Api + "/team/create", ScriptedResponse.Json(TeamJson));

        // The facade takes badge, description, type, required level, capacity. The four numbers
        // sent (7, 1, 10 and 30) all differ, so two swapped arguments would show up in the body;
        // CLOSED travels as 1.
        var team = await TeamManager.CreateTeam("N", 7, "desc", TeamType.CLOSED, 10, 30);

        var body = Body(Server.Requests[0]);
        Assert.Equal((30, 10, 1, 7, "desc"), (body.GetProperty("capacity").GetInt32(), body.GetProperty("required_level").GetInt32(),
            body.GetProperty("team_type").GetInt32(), body.GetProperty("badge").GetInt32(), body.GetProperty("description").GetString()));
        Assert.Equal("t-1", team.id);
    }

    [Fact]
    public async Task A_refused_create_logs_the_servers_answer_and_raises_the_same_failure()
    {
        Server.On(Api + "/team/create", ScriptedResponse.Json(ServerError, 400));

        var e = await Assert.ThrowsAsync<TeamOperationException>(() => TeamManager.CreateTeam("N", 1, "d", TeamType.OPEN, 1, 10));

        Assert.Equal((7L, 400L), (e.ErrorCode, e.HttpStatus));
        // When the server did answer, the line carries the status, its error code, its message and
        // the raw body. The body is put between quotes without escaping the quotes inside it.
        Assert.Equal(["<TeamManager> Error creating team: http=400 code=7 msg=\"M\" body=\"" + ServerError + "\""], ManagerLines());
    }

    [Fact]
    public async Task A_create_that_could_not_reach_the_server_logs_zeros_and_an_empty_body()
    {
        // A dropped connection leaves no status, code or body, so the line shows 0, 0 and an empty
        // body, and msg falls back to the exception's own message.
        Server.On(Api + "/team/create", ScriptedResponse.Dropped());

        var e = await Assert.ThrowsAsync<TeamOperationException>(() => TeamManager.CreateTeam("N", 1, "d", TeamType.OPEN, 1, 10));

        Assert.Equal(["<TeamManager> Error creating team: http=0 code=0 msg=\"" + e.Message + "\" body=\"\""], ManagerLines());
    }

    [Fact]
    public async Task A_create_answered_without_a_team_logs_the_plain_form_and_raises()
    {
        Server.On(Api + "/team/create", ScriptedResponse.Empty());

        // ThrowsAsync accepts only the exact type, so this also shows that a reply without a team
        // is not reported as a TeamOperationException. With no server error to quote, the log line
        // holds just the message.
        await Assert.ThrowsAsync<InvalidOperationException>(() => TeamManager.CreateTeam("N", 1, "d", TeamType.OPEN, 1, 10));

        Assert.Equal(["<TeamManager> Error creating team: " + TeamConstants.Service.NoAnswer], ManagerLines());
    }

    /// <summary>A facade operation whose failure gives a neutral value: how to call it and what it must yield.</summary>
    public sealed record Neutral(string Name, Func<Task<object?>> Call, string LogLine, Func<object?, bool> IsFallback)
    {
        /// <summary>
        /// Keeps the case readable in test reports; the record's generated text would print the
        /// delegates too.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Callers meet two sorts of fallback: lists, top stats and coop events give an empty object,
    /// while the three war reads give null. The type patterns fail on null, so the two cannot be
    /// mixed up. The log prefixes are matched character by character; a null stat name, for
    /// example, leaves "for : ".
    /// </summary>
    public static TheoryData<Neutral> Neutrals => new()
    {
        new("my join requests", async () => await TeamManager.GetMyJoinRequests(), "Error getting my join requests : ", v => v is List<string?> { Count: 0 }),
        new("coop event", async () => await TeamManager.GetTeamCoopEvent(12, 0), "Error getting Coop Event 12: ",
            v => v is TeamCoopEventResponse { Id: 0, Members: null, Rewards: null, Name: null }),
        new("team top stat", async () => await TeamManager.GetTeamTopStat(null, 3), "Error getting team top stat for : ", v => v is TeamTopStatResponse { Count: 0 }),
        new("player top stat", async () => await TeamManager.GetPlayerTopStat("gold", 3), "Error getting player top stat for gold: ", v => v is PlayerTopStatResponse { Count: 0 }),
        new("coop rewards", async () => await TeamManager.CheckTeamCoopEventRewards(12), "Error checking rewards Coop Event: ", v => v is TeamCoopEventResponse { Id: 0 }),
        new("war state", async () => await TeamManager.GetWarState("w"), "Error getting team war state: ", v => v is null),
        new("war ranking", async () => await TeamManager.GetWarRanking("w", "t"), "Error getting team war ranking: ", v => v is null),
        new("war phase ranking", async () => await TeamManager.GetWarPhaseRanking("w", 2, "t"), "Error getting team war phase ranking: ", v => v is null),
    };

    [Theory]
    [MemberData(nameof(Neutrals))]
    public async Task A_failure_gives_the_neutral_value_and_one_facade_log_line(Neutral operation)
    {
        // No script: every team path answers 404 with an error body.
        var value = await operation.Call();

        Assert.True(operation.IsFallback(value), operation.Name + " gave " + value);
        // One failure must give one facade line; lines the service writes under its own tag are
        // not counted here.
        var line = Assert.Single(ManagerLines());
        Assert.StartsWith("<TeamManager> " + operation.LogLine, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task My_team_id_is_empty_without_a_team_and_after_a_failure_the_service_already_logged()
    {
        // Nothing is scripted yet, so this first call fails and the service logs it. The second
        // call below succeeds with a player who has no team. Both give an empty string, so the
        // caller cannot tell them apart.
        Assert.Equal("", await TeamManager.GetMyTeamId());
        Assert.Single(ErrorLines, l => l.StartsWith("<TeamService> Error getting my team ID: ", StringComparison.Ordinal));

        Server.On(Api + "/player", ScriptedResponse.Json("{\"social_id\":\"s\"}"));
        Assert.Equal("", await TeamManager.GetMyTeamId());
        Assert.Empty(ManagerLines());
    }

    [Fact]
    public async Task Online_is_the_health_check()
    {
        // The health check goes to the root path instead of the API prefix and is scripted as
        // unsigned.
        Server.On("/", ScriptedResponse.Text("ok"), signed: false);
        Assert.True(await TeamManager.IsUserOnline());

        // Points the hosts at a local port where no server is expected, so the check has to turn a
        // refused connection into false rather than an exception.
        SocialHostSettings.Use(DravikCity.CoreSdk.QuorvaneEnvironment.Production, SocialHosts.Local("http://127.0.0.1:1"));
        Assert.False(await TeamManager.IsUserOnline());
    }

    [Fact]
    public async Task Values_pass_through_as_the_service_yields_them()
    {
        Server.On(Api + "/team_coop_event", ScriptedResponse.Empty());
        Server.On(Api + "/team/player_join_requests", ScriptedResponse.Json("[{\"team_id\":\"t-5\"}]"));
        Server.On(Api + "/team_war/state", ScriptedResponse.Json("{\"state\":{\"my_team_id\":\"t\"}}"));

        // An empty answer is passed on as null and is not logged, whereas a failed request gives
        // an object with Id 0. Callers of GetTeamCoopEvent must handle both.
        Assert.Null(await TeamManager.GetTeamCoopEvent(1, 0));
        // Each join request record is reduced to its team id.
        Assert.Equal(["t-5"], await TeamManager.GetMyJoinRequests());
        Assert.Equal("t", (await TeamManager.GetWarState("w"))!.MyTeamId);
        Assert.Empty(ManagerLines());
    }

    /// <summary>
    /// No replies are scripted for these calls, so they fail. The expected line is the facade's own
    /// prefix with its arguments, then the message of the raised exception.
    /// </summary>
    public static TheoryData<string, Func<Task>, string> Raising => new()
    {
        { "coop increment", () => TeamManager.IncrementTeamCoopEvent(12, 5), "Error incrementing Coop Event 12 by 5: Failed to increment team coop_event" },
        { "coop claim", () => TeamManager.SetTeamCoopEventClaimed(12, 3, 4), "Error setting Coop Event 12 reward 3 claimed: Failed to claim team Coop Eventreward" },
        { "war score", () => TeamManager.AddWarScore("w", 9_000_000_000, 1), "Error adding team war score: Failed to add team war score" },
    };

    [Theory]
    [MemberData(nameof(Raising))]
    public async Task Score_and_claim_failures_are_logged_and_raised_again(string name, Func<Task> call, string line)
    {
        // The name only labels the case in the test report.
        _ = name;

        // Unlike the neutral reads, these must not hide a failure, since the caller would
        // otherwise believe the score or claim was stored.
        await Assert.ThrowsAsync<TeamOperationException>(call);

        Assert.Equal(["<TeamManager> " + line], ManagerLines());
    }

    [Fact]
    public async Task The_co_op_score_widens_only_in_the_request()
    {
        Server.On(Api + "/team_coop_event/increment", ScriptedResponse.Json("{}"));
        Server.On(Api + "/team_war/add_score", ScriptedResponse.Json("{}"));

        // The facade takes this score as an int, so the largest int is the edge case; the war
        // score is a long, and 9,000,000,000 would not fit into an int.
        await TeamManager.IncrementTeamCoopEvent(12, int.MaxValue);
        await TeamManager.AddWarScore("w", 9_000_000_000, 2);

        Assert.Equal(int.MaxValue, Body(Server.RequestsTo(Api + "/team_coop_event/increment")[0]).GetProperty("score").GetInt64());
        Assert.Equal(9_000_000_000, Body(Server.RequestsTo(Api + "/team_war/add_score")[0]).GetProperty("score").GetInt64());
    }

    [Fact]
    public void The_facade_re_raises_five_service_events_with_the_very_messages()
    {
        // Events without an argument add a word and the others add the message itself, so one list
        // checks order, count and payload together.
        var seen = new List<object>();
        TeamManager.OnTeamJoined += () => seen.Add("joined");
        TeamManager.OnPlayerKicked += () => seen.Add("kicked");
        TeamManager.OnMemberJoined += seen.Add;
        TeamManager.OnMemberLeft += seen.Add;
        TeamManager.OnMemberRoleUpdated += seen.Add;
        var joined = new JoinAcceptMessage();
        var left = new MemberLeftMessage();
        var role = new MemberRoleUpdatedMessage();

        TeamService.TriggerTeamJoined();
        TeamService.TriggerPlayerKicked();
        // Dispose is a service event the facade does not pass on, so it must leave no entry
        // between "kicked" and the joined message.
        TeamService.TriggerDispose();
        TeamService.TriggerMemberJoined(joined);
        TeamService.TriggerMemberLeft(left);
        TeamService.TriggerMemberRoleUpdated(role);

        Assert.Equal(["joined", "kicked", joined, left, role], seen);
    }

    [Fact]
    public void A_service_event_before_the_facades_first_use_reaches_no_facade_handler()
    {
        // The facade has not been touched yet in this test, so this event finds no listener and is
        // not replayed later. Only the second trigger counts, which gives 1 and not 2.
        TeamService.TriggerTeamJoined();

        var raised = 0;
        TeamManager.OnTeamJoined += () => raised++;
        TeamService.TriggerTeamJoined();

        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_handler_added_twice_runs_twice_and_a_removal_takes_one_away()
    {
        var raised = 0;
        // Kept in a variable because a removal needs a delegate equal to the one added.
        Action handler = () => raised++;
        TeamManager.OnPlayerKicked += handler;
        TeamManager.OnPlayerKicked += handler;
        TeamService.TriggerPlayerKicked();
        Assert.Equal(2, raised);

        TeamManager.OnPlayerKicked -= handler;
        // This lambda was never added, so removing it changes nothing and one registration is
        // left: 2 from the first trigger plus 1 from the next makes 3.
        TeamManager.OnPlayerKicked -= () => { };
        TeamService.TriggerPlayerKicked();
        Assert.Equal(3, raised);
    }

    [Fact]
    public void A_failing_facade_handler_is_logged_and_the_later_ones_still_run()
    {
        var seen = new List<string>();
        // A plain multicast call would stop at this exception. The facade has to run the handlers
        // one at a time and log each failure with the event's name.
        TeamManager.OnMemberLeft += _ => throw new InvalidOperationException("boom");
        TeamManager.OnMemberLeft += _ => seen.Add("second");

        TeamService.TriggerMemberLeft(new MemberLeftMessage());

        Assert.Equal(["second"], seen);
        Assert.Equal(["<TeamManager> A handler of OnMemberLeft failed: boom"], ManagerLines());
    }

    [Fact]
    public async Task A_joined_open_team_is_heard_through_the_facade_before_the_object_is_refreshed()
    {
        Server.On(Api + "/team/join", ScriptedResponse.Json(TeamJson));
        var team = new Team { id = "t-1" };
        // A starting value other than null separates "the handler never ran" from "it ran and saw
        // no name yet".
        string? nameWhenHeard = "unset";
        TeamManager.OnTeamJoined += () => nameWhenHeard = team.name;

        await team.JoinAsync();

        // The event fires before the reply is copied into the team, so a handler that reads the
        // team object still sees the old values.
        Assert.Null(nameWhenHeard);
        Assert.Equal("Owls", team.name);
    }

    [Fact]
    public void A_join_and_its_event_come_back_on_the_main_loop()
    {
        Server.On(Api + "/team/join", ScriptedResponse.Json(TeamJson));
        var mainThread = 0;
        // Real thread ids are positive, so -1 makes the comparison fail if the handler or the
        // continuation never ran.
        var heardOn = -1;
        var resumedOn = -1;
        TeamManager.OnTeamJoined += () => heardOn = Environment.CurrentManagedThreadId;

        // Run pumps the continuations on one thread, as a game's main loop would, and the time
        // limit keeps a lost continuation from hanging the run.
        ManualSynchronizationContext.Run(async () =>
        {
            mainThread = Environment.CurrentManagedThreadId;
            await new Team { id = "t-1" }.JoinAsync();
            resumedOn = Environment.CurrentManagedThreadId;
        }, TimeSpan.FromSeconds(10));

        Assert.Equal(mainThread, heardOn);
        Assert.Equal(mainThread, resumedOn);
    }
}
