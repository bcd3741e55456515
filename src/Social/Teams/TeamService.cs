using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Social.Chat;
using static DravikCity.Social.Teams.TeamConstants.Service;

namespace DravikCity.Social.Teams;

/// <summary>
/// The team feature's server operations as awaitable tasks, the six team events with the triggers through which the
/// chat raises them, and the conversion of team records into <see cref="Team"/> objects. Every failure of an
/// operation arrives through its task as a <see cref="TeamOperationException"/>; the operations that callers report
/// to the player pass the server's own exception on unchanged, with its code, status and body.
/// </summary>
public static class TeamService
{
    private const string Tag = TeamConstants.Tags.TeamService;

    /// <summary>The player is in a team: an open team was joined, or a join request was accepted.</summary>
    public static event Action? OnTeamJoined;

    public static event Action? OnPlayerKicked;

    /// <summary>The player's team is gone for this client (left or kicked): whatever belongs to it should close.</summary>
    public static event Action? OnDispose;

    public static event Action<JoinAcceptMessage>? OnMemberJoined;

    public static event Action<MemberLeftMessage>? OnMemberLeft;

    public static event Action<MemberRoleUpdatedMessage>? OnMemberRoleUpdated;

    public static void TriggerTeamJoined() => TeamEvents.Raise(OnTeamJoined, nameof(OnTeamJoined), Tag);

    public static void TriggerPlayerKicked() => TeamEvents.Raise(OnPlayerKicked, nameof(OnPlayerKicked), Tag);

    public static void TriggerDispose() => TeamEvents.Raise(OnDispose, nameof(OnDispose), Tag);

    public static void TriggerMemberJoined(JoinAcceptMessage? message)
    {
        if (message is not null)
        {
            TeamEvents.Raise(OnMemberJoined, message, nameof(OnMemberJoined), Tag);
        }
    }

    public static void TriggerMemberLeft(MemberLeftMessage? message)
    {
        if (message is not null)
        {
            TeamEvents.Raise(OnMemberLeft, message, nameof(OnMemberLeft), Tag);
        }
    }

    public static void TriggerMemberRoleUpdated(MemberRoleUpdatedMessage? message)
    {
        if (message is not null)
        {
            TeamEvents.Raise(OnMemberRoleUpdated, message, nameof(OnMemberRoleUpdated), Tag);
        }
    }

    public static Task<Player?> GetPlayerAsync() =>
        Guard(() => TeamApi.Instance.GetPlayerAsync(), GetPlayerLog, GetPlayerFailed);

    /// <summary>The id of the player's team; "" for no team and after any failure, which is logged.</summary>
    public static async Task<string> GetMyTeamIdAsync()
    {
        try
        {
            var player = await TeamApi.Instance.GetPlayerAsync();
            return player?.team?.TeamId ?? "";
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, GetMyTeamIdLog + e.Message, false);
            return "";
        }
    }

    /// <summary>Teams matching the term, or suggested ones for an empty term; an empty list for no answer.</summary>
    public static Task<List<TeamResponse>> GetTeamsAsync(string? searchTerm) =>
        Guard(async () => (List<TeamResponse>?)await TeamApi.Instance.ListTeamsAsync(searchTerm) ?? [], GetTeamsLog, GetTeamsFailed);

    public static Task<TeamResponse?> GetTeamAsync(string? teamId) =>
        Guard(() => TeamApi.Instance.GetTeamAsync(teamId), Format(GetTeamLog, teamId, ""), Format(GetTeamFailed, teamId));

    public static Task<TeamResponse?> CreateTeamAsync(string? name, int capacity, int requiredLevel, TeamType teamType, int badge, string? description) =>
        Guard(() => TeamApi.Instance.CreateTeamAsync(name, description, capacity, requiredLevel, (int)teamType, badge), CreateTeamLog, CreateTeamFailed, passTeamErrors: true);

    /// <summary>Joins or, for a closed team, asks to join; an open team raises <see cref="OnTeamJoined"/> before the task completes.</summary>
    public static Task<TeamResponse> JoinTeamAsync(string? teamId) =>
        Guard(async () =>
        {
            var reply = await TeamApi.Instance.JoinTeamAsync(teamId) ?? throw new InvalidOperationException(NoAnswer);
            if (reply.TeamType == (int)TeamType.OPEN)
            {
                TriggerTeamJoined();
            }

            return reply;
        }, Format(JoinTeamLog, teamId, ""), Format(JoinTeamFailed, teamId));

    /// <summary>Leaves the player's team; <see cref="OnDispose"/> is raised once the server has confirmed.</summary>
    public static Task LeaveTeamAsync() =>
        Guard(async () =>
        {
            await TeamApi.Instance.LeaveTeamAsync();
            TriggerDispose();
            return true;
        }, LeaveTeamLog, LeaveTeamFailed);

    public static Task<TeamResponse?> UpdateTeamAsync(string? name, int capacity, int requiredLevel, int teamType, string? description, int badge) =>
        Guard(() => TeamApi.Instance.UpdateTeamAsync(name, capacity, requiredLevel, teamType, description, badge), UpdateTeamLog, UpdateTeamFailed, passTeamErrors: true);

    public static Task PromoteMemberAsync(string? targetSocialId) =>
        Guard(() => TeamApi.Instance.PromoteMemberAsync(targetSocialId), PromoteLog, PromoteFailed);

    public static Task DemoteMemberAsync(string? targetSocialId) =>
        Guard(() => TeamApi.Instance.DemoteMemberAsync(targetSocialId), DemoteLog, DemoteFailed);

    public static Task KickMemberAsync(string? targetSocialId) =>
        Guard(() => TeamApi.Instance.KickMemberAsync(targetSocialId), KickLog, KickFailed);

    /// <summary>The pending join requests of the player's team as members, in answer order.</summary>
    public static Task<List<TeamMember>> GetJoinRequestsAsync() =>
        Guard(async () =>
        {
            var answer = await TeamApi.Instance.GetJoinRequestsAsync() ?? throw new InvalidOperationException(NoAnswer);
            var requests = new List<TeamMember>(answer.Count);
            AppendMembers(requests, answer);
            return requests;
        }, JoinRequestsLog, JoinRequestsFailed);

    /// <summary>The team ids of the join requests the player has sent, in answer order.</summary>
    public static Task<List<string?>> GetPlayerJoinRequestsAsync() =>
        Guard(async () =>
        {
            var answer = await TeamApi.Instance.GetPlayerJoinRequestsAsync() ?? throw new InvalidOperationException(NoAnswer);
            var teamIds = new List<string?>(answer.Count);
            foreach (var entry in answer)
            {
                teamIds.Add(entry?.TeamId);
            }

            return teamIds;
        }, PlayerJoinRequestsLog, JoinRequestsFailed);

    public static Task AcceptJoinRequestAsync(string? targetSocialId) =>
        Guard(() => Done(TeamApi.Instance.AcceptJoinRequestAsync(targetSocialId)), AcceptLog, AcceptFailed);

    public static Task RejectJoinRequestAsync(string? targetSocialId) =>
        Guard(() => Done(TeamApi.Instance.RejectJoinRequestAsync(targetSocialId)), RejectLog, RejectFailed);

    public static Task IncrementStatAsync(int incrementValue, string? statId) =>
        Guard(() => Done(TeamApi.Instance.IncrementStat(incrementValue, statId)), IncrementStatLog, IncrementStatFailed, passTeamErrors: true);

    public static Task UpdateTeamStatAsync(string? statMetaId, StatOp op, long val) =>
        Guard(() => Done(TeamApi.Instance.UpdateTeamStat(statMetaId, op, val)), UpdateTeamStatLog, UpdateTeamStatFailed, passTeamErrors: true);

    public static Task UpdatePlayerStatAsync(string? statMetaId, StatOp op, long val) =>
        Guard(() => Done(TeamApi.Instance.UpdatePlayerStat(statMetaId, op, val)), UpdatePlayerStatLog, UpdatePlayerStatFailed, passTeamErrors: true);

    public static Task<TeamTopStatResponse> GetTeamTopStatAsync(string? statMetaId, int limit) =>
        Guard(async () => await TeamApi.Instance.GetTeamTopStatAsync(statMetaId, limit) ?? [], Format(TeamTopStatLog, statMetaId, ""), TeamTopStatFailed);

    public static Task<PlayerTopStatResponse> GetPlayerTopStatAsync(string? statMetaId, int limit) =>
        Guard(async () => await TeamApi.Instance.GetPlayerTopStatAsync(statMetaId, limit) ?? [], Format(PlayerTopStatLog, statMetaId, ""), PlayerTopStatFailed);

    /// <summary>Whether the team server answers; false after any failure, which is logged.</summary>
    public static async Task<bool> IsServerHealthyAsync()
    {
        try
        {
            return await TeamApi.Instance.IsServerHealthyAsync();
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, HealthLog + e.Message, false);
            return false;
        }
    }

    public static Task<TeamCoopEventResponse?> GetTeamCoopEventAsync(int coopEventId, int offset) =>
        Guard(() => TeamApi.Instance.GetTeamCoopEventAsync(coopEventId, offset), Format(CoopGetLog, coopEventId, ""), CoopGetFailed);

    public static Task IncrementTeamCoopEventAsync(int coopEventId, int score) =>
        Guard(() => Done(TeamApi.Instance.IncrementTeamCoopEventAsync(coopEventId, score)), Format(CoopIncrementLog, coopEventId, ""), CoopIncrementFailed);

    public static Task SetTeamCoopEventClaimedAsync(int coopEventId, int rewardId, int scheduleId) =>
        Guard(() => Done(TeamApi.Instance.SetTeamCoopEventClaimedAsync(coopEventId, rewardId, scheduleId)), Format(CoopClaimLog, coopEventId, rewardId, ""), CoopClaimFailed);

    public static Task<TeamCoopEventResponse?> CheckTeamCoopEventRewardsAsync(int coopEventId) =>
        Guard(() => TeamApi.Instance.CheckTeamCoopEventRewardsAsync(coopEventId), CoopRewardsLog, CoopRewardsFailed);

    public static Task<WarState?> GetWarStateAsync(string? teamWarId) =>
        Guard(async () => (await TeamApi.Instance.GetWarStateAsync(teamWarId))?.State, WarStateLog, WarStateFailed);

    public static Task<WarRanking?> GetWarRankingAsync(string? teamWarId, string? teamId) =>
        Guard(async () => (await TeamApi.Instance.GetWarRankingAsync(teamWarId, teamId))?.Ranking, WarRankingLog, WarRankingFailed);

    public static Task<WarRanking?> GetWarPhaseRankingAsync(string? teamWarId, int phase, string? teamId) =>
        Guard(async () => (await TeamApi.Instance.GetWarPhaseRankingAsync(teamWarId, phase, teamId))?.Ranking, WarPhaseRankingLog, WarPhaseRankingFailed);

    public static Task AddWarScoreAsync(string? teamWarId, long score, int phase) =>
        Guard(() => Done(TeamApi.Instance.AddWarScoreAsync(teamWarId, score, phase)), WarScoreLog, WarScoreFailed);

    /// <summary>A new team from its record; the objectives are shared with the record, not copied.</summary>
    public static Team FromTeamResponse(TeamResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var team = new Team
        {
            id = response.TeamId,
            name = response.Name,
            capacity = response.Capacity,
            size = response.Size,
            description = response.Description,
            requiredLevel = response.RequiredLevel,
            type = (TeamType)response.TeamType,
            badgeId = response.Badge,
            members = [],
            count = response.OnlineCount,
            country = response.Country,
            TeamStat = response.TeamStat,
        };
        AppendMembers(team.members, response.TeamMembers);
        return team;
    }

    /// <summary>Refreshes a team from a newer record; id, score, online count, country and objectives stay as they were.</summary>
    public static void UpdateFromResponse(TeamResponse? response, Team quorvaneTeam)
    {
        ArgumentNullException.ThrowIfNull(response);
        ArgumentNullException.ThrowIfNull(quorvaneTeam);
        quorvaneTeam.name = response.Name;
        quorvaneTeam.description = response.Description;
        quorvaneTeam.capacity = response.Capacity;
        quorvaneTeam.size = response.Size;
        quorvaneTeam.requiredLevel = response.RequiredLevel;
        quorvaneTeam.type = (TeamType)response.TeamType;
        quorvaneTeam.badgeId = response.Badge;
        quorvaneTeam.members.Clear();
        AppendMembers(quorvaneTeam.members, response.TeamMembers);
    }

    /// <summary>Clears the six events (tests start from a fresh process state).</summary>
    internal static void ResetEvents()
    {
        OnTeamJoined = null;
        OnPlayerKicked = null;
        OnDispose = null;
        OnMemberJoined = null;
        OnMemberLeft = null;
        OnMemberRoleUpdated = null;
    }

    /// <summary>
    /// Converts member records in order. A record the server sent without its player info is left out with a log
    /// line: one broken member must not cost the player the whole team or request list.
    /// </summary>
    private static void AppendMembers(List<TeamMember> target, IEnumerable<TeamMemberResponse?>? records)
    {
        if (records is null)
        {
            return;
        }

        foreach (var record in records)
        {
            if (record?.PlayerInfo is null)
            {
                QuorvaneLog.LogError(Tag, MemberWithoutPlayerInfo + record?.SocialId, false);
                continue;
            }

            target.Add(TeamMember.FromServerModel(record));
        }
    }

    /// <summary>
    /// The shape of every operation: run it, and turn any failure into a logged <see cref="TeamOperationException"/>
    /// with the operation's text. With <paramref name="passTeamErrors"/> a team request failure passes on as it is.
    /// </summary>
    private static async Task<T> Guard<T>(Func<Task<T>> operation, string logText, string failureText, bool passTeamErrors = false)
    {
        try
        {
            return await operation();
        }
        catch (TeamOperationException) when (passTeamErrors)
        {
            throw;
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(Tag, logText + e.Message, false);
            throw new TeamOperationException(failureText, e);
        }
    }

    /// <summary>Awaits a call whose answer is dropped; its failure still counts.</summary>
    private static async Task<bool> Done(Task call)
    {
        await call;
        return true;
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
