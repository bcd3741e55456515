/*
 * Collects the fixed strings and default numbers that the team feature uses for its remote
 * settings, log entries and failure messages. The nested classes follow the layers that write
 * them: Service for the service, Manager for the facade and Objects for team and member objects,
 * with Tags naming the source of an entry. Texts come in two forms, prefixes ending in ": " to
 * which a message is appended, and formats with numbered placeholders, and a caller has to treat
 * each accordingly. As constants, the values are copied into assemblies that use them, so those
 * need rebuilding after a change.
 */
namespace DravikCity.Social.Teams;

/// <summary>Remote keys, log tags and texts of the team feature, each written once.</summary>
public static class TeamConstants
{
    /// <summary>
    /// The key must match the name of the remote setting exactly; a change here alone would break
    /// that link. Each key is followed by its default, so the two are best edited together.
    /// </summary>
    public const string BaseTimeoutKey = "team_base_timeout";
    public const int BaseTimeoutDefault = 30;
    public const string HealthCheckTimeoutKey = "team_health_check_timeout";
    /// <summary>
    /// Lower than the general default of 30, so with the defaults a health check gives up sooner
    /// than an ordinary request.
    /// </summary>
    public const int HealthCheckTimeoutDefault = 5;

    /// <summary>
    /// Like the two texts below, a prefix that ends in a colon and a space, so the detail can be
    /// appended directly.
    /// </summary>
    public const string HealthCheckFailed = "Server health check failed: ";
    public const string ServerIsHealthy = "Server is healthy: ";
    public const string HealthCheckException = "Health check exception: ";

    /// <summary>
    /// Some log texts are identical in several layers, and the tag is then what tells the entries
    /// apart.
    /// </summary>
    public static class Tags
    {
        public const string TeamService = "TeamService";
        public const string TeamManager = "TeamManager";
        /// <summary>
        /// Team passes this tag with each failure it logs, whichever operation failed.
        /// </summary>
        public const string Team = "Team";
        public const string TeamMember = "TeamMember";
    }

    /// <summary>
    /// The service's log texts (the caught failure's message follows, or fills the last placeholder of a format)
    /// and the messages of the failures it raises.
    /// </summary>
    public static class Service
    {
        public const string GetPlayerLog = "Error getting my team: ";
        /// <summary>
        /// Names ending in Failed are messages for raised failures, while those ending in Log are
        /// for log entries. A Failed text is a complete phrase, with no colon waiting for a detail.
        /// </summary>
        public const string GetPlayerFailed = "Failed to retrieve team information";
        public const string GetMyTeamIdLog = "Error getting my team ID: ";
        public const string GetTeamsLog = "Error getting teams: ";
        public const string GetTeamsFailed = "Failed to retrieve teams list";
        /// <summary>
        /// Takes the team id first and the failure message second: "42" and "timeout" give "Error
        /// getting team 42: timeout".
        /// </summary>
        public const string GetTeamLog = "Error getting team {0}: {1}";
        /// <summary>
        /// Has a single placeholder, for the team id, and no room for the cause. Used without
        /// formatting, it would show "{0}" literally.
        /// </summary>
        public const string GetTeamFailed = "Failed to retrieve team {0}";
        public const string CreateTeamLog = "Error creating team: ";
        public const string CreateTeamFailed = "Failed to create team";
        public const string JoinTeamLog = "Error joining team {0}: {1}";
        public const string JoinTeamFailed = "Failed to join team {0}";
        public const string LeaveTeamLog = "Error leaving team: ";
        public const string LeaveTeamFailed = "Failed to leave team";
        public const string UpdateTeamLog = "Error updating team: ";
        public const string UpdateTeamFailed = "Failed to update team";
        public const string PromoteLog = "Error promoting member: ";
        public const string PromoteFailed = "Failed to promote team member";
        public const string DemoteLog = "Error demoting member: ";
        public const string DemoteFailed = "Failed to demote team member";
        public const string KickLog = "Error kicking member: ";
        public const string KickFailed = "Failed to kick team member";
        public const string JoinRequestsLog = "Error getting join requests: ";
        /// <summary>
        /// The sent and the received join requests have separate log texts, but just one failure
        /// text stands beside them, so that message by itself doesn't say which list was meant.
        /// </summary>
        public const string PlayerJoinRequestsLog = "Error getting player join requests: ";
        public const string JoinRequestsFailed = "Failed to get team join requests";
        public const string AcceptLog = "Error accepting join request: ";
        public const string AcceptFailed = "Failed to accept join request";
        public const string RejectLog = "Error rejecting join request: ";
        public const string RejectFailed = "Failed to reject join request";
        public const string IncrementStatLog = "Error incrementing objective: ";
        public const string IncrementStatFailed = "Failed to increment objective";
        public const string UpdateTeamStatLog = "Error updating team stat: ";
        public const string UpdateTeamStatFailed = "Failed to update team stat";
        public const string UpdatePlayerStatLog = "Error updating player stat: ";
        public const string UpdatePlayerStatFailed = "Failed to update player stat";
        /// <summary>
        /// The first placeholder is for the stat and the second for the failure message; the player
        /// version below follows the same order.
        /// </summary>
        public const string TeamTopStatLog = "Error getting team top stat for {0}: {1}";
        public const string TeamTopStatFailed = "Failed to retrieve team top stat";
        public const string PlayerTopStatLog = "Error getting player top stat for {0}: {1}";
        public const string PlayerTopStatFailed = "Failed to retrieve player top stat";
        public const string HealthLog = "Error checking server health: ";
        public const string CoopGetLog = "Error getting Coop Event{0}: {1}";
        public const string CoopGetFailed = "Failed to get team coop_event";
        public const string CoopIncrementLog = "Error incrementing Coop Event{0}: {1}";
        public const string CoopIncrementFailed = "Failed to increment team coop_event";
        /// <summary>
        /// Needs three arguments in the order event, reward, message: 7, 2 and "timeout" give
        /// "Error claiming Coop Event7 reward 2: timeout".
        /// </summary>
        public const string CoopClaimLog = "Error claiming Coop Event{0} reward {1}: {2}";
        public const string CoopClaimFailed = "Failed to claim team Coop Eventreward";
        public const string CoopRewardsLog = "Error checking rewards Coop Event: ";
        public const string CoopRewardsFailed = "Failed to check team coop_event rewards";
        public const string WarStateLog = "Error getting team war state: ";
        public const string WarStateFailed = "Failed to get team war state";
        public const string WarRankingLog = "Error getting team war ranking: ";
        public const string WarRankingFailed = "Failed to get team war ranking";
        public const string WarPhaseRankingLog = "Error getting team war phase ranking: ";
        public const string WarPhaseRankingFailed = "Failed to get team war phase ranking";
        public const string WarScoreLog = "Error adding team war score: ";
        public const string WarScoreFailed = "Failed to add team war score";

        /// <summary>A required answer that carried no record.</summary>
        public const string NoAnswer = "The answer holds no record";

        /// <summary>A member record without "player_info" is left out of its list; the social id follows.</summary>
        public const string MemberWithoutPlayerInfo = "A team member without player info was left out: ";

        /// <summary>An absent entry of a team list is left out.</summary>
        public const string AbsentTeamEntry = "An empty team entry was left out";

        /// <summary>A handler of a team event failed; the other handlers still ran. The event name and message follow.</summary>
        public const string HandlerFailed = "A handler of {0} failed: {1}";
    }

    /// <summary>The facade's log texts; the caught failure's message follows or fills the last placeholder.</summary>
    public static class Manager
    {
        public const string SuggestedTeamsLog = "Error getting suggested teams: ";
        public const string CreateTeamLog = "Error creating team: ";
        /// <summary>
        /// Formats a server's refusal with four arguments: HTTP status, code, message and body.
        /// With 409, 17, "name taken" and "{}" it ends in http=409 code=17 msg="name taken"
        /// body="{}". The braces of a JSON body do no harm, because it is inserted as an argument
        /// and not parsed as part of the format.
        /// </summary>
        public const string CreateTeamServerLog = "Error creating team: http={0} code={1} msg=\"{2}\" body=\"{3}\"";
        public const string GetTeamLog = "Error getting team: ";
        public const string GetMyTeamIdLog = "Error getting my team ID: ";
        public const string MyJoinRequestsLog = "Error getting my join requests : ";
        public const string OnlineLog = "Error checking online status: ";
        /// <summary>
        /// Has a space before the id, unlike the Service text for the same operation. A log search
        /// for "Coop Event 7" therefore finds this form but not "Coop Event7".
        /// </summary>
        public const string CoopGetLog = "Error getting Coop Event {0}: {1}";
        /// <summary>
        /// Takes event, score and message, while Service.CoopIncrementLog takes only event and
        /// message. The two can't be exchanged: string.Format throws a FormatException if this one
        /// gets just two arguments.
        /// </summary>
        public const string CoopIncrementLog = "Error incrementing Coop Event {0} by {1}: {2}";
        public const string CoopClaimLog = "Error setting Coop Event {0} reward {1} claimed: {2}";
        public const string TeamTopStatLog = "Error getting team top stat for {0}: {1}";
        public const string PlayerTopStatLog = "Error getting player top stat for {0}: {1}";
        public const string CoopRewardsLog = "Error checking rewards Coop Event: ";
        public const string WarStateLog = "Error getting team war state: ";
        public const string WarRankingLog = "Error getting team war ranking: ";
        public const string WarPhaseRankingLog = "Error getting team war phase ranking: ";
        public const string WarScoreLog = "Error adding team war score: ";
    }

    /// <summary>The log texts of the operations of team and member objects; the caught failure's message follows.</summary>
    public static class Objects
    {
        /// <summary>
        /// Team.JoinAsync logs this and then returns normally, so the entry is the only sign that
        /// joining failed.
        /// </summary>
        public const string JoinLog = "Failed to join team: ";
        public const string LeaveLog = "Failed to leave team: ";
        public const string KickLog = "Failed to kick member: ";
        /// <summary>
        /// Logged when Team.GetJoinRequestsAsync falls back to an empty list; the entry
        /// distinguishes that from a team that has no pending requests.
        /// </summary>
        public const string JoinRequestsLog = "Failed to get join requests: ";
        public const string AcceptLog = "Failed to accept join request: ";
        public const string RejectLog = "Failed to reject join request: ";
        /// <summary>
        /// The same wording as Service.IncrementStatLog, as is the case for UpdateStatLog and
        /// Service.UpdateTeamStatLog. One failure may thus appear twice with equal text, and the
        /// tag shows which layer wrote each entry.
        /// </summary>
        public const string IncrementStatLog = "Error incrementing objective: ";
        public const string UpdateStatLog = "Error updating team stat: ";
        public const string PromoteLog = "Failed to promote member: ";
        public const string DemoteLog = "Failed to demote member: ";
    }
}
