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

    public float? GetLastJacketItemBonusValue(ShopItemCategory category) =>
        category == ShopItemCategory.jacket ? LastJacketBonus : null;

    internal void RaiseUpgraded(int jacketId, int hatId, int shoesId) => Upgraded?.Invoke(jacketId, hatId, shoesId);
}
