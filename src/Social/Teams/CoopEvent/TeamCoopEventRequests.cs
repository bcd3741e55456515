/*
 * Bodies for the co-op event requests, each adding its own ids and values to the SocialBaseData
 * members; no constructor demands them, so a property the caller forgets stays 0.
 */
using System.Text.Json.Serialization;

namespace DravikCity.Social.Teams;

public class TeamCoopEventRequest : SocialBaseData
{
    [JsonPropertyName("coop_event_id")] public int CoopEventId { get; set; }
    [JsonPropertyName("offset")] public int Offset { get; set; }
}

public class TeamCoopEventIncrementRequest : SocialBaseData
{
    [JsonPropertyName("coop_event_id")] public int CoopEventId { get; set; }
    /// <summary>
    /// A long, whereas a member's Score in the event record is an int.
    /// </summary>
    [JsonPropertyName("score")] public long Score { get; set; }
}

public class TeamCoopEventSetClaimedRequest : SocialBaseData
{
    [JsonPropertyName("coop_event_id")] public int CoopEventId { get; set; }
    [JsonPropertyName("reward_id")] public int RewardId { get; set; }
    [JsonPropertyName("schedule_id")] public int ScheduleId { get; set; }
}

public class TeamCoopEventCheckRewardsRequest : SocialBaseData
{
    [JsonPropertyName("coop_event_id")] public int CoopEventId { get; set; }
}
