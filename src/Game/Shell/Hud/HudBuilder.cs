/*
 * Builds the hub's whole screen tree in code and stores references to its parts in the fields of
 * the UIController. Build is the entry point: it makes the game panel with the buttons of both
 * layouts on the HUD canvas, then three canvases of rising sorting order under the hub for popups,
 * alerts and the cover. The monument, collectable and mission panels are only looked up, so they
 * must exist before Build runs, and a missing one is left out of the popup queue. The private
 * builders share a few small helpers, with Rect and Stretch at the bottom making the objects.
 * Siblings draw in creation order, so the order of the calls is part of the layout.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Audio;
using DravikCity.Game.Shell.Missions;
using DravikCity.Game.Shell.Popups;
using DravikCity.Platform;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell.Hud;

/// <summary>
/// Builds the hub's screen parts at the portrait reference size: the settings bar and feature buttons of both
/// layouts, the upgrade and monument panels with their rows, the floating alerts, the world-completed screens and the
/// scene cover, and wires them into the hub. Panels are rounded cards over a dimmed backdrop, in the game's colours.
/// </summary>
public static class HudBuilder
{
    /// <summary>
    /// Sorting order of the canvas that holds the upgrade panel and both completed screens. The
    /// three orders must keep rising, 10 then 40 then 100, for alerts to draw over popups and the
    /// cover over both.
    /// </summary>
    public const int PopupOrder = 10;
    // Above every panel that offers a rewarded ad (monument, missions, the collectable pop-up, the booster tutorial), so
    // the not-ready notice is never drawn under the panel whose button asked for it; only the scene cover is higher.
    public const int AlertOrder = 40;
    public const int CoverOrder = 100;

    public const string ContinueText = "CONTINUE";
    /// <summary>
    /// Shown as it stands, whereas the heading of the older completed screen is looked up through
    /// Localization.
    /// </summary>
    public const string NewCompletedHeading = "CITY COMPLETED!";

    public static readonly Color Ink = new(0.16f, 0.2f, 0.28f);
    public static readonly Color Card = new(1f, 1f, 1f, 0.98f);
    public static readonly Color RowColor = new(0.92f, 0.95f, 1f);
    public static readonly Color Header = HudWidgets.HeaderBlue;
    public static readonly Color PricePill = new(0.2f, 0.25f, 0.36f);
    public static readonly Color BuyGreen = new(0.3f, 0.78f, 0.36f);
    public static readonly Color RewardedPurple = new(0.6f, 0.38f, 0.95f);
    public static readonly Color CloseRed = HudWidgets.CloseRed;
    public static readonly Color Backdrop = new(0.05f, 0.08f, 0.16f, 0.45f);
    /// <summary>
    /// The alpha here is the notice's full strength. AlertBacking reads it once and multiplies it
    /// by the label's alpha, so a label at 0.5 gives 0.82 * 0.5 = 0.41.
    /// </summary>
    public static readonly Color NoticeBacking = new(0.08f, 0.1f, 0.18f, 0.82f);
    public static readonly Vector2 NoticeBackingSize = new(700f, 120f);
    public static readonly Color LevelBlue = new(0.3f, 0.45f, 0.75f);
    public static readonly Color RoundButton = new(1f, 1f, 1f, 0.95f);
    public static readonly Color CoverColor = new(0.36f, 0.62f, 0.86f);

    /// <summary>
    /// Rows are centred on the card, so 1000 - 940 leaves a margin of 30 on each side.
    /// </summary>
    private const float CardWidth = 1000f;
    private const float RowWidth = 940f;
    private const float RowHeight = 150f;
    /// <summary>
    /// Rows follow each other at RowHeight + RowGap = 164 units. The card height in UpgradePanel is
    /// summed from the same constants, so a change here moves both together.
    /// </summary>
    private const float RowGap = 14f;

    /// <summary>Builds the parts under the hub and the HUD canvas and hands them to the hub.</summary>
    public static void Build(UIController ui, Transform hudCanvas, IReadOnlyList<UpgradeBar> playerRows)
    {
        // Stays null when the hub has no collectable panel.
        ui.collectablePanel = ui.gameObject.GetComponentInChildren<CollectablePanel>(true)?.gameObject;
        var game = Stretch(hudCanvas, "Game panel");
        ui.gamePanel = game.gameObject;
        SettingsBar(game);

        var old = Stretch(game, "Old UI");
        ui.oldUI = old.gameObject;
        // Both layouts are built every time, and the side buttons made here start inactive. Slot
        // numbers count down from the top right corner, and each layout has its map button in slot
        // 0.
        ui.btnMap = SideButton(old, "Map button", "map", 0, out var mapLabel);
        ui.mapTxt = mapLabel;
        ui.shopButton = SideButton(old, "Shop button", "shop", 1, out _);
        // The mission panel brings its own button (with the exclamation mark); the hub drives that one, so there is one.
        // It belongs to both layouts, so it hangs on the game panel rather than on either layout's root.
        ui.missionButton = ui.missionPanelController?.missionButton?.button ?? SideButton(game, "Mission button", "mission", 3, out _);
        ui.btnDebug = SideButton(old, "Debug button", "settings", 2, out _);

        var fresh = Stretch(game, "New UI");
        ui.newUI = fresh.gameObject;
        ui.newBtnMap = SideButton(fresh, "Map button", "map", 0, out _);

        var popups = Canvas(ui.transform, "Popups", PopupOrder);
        var controller = popups.gameObject.AddComponent<PopupPanelController>();
        ui.popupPanelController = controller;
        var upgradePopup = UpgradePanel(ui, popups, playerRows);
        // Pairs each popup with the name the hub queues it under. The upgrade panel is always
        // present; the entries below are added only when their popup exists.
        var cluster = new List<MyStruct> { new(HudTexts.UpgradePanel, upgradePopup) };
        if (MonumentPanel(ui) is { } monumentPopup)
        {
            cluster.Add(new MyStruct(HudTexts.MonumentUpgradePanel, monumentPopup));
        }

        // The panels built beside the hub take their turn in this same queue.
        if (ui.gameObject.GetComponentInChildren<CollectablePanel>(true)?.popup is { } collectablePopup)
        {
            cluster.Add(new MyStruct(CollectablePanelTexts.PopupName, collectablePopup));
        }

        if (ui.missionPanelController?.popup is { } missionPopup)
        {
            cluster.Add(new MyStruct(HudTexts.MissionPanel, missionPopup));
        }

        // ToArray takes a snapshot, so a popup added to the list after this point would not reach
        // the controller.
        controller._popupPanelCluster = cluster.ToArray();

        // The completed screens share the popups canvas but are not entries of the cluster, so
        // they are not queued by name.
        ui.levelCompletedScreen = CompletedScreen<LevelCompletedScreen>(popups, "Level completed", Localization.Get(LevelCompletedScreen.HeadingKey));
        ui.newLevelCompletedScreen = CompletedScreen<NewLevelCompletedScreen>(popups, "New level completed", NewCompletedHeading);
        // Registers the roots whose active state makes the hub's LateUpdate fade out the side
        // buttons. The monument popup is registered in MonumentPanel.
        ui.AddFullScreenPanel(upgradePopup.gameObject);
        ui.AddFullScreenPanel(ui.levelCompletedScreen.gameObject);
        ui.AddFullScreenPanel(ui.newLevelCompletedScreen.gameObject);

        var alerts = Canvas(ui.transform, "Alerts", AlertOrder);
        ui.txtFull = Alert(alerts, "Bag full", 84);
        ui.txtBoosterCombo = Alert(alerts, "Booster combo", 64);
        // The backing comes first so it is drawn under the notice: white type alone vanishes over a bright street.
        var backing = Rect(alerts, "Ad not ready backing", new Vector2(0.5f, 0.5f), NoticeBackingSize, Vector2.Zero);
        // Half the height of 120 gives a radius of 60, which turns the short ends into half
        // circles.
        var backingImage = Rounded(backing, NoticeBacking, NoticeBackingSize.Y / 2f, shadow: false, raycast: false);
        ui.adIsNotReadyText = Alert(alerts, "Ad not ready", 64);
        ui.adIsNotReadyText.text = HudTexts.AdIsNotReady;
        // The follower copies the label's localPosition, which only lines up because both sit on
        // the alerts canvas with the same centre anchor. Moving one of them to another parent
        // would separate them.
        var follower = backing.gameObject.AddComponent<AlertBacking>();
        follower.label = ui.adIsNotReadyText;
        follower.image = backingImage;

        var cover = Canvas(ui.transform, "Cover", CoverOrder);
        var image = Stretch(cover, "Transition").gameObject.AddComponent<UiImage>();
        image.color = CoverColor;
        // The cover spans the screen on the highest canvas, so as a raycast target it would take
        // the presses meant for everything below it.
        image.raycastTarget = false;
        ui.transition = image;
    }

    /// <summary>The icon a player row shows when its record names none.</summary>
    public static string IconOf(UpgradeType type) => type switch
    {
        UpgradeType.moveSpeed => "arrow",
        UpgradeType.collectSpeed => "coin",
        UpgradeType.capacity => UiSprites.Money,
        _ => "person",
    };

    /// <summary>
    /// Player rows take these by index and wrap round, while the two district rows use entries 4
    /// and 5 directly. The array therefore needs at least six entries, and a fifth player row would
    /// share its colour with districtLevel.
    /// </summary>
    private static readonly Color[] IconColors =
    {
        new(0.98f, 0.62f, 0.25f), new(0.98f, 0.8f, 0.3f), new(0.45f, 0.8f, 0.5f), new(0.45f, 0.65f, 0.98f),
        new(0.95f, 0.5f, 0.6f), new(0.55f, 0.75f, 0.95f),
    };

    /// <summary>
    /// Makes the upgrade popup and fills the hub's playerUpgrades and districtUpgrades lists as it
    /// lays out the rows. The returned popup is what Build queues.
    /// </summary>
    private static DravikPopupPanel UpgradePanel(UIController ui, Transform parent, IReadOnlyList<UpgradeBar> playerRows)
    {
        var root = Stretch(parent, "Upgrade panel");
        var group = root.gameObject.AddComponent<FadingGroup>();
        // The panel starts invisible and deaf to input; all three values of the group have to
        // change before it can be seen and used.
        group.alpha = 0f;
        group.interactable = false;
        group.BlocksPointer = false;
        ui.upgradePanel = group;
        var popup = root.gameObject.AddComponent<DravikPopupPanel>();
        Dim(root);

        // Sized for exactly four player rows and two district rows: 130 + 20 + 600 + 42 + 90 + 300
        // + 14 + 40 = 1236. The loop below accepts any number of player rows, so a fifth needs
        // another 164 here.
        var height = 130f + 20f + 4 * RowHeight + 3 * RowGap + 90f + 2 * RowHeight + RowGap + 40f;
        var card = CardRect(root, new Vector2(CardWidth, height), -40f);
        var panel = card.gameObject.AddComponent<UpgradePanel>();
        panel.upgradeTxt = HeaderBand(card, out var close);
        close.SetOnClick(() => ui.HideUpgrade(true));

        // Offset from the card's top edge, negative going down: the same 130 + 20 that opens the
        // height sum. With four player rows it reaches -806, and the district rows then land at
        // -896 and -1060.
        var y = -150f;
        for (var i = 0; i < playerRows.Count; i++)
        {
            var bar = playerRows[i];
            // The fallback icon is written back into the bar's data, so it remains there for later
            // readers as well as for this row.
            bar.barData.sprite ??= IconOf(bar.type);
            bar.barModel = Row(card, bar.type.ToString(), y, IconColors[i % IconColors.Length], bar.barData.sprite);
            ui.playerUpgrades.Add(bar);
            y -= RowHeight + RowGap;
        }

        panel.districtUpgradeTxt = Label(card, "District title", new Vector2(0.5f, 1f), new Vector2(RowWidth, 70f), new Vector2(0, y - 6f), 44, Ink, true);
        y -= 90f;

        // The district bars live on plain objects under the hub, not inside the card. Only their
        // barModel points at the visible row, so the logic does not hang on the popup's own
        // objects.
        var holder = new GameObject("District upgrade rows");
        holder.transform.SetParent(ui.transform, worldPositionStays: false);
        foreach (var (type, icon, color) in new[]
                 {
                     (DistrictUpgradeType.districtLevel, "coin", IconColors[4]),
                     (DistrictUpgradeType.districtStaff, "person", IconColors[5]),
                 })
        {
            var go = new GameObject(type.ToString());
            go.transform.SetParent(holder.transform, worldPositionStays: false);
            var row = go.AddComponent<DistrictUpgradeBar>();
            row.type = type;
            row.barModel = Row(card, type.ToString(), y, color, icon);
            ui.districtUpgrades.Add(row);
            y -= RowHeight + RowGap;
        }

        return popup;
    }

    // The monument panel built beside the hub: the hub resets its rows, fades it and closes it.
    private static DravikPopupPanel? MonumentPanel(UIController ui)
    {
        if (ui.gameObject.GetComponentInChildren<MonumentUpgradePanel>(true) is not { } panel)
        {
            return null;
        }

        // The hub takes over the existing panel's layout group, rows and close button; nothing is
        // created here.
        ui.MonumentUpgradePanel = panel.layout;
        ui.AddFullScreenPanel(panel.popup?.gameObject);
        // Cleared before the refill, so the hub's list holds just this panel's rows.
        ui.monumentUpgrades.Clear();
        ui.monumentUpgrades.AddRange(panel.rows);
        panel.btnClose?.SetOnClick(ui.HideMonumentUpgrade);
        // Can be null even when the panel was found, in which case Build adds no queue entry.
        return panel.popup;
    }

    // One row: icon disc, title over level, price pill, and the buy and rewarded buttons in the same place.
    private static UpgradeBarModel Row(Transform card, string name, float top, Color iconColor, string? icon)
    {
        var row = Rect(card, "Row " + name, new Vector2(0.5f, 1f), new Vector2(RowWidth, RowHeight), new Vector2(0, top));
        Rounded(row, RowColor, 34f, shadow: false, raycast: false);
        var model = row.gameObject.AddComponent<UpgradeBarModel>();

        // A size of 116 with a radius of 58 makes a circle.
        var disc = Rect(row, "Icon disc", new Vector2(0f, 0.5f), new Vector2(116, 116), new Vector2(18, 0));
        Rounded(disc, iconColor, 58f, shadow: false, raycast: false);
        var iconRect = Rect(disc, "Icon", new Vector2(0.5f, 0.5f), new Vector2(76, 76), Vector2.Zero);
        model.img = iconRect.gameObject.AddComponent<UiImage>();
        model.img.sprite = icon;
        model.img.raycastTarget = false;

        // The text column starts at 152, which is the disc's inset of 18, its width of 116 and
        // another 18. Its width of 360 ends it at 512, just short of the price pill at 520.
        model.name = Label(row, "Title", new Vector2(0f, 0.5f), new Vector2(360, 64), new Vector2(152, 24), 46, Ink, true);
        model.name.alignment = TextAlignment.MiddleLeft;
        model.upgradeAmount = Label(row, "Level", new Vector2(0f, 0.5f), new Vector2(360, 50), new Vector2(152, -32), 36, LevelBlue, true);
        model.upgradeAmount.alignment = TextAlignment.MiddleLeft;

        // The space is tight: the pill ends at 520 + 236 = 756 and the buttons begin at 940 - 18 -
        // 164 = 758. Widening either one makes them overlap.
        var pill = Rect(row, "Price", new Vector2(0f, 0.5f), new Vector2(236, 84), new Vector2(520, 0));
        Rounded(pill, PricePill, 42f, shadow: false, raycast: false);
        var coin = Rect(pill, "Money", new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(14, 0));
        coin.gameObject.AddComponent<UiImage>().sprite = UiSprites.Money;
        model.priceIcon = coin.gameObject;
        model.price = Label(pill, "Amount", new Vector2(0f, 0.5f), new Vector2(156, 70), new Vector2(72, 0), 40, Color.white, true);

        model.btnPurchase = Button(row, "Buy", BuyGreen, "arrow", Localization.Get(CityTexts.BuyLabelKey), out _);
        // Button places every call at the same spot, so this one covers Buy exactly and the two
        // must not be active together. Its label starts empty and is kept in freeTxt so that it
        // can be filled later.
        model.btnRewarded = Button(row, "Rewarded", RewardedPurple, UiSprites.Ad, "", out var free);
        model.freeTxt = free;
        // A row starts out offering the purchase; switching to the rewarded offer means activating
        // this button and deactivating the other.
        model.btnRewarded.gameObject.SetActive(false);
        return model;
    }

    private static UiButton Button(Transform row, string name, Color color, string icon, string text, out UiText label)
    {
        var rect = Rect(row, name, new Vector2(1f, 0.5f), new Vector2(164, 104), new Vector2(-18, 0));
        Rounded(rect, color, 36f, shadow: true, raycast: true);
        var button = rect.gameObject.AddComponent<UiButton>();
        var glyph = Rect(rect, "Icon", new Vector2(0f, 0.5f), new Vector2(54, 54), new Vector2(10, 0));
        var glyphImage = glyph.gameObject.AddComponent<UiImage>();
        glyphImage.sprite = icon;
        // Only the rounded background is a raycast target, so a press on the glyph still lands on
        // the object that carries the UiButton.
        glyphImage.raycastTarget = false;
        label = Label(rect, "Label", new Vector2(1f, 0.5f), new Vector2(96, 60), new Vector2(-6, 0), 36, Color.white, true);
        label.text = text;
        return button;
    }

    /// <summary>
    /// Passes on CardWidth, so the band fits cards of that width and not the 900 wide completed
    /// card.
    /// </summary>
    internal static UiText HeaderBand(Transform card, out UiButton close) => HudWidgets.HeaderBand(card, CardWidth, out close);

    /// <summary>
    /// The constraint lets one builder fill the fields that T inherits from LevelCompletedScreen,
    /// while T decides which component the screen runs.
    /// </summary>
    private static T CompletedScreen<T>(Transform parent, string name, string heading) where T : LevelCompletedScreen, new()
    {
        var root = Stretch(parent, name);
        var group = root.gameObject.AddComponent<FadingGroup>();
        // Showing the screen takes two steps, since the root is also deactivated at the end:
        // activate it and raise this alpha.
        group.alpha = 0f;
        Dim(root);
        var card = CardRect(root, new Vector2(900, 720), 0f);
        var star = Rect(card, "Star", new Vector2(0.5f, 1f), new Vector2(220, 220), new Vector2(0, -60));
        star.gameObject.AddComponent<UiImage>().sprite = UiSprites.Star;
        var headingRect = Rect(card, "Heading", new Vector2(0.5f, 0.5f), new Vector2(820, 130), new Vector2(0, 10));
        var text = headingRect.gameObject.AddComponent<UiText>();
        text.fontSize = 76;
        text.Bold = true;
        text.color = Ink;
        text.text = heading;
        var button = Rect(card, "Continue", new Vector2(0.5f, 0f), new Vector2(520, 140), new Vector2(0, 70));
        Rounded(button, BuyGreen, 60f, shadow: true, raycast: true);
        var label = Label(button, "Label", new Vector2(0.5f, 0.5f), new Vector2(460, 100), Vector2.Zero, 60, Color.white, true);
        label.text = ContinueText;

        var screen = root.gameObject.AddComponent<T>();
        screen.layout = group;
        screen.txtCompleted = headingRect;
        screen.completedTxt = text;
        screen.btnContinue = button.gameObject.AddComponent<UiButton>();
        screen.btnContinueTransform = button.transform;
        // The root is registered as a full-screen panel, and an active one would keep the side
        // buttons hidden.
        root.gameObject.SetActive(false);
        return screen;
    }

    // The gear in the corner and the fold-out column of the three settings under it.
    private static void SettingsBar(Transform parent)
    {
        var gear = Round(parent, "Settings", new Vector2(0f, 1f), new Vector2(30, -80), 110, "settings", new Color(0.4f, 0.48f, 0.62f, 0.95f));
        // The height fits three buttons of 110 at steps of 130: the last starts at 270 and ends at
        // 380, leaving the same 10 below as above the first.
        var column = Rect(parent, "Settings bar", new Vector2(0f, 1f), new Vector2(110, 390), new Vector2(30, -205));
        // With the pivot on the top edge, growing the vertical scale unrolls the column downwards
        // from under the gear.
        column.pivot = new Vector2(0f, 1f);
        Rounded(column, new Color(1f, 1f, 1f, 0.9f), 55f, shadow: false, raycast: false);
        // Added before the buttons because their icon names are read from this component.
        var bar = column.gameObject.AddComponent<SettingsBar>();
        bar.bar = column.transform;
        // Folded means a vertical scale of zero. The gear is a sibling of the column, not a child,
        // so it stays visible and can open it.
        column.transform.localScale = new Vector3(1f, 0f, 1f);
        bar.btnSound = Round(column, "Sound", new Vector2(0.5f, 1f), new Vector2(0, -10), 110, bar.soundOn, Header);
        bar.btnMusic = Round(column, "Music", new Vector2(0.5f, 1f), new Vector2(0, -140), 110, bar.musicOn, Header);
        bar.btnVibration = Round(column, "Vibration", new Vector2(0.5f, 1f), new Vector2(0, -270), 110, bar.vibrationOn, Header);
        // Relies on Round creating the icon as the button's first child. A child added ahead of it
        // there would make these lookups return the wrong object.
        bar.imgSound = bar.btnSound.transform.GetChild(0).gameObject.GetComponent<UiImage>();
        bar.imgMusic = bar.btnMusic.transform.GetChild(0).gameObject.GetComponent<UiImage>();
        bar.imgVibration = bar.btnVibration.transform.GetChild(0).gameObject.GetComponent<UiImage>();
        gear.SetOnClick(bar.ToggleOpen);
    }

    /// <summary>Where the side button of a slot sits, from the top right corner down.</summary>
    public static Vector2 SideSlot(int slot) => new(-30, -240 - slot * 150);

    /// <summary>
    /// The button is 120 high and slots are 150 apart (slot 1 is at -390, slot 2 at -540), so the
    /// caption below it has to fit in the gap of 30 and may run slightly into it.
    /// </summary>
    private static UiButton SideButton(Transform parent, string name, string icon, int slot, out UiText label)
    {
        var button = Round(parent, name, new Vector2(1f, 1f), SideSlot(slot), 120, icon, RoundButton);
        label = Label(button.transform, "Label", new Vector2(0.5f, 0f), new Vector2(160, 40), new Vector2(0, -36), 30, Ink, true);
        // The active flag is the feature switch and starts off. Hiding behind a full-screen panel
        // goes through a FadingGroup instead, so the two do not disturb each other.
        button.gameObject.SetActive(false);
        return button;
    }

    internal static UiButton Round(Transform parent, string name, Vector2 anchor, Vector2 position, float size, string icon, Color color)
    {
        var rect = Rect(parent, name, anchor, new Vector2(size, size), position);
        // Round buttons float over the city; price cards and captions keep clear of them.
        rect.KeepsWorldTextOut = true;
        Rounded(rect, color, size / 2f, shadow: true, raycast: true);
        // Must stay the first child: SettingsBar fetches the icon by index 0, and SideButton adds
        // its caption after it.
        var glyph = Rect(rect, "Icon", new Vector2(0.5f, 0.5f), new Vector2(size * 0.62f, size * 0.62f), Vector2.Zero);
        var glyphImage = glyph.gameObject.AddComponent<UiImage>();
        glyphImage.sprite = icon;
        glyphImage.raycastTarget = false;
        return rect.gameObject.AddComponent<UiButton>();
    }

    /// <summary>
    /// Adds the image to the rect's own object, not to a child, so child indexes are unaffected.
    /// Pass raycast as true only where the shape should take presses.
    /// </summary>
    internal static UiImage Rounded(UiRect rect, Color color, float radius, bool shadow, bool raycast)
    {
        var image = rect.gameObject.AddComponent<UiImage>();
        image.color = color;
        image.Rounded = true;
        image.CornerRadius = radius;
        image.DropShadow = shadow;
        image.raycastTarget = raycast;
        return image;
    }

    private static UiText Alert(Transform canvas, string name, float size)
    {
        var text = Label(canvas, name, new Vector2(0.5f, 0.5f), new Vector2(1000, 240), Vector2.Zero, size, Color.white, true);
        text.OutlineColor = new Color(0.1f, 0.12f, 0.2f);
        // Replaces the opaque white set by Label, so an alert stays unseen until its alpha is
        // raised.
        text.color = Color.white with { a = 0f };
        return text;
    }

    internal static Transform CardRect(Transform parent, Vector2 size, float y)
    {
        var card = Rect(parent, "Card", new Vector2(0.5f, 0.5f), size, new Vector2(0, y));
        // The card is a raycast target, unlike the backdrop, so presses on its empty areas stop
        // here and do not reach the city.
        Rounded(card, Card, 48f, shadow: true, raycast: true);
        return card.transform;
    }

    // The backdrop only dims: the player can still drag outside the card to walk off the pad.
    internal static void Dim(Transform root)
    {
        var image = root.gameObject.AddComponent<UiImage>();
        image.color = Backdrop;
        image.raycastTarget = false;
    }

    internal static Transform Canvas(Transform parent, string name, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        // The order set here ranks whole canvases against each other; within one canvas, creation
        // order decides.
        go.AddComponent<UiCanvas>().sortingOrder = order;
        go.AddComponent<UiRect>();
        return go.transform;
    }

    internal static Transform Stretch(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<UiRect>().Stretch();
        return go.transform;
    }

    /// <summary>
    /// The base of nearly every part: position is an offset from the anchor point, so with a top
    /// anchor a negative y goes down. Each call appends a new child, which draws over the siblings
    /// made before it.
    /// </summary>
    internal static UiRect Rect(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        var rect = go.AddComponent<UiRect>().Anchor(anchor);
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// These overloads take a UiRect parent and forward its transform, so callers can nest parts
    /// without unwrapping each one.
    /// </summary>
    private static UiRect Rect(UiRect parent, string name, Vector2 anchor, Vector2 size, Vector2 position) =>
        Rect(parent.transform, name, anchor, size, position);

    private static UiText Label(UiRect parent, string name, Vector2 anchor, Vector2 size, Vector2 position, float fontSize, Color color, bool bold) =>
        Label(parent.transform, name, anchor, size, position, fontSize, color, bold);

    private static UiButton Round(UiRect parent, string name, Vector2 anchor, Vector2 position, float size, string icon, Color color) =>
        Round(parent.transform, name, anchor, position, size, icon, color);

    private static UiButton Button(UiRect row, string name, Color color, string icon, string text, out UiText label) =>
        Button(row.transform, name, color, icon, text, out label);

    /// <summary>
    /// Leaves the text itself empty and the alignment at its default; callers set whichever they
    /// need.
    /// </summary>
    internal static UiText Label(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, float fontSize, Color color, bool bold)
    {
        var text = Rect(parent, name, anchor, size, position).gameObject.AddComponent<UiText>();
        text.fontSize = fontSize;
        text.color = color;
        text.Bold = bold;
        return text;
    }
}
