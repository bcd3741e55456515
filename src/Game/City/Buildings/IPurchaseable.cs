using System.Numerics;

namespace DravikCity.Game.City;

/// <summary>A pay target of the player and the workers: building areas, expansion borders, fire areas.</summary>
public interface IPurchaseable
{
    /// <summary>Books an amount, in money units, towards the price.</summary>
    void Pay(int amount);

    /// <summary>Highlights the area while the player stands on it.</summary>
    void SetActive(bool active);

    /// <summary>World point the paid items fly to.</summary>
    Vector3 TargetPosition { get; }

    /// <summary>World point a worker walks to.</summary>
    Vector3 CenterPosition { get; }

    /// <summary>Fully paid: payments stop.</summary>
    bool Purchased { get; }

    /// <summary>Workers prefer lower values.</summary>
    int PurchasePriority { get; }

    int DistrictId { get; }

    bool CanBotPurchase { get; }

    /// <summary>Unlocked by a rewarded ad instead of money.</summary>
    bool IsPayWithRewarded { get; }

    /// <summary>Starts (true) or cancels (false) the stand-and-wait rewarded unlock.</summary>
    void TryPayWithRewarded(bool active);
}
