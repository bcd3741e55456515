/*
 * Pins how whole amounts are shortened, with rows on both sides of the borders at 1,000, 100,000,
 * 1,000,000 and 10,000,000.
 */
using DravikCity.Game.City;

namespace DravikCity.Game.Tests.City;

public sealed class KiloFormatTests
{
    /// <summary>
    /// The unit follows from the unrounded amount, so 999,999 rounds up to 1,000K instead of
    /// turning into 1m.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-1500, "-1,500")]
    [InlineData(1000, "1.0K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1049, "1.0K")]
    [InlineData(1250, "1.3K")] // the number format rounds halves away from zero
    [InlineData(99_949, "99.9K")]
    [InlineData(99_950, "100.0K")] // still below 100,000, so one decimal
    [InlineData(100_000, "100K")]
    [InlineData(100_500, "101K")]
    [InlineData(999_999, "1,000K")]
    [InlineData(1_000_000, "1m")]
    [InlineData(1_500_000, "1.5m")]
    [InlineData(9_999_999, "10m")]
    [InlineData(10_000_000, "10M")]
    [InlineData(12_000_000, "12M")]
    [InlineData(2_147_483_647, "2,147M")]
    public void Shows_money_in_short_form(int num, string shown) => Assert.Equal(shown, num.KiloFormat());
}
