using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>Kinds of player upgrade.</summary>
public enum UpgradeType
{
    moveSpeed = 0,
    collectSpeed = 1,
    capacity = 2,
    Bot1 = 3,
}

/// <summary>The record of one player upgrade row.</summary>
public sealed class UpgradeBarData
{
    public UpgradeType upgradeType;
    public int defaultLevel;
    public float upgradeAmountPerLevel;

    /// <summary>The accumulated effect that listeners add to their base values.</summary>
    public float TotalUpgradeAmount => upgradeAmountPerLevel * defaultLevel;
}

/// <summary>One player upgrade row; raises its class-level event when a level is bought or earned.</summary>
public sealed class UpgradeBar : Component
{
    /// <summary>(type, amount per level, price to take from the player; 0 when earned by a rewarded ad).</summary>
    public static event Action<UpgradeType, float, int>? Upgraded;

    internal static void RaiseUpgraded(UpgradeType type, float amount, int price) => Upgraded?.Invoke(type, amount, price);

    internal static void ResetStatics() => Upgraded = null;
}

/// <summary>The upgrade pad, as far as it keeps the player upgrade records that the avatar and stacks read.</summary>
public sealed class Upgrades : Component
{
    private static readonly Dictionary<UpgradeType, UpgradeBarData> PlayerUpgrades = new();

    /// <summary>The record registered for a kind, or null before its row registered it.</summary>
    public static UpgradeBarData? GetPlayerUpgradeData(UpgradeType type) =>
        PlayerUpgrades.TryGetValue(type, out var data) ? data : null;

    public static void RegisterPlayerUpgradeData(UpgradeBarData data) => PlayerUpgrades[data.upgradeType] = data;

    internal static void ClearPlayerUpgradeData() => PlayerUpgrades.Clear();
}
