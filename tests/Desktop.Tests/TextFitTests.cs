/*
 * Checks how TextFit.Shorten cuts a name to a given width while keeping its ending, using a
 * made-up measure in place of a font.
 */
using DravikCity.Desktop.Rendering;

namespace DravikCity.Desktop.Tests;

public sealed class TextFitTests
{
    // Ten pixels a character: easy to count by hand.
    private static float Width(string s) => s.Length * 10f;

    [Theory]
    [InlineData("Lumen Video", 200f, "Lumen Video · Free")]
    [InlineData("Brightwing Exchange", 150f, "Brigh... · Free")]
    [InlineData("Brightwing Exchange", 170f, "Brightw... · Free")]
    [InlineData("Orchard Network", 120f, "Or... · Free")]
    [InlineData("Brightwing Exchange", 50f, "Free")]
    public void A_network_name_too_long_for_the_room_before_the_stars_is_shortened_and_the_ending_kept(string name, float room, string expected)
    {
        // At 150 pixels 15 characters fit: the ending takes 7 and the dots 3, leaving 5 for
        // "Brigh". At 50 not even the dots and ending fit, so only "Free" remains.
        var fitted = TextFit.Shorten(name, " · Free", room, Width);

        Assert.Equal(expected, fitted);
        Assert.True(Width(fitted) <= room);
    }
}
