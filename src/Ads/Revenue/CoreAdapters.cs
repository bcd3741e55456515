using DravikCity.Ads.Mediation;
using DravikCity.CoreSdk;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Ads.Revenue;

/// <summary>The lifetime-value adapter the ad layer registers with the core: the core's revenue reports reach <see cref="LtvManager"/>.</summary>
public sealed class DravikQuorvaneManager : IDravikAdsQuorvaneAdapter
{
    public float LifetimeRevenue => LtvManager.GetInstance().LifeTimeRevenue;

    public void LogLtv(float usdPrice, bool isCvServiceEnabled) => LtvManager.GetInstance().UpdateRevenue(usdPrice);

    public void LogIapLtv(float usdPrice) => LtvManager.GetInstance().UpdateIAPRevenue(usdPrice);
}

/// <summary>The ads adapter the ad layer registers with the core: level events go on to the mediation SDK.</summary>
public sealed class QuorvaneAdsManager : IQuorvaneAdsAdapter
{
    public void StartAdManager() => DKAdvertisementManager.Instance.InternalInit();

    public void TrackEvent(string name, IReadOnlyDictionary<string, string> values) => DKAdvertisementManager.Sdk.TrackEvent(name, values);
}

/// <summary>Registers the lifetime-value adapter once the first scene (and with it the core) is up.</summary>
public static class DravikAdsLoad
{
    public static void FirstSceneLoading()
    {
        if (QuorvaneCore.Instance is not { } core)
        {
            EngineLog.Error(AdsConstants.Tags.Adapters, AdsConstants.Messages.CoreMissingDravikAds);
            return;
        }

        core.AddAdapters(new DravikQuorvaneManager());
    }
}

/// <summary>Registers the ads adapter once the first scene (and with it the core) is up.</summary>
public static class QuorvaneAdsLoad
{
    public static void FirstSceneLoading()
    {
        if (QuorvaneCore.Instance is not { } core)
        {
            EngineLog.Error(AdsConstants.Tags.Adapters, AdsConstants.Messages.CoreMissingQuorvaneAds);
            return;
        }

        core.AddAdapters(new QuorvaneAdsManager());
    }
}
