/*
 * Runs the shop inside a loaded world scene and checks what is owned, worn and shown, which bonus
 * counts and how the stage is framed and turned. Tests call OpenWorld first, since the shop and
 * its screen are reached through a static instance that the scene creates. State is then prepared
 * through ShopCharacterProggression or by centring a card and clicking, and the rewarded ad is
 * answered by hand through AdResult. Progress, remote values and the log sink are shared statics,
 * which the fixture and Dispose reset, so these tests must not run in parallel with others that
 * use them.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Game.Shell.Shop;
using DravikCity.Platform;
using DravikCity.Platform.Diagnostics;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.Shell;

/// <summary>The skin shop in world 0: ownership, the worn and last claimed items' bonuses, the screen and the stage.</summary>
[Collection("Statics")]
public sealed class ShopTests : IDisposable
{
    private readonly ShellFixture _f = new(delta: 0.05f);
    private readonly List<string> _log = new();

    /// <summary>
    /// The sink writes into this test's list, so it is taken out before the fixture resets the
    /// rest.
    /// </summary>
    public void Dispose()
    {
        EngineLog.ResetSink();
        _f.Dispose();
    }

    private static ShopManager Shop => ShopManager.instance!;

    private static ShopUIController Screen => Shop.shopUIController!;

    /// <summary>
    /// The remote values go in before the core and the scene are created, so the shop sees them as
    /// it opens. An empty table is not sent at all, which leaves the variable at its initial value.
    /// Messages logged while the world opens do not reach _log.
    /// </summary>
    private ShopManager OpenWorld(string remoteTable = "")
    {
        var remote = new List<(string, string)> { ("shop_active", "true") };
        if (remoteTable.Length > 0)
        {
            remote.Add(("shop_info_config", remoteTable));
        }

        ShellFixture.Remote(remote.ToArray());
        _f.CreateCore();
        DravikCity.Game.Content.WorldScenes.RegisterAll(_f.Engine.Scenes);
        _f.Host.LoadScene(GameManager.WorldBuildIndex(0));
        _f.Host.Step(3);

        // The core routes the engine's log once it starts; the test listens from here on.
        EngineLog.Sink = (tag, message, error) => _log.Add(message);
        return Shop;
    }

    /// <summary>
    /// Builds the remote table's JSON from (type, id, value); the cases use type 0 for jackets, 1
    /// for hats and 2 for shoes. Values are written in the invariant culture, because a decimal
    /// comma from the machine's locale would break the JSON: 0.2 must not become 0,2.
    /// </summary>
    private static string Table(params (int Type, int Id, float Value)[] entries) =>
        "{\"ShopConfig\":{\"ShopInfoItems\":[" + string.Join(",", entries.Select(e =>
            "{\"ItemId\":" + e.Id + ",\"ItemType\":" + e.Type + ",\"BonusValue\":" + e.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}")) + "]}}";

    /// <summary>
    /// The category comes first, because activeCarousel depends on it. The instant scroll needs no
    /// frames, and SwipeItem then tells the screen which card is in the centre.
    /// </summary>
    private void Centre(ShopItemCategory category, int index)
    {
        switch (category)
        {
            case ShopItemCategory.hat:
                Screen.HatCategoryTapped();
                break;
            case ShopItemCategory.shoes:
                Screen.ShoesCategoryTapped();
                break;
            default:
                Screen.JacketCategoryTapped();
                break;
        }

        Screen.activeCarousel!.ScrollTo(index, instant: true);
        Screen.SwipeItem(index);
    }

    /// <summary>
    /// Answers the rewarded request that the last button press left waiting; the fixture holds such
    /// requests. Without a press before it there may be no callback to call.
    /// </summary>
    private static void AdResult(bool finished) => AdsManager.instance!.shouldReward!(finished);

    /// <summary>
    /// Jackets and shoes go by the last claimed id, hats by the worn one: with jacket 3 claimed and
    /// jacket 1 worn the bonus is 600, jacket 3's own. A null bonus means that no item was found to
    /// give one. A negative entry is passed over without ending the search: for hat 3, entries of
    /// -1 and then 0.2 give 0.2.
    /// </summary>
    public static TheoryData<string, ShopItemCategory, int, int, float?> BonusCases => new()
    {
        // table, category, last claimed id (-1: none), worn id, bonus
        { "", ShopItemCategory.jacket, -1, 0, null },
        { "", ShopItemCategory.shoes, -1, 0, null },
        { "", ShopItemCategory.hat, -1, 0, 0f },
        { "", ShopItemCategory.jacket, 3, 1, 600f },
        { "", ShopItemCategory.shoes, 5, 2, 1.5f },
        { "", ShopItemCategory.hat, 5, 4, 0.04f },
        // No entry for the last claimed jacket: its own bonus, not the worn jacket's entry.
        { Table((0, 1, 999f)), ShopItemCategory.jacket, 2, 1, 400f },
        { Table((2, 1, 999f)), ShopItemCategory.shoes, 3, 1, 0.9f },
        // Two entries for one item: the first counts.
        { Table((0, 2, 750f), (0, 2, 111f)), ShopItemCategory.jacket, 2, 0, 750f },
        { Table((1, 3, 0.2f)), ShopItemCategory.hat, 1, 3, 0.2f },
        // A negative bonus is not used: the item's own bonus counts.
        { Table((0, 2, -500f)), ShopItemCategory.jacket, 2, 0, 400f },
        { Table((2, 3, -2f)), ShopItemCategory.shoes, 3, 1, 0.9f },
        { Table((1, 3, -1f), (1, 3, 0.2f)), ShopItemCategory.hat, 1, 3, 0.2f },
        // A worn id the catalogue does not hold has no bonus.
        { "", ShopItemCategory.hat, -1, 42, null },
    };

    [Theory]
    [MemberData(nameof(BonusCases))]
    public void Bonuses_come_from_the_table_else_the_items_own_the_jacket_and_shoes_by_the_last_claimed(
        string table, ShopItemCategory category, int lastClaimed, int worn, float? bonus)
    {
        OpenWorld(table);
        // For -1 nothing is claimed, so the row tests a player without a last claimed item.
        if (lastClaimed >= 0)
        {
            ShopCharacterProggression.SetItemOwned(category, lastClaimed);
        }

        // Set after the claim, so that the worn id is the row's own and can differ from the
        // claimed one.
        ShopCharacterProggression.SetActiveItemIndex(category, worn);

        // Each category has its own lookup; hats use the general one, which follows the worn item.
        var value = category switch
        {
            ShopItemCategory.jacket => Shop.GetLastJacketItemBonusValue(category),
            ShopItemCategory.shoes => Shop.GetLastShoeItemBonusValue(category),
            _ => Shop.GetItemUpgradeValue(category),
        };
        Assert.Equal(bonus, value);
    }

    [Fact]
    public void A_remote_table_that_does_not_parse_falls_back_to_the_packaged_one_and_each_text_is_told_once()
    {
        // This text is already parsed while the world opens, before the test listens, so its
        // failure must not appear in _log afterwards.
        OpenWorld("{not json");
        ShopCharacterProggression.SetItemOwned(ShopItemCategory.jacket, 4);
        Assert.Equal(800f, Shop.GetLastJacketItemBonusValue(ShopItemCategory.jacket));
        Assert.DoesNotContain(ShopKeys.RemoteParseFailed, _log);

        // A new remote text arrives: it is parsed and told once, however many lookups follow.
        RemoteVariables.shop_info_config = "{\"ShopConfig\": [";
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(800f, Shop.GetLastJacketItemBonusValue(ShopItemCategory.jacket));
        }

        Assert.Single(_log, l => l == ShopKeys.RemoteParseFailed);
        // The parse failure comes with one other message. Three lookups that each parsed again
        // would push the count past two.
        Assert.Equal(2, _log.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_usable_table_every_item_gives_its_own_bonus_and_the_missing_table_is_told_once(bool broken)
    {
        // Replaced before the world opens, because the packaged table is read then. One case has
        // no table, the other has text that is not valid JSON.
        JsonConfigAdaptor.LocalConfig = () => broken ? "[broken" : null;
        OpenWorld();
        ShopCharacterProggression.SetItemOwned(ShopItemCategory.shoes, 2);

        for (var i = 0; i < 3; i++)
        {
            // The shoes' own bonus grows by 0.3 per id in these cases, so id 2 gives 0.6 and id 3
            // gives 0.9.
            Assert.Equal(0.6f, Shop.GetLastShoeItemBonusValue(ShopItemCategory.shoes));
        }

        // Told when the world opened, before the test listened; the lookups tell nothing again.
        Assert.DoesNotContain(ShopKeys.NoLocalConfig, _log);
        Assert.Empty(_log);
    }

    [Fact]
    public void The_stack_and_the_avatar_use_the_bonuses_once_the_shop_closes_and_the_avatar_wears_the_items()
    {
        OpenWorld();
        var world = DravikCity.Game.Content.WorldSceneBuilder.Last!;
        var bag = world.Player.moneyBag!;
        // Read before anything is worn, so the later check measures only what the shop adds.
        var capacity = bag.capacity;
        ShopCharacterProggression.SetItemOwned(ShopItemCategory.jacket, 3);
        ShopCharacterProggression.SetActiveItemIndex(ShopItemCategory.jacket, 3);
        ShopCharacterProggression.SetItemOwned(ShopItemCategory.hat, 2);
        ShopCharacterProggression.SetActiveItemIndex(ShopItemCategory.hat, 2);
        var heard = new List<(int, int, int)>();
        Shop.Upgraded += (j, h, s) => heard.Add((j, h, s));

        // Opening swaps the world's camera for the shop's and hides the game panel; closing undoes
        // the camera swap and raises Upgraded, which passes the bonuses on.
        Shop.Open();
        Assert.False(world.MainCamera.gameObject.activeSelf);
        Assert.True(Shop.shopPlatformController!.shopCamera!.activeSelf);
        Assert.False(DravikCity.Game.Shell.Hud.UIController.instance!.gamePanel!.activeSelf);
        Shop.closeButton!.Click();

        // One event, with the worn ids in the order jacket, hat, shoes; shoes 0 is the pair worn
        // from the start.
        Assert.Equal(new[] { (3, 2, 0) }, heard);
        Assert.True(world.MainCamera.gameObject.activeSelf);
        Assert.False(Shop.basePanel!.activeSelf);
        // Jacket 3, whose own bonus is 600, comes out as six more places in the bag.
        Assert.Equal(capacity + 6, bag.capacity);
        var skin = world.Player.playerSkinController!;
        // The model lists hold nothing for id 0, so the model of id n is at n - 1: jacket 3 is at
        // 2 and hat 2 at 1. With shoes 0 worn, no shoe model may be on.
        Assert.True(skin.jacketItemList[2].activeSelf);
        Assert.False(skin.defaultBodyMesh!.activeSelf);
        Assert.True(skin.hatItemList[1].activeSelf);
        Assert.All(skin.shoesItemList, s => Assert.False(s.activeSelf));
    }

    [Fact]
    public void Hat_items_are_claimed_one_after_another_and_a_claimed_item_is_worn_and_shown_selected()
    {
        OpenWorld();
        Shop.Open();
        // Hat 2 is locked because hat 1 has not been claimed yet; claiming hat 1 below makes it
        // rewardable.
        Centre(ShopItemCategory.hat, 2);
        Assert.Equal(ShopItemState.locked, Screen.ItemInTheCenterShop!.itemState);
        Assert.Equal(ShopKeys.LockedHat, Screen.infoTxt!.text);
        Assert.False(Screen.shopButton!.gameObject.activeSelf);

        Centre(ShopItemCategory.hat, 1);
        Assert.Equal(ShopItemState.rewardable, Screen.ItemInTheCenterShop!.itemState);
        Assert.Equal(ShopKeys.Claim, Screen.rwButtonText!.text);
        Assert.True(Screen.shopButton.Click());
        AdResult(true);

        Assert.True(ShopCharacterProggression.IsItemOwned(ShopItemCategory.hat, 1));
        Assert.Equal(1, ShopCharacterProggression.GetActiveItemIndex(ShopItemCategory.hat));
        Assert.Equal(ShopItemState.selected, Screen.ItemInTheCenterShop!.itemState);
        Assert.False(Screen.shopButton.gameObject.activeSelf);
        Assert.True(Shop.shopPlatformController!.shopCharacterController!.hatItemList[0].activeSelf);
        // Cards do include id 0, so the index is the id here, unlike in hatItemList, where hat 1
        // is at 0.
        Assert.Equal(ShopItemState.rewardable, Screen.shop_Hat_PanelController!.items[2].itemState);
        Assert.Contains("rv_shop_item", _f.EventNames);
        Assert.Contains("rw_shop", _f.EventNames);
    }

    [Fact]
    public void The_ad_result_unlocks_the_card_that_was_pressed_even_after_the_carousel_moved_on()
    {
        OpenWorld();
        ShopCharacterProggression.SetItemOwned(ShopItemCategory.jacket, 1);
        // Ownership alone would leave jacket 2 locked; the stored progress of jacket 1 is what
        // makes it claimable.
        ShopCharacterProggression.SetItemProgress(ShopItemCategory.jacket, 1);
        Shop.Open();
        Centre(ShopItemCategory.jacket, 2);
        Screen.shopButton!.Click();

        // Moves to another category between the press and the result. A callback that read the
        // centred card only now would unlock shoes 1 instead of jacket 2.
        Centre(ShopItemCategory.shoes, 1);
        AdResult(true);

        Assert.True(ShopCharacterProggression.IsItemOwned(ShopItemCategory.jacket, 2));
        Assert.Equal(2, ShopCharacterProggression.GetActiveItemIndex(ShopItemCategory.jacket));
        Assert.False(ShopCharacterProggression.IsItemOwned(ShopItemCategory.shoes, 1));
        Assert.Equal(0, ShopCharacterProggression.GetActiveItemIndex(ShopItemCategory.shoes));
    }

    [Fact]
    public void An_ad_not_watched_to_the_end_changes_nothing()
    {
        OpenWorld();
        Shop.Open();
        Centre(ShopItemCategory.shoes, 1);
        Screen.shopButton!.Click();
        // The callback still runs, but with false: the card has to stay rewardable, so the player
        // can try again.
        AdResult(false);

        Assert.False(ShopCharacterProggression.IsItemOwned(ShopItemCategory.shoes, 1));
        Assert.Equal(ShopItemState.rewardable, Screen.ItemInTheCenterShop!.itemState);
        Assert.DoesNotContain("rv_shop_item", _f.EventNames);
    }

    [Fact]
    public void Wearing_an_owned_item_from_its_card_or_the_inventory_keeps_the_last_claimed_id()
    {
        OpenWorld();
        ShopCharacterProggression.SetItemOwned(ShopItemCategory.jacket, 1);
        // Claimed second, so id 2 is the last claimed one, while the steps below wear 1 and then
        // 0.
        ShopCharacterProggression.SetItemOwned(ShopItemCategory.jacket, 2);
        Shop.Open();
        Centre(ShopItemCategory.jacket, 1);
        Assert.Equal(ShopKeys.Use, Screen.rwButtonText!.text);
        Screen.shopButton!.Click();
        Assert.Equal(1, ShopCharacterProggression.GetActiveItemIndex(ShopItemCategory.jacket));

        Screen.InventoryButtonTapped();
        var slot = Screen.shop_Jacket_PanelController!.items[0].InventoryItem!;
        Assert.True(slot.button!.Click());

        Assert.Equal(0, ShopCharacterProggression.GetActiveItemIndex(ShopItemCategory.jacket));
        Assert.True(ShopCharacterProggression.IsItemLastOwned(ShopItemCategory.jacket, 2));
        Assert.True(slot.selectedImage!.activeSelf);
        // One event from the card's button and one from the inventory slot.
        Assert.Equal(2, _f.EventNames.Count(n => n == "shop_item_used"));
    }

    [Fact]
    public void Owning_an_item_without_claiming_it_does_not_unlock_the_next()
    {
        OpenWorld();
        ShopCharacterProggression.SetItemOwned(ShopItemCategory.hat, 1);

        Assert.False(ShopCharacterProggression.IsRewardableItem(ShopItemCategory.hat, 2));
        // Progress is stored apart from ownership, and SetItemOwned does not write it.
        Assert.Equal(0, ShopCharacterProggression.GetCharacterProgress(ShopItemCategory.hat, 1));
    }

    [Fact]
    public void The_shop_completed_event_goes_out_once_when_the_last_category_owns_its_fifth_item()
    {
        OpenWorld();
        // Drops what opening the world recorded, so only the calls below are counted.
        _f.ClearEvents();
        ShopCharacterProggression.SetItemOwned(ShopItemCategory.jacket, 5);
        ShopCharacterProggression.SetItemOwned(ShopItemCategory.hat, 5);
        Assert.DoesNotContain("Shop_completed", _f.EventNames);

        ShopCharacterProggression.SetItemOwned(ShopItemCategory.shoes, 5);
        // All three categories are complete by now, so these further calls are the ones that could
        // send the event again.
        ShopCharacterProggression.SetItemOwned(ShopItemCategory.shoes, 4);
        ShopCharacterProggression.SetItemOwned(ShopItemCategory.hat, 3);

        Assert.Equal(1, _f.EventNames.Count(n => n == "Shop_completed"));
    }

    [Fact]
    public void Owning_everything_from_the_debug_panel_keeps_the_bonuses_and_the_cards_find_their_slots()
    {
        OpenWorld();
        ShopCharacterProggression.OpenAllShopItem(Shop.Catalogue);

        for (var id = 0; id <= 5; id++)
        {
            Assert.True(ShopCharacterProggression.IsItemOwned(ShopItemCategory.shoes, id));
        }

        // The fallback of -1 cannot be mistaken for a stored id, so 5 shows that opening
        // everything also recorded the last claimed item.
        Assert.Equal(5, Preferences.GetInt(ShopCharacterProggression.LastOwnedKey(ShopItemCategory.jacket), -1));
        Assert.Equal(1000f, Shop.GetLastJacketItemBonusValue(ShopItemCategory.jacket));
        Assert.Equal(1.5f, Shop.GetLastShoeItemBonusValue(ShopItemCategory.shoes));

        Shop.Open();
        Assert.All(Screen.shop_Hat_PanelController!.items, card => Assert.NotNull(card.InventoryItem));
    }

    [Fact]
    public void A_category_with_more_owned_items_than_slots_leaves_the_extra_cards_without_a_slot()
    {
        OpenWorld();
        // A copy: the shipped catalogue is shared by every scene.
        var hats = new ShopCharacterItemData { type = ShopItemCategory.hat };
        // Copies the references into a new list, so the ids added below do not reach the shared
        // one.
        hats.items.AddRange(Shop.shopCharacter_Hat_ItemData.items);
        Shop.shopCharacter_Hat_ItemData = hats;
        for (var id = 6; id <= 8; id++)
        {
            hats.items.Add(new ItemDataDetail { itemId = id, isFree = true });
        }

        // The grid was built with the world; its old cards must go before the new ones are made,
        // or they would be counted too.
        Shop.shopUIController!.shop_Hat_PanelController!.items.Clear();
        Shop.shopUIController.shop_Hat_PanelController.CreateGridItems(
            Shop.shopUIController.cardTemplate!, hats, Shop.shopUIController.InventoryButtonClicked);
        ShopCharacterProggression.OpenAllShopItem(Shop.Catalogue);

        Shop.Open();

        var cards = Screen.shop_Hat_PanelController!.items;
        // Ids 6 to 8 bring three cards more than there are slots. They stay usable without a slot,
        // and the shortage is logged.
        Assert.Equal(6, cards.Count(c => c.InventoryItem is not null));
        Assert.All(cards, c => Assert.NotEqual(ShopItemState.locked, c.itemState));
        Assert.Contains(_log, l => l.StartsWith(ShopKeys.InventoryFull, StringComparison.Ordinal));
    }

    /// <summary>
    /// A pixel turns the stage by 0.6 degrees: 4 pixels give 2.4, and 30 are cut to 10 and give 6.
    /// Moving left turns it by a positive angle, moving right by a negative one.
    /// </summary>
    [Theory]
    [InlineData(704f, 700f, 2.4f)] // 4 pixels to the left in one frame
    [InlineData(730f, 700f, 6f)] // 30 pixels, clamped at 10
    [InlineData(700f, 704f, -2.4f)]
    public void A_drag_in_the_upper_half_turns_the_stage(float from, float to, float degrees)
    {
        OpenWorld();
        Shop.Open();
        var input = _f.Engine.Input;
        input.ScreenSize = new Vector2(540, 960);
        var turntable = Shop.shopPlatformController!.platformBase!.GetComponent<ShopPlatformRotater>()!.platform!;
        var before = turntable.localEulerAngles.Y;

        // The first frame only sets where the drag starts; the second brings the movement. At y =
        // 700 both lie above the middle of the 960-pixel screen, as y points up.
        Pointer(new Vector2(from, 700f), true);
        Pointer(new Vector2(to, 700f), true);

        // Both sides are wrapped, because a turn of -2.4 from 0 may be read back as 357.6.
        Assert.Equal(Wrap(before + degrees), Wrap(turntable.localEulerAngles.Y), 2);
    }

    [Fact]
    public void A_drag_in_the_lower_half_turns_nothing_but_the_press_and_release_still_buzz()
    {
        OpenWorld();
        Shop.Open();
        var input = _f.Engine.Input;
        input.ScreenSize = new Vector2(540, 960);
        var turntable = Shop.shopPlatformController!.platformBase!.GetComponent<ShopPlatformRotater>()!.platform!;
        var before = turntable.localEulerAngles.Y;
        var recorder = (DravikCity.Platform.Haptics.HapticsRecorder)DravikCity.Game.Shell.Audio.MMVibrationManager.Device;
        DravikCity.Game.Shell.Audio.MMVibrationManager.SetHapticsActive(true);
        // Counted after haptics are switched on, so only the drag's own buzzes are measured.
        var haptics = recorder.Total;

        Pointer(new Vector2(300f, 200f), true);
        Pointer(new Vector2(200f, 200f), true);
        Pointer(new Vector2(200f, 200f), false);

        Assert.Equal(before, turntable.localEulerAngles.Y, 3);
        // One for the press and one for the release; the held frame between them adds none.
        Assert.Equal(haptics + 2, recorder.Total);
    }

    // One frame of the host's input: the snapshot starts, the pointer is where it is, the frame runs.
    private void Pointer(Vector2 position, bool held)
    {
        _f.Engine.Input.BeginFrame();
        _f.Engine.Input.SetPointer(position, held);
        _f.Host.Step();
    }

    /// <summary>
    /// Brings an angle into the range from 0 up to 360. The remainder keeps its sign, so 360 is
    /// added before the second one: -2.4 becomes 357.6, and 370 becomes 10.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;

    [Theory]
    [InlineData(ShopItemCategory.hat)]
    [InlineData(ShopItemCategory.shoes)]
    public void The_card_worn_from_the_start_shows_nothing_worn_as_the_mannequin_wears_nothing(ShopItemCategory category)
    {
        OpenWorld();
        Shop.Open();
        Centre(category, 0);
        var card = Screen.ItemInTheCenterShop!;
        Assert.Equal(ShopItemState.selected, card.itemState);
        var models = category == ShopItemCategory.hat
            ? Shop.shopPlatformController!.shopCharacterController!.hatItemList
            : Shop.shopPlatformController!.shopCharacterController!.shoesItemList;
        Assert.DoesNotContain(models, m => m.activeSelf);
        // The category's enum name is the start of the picture's name, so each category has its
        // own "nothing worn" picture.
        Assert.Equal(category + ShopCatalogue.NothingWornSuffix, card.itemImage!.sprite);

        // Every item that puts something on shows its category's own picture, and so does the avatar's own shirt.
        Assert.All(Screen.shop_Hat_PanelController!.items.Skip(1), c => Assert.Equal("hat", c.itemImage!.sprite));
        Assert.Equal("jacket", Screen.shop_Jacket_PanelController!.items[0].itemImage!.sprite);
    }

    [Theory]
    [InlineData(ShopItemCategory.hat)]
    [InlineData(ShopItemCategory.shoes)]
    public void The_category_pose_frames_what_it_dresses_between_the_title_band_and_the_sheet(ShopItemCategory category)
    {
        OpenWorld();
        Shop.Open();
        _f.Engine.Ui.Layout(_f.Engine.Input.ScreenSize);
        var stage = Shop.shopPlatformController!;
        // Measures from the pose itself and not from the live camera, so the test need not wait
        // for the camera to arrive.
        var pose = category == ShopItemCategory.hat ? stage.hatCameraFocusTarget! : stage.shoesCameraFocusTarget!;
        var fov = stage.shopCamera!.GetComponent<DravikCity.Platform.Cameras.GameCamera>()!.fieldOfView;
        // The canvas has two units for each pixel of height: 960 pixels make 1920 units.
        var canvasHeight = 1920f * _f.Engine.Input.ScreenSize.Y / 960f;

        // Canvas height (y up) at which a point of the stage shows through the pose.
        float Shown(Vector3 point)
        {
            var v = point - pose.position;
            var forward = Vector3.Transform(Vector3.UnitZ, pose.rotation);
            var up = Vector3.Transform(Vector3.UnitY, pose.rotation);
            // The perspective projection by hand: the offset along the pose's up axis, divided by
            // half the height visible at that depth. The result is -1 at the bottom edge, 0 in the
            // middle and 1 at the top, so on a 1920-unit canvas 0.5 is shown at 1440. The field of
            // view is in degrees and is halved and turned into radians first.
            var ndc = Vector3.Dot(v, up) / (Vector3.Dot(v, forward) * MathF.Tan(fov * 0.5f * MathF.PI / 180f));
            return canvasHeight * 0.5f * (1f + ndc);
        }

        // The hats: from the chin to the top of the tallest hat; the shoes: from the soles to the top of the tallest shoe.
        var mannequin = stage.shopCharacterController!.transform;
        var catalogue = category == ShopItemCategory.hat ? ShopCatalogue.Shipped.hat : ShopCatalogue.Shipped.shoes;
        // A part's position is its centre, so half its height is added to reach its top, measured
        // from the mannequin's base.
        var tallest = catalogue.items.SelectMany(i => i.parts).Max(p => p.position.Y + p.size.Y / 2f);
        var head = mannequin.gameObject.GetComponentsInChildren<DravikCity.Platform.Rendering.Renderable>(true).Single(r => r.gameObject.name == "Head");
        // The chin is taken as the lower edge of the head's box, half its height below its centre;
        // for shoes the mannequin's own position is the sole.
        var low = category == ShopItemCategory.hat
            ? Shown(head.transform.position - new Vector3(0f, head.Size.Y / 2f, 0f))
            : Shown(mannequin.position);
        var high = Shown(mannequin.position + new Vector3(0f, tallest, 0f));

        // Single makes the test fail if the name is missing or used twice, instead of measuring
        // the wrong element.
        Platform.UI.Rect RectOf(string name) => _f.Engine.FindObjectsOfType<Platform.UI.UiRect>(true).Single(r => r.gameObject.name == name).CanvasBounds();
        var sheetTop = RectOf("Sheet").yMax;
        var bandBottom = RectOf("Title band").yMin;
        // The least gap in canvas units, equal to 30 pixels on a screen 960 pixels high.
        const float room = 60f;
        Assert.True(low - sheetTop >= room, $"the lowest point at {low} is at the sheet's edge ({sheetTop})");
        Assert.True(bandBottom - high >= room, $"the highest point at {high} reaches the title band ({bandBottom})");
    }
}
