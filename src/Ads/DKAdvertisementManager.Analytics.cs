using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using DravikCity.CoreSdk;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>The analytics and crash-reporting start-up the manager runs when it is created, and the consent it passes on.</summary>
public sealed partial class DKAdvertisementManager
{
    public const string TelvixTag = "TELVIX";
    public const string ConsentTag = "ULMARK-QUORVANE";

    /// <summary>Starts the analytics and crash-reporting SDK through the core's adapter.</summary>
    public void InitAnalyticsSdk()
    {
        var analytics = QuorvaneCore.Instance?.AnalyticsQuorvaneAdapter;
        if (analytics is null)
        {
            QuorvaneLog.OnCrashReportingUnavailable(Messages.TelvixUnavailable);
            return;
        }

        analytics.Initialize(() => OnAnalyticsReady(analytics));
    }

    private static void OnAnalyticsReady(IAnalyticsQuorvaneAdapter analytics)
    {
        QuorvaneLog.Log(TelvixTag, Messages.TelvixInitialized);
        OnAnalyticsInitialized?.Invoke();
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.GetAnalyticsInstanceId(id =>
        {
            if (string.IsNullOrEmpty(id))
            {
                return;
            }

            Quorvane.Event(Events.TelvixUserId, -1, Params.New().Set(Events.TelvixId, id));
            QuorvaneLog.Log(TelvixTag, Messages.TelvixInstanceId + id);
        });

        if (QuorvaneCore.Instance is not { } core)
        {
            return;
        }

        if (!string.IsNullOrEmpty(core.userId))
        {
            analytics.SetCrashReportingUserId(core.userId);
        }

        var tag = RemoteConfig.GetInstance().GetTag();
        if (!string.IsNullOrEmpty(tag))
        {
            QuorvaneLog.LogCustomKey(Events.UserTag, tag);
        }

        if (core.ConsentQuorvaneAdapter is not { } consent)
        {
            QuorvaneLog.LogError(ConsentTag, Messages.ConsentAdapterMissing);
            return;
        }

        if (RemoteConfig.GetInstance().GetBool(Remote.ConsentModeV2, false) && consent.IsAnalyticsConsentSet)
        {
            analytics.SetAnalyticsConsent(consent.AnalyticsConsentStatus);
        }

        if (consent.IsCrashReportingConsentSet)
        {
            analytics.SetCrashReportingCollectionEnabled(consent.CrashReportingConsentStatus);
        }
    }

    /// <summary>
    /// Waits for the core's advertising-id consent answer, then starts mediation with it. Nothing in the game starts
    /// it: the desktop has no advertising-id prompt.
    /// </summary>
    public IEnumerator CheckIdfaStatus()
    {
        var result = IdfaConsentResult.GetInstance();
        while (string.IsNullOrEmpty(result.GetStatus()))
        {
            yield return null;
        }

        InitMediation(result.GetIdfaResultValue().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>Reports the mediation adapters' versions (a text resource among the game's files) to crash reporting.</summary>
public static class AdapterVersionReporter
{
    public const string Tag = "ADAPTER-VERSIONS";
    public const string RelativePath = "content/ads/adapter-versions.json";

    public static string Path { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, RelativePath);

    public static void ReportVersionsToCrashReporting()
    {
        try
        {
            if (!File.Exists(Path))
            {
                QuorvaneLog.Log(Tag, "No adapter version resource at " + Path);
                return;
            }

            var data = JsonSerializer.Deserialize<NetworkVersionsData>(File.ReadAllText(Path));
            if (data?.Networks is not { Count: > 0 } networks)
            {
                QuorvaneLog.Log(Tag, "The adapter version resource has no networks");
                return;
            }

            foreach (var (name, info) in networks)
            {
                QuorvaneLog.LogCustomKey("max_network_" + name.ToLowerInvariant() + "_android_adapter", info?.Android ?? string.Empty);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            QuorvaneLog.LogError(Tag, "Adapter versions could not be reported: " + e.Message);
        }
    }
}

/// <summary>The adapter version resource: per network its Android and iOS adapter versions.</summary>
public sealed class NetworkVersionsData
{
    [JsonPropertyName("networks")]
    public Dictionary<string, NetworkVersionInfo?>? Networks { get; set; }
}

public sealed class NetworkVersionInfo
{
    [JsonPropertyName("android")]
    public string? Android { get; set; }

    [JsonPropertyName("ios")]
    public string? Ios { get; set; }
}

/// <summary>
/// The native Android bridge. The desktop has no Android activity: <see cref="Init"/> finds none and the bridge stays
/// absent, and <see cref="ConvertDpToPixel"/> answers with the simulated network's screen density.
/// </summary>
public static class DravikAdsAndroid
{
    public static object? currentActivity { get; private set; }

    public static object? dravikAdsAndroidController { get; private set; }

    public static void Init()
    {
        if (currentActivity is null)
        {
            QuorvaneLog.Log(Tags.Adapters, "No Android activity on this platform; the native ads bridge stays absent");
        }
    }

    public static float ConvertDpToPixel(float dp) =>
        (float)(dp * (DKAdvertisementManager.SimulatedNetwork?.Config.ScreenDensity ?? 1.0));
}
