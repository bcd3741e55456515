/*
 * Builds the scene objects for crimes, the scooter, fuel and the map, and wires them to the UI
 * controller and the managers. Build is the entry point: it makes one canvas under the UI
 * controller, then passes it to a helper for each feature, which creates its elements and stores
 * them in fields of the controller or its manager. Panels, the scooter and the map camera are left
 * inactive, to be switched on during play. Small helpers at the end (Element, Place, Image, Text)
 * do the repeated UI work, and Place and Stretch rely on the UiRect that Element adds.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Content;

/// <summary>
/// Adds a world's crimes, map and scooters to its scene: the effect and crime managers, the scooter spawner with its
/// scooter, the map camera with its markers, and their HUD parts (crime widgets, the stop panel, the map button and
/// screen, the fuel gauge) on a canvas of their own above the hub's.
/// </summary>
public static class CityFeaturesBuilder
{
    public static readonly Color PanelWhite = new(1f, 1f, 1f, 0.97f);
    public static readonly Color Ink = new(0.16f, 0.2f, 0.28f);
    /// <summary>
    /// Shared by the crime texts and bar, the fire marker, the map's close button and its badge, so
    /// a change here recolours them all.
    /// </summary>
    public static readonly Color Alarm = new(0.88f, 0.2f, 0.18f);
    /// <summary>
    /// Used for the stop button, the fuel bar's fill and the free refill.
    /// </summary>
    public static readonly Color Go = new(0.26f, 0.74f, 0.32f);
    public static readonly Color Orange = new(0.98f, 0.6f, 0.16f);
    public static readonly Color MarkerBlue = new(0.2f, 0.5f, 0.95f, 0.95f);

    // Above the tallest roofs, low enough that the map's perspective barely shifts the markers.
    private const float MarkerHeight = 15f;
    private const float MapFieldOfView = 40f;

    // Map markers nearer than this would pile their tags on each other.
    private const float SharedTagDistance = 14f;
    /// <summary>Width of a map marker's disc, in world units.</summary>
    public const float MarkerDisc = 2.6f;
    private static readonly Color MarkerCyan = new(0.3f, 0.75f, 0.95f);
    private const int HudSortingOrder = 5;

    /// <summary>
    /// Meant to run once per scene: a second call would add another set of managers, canvas and
    /// scooter. The player is needed because its map marker is attached to it.
    /// </summary>
    public static void Build(WorldLayout layout, UIController ui, PlayerController player, Transform city)
    {
        new GameObject(nameof(ParticleManager)).AddComponent<ParticleManager>();
        var canvas = Canvas(ui);

        var crimes = new GameObject(nameof(CrimeManager)).AddComponent<CrimeManager>();
        ui.crimeUILayout = CrimeLayout(canvas);
        // The manager gets the method itself, so widgets are made when it calls for one, inside
        // whichever container it passes.
        crimes.widgetTemplate = CrimeWidget;
        ui.crimeStopPanel = StopPanel(canvas);

        Scooters(layout, city);
        FuelGauge(ui, canvas);
        Map(layout, ui, canvas, player, city);
    }

    /// <summary>
    /// The canvas is a child of the UI controller's object, so it lives and dies with the hub,
    /// while its own sorting order decides how it stacks.
    /// </summary>
    private static Transform Canvas(UIController ui)
    {
        var go = new GameObject("City HUD");
        go.transform.SetParent(ui.transform, worldPositionStays: false);
        go.AddComponent<UiCanvas>().sortingOrder = HudSortingOrder;
        go.AddComponent<UiRect>();
        return go.transform;
    }

    private static Transform CrimeLayout(Transform canvas)
    {
        var go = Element("Crime widgets", canvas);
        var r = go.GetComponent<UiRect>()!.Anchor(new Vector2(0f, 1f));
        r.sizeDelta = new Vector2(460, 600);
        // The fuel gauge and the map button use the same 210 offset from the top, which lines the
        // three up across the screen; move them together.
        r.anchoredPosition = new Vector2(28, -210);
        var list = go.AddComponent<VerticalLayout>();
        // A widget is 150 high, so three take 3 * 150 + 2 * 18 = 486 of the container's 600, and a
        // fourth would need 654.
        list.spacing = 18f;
        return go.transform;
    }

    /// <summary>One crime's countdown widget inside the container, hidden until its crime activates.</summary>
    public static CrimeUI? CrimeWidget(Transform? layout)
    {
        // Without a container there is nowhere to put the widget, so the caller gets null and has
        // to cope with it.
        if (layout is null)
        {
            return null;
        }

        var go = Element("Crime", layout);
        var rect = go.GetComponent<UiRect>()!;
        rect.sizeDelta = new Vector2(460, 150);
        rect.KeepsWorldTextOut = true;
        // Opaque, so the price cards and labels of the street never show through the countdown.
        Image(go, Color.white, rounded: true).DropShadow = true;
        var title = Text(Element("Title", go.transform), 46, Alarm, bold: true);
        Place(title.gameObject, new Vector2(0, 1), new Vector2(400, 64), new Vector2(24, -14));
        title.alignment = TextAlignment.MiddleLeft;
        var back = Element("Bar", go.transform);
        Place(back, new Vector2(0, 0), new Vector2(300, 40), new Vector2(24, 26));
        Image(back, new Color(0.88f, 0.88f, 0.9f), rounded: true);
        var fill = Element("Fill", back.transform);
        // The fill covers the whole grey bar, and fillAmount then decides how much of it is drawn:
        // 0 is empty, 1 is full.
        fill.GetComponent<UiRect>()!.Stretch();
        var bar = Image(fill, Alarm, rounded: true);
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        var time = Text(Element("Seconds", go.transform), 58, Ink, bold: true);
        Place(time.gameObject, new Vector2(1, 0), new Vector2(120, 80), new Vector2(-20, 10));
        var widget = go.AddComponent<CrimeUI>();
        widget.loadingBar = bar;
        widget.txtTime = time;
        widget.txtTitle = title;
        // Switched off last, once the widget's fields are set, so it is complete when it first
        // appears.
        go.SetActive(false);
        return widget;
    }

    private static CrimeStopPanel StopPanel(Transform canvas)
    {
        var go = Element(nameof(CrimeStopPanel), canvas);
        Place(go, new Vector2(0.5f, 0f), new Vector2(920, 470), new Vector2(0, 330));
        go.GetComponent<UiRect>()!.KeepsWorldTextOut = true;
        Image(go, PanelWhite, rounded: true).DropShadow = true;
        // The panel is hidden twice over, by alpha 0 and by being inactive. Switching the object
        // on is not enough; the group's alpha must rise as well. The fuel gauge and the map screen
        // start the same way.
        var group = go.AddComponent<FadingGroup>();
        group.alpha = 0f;
        var title = Text(Element("Title", go.transform), 66, Alarm, bold: true);
        Place(title.gameObject, new Vector2(0.5f, 1f), new Vector2(860, 90), new Vector2(0, -28));
        var description = Text(Element("Description", go.transform), 42, Ink, bold: false);
        description.WordWrap = true;
        Place(description.gameObject, new Vector2(0.5f, 1f), new Vector2(820, 130), new Vector2(0, -128));
        var button = Element("Stop", go.transform);
        Place(button, new Vector2(0.5f, 0f), new Vector2(640, 140), new Vector2(0, 34));
        Image(button, Go, rounded: true).DropShadow = true;
        var stop = button.AddComponent<UiButton>();
        var label = Text(Element("Label", button.transform), 56, Color.white, bold: true);
        label.GetComponent<UiRect>()!.Stretch();
        var panel = go.AddComponent<CrimeStopPanel>();
        panel.layout = group;
        panel.txtTitle = title;
        panel.txtDescription = description;
        panel.txtButton = label;
        panel.btnStop = stop;
        go.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Works with or without a fuel bar already on the UI controller. An existing one keeps its
    /// object and component and is moved to this canvas and dressed here; otherwise both are
    /// created and stored in ui.fuelBar.
    /// </summary>
    private static void FuelGauge(UIController ui, Transform canvas)
    {
        var go = ui.fuelBar?.gameObject ?? new GameObject(nameof(FuelBar));
        go.transform.SetParent(canvas, worldPositionStays: false);
        // A reused object may already have a UiRect, so one is added only when it is missing.
        var rect = go.GetComponent<UiRect>() ?? go.AddComponent<UiRect>();
        rect.Anchor(new Vector2(0.5f, 1f));
        rect.sizeDelta = new Vector2(620, 96);
        rect.anchoredPosition = new Vector2(0, -210);
        rect.KeepsWorldTextOut = true;
        Image(go, PanelWhite, rounded: true).DropShadow = true;
        var group = go.AddComponent<FadingGroup>();
        group.alpha = 0f;
        var caption = Text(Element("Caption", go.transform), 40, Ink, bold: true);
        Place(caption.gameObject, new Vector2(0f, 0.5f), new Vector2(130, 80), new Vector2(16, 0));
        caption.text = "FUEL";
        var back = Element("Gauge", go.transform);
        // The caption sits at the left edge and the gauge at the right: 16 + 130 and 440 + 24
        // leave a small gap between them in the 620 width.
        Place(back, new Vector2(1f, 0.5f), new Vector2(440, 44), new Vector2(-24, 0));
        Image(back, new Color(0.86f, 0.87f, 0.9f), rounded: true);
        var fill = Element("Fill", back.transform);
        fill.GetComponent<UiRect>()!.Stretch();
        var image = Image(fill, Go, rounded: true);
        image.fillMethod = FillMethod.Horizontal;

        var bar = ui.fuelBar ?? go.AddComponent<FuelBar>();
        ui.fuelBar = bar;
        bar.layout = group;
        bar.imgFuelProgress = image;
        // The out argument writes the button's label straight into the bar's field, so the bar can
        // set the text later; the labels are blank until then.
        bar.btnRefillFree = RefillButton(go.transform, "Free refill", Go, out bar.refillFreeText);
        bar.btnRefillRewarded = RefillButton(go.transform, "Rewarded refill", Orange, out bar.refillRewardedFreeText);
        go.SetActive(false);
    }

    /// <summary>
    /// Both refill buttons are placed at the same spot below the gauge, so showing them together
    /// would lay one over the other.
    /// </summary>
    private static UiButton RefillButton(Transform gauge, string name, Color color, out UiText? label)
    {
        var go = Element(name, gauge);
        Place(go, new Vector2(0.5f, 0f), new Vector2(360, 110), new Vector2(0, -130));
        Image(go, color, rounded: true).DropShadow = true;
        var button = go.AddComponent<UiButton>();
        label = Text(Element("Label", go.transform), 50, Color.white, bold: true);
        label.GetComponent<UiRect>()!.Stretch();
        // Scaled to nothing as well as inactive, so whoever shows the button must also scale it
        // up.
        go.transform.localScale = Vector3.Zero;
        go.SetActive(false);
        return button;
    }

    /// <summary>
    /// The controller goes under the city, but the scooter is given no parent here; the driveables
    /// list is what ties it to the controller.
    /// </summary>
    private static void Scooters(WorldLayout layout, Transform city)
    {
        var go = new GameObject(nameof(DriveableController));
        go.transform.SetParent(city, worldPositionStays: false);
        var controller = go.AddComponent<DriveableController>();
        var scooter = Scooter(layout.World);
        controller.driveables.Add(scooter);
    }

    /// <summary>The world's scooter, hidden until it is spawned; its id follows the world so each keeps its ride count.</summary>
    public static Driveable Scooter(int world)
    {
        var go = new GameObject("Scooter");
        var deck = WorldPrefabs.Part(go.transform, "Deck", Shape.Box, new Vector3(0f, 0.32f, 0f), new Vector3(0.55f, 0.14f, 1.5f),
            new Color(0.95f, 0.33f, 0.3f));
        // The deck alone is given a blob shadow here, so the scooter gets one shadow under its
        // middle and not one per part.
        deck.GetComponent<Renderable>()!.CastsBlobShadow = true;
        // Turning the cylinder about Z lays its axis across the scooter, so the wheel rolls along
        // Z. It is 0.4 across and centred at 0.2, so it just touches the ground.
        WorldPrefabs.Part(go.transform, "Front wheel", Shape.Cylinder, new Vector3(0f, 0.2f, 0.62f), new Vector3(0.4f, 0.16f, 0.4f),
            new Color(0.2f, 0.2f, 0.24f)).transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        WorldPrefabs.Part(go.transform, "Back wheel", Shape.Cylinder, new Vector3(0f, 0.2f, -0.62f), new Vector3(0.4f, 0.16f, 0.4f),
            new Color(0.2f, 0.2f, 0.24f)).transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        WorldPrefabs.Part(go.transform, "Stem", Shape.Box, new Vector3(0f, 0.8f, 0.62f), new Vector3(0.12f, 1f, 0.12f),
            new Color(0.85f, 0.86f, 0.9f));
        WorldPrefabs.Part(go.transform, "Handlebar", Shape.Box, new Vector3(0f, 1.3f, 0.62f), new Vector3(0.8f, 0.1f, 0.1f),
            new Color(0.2f, 0.2f, 0.24f));
        WorldPrefabs.Part(go.transform, "Seat", Shape.Box, new Vector3(0f, 0.55f, -0.35f), new Vector3(0.45f, 0.2f, 0.6f),
            new Color(0.25f, 0.22f, 0.22f));

        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Centred at 0.6 with a height of 1.2, the trigger reaches from the ground to just below
        // the handlebar.
        box.center = new Vector3(0f, 0.6f, 0f);
        box.size = new Vector3(1.4f, 1.2f, 2f);
        var scooter = go.AddComponent<Driveable>();
        // World 0 gets 9000 and world 2 gets 9002. Changing the base would change the ids that
        // ride counts are kept under.
        scooter.DriveableId = 9000 + world;
        scooter.collider = box;
        scooter.playerCapsuleYPos = 1.1f;
        scooter.collectableProperties = new CollectableProperties
        {
            type = CollectableType.driveable,
            Name = "Scooter",
            Attributes = "Faster, and twice the stack",
            despawnTime = 40f,
        };
        scooter.driveableShineParticles = Emitter(go.transform, ParticleKind.Sparkle, new Vector3(0f, 0.6f, 0f), 0.8f);
        scooter.smoke = Emitter(go.transform, ParticleKind.Smoke, new Vector3(0f, 0.3f, -0.9f), 0.2f);
        scooter.smoke.Scale = 0.5f;
        go.SetActive(false);
        return scooter;
    }

    /// <summary>
    /// The offset is passed to the emitter and the object itself stays at the parent's origin, so
    /// the effect follows the scooter.
    /// </summary>
    private static ParticleEmitter Emitter(Transform parent, ParticleKind kind, Vector3 offset, float radius)
    {
        var go = new GameObject(kind.ToString());
        go.transform.SetParent(parent, worldPositionStays: false);
        var e = go.AddComponent<ParticleEmitter>();
        e.Kind = kind;
        e.Offset = offset;
        e.Radius = radius;
        e.Rate = 8f;
        return e;
    }

    private static void Map(WorldLayout layout, UIController ui, Transform canvas, PlayerController player, Transform city)
    {
        var manager = new GameObject(nameof(MapManager)).AddComponent<MapManager>();

        // The map camera looks straight down on the middle of the world's lots, high enough to see them all.
        var min = new Vector2(float.MaxValue);
        // Both corners start at the opposite extreme, so the first lot replaces them and later
        // ones can only widen the box. Lots spanning X 0 to 20 and 30 to 50 give 0 to 50. The Y of
        // these vectors holds the world's Z.
        var max = new Vector2(float.MinValue);
        foreach (var d in layout.Districts)
        {
            var lot = LayoutMath.Rect(d.Lot);
            min = Vector2.Min(min, new Vector2(lot.MinX, lot.MinZ));
            max = Vector2.Max(max, new Vector2(lot.MaxX, lot.MaxZ));
        }

        manager.cityMin = min;
        manager.cityMax = max;
        var cam = new GameObject("Map camera");
        // A quarter turn about X points the camera down, which makes world +Z the top of the map.
        cam.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        var camera = cam.AddComponent<GameCamera>();
        camera.Role = CameraRole.Map;
        camera.depth = 20f;
        camera.fieldOfView = MapFieldOfView;
        cam.SetActive(false);
        manager.mapCamera = cam;

        // Attached to the player, so it moves along without being updated.
        Marker(player.transform, MapMakerType.you, Vector3.Zero, animate: true, MarkerBlue);
        // One fire marker and one robbery marker are made in advance and kept by the manager. They
        // start inactive at the city's origin, so they need a position before they are shown.
        manager.fireMarker = Marker(city, MapMakerType.onfire, Vector3.Zero, animate: true, Alarm);
        manager.fireMarker.gameObject.SetActive(false);
        manager.robberyMarker = Marker(city, MapMakerType.robbed, Vector3.Zero, animate: true, Orange);
        manager.robberyMarker.gameObject.SetActive(false);
        foreach (var d in layout.Districts)
        {
            // Reset for each district, so an exchange is never paired with a diamond building of
            // another one. If a district has several such buildings, each gets a marker but the
            // last is the one paired.
            MapMarker? diamond = null;
            foreach (var b in d.Buildings)
            {
                if (b.Currency == "diamond")
                {
                    diamond = Marker(city, MapMakerType.diamondBuild, LayoutMath.Ground(b.At), animate: false, MarkerCyan);
                }
            }

            if (d.Exchange is { } exchange)
            {
                var exchangeMarker = Marker(city, MapMakerType.exchangeArea, LayoutMath.Ground(exchange), animate: false, MarkerCyan);
                // Tags are shared only where the district has both markers; an exchange alone
                // keeps its own tag.
                if (diamond is not null)
                {
                    MapMarker.ShareTag(diamond, exchangeMarker, SharedTagDistance);
                }
            }
        }

        MapButton(ui, canvas);
        MapScreen(manager, canvas);
        // Must come after MapScreen, which sets manager.mapUI; called earlier, it would register
        // null.
        ui.AddFullScreenPanel(manager.mapUI?.gameObject);
    }

    /// <summary>
    /// The position is local to the parent and is lifted by MarkerHeight, so callers pass ground
    /// points, or zero to sit right above the parent.
    /// </summary>
    private static MapMarker Marker(Transform parent, MapMakerType type, Vector3 at, bool animate, Color color)
    {
        var go = new GameObject("Map marker " + type);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = at + new Vector3(0f, MarkerHeight, 0f);
        var disc = go.AddComponent<Renderable>();
        disc.Shape = Shape.Cylinder;
        disc.Size = new Vector3(MarkerDisc, 0.1f, MarkerDisc);
        disc.Color = color;
        var label = go.AddComponent<WorldText>();
        label.Size = 1.5f;
        // The disc's radius is 1.3, so an offset of 2.2 along +Z puts the name above the disc as
        // seen on the map.
        label.Offset = new Vector3(0f, 0.2f, 2.2f);
        label.Color = Color.white;
        label.CardColor = color;
        var marker = go.AddComponent<MapMarker>();
        marker.type = type;
        marker.animate = animate;
        marker.nameTxt = label;
        return marker;
    }

    private static void MapButton(UIController ui, Transform canvas)
    {
        var go = Element("Map button", canvas);
        Place(go, new Vector2(1f, 1f), new Vector2(170, 170), new Vector2(-28, -210));
        go.GetComponent<UiRect>()!.KeepsWorldTextOut = true;
        Image(go, PanelWhite, rounded: true).DropShadow = true;
        // Half of the 170 side, which makes the button a full circle; the badge does the same with
        // 32 of 64. Change the size and the radius together.
        go.GetComponent<UiImage>()!.CornerRadius = 85;
        var label = Text(Element("Label", go.transform), 44, Ink, bold: true);
        label.GetComponent<UiRect>()!.Stretch();
        label.text = "MAP";
        var button = go.AddComponent<UiButton>();
        // This button, with its crime badge, takes the place of the hub's plain side button.
        ui.btnMap?.gameObject.SetActive(false);
        // Set after the hub's button has been switched off, because overwriting the field drops
        // this method's only way to reach the old one.
        ui.btnMap = button;

        var badge = Element("Badge", go.transform);
        Place(badge, new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(8, 8));
        var dot = Image(badge, Alarm, rounded: true);
        dot.CornerRadius = 32;
        var mark = Text(Element("Mark", badge.transform), 44, Color.white, bold: true);
        mark.GetComponent<UiRect>()!.Stretch();
        mark.text = "!";
        badge.SetActive(false);
        // On the canvas, not the button: the badge follows crimes even while the map is switched off.
        var indicator = canvas.gameObject.AddComponent<MapEventIndicator>();
        indicator.indicator = badge;
        // The button starts hidden and other code must switch it on. The badge is its child, so it
        // can't be seen before then even if the indicator has activated it.
        go.SetActive(false);
    }

    private static void MapScreen(MapManager manager, Transform canvas)
    {
        var go = Element("Map screen", canvas);
        // Covers the whole canvas, so a drag that starts anywhere off the close button can reach
        // the map.
        go.GetComponent<UiRect>()!.Stretch();

        // Clear, but it catches the pointer: no joystick walks the avatar while the map is open; drags move the map.
        Image(go, Color.clear, rounded: false);
        go.AddComponent<MapPan>().manager = manager;
        var group = go.AddComponent<FadingGroup>();
        group.alpha = 0f;
        var close = Element("Close", go.transform);
        Place(close, new Vector2(0.5f, 0f), new Vector2(520, 150), new Vector2(0, 120));
        Image(close, Alarm, rounded: true).DropShadow = true;
        var button = close.AddComponent<UiButton>();
        var label = Text(Element("Label", close.transform), 60, Color.white, bold: true);
        label.GetComponent<UiRect>()!.Stretch();
        // The manager receives the fading group, not the object, and Map goes through it to find
        // the object to register as a full-screen panel.
        manager.mapUI = group;
        manager.btnClose = button;
        manager.closeTxt = label;
        go.SetActive(false);
    }

    /// <summary>
    /// Parenting without keeping the world position leaves the element's local values untouched, so
    /// the layout set afterwards is relative to the parent.
    /// </summary>
    private static GameObject Element(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<UiRect>();
        return go;
    }

    /// <summary>
    /// The anchor is a fraction of the parent, with (0, 0) at the bottom left and (1, 1) at the top
    /// right, and the position is an offset from it. The map button's (1, 1) with (-28, -210) is
    /// thus 28 in from the right and 210 down. The object must already have a UiRect.
    /// </summary>
    private static void Place(GameObject go, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var r = go.GetComponent<UiRect>()!.Anchor(anchor);
        r.sizeDelta = size;
        r.anchoredPosition = position;
    }

    /// <summary>
    /// Adds a new UiImage on each call, so use it once per element and change the returned image
    /// afterwards.
    /// </summary>
    private static UiImage Image(GameObject go, Color color, bool rounded)
    {
        var image = go.AddComponent<UiImage>();
        image.color = color;
        image.Rounded = rounded;
        return image;
    }

    /// <summary>
    /// Sets the style but no wording; the caller fills in the text or hands the component to the
    /// panel that will.
    /// </summary>
    private static UiText Text(GameObject go, float size, Color color, bool bold)
    {
        var text = go.AddComponent<UiText>();
        text.fontSize = size;
        text.color = color;
        text.Bold = bold;
        return text;
    }
}
