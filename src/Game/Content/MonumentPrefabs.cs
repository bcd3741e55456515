/*
 * Builds the monument's upgrade pad in the world and supplies the titles and icons for its three
 * upgrade types. UpgradePad hangs a gem and a trigger disc on the building, puts the
 * MonumentUpgradeArea component on the disc, then copies the layout's rows into that component's
 * records. Both the pad and the panel's rows rest on PanelRows, whose order has to match the
 * numeric values of MonumentUpgradeType.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Content;

/// <summary>The monument's upgrade pad with its fill bar and records, and the HUD's monument panel.</summary>
public static class MonumentPrefabs
{
    public static readonly Color PadColor = new(0.98f, 0.78f, 0.3f);
    public static readonly Color FillColor = new(1f, 0.95f, 0.55f);

    /// <summary>The rows of the panel, in type order, with their titles and icons.</summary>
    public static IReadOnlyList<(MonumentUpgradeType, string, string)> PanelRows() => new[]
    {
        (MonumentUpgradeType.diamondValue, Localization.Get(MonumentPanelTexts.DiamondValueKey), UiSprites.Diamond),
        (MonumentUpgradeType.capacity, Localization.Get(MonumentPanelTexts.CapacityKey), UiSprites.Star),
        (MonumentUpgradeType.diamondPerSeconds, Localization.Get(MonumentPanelTexts.PerSecondKey), "arrow"),
    };

    public static MonumentUpgradeArea UpgradePad(PurchaseableBuild build, float front, List<MonumentUpgradeLayout> rows)
    {
        // A big gem over the pile says at a glance that this building lays diamonds.
        var gem = WorldPrefabs.Part(build.transform, "Gem", Shape.Box, new Vector3(0f, 3.4f, front), new Vector3(1f, 1f, 1f), CityPrefabs.DiamondBlue);
        // Tilted about two axes, the plain box stands on a corner and reads as a gem.
        gem.transform.localEulerAngles = new Vector3(45f, 0f, 45f);
        var area = WorldPrefabs.Part(build.transform, "Monument upgrades", Shape.Cylinder, new Vector3(4.2f, 0.04f, front),
            new Vector3(2.4f, 0.08f, 2.4f), PadColor);
        area.layer = CityLayers.MonumentUpgradeArea;
        var trigger = area.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Much taller than the 0.08 disc, so the contact volume reaches above the flat pad.
        trigger.size = new Vector3(2.2f, 2f, 2.2f);
        var bar = WorldPrefabs.Part(area.transform, "Loading bar", Shape.Box, new Vector3(0f, 0.1f, -1.4f), new Vector3(0.01f, 0.06f, 0.3f), FillColor);
        var caption = new GameObject("Caption");
        caption.transform.SetParent(area.transform, worldPositionStays: false);
        var text = caption.AddComponent<WorldText>();
        text.Offset = new Vector3(0f, 1.2f, 0f);
        text.Size = 0.5f;
        text.Color = Color.white;
        text.Text = Localization.Get(WorldPrefabs.UpgradesCaptionKey);
        var monument = area.AddComponent<MonumentUpgradeArea>();
        monument.build = build;
        monument.loadingBar = bar.GetComponent<Renderable>();
        monument.loadingBarLength = 2f;
        // Titles are looked up once here, so a text set later does not reach these records.
        var titles = PanelRows();
        foreach (var row in rows)
        {
            // The match is case-sensitive; a row with an unknown type is skipped and its record
            // stays as the component made it. If a type comes twice, the later row overwrites the
            // earlier.
            if (!Enum.TryParse<MonumentUpgradeType>(row.Type, out var type))
            {
                continue;
            }

            // diamondValue has no arm of its own and falls to the default.
            var record = type switch
            {
                MonumentUpgradeType.capacity => monument.capacityUpgradeBar,
                MonumentUpgradeType.diamondPerSeconds => monument.perSecondsUpgradeBar,
                _ => monument.diamonValueUpgradeBar,
            };
            // The enum value is the index: titles[1] is the capacity row, so capacity must equal
            // 1. Reordering either side alone would mislabel the records.
            record.name = titles[(int)type].Item2;
            record.sprite = titles[(int)type].Item3;
            record.reference = row.Reference;
            record.defaultPrice = row.DefaultPrice;
            record.maxLevel = row.MaxLevel;
            record.defaultLevel = row.DefaultLevel;
        }

        return monument;
    }
}
