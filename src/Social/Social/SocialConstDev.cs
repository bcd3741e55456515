/*
 * Exposes the endpoint addresses of the development environment as static properties that hold no
 * text of their own. Each read goes through Table, which asks SocialHostSettings for the
 * development table, and returns the member of the same name. Because nothing is stored here, an
 * address follows a replaced table on its next read, while a string a caller has kept still names
 * the old host. An address is therefore changed in the table or the host settings, not here.
 */
using DravikCity.CoreSdk;

namespace DravikCity.Social;

/// <summary>The development addresses of the social services; the same names and paths as production, other hosts.</summary>
public static class SocialConstDev
{
    /// <summary>The table behind the properties; replaced when the hosts of this environment change.</summary>
    public static SocialEndpointTable Table => SocialHostSettings.TableFor(QuorvaneEnvironment.Development);

    /// <summary>
    /// Evaluated on every read, as are the properties below. Two reads on either side of a host
    /// change can give different hosts, so code that needs several addresses to agree should take
    /// Table once and read them from that.
    /// </summary>
    public static string Api => Table.Api;

    public static string PlayerApi => Table.PlayerApi;

    public static string PlayerEp => Table.PlayerEp;

    public static string PlayerUp => Table.PlayerUp;

    public static string GetPlayerWithSocialIDEp => Table.GetPlayerWithSocialIDEp;

    public static string LeaderboardEp => Table.LeaderboardEp;

    /// <summary>
    /// A template rather than a finished address: LeaderboardOps.UpdateScore replaces
    /// SocialEndpointTable.IdMarker in the endpoint of this name with the board id in invariant
    /// digits, so board 12 puts "12" where the marker stood.
    /// </summary>
    public static string PlayerScoreEp => Table.PlayerScoreEp;

    /// <summary>
    /// LeaderboardOps.GetLeaderboard sends the board id in the request body for the endpoint of
    /// this name, without replacing a marker; one answer carries both the global and the local
    /// list.
    /// </summary>
    public static string BoardEp => Table.BoardEp;

    public static string EventGroupEp => Table.EventGroupEp;

    /// <summary>
    /// Despite the name, LeaderboardOps.GetScore uses the endpoint of this name for the player's
    /// own entry on one board, with the board id in the body.
    /// </summary>
    public static string UserEp => Table.UserEp;

    public static string TournamentEp => Table.TournamentEp;

    public static string TournamentsAll => Table.TournamentsAll;

    public static string TournamentsMine => Table.TournamentsMine;

    public static string TournamentsResult => Table.TournamentsResult;

    public static string TournamentAddScoreEp => Table.TournamentAddScoreEp;

    public static string TournamentAddScoresEp => Table.TournamentAddScoresEp;

    public static string TournamentInit => Table.TournamentInit;

    public static string TournamentGetBoardEp => Table.TournamentGetBoardEp;

    public static string TournamentJoinEp => Table.TournamentJoinEp;

    public static string TournamentClaimEp => Table.TournamentClaimEp;

    public static string TournamentRefreshEp => Table.TournamentRefreshEp;

    public static string TournamentGetStatesEp => Table.TournamentGetStatesEp;

    public static string TournamentAddMatchEp => Table.TournamentAddMatchEp;

    public static string TournamentListMatchesEp => Table.TournamentListMatchesEp;

    public static string HonorWallEp => Table.HonorWallEp;

    public static string HonorWallGrantEp => Table.HonorWallGrantEp;

    public static string HealthCheckEp => Table.HealthCheckEp;

    public static string TeamEp => Table.TeamEp;

    public static string GetTeamsEp => Table.GetTeamsEp;

    public static string SearchTeamsEp => Table.SearchTeamsEp;

    public static string GetTeamDetailEp => Table.GetTeamDetailEp;

    public static string JoinTeamEp => Table.JoinTeamEp;

    public static string CreateTeamEp => Table.CreateTeamEp;

    public static string UpdateTeamEp => Table.UpdateTeamEp;

    public static string LeaveTeamEp => Table.LeaveTeamEp;

    public static string PromoteTeamMemberEp => Table.PromoteTeamMemberEp;

    public static string DemoteTeamMemberEp => Table.DemoteTeamMemberEp;

    public static string KickTeamMemberEp => Table.KickTeamMemberEp;

    public static string AcceptJoinEp => Table.AcceptJoinEp;

    public static string RejectJoinEp => Table.RejectJoinEp;

    public static string JoinRequestsEp => Table.JoinRequestsEp;

    public static string PlayerJoinRequestsEp => Table.PlayerJoinRequestsEp;

    public static string ChatEp => Table.ChatEp;

    public static string IncrementStatEp => Table.IncrementStatEp;

    public static string UpdateTeamStatEp => Table.UpdateTeamStatEp;

    public static string UpdatePlayerStatEp => Table.UpdatePlayerStatEp;

    public static string TeamTopStatEp => Table.TeamTopStatEp;

    public static string PlayerTopStatEp => Table.PlayerTopStatEp;

    public static string GetInboxEp => Table.GetInboxEp;

    public static string InboxReadEp => Table.InboxReadEp;

    /// <summary>
    /// ReportManager does not read this value: it picks between its own two path constants by a
    /// remote switch, so changing the table entry leaves the page it opens unchanged.
    /// </summary>
    public static string ReportURL => Table.ReportURL;

    public static string TeamCoopEventEp => Table.TeamCoopEventEp;

    public static string TeamCoopEventIncrementEp => Table.TeamCoopEventIncrementEp;

    public static string TeamCoopEventSetClaimedEp => Table.TeamCoopEventSetClaimedEp;

    public static string TeamCoopEventCheckRewardsEp => Table.TeamCoopEventCheckRewardsEp;

    public static string TeamWarEp => Table.TeamWarEp;

    public static string TeamWarStateEp => Table.TeamWarStateEp;

    public static string TeamWarRankingEp => Table.TeamWarRankingEp;

    public static string TeamWarPhaseRankingEp => Table.TeamWarPhaseRankingEp;

    public static string TeamWarAddScoreEp => Table.TeamWarAddScoreEp;
}
