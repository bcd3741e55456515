/*
 * Checks the population and worker counters and drives the debug panel's sliders, toggles and
 * cheats against a live world 0. Most panel tests start from OpenPanel, which sets remote
 * variables, opens the world and clicks the debug button, and then call the panel's methods
 * directly; the last one taps real buttons through a UiPointer. One fixture per test is held in a
 * field and released by Dispose. Panel and Only search the scene afresh on each use, so they find
 * the current objects after a world is reopened.
 */
using DravikCity.Game.City;
using DravikCity.Game.Shell.Debug;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.Shop;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Tests.World;

/// <summary>The HUD's population and worker counters and the debug panel's controls in world 0.</summary>
[Collection("Statics")]
public sealed class DebugPanelTests : IDisposable
{
    /// <summary>
    /// The clock moves 0.05 seconds a step, so twenty steps make a second. xUnit creates a new
    /// instance of the class for each test, so a fixture is not shared between them.
    /// </summary>
    private readonly WorldFixture _f = new(0.05f);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Inactive objects are included because the panel is hidden until the debug button opens it. A
    /// scene without one throws on the index.
    /// </summary>
    private DebugPanel Panel => _f.Engine.FindObjectsOfType<DebugPanel>(true)[0];

    private T Only<T>() where T : class => _f.Engine.FindObjectsOfType<T>(true)[0];

    /// <summary>
    /// The variables are set before the world opens. The extra pairs come after the button's own
    /// switch, so a caller could override it.
    /// </summary>
    private DebugPanel OpenPanel(params (string, string)[] remote)
    {
        _f.SetRemote("creative_button_active", "true");
        foreach (var (k, v) in remote)
        {
            _f.SetRemote(k, v);
        }

        _f.Open(0);
        _f.Step(2);
        Assert.True(UIController.instance!.btnDebug!.Click());
        _f.Step(1);
        Assert.True(Panel.gameObject.activeSelf);
        return Panel;
    }

    [Fact]
    public void The_population_counter_counts_the_pedestrians_of_this_scene_and_starts_again_in_the_next()
    {
        _f.Open(0);
        _f.Step(2);
        var bar = Only<PopulationBar>();
        // The scene may already have pedestrians, so later counts are measured from this baseline
        // and not from zero.
        var atStart = bar.count;

        _f.World.Districts[0].GenerateNPC(12);
        _f.Step(2);

        Assert.Equal(atStart + 12, bar.count);
        Assert.Equal((atStart + 12).ToString(System.Globalization.CultureInfo.InvariantCulture), bar.txtPopulation!.text);

        // Opening the world again must drop the twelve added pedestrians; the bar is looked up
        // again because the new scene has its own.
        _f.Open(0);
        _f.Step(2);
        Assert.Equal(atStart, Only<PopulationBar>().count);
    }

    [Fact]
    public void A_counter_shows_every_count_and_counting_in_play_makes_no_new_text()
    {
        _f.SetRemote("new_UI_test", "true");
        _f.Open(0);
        _f.Step(1);
        var bar = Only<WorkerBar>();

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Nothing but the raising is measured, since the assertions and ToString in the next loop
        // allocate. Zero bytes over 400 announcements means their texts were not made on the spot.
        for (var i = 0; i < 400; i++)
        {
            DistrictBot.RaiseBotGenerated();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Carries on from the 400 already counted, so i = 400 must show "401", and the last pass
        // "700".
        for (var i = 400; i < 700; i++)
        {
            DistrictBot.RaiseBotGenerated();
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), bar.txtWorker!.text);
        }
    }

    [Fact]
    public void The_worker_counter_counts_announced_workers_and_sits_in_the_new_layout()
    {
        _f.SetRemote("new_UI_test", "true");
        _f.Open(0);
        _f.Step(1);
        var bar = Only<WorkerBar>();
        for (var i = 0; i < 3; i++)
        {
            DistrictBot.RaiseBotGenerated();
        }

        Assert.Equal(3, bar.count);
        Assert.Equal("3", bar.txtWorker!.text);
        Assert.True(bar.transform.IsChildOf(UIController.instance!.newUI!.transform));
    }

    [Fact]
    public void The_debug_button_shows_only_when_switched_on_and_opens_and_closes_the_panel()
    {
        _f.Open(0);
        _f.Step(2);
        Assert.False(UIController.instance!.btnDebug!.gameObject.activeSelf);

        // Opens the world a second time, now with the button's switch on.
        var panel = OpenPanel();
        panel.ToggleDebugPanel();
        Assert.False(panel.gameObject.activeSelf);
    }

    [Fact]
    public void The_sliders_start_at_the_follow_camera_and_tune_it()
    {
        var panel = OpenPanel();
        var camera = panel.tps!;
        Assert.Equal(camera.defaultDistance, panel.cameraDistance!.value, 3);
        Assert.Equal(camera.height, panel.cameraHeight!.value, 3);

        // This slider moves both pitch limits, with the upper one 15 above the lower: 10 gives 10
        // and 25.
        panel.cameraRotation!.value = 10f;
        panel.cameraDistance.value = 20f;
        panel.cameraHeight.value = 3f;

        Assert.Equal(10f, camera.minPitch);
        Assert.Equal(25f, camera.maxPitch);
        Assert.Equal(20f, camera.defaultDistance);
        Assert.Equal(3f, camera.height);
    }

    [Fact]
    public void The_toggles_hide_and_show_roads_upgrade_pads_the_hud_and_swap_the_ground()
    {
        var panel = OpenPanel();
        // The lists are taken before any toggle, so the same objects are checked when hidden and
        // again when restored.
        var roads = _f.Engine.FindObjectsOfType<Renderable>(true).Where(r => r.gameObject.name.StartsWith("Road", StringComparison.Ordinal)).ToList();
        var pads = _f.Engine.FindObjectsOfType<Upgrades>(true);
        var ground = Only<RenderSettings>();
        var grass = ground.GroundColor;
        Assert.NotEmpty(roads);
        Assert.NotEmpty(pads);

        panel.ToggleRoads();
        panel.ToggleUpgrades();
        panel.ToggleUI();
        panel.ToggleGreenScreen();

        Assert.All(roads, r => Assert.False(r.gameObject.activeSelf));
        Assert.All(pads, p => Assert.False(p.gameObject.activeSelf));
        Assert.False(UIController.instance!.gamePanel!.activeSelf);
        Assert.Equal(DebugPanel.GreenScreen, ground.GroundColor);
        // The panel must survive hiding the HUD, or there would be no way to switch it back on.
        Assert.True(panel.gameObject.activeSelf);

        panel.ToggleRoads();
        panel.ToggleUpgrades();
        panel.ToggleUI();
        panel.ToggleGreenScreen();

        Assert.All(roads, r => Assert.True(r.gameObject.activeSelf));
        Assert.All(pads, p => Assert.True(p.gameObject.activeSelf));
        Assert.True(UIController.instance.gamePanel.activeSelf);
        // The first toggle replaced the ground colour, so the panel has to have kept the old one
        // to restore it.
        Assert.Equal(grass, ground.GroundColor);
    }

    [Fact]
    public void Next_building_pays_money_buildings_lowest_district_first_and_skips_hidden_hot_dog_and_diamond_ones()
    {
        var panel = OpenPanel();
        // Repeats the panel's expected choice. OrderBy is stable, so buildings of one district
        // stay in the order of allBUildings, and a panel that breaks ties differently would fail.
        var candidates = panel.allBUildings
            .Where(b => b.gameObject.activeInHierarchy && !b.Purchased && b.currencyType == CollectableCurrencyType.money)
            .OrderBy(b => b.districtId)
            .ToList();
        Assert.True(candidates.Count >= 2);
        // Hiding the first candidate makes the second the right answer.
        candidates[0].gameObject.SetActive(false);

        panel.UnlockNextBuilding();

        Assert.False(candidates[0].Purchased);
        Assert.True(candidates[1].Purchased);
        // Sixty more presses give the panel ample chance to reach a building priced in another
        // currency, which must stay unbought.
        for (var i = 0; i < 60; i++)
        {
            panel.UnlockNextBuilding();
            _f.Step(1);
        }

        Assert.All(panel.allBUildings.Where(b => b.currencyType != CollectableCurrencyType.money), b => Assert.False(b.Purchased));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Next_district_never_pays_the_first_district_and_does_nothing_without_a_candidate()
    {
        var panel = OpenPanel();
        var first = panel.allLevels.Single(d => d.DistrictId == 0);
        var paid = first.purchaseableData.paid;

        panel.UnlockNextDistrict();

        Assert.Equal(paid, first.purchaseableData.paid);
        // Selects districts paid strictly between zero and their price, and fails on any it finds;
        // with none the check passes. Unpaid and fully paid districts are both fine.
        Assert.All(panel.allLevels.Where(d => d.DistrictId > 0 && d.purchaseableData.paid > 0 && d.purchaseableData.paid < d.purchaseableData.price), _ => Assert.Fail("a district was part-paid"));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Fake_money_lands_on_the_carried_stack()
    {
        var panel = OpenPanel();
        var before = PlayerBag.Total;

        panel.AddFakeMoney();

        Assert.True(PlayerBag.Total > before);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Owning_every_skin_works_only_with_the_shop_on(bool shopOn)
    {
        // Both cases open the panel the same way and differ only in the shop's switch; one hat and
        // one jacket are sampled as proof.
        var panel = shopOn ? OpenPanel(("shop_active", "true")) : OpenPanel();

        panel.OpenAllShopItem();

        Assert.Equal(shopOn, ShopCharacterProggression.IsItemOwned(ShopItemCategory.hat, 5));
        Assert.Equal(shopOn, ShopCharacterProggression.IsItemOwned(ShopItemCategory.jacket, 1));
    }

    [Fact]
    public void Each_slider_is_captioned_and_shows_its_value()
    {
        var panel = OpenPanel();
        foreach (var (slider, title) in new[] { (panel.cameraDistance!, "Camera distance"), (panel.cameraHeight!, "Camera height"), (panel.cameraRotation!, "Camera angle") })
        {
            var card = slider.transform.parent!;
            var texts = card.gameObject.GetComponentsInChildren<UiText>(false);
            Assert.Contains(texts, t => t.text == title);
            // The reading is found by object name, the caption plus " value", so renaming either
            // breaks the lookup.
            var reading = texts.Single(t => t.gameObject.name == title + " value");
            Assert.Equal(slider.value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), reading.text);

            // Moves one unit up from the minimum; the text is read after a step, which gives it a
            // frame to refresh.
            slider.value = slider.minValue + 1f;
            _f.Step();
            Assert.Equal((slider.minValue + 1f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), reading.text);
        }
    }

    [Fact]
    public void Next_district_puts_the_avatar_on_open_ground_in_the_district_it_opened_and_it_walks_on()
    {
        OpenPanel();
        var button = _f.Engine.FindObjectsOfType<UiButton>(true).Single(b => b.gameObject.name == "NEXT DISTRICT");
        PanelLayoutTests.Tap(_f, new UiPointer(_f.Engine), button);
        var opened = CityController.CityLevel;
        Assert.Equal(1, opened);
        // The side buttons step aside under the panel, so it is closed by its own close button.
        var debug = _f.Engine.FindObjectOfType<DebugPanel>()!;
        var close = debug.GetComponentsInChildren<UiButton>(false).Single(b => b.gameObject.name == "Close");
        PanelLayoutTests.Tap(_f, new UiPointer(_f.Engine), close);
        Assert.False(debug.gameObject.activeSelf);
        // Gives the opening of the district time to finish before the avatar's place is judged.
        _f.StepSeconds(4f);

        var lot = _f.World.Layout.Districts.Single(d => d.Id == opened).Lot;
        var at = _f.World.Player.transform.position;
        // Entries 1 and 3 of the lot are its lower and upper Z bounds.
        Assert.InRange(at.Z, lot[1], lot[3]);
        Assert.Contains(_f.World.Walkable, g => g.Contains(at));
        Assert.True(_f.World.Districts[opened].Unlocked);

        // Full stick forward for a second must carry the avatar more than one unit; a spot inside
        // the lot but hemmed in would fail here.
        _f.Engine.Input.Joystick = new System.Numerics.Vector2(0f, 1f);
        _f.StepSeconds(1f);
        _f.Engine.Input.Joystick = default;
        Assert.True(System.Numerics.Vector3.Distance(at, _f.World.Player.transform.position) > 1f, "the avatar is stuck");
    }
}
