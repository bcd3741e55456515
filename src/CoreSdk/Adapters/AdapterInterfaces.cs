namespace DravikCity.CoreSdk;

/// <summary>
/// The analytics and crash-reporting SDK as the core reaches it. Every operation is optional for the caller: a core
/// without this adapter simply skips the step.
/// </summary>
public interface IAnalyticsQuorvaneAdapter
{
    /// <summary>Starts the SDK; calls back once it is ready.</summary>
    void Initialize(Action onDone);

    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Calls back with the analytics instance id (possibly empty).</summary>
    void GetAnalyticsInstanceId(Action<string> onId);

    void SetAnalyticsConsent(bool granted);

    void SetCrashReportingUserId(string userId);

    void SetCrashReportingCollectionEnabled(bool enabled);

    /// <summary>Adds one breadcrumb line (level|tag|message) to the next crash report.</summary>
    void LogCrashBreadcrumb(string line);

    void SetCrashCustomKey(string key, string value);

    /// <summary>Records a non-fatal report.</summary>
    void RecordNonFatal(Exception exception);
}

/// <summary>The attribution SDK.</summary>
public interface IAttributionQuorvaneAdapter
{
    /// <summary>Calls back with the attribution SDK's device id.</summary>
    void GetAttributionId(Action<string> onId);

    /// <summary>Tracks an attribution event token.</summary>
    void TrackEvent(string token);

    /// <summary>Reports the revenue of one ad impression.</summary>
    void TrackAttributionAdRevenue(string revenueSource, double revenue, string currency, string networkName, string adUnitId,
        string placement, string adFormat, string adUnitIdAgain, IReadOnlyDictionary<string, string> parameters);
}

/// <summary>The social-platform SDK: app events and ad impressions, only once it reports itself initialised.</summary>
public interface ISocialPlatformQuorvaneAdapter
{
    bool IsInitialized { get; }

    void LogAppEvent(string name, IReadOnlyDictionary<string, object>? parameters);

    void LogAdImpression(double revenue, string currency);

    void LogPurchase(float amount, string currency);
}

/// <summary>The consent-management SDK's answers.</summary>
public interface IConsentQuorvaneAdapter
{
    bool IsAnalyticsConsentSet { get; }

    bool AnalyticsConsentStatus { get; }

    bool IsCrashReportingConsentSet { get; }

    bool CrashReportingConsentStatus { get; }
}

/// <summary>Ad formats as the parent company's publishing SDK names them.</summary>
public enum OPAdFormat
{
    Unknown = 0,
    Banner = 1,
    Interstitial = 2,
    Rewarded = 3,
}

/// <summary>The parent company's publishing SDK: the ad lifecycle reports.</summary>
public interface IOvrelPublishingQuorvaneAdapter
{
    void LogAdLoadEvent(string id);

    void LogAdLoadedEvent(string? uuid, string? creativeId, long loadLatencyMs);

    void LogAdLoadedDetailsEvent(string adUnitId, string? uuid, string networkName, OPAdFormat format, double revenue);

    void LogAdLoadFailedEvent(string? uuid, long loadLatencyMs, string errorCode, string errorMessage);

    void LogAdClickEvent(string? uuid, string? creativeId, long loadLatencyMs);

    void LogAdFailedEvent(string? uuid, string? creativeId, long loadLatencyMs, string errorCode, string errorMessage);

    void LogAdImpressionEvent(string adUnitId, string? uuid, OPAdFormat format, string networkName, string networkPlacement,
        double revenue, string revenuePrecision);
}

/// <summary>The ad layer's ads adapter: starts its manager and forwards events to the mediation SDK.</summary>
public interface IQuorvaneAdsAdapter
{
    void StartAdManager();

    void TrackEvent(string name, IReadOnlyDictionary<string, string> values);
}

/// <summary>The ad layer's lifetime-value adapter.</summary>
public interface IDravikAdsQuorvaneAdapter
{
    void LogLtv(float usdPrice, bool isCvServiceEnabled);

    void LogIapLtv(float usdPrice);

    /// <summary>The lifetime ad revenue the ad layer keeps, stamped into every event record.</summary>
    float LifetimeRevenue { get; }
}
