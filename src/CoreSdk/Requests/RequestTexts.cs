/*
 * Holds fixed strings only: request paths, file and key names, event and parameter names, log tags
 * and messages. They are compile-time constants, which the compiler copies into the code that uses
 * them, so an assembly built against an older value keeps it until it is rebuilt. Some log texts
 * are format strings with numbered places, others end in a separator so that a detail can be
 * appended, so rewording one can also mean changing its callers.
 */
namespace DravikCity.CoreSdk;

/// <summary>Every path, file, key, tag and log text of the request queue, the focus flows and the open request.</summary>
public static class RequestTexts
{
    /// <summary>
    /// Taken from the shared constants, as are AdEventPath and FirstOpenTimeFile, so a change there
    /// reaches this class on the next build; the other values are written out here.
    /// </summary>
    public const string EventPath = QuorvaneConstants.Endpoints.Event;
    public const string AdEventPath = QuorvaneConstants.Endpoints.AdEvent;
    public const string OpenPath = "/v3/open";
    public const string SessionPath = "/v3/session";
    public const string MonitoringPath = "/v3/monitoring";
    public const string HealthCheckPath = "/health_check";
    public const string RetrievePath = "/v3/event/retrieve";

    /// <summary>
    /// A file name is a contract with data already on disk: what was saved under the old name is
    /// not found under a new one, so a rename needs a step that moves the old data over. The
    /// trailing underscore is part of this value.
    /// </summary>
    public const string QueueFile = "QUORVANE_DATA_QUEUE_";
    public const string RemoteConfigFile = "QUORVANE_REMOTE_CONFIG_DATA";
    public const string CachedOpenResponseFile = "CACHED_OPEN_RESPONSE";
    public const string UserIdFile = "USER_DB_ID";
    public const string FirstOpenTimeFile = QuorvaneConstants.Files.FirstOpenTime;
    public const string FirstOpenTsFile = "FIRST_OPEN_TS";
    public const string InstallTimeForCvFile = "INSTALL_TIME_FOR_CV";
    public const string TimeSpendFile = "Time_Spend";
    public const string OfflineFlagFile = "OFFLINE_FLAG";

    /// <summary>
    /// As with file names, a renamed key loses sight of the value stored under the old one. The
    /// prefix and the mixed case of the two watch counters belong to the key.
    /// </summary>
    public const string TotalSessionCount = "quorvane_total_session_count";
    public const string DailySessionCount = "quorvane_daily_session_count";
    public const string DailySessionDate = "quorvane_daily_session_date";
    public const string SessionInterstitialCounter = "quorvane_session_DK_Interstitial_watch_Counter";
    public const string SessionRewardedCounter = "quorvane_session_DK_rewarded_watch_Counter";

    public const string CrashKeyTotalTimeSpent = "total_time_spent";
    public const string CrashKeyCurrentSessionCount = "current_session_count";

    public const string EventOpenRequest = "open_request";
    public const string EventHashedOpenResponse = "hashed_open_response";
    public const string EventFallbackOpenResponse = "fallback_open_response";
    public const string EventPreviousOfflineSession = "previous_offline_session";
    /// <summary>
    /// Camel case, unlike the underscored parameter names below; a receiver that matches names
    /// exactly would take a respelled one for a new parameter.
    /// </summary>
    public const string ParamSessionId = "sessionId";
    public const string ParamRealDuration = "real_duration";
    public const string ParamGameDuration = "game_duration";
    public const string ParamRealTimeSinceStartup = "real_time_since_startup";
    public const string ParamIsUsingRemoteConfig = "is_using_remote_config";

    public const string RemoteSoundFixEnabled = "sound_fix_enabled";

    /// <summary>Environment variable that sets the API host of a desktop build (an absolute http or https address).</summary>
    public const string ApiHostVariable = "DRAVIK_API_HOST";

    public const string TagPost = "POST WITH F&F";
    public const string TagBatch = "BatchPost";
    public const string TagAppState = "APP STATE";
    public const string TagInit = "Init";
    public const string TagInitCore = "QUORVANE INIT";
    public const string TagHealth = "HEALTH CHECK";
    public const string TagQueue = "QUEUE";

    /// <summary>
    /// Needs four values when formatted, since string.Format throws when a place has no argument:
    /// A, B, C and D give "A - B -&gt; C : D".
    /// </summary>
    public const string PostLine = "{0} - {1} -> {2} : {3}";
    public const string StatusLine = "Status Code: {0}";
    /// <summary>
    /// Needs three values: 503, True and timeout give "Status Code: 503 offline=True err=timeout".
    /// </summary>
    public const string FailureLine = "Status Code: {0} offline={1} err={2}";
    public const string FailedQueueFull = "Failed Queue size -> ";
    public const string StartNewBatch = "start new batch ";
    public const string BatchRequest = "request: ";
    public const string BatchCount = "batch count: ";
    /// <summary>
    /// The 10 is plain text and not a place to fill, so it does not follow any setting.
    /// </summary>
    public const string BatchWait = "wait 10: ";
    public const string FocusLostStart = "Focus Lost - Flow Start";
    public const string FocusLostEnd = "Focus Lost Flow End";
    public const string FocusGained = "Focus Gained";
    public const string QueueOut = "QUEUE -> ";
    public const string QueueIn = "QUEUE <- ";
    public const string RemoteConfigFromFile = "Remote Config From File --> ";
    public const string OpenRequestLine = "OPEN REQUEST";
    public const string OpenNotHandled = "QuorvaneSDK onOpen event is not handled";
    public const string ApiHostInvalid = "The API host is not an absolute http or https address; the game plays offline";
    public const string NoHost = "No API host is set: the game plays offline and keeps its events on disk";
    public const string QueueFileUnreadable = "The queue file could not be read; it was set aside and the queue starts empty: ";
    public const string QueueEntrySkipped = "A queue file entry without a path or record was skipped";
    /// <summary>
    /// Needs two values, the answer first and the breaker second.
    /// </summary>
    public const string HealthStatus = "Health answer {0}; circuit breaker {1}";
    public const string OpenAnswer = "Open answer: status {0}";
    public const string OpenUnreadable = "The open answer could not be read: ";
    public const string CachedOpenUnreadable = "The stored open response could not be read: ";
    public const string NoConnection = "No connection; waiting {0} s before the post";
}
