using DravikCity.Platform;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Shop;

/// <summary>One inventory slot: an owned item's picture, the worn mark and the button that wears it.</summary>
public sealed class InventoryItem : Component
{
    public UiImage? itemImage;
    public GameObject? selectedImage;
    public UiButton? button;
    public ItemDataDetail? data;
    public ShopItemCategory itemCategory;

    public void InitializeInventoryItem(ItemDataDetail item, ShopItemCategory category, Action<ShopItemCategory, int>? onClick)
    {
        data = item;
        itemCategory = category;
        selectedImage?.SetActive(false);
        var id = item.itemId;
        button?.SetOnClick(onClick is null ? null : () => onClick(category, id));
        if (itemImage is not null)
        {
            itemImage.sprite = item.itemSprite;
            itemImage.color = item.color;
            itemImage.gameObject.SetActive(true);
        }
    }

    public void SetSelected()
    {
        selectedImage?.SetActive(true);
        if (button is not null)
        {
            button.interactable = false;
        }
    }

    public void SetUsable()
    {
        selectedImage?.SetActive(false);
        if (button is not null)
        {
            button.interactable = true;
        }
    }
}

/// <summary>The inventory tab: six slots per category, handed out to owned items as their cards first need one.</summary>
public sealed class ShopInventoryPanelController : Component
{
    public const int SlotsPerCategory = 6;

    /// <summary>Makes one empty slot under a container.</summary>
    public Func<Transform, InventoryItem>? InventoryItem;

    public Transform? shop_Jacket_InventoryPanel_Container;
    public Transform? shop_Hat_InventoryPanel_Container;
    public Transform? shop_Shoes_InventoryPanel_Container;

    public readonly List<InventoryItem> emptyJacketInventoryItemList = new();
    public readonly List<InventoryItem> emptyHatInventoryItemList = new();
    public readonly List<InventoryItem> emptyShoesInventoryItemList = new();

    private bool _created;

    protected override void Start() => CreatEmptySlot();

    public void CreatEmptySlot()
    {
        if (_created || InventoryItem is null)
        {
            return;
        }

        _created = true;
        Fill(emptyJacketInventoryItemList, shop_Jacket_InventoryPanel_Container);
        Fill(emptyHatInventoryItemList, shop_Hat_InventoryPanel_Container);
        Fill(emptyShoesInventoryItemList, shop_Shoes_InventoryPanel_Container);
    }

    /// <summary>Takes the first empty slot of the category; null when the category's slots are all in use.</summary>
    public InventoryItem? GetEmptyInventoryItem(ShopItemCategory category)
    {
        // A card may ask before this panel's first frame (the shop opened in the frame it was built).
        CreatEmptySlot();
        var list = category switch
        {
            ShopItemCategory.jacket => emptyJacketInventoryItemList,
            ShopItemCategory.hat => emptyHatInventoryItemList,
            ShopItemCategory.shoes => emptyShoesInventoryItemList,
            _ => null,
        };
        if (list is null)
        {
            return null;
        }

        if (list.Count == 0)
        {
            DravikCity.Platform.Diagnostics.EngineLog.Info(ShopKeys.Tag, ShopKeys.InventoryFull + category);
            return null;
        }

        var slot = list[0];
        list.RemoveAt(0);
        return slot;
    }

    private void Fill(List<InventoryItem> list, Transform? container)
    {
        if (container is null)
        {
            return;
        }

        for (var i = 0; i < SlotsPerCategory; i++)
        {
            list.Add(InventoryItem!(container));
        }
    }
}

/// <summary>A tab or category button with its selected and unselected looks.</summary>
public sealed class ShopCategoryButtonController : Component
{
    public GameObject? selectObj;
    public GameObject? unselectObj;
    public UiButton? button;

    public bool Selected { get; private set; }

    public void AddLister(Action action) => button?.SetOnClick(action);

    public void Select()
    {
        Selected = true;
        selectObj?.SetActive(true);
        unselectObj?.SetActive(false);
    }

    public void UnSelect()
    {
        Selected = false;
        selectObj?.SetActive(false);
        unselectObj?.SetActive(true);
    }
}
