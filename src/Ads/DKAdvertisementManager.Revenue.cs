using DravikCity.Ads.Mediation;
using DravikCity.Ads.Records;
using DravikCity.CoreSdk;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>Impression revenue: the parameters captured at show time, the attribution report and the main-thread fan-out.</summary>
public sealed partial class DKAdvertisementManager
{
    // The interstitial record of the last show; its revenue may land after a refill has replaced the current record.
    private DravikInterstitialAd? _shownInterstitialAd;

    public Dictionary<string, string> CreateAdRevenueParameters(string adUnitId, string format)
    {
        var set = new Dictionary<string, string>(StringComparer.Ordinal) { [RevenueParams.AdFormat] = format };
        if (format == DKAdFormat.RewardedAd)
        {
            set[RevenueParams.AdUuid] = _dravikRewardedAd.adUuid;
            set[RevenueParams.Category] = _dravikRewardedAd._category ?? string.Empty;
            set[RevenueParams.Source] = _dravikRewardedAd._source ?? string.Empty;
            set[RevenueParams.Item] = _dravikRewardedAd._item ?? string.Empty;
            return set;
        }

        if (format != DKAdFormat.Interstitial)
        {
            return set;
        }

        if (_activeReplacementImpression is { } replacement && string.Equals(replacement.adUnitId, adUnitId, StringComparison.Ordinal))
        {
            set[RevenueParams.IsRewardedReplacement] = RevenueParams.True;
            set[RevenueParams.ReplacementReason] = replacement.reason ?? string.Empty;
            set[RevenueParams.AdUuid] = replacement.adUuid ?? string.Empty;
            set[RevenueParams.Category] = replacement.category ?? string.Empty;
            set[RevenueParams.Source] = replacement.source ?? string.Empty;
            set[RevenueParams.Item] = replacement.item ?? string.Empty;
            return set;
        }

        set[RevenueParams.AdUuid] = _dravikInterstitialAd.adUuid;
        set[RevenueParams.Source] = _dravikInterstitialAd._source ?? string.Empty;
        return set;
    }

    /// <summary>The mediation SDK's revenue-paid callback; any thread. Reports attribution in place, queues the rest.</summary>
    public void OnImpressionTrackedEvent(string adUnitId, MediationAdInfo adInfo, string format)
    {
        if (!_adRevenueParameters.TryRemove(adUnitId ?? string.Empty, out var set))
        {
            set = new Dictionary<string, string>(StringComparer.Ordinal) { [RevenueParams.AdFormat] = format };
            if (format is DKAdFormat.Interstitial or DKAdFormat.RewardedAd)
            {
                set[RevenueParams.AdUuid] = Ulid.NewUlid().ToString();
                set[RevenueParams.ShowRequested] = RevenueParams.False;
            }
        }

        set[RevenueParams.NetworkPlacement] = adInfo.NetworkPlacement;
        set[RevenueParams.CreativeId] = adInfo.CreativeIdentifier;

        // Without an attribution SDK only its own report is skipped; the rest of the fan-out still runs.
        _attributionAdapter?.TrackAttributionAdRevenue(Events.AttributionRevenueSource, adInfo.Revenue, Events.Usd, adInfo.NetworkName,
            adUnitId ?? string.Empty, adInfo.Placement, adInfo.AdFormat, adUnitId ?? string.Empty, set);
        ExecuteOnMainThread(() => LogRevenue(adInfo, format, set));
    }

    public void TrackAttributionAdRevenue(MediationAdInfo adInfo, Dictionary<string, string> set) =>
        _attributionAdapter?.TrackAttributionAdRevenue(Events.AttributionRevenueSource, adInfo.Revenue, Events.Usd, adInfo.NetworkName,
            adInfo.AdUnitIdentifier, adInfo.Placement, adInfo.AdFormat, adInfo.AdUnitIdentifier, set);

    /// <summary>The main-thread fan-out of one impression's revenue.</summary>
    public void LogRevenue(MediationAdInfo adInfo, string format, Dictionary<string, string> set)
    {
        var isReplacement = set.ContainsKey(RevenueParams.IsRewardedReplacement);
        var interstitial = InterstitialRecordFor(set);
        var rewarded = RewardedRecordFor(set);
        if (format == DKAdFormat.RewardedAd)
        {
            DravikRewardedAd.Impression(rewarded);
        }
        else if (format == DKAdFormat.Interstitial && !isReplacement)
        {
            DravikInterstitialAd.Impression(interstitial);
        }

        _revenueForwardingUtils?.UpdateRevenue(adInfo);
        _ltvManager?.UpdateRevenue((float)adInfo.Revenue);

        if (_analyticsAdapter is IAnalyticsEventQuorvaneAdapter analytics)
        {
            var parameters = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                [Events.AdPlatform] = Events.MediationPlatform,
                [Events.AdSource] = adInfo.NetworkName,
                [Events.AdUnitName] = adInfo.AdUnitIdentifier,
                [Events.AdFormat] = format,
                [Events.Value] = adInfo.Revenue,
                [Events.Currency] = Events.Usd,
            };
            analytics.LogEvent(Events.AdImpression, parameters);
            analytics.LogEvent(Events.CustomAdImpression, parameters);
        }

        _socialPlatformAdapter?.LogAdImpression(adInfo.Revenue, Events.Usd);

        if (_ovrelPublishingAdapter is { } publishing)
        {
            var (opFormat, uuid) = format switch
            {
                DKAdFormat.Interstitial => (OPAdFormat.Interstitial, interstitial.adUuid),
                DKAdFormat.RewardedAd => (OPAdFormat.Rewarded, rewarded.adUuid),
                DKAdFormat.Banner => (OPAdFormat.Banner, (string?)null),
                _ => (OPAdFormat.Unknown, (string?)null),
            };
            publishing.LogAdImpressionEvent(adInfo.AdUnitIdentifier, uuid, opFormat, adInfo.NetworkName, adInfo.NetworkPlacement, adInfo.Revenue,
                adInfo.RevenuePrecision);
        }
    }

    /// <summary>The rewarded record the impression belongs to: the one on screen when its uuid matches, else the current one.</summary>
    private DravikRewardedAd RewardedRecordFor(Dictionary<string, string> set) =>
        _shownRewardedAd is { } shown && set.TryGetValue(RevenueParams.AdUuid, out var uuid) && string.Equals(shown.adUuid, uuid, StringComparison.Ordinal)
            ? shown
            : _dravikRewardedAd;

    /// <summary>
    /// The interstitial record the impression belongs to: the one whose uuid was captured at show time, even when a
    /// refill has already put a fresh record in its place. A replacement keeps the record shown under it.
    /// </summary>
    private DravikInterstitialAd InterstitialRecordFor(Dictionary<string, string> set)
    {
        if (_shownInterstitialAd is { } shown)
        {
            if (set.ContainsKey(RevenueParams.IsRewardedReplacement))
            {
                return shown;
            }

            if (set.TryGetValue(RevenueParams.AdUuid, out var uuid) && string.Equals(shown.adUuid, uuid, StringComparison.Ordinal)
                && !string.Equals(_dravikInterstitialAd.adUuid, uuid, StringComparison.Ordinal))
            {
                return shown;
            }
        }

        return _dravikInterstitialAd;
    }
}

/// <summary>An interstitial shown in place of a rewarded ad: what it stands for.</summary>
public sealed class ReplacementImpression
{
    public string? adUnitId { get; set; }
    public string? reason { get; set; }
    public string? adUuid { get; set; }
    public string? category { get; set; }
    public string? source { get; set; }
    public string? item { get; set; }
}
