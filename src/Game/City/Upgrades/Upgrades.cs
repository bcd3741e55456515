using System.Text.Json.Serialization;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.City;

/// <summary>Kinds of player upgrade.</summary>
public enum UpgradeType
{
    moveSpeed = 0,
    collectSpeed = 1,
    capacity = 2,
    Bot1 = 3,
}

/// <summary>State of a stand-on pad that opens a panel after a short fill.</summary>
public enum UpgradeState
{
    closed = 0,
    opening = 1,
    showing = 2,
}

/// <summary>The record of one player upgrade row.</summary>
public sealed class UpgradeBarData
{
    public UpgradeType upgradeType;
    public string name = "";
    public string reference = "";
    public int defaultLevel;
    public int maxLevel;
    public int defaultPrice;
    public float upgradeAmountPerLevel;

    /// <summary>The price of the next level: the base price times (level + 1).</summary>
    [JsonIgnore]
    public int TotalPrice => defaultPrice + defaultLevel * defaultPrice;

    /// <summary>The accumulated effect that listeners add to their base values.</summary>
    [JsonIgnore]
    public float TotalUpgradeAmount => upgradeAmountPerLevel * defaultLevel;
}

/// <summary>One player upgrade row; registers its record at creation and raises its class-level event when a level is bought or earned.</summary>
public sealed class UpgradeBar : Component
{
    /// <summary>Save-file key of a row's record: the kind's name followed by this.</summary>
    public const string BarDataSuffix = "BarData";

    public UpgradeType type;

    /// <summary>The row's own record; price, amount and starting level come from the scene, the level from the save file.</summary>
    public UpgradeBarData barData = new();

    /// <summary>(type, amount per level, price to take from the player; 0 when earned by a rewarded ad).</summary>
    public static event Action<UpgradeType, float, int>? Upgraded;

    internal static void RaiseUpgraded(UpgradeType type, float amount, int price) => Upgraded?.Invoke(type, amount, price);

    internal static void ResetStatics() => Upgraded = null;

    // Readers take the record on their first frame or later, so it must be registered at creation.
    protected override void Awake()
    {
        barData.upgradeType = type;
        var saved = SaveFile.Load(type + BarDataSuffix, barData);

        // Play never lowers a level below 0; a hand-edited negative one would shrink the stack below its base size.
        barData.defaultLevel = Math.Max(0, saved.defaultLevel);
        Upgrades.RegisterPlayerUpgradeData(barData);
    }
}

/// <summary>
/// A district's upgrade pad, as far as the avatar uses it: standing on it starts opening the panel, leaving it cancels.
/// The registry through which every game object reads the player's upgrade levels lives here too.
/// </summary>
public sealed class Upgrades : Component
{
    private const string Tag = "Upgrades";

    private static readonly Dictionary<UpgradeType, UpgradeBarData> PlayerUpgrades = new();

    public UpgradeState state;

    /// <summary>The district whose upgrades the pad shows (found among the parents on the first frame).</summary>
    public District? district;

    /// <summary>The record registered for a kind, or null before its row registered it.</summary>
    public static UpgradeBarData? GetPlayerUpgradeData(UpgradeType type) =>
        PlayerUpgrades.TryGetValue(type, out var data) ? data : null;

    public static void RegisterPlayerUpgradeData(UpgradeBarData data) => PlayerUpgrades[data.upgradeType] = data;

    public static void AddPlayerUpgradeData(UpgradeType type, UpgradeBarData data)
    {
        data.upgradeType = type;
        PlayerUpgrades[type] = data;
    }

    internal static void ClearPlayerUpgradeData() => PlayerUpgrades.Clear();

    /// <summary>The player stepped on the pad: the panel starts opening.</summary>
    public void Show()
    {
        state = UpgradeState.opening;
        EngineLog.Info(Tag, "upgrade pad entered");
    }

    /// <summary>The player left the pad.</summary>
    public void Cancel() => state = UpgradeState.closed;

    protected override void Start() => district ??= GetComponentInParent<District>(true);
}
