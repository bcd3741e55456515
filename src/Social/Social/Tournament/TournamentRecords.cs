using System.Text.Json.Serialization;
using DravikCity.CoreSdk;
using DravikCity.CoreSdk.Network;

namespace DravikCity.Social;

/// <summary>Where a tournament run stands; a number on the wire.</summary>
public enum TournamentState
{
    Pending = 0,
    Running = 1,
    Completed = 2,
}

/// <summary>The run a tournament request is about: tournament id and schedule id.</summary>
public class BaseTournamentRequest : SocialBaseData
{
    public BaseTournamentRequest(int tournamentId, int scheduleID)
    {
        this.tournamentId = tournamentId;
        this.scheduleID = scheduleID;
    }

    [JsonPropertyName("tournament_id")] public int tournamentId { get; set; }
    [JsonPropertyName("schedule_id")] public int scheduleID { get; set; }
}

/// <summary>The body of a board fetch.</summary>
public class TournamentRequest : BaseTournamentRequest
{
    public TournamentRequest(int tournamentId, int scheduleID) : base(tournamentId, scheduleID)
    {
    }
}

/// <summary>The body of the match list.</summary>
public class TournamentListMatchesRequest : BaseTournamentRequest
{
    public TournamentListMatchesRequest(int tournamentId, int scheduleID) : base(tournamentId, scheduleID)
    {
    }
}

/// <summary>The body of a join, with the player's segment.</summary>
public class TournamentJoinRequest : BaseTournamentRequest
{
    public TournamentJoinRequest(int tournamentId, int scheduleID, int segmentId) : base(tournamentId, scheduleID) => SegmentId = segmentId;

    [JsonPropertyName("segment_id")] public int SegmentId { get; set; }
}

/// <summary>The body of one score made online.</summary>
public class TournamentAddScoreRequest : BaseTournamentRequest
{
    public TournamentAddScoreRequest(int tournamentId, int scheduleID, int score) : base(tournamentId, scheduleID) => this.score = score;

    [JsonPropertyName("score")] public int score { get; set; }
    [JsonPropertyName("online")] public bool Online { get; set; } = true;
}

/// <summary>The body of the bulk post of queued scores.</summary>
public class TournamentAddScoresRequest : BaseTournamentRequest
{
    public TournamentAddScoresRequest(int tournamentId, int scheduleID, List<PlayerScore>? playerScores) : base(tournamentId, scheduleID) =>
        PlayerScores = playerScores;

    [JsonPropertyName("player_scores")] public List<PlayerScore>? PlayerScores { get; }
}

/// <summary>The body of a finished match with the score of each player in it.</summary>
public class TournamentAddMatchRequest : BaseTournamentRequest
{
    public TournamentAddMatchRequest(int tournamentId, int scheduleID, List<ScoreUpdate>? scoreUpdates) : base(tournamentId, scheduleID) =>
        ScoreUpdates = scoreUpdates ?? [];

    [JsonPropertyName("score_updates")] public List<ScoreUpdate> ScoreUpdates { get; }
}

/// <summary>The body of a reward claim.</summary>
public class TournamentFinishRequest : SocialBaseData
{
    public TournamentFinishRequest(int tournamentId, int scheduleID)
    {
        this.tournamentId = tournamentId;
        this.scheduleID = scheduleID;
    }

    [JsonPropertyName("tournament_id")] public int tournamentId { get; set; }
    [JsonPropertyName("schedule_id")] public int scheduleID { get; set; }
}

/// <summary>
/// The body of the list, joined-list and results fetches: the core base record whose one "quorvane_id" holds the
/// core user id, and no "request_id".
/// </summary>
public class GeneralTournamentRequest : BaseData
{
    public GeneralTournamentRequest()
    {
        FillBaseData(QuorvaneCore.Instance?.GetCurrentSession().start_time ?? 0);
        quorvaneId = user_id;
    }

    /// <summary>Takes the place of the base record's member of the same wire name, so the body carries it once.</summary>
    [JsonPropertyName("quorvane_id")] public new string? quorvane_id { get; set; }

    [JsonIgnore]
    public string? quorvaneId
    {
        get => quorvane_id;
        set => quorvane_id = value;
    }
}

/// <summary>A run to refresh; nothing sends it.</summary>
public class TournamentRefreshRequest : SocialBaseData
{
    public TournamentRefreshRequest(int tournamentId, int scheduleId)
    {
        this.tournamentId = tournamentId;
        this.scheduleId = scheduleId;
    }

    [JsonPropertyName("tournament_id")] public int tournamentId { get; set; }
    [JsonPropertyName("schedule_id")] public int scheduleId { get; set; }
}

/// <summary>The runs whose states to fetch; nothing sends it.</summary>
public class TournamentStatesRequest
{
    [JsonPropertyName("tournament_schedule_ids")] public List<TournamentAndScheduleId>? tournamentScheduleIds { get; set; }
}

/// <summary>One score of the bulk post.</summary>
public class PlayerScore
{
    public PlayerScore()
    {
    }

    public PlayerScore(int score, long date, bool online)
    {
        Score = score;
        Date = date;
        Online = online;
    }

    [JsonPropertyName("score")] public int Score { get; set; }

    /// <summary>Unix seconds of the moment the score was made.</summary>
    [JsonPropertyName("date")] public long Date { get; set; }

    [JsonPropertyName("online")] public bool Online { get; set; }
}

/// <summary>One player's score of a match.</summary>
public class ScoreUpdate
{
    public ScoreUpdate()
    {
    }

    public ScoreUpdate(string? socialId, int score)
    {
        SocialId = socialId;
        Score = score;
    }

    [JsonPropertyName("social_id")] public string? SocialId { get; set; }
    [JsonPropertyName("score")] public int Score { get; set; }
}

/// <summary>The answer of the tournament list: the server's clock and the current runs.</summary>
public class TournamentsResponse
{
    [JsonPropertyName("server_time")] public long serverTime { get; set; }

    /// <summary>Null when the answer carried no list, which is not the same as an empty one.</summary>
    [JsonPropertyName("tournaments")] public List<TournamentData>? tournaments { get; set; }
}

/// <summary>One run of a tournament: ids, Unix-second start and end, and state.</summary>
public class TournamentData
{
    [JsonPropertyName("id")] public int tournamentID { get; set; }
    [JsonPropertyName("schedule_id")] public int scheduleID { get; set; }
    [JsonPropertyName("start_date")] public long startDateUnix { get; set; }
    [JsonPropertyName("end_date")] public long endDateUnix { get; set; }
    [JsonPropertyName("state")] public TournamentState tournamentState { get; set; }
}

/// <summary>The answer of the joined list.</summary>
public class MyTournamentsResponse
{
    [JsonPropertyName("tournaments")] public List<TournamentAndScheduleId>? myTournamentIds { get; set; } = [];
}

/// <summary>A run named by its two ids; some answers name the tournament "id" instead of "tournament_id".</summary>
public class TournamentAndScheduleId
{
    [JsonPropertyName("tournament_id")] public int tournamentId { get; set; }
    [JsonPropertyName("schedule_id")] public int scheduleId { get; set; }

    /// <summary>Read only from answers, where it stands for the tournament id; never written.</summary>
    [JsonPropertyName("id")]
    public int id
    {
        set => tournamentId = value;
    }
}

/// <summary>The answer of the results fetch: the player's finished runs.</summary>
public class MyTournamentResultsResponse
{
    [JsonPropertyName("tournaments")] public List<TournamentData>? myTournamentResults { get; set; } = [];
}

/// <summary>The board of a run, also kept as the stored board.</summary>
public class TournamentBoardResponse
{
    [JsonPropertyName("board_players")] public List<BoardPlayer>? boardPlayers { get; set; }
}

/// <summary>The answer of a join: the board the player joined.</summary>
public class TournamentJoinResponse
{
    [JsonPropertyName("board_players")] public List<BoardPlayer>? boardPlayers { get; set; }
}

/// <summary>The answer of a single score.</summary>
public class TournamentAddScoreResponse
{
    [JsonPropertyName("added_score")] public int addedScore { get; set; }
}

/// <summary>The answer of the bulk score post.</summary>
public class TournamentBulkAddScoresResponse
{
    [JsonPropertyName("added_score")] public int addedScore { get; set; }
}

/// <summary>The answer of a claim; no members.</summary>
public class TournamentFinishResponse
{
}

/// <summary>One match of a run.</summary>
public class TournamentMatchItem
{
    [JsonPropertyName("game_id")] public int GameId { get; set; }
    [JsonPropertyName("server_id")] public int ServerId { get; set; }
    [JsonPropertyName("tournament_id")] public int TournamentId { get; set; }
    [JsonPropertyName("schedule_id")] public int ScheduleId { get; set; }
    [JsonPropertyName("metadata")] public string? Metadata { get; set; }
    [JsonPropertyName("score_updates")] public List<TournamentScoreUpdateWithInfo>? ScoreUpdates { get; set; }
    [JsonPropertyName("created_at")] public string? CreatedAt { get; set; }
}

/// <summary>A player's score in a listed match, with the player's public info.</summary>
public class TournamentScoreUpdateWithInfo
{
    [JsonPropertyName("score")] public int Score { get; set; }
    [JsonPropertyName("social_id")] public string? SocialId { get; set; }
    [JsonPropertyName("player_info")] public TournamentPlayerInfo? PlayerInfo { get; set; }
}

/// <summary>The public info of a player in a match.</summary>
public class TournamentPlayerInfo
{
    [JsonPropertyName("player_name")] public string? PlayerName { get; set; }
    [JsonPropertyName("profile_picture")] public string? ProfilePicture { get; set; }
    [JsonPropertyName("status")] public int Status { get; set; }
    [JsonPropertyName("badge")] public int Badge { get; set; }
    [JsonPropertyName("country")] public string? Country { get; set; }
    [JsonPropertyName("level")] public int Level { get; set; }
}

/// <summary>The answer of the initial configuration; nothing asks for it.</summary>
public class TournamentInitResponse
{
    [JsonPropertyName("tournaments")] public TournamentData[]? tournaments { get; set; }
    [JsonPropertyName("player_tournaments")] public TournamentData[]? playerTournaments { get; set; }
}

/// <summary>The match list as an object; the server answers a bare array instead, so nothing reads it.</summary>
public class TournamentListMatchesResponse
{
    [JsonPropertyName("matches")] public List<TournamentMatchItem>? Matches { get; set; }
}

/// <summary>The states of several runs; nothing reads it.</summary>
public class TournamentStatesResponse
{
    [JsonPropertyName("tournament_states")] public List<StateInfo>? tournamentStates { get; set; }
}

/// <summary>The state of one run.</summary>
public class StateInfo
{
    [JsonPropertyName("tournament_id")] public int tournamentId { get; set; }
    [JsonPropertyName("schedule_id")] public int scheduleId { get; set; }
    [JsonPropertyName("start_date")] public long startDateUnix { get; set; }
    [JsonPropertyName("end_date")] public long endDateUnix { get; set; }
    [JsonPropertyName("state")] public TournamentState tournamentState { get; set; }
}

/// <summary>A board row of the older answer shape; nothing reads it.</summary>
public class TournamentResponse
{
    [JsonPropertyName("score")] public int score { get; set; }
    [JsonPropertyName("status")] public int status { get; set; }
    [JsonPropertyName("social_id")] public string? socialId { get; set; }
    [JsonPropertyName("player_name")] public string? playerName { get; set; }
    [JsonPropertyName("profile_picture")] public string? profilePicture { get; set; }
    [JsonPropertyName("team_id")] public string? teamId { get; set; }
    [JsonPropertyName("team_name")] public string? teamName { get; set; }
}

/// <summary>A queued score as a value: equal when all five members are.</summary>
public readonly record struct CachedScoreEntry(int Score, int TournamentId, int ScheduleId, long Date, bool Online);
