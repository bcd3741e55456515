using System.Text.Json.Serialization;

namespace DravikCity.Social.Teams;

/// <summary>A member's standing in a team; travels as its number in "role", and numbers outside the list stay as received.</summary>
public enum TeamMemberRole
{
    REQUESTED = 0,
    MEMBER = 1,
    COLEADER = 2,
    LEADER = 3,
}

/// <summary>Whether a team takes members at once or through join requests; travels as its number in "team_type".</summary>
public enum TeamType
{
    OPEN = 0,
    CLOSED = 1,
}

/// <summary>A team as the server describes it; the player profile carries the player's own team in this form.</summary>
public class TeamResponse
{
    [JsonPropertyName("badge")] public int Badge { get; set; }
    [JsonPropertyName("capacity")] public int Capacity { get; set; }
    [JsonPropertyName("description")] public string? Description { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("required_level")] public int RequiredLevel { get; set; }
    [JsonPropertyName("server_id")] public int ServerId { get; set; }
    [JsonPropertyName("size")] public int Size { get; set; }
    [JsonPropertyName("team_id")] public string? TeamId { get; set; }
    [JsonPropertyName("team_members")] public TeamMemberResponse[]? TeamMembers { get; set; }
    [JsonPropertyName("team_type")] public int TeamType { get; set; }
    [JsonPropertyName("online_count")] public int OnlineCount { get; set; }
    [JsonPropertyName("country")] public string? Country { get; set; }
    [JsonPropertyName("team_stat")] public TeamStat? TeamStat { get; set; }
}

/// <summary>One member of a team, or one pending join request (role 0).</summary>
public class TeamMemberResponse
{
    [JsonPropertyName("helps")] public int Helps { get; set; }
    [JsonPropertyName("player_info")] public PlayerInfo? PlayerInfo { get; set; }
    [JsonPropertyName("role")] public int Role { get; set; }
    [JsonPropertyName("score")] public int Score { get; set; }
    [JsonPropertyName("score_2")] public int Score2 { get; set; }
    [JsonPropertyName("social_id")] public string? SocialId { get; set; }
    [JsonPropertyName("team_id")] public string? TeamId { get; set; }
    [JsonPropertyName("status")] public int Status { get; set; }
    [JsonPropertyName("stats")] public MemberStat[]? Stats { get; set; }
}

/// <summary>The public face of a player inside team records and inbox items.</summary>
public class PlayerInfo
{
    [JsonPropertyName("player_name")] public string? PlayerName { get; set; }
    [JsonPropertyName("profile_picture")] public string? ProfilePicture { get; set; }
    [JsonPropertyName("status")] public int Status { get; set; }
    [JsonPropertyName("badge")] public int Badge { get; set; }
    [JsonPropertyName("country")] public string? Country { get; set; }
    [JsonPropertyName("level")] public long Level { get; set; }
    [JsonPropertyName("is_online")] public bool IsOnline { get; set; }
    [JsonPropertyName("last_seen")] public long LastSeen { get; set; }
}

/// <summary>One stat row of a player or member.</summary>
public class MemberStat
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("stat_meta_id")] public string? StatMetaId { get; set; }
    [JsonPropertyName("schedule_id")] public long ScheduleId { get; set; }
    [JsonPropertyName("value")] public long Value { get; set; }
}

/// <summary>A team's objectives of the previous and the current period.</summary>
public class TeamStat
{
    [JsonPropertyName("previous_stats")] public Objective[]? PreviousObjectives { get; set; }
    [JsonPropertyName("current_stats")] public Objective[]? CurrentObjectives { get; set; }
}

/// <summary>One team objective with its progress and goal.</summary>
public class Objective
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("description")] public string? Description { get; set; }
    [JsonPropertyName("value")] public long Value { get; set; }
    [JsonPropertyName("goal")] public long Goal { get; set; }
    [JsonPropertyName("end_date")] public long EndDate { get; set; }
}
