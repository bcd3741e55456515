using System.Globalization;
using System.Text.Json.Serialization;

namespace DravikCity.Social.Teams;

/// <summary>The answer of a team war state request.</summary>
public class TeamWarStateResponse
{
    [JsonPropertyName("state")] public WarState? State { get; set; }
}

/// <summary>A team war: its dates, the two teams, the phases and the outcome.</summary>
public class WarState
{
    /// <summary>The outcome of a war still being fought.</summary>
    public const string UnfinishedOutcome = "unfinished";

    [JsonPropertyName("end_date")] public string? EndDate { get; set; }
    [JsonPropertyName("phase_1_start_date")] public string? Phase1StartDate { get; set; }
    [JsonPropertyName("my_team_id")] public string? MyTeamId { get; set; }
    [JsonPropertyName("enemy_team_id")] public string? EnemyTeamId { get; set; }
    [JsonPropertyName("phases")] public WarPhase[]? Phases { get; set; }
    [JsonPropertyName("outcome")] public string? Outcome { get; set; }

    [JsonIgnore] public DateTime EndDateUtc => ParseUtc(EndDate);

    [JsonIgnore] public DateTime StartDateUtc => ParseUtc(Phase1StartDate);

    [JsonIgnore] public bool IsFinished => !string.IsNullOrEmpty(Outcome) && !string.Equals(Outcome, UnfinishedOutcome, StringComparison.Ordinal);

    /// <summary>A server date as UTC; a text without a zone is taken as UTC; no date gives the default value.</summary>
    public static DateTime ParseUtc(string? text) =>
        !string.IsNullOrEmpty(text)
        && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date)
            ? date
            : default;
}

/// <summary>One phase of a team war with both teams' scores.</summary>
public class WarPhase
{
    [JsonPropertyName("phase")] public int Phase { get; set; }
    [JsonPropertyName("phase_ends_at")] public string? PhaseEndsAt { get; set; }
    [JsonPropertyName("mine")] public WarTeamPhase? Mine { get; set; }
    [JsonPropertyName("enemy")] public WarTeamPhase? Enemy { get; set; }
}

/// <summary>One team's score in one war phase.</summary>
public class WarTeamPhase
{
    [JsonPropertyName("team_id")] public string? TeamId { get; set; }
    [JsonPropertyName("phase_score")] public long PhaseScore { get; set; }
    [JsonPropertyName("mvp_social_id")] public string? MvpSocialId { get; set; }
}

/// <summary>The answer of a war ranking or phase ranking request.</summary>
public class TeamWarRankingResponse
{
    [JsonPropertyName("ranking")] public WarRanking? Ranking { get; set; }
}

/// <summary>A war ranking board.</summary>
public class WarRanking
{
    [JsonPropertyName("board")] public WarRankingEntry[]? Board { get; set; }
}

/// <summary>One player of a war ranking board.</summary>
public class WarRankingEntry
{
    [JsonPropertyName("social_id")] public string? SocialId { get; set; }
    [JsonPropertyName("score")] public long Score { get; set; }
}
