using System.Text.Json.Serialization;
using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>What a district upgrade raises: the district's income or its staff of workers.</summary>
public enum DistrictUpgradeType
{
    districtLevel = 0,
    districtStaff = 1,
}

/// <summary>A district upgrade record, shared by reference between the district, its rows and its workers.</summary>
public sealed class DistrictUpgradeData
{
    public DistrictUpgradeType upgradeType;
    public int districtId;
    public string name = "";
    public string reference = "";

    /// <summary>The current level; the only field taken back from the save file.</summary>
    public int defaultLevel;

    public int maxLevel = 10;
    public int defaultPrice;
    public float upgradeAmountPerLevel;

    [JsonIgnore]
    public int TotalPrice => defaultPrice + defaultLevel * defaultPrice;

    [JsonIgnore]
    public float TotalUpgradeAmount => upgradeAmountPerLevel * defaultLevel;

    public DistrictUpgradeData Copy() => (DistrictUpgradeData)MemberwiseClone();
}

/// <summary>One district upgrade row; raises its class-level event when a level is bought or earned.</summary>
public sealed class DistrictUpgradeBar : Component
{
    /// <summary>(the district's record, price to take from the player; 0 when earned by a rewarded ad).</summary>
    public static event Action<DistrictUpgradeData, int>? Upgraded;

    public DistrictUpgradeType type;

    public DistrictUpgradeData? districtUpgradeData;

    /// <summary>Buys the next level of a record: the level goes up, then the listeners apply it and take the price.</summary>
    public static void Upgrade(DistrictUpgradeData data, int price)
    {
        data.defaultLevel++;
        Upgraded?.Invoke(data, price);
    }

    internal static void ResetStatics() => Upgraded = null;
}
