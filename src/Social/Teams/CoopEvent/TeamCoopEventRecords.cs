/*
 * Carries a co-op event as JSON, with System.Text.Json matching properties to keys by their wire
 * names. The event record holds an array of member shares and an array of reward goals, so one
 * object brings the whole event. Nothing here checks or computes: a key missing from the JSON
 * leaves its property at 0, false or null.
 */
using System.Text.Json.Serialization;

namespace DravikCity.Social.Teams;

/// <summary>A team co-op event with the members' contributions and its reward goals.</summary>
public class TeamCoopEventResponse
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("group_id")] public int GroupId { get; set; }
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("description")] public string? Description { get; set; }
    [JsonPropertyName("total_score")] public long TotalScore { get; set; }
    [JsonPropertyName("contribution")] public string? Contribution { get; set; }
    [JsonPropertyName("end_date")] public long EndDate { get; set; }
    /// <summary>
    /// Null when the key is missing, unlike an empty array, so check before looping.
    /// </summary>
    [JsonPropertyName("members")] public TeamCoopEventMember[]? Members { get; set; }
    [JsonPropertyName("rewards")] public TeamCoopEventReward[]? Rewards { get; set; }
    [JsonPropertyName("schedule_id")] public int ScheduleId { get; set; }
}

/// <summary>One member's share of a co-op event.</summary>
public class TeamCoopEventMember
{
    [JsonPropertyName("social_id")] public string? SocialId { get; set; }
    [JsonPropertyName("score")] public int Score { get; set; }
    [JsonPropertyName("contribution")] public string? Contribution { get; set; }
    [JsonPropertyName("player_info")] public PlayerInfo? PlayerInfo { get; set; }
}

/// <summary>One reward goal of a co-op event.</summary>
public class TeamCoopEventReward
{
    [JsonPropertyName("reward_id")] public int RewardId { get; set; }
    /// <summary>
    /// A long like TotalScore, so the two compare without a cast.
    /// </summary>
    [JsonPropertyName("goal")] public long Goal { get; set; }
    [JsonPropertyName("claimed")] public bool Claimed { get; set; }
}
