using DravikCity.Ads.Revenue;

namespace DravikCity.Ads;

/// <summary>Puts every static of the ad layer back to its start state (tests, and a host starting over).</summary>
public static class AdsStatics
{
    public static void Reset()
    {
        DKAdvertisementManager.ResetStatics();
        RevenueForwardingUtils.Reset();
        LtvManager.Reset();
        DravikMediationIds.Reset();
    }
}
