namespace DravikCity.Game.City;

/// <summary>What an item is and which carried stack takes it; the numbers are stored and compared.</summary>
public enum CollectableCurrencyType
{
    money = 0,
    hotdog = 1,
    diamond = 2,
}
