using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>A buyable building as the money flow sees it: the count of bought money buildings.</summary>
public sealed class PurchaseableBuild : Component
{
    /// <summary>Money buildings bought or found bought in this process; boosters drop only from 5 on.</summary>
    public static int allPurchasedBuildingCount;
}
