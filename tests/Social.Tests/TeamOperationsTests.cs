/*
 * Tests the operations of Team and TeamMember that send a request, each starting from the same
 * small team and a scripted reply. Join and edit copy the reply into the local team; leave, kick,
 * accept, reject and the stat calls leave it alone, and promote and demote only return true or
 * false. Failures are logged under the object's own tag and swallowed, except that a refused edit
 * is raised to the caller unlogged by the team.
 */
using System.Text.Json;
using DravikCity.Social.Teams;
using DravikCity.TestSupport;

namespace DravikCity.Social.Tests;

public sealed class TeamOperationsTests : SocialTestBase
{
    private const string ServerError = "{\"error_code\":3,\"msg\":\"refused\"}";
    /// <summary>
    /// Differs from the starting team in each field the tests compare, so a copied value is easy to
    /// tell from a kept one. The member "broken" has no player_info and cannot be converted.
    /// </summary>
    private const string Reply =
        "{\"team_id\":\"other\",\"name\":\"New\",\"description\":\"nd\",\"capacity\":40,\"size\":6,\"required_level\":8,\"team_type\":1,\"badge\":2," +
        "\"online_count\":5,\"country\":\"FR\",\"team_stat\":{}," +
        "\"team_members\":[{\"social_id\":\"a\",\"role\":3,\"player_info\":{}},{\"social_id\":\"broken\",\"role\":1},{\"social_id\":\"b\",\"role\":1,\"player_info\":{}}]}";

    /// <summary>
    /// Set in InitializeAsync before a test body runs, which is why it may be declared with null!.
    /// </summary>
    private Team _team = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // Built through the service's own conversion, so the tests start from a team shaped like a
        // fetched one. Its single member "m" is the target of the kick, promote and demote cases.
        _team = TeamService.FromTeamResponse(JsonSerializer.Deserialize<TeamResponse>(
            "{\"team_id\":\"t-1\",\"name\":\"Old\",\"online_count\":2,\"country\":\"DE\",\"team_stat\":{\"current_stats\":[]}," +
            "\"team_members\":[{\"social_id\":\"m\",\"role\":1,\"player_info\":{}}]}")!);
    }

    public override async Task DisposeAsync()
    {
        TeamManager.Reset();
        await base.DisposeAsync();
    }

    /// <summary>
    /// Picks the lines of one tag, because the service and the team objects write to the same
    /// ErrorLines.
    /// </summary>
    private IEnumerable<string> Lines(string tag) => ErrorLines.Where(l => l.StartsWith("<" + tag + "> ", StringComparison.Ordinal));

    [Fact]
    public async Task Joining_takes_the_replys_details_and_members_and_keeps_the_rest()
    {
        Server.On(Api + "/team/join", ScriptedResponse.Json(Reply));
        // Both references are held so that the checks below can tell an object kept in place from
        // an equal new one.
        var stat = _team.TeamStat;
        var list = _team.members;

        await _team.JoinAsync();

        Assert.Equal("t-1", Body(Server.Requests[0]).GetProperty("team_id").GetString());
        Assert.Equal(("New", "nd", 40, 6, 8, TeamType.CLOSED, 2), (_team.name, _team.description, _team.capacity, _team.size, _team.requiredLevel, _team.type, _team.badgeId));
        // These stay although the reply holds other values: its id is "other", its online count 5
        // and its country FR.
        Assert.Equal(("t-1", 2, "DE", 0), (_team.id, _team.count, _team.country, _team.teamScore));
        Assert.Same(stat, _team.TeamStat);
        // The same list object is refilled, so code that already holds it sees the new members.
        Assert.Same(list, _team.members);
        Assert.Equal(["a", "b"], _team.members.Select(m => m.id));
        // The single service line belongs to "broken", which is dropped while "a" and "b" are
        // kept.
        Assert.Single(Lines("TeamService"));
    }

    [Fact]
    public async Task A_failed_join_is_logged_and_leaves_the_team_untouched()
    {
        Server.On(Api + "/team/join", ScriptedResponse.Json(ServerError, 403));

        // The task completes normally, so a caller learns of the refusal only through the log and
        // the unchanged team.
        await _team.JoinAsync();

        Assert.Equal("Old", _team.name);
        Assert.Equal("m", Assert.Single(_team.members).id);
        Assert.Equal(["<Team> Failed to join team: Failed to join team t-1"], Lines("Team"));
    }

    [Fact]
    public async Task Editing_sends_the_arguments_in_the_service_order_and_refreshes_the_team()
    {
        Server.On(Api + "/team/update", ScriptedResponse.Json(Reply));

        // The order here is name, required level, type, description, badge, capacity. The numbers
        // 5, 3 and 30 differ, so a swapped pair would show in the body.
        await _team.UpdateTeamInfoAsync("N", 5, TeamType.CLOSED, "D", 3, 30);

        var body = Body(Server.Requests[0]);
        Assert.Equal(("N", 30, 5, 1, "D", 3), (body.GetProperty("name").GetString(), body.GetProperty("capacity").GetInt32(),
            body.GetProperty("required_level").GetInt32(), body.GetProperty("team_type").GetInt32(), body.GetProperty("description").GetString(), body.GetProperty("badge").GetInt32()));
        Assert.Equal("New", _team.name);
    }

    [Fact]
    public async Task A_refused_edit_reaches_the_caller_unlogged_by_the_team()
    {
        Server.On(Api + "/team/update", ScriptedResponse.Json(ServerError, 400));

        // Unlike JoinAsync, an edit hands the failure to the caller together with the server's
        // code and status, and logs nothing under Team.
        var e = await Assert.ThrowsAsync<TeamOperationException>(() => _team.UpdateTeamInfoAsync("N", 5, TeamType.CLOSED, "D", 3, 30));

        Assert.Equal((3L, 400L), (e.ErrorCode, e.HttpStatus));
        Assert.Empty(Lines("Team"));
        Assert.Equal("Old", _team.name);
    }

    /// <summary>A team operation that logs a failed request and completes: its call, path, request member and log text.</summary>
    public sealed record Swallowing(string Name, Func<Team, Task> Call, string Path, string Member, string? Value, string LogText)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Leave has a null value because its request has no member to compare. The first four logs end
    /// with a general message, while the two stat calls end with the server's own text, "refused".
    /// </summary>
    public static TheoryData<Swallowing> Swallowed => new()
    {
        new("leave", t => t.LeaveAsync(), "/team/leave", "", null, "Failed to leave team: Failed to leave team"),
        new("kick", t => t.KickMemberAsync(t.members[0]), "/team/kick_member", "target_social_id", "m", "Failed to kick member: Failed to kick team member"),
        new("accept", t => t.AcceptJoinRequestAsync("r"), "/team/accept", "target_social_id", "r", "Failed to accept join request: Failed to accept join request"),
        new("reject", t => t.RejectJoinRequestAsync("r"), "/team/reject", "target_social_id", "r", "Failed to reject join request: Failed to reject join request"),
        new("increment", t => t.IncrementStatAsync(4, "gold"), "/team/stat/increment", "stat_meta_id", "gold", "Error incrementing objective: refused"),
        new("update stat", t => t.UpdateStatAsync("gold", StatOp.Set, 2), "/team/update_stat", "stat_meta_id", "gold", "Error updating team stat: refused"),
    };

    [Theory]
    [MemberData(nameof(Swallowed))]
    public async Task A_failed_request_is_logged_under_team_and_the_operation_completes(Swallowing operation)
    {
        Server.On(Api + operation.Path, ScriptedResponse.Json(ServerError, 409));

        await operation.Call(_team);

        // Single also proves that a failed request is not sent again.
        var body = Body(Assert.Single(Server.Requests));
        if (operation.Value is not null)
        {
            Assert.Equal(operation.Value, body.GetProperty(operation.Member).GetString());
        }

        // The request does not name the team, so the local object's id plays no part in these
        // calls.
        Assert.False(body.TryGetProperty("team_id", out _));
        Assert.Equal(["<Team> " + operation.LogText], Lines("Team"));
        Assert.Equal("m", Assert.Single(_team.members).id);
    }

    [Theory]
    [MemberData(nameof(Swallowed))]
    public async Task A_successful_operation_leaves_the_local_team_as_it_was(Swallowing operation)
    {
        // The reply describes a team called "New" with members "a" and "b"; if an operation
        // applied it, the name and member checks below would fail.
        Server.On(Api + operation.Path, ScriptedResponse.Json(Reply));

        await operation.Call(_team);

        Assert.Empty(ErrorLines);
        Assert.Equal("Old", _team.name);
        // This holds for kick as well: after a successful kick the member is still in the local
        // list.
        Assert.Equal("m", Assert.Single(_team.members).id);
    }

    [Fact]
    public async Task Kicking_without_a_member_fails_the_task()
    {
        // The null member is refused before anything is sent, and this error is not swallowed like
        // a failed request.
        await Assert.ThrowsAsync<ArgumentNullException>(() => _team.KickMemberAsync(null!));
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public async Task Join_requests_are_the_services_list_or_a_new_empty_one()
    {
        Server.OnSequence(Api + "/team/join_requests", ScriptedResponse.Json("[{\"social_id\":\"r\",\"role\":0,\"player_info\":{}}]"), ScriptedResponse.Json(ServerError, 500));

        Assert.Equal("r", Assert.Single(await _team.GetJoinRequestsAsync()).id);
        // The second scripted answer is a 500. The caller gets an empty list, the same as when
        // nobody has asked to join, and only the log tells the difference.
        var failed = await _team.GetJoinRequestsAsync();

        Assert.NotNull(failed);
        Assert.Empty(failed);
        Assert.Equal(["<Team> Failed to get join requests: Failed to get team join requests"], Lines("Team"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Promote_and_demote_tell_success_and_keep_the_local_role(bool promote)
    {
        var path = Api + (promote ? "/team/promote_member" : "/team/demote_member");
        // The replies are used up in order, so the first call below succeeds and the second is
        // refused.
        Server.OnSequence(path, ScriptedResponse.Json(Reply), ScriptedResponse.Json(ServerError, 403));
        var member = _team.members[0];

        Assert.True(await (promote ? member.PromoteMemberAsync() : member.DemoteMemberAsync()));
        Assert.False(await (promote ? member.PromoteMemberAsync() : member.DemoteMemberAsync()));

        // The role is unchanged even after the successful call, so a true result does not mean the
        // local object is up to date.
        Assert.Equal(TeamMemberRole.MEMBER, member.role);
        Assert.Equal("m", Body(Server.Requests[0]).GetProperty("target_social_id").GetString());
        var line = promote
            ? "<TeamMember> Failed to promote member: Failed to promote team member"
            : "<TeamMember> Failed to demote member: Failed to demote team member";
        // Two calls but one line: only the refused one is logged, under the TeamMember tag.
        Assert.Equal([line], Lines("TeamMember"));
    }
}
