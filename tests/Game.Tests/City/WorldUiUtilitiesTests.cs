/*
 * Exercises small helpers for signs, billboards and panels: the layout of sign texts, the fit of a
 * trigger box, facing the camera, dragging, and the wording of remaining time. The component tests
 * build their objects inside a MoneyFlowScene and step it so that the start and frame callbacks
 * run before the asserts. The drag test then calls the pointer handlers itself, and the time tests
 * need no scene.
 */
using System.Numerics;
using DravikCity.Game.City;
using DravikCity.Platform;
using DravikCity.Platform.Physics;
using DravikCity.Platform.Rendering;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Tests.City;

[Collection("Statics")]
public sealed class WorldUiUtilitiesTests : IDisposable
{
    /// <summary>
    /// The scene's static state is reset on both sides of a test, so nothing carries over in either
    /// direction.
    /// </summary>
    public WorldUiUtilitiesTests() => MoneyFlowScene.ResetStatics();

    public void Dispose() => MoneyFlowScene.ResetStatics();

    [Fact]
    public void A_sign_with_three_texts_stacks_them_in_equal_bands_over_its_sprite_with_the_price_wider()
    {
        var scene = new MoneyFlowScene();
        var sign = new GameObject("Sign");
        var sprite = sign.AddComponent<Renderable>();
        sprite.Size = new Vector3(4f, 6f, 0.02f);
        sign.AddComponent<UiRect>();
        var price = Child(sign, "Price");
        Child(sign, "Label");
        var layout = sign.AddComponent<AdjustChildren>();
        layout.priceTextObject = price;
        scene.Step(2);

        Assert.Equal(3, layout.rects.Count);
        // The sprite is 6 high, so three equal bands are 2 high each and their centres lie at 2, 0
        // and -2, with the first rect on top.
        float[] ys = { 2f, 0f, -2f };
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(ys[i], layout.rects[i].transform.localPosition.Y, 4);
            // Each text gets 6 / 3.6, about 1.67, which leaves a gap within its band of 2.
            Assert.Equal(6f / 3.6f, layout.rects[i].sizeDelta.Y, 4);
        }

        // The sign's own rect comes first, so index 1 is the price and index 2 the label. The
        // price is 4 / 1.4, about 2.86 wide, against 2 for the label.
        Assert.Equal(4f / 1.4f, layout.rects[1].sizeDelta.X, 4);
        Assert.Equal(2f, layout.rects[2].sizeDelta.X, 4);
    }

    [Fact]
    public void The_box_trigger_is_fitted_to_the_sprite_one_frame_after_the_start()
    {
        var scene = new MoneyFlowScene();
        var go = new GameObject("Tag");
        go.AddComponent<Renderable>().Size = new Vector3(2f, 4f, 0.02f);
        var box = go.AddComponent<BoxCollider>();
        go.AddComponent<ColliderMatcher>();
        // More than one step is needed because the fit happens a frame after the start, not during
        // it.
        scene.Step(3);

        Assert.Equal(new Vector3(1.7f, 3.8f, 2f), box.size);
    }

    [Fact]
    public void A_billboard_turns_its_forward_axis_to_the_camera()
    {
        var scene = new MoneyFlowScene();
        var camera = new GameObject("Camera");
        camera.transform.position = new Vector3(0f, 0f, 10f);
        var board = new GameObject("Board");
        board.AddComponent<CameraLookAt>().camera = camera.transform;
        scene.Step(2);

        // The board stands at the origin and the camera at z = 10, so its forward axis, turned by
        // its rotation, must point along +Z. The small tolerance allows for rounding in the
        // quaternion.
        var forward = Vector3.Transform(Vector3.UnitZ, board.transform.rotation);
        Assert.True(Vector3.Distance(Vector3.UnitZ, forward) < 1e-4f);
    }

    [Fact]
    public void A_drag_moves_the_panel_by_the_pointer_offset_and_one_that_cannot_be_placed_does_not()
    {
        var scene = new MoneyFlowScene();
        var area = new GameObject("Area");
        area.AddComponent<UiCanvas>();
        area.AddComponent<UiRect>();
        var panel = Child(area, "Panel");
        var drag = panel.AddComponent<DragableUI>();
        scene.Step(1);
        var rect = panel.GetComponent<UiRect>()!;
        rect.anchoredPosition = new Vector2(10f, 20f);

        // The drag starts with the pointer at (100, 100) and the panel at (10, 20). Moving the
        // pointer to (130, 90) is an offset of (30, -10), which puts the panel at (40, 10).
        drag.OnBeginDrag(new UiPointerEvent(new Vector2(100f, 100f), Vector2.Zero, new Vector2(100f, 100f), 0f, rect));
        drag.OnDrag(new UiPointerEvent(new Vector2(130f, 90f), Vector2.Zero, new Vector2(100f, 100f), 0f, rect));
        Assert.Equal(new Vector2(40f, 10f), rect.anchoredPosition);

        // Without an area the pointer cannot be converted to a panel position, so the handler must
        // leave the panel at its last place.
        drag.dragArea = null;
        drag.OnDrag(new UiPointerEvent(new Vector2(500f, 500f), Vector2.Zero, new Vector2(100f, 100f), 0f, rect));
        Assert.Equal(new Vector2(40f, 10f), rect.anchoredPosition);
    }

    /// <summary>
    /// Two units are shown: from one day up the minutes are dropped, and below that the days are. A
    /// span of zero still gives a full text.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0, "1 Days :5 Hours")]
    [InlineData(0, 2, 7, "2 Hours :7 Minutes")]
    [InlineData(0, 0, 0, "0 Hours :0 Minutes")]
    public void Remaining_time_reads_days_and_hours_or_hours_and_minutes(int days, int hours, int minutes, string text) =>
        Assert.Equal(text, new TimeSpan(days, hours, minutes, 0).FormatRemainingTime());

    [Fact]
    public void Remaining_time_to_the_second_reads_minutes_and_seconds() =>
        Assert.Equal("3 Minutes7Seconds", new TimeSpan(0, 0, 3, 7).FormatRemainingTimeToSeconds());

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // The child keeps its local transform, so it starts without an offset from its parent.
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.AddComponent<UiRect>();
        return go;
    }
}
