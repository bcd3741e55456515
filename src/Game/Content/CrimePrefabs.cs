/*
 * Builds the object tree of one crime zone in code and hands back its controlling component with
 * the references filled in. The public method creates a root under the building, then hangs the
 * fire, robbery, rewarded and arrow branches from it, using the private helpers for child objects,
 * flat boxes, triggers and labels. Nothing is kept between calls, so each call makes a new tree,
 * which stays hidden until other code activates it.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;

namespace DravikCity.Game.Content;

/// <summary>The world objects of crimes: the crime zone under a building and the scooters.</summary>
public static class CrimePrefabs
{
    public static readonly Color ZoneColor = new(0.85f, 0.22f, 0.18f, 0.55f);
    public static readonly Color PayZoneColor = new(0.98f, 0.62f, 0.2f);
    public static readonly Color RewardedZoneColor = new(0.3f, 0.8f, 0.35f);
    // Opaque: a crime's cards must read over whatever lies behind them.
    public static readonly Color AlarmCard = new(0.86f, 0.16f, 0.16f, 1f);
    public static readonly Color RewardedCard = new(0.24f, 0.72f, 0.3f, 1f);

    /// <summary>
    /// Both halves of the zone are derived from this one value, so changing the building's constant
    /// resizes the ground, the pay zone and the rewarded zone together.
    /// </summary>
    private const float ZoneHeight = PurchaseableBuild.AreaHeight;

    /// <summary>
    /// A building's crime zone, hidden: the ground image, the fire part (its label and the pay zone on the left half),
    /// the robbery part (its two labels), the rewarded zone on the right half and the arrow. The building sizes it.
    /// </summary>
    public static CrimeArea CrimeArea(Transform building)
    {
        var go = new GameObject("Crime area");
        go.transform.SetParent(building, worldPositionStays: false);
        go.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        var area = go.AddComponent<CrimeArea>();
        area.img = Flat(go.transform, "Ground", Vector3.Zero, new Vector2(ZoneHeight, ZoneHeight), ZoneColor);

        var fire = Child(go.transform, "Fire part");
        var fireArea = fire.AddComponent<FireArea>();
        fireArea.stopFireTxt = Label(fire.transform, "Stop fire", 4.4f, 0.6f, Color.white, AlarmCard);
        // The area holds the branch's object, not its component, so the whole branch, pay zone
        // included, can be switched as one.
        area.fireArea = fire;

        var pay = Child(fire.transform, "Pay zone");
        pay.layer = CityLayers.PayArea;
        // A quarter of the size to the left centres the zone on its half. For a size of 4 the
        // centre is -1 and the width 1.8, covering -1.9 to -0.1. The 0.01 in depth lifts its face
        // above the ground image's, which would otherwise lie in the same plane.
        pay.transform.localPosition = new Vector3(-ZoneHeight / 4f, 0f, 0.01f);
        area.payArea = FlatOn(pay, new Vector2(ZoneHeight / 2f - 0.2f, ZoneHeight * 0.8f), PayZoneColor);
        // The trigger takes its width and height from the drawn box, so this must follow the line
        // that creates it.
        area.payCollider = Trigger(pay, area.payArea.Size);
        var payZone = pay.AddComponent<FirePayArea>();
        payZone.txtPrice = Label(pay.transform, "Price", 3.2f, 0.55f, PriceSign.TextIdle, PriceSign.CardIdle);
        payZone.txtPrice.AttachedTo = fireArea.stopFireTxt;

        var robbery = Child(go.transform, "Robbery part");
        var robberyArea = robbery.AddComponent<RobberyArea>();
        robberyArea.robbedTxt = Label(robbery.transform, "Robbed", 4.3f, 0.7f, Color.white, AlarmCard);
        robberyArea.recoveringTxt = Label(robbery.transform, "Recovering", 3.4f, 0.5f, PriceSign.TextIdle, PriceSign.CardIdle);
        robberyArea.recoveringTxt.AttachedTo = robberyArea.robbedTxt;
        area.robberyArea = robbery;

        // Hangs from the root rather than the fire part, so hiding the fire part leaves it as it
        // is. It mirrors the pay zone, leaving a 0.2 gap between the two.
        var rewarded = Child(go.transform, "Rewarded zone");
        rewarded.transform.localPosition = new Vector3(ZoneHeight / 4f, 0f, 0.01f);
        area.rwArea = FlatOn(rewarded, new Vector2(ZoneHeight / 2f - 0.2f, ZoneHeight * 0.8f), RewardedZoneColor);
        area.rwCollider = Trigger(rewarded, area.rwArea.Size);
        var rw = rewarded.AddComponent<FireRewardedArea>();
        rw.freeText = Label(rewarded.transform, "Free", 1.9f, 0.55f, Color.white, RewardedCard);

        var arrow = Child(go.transform, "Arrow");
        arrow.transform.localPosition = new Vector3(0f, 0f, 3.2f);
        var tip = arrow.AddComponent<Renderable>();
        tip.Shape = Shape.Sphere;
        tip.Size = new Vector3(0.6f, 0.6f, 0.6f);
        tip.Color = AlarmCard;
        area.arrow = arrow.transform;

        // Hidden only once every branch is built and wired; the caller has to activate it.
        go.SetActive(false);
        return area;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    private static Renderable Flat(Transform parent, string name, Vector3 at, Vector2 size, Color color)
    {
        var go = Child(parent, name);
        go.transform.localPosition = at;
        return FlatOn(go, size, color);
    }

    private static Renderable FlatOn(GameObject go, Vector2 size, Color color)
    {
        var r = go.AddComponent<Renderable>();
        r.Shape = Shape.Box;
        r.Size = new Vector3(size.X, size.Y, 0.02f);
        r.Color = color;
        return r;
    }

    /// <summary>
    /// Only the width and height of the given size count. The depth is replaced by 2, because the
    /// drawn box is just 0.02 thick.
    /// </summary>
    private static BoxCollider Trigger(GameObject go, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(size.X, size.Y, 2f);
        return box;
    }

    private static WorldText Label(Transform parent, string name, float height, float size, Color color, Color card)
    {
        var go = Child(parent, name);
        var text = go.AddComponent<WorldText>();
        text.Offset = new Vector3(0f, height, 0f);
        text.Size = size;
        text.Color = color;
        text.CardColor = card;
        return text;
    }
}
