/*
 * Test doubles for the core SDK's crash reporting, ad and store review adapters. They store what
 * they are given in public members for a test to read, and calls of no interest are empty.
 * Callbacks run inside the call itself, so a test needs no waiting or stepping to get an answer.
 */
namespace DravikCity.CoreSdk.Tests;

/// <summary>Crash reporting that records what it is given, and can be made to fail.</summary>
public sealed class RecordingCrashReporter : IAnalyticsQuorvaneAdapter
{
    public List<string> Breadcrumbs { get; } = new();
    public Dictionary<string, string> Keys { get; } = new();
    public List<Exception> NonFatals { get; } = new();
    /// <summary>
    /// While set, the breadcrumb, custom key and non-fatal methods throw before storing anything,
    /// so a test can see how callers cope; the other methods are unaffected.
    /// </summary>
    public bool Fail { get; set; }

    public void Initialize(Action onDone) => onDone();
    public void SetAnalyticsCollectionEnabled(bool enabled) { }
    public void GetAnalyticsInstanceId(Action<string> onId) => onId("analytics-id");
    public void SetAnalyticsConsent(bool granted) { }
    public void SetCrashReportingUserId(string userId) { }
    public void SetCrashReportingCollectionEnabled(bool enabled) { }

    public void LogCrashBreadcrumb(string line)
    {
        if (Fail)
        {
            throw new InvalidOperationException("reporter down");
        }

        Breadcrumbs.Add(line);
    }

    public void SetCrashCustomKey(string key, string value)
    {
        if (Fail)
        {
            throw new InvalidOperationException("reporter down");
        }

        // A later value for the same key replaces the earlier one.
        Keys[key] = value;
    }

    public void RecordNonFatal(Exception exception)
    {
        if (Fail)
        {
            throw new InvalidOperationException("reporter down");
        }

        NonFatals.Add(exception);
    }
}

/// <summary>The ad layer's two adapters in one object, as a test double.</summary>
public sealed class RecordingAdsAdapter : IQuorvaneAdsAdapter, IDravikAdsQuorvaneAdapter
{
    public List<(string Name, Dictionary<string, string> Values)> Tracked { get; } = new();
    public float LifetimeRevenue { get; set; }

    public void StartAdManager() { }
    /// <summary>
    /// Stores a copy, so a caller that reuses its dictionary cannot alter what was recorded.
    /// </summary>
    public void TrackEvent(string name, IReadOnlyDictionary<string, string> values) => Tracked.Add((name, new Dictionary<string, string>(values)));
    /// <summary>
    /// Adds to the same property that tests set directly, whatever the flag says; in-app purchase
    /// revenue is not added.
    /// </summary>
    public void LogLtv(float usdPrice, bool isCvServiceEnabled) => LifetimeRevenue += usdPrice;
    public void LogIapLtv(float usdPrice) { }
}

public sealed class CountingReview : IStoreReviewProvider
{
    public int Requests { get; private set; }

    public void RequestReview(Action<bool> onDone)
    {
        Requests++;
        onDone(true);
    }
}
