/*
 * Checks that a template parsed once by NumberTemplate gives the same characters as string.Format
 * under the invariant culture, without its garbage. TryWrite fills a caller's buffer and returns
 * false when the text does not fit, while Write replaces the buffer through its ref parameter
 * until it does.
 */
using System.Globalization;
using DravikCity.Game.City;

namespace DravikCity.Game.Tests.City;

public sealed class NumberTemplateTests
{
    /// <summary>
    /// The rows cover swapped and escaped placeholders, padding and the int limits: "{{{0}}}
    /// {1:D4}" with 7 and 42 gives "{7} 0042".
    /// </summary>
    [Theory]
    [InlineData(CityTexts.PricePaidOfPrice, 1000, 2500)]
    [InlineData(CityTexts.PricePaidOfPrice, 0, 0)]
    [InlineData(CityTexts.PricePaidOfPrice, -1250, int.MaxValue)]
    [InlineData(CityTexts.PriceLeft, int.MinValue, 0)]
    [InlineData("{1} of {0:n0}!", 1234567, 89)]
    [InlineData("{{{0}}} {1:D4}", 7, 42)]
    [InlineData("no numbers", 1, 2)]
    public void Writes_the_characters_string_format_gives(string template, int a, int b)
    {
        var buffer = new char[64];

        Assert.True(NumberTemplate.Parse(template).TryWrite(buffer, out var written, a, b));

        Assert.Equal(string.Format(CultureInfo.InvariantCulture, template, a, b), new string(buffer, 0, written));
    }

    [Fact]
    public void A_text_that_does_not_fit_reports_so_and_writes_in_place_without_garbage()
    {
        var template = NumberTemplate.Parse(CityTexts.PricePaidOfPrice);
        Assert.False(template.TryWrite(new char[8], out _, 1_000_000, 2_000_000));

        // One write before the measurement keeps first-call costs out of the allocation count.
        var buffer = new char[32];
        template.TryWrite(buffer, out _, 1, 2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var paid = 0; paid < 100; paid += 10)
        {
            template.TryWrite(buffer, out _, paid * 100, 25_000);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Writing_into_a_buffer_too_small_grows_it_until_the_whole_text_fits()
    {
        var template = NumberTemplate.Parse(CityTexts.PricePaidOfPrice);
        var buffer = new char[4];
        var length = template.Write(ref buffer, 1_000_000, 2_000_000);

        Assert.Equal("$ 1,000,000/2,000,000", new string(buffer, 0, length));
        // The grown buffer holds at least the 21 characters above, so the five of "$ 1/2" must
        // reuse the same array.
        var kept = buffer;
        Assert.Equal(5, template.Write(ref buffer, 1, 2));
        Assert.Same(kept, buffer);
    }
}
