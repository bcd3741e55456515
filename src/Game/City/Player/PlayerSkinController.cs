using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>Shows the worn jacket, hat and shoes (index 0 wears none) and the cape.</summary>
public sealed class PlayerSkinController : Component
{
    public readonly List<GameObject> jacketItemList = new();

    public readonly List<GameObject> hatItemList = new();

    public readonly List<GameObject> shoesItemList = new();

    /// <summary>The body shown without a jacket.</summary>
    public GameObject? defaultBodyMesh;

    /// <summary>The cape, hidden while driving.</summary>
    public GameObject? pelerin;

    public int activeJacketID;

    public void SetVisuals(int jacketId, int hatId, int shoesId)
    {
        OpenJacketItem(jacketId);
        OpenHatItem(hatId);
        OpenShoesItem(shoesId);
    }

    public void OpenJacketItem(int itemIndex)
    {
        Open(jacketItemList, itemIndex);
        defaultBodyMesh?.SetActive(itemIndex == 0);
        activeJacketID = itemIndex;
    }

    public void OpenHatItem(int itemIndex) => Open(hatItemList, itemIndex);

    public void OpenShoesItem(int itemIndex) => Open(shoesItemList, itemIndex);

    public void CloseItems(List<GameObject> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            items[i]?.SetActive(false);
        }
    }

    public void OpenPelerin() => pelerin?.SetActive(true);

    public void ClosePelerin() => pelerin?.SetActive(false);

    // Index n > 0 shows item n - 1 of the list.
    private void Open(List<GameObject> items, int itemIndex)
    {
        CloseItems(items);
        if (itemIndex > 0 && itemIndex <= items.Count)
        {
            items[itemIndex - 1]?.SetActive(true);
        }
    }
}
