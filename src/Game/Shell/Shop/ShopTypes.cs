using DravikCity.Platform;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.Shell.Shop;

/// <summary>What an item's bonus improves.</summary>
public enum CharacterBonusType
{
    None = 0,
    speed = 1,
    capacity = 2,
    collectSpeed = 3,
}

/// <summary>A shop item's gameplay bonus and the line its card shows.</summary>
public sealed class ItemBonusInfo
{
    public CharacterBonusType bonusType;
    public float bonusValue;
    public string description = "";
}

/// <summary>One catalogue entry as the cards see it: the id and the card pictures.</summary>
public class ShopItemDataDetail
{
    public int itemId;
    public string? itemLockedBGSprite;
    public string? itemUnlockedBGSprite;
    public string? itemSprite;
}

/// <summary>A wearable item: free or not, its own bonus (used when the bonus table has none), and how it looks when worn.</summary>
public sealed class ItemDataDetail : ShopItemDataDetail
{
    public bool isFree;
    public ItemBonusInfo? characterBonusInfo;

    /// <summary>The card and icon colour of the item.</summary>
    public Color color = Color.white;

    /// <summary>The shapes worn on the avatar; none for the default look.</summary>
    public readonly List<SkinPart> parts = new();
}

/// <summary>One shape of a worn item, placed on the avatar's body.</summary>
public sealed class SkinPart
{
    public Shape shape;
    public System.Numerics.Vector3 position;
    public System.Numerics.Vector3 size;
    public Color color;
}

/// <summary>A catalogue of one category's items, in card order.</summary>
public class ShopItemData<T>
{
    public ShopItemCategory type;
    public readonly List<T> items = new();
}

/// <summary>The catalogue of wearable items of one category.</summary>
public sealed class ShopCharacterItemData : ShopItemData<ItemDataDetail>
{
}

/// <summary>The selected category panel of the shop screen.</summary>
public enum ShopState
{
    jacketPanel = 0,
    hatPanel = 1,
    shoesPanel = 2,
}

/// <summary>What a card offers.</summary>
public enum ShopItemState
{
    rewardable = 0,
    locked = 1,
    selected = 2,
    usable = 3,
}
