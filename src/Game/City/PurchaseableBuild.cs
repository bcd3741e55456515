using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>A building that can be bought. Only the count of bought buildings the shell reads so far.</summary>
public class PurchaseableBuild : Component
{
    /// <summary>Money buildings found bought at load or bought since, across the run.</summary>
    public static int allPurchasedBuildingCount;
}
