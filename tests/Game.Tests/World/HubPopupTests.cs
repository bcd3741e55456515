/*
 * Checks that the mission, collectable and monument panels share the hub's single popup queue, and
 * that the hub's buttons and combo banner follow the boosters. Open saves progress and builds the
 * world; a test then shows panels or activates boosters and steps the clock through their fades. A
 * panel shown while another is active stays hidden until that one closes.
 */
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.Popups;
using DravikCity.Platform;

namespace DravikCity.Game.Tests.World;

/// <summary>The panels built beside the hub go through the hub's one popup queue, and the HUD hears the boosters.</summary>
[Collection("Statics")]
public sealed class HubPopupTests
{
    private const int MonumentId = 19;

    private static UIController Hub => UIController.instance!;

    /// <summary>
    /// The tutorial stage and the saved progress are set before the world opens, so it starts with
    /// the tutorial over and two districts finished.
    /// </summary>
    private static BuiltWorld Open(WorldFixture f, bool monumentBought = false)
    {
        GameManager.BoosterTutorialStage = GameManager.BoosterTutorialFinished;
        WorldFixture.SaveProgress(0, 2, 2);
        if (monumentBought)
        {
            // Also written before opening, so the monument stands from the start.
            WorldFixture.SaveBought(MonumentId, 100);
        }

        var world = f.Open(0);
        f.StepSeconds(0.5f);
        return world;
    }

    private static CollectableBooster Booster(BoosterType type) =>
        BoosterPrefabs.Booster(type, new BoosterLayout { Name = "Test", BoostTime = 20, DespawnTime = 30 });

    [Fact]
    public void The_panels_beside_the_hub_wait_in_the_hubs_own_queue_and_the_hub_has_one_mission_button()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.MissionSystem, "true");
        Open(f);
        var queue = Hub.popupPanelController!;
        Assert.Same(queue, HudPopups.Queue());
        Assert.Single(f.Engine.FindObjectsOfType<PopupPanelController>(includeInactive: true));

        var collectable = CollectablePanel.instance!;
        var booster = Booster(BoosterType.x2);
        f.Step();
        var mission = Hub.missionPanelController!;
        // The hub and the mission panel must refer to one and the same button, so that a click on
        // the hub's opens this panel.
        Assert.Same(mission.missionButton!.button, Hub.missionButton);
        Assert.True(Hub.missionButton!.Click());
        Assert.True(mission.IsOpen);
        Assert.Same(mission.popup, queue.ActivePopupPanel);

        // The pop-up waits behind the mission panel instead of showing over it.
        collectable.Show(booster, booster.Activate);
        Assert.False(collectable.popup!.gameObject.activeSelf);
        Assert.Contains(collectable.popup, queue.QueuedPanels);

        // Closing the active panel is what lets the next one in the queue appear.
        mission.ClosePanel();
        Assert.False(mission.IsOpen);
        Assert.True(collectable.popup.gameObject.activeSelf);
        Assert.Same(collectable.popup, queue.ActivePopupPanel);
    }

    [Fact]
    public void The_monument_pad_opens_the_real_panel_through_the_hub_and_its_close_button_closes_it()
    {
        using var f = new WorldFixture();
        var world = Open(f, monumentBought: true);
        f.StepSeconds(3.5f);
        var panel = MonumentUpgradePanel.instance!;
        Assert.Same(panel.layout, Hub.MonumentUpgradePanel);
        Assert.Equal(panel.rows, Hub.monumentUpgrades);

        // A saved level shows on the row the hub resets.
        var pad = world.Buildings[MonumentId].monumentUpgradeArea!;
        // Saved after the world was opened, so the level 2 below can only show if the row is read
        // again when the panel opens.
        DravikCity.Platform.Stores.SaveFile.Save(MonumentUpgradeBarData.KeyOf(MonumentId, MonumentUpgradeType.capacity),
            new MonumentUpgradeBarData { upgradeType = MonumentUpgradeType.capacity, defaultLevel = 2 });
        f.Teleport(pad.transform.position);
        f.StepSeconds(1f);
        Assert.True(MonumentUpgradeArea.isActive);
        Assert.Same(panel.popup, Hub.popupPanelController!.ActivePopupPanel);
        Assert.True(panel.IsShown);
        Assert.Equal(2, panel.rows.Single(r => r.type == MonumentUpgradeType.capacity).barData.defaultLevel);
        // Leaves time for the fade-in; the panel counts as shown before it is fully opaque.
        f.StepSeconds(0.4f);
        Assert.Equal(1f, panel.layout!.alpha);
        Assert.True(panel.layout.interactable);

        Assert.True(panel.btnClose!.Click());
        // Closing must clear the static flag as well as the queue, although the player still
        // stands on the pad.
        Assert.False(MonumentUpgradeArea.isActive);
        Assert.False(panel.IsShown);
        Assert.Null(Hub.popupPanelController.ActivePopupPanel);
        Assert.Equal(0f, panel.layout.alpha);
    }

    [Fact]
    public void The_collectable_pop_up_hides_the_game_scene_buttons_until_it_has_faded_out()
    {
        using var f = new WorldFixture();
        f.SetRemote(RemoteVariableKeys.ShopActive, "true");
        Open(f);
        var shop = Hub.shopButton!.gameObject;
        Assert.True(shop.activeSelf);
        var panel = CollectablePanel.instance!;
        var booster = Booster(BoosterType.unlimited_capacity);
        f.Step();

        panel.Show(booster, booster.Activate);
        Assert.False(shop.activeSelf);
        f.StepSeconds(0.4f);
        panel.Hide();
        // Hide only starts the fade, so the shop button is still off here and returns once the
        // fade is over, within 0.3 seconds.
        Assert.False(shop.activeSelf);
        f.StepSeconds(0.3f);
        Assert.True(shop.activeSelf);
        Assert.False(panel.popup!.gameObject.activeSelf);
    }

    [Fact]
    public void A_combo_raises_the_hubs_combo_banner_and_a_single_boost_does_not()
    {
        using var f = new WorldFixture();
        Open(f);
        var banner = Hub.txtBoosterCombo!;
        // A single boost leaves the banner transparent; it is the second, of another type,
        // activated while this one still has most of its 20 seconds, that makes the combo.
        Booster(BoosterType.unlimited_capacity).Activate();
        f.StepSeconds(0.3f);
        Assert.Equal(0f, banner.color.a);

        Booster(BoosterType.x2).Activate();
        Assert.Equal("BOOSTER COMBO!\n<size=48>Double money, no limit", banner.text);
        f.StepSeconds(0.3f);
        Assert.Equal(1f, banner.color.a, 2);
        Assert.True(banner.transform.localPosition.Y > 0f);
        // After 3.3 seconds in all the banner has faded out by itself.
        f.StepSeconds(3f);
        Assert.Equal(0f, banner.color.a, 2);
    }
}
