/*
 * Runs the shop screen and turns taps and swipes into stored item choices. Initialize wires the
 * buttons and fills the card panels; after that a category tap picks the active carousel, and the
 * card at its centre decides what the hint and the shop button show. Pressing the button starts a
 * rewarded ad or wears the item, and both routes store the choice through
 * ShopCharacterProggression before UpdateUI refreshes mannequin, cards, hint and button. These
 * routes share shopState, activeCarousel and lastShopItem, which SelectCategory changes together.
 */
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Analytics;
using DravikCity.Game.Shell.Audio;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Shop;

/// <summary>
/// The shop screen: a carousel of cards per category on the reward path, the inventory of owned items, the hint and
/// the claim/use button for the centred card, and the stage whose mannequin wears the chosen items.
/// </summary>
public sealed class ShopUIController : Component
{
    public const float CenteredSize = 1f;

    /// <summary>Makes one card under a carousel.</summary>
    public Func<Transform, ShopItem>? cardTemplate;

    public ShopCategoryButtonController? inventoryButton;
    public ShopCategoryButtonController? rewardPathButton;

    public ShopPanelController? shop_Jacket_PanelController;
    public ShopPanelController? shop_Hat_PanelController;
    public ShopPanelController? shop_Shoes_PanelController;

    public GameObject? shop_Jacket_InventoryPanel;
    public GameObject? shop_Hat_InventoryPanel;
    public GameObject? shop_Shoes_InventoryPanel;

    public ShopCategoryButtonController? jacket_Category_Button;
    public ShopCategoryButtonController? hat_Category_Button;
    public ShopCategoryButtonController? shoes_Category_Button;

    public UiText? infoTxt;
    public GameObject? infoArea;

    public UiButton? shopButton;
    public UiText? rwButtonText;

    public GameObject? inventoryPanel;
    public GameObject? rewardPathPanel;
    public UiImage? bgImage;
    public Color inventoryBG = new(0.93f, 0.95f, 1f);
    /// <summary>
    /// A background colour like inventoryBG, despite its name; RewardPathButtonTapped assigns it to
    /// bgImage.
    /// </summary>
    public Color rewardPathSprite = new(1f, 0.98f, 0.93f);

    public SnapCarousel? jacketCarousel;
    public SnapCarousel? hatCarousel;
    public SnapCarousel? shoesCarousel;
    /// <summary>
    /// Set by SelectCategory. While it is null there is no centred card, so the hint and the shop
    /// button are hidden and a press of the button does nothing.
    /// </summary>
    public SnapCarousel? activeCarousel;

    /// <summary>
    /// The card that was centred at the last update. SwipeAnimation compares it with the current
    /// one to know which card to shrink.
    /// </summary>
    public ShopItem? lastShopItem;
    public ShopState shopState;
    public ShopPlatformController? shopPlatformController;

    private readonly List<SnapCarousel> _carousels = new();
    /// <summary>
    /// Holds one delegate for all three panels, created on the first Initialize and reused if that
    /// runs again.
    /// </summary>
    private Action<ShopItemCategory, int>? _inventoryClicked;
    private bool _wired;

    /// <summary>The three carousels, jacket, hat, shoes.</summary>
    public IReadOnlyList<SnapCarousel> Carousels => _carousels;

    /// <summary>The card at the centre of the selected category's carousel.</summary>
    public ShopItem? ItemInTheCenterShop => activeCarousel?.CenteredItem?.GetComponent<ShopItem>();

    /// <summary>Builds every category's cards and remembers the stage.</summary>
    public void Initialize(ShopPlatformController stage)
    {
        // Wiring looks only at the panels and buttons, so those fields must be assigned before
        // this call; a button assigned later gets no listener, because Wire does its work once.
        Wire();
        _inventoryClicked ??= InventoryButtonClicked;
        if (cardTemplate is not null)
        {
            shop_Jacket_PanelController?.CreateGridItems(cardTemplate, Catalogue(ShopItemCategory.jacket), _inventoryClicked);
            shop_Hat_PanelController?.CreateGridItems(cardTemplate, Catalogue(ShopItemCategory.hat), _inventoryClicked);
            shop_Shoes_PanelController?.CreateGridItems(cardTemplate, Catalogue(ShopItemCategory.shoes), _inventoryClicked);
        }

        shopPlatformController = stage;
    }

    /// <summary>
    /// The order matters: the hint and the button read the centred card's itemState, so the panels
    /// refresh their cards first. Stored choices must be written before this call for the refresh
    /// to pick them up.
    /// </summary>
    public void UpdateUI()
    {
        SetVisuals();
        shop_Jacket_PanelController?.UpdateAllUI();
        shop_Hat_PanelController?.UpdateAllUI();
        shop_Shoes_PanelController?.UpdateAllUI();
        UpdateInfoText();
        UpdateRWButton();
        lastShopItem = ItemInTheCenterShop;
    }

    public void JacketCategoryTapped() => SelectCategory(ShopState.jacketPanel);

    public void HatCategoryTapped() => SelectCategory(ShopState.hatPanel);

    public void ShoesCategoryTapped() => SelectCategory(ShopState.shoesPanel);

    public void RewardPathButtonTapped()
    {
        rewardPathButton?.Select();
        inventoryButton?.UnSelect();
        inventoryPanel?.SetActive(false);
        rewardPathPanel?.SetActive(true);
        if (bgImage is not null)
        {
            bgImage.color = rewardPathSprite;
        }

        // InventoryButtonTapped switches the shop button off, so its visibility is worked out
        // again from the centred card.
        UpdateRWButton();
    }

    public void InventoryButtonTapped()
    {
        inventoryButton?.Select();
        rewardPathButton?.UnSelect();
        inventoryPanel?.SetActive(true);
        rewardPathPanel?.SetActive(false);
        if (bgImage is not null)
        {
            bgImage.color = inventoryBG;
        }

        SelectInventoryCategory();

        // The claim button belongs to the cards; the inventory wears items from its own slots.
        shopButton?.gameObject.SetActive(false);
        infoArea?.SetActive(false);
    }

    /// <summary>
    /// The jacket panel is the fallback for any state other than hat or shoes, so one of the three
    /// panels is switched on whatever shopState holds. It is called on a category change and on
    /// opening the inventory, which keeps both in step.
    /// </summary>
    public void SelectInventoryCategory()
    {
        shop_Jacket_InventoryPanel?.SetActive(shopState is not (ShopState.hatPanel or ShopState.shoesPanel));
        shop_Hat_InventoryPanel?.SetActive(shopState == ShopState.hatPanel);
        shop_Shoes_InventoryPanel?.SetActive(shopState == ShopState.shoesPanel);
    }

    public void UnSelectCategoryButtons()
    {
        jacket_Category_Button?.UnSelect();
        hat_Category_Button?.UnSelect();
        shoes_Category_Button?.UnSelect();
    }

    /// <summary>Claims the centred card by a rewarded ad, or wears it when it is owned.</summary>
    public void ShopButtonClicked()
    {
        var card = ItemInTheCenterShop;
        if (card?.data is null)
        {
            return;
        }

        // The player may swipe on while the ad plays: the result belongs to the card that was pressed.
        var category = card.itemCategory;
        // Copied into locals because the callback below runs later, when ItemInTheCenterShop may
        // return a different card.
        var id = card.data.itemId;
        // Locked and selected cards have no case, so a press on them changes nothing.
        switch (card.itemState)
        {
            case ShopItemState.rewardable:
                MMVibrationManager.Haptic(HapticTypes.LightImpact);
                if (AdsManager.instance is { } ads)
                {
                    // Nothing is granted here; the item is stored in OnClaimResult once the ad
                    // reports back. The category name goes along as the second argument.
                    ads.ShowRewarded(finished => OnClaimResult(category, id, finished), category.ToString());
                }
                else
                {
                    EngineLog.Error(ShopKeys.Tag, "No ad manager for the claim of " + category + " " + id);
                }

                break;
            case ShopItemState.usable:
                shopButton?.gameObject.SetActive(false);
                // Stored before UpdateUI, which then decides again whether the button hidden above
                // should show for this card.
                ShopCharacterProggression.SetActiveItemIndex(category, id);
                UpdateUI();
                AnalyticsExtension.ShopItemUsed(category, id);
                break;
        }
    }

    /// <summary>
    /// Wears an item straight from an inventory slot. The id comes from the slot, so the centred
    /// card of the carousel plays no part, and no ownership check is made here.
    /// </summary>
    public void InventoryButtonClicked(ShopItemCategory category, int id)
    {
        ShopCharacterProggression.SetActiveItemIndex(category, id);
        AnalyticsExtension.ShopItemUsed(category, id);
        UpdateUI();
    }

    /// <summary>
    /// Makes the item the active one and records its progress, but does not redraw; the screen
    /// shows the change at the next UpdateUI.
    /// </summary>
    public void OnItemOwned(ShopItemCategory category, int id)
    {
        ShopCharacterProggression.SetActiveItemIndex(category, id);
        ShopCharacterProggression.SetItemProgress(category, id);
    }

    /// <summary>A swipe settled on a card: hint, button and card sizes follow it.</summary>
    public void SwipeItem(int index)
    {
        UpdateInfoText();
        UpdateRWButton();
        SwipeAnimation();
        // Replaced last, since SwipeAnimation still needs the previous card: going from card A to
        // card B shrinks A, enlarges B, and only then does B become the remembered card.
        lastShopItem = ItemInTheCenterShop;
    }

    public void SwipeAnimation()
    {
        var centred = ItemInTheCenterShop;
        // With no remembered card, or when the swipe settles back on the same one, nothing is
        // shrunk and the centred card just gets its full size again.
        if (lastShopItem is not null && lastShopItem != centred)
        {
            lastShopItem.SetItemSize(ShopItem.SmallSize);
        }

        centred?.SetItemSize(CenteredSize);
    }

    public void UpdateInfoText()
    {
        var card = ItemInTheCenterShop;
        // The pattern also fails for a null card, so an empty carousel takes the path below that
        // clears the text and hides the area.
        if (card is { itemState: ShopItemState.locked })
        {
            infoArea?.SetActive(true);
            if (infoTxt is not null)
            {
                infoTxt.text = card.itemCategory switch
                {
                    ShopItemCategory.jacket => ShopKeys.LockedJacket,
                    ShopItemCategory.hat => ShopKeys.LockedHat,
                    _ => ShopKeys.LockedShoes,
                };
            }

            return;
        }

        if (infoTxt is not null)
        {
            infoTxt.text = "";
        }

        infoArea?.SetActive(false);
    }

    public void UpdateRWButton()
    {
        if (shopButton is null)
        {
            return;
        }

        var card = ItemInTheCenterShop;
        // With no centred card the value is null, which falls to the default branch and hides the
        // button just as for locked and selected cards.
        switch (card?.itemState)
        {
            case ShopItemState.rewardable:
                shopButton.gameObject.SetActive(true);
                SetButtonText(ShopKeys.Claim);
                break;
            case ShopItemState.usable:
                shopButton.gameObject.SetActive(true);
                SetButtonText(ShopKeys.Use);
                break;
            default:
                shopButton.gameObject.SetActive(false);
                break;
        }
    }

    public void SetVisuals() => ShopManager.instance?.SetVisuals();

    /// <summary>
    /// Receives the ad's outcome, possibly after the screen is gone. An unfinished ad or a
    /// destroyed component leaves ownership, active item and progress unchanged.
    /// </summary>
    private void OnClaimResult(ShopItemCategory category, int id, bool finished)
    {
        if (!finished || !IsAlive)
        {
            return;
        }

        AnalyticsExtension.LogRVWatched(ShopKeys.RewardedSource);
        // Ownership, active item and progress are all written before UpdateUI, so the refresh sees
        // the claim as a whole.
        ShopCharacterProggression.SetItemOwned(category, id);
        ShopCharacterProggression.SetActiveItemIndex(category, id);
        ShopCharacterProggression.SetItemProgress(category, id);
        UpdateUI();
        AnalyticsExtension.ShopItemUnlocked(category, id);
    }

    private void SetButtonText(string text)
    {
        if (rwButtonText is not null)
        {
            rwButtonText.text = text;
        }
    }

    /// <summary>
    /// Switches buttons, panels, carousel and camera to one category. Jacket is the default in the
    /// carousel, camera and analytics choices, so an unexpected state behaves there like the jacket
    /// category.
    /// </summary>
    private void SelectCategory(ShopState state)
    {
        UnSelectCategoryButtons();
        CategoryButton(state)?.Select();
        shop_Jacket_PanelController?.gameObject.SetActive(state == ShopState.jacketPanel);
        shop_Hat_PanelController?.gameObject.SetActive(state == ShopState.hatPanel);
        shop_Shoes_PanelController?.gameObject.SetActive(state == ShopState.shoesPanel);
        // This and activeCarousel have to be set before the calls below: the centred card, hint
        // and button are read through the carousel, and SelectInventoryCategory reads the state.
        shopState = state;
        activeCarousel = state switch
        {
            ShopState.hatPanel => hatCarousel,
            ShopState.shoesPanel => shoesCarousel,
            _ => jacketCarousel,
        };
        // Starts the new carousel with its own centred card, so the next swipe does not shrink a
        // card of the category just left.
        lastShopItem = ItemInTheCenterShop;
        switch (state)
        {
            case ShopState.hatPanel:
                shopPlatformController?.CameraFocusHat();
                break;
            case ShopState.shoesPanel:
                shopPlatformController?.CameraFocusShoes();
                break;
            default:
                shopPlatformController?.CameraFocusJacket();
                break;
        }

        UpdateInfoText();
        UpdateRWButton();
        SelectInventoryCategory();
        switch (state)
        {
            case ShopState.hatPanel:
                AnalyticsExtension.ShopHatTapped();
                break;
            case ShopState.shoesPanel:
                AnalyticsExtension.ShopShoeTapped();
                break;
            default:
                AnalyticsExtension.ShopJacketTapped();
                break;
        }
    }

    private ShopCategoryButtonController? CategoryButton(ShopState state) => state switch
    {
        ShopState.hatPanel => hat_Category_Button,
        ShopState.shoesPanel => shoes_Category_Button,
        _ => jacket_Category_Button,
    };

    /// <summary>
    /// Without a ShopManager, or when it has no catalogue for the category, the panel gets an empty
    /// one of the right type and builds from zero items instead of null.
    /// </summary>
    private static ShopCharacterItemData Catalogue(ShopItemCategory category) =>
        ShopManager.instance?.CatalogueOf(category) ?? new ShopCharacterItemData { type = category };

    // The buttons call the screen's operations, and the carousels come from the three card panels.
    private void Wire()
    {
        if (_wired)
        {
            return;
        }

        // Keeps a repeated Initialize from registering the same listeners again.
        _wired = true;
        jacket_Category_Button?.AddLister(JacketCategoryTapped);
        hat_Category_Button?.AddLister(HatCategoryTapped);
        shoes_Category_Button?.AddLister(ShoesCategoryTapped);
        inventoryButton?.AddLister(InventoryButtonTapped);
        rewardPathButton?.AddLister(RewardPathButtonTapped);
        shopButton?.SetOnClick(ShopButtonClicked);
        jacketCarousel = shop_Jacket_PanelController?.carousel;
        hatCarousel = shop_Hat_PanelController?.carousel;
        shoesCarousel = shop_Shoes_PanelController?.carousel;
        _carousels.Clear();
        // Missing carousels are skipped, so positions can shift: without a hat carousel the shoes
        // carousel sits at index 1 instead of 2.
        foreach (var c in new[] { jacketCarousel, hatCarousel, shoesCarousel })
        {
            if (c is not null)
            {
                _carousels.Add(c);
            }
        }
    }
}
