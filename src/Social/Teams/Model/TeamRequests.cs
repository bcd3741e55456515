/*
 * Defines the request bodies of the team operations: finding, joining, creating and editing a
 * team, managing its members and join requests, and changing or ranking stats. Each record extends
 * SocialBaseData and adds just the values its operation needs; some add none. TeamApi fills most
 * of them from its arguments and passes them straight to the team operations. The JSON names are
 * the contract with the server, so a C# property can be renamed freely while its JSON name has to
 * stay.
 */
using System.Text.Json.Serialization;

namespace DravikCity.Social.Teams;

/// <summary>Asks for teams that suit the player's level.</summary>
public class SuggestTeamsRequest : SocialBaseData
{
    [JsonPropertyName("level")] public long Level { get; set; }
}

/// <summary>
/// TeamApi takes this path only for a non-empty search term; without one it asks for suggested
/// teams instead.
/// </summary>
public class SearchTeamsRequest : SocialBaseData
{
    [JsonPropertyName("search")] public string? SearchTerm { get; set; }
}

public class GetTeamRequest : SocialBaseData
{
    [JsonPropertyName("team_id")] public string? TeamId { get; set; }
}

public class JoinTeamRequest : SocialBaseData
{
    [JsonPropertyName("team_id")] public string? TeamId { get; set; }
}

/// <summary>Leaves the player's team; the server knows which.</summary>
public class LeaveTeamRequest : SocialBaseData
{
}

public class CreateTeamRequest : SocialBaseData
{
    [JsonPropertyName("badge")] public int Badge { get; set; }
    [JsonPropertyName("capacity")] public int Capacity { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("required_level")] public int RequiredLevel { get; set; }
    /// <summary>
    /// Holds the number of a TeamType value, 0 for OPEN and 1 for CLOSED; nothing here rejects
    /// other numbers.
    /// </summary>
    [JsonPropertyName("team_type")] public int TeamType { get; set; }
    [JsonPropertyName("description")] public string? Description { get; set; }
}

/// <summary>
/// Carries no team id, so an edit can't be aimed at a chosen team. The numbers are not nullable: a
/// value left unset is 0 and looks the same as a deliberate 0, so callers should fill in the whole
/// record.
/// </summary>
public class UpdateTeamRequest : SocialBaseData
{
    [JsonPropertyName("badge")] public int Badge { get; set; }
    [JsonPropertyName("capacity")] public int Capacity { get; set; }
    [JsonPropertyName("description")] public string? Description { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("required_level")] public int RequiredLevel { get; set; }
    [JsonPropertyName("team_type")] public int TeamType { get; set; }
}

/// <summary>The base of the requests that name one other player of the team.</summary>
public abstract class TargetMemberRequest : SocialBaseData
{
    [JsonPropertyName("target_social_id")] public string? TargetSocialId { get; set; }
}

public class PromoteMemberRequest : TargetMemberRequest
{
}

public class DemoteMemberRequest : TargetMemberRequest
{
}

public class KickMemberRequest : TargetMemberRequest
{
}

public class AcceptJoinRequest : TargetMemberRequest
{
}

public class RejectJoinRequest : TargetMemberRequest
{
}

/// <summary>Asks for the pending join requests of the player's team.</summary>
public class JoinRequestsRequest : SocialBaseData
{
}

/// <summary>Asks for the join requests the player has sent.</summary>
public class PlayerJoinRequestsRequest : SocialBaseData
{
}

public class IncrementStatRequest : SocialBaseData
{
    [JsonPropertyName("incr_val")] public int IncrementValue { get; set; }
    /// <summary>
    /// Named differently in C# from the property in UpdateStatRequest, yet both travel as
    /// "stat_meta_id".
    /// </summary>
    [JsonPropertyName("stat_meta_id")] public string? StatId { get; set; }
}

/// <summary>
/// Serves both team and player stats; the record doesn't say which, so the operation it is handed
/// to decides.
/// </summary>
public class UpdateStatRequest : SocialBaseData
{
    [JsonPropertyName("stat_meta_id")] public string? StatMetaId { get; set; }
    [JsonPropertyName("op")] public StatOp Op { get; set; }
    [JsonPropertyName("val")] public long Val { get; set; }
}

public class TopStatRequest : SocialBaseData
{
    [JsonPropertyName("stat_meta_id")] public string? StatMetaId { get; set; }
    [JsonPropertyName("limit")] public int Limit { get; set; }
}
