using System.Globalization;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.Missions;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Stores;
using DravikCity.Platform.Tweens;

namespace DravikCity.Game.City;

/// <summary>Save keys and texts of the monuments.</summary>
public static class MonumentKeys
{
    /// <summary>A row's record: the monument id, the upgrade kind's name, then "MonumentBarData".</summary>
    public const string BarData = "{0}{1}MonumentBarData";

    public const string ExchangeAreaTutorial = "ExchangeAreaTutorial";

    public const string PopupName = "MonumentUpgradePanel";

    /// <summary>Seconds the player stands on the pad before the panel opens.</summary>
    public const float FillSeconds = 0.8f;

    public const string Tag = "Monument";

    /// <summary>Logged with the row's kind and the saved level.</summary>
    public const string LevelBelowZero = "A saved monument level below 0 reads as 0: {0} {1}";

    /// <summary>Logged with the row's kind, the saved level and the top level.</summary>
    public const string LevelAboveTop = "A saved monument level above the top reads as the top: {0} {1}, top {2}";
}

/// <summary>The record of one monument upgrade row; it is copied whenever it is passed on or saved.</summary>
public sealed class MonumentUpgradeBarData
{
    public MonumentUpgradeType upgradeType;
    public int monumentID;
    public string? sprite;
    public string name = "";
    public string reference = "";
    public int defaultLevel;
    public int maxLevel = 5;
    public int defaultPrice = 100;
    public float upgradeAmountPerLevel;

    public int TotalPrice => defaultPrice + defaultLevel * defaultPrice;

    /// <summary>Level times amount per level.</summary>
    public float TotalUpgradeAmount => upgradeAmountPerLevel * defaultLevel;

    public MonumentUpgradeBarData Copy() => (MonumentUpgradeBarData)MemberwiseClone();

    public static string KeyOf(int monumentId, MonumentUpgradeType type) =>
        string.Format(CultureInfo.InvariantCulture, MonumentKeys.BarData, monumentId, type.ToString());

    /// <summary>The amount one level adds, from the tunables: the same source for the building and the panel.</summary>
    public static float AmountPerLevel(MonumentUpgradeType type) => type switch
    {
        MonumentUpgradeType.capacity => RemoteVariables.capacity_upgrade_amount_per_level,
        MonumentUpgradeType.diamondPerSeconds => RemoteVariables.diamon_per_seconds_upgrade_amount_per_level,
        _ => RemoteVariables.diamon_value_upgrade_amount_per_level,
    };
}

/// <summary>
/// A monument's upgrade pad: three records (diamond value, pile size, diamonds per second), hidden until the monument
/// stands; standing on it for 0.8 s opens the monument panel.
/// </summary>
public sealed class MonumentUpgradeArea : Component
{
    /// <summary>The monument panel is open.</summary>
    public static bool isActive;

    public PurchaseableBuild? build;

    /// <summary>The pad's fill bar; its length follows the fill.</summary>
    public Renderable? loadingBar;

    public float loadingBarLength = 2f;

    public UpgradeState state;

    public int MonumentId;

    public MonumentUpgradeBarData diamonValueUpgradeBar = new() { upgradeType = MonumentUpgradeType.diamondValue };

    public MonumentUpgradeBarData capacityUpgradeBar = new() { upgradeType = MonumentUpgradeType.capacity };

    public MonumentUpgradeBarData perSecondsUpgradeBar = new() { upgradeType = MonumentUpgradeType.diamondPerSeconds };

    private readonly List<MonumentUpgradeBarData> _all = new(3);
    private Action? _filled;
    private float _fill;

    public bool IsOpen { get; private set; }

    /// <summary>The pad's fill, 0 to 1.</summary>
    public float Fill
    {
        get => _fill;
        private set
        {
            _fill = value;
            if (loadingBar is not null)
            {
                loadingBar.Size = new System.Numerics.Vector3(Math.Max(0.01f, loadingBarLength * value), loadingBar.Size.Y, loadingBar.Size.Z);
            }
        }
    }

    // The building's first frame reads the records, so they are loaded at creation.
    protected override void Awake()
    {
        build ??= GetComponentInParent<PurchaseableBuild>(includeInactive: true);
        if (build is not null)
        {
            build.monumentUpgradeArea = this;
            MonumentId = build.buildId;
        }

        foreach (var record in Records())
        {
            record.defaultLevel = LoadRecord(record.upgradeType, record).defaultLevel;
            record.monumentID = MonumentId;
            record.upgradeAmountPerLevel = MonumentUpgradeBarData.AmountPerLevel(record.upgradeType);
        }

        _filled = Filled;
        if (!IsOpen)
        {
            gameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (state == UpgradeState.showing)
        {
            isActive = false;
        }
    }

    /// <summary>The monument stands: the pad shows.</summary>
    public void Open()
    {
        IsOpen = true;
        gameObject.SetActive(true);
    }

    public void Close()
    {
        IsOpen = false;
        gameObject.SetActive(false);
    }

    /// <summary>The player steps on: the bar fills, then the panel opens.</summary>
    public void Show()
    {
        state = UpgradeState.opening;
        Tween.Kill(this);
        Fill = 0f;
        Tween.To(() => Fill, v => Fill = v, 1f, MonumentKeys.FillSeconds).SetEase(Ease.Linear).SetTarget(this).OnComplete(_filled);
    }

    /// <summary>The player steps off: the bar empties and the panel closes.</summary>
    public void Cancel()
    {
        state = UpgradeState.closed;
        Tween.Kill(this);
        Fill = 0f;
        UIController.instance?.HideMonumentUpgrade();
    }

    /// <summary>
    /// The record of a kind: its saved level with the amount per level of the tunables, the same figures the panel
    /// shows. A kind outside the three gives the diamond-value record.
    /// </summary>
    public MonumentUpgradeBarData GetBarData(MonumentUpgradeType type)
    {
        var own = type switch
        {
            MonumentUpgradeType.diamondValue => diamonValueUpgradeBar,
            MonumentUpgradeType.capacity => capacityUpgradeBar,
            MonumentUpgradeType.diamondPerSeconds => perSecondsUpgradeBar,
            _ => null,
        };
        if (own is null)
        {
            return diamonValueUpgradeBar.Copy();
        }

        var record = LoadRecord(type, own);
        record.upgradeType = type;
        record.monumentID = MonumentId;
        record.upgradeAmountPerLevel = MonumentUpgradeBarData.AmountPerLevel(type);
        return record;
    }

    // The saved record of one row, or a copy of the row's own. A hand-edited level outside the row's range would give
    // a negative price, capacity and rate (below 0) or overflow the price and push capacity and rate to extremes (far
    // above the top), so it reads as the nearest end of the range. The top is the row's own: the saved record's copy
    // of it can be edited too.
    private MonumentUpgradeBarData LoadRecord(MonumentUpgradeType type, MonumentUpgradeBarData own)
    {
        var record = SaveFile.Load(MonumentUpgradeBarData.KeyOf(MonumentId, type), own.Copy()) ?? own.Copy();
        var top = Math.Max(0, own.maxLevel);
        record.maxLevel = own.maxLevel;
        if (record.defaultLevel < 0)
        {
            FallbackLog.Once(nameof(MonumentUpgradeArea), string.Format(CultureInfo.InvariantCulture, MonumentKeys.LevelBelowZero, type, record.defaultLevel));
            record.defaultLevel = 0;
        }
        else if (record.defaultLevel > top)
        {
            FallbackLog.Once(nameof(MonumentUpgradeArea), string.Format(CultureInfo.InvariantCulture, MonumentKeys.LevelAboveTop, type, record.defaultLevel, top));
            record.defaultLevel = top;
        }

        return record;
    }

    /// <summary>The three records, diamond value first.</summary>
    public List<MonumentUpgradeBarData> GetAllData()
    {
        _all.Clear();
        _all.Add(GetBarData(MonumentUpgradeType.diamondValue));
        _all.Add(GetBarData(MonumentUpgradeType.capacity));
        _all.Add(GetBarData(MonumentUpgradeType.diamondPerSeconds));
        return _all;
    }

    private void Filled()
    {
        state = UpgradeState.showing;
        UIController.instance?.ShowMonumentUpgrade(GetAllData());
    }

    private MonumentUpgradeBarData[] Records() => new[] { diamonValueUpgradeBar, capacityUpgradeBar, perSecondsUpgradeBar };
}
