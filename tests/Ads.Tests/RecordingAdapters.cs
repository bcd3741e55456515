/*
 * Lets a test register one object for several SDK roles and then read back the calls it received.
 * Revenue, impression, purchase and analytics calls append to public lists in arrival order, while
 * the calls with empty bodies accept their arguments and drop them. Callbacks that are answered
 * run inside the call itself, so start-up code that waits on them needs no extra loop step.
 * Attribution revenue may arrive off the main loop, so its list alone is guarded by a lock and
 * stores the calling thread.
 */
using DravikCity.CoreSdk;

namespace DravikCity.Ads.Tests;

/// <summary>Attribution, publishing, social and analytics SDKs that record what reaches them, and from which thread.</summary>
public sealed class RecordingAdapters : IAttributionQuorvaneAdapter, IOvrelPublishingQuorvaneAdapter, ISocialPlatformQuorvaneAdapter,
    IAnalyticsQuorvaneAdapter, IAnalyticsEventQuorvaneAdapter
{
    public List<(int Thread, double Revenue, IReadOnlyDictionary<string, string> Parameters)> AttributionRevenue { get; } = new();

    public List<(string AdUnitId, string? Uuid, OPAdFormat Format, double Revenue)> Impressions { get; } = new();

    public List<double> SocialImpressions { get; } = new();

    public List<float> Purchases { get; } = new();

    public List<string> AnalyticsEvents { get; } = new();

    public string AttributionId { get; set; } = "adid-1";

    public bool IsInitialized => true;

    /// <summary>
    /// Answers before returning, with whatever AttributionId holds at the moment of the call, so a
    /// test that needs another id sets it beforehand.
    /// </summary>
    public void GetAttributionId(Action<string> onId) => onId(AttributionId);

    public void TrackEvent(string token)
    {
    }

    public void TrackAttributionAdRevenue(string revenueSource, double revenue, string currency, string networkName, string adUnitId,
        string placement, string adFormat, string adUnitIdAgain, IReadOnlyDictionary<string, string> parameters)
    {
        // The list doubles as its own lock object, and a test that polls it from another thread
        // must take the same lock. The parameters are copied because the caller may go on changing
        // its dictionary after the call.
        lock (AttributionRevenue)
        {
            AttributionRevenue.Add((Environment.CurrentManagedThreadId, revenue, new Dictionary<string, string>(parameters)));
        }
    }

    public void LogAdLoadEvent(string id)
    {
    }

    public void LogAdLoadedEvent(string? uuid, string? creativeId, long loadLatencyMs)
    {
    }

    public void LogAdLoadedDetailsEvent(string adUnitId, string? uuid, string networkName, OPAdFormat format, double revenue)
    {
    }

    public void LogAdLoadFailedEvent(string? uuid, long loadLatencyMs, string errorCode, string errorMessage)
    {
    }

    public void LogAdClickEvent(string? uuid, string? creativeId, long loadLatencyMs)
    {
    }

    public void LogAdFailedEvent(string? uuid, string? creativeId, long loadLatencyMs, string errorCode, string errorMessage)
    {
    }

    public void LogAdImpressionEvent(string adUnitId, string? uuid, OPAdFormat format, string networkName, string networkPlacement,
        double revenue, string revenuePrecision) => Impressions.Add((adUnitId, uuid, format, revenue));

    public void LogAppEvent(string name, IReadOnlyDictionary<string, object>? parameters)
    {
    }

    public void LogAdImpression(double revenue, string currency) => SocialImpressions.Add(revenue);

    public void LogPurchase(float amount, string currency) => Purchases.Add(amount);

    public void Initialize(Action onDone) => onDone();

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
    }

    /// <summary>
    /// The callback is not invoked, so code that asks for this id sees an SDK that has not
    /// answered.
    /// </summary>
    public void GetAnalyticsInstanceId(Action<string> onId)
    {
    }

    public void SetAnalyticsConsent(bool granted)
    {
    }

    public void SetCrashReportingUserId(string userId)
    {
    }

    public void SetCrashReportingCollectionEnabled(bool enabled)
    {
    }

    public void LogCrashBreadcrumb(string line)
    {
    }

    public void SetCrashCustomKey(string key, string value)
    {
    }

    public void RecordNonFatal(Exception exception)
    {
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) => AnalyticsEvents.Add(name);
}
