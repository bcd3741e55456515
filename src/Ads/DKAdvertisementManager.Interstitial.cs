/*
 * Runs interstitials in one of three modes: a post-bid chain, which takes precedence, then high,
 * mid and normal floor tiers, then a single plain unit. A request makes a fresh ad record and
 * loads; the SDK's callbacks update readiness, send records, raise the game's events and ask for
 * the next unit. Plain mode keeps readiness in one flag, the other modes in a map by unit id. An
 * interstitial can also stand in for a rewarded video, and its shown, clicked, dismissed and
 * show-failed callbacks are then routed to the rewarded side. Failed loads come back through a
 * back-off coroutine.
 */
using System.Collections;
using System.Globalization;
using DravikCity.Ads.Mediation;
using DravikCity.Ads.PostBid;
using DravikCity.Ads.Records;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Routines;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>
/// The interstitial flow: requests (plain unit, three bid-floor tiers or the post-bid chain), the SDK's callbacks, the
/// timed retry with back-off, the game's readiness query and show, and the throttled show-call report.
/// </summary>
public sealed partial class DKAdvertisementManager
{
    private bool _isInterstitialReady;
    /// <summary>
    /// Set when the game asks for a show and cleared on an ordinary close or show failure; the
    /// dismissal record measures its display duration from here.
    /// </summary>
    private DateTime? _interstitialShowRequestedAt;
    private bool _hasReportedShowCall;
    private bool _lastShowCallIsReady;
    private string? _lastShowCallAdUnitId;
    private float _lastShowCallEventAt;
    /// <summary>
    /// Show calls swallowed by the throttle since the last reported one; the next report carries
    /// the number and sets it back to 0.
    /// </summary>
    private int _suppressedShowCallCount;
    private float _lastTimeAdDisplayed;
    private float _addedValue;
    private int _lastLevelAdDisplayed;
    /// <summary>
    /// True while an interstitial is standing in for a rewarded video; together with the requested
    /// unit id it decides which callbacks belong to the replacement.
    /// </summary>
    private bool _isRewardedReplacementInFlight;
    private string? _replacementRequestedUnitId;
    /// <summary>
    /// May outlive the in-flight flag, so that a late shown or clicked callback of the same unit is
    /// still credited to the replacement. A new ordinary show call or an ordinary display clears
    /// it.
    /// </summary>
    private ReplacementImpression? _activeReplacementImpression;
    private Func<string, bool>? _sdkInterstitialReady;
    private Action<string>? _sdkLoadInterstitial;

    /// <summary>Real seconds since start when the last interstitial was displayed (read by the pacing rules).</summary>
    public float LastTimeAdDisplayed => _lastTimeAdDisplayed;

    public int LastLevelAdDisplayed => _lastLevelAdDisplayed;

    /// <summary>Pacing credit gathered since the last interstitial; a display sets it back to 0.</summary>
    public float AddedValue => _addedValue;

    public int InterstitialCycleId => interstitialCycleId;

    public int InterstitialRequestTimerIndex => interstitialRequestTimerIndex;

    public IReadOnlyList<int>? RetryTimers => timers;

    public string? InterstitialAdUnit => _interstitialAdUnit;

    /// <summary>
    /// The delegate is made once and reused. It reads Sdk when it is invoked, not when it is made.
    /// </summary>
    private Func<string, bool> SdkInterstitialReady => _sdkInterstitialReady ??= id => Sdk.IsInterstitialReady(id);

    /// <summary>
    /// Tiers need both the general and the interstitial bid-floor switch, and give way whenever the
    /// post-bid chain is active.
    /// </summary>
    private bool InterstitialTierMode => !IsInterstitialPostBidActive() && _isBidFloorEnabled && _isBidFloorIntEnabled;

    /// <summary>Whether an interstitial can be shown now; also reports the (throttled) show-call event.</summary>
    public bool isInterstitialReady()
    {
        bool ready;
        string attempted;
        if (IsInterstitialPostBidActive())
        {
            // The highest-priority ready unit wins, and any other ready unit is the fallback. With
            // neither, the show call is reported with an empty unit id.
            var best = _interstitialPostBidManager!.GetHighestPriorityReadyUnit(SdkInterstitialReady);
            var any = _interstitialPostBidManager.GetAnyReadyUnit(SdkInterstitialReady);
            ready = best is not null || any is not null;
            attempted = best?.Id ?? any?.Id ?? string.Empty;
        }
        else if (InterstitialTierMode)
        {
            // Picks the first tier flagged as loaded, in the order high, mid, normal, and asks the
            // SDK about that one. With no flag set the id is empty and the SDK is not asked.
            attempted = FirstTrueStatus(_interstitialHighAdUnit, _interstitialMidAdUnit, _interstitialNormalAdUnit) ?? string.Empty;
            ready = attempted.Length > 0 && Sdk.IsInterstitialReady(attempted);
        }
        else
        {
            // Plain mode trusts the flag kept by the load, show and dismissal callbacks and does
            // not ask the SDK.
            ready = _isInterstitialReady;
            attempted = _interstitialAdUnit ?? string.Empty;
        }

        ReportInterstitialShowCall(attempted, ready);
        return ready;
    }

    /// <summary>Shows the best ready interstitial; the outcome arrives through the class-level events.</summary>
    public void showInterstitial(DravikInterstitialAd.InterstitialAdSource source)
    {
        _dravikInterstitialAd = DravikInterstitialAd.ShowCalled(_dravikInterstitialAd, source);
        _interstitialShowRequestedAt = Clock.UtcNow;
        // An impression left over from an earlier replacement must not claim the callbacks of this
        // ordinary show. While a replacement is in flight the impression belongs to the running
        // show and is kept.
        if (!_isRewardedReplacementInFlight)
        {
            _activeReplacementImpression = null;
        }

        if (IsInterstitialPostBidActive())
        {
            var unit = _interstitialPostBidManager!.GetHighestPriorityReadyUnit(SdkInterstitialReady)
                ?? _interstitialPostBidManager.GetAnyReadyUnit(SdkInterstitialReady);
            // With no unit ready the call ends here: the SDK is not asked to show, so no shown or
            // failed callback follows from it.
            if (unit is null)
            {
                return;
            }

            QuorvaneLog.Log(Tags.PostBid, "showInterstitial, unit[" + unit.Index.ToString(CultureInfo.InvariantCulture) + "]");
            ShowInterstitialAd(unit.Id);
        }
        else if (InterstitialTierMode)
        {
            string? id;
            if (Status(_interstitialHighAdUnit))
            {
                QuorvaneLog.Log(Tags.BidFloorTest, "showInterstitial, high");
                id = _interstitialHighAdUnit;
            }
            else if (Status(_interstitialMidAdUnit))
            {
                QuorvaneLog.Log(Tags.BidFloorTest, "showInterstitial, mid");
                id = _interstitialMidAdUnit;
            }
            else
            {
                // The normal tier is the last resort and is taken without looking at its flag; if
                // it is not loaded, the outcome is left to the SDK.
                QuorvaneLog.Log(Tags.BidFloorTest, "showInterstitial, normal");
                id = _interstitialNormalAdUnit;
            }

            ShowInterstitialAd(id ?? string.Empty);
        }
        else
        {
            ShowInterstitialAd(_interstitialAdUnit ?? string.Empty);
        }
    }

    /// <summary>The unit a show would take now, or null (also used by the rewarded replacement).</summary>
    public string? SelectInterstitialUnitToShow()
    {
        if (IsInterstitialPostBidActive())
        {
            return (_interstitialPostBidManager!.GetHighestPriorityReadyUnit(SdkInterstitialReady)
                ?? _interstitialPostBidManager.GetAnyReadyUnit(SdkInterstitialReady))?.Id;
        }

        var sdk = Sdk;
        if (InterstitialTierMode)
        {
            // High and mid need both the loaded flag and the SDK's confirmation, so a flagged tier
            // the SDK no longer holds is passed over for the next one. The normal unit below needs
            // the SDK's answer alone.
            if (Status(_interstitialHighAdUnit) && sdk.IsInterstitialReady(_interstitialHighAdUnit!))
            {
                return _interstitialHighAdUnit;
            }

            if (Status(_interstitialMidAdUnit) && sdk.IsInterstitialReady(_interstitialMidAdUnit!))
            {
                return _interstitialMidAdUnit;
            }

            return !string.IsNullOrEmpty(_interstitialNormalAdUnit) && sdk.IsInterstitialReady(_interstitialNormalAdUnit) ? _interstitialNormalAdUnit : null;
        }

        return !string.IsNullOrEmpty(_interstitialAdUnit) && sdk.IsInterstitialReady(_interstitialAdUnit) ? _interstitialAdUnit : null;
    }

    /// <summary>
    /// Asks for one unit and opens a new cycle when that unit starts a round: unit 0 in the
    /// post-bid chain, the high tier otherwise. Requests for later units keep the cycle number, so
    /// the records of one climb or descent share it.
    /// </summary>
    internal void RequestInterstitial(string? adUnitId)
    {
        QuorvaneLog.Log(Tags.Events, "RequestInterstitial: " + adUnitId);
        var manager = _interstitialPostBidManager;
        var postBid = IsInterstitialPostBidActive();
        if (postBid)
        {
            var unit = manager!.GetUnit(adUnitId);
            if (unit is not null)
            {
                if (unit.Index == 0)
                {
                    interstitialCycleId++;
                }
            }
            else
            {
                // An id the chain does not know is replaced by the chain's first unit; an empty
                // chain ends the request without a load.
                unit = manager.GetFirstUnit();
                if (unit is null)
                {
                    return;
                }

                adUnitId = unit.Id;
            }
        }
        else if (!string.IsNullOrEmpty(_interstitialHighAdUnit) && adUnitId == _interstitialHighAdUnit)
        {
            interstitialCycleId++;
        }

        if (string.IsNullOrEmpty(adUnitId))
        {
            // No unit configured can never fill; asking anyway would fail and retry for the rest of the run.
            QuorvaneLog.LogError(Tags.Events, Messages.NoInterstitialUnit);
            return;
        }

        // Made after the checks above, so a request that goes nowhere leaves the current ad record
        // in place.
        _dravikInterstitialAd = DravikInterstitialAd.RefreshAd();
        SendRequestAndLoad(adUnitId, DKAdFormat.Interstitial, interstitialCycleId, AdEvents.InterstitialRequested, manager, postBid,
            ref isFirstVideoInterstitialRequest, _headerBiddingInterstitialSlotId, "Inter failed: ", Sdk.SetInterstitialLocalExtraParameter,
            _sdkLoadInterstitial ??= id => Sdk.LoadInterstitial(id));
    }

    /// <summary>
    /// The common part of a full-screen request: the request record, the publishing report, the one header-bidding
    /// request of the run, and the load (through the price floor in post-bid mode).
    /// </summary>
    private void SendRequestAndLoad(string adUnitId, string format, int cycleId, string requestedEvent, PostBidAdUnitManager? manager, bool postBid,
        ref bool isFirstRequest, string? headerBiddingSlotId, string headerBiddingFailure, Action<string, string, object?> setLocalExtra,
        Action<string> load)
    {
        // The request is recorded before the load is issued, so its record precedes those of any
        // callback the load leads to.
        var record = Ilrd.CreateIlrd(adUnitId, format, cycleId);
        ApplyPostbidIlrdByAdUnitId(record, manager, adUnitId, null, true);
        SendRecord(requestedEvent, record);
        _ovrelPublishingAdapter?.LogAdLoadEvent(adUnitId);
        // The flag is the caller's own field, passed by reference. It is cleared only when a slot
        // is configured, so the error is attached to a single request of the run.
        if (isFirstRequest && !string.IsNullOrEmpty(headerBiddingSlotId))
        {
            // No header-bidding SDK ships with this build: the one request fails at once and the load goes on plainly.
            isFirstRequest = false;
            QuorvaneLog.Log(Tags.HeaderBidding, headerBiddingFailure + "no header-bidding SDK");
            setLocalExtra(adUnitId, Extras.HeaderBiddingError, "no header-bidding SDK");
        }

        if (postBid)
        {
            manager!.LoadWithEcpmFloor(adUnitId, load);
        }
        else
        {
            load(adUnitId);
        }
    }

    private void ShowInterstitialAd(string adUnitId)
    {
        // Stored before the show so that the parameters are in place when the SDK's callbacks
        // arrive; a failed show removes them again.
        _adRevenueParameters[adUnitId] = CreateAdRevenueParameters(adUnitId, DKAdFormat.Interstitial);
        // Remembers the record being shown, because a refill replaces the current one before a
        // show failure has been fully reported.
        _shownInterstitialAd = _dravikInterstitialAd;
        Sdk.ShowInterstitial(adUnitId);
    }

    private void OnInterstitialLoadedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        QuorvaneLog.Log(Tags.Events, "OnInterstitialLoadedEvent: " + adInfo);
        // The SDK gives revenue for one impression and eCPM is per thousand: 0.0125 becomes 12.5.
        var ecpm = adInfo.Revenue * 1000.0;
        _loadedEcpmByAdUnit[adUnitId] = ecpm;
        double? loadMultiplier = null;
        var manager = _interstitialPostBidManager;
        if (IsInterstitialPostBidActive())
        {
            _interstitialAdUnitIdStatus[adUnitId] = true;
            if (manager!.GetUnit(adUnitId) is { } unit)
            {
                if (PostBidAdUnitManager.IsDynamicMultiplierEnabled(unit))
                {
                    // A multiplier that is zero or less after normalizing is left out of the
                    // loaded record instead of being sent as a number.
                    var m = PostBidAdUnitManager.NormalizeFloorMultiplier(unit.FloorMultiplier);
                    loadMultiplier = m > 0 ? m : null;
                }

                // An eCPM that fails the check against the previous unit is only logged; the chain
                // stores it and goes on as for any other fill.
                if (!manager.IsEcpmValid(unit, ecpm) && manager.GetPreviousUnit(unit) is { } previous)
                {
                    QuorvaneLog.Log(Tags.PostBid, F("eCPM dropped. unit[{0}] {1:F2} <= prev {2:F2}", unit.Index, ecpm, previous.LastECPM));
                }

                manager.UpdateLastEcpm(unit, ecpm);
                var next = manager.GetNextUnit(unit);
                // Each fill asks for the next unit, so the chain climbs one unit at a time:
                // unit[0] loads, unit[1] is requested, and so on. The climb ends at the last unit
                // or before one that is disabled for consecutive failures.
                if (next is not null && !manager.IsUnitDisabledDueToConsecutiveFails(next))
                {
                    QuorvaneLog.Log(Tags.PostBid, F("Loaded unit[{0}] {1}. Requesting next unit[{2}] {3}", unit.Index, unit.Id, next.Index, next.Id));
                    RequestInterstitial(next.Id);
                }
                else
                {
                    if (next is not null)
                    {
                        QuorvaneLog.Log(Tags.PostBid, F("Loaded unit[{0}] {1}. Next unit[{2}] {3} disabled (consecutive fails). Not requesting",
                            unit.Index, unit.Id, next.Index, next.Id));
                    }

                    _isInterstitialReady = true;
                    manager.ResetCycle();
                }
            }
        }
        else if (adUnitId == _interstitialAdUnit)
        {
            _isInterstitialReady = true;
        }
        else
        {
            ClimbDownFloorTestLadder(adUnitId, _interstitialAdUnitIdStatus, _interstitialHighAdUnit, _interstitialMidAdUnit, _interstitialNormalAdUnit,
                RequestInterstitial, AdEvents.InterstitialLoaded);
        }

        // Any fill, in whichever mode, sets the shared back-off to its start, so the next failure
        // waits the first interval again.
        interstitialRequestTimerIndex = 0;
        var record = ReportFullScreenLoaded(adUnitId, adInfo, DKAdFormat.Interstitial, interstitialCycleId, manager, loadMultiplier,
            AdEvents.InterstitialLoaded, _dravikInterstitialAd.adUuid, OPAdFormat.Interstitial);

        _dravikInterstitialAd = DravikInterstitialAd.VideoAdReady(_dravikInterstitialAd, record);
        OnDravikAdsInterstitialLoadedEvent?.Invoke(adInfo.NetworkName);
        StartCoroutine(Quorvane.ResetSoundWithDelay());
    }

    private void OnInterstitialFailedEvent(string adUnitId, MediationErrorInfo error)
    {
        QuorvaneLog.Log(Tags.Events, "OnInterstitialFailedEvent: " + error);
        string? retryId;
        // Plain mode passes null to the retry, which RetryTierUnit reads as "ask for the plain
        // unit again". In the other modes the failed id decides which unit comes next.
        if (!IsInterstitialPostBidActive() && adUnitId == _interstitialAdUnit)
        {
            _isInterstitialReady = false;
            retryId = null;
        }
        else
        {
            QuorvaneLog.Log(Tags.BidFloorTest, "OnInterstitialFailedEvent ad unit id : " + adUnitId);
            _interstitialAdUnitIdStatus[adUnitId] = false;
            retryId = adUnitId;
        }

        // Starting the retry first is harmless to the lines below: it requests nothing before its
        // wait is over, so the current ad record is still the failed one.
        StartCoroutine(RequestInterstitialAgain(retryId));
        _dravikInterstitialAd = DravikInterstitialAd.VideoFailedToLoad(_dravikInterstitialAd);
        var record = Ilrd.CreateError(error, adUnitId, DKAdFormat.Interstitial, interstitialCycleId);
        ApplyPostbidIlrdLoadFailed(record, _interstitialPostBidManager, adUnitId);
        SendRecord(AdEvents.InterstitialFailed, record);
        _ovrelPublishingAdapter?.LogAdLoadFailedEvent(_dravikInterstitialAd.adUuid, error.LatencyMillis, error.CodeName, error.Message);
        OnDravikAdsInterstitialFailedEvent?.Invoke(new AdLoadError(error.MediatedNetworkErrorCode, error.Message));
    }

    private IEnumerator RequestInterstitialAgain(string? adUnitId)
    {
        // Without a wait there is no further retry, and the coroutine ends before any request.
        if (RetryWait(ref interstitialRequestTimerIndex) is not { } wait)
        {
            yield break;
        }

        yield return wait;
        interstitialRequestTimerIndex = NextRetryIndex(interstitialRequestTimerIndex);

        if (IsInterstitialPostBidActive())
        {
            var manager = _interstitialPostBidManager!;
            var unit = manager.GetUnit(adUnitId);
            if (unit is null)
            {
                if (manager.GetFirstUnit() is { } first)
                {
                    RequestInterstitial(first.Id);
                }

                yield break;
            }

            // The same unit is tried until its attempts are used up; the chain looks at another
            // unit only after that.
            if (manager.HasRetryAttemptsLeft(unit))
            {
                QuorvaneLog.Log(Tags.PostBid, F("Retrying unit [{0}] {1} (retry={2})", unit.Index, unit.Id, unit.RetryAttempts));
                RequestInterstitial(unit.Id);
                yield break;
            }

            // Out of attempts: the unit loses its stored eCPM and its loaded flag, and the failed
            // round is counted, which can later stop a climb from requesting it.
            manager.ResetEcpm(unit);
            _interstitialAdUnitIdStatus[unit.Id] = false;
            manager.AddConsecutiveFailCycle(unit);
            if (manager.GetPreviousUnit(unit) is { } previous)
            {
                // Steps down one unit. If unit[2] gives up while unit[1] is still ready, nothing
                // is requested; if unit[1] is not ready, it is loaded again.
                if (Sdk.IsInterstitialReady(previous.Id))
                {
                    QuorvaneLog.Log(Tags.PostBid, F("Retry failed for unit[{0}]. Previous unit already ready; no request", unit.Index));
                }
                else
                {
                    QuorvaneLog.Log(Tags.PostBid, F("Retry failed for unit[{0}]. Requesting previous unit[{1}] (not ready)", unit.Index, previous.Index));
                    RequestInterstitial(previous.Id);
                }
            }

            manager.ResetCycle();
            yield break;
        }

        // A failed mid tier leads to normal, and a failed normal tier back to high, which opens a
        // new cycle.
        RequestInterstitial(RetryTierUnit(adUnitId, _interstitialAdUnit, _interstitialHighAdUnit, _interstitialMidAdUnit, _interstitialNormalAdUnit));
    }

    /// <summary>The unit a tier or plain retry asks for: the plain unit for no id, high to mid, mid to normal, else high.</summary>
    private static string? RetryTierUnit(string? failed, string? plain, string? high, string? mid, string? normal) =>
        failed is null ? plain : failed == high ? mid : failed == mid ? normal : high;

    private void OnInterstitialShownEvent(string adUnitId, MediationAdInfo adInfo)
    {
        QuorvaneLog.Log(Tags.Events, "OnInterstitialShownEvent: " + adInfo);
        MarkUsed(adUnitId, "OnInterstitialShownEvent ad unit id : ");
        _dravikInterstitialAd = DravikInterstitialAd.VideoShown(_dravikInterstitialAd);
        if (IsInterstitialPostBidActive())
        {
            // Marks where the refill starts: after unit[1] was shown, the dismissal looks for a
            // unit to load from index 1 upward.
            _interstitialPostBidManager!.SetCycleStartUnit(adUnitId);
        }

        var replacement = IsReplacementInFlight(adUnitId);
        // A shown callback can arrive after the in-flight flag has dropped. If the retained
        // impression names the same unit, the display still counts as the replacement's.
        var late = !replacement && _activeReplacementImpression is { } retained && retained.adUnitId == adUnitId;
        TrackShownEcpm(_recentShownInterstitialEcpms, adInfo.Revenue * 1000.0);
        var record = Ilrd.CreateIlrd(adInfo, DKAdFormat.Interstitial, interstitialCycleId, true);
        ApplyPostbidIlrdByAdUnitId(record, _interstitialPostBidManager, adUnitId,
            GetPostbidShownFloorMultiplier(_interstitialPostBidManager, adUnitId), false);
        // Has to run before the impression is cleared below, because the replacement reason is
        // read from it.
        TagReplacement(record, replacement || late);
        SendRecord(AdEvents.InterstitialShown, record);
        if (replacement)
        {
            OnReplacementShown(record);
            return;
        }

        // A late replacement raises the rewarded event and returns before the pacing fields, so it
        // does not count as an ordinary interstitial.
        if (late)
        {
            OnDravikAdsRewardedVideoShownEvent?.Invoke();
            return;
        }

        _activeReplacementImpression = null;
        // An ordinary display restarts the pacing: the time is noted, the gathered credit drops to
        // 0, and the level is kept, or 0 when there is no current level.
        _lastTimeAdDisplayed = Time.realtimeSinceStartup;
        _addedValue = 0;
        _lastLevelAdDisplayed = MonitoringUtils.GetInstance().currentLevel?.level ?? 0;
        OnDravikAdsInterstitialShownEvent?.Invoke();
    }

    private void OnInterstitialClickedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        // Counts a click for the rewarded side both while the replacement is in flight and when
        // only its retained impression names this unit.
        var replacement = IsReplacementInFlight(adUnitId) || (_activeReplacementImpression is { } retained && retained.adUnitId == adUnitId);
        var record = Ilrd.CreateIlrd(adInfo, DKAdFormat.Interstitial, interstitialCycleId, false);
        TagReplacement(record, replacement);
        SendRecord(AdEvents.InterstitialClicked, record);
        _ovrelPublishingAdapter?.LogAdClickEvent(_dravikInterstitialAd.adUuid, adInfo.CreativeIdentifier, adInfo.LatencyMillis);
        if (replacement)
        {
            OnDravikAdsRewardedVideoClickedEvent?.Invoke();
        }
        else
        {
            OnDravikAdsInterstitialClickedEvent?.Invoke();
        }
    }

    private void OnInterstitialDismissedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        QuorvaneLog.Log(Tags.Events, "OnInterstitialDismissedEvent: " + adInfo);

        // The refill replaces the current record; the close belongs to the record that was shown.
        var closing = _dravikInterstitialAd;
        if (IsInterstitialPostBidActive())
        {
            var manager = _interstitialPostBidManager!;
            manager.SetCycleStartUnit(adUnitId);
            _interstitialAdUnitIdStatus[adUnitId] = false;
            // Requests the first unit from the shown one upward that the SDK does not hold, then
            // stops. The loaded callback carries the climb on from there, so one request is
            // enough.
            for (var i = manager.CycleStartIndex; i < manager.Config.Units.Count; i++)
            {
                var unit = manager.Config.Units[i];
                if (!Sdk.IsInterstitialReady(unit.Id))
                {
                    QuorvaneLog.Log(Tags.PostBid, F("Interstitial dismissed. Requesting unit[{0}]", unit.Index));
                    RequestInterstitial(unit.Id);
                    break;
                }
            }
        }
        else if (adUnitId == _interstitialAdUnit)
        {
            _isInterstitialReady = false;
            RequestInterstitial(_interstitialAdUnit);
        }
        else
        {
            QuorvaneLog.Log(Tags.BidFloorTest, "OnInterstitialDismissedEvent ad unit id : " + adUnitId);
            _interstitialAdUnitIdStatus[adUnitId] = false;
            // Whichever tier was shown, the refill starts again at the high one.
            RequestInterstitial(_interstitialHighAdUnit);
        }

        if (IsReplacementInFlight(adUnitId))
        {
            // The replacement's own close belongs to the rewarded flow.
            OnReplacementClosed(adInfo);
        }
        else
        {
            DravikInterstitialAd.VideoClosed(closing);
            var record = Ilrd.CreateIlrd(adInfo, DKAdFormat.Interstitial, interstitialCycleId, false);
            // Runs from the show call to the close, so it includes the time the SDK took to put
            // the ad on screen. It is null when no show call is pending.
            record.displayDuration = GetElapsedMs(_interstitialShowRequestedAt);
            _interstitialShowRequestedAt = null;
            SendRecord(AdEvents.InterstitialDismissed, record);
            OnDravikAdsInterstitialDismissedEvent?.Invoke();
            DravikEventUtils.GetInstance().SendInterstitialEvents();
        }

        StartCoroutine(Quorvane.ResetSoundWithDelay());
    }

    private void OnInterstitialFailedToShowEvent(string adUnitId, MediationErrorInfo error, MediationAdInfo? adInfo)
    {
        // When another full-screen ad is already up, the stored parameters stay, since they can
        // belong to the ad on screen if it uses the same unit.
        if (error.Code != MediationErrorCode.FullscreenAdAlreadyShowing)
        {
            _adRevenueParameters.TryRemove(adUnitId, out _);
        }

        QuorvaneLog.Log(Tags.Events, "OnInterstitialFailedToShowEvent: " + error);
        var replacement = IsReplacementInFlight(adUnitId);
        if (IsInterstitialPostBidActive())
        {
            var manager = _interstitialPostBidManager!;
            _interstitialAdUnitIdStatus[adUnitId] = false;
            _isInterstitialReady = false;
            var failed = manager.GetUnit(adUnitId);
            if (failed is not null)
            {
                // Looks down the chain for a ready unit to show instead: if unit[3] fails and
                // unit[2] is not ready, a ready unit[1] is shown. A successful pick returns at
                // once, so this failure sends no record and raises no event.
                for (var i = failed.Index - 1; i >= 0; i--)
                {
                    var fallback = manager.Config.Units[i];
                    if (Sdk.IsInterstitialReady(fallback.Id))
                    {
                        // The first ready fallback that is not eligible for a replacement ends the
                        // search; lower units are not tried.
                        if (replacement && !IsInterstitialUnitEligibleForReplacement(fallback.Id))
                        {
                            QuorvaneLog.Log(Tags.Replacement, F(Messages.ReplacementFallbackNotEligible, fallback.Index));
                            break;
                        }

                        QuorvaneLog.Log(Tags.PostBid, F("Interstitial show fail for unit[{0}]. Fallback to unit[{1}]", failed.Index, fallback.Index));
                        if (replacement)
                        {
                            // Moved to the fallback before it is shown, otherwise its callbacks
                            // would not match the replacement and would be treated as an ordinary
                            // interstitial's.
                            _replacementRequestedUnitId = fallback.Id;
                            if (_activeReplacementImpression is not null)
                            {
                                _activeReplacementImpression.adUnitId = fallback.Id;
                            }
                        }

                        ShowInterstitialAd(fallback.Id);
                        return;
                    }
                }
            }

            // A failed show is over: the chain refills, but nothing pops up later that the game did not ask for.
            PostBidAdUnitState? toRequest = null;
            // Takes the lowest unit the SDK does not hold, starting at index 0, unlike the
            // dismissal, which starts at the shown unit.
            foreach (var unit in manager.Config.Units)
            {
                if (!Sdk.IsInterstitialReady(unit.Id))
                {
                    toRequest = unit;
                    break;
                }
            }

            if (toRequest is not null)
            {
                QuorvaneLog.Log(Tags.PostBid, F("Interstitial show fail, no fallback. Requesting unit[{0}]", toRequest.Index));
                RequestInterstitial(toRequest.Id);
            }
            else if (failed is not null)
            {
                // Everything in the chain is loaded, so there is nothing to request now; the
                // failed unit goes through the timed retry instead.
                StartCoroutine(RequestInterstitialAgain(failed.Id));
            }
        }
        else if (adUnitId == _interstitialAdUnit)
        {
            _isInterstitialReady = false;
            RequestInterstitial(_interstitialAdUnit);
        }
        else
        {
            QuorvaneLog.Log(Tags.BidFloorTest, "OnInterstitialFailedToShowEvent ad unit id : " + adUnitId);
            _interstitialAdUnitIdStatus[adUnitId] = false;
            // A high tier that failed to show is followed by mid; after a failure of any other
            // tier the round starts again at high.
            RequestInterstitial(adUnitId == _interstitialHighAdUnit ? _interstitialMidAdUnit : _interstitialHighAdUnit);
        }

        var record = Ilrd.CreateError(error, adUnitId, DKAdFormat.Interstitial, interstitialCycleId);
        if (replacement)
        {
            TagReplacement(record, true);
        }
        else
        {
            // The refill above has usually replaced the current record, so the failure is booked
            // on the one remembered at show time.
            DravikInterstitialAd.VideoFailedToPlay(_shownInterstitialAd ?? _dravikInterstitialAd);
        }

        SendRecord(AdEvents.InterstitialFailedToShow, record);
        _ovrelPublishingAdapter?.LogAdFailedEvent((_shownInterstitialAd ?? _dravikInterstitialAd).adUuid, adInfo?.CreativeIdentifier,
            adInfo?.LatencyMillis ?? 0, error.CodeName, error.Message);
        if (replacement)
        {
            // The replacement state is cleared before the fallback runs, so that later callbacks
            // are not taken for the abandoned replacement. The tag above needed the impression's
            // reason and therefore came first.
            _isRewardedReplacementInFlight = false;
            _replacementRequestedUnitId = null;
            _activeReplacementImpression = null;
            FallbackToRewardedAfterReplacementFailure();
            return;
        }

        _interstitialShowRequestedAt = null;
        OnDravikAdsInterstitialAdShowFailedEvent?.Invoke();
    }

    internal void ReportInterstitialShowCall(string adUnitId, bool ready)
    {
        var throttle = RemoteConfig.GetInstance().GetInt(Remote.ShowCallThrottle, Remote.ShowCallThrottleDefault);
        var now = Time.realtimeSinceStartup;
        // Drops a call that repeats the last reported answer for the same unit within the
        // throttle, counted in seconds; a change of unit or readiness is reported at once, and a
        // throttle of 0 or less turns this off. With a throttle of 10, calls at 0, 3, 7 and 12
        // seconds report the first and the last, the last with two suppressed calls. Dropped calls
        // do not move the window's start.
        if (_hasReportedShowCall && ready == _lastShowCallIsReady && throttle > 0
            && string.Equals(adUnitId, _lastShowCallAdUnitId, StringComparison.Ordinal) && now - _lastShowCallEventAt < throttle)
        {
            _suppressedShowCallCount++;
            return;
        }

        // The game asks on every purchase; the record is only made when its event is kept.
        if (Quorvane.AdEventKept)
        {
            var record = new Ilrd
            {
                adUnitId = adUnitId,
                isReadyToShow = ready,
                cycleId = interstitialCycleId,
                suppressedCalls = _suppressedShowCallCount > 0 ? _suppressedShowCallCount : null,
            };
            SendRecord(AdEvents.InterstitialUserShowCall, record);
        }

        // Updated even when the event is not kept, so the throttle window runs the same way with
        // or without a record.
        _lastShowCallIsReady = ready;
        _lastShowCallAdUnitId = adUnitId;
        _lastShowCallEventAt = now;
        _hasReportedShowCall = true;
        _suppressedShowCallCount = 0;
    }

    /// <summary>
    /// Null when no start was noted; otherwise whole milliseconds with the fraction cut off, so
    /// 1.2349 seconds gives 1234.
    /// </summary>
    internal static long? GetElapsedMs(DateTime? since) =>
        since is { } t ? (long)(Clock.UtcNow - t).TotalMilliseconds : null;

    /// <summary>
    /// The common exit for the records of banners and interstitials. An event that is not kept
    /// costs neither the eCPM lookup nor the JSON, and the recent eCPMs must go in before the
    /// record is converted.
    /// </summary>
    private void SendRecord(string eventName, Ilrd record)
    {
        if (!Quorvane.AdEventKept)
        {
            return;
        }

        ApplyRecentEcpms(record);
        Quorvane.AdEventV2(eventName, Ilrd.ConvertToJson(record));
    }

    /// <summary>
    /// Clears the readiness of a unit that has just been shown, in whichever store its mode uses,
    /// so it is not offered again before its next load.
    /// </summary>
    private void MarkUsed(string adUnitId, string bidFloorLine)
    {
        if (!IsInterstitialPostBidActive() && adUnitId == _interstitialAdUnit)
        {
            _isInterstitialReady = false;
            return;
        }

        QuorvaneLog.Log(Tags.BidFloorTest, bidFloorLine + adUnitId);
        _interstitialAdUnitIdStatus[adUnitId] = false;
    }

    private bool IsReplacementInFlight(string adUnitId) =>
        _isRewardedReplacementInFlight && string.Equals(adUnitId, _replacementRequestedUnitId, StringComparison.Ordinal);

    /// <summary>
    /// Leaves an ordinary record untouched; a replacement without a retained impression is tagged
    /// with a null reason.
    /// </summary>
    private void TagReplacement(Ilrd record, bool replacement)
    {
        if (replacement)
        {
            record.isRewardedReplacement = true;
            record.replacementReason = _activeReplacementImpression?.reason;
        }
    }

    /// <summary>
    /// A null, empty or never loaded unit counts as not ready, so callers can pass unconfigured
    /// tiers directly.
    /// </summary>
    private bool Status(string? adUnitId) =>
        !string.IsNullOrEmpty(adUnitId) && _interstitialAdUnitIdStatus.TryGetValue(adUnitId, out var ready) && ready;

    private string? FirstTrueStatus(string? a, string? b, string? c) => Status(a) ? a : Status(b) ? b : Status(c) ? c : null;

    /// <summary>
    /// Invariant formatting keeps logged eCPMs alike in every locale: 2.5 with F2 is written 2.50,
    /// never with a comma.
    /// </summary>
    private static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
