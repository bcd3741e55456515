using System.Text.Json.Serialization;

namespace DravikCity.Social.Teams;

/// <summary>Teams suggested to the player or found by a search; a bare JSON array on the wire.</summary>
public class TeamsListResponse : List<TeamResponse>
{
}

/// <summary>The pending join requests of the player's team; a bare JSON array on the wire.</summary>
public class JoinRequestsResponse : List<TeamMemberResponse>
{
}

/// <summary>The join requests the player has sent; a bare JSON array on the wire.</summary>
public class PlayerJoinRequestsResponse : List<TeamMemberResponse>
{
}

/// <summary>The best teams by one stat; a bare JSON array on the wire.</summary>
public class TeamTopStatResponse : List<TeamTopStatEntry>
{
}

/// <summary>The best players by one stat; a bare JSON array on the wire.</summary>
public class PlayerTopStatResponse : List<PlayerTopStatEntry>
{
}

/// <summary>One team of a top-stat board.</summary>
public class TeamTopStatEntry
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("stat_meta_id")] public string? StatMetaId { get; set; }
    [JsonPropertyName("schedule_id")] public long ScheduleId { get; set; }
    [JsonPropertyName("dimension")] public string? Dimension { get; set; }
    [JsonPropertyName("value")] public long Value { get; set; }
    [JsonPropertyName("team")] public TeamResponse? Team { get; set; }
}

/// <summary>One player of a top-stat board.</summary>
public class PlayerTopStatEntry
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("stat_meta_id")] public string? StatMetaId { get; set; }
    [JsonPropertyName("schedule_id")] public long ScheduleId { get; set; }
    [JsonPropertyName("dimension")] public string? Dimension { get; set; }
    [JsonPropertyName("value")] public long Value { get; set; }
    [JsonPropertyName("player")] public Player? Player { get; set; }
}
