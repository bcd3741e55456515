using DravikCity.Game.City;
using DravikCity.Game.Shell.Shop;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Debug;

/// <summary>
/// The developer panel: tunes the follow camera, hides roads, upgrade pads and HUD objects, swaps the ground for a
/// green screen, and offers the cheats (pay the next building or district in full, money in hand, own every skin).
/// </summary>
public sealed class DebugPanel : Component
{
    public const int BuildingCheat = 9999999;
    public const int DistrictCheat = 999999999;
    public const int FakeMoney = 500;
    public const float RotationSpan = 15f;
    public const string RoadPrefix = "Road";

    public static readonly Color GreenScreen = new(0f, 0.85f, 0.2f);

    public bool roadsOn = true;
    public bool upgradsOn = true;
    public bool uiOn = true;
    public bool greenOn;

    public FollowCamera? tps;
    public readonly List<GameObject> uiObjects = new();
    public UiSlider? cameraDistance;
    public UiSlider? cameraHeight;
    public UiSlider? cameraRotation;
    public Color groundMat = new(0.56f, 0.78f, 0.42f);
    public Color groundGreenScreen = GreenScreen;
    public RenderSettings? ground;

    public readonly List<Purchaseable> allBUildings = new();
    public readonly List<District> allLevels = new();

    /// <summary>Called after any toggle so the panel's buttons can show the new state.</summary>
    public Action? Changed;

    private readonly List<Purchaseable> _candidates = new();

    protected override void Start()
    {
        if (tps is not null)
        {
            cameraDistance?.SetValueWithoutNotify(tps.defaultDistance);
            cameraHeight?.SetValueWithoutNotify(tps.height);
            cameraRotation?.SetValueWithoutNotify(tps.minPitch);
        }

        if (ground is not null && !greenOn)
        {
            groundMat = ground.GroundColor;
        }

        allBUildings.Clear();
        allBUildings.AddRange(FindObjectsOfType<Purchaseable>(true));
        allLevels.Clear();
        allLevels.AddRange(FindObjectsOfType<District>(true));
    }

    public void ToggleRoads()
    {
        roadsOn = !roadsOn;
        foreach (var r in FindObjectsOfType<Renderable>(true))
        {
            if (r.gameObject.name.StartsWith(RoadPrefix, StringComparison.Ordinal))
            {
                r.gameObject.SetActive(roadsOn);
            }
        }

        Changed?.Invoke();
    }

    public void ToggleUpgrades()
    {
        upgradsOn = !upgradsOn;
        foreach (var pad in FindObjectsOfType<Upgrades>(true))
        {
            pad.gameObject.SetActive(upgradsOn);
        }

        Changed?.Invoke();
    }

    public void ToggleUI()
    {
        uiOn = !uiOn;
        foreach (var go in uiObjects)
        {
            go.SetActive(uiOn);
        }

        Changed?.Invoke();
    }

    public void OnValueChangedDistance(float value)
    {
        if (tps is not null)
        {
            tps.defaultDistance = value;
        }
    }

    public void OnValueChangedHeight(float value)
    {
        if (tps is not null)
        {
            tps.height = value;
        }
    }

    public void OnValueChangedRotation(float value)
    {
        if (tps is not null)
        {
            tps.minPitch = value;
            tps.maxPitch = value + RotationSpan;
        }
    }

    public void ToggleGreenScreen()
    {
        greenOn = !greenOn;
        if (ground is not null)
        {
            ground.GroundColor = greenOn ? groundGreenScreen : groundMat;
        }

        Changed?.Invoke();
    }

    public void ToggleDebugPanel() => gameObject.SetActive(!gameObject.activeSelf);

    /// <summary>Pays the first money building not yet bought, lowest district first, in full.</summary>
    public void UnlockNextBuilding()
    {
        _candidates.Clear();
        foreach (var b in allBUildings)
        {
            if (b.IsAlive && b.gameObject.activeInHierarchy && !b.Purchased && b.currencyType == CollectableCurrencyType.money)
            {
                _candidates.Add(b);
            }
        }

        // A stable order: ties keep the scene's order.
        Purchaseable? first = null;
        foreach (var b in _candidates)
        {
            if (first is null || b.districtId < first.districtId)
            {
                first = b;
            }
        }

        _candidates.Clear();
        first?.Pay(BuildingCheat);
    }

    /// <summary>Pays the expansion of the lowest district past the first that is not paid yet, in full.</summary>
    public void UnlockNextDistrict()
    {
        District? first = null;
        foreach (var d in allLevels)
        {
            if (d.IsAlive && d.gameObject.activeInHierarchy && d.purchaseableData.paid < d.purchaseableData.price && d.DistrictId > 0
                && (first is null || d.DistrictId < first.DistrictId))
            {
                first = d;
            }
        }

        if (first is null)
        {
            return;
        }

        first.Pay(DistrictCheat);
        PlaceAvatarInOpenDistrict();
    }

    // The cheat pays a border that may lie ahead of the avatar's own district, whose border then still stands between
    // the avatar and the district just opened: the avatar goes to that district's start, on open ground.
    private static void PlaceAvatarInOpenDistrict()
    {
        if (CityController.instance is not { } city || PlayerController.instance is not { } player || city.level is not { } district)
        {
            return;
        }

        player.transform.position = district.SpawnPoint;
        player.thirdPersonCamera?.Snap();
    }

    public void AddFakeMoney() => PlayerController.instance?.AddMoneyInstant(FakeMoney);

    public void OpenAllShopItem()
    {
        if (!RemoteVariables.shop_active)
        {
            return;
        }

        if (ShopManager.instance is { } shop)
        {
            ShopCharacterProggression.OpenAllShopItem(shop.Catalogue);
        }
        else
        {
            ShopCharacterProggression.OpenAllShopItem(ShopCatalogue.Shipped);
        }
    }
}
