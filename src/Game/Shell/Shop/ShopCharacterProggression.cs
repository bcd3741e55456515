using System.Globalization;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Shell.Shop;

/// <summary>Ownership, claim progress, the last claimed and the worn item of each category, kept in the preferences.</summary>
public static class ShopCharacterProggression
{
    private static readonly ShopItemCategory[] Categories = { ShopItemCategory.jacket, ShopItemCategory.hat, ShopItemCategory.shoes };

    public static string OwnedKey(ShopItemCategory category, int id) => ShopKeys.Owned + category + Id(id);

    public static string LastOwnedKey(ShopItemCategory category) => ShopKeys.LastOwnedItemId + category;

    public static string ProgressKey(ShopItemCategory category, int id) => category + ShopKeys.Progress + Id(id);

    public static string ActiveKey(ShopItemCategory category) => ShopKeys.ActivePrefix + category + ShopKeys.ActiveSuffix;

    public static bool IsItemOwned(ShopItemCategory category, int id) => Preferences.GetInt(OwnedKey(category, id), 0) == 1;

    /// <summary>Owns the item, remembers it as the last claimed; the first time every category owns its last item, says so.</summary>
    public static void SetItemOwned(ShopItemCategory category, int id)
    {
        Preferences.SetInt(OwnedKey(category, id), 1);
        SetLastItemOwned(category, id);
        if (CheckAllShopItemOwned() && Preferences.GetInt(ShopKeys.CompletedSent, 0) != 1)
        {
            Preferences.SetInt(ShopKeys.CompletedSent, 1);
            AnalyticsExtension.AllShopItemOwned();
        }
    }

    public static void SetLastItemOwned(ShopItemCategory category, int id) => Preferences.SetInt(LastOwnedKey(category), id);

    public static bool CheckAllShopItemOwned()
    {
        foreach (var category in Categories)
        {
            if (!IsItemOwned(category, ShopKeys.CompletingItemId))
            {
                return false;
            }
        }

        return true;
    }

    public static bool IsItemLastOwned(ShopItemCategory category, int id) => Preferences.GetInt(LastOwnedKey(category), -1) == id;

    /// <summary>Item 1 is always claimable; a later one once its predecessor was claimed (owning it is not enough).</summary>
    public static bool IsRewardableItem(ShopItemCategory category, int id) => id == 1 || GetCharacterProgress(category, id - 1) == 1;

    public static int GetCharacterProgress(ShopItemCategory category, int id) => Preferences.GetInt(ProgressKey(category, id), 0);

    public static void SetItemProgress(ShopItemCategory category, int id) => Preferences.SetInt(ProgressKey(category, id), 1);

    public static int GetActiveItemIndex(ShopItemCategory category) => Preferences.GetInt(ActiveKey(category), 0);

    public static void SetActiveItemIndex(ShopItemCategory category, int id) => Preferences.SetInt(ActiveKey(category), id);

    /// <summary>
    /// Owns every item of the catalogues (debug panel), id by id across the three categories. Only ids the catalogues
    /// hold are owned, so the last claimed id stays one that exists and its bonus keeps counting.
    /// </summary>
    public static void OpenAllShopItem(ShopCatalogue catalogue)
    {
        var most = 0;
        foreach (var category in Categories)
        {
            var items = catalogue.Of(category).items;
            most = Math.Max(most, items.Count);
        }

        for (var i = 0; i < most; i++)
        {
            foreach (var category in Categories)
            {
                var items = catalogue.Of(category).items;
                if (i < items.Count)
                {
                    SetItemOwned(category, items[i].itemId);
                }
            }
        }
    }

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
