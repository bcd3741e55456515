using DravikCity.Ads.Mediation;
using DravikCity.Ads.PostBid;
using DravikCity.Ads.Records;
using DravikCity.CoreSdk;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>What a loaded interstitial and a loaded rewarded ad report alike.</summary>
public sealed partial class DKAdvertisementManager
{
    /// <summary>The floor-test ladder: a loaded high unit asks for the mid one, a loaded mid unit for the normal one.</summary>
    private static void ClimbDownFloorTestLadder(string adUnitId, Dictionary<string, bool> status, string? high, string? mid, string? normal,
        Action<string?> request, string loadedEvent)
    {
        QuorvaneLog.Log(Tags.BidFloorTest, loadedEvent + " ad unit id : " + adUnitId);
        status[adUnitId] = true;
        if (adUnitId == high)
        {
            QuorvaneLog.Log(Tags.BidFloorTest, loadedEvent + " high.. request mid");
            request(mid);
        }
        else if (adUnitId == mid)
        {
            QuorvaneLog.Log(Tags.BidFloorTest, loadedEvent + " mid.. request norm");
            request(normal);
        }
    }

    /// <summary>Sends the loaded record of a full-screen ad and tells the publishing SDK; returns the record.</summary>
    private Ilrd ReportFullScreenLoaded(string adUnitId, MediationAdInfo adInfo, string format, int cycleId, PostBidAdUnitManager? manager,
        double? loadMultiplier, string eventName, string adUuid, OPAdFormat publishingFormat)
    {
        var record = Ilrd.CreateIlrd(adInfo, format, cycleId, true);
        ApplyPostbidIlrdByAdUnitId(record, manager, adUnitId, loadMultiplier, true);
        SendRecord(eventName, record);
        if (_ovrelPublishingAdapter is { } publishing)
        {
            publishing.LogAdLoadedEvent(adUuid, adInfo.CreativeIdentifier, adInfo.LatencyMillis);
            publishing.LogAdLoadedDetailsEvent(adInfo.AdUnitIdentifier, adUuid, adInfo.NetworkName, publishingFormat, adInfo.Revenue);
        }

        return record;
    }
}
