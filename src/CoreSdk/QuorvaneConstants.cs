/*
 * Keeps the stored keys, wire names, defaults and message texts that the event facade and the core
 * share, so that writer and reader of a value use the same text. The facade imports the outer
 * class with a static using and names the groups directly, as in Prefs.CurrentLevel, while the
 * core's session code reaches the same keys through the full name to clear them. Preference keys
 * outlive a run, so changing one leaves the values stored under the old text unread. Message texts
 * with numbered placeholders depend on the order in which callers pass their arguments.
 */
namespace DravikCity.CoreSdk;

/// <summary>Every key, event name, tag and message text of the core SDK facade, each written once.</summary>
public static class QuorvaneConstants
{
    /// <summary>Preference keys kept by the facade.</summary>
    public static class Prefs
    {
        /// <summary>
        /// Written by LevelStarted alone in the facade; LevelCompleted writes LastLevel instead, so
        /// after a win this still holds the level that was last started.
        /// </summary>
        public const string CurrentLevel = "quorvane_current_level";
        public const string CurrentLevelId = "quorvane_current_level_id";
        /// <summary>
        /// Increment reads a missing key as 0, so the first start stores 1. A new session leaves
        /// this count alone, unlike the session count below.
        /// </summary>
        public const string LevelStartCount = "quorvane_level_start_count";
        /// <summary>
        /// StartRealSession deletes this key, so the next start counts from 1 again. That happens
        /// at launch and after an absence longer than focus_interval, 300 seconds when the open
        /// response gives none; an absence of 200 seconds then keeps the count.
        /// </summary>
        public const string SessionLevelStartCount = "quorvane_session_level_start_count";
        public const string LastLevel = "quorvane_last_level";
        public const string LastLevelId = "quorvane_last_level_id";
        public const string LastLevelState = "quorvane_last_level_state";
        public const string LevelCompleteCount = "quorvane_level_complete_count";
        public const string SessionLevelCompleteCount = "quorvane_session_level_complete_count";
        /// <summary>
        /// Holds a string of outcome letters, not a number. LevelCompleted appends the won letter
        /// at the end and cuts from the front, so the newest outcome is last: ten stored letters
        /// plus one make eleven, and the oldest is dropped.
        /// </summary>
        public const string LastXLevelsFailCount = "quorvane_last_X_levels_fail_count";
        public const string InterstitialWatchCounter = "quorvane_DK_Interstitial_watch_Counter";
        public const string RewardedWatchCounter = "quorvane_DK_rewarded_watch_Counter";
        public const string CurrentLevelRecord = "QuorvaneSDK_CurrentLevel";
        /// <summary>
        /// Stored JSON that goes into each event record as it is. UserState turns a blank text or
        /// an empty object, even one with spaces around it, into null.
        /// </summary>
        public const string UserState = "QuorvaneSDK_UserState";

        public const string LevelStateSuccess = "SUCCESS";
        /// <summary>
        /// Must stay one character, because the history is cut by characters and not by outcomes.
        /// </summary>
        public const string LevelWonLetter = "W";

        /// <summary>How many outcome letters the history keeps.</summary>
        public const int OutcomeHistoryLength = 10;
    }

    /// <summary>Names of the events the facade records itself.</summary>
    public static class Events
    {
        public const string LevelStarted = "level_started";
        public const string LevelCompleted = "level_completed";
        public const string RateUsShowCalled = "RateUs_ShowCalled";
        /// <summary>
        /// The callback type is joined straight on, so type "X" is recorded as "AdEvent_X". Such
        /// events carry level -1 and an empty level id, which BuildRecord replaces with the current
        /// level's id.
        /// </summary>
        public const string AdEventPrefix = "AdEvent_";

        /// <summary>
        /// Goes to the ads adapter, while LevelStarted goes to the event sink; one level start
        /// sends both. Without an adapter this one is skipped silently.
        /// </summary>
        public const string AdsLevelStart = "level_start";
        public const string AdsLevelComplete = "level_complete";
        public const string AdsValueKey = "value";

        public const string RateUsSourceKey = "source";
        /// <summary>
        /// Same text as the LevelCompleted event name but used as a parameter value; the
        /// RequestRateUs overload without a source also sends it.
        /// </summary>
        public const string RateUsSourceLevelCompleted = "level_completed";
        public const string RateUsSourceOnDemand = "on_demand";

        public const string PlacementSource = "ad_placement_source";
        /// <summary>
        /// Set for rewarded events only; interstitial events carry just the source, the mediation
        /// info and the result.
        /// </summary>
        public const string PlacementCategory = "ad_placement_category";
        public const string PlacementItem = "ad_placement_item";
        public const string MediationInfo = "mediation_info";
        public const string Result = "result";
        /// <summary>
        /// Added even when a side is null: "net" and "a1" give "net|a1", and two nulls give "|".
        /// </summary>
        public const string MediationInfoSeparator = "|";
    }

    /// <summary>Endpoint paths below the publisher's API host.</summary>
    public static class Endpoints
    {
        public const string Event = "/v3/event";
        public const string AdEvent = "/v3/ad_event";
    }

    /// <summary>Remote-configuration keys the facade reads.</summary>
    public static class RemoteKeys
    {
        public const string RateUsShowOnLevelCompleted = "gamekit_rate_us_show_on_level_completed";
        /// <summary>
        /// Doubles as the off value: LevelCompleted compares against it first, so -1 never prompts.
        /// A remote value of 5 asks on completing level 5 and on no other.
        /// </summary>
        public const int RateUsShowOnLevelCompletedDefault = -1;
        /// <summary>
        /// Asked only when the open response has an ad_config whose own ad_callback_logs is false.
        /// Either switch is enough, so a remote false cannot turn off what ad_config turned on.
        /// </summary>
        public const string AdCallbackLogsEnabled = "gamekit_ad_callback_logs_enabled";
        public const bool AdCallbackLogsEnabledDefault = false;
        public const string AdFreeDays = "ad_free_days";
        public const int AdFreeDaysDefault = 1;
        public const string LogsEnabled = "quorvane_logs_enabled";
        public const bool LogsEnabledDefault = false;
    }

    /// <summary>Crash-report custom keys the facade sets.</summary>
    public static class CrashKeys
    {
        public const string StartedLevel = "started_level";
        public const string StartedLevelId = "started_level_id";
        public const string LastCompletedLevel = "last_completed_level";
        public const string LastCompletedLevelId = "last_completed_level_id";
        /// <summary>
        /// Set at both level start and completion; at completion the count is read before
        /// LevelCompleted raises its stored counter.
        /// </summary>
        public const string TotalLevelCompletes = "total_level_completes";
        public const string AttributionId = "attribution_id";
    }

    /// <summary>Small files of the core in the data directory.</summary>
    public static class Files
    {
        public const string FirstOpenTime = "QUORVANE_FIRST_OPEN_TIME";
    }

    /// <summary>Log tags of the facade.</summary>
    public static class Tags
    {
        public const string Event = "EVENT";
        /// <summary>
        /// With callback logs on, one ad callback can give two lines: this tag from AdEventV2, then
        /// EVENT from CustomEvent.
        /// </summary>
        public const string Ad = "AD";
        public const string Session = "SESSION";
        public const string Adapters = "Adapters";
        public const string ReadFromFile = "ReadFromFile";
        public const string SaveToFile = "SaveToFile";
        public const string ReadLongFromFile = "ReadLongFromFile";
        public const string DeleteFile = "DeleteFile";
        public const string Offer = "OFFER";
        public const string QuorvaneLog = "QuorvaneLog";
        public const string Quorvane = "Quorvane";
        public const string Settings = "QuorvaneSettings";
        public const string RemoteConfig = "RemoteConfig";
        public const string RateUs = "RATE-US";
        public const string Core = "QuorvaneCore";
    }

    /// <summary>Message texts of the facade; those with {0} are format strings.</summary>
    public static class Messages
    {
        /// <summary>
        /// Missing parameters are passed as an empty string, so the line then ends after the last
        /// colon.
        /// </summary>
        public const string EventLine = "Event: {0}, Level: {1}, Parameters: {2}";
        public const string TooManyStrings = "You cannot set more than {0} string values for event parameters.";
        public const string TooManyInts = "You cannot set more than {0} int values for event parameters.";
        public const string TooManyDoubles = "You cannot set more than {0} double values for event parameters.";
        public const string NullParameterKey = "An event parameter without a key was ignored.";
        public const string NoParameters = "no parameters";
        public const string CustomDataPrefix = "customData: ";
        /// <summary>
        /// The event type is appended, hence the trailing space. The event is dropped, but
        /// LevelStarted and LevelCompleted have already updated their preferences by then.
        /// </summary>
        public const string CoreMissing = "QuorvaneCore is not set up: it must be created in the first scene. Event not recorded: ";
        public const string SessionWasNull = "Current session was null when accessed";
        /// <summary>
        /// The JSON is passed as an argument, so its braces are not read as placeholders.
        /// </summary>
        public const string AdEventLine = "Event: {0} JSON: {1}";
        public const string AdapterAdded = "Adapter added: ";

        public const string FileNameAndPath = "filename: {0} path: {1}";
        public const string FileNotFound = "File not found: ";
        public const string FileReadPreview = "Read file '{0}'. Content preview: '{1}'";
        public const string PreviewTruncated = "...(truncated)";
        public const int PreviewLength = 200;
        public const string FileSave = "filename: {0} text: {1} path: {2}";
        public const string FileNullOrBlank = "File '{0}' is null/empty/whitespace. Raw: '{1}'";
        public const string FileInvalidLong = "File '{0}' contains invalid long. Raw: '{1}'";
        public const string FileCouldNotRead = "Could not read '{0}'";
        public const string FileCouldNotWrite = "Could not write '{0}'";

        public const string BreadcrumbFailed = "Failed to add breadcrumb: ";
        public const string LogInitialized = "Initialized with level: {0}";
        public const string LogLevelUpdated = "Log level updated from {0} to: {1}";
        public const string LogLevelChanged = "Logging level changed to: {0}";
        public const string CrashReporterName = "Telvix";
        public const string CrashReportingUnavailable = "[QuorvaneLog] {0} unavailable: {1}";
        public const string NonFatalFailed = "{0} could not record a non-fatal report: {1}";
        public const string CustomKeyFailed = "{0} could not set a custom key: {1}";
        public const string BreadcrumbInit = "INIT";
        public const string BreadcrumbConfig = "CONFIG";
        public const string BreadcrumbInfo = "INFO";
        public const string BreadcrumbError = "ERROR";

        public const string RemoteConfigUnparsable = "Remote configuration could not be read and was ignored: ";
        public const string RemoteConfigShortValues = "Remote configuration has {0} keys but only {1} values; the keys without a value were ignored";

        public const string RateUsOutcome = "In-app review shown: {0}";
        public const string ReviewUnavailable = "In-app review is not available on this platform";
        public const string WebViewEmptyUrl = "The web view was asked to open an empty address";
        public const string WebViewNoCore = "QuorvaneCore is not set up; opening the address in the system browser";
        public const string WebViewUnavailable = "No in-app web view on this platform; opening the address in the system browser";
        public const string BrowserUnavailable = "No system browser is available to open the address";
        public const string CoreDuplicate = "A second QuorvaneCore was created and removed itself";
        public const string MonitoringLevelUnreadable = "The stored current level could not be read; starting from a new record: ";
        public const string SettingsMissing = "Core settings not found at {0}; game id and secret are empty";
        public const string SettingsEmpty = "Core settings at {0} are empty; game id and secret are empty";
        public const string SettingsNotHex = "Core settings at {0}: game id and secret should be 64 lower-case hexadecimal digits each";
        public const string SettingsUnreadable = "Core settings at {0} could not be read ({1}); game id and secret are empty";
        public const string SetToPrefs = "SetToPrefs {0} = {1}";
        /// <summary>
        /// Needs both arguments: string.Format throws a FormatException when a placeholder has no
        /// argument, but ignores surplus ones, so removing a placeholder loses its value without an
        /// error.
        /// </summary>
        public const string SetToPrefsUnsupported = "SetToPrefs {0}: unsupported value type {1}";
    }
}
