using System.Collections;
using System.Globalization;
using DravikCity.Ads.Mediation;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Routines;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>Starting the mediation SDK, its ready handler and the first loads.</summary>
public sealed partial class DKAdvertisementManager
{
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    private Action<string, MediationAdInfo>? _interstitialRevenueHandler;
    private Action<string, MediationAdInfo>? _rewardedRevenueHandler;
    private Action<string, MediationAdInfo>? _bannerRevenueHandler;

    public bool IsMediationStarted => _hasInitMediationStarted;

    public long MediationInitializeTime => _mediationInitializeTime;

    public void InitMediation(string consentMessage)
    {
        if (AdsDisabledByConfig())
        {
            QuorvaneLog.Log(Tags.Mediation, Messages.AdsDisabledByConfig);
            return;
        }

        if (_hasInitMediationStarted)
        {
            QuorvaneLog.Log(Tags.Mediation, Messages.MediationAlreadyStarted);
            return;
        }

        QuorvaneLog.Log(Tags.Mediation, Messages.StartingMediation + consentMessage);
        _isMediationInitialized = false;
        _hasInitMediationStarted = true;
        var sdk = Sdk;
        if (_isBidFloorEnabled)
        {
            if (AnyNonEmpty(_interstitialHighAdUnit, _interstitialMidAdUnit, _interstitialNormalAdUnit))
            {
                sdk.SetExtraParameter(Extras.DisableB2bAdUnitIds, _interstitialHighAdUnit + "," + _interstitialMidAdUnit + "," + _interstitialNormalAdUnit);
            }

            if (AnyNonEmpty(_rewardedVideoHighAdUnit, _rewardedVideoMidAdUnit, _rewardedVideoNormalAdUnit))
            {
                sdk.SetExtraParameter(Extras.DisableB2bAdUnitIds, _rewardedVideoHighAdUnit + "," + _rewardedVideoMidAdUnit + "," + _rewardedVideoNormalAdUnit);
            }
        }

        if (!string.IsNullOrEmpty(_headerBiddingAppId))
        {
            // No header-bidding SDK ships with this build; the ids are kept for the day one does.
            QuorvaneLog.Log(Tags.HeaderBidding, "No header-bidding SDK in this build; app id ignored");
        }

        sdk.SetSdkKey(_appKey ?? string.Empty);
        sdk.SetVerboseLogging(RemoteConfig.GetInstance().GetBool(Remote.VerboseLogging, false));
        StartCoroutine(SetMediationUserId());
        sdk.Initialize();
        SubscribeSdk(sdk);
    }

    private void SubscribeSdk(IMediationSdk sdk)
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        _interstitialRevenueHandler ??= (unit, info) => OnImpressionTrackedEvent(unit, info, DKAdFormat.Interstitial);
        _rewardedRevenueHandler ??= (unit, info) => OnImpressionTrackedEvent(unit, info, DKAdFormat.RewardedAd);
        _bannerRevenueHandler ??= (unit, info) => OnImpressionTrackedEvent(unit, info, DKAdFormat.Banner);
        sdk.OnSdkInitialized += OnSdkInitializedEvent;
        sdk.OnInterstitialLoaded += OnInterstitialLoadedEvent;
        sdk.OnInterstitialLoadFailed += OnInterstitialFailedEvent;
        sdk.OnInterstitialDisplayed += OnInterstitialShownEvent;
        sdk.OnInterstitialClicked += OnInterstitialClickedEvent;
        sdk.OnInterstitialHidden += OnInterstitialDismissedEvent;
        sdk.OnInterstitialDisplayFailed += OnInterstitialFailedToShowEvent;
        sdk.OnInterstitialRevenuePaid += _interstitialRevenueHandler;
        sdk.OnRewardedAdRevenuePaid += _rewardedRevenueHandler;
        sdk.OnBannerRevenuePaid += _bannerRevenueHandler;
    }

    private void UnsubscribeSdk()
    {
        if (!_subscribed || _sdk is not { } sdk)
        {
            return;
        }

        _subscribed = false;
        sdk.OnSdkInitialized -= OnSdkInitializedEvent;
        sdk.OnInterstitialLoaded -= OnInterstitialLoadedEvent;
        sdk.OnInterstitialLoadFailed -= OnInterstitialFailedEvent;
        sdk.OnInterstitialDisplayed -= OnInterstitialShownEvent;
        sdk.OnInterstitialClicked -= OnInterstitialClickedEvent;
        sdk.OnInterstitialHidden -= OnInterstitialDismissedEvent;
        sdk.OnInterstitialDisplayFailed -= OnInterstitialFailedToShowEvent;
        sdk.OnInterstitialRevenuePaid -= _interstitialRevenueHandler;
        sdk.OnRewardedAdRevenuePaid -= _rewardedRevenueHandler;
        sdk.OnBannerRevenuePaid -= _bannerRevenueHandler;
    }

    /// <summary>The mediation SDK reports itself ready: mark the units we drive, start the first loads, tell the game.</summary>
    private void OnSdkInitializedEvent()
    {
        var sdk = Sdk;
        if (_interstitialPostBidManager?.Config.Units is { Count: > 0 } units)
        {
            foreach (var unit in units)
            {
                if (string.IsNullOrEmpty(unit.Id))
                {
                    continue;
                }

                sdk.SetInterstitialExtraParameter(unit.Id, Extras.DisableAutoRetries, RevenueParams.True);
                if (!_interstitialAdUnitIdStatus.TryAdd(unit.Id, false))
                {
                    QuorvaneLog.LogError(Tags.PostBid, Messages.AddInterstitialUnitsFailed + "duplicate id " + unit.Id);
                }
            }
        }
        else if (_isBidFloorEnabled && AnyNonEmpty(_interstitialHighAdUnit, _interstitialMidAdUnit, _interstitialNormalAdUnit))
        {
            foreach (var id in new[] { _interstitialHighAdUnit, _interstitialMidAdUnit, _interstitialNormalAdUnit })
            {
                sdk.SetInterstitialExtraParameter(id ?? string.Empty, Extras.DisableAutoRetries, RevenueParams.True);
                if (!_interstitialAdUnitIdStatus.TryAdd(id ?? string.Empty, false))
                {
                    QuorvaneLog.LogError(Tags.Events, Messages.AddInterstitialUnitsFailed + "duplicate id " + id);
                }
            }
        }

        StartCoroutine(LoadSequence());
        _isMediationInitialized = true;
        _lastRewardedPresenceAt = Time.realtimeSinceStartup;
        _mediationInitializeTime = Utils.Timestamp;
        StartCoroutine(NotifySdkReady());
    }

    private IEnumerator LoadSequence()
    {
        yield return OneSecond;
        if (_adInitConfig is null || _adInitConfig.loadInterstitial)
        {
            if (IsInterstitialPostBidActive())
            {
                RequestInterstitial(_interstitialPostBidManager!.GetFirstUnit()?.Id);
            }
            else if (_isBidFloorEnabled)
            {
                QuorvaneLog.Log(Tags.BidFloorTest, "First Request - high");
                RequestInterstitial(_isBidFloorIntEnabled ? _interstitialHighAdUnit : _interstitialAdUnit);
            }
            else
            {
                RequestInterstitial(_interstitialAdUnit);
            }
        }

        yield return OneSecond;
        if (_adInitConfig is null || _adInitConfig.loadRewarded)
        {
            // The rewarded flow is not part of this build yet; its first request starts here once it is.
            QuorvaneLog.Log(Tags.Mediation, Messages.RewardedFlowMissing);
        }

        _bannerBackgroundColor = "#ffffff";
    }

    private IEnumerator NotifySdkReady()
    {
        var timeout = RemoteConfig.GetInstance().GetFloat(Remote.AdIdTimeout, Remote.AdIdTimeoutDefault);
        var core = QuorvaneCore.Instance;
        if (core?.AttributionQuorvaneAdapter is { } attribution)
        {
            attribution.GetAttributionId(core.SetAttributionId);
            var waited = 0f;
            while (string.IsNullOrEmpty(core.attributionId) && waited < timeout)
            {
                yield return null;
                waited += Time.unscaledDeltaTime;
            }

            if (waited >= timeout)
            {
                QuorvaneLog.LogError(Tags.Mediation, string.Format(CultureInfo.InvariantCulture, Messages.AdIdTimedOut, timeout));
            }
        }

        Quorvane.Event(Events.SdkInitialized, -1);
        OnDravikAdsSdkInitializedEvent?.Invoke();
    }

    private IEnumerator SetMediationUserId()
    {
        var core = QuorvaneCore.Instance;
        if (core?.AttributionQuorvaneAdapter is null)
        {
            yield break;
        }

        while (string.IsNullOrEmpty(core.attributionId))
        {
            yield return null;
        }

        Sdk.SetUserId(core.userId + "|" + core.attributionId);
    }

    private static bool AdsDisabledByConfig()
    {
        var extra = QuorvaneCore.Instance?.openResponse?.internal_config?.extra;
        return extra is not null && extra.TryGetValue(AdConfigKeys.AdsDisabled, out var value) && IsTrue(value);
    }

    private static bool AnyNonEmpty(string? a, string? b, string? c) =>
        !string.IsNullOrEmpty(a) || !string.IsNullOrEmpty(b) || !string.IsNullOrEmpty(c);
}
