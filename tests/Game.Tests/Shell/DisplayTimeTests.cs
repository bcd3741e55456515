/*
 * Checks the two pure text helpers behind the countdown label, the seconds form and the short unit
 * names.
 */
using DravikCity.Game.Shell.TimeSystem;

namespace DravikCity.Game.Tests.Shell;

public sealed class DisplayTimeTests
{
    /// <summary>
    /// Fractions are cut, not rounded, and negative time shows as zero. Hours appear from 3600 s:
    /// 3700 = 3600 + 60 + 40 gives 01:01:40. From 86400 s only days and hours remain.
    /// </summary>
    [Theory]
    [InlineData(90, false, "01:30")]
    [InlineData(59.9, false, "00:59")]
    [InlineData(0, false, "00:00")]
    [InlineData(-3, false, "00:00")]
    [InlineData(3_599, false, "59:59")]
    [InlineData(3_600, false, "01:00:00")]
    [InlineData(3_700, false, "01:01:40")]
    [InlineData(86_399, false, "23:59:59")]
    [InlineData(86_400, false, "1D : 0H")]
    [InlineData(2 * 86_400 + 5 * 3_600 + 59, false, "2D : 5H")]
    [InlineData(2 * 86_400 + 5 * 3_600, true, "H5 : D 2")]
    // A span of one whole day keeps the left-to-right form in a right-to-left language.
    [InlineData(86_400 + 3 * 3_600, true, "1D : 3H")]
    // Below a day the right-to-left setting changes nothing.
    [InlineData(3_700, true, "01:01:40")]
    public void Seconds_left_are_written_in_the_countdown_form(double seconds, bool rightToLeft, string expected) =>
        Assert.Equal(expected, DravikTime.Format(seconds, "D", "H", rightToLeft));

    /// <summary>
    /// The key is compared before the cut at the underscore: cutting "H_HOUR" would give "H", yet
    /// "h" is expected. Blank text falls back to the last argument.
    /// </summary>
    [Theory]
    [InlineData("H_HOUR", "h")]
    [InlineData("Std_Stunden", "Std")]
    [InlineData("Hrs", "Hrs")]
    [InlineData("   ", "H")]
    [InlineData("", "H")]
    public void A_translated_unit_label_is_shortened_and_an_untranslated_key_gives_the_short_unit(string translated, string expected) =>
        Assert.Equal(expected, DravikTime.UnitLabel(translated, "H_HOUR", "h", "H"));
}
