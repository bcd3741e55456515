/*
 * Checks the snapping carousel and the pooled list by driving them with simulated drags, taps and
 * wheel movement. Carousel builds a row of cards and records both of its events, and Settle then
 * runs frames with the pointer released so that a glide can finish before anything is asserted.
 * The list tests build their own rows and look at reuse, copying and scroll limits. Points are in
 * canvas units with y up, as UiFixture expects.
 */
using System.Numerics;
using DravikCity.Platform.UI;

namespace DravikCity.Platform.Tests.UI;

[Collection("Statics")]
public sealed class ScrollingTests
{
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// Cards lie 600 apart, so item i is centred at offset 600 * i. The handlers are attached
    /// before the first layout, so the lists would also catch events raised by that layout.
    /// </summary>
    private static (UiFixture F, SnapCarousel Carousel, List<int> Centred, List<int> Settled) Carousel(int items = 4)
    {
        var f = new UiFixture();
        var r = f.Element("carousel", null, new Vector2(1080, 700));
        var carousel = r.gameObject.AddComponent<SnapCarousel>();
        carousel.ItemSpacing = 600;
        for (var i = 0; i < items; i++)
        {
            f.Button("card" + i, r.transform, new Vector2(500, 600));
        }

        var centred = new List<int>();
        var settled = new List<int>();
        carousel.CenteredItemChanged += centred.Add;
        carousel.SwipeSettled += settled.Add;
        f.Layout();
        return (f, carousel, centred, settled);
    }

    /// <summary>
    /// Holds the released pointer in a corner, away from the carousel. The default 90 frames of
    /// 1/60 s give a glide 1.5 s to come to rest.
    /// </summary>
    private static void Settle(UiFixture f, int frames = 90)
    {
        for (var i = 0; i < frames; i++)
        {
            f.Frame(new Vector2(10, 10), false);
        }
    }

    [Fact]
    public void A_slow_swipe_past_half_an_item_glides_to_the_next_and_reports_one_settled_swipe()
    {
        var (f, carousel, centred, settled) = Carousel();
        // Moves 350 units left, past the 300 that is half an item. Spread over 40 frames that is
        // about 525 units a second, so the distance decides and not the speed.
        f.Drag(Centre, Centre - new Vector2(350, 0), steps: 40);
        Settle(f);

        Assert.Equal(1, carousel.CenteredIndex);
        Assert.Equal(600, carousel.Offset, 2);
        Assert.Equal(new[] { 1 }, settled);
        Assert.Equal(new[] { 1 }, centred);
        Assert.Equal("card1", carousel.CenteredItem!.name);
        Assert.False(carousel.IsSettling);
    }

    [Fact]
    public void A_short_swipe_glides_back_to_the_same_item_and_still_settles()
    {
        var (f, carousel, centred, settled) = Carousel();
        f.Drag(Centre, Centre - new Vector2(100, 0), steps: 40);
        Settle(f);

        Assert.Equal(0, carousel.CenteredIndex);
        Assert.Equal(0, carousel.Offset, 2);
        Assert.Equal(new[] { 0 }, settled);
        // The same card stayed centred, so no change is reported, although the swipe itself still
        // settles once, on item 0.
        Assert.Empty(centred);
    }

    [Fact]
    public void A_quick_flick_moves_one_item_even_when_short()
    {
        var (f, carousel, _, settled) = Carousel();
        // 200 units is less than half an item, but covering it in two frames is about 6000 units a
        // second, so here speed decides.
        f.Drag(Centre, Centre - new Vector2(200, 0), steps: 2);
        Settle(f);

        Assert.Equal(1, carousel.CenteredIndex);
        Assert.Equal(new[] { 1 }, settled);
    }

    [Fact]
    public void Swiping_past_the_last_item_springs_back_to_it()
    {
        var (f, carousel, _, settled) = Carousel(items: 2);
        // Starts on the last card without a glide. The drag then pulls beyond the end, and the
        // offset must come back to 600, not rest past it.
        carousel.ScrollTo(1, instant: true);
        f.Drag(Centre, Centre - new Vector2(500, 0), steps: 30);
        Settle(f);

        Assert.Equal(1, carousel.CenteredIndex);
        Assert.Equal(600, carousel.Offset, 2);
        Assert.Equal(new[] { 1 }, settled);
    }

    [Fact]
    public void A_swipe_on_a_card_button_scrolls_without_clicking_it()
    {
        var (f, carousel, _, _) = Carousel();
        var card = carousel.GetItem(0)!.GetComponent<UiButton>()!;
        var clicks = 0;
        card.SetOnClick(() => clicks++);

        // The press begins on card 0 itself, so this shows that a drag takes the press away from
        // the button.
        f.Drag(Centre, Centre - new Vector2(350, 0), steps: 30);
        Settle(f);
        Assert.Equal(0, clicks);

        // Card 1 now lies under the centre and has no handler yet, so the count stays 0. Card 0
        // has moved 600 to the left, out of reach of this tap.
        f.Tap(Centre);
        Assert.Equal(0, clicks);
        Assert.Equal(1, carousel.CenteredIndex);
        carousel.GetItem(1)!.GetComponent<UiButton>()!.SetOnClick(() => clicks++);
        f.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScrollTo_reports_each_item_it_glides_over_but_no_settled_swipe()
    {
        var (f, carousel, centred, settled) = Carousel();
        carousel.ScrollTo(2);
        Settle(f);

        Assert.Equal(2, carousel.CenteredIndex);
        // The glide from 0 to 2 passes over item 1, which is reported on the way. Settled stays
        // empty because no pointer swipe took place.
        Assert.Equal(new[] { 1, 2 }, centred);
        Assert.Empty(settled);
        var item = carousel.GetItem(2)!.GetComponent<UiRect>()!;
        Assert.Equal(540, item.CanvasBounds().center.X, 1);
    }

    [Fact]
    public void A_list_makes_only_missing_rows_and_reuses_the_rest()
    {
        var f = new UiFixture();
        var r = f.Element("list", null, new Vector2(800, 1000));
        var list = r.gameObject.AddComponent<UiList>();
        var made = 0;
        // The counter goes up only when the list asks for a new row, so it tells reuse from
        // creation. The factory has to parent the row itself.
        list.SetTemplate((parent, index) =>
        {
            made++;
            var row = new GameObject("row" + index, f.Engine);
            row.transform.SetParent(parent, false);
            row.AddComponent<UiRect>().sizeDelta = new Vector2(0, 200);
            row.AddComponent<UiImage>();
            return row;
        });

        list.SetCount(3);
        // Going 3, 1, 4 must keep the two spare rows: 3 made at first and 1 more later gives 4.
        // Throwing them away would have made 6.
        list.SetCount(1);
        list.SetCount(4);

        Assert.Equal(4, made);
        Assert.Equal(4, list.Count);
        Assert.All(list.Pool, row => Assert.True(row.activeSelf));
        f.Layout();
        // The list is 1000 high around y = 960, so its top edge is at 1460. Rows run downwards
        // from there because y points up.
        var top = 960 + 500;
        var first = list.GetRow(0).GetComponent<UiRect>()!.CanvasBounds();
        var second = list.GetRow(1).GetComponent<UiRect>()!.CanvasBounds();
        Assert.Equal(top - list.padding.top, first.yMax, 2);
        Assert.Equal(first.yMin - list.spacing, second.yMax, 2);
        // The rows were made with a width of 0, so this width comes from the list: its own 800
        // less the side padding.
        Assert.Equal(800 - list.padding.left - list.padding.right, first.width, 2);
    }

    [Fact]
    public void Rows_copied_from_a_template_object_are_separate_labels()
    {
        var f = new UiFixture();
        var list = f.Element("list", null, new Vector2(800, 1000)).gameObject.AddComponent<UiList>();
        var template = f.Element("row", null, new Vector2(0, 150));
        var label = template.gameObject.AddComponent<UiText>();
        label.text = "row";
        // Stands for data that belongs to one label only. A copy must start without it, or two
        // labels would share it.
        label.RendererData = new object();
        list.SetTemplate(template.gameObject);

        list.SetCount(2);
        var a = list.GetRow(0).GetComponent<UiText>()!;
        var b = list.GetRow(1).GetComponent<UiText>()!;
        a.text = "first";

        // The template is switched off once it is handed over, so it does not show as an extra
        // row; its copies are switched on.
        Assert.False(template.gameObject.activeSelf);
        Assert.True(list.GetRow(0).activeSelf);
        Assert.Same(list.transform, list.GetRow(0).transform.parent);
        Assert.Equal("row", b.text);
        Assert.Null(a.RendererData);
        Assert.NotSame(a.Runs, b.Runs);
        f.Layout();
        Assert.Contains(a.GetComponent<UiRect>()!, f.Canvas.DrawList);
    }

    [Fact]
    public void A_list_scrolls_by_drag_and_wheel_within_its_content()
    {
        var f = new UiFixture();
        var r = f.Element("list", null, new Vector2(800, 1000));
        var list = r.gameObject.AddComponent<UiList>();
        list.SetTemplate((parent, _) =>
        {
            var row = new GameObject("row", f.Engine);
            row.transform.SetParent(parent, false);
            row.AddComponent<UiRect>().sizeDelta = new Vector2(0, 200);
            row.AddComponent<UiButton>();
            return row;
        });
        list.SetCount(10);
        f.Layout();
        // The furthest the list can scroll: the content height less the 1000 units that are
        // visible.
        var max = list.ContentHeight - 1000;

        f.Drag(Centre, Centre + new Vector2(0, 300), steps: 20);
        // A range rather than exactly 300, since the list may take up slightly less than the full
        // drag.
        Assert.InRange(list.ScrollOffset, 250, 300);

        f.Frame(new Vector2(10, 10), false);
        // A wheel step far larger than the content shows the clamping: -100 stops at max, and +100
        // then stops at 0.
        f.Frame(Centre, false, scroll: -100);
        f.Layout();
        Assert.Equal(max, list.ScrollOffset, 2);

        f.Frame(Centre, false, scroll: 100);
        f.Layout();
        Assert.Equal(0, list.ScrollOffset, 2);
    }
}
