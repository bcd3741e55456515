/*
 * Holds the strings AnalyticsExtension sends: core event names first, then social event names,
 * then parameter keys. They go out exactly as written, so changing a value, even its case or
 * punctuation, changes what the receiving side records, while renaming a constant does not.
 * Prefixes and suffixes are joined to run-time text with no separator added.
 */
namespace DravikCity.Game.Shell.Analytics;

/// <summary>Event names and parameter keys of the game's analytics catalogue.</summary>
public static class AnalyticsNames
{
    /// <summary>
    /// The city number stands between this and the suffix, as in "world_3_completed" for cityno 2.
    /// </summary>
    public const string WorldPrefix = "world_";
    public const string WorldCompletedSuffix = "_completed";
    public const string BuildingPurchased = "building_purchased";
    /// <summary>
    /// The trailing underscore is the only divider before the upgrade's name, here and in the three
    /// prefixes below.
    /// </summary>
    public const string RewardedPlayerUpgradePrefix = "rw_player_upgrade_earned_";
    public const string PlayerUpgradePrefix = "player_upgrade_purchased_";
    public const string RewardedDistrictUpgradePrefix = "rw_district_upgrade_earned_";
    public const string DistrictUpgradePrefix = "district_upgrade_purchased_";
    public const string UpgradePanelOpened = "upgrade_panel_opened";
    public const string UpgradePanelExited = "upgrade_panel_exited";
    public const string FireEnded = "fire_ended";
    public const string RobberyEnded = "robbery_ended";
    public const string WorkerFed = "worker_fed";
    public const string RewardedImpression = "rw_ad_impression";
    /// <summary>
    /// Joined to the ad's placement, so a placement must not repeat the rest of another "rw_" name:
    /// "ad_impression" would yield the same name as RewardedImpression.
    /// </summary>
    public const string RewardedPrefix = "rw_";
    public const string RewardedWatched = "rewarded_watched";
    public const string ShopTapped = "shop_tapped";
    public const string ShopShoeTapped = "shop_shoe_tapped";
    public const string ShopJacketTapped = "shop_jacket_tapped";
    public const string ShopHatTapped = "shop_hat_tapped";
    /// <summary>
    /// The value does not follow the constant's name; look for "rv_shop_item" in the collected
    /// data.
    /// </summary>
    public const string ShopItemUnlocked = "rv_shop_item";
    public const string ShopItemUsed = "shop_item_used";
    public const string ShopCompleted = "Shop_completed";
    public const string ExpandAreaBugFix = "expand_are_bug_fix";
    public const string SummerEventRefused = "summer_event_refused";
    public const string SummerEventStarted = "event_level_started";
    public const string SummerEventOpened = "summer_event_open";
    public const string SummerEventClosed = "summer_event_closed";
    public const string UnlockMonument = "rw_unlock_monument";
    public const string MonumentDiamondValue = "rw_diamond_value";
    /// <summary>
    /// Sent for the capacity upgrade; the next name is sent for diamondPerSeconds.
    /// </summary>
    public const string MonumentDiamondMax = "rw_diamond_max";
    public const string MonumentDiamondStacks = "rw_diamond_stacks";
    public const string ExchangeEnter = "exchange_enter";
    public const string MonumentEnter = "monument_enter";
    public const string DiamondConverted = "diamond_converted";
    public const string MissionButtonTapped = "mission_button_tapped";
    public const string MissionCompleted = "mission_completed";
    public const string MissionClaimed = "mission_reward_claim";

    public const string SocialLevelStarted = "Level Started";
    public const string SocialLevelCompleted = "Level Completed";
    /// <summary>
    /// The trailing space is part of the name: with 10 it makes "Level 10".
    /// </summary>
    public const string SocialLevelPrefix = "Level ";
    public const string SocialWatchedRewarded = "WatchedRewarded";
    public const string SocialWatchedFullscreen = "WatchedFullscreen";

    public const string Order = "order";
    public const string BuildingNumber = "building_number";
    public const string BuildingType = "building_type";
    /// <summary>
    /// Shared by the player, district and monument upgrade events, so a change here reaches all
    /// three.
    /// </summary>
    public const string UpgradeLevel = "upgrade_level";
    public const string DistrictLevel = "district_level";
    public const string TotalMoneyCollected = "total_money_collected";
    /// <summary>
    /// Carried by both the panel's opened and exited events, which lets the two amounts be
    /// compared.
    /// </summary>
    public const string TotalMoney = "total_money";
    public const string Method = "method";
    /// <summary>
    /// Written with a hyphen, unlike the underscored keys around it.
    /// </summary>
    public const string ExhaustFed = "exhaust-fed";
    public const string AlreadyExhaustedWorker = "already_exhausted_worker";
    public const string Source = "source";
    public const string Category = "category";
    public const string ItemId = "itemID";
    public const string Case = "case";
    public const string BuildId = "buildID";
    public const string ConvertedDiamondCount = "converted_diamond_count";
    public const string MissionLevelId = "mission_level_id";
    public const string MissionDescription = "mission_description";
    /// <summary>
    /// Key of the social events' number, without the space that ends SocialLevelPrefix.
    /// </summary>
    public const string SocialLevel = "Level";
}
