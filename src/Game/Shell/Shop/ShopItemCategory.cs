namespace DravikCity.Game.Shell.Shop;

/// <summary>The three kinds of wearable shop items; the member names are part of keys, events and placements.</summary>
public enum ShopItemCategory
{
    jacket = 0,
    hat = 1,
    shoes = 2,
}
