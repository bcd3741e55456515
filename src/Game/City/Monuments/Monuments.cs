using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;

namespace DravikCity.Game.City;

/// <summary>The record of one monument upgrade row.</summary>
public sealed class MonumentUpgradeBarData
{
    public MonumentUpgradeType upgradeType;
    public int defaultLevel;
    public float upgradeAmountPerLevel;

    /// <summary>Level times amount per level.</summary>
    public float TotalUpgradeAmount => upgradeAmountPerLevel * defaultLevel;
}

/// <summary>A monument upgrade row; its event carries the record, the price and the monument's building id.</summary>
public static class MonumentUpgradeBar
{
    public static event Action<MonumentUpgradeBarData, int, int>? MonumentUpgraded;

    internal static void Raise(MonumentUpgradeBarData data, int price, int monumentId) =>
        MonumentUpgraded?.Invoke(data, price, monumentId);

    internal static void ResetStatics() => MonumentUpgraded = null;
}

/// <summary>
/// A monument's upgrade area: its three upgrade records (diamond value, capacity, diamonds per second), opened once
/// the monument stands; standing on it opens the monument panel.
/// </summary>
public sealed class MonumentUpgradeArea : Component
{
    private const string Tag = "MonumentUpgradeArea";

    /// <summary>The monument panel is open through the hub.</summary>
    public static bool isActive;

    public PurchaseableBuild? build;

    public UpgradeState state;

    public MonumentUpgradeBarData diamondValue = new() { upgradeType = MonumentUpgradeType.diamondValue };

    public MonumentUpgradeBarData capacity = new() { upgradeType = MonumentUpgradeType.capacity };

    public MonumentUpgradeBarData diamondPerSeconds = new() { upgradeType = MonumentUpgradeType.diamondPerSeconds };

    public bool IsOpen { get; private set; }

    // The building's first frame reads the amounts, so they are taken from the tunables at creation.
    protected override void Awake()
    {
        diamondValue.upgradeAmountPerLevel = RemoteVariables.diamon_value_upgrade_amount_per_level;
        capacity.upgradeAmountPerLevel = RemoteVariables.capacity_upgrade_amount_per_level;
        diamondPerSeconds.upgradeAmountPerLevel = RemoteVariables.diamon_per_seconds_upgrade_amount_per_level;
        if (build is not null)
        {
            build.monumentUpgradeArea = this;
        }
    }

    /// <summary>The monument stands: its upgrades can be taken.</summary>
    public void Open() => IsOpen = true;

    public void Show()
    {
        state = UpgradeState.opening;
        EngineLog.Info(Tag, "monument upgrade area entered");
    }

    public void Cancel() => state = UpgradeState.closed;
}
