/*
 * Carries a rewarded ad from load request to player result by reacting to SDK callbacks.
 * showRewardedVideo marks a result as owed, picks a unit and passes it to ShowRewardedAd; the
 * closed or failed-to-play callback, or the per-frame time-out, then settles the debt through
 * DeliverRewardedResult. Loads go through RequestRewardedAd, which is reached from load callbacks
 * climbing the chain, from RequestRewardedAgain after a wait, and from closes and failed shows.
 * The mode is worked out again at each step, with post-bid ahead of the tiers and the single unit
 * last. A request replaces the current placement record, so the record on screen is held
 * separately and callbacks read it first.
 */
using System.Collections;
using System.Globalization;
using DravikCity.Ads.Mediation;
using DravikCity.Ads.Records;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using DravikCity.Platform.Routines;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>
/// The rewarded flow: requests (plain unit, three bid-floor tiers or the post-bid chain), the SDK's callbacks, the timed
/// retry, the reward decision with the optional grant on dismissal, and the one result each show request gets.
/// </summary>
public sealed partial class DKAdvertisementManager
{
    /// <summary>
    /// Real seconds a show request may go without an ad on screen before it fails. A vendor SDK can leave a pending
    /// show unanswered for ever (the unit never loads); the player's button must not wait with it.
    /// </summary>
    public const float RewardedResultTimeoutSeconds = 10f;

    /// <summary>
    /// Position in the retry waits, shared by all rewarded units. RequestRewardedAgain moves it on
    /// after each wait and a successful load puts it back to 0.
    /// </summary>
    private int rewardedRequestTimerIndex;
    /// <summary>
    /// Goes up when the first post-bid unit or the high tier is requested, so the later units of
    /// one climb share the id their records carry.
    /// </summary>
    private int rewardedAdCycleId;
    private bool isFirstRewardedVideoRequest = true;
    /// <summary>
    /// Cleared when an ad appears, set by the reward callback or the grant on dismissal, and read
    /// once the ad has closed.
    /// </summary>
    private bool _isRewardAvailable;
    /// <summary>
    /// Set when a post-bid show failed with no ready fallback: the unit named in the next field is
    /// to be shown as soon as it loads. The two fields are set and cleared together.
    /// </summary>
    private bool _pendingRewardedShowAfterFail;
    private string? _pendingShowRewardedAdUnitId;
    /// <summary>
    /// Start of the display duration reported on close. It is the moment of the show request, so
    /// the time before the ad appeared counts too.
    /// </summary>
    private DateTime? _rewardedShowRequestedAt;
    private bool _noFillGuardBlockReported;
    private float _lastTimeRewardedDisplayed;

    // One result per show request: owed from the show call until a result goes out.
    private bool _rewardedResultOwed;
    /// <summary>
    /// Start of the time-out, on the real-time clock. It is moved forward when a failed show turns
    /// into a wait for another unit.
    /// </summary>
    private float _rewardedOwedSince;
    private bool _rewardedOnScreen;

    // The placement record of the ad on screen; a refill may already have put a fresh record in its place.
    private DravikRewardedAd? _shownRewardedAd;
    /// <summary>
    /// Both delegates are built once and reused. They read Sdk when they run, not when they are
    /// created.
    /// </summary>
    private Func<string, bool>? _sdkRewardedReady;
    private Action<string>? _sdkLoadRewarded;

    public int RewardedAdCycleId => rewardedAdCycleId;

    public int RewardedRequestTimerIndex => rewardedRequestTimerIndex;

    public string? RewardedVideoAdUnit => _rewardedVideoAdUnit;

    /// <summary>Real seconds since start when the last rewarded ad (or a replacement) closed; 0 when none yet.</summary>
    public float LastTimeRewardedDisplayed => _lastTimeRewardedDisplayed;

    /// <summary>A rewarded ad (or an interstitial standing in for one) is on screen.</summary>
    public bool IsRewardedOnScreen => _rewardedOnScreen;

    /// <summary>A show request is waiting for its result.</summary>
    public bool IsRewardedResultPending => _rewardedResultOwed;

    /// <summary>A replacement's interstitial is under way (asked for and no longer loaded), so a new show is ignored.</summary>
    public bool IsReplacementUnderWay =>
        _isRewardedReplacementInFlight && !string.IsNullOrEmpty(_replacementRequestedUnitId) && !Sdk.IsInterstitialReady(_replacementRequestedUnitId);

    private Func<string, bool> SdkRewardedReady => _sdkRewardedReady ??= id => Sdk.IsRewardedAdReady(id);

    /// <summary>
    /// Post-bid wins over the bid-floor tiers even when both tier flags are on.
    /// </summary>
    private bool RewardedTierMode => !IsRewardedPostBidActive() && _isBidFloorEnabled && _isBidFloorRwEnabled;

    /// <summary>Whether a rewarded ad (or a no-fill replacement) can be shown now.</summary>
    public bool isRewardedVideoAvailable()
    {
        if (!IsMediationReady())
        {
            return false;
        }

        return IsAnyRewardedUnitReady() || IsNoFillReplacementAvailable();
    }

    /// <summary>Shows a rewarded ad for the placement; the outcome reaches <see cref="rewardedAdResultCallback"/> once.</summary>
    public void showRewardedVideo(DravikRewardedAd.RewardedAdCategory category, DravikRewardedAd.RewardedAdSource source, string? item)
    {
        if (!IsMediationReady())
        {
            // Nothing could ever answer this request; say so now rather than leave the caller waiting.
            rewardedAdResultCallback?.Invoke(DKRewardedAdResult.Failed);
            return;
        }

        if (_rewardedOnScreen)
        {
            // The ad on screen owns the one result; a second show would only fail on the SDK and take that result.
            QuorvaneLog.Log(Tags.Events, Messages.RewardedAlreadyOnScreen);
            return;
        }

        // Done before the checks below, so the placement of this tap is on the current record when
        // ShowRewardedAd or the replacement reads it.
        _dravikRewardedAd = DravikRewardedAd.ShowTapped(_dravikRewardedAd, category, source, item);
        // This tap gets no result of its own: the owed flag and its clock stay as the earlier
        // request left them.
        if (IsReplacementUnderWay)
        {
            QuorvaneLog.Log(Tags.Replacement, Messages.ReplacementIgnored);
            return;
        }

        _rewardedShowRequestedAt = Clock.UtcNow;
        _isRewardedReplacementInFlight = false;
        _replacementRequestedUnitId = null;
        // Must be set before anything below can fail, because DeliverRewardedResult drops a result
        // that is not owed.
        _rewardedResultOwed = true;
        _rewardedOwedSince = Time.realtimeSinceStartup;

        // Asked before any rewarded unit, so a replacement takes precedence even when a rewarded
        // ad is ready.
        if (GetRewardedReplacementInterstitialUnit() is { } replacementUnit)
        {
            StartReplacement(replacementUnit);
            return;
        }

        string? id = null;
        if (IsRewardedPostBidActive())
        {
            // The manager's priority choice comes first; any other ready unit is taken when it has
            // none. With neither, id stays null and the request fails below.
            var unit = _rewardedPostBidManager!.GetHighestPriorityReadyUnit(SdkRewardedReady) ?? _rewardedPostBidManager.GetAnyReadyUnit(SdkRewardedReady);
            if (unit is not null)
            {
                QuorvaneLog.Log(Tags.PostBid, "showRewardedVideo, unit[" + unit.Index.ToString(CultureInfo.InvariantCulture) + "]");
                id = unit.Id;
            }
        }
        else if (RewardedTierMode)
        {
            var sdk = Sdk;
            if (!string.IsNullOrEmpty(_rewardedVideoHighAdUnit) && sdk.IsRewardedAdReady(_rewardedVideoHighAdUnit))
            {
                QuorvaneLog.Log(Tags.BidFloorTest, "showRewardedVideo, high");
                id = _rewardedVideoHighAdUnit;
            }
            else if (!string.IsNullOrEmpty(_rewardedVideoMidAdUnit) && sdk.IsRewardedAdReady(_rewardedVideoMidAdUnit))
            {
                QuorvaneLog.Log(Tags.BidFloorTest, "showRewardedVideo, mid");
                id = _rewardedVideoMidAdUnit;
            }
            else
            {
                // The last tier is taken without asking whether it is ready, so id is not null and
                // the nothing-ready branch is passed by. The outcome then comes from the SDK
                // callbacks or the time-out.
                QuorvaneLog.Log(Tags.BidFloorTest, "showRewardedVideo, normal");
                id = _rewardedVideoNormalAdUnit ?? string.Empty;
            }
        }
        else if (!string.IsNullOrEmpty(_rewardedVideoAdUnit) && Sdk.IsRewardedAdReady(_rewardedVideoAdUnit))
        {
            id = _rewardedVideoAdUnit;
        }

        if (id is null)
        {
            // Nothing is ready: without a result here the game's button would wait for an ad that never comes.
            QuorvaneLog.Log(Tags.Events, Messages.RewardedNothingToShow);
            _rewardedShowRequestedAt = null;
            DeliverRewardedResult(DKRewardedAdResult.Failed);
            return;
        }

        ShowRewardedAd(id);
    }

    /// <summary>The unit a rewarded show would take now, or null (also read by the replacement rules).</summary>
    public string? SelectRewardedUnitToShow()
    {
        // Follows the same order as showRewardedVideo but changes nothing. One difference: the
        // normal tier must also be ready here, otherwise the answer is null.
        if (IsRewardedPostBidActive())
        {
            return (_rewardedPostBidManager!.GetHighestPriorityReadyUnit(SdkRewardedReady)
                ?? _rewardedPostBidManager.GetAnyReadyUnit(SdkRewardedReady))?.Id;
        }

        var sdk = Sdk;
        if (RewardedTierMode)
        {
            return SdkReadyOrNull(sdk, _rewardedVideoHighAdUnit) ?? SdkReadyOrNull(sdk, _rewardedVideoMidAdUnit) ?? SdkReadyOrNull(sdk, _rewardedVideoNormalAdUnit);
        }

        return !string.IsNullOrEmpty(_rewardedVideoAdUnit) && sdk.IsRewardedAdReady(_rewardedVideoAdUnit) ? _rewardedVideoAdUnit : null;
    }

    internal bool IsAnyRewardedUnitReady()
    {
        if (IsRewardedPostBidActive())
        {
            // The single bar makes both lookups run even when the first one finds a unit; one hit
            // is enough for true.
            return _rewardedPostBidManager!.GetHighestPriorityReadyUnit(SdkRewardedReady) is not null
                | _rewardedPostBidManager.GetAnyReadyUnit(SdkRewardedReady) is not null;
        }

        if (RewardedTierMode)
        {
            // The stored flags choose one tier, with normal as the choice when neither high nor
            // mid is flagged. The SDK is then asked about that tier alone.
            var id = RewardedStatus(_rewardedVideoHighAdUnit) ? _rewardedVideoHighAdUnit
                : RewardedStatus(_rewardedVideoMidAdUnit) ? _rewardedVideoMidAdUnit
                : _rewardedVideoNormalAdUnit;
            return !string.IsNullOrEmpty(id) && Sdk.IsRewardedAdReady(id);
        }

        return !string.IsNullOrEmpty(_rewardedVideoAdUnit) && Sdk.IsRewardedAdReady(_rewardedVideoAdUnit);
    }

    /// <summary>
    /// The common entry for loads in all three modes. It replaces the current placement record, so
    /// a caller that still needs the old one must keep its own reference first, as the close
    /// handler does.
    /// </summary>
    internal void RequestRewardedAd(string? adUnitId)
    {
        QuorvaneLog.Log(Tags.Events, "RequestRewardedAd: " + adUnitId);
        var manager = _rewardedPostBidManager;
        var postBid = IsRewardedPostBidActive();
        // Requesting the bottom of the post-bid chain, or the top tier, opens a new cycle. For a
        // chain of units 0, 1, 2, a request for 0 raises the id, and those for 1 and 2 reuse it.
        if (postBid ? manager!.IsFirstUnit(adUnitId) : !string.IsNullOrEmpty(_rewardedVideoHighAdUnit) && adUnitId == _rewardedVideoHighAdUnit)
        {
            rewardedAdCycleId++;
        }

        if (string.IsNullOrEmpty(adUnitId))
        {
            // No unit configured can never fill; asking anyway would fail and retry for the rest of the run.
            QuorvaneLog.LogError(Tags.Events, Messages.NoRewardedUnit);
            // Leaving here means no load is started, so no failure callback comes back to schedule
            // a retry.
            return;
        }

        // Each load gets a fresh record. An ad already on screen is unaffected because
        // ShowRewardedAd stored its record in _shownRewardedAd.
        _dravikRewardedAd = DravikRewardedAd.RefreshAd();
        SendRequestAndLoad(adUnitId, DKAdFormat.RewardedAd, rewardedAdCycleId, AdEvents.RewardedRequested, manager, postBid,
            ref isFirstRewardedVideoRequest, _headerBiddingRewardedSlotId, "Rewarded failed: ", Sdk.SetRewardedAdLocalExtraParameter,
            _sdkLoadRewarded ??= id => Sdk.LoadRewardedAd(id));
    }

    /// <summary>
    /// The order matters: the revenue parameters and the shown record are taken from the current
    /// record before the SDK is called, since a later refill replaces that record. The parameters
    /// are stored by unit id, and the revenue callback removes them under the same id.
    /// </summary>
    private void ShowRewardedAd(string adUnitId)
    {
        _adRevenueParameters[adUnitId] = CreateAdRevenueParameters(adUnitId, DKAdFormat.RewardedAd);
        _shownRewardedAd = _dravikRewardedAd;
        Sdk.ShowRewardedAd(adUnitId);
    }

    private void OnRewardedVideoLoadedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        QuorvaneLog.Log(Tags.Events, "OnRewardedVideoLoadedEvent: " + adInfo);
        // The SDK gives revenue for one impression and eCPM is per thousand, so revenue of 0.012
        // becomes 12.
        var ecpm = adInfo.Revenue * 1000.0;
        _loadedEcpmByAdUnit[adUnitId] = ecpm;
        _noFillGuardBlockReported = false;
        _lastRewardedPresenceAt = Time.realtimeSinceStartup;
        double? loadMultiplier = null;
        var manager = _rewardedPostBidManager;
        if (IsRewardedPostBidActive())
        {
            _rewardedAdUnitIdStatus[adUnitId] = true;
            var usedByPendingShow = false;
            // A failed show is waiting for exactly this unit. The flags are cleared before
            // showing, so a second load of the same unit does not start another show.
            if (_pendingRewardedShowAfterFail && string.Equals(_pendingShowRewardedAdUnitId, adUnitId, StringComparison.Ordinal))
            {
                _pendingRewardedShowAfterFail = false;
                _pendingShowRewardedAdUnitId = null;
                QuorvaneLog.Log(Tags.PostBid, "Rewarded pending show: unit " + adUnitId + " loaded. Showing now");
                ShowRewardedAd(adUnitId);
                // Stops the climb below: the loaded ad is being used now, and the refill follows
                // when it closes.
                usedByPendingShow = true;
            }

            if (manager!.GetUnit(adUnitId) is { } unit)
            {
                // The multiplier is reported with the load only when it is dynamic and normalizes
                // to more than zero; otherwise it stays null.
                if (PostBid.PostBidAdUnitManager.IsDynamicMultiplierEnabled(unit))
                {
                    var m = PostBid.PostBidAdUnitManager.NormalizeFloorMultiplier(unit.FloorMultiplier);
                    loadMultiplier = m > 0 ? m : null;
                }

                // The check decides nothing but the log line. It runs before UpdateLastEcpm, which
                // stores the new value whether or not it passed.
                if (!manager.IsEcpmValid(unit, ecpm) && manager.GetPreviousUnit(unit) is { } previous)
                {
                    QuorvaneLog.Log(Tags.PostBid, F("Rewarded eCPM dropped. unit[{0}] {1:F2} <= prev {2:F2}", unit.Index, ecpm, previous.LastECPM));
                }

                manager.UpdateLastEcpm(unit, ecpm);
                // Climbs one step per load: when unit 0 loads, unit 1 is requested, and when that
                // loads, unit 2. The climb ends at the last unit or below one disabled by repeated
                // failures, and the cycle is reset there.
                if (!usedByPendingShow)
                {
                    var next = manager.GetNextUnit(unit);
                    if (next is not null && !manager.IsUnitDisabledDueToConsecutiveFails(next))
                    {
                        QuorvaneLog.Log(Tags.PostBid, F("Requesting next rewarded unit: [{0}] {1}", next.Index, next.Id));
                        RequestRewardedAd(next.Id);
                    }
                    else
                    {
                        if (next is not null)
                        {
                            QuorvaneLog.Log(Tags.PostBid, F("Rewarded loaded unit[{0}] {1}. Next unit[{2}] {3} disabled (consecutive fails). Not requesting",
                                unit.Index, unit.Id, next.Index, next.Id));
                        }

                        manager.ResetCycle();
                    }
                }
            }
        }
        else if (adUnitId != _rewardedVideoAdUnit)
        {
            ClimbDownFloorTestLadder(adUnitId, _rewardedAdUnitIdStatus, _rewardedVideoHighAdUnit, _rewardedVideoMidAdUnit, _rewardedVideoNormalAdUnit,
                RequestRewardedAd, AdEvents.RewardedLoaded);
        }

        // Any rewarded load ends the run of failures, so the next failure starts again from the
        // first wait.
        rewardedRequestTimerIndex = 0;
        ReportFullScreenLoaded(adUnitId, adInfo, DKAdFormat.RewardedAd, rewardedAdCycleId, manager, loadMultiplier, AdEvents.RewardedLoaded,
            _dravikRewardedAd.adUuid, OPAdFormat.Rewarded);

        OnDravikAdsRewardedVideoLoadedEvent?.Invoke(adInfo.NetworkName);
        StartCoroutine(Quorvane.ResetSoundWithDelay());
    }

    /// <summary>
    /// Marks the unit as not ready and leaves the new attempt to RequestRewardedAgain. It delivers
    /// no result to the player, so a show that is still waiting is settled by the retry or by the
    /// time-out.
    /// </summary>
    private void OnRewardedVideoFailedEvent(string adUnitId, MediationErrorInfo error)
    {
        QuorvaneLog.Log(Tags.Events, "OnRewardedVideoFailedEvent: " + error);
        if (IsRewardedPostBidActive())
        {
            _rewardedAdUnitIdStatus[adUnitId] = false;
            // An id that is not in the chain gets no retry, though its failure is still recorded
            // below.
            if (_rewardedPostBidManager!.GetUnit(adUnitId) is not null)
            {
                StartCoroutine(RequestRewardedAgain(adUnitId));
            }
        }
        else if (adUnitId == _rewardedVideoAdUnit)
        {
            // Null tells the retry that no tier is involved; RetryTierUnit picks the unit from the
            // configured ids.
            StartCoroutine(RequestRewardedAgain(null));
        }
        else
        {
            QuorvaneLog.Log(Tags.BidFloorTest, "OnRewardedVideoFailedEvent ad unit id : " + adUnitId);
            _rewardedAdUnitIdStatus[adUnitId] = false;
            StartCoroutine(RequestRewardedAgain(adUnitId));
        }

        var record = Ilrd.CreateError(error, adUnitId, DKAdFormat.RewardedAd, rewardedAdCycleId);
        ApplyPostbidIlrdLoadFailed(record, _rewardedPostBidManager, adUnitId);
        SendRecord(AdEvents.RewardedFailed, record);
        // Must run before RefreshAd below, which swaps out the record whose uuid is reported here.
        _ovrelPublishingAdapter?.LogAdLoadFailedEvent(_dravikRewardedAd.adUuid, error.LatencyMillis, error.CodeName, error.Message);

        // A load failure is not a failed show: nobody asked to show this placement, so only a fresh record follows.
        _dravikRewardedAd = DravikRewardedAd.RefreshAd();
        OnDravikAdsRewardedVideoFailedEvent?.Invoke(adUnitId, error.Message);
    }

    /// <summary>
    /// Waits, then decides what to request. The mode is read after the wait, so it is the mode in
    /// force at that moment which counts.
    /// </summary>
    private IEnumerator RequestRewardedAgain(string? adUnitId)
    {
        // No wait means no further attempt: the routine ends without a request and leaves the
        // index to RetryWait.
        if (RetryWait(ref rewardedRequestTimerIndex) is not { } wait)
        {
            yield break;
        }

        yield return wait;
        rewardedRequestTimerIndex = NextRetryIndex(rewardedRequestTimerIndex);

        if (IsRewardedPostBidActive())
        {
            var manager = _rewardedPostBidManager!;
            var unit = manager.GetUnit(adUnitId);
            // Without a known unit the retry starts from the bottom of the chain, and requests
            // nothing if that unit already holds an ad.
            if (unit is null)
            {
                if (manager.GetFirstUnit() is { } first && !Sdk.IsRewardedAdReady(first.Id))
                {
                    RequestRewardedAd(first.Id);
                }

                yield break;
            }

            if (manager.HasRetryAttemptsLeft(unit))
            {
                QuorvaneLog.Log(Tags.PostBid, F("Retrying rewarded unit [{0}] {1} (retry={2})", unit.Index, unit.Id, unit.RetryAttempts));
                RequestRewardedAd(unit.Id);
                yield break;
            }

            // The attempts are used up. The unit loses its stored eCPM and readiness and is
            // charged one failed cycle; enough of those in a row make the load handler stop
            // climbing into it.
            manager.ResetEcpm(unit);
            _rewardedAdUnitIdStatus[unit.Id] = false;
            manager.AddConsecutiveFailCycle(unit);
            if (manager.GetPreviousUnit(unit) is { } previous)
            {
                if (Sdk.IsRewardedAdReady(previous.Id))
                {
                    // A player may be waiting for this very unit. The ready one below it is shown
                    // straight away instead of leaving the wait to run into the time-out.
                    if (_pendingRewardedShowAfterFail)
                    {
                        QuorvaneLog.Log(Tags.PostBid, F("Retry failed for rewarded unit[{0}]. Previous unit[{1}] ready. Showing now", unit.Index, previous.Index));
                        _pendingRewardedShowAfterFail = false;
                        _pendingShowRewardedAdUnitId = null;
                        ShowRewardedAd(previous.Id);
                    }
                    else
                    {
                        QuorvaneLog.Log(Tags.PostBid, F("Retry failed for rewarded unit[{0}]. Previous unit already ready; no request", unit.Index));
                    }
                }
                else
                {
                    QuorvaneLog.Log(Tags.PostBid, F("Retry failed for rewarded unit[{0}]. Requesting previous unit[{1}] (not ready)", unit.Index, previous.Index));
                    // Points the waiting show at the unit requested next. Otherwise the load
                    // handler would compare the new ad with the old id and not show it.
                    if (_pendingRewardedShowAfterFail)
                    {
                        _pendingShowRewardedAdUnitId = previous.Id;
                    }

                    RequestRewardedAd(previous.Id);
                }
            }

            manager.ResetCycle();
            yield break;
        }

        RequestRewardedAd(RetryTierUnit(adUnitId, _rewardedVideoAdUnit, _rewardedVideoHighAdUnit, _rewardedVideoMidAdUnit, _rewardedVideoNormalAdUnit));
    }

    private void OnRewardedVideoShownEvent(string adUnitId, MediationAdInfo adInfo)
    {
        QuorvaneLog.Log(Tags.Events, "OnRewardedVideoShownEvent: " + adInfo);
        // Drops a reward left over from the previous ad, so it cannot count for this one.
        _isRewardAvailable = false;
        // From here the time-out no longer applies, however long the ad runs; the close callback
        // settles the result.
        _rewardedOnScreen = true;
        _lastRewardedPresenceAt = Time.realtimeSinceStartup;
        if (IsRewardedPostBidActive())
        {
            if (_rewardedPostBidManager!.GetUnit(adUnitId) is not null)
            {
                // Remembers where the refill has to begin: the close handler walks the chain from
                // this unit upwards.
                _rewardedPostBidManager.SetCycleStartUnit(adUnitId);
            }

            _rewardedAdUnitIdStatus[adUnitId] = false;
        }
        else if (adUnitId != _rewardedVideoAdUnit)
        {
            QuorvaneLog.Log(Tags.BidFloorTest, "OnRewardedVideoShownEvent ad unit id : " + adUnitId);
            _rewardedAdUnitIdStatus[adUnitId] = false;
        }

        TrackShownEcpm(_recentShownRewardedEcpms, adInfo.Revenue * 1000.0);
        var record = Ilrd.CreateIlrd(adInfo, DKAdFormat.RewardedAd, rewardedAdCycleId, true);
        ApplyPostbidIlrdByAdUnitId(record, _rewardedPostBidManager, adUnitId, GetPostbidShownFloorMultiplier(_rewardedPostBidManager, adUnitId), false);
        SendRecord(AdEvents.RewardedShown, record);
        // The shown record is missing when this show did not pass through ShowRewardedAd or was
        // already settled; the current record then stands in for it.
        _shownRewardedAd = DravikRewardedAd.VideoShown(_shownRewardedAd ?? _dravikRewardedAd, record);
        OnDravikAdsRewardedVideoShownEvent?.Invoke();
    }

    private void OnRewardedVideoClickedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        var record = Ilrd.CreateIlrd(adInfo, DKAdFormat.RewardedAd, rewardedAdCycleId, false);
        SendRecord(AdEvents.RewardedClicked, record);
        _ovrelPublishingAdapter?.LogAdClickEvent((_shownRewardedAd ?? _dravikRewardedAd).adUuid, adInfo.CreativeIdentifier, adInfo.LatencyMillis);
        OnDravikAdsRewardedVideoClickedEvent?.Invoke();
    }

    private void OnRewardedVideoReceivedRewardEvent(string adUnitId, MediationAdInfo adInfo)
    {
        QuorvaneLog.Log(Tags.Events, "OnRewardedVideoReceivedRewardEvent: " + adInfo);
        // Notes the reward without delivering a result. The player's result waits for the close
        // callback, which reads this flag.
        _isRewardAvailable = true;
        if (IsRewardedPostBidActive())
        {
            _rewardedPostBidManager!.SetCycleStartUnit(adUnitId);
        }

        var record = Ilrd.CreateIlrd(adInfo, DKAdFormat.RewardedAd, rewardedAdCycleId, false);
        SendRecord(AdEvents.RewardedReceivedReward, record);
        OnDravikAdsRewardedVideoReceivedRewardEvent?.Invoke(adInfo.NetworkName);
        DravikEventUtils.GetInstance().SendRewardedEvents();
    }

    private void OnRewardedVideoClosedEvent(string adUnitId, MediationAdInfo adInfo)
    {
        QuorvaneLog.Log(Tags.Events, "OnRewardedVideoClosedEvent: " + adInfo);
        _lastTimeRewardedDisplayed = Time.realtimeSinceStartup;
        if (_rewardedResetsInterLevelFrequency)
        {
            _lastLevelAdDisplayed = CurrentLevel;
        }

        // Taken before the refill below, because RequestRewardedAd replaces the current record
        // that serves as the fallback.
        var closing = _shownRewardedAd ?? _dravikRewardedAd;
        if (IsRewardedPostBidActive())
        {
            var manager = _rewardedPostBidManager!;
            manager.SetCycleStartUnit(adUnitId);
            _rewardedAdUnitIdStatus[adUnitId] = false;
            // Requests the first unit from the cycle start that holds no ad, then stops; its load
            // carries the climb on. With the start at 1, unit 1 ready and unit 2 empty, the
            // request goes to 2.
            for (var i = manager.CycleStartIndex; i < manager.Config.Units.Count; i++)
            {
                var unit = manager.Config.Units[i];
                if (!Sdk.IsRewardedAdReady(unit.Id))
                {
                    QuorvaneLog.Log(Tags.PostBid, F("Rewarded closed. Requesting unit[{0}] to refill (from cycle start)", unit.Index));
                    RequestRewardedAd(unit.Id);
                    break;
                }
            }
        }
        else if (adUnitId == _rewardedVideoAdUnit)
        {
            RequestRewardedAd(_rewardedVideoAdUnit);
        }
        else
        {
            QuorvaneLog.Log(Tags.BidFloorTest, "OnRewardedVideoClosedEvent ad unit id : " + adUnitId);
            _rewardedAdUnitIdStatus[adUnitId] = false;
            // Whichever tier was shown, the refill starts again at the high one.
            RequestRewardedAd(_rewardedVideoHighAdUnit);
        }

        var duration = GetElapsedMs(_rewardedShowRequestedAt);
        _rewardedShowRequestedAt = null;
        var granted = false;
        // The setting is read only when no reward was earned, and is off by default. A grant
        // raises the same reward events as an earned reward and turns the result into Finished.
        if (!_isRewardAvailable && RemoteConfig.GetInstance().GetBool(Remote.GrantOnDismiss, false))
        {
            _isRewardAvailable = true;
            granted = true;
            QuorvaneLog.Log(Tags.Grant, Messages.GrantingOnDismiss);
            OnDravikAdsRewardedVideoReceivedRewardEvent?.Invoke(adInfo.NetworkName);
            DravikEventUtils.GetInstance().SendRewardedEvents();
        }

        // Both are cleared before CheckReward runs the game's callback. That callback may ask for
        // another show at once, which would be ignored while the flag still said an ad was on
        // screen.
        _rewardedOnScreen = false;
        _shownRewardedAd = null;
        CheckReward(closing);
        var record = Ilrd.CreateIlrd(adInfo, DKAdFormat.RewardedAd, rewardedAdCycleId, false);
        record.displayDuration = duration;
        // Left null rather than false when nothing was granted.
        record.grantedOnDismiss = granted ? true : null;
        SendRecord(AdEvents.RewardedClosed, record);
        OnDravikAdsRewardedVideoClosedEvent?.Invoke();
        StartCoroutine(Quorvane.ResetSoundWithDelay());
    }

    /// <summary>The reward decision of a closed ad: earned (or granted) gives Finished, anything else Skipped.</summary>
    private void CheckReward(DravikRewardedAd closing)
    {
        DKRewardedAdResult result;
        if (_isRewardAvailable)
        {
            result = DKRewardedAdResult.Finished;
        }
        else
        {
            DravikRewardedAd.VideoSkipped(closing);
            // The refill has usually put a new record in place already, and that one must survive.
            // The closed record is still current when no request was made, for example when every
            // post-bid unit from the cycle start was ready.
            if (ReferenceEquals(closing, _dravikRewardedAd))
            {
                _dravikRewardedAd = DravikRewardedAd.RefreshAd();
            }

            result = DKRewardedAdResult.Skipped;
        }

        DeliverRewardedResult(result);
    }

    private void OnRewardedVideoFailedToPlayEvent(string adUnitId, MediationErrorInfo error, MediationAdInfo? adInfo)
    {
        // When another full-screen ad is already showing, the stored parameters may belong to that
        // ad under the same unit id, and its revenue callback still needs them.
        if (error.Code != MediationErrorCode.FullscreenAdAlreadyShowing)
        {
            _adRevenueParameters.TryRemove(adUnitId, out _);
        }

        QuorvaneLog.Log(Tags.Events, "OnRewardedVideoFailedToPlayEvent: " + error);
        if (error.Code == MediationErrorCode.FullscreenAdAlreadyShowing && _rewardedOnScreen)
        {
            // Our own rewarded ad is the one on screen: it is not the failed show and keeps its result.
            return;
        }

        _rewardedOnScreen = false;
        if (IsRewardedPostBidActive())
        {
            var manager = _rewardedPostBidManager!;
            _rewardedAdUnitIdStatus[adUnitId] = false;
            if (manager.GetUnit(adUnitId) is { } failed)
            {
                // Walks down from the failed unit: for index 2 it tries 1, then 0. This relies on
                // a unit's Index being its position in Units. A fallback show returns without a
                // result, so the same request stays owed.
                for (var i = failed.Index - 1; i >= 0; i--)
                {
                    var fallback = manager.Config.Units[i];
                    if (Sdk.IsRewardedAdReady(fallback.Id))
                    {
                        QuorvaneLog.Log(Tags.PostBid, F("Rewarded show fail for unit[{0}]. Fallback to unit[{1}]", failed.Index, fallback.Index));
                        ShowRewardedAd(fallback.Id);
                        return;
                    }
                }

                // Nothing below is ready, so the first empty unit from the bottom is loaded for
                // the waiting player. The pending fields are set before the request because the
                // load callback looks for them.
                foreach (var unit in manager.Config.Units)
                {
                    if (!Sdk.IsRewardedAdReady(unit.Id))
                    {
                        _pendingRewardedShowAfterFail = true;
                        _pendingShowRewardedAdUnitId = unit.Id;
                        QuorvaneLog.Log(Tags.PostBid, F("Rewarded show fail, no fallback. Requesting unit[{0}]", unit.Index));

                        // The wait for the pending ad starts now; the time-out keeps it bounded.
                        _rewardedOwedSince = Time.realtimeSinceStartup;
                        RequestRewardedAd(unit.Id);
                        return;
                    }
                }

                // Reached when the failed unit is the bottom one and every unit still reports an
                // ad. The retry is scheduled, and this request gets Failed below.
                StartCoroutine(RequestRewardedAgain(adUnitId));
            }
        }
        else if (adUnitId == _rewardedVideoAdUnit)
        {
            RequestRewardedAd(_rewardedVideoAdUnit);
        }
        else
        {
            QuorvaneLog.Log(Tags.BidFloorTest, "OnRewardedVideoFailedToPlayEvent ad unit id : " + adUnitId);
            _rewardedAdUnitIdStatus[adUnitId] = false;
            // A failed high tier moves on to mid; any other tier goes back to high.
            RequestRewardedAd(adUnitId == _rewardedVideoHighAdUnit ? _rewardedVideoMidAdUnit : _rewardedVideoHighAdUnit);
        }

        _rewardedShowRequestedAt = null;
        // The record is taken and the field cleared before the callback, which may start a new
        // show that stores its own record. The failure event below then still reports the uuid of
        // the failed ad.
        var shown = _shownRewardedAd ?? _dravikRewardedAd;
        _shownRewardedAd = null;
        DeliverRewardedResult(DKRewardedAdResult.Failed);
        var record = Ilrd.CreateError(error, adUnitId, DKAdFormat.RewardedAd, rewardedAdCycleId);
        SendRecord(AdEvents.RewardedFailedToPlay, record);
        _ovrelPublishingAdapter?.LogAdFailedEvent(shown.adUuid, adInfo?.CreativeIdentifier, adInfo?.LatencyMillis ?? 0, error.CodeName, error.Message);
        OnDravikAdsRewardedVideoFailedToPlayEvent?.Invoke();
    }

    /// <summary>Hands a show request its result; a request gets exactly one, later ones for it are dropped.</summary>
    private void DeliverRewardedResult(DKRewardedAdResult result)
    {
        if (!_rewardedResultOwed)
        {
            QuorvaneLog.Log(Tags.Events, "Rewarded result " + ResultName(result) + " without a waiting request; not delivered");
            return;
        }

        // Cleared before the callback: if the game asks for another show from inside it, the new
        // request sets the flag again and must not have it wiped afterwards.
        _rewardedResultOwed = false;
        rewardedAdResultCallback?.Invoke(result);
    }

    /// <summary>Fails a show request that has had no ad on screen for too long (called every frame).</summary>
    private void CheckRewardedTimeOut()
    {
        // With the request owed since 100.0, a check at 109.9 returns and one at 110.0 fails it.
        // If a post-bid show fails at 106.0 and starts waiting for another unit, the limit moves
        // to 116.0.
        if (!_rewardedResultOwed || _rewardedOnScreen || Time.realtimeSinceStartup - _rewardedOwedSince < RewardedResultTimeoutSeconds)
        {
            return;
        }

        QuorvaneLog.Log(Tags.Events, F(Messages.RewardedResultTimedOut, RewardedResultTimeoutSeconds));
        // Without this a late load would put an ad on screen for a request that has already
        // failed.
        _pendingRewardedShowAfterFail = false;
        _pendingShowRewardedAdUnitId = null;
        _rewardedShowRequestedAt = null;
        DeliverRewardedResult(DKRewardedAdResult.Failed);
        OnDravikAdsRewardedVideoFailedToPlayEvent?.Invoke();
    }

    private static string? SdkReadyOrNull(IMediationSdk sdk, string? adUnitId) =>
        !string.IsNullOrEmpty(adUnitId) && sdk.IsRewardedAdReady(adUnitId) ? adUnitId : null;

    /// <summary>
    /// Reads the stored flag and not the SDK; a unit with no entry yet counts as not ready.
    /// </summary>
    private bool RewardedStatus(string? adUnitId) =>
        !string.IsNullOrEmpty(adUnitId) && _rewardedAdUnitIdStatus.TryGetValue(adUnitId, out var ready) && ready;

    /// <summary>
    /// Any value other than Finished and Skipped is logged as Failed.
    /// </summary>
    private static string ResultName(DKRewardedAdResult result) => result switch
    {
        DKRewardedAdResult.Finished => nameof(DKRewardedAdResult.Finished),
        DKRewardedAdResult.Skipped => nameof(DKRewardedAdResult.Skipped),
        _ => nameof(DKRewardedAdResult.Failed),
    };

    /// <summary>
    /// Gives 0 when there is no current level.
    /// </summary>
    private static int CurrentLevel => MonitoringUtils.GetInstance().currentLevel?.level ?? 0;
}
