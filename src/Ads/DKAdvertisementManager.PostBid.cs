/*
 * Sets up post-bid for interstitials and rewarded ads and stamps post-bid details onto impression
 * records. InitializePostBidFlow turns the ad config and mediation ids into a config and manager
 * per format and wires the manager's floor prices to the mediation SDK. The static helpers then
 * take a record, a manager and an ad unit id, look up the unit and fill in name, multiplier, floor
 * and fail-cycle fields. The floor step reads the multiplier that TryApplyPostbidIlrdFields wrote
 * to the record, so that call has to come first.
 */
using DravikCity.Ads.PostBid;
using DravikCity.Ads.Records;
using DravikCity.CoreSdk;
using static DravikCity.Ads.AdsConstants;

namespace DravikCity.Ads;

/// <summary>Building the post-bid chains and copying their details into the records.</summary>
public sealed partial class DKAdvertisementManager
{
    private PostBidConfig? _interstitialPostBidConfig;
    private PostBidAdUnitManager? _interstitialPostBidManager;
    private PostBidConfig? _rewardedPostBidConfig;
    private PostBidAdUnitManager? _rewardedPostBidManager;

    internal PostBidAdUnitManager? InterstitialPostBidManager => _interstitialPostBidManager;

    /// <summary>
    /// Needs both an enabled config and a manager, because CreatePostBidManager can hand back a
    /// config with a null manager.
    /// </summary>
    public bool IsInterstitialPostBidActive() =>
        _interstitialPostBidConfig is { PostBidEnabled: true } && _interstitialPostBidManager is not null;

    public bool IsRewardedPostBidActive() =>
        _rewardedPostBidConfig is { PostBidEnabled: true } && _rewardedPostBidManager is not null;

    /// <summary>
    /// Rebuilds both formats from scratch. A format whose chain can't be resolved keeps a null
    /// config and manager, so its Is...PostBidActive check is false.
    /// </summary>
    private void InitializePostBidFlow(AdConfig? adConfig, DravikMediationIds ids)
    {
        // Cleared before the null check, so a null config switches post-bid off instead of leaving
        // managers from an earlier call in place.
        _interstitialPostBidConfig = null;
        _interstitialPostBidManager = null;
        _rewardedPostBidConfig = null;
        _rewardedPostBidManager = null;
        if (adConfig is null)
        {
            return;
        }

        var inter = PostbidResolvedChain.TryFromAdChain(AdConfigSection(adConfig, AdConfigKeys.PostbidInterstitial),
            ids.PostbidInterstitialAndroidAdunitA, ids.PostbidInterstitialAndroidAdunitB, ids.PostbidInterstitialAndroidAdunitC,
            AdConfigKeys.PostbidInterstitial);
        if (inter is not null)
        {
            (_interstitialPostBidConfig, _interstitialPostBidManager) = CreatePostBidManager(inter);
            if (_interstitialPostBidManager is not null)
            {
                // The manager only knows a unit, a key and a floor; this callback supplies the
                // format by choosing the interstitial setter. The rewarded block below must use
                // the rewarded one.
                _interstitialPostBidManager.OnApplyFloorPrice = (unit, key, floor) =>
                {
                    Sdk.SetInterstitialExtraParameter(unit, key, floor);
                    QuorvaneLog.Log(Tags.PostBid, "Applied interstitial eCPM floor: unit " + unit + " : " + floor + "$");
                };
            }
        }

        var rewarded = PostbidResolvedChain.TryFromAdChain(AdConfigSection(adConfig, AdConfigKeys.PostbidRewarded),
            ids.PostbidRewardedAndroidAdunitA, ids.PostbidRewardedAndroidAdunitB, ids.PostbidRewardedAndroidAdunitC,
            AdConfigKeys.PostbidRewarded);
        if (rewarded is not null)
        {
            (_rewardedPostBidConfig, _rewardedPostBidManager) = CreatePostBidManager(rewarded);
            if (_rewardedPostBidManager is not null)
            {
                _rewardedPostBidManager.OnApplyFloorPrice = (unit, key, floor) =>
                {
                    Sdk.SetRewardedAdExtraParameter(unit, key, floor);
                    QuorvaneLog.Log(Tags.PostBid, "Applied rewarded eCPM floor: unit " + unit + " : " + floor + "$");
                };
            }
        }
    }

    public static (PostBidConfig Config, PostBidAdUnitManager? Manager) CreatePostBidManager(PostbidResolvedChain? chain) =>
        PostBidAdUnitManager.Create(chain);

    public static string GetPostBidAdUnitId(PostbidResolvedUnit? unit) => unit?.AdUnitId ?? string.Empty;

    /// <summary>
    /// Does nothing when an argument or the unit's post-bid name is missing. includeFloorEcpm adds
    /// the previous unit's price and the derived floor, which are only tried after the base fields
    /// were written.
    /// </summary>
    public static void ApplyPostbidIlrdByAdUnitId(Ilrd? record, PostBidAdUnitManager? manager, string? adUnitId, double? floorMultiplier,
        bool includeFloorEcpm)
    {
        if (record is null || manager is null || adUnitId is null)
        {
            return;
        }

        var unit = manager.GetUnit(adUnitId);
        if (TryApplyPostbidIlrdFields(record, unit, floorMultiplier) && includeFloorEcpm)
        {
            TryApplyPostbidFloorEcpmFields(record, manager, unit);
        }
    }

    /// <summary>
    /// Returns false with the record untouched when there is no unit or it has no post-bid name, so
    /// callers can use the result as proof that the unit is not null.
    /// </summary>
    public static bool TryApplyPostbidIlrdFields(Ilrd? record, PostBidAdUnitState? unit, double? floorMultiplier)
    {
        if (record is null || unit is null || string.IsNullOrEmpty(unit.PostbidAdUnitName))
        {
            return false;
        }

        record.adUnitName = unit.PostbidAdUnitName;
        if (PostBidAdUnitManager.IsDynamicMultiplierEnabled(unit))
        {
            // A multiplier given by the caller wins, even over a positive one on the unit; the
            // unit's own is used only when none is given. A result that isn't positive is stored
            // as null, which also stops the floor step.
            var value = floorMultiplier is { } given
                ? PostBidAdUnitManager.NormalizeFloorMultiplier(given)
                : unit.FloorMultiplier > 0 ? PostBidAdUnitManager.NormalizeFloorMultiplier(unit.FloorMultiplier) : 0;
            record.floorMultiplier = value > 0 ? value : null;
        }

        return true;
    }

    public static void TryApplyPostbidFloorEcpmFields(Ilrd? record, PostBidAdUnitManager? manager, PostBidAdUnitState? unit)
    {
        // Requires a multiplier already on the record; null, zero and negative values all end
        // here.
        if (record is null || manager is null || !PostBidAdUnitManager.IsDynamicMultiplierEnabled(unit) || record.floorMultiplier is not > 0)
        {
            return;
        }

        // The floor comes from the preceding unit's last eCPM: with 4.0 there and a multiplier of
        // 1.5, previousEcpm is 4.0 and floorEcpm is 6.0. Without a positive previous eCPM both
        // fields stay as they were.
        if (manager.GetPreviousUnit(unit) is { LastECPM: > 0 } previous)
        {
            record.previousEcpm = previous.LastECPM;
            record.floorEcpm = previous.LastECPM * record.floorMultiplier.Value;
        }
    }

    public static void ApplyPostbidIlrdLoadFailed(Ilrd? record, PostBidAdUnitManager? manager, string? adUnitId)
    {
        if (record is null || manager is null || adUnitId is null)
        {
            return;
        }

        var unit = manager.GetUnit(adUnitId);
        // Passing null makes the multiplier come from the unit's current state. A true result also
        // guarantees a non-null unit for the lines below.
        if (!TryApplyPostbidIlrdFields(record, unit, null))
        {
            return;
        }

        TryApplyPostbidFloorEcpmFields(record, manager, unit);
        record.consecutiveFailCycles = GetPostbidNextConsecutiveFailCycles(manager, unit);
        record.maxConsecutiveFailCycles = unit!.MaxConsecutiveFailCycles;
    }

    public static double? GetPostbidShownFloorMultiplier(PostBidAdUnitManager? manager, string? adUnitId)
    {
        var unit = manager?.GetUnit(adUnitId);
        if (!PostBidAdUnitManager.IsDynamicMultiplierEnabled(unit))
        {
            return null;
        }

        // The multiplier remembered from the last load is preferred, as FloorMultiplier may have
        // moved on since; the current one, normalized, is the fallback.
        if (unit!.LastLoadFloorMultiplier > 0)
        {
            return unit.LastLoadFloorMultiplier;
        }

        var m = PostBidAdUnitManager.NormalizeFloorMultiplier(unit.FloorMultiplier);
        return m > 0 ? m : null;
    }

    /// <summary>
    /// Computes the count including the failure being reported without changing the unit: 2 stored
    /// failures give 3. A missing manager, config or unit gives 0.
    /// </summary>
    public static int GetPostbidNextConsecutiveFailCycles(PostBidAdUnitManager? manager, PostBidAdUnitState? unit) =>
        manager?.Config is null || unit is null ? 0 : unit.ConsecutiveFailCycles + 1;
}
