/*
 * Shows one category's shop items as a row of cards and keeps each card in step with the stored
 * ownership, claim progress and worn item. ShopPanelController builds the cards from the catalogue
 * through a template function, and UpdateAllUI then has each ShopItem read the preferences again.
 * A card must go through Initialize before UpdateUI can draw it. UpdateUI settles on one of four
 * states, and an owned or free item also takes an inventory entry that mirrors whether it is worn.
 */
using DravikCity.Platform;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Shop;

/// <summary>One card of a category's carousel: picture, bonus line, owned mark and the marker of its step on the path.</summary>
public sealed class ShopItem : Component
{
    public const float ResizeSeconds = 0.2f;
    public const float SmallSize = 0.85f;

    public static readonly Color LockedBackground = new(0.78f, 0.82f, 0.9f);
    public static readonly Color UnlockedBackground = new(1f, 0.96f, 0.78f);
    public static readonly Color StepReached = new(0.3f, 0.78f, 0.36f);
    public static readonly Color StepAhead = new(0.7f, 0.75f, 0.85f);

    public UiImage? itemBGImage;
    public GameObject? lockImage;
    public UiText? description;
    public Transform? baseObj;
    public UiImage? proggressionImage;
    public UiImage? itemImage;
    public string activeSprite = "check";
    public GameObject? ownedImage;
    public ItemDataDetail? data;
    public ShopItemCategory itemCategory;
    /// <summary>
    /// Written only by the four Set methods, together with the card's look; rewardable and locked
    /// look alike, so this value is what tells them apart.
    /// </summary>
    public ShopItemState itemState;
    public InventoryItem? InventoryItem;
    /// <summary>
    /// Holds a bonus found in the config table, so later refreshes skip the lookup; the item's own
    /// bonus is never stored here.
    /// </summary>
    public ItemBonusInfo? itemBonusInfo;

    private Action<ShopItemCategory, int>? _inventoryButtonClick;

    /// <summary>
    /// Gives 0 before Initialize, which a catalogue item may also use as its id.
    /// </summary>
    public int Id => data?.itemId ?? 0;

    public void Initialize(ShopItemCategory category, ItemDataDetail item, Action<ShopItemCategory, int> onInventoryClick)
    {
        itemCategory = category;
        data = item;
        _inventoryButtonClick = onInventoryClick;
    }

    /// <summary>Shows the card's state from ownership, claim progress and the worn item.</summary>
    public void UpdateUI()
    {
        if (data is null)
        {
            return;
        }

        var owned = ShopCharacterProggression.IsItemOwned(itemCategory, data.itemId);
        var bonus = itemBonusInfo;
        if (bonus is null)
        {
            // The config table takes precedence over the catalogue's own bonus; while it has no
            // entry, each refresh asks it again.
            bonus = ShopManager.instance?.Config?.GetShopInfo(itemCategory, data.itemId);
            if (bonus is not null)
            {
                itemBonusInfo = bonus;
            }
            else
            {
                bonus = data.characterBonusInfo;
            }
        }

        if (description is not null)
        {
            description.text = bonus?.description ?? "";
        }

        if (itemImage is not null)
        {
            itemImage.sprite = data.itemSprite;
            itemImage.color = data.color;
        }

        // A free item passes without any stored ownership. For the others, item 3 is rewardable
        // once the progress of item 2 is 1, and locked until then.
        if (!owned && !data.isFree)
        {
            if (ShopCharacterProggression.IsRewardableItem(itemCategory, data.itemId))
            {
                SetRewardedable();
            }
            else
            {
                SetLocked();
            }

            return;
        }

        // Taken once per card and kept, so repeated refreshes don't use up further slots; if none
        // was available, the next refresh tries again.
        if (InventoryItem is null && ShopManager.instance?.inventoryPanelController is { } inventory)
        {
            InventoryItem = inventory.GetEmptyInventoryItem(itemCategory);
            InventoryItem?.InitializeInventoryItem(data, itemCategory, _inventoryButtonClick);
        }

        // The worn id defaults to 0 when nothing is stored, so an item with id 0 shows as selected
        // at first.
        if (ShopCharacterProggression.GetActiveItemIndex(itemCategory) == data.itemId)
        {
            SetSelected();
            InventoryItem?.SetSelected();
        }
        else
        {
            SetUsable();
            InventoryItem?.SetUsable();
        }
    }

    public void SetSelected()
    {
        Unlocked();
        itemState = ShopItemState.selected;
    }

    public void SetUsable()
    {
        Unlocked();
        itemState = ShopItemState.usable;
    }

    public void SetRewardedable()
    {
        Locked();
        itemState = ShopItemState.rewardable;
    }

    public void SetLocked()
    {
        Locked();
        itemState = ShopItemState.locked;
    }

    /// <summary>The marker after the card on the path: reached once the card's item is owned.</summary>
    public void SetProggressionBar()
    {
        if (proggressionImage is null)
        {
            return;
        }

        proggressionImage.color = StepReached;
        if (proggressionImage.transform.childCount > 0)
        {
            proggressionImage.transform.GetChild(0).gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Hides the whole marker object. Later state changes touch only its colour and first child, so
    /// it stays hidden.
    /// </summary>
    public void CloseProggressionObj() => proggressionImage?.gameObject.SetActive(false);

    public void SetItemSize(float size)
    {
        if (baseObj is null)
        {
            return;
        }

        // Stops a resize still running on this card, found by the target set below, so two tweens
        // don't pull the scale to different sizes.
        Tween.Kill(baseObj);
        baseObj.TweenScale(size, ResizeSeconds).SetTarget(baseObj);
    }

    public void ShowDescription(bool show) => description?.gameObject.SetActive(show);

    private void Unlocked()
    {
        if (itemBGImage is not null)
        {
            itemBGImage.color = UnlockedBackground;
        }

        // Free items reach this too, so they carry the owned mark without being stored as owned.
        ownedImage?.SetActive(true);
        SetProggressionBar();
    }

    private void Locked()
    {
        if (itemBGImage is not null)
        {
            itemBGImage.color = LockedBackground;
        }

        ownedImage?.SetActive(false);
        if (proggressionImage is not null)
        {
            proggressionImage.color = StepAhead;
            if (proggressionImage.transform.childCount > 0)
            {
                proggressionImage.transform.GetChild(0).gameObject.SetActive(false);
            }
        }
    }
}

/// <summary>A category's carousel of cards, in catalogue order.</summary>
public sealed class ShopPanelController : Component
{
    public Transform? gridRect;
    public SnapCarousel? carousel;
    public readonly List<ShopItem> items = new();

    /// <summary>
    /// Appends to items without clearing it, so a single call per panel keeps list positions equal
    /// to catalogue positions.
    /// </summary>
    public void CreateGridItems(Func<Transform, ShopItem> cardTemplate, ShopCharacterItemData catalogue, Action<ShopItemCategory, int> onInventoryClick)
    {
        var parent = gridRect ?? transform;
        for (var i = 0; i < catalogue.items.Count; i++)
        {
            var card = cardTemplate(parent);
            card.Initialize(catalogue.type, catalogue.items[i], onInventoryClick);
            // The first card keeps its full size as the one in front; the rest start at 0.85.
            if (i > 0 && card.baseObj is not null)
            {
                card.baseObj.localScale = new System.Numerics.Vector3(ShopItem.SmallSize);
            }

            items.Add(card);
        }

        // The marker leads on to the next card, so the last one has none; an empty catalogue has
        // no last card to index.
        if (items.Count > 0)
        {
            items[^1].CloseProggressionObj();
        }
    }

    public void UpdateAllUI()
    {
        for (var i = 0; i < items.Count; i++)
        {
            items[i].UpdateUI();
        }
    }
}
