/*
 * Plays world 0 in a WorldFixture and checks what the hub shows the player: the completed screen,
 * the cover, the alert label, the side buttons, the rating prompt and the price signs. A test sets
 * its remote switches and saves first, then opens the world, steps simulated time and reads the
 * result through the static UIController.instance. CompleteWorld0 takes the world to its finished
 * state for the two tests that start from there. Singletons, switches and saves are shared, so the
 * class belongs to the Statics collection, whose tests xUnit does not run in parallel with one
 * another.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.World;

/// <summary>The hub in world 0: alerts, the scene cover, the world-completed screen and the step to the next world.</summary>
[Collection("Statics")]
public sealed class HubTests
{
    /// <summary>
    /// Reads the static on each access instead of keeping a copy, so after a second Open the
    /// assertions look at the controller that is current then.
    /// </summary>
    private static UIController Hub => UIController.instance!;

    // World 0 with every money building bought but the last, which the test then buys to complete the world.
    private static WorldFixture CompleteWorld0()
    {
        var f = new WorldFixture(0.02f);
        f.SetRemote(RemoteVariableKeys.MultiWorldActive, "true");
        // Both saves are written before Open, so the world starts with building 18 as the only
        // money building still to pay for.
        ProgressTests.SaveAllBoughtBut(18);
        WorldFixture.SaveProgress(0, 2, 2);
        f.Open(0);
        f.StepSeconds(1f);
        // The amount covers the price whatever it is, so one call completes the world. The three
        // seconds after it let the completed screen come up, which callers assert on without
        // stepping again.
        f.World.Buildings[18].purchasable!.Pay(int.MaxValue);
        f.StepSeconds(3f);
        return f;
    }

    [Fact]
    public void A_finished_world_shows_the_completed_screen_and_continue_fades_into_the_next_world()
    {
        using var f = CompleteWorld0();
        // The world number moves on at completion, while the loaded layout stays world 0 until
        // continue has faded out. That is why CityNo is 1 here and Layout.World is still 0 further
        // down.
        Assert.Equal(1, GameManager.CityNo);
        Assert.True(Hub.LevelCompletedShown);
        Assert.Same(Hub.levelCompletedScreen, Hub.ActiveLevelCompletedScreen);
        Assert.False(f.World.MainCamera.gameObject.activeSelf);

        Assert.True(Hub.levelCompletedScreen!.btnContinue!.Click());
        f.StepSeconds(1f);
        // One second after the click the fade is under way but not over: the old world is still
        // loaded and the cover is between half and almost fully opaque. The next 0.35 s take it
        // past the load, 1.35 s after the click.
        Assert.Equal(0, f.World.Layout.World);
        Assert.InRange(Hub.transition!.color.a, 0.5f, 0.999f);
        // The opening slide parks the cover at CoverParkedX, so it has to be moved back to the
        // centre before a fade can hide the scene.
        Assert.Equal(Vector3.Zero, Hub.transition.transform.localPosition);

        f.StepSeconds(0.35f);
        Assert.Equal(1, f.World.Layout.World);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Past_the_last_world_continue_only_hides_the_screen_and_the_view_returns_to_the_player()
    {
        using var f = CompleteWorld0();
        // Puts the number above MaxCities, so there is no next world to load while the completed
        // screen is still up and the main camera is off.
        GameManager.CityNo = GameManager.MaxCities + 1;
        var world = f.World;

        Hub.LoadNextWorld();
        f.StepSeconds(2f);

        // The same world object proves that no scene was loaded in between.
        Assert.Same(world, f.World);
        Assert.False(Hub.levelCompletedScreen!.gameObject.activeSelf);
        Assert.True(world.MainCamera.gameObject.activeSelf);
        // The main camera being on is not enough. A world or unlock camera left active, or a
        // sequence still counted as running, would mean the view was not fully handed back.
        Assert.False(CameraManager.instance!.worldCam!.activeSelf);
        Assert.False(CameraManager.instance.unlockCamera!.activeSelf);
        Assert.Equal(0, CameraManager.instance.RunningSequences);
    }

    [Fact]
    public void The_first_world_of_a_launch_slides_the_cover_away_and_a_later_one_fades_it_from_black()
    {
        using var f = new WorldFixture(0.02f);
        f.Open(0);
        // The flag separates the first world of a launch from later ones: still false when Open
        // returns, true once the cover has slid to its parked place, and so already set for the
        // second Open below.
        Assert.False(UIController.SessionStarted);
        f.StepSeconds(1.2f);
        Assert.True(UIController.SessionStarted);
        Assert.Equal(UIController.CoverParkedX, Hub.transition!.transform.localPosition.X);

        f.Open(0);
        // No step comes between Open and these checks, so the cover must be black, opaque and
        // centred by the time Open returns. If it were set up later, the new world could be seen
        // before the fade.
        Assert.Equal(0f, Hub.transition!.color.r);
        Assert.Equal(1f, Hub.transition.color.a);
        Assert.Equal(Vector3.Zero, Hub.transition.transform.localPosition);
        f.StepSeconds(1.2f);
        Assert.Equal(0f, Hub.transition.color.a);
    }

    [Fact]
    public void A_second_alert_restarts_from_the_start_and_the_first_never_fades_on_its_own_schedule()
    {
        using var f = new WorldFixture(0.02f);
        f.Open(0);
        f.StepSeconds(0.1f);
        var label = Hub.txtFull!;
        Assert.Equal(0f, label.color.a);
        Assert.Equal("FULL!", label.text);

        Hub.PlayerBagFilled();
        f.StepSeconds(0.3f);
        Assert.Equal(1f, label.color.a, 2);
        Assert.True(label.transform.localPosition.Y > 0f);

        Hub.PlayerBagFilled();
        // Checked without a step: the second call itself puts alpha back from 1 to 0 and the
        // height back to zero, whatever the first alert had reached.
        Assert.Equal(0f, label.color.a);
        Assert.Equal(Vector3.Zero, label.transform.localPosition);

        // 0.3 s after the second: the first would be fading out by now, the second is fully in.
        f.StepSeconds(0.3f);
        Assert.Equal(1f, label.color.a, 2);
        // This makes 1.3 s since the second alert, by when the label has faded out at the top of
        // its rise, 200 units up.
        f.StepSeconds(1f);
        Assert.Equal(0f, label.color.a, 2);
        Assert.Equal(200f, label.transform.localPosition.Y, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_new_layout_switches_the_roots_the_map_button_and_the_completed_screen(bool newUI)
    {
        using var f = new WorldFixture(0.02f);
        f.SetRemote(RemoteVariableKeys.NewUITest, newUI ? "true" : "false");
        f.SetRemote(RemoteVariableKeys.MapActive, "true");
        f.Open(0);
        f.Step();

        Assert.Equal(!newUI, Hub.oldUI!.activeSelf);
        Assert.Equal(newUI, Hub.newUI!.activeSelf);
        // With the map switched on, only the button of the chosen layout may show; the
        // conditionals pick that one first and its counterpart second.
        Assert.True((newUI ? Hub.newBtnMap : Hub.btnMap)!.gameObject.activeSelf);
        Assert.False((newUI ? Hub.btnMap : Hub.newBtnMap)!.gameObject.activeSelf);
        // Called directly, so no building has to be bought. The flag must pick exactly one of the
        // two completed screens, and without a step.
        Hub.LevelCompleted();
        Assert.Equal(newUI, Hub.newLevelCompletedScreen!.gameObject.activeSelf);
        Assert.Equal(!newUI, Hub.levelCompletedScreen!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_feature_buttons_follow_their_switches(bool on)
    {
        using var f = new WorldFixture(0.02f);
        var value = on ? "true" : "false";
        f.SetRemote(RemoteVariableKeys.ShopActive, value);
        f.SetRemote(RemoteVariableKeys.MissionSystem, value);
        f.SetRemote(RemoteVariableKeys.CreativeButtonActive, value);
        f.Open(0);
        f.Step();

        Assert.Equal(on, Hub.shopButton!.gameObject.activeSelf);
        Assert.Equal(on, Hub.missionButton!.gameObject.activeSelf);
        Assert.Equal(on, Hub.btnDebug!.gameObject.activeSelf);
        // The mission switch governs more than the button: with it off, the panel is not
        // initialised either.
        Assert.Equal(on, Hub.missionPanelController!.Initialized);
        // The map switch is not set here, so its button stays hidden in both cases while the
        // others follow their own switches.
        Assert.False(Hub.btnMap!.gameObject.activeSelf);
        // Hiding is checked only with the switches on. With them off the shop button is hidden
        // already, and the first assertion would pass whatever HideGameSceneButtons did.
        if (on)
        {
            Hub.HideGameSceneButtons();
            Assert.False(Hub.shopButton.gameObject.activeSelf);
            Hub.ShowGameSceneButtons();
            Assert.True(Hub.shopButton.gameObject.activeSelf);
        }
    }

    [Fact]
    public void The_rating_prompt_due_on_the_first_district_shows_after_its_delay_and_a_later_copy_destroys_itself()
    {
        using var f = new WorldFixture(0.02f);
        f.Open(0);
        f.Step();
        var prompt = RatePopupController.Instance;
        prompt.Show(3f);
        // 2.9 s falls just short of the three-second delay and 3.1 s just past it, so the two
        // counts bracket the moment of the request.
        f.StepSeconds(2.9f);
        Assert.Equal(0, prompt.ShowRequests);
        f.StepSeconds(0.2f);
        Assert.Equal(1, prompt.ShowRequests);

        f.Open(0);
        // The first prompt outlives the second Open. A copy added after it must be gone within one
        // step and leave the static on the first one.
        var copy = new DravikCity.Platform.GameObject("copy", f.Engine).AddComponent<RatePopupController>();
        f.Step();
        Assert.False(copy.IsAlive);
        Assert.Same(prompt, RatePopupController.Instance);
    }

    [Fact]
    public void Money_areas_draw_their_buy_label_and_a_monument_shows_neither_price_nor_label()
    {
        using var f = new WorldFixture(0.02f);
        WorldFixture.SaveProgress(0, 2, 2);
        var world = f.Open(0);
        f.StepSeconds(0.5f);

        var shop = world.Buildings[14].purchasable!.GetComponentInChildren<PriceSign>()!;
        Assert.True(shop.buyLabel!.Visible);
        Assert.Equal("BUY", shop.buyLabel.Text);
        Assert.True(shop.label!.Visible);

        // The monument has a PriceSign with both labels too, so the difference from the shop lies
        // in their visibility and not in a missing component.
        var monument = world.Buildings[19].purchasable!.GetComponentInChildren<PriceSign>()!;
        Assert.False(monument.buyLabel!.Visible);
        Assert.False(monument.label!.Visible);
    }
}
