using System.Text.Json.Serialization;
using DravikCity.Social.Teams;

namespace DravikCity.Social;

/// <summary>A player's social profile.</summary>
public class Player
{
    [JsonPropertyName("player_name")] public string? playerName { get; set; }
    [JsonPropertyName("country")] public string? country { get; set; }
    [JsonPropertyName("social_id")] public string? socialId { get; set; }
    [JsonPropertyName("profile_picture")] public string? profilePicture { get; set; }
    [JsonPropertyName("content")] public string? content { get; set; }
    [JsonPropertyName("status")] public int status { get; set; }
    [JsonPropertyName("badge")] public int badge { get; set; }
    [JsonPropertyName("level")] public long level { get; set; }
    [JsonPropertyName("server_id")] public int serverId { get; set; }
    [JsonPropertyName("team")] public TeamResponse? team { get; set; }
    [JsonPropertyName("stats")] public MemberStat[]? stats { get; set; }

    /// <summary>The value of the first stat row with the id; 0 when there is none.</summary>
    public long GetStatValue(string? statMetaId)
    {
        if (stats is null || string.IsNullOrEmpty(statMetaId))
        {
            return 0;
        }

        foreach (var stat in stats)
        {
            if (stat is not null && string.Equals(stat.StatMetaId, statMetaId, StringComparison.Ordinal))
            {
                return stat.Value;
            }
        }

        return 0;
    }

    /// <summary>Updates one of the player's own stats on the server; this record is not changed.</summary>
    public Task UpdateStatAsync(string? statMetaId, StatOp op, long value) => TeamService.UpdatePlayerStatAsync(statMetaId, op, value);

    /// <summary>Copies every member of the given profile; the team record and the stat rows are shared, not copied.</summary>
    public void FillBaseData(Player player)
    {
        playerName = player.playerName;
        country = player.country;
        socialId = player.socialId;
        profilePicture = player.profilePicture ?? "";
        content = player.content;
        status = player.status;
        badge = player.badge;
        level = player.level;
        serverId = player.serverId;
        team = player.team;
        stats = player.stats;
    }

    /// <summary>A shallow copy.</summary>
    public Player Clone()
    {
        var copy = new Player();
        copy.FillBaseData(this);
        return copy;
    }
}

/// <summary>One entry of a leaderboard or tournament board.</summary>
public class BoardPlayer
{
    [JsonPropertyName("player_name")] public string? playerName { get; set; }
    [JsonPropertyName("country")] public string? country { get; set; }
    [JsonPropertyName("social_id")] public string? socialId { get; set; }
    [JsonPropertyName("profile_picture")] public string? profilePicture { get; set; }
    [JsonPropertyName("status")] public int status { get; set; }
    [JsonPropertyName("badge")] public int badge { get; set; }
    [JsonPropertyName("score")] public int score { get; set; }
    [JsonPropertyName("server_id")] public int serverId { get; set; }
    [JsonPropertyName("team_info")] public TeamInfo? teamInfo { get; set; }

    /// <summary>The entry's team, or a new empty one (not kept in the entry) when it has none.</summary>
    public TeamInfo GetTeamInfo() => teamInfo ?? new TeamInfo();

    /// <summary>Takes the public members of a profile; score and team stay as they are.</summary>
    public void FillBaseData(Player player)
    {
        playerName = player.playerName;
        country = player.country;
        socialId = player.socialId;
        profilePicture = player.profilePicture ?? "";
        status = player.status;
        badge = player.badge;
        serverId = player.serverId;
    }

    /// <summary>Takes the members of another entry, sharing its team; the score stays as it is.</summary>
    public void FillBaseData(BoardPlayer entry)
    {
        playerName = entry.playerName;
        country = entry.country;
        socialId = entry.socialId;
        profilePicture = entry.profilePicture ?? "";
        status = entry.status;
        badge = entry.badge;
        serverId = entry.serverId;
        teamInfo = entry.teamInfo;
    }

    public BoardPlayer Clone()
    {
        var copy = new BoardPlayer();
        copy.FillBaseData(this);
        copy.score = score;
        return copy;
    }
}

/// <summary>The team of a board entry.</summary>
public class TeamInfo
{
    [JsonPropertyName("team_id")] public string? teamId { get; set; } = "";
    [JsonPropertyName("team_name")] public string? teamName { get; set; } = "";
}

/// <summary>The error body of every social endpoint.</summary>
public class TournamentErrorResponse
{
    public TournamentErrorResponse()
    {
    }

    public TournamentErrorResponse(long errorCode, string? message)
    {
        ErrorCode = errorCode;
        Message = message;
    }

    [JsonPropertyName("error_code")] public long ErrorCode { get; set; }
    [JsonPropertyName("msg")] public string? Message { get; set; }
}
