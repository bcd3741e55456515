using System.Text.Json.Serialization;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Missions;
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

/// <summary>
/// One district upgrade row of the panel: shows the record of the district on display and buys or earns its next
/// level. The district saves the record when it hears <see cref="Upgraded"/>; the avatar takes the price.
/// </summary>
public sealed class DistrictUpgradeBar : Component
{
    public DistrictUpgradeType type;

    public UpgradeBarModel? barModel;

    /// <summary>The record of the district on display, replaced on each reset.</summary>
    public DistrictUpgradeData? districtUpgradeData;

    private readonly Action _onBagChanged;
    private readonly Action _onUpgrade;
    private readonly Action _onRewardedUpgrade;
    private readonly Action<bool> _onRewardedResult;
    private DistrictUpgradeData? _rewardedFor;
    private bool _subscribed;

    public DistrictUpgradeBar()
    {
        _onBagChanged = OnBagChanged;
        _onUpgrade = OnUpgrade;
        _onRewardedUpgrade = OnRewardedUpgrade;
        _onRewardedResult = OnRewardedResult;
    }

    /// <summary>(the district's record, price to take from the player; 0 when earned by a rewarded ad).</summary>
    public static event Action<DistrictUpgradeData, int>? Upgraded;

    /// <summary>Raises a record's level and tells the listeners, who apply it and take the price.</summary>
    public static void Upgrade(DistrictUpgradeData data, int price)
    {
        data.defaultLevel++;
        Upgraded?.Invoke(data, price);
    }

    internal static void ResetStatics() => Upgraded = null;

    /// <summary>The title of a record's row: the localised text of its kind.</summary>
    public static string TitleOf(DistrictUpgradeData data) => data.upgradeType switch
    {
        DistrictUpgradeType.districtLevel => Localization.Get(UpgradeTexts.DistrictIncomeKey),
        DistrictUpgradeType.districtStaff => Localization.Get(UpgradeTexts.DistrictStaffKey),
        _ => data.name,
    };

    /// <summary>Shows a record: title, price, level, which button shows, and the click handlers.</summary>
    public void Reset(DistrictUpgradeData data)
    {
        districtUpgradeData = data;
        if (barModel is not { } view)
        {
            return;
        }

        var price = data.TotalPrice;
        view.Map(data, this);
        view.SetPrice(price);
        view.SetUpgradeAmount(data.defaultLevel);
        view.SetPurchasable(price, data.defaultLevel, data.maxLevel);
        view.MapClick(_onUpgrade);
        view.MapRewardedClick(_onRewardedUpgrade);
    }

    /// <summary>
    /// The buy button: the record's next level for its price, checked against the money carried now so that a panel
    /// drawn earlier cannot grant a level the payment would not cover.
    /// </summary>
    public void OnUpgrade()
    {
        if (districtUpgradeData is not { } data)
        {
            return;
        }

        var price = data.TotalPrice;
        if (PlayerBag.Total < price || data.defaultLevel >= data.maxLevel)
        {
            Reset(data);
            return;
        }

        Grant(data, price, false);
    }

    /// <summary>The rewarded button: a level for watching an ad, also at the cap.</summary>
    public void OnRewardedUpgrade()
    {
        if (districtUpgradeData is not { } data)
        {
            return;
        }

        // The answer comes later; it belongs to the record shown when the ad was asked for.
        _rewardedFor = data;
        AdsManager.instance?.ShowRewarded(_onRewardedResult, data.reference);
    }

    protected override void Awake()
    {
        PlayerBag.BagChanged += _onBagChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            PlayerBag.BagChanged -= _onBagChanged;
            _subscribed = false;
        }
    }

    private void OnRewardedResult(bool watched)
    {
        var data = _rewardedFor;
        _rewardedFor = null;
        if (watched && data is not null && IsAlive)
        {
            Grant(data, 0, true);
        }
    }

    private void Grant(DistrictUpgradeData data, int price, bool rewarded)
    {
        Upgrades.upgradeCount++;
        data.defaultLevel++;
        AnalyticsExtension.LogDistrictUpgradePurchased(data.reference, data.defaultLevel, data.districtId + 1, rewarded);
        Upgraded?.Invoke(data, price);
        Reset(data);
        var mission = type == DistrictUpgradeType.districtLevel
            ? MissionType.DISCTRICT_INCOME_UPGRADE
            : MissionType.DISCTRICT_WORKER_UPGRADE;
        GameManager.instance?.missionManager?.CheckAndUpdateMission(mission, 1);
    }

    private void OnBagChanged()
    {
        if (Upgrades.isActive && districtUpgradeData is { } data)
        {
            Reset(data);
        }
    }
}
