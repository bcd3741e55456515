using System.Text.Json.Serialization;

namespace DravikCity.Social;

/// <summary>Log tags, messages and remote keys of the leaderboards, each written once.</summary>
public static class LeaderboardConstants
{
    public const string Tag = "Leaderboard";
    public const string CacheTag = "LeaderboardCache";
    public const string SetOperation = "set";
    public const string IncrementOperation = "incr";

    public static class Messages
    {
        public const string Cached = "Global Leaderboard cached";
        public const string CacheNotInitialized = "Leaderboard caching system is not initialized.";
        public const string BoardPlayerNotInitializedForSort = "Board player is not initialized before sorting the leaderboard.";
        public const string TargetListIsNull = "Update Player operation failed. Target list is null";
        public const string NotInitialized = "Leaderboard not initialized!";
        public const string BoardPlayerNotInitialized = "Board player not initialized!";
        public const string ScheduledBoard = "Can not set score to scheduled tournament!";

        /// <summary>A finished board answer that carried no board: nothing to cache.</summary>
        public const string NoBoardInAnswer = "The answer holds no leaderboard";

        public const string CallbackFailed = "A leaderboard callback failed: ";
    }

    public static class RemoteKeys
    {
        public const string CachingInterval = "social_lb_caching_interval_seconds";
        public const int CachingIntervalDefault = 30;

        /// <summary>Bounds every leaderboard request, so that a hung one cannot keep the cache fetching.</summary>
        public const string Timeout = "leaderboard_base_timeout";
        public const int TimeoutDefault = 30;
    }
}

/// <summary>One board as fetched: the player's country and the global and local lists.</summary>
public class LeaderboardContainer
{
    [JsonPropertyName("country")] public string? country { get; set; }
    [JsonPropertyName("global")] public LeaderboardRecords? global { get; set; }
    [JsonPropertyName("local")] public LeaderboardRecords? local { get; set; }
}

/// <summary>One list of a board and the Unix second of its next reset (0: a board without schedule).</summary>
public class LeaderboardRecords
{
    [JsonPropertyName("next")] public long next { get; set; }
    [JsonPropertyName("records")] public List<BoardPlayer>? records { get; set; }

    /// <summary>The entries, or a new empty list (not kept) when there are none.</summary>
    public List<BoardPlayer> GetRecords() => records ?? [];
}

/// <summary>The board a request is about.</summary>
public class BaseLeaderboardRequest : SocialBaseData
{
    [JsonPropertyName("leaderboard_id")] public int leaderboardId { get; set; }
}

/// <summary>The body of the own-entry and board fetches.</summary>
public class LeaderboardRequest : BaseLeaderboardRequest
{
}

/// <summary>The body of a score change: "set" to a value or "incr" by one.</summary>
public class LeaderboardPlayerRequest : BaseLeaderboardRequest
{
    [JsonPropertyName("score")] public int score { get; set; }
    [JsonPropertyName("operation")] public string? operation { get; set; }
}

/// <summary>The body of the board configuration; nothing sends it.</summary>
public class LeaderboardConfigRequest : SocialBaseData
{
}

/// <summary>The board configuration; nothing reads it.</summary>
public class LeaderboardConfigResponse
{
    [JsonPropertyName("global_leaderboard_id")] public int globalLeaderboardId { get; set; }
}

/// <summary>A board row of the older answer shape, the same as the tournament one; nothing reads it.</summary>
public class LeaderboardResponse : TournamentResponse
{
}

/// <summary>Which list of a board.</summary>
public enum LeaderboardType
{
    Global = 0,
    Local = 1,
}
