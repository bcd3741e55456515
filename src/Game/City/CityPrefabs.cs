/*
 * Assembles small object trees in code: a root GameObject, its looks, for some a trigger volume,
 * and the behaviour whose fields are wired to those pieces. The methods return that behaviour,
 * through which the caller reaches the object. Nothing is kept between calls apart from the fixed
 * colours. Items and generators come back switched off and the caller must activate them, while
 * pay areas, rewarded pads and stacks are not switched off here. A rewarded pad needs an existing
 * pay area, because it is attached to one and registers itself there.
 */
using System.Numerics;
using DravikCity.Platform;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.City;

/// <summary>Builds the objects of the money flow: items, generator pads, pay areas and carried stacks.</summary>
public static class CityPrefabs
{
    public static readonly Color MoneyGreen = new(0.36f, 0.78f, 0.36f);
    public static readonly Color HotdogBrown = new(0.85f, 0.52f, 0.26f);
    public static readonly Color DiamondBlue = new(0.42f, 0.85f, 0.98f);
    public static readonly Color PadColor = new(0.93f, 0.90f, 0.78f);
    public static readonly Color RewardedFillColor = new(1f, 0.82f, 0.2f);

    /// <summary>A pooled item with its three looks (a green note, a hot dog, a diamond), hidden.</summary>
    public static CollectableMoney CreateCollectable()
    {
        var go = new GameObject("Collectable");
        // Switched off before any component is added, so the item is assembled as an inactive
        // object.
        go.SetActive(false);
        go.layer = CityLayers.LooseItem;
        var item = go.AddComponent<CollectableMoney>();
        item.moneyObject = Look(go, "Money", Shape.Box, new Vector3(0.8f, 0.1f, 0.36f), MoneyGreen, Vector3.Zero);
        // The capsule's long side is Y (0.7); 90 degrees about Z lays it along X, the way the 0.8
        // wide note lies.
        item.hotdogObject = Look(go, "Hotdog", Shape.Capsule, new Vector3(0.22f, 0.7f, 0.22f), HotdogBrown, new Vector3(0f, 0f, 90f));
        item.diamond = Look(go, "Diamond", Shape.Box, new Vector3(0.3f, 0.3f, 0.3f), DiamondBlue, new Vector3(45f, 0f, 45f));
        var volume = go.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        // One volume serves all three looks: as wide as the note (0.8) but 0.4 high against its
        // 0.1, so contact does not depend on which look is on.
        volume.size = new Vector3(0.8f, 0.4f, 0.5f);
        // Activating the item alone gives no contact; this volume must also be enabled, through
        // contactVolume.
        volume.enabled = false;
        item.contactVolume = volume;
        return item;
    }

    /// <summary>A generator pad under a building: a flat pad the player stands on, hidden until the building stands.</summary>
    public static Generator CreateGenerator(Transform building, string name = "Generator")
    {
        var go = new GameObject(name);
        // With worldPositionStays false the pad keeps its local pose and so sits at the building's
        // origin, turned with it.
        go.transform.SetParent(building, worldPositionStays: false);
        go.SetActive(false);
        var pad = go.AddComponent<Renderable>();
        pad.Shape = Shape.Quad;
        pad.Color = PadColor;
        var generator = go.AddComponent<Generator>();
        generator.padRenderable = pad;
        generator.building = building;
        var volume = go.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(3.3f, 3.3f, 2f);
        return generator;
    }

    /// <summary>A building's pay area: a sign on the ground, grey until the player stands on it.</summary>
    public static Purchaseable CreatePayArea(Transform building, string name = "PayArea")
    {
        var go = new GameObject(name);
        go.transform.SetParent(building, worldPositionStays: false);
        go.layer = CityLayers.PayArea;
        var area = go.AddComponent<Purchaseable>();
        // The sign is a child of its own, so its look can change or be hidden without touching the
        // trigger on the root.
        var sign = new GameObject("BuySign");
        sign.transform.SetParent(go.transform, worldPositionStays: false);
        var look = sign.AddComponent<Renderable>();
        look.Shape = Shape.Quad;
        look.Size = new Vector3(3.3f, 3.3f, 0.02f);
        look.Color = Purchaseable.InactiveSignColor;
        area.buySign = sign;
        var volume = go.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        // Slightly smaller than the 3.3 sign, about 2.8 by 3.1, so touching the sign's outer rim
        // does not yet count. Resizing the sign means changing these factors' base too.
        volume.size = new Vector3(0.85f * 3.3f, 0.95f * 3.3f, 2f);
        return area;
    }

    /// <summary>The stand-on pad of a monument's pay area, with its fill bar.</summary>
    public static PurchaseablaWatchRewardedArea CreateRewardedPad(Purchaseable area)
    {
        var go = new GameObject("RewardedPad");
        go.transform.SetParent(area.transform, worldPositionStays: false);
        var bar = new GameObject("Fill");
        bar.transform.SetParent(go.transform, worldPositionStays: false);
        var look = bar.AddComponent<Renderable>();
        look.Shape = Shape.Box;
        // Starts as a sliver 0.01 wide, an almost empty bar; the pad reaches it through fillBar.
        look.Size = new Vector3(0.01f, 0.2f, 0.05f);
        look.Color = RewardedFillColor;
        var pad = go.AddComponent<PurchaseablaWatchRewardedArea>();
        pad.fillBar = look;
        // The link back lets the area find its pad; a second call for the same area would replace
        // it.
        area.rewardedPad = pad;
        return pad;
    }

    /// <summary>A carried stack of one currency, with a small tray under its items.</summary>
    public static PlayerBag CreateStack(Transform carrier, CollectableCurrencyType type, int defaultCapacity)
    {
        var go = new GameObject(type + "Stack");
        go.transform.SetParent(carrier, worldPositionStays: false);
        var tray = go.AddComponent<Renderable>();
        tray.Shape = Shape.Box;
        tray.Size = new Vector3(0.5f, 0.03f, 0.4f);
        // Lowered by the tray's own thickness, which puts it beneath the stack's origin.
        tray.Offset = new Vector3(0f, -0.03f, 0f);
        tray.Color = new Color(0.35f, 0.3f, 0.28f);
        var bag = go.AddComponent<PlayerBag>();
        bag.currencyType = type;
        bag.defaultCapacity = defaultCapacity;
        return bag;
    }

    /// <summary>
    /// Builds one look as a hidden child, so a new item shows none until one is switched on. The
    /// rotation is set on the child and leaves the root and its contact volume unturned.
    /// </summary>
    private static GameObject Look(GameObject parent, string name, Shape shape, Vector3 size, Color color, Vector3 euler)
    {
        var look = new GameObject(name);
        look.transform.SetParent(parent.transform, worldPositionStays: false);
        look.transform.localEulerAngles = euler;
        look.SetActive(false);
        var r = look.AddComponent<Renderable>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        return look;
    }
}
