using System.Numerics;
using DravikCity.Platform.Cameras;
using DravikCity.Platform.Rendering;

namespace DravikCity.Platform.Tests.Rendering;

[Collection("Statics")]
public sealed class WorldTextLayoutTests
{
    private const float Width = 540;
    private const float Height = 960;
    private const float Margin = 8;

    // The money counter of a 540 x 960 window, kept clear up to the window's edge.
    private static readonly ScreenBox[] TopBar = { new(140, 0, 260, 100) };

    private static readonly Engine Texts = new();

    private static PlacedWorldText Card(float x, float y, float w, float h, float depth) => Item(x, y, w, h, depth, card: true, owner: -1);

    private static PlacedWorldText Caption(float x, float y, float w, float h, float depth, int owner = -1) =>
        Item(x, y, w, h, depth, card: false, owner);

    private static PlacedWorldText Item(float x, float y, float w, float h, float depth, bool card, int owner)
    {
        var go = new GameObject("text", Texts);
        var text = go.AddComponent<WorldText>();
        text.CardColor = card ? Color.white : Color.clear;
        return new PlacedWorldText { Text = text, Pixels = h, Depth = depth, Box = new ScreenBox(x, y, w, h), Card = owner };
    }

    private static void AssertApart(ReadOnlySpan<PlacedWorldText> items, ReadOnlySpan<ScreenBox> keepOut)
    {
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].Hidden)
            {
                continue;
            }

            foreach (var k in keepOut)
            {
                Assert.False(items[i].Box.Overlaps(k), "text " + i + " lies under the HUD");
            }

            for (var j = i + 1; j < items.Length; j++)
            {
                Assert.False(!items[j].Hidden && items[i].Box.Overlaps(items[j].Box), "texts " + i + " and " + j + " overlap");
            }
        }
    }

    [Fact]
    public void A_card_under_the_top_bar_goes_just_below_it_and_its_caption_keeps_its_place_above_the_card()
    {
        // Far to near: the caption names its card by index.
        var items = new[]
        {
            Card(220, 40, 100, 22, 10),
            Caption(245, 12, 50, 14, 10, owner: 0),
        };

        WorldTextLayout.Arrange(items, TopBar, Width, Height, Margin);

        AssertApart(items, TopBar);
        Assert.False(items[0].Hidden);
        Assert.InRange(items[1].Box.Y, 100, 120);
        Assert.Equal(28, items[0].Box.Y - items[1].Box.Y, 3);
        Assert.Equal(25, items[1].Box.X - items[0].Box.X, 3);
    }

    [Theory]
    [InlineData(300f, 296f, 272f)]
    [InlineData(300f, 318f, 340f)]
    public void A_caption_that_falls_on_its_own_card_moves_to_the_nearer_side_and_the_card_stays(float cardY, float captionY, float expectedY)
    {
        var items = new[]
        {
            Card(100, cardY, 200, 32, 10),
            Caption(150, captionY, 90, 20, 10, owner: 0),
        };

        WorldTextLayout.Arrange(items, TopBar, Width, Height, Margin);

        Assert.Equal(cardY, items[0].Box.Y);
        Assert.Equal(expectedY, items[1].Box.Y);
        Assert.False(items[1].Box.Overlaps(items[0].Box));
    }

    [Fact]
    public void Overlapping_cards_are_pushed_apart_and_the_nearer_one_keeps_its_place()
    {
        var items = new[]
        {
            Card(100, 300, 200, 32, 30),
            Card(120, 310, 200, 32, 25),
            Card(140, 320, 200, 32, 20),
        };

        WorldTextLayout.Arrange(items, ReadOnlySpan<ScreenBox>.Empty, Width, Height, Margin);

        AssertApart(items, ReadOnlySpan<ScreenBox>.Empty);
        Assert.All(items, i => Assert.False(i.Hidden));
        Assert.Equal(new ScreenBox(140, 320, 200, 32), items[2].Box);
    }

    [Theory]
    [InlineData(-60f, 400f, 8f, 400f)]
    [InlineData(420f, 400f, 332f, 400f)]
    [InlineData(200f, 940f, 200f, 920f)]
    public void A_card_partly_off_the_window_is_brought_inside_it(float x, float y, float expectedX, float expectedY)
    {
        var items = new[] { Card(x, y, 200, 32, 10) };

        WorldTextLayout.Arrange(items, ReadOnlySpan<ScreenBox>.Empty, Width, Height, Margin);

        Assert.Equal(expectedX, items[0].Box.X, 3);
        Assert.Equal(expectedY, items[0].Box.Y, 3);
    }

    [Fact]
    public void A_card_that_cannot_move_clear_without_leaving_its_place_is_hidden_with_its_caption()
    {
        // A wide HUD element right over a small far card: the card would have to travel far off its place.
        ScreenBox[] keepOut = { new(0, 200, 540, 300) };
        var items = new[]
        {
            Card(200, 330, 80, 20, 40),
            Caption(210, 355, 40, 12, 40, owner: 0),
            Card(200, 700, 120, 30, 10),
        };

        WorldTextLayout.Arrange(items, keepOut, Width, Height, Margin);

        Assert.True(items[0].Hidden);
        Assert.True(items[1].Hidden);
        Assert.False(items[2].Hidden);
        AssertApart(items, keepOut);
    }

    [Fact]
    public void Texts_clear_of_the_hud_and_of_each_other_keep_their_places()
    {
        var items = new[]
        {
            Card(20, 180, 150, 40, 30),
            Card(370, 180, 150, 40, 30),
            Caption(60, 240, 60, 20, 30, owner: 0),
            Card(200, 400, 100, 30, 10),
        };
        var before = items.Select(i => i.Box).ToArray();

        WorldTextLayout.Arrange(items, TopBar, Width, Height, Margin);

        Assert.Equal(before, items.Select(i => i.Box).ToArray());
        Assert.All(items, i => Assert.False(i.Hidden));
    }

    [Fact]
    public void A_crowd_of_cards_ends_with_no_two_overlapping_and_none_under_the_hud()
    {
        ScreenBox[] keepOut = { new(140, 0, 260, 100), new(440, 100, 90, 90), new(440, 200, 90, 90), new(10, 20, 80, 80) };
        var items = new PlacedWorldText[24];
        var rng = new Random(7);
        for (var i = 0; i < items.Length; i++)
        {
            var depth = 60 - i * 2;
            var h = 400f / depth;
            items[i] = Card(rng.Next(-40, 500), rng.Next(40, 500), h * 5, h, depth);
        }

        WorldTextLayout.Arrange(items, keepOut, Width, Height, Margin);

        AssertApart(items, keepOut);
        Assert.False(items[^1].Hidden);
    }

    private sealed class EstimatedFont : IWorldTextMeasure
    {
        public Vector2 Measure(WorldText text, float pixelHeight) => new(text.Text.Length * pixelHeight * 0.6f, pixelHeight);
    }

    [Fact]
    public void A_card_close_to_the_camera_is_drawn_small_enough_to_fit_inside_the_window_with_its_caption_beside_it()
    {
        var engine = new Engine();
        var pose = new CameraPose(new Vector3(0, 2, -3), Quaternion.Identity, 60);
        var sign = new GameObject("sign", engine);
        sign.transform.position = new Vector3(1.5f, 2, 0);
        var card = sign.AddComponent<WorldText>();
        card.Text = "STOP THE FIRE!";
        card.Size = 0.7f;
        card.CardColor = Color.white;
        var caption = new GameObject("caption", engine).AddComponent<WorldText>();
        caption.transform.position = new Vector3(1.5f, 1.4f, 0);
        caption.Text = "FREE";
        caption.AttachedTo = card;

        var layout = new WorldTextLayout();
        layout.Run(engine, pose, 600, 540, 960, new EstimatedFont());

        var items = layout.Items;
        Assert.Equal(2, items.Length);
        foreach (var item in items)
        {
            Assert.False(item.Hidden);
            Assert.InRange(item.Box.X, 0, 540);
            Assert.InRange(item.Box.Right, 0, 540);
        }

        Assert.False(items[0].Box.Overlaps(items[1].Box));
        var c = items[0].Text == caption ? 0 : 1;
        Assert.Equal(1 - c, items[c].Card);
    }

    [Fact]
    public void A_point_projects_through_the_camera_as_a_perspective_view_sees_it()
    {
        var pose = new CameraPose(new Vector3(0, 10, -10), MathX.FromEuler(45, 0, 0), 60);
        Assert.True(WorldTextLayout.Project(pose, Vector3.Zero, 540, 960, out var centre, out var depth));
        Assert.Equal(270, centre.X, 2);
        Assert.Equal(480, centre.Y, 2);
        Assert.Equal(MathF.Sqrt(200), depth, 3);

        Assert.True(WorldTextLayout.Project(pose, new Vector3(2, 0, 0), 540, 960, out var right, out _));
        Assert.True(right.X > 270);
        Assert.True(WorldTextLayout.Project(pose, new Vector3(0, 0, 3), 540, 960, out var beyond, out _));
        Assert.True(beyond.Y < 480);
        Assert.False(WorldTextLayout.Project(pose, new Vector3(0, 20, -30), 540, 960, out _, out _));
    }
}
