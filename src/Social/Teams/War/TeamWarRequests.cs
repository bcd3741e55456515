using System.Text.Json.Serialization;

namespace DravikCity.Social.Teams;

public class TeamWarRequest : SocialBaseData
{
    [JsonPropertyName("team_war_id")] public string? TeamWarId { get; set; }
}

/// <summary>A war ranking, of one team when a team id is given; without one the member is left out.</summary>
public class TeamWarRankingRequest : TeamWarRequest
{
    [JsonPropertyName("team_id")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? TeamId { get; set; }
}

public class TeamWarPhaseRankingRequest : TeamWarRankingRequest
{
    [JsonPropertyName("phase")] public int Phase { get; set; }
}

public class TeamWarAddScoreRequest : TeamWarRequest
{
    [JsonPropertyName("score")] public long Score { get; set; }
    [JsonPropertyName("phase")] public int Phase { get; set; }
}
