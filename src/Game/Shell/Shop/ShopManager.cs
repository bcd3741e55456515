using DravikCity.Game.City;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Audio;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Shop;

/// <summary>
/// The skin shop's entry point: the three catalogues, the bonus of the worn and of the last claimed items, and the
/// opening and closing of the shop screen, which announces the worn items to the avatar and its stack.
/// </summary>
public sealed class ShopManager : Component
{
    public static ShopManager? instance { get; private set; }

    public ShopCharacterItemData shopCharacter_Jacket_pants_ItemData = new() { type = ShopItemCategory.jacket };
    public ShopCharacterItemData shopCharacter_Hat_ItemData = new() { type = ShopItemCategory.hat };
    public ShopCharacterItemData shopCharacter_Shoes_ItemData = new() { type = ShopItemCategory.shoes };

    public ShopUIController? shopUIController;
    public ShopInventoryPanelController? inventoryPanelController;

    /// <summary>The shop screen's root and its close button.</summary>
    public GameObject? basePanel;
    public UiButton? closeButton;

    public ShopPlatformController? shopPlatformController;

    /// <summary>Raised when the shop closes, with the worn jacket, hat and shoes ids.</summary>
    public event Action<int, int, int>? Upgraded;

    /// <summary>The world's main camera, switched off while the shop's own camera shows the stage.</summary>
    public GameObject? mainCamera;

    private JsonConfigAdaptor? _config;
    private Action<int>? _swipe;
    private bool _swipeSubscribed;

    /// <summary>The shop screen is open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Sets the three catalogues from one catalogue.</summary>
    public void UseCatalogue(ShopCatalogue catalogue)
    {
        shopCharacter_Jacket_pants_ItemData = catalogue.jacket;
        shopCharacter_Hat_ItemData = catalogue.hat;
        shopCharacter_Shoes_ItemData = catalogue.shoes;
    }

    /// <summary>The three catalogues as one.</summary>
    public ShopCatalogue Catalogue => new(shopCharacter_Jacket_pants_ItemData, shopCharacter_Hat_ItemData, shopCharacter_Shoes_ItemData);

    public ShopCharacterItemData CatalogueOf(ShopItemCategory category) => category switch
    {
        ShopItemCategory.jacket => shopCharacter_Jacket_pants_ItemData,
        ShopItemCategory.hat => shopCharacter_Hat_ItemData,
        _ => shopCharacter_Shoes_ItemData,
    };

    protected override void Awake()
    {
        instance = this;
        mainCamera = GameCamera.main?.gameObject;
        if (JsonConfigAdaptor.instance is null)
        {
            gameObject.AddComponent<JsonConfigAdaptor>();
        }
    }

    protected override void OnDestroy()
    {
        UnsubscribeSwipes();
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Builds the shop screen's cards and wires the close button.</summary>
    public void Initalize()
    {
        if (shopUIController is null || shopPlatformController is null)
        {
            EngineLog.Error(ShopKeys.Tag, "The shop has no screen or stage");
            return;
        }

        shopUIController.Initialize(shopPlatformController);
        closeButton?.SetOnClick(BackButton_OnClick);
    }

    /// <summary>Opens the shop screen on the jacket cards of the reward path.</summary>
    public void Open()
    {
        if (shopUIController is null || IsOpen)
        {
            return;
        }

        IsOpen = true;
        mainCamera ??= GameCamera.main?.gameObject;
        mainCamera?.SetActive(false);
        MMVibrationManager.Haptic(HapticTypes.LightImpact);
        UIController.instance?.OpenShop();
        basePanel?.SetActive(true);
        shopPlatformController?.OpenPlatform();
        shopUIController.JacketCategoryTapped();
        shopUIController.RewardPathButtonTapped();
        shopUIController.UpdateUI();
        AnalyticsExtension.ShopTapped();
        SubscribeSwipes();
    }

    /// <summary>Closes the shop screen and tells the avatar what it wears now.</summary>
    public void BackButton_OnClick()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        UnsubscribeSwipes();
        mainCamera?.SetActive(true);
        basePanel?.SetActive(false);
        shopPlatformController?.ClosePlatform();
        UIController.instance?.CloseShop();
        Upgraded?.Invoke(
            ShopCharacterProggression.GetActiveItemIndex(ShopItemCategory.jacket),
            ShopCharacterProggression.GetActiveItemIndex(ShopItemCategory.hat),
            ShopCharacterProggression.GetActiveItemIndex(ShopItemCategory.shoes));
    }

    /// <summary>The worn item of a category; null when the worn id is not in the catalogue.</summary>
    public ItemDataDetail? GetActiveItem(ShopItemCategory category)
    {
        if (category is not (ShopItemCategory.jacket or ShopItemCategory.hat or ShopItemCategory.shoes))
        {
            return null;
        }

        var id = ShopCharacterProggression.GetActiveItemIndex(category);
        return Find(CatalogueOf(category), id);
    }

    /// <summary>The id of the worn item, 0 (the default look) when it is not in the catalogue.</summary>
    public int GetActiveItemId(ShopItemCategory category) => GetActiveItem(category)?.itemId ?? 0;

    /// <summary>The bonus of the worn item (the hat's shorter collect interval).</summary>
    public float? GetItemUpgradeValue(ShopItemCategory category) => ItemUpgradeInfo(category)?.bonusValue;

    public ItemBonusInfo? ItemUpgradeInfo(ShopItemCategory category)
    {
        var active = GetActiveItem(category);
        return active is null ? null : BonusOf(category, active);
    }

    /// <summary>The bonus of the last claimed jacket (the stack's extra capacity, in money units).</summary>
    public float? GetLastJacketItemBonusValue(ShopItemCategory category) =>
        LastOwnedBonus(shopCharacter_Jacket_pants_ItemData, category)?.bonusValue;

    /// <summary>The bonus of the last claimed shoes (extra move speed).</summary>
    public float? GetLastShoeItemBonusValue(ShopItemCategory category) =>
        LastOwnedBonus(shopCharacter_Shoes_ItemData, category)?.bonusValue;

    /// <summary>The stage's mannequin wears the worn jacket, hat and shoes.</summary>
    public void SetVisuals() => shopPlatformController?.SetVisuals(
        GetActiveItemId(ShopItemCategory.jacket),
        GetActiveItemId(ShopItemCategory.hat),
        GetActiveItemId(ShopItemCategory.shoes));

    /// <summary>The bonus table this shop reads: the one on its own object, none without.</summary>
    public JsonConfigAdaptor? Config => _config ??= GetComponent<JsonConfigAdaptor>();

    /// <summary>The table's bonus for an item, else the item's own.</summary>
    public ItemBonusInfo? BonusOf(ShopItemCategory category, ItemDataDetail item) =>
        Config?.GetShopInfo(category, item.itemId) ?? item.characterBonusInfo;

    // The item claimed last keeps giving its bonus while another is worn; without its own table entry it gives its
    // own bonus, never the worn item's.
    private ItemBonusInfo? LastOwnedBonus(ShopCharacterItemData catalogue, ShopItemCategory category)
    {
        foreach (var item in catalogue.items)
        {
            if (ShopCharacterProggression.IsItemLastOwned(category, item.itemId))
            {
                return BonusOf(category, item);
            }
        }

        return null;
    }

    private static ItemDataDetail? Find(ShopCharacterItemData catalogue, int id)
    {
        foreach (var item in catalogue.items)
        {
            if (item.itemId == id)
            {
                return item;
            }
        }

        return null;
    }

    private void SubscribeSwipes()
    {
        if (_swipeSubscribed || shopUIController is null)
        {
            return;
        }

        _swipe ??= shopUIController.SwipeItem;
        foreach (var carousel in shopUIController.Carousels)
        {
            carousel.SwipeSettled += _swipe;
        }

        _swipeSubscribed = true;
    }

    private void UnsubscribeSwipes()
    {
        if (!_swipeSubscribed || shopUIController is null || _swipe is null)
        {
            return;
        }

        foreach (var carousel in shopUIController.Carousels)
        {
            carousel.SwipeSettled -= _swipe;
        }

        _swipeSubscribed = false;
    }
}
