/*
 * Decides whether a ready interstitial may take the place of a rewarded ad, and runs that swap
 * through to its result. GetRewardedReplacementInterstitialUnit picks a candidate and applies
 * either the eCPM rule or the no-fill rule, depending on whether a rewarded unit is ready.
 * StartReplacement then records the rewarded context and shows the interstitial;
 * OnReplacementShown and OnReplacementClosed translate its events into rewarded ones, while the
 * fallback method tries a real rewarded ad after a failure. Loaded eCPMs, the in-flight flag and
 * the current rewarded ad are state shared with the rest of the manager.
 */
using DravikCity.Ads.Mediation;
using DravikCity.Ads.Records;
using DravikCity.CoreSdk;
using DravikCity.Platform;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>
/// A rewarded request served by an interstitial: when the ready interstitial pays clearly more than the ready rewarded
/// ad (the eCPM rule), or when no rewarded ad is there at all (the no-fill rule, guarded by the recent rewarded eCPMs
/// until a rewarded drought lapses the guard). The game sees rewarded events and gets Finished on the close.
/// </summary>
public sealed partial class DKAdvertisementManager
{
    /// <summary>
    /// These strings are stored as the impression's reason and copied to the record's
    /// replacementReason on close.
    /// </summary>
    public const string ReasonEcpm = "ecpm";
    public const string ReasonNoFill = "no_fill";

    /// <summary>The last replacement's impression; kept after the close until the next interstitial show.</summary>
    public ReplacementImpression? ActiveReplacementImpression => _activeReplacementImpression;

    public bool IsRewardedReplacementInFlight => _isRewardedReplacementInFlight;

    /// <summary>The interstitial unit that would stand in for a rewarded ad now, or null.</summary>
    public string? GetRewardedReplacementInterstitialUnit()
    {
        var remote = RemoteConfig.GetInstance();
        // Either switch is enough to look for a candidate; the eligibility check then tests the
        // switch that belongs to the rule in use.
        if (!remote.GetBool(Remote.ReplacementEnabled, false) && !remote.GetBool(Remote.ReplacementNoFillEnabled, false))
        {
            return null;
        }

        var candidate = SelectInterstitialUnitToShow();
        return candidate is not null && IsInterstitialUnitEligibleForReplacement(candidate) ? candidate : null;
    }

    /// <summary>
    /// A ready rewarded unit selects the eCPM rule alone: if that rule fails, the no-fill rule is
    /// not tried. The no-fill rule applies only when no rewarded unit can be shown.
    /// </summary>
    public bool IsInterstitialUnitEligibleForReplacement(string interstitialUnitId)
    {
        var remote = RemoteConfig.GetInstance();
        var rewardedUnit = SelectRewardedUnitToShow();
        if (rewardedUnit is not null)
        {
            // Both units need a known positive eCPM, as a missing price gives nothing to compare.
            // Writing the test as !(x > 0) rejects NaN as well.
            if (!remote.GetBool(Remote.ReplacementEnabled, false)
                || !_loadedEcpmByAdUnit.TryGetValue(interstitialUnitId, out var interEcpm) || !(interEcpm > 0)
                || !_loadedEcpmByAdUnit.TryGetValue(rewardedUnit, out var rewardedEcpm) || !(rewardedEcpm > 0))
            {
                return false;
            }

            var m = remote.GetDouble(Remote.ReplacementEcpmMultiplier, 1.0);
            // Strictly greater: with a multiplier of 1.5 and a rewarded eCPM of 10, an
            // interstitial at 15 is refused and one at 16 is accepted.
            if (interEcpm > m * rewardedEcpm)
            {
                QuorvaneLog.Log(Tags.Replacement, F(Messages.ReplacementEligible, interEcpm, rewardedEcpm, m));
                return true;
            }

            return false;
        }

        if (remote.GetBool(Remote.ReplacementNoFillEnabled, false) && PassesNoFillEcpmGuard(interstitialUnitId))
        {
            QuorvaneLog.Log(Tags.Replacement, Messages.ReplacementNoFillEligible + interstitialUnitId);
            return true;
        }

        return false;
    }

    /// <summary>No rewarded ad is ready but an interstitial may stand in (read by the rewarded availability).</summary>
    public bool IsNoFillReplacementAvailable()
    {
        if (!RemoteConfig.GetInstance().GetBool(Remote.ReplacementNoFillEnabled, false) || SelectRewardedUnitToShow() is not null)
        {
            return false;
        }

        // The guard call has side effects even in this query: it can send the blocked event or
        // reset the flag that limits it.
        return SelectInterstitialUnitToShow() is { } unit && PassesNoFillEcpmGuard(unit);
    }

    /// <summary>
    /// Lets the interstitial through unless it can be shown to pay too little. A multiplier of 0
    /// (the default), a lapsed guard, an unknown or invalid eCPM, or no rewarded history all pass.
    /// </summary>
    public bool PassesNoFillEcpmGuard(string interstitialUnitId)
    {
        var g = RemoteConfig.GetInstance().GetDouble(Remote.ReplacementNoFillEcpmMultiplier, 0.0);
        if (g > 0 && !HasNoFillGuardTimedOut() && _loadedEcpmByAdUnit.TryGetValue(interstitialUnitId, out var interEcpm) && IsValidEcpm(interEcpm))
        {
            var average = GetRecentRewardedEcpmAverage();
            // With a guard multiplier of 0.5 and a recent average of 8, an interstitial at 4 is
            // blocked and one at 4.5 passes.
            if (average > 0 && !(interEcpm > g * average))
            {
                ReportNoFillGuardBlock(interstitialUnitId, g, average, interEcpm);
                return false;
            }
        }

        // A pass ends the blocked streak, so the next block is reported again.
        _noFillGuardBlockReported = false;
        return true;
    }

    /// <summary>
    /// True once the seconds since _lastRewardedPresenceAt reach the remote timeout, 60 by default.
    /// A timeout of 0 or less means the guard never lapses.
    /// </summary>
    public bool HasNoFillGuardTimedOut()
    {
        var t = RemoteConfig.GetInstance().GetInt(Remote.ReplacementNoFillTimeout, 60);
        return t > 0 && Time.realtimeSinceStartup - _lastRewardedPresenceAt >= t;
    }

    public void ReportNoFillGuardBlock(string interstitialUnitId, double guardMultiplier, double recentAverage, double interEcpm)
    {
        // The guard can be asked repeatedly while nothing changes, so only the first block of a
        // streak is logged and sent.
        if (_noFillGuardBlockReported)
        {
            return;
        }

        _noFillGuardBlockReported = true;
        QuorvaneLog.Log(Tags.Replacement, F(Messages.ReplacementGuardBlocked, interEcpm, recentAverage, guardMultiplier));
        Quorvane.Event(Events.NoFillGuardBlocked, -1, Params.New()
            .Set(Events.GuardAdUnitId, interstitialUnitId)
            .Set(Events.GuardInterEcpm, interEcpm)
            .Set(Events.GuardRecentAverage, recentAverage)
            .Set(Events.GuardMultiplier, guardMultiplier)
            .Set(Events.GuardDroughtSeconds, (int)(Time.realtimeSinceStartup - _lastRewardedPresenceAt)), string.Empty);
    }

    /// <summary>
    /// Requires a current _dravikRewardedAd, whose uuid, category, source and item are copied so
    /// the interstitial impression can be tied to the rewarded request.
    /// </summary>
    private void StartReplacement(string interstitialUnitId)
    {
        // The state is filled in before ShowInterstitialAd, so a callback raised during the show
        // already finds the replacement in flight.
        _replacementRequestedUnitId = interstitialUnitId;
        _isRewardedReplacementInFlight = true;
        _activeReplacementImpression = new ReplacementImpression
        {
            adUnitId = interstitialUnitId,
            adUuid = _dravikRewardedAd.adUuid,
            category = _dravikRewardedAd._category,
            source = _dravikRewardedAd._source,
            item = _dravikRewardedAd._item,
            reason = SelectRewardedUnitToShow() is not null ? ReasonEcpm : ReasonNoFill,
        };
        QuorvaneLog.Log(Tags.Replacement, Messages.ReplacementShowing + interstitialUnitId);
        ShowInterstitialAd(interstitialUnitId);
    }

    /// <summary>The replacement interstitial was displayed: for the game it is the rewarded ad on screen.</summary>
    private void OnReplacementShown(Ilrd record)
    {
        // No reward may be claimed while the ad is on screen; OnReplacementClosed sets this to
        // true.
        _isRewardAvailable = false;
        _rewardedOnScreen = true;
        _shownRewardedAd = DravikRewardedAd.VideoShown(_dravikRewardedAd, record);
        OnDravikAdsRewardedVideoShownEvent?.Invoke();
    }

    /// <summary>The replacement interstitial closed (its interstitial refill has already been asked for): it earns the reward.</summary>
    private void OnReplacementClosed(MediationAdInfo adInfo)
    {
        var record = Ilrd.CreateIlrd(adInfo, DKAdFormat.Interstitial, interstitialCycleId, false);
        record.isRewardedReplacement = true;
        record.replacementReason = _activeReplacementImpression?.reason;
        // Must be read before the timestamp is cleared on the next line. The time counts from the
        // show request, not from the moment of display.
        record.displayDuration = GetElapsedMs(_rewardedShowRequestedAt);
        _rewardedShowRequestedAt = null;
        SendRecord(AdEvents.InterstitialDismissed, record);

        _isRewardedReplacementInFlight = false;
        _replacementRequestedUnitId = null;
        // A replacement counts as a rewarded display for timing, and when configured it also moves
        // the level marker for interstitial frequency.
        _lastTimeRewardedDisplayed = Time.realtimeSinceStartup;
        if (_rewardedResetsInterLevelFrequency)
        {
            _lastLevelAdDisplayed = CurrentLevel;
        }

        _dravikRewardedAd = DravikRewardedAd.RefreshAd();
        DravikEventUtils.GetInstance().SendRewardedEvents();
        // The reward is made available before the received-reward event and CheckReward run, and
        // the screen state is cleared before CheckReward. The closed event comes last, so its
        // listeners see the finished state.
        _isRewardAvailable = true;
        OnDravikAdsRewardedVideoReceivedRewardEvent?.Invoke(adInfo.NetworkName);
        _rewardedOnScreen = false;
        _shownRewardedAd = null;
        CheckReward(_dravikRewardedAd);
        OnDravikAdsRewardedVideoClosedEvent?.Invoke();
    }

    /// <summary>
    /// Tries a ready rewarded unit after the interstitial could not be shown; without one, the
    /// request ends as a failure.
    /// </summary>
    public void FallbackToRewardedAfterReplacementFailure()
    {
        var unit = SelectRewardedUnitToShow();
        if (unit is null)
        {
            QuorvaneLog.Log(Tags.Replacement, Messages.ReplacementNoFallback);
            ReportReplacementRewardedFailure();
            return;
        }

        QuorvaneLog.Log(Tags.Replacement, Messages.ReplacementFallback + unit);
        // Restarts the request time, so the failed interstitial attempt isn't counted in the
        // rewarded ad's timing.
        _rewardedShowRequestedAt = Clock.UtcNow;
        ShowRewardedAd(unit);
    }

    public void ReportReplacementRewardedFailure()
    {
        _rewardedShowRequestedAt = null;
        _rewardedOnScreen = false;
        // The failure is reported on the ad that was requested, before RefreshAd replaces it. The
        // game then gets the Failed result first and the failed-to-play event after it.
        DravikRewardedAd.VideoFailedToPlay(_dravikRewardedAd);
        _dravikRewardedAd = DravikRewardedAd.RefreshAd();
        DeliverRewardedResult(DKRewardedAdResult.Failed);
        OnDravikAdsRewardedVideoFailedToPlayEvent?.Invoke();
    }
}
