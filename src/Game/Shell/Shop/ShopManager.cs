using DravikCity.Platform;

namespace DravikCity.Game.Shell.Shop;

/// <summary>The skin shop as the carried stacks see it: the worn items changed, and the jacket's capacity bonus.</summary>
public sealed class ShopManager : Component
{
    public static ShopManager? instance { get; private set; }

    /// <summary>Raised when the shop closes, with the worn jacket, hat and shoes ids.</summary>
    public event Action<int, int, int>? Upgraded;

    /// <summary>Bonus of the last claimed item of the category; none until the shop catalogue exists.</summary>
    public float? LastJacketBonus { get; set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Builds the shop screen; the screen itself comes with the shop.</summary>
    public void Initalize()
    {
    }

    /// <summary>Opens the shop screen from the hub's shop button; the screen itself comes with the shop.</summary>
    public void Open() => DravikCity.Platform.Diagnostics.EngineLog.Info(nameof(ShopManager), "shop opened");

    /// <summary>Bonus of the last claimed shoes (extra speed); none until the shop catalogue exists.</summary>
    public float? LastShoeBonus { get; set; }

    /// <summary>Bonus of the worn hat (shorter collect interval); none until the shop catalogue exists.</summary>
    public float? HatBonus { get; set; }

    /// <summary>The worn item ids of each category (0 = none).</summary>
    public int ActiveJacket { get; set; }

    public int ActiveHat { get; set; }

    public int ActiveShoes { get; set; }

    /// <summary>The worn item id of a category; 0 when none is worn.</summary>
    public int GetActiveItem(ShopItemCategory category) => category switch
    {
        ShopItemCategory.jacket => ActiveJacket,
        ShopItemCategory.hat => ActiveHat,
        _ => ActiveShoes,
    };

    public float? GetLastShoeItemBonusValue(ShopItemCategory category) =>
        category == ShopItemCategory.shoes ? LastShoeBonus : null;

    public float? GetItemUpgradeValue(ShopItemCategory category) =>
        category == ShopItemCategory.hat ? HatBonus : null;

    public float? GetLastJacketItemBonusValue(ShopItemCategory category) =>
        category == ShopItemCategory.jacket ? LastJacketBonus : null;

    internal void RaiseUpgraded(int jacketId, int hatId, int shoesId) => Upgraded?.Invoke(jacketId, hatId, shoesId);
}
