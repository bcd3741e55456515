using System.Text.Json.Serialization;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.Tweens;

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

/// <summary>
/// The record of one player upgrade row. It behaves as a value: the registry and the save file get copies, so a row's
/// own record changes only through the row.
/// </summary>
public sealed class UpgradeBarData
{
    public UpgradeType upgradeType;

    /// <summary>The row's icon (an icon name the renderer knows).</summary>
    public string? sprite;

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

    public UpgradeBarData Copy() => (UpgradeBarData)MemberwiseClone();

    /// <summary>Writes this record's values into another one (a view's copy, without making a new object).</summary>
    public void CopyTo(UpgradeBarData target)
    {
        target.upgradeType = upgradeType;
        target.sprite = sprite;
        target.name = name;
        target.reference = reference;
        target.defaultLevel = defaultLevel;
        target.maxLevel = maxLevel;
        target.defaultPrice = defaultPrice;
        target.upgradeAmountPerLevel = upgradeAmountPerLevel;
    }
}

/// <summary>
/// A district's upgrade pad: standing on it fills its ring for 0.8 s and then opens the upgrade panel through the hub;
/// leaving closes it. The class-level part is the registry through which every game object reads the player's upgrade
/// levels, and the panel's open flag and purchase count.
/// </summary>
public sealed class Upgrades : Component
{
    /// <summary>Seconds of standing before the panel opens.</summary>
    public const float FillSeconds = 0.8f;

    // Kept for the whole run: the rows of a later world scene overwrite their entries.
    private static readonly Dictionary<UpgradeType, UpgradeBarData> PlayerUpgrades = new();

    /// <summary>Upgrades bought or earned since the panel last closed.</summary>
    public static int upgradeCount;

    /// <summary>The upgrade panel is open.</summary>
    public static bool isActive;

    public UpgradeState state;

    /// <summary>The district whose upgrades the pad shows (found among the parents on the first frame).</summary>
    public District? district;

    /// <summary>The ring that fills while the player stands on the pad.</summary>
    public UpgradePadFill? loadingBar;

    /// <summary>The caption above the pad.</summary>
    public WorldText? upgradeTxt;

    private readonly Action _onFilled;

    public Upgrades() => _onFilled = OnFilled;

    /// <summary>The record registered for a kind, or null before its row registered it.</summary>
    public static UpgradeBarData? GetPlayerUpgradeData(UpgradeType type) =>
        PlayerUpgrades.TryGetValue(type, out var data) ? data : null;

    public static void RegisterPlayerUpgradeData(UpgradeBarData data) => AddPlayerUpgradeData(data.upgradeType, data);

    /// <summary>Puts a copy of the record into the registry, replacing an earlier one of that kind.</summary>
    public static void AddPlayerUpgradeData(UpgradeType type, UpgradeBarData data)
    {
        var copy = data.Copy();
        copy.upgradeType = type;
        PlayerUpgrades[type] = copy;
    }

    internal static void ClearPlayerUpgradeData()
    {
        PlayerUpgrades.Clear();
        upgradeCount = 0;
        isActive = false;
    }

    /// <summary>The player stepped on the pad: the ring fills from empty, then the panel opens.</summary>
    public void Show()
    {
        state = UpgradeState.opening;
        if (loadingBar is null)
        {
            OnFilled();
            return;
        }

        Tween.Kill(loadingBar);
        loadingBar.TweenFill(1f, FillSeconds).SetEase(Ease.Linear).SetTarget(loadingBar).OnComplete(_onFilled);
    }

    /// <summary>The player left the pad: the fill stops and empties, and the panel closes without its exit event.</summary>
    public void Cancel()
    {
        state = UpgradeState.closed;
        if (loadingBar is not null)
        {
            Tween.Kill(loadingBar);
            loadingBar.fillAmount = 0f;
        }

        UIController.instance?.HideUpgrade(false);
    }

    protected override void Start()
    {
        district ??= GetComponentInParent<District>(true);
        if (upgradeTxt is not null)
        {
            upgradeTxt.Text = Localization.Get(UpgradeTexts.PadCaptionKey);
        }
    }

    // Until the first district's tutorial brings the pad in it stands scaled to nothing; its caption goes with it.
    protected override void LateUpdate()
    {
        if (upgradeTxt is not null)
        {
            upgradeTxt.Visible = transform.localScale.X > 0.05f;
        }
    }

    private void OnFilled()
    {
        if (district is not null)
        {
            UIController.instance?.ShowUpgrade(district);
        }

        state = UpgradeState.showing;
    }
}

/// <summary>The pad's fill ring: a flat disc that grows with the fill.</summary>
public sealed class UpgradePadFill : Component, IFillTarget
{
    /// <summary>The disc; its width follows the fill.</summary>
    public Renderable? disc;

    public float fullSize = 2.2f;

    private float _fill;

    public float fillAmount
    {
        get => _fill;
        set
        {
            _fill = MathX.Clamp01(value);
            if (disc is not null)
            {
                var s = Math.Max(0.01f, fullSize * _fill);
                disc.Size = new System.Numerics.Vector3(s, disc.Size.Y, s);
                disc.Visible = _fill > 0f;
            }
        }
    }

    float IFillTarget.FillAmount
    {
        get => fillAmount;
        set => fillAmount = value;
    }

    protected override void Awake() => fillAmount = 0f;
}
