/*
 * Gives two kinds of worker their speed and bag size, one from its district's staff level and one
 * from the player's Bot1 level. Both apply the current level in Start, before base.Start, then
 * subscribe to a static upgrade event that applies later levels. Speed is worked out from the
 * agent's speed kept at Start, so raises replace one another and don't pile up. OnDestroy
 * unsubscribes, as a static event would otherwise hold on to the destroyed worker.
 */
namespace DravikCity.Game.City;

/// <summary>A worker whose speed and bag follow its district's staff level.</summary>
public sealed class DistrictBot : BotController
{
    public const float SpeedPerStaffLevel = 0.1f;

    private readonly Action<DistrictUpgradeData, int> _onDistrictUpgraded;

    public DistrictBot() => _onDistrictUpgraded = OnDistrictUpgraded;

    /// <summary>Raised by every district worker on its first frame while the new HUD test runs.</summary>
    public static event Action? BotGenerated;

    /// <summary>
    /// Hides the base class's method of the same name without calling it, so the base's own statics
    /// need their own reset.
    /// </summary>
    internal static new void ResetStatics() => BotGenerated = null;

    protected override void Start()
    {
        // Reads the record, so properties must be assigned before the first Start; BotManager does
        // it as it creates the worker. A district that isn't found counts as level 1, which adds
        // no speed.
        var staff = CityController.GetLevel(properties.botDistrict)?.districtUpgradeStaff;
        var level = staff?.defaultLevel ?? 1;
        if (agent is not null)
        {
            defaultSpeed = agent.speed;
            // Level 1 is the plain speed: level 4 adds (4 - 1) * 0.1 = 0.3.
            agent.speed = defaultSpeed + (level - 1) * SpeedPerStaffLevel;
        }

        bag?.SetDefault(level - 1);
        DistrictUpgradeBar.Upgraded += _onDistrictUpgraded;
        maskMoney = WorkerLayers.MaskOf(WorkerKeys.MoneyLayerName) | WorkerLayers.MaskOf(WorkerKeys.GeneratorLayerName);
        maskBuilding = WorkerLayers.MaskOf(WorkerKeys.PurchasableLayerName);
        base.Start();
        if (RemoteVariables.newUITest)
        {
            RaiseBotGenerated();
        }
    }

    internal static void RaiseBotGenerated() => BotGenerated?.Invoke();

    protected override void OnDestroy()
    {
        DistrictUpgradeBar.Upgraded -= _onDistrictUpgraded;
        base.OnDestroy();
    }

    private void OnDistrictUpgraded(DistrictUpgradeData data, int price)
    {
        // The event is raised for other districts and upgrade types too, so both must match.
        if (data.upgradeType != DistrictUpgradeType.districtStaff || data.districtId != properties.botDistrict)
        {
            return;
        }

        if (agent is not null)
        {
            agent.speed = defaultSpeed + (data.defaultLevel - 1) * SpeedPerStaffLevel;
        }

        bag?.Upgrade(data.defaultLevel - 1);
    }
}

/// <summary>A worker whose speed and bag follow the player's worker upgrade.</summary>
public sealed class HelperBot : BotController
{
    public const float SpeedPerLevel = 0.2f;

    private readonly Action<UpgradeType, float, int> _onUpgraded;

    public HelperBot() => _onUpgraded = OnUpgraded;

    protected override void Start()
    {
        Apply(false);
        UpgradeBar.Upgraded += _onUpgraded;
        maskMoney = WorkerLayers.MaskOf(WorkerKeys.MoneyLayerName) | WorkerLayers.MaskOf(WorkerKeys.GeneratorLayerName);
        maskBuilding = WorkerLayers.MaskOf(WorkerKeys.PurchasableLayerName);
        base.Start();
    }

    protected override void OnDestroy()
    {
        UpgradeBar.Upgraded -= _onUpgraded;
        base.OnDestroy();
    }

    private void OnUpgraded(UpgradeType type, float amount, int price)
    {
        if (type == UpgradeType.Bot1)
        {
            Apply(true);
        }
    }

    private void Apply(bool upgrade)
    {
        var level = Upgrades.GetPlayerUpgradeData(UpgradeType.Bot1)?.defaultLevel ?? 1;
        if (agent is not null)
        {
            // The base speed is read on the Start call alone; read again after a raise, it would
            // already contain the bonus.
            if (!upgrade)
            {
                defaultSpeed = agent.speed;
            }

            agent.speed = defaultSpeed + (level - 1) * SpeedPerLevel;
        }

        if (upgrade)
        {
            bag?.Upgrade(level - 1);
        }
        else
        {
            bag?.SetDefault(level - 1);
        }
    }
}
