/*
 * Turns three base addresses into the full set of request addresses once, in the constructor, so
 * callers only read finished strings. SocialHostSettings keeps one table per environment, builds
 * it under its lock on first use and swaps in a whole new table when the hosts change. The
 * properties have no setters, so a table can be read from several threads without a lock, and a
 * caller still holding an older one keeps its addresses. Environment variables are read only while
 * a table is being built; a later change to them shows after Reset.
 */
namespace DravikCity.Social;

/// <summary>
/// The 60 addresses of one environment, joined from its hosts. <see cref="SocialConst"/> and
/// <see cref="SocialConstDev"/> read one table each; a table is rebuilt only when its hosts are replaced.
/// </summary>
public sealed class SocialEndpointTable
{
    /// <summary>
    /// Each path starts with a slash and has none at its end, because the parts are joined by plain
    /// concatenation.
    /// </summary>
    public const string ApiPath = "/proxy/api/v1";
    public const string ChatPath = "/chat_server/api/v1";
    public const string ReportPath = "/social";
    /// <summary>
    /// Plain text, not interpolation: the braces stay in the address until SocialUtils.FillMarker
    /// puts an id in their place.
    /// </summary>
    public const string SocialIdMarker = "{socialId}";
    public const string IdMarker = "{id}";

    /// <summary>
    /// Expects hosts without a trailing slash, since nothing is trimmed here: a host ending in "/"
    /// would give "//proxy/api/v1". SocialHostSettings trims replaced hosts beforehand. The order
    /// of the assignments matters too: a property read before it is set is null, which joins as
    /// empty text, so the address would lose its host without an exception.
    /// </summary>
    public SocialEndpointTable(SocialHosts hosts)
    {
        Hosts = hosts;
        Api = hosts.Api + ApiPath;
        PlayerApi = Api + "/player";
        // The profile fetch posts to the bare player address, while the save below has a path of
        // its own.
        PlayerEp = PlayerApi;
        PlayerUp = PlayerApi + "/save";
        // A template, not a usable address: it ends in "/player/{socialId}/detail" until
        // SocialIdPlayerCache fills in the id for each request.
        GetPlayerWithSocialIDEp = PlayerApi + "/" + SocialIdMarker + "/detail";
        LeaderboardEp = Api + "/leaderboard";
        // Also a template, with the other marker: "/leaderboard/{id}/score".
        PlayerScoreEp = LeaderboardEp + "/" + IdMarker + "/score";
        BoardEp = LeaderboardEp + "/get_board_ext";
        EventGroupEp = LeaderboardEp + "/get_group";
        UserEp = LeaderboardEp + "/get_user";
        TournamentEp = Api + "/tournament";
        TournamentsAll = TournamentEp + "/all";
        TournamentsMine = TournamentEp + "/mine";
        TournamentsResult = TournamentEp + "/result";
        TournamentAddScoreEp = TournamentEp + "/score";
        TournamentAddScoresEp = TournamentEp + "/scores";
        TournamentInit = TournamentEp + "/init";
        TournamentGetBoardEp = TournamentEp + "/get_board";
        TournamentJoinEp = TournamentEp + "/join";
        // Lies below the result address but repeats "/result" instead of building on
        // TournamentsResult, so a change to that path has to be made in both lines.
        TournamentClaimEp = TournamentEp + "/result/claim";
        TournamentRefreshEp = TournamentEp + "/refresh";
        TournamentGetStatesEp = TournamentEp + "/states";
        TournamentAddMatchEp = TournamentEp + "/add_match";
        TournamentListMatchesEp = TournamentEp + "/list_matches";
        HonorWallEp = Api + "/honorwall";
        HonorWallGrantEp = HonorWallEp + "/grant";
        // The bare API host, without ApiPath, unlike the other addresses built on that host.
        HealthCheckEp = hosts.Api;
        TeamEp = Api + "/team";
        // The last part differs from the property name: this one ends in "/team/suggest".
        GetTeamsEp = TeamEp + "/suggest";
        SearchTeamsEp = TeamEp + "/search";
        GetTeamDetailEp = TeamEp + "/detail";
        JoinTeamEp = TeamEp + "/join";
        CreateTeamEp = TeamEp + "/create";
        UpdateTeamEp = TeamEp + "/update";
        LeaveTeamEp = TeamEp + "/leave";
        PromoteTeamMemberEp = TeamEp + "/promote_member";
        DemoteTeamMemberEp = TeamEp + "/demote_member";
        KickTeamMemberEp = TeamEp + "/kick_member";
        AcceptJoinEp = TeamEp + "/accept";
        RejectJoinEp = TeamEp + "/reject";
        JoinRequestsEp = TeamEp + "/join_requests";
        PlayerJoinRequestsEp = TeamEp + "/player_join_requests";
        // Built on the chat host, whose defaults use the wss scheme, so this address is for a
        // WebSocket connection and not for an HTTP post.
        ChatEp = hosts.Chat + ChatPath;
        IncrementStatEp = TeamEp + "/stat/increment";
        UpdateTeamStatEp = TeamEp + "/update_stat";
        // Player stats hang below the player address, although the team stat addresses sit right
        // beside them here.
        UpdatePlayerStatEp = PlayerApi + "/update_stat";
        TeamTopStatEp = TeamEp + "/top_stat";
        PlayerTopStatEp = PlayerApi + "/top_stat";
        // The inbox has no base property; both of its addresses repeat "/inbox", so they must be
        // changed together.
        GetInboxEp = Api + "/inbox/get";
        InboxReadEp = Api + "/inbox/mark_as_read";
        // Joined to Api, not TeamEp: the path is "/team_coop_event", beside "/team" and not below
        // it. The team war base further down follows the same rule.
        TeamCoopEventEp = Api + "/team_coop_event";
        TeamCoopEventIncrementEp = TeamCoopEventEp + "/increment";
        TeamCoopEventSetClaimedEp = TeamCoopEventEp + "/set_claimed";
        TeamCoopEventCheckRewardsEp = TeamCoopEventEp + "/check_rewards";
        TeamWarEp = Api + "/team_war";
        TeamWarStateEp = TeamWarEp + "/state";
        TeamWarRankingEp = TeamWarEp + "/ranking";
        TeamWarPhaseRankingEp = TeamWarEp + "/phase_ranking";
        TeamWarAddScoreEp = TeamWarEp + "/add_score";
        // The only address on the live-ops host; replacing just the API host leaves it unchanged.
        ReportURL = hosts.LiveOps + ReportPath;
    }

    /// <summary>
    /// The hosts this table was built from. SocialHostSettings.Production and Development return
    /// them, so they show the values in use after defaults, environment variables and Use have been
    /// applied.
    /// </summary>
    public SocialHosts Hosts { get; }

    public string Api { get; }

    public string PlayerApi { get; }

    public string PlayerEp { get; }

    public string PlayerUp { get; }

    public string GetPlayerWithSocialIDEp { get; }

    public string LeaderboardEp { get; }

    public string PlayerScoreEp { get; }

    public string BoardEp { get; }

    public string EventGroupEp { get; }

    public string UserEp { get; }

    public string TournamentEp { get; }

    public string TournamentsAll { get; }

    public string TournamentsMine { get; }

    public string TournamentsResult { get; }

    public string TournamentAddScoreEp { get; }

    public string TournamentAddScoresEp { get; }

    public string TournamentInit { get; }

    public string TournamentGetBoardEp { get; }

    public string TournamentJoinEp { get; }

    public string TournamentClaimEp { get; }

    public string TournamentRefreshEp { get; }

    public string TournamentGetStatesEp { get; }

    public string TournamentAddMatchEp { get; }

    public string TournamentListMatchesEp { get; }

    public string HonorWallEp { get; }

    public string HonorWallGrantEp { get; }

    public string HealthCheckEp { get; }

    public string TeamEp { get; }

    public string GetTeamsEp { get; }

    public string SearchTeamsEp { get; }

    public string GetTeamDetailEp { get; }

    public string JoinTeamEp { get; }

    public string CreateTeamEp { get; }

    public string UpdateTeamEp { get; }

    public string LeaveTeamEp { get; }

    public string PromoteTeamMemberEp { get; }

    public string DemoteTeamMemberEp { get; }

    public string KickTeamMemberEp { get; }

    public string AcceptJoinEp { get; }

    public string RejectJoinEp { get; }

    public string JoinRequestsEp { get; }

    public string PlayerJoinRequestsEp { get; }

    public string ChatEp { get; }

    public string IncrementStatEp { get; }

    public string UpdateTeamStatEp { get; }

    public string UpdatePlayerStatEp { get; }

    public string TeamTopStatEp { get; }

    public string PlayerTopStatEp { get; }

    public string GetInboxEp { get; }

    public string InboxReadEp { get; }

    public string TeamCoopEventEp { get; }

    public string TeamCoopEventIncrementEp { get; }

    public string TeamCoopEventSetClaimedEp { get; }

    public string TeamCoopEventCheckRewardsEp { get; }

    public string TeamWarEp { get; }

    public string TeamWarStateEp { get; }

    public string TeamWarRankingEp { get; }

    public string TeamWarPhaseRankingEp { get; }

    public string TeamWarAddScoreEp { get; }

    public string ReportURL { get; }
}
