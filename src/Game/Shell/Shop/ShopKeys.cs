namespace DravikCity.Game.Shell.Shop;

/// <summary>Preference keys, resource names, placements, log lines and texts of the skin shop.</summary>
public static class ShopKeys
{
    public const string Owned = "owned";
    public const string LastOwnedItemId = "LastownedItemId";
    public const string Progress = "Shop_Characters_Progress";
    public const string ActivePrefix = "Active";
    public const string ActiveSuffix = "ItemID";

    /// <summary>Set once the shop-completed event went out, so a later claim does not send it again.</summary>
    public const string CompletedSent = "Shop_completed_sent";

    /// <summary>The item every category must own for the shop to count as complete.</summary>
    public const int CompletingItemId = 5;

    public const string LocalConfigResource = "ShopInfoConfig";
    public const string LocalConfigResourceName = "shop/ShopInfoConfig.json";
    public const string CatalogueResourceName = "shop/catalogue.json";

    public const string RemoteParseFailed = "Could not parse remote config!";
    public const string NoLocalConfig = "No local config found for game!";
    public const string UnusableBonus = "Bonus table entry ignored, its bonus is below zero or not a number: ";

    public const string LockedJacket = "UNLOCK PREVIOUS JACKET FIRST!";
    public const string LockedHat = "UNLOCK PREVIOUS HAT FIRST!";
    public const string LockedShoes = "UNLOCK PREVIOUS SHOE FIRST!";
    public const string Claim = "<sprite=5> CLAIM";
    public const string Use = "USE";

    /// <summary>The rewarded source recorded for a claim.</summary>
    public const string RewardedSource = "shop";

    public const string Tag = "Shop";
    public const string InventoryFull = "No free inventory slot for ";
}
