/*
 * Checks how WorldCardLayout.Arrange moves boxes in place, up or down only in these cases, until
 * they clear the top bar and each other. The expected places are worked out by hand from the
 * boxes' edges and the margin.
 */
using DravikCity.Desktop.Rendering;

namespace DravikCity.Desktop.Tests;

public sealed class WorldCardLayoutTests
{
    // The money counter of a 540 x 960 window, kept clear up to the window's edge.
    private static readonly CardBox[] TopBar = { new(140, 0, 260, 100, true) };

    private const float Margin = 8;

    [Fact]
    public void A_card_under_the_top_bar_goes_just_below_it_and_its_caption_follows_beneath_it()
    {
        var boxes = new[]
        {
            new CardBox(220, 40, 100, 22, true),
            new CardBox(245, 12, 50, 14, false),
        };

        WorldCardLayout.Arrange(boxes, TopBar, Margin);

        // The bar ends at 100 and the margin adds 8. The card then ends at 130, which puts the
        // caption at 138.
        Assert.Equal(108, boxes[0].Y);
        Assert.False(boxes[0].Overlaps(TopBar[0]));
        Assert.False(boxes[1].Overlaps(TopBar[0]));
        Assert.False(boxes[1].Overlaps(boxes[0]));
        Assert.Equal(boxes[0].Bottom + Margin, boxes[1].Y);
    }

    /// <summary>
    /// The card spans 300 to 332, so a caption 22 high fits at 300 - 8 - 22 = 270 or at 332 + 8 =
    /// 340. From 285 the moves are 15 and 55, so it goes up; from 318 they are 48 and 22, so it
    /// goes down.
    /// </summary>
    [Theory]
    [InlineData(300f, 285f, 270f)]
    [InlineData(300f, 318f, 340f)]
    public void A_caption_on_a_price_card_moves_to_the_nearer_side_and_the_card_stays(float cardY, float captionY, float expectedY)
    {
        var boxes = new[]
        {
            new CardBox(100, cardY, 200, 32, true),
            new CardBox(150, captionY, 90, 22, false),
        };

        WorldCardLayout.Arrange(boxes, TopBar, Margin);

        Assert.Equal(cardY, boxes[0].Y);
        Assert.Equal(expectedY, boxes[1].Y);
        Assert.False(boxes[1].Overlaps(boxes[0]));
    }

    [Fact]
    public void Texts_clear_of_the_bar_and_of_each_other_keep_their_places()
    {
        // The last box is level with the bar but ends at x 110, 30 short of it.
        var boxes = new[]
        {
            new CardBox(20, 180, 150, 40, true),
            new CardBox(380, 180, 150, 40, true),
            new CardBox(60, 240, 60, 20, false),
            new CardBox(10, 10, 100, 30, true),
        };
        // Arrange writes into the array it is given, so the places are copied first.
        var before = (CardBox[])boxes.Clone();

        WorldCardLayout.Arrange(boxes, TopBar, Margin);

        Assert.Equal(before, boxes);
    }
}
