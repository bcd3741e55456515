/*
 * Builds the shop from code in one pass: first the canvas with its title, sheet, cards and
 * inventory, then a separate 3D stage with mannequin and camera. Build makes each piece through
 * the small private helpers and stores the references in the fields of the shop manager, the UI
 * controller and the inventory controller. Cards and inventory slots are not made here; their
 * builders are handed over as delegates and called later. Build leaves the canvas, the platform
 * and the shop camera switched off, so the shop is closed until they are switched on.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;
using H = DravikCity.Game.Shell.Hud.HudBuilder;

namespace DravikCity.Game.Shell.Shop;

/// <summary>
/// Builds the shop's screen at the portrait reference size (title, close button, and a bottom sheet with the tabs, the
/// category buttons, the card carousels, the hint, the claim button and the inventory grid) and its stage, a turntable
/// far from the city with a mannequin and the shop camera, and hands them to the shop manager.
/// </summary>
public static class ShopBuilder
{
    public const int ShopOrder = 5;
    public const string Title = "SHOP";
    public const string RewardsTab = "REWARDS";
    public const string InventoryTab = "INVENTORY";

    /// <summary>Where the stage stands: far enough from any city that the shop camera sees only the stage.</summary>
    public static readonly Vector3 StagePosition = new(4000f, 0f, 4000f);

    /// <summary>
    /// The step from one card to the next: with cards 410 wide, 60 is left between neighbours. The
    /// carousel's spacing and the path marker's size are both derived from it.
    /// </summary>
    public const float CardSpacing = 470f;
    private static readonly Vector2 CardSize = new(410, 430);
    private const float SheetHeight = 1010f;
    private const float SlotSize = 250f;

    private static readonly Color Sheet = new(1f, 0.98f, 0.93f);
    private static readonly Color TabOff = new(0.88f, 0.9f, 0.95f);
    private static readonly Color Accent = new(0.98f, 0.62f, 0.25f);
    private static readonly Color StageSky = new(0.74f, 0.86f, 0.98f);

    /// <summary>Builds the screen and stage for the shop manager; the main camera is the world's.</summary>
    public static void Build(ShopManager shop, Transform parent, GameObject mainCamera, Color bodyColor)
    {
        // The adaptor's Awake publishes it as JsonConfigAdaptor.instance, so the bonus table can
        // be reached without a reference to the shop.
        shop.gameObject.AddComponent<JsonConfigAdaptor>();
        shop.UseCatalogue(ShopCatalogue.Shipped);
        shop.mainCamera = mainCamera;

        var canvas = H.Canvas(parent, "Shop", ShopOrder);
        shop.basePanel = canvas.gameObject;
        var ui = canvas.gameObject.AddComponent<ShopUIController>();
        shop.shopUIController = ui;

        // Drags over the stage turn it; they must not also start the joystick and walk the hidden avatar.
        var blocker = H.Stretch(canvas, "Pointer blocker").gameObject.AddComponent<UiImage>();
        blocker.color = Color.white with { a = 0f };

        // The title band covers the money counter, which stays on the HUD's own canvas.
        var band = H.Rect(canvas, "Title band", new Vector2(0.5f, 1f), new Vector2(1080, 230), new Vector2(0, 40));
        H.Rounded(band, H.Header, 60f, shadow: true, raycast: true);
        H.Label(band.transform, "Title", new Vector2(0.5f, 0.5f), new Vector2(700, 130), new Vector2(0, -20), 96, Color.white, true).text = Title;
        shop.closeButton = H.Round(band.transform, "Close", new Vector2(1f, 0.5f), new Vector2(-40, -20), 120, "close", H.CloseRed);

        var sheet = H.Rect(canvas, "Sheet", new Vector2(0.5f, 0f), new Vector2(1080, SheetHeight), Vector2.Zero);
        ui.bgImage = H.Rounded(sheet, Sheet, 64f, shadow: true, raycast: true);

        // The tabs are 460 wide and their centres 500 apart, which leaves 40 between them; the
        // category buttons below are 170 wide at steps of 220, which leaves 50.
        ui.rewardPathButton = Tab(sheet.transform, "Rewards tab", RewardsTab, -250);
        ui.inventoryButton = Tab(sheet.transform, "Inventory tab", InventoryTab, 250);
        // The enum member's name is also the sprite name of the icon, so renaming a member of
        // ShopItemCategory changes which sprite is asked for.
        ui.jacket_Category_Button = CategoryButton(sheet.transform, "Jacket button", ShopItemCategory.jacket.ToString(), -220);
        ui.hat_Category_Button = CategoryButton(sheet.transform, "Hat button", ShopItemCategory.hat.ToString(), 0);
        ui.shoes_Category_Button = CategoryButton(sheet.transform, "Shoes button", ShopItemCategory.shoes.ToString(), 220);

        var path = H.Stretch(sheet.transform, "Reward path");
        ui.rewardPathPanel = path.gameObject;
        ui.shop_Jacket_PanelController = CardPanel(path, "Jacket cards");
        ui.shop_Hat_PanelController = CardPanel(path, "Hat cards");
        ui.shop_Shoes_PanelController = CardPanel(path, "Shoes cards");
        // This hands over the method, not a card: each call builds a new card under the parent it
        // is given.
        ui.cardTemplate = Card;

        var info = H.Rect(path, "Info", new Vector2(0.5f, 0f), new Vector2(900, 90), new Vector2(0, 200));
        H.Rounded(info, H.PricePill, 45f, shadow: false, raycast: false);
        ui.infoArea = info.gameObject;
        ui.infoTxt = H.Label(info.transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(860, 80), Vector2.Zero, 44, Color.white, true);
        info.gameObject.SetActive(false);

        var button = H.Rect(path, "Claim", new Vector2(0.5f, 0f), new Vector2(560, 150), new Vector2(0, 40));
        H.Rounded(button, H.RewardedPurple, 70f, shadow: true, raycast: true);
        ui.shopButton = button.gameObject.AddComponent<UiButton>();
        ui.rwButtonText = H.Label(button.transform, "Label", new Vector2(0.5f, 0.5f), new Vector2(520, 120), Vector2.Zero, 64, Color.white, true);

        var inventory = H.Stretch(sheet.transform, "Inventory");
        ui.inventoryPanel = inventory.gameObject;
        var slots = inventory.gameObject.AddComponent<ShopInventoryPanelController>();
        // The builder and the three containers must be set before the first slot is needed.
        // CreatEmptySlot fills the lists only once, and a container that is null at that moment
        // stays without slots.
        slots.InventoryItem = Slot;
        slots.shop_Jacket_InventoryPanel_Container = InventoryGrid(inventory, "Jacket inventory");
        slots.shop_Hat_InventoryPanel_Container = InventoryGrid(inventory, "Hat inventory");
        slots.shop_Shoes_InventoryPanel_Container = InventoryGrid(inventory, "Shoes inventory");
        ui.shop_Jacket_InventoryPanel = slots.shop_Jacket_InventoryPanel_Container.gameObject;
        ui.shop_Hat_InventoryPanel = slots.shop_Hat_InventoryPanel_Container.gameObject;
        ui.shop_Shoes_InventoryPanel = slots.shop_Shoes_InventoryPanel_Container.gameObject;
        shop.inventoryPanelController = slots;
        // The inventory starts hidden behind the rewards tab. Cards can still get a slot, because
        // GetEmptyInventoryItem makes the slots itself when Start has not done so yet.
        inventory.gameObject.SetActive(false);

        var stage = Stage(bodyColor);
        ui.shopPlatformController = stage;
        shop.shopPlatformController = stage;
        // This object is also shop.basePanel, so switching that on brings up the whole screen. The
        // stage is not under it and has to be switched separately.
        canvas.gameObject.SetActive(false);
    }

    private static ShopCategoryButtonController Tab(Transform sheet, string name, string text, float x)
    {
        var rect = H.Rect(sheet, name, new Vector2(0.5f, 1f), new Vector2(460, 110), new Vector2(x, -36));
        var tab = Looks(rect, H.Header, TabOff, 55f, out var on, out var off);
        Caption(on, text, Color.white);
        Caption(off, text, H.Ink);
        return tab;
    }

    private static ShopCategoryButtonController CategoryButton(Transform sheet, string name, string icon, float x)
    {
        var rect = H.Rect(sheet, name, new Vector2(0.5f, 1f), new Vector2(170, 170), new Vector2(x, -170));
        var button = Looks(rect, Accent, Color.white, 85f, out var on, out var off);
        Icon(on, icon, Color.white, 110);
        Icon(off, icon, H.LevelBlue, 110);
        return button;
    }

    // A button whose two looks are two children: the selected one and the other one.
    private static ShopCategoryButtonController Looks(UiRect rect, Color on, Color off, float radius, out Transform onLook, out Transform offLook)
    {
        var controller = rect.gameObject.AddComponent<ShopCategoryButtonController>();
        // This almost invisible plate takes the pointer for the button. Both looks have raycast
        // off, so the clickable area stays the same whichever of them is showing.
        H.Rounded(rect, Color.white with { a = 0.01f }, radius, shadow: false, raycast: true);
        controller.button = rect.gameObject.AddComponent<UiButton>();
        onLook = H.Stretch(rect.transform, "Selected");
        H.Rounded(onLook.gameObject.GetComponent<UiRect>()!, on, radius, shadow: true, raycast: false);
        offLook = H.Stretch(rect.transform, "Unselected");
        H.Rounded(offLook.gameObject.GetComponent<UiRect>()!, off, radius, shadow: true, raycast: false);
        controller.selectObj = onLook.gameObject;
        controller.unselectObj = offLook.gameObject;
        // Both looks are created switched on and would overlap. UnSelect leaves just the
        // unselected one, and it must come after the two assignments above because it skips a look
        // that is null.
        controller.UnSelect();
        return controller;
    }

    private static void Caption(Transform parent, string text, Color color) =>
        H.Label(parent, "Label", new Vector2(0.5f, 0.5f), new Vector2(440, 90), Vector2.Zero, 50, color, true).text = text;

    private static UiImage Icon(Transform parent, string sprite, Color color, float size)
    {
        var image = H.Rect(parent, "Icon", new Vector2(0.5f, 0.5f), new Vector2(size, size), Vector2.Zero).gameObject.AddComponent<UiImage>();
        image.sprite = sprite;
        image.color = color;
        // The picture must not take the pointer from the button or carousel it lies on.
        image.raycastTarget = false;
        return image;
    }

    private static ShopPanelController CardPanel(Transform path, string name)
    {
        // The card panels of the three categories get the same rectangle, so they lie on top of
        // each other and are told apart by which one is switched on.
        var rect = H.Rect(path, name, new Vector2(0.5f, 1f), new Vector2(1080, 470), new Vector2(0, -290));
        var hit = rect.gameObject.AddComponent<UiImage>();
        // A clear image gives the whole strip a surface for the pointer, gaps included; the shapes
        // and icons of the cards have raycast off and would not catch a drag.
        hit.color = Color.white with { a = 0f };
        var carousel = rect.gameObject.AddComponent<SnapCarousel>();
        carousel.ItemSpacing = CardSpacing;
        var panel = rect.gameObject.AddComponent<ShopPanelController>();
        panel.gridRect = rect.transform;
        panel.carousel = carousel;
        return panel;
    }

    // One card: a rounded picture card that scales from its base, with the bonus line, the owned mark and the path
    // marker that joins it to the next card.
    private static ShopItem Card(Transform parent)
    {
        var root = H.Rect(parent, "Card", new Vector2(0.5f, 0.5f), CardSize, Vector2.Zero);
        var card = root.gameObject.AddComponent<ShopItem>();

        // The gap between cards is 470 - 410 = 60. The marker is 20 wider than that, 80, and is
        // shifted by 50 from the card's right edge, so it follows any change of spacing or card
        // width.
        var marker = H.Rect(root.transform, "Path", new Vector2(1f, 0.5f), new Vector2(CardSpacing - CardSize.X + 20, 22), new Vector2(CardSpacing - CardSize.X - 10, 0));
        card.proggressionImage = H.Rounded(marker, ShopItem.StepAhead, 11f, shadow: false, raycast: false);
        var dot = H.Rect(marker.transform, "Reached", new Vector2(0.5f, 0.5f), new Vector2(34, 34), Vector2.Zero);
        H.Rounded(dot, ShopItem.StepReached, 17f, shadow: false, raycast: false);
        dot.gameObject.SetActive(false);

        // Picture, bonus line and owned mark hang under Base, while the path marker hangs under
        // the root. Scaling Base therefore leaves the marker and the distance between cards as
        // they are.
        var baseRect = H.Stretch(root.transform, "Base");
        card.baseObj = baseRect;
        card.itemBGImage = H.Rounded(baseRect.gameObject.GetComponent<UiRect>()!, ShopItem.LockedBackground, 48f, shadow: true, raycast: false);

        var disc = H.Rect(baseRect, "Disc", new Vector2(0.5f, 1f), new Vector2(250, 250), new Vector2(0, -40));
        H.Rounded(disc, Color.white, 125f, shadow: false, raycast: false);
        card.itemImage = Icon(disc.transform, "jacket", Color.white, 190);

        card.description = H.Label(baseRect, "Bonus", new Vector2(0.5f, 0f), new Vector2(390, 80), new Vector2(0, 40), 42, H.Ink, true);

        var owned = H.Rect(baseRect, "Owned", new Vector2(1f, 1f), new Vector2(86, 86), new Vector2(-12, -12));
        H.Rounded(owned, H.BuyGreen, 43f, shadow: true, raycast: false);
        Icon(owned.transform, "check", Color.white, 56);
        card.ownedImage = owned.gameObject;
        owned.gameObject.SetActive(false);
        return card;
    }

    private static Transform InventoryGrid(Transform inventory, string name)
    {
        // Room for three columns and two rows with gaps of 40: 3 x 250 + 80 = 830 wide and 2 x 250
        // + 40 = 540 high. That fits the six slots of SlotsPerCategory; a larger count would run
        // out below the grid.
        var grid = H.Rect(inventory, name, new Vector2(0.5f, 1f), new Vector2(3 * SlotSize + 2 * 40, 2 * SlotSize + 40), new Vector2(0, -300));
        return grid.transform;
    }

    private static InventoryItem Slot(Transform container)
    {
        // Read before the new slot is added, so the first slot gets 0. The container must hold
        // nothing but slots, or the places shift. Index 4 gives column 4 % 3 - 1 = 0 and row 4 / 3
        // = 1, so x is 0 and y is -290: the middle of the second row.
        var index = container.childCount;
        var x = (index % 3 - 1) * (SlotSize + 40);
        var y = -(index / 3) * (SlotSize + 40);
        var rect = H.Rect(container, "Slot", new Vector2(0.5f, 1f), new Vector2(SlotSize, SlotSize), new Vector2(x, y));
        H.Rounded(rect, TabOff, 40f, shadow: true, raycast: true);
        var slot = rect.gameObject.AddComponent<InventoryItem>();
        slot.button = rect.gameObject.AddComponent<UiButton>();
        slot.itemImage = Icon(rect.transform, "jacket", Color.white, 170);
        // Hidden while the slot is empty; InitializeInventoryItem sets the owned item's sprite and
        // colour and switches the picture on.
        slot.itemImage.gameObject.SetActive(false);
        var worn = H.Rect(rect.transform, "Worn", new Vector2(1f, 1f), new Vector2(72, 72), new Vector2(-8, -8));
        H.Rounded(worn, H.BuyGreen, 36f, shadow: true, raycast: false);
        Icon(worn.transform, "check", Color.white, 48);
        slot.selectedImage = worn.gameObject;
        worn.gameObject.SetActive(false);
        return slot;
    }

    // The turntable with the mannequin, lit by the world's light, and the shop camera with its three poses.
    private static ShopPlatformController Stage(Color bodyColor)
    {
        var root = new GameObject("Shop stage");
        root.transform.position = StagePosition;
        var controller = root.AddComponent<ShopPlatformController>();

        var platformBase = new GameObject("Platform base");
        // With worldPositionStays false the new object keeps its local zero and so lands on the
        // stage. Keeping the world position would leave it at the world's origin, inside the
        // city's space. The same holds for the other objects parented below.
        platformBase.transform.SetParent(root.transform, worldPositionStays: false);
        controller.platformBase = platformBase;
        WorldPrefabs.Part(platformBase.transform, "Ring", Shape.Cylinder, new Vector3(0f, 0.1f, 0f), new Vector3(5.4f, 0.2f, 5.4f), new Color(0.98f, 0.78f, 0.4f));
        var turntable = WorldPrefabs.Part(platformBase.transform, "Turntable", Shape.Cylinder, new Vector3(0f, 0.3f, 0f), new Vector3(4.6f, 0.2f, 4.6f), new Color(0.98f, 0.72f, 0.8f));
        turntable.GetComponent<Renderable>()!.Size = new Vector3(4.6f, 0.2f, 4.6f);
        var rotater = platformBase.AddComponent<ShopPlatformRotater>();
        rotater.platform = turntable.transform;
        rotater.left_right_speed = 0.05f;

        var mannequin = new GameObject("Mannequin");
        // As a child of the turntable the mannequin turns with it, while the ring, a child of the
        // platform base, stands still.
        mannequin.transform.SetParent(turntable.transform, worldPositionStays: false);
        // Half the turntable's height of 0.2, which puts the feet on its top: 0.3 + 0.1 = 0.4
        // above the stage.
        mannequin.transform.localPosition = new Vector3(0f, 0.1f, 0f);

        // The mannequin and the camera face the world's light, so the front is lit.
        mannequin.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        var body = WorldPrefabs.Part(mannequin.transform, "Body", Shape.Capsule, new Vector3(0f, 0.78f, 0f), new Vector3(0.9f, 1.5f, 0.9f), bodyColor);
        body.GetComponent<Renderable>()!.CastsBlobShadow = true;
        var skinColor = WorldPrefabs.SkinColor;
        WorldPrefabs.Part(mannequin.transform, "Head", Shape.Sphere, new Vector3(0f, 1.75f, 0f), new Vector3(0.7f, 0.7f, 0.7f), skinColor);
        // The nose marks the figure's front at local +z. The half turn above points it to -z, the
        // side where the camera poses stand.
        WorldPrefabs.Part(mannequin.transform, "Nose", Shape.Sphere, new Vector3(0f, 1.72f, 0.34f), new Vector3(0.14f, 0.14f, 0.14f), skinColor);
        var wearer = mannequin.AddComponent<PlayerSkinController>();
        wearer.defaultBodyMesh = body;
        // The same catalogue that the shop manager was given, so the mannequin is dressed from the
        // list that the shop works with.
        ShopSkins.Dress(wearer, mannequin.transform, ShopCatalogue.Shipped);
        var character = mannequin.AddComponent<ShopCharacterController>();
        character.wearer = wearer;
        character.jacketParticle = Sparkle(mannequin.transform, 0.9f);
        // The top of the head: its centre is at 1.75 and its radius is 0.35. The other two bursts
        // sit at the body and at the feet.
        character.hatParticle = Sparkle(mannequin.transform, 2.1f);
        character.shoeParticle = Sparkle(mannequin.transform, 0.15f);
        controller.shopCharacterController = character;

        var cameraObject = new GameObject("Shop camera");
        var camera = cameraObject.AddComponent<GameCamera>();
        camera.Role = CameraRole.Shop;
        camera.depth = 30f;
        camera.fieldOfView = 50f;
        camera.backgroundColor = StageSky;
        controller.shopCamera = cameraObject;
        controller.jacketCameraFocusTarget = Pose(root.transform, "Jacket focus", 8.5f, 2.6f, 20f);
        controller.hatCameraFocusTarget = Pose(root.transform, "Hat focus", 5.5f, 3.3f, 26f);
        controller.shoesCameraFocusTarget = Pose(root.transform, "Shoes focus", 4.2f, 2f, 34f);
        // The camera starts as a copy of the jacket pose; it is not a child of it, so it can move
        // to the other poses freely.
        cameraObject.transform.position = controller.jacketCameraFocusTarget.position;
        cameraObject.transform.rotation = controller.jacketCameraFocusTarget.rotation;

        // Closed from the start: the shop camera would otherwise outrank the world's for the scene's first frame.
        cameraObject.SetActive(false);
        // Mannequin, ring and turntable all hang under the platform base, so this one switch hides
        // them. The poses hang under the stage root and stay active.
        platformBase.SetActive(false);
        return controller;
    }

    // A pose in front of the mannequin (which faces -z), looking down by a pitch so the figure sits above the sheet.
    private static Transform Pose(Transform stage, string name, float distance, float height, float pitchDegrees)
    {
        var go = new GameObject(name);
        go.transform.SetParent(stage, worldPositionStays: false);
        // The 0.4 is the height of the turntable's top, so the height argument counts from the
        // mannequin's feet. The jacket pose, with 8.5 and 2.6, ends up at (0, 3, -8.5) from the
        // stage.
        go.transform.localPosition = new Vector3(0f, height + 0.4f, -distance);
        var pitch = pitchDegrees * MathF.PI / 180f;
        // The direction drops by tan(pitch) for each unit towards +z. For the jacket pose tan 20°
        // is about 0.36, so over 8.5 units the view falls about 3.1 from height 3 and meets the
        // mannequin's axis near the floor, which puts the figure in the upper half of the picture.
        // The rotation is set in world space, which works because the stage itself is not turned.
        go.transform.rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0f, -MathF.Tan(pitch), 1f)), Vector3.UnitY);
        return go.transform;
    }

    private static ParticleEmitter Sparkle(Transform parent, float height)
    {
        var go = new GameObject("Sparkle");
        go.transform.SetParent(parent, worldPositionStays: false);
        // Local +z is the mannequin's front, so the sparkles start before the body and turn with
        // it.
        go.transform.localPosition = new Vector3(0f, height, 0.3f);
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.Kind = ParticleKind.Sparkle;
        // A single short burst each time it is played, not a steady glow.
        emitter.Loop = false;
        emitter.Duration = 0.5f;
        emitter.Rate = 30f;
        emitter.Radius = 0.6f;
        return emitter;
    }
}
