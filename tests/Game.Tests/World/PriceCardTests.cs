/*
 * Pays for a building in steps of 100 and checks that its price card shows each new amount without
 * allocating memory.
 */
using DravikCity.Game.Content;

namespace DravikCity.Game.Tests.World;

[Collection("Statics")]
public sealed class PriceCardTests
{
    [Fact]
    public void Each_payment_shows_its_amount_on_the_card_without_making_a_string()
    {
        using var f = new WorldFixture(1f / 60f);
        var world = f.Open(0);
        f.StepSeconds(1f);
        var area = world.Buildings[0].purchasable!;
        var card = area.GetComponentInChildren<PriceSign>()!.label!;
        area.Pay(100);
        f.Step();
        Assert.Equal("$ 100/1,000", card.Text);

        long allocated = 0;
        for (var paid = 200; paid < 1000; paid += 100)
        {
            // The payment and the expected text lie outside the two readings, so the frame that
            // redraws the card is measured alone. The loop compares Chars and leaves Text for the
            // end.
            area.Pay(100);
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal("$ " + paid.ToString("n0", System.Globalization.CultureInfo.InvariantCulture) + "/1,000", card.Chars.ToString());
        }

        Assert.Equal(0, allocated);
        Assert.Equal("$ 900/1,000", card.Text);
    }
}
