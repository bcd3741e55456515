using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Missions;
using DravikCity.Platform;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.City;

/// <summary>
/// One player upgrade row: registers its record at creation, shows it in its view, and buys a level with carried
/// money or earns one with a rewarded ad. The listeners of <see cref="Upgraded"/> take the price and apply the effect.
/// </summary>
public sealed class UpgradeBar : Component
{
    /// <summary>Save-file key of a row's record: the kind's name followed by this.</summary>
    public const string BarDataSuffix = UpgradeTexts.BarDataSuffix;

    public UpgradeType type;

    public UpgradeBarModel? barModel;

    /// <summary>The row's own record; price, amount and starting level come from the scene, the level from the save file.</summary>
    public UpgradeBarData barData = new();

    private readonly Action _onBagChanged;
    private readonly Action _onUpgrade;
    private readonly Action _onRewardedUpgrade;
    private readonly Action<bool> _onRewardedResult;
    private string? _key;
    private bool _subscribed;

    public UpgradeBar()
    {
        _onBagChanged = OnBagChanged;
        _onUpgrade = OnUpgrade;
        _onRewardedUpgrade = OnRewardedUpgrade;
        _onRewardedResult = OnRewardedResult;
    }

    /// <summary>(type, amount per level, price to take from the player; 0 when earned by a rewarded ad).</summary>
    public static event Action<UpgradeType, float, int>? Upgraded;

    private string Key => _key ??= type + BarDataSuffix;

    internal static void RaiseUpgraded(UpgradeType type, float amount, int price) => Upgraded?.Invoke(type, amount, price);

    internal static void ResetStatics() => Upgraded = null;

    /// <summary>The title of a kind: the localised text of its key, the record's name for a worker.</summary>
    public static string TitleOf(UpgradeType type, UpgradeBarData data) => type switch
    {
        UpgradeType.moveSpeed => Localization.Get(UpgradeTexts.MoveSpeedKey),
        UpgradeType.collectSpeed => Localization.Get(UpgradeTexts.CollectSpeedKey),
        UpgradeType.capacity => Localization.Get(UpgradeTexts.CapacityKey),
        _ => data.name,
    };

    /// <summary>Redraws the row: title, price, level, which button shows, and the click handlers.</summary>
    public void Reset()
    {
        if (barModel is not { } view)
        {
            return;
        }

        view.Map(barData, this);
        view.SetPrice(barData.TotalPrice);
        view.SetUpgradeAmount(barData.defaultLevel);
        view.SetPurchasable(barData.TotalPrice, barData.defaultLevel, MaxLevel);
        view.MapClick(_onUpgrade);
        view.MapRewardedClick(_onRewardedUpgrade);
    }

    /// <summary>
    /// The buy button: one level for its price. The price is checked against the money carried now, so a panel drawn
    /// before the money was spent elsewhere cannot grant a level that the payment would not cover.
    /// </summary>
    public void OnUpgrade()
    {
        var price = barData.TotalPrice;
        if (PlayerBag.Total < price || barData.defaultLevel >= MaxLevel)
        {
            Reset();
            return;
        }

        Grant(price, false);
    }

    /// <summary>The rewarded button: a level for watching an ad, also at the cap.</summary>
    public void OnRewardedUpgrade() => AdsManager.instance?.ShowRewarded(_onRewardedResult, barData.reference);

    /// <summary>Writes the row's record (its level is what a later launch takes back).</summary>
    public void Save() => SaveFile.Save(Key, barData.Copy());

    // Readers take the record on their first frame or later, so it must be registered at creation.
    protected override void Awake()
    {
        PlayerBag.BagChanged += _onBagChanged;
        _subscribed = true;
        barData.upgradeType = type;
        // A broken record keeps its text aside (the load logs it) and the row starts from its base level.
        var level = SaveFile.TryLoad<UpgradeBarData>(Key, out var saved, out _) && saved is not null ? saved.defaultLevel : barData.defaultLevel;

        // Play never lowers a level below 0; a hand-edited negative one would shrink the stack below its base size.
        barData.defaultLevel = Math.Max(0, level);
        Upgrades.AddPlayerUpgradeData(type, barData);
    }

    protected override void Start() => Reset();

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            PlayerBag.BagChanged -= _onBagChanged;
            _subscribed = false;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Save();
        }
    }

    protected override void OnApplicationQuit() => Save();

    private static int MaxLevel => CityController.instance?.PlayerUpgradesMaxLevel ?? 0;

    private void OnRewardedResult(bool watched)
    {
        if (watched && IsAlive)
        {
            Grant(0, true);
        }
    }

    private void Grant(int price, bool rewarded)
    {
        barData.defaultLevel++;
        Upgrades.upgradeCount++;

        // The registry has the new level before anyone hears of it.
        Upgrades.AddPlayerUpgradeData(type, barData);
        AnalyticsExtension.LogPlayerUpgradePurchased(barData.reference, barData.defaultLevel, rewarded);
        Upgraded?.Invoke(type, barData.upgradeAmountPerLevel, price);
        Reset();
        Save();
        if (MissionOf(type) is { } mission)
        {
            GameManager.instance?.missionManager?.CheckAndUpdateMission(mission, 1);
        }
    }

    private static MissionType? MissionOf(UpgradeType type) => type switch
    {
        UpgradeType.moveSpeed => MissionType.MOVE_SPEED_UPGRADE,
        UpgradeType.collectSpeed => MissionType.COLLECT_SPEED_UPGRADE,
        UpgradeType.capacity => MissionType.CAPACITY_UPGRADE,
        _ => null,
    };

    private void OnBagChanged()
    {
        if (Upgrades.isActive)
        {
            Reset();
        }
    }
}
