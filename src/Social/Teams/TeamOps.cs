using DravikCity.CoreSdk;
using DravikCity.CoreSdk.Network;

namespace DravikCity.Social.Teams;

/// <summary>
/// Turns each team operation into one signed POST and awaits its answer. 200 and 201 give the body record (none
/// for an empty body); every failure becomes a <see cref="TeamOperationException"/>, which for an error answer
/// carries the server's error code, the HTTP status and the raw body. The address is chosen when the operation is
/// called, so a request already sent keeps its environment.
/// </summary>
public class TeamOps : GenericResponseOps
{
    public Task<Player?> GetPlayerAsync() => MakeRequestAsync<Player>(Endpoints.PlayerEp, new PlayerRequest());

    /// <summary>Teams for the player's persisted current level.</summary>
    public Task<TeamsListResponse?> SuggestTeamsAsync() =>
        MakeRequestAsync<TeamsListResponse>(Endpoints.GetTeamsEp, new SuggestTeamsRequest { Level = MetaDataUtils.GetInstance().GetCurrentLevel() });

    public Task<TeamsListResponse?> SearchTeamsAsync(string? searchTerm) =>
        MakeRequestAsync<TeamsListResponse>(Endpoints.SearchTeamsEp, new SearchTeamsRequest { SearchTerm = searchTerm });

    public Task<TeamResponse?> GetTeamAsync(string? teamId) =>
        MakeRequestAsync<TeamResponse>(Endpoints.GetTeamDetailEp, new GetTeamRequest { TeamId = teamId });

    public Task<TeamResponse?> CreateTeamAsync(CreateTeamRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.CreateTeamEp, request);

    public Task<TeamResponse?> JoinTeamAsync(JoinTeamRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.JoinTeamEp, request);

    public Task<TeamResponse?> LeaveTeamAsync(LeaveTeamRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.LeaveTeamEp, request);

    public Task<TeamResponse?> UpdateTeamAsync(UpdateTeamRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.UpdateTeamEp, request);

    public Task<TeamResponse?> PromoteMemberAsync(PromoteMemberRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.PromoteTeamMemberEp, request);

    public Task<TeamResponse?> DemoteMemberAsync(DemoteMemberRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.DemoteTeamMemberEp, request);

    public Task<TeamResponse?> KickMemberAsync(KickMemberRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.KickTeamMemberEp, request);

    public Task<JoinRequestsResponse?> GetJoinRequestsAsync(JoinRequestsRequest request) =>
        MakeRequestAsync<JoinRequestsResponse>(Endpoints.JoinRequestsEp, request);

    public Task<PlayerJoinRequestsResponse?> GetPlayerJoinRequestsAsync(PlayerJoinRequestsRequest request) =>
        MakeRequestAsync<PlayerJoinRequestsResponse>(Endpoints.PlayerJoinRequestsEp, request);

    // The operations below hand back completion only: the answer is still read, so an unreadable one fails them.
    public Task AcceptJoinRequestAsync(AcceptJoinRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.AcceptJoinEp, request);

    public Task RejectJoinRequestAsync(RejectJoinRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.RejectJoinEp, request);

    public Task IncrementStat(IncrementStatRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.IncrementStatEp, request);

    public Task UpdateTeamStat(UpdateStatRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.UpdateTeamStatEp, request);

    public Task UpdatePlayerStat(UpdateStatRequest request) => MakeRequestAsync<TeamResponse>(Endpoints.UpdatePlayerStatEp, request);

    public Task<TeamTopStatResponse?> GetTeamTopStatAsync(TopStatRequest request) =>
        MakeRequestAsync<TeamTopStatResponse>(Endpoints.TeamTopStatEp, request);

    public Task<PlayerTopStatResponse?> GetPlayerTopStatAsync(TopStatRequest request) =>
        MakeRequestAsync<PlayerTopStatResponse>(Endpoints.PlayerTopStatEp, request);

    public Task<TeamCoopEventResponse?> GetTeamCoopEventAsync(TeamCoopEventRequest request) =>
        MakeRequestAsync<TeamCoopEventResponse>(Endpoints.TeamCoopEventEp, request);

    public Task IncrementTeamCoopEventAsync(TeamCoopEventIncrementRequest request) =>
        MakeRequestAsync<TeamResponse>(Endpoints.TeamCoopEventIncrementEp, request);

    public Task SetTeamCoopEventClaimedAsync(TeamCoopEventSetClaimedRequest request) =>
        MakeRequestAsync<TeamResponse>(Endpoints.TeamCoopEventSetClaimedEp, request);

    public Task<TeamCoopEventResponse?> CheckTeamCoopEventRewardsAsync(TeamCoopEventCheckRewardsRequest request) =>
        MakeRequestAsync<TeamCoopEventResponse>(Endpoints.TeamCoopEventCheckRewardsEp, request);

    public Task<TeamWarStateResponse?> GetWarStateAsync(TeamWarRequest request) =>
        MakeRequestAsync<TeamWarStateResponse>(Endpoints.TeamWarStateEp, request);

    public Task<TeamWarRankingResponse?> GetWarRankingAsync(TeamWarRankingRequest request) =>
        MakeRequestAsync<TeamWarRankingResponse>(Endpoints.TeamWarRankingEp, request);

    public Task<TeamWarRankingResponse?> GetWarPhaseRankingAsync(TeamWarPhaseRankingRequest request) =>
        MakeRequestAsync<TeamWarRankingResponse>(Endpoints.TeamWarPhaseRankingEp, request);

    public Task AddWarScoreAsync(TeamWarAddScoreRequest request) => MakeRequestAsync<TeamWarStateResponse>(Endpoints.TeamWarAddScoreEp, request);

    /// <summary>
    /// An unsigned GET of the API host. Yields true or false; only a failure while choosing the address or reading
    /// the time-out fails the task.
    /// </summary>
    public async Task<bool> IsServerHealthyAsync() =>
        await IsHostHealthyAsync(Endpoints.HealthCheckEp, SocialUtils.RemoteTimeout(TeamConstants.HealthCheckTimeoutKey, TeamConstants.HealthCheckTimeoutDefault),
            SocialConstants.Tags.Team, TeamConstants.HealthCheckFailed, TeamConstants.HealthCheckException, TeamConstants.ServerIsHealthy);

    /// <summary>One team request: the "team_base_timeout" time-out, a fresh transport, and the answer or the failure.</summary>
    internal async Task<T?> MakeRequestAsync<T>(string endpoint, object record)
        where T : class
    {
        var timeout = SocialUtils.RemoteTimeout(TeamConstants.BaseTimeoutKey, TeamConstants.BaseTimeoutDefault);
        return await PostAsync<T>(endpoint, record, timeout,
            message => new TeamOperationException(message, 0, 0, null),
            request =>
            {
                var error = SocialUtils.GetTournamentErrorResponse(request);
                return new TeamOperationException(error.Message ?? "", error.ErrorCode, request?.responseCode ?? 0, request?.responseText ?? "");
            },
            error => new TeamOperationException(error, 0, 0, null));
    }
}
