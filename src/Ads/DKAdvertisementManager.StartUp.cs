/*
 * Starts the mediation SDK once and carries it through to the first ad requests. InitMediation,
 * called from Start, gives the SDK its key and settings, initialises it and attaches the manager's
 * callbacks. When the SDK reports ready, OnSdkInitializedEvent marks the units whose retries the
 * manager runs itself, then starts two independent coroutines: LoadSequence spaces out the first
 * loads and NotifySdkReady tells the game. The app key, unit ids, bid-floor switches and retry
 * periods are fields filled by InternalInit, which has to run before InitMediation for the key and
 * the bid-floor setting to reach the SDK. UnsubscribeSdk takes the callbacks off again on
 * teardown.
 */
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
    /// <summary>
    /// Counts real time, so a changed game time scale does not stretch the gaps between the first
    /// loads.
    /// </summary>
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    /// <summary>
    /// The three revenue delegates are kept because removing a handler needs an equal delegate; a
    /// lambda written again at the removal would not match the one that was added.
    /// </summary>
    private Action<string, MediationAdInfo>? _interstitialRevenueHandler;
    private Action<string, MediationAdInfo>? _rewardedRevenueHandler;
    private Action<string, MediationAdInfo>? _bannerRevenueHandler;

    /// <summary>
    /// Turns true as soon as InitMediation passes its guards, well before the SDK is usable;
    /// IsMediationReady answers that second question.
    /// </summary>
    public bool IsMediationStarted => _hasInitMediationStarted;

    /// <summary>
    /// Stays 0 until the SDK reports ready, when OnSdkInitializedEvent stores the timestamp.
    /// </summary>
    public long MediationInitializeTime => _mediationInitializeTime;

    public void InitMediation(string consentMessage)
    {
        // This check comes before the started flag is set, so a call refused here does not block a
        // later one once the configuration allows ads.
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
        // Set before any SDK call, so a second InitMediation stops at the guard above even while
        // the SDK is still starting.
        _hasInitMediationStarted = true;
        var sdk = Sdk;
        // A null result means no tier id is configured, and the SDK parameter is then left
        // untouched.
        if (_isBidFloorEnabled && DisableB2bAdUnitIds() is { } b2b)
        {
            sdk.SetExtraParameter(Extras.DisableB2bAdUnitIds, b2b);
        }

        if (!string.IsNullOrEmpty(_headerBiddingAppId))
        {
            // No header-bidding SDK ships with this build; the ids are kept for the day one does.
            QuorvaneLog.Log(Tags.HeaderBidding, "No header-bidding SDK in this build; app id ignored");
        }

        sdk.SetSdkKey(_appKey ?? string.Empty);
        sdk.SetVerboseLogging(RemoteConfig.GetInstance().GetBool(Remote.VerboseLogging, false));
        // Runs beside the start-up instead of holding it back: the attribution id may arrive much
        // later than the SDK is ready, or not at all.
        StartCoroutine(SetMediationUserId());
        SetAudienceSegments();
        sdk.Initialize();
        SubscribeSdk(sdk);
        SubscribeConsent();
    }

    /// <summary>
    /// The tier ids the SDK must not serve through its own bidding: the interstitial tiers, then the rewarded tiers.
    /// It is one SDK-wide key, so both lists go into one value; setting it twice would keep only the rewarded list.
    /// </summary>
    internal string? DisableB2bAdUnitIds()
    {
        // Each list keeps its three positions even when a tier is blank. Interstitial tiers "a",
        // null, "c" give "a,,c"; rewarded tiers "r", "s", "t" then make it "a,,c,r,s,t". A format
        // with all three tiers blank adds nothing, and the result stays null when both are blank.
        string? value = null;
        if (AnyNonEmpty(_interstitialHighAdUnit, _interstitialMidAdUnit, _interstitialNormalAdUnit))
        {
            value = _interstitialHighAdUnit + "," + _interstitialMidAdUnit + "," + _interstitialNormalAdUnit;
        }

        if (AnyNonEmpty(_rewardedVideoHighAdUnit, _rewardedVideoMidAdUnit, _rewardedVideoNormalAdUnit))
        {
            var rewarded = _rewardedVideoHighAdUnit + "," + _rewardedVideoMidAdUnit + "," + _rewardedVideoNormalAdUnit;
            value = value is null ? rewarded : value + "," + rewarded;
        }

        return value;
    }

    private void SubscribeSdk(IMediationSdk sdk)
    {
        // Adding the same handler twice would make every callback run twice, so the flag lets only
        // one subscription stand until UnsubscribeSdk clears it.
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        // The revenue callbacks carry only the unit and its info, so each lambda adds the format.
        // Created once and reused, the same delegates serve a later subscription too.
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
        sdk.OnRewardedAdLoaded += OnRewardedVideoLoadedEvent;
        sdk.OnRewardedAdLoadFailed += OnRewardedVideoFailedEvent;
        sdk.OnRewardedAdDisplayed += OnRewardedVideoShownEvent;
        sdk.OnRewardedAdClicked += OnRewardedVideoClickedEvent;
        sdk.OnRewardedAdHidden += OnRewardedVideoClosedEvent;
        sdk.OnRewardedAdDisplayFailed += OnRewardedVideoFailedToPlayEvent;
        sdk.OnRewardedAdReceivedReward += OnRewardedVideoReceivedRewardEvent;
        sdk.OnBannerLoaded += OnBannerAdLoadedEvent;
        sdk.OnBannerClicked += OnBannerAdClickedEvent;
        sdk.OnBannerLoadFailed += OnBannerAdLoadFailedEvent;
        sdk.OnBannerCollapsed += OnBannerAdCollapsedEvent;
        sdk.OnBannerExpanded += OnBannerAdExpandedEvent;
        sdk.OnInterstitialRevenuePaid += _interstitialRevenueHandler;
        sdk.OnRewardedAdRevenuePaid += _rewardedRevenueHandler;
        sdk.OnBannerRevenuePaid += _bannerRevenueHandler;
    }

    private void UnsubscribeSdk()
    {
        // Reads the _sdk field and not the Sdk property, whose getter would build a simulated
        // network just to detach from it. The list below must mirror SubscribeSdk: a handler
        // missing here would keep a destroyed manager reachable and still called.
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
        sdk.OnRewardedAdLoaded -= OnRewardedVideoLoadedEvent;
        sdk.OnRewardedAdLoadFailed -= OnRewardedVideoFailedEvent;
        sdk.OnRewardedAdDisplayed -= OnRewardedVideoShownEvent;
        sdk.OnRewardedAdClicked -= OnRewardedVideoClickedEvent;
        sdk.OnRewardedAdHidden -= OnRewardedVideoClosedEvent;
        sdk.OnRewardedAdDisplayFailed -= OnRewardedVideoFailedToPlayEvent;
        sdk.OnRewardedAdReceivedReward -= OnRewardedVideoReceivedRewardEvent;
        sdk.OnBannerLoaded -= OnBannerAdLoadedEvent;
        sdk.OnBannerClicked -= OnBannerAdClickedEvent;
        sdk.OnBannerLoadFailed -= OnBannerAdLoadFailedEvent;
        sdk.OnBannerCollapsed -= OnBannerAdCollapsedEvent;
        sdk.OnBannerExpanded -= OnBannerAdExpandedEvent;
        sdk.OnInterstitialRevenuePaid -= _interstitialRevenueHandler;
        sdk.OnRewardedAdRevenuePaid -= _rewardedRevenueHandler;
        sdk.OnBannerRevenuePaid -= _bannerRevenueHandler;
        UnsubscribeConsent();
    }

    /// <summary>The mediation SDK reports itself ready: mark the units we drive, start the first loads, tell the game.</summary>
    private void OnSdkInitializedEvent()
    {
        var sdk = Sdk;
        // The SDK's setter is passed in as a delegate, so one routine serves both formats, each
        // with its own status table.
        MarkDrivenUnits(_interstitialPostBidManager, _interstitialAdUnitIdStatus, sdk.SetInterstitialExtraParameter,
            _interstitialHighAdUnit, _interstitialMidAdUnit, _interstitialNormalAdUnit, Messages.AddInterstitialUnitsFailed);
        MarkDrivenUnits(_rewardedPostBidManager, _rewardedAdUnitIdStatus, sdk.SetRewardedAdExtraParameter,
            _rewardedVideoHighAdUnit, _rewardedVideoMidAdUnit, _rewardedVideoNormalAdUnit, Messages.AddRewardedUnitsFailed);

        // LoadSequence waits a second before its first request, so the initialised flag set on the
        // next line is already true by then.
        StartCoroutine(LoadSequence());
        _isMediationInitialized = true;
        _lastRewardedPresenceAt = Time.realtimeSinceStartup;
        _mediationInitializeTime = Utils.Timestamp;
        StartCoroutine(NotifySdkReady());
        if (RemoteConfig.GetInstance().GetBool(Remote.MediationDebugger, false))
        {
            QuorvaneLog.Log(Tags.Mediation, Messages.DebuggerUnavailable);
        }
    }

    /// <summary>
    /// The units the manager drives itself (the post-bid chain, else the bid-floor tiers) lose the SDK's own retries and
    /// start as not ready.
    /// </summary>
    private void MarkDrivenUnits(PostBid.PostBidAdUnitManager? chain, Dictionary<string, bool> status, Action<string, string, string?> setExtra,
        string? high, string? mid, string? normal, string errorMessage)
    {
        // A post-bid chain with at least one unit wins outright: the bid-floor tiers are then not
        // marked, even with the bid floor on. A missing chain or an empty unit list falls through
        // to the tiers.
        if (chain?.Config.Units is { Count: > 0 } units)
        {
            foreach (var unit in units)
            {
                if (!string.IsNullOrEmpty(unit.Id))
                {
                    MarkDrivenUnit(unit.Id, status, setExtra, Tags.PostBid, errorMessage);
                }
            }
        }
        else if (_isBidFloorEnabled && AnyNonEmpty(high, mid, normal))
        {
            MarkDrivenUnit(high ?? string.Empty, status, setExtra, Tags.Events, errorMessage);
            MarkDrivenUnit(mid ?? string.Empty, status, setExtra, Tags.Events, errorMessage);
            MarkDrivenUnit(normal ?? string.Empty, status, setExtra, Tags.Events, errorMessage);
        }
    }

    private static void MarkDrivenUnit(string id, Dictionary<string, bool> status, Action<string, string, string?> setExtra, string tag, string errorMessage)
    {
        setExtra(id, Extras.DisableAutoRetries, RevenueParams.True);
        // TryAdd leaves an existing entry as it is, so a repeated id is logged and keeps the
        // readiness it already had instead of dropping back to false.
        if (!status.TryAdd(id, false))
        {
            QuorvaneLog.LogError(tag, errorMessage + "duplicate id " + id);
        }
    }

    /// <summary>The retry wait at a format's position in the back-off list, or null (with its error) before initialisation.</summary>
    private WaitForSecondsRealtime? RetryWait(ref int index)
    {
        // The list is null until InternalInit has parsed it. ParseRetryPeriods falls back to its
        // defaults when nothing is usable, so after that it has at least one entry.
        if (timers is not { Count: > 0 })
        {
            QuorvaneLog.LogError(Tags.Events, Messages.NotInitialized);
            return null;
        }

        // InternalInit may run again and bring a shorter list while a format still holds its old
        // position. Position 3 from "2, 4, 8, 16" is past the end of a two-entry list, so it
        // returns to 0, and the caller's index is corrected through the ref.
        if (index >= timers.Count)
        {
            index = 0;
        }

        return new WaitForSecondsRealtime(timers[index]);
    }

    /// <summary>The position after a finished wait: the next entry, or back to the first after the last.</summary>
    private int NextRetryIndex(int index) => timers is { Count: > 0 } && index + 1 < timers.Count ? index + 1 : 0;

    /// <summary>
    /// The one-second pauses keep the interstitial and rewarded requests from going out together.
    /// The rules of both formats are set up before the first pause, ahead of any request made here.
    /// </summary>
    private IEnumerator LoadSequence()
    {
        InitInterstitialRules();
        InitBannerRules();
        yield return OneSecond;
        // With no configuration, interstitial and rewarded ads load and the banner does not, the
        // same choice Init makes when it is given null.
        if (_adInitConfig is null || _adInitConfig.loadInterstitial)
        {
            // The first unit is picked in order of precedence: the post-bid chain's first unit,
            // then the high tier, then the plain unit. The rewarded branch below follows the same
            // order.
            if (IsInterstitialPostBidActive())
            {
                RequestInterstitial(_interstitialPostBidManager!.GetFirstUnit()?.Id);
            }
            else if (_isBidFloorEnabled)
            {
                QuorvaneLog.Log(Tags.BidFloorTest, "First Request - high");
                // Both switches must be on for the high tier; with the general one on and the
                // interstitial one off, the plain unit is requested.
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
            if (IsRewardedPostBidActive())
            {
                RequestRewardedAd(_rewardedPostBidManager!.GetFirstUnit()?.Id);
            }
            else if (_isBidFloorEnabled)
            {
                RequestRewardedAd(_isBidFloorRwEnabled ? _rewardedVideoHighAdUnit : _rewardedVideoAdUnit);
            }
            else
            {
                RequestRewardedAd(_rewardedVideoAdUnit);
            }
        }

        // Unlike the other two formats, the banner needs a configuration that asks for it, so null
        // means no banner.
        if (_adInitConfig is { loadBanner: true })
        {
            loadBanner(false);
        }

        _bannerBackgroundColor = "#ffffff";
    }

    /// <summary>
    /// Gives the attribution id a limited time to arrive before the game hears that ads are ready.
    /// The event goes out in either case, so a missing id delays the game but cannot block it; with
    /// no attribution adapter there is no wait.
    /// </summary>
    private IEnumerator NotifySdkReady()
    {
        var timeout = (float)RemoteNumbers.Finite(Remote.AdIdTimeout, Remote.AdIdTimeoutDefault, 0);
        var core = QuorvaneCore.Instance;
        if (core?.AttributionQuorvaneAdapter is { } attribution)
        {
            attribution.GetAttributionId(core.SetAttributionId);
            var waited = 0f;
            // Checks once a frame and adds up unscaled frame time, so a paused time scale cannot
            // freeze the timeout. At 0.02 seconds a frame, a timeout of 2 allows about 100 checks.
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

    /// <summary>
    /// Has no timeout, unlike NotifySdkReady: the user id is only useful with both halves, so it
    /// polls each frame for as long as it takes. It does not request the attribution id, only waits
    /// for it to appear on the core.
    /// </summary>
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

        // Joins the two ids with a bar, so user "u7" with attribution id "a9" becomes "u7|a9".
        Sdk.SetUserId(core.userId + "|" + core.attributionId);
    }

    /// <summary>
    /// Any missing link, from the core down to the key itself, counts as not disabled, so ads stay
    /// on until a configuration has arrived that says otherwise. Only JSON true or the text "true"
    /// turns them off; a number 1 does not.
    /// </summary>
    private static bool AdsDisabledByConfig()
    {
        var extra = QuorvaneCore.Instance?.openResponse?.internal_config?.extra;
        return extra is not null && extra.TryGetValue(AdConfigKeys.AdsDisabled, out var value) && IsTrue(value);
    }

    /// <summary>
    /// One filled tier is enough, so callers must still expect the other two to be null or empty.
    /// </summary>
    private static bool AnyNonEmpty(string? a, string? b, string? c) =>
        !string.IsNullOrEmpty(a) || !string.IsNullOrEmpty(b) || !string.IsNullOrEmpty(c);
}
