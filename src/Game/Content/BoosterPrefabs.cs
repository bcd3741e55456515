/*
 * Turns the world's booster entries into factories for the spawner, and builds the badges that
 * show boosters on the HUD. Templates stores closures that call Booster whenever the spawner wants
 * a new token, so nothing is created while the world is being set up. Badges runs separately and
 * takes its boost times from the same layout.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Content;

/// <summary>The pick-up booster prefab and the HUD's booster badges, built from the world's booster templates.</summary>
public static class BoosterPrefabs
{
    public static readonly Color CapacityColor = new(0.35f, 0.72f, 0.98f);
    public static readonly Color X2Color = new(0.98f, 0.76f, 0.2f);

    /// <summary>Gives the spawner a factory for each booster kind the world lists.</summary>
    public static void Templates(CollectableGenerator spawner, SpawnerLayout layout)
    {
        foreach (var b in layout.Boosters)
        {
            // An entry whose type name doesn't parse is skipped, so a misspelt kind yields no
            // factory and no error. A speed entry parses but matches neither branch below; its
            // boost time still reaches the badge through BoostTimeOf.
            if (!Enum.TryParse<BoosterType>(b.Type, out var type))
            {
                continue;
            }

            var template = b;
            if (type == BoosterType.unlimited_capacity)
            {
                // Assignment replaces, so if the world lists a kind twice the later entry supplies
                // the token.
                spawner.unlimitedCapacityBoosterTemplate = () => Booster(BoosterType.unlimited_capacity, template).gameObject;
            }
            else if (type == BoosterType.x2)
            {
                spawner.x2BoosterTemplate = () => Booster(BoosterType.x2, template).gameObject;
            }
        }
    }

    /// <summary>A booster: a round coloured token standing on its edge with its mark, touchable once it has landed.</summary>
    public static CollectableBooster Booster(BoosterType type, BoosterLayout layout)
    {
        var color = type == BoosterType.x2 ? X2Color : CapacityColor;
        var go = new GameObject("Booster " + type);
        var token = WorldPrefabs.Part(go.transform, "Token", Shape.Cylinder, new Vector3(0f, 0.75f, 0f), new Vector3(1.1f, 0.22f, 1.1f), color);
        // The cylinder's axis is upright by default; a quarter turn about X stands the disc on its
        // edge. At 1.1 across and centred at 0.75, its lowest point is 0.2 above the ground.
        token.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        WorldPrefabs.Part(go.transform, "Glow", Shape.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(1.5f, 0.04f, 1.5f),
            new Color(color.r, color.g, color.b, 0.45f));
        var mark = new GameObject("Mark");
        mark.transform.SetParent(go.transform, worldPositionStays: false);
        var text = mark.AddComponent<WorldText>();
        text.Offset = new Vector3(0f, 1.75f, 0f);
        text.Size = 0.6f;
        text.Color = Color.white;
        text.CardColor = color;
        text.Text = type == BoosterType.x2 ? "x2" : "MAX";
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1.4f, 2f, 1.4f);
        trigger.center = new Vector3(0f, 1f, 0f);
        // The trigger starts disabled, so the booster can't be collected until other code enables
        // it through booster.collider.
        trigger.enabled = false;
        var booster = go.AddComponent<CollectableBooster>();
        booster.boosterType = type;
        booster.collider = trigger;
        booster.boostTime = layout.BoostTime;
        booster.collectableProperties = new CollectableProperties
        {
            type = type == BoosterType.x2 ? CollectableType.boosterX2 : CollectableType.boosterUnlimitedCapacity,
            Name = layout.Name,
            Attributes = layout.Attributes,
            despawnTime = layout.DespawnTime,
            sprite = type == BoosterType.x2 ? "coin" : UiSprites.Star,
        };
        return booster;
    }

    /// <summary>The three badges down the HUD's left edge and the tutorial over them.</summary>
    public static BoosterTutorial Badges(Transform hub, SpawnerLayout layout)
    {
        var canvas = HudWidgets.Canvas(hub, "Booster badges", 5);
        // The numbers 0, 1 and 2 are the badges' places in the column and must stay distinct.
        var speed = BoosterButton.Build(canvas.transform, BoosterType.speed, 0, BoostTimeOf(layout, BoosterType.speed));
        var capacity = BoosterButton.Build(canvas.transform, BoosterType.unlimited_capacity, 1, BoostTimeOf(layout, BoosterType.unlimited_capacity));
        var x2 = BoosterButton.Build(canvas.transform, BoosterType.x2, 2, BoostTimeOf(layout, BoosterType.x2));
        return BoosterTutorial.Build(hub, speed, capacity, x2);
    }

    /// <summary>
    /// Returns the boost time of the first entry of that kind, or 20 when the world lists none, so
    /// a badge can be built for a kind that never spawns here.
    /// </summary>
    private static int BoostTimeOf(SpawnerLayout layout, BoosterType type)
    {
        foreach (var b in layout.Boosters)
        {
            if (Enum.TryParse<BoosterType>(b.Type, out var t) && t == type)
            {
                return b.BoostTime;
            }
        }

        return 20;
    }
}
