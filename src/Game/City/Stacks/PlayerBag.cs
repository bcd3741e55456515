using System.Numerics;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Audio;
using DravikCity.Game.Shell.Missions;
using DravikCity.Game.Shell.Shop;
using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>
/// One of the avatar's three carried stacks (money, hot dogs, diamonds). Items jump onto the top when picked up and
/// fly off the top when paid. The money stack also holds item-less instant money from mission rewards. Nothing of it
/// is saved.
/// </summary>
public sealed class PlayerBag : Component
{
    /// <summary>Money units one money item is worth; capacities are counted in items and compared in units.</summary>
    public const int MoneyItemValue = 100;

    public const int UnlimitedCapacityBoost = 10000;

    public const float SpeedBoostRemoveCD = 0.05f;

    /// <summary>Instant money is paid in chunks of 500, or 1000 while 30000 or more is held.</summary>
    public const int SmallInstantChunk = 500;

    public const int LargeInstantChunk = 1000;

    public const int LargeInstantChunkFrom = 30000;

    /// <summary>Seconds an item takes to land on the stack or to reach its target.</summary>
    public const float FlightSeconds = 0.4f;

    /// <summary>Sum of the values of the items on the money stack.</summary>
    public static int TotalStackingMoney;

    /// <summary>Item-less money (mission cash).</summary>
    public static int TotalInstantMoney;

    /// <summary>Money capacity in money units.</summary>
    public static int Capacity;

    /// <summary>While set, picking up money adds no mission progress.</summary>
    public static bool IsCollectMoneyMissionCompleted;

    public static bool IsCollectDiamondMissionCompleted;

    public CollectableCurrencyType currencyType;

    /// <summary>The items, bottom first; the last is the top.</summary>
    public readonly List<CollectableMoney> collectables = new();

    /// <summary>Base capacity in items.</summary>
    public int defaultCapacity = 10;

    /// <summary>Capacity in items.</summary>
    public int capacity;

    public int capacityBoost;

    public int driveableCapacityBoost;

    /// <summary>Base seconds between two hand-overs.</summary>
    public float defaultRemoveTime = 0.05f;

    public float removeCD = 0.05f;

    public float removeCDBoost;

    /// <summary>Seconds left before the next hand-over or pick-up.</summary>
    public float removeTime;

    /// <summary>Height of one item on the stack.</summary>
    public float stackSpacing = 0.1f;

    /// <summary>The stack that rides on top of this one when chaining is on; it receives exchanged money.</summary>
    public PlayerBag? chainedBag;

    private readonly Action _adjustChainedBag;
    private ShopManager? _shop;
    private bool _missionsHeard;

    public PlayerBag() => _adjustChainedBag = AdjustChainedBag;

    /// <summary>Raised after any change of any stack or of the capacity.</summary>
    public static event Action? BagChanged;

    /// <summary>Raised when this stack becomes full.</summary>
    public event Action? BagFilled;

    /// <summary>All money the player carries.</summary>
    public static int Total => TotalStackingMoney + TotalInstantMoney;

    public int Count => collectables.Count;

    /// <summary>Money is full at capacity x 100 units (instant money counts); the others at capacity items.</summary>
    public bool IsFull => IsMoney ? Total >= capacity * MoneyItemValue : collectables.Count >= capacity;

    public bool Empty => IsMoney ? Total <= 0 : collectables.Count == 0;

    /// <summary>Not full and not waiting after a hand-over.</summary>
    public bool Available => !IsFull && removeTime <= 0;

    private bool IsMoney => currencyType == CollectableCurrencyType.money;

    /// <summary>Picks an item up onto the stack. A duplicate that does not fit goes back to the pool.</summary>
    public void Add(CollectableMoney item, bool isDuplicate)
    {
        if (IsFull || removeTime > 0)
        {
            // A copy made for the double pick-up exists only for this stack; left behind it would lie about forever.
            if (isDuplicate)
            {
                MoneyPool.instance?.RemoveCollectableMoney(item);
            }

            return;
        }

        AudioManager.instance?.Collect();
        item.Collect();
        GameManager.AddCollected(item.amount);

        var slot = new Vector3(0f, stackSpacing * collectables.Count, 0f);
        collectables.Add(item);
        var t = item.transform;
        t.SetParent(transform, worldPositionStays: true);
        t.localScale = Vector3.One;
        ItemMotion.JumpLocal(t, slot, 1f, FlightSeconds, _adjustChainedBag);
        ItemMotion.TurnLocalUpright(t, FlightSeconds);
        if (IsMoney)
        {
            RecomputeStackingMoney();
        }

        RaiseBagChanged();
        if (IsFull)
        {
            BagFilled?.Invoke();
        }

        ReportPickUp();
    }

    /// <summary>
    /// Pays one chunk of instant money or the top item into a target. A target that is already bought takes nothing,
    /// so a batch of payments that completes it midway keeps the rest on the stack.
    /// </summary>
    public void RemoveTo(IPurchaseable? target)
    {
        if (target is null || target.Purchased)
        {
            return;
        }

        if (IsMoney && TotalInstantMoney > 0)
        {
            var chunk = TotalInstantMoney < LargeInstantChunkFrom ? SmallInstantChunk : LargeInstantChunk;
            chunk = Math.Min(chunk, TotalInstantMoney);
            target.Pay(chunk);
            TotalInstantMoney -= chunk;
            RaiseBagChanged();
            removeTime = removeCD;
            AudioManager.instance?.Release();
            return;
        }

        if (collectables.Count == 0)
        {
            return;
        }

        var item = TakeTop();
        AudioManager.instance?.Release();
        FlyToPool(item, target.TargetPosition);
        target.Pay(item.amount);
        AdjustChainedBag();
        if (IsMoney)
        {
            RecomputeStackingMoney();
        }

        RaiseBagChanged();
        CollectableGenerator.instance?.GenerateRandomBooster();
        if (Empty && RemoteVariables.inter_trigger_money_finished)
        {
            AdsManager.instance?.ShowInterstitial();
        }

        removeTime = removeCD;
    }

    /// <summary>
    /// Takes an upgrade price out of the carried money at once: instant money first, then items from the top. Exactly
    /// the price is charged (the change of the last item stays as instant money), and never more than is carried.
    /// </summary>
    public void PayInstant(int amount)
    {
        var charge = Math.Clamp(amount, 0, Math.Max(0, Total));
        if (TotalInstantMoney >= 1 && TotalInstantMoney >= charge)
        {
            TotalInstantMoney -= charge;
            RaiseBagChanged();
            PlayCheckout();
            return;
        }

        var fromItems = charge - Math.Max(0, TotalInstantMoney);
        TotalInstantMoney = 0;
        PlayCheckout();
        var taken = 0;
        var pool = MoneyPool.instance;
        while (taken < fromItems && collectables.Count > 0)
        {
            var item = TakeTop();
            taken += item.amount;
            if (pool is not null)
            {
                pool.RemoveCollectableMoney(item);
            }
        }

        if (taken > fromItems)
        {
            TotalInstantMoney = taken - fromItems;
        }

        RecomputeStackingMoney();
        RaiseBagChanged();
        AdjustChainedBag();
    }

    /// <summary>Gives the top hot dog to a tired worker.</summary>
    public void FeedTo(BotController? worker)
    {
        if (collectables.Count == 0 || worker is null || removeTime > 0)
        {
            return;
        }

        removeTime = removeCD;
        MMVibrationManager.Haptic(HapticTypes.LightImpact);
        AudioManager.instance?.Release();
        var item = TakeTop();
        RaiseBagChanged();
        FlyToPool(item, worker.transform.position);
        worker.Feed();
    }

    /// <summary>Hands the top diamond to the exchange, which turns it into as many money items as it is worth.</summary>
    public void ExchangeDiamond(ExchangeAreaTriggerController? exchangeArea)
    {
        if (collectables.Count == 0 || exchangeArea is null || removeTime > 0)
        {
            return;
        }

        removeTime = removeCD;
        MMVibrationManager.Haptic(HapticTypes.LightImpact);
        AudioManager.instance?.Release();
        var item = TakeTop();
        var worth = item.amount;
        RaiseBagChanged();
        FlyToPool(item, exchangeArea.transform.position);
        chainedBag?.AddMoneyFromDiamond(worth, true);
        MissionManager.instance?.CheckAndUpdateMission(MissionType.CONVERT_DIAMOND, 1);
    }

    /// <summary>Adds new money items that drop in from above; adding does not stop at the capacity.</summary>
    public void AddMoneyFromDiamond(int count, bool IsExchange) =>
        AddNewItems(CollectableCurrencyType.money, count, IsExchange, dropIn: true);

    /// <summary>Adds money: item-less instant money for a mission reward (count x 100), new items otherwise.</summary>
    public void AddMoneyInstant(int count, bool IsExchange, bool IsMission)
    {
        if (IsMission)
        {
            TotalInstantMoney += count * MoneyItemValue;
            RaiseBagChanged();
            return;
        }

        AddNewItems(CollectableCurrencyType.money, count, IsExchange, dropIn: false);
    }

    public void AddDiamondInstant(int count, bool IsExchange) =>
        AddNewItems(CollectableCurrencyType.diamond, count, IsExchange, dropIn: false);

    public void Refresh() => RaiseBagChanged();

    /// <summary>A scooter ride doubles the base capacity; the multiplier is not used.</summary>
    public void DriveableActivated(float multiplier)
    {
        driveableCapacityBoost = defaultCapacity;
        SetUpgradedValues();
        RaiseBagChanged();
    }

    public void DriveableStopped()
    {
        driveableCapacityBoost = 0;
        SetUpgradedValues();
        RaiseBagChanged();
    }

    /// <summary>Recomputes capacity and hand-over interval from the base values, boosts, upgrades and the shop bonus.</summary>
    public void SetUpgradedValues()
    {
        switch (currencyType)
        {
            case CollectableCurrencyType.hotdog:
                capacity = RemoteVariables.hot_dog_capacity;
                break;
            case CollectableCurrencyType.diamond:
                capacity = RemoteVariables.diamond_bag_capacity;
                break;
            default:
                capacity = defaultCapacity + capacityBoost + driveableCapacityBoost
                    + MathX.RoundToInt(UpgradeAmount(UpgradeType.capacity));
                if (RemoteVariables.shop_active
                    && ShopManager.instance?.GetLastJacketItemBonusValue(ShopItemCategory.jacket) is { } bonus)
                {
                    capacity += (int)bonus / MoneyItemValue;
                }

                break;
        }

        removeCD = Math.Clamp(defaultRemoveTime - UpgradeAmount(UpgradeType.collectSpeed) - removeCDBoost, 0f, 99999f);
        if (IsMoney)
        {
            Capacity = capacity * MoneyItemValue;
        }
    }

    /// <summary>Puts the chained stack on top of this one's items (when chaining is on).</summary>
    public void AdjustChainedBag()
    {
        if (RemoteVariables.hotdog_stack_options != 1 || chainedBag is null || collectables.Count == 0)
        {
            return;
        }

        chainedBag.transform.position = transform.position + transform.up * (stackSpacing * collectables.Count);
    }

    protected override void Start()
    {
        SetUpgradedValues();
        UpgradeBar.Upgraded += OnUpgraded;
        BoosterButton.OnSpeedBoosterActivated += OnSpeedBoosterActivated;
        BoosterButton.OnSpeedBoosterEnded += OnSpeedBoosterEnded;
        CollectableBooster.OnCapacityBoosterActivated += OnCapacityBoosterActivated;
        CollectableBooster.OnCapacityBoosterEnded += OnCapacityBoosterEnded;
        collectables.Clear();
        if (RemoteVariables.hotdog_stack_options == 1 && chainedBag is not null)
        {
            chainedBag.transform.position = transform.position;
        }

        RaiseBagChanged();
        if (RemoteVariables.shop_active && ShopManager.instance is { } shop)
        {
            _shop = shop;
            shop.Upgraded += OnShopUpgraded;
        }

        if (RemoteVariables.mission_system)
        {
            _missionsHeard = true;
            MissionManager.missionClaimed += MissionClaimed;
        }

        TotalStackingMoney = 0;
        TotalInstantMoney = 0;
    }

    protected override void Update()
    {
        if (removeTime > 0)
        {
            removeTime -= Time.deltaTime;
        }
    }

    protected override void OnDestroy()
    {
        UpgradeBar.Upgraded -= OnUpgraded;
        BoosterButton.OnSpeedBoosterActivated -= OnSpeedBoosterActivated;
        BoosterButton.OnSpeedBoosterEnded -= OnSpeedBoosterEnded;
        CollectableBooster.OnCapacityBoosterActivated -= OnCapacityBoosterActivated;
        CollectableBooster.OnCapacityBoosterEnded -= OnCapacityBoosterEnded;
        if (_shop is not null)
        {
            _shop.Upgraded -= OnShopUpgraded;
            _shop = null;
        }

        if (_missionsHeard)
        {
            MissionManager.missionClaimed -= MissionClaimed;
            _missionsHeard = false;
        }
    }

    /// <summary>Pays a claimed mission's rewards: cash onto the money stack as instant money, diamonds as items.</summary>
    private void MissionClaimed(MissionDataModel mission)
    {
        var rewards = mission.missionData?.missionItemData?.rewards;
        if (rewards is null)
        {
            return;
        }

        foreach (var reward in rewards)
        {
            if (reward.type == RewardType.CASH && IsMoney)
            {
                AddMoneyInstant(reward.count, false, true);
            }
            else if (reward.type == RewardType.DIAMOND && currencyType == CollectableCurrencyType.diamond)
            {
                AddDiamondInstant(reward.count, false);
            }
        }
    }

    private void AddNewItems(CollectableCurrencyType type, int count, bool isExchange, bool dropIn)
    {
        var pool = MoneyPool.instance;
        for (var i = 0; i < count && pool is not null; i++)
        {
            var item = pool.GetCollectableCurrency(type);
            item.Collect();
            GameManager.AddCollected(item.amount);
            var t = item.transform;
            t.SetParent(transform, worldPositionStays: false);
            t.localScale = Vector3.One;
            t.localRotation = Quaternion.Identity;
            var slot = new Vector3(0f, stackSpacing * collectables.Count, 0f);
            t.localPosition = slot;
            if (dropIn)
            {
                ItemMotion.DropInLocal(t, slot, 3f, FlightSeconds);
            }

            collectables.Add(item);
            AdjustChainedBag();
            if (IsMoney)
            {
                RecomputeStackingMoney();
            }
        }

        RaiseBagChanged();
        if (IsFull && !isExchange)
        {
            BagFilled?.Invoke();
        }
    }

    private CollectableMoney TakeTop()
    {
        var last = collectables.Count - 1;
        var item = collectables[last];
        collectables.RemoveAt(last);
        item.transform.SetParent(null, worldPositionStays: true);
        return item;
    }

    private static void FlyToPool(CollectableMoney item, Vector3 target) =>
        ItemMotion.MoveTo(item.transform, target, FlightSeconds, item.ReturnToPoolAction);

    private void RecomputeStackingMoney()
    {
        var sum = 0;
        for (var i = 0; i < collectables.Count; i++)
        {
            sum += collectables[i].amount;
        }

        TotalStackingMoney = sum;
    }

    private void ReportPickUp()
    {
        var missions = MissionManager.instance;
        if (missions is null)
        {
            return;
        }

        if (currencyType == CollectableCurrencyType.diamond && !IsCollectDiamondMissionCompleted)
        {
            missions.CheckAndUpdateMission(MissionType.COLLECT_DIAMOND, 1);
        }
        else if (IsMoney && !IsCollectMoneyMissionCompleted)
        {
            missions.CheckAndUpdateMission(MissionType.COLLECT_MONEY, 1);
        }
    }

    private static void PlayCheckout()
    {
        MMVibrationManager.Haptic(HapticTypes.Success);
        AudioManager.instance?.Checkout();
    }

    private static float UpgradeAmount(UpgradeType type) => Upgrades.GetPlayerUpgradeData(type)?.TotalUpgradeAmount ?? 0f;

    private void OnUpgraded(UpgradeType type, float amount, int price)
    {
        if (type != UpgradeType.capacity)
        {
            return;
        }

        SetUpgradedValues();
        RaiseBagChanged();
    }

    private void OnSpeedBoosterActivated()
    {
        removeCDBoost = SpeedBoostRemoveCD;
        SetUpgradedValues();
    }

    private void OnSpeedBoosterEnded()
    {
        removeCDBoost = 0f;
        SetUpgradedValues();
    }

    private void OnCapacityBoosterActivated()
    {
        capacityBoost = UnlimitedCapacityBoost;
        SetUpgradedValues();
        RaiseBagChanged();
    }

    private void OnCapacityBoosterEnded()
    {
        capacityBoost = 0;
        SetUpgradedValues();
        RaiseBagChanged();
    }

    private void OnShopUpgraded(int jacketId, int hatId, int shoesId)
    {
        SetUpgradedValues();
        RaiseBagChanged();
    }

    private static void RaiseBagChanged() => BagChanged?.Invoke();

    internal static void ResetStatics()
    {
        TotalStackingMoney = 0;
        TotalInstantMoney = 0;
        Capacity = 0;
        IsCollectMoneyMissionCompleted = false;
        IsCollectDiamondMissionCompleted = false;
        BagChanged = null;
    }
}
