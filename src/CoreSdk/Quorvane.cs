using System.Collections;
using System.Globalization;
using DravikCity.Platform;
using DravikCity.Platform.Stores;
using static DravikCity.CoreSdk.QuorvaneConstants;

namespace DravikCity.CoreSdk;

/// <summary>
/// The static event facade: custom events, level started and completed with their bookkeeping, ad-callback events and
/// the rating-prompt request. Every event becomes a record in the core's event sink.
/// </summary>
public static class Quorvane
{
    /// <summary>Seconds to wait after an ad closes before audio is re-applied.</summary>
    public const float SoundResetDelaySeconds = 3f;

    /// <summary>Raised by <see cref="LevelCompleted"/>; the ad layer listens.</summary>
    public static event Action? OnLevelCompleted;

    public static void Event(string type, int level, Params? parameters = null, string? originalLevelId = "") =>
        CustomEvent(type, level, originalLevelId, 0, parameters, Endpoints.Event);

    public static void LevelStarted(int level, string? originalLevelId = "", Params? parameters = null)
    {
        originalLevelId ??= string.Empty;
        var levelText = level.ToString(CultureInfo.InvariantCulture);
        QuorvaneLog.LogCustomKey(CrashKeys.StartedLevel, levelText);
        QuorvaneLog.LogCustomKey(CrashKeys.StartedLevelId, originalLevelId);
        QuorvaneLog.LogCustomKey(CrashKeys.TotalLevelCompletes,
            MetaDataUtils.GetInstance().GetLevelCompleteCount().ToString(CultureInfo.InvariantCulture));

        MonitoringUtils.GetInstance().SetCurrentLevel(level, originalLevelId);

        Preferences.SetInt(Prefs.CurrentLevel, level);
        Increment(Prefs.LevelStartCount);
        Increment(Prefs.SessionLevelStartCount);
        Preferences.SetString(Prefs.CurrentLevelId, originalLevelId);

        CustomEvent(Events.LevelStarted, level, originalLevelId, 0, parameters, Endpoints.Event);
        TrackAdsEvent(Events.AdsLevelStart, levelText);
    }

    public static void LevelCompleted(int level, string? originalLevelId = "", Params? parameters = null)
    {
        originalLevelId ??= string.Empty;
        var levelText = level.ToString(CultureInfo.InvariantCulture);
        QuorvaneLog.LogCustomKey(CrashKeys.LastCompletedLevel, levelText);
        QuorvaneLog.LogCustomKey(CrashKeys.LastCompletedLevelId, originalLevelId);
        QuorvaneLog.LogCustomKey(CrashKeys.TotalLevelCompletes,
            MetaDataUtils.GetInstance().GetLevelCompleteCount().ToString(CultureInfo.InvariantCulture));

        var levelTime = LevelTime(MonitoringUtils.GetInstance().currentLevel);

        Preferences.SetInt(Prefs.LastLevel, level);
        Preferences.SetString(Prefs.LastLevelState, Prefs.LevelStateSuccess);
        Preferences.SetString(Prefs.LastLevelId, originalLevelId);
        Increment(Prefs.LevelCompleteCount);
        Increment(Prefs.SessionLevelCompleteCount);
        var history = Preferences.GetString(Prefs.LastXLevelsFailCount, string.Empty) + Prefs.LevelWonLetter;
        if (history.Length > Prefs.OutcomeHistoryLength)
        {
            history = history[^Prefs.OutcomeHistoryLength..];
        }

        Preferences.SetString(Prefs.LastXLevelsFailCount, history);

        CustomEvent(Events.LevelCompleted, level, originalLevelId, levelTime, parameters, Endpoints.Event);
        TrackAdsEvent(Events.AdsLevelComplete, levelText);

        OnLevelCompleted?.Invoke();

        var rateLevel = RemoteConfig.GetInstance().GetInt(RemoteKeys.RateUsShowOnLevelCompleted, RemoteKeys.RateUsShowOnLevelCompletedDefault);
        if (rateLevel != RemoteKeys.RateUsShowOnLevelCompletedDefault && rateLevel == level)
        {
            RequestRateUs(level, Events.RateUsSourceLevelCompleted);
        }
    }

    public static void InterstitialEvent(string eventType, QuorvaneLevel? level, string? source, string? adUuid, int result, string? mediationInfo)
    {
        level ??= MonitoringUtils.GetInstance().currentLevel;
        var bag = Params.New()
            .Set(Events.PlacementSource, source)
            .Set(Events.MediationInfo, mediationInfo + Events.MediationInfoSeparator + adUuid)
            .Set(Events.Result, result);
        CustomEvent(eventType, level.level, level.original_level, 0, bag, Endpoints.Event);
    }

    public static void RewardedEvent(string eventType, QuorvaneLevel? level, string? type, string? source, string? item, string? adUuid,
        int result, string? mediationInfo)
    {
        level ??= MonitoringUtils.GetInstance().currentLevel;
        var bag = Params.New()
            .Set(Events.PlacementCategory, type)
            .Set(Events.PlacementSource, source)
            .Set(Events.PlacementItem, item)
            .Set(Events.MediationInfo, mediationInfo + Events.MediationInfoSeparator + adUuid)
            .Set(Events.Result, result);
        CustomEvent(eventType, level.level, level.original_level, 0, bag, Endpoints.Event);
    }

    /// <summary>
    /// Whether an ad event given to <see cref="AdEventV2"/> now would leave a trace: its line in the log or the crash
    /// breadcrumbs, or a recorded event. When it would not, the ad layer need not build the record's JSON at all; an
    /// interstitial asked for on every purchase must not cost a record nobody reads.
    /// </summary>
    public static bool AdEventKept => QuorvaneLog.KeepsLines || AdCallbackLogsOn;

    /// <summary>Logs an ad callback and, when ad callback logs are switched on, records it as an ad event.</summary>
    public static void AdEventV2(string type, string? json)
    {
        if (QuorvaneLog.KeepsLines)
        {
            QuorvaneLog.Log(Tags.Ad, string.Format(CultureInfo.InvariantCulture, Messages.AdEventLine, type, json));
        }

        if (!AdCallbackLogsOn)
        {
            return;
        }

        var bag = Params.New().CustomString(json);
        CustomEvent(Events.AdEventPrefix + type, -1, string.Empty, 0, bag, Endpoints.AdEvent);
    }

    public static void RequestRateUs(int level) => RequestRateUs(level, Events.RateUsSourceLevelCompleted);

    public static void RequestRateUs(int level, string source)
    {
        Event(Events.RateUsShowCalled, level, Params.New().Set(Events.RateUsSourceKey, source), string.Empty);
        QuorvaneStoreReview.RequestReview(shown =>
            QuorvaneLog.Log(Tags.RateUs, string.Format(CultureInfo.InvariantCulture, Messages.RateUsOutcome, shown)));
    }

    public static void ShowRateUsPopup() => RequestRateUs(MonitoringUtils.GetInstance().currentLevel.level, Events.RateUsSourceOnDemand);

    /// <summary>A routine for the engine's scheduler: with the sound fix on, waits a little and re-applies audio.</summary>
    public static IEnumerator ResetSoundWithDelay()
    {
        var core = QuorvaneCore.Instance;
        if (core is null || !core.soundFixEnabled)
        {
            yield break;
        }

        var until = Time.timeAsDouble + SoundResetDelaySeconds;
        while (Time.timeAsDouble < until)
        {
            yield return null;
        }

        QuorvaneAudio.ReapplyConfiguration();
    }

    private static bool AdCallbackLogsOn =>
        QuorvaneCore.Instance?.openResponse?.ad_config is { } adConfig
        && (adConfig.ad_callback_logs
            || RemoteConfig.GetInstance().GetBool(RemoteKeys.AdCallbackLogsEnabled, RemoteKeys.AdCallbackLogsEnabledDefault));

    /// <summary>The shared step of every event: log it, build its record and hand it to the core's sink.</summary>
    internal static void CustomEvent(string type, int level, string? originalLevelId, long levelTime, Params? parameters, string endpoint)
    {
        // The line is only built when the log or the crash breadcrumbs will keep it.
        if (QuorvaneLog.KeepsLines)
        {
            QuorvaneLog.Log(Tags.Event, string.Format(CultureInfo.InvariantCulture, Messages.EventLine, type, level,
                parameters?.ToString() ?? string.Empty));
        }

        var core = QuorvaneCore.Instance;
        if (core is null)
        {
            PlatformConsole.Warning(Messages.CoreMissing + type);
            return;
        }

        // The request queue writes the record out at once and keeps only its JSON, so its record is reused.
        var record = BuildRecord(core, type, level, originalLevelId, levelTime, parameters, core.ReusableEventRecord());
        core.EventSink.Enqueue(endpoint, record);
    }

    /// <summary>The event record of one event: level id, lifetime value from the ad layer, parameters and user state.</summary>
    internal static QuorvaneEventData BuildRecord(QuorvaneCore core, string type, int level, string? originalLevelId, long levelTime,
        Params? parameters, QuorvaneEventData? reuse = null)
    {
        var record = reuse ?? new QuorvaneEventData();
        record.Clear();
        record.type = type;
        record.level = level;
        record.level_id = string.IsNullOrEmpty(originalLevelId) ? MonitoringUtils.GetInstance().currentLevel.original_level : originalLevelId;
        record.level_time = levelTime;
        record.ltv = core.DravikAdsQuorvaneAdapter?.LifetimeRevenue ?? 0f;
        record.user_state = UserState();
        record.FillParameters(parameters);
        return record;
    }

    internal static void ResetEvents() => OnLevelCompleted = null;

    /// <summary>Milliseconds since the current level started; 0 when no start was recorded or the clock went back.</summary>
    private static long LevelTime(QuorvaneLevel current)
    {
        if (current.level_time <= 0)
        {
            return 0;
        }

        var elapsed = Utils.Timestamp - current.level_time;
        return elapsed > 0 ? elapsed : 0;
    }

    private static string? UserState()
    {
        var json = Preferences.GetString(Prefs.UserState, string.Empty);
        return string.IsNullOrWhiteSpace(json) || json.Trim() == "{}" ? null : json;
    }

    private static void Increment(string key) => Preferences.SetInt(key, Preferences.GetInt(key, 0) + 1);

    private static void TrackAdsEvent(string name, string levelText)
    {
        var ads = QuorvaneCore.Instance?.QuorvaneAdsAdapter;
        ads?.TrackEvent(name, new Dictionary<string, string>(StringComparer.Ordinal) { [Events.AdsValueKey] = levelText });
    }
}
