/*
 * Turns game events into analytics calls along two routes. Operations for the core either pass a
 * name and an optional parameter bag to Q, which adds the current district number, or, for
 * district start and completion, call Quorvane's level methods with the caller's number. The
 * social route goes through SocialPlatform, which sends only while the adapter reports itself
 * initialised. District starts, district completions and watched rewarded ads use both routes. The
 * shared state is the set of reusable bags, made on first use, so these operations need no set-up
 * call of their own.
 */
using System.Globalization;
using DravikCity.CoreSdk;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Shop;
using N = DravikCity.Game.Shell.Analytics.AnalyticsNames;

namespace DravikCity.Game.Shell.Analytics;

/// <summary>
/// The game's analytics catalogue: one operation per event, so names and parameter keys live in one place. Core events
/// carry the current district number (district id + 1) and an empty level id; the bag's key order decides the slots.
/// </summary>
public static class AnalyticsExtension
{
    /// <summary>District numbers at which the social platform hears level events.</summary>
    public static readonly IReadOnlyList<int> listOfLevelNumbersSocial = new[] { 5, 10, 15, 20, 30, 40, 50, 60, 70, 80, 90, 100, 120, 150 };

    // Each operation fills a bag of its own, cleared first, rather than making one per event: purchases send theirs all
    // through play. The core copies a bag into the event's record as it is sent and keeps nothing of it.
    private static Params? _buildingPurchased;
    private static Params? _playerUpgrade;
    private static Params? _districtUpgrade;
    private static Params? _districtCompleted;
    private static Params? _panelOpened;
    private static Params? _panelExited;
    private static Params? _fireEnded;
    private static Params? _robberyEnded;
    private static Params? _workerFed;
    /// <summary>
    /// Kept apart from the fed bag although both go out under one event name, because the two carry
    /// different keys.
    /// </summary>
    private static Params? _workerExhausted;
    private static Params? _rewardedImpression;
    private static Params? _rewardedWatched;
    private static Params? _shopItemUnlocked;
    private static Params? _shopItemUsed;
    private static Params? _summerEventStarted;
    private static Params? _monumentUpgrade;
    private static Params? _diamondConverted;
    private static Params? _missionCompleted;
    private static Params? _missionClaimed;

    /// <summary>
    /// Read anew for each event, so an event carries the district current at the moment it is sent:
    /// a CityLevel of 0 goes out as 1.
    /// </summary>
    private static int Level => CityController.CityLevel + 1;

    /// <summary>
    /// Invariant digits keep numbers inside event names the same on every device; LogTimeSpent
    /// formats with the device's culture instead.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes the bag on first use and empties it on each call, so keys are added from the first
    /// slot again. Ask for it once per event: a second call on the same field wipes what was set.
    /// </summary>
    private static Params Bag(ref Params? bag) => (bag ??= Params.New()).Clear();

    /// <summary>
    /// Names without parameters pass null and touch no bag.
    /// </summary>
    private static void Q(string name, Params? parameters = null) => Quorvane.Event(name, Level, parameters, "");

    public static void LogCustomEvent(string eventName) => Q(eventName);

    /// <summary>
    /// The number in the name is cityno + 1, so cityno 0 sends "world_1_completed"; the event's
    /// level still comes from CityController.
    /// </summary>
    public static void LogCityCompletedEvent(int cityno) => Q(N.WorldPrefix + Text(cityno + 1) + N.WorldCompletedSuffix);

    /// <summary>
    /// Order is set before number and type; moving a Set call would move the values to other slots.
    /// </summary>
    public static void LogBuildingPurchased(int id, int order, string type) =>
        Q(N.BuildingPurchased, Bag(ref _buildingPurchased).Set(N.Order, order).Set(N.BuildingNumber, id).Set(N.BuildingType, type));

    /// <summary>
    /// The prefix tells an upgrade earned by an ad from a bought one, and both share one bag:
    /// "speed" becomes "rw_player_upgrade_earned_speed" or "player_upgrade_purchased_speed".
    /// </summary>
    public static void LogPlayerUpgradePurchased(string name, int upgrade_level, bool fromRewarded) =>
        Q(
            (fromRewarded ? N.RewardedPlayerUpgradePrefix : N.PlayerUpgradePrefix) + name,
            Bag(ref _playerUpgrade).Set(N.UpgradeLevel, upgrade_level));

    /// <summary>
    /// The caller's district_level travels as a parameter, while the event's own level is still
    /// read from CityController, so the two can differ.
    /// </summary>
    public static void LogDistrictUpgradePurchased(string name, int upgrade_level, int district_level, bool fromRewarded) =>
        Q(
            (fromRewarded ? N.RewardedDistrictUpgradePrefix : N.DistrictUpgradePrefix) + name,
            Bag(ref _districtUpgrade).Set(N.DistrictLevel, district_level).Set(N.UpgradeLevel, upgrade_level));

    /// <summary>
    /// Takes the number as it should appear, since nothing is added here. District 10 gives a core
    /// level start, then the social "Level Started" with Level = 10, then "Level 10"; district 11
    /// gives the first two only.
    /// </summary>
    public static void LogDistrictStarted(int district_level)
    {
        Quorvane.LevelStarted(district_level, Text(district_level), null);
        LogLevelStartedSocial(district_level);
    }

    public static void LogLevelStartedSocial(int level)
    {
        SocialPlatform(N.SocialLevelStarted, level);
        SendLevelEventForSocialPlatform(level);
    }

    /// <summary>
    /// Puts the number into the name itself, and only for numbers in listOfLevelNumbersSocial.
    /// </summary>
    public static void SendLevelEventForSocialPlatform(int level)
    {
        if (IsSocialLevel(level))
        {
            SocialPlatform(N.SocialLevelPrefix + Text(level));
        }
    }

    public static void LogDistrictCompleted(int district_level)
    {
        // TotalCollected is read at the call, so the event reports whatever total GameManager
        // holds at that moment.
        Quorvane.LevelCompleted(
            district_level, Text(district_level), Bag(ref _districtCompleted).Set(N.TotalMoneyCollected, GameManager.TotalCollected));
        LevelCompletedSocial(district_level);
    }

    /// <summary>
    /// Filtered by the list, unlike "Level Started": level 7 sends a social start but no social
    /// completion.
    /// </summary>
    public static void LevelCompletedSocial(int level)
    {
        if (IsSocialLevel(level))
        {
            SocialPlatform(N.SocialLevelCompleted, level);
        }
    }

    public static void LogUpgradePanelOpened(int totalMoney) =>
        Q(N.UpgradePanelOpened, Bag(ref _panelOpened).Set(N.TotalMoney, totalMoney));

    public static void LogUpgradePanelExited(int totalMoney) =>
        Q(N.UpgradePanelExited, Bag(ref _panelExited).Set(N.TotalMoney, totalMoney));

    public static void LogFireEnded(string method) => Q(N.FireEnded, Bag(ref _fireEnded).Set(N.Method, method));

    public static void LogRobberyEnded(string method) => Q(N.RobberyEnded, Bag(ref _robberyEnded).Set(N.Method, method));

    /// <summary>
    /// The float is widened to double before it is set, so 0.1 arrives as about 0.10000000149.
    /// </summary>
    public static void LogWorkerFed(float time) => Q(N.WorkerFed, Bag(ref _workerFed).Set(N.ExhaustFed, (double)time));

    /// <summary>Shares its event name with <see cref="LogWorkerFed"/>; the dashboards tell them apart by parameter.</summary>
    public static void LogWorkerExhausted(int exhaustedWorkerCount) =>
        Q(N.WorkerFed, Bag(ref _workerExhausted).Set(N.AlreadyExhaustedWorker, exhaustedWorkerCount));

    /// <summary>
    /// AdsManager sends this when it accepts a rewarded request, before the ad plays, and again
    /// when a newer request takes over a pending ad; it therefore counts accepted requests, not ads
    /// seen.
    /// </summary>
    public static void LogRWImpression(string source) => Q(N.RewardedImpression, Bag(ref _rewardedImpression).Set(N.Source, source));

    /// <summary>
    /// One watched ad makes two core events, one named after the placement and one common to all
    /// placements, plus the social event. A source of "shop" sends "rw_shop" and then
    /// "rewarded_watched" with source = "shop".
    /// </summary>
    public static void LogRVWatched(string source)
    {
        Q(N.RewardedPrefix + source);
        Q(N.RewardedWatched, Bag(ref _rewardedWatched).Set(N.Source, source));
        LogWatchedRewardedSocial();
    }

    public static void LogWatchedRewardedSocial() => SocialPlatform(N.SocialWatchedRewarded);

    /// <summary>
    /// AdsManager sends this straight after asking for a paced or forced interstitial, without
    /// waiting for it to open or close; its overload with a callback does not send it.
    /// </summary>
    public static void LogWatchedFullScreenSocial() => SocialPlatform(N.SocialWatchedFullscreen);

    /// <summary>The play-time ping: its name is the minutes played, in the device's number format ("5", "10", ...).</summary>
    public static void LogTimeSpent(float time)
    {
        // The minutes are an event's name: written only for a social platform that takes it.
        if (SocialPlatformReady() is not null)
        {
            // Seconds become minutes: TimeSpentReporter's first 300 gives "5". A value that is not
            // a whole minute, such as 90, would give "1.5" or "1,5" depending on the culture.
            SocialPlatform((time / 60f).ToString(CultureInfo.CurrentCulture));
        }
    }

    public static void ShopTapped() => Q(N.ShopTapped);

    public static void ShopShoeTapped() => Q(N.ShopShoeTapped);

    public static void ShopJacketTapped() => Q(N.ShopJacketTapped);

    public static void ShopHatTapped() => Q(N.ShopHatTapped);

    /// <summary>
    /// The category goes out as its enum member's name, so renaming a member changes the data sent.
    /// </summary>
    public static void ShopItemUnlocked(ShopItemCategory category, int itemId) =>
        Q(N.ShopItemUnlocked, Bag(ref _shopItemUnlocked).Set(N.Category, category.ToString()).Set(N.ItemId, itemId));

    public static void ShopItemUsed(ShopItemCategory category, int itemId) =>
        Q(N.ShopItemUsed, Bag(ref _shopItemUsed).Set(N.Category, category.ToString()).Set(N.ItemId, itemId));

    public static void AllShopItemOwned() => Q(N.ShopCompleted);

    public static void ExpandAreaBugFix() => Q(N.ExpandAreaBugFix);

    public static void SummerEventRefused() => Q(N.SummerEventRefused);

    public static void SummerEventStarted(string caseValue) => Q(N.SummerEventStarted, Bag(ref _summerEventStarted).Set(N.Case, caseValue));

    public static void SummerEventOpened() => Q(N.SummerEventOpened);

    public static void SummerEventClosed() => Q(N.SummerEventClosed);

    public static void UnlockMonument() => Q(N.UnlockMonument);

    /// <summary>
    /// Each upgrade type has its own event name, and defaultLevel goes out under the upgrade_level
    /// key.
    /// </summary>
    public static void MonumentUpgrade(MonumentUpgradeType upgradeType, int defaultLevel, int buildId)
    {
        var name = upgradeType switch
        {
            MonumentUpgradeType.diamondValue => N.MonumentDiamondValue,
            MonumentUpgradeType.capacity => N.MonumentDiamondMax,
            MonumentUpgradeType.diamondPerSeconds => N.MonumentDiamondStacks,
            _ => null,
        };
        // An upgrade type outside the three cases has no name, so nothing is sent for it.
        if (name is not null)
        {
            Q(name, Bag(ref _monumentUpgrade).Set(N.UpgradeLevel, defaultLevel).Set(N.BuildId, buildId));
        }
    }

    public static void DiamondExchangeEnter() => Q(N.ExchangeEnter);

    public static void DiamondMonumentEnter() => Q(N.MonumentEnter);

    public static void DiamondConvert(int count) => Q(N.DiamondConverted, Bag(ref _diamondConverted).Set(N.ConvertedDiamondCount, count));

    public static void MissionButtonTapped() => Q(N.MissionButtonTapped);

    public static void MissionCompleted(int missionLevelID, string missionDescription) =>
        Q(N.MissionCompleted,
            Bag(ref _missionCompleted).Set(N.MissionLevelId, missionLevelID).Set(N.MissionDescription, missionDescription));

    public static void MissionClaimed(int missionLevelID, string missionDescription) =>
        Q(N.MissionClaimed,
            Bag(ref _missionClaimed).Set(N.MissionLevelId, missionLevelID).Set(N.MissionDescription, missionDescription));

    /// <summary>
    /// Matches exact numbers, not ranges: 10 is in the list and 11 is not, and no number above 150
    /// matches.
    /// </summary>
    private static bool IsSocialLevel(int level)
    {
        foreach (var l in listOfLevelNumbersSocial)
        {
            if (l == level)
            {
                return true;
            }
        }

        return false;
    }

    // Null while the social platform's SDK is absent or not initialised: its events are then skipped without notice.
    private static ISocialPlatformQuorvaneAdapter? SocialPlatformReady() =>
        QuorvaneCore.Instance?.SocialPlatformQuorvaneAdapter is { IsInitialized: true } sdk ? sdk : null;

    private static void SocialPlatform(string name, int? level = null)
    {
        if (SocialPlatformReady() is not { } sdk)
        {
            return;
        }

        // Without a level the adapter gets null rather than an empty dictionary; with level 10 it
        // gets a new one holding Level = 10.
        sdk.LogAppEvent(name, level is null ? null : new Dictionary<string, object> { [N.SocialLevel] = level.Value });
    }
}
