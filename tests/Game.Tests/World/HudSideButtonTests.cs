/*
 * Checks the side buttons as the player meets them, by their laid-out rectangles, alpha and hit
 * tests and not only by their active flags. Open starts a world with each side button's feature
 * switched on, in the old or the new layout, and ends with a layout pass that OnScreen depends on.
 * The tests then tap buttons through their rectangles, open a panel, lay the UI out again and
 * compare. The panel test runs one shared sequence for several panels, with the way to close each
 * one kept in a delegate.
 */
using DravikCity.Game.City;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Debug;
using DravikCity.Game.Shell.Hud;
using DravikCity.Game.Shell.Shop;
using DravikCity.Platform;
using DravikCity.Platform.UI;
using K = DravikCity.Game.City.RemoteVariableKeys;

namespace DravikCity.Game.Tests.World;

/// <summary>The HUD's side buttons: where each layout shows them, and that they step aside under full-screen panels.</summary>
[Collection("Statics")]
public sealed class HudSideButtonTests
{
    private static UIController Hub => UIController.instance!;

    /// <summary>
    /// All four features are switched on, so a button that does not show is hidden by the layout or
    /// by a panel and not by its switch. The switches and the tutorial stage are set before the
    /// world opens.
    /// </summary>
    private static void Open(WorldFixture f, bool newLayout)
    {
        f.SetRemote(K.MapActive, "true");
        f.SetRemote(K.ShopActive, "true");
        f.SetRemote(K.MissionSystem, "true");
        f.SetRemote(K.CreativeButtonActive, "true");
        f.SetRemote(K.NewUITest, newLayout ? "true" : "false");
        GameManager.BoosterTutorialStage = GameManager.BoosterTutorialFinished;
        f.OpenWithFirstDistrictFinished();
        f.StepSeconds(1.5f);
        // Stamps the rectangles with the current frame. OnScreen compares that stamp with the
        // frame count, so a layout pass is needed after stepping and before asking.
        f.Engine.Ui.Layout(f.Engine.Input.ScreenSize);
    }

    private static UiRect RectOf(UiButton b) => b.GetComponent<UiRect>()!;

    /// <summary>
    /// A button counts as shown only if it is active with its parents, was laid out in this very
    /// frame and is more than half opaque. One that is active but faded to 0.4 counts as hidden,
    /// and so does one whose last layout belongs to an earlier frame.
    /// </summary>
    private static bool OnScreen(WorldFixture f, UiButton b) =>
        b.gameObject.activeInHierarchy && RectOf(b).LayoutFrame == f.Engine.Clock.FrameCount && RectOf(b).EffectiveAlpha > 0.5f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mission_button_shows_in_either_layout_clear_of_the_map_button_and_opens_the_missions(bool newLayout)
    {
        using var f = new WorldFixture();
        Open(f, newLayout);
        var mission = Hub.missionButton!;
        var map = newLayout ? Hub.newBtnMap! : Hub.btnMap!;
        Assert.True(OnScreen(f, mission));
        Assert.True(OnScreen(f, map));
        Assert.False(RectOf(mission).CanvasBounds().Overlaps(RectOf(map).CanvasBounds()));

        // Goes through the button's rectangle and not through Click.
        f.Tap(RectOf(mission));
        Assert.True(Hub.missionPanelController!.IsOpen);
    }

    /// <summary>
    /// Each row is a panel name and whether the new layout is used. A name has to match a case in
    /// the test below, because one that does not match runs the upgrade case.
    /// </summary>
    public static TheoryData<string, bool> Panels => new()
    {
        { "shop", false }, { "map", false }, { "missions", false }, { "debug", false }, { "upgrades", false },
        { "map", true }, { "missions", true },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Side_buttons_are_hidden_and_let_presses_through_while_a_full_screen_panel_is_open(string panel, bool newLayout)
    {
        using var f = new WorldFixture();
        Open(f, newLayout);
        // Collects what this layout shows before the panel opens. Buttons of the other layout are
        // left out, since they could not come back after closing.
        var buttons = new List<UiButton>();
        foreach (var b in new[] { Hub.btnMap, Hub.newBtnMap, Hub.shopButton, Hub.missionButton, Hub.btnDebug })
        {
            if (b is not null && OnScreen(f, b))
            {
                buttons.Add(b);
            }
        }

        // Guards the loops below, which would pass without checking anything if the list were
        // empty.
        Assert.True(buttons.Count >= 2);
        // Each case opens its panel, proves it open and leaves the matching way to close it, so
        // the checks after the switch are the same for all panels.
        Action close;
        switch (panel)
        {
            case "shop":
                f.Tap(RectOf(Hub.shopButton!));
                Assert.True(ShopManager.instance!.IsOpen);
                close = ShopManager.instance.BackButton_OnClick;
                break;
            case "map":
                f.Tap(RectOf(newLayout ? Hub.newBtnMap! : Hub.btnMap!));
                Assert.True(MapManager.instance!.MapShown);
                close = MapManager.instance.HideMap;
                break;
            case "missions":
                f.Tap(RectOf(Hub.missionButton!));
                Assert.True(Hub.missionPanelController!.IsOpen);
                close = Hub.missionPanelController.ClosePanel;
                break;
            case "debug":
                f.Tap(RectOf(Hub.btnDebug!));
                // Inactive objects are included so that the search does not depend on the panel
                // being active already. The same toggle that the button used then closes it.
                var debug = f.Engine.FindObjectOfType<DebugPanel>(includeInactive: true)!;
                Assert.True(debug.gameObject.activeSelf);
                close = debug.ToggleDebugPanel;
                break;
            default:
                // The upgrade panel has no side button to tap, so it is opened through the hub for
                // the second district.
                Hub.ShowUpgrade(f.World.Districts[1]);
                close = () => Hub.HideUpgrade(false);
                break;
        }

        f.StepSeconds(0.5f);
        Assert.True(Hub.FullScreenPanelOpen);
        // Without a fresh layout OnScreen could be false merely because the stamp is old, and the
        // hidden check would pass for the wrong reason.
        f.Engine.Ui.Layout(f.Engine.Input.ScreenSize);
        foreach (var b in buttons)
        {
            Assert.False(OnScreen(f, b), b.name + " is still drawn");
            // Presses the spot where the button was. Hitting nothing or hitting the panel is fine;
            // only the button itself or one of its children fails.
            var hit = f.Engine.Ui.HitTest(WorldFixture.ScreenCentre(RectOf(b)));
            Assert.False(hit is not null && hit.transform.IsChildOf(b.transform), b.name + " still takes presses");
        }

        close();
        // Two steps must be enough for the buttons to return after closing, and they are laid out
        // again before being judged.
        f.Step(2);
        f.Engine.Ui.Layout(f.Engine.Input.ScreenSize);
        foreach (var b in buttons)
        {
            Assert.True(OnScreen(f, b), b.name + " did not come back");
        }

        Assert.Empty(f.Errors);
    }
}
