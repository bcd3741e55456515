/*
 * Measures the panels and the city map as laid out on the test window, and works them through a
 * simulated pointer as a player would. The Open helpers load a world, let it settle and bring up
 * the wanted panel or map; the tests then compare rectangles in canvas units, or tap and drag and
 * look at the state that follows. Pointer input is in window pixels, so Tap converts from canvas
 * units, while ToCanvas on the map brings world positions into them.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Missions;
using DravikCity.Platform;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Tests.World;

/// <summary>How the panels lay out on a 540 x 960 window: their parts clear of each other, one close control for all.</summary>
[Collection("Statics")]
public sealed class PanelLayoutTests
{
    // Canvas units between two parts that read as apart at phone size.
    private const float Gap = 24f;

    /// <summary>
    /// Runs the layout for the current screen size first, so the rectangle takes in changes made
    /// since the last one. The component's object must carry a UiRect.
    /// </summary>
    private static Rect Bounds(Component c)
    {
        c.gameObject.Engine.Ui.Layout(c.gameObject.Engine.Input.ScreenSize);
        return c.GetComponent<UiRect>()!.CanvasBounds();
    }

    private static bool Inside(Rect outer, Rect inner) =>
        inner.xMin >= outer.xMin && inner.xMax <= outer.xMax && inner.yMin >= outer.yMin && inner.yMax <= outer.yMax;

    /// <summary>
    /// Takes the largest of the four signed gaps, which is negative only when the rectangles
    /// overlap on both axes. If a ends at x 100 and b starts at x 130, the result is at least 30,
    /// even where their heights coincide.
    /// </summary>
    private static float Apart(Rect a, Rect b) =>
        MathF.Max(MathF.Max(a.xMin - b.xMax, b.xMin - a.xMax), MathF.Max(a.yMin - b.yMax, b.yMin - a.yMax));

    // A press and a release on the button's centre, through the pointer, as a player's click.
    internal static void Tap(WorldFixture f, UiPointer pointer, Component target)
    {
        // The canvas is 1080 units wide, so a 540 pixel window gives a factor of 0.5 and canvas x
        // 600 becomes pixel 300.
        var centre = Bounds(target).center * (f.Engine.Input.ScreenSize.X / 1080f);
        foreach (var held in new[] { true, false })
        {
            f.Engine.Input.BeginFrame();
            f.Engine.Input.SetPointer(centre, held);
            pointer.Process(f.Delta);
            f.Step();
        }
    }

    private static WorldFixture OpenMonumentPanel()
    {
        var f = new WorldFixture();
        // The purchase is saved before Open, so the world loads with it. The Single below throws
        // unless exactly one building yields diamonds.
        PreviewSave.BuyMonument();
        var world = f.Open(0);
        f.StepSeconds(0.5f);
        var pad = world.Buildings.Values.Single(b => b.currencyType == CollectableCurrencyType.diamond).monumentUpgradeArea!;
        f.Teleport(pad.transform.position);
        f.StepSeconds(1.5f);
        Assert.True(MonumentUpgradeArea.isActive);
        return f;
    }

    [Fact]
    public void Each_monument_row_keeps_its_title_clear_of_the_price_tag_and_the_buttons()
    {
        using var f = OpenMonumentPanel();
        foreach (var row in MonumentUpgradePanel.instance!.rows)
        {
            var title = Bounds(row.barModel.name!);
            // The tag is the parent of the price text; measuring the text alone could miss the
            // tag's edges.
            Assert.True(Apart(title, Bounds(row.barModel.price!.transform.parent!.gameObject.GetComponent<UiRect>()!)) >= Gap, row.type + ": title on the price tag");
            Assert.True(Apart(title, Bounds(row.barModel.btnRewarded!)) >= Gap, row.type + ": title on the button");
            Assert.True(Inside(Bounds(row), title), row.type + ": title out of its row");
        }
    }

    [Fact]
    public void The_mission_and_monument_panels_close_with_the_same_header_button_as_the_upgrade_panel()
    {
        using var f = OpenMonumentPanel();
        // The upgrade panel has not been opened here, so the searches include inactive objects.
        var upgrade = DravikCity.Game.Shell.Hud.UIController.instance!.upgradePanel!.GetComponentInChildren<UpgradePanel>(true)!;
        var reference = upgrade.GetComponentsInChildren<UiButton>(true).First(b => b.gameObject.name == "Close");
        var monument = MonumentUpgradePanel.instance!.btnClose!;
        var missions = MissionPanelController.instance!;

        foreach (var close in new[] { monument, missions.btnClose! })
        {
            Assert.Equal(reference.GetComponent<UiRect>()!.sizeDelta, close.GetComponent<UiRect>()!.sizeDelta);
            Assert.Equal(reference.GetComponent<UiImage>()!.color, close.GetComponent<UiImage>()!.color);
            // The search also returns the button's own image, which is left out so that exactly
            // one icon must remain.
            Assert.Equal("close", close.GetComponentsInChildren<UiImage>(true).Single(i => i != close.GetComponent<UiImage>()).sprite);
            Assert.Equal("Header", close.transform.parent!.gameObject.name);
        }

        var pointer = new UiPointer(f.Engine);
        var monumentBand = Bounds(monument.transform.parent!.gameObject.GetComponent<UiRect>()!);
        Assert.True(Inside(monumentBand, Bounds(monument)));
        Tap(f, pointer, monument);
        f.StepSeconds(0.5f);
        Assert.False(MonumentUpgradeArea.isActive);
    }

    [Fact]
    public void The_mission_panel_closes_from_its_header_button_and_its_rows_keep_current_over_request()
    {
        using var f = OpenWorld0With(RemoteVariableKeys.MissionSystem);
        var missions = MissionPanelController.instance!;
        missions.OpenPanel();
        f.StepSeconds(0.5f);
        Assert.True(missions.IsOpen);
        var progress = missions.content!.gameObject.GetComponentsInChildren<MissionItem>(false).Select(i => i.progressText!.text).ToList();
        // This entry fixes the order, current before request; the pattern below would also accept
        // 5000/0.
        Assert.Contains("0/5000", progress);
        Assert.All(progress, p => Assert.Matches(@"^\d+/\d+$", p));

        Tap(f, new UiPointer(f.Engine), missions.btnClose!);
        f.StepSeconds(0.5f);
        Assert.False(missions.IsOpen);
    }

    // World 0 with one remote switch on, settled.
    private static WorldFixture OpenWorld0With(string remoteSwitch)
    {
        var f = new WorldFixture();
        f.SetRemote(remoteSwitch, "true");
        f.Open(0);
        f.StepSeconds(0.5f);
        return f;
    }

    private static (WorldFixture F, MapManager Map) OpenMap()
    {
        var f = OpenWorld0With(RemoteVariableKeys.MapActive);
        var map = MapManager.instance!;
        map.ShowMap();
        f.StepSeconds(0.5f);
        return (f, map);
    }

    /// <summary>
    /// Single throws unless exactly one active marker has the type.
    /// </summary>
    private static MapMarker MarkerOf(MapMakerType type) =>
        WorldSceneBuilder.Last!.City.gameObject.Engine.FindObjectsOfType<MapMarker>().Single(m => m.type == type);

    [Fact]
    public void The_open_map_fills_the_screen_across_and_the_you_marker_stays_between_the_counters_and_the_close_button()
    {
        var (f, map) = OpenMap();
        using (f)
        {
            var canvasWidth = 1080f;
            // The city corners are two-dimensional, so their Y is used as world Z. A width of 810
            // to 1080 canvas units passes.
            var left = map.ToCanvas(new Vector3(map.cityMin.X, 0f, map.cityMin.Y)).X;
            var right = map.ToCanvas(new Vector3(map.cityMax.X, 0f, map.cityMin.Y)).X;
            Assert.InRange((right - left) / canvasWidth, 0.75f, 1f);

            var close = Bounds(map.btnClose!);
            var you = MarkerOf(MapMakerType.you);
            var disc = CityFeaturesBuilder.MarkerDisc / 2f;
            var at = you.transform.position;
            var below = map.ToCanvas(at - new Vector3(0f, 0f, disc)).Y;
            // The name's offset is added to the disc's upper edge, because the text can reach the
            // counters before the disc does.
            var above = map.ToCanvas(at + new Vector3(0f, 0f, disc) + you.nameTxt!.Offset).Y;
            Assert.True(below - close.yMax >= Gap, "the you marker touches the close button");
            Assert.True(above <= map.Band.Top, "the you marker is under the counters");
        }
    }

    [Fact]
    public void Dragging_the_map_moves_it_along_the_city_but_never_past_its_ends()
    {
        var (f, map) = OpenMap();
        using (f)
        {
            var pointer = new UiPointer(f.Engine);
            var start = map.mapCamera!.transform.position.Z;
            var from = new Vector2(270f, 400f);
            // Presses at i = 0, moves a tenth of the distance per frame and lets go at i = 10, so
            // a drag of -300 covers 30 pixels a frame.
            void Drag(float dy)
            {
                for (var i = 0; i <= 10; i++)
                {
                    f.Engine.Input.BeginFrame();
                    f.Engine.Input.SetPointer(from + new Vector2(0f, dy * i / 10f), held: i < 10);
                    pointer.Process(f.Delta);
                    f.Step();
                }
            }

            // Pulling the map down shows the districts further up the street.
            Drag(-300f);
            var moved = map.mapCamera.transform.position.Z;
            Assert.True(moved > start + 5f, "the drag did not move the map");

            // Ten more drags ask for 3000 further pixels, enough to run into the end. The map must
            // then rest with the city's far edge plus Margin level with the top of the band,
            // within 1 canvas unit.
            for (var i = 0; i < 10; i++)
            {
                Drag(-300f);
            }

            var top = map.ToCanvas(new Vector3(0f, 0f, map.cityMax.Y + MapManager.Margin)).Y;
            Assert.Equal(map.Band.Top, top, 1f);
            var exchange = map.ToCanvas(MarkerOf(MapMakerType.exchangeArea).transform.position);
            Assert.InRange(exchange.Y, map.Band.Bottom, map.Band.Top);
            Assert.True(map.MapShown);
            // The drags belong to the map while it is open and must not steer the player.
            Assert.False(f.World.Player.Driving);
        }
    }

    [Fact]
    public void The_diamond_building_and_the_exchange_beside_it_share_one_map_tag()
    {
        var (f, _) = OpenMap();
        using (f)
        {
            var diamond = MarkerOf(MapMakerType.diamondBuild);
            var exchange = MarkerOf(MapMakerType.exchangeArea);
            // The exchange's marker carries the name for both places, so the diamond marker must
            // show no text beside it.
            Assert.Null(diamond.nameTxt);
            Assert.False(diamond.GetComponent<WorldText>()!.Visible);
            Assert.Equal("DIAMOND EXCHANGE", exchange.nameTxt!.Text);
            Assert.True(exchange.nameTxt.Visible);
        }
    }
}
