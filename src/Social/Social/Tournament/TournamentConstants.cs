namespace DravikCity.Social;

/// <summary>Log tags, messages, store keys and remote keys of the tournaments, each written once.</summary>
public static class TournamentConstants
{
    public const string Tag = "TOURNAMENT";
    public const string ManagerTag = "SocialTournament";

    public static class Messages
    {
        public const string HealthCheckFailed = "Server health check failed: ";
        public const string ServerIsHealthy = "Server is healthy: ";
        public const string ErrorFormat = "Error {0}: {1}";
        public const string TournamentEnded = "Tournament has ended";
        public const string SyncFailed = "Failed to sync scores for Tournament {0}: {1}";
        public const string ParseKeyFailed = "Failed to parse tournament key: ";
        public const string CleanedUp = "Cleaned up all offline tournament scores";
        public const string NotInitialized = "TournamentManager is not initialized.";
        public const string NotRunning = "Tournament is not in a running state.";
        public const string CannotAddScore = "Cannot add score to this tournament.";
        public const string CannotAddMatch = "Cannot add match to this tournament.";
        public const string NotCompleted = "Tournament is not completed.";

        /// <summary>The stored key index did not read as a list of keys; its text is kept under the backup key.</summary>
        public const string UnreadableIndex = "The offline score index is unreadable; kept it under " + Store.OfflineScoresKeyIndexBackup + " and recovered {0} queue keys: ";

        public const string SyncAlreadyRunning = "Scores of tournament {0} are being sent already";
        public const string NoListToJudgeQueues = "The tournament answer has no list; the offline score queues are kept until one arrives";
    }

    public static class Store
    {
        public const string TournamentResponseDataStoreKey = "TournamentResponseStoreKey";
        public const string MyTournamentsResponseDataStoreKey = "MyTournamentsResponseKey";
        public const string MyTournamentResultsDataStoreKey = "MyTournamentResultsResponseKey";
        public const string BoardKeyPrefix = "TournamentBoardResponseKey-";
        public const string BoardKeySeparator = "-";
        public const string OfflineScoresKeyPrefix = "OfflineScores_Tournament_";
        public const char OfflineScoresKeySeparator = '_';
        public const string OfflineScoresKeyIndex = "OfflineScores_KeyIndex";

        /// <summary>Where an unreadable key index is kept, so that no earlier queue is lost for good.</summary>
        public const string OfflineScoresKeyIndexBackup = "OfflineScores_KeyIndex_Unreadable";

        /// <summary>Put after a queue key, where an unreadable queue is kept before a new score replaces it.</summary>
        public const string UnreadableQueueSuffix = "_Unreadable";
    }

    public static class RemoteKeys
    {
        public const string BaseTimeout = "tournament_base_timeout";
        public const int BaseTimeoutDefault = 30;
        public const string AddScoreTimeout = "tournament_add_score_timeout";
        public const int AddScoreTimeoutDefault = 5;
        public const string AddScoresTimeout = "tournament_add_scores_timeout";
        public const int AddScoresTimeoutDefault = 5;
        public const string HealthCheckTimeout = "tournament_health_check_timeout";
        public const int HealthCheckTimeoutDefault = 5;
        public const string UpdateInterval = "tournament_update_interval";
        public const float UpdateIntervalDefault = 30f;
        public const string EndingSoonUpdateInterval = "tournament_ending_soon_update_interval";
        public const float EndingSoonUpdateIntervalDefault = 5f;
    }

    /// <summary>The server's error codes of a run that has ended.</summary>
    public const long FirstEndedCode = 4002;
    public const long LastEndedCode = 4005;
}
