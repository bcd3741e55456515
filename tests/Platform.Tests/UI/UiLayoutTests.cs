/*
 * Checks where layout puts things: canvas scaling, anchors, stretching, parent transforms, the
 * stacking layouts, fading groups, hidden panels and several canvases. Each test builds a small
 * tree with UiFixture, calls Layout, and then compares the resulting bounds or flags. Expected
 * positions are canvas units from the bottom left with y up, so the centre of the default canvas
 * is (540, 960). Where a test changes something afterwards, it runs Layout again before reading
 * the results.
 */
using System.Numerics;
using DravikCity.Platform.UI;

namespace DravikCity.Platform.Tests.UI;

[Collection("Statics")]
public sealed class UiLayoutTests
{
    /// <summary>
    /// Compares to two decimals, since scaling and rotation leave small float errors.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    /// <summary>
    /// These windows share the reference's 9:16 shape, so width and height give the same factor, as
    /// in 720 / 1080 = 1280 / 1920 = 0.6667, and the canvas keeps its reference size.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(720, 1280, 0.6667f, 1080, 1920)]
    public void The_canvas_scales_the_reference_resolution_to_the_window(float w, float h, float scale, float cw, float ch)
    {
        var f = new UiFixture(w, h);
        f.Layout();
        Assert.Equal(scale, f.Canvas.scaleFactor, 3);
        Assert.Equal(cw, f.Canvas.Size.X, 0);
        Assert.Equal(ch, f.Canvas.Size.Y, 0);
    }

    [Fact]
    public void A_landscape_window_blends_width_and_height_so_the_canvas_gets_wider()
    {
        var f = new UiFixture(1280, 720);
        f.Layout();
        // The geometric mean of both ratios: 1.185 * 0.375 = 0.444, whose root is 0.667. Dividing
        // the window by it gives a canvas of about 1920 x 1080.
        var expected = MathF.Sqrt(1280f / 1080f * (720f / 1920f));
        Assert.Equal(expected, f.Canvas.scaleFactor, 4);
        Assert.True(f.Canvas.Size.X > f.Canvas.Size.Y);
    }

    [Theory]
    // anchor/pivot point, position -> canvas bounds of a 200 x 100 element
    [InlineData(1f, 1f, -20f, -30f, 860f, 1790f)]
    [InlineData(0f, 0f, 40f, 50f, 40f, 50f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 440f, 910f)]
    [InlineData(0.5f, 1f, 0f, -70f, 440f, 1750f)]
    public void Anchors_pivot_and_position_place_an_element_in_its_parent(float ax, float ay, float px, float py, float x, float y)
    {
        // The anchor is also the pivot. At (1, 1) with position (-20, -30), the top right corner
        // lies at 1060, 1890, so the bottom left is 200 and 100 less: 860, 1790. At (0.5, 1) x is
        // 540 - 100 = 440.
        var f = new UiFixture();
        var r = f.Element("e", null, new Vector2(200, 100), new Vector2(ax, ay), new Vector2(px, py));
        f.Layout();
        AssertRect(new Rect(x, y, 200, 100), r.CanvasBounds());
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_size_with_the_size_delta_as_inset()
    {
        var f = new UiFixture();
        var panel = f.Element("panel", null, new Vector2(600, 400), position: new Vector2(100, 0));
        var fill = f.Element("fill", panel.transform, Vector2.Zero).Stretch(20);
        f.Layout();
        // The panel's left edge is 540 + 100 - 300 = 340 and its bottom 960 - 200 = 760. An inset
        // of 20 on each side moves both by 20 and takes 40 off the width and the height.
        AssertRect(new Rect(1080 / 2 + 100 - 300 + 20, 1920 / 2 - 200 + 20, 560, 360), fill.CanvasBounds());
    }

    [Fact]
    public void Scale_and_rotation_of_a_parent_carry_into_its_children_about_the_pivot()
    {
        var f = new UiFixture();
        var parent = f.Element("parent", null, new Vector2(400, 200));
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = f.Element("child", parent.transform, new Vector2(100, 100), new Vector2(1, 0.5f));
        f.Layout();
        // Unscaled, the child covers x 640 to 740, against the parent's right edge. Doubling about
        // the parent's centre at 540 takes that to 740 to 940, and its height to 200.
        AssertRect(new Rect(540 + 400 - 200, 960 - 100, 200, 200), child.CanvasBounds());

        parent.transform.localScale = Vector3.One;
        parent.rotation = 90;
        f.Layout();

        // The child sat at the parent's right edge; a quarter turn counter-clockwise puts it above the centre.
        var b = child.CanvasBounds();
        Assert.Equal(540, b.center.X, 1);
        // The child's centre lay 150 to the right of the parent's centre (200 less half its width
        // of 100), so the quarter turn puts it 150 above, at y = 1110.
        Assert.Equal(960 + 150, b.center.Y, 1);
        Assert.True(child.ContainsCanvasPoint(new Vector2(540, 1110)));
        // A point on the child's right edge before the turn must no longer count, so hit checks
        // follow the rotation too.
        Assert.False(child.ContainsCanvasPoint(new Vector2(740, 960)));
    }

    [Fact]
    public void A_vertical_layout_stacks_active_children_from_the_top_with_padding_and_spacing()
    {
        var f = new UiFixture();
        var column = f.Element("column", null, new Vector2(500, 1000));
        var layout = column.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 10;
        layout.padding = new Padding(20, 20, 30, 0);
        layout.childAlignment = TextAlignment.UpperCenter;
        var a = f.Element("a", column.transform, new Vector2(300, 100));
        var hidden = f.Element("hidden", column.transform, new Vector2(300, 100));
        // An inactive child takes neither height nor spacing, so b comes straight after a with a
        // single gap of 10.
        hidden.gameObject.SetActive(false);
        var b = f.Element("b", column.transform, new Vector2(200, 50));
        f.Layout();

        var top = 960 + 500;
        AssertRect(new Rect(540 - 150, top - 30 - 100, 300, 100), a.CanvasBounds());
        AssertRect(new Rect(540 - 100, top - 30 - 100 - 10 - 50, 200, 50), b.CanvasBounds());
        // 100 + 10 + 50: the heights and the gap between them. The top padding of 30 is not part
        // of it.
        Assert.Equal(160, layout.ContentLength, 3);
    }

    [Fact]
    public void A_horizontal_layout_that_fits_its_content_grows_with_its_children()
    {
        var f = new UiFixture();
        var row = f.Element("row", null, new Vector2(10, 100));
        var layout = row.gameObject.AddComponent<HorizontalLayout>();
        layout.spacing = 20;
        layout.padding = Padding.All(10);
        // The row's own width of 10 is replaced by the length of its content, padding included:
        // 290.
        layout.FitContent = true;
        layout.childAlignment = TextAlignment.MiddleLeft;
        var a = f.Element("a", row.transform, new Vector2(100, 40));
        var b = f.Element("b", row.transform, new Vector2(150, 60));
        f.Layout();

        Assert.Equal(10 + 100 + 20 + 150 + 10, row.rect.width, 3);
        var left = 540 - row.rect.width / 2;
        AssertRect(new Rect(left + 10, 960 - 20, 100, 40), a.CanvasBounds());
        // b begins after the left padding, a and the gap: 10 + 100 + 20 = 130. Middle alignment
        // centres each child on y = 960, whatever its height.
        AssertRect(new Rect(left + 130, 960 - 30, 150, 60), b.CanvasBounds());
    }

    [Fact]
    public void Fading_groups_multiply_their_alpha_down_the_tree_and_lock_controls_below()
    {
        var f = new UiFixture();
        var outer = f.Element("outer", null, new Vector2(500, 500));
        var og = outer.gameObject.AddComponent<FadingGroup>();
        og.alpha = 0.5f;
        var inner = f.Element("inner", outer.transform, new Vector2(300, 300));
        var ig = inner.gameObject.AddComponent<FadingGroup>();
        ig.alpha = 0.5f;
        ig.interactable = false;
        var button = f.Button("b", inner.transform, new Vector2(100, 100));
        f.Layout();

        var br = button.GetComponent<UiRect>()!;
        // 0.5 from the outer group times 0.5 from the inner one.
        Assert.Equal(0.25f, br.EffectiveAlpha, 4);
        Assert.False(br.GroupsInteractable);
        Assert.False(button.IsInteractable);
        // The lock works downwards only: the inner group does not lock the element above it.
        Assert.True(outer.GroupsInteractable);
    }

    [Fact]
    public void Switched_off_panels_are_not_laid_out_or_drawn()
    {
        var f = new UiFixture();
        var panel = f.Element("panel", null, new Vector2(500, 500));
        var child = f.Element("child", panel.transform, new Vector2(100, 100));
        f.Layout();
        Assert.Contains(child, f.Canvas.DrawList);

        // Only the panel is switched off. The child stays active itself, yet must leave the draw
        // list with its parent.
        panel.gameObject.SetActive(false);
        f.Layout();
        Assert.DoesNotContain(child, f.Canvas.DrawList);
        Assert.DoesNotContain(panel, f.Canvas.DrawList);
    }

    [Fact]
    public void Canvases_draw_and_hit_in_sorting_order()
    {
        var f = new UiFixture();
        var low = f.Element("low", null, new Vector2(400, 400));
        low.gameObject.AddComponent<UiImage>();
        var topGo = new GameObject("Popup canvas", f.Engine);
        var top = topGo.AddComponent<UiCanvas>();
        top.sortingOrder = 10;
        topGo.AddComponent<UiRect>();
        var high = new GameObject("high", f.Engine);
        high.transform.SetParent(topGo.transform, false);
        high.AddComponent<UiRect>().sizeDelta = new Vector2(200, 200);
        high.AddComponent<UiImage>();
        // Lower than the pop-up's 10, so this canvas comes first in the list and is drawn beneath
        // the other.
        f.Canvas.sortingOrder = 5;
        f.Layout();

        var ui = f.Engine.Ui;
        Assert.Same(f.Canvas, ui.Canvases[0]);
        Assert.Same(top, ui.Canvases[1]);
        // Both elements cover the centre, so the canvas with the higher order wins. HitTest takes
        // window pixels, hence the conversion.
        Assert.Same(high.GetComponent<UiRect>(), ui.HitTest(f.Screen(new Vector2(540, 960))));
        // 150 to the right is beyond the pop-up element's half width of 100 but within the lower
        // one's 200, so the hit falls through to the lower canvas.
        Assert.Same(low, ui.HitTest(f.Screen(new Vector2(540 + 150, 960))));
    }
}
