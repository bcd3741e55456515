/*
 * Lays out the debug panel on its own canvas and adds the population and worker pills to the HUD.
 * Build creates the DebugPanel first, because the sliders and buttons bind straight to its
 * methods, then places the rows from top to bottom with a running y offset. State flows back
 * through the panel's Changed callback, which recolours the toggle buttons, while each
 * SliderReading polls its slider and rewrites the number beside it. The panel is left hidden until
 * the debug button opens it.
 */
using System.Globalization;
using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;
using H = DravikCity.Game.Shell.Hud.HudBuilder;

namespace DravikCity.Game.Shell.Debug;

/// <summary>
/// Builds the HUD's population and worker counters and the debug panel (sliders for the follow camera, the four
/// toggles and the cheats), and makes the hub's debug button open it.
/// </summary>
public static class DebugPanelBuilder
{
    public const int DebugOrder = 15;
    public const string Title = "DEBUG";

    private const float CardWidth = 940f;
    private const float RowWidth = 860f;

    private static readonly Color On = new(0.3f, 0.78f, 0.36f);
    private static readonly Color Off = new(0.6f, 0.64f, 0.72f);
    private static readonly Color Cheat = new(0.98f, 0.62f, 0.25f);

    public static DebugPanel Build(UIController ui, Transform hudCanvas, FollowCamera follow, RenderSettings ground, IEnumerable<GameObject> hudObjects)
    {
        Counters(ui, hudCanvas);

        var canvas = H.Canvas(ui.transform, "Debug", DebugOrder);
        var root = H.Stretch(canvas, "Debug panel");
        var panel = root.gameObject.AddComponent<DebugPanel>();
        panel.tps = follow;
        panel.ground = ground;
        // Remembers the normal ground colour, which ToggleGreenScreen puts back when the green
        // screen goes off.
        panel.groundMat = ground.GroundColor;
        panel.uiObjects.AddRange(hudObjects);

        var card = H.CardRect(root, new Vector2(CardWidth, 1500), 0f);
        HudWidgets.HeaderBand(card, CardWidth, out var close).text = Title;
        // The close button and the HUD's debug button share one method, which flips the panel's
        // active state, so each can undo the other.
        close.SetOnClick(panel.ToggleDebugPanel);

        // Running offset from the card's top, negative going down. Each slider moves it by 170, so
        // the sliders start at -170, -340 and -510 and leave y at -680; the button rows then sit
        // at -690, -840, -1010 and -1160.
        var y = -170f;
        panel.cameraDistance = Slider(card, "Camera distance", 4f, 30f, panel.OnValueChangedDistance, ref y);
        panel.cameraHeight = Slider(card, "Camera height", 0f, 8f, panel.OnValueChangedHeight, ref y);
        // The slider sets the camera's lowest pitch and the panel adds RotationSpan for the
        // highest, so the top value of 75 gives a range of 75 to 90.
        panel.cameraRotation = Slider(card, "Camera angle", 0f, 75f, panel.OnValueChangedRotation, ref y);

        y -= 10f;
        // Columns at -215 and 215 are 430 apart, which leaves a gap of 20 between buttons 410
        // wide.
        var roads = Button(card, "ROADS", -215, y, panel.ToggleRoads);
        var upgrades = Button(card, "UPGRADES", 215, y, panel.ToggleUpgrades);
        y -= 150f;
        var hud = Button(card, "HUD", -215, y, panel.ToggleUI);
        var green = Button(card, "GREEN SCREEN", 215, y, panel.ToggleGreenScreen);
        y -= 170f;
        Button(card, "NEXT BUILDING", -215, y, panel.UnlockNextBuilding).color = Cheat;
        Button(card, "NEXT DISTRICT", 215, y, panel.UnlockNextDistrict).color = Cheat;
        y -= 150f;
        Button(card, "+500 MONEY", -215, y, panel.AddFakeMoney).color = Cheat;
        Button(card, "OWN ALL SKINS", 215, y, panel.OpenAllShopItem).color = Cheat;

        // Reads the panel's flags afresh on each call, so the colours follow the real state and
        // not a count of clicks. The cheat buttons have no state and keep their own colour.
        void Show()
        {
            roads.color = panel.roadsOn ? On : Off;
            upgrades.color = panel.upgradsOn ? On : Off;
            hud.color = panel.uiOn ? On : Off;
            green.color = panel.greenOn ? On : Off;
        }

        panel.Changed = Show;
        // Changed fires only after a toggle, so the first colours are set by hand here.
        Show();
        ui.btnDebug?.SetOnClick(panel.ToggleDebugPanel);
        root.gameObject.SetActive(false);
        return panel;
    }

    // The population pill top right in both layouts, the worker pill under it in the new one.
    private static void Counters(UIController ui, Transform hudCanvas)
    {
        // Without a game panel the pills fall back to the HUD canvas; the worker pill tries the
        // new layout's panel first.
        var game = ui.gamePanel?.transform ?? hudCanvas;
        var population = Pill(game, "Population", "person", new Vector2(-30, -70), out var populationText);
        population.AddComponent<PopulationBar>().txtPopulation = populationText;
        var workers = Pill(ui.newUI?.transform ?? game, "Workers", "worker", new Vector2(-30, -160), out var workerText);
        workers.AddComponent<WorkerBar>().txtWorker = workerText;
    }

    /// <summary>
    /// Builds one counter and hands its text back through the out parameter, so the caller can
    /// attach the component that fills it. The rounding values of 40 and 32 are half the heights of
    /// the pill and the disc.
    /// </summary>
    private static GameObject Pill(Transform parent, string name, string icon, Vector2 position, out UiText text)
    {
        var rect = H.Rect(parent, name, new Vector2(1f, 1f), new Vector2(210, 80), position);
        rect.KeepsWorldTextOut = true;
        H.Rounded(rect, H.RoundButton, 40f, shadow: true, raycast: false);
        var disc = H.Rect(rect.transform, "Icon disc", new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(8, 0));
        H.Rounded(disc, H.Header, 32f, shadow: false, raycast: false);
        var glyph = H.Rect(disc.transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(46, 46), Vector2.Zero).gameObject.AddComponent<UiImage>();
        glyph.sprite = icon;
        glyph.raycastTarget = false;
        text = H.Label(rect.transform, "Count", new Vector2(1f, 0.5f), new Vector2(130, 70), new Vector2(-10, 0), 50, H.Ink, true);
        return rect.gameObject;
    }

    /// <summary>
    /// Title and reading share one rectangle, aligned left and right, with the slider 70 below
    /// them. The ref offset is moved on for the next row, so calls must come in display order.
    /// </summary>
    private static UiSlider Slider(Transform card, string title, float min, float max, Action<float> onChanged, ref float y)
    {
        var caption = H.Label(card, title, new Vector2(0.5f, 1f), new Vector2(RowWidth, 60), new Vector2(0, y), 44, H.Ink, true);
        caption.alignment = TextAlignment.MiddleLeft;
        caption.text = title;
        var reading = H.Label(card, title + " value", new Vector2(0.5f, 1f), new Vector2(RowWidth, 60), new Vector2(0, y), 44, H.LevelBlue, true);
        reading.alignment = TextAlignment.MiddleRight;
        var rect = H.Rect(card, title + " slider", new Vector2(0.5f, 1f), new Vector2(RowWidth, 60), new Vector2(0, y - 70));
        var slider = rect.gameObject.AddComponent<UiSlider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.interactable = true;
        slider.FillColor = H.Header;
        slider.onValueChanged += onChanged;
        var shown = reading.gameObject.AddComponent<SliderReading>();
        shown.slider = slider;
        shown.text = reading;
        y -= 170f;
        return slider;
    }

    /// <summary>
    /// Returns the background image instead of the button, because callers only need to recolour
    /// it; the On colour set here is replaced by Show or by the cheat colour.
    /// </summary>
    private static UiImage Button(Transform card, string text, float x, float y, Action onClick)
    {
        var rect = H.Rect(card, text, new Vector2(0.5f, 1f), new Vector2(410, 130), new Vector2(x, y));
        var image = H.Rounded(rect, On, 50f, shadow: true, raycast: true);
        rect.gameObject.AddComponent<UiButton>().SetOnClick(onClick);
        H.Label(rect.transform, "Label", new Vector2(0.5f, 0.5f), new Vector2(390, 110), Vector2.Zero, 44, Color.white, true).text = text;
        return image;
    }
}

/// <summary>Shows a slider's value beside its title; the text is rebuilt only when the value moves.</summary>
public sealed class SliderReading : Component
{
    public UiSlider? slider;
    public UiText? text;
    /// <summary>
    /// NaN equals no number, so the first Update with both references set writes the text even when
    /// the slider stands at 0.
    /// </summary>
    private float _shown = float.NaN;

    protected override void Update()
    {
        // Polling also catches values set without notifying, as DebugPanel does in Start, which a
        // change handler would miss.
        if (slider is null || text is null || slider.value == _shown)
        {
            return;
        }

        _shown = slider.value;
        // The invariant culture keeps a point as the decimal mark on every device: 12.34 shows as
        // 12.3.
        text.text = _shown.ToString("0.0", CultureInfo.InvariantCulture);
    }
}
