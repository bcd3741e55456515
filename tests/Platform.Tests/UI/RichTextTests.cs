/*
 * Checks how RichText.Parse cuts tagged text into runs, and that a UiText label caches them. Parse
 * supplies fixed base settings, and Describe turns the runs into one line of text that the theory
 * cases compare. The last test uses a real label and watches its Version and Runs.
 */
using DravikCity.Platform.UI;

namespace DravikCity.Platform.Tests.UI;

public sealed class RichTextTests
{
    private static List<TextRun> Parse(string s)
    {
        var runs = new List<TextRun>();
        // The 40 is the size of untagged text and the base for percentages: size=50% gives 20.
        RichText.Parse(s, 40, Color.white, false, runs);
        return runs;
    }

    /// <summary>
    /// Text is cut from the source by Start and Length, so a wrong position shows up as wrong text.
    /// </summary>
    private static string Describe(string source, List<TextRun> runs) => string.Join("|", runs.ConvertAll(r => r.Kind switch
    {
        TextRunKind.Sprite => "sprite" + r.Sprite,
        TextRunKind.LineBreak => "br",
        _ => source.Substring(r.Start, r.Length) + "@" + r.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) + (r.Bold ? "b" : ""),
    }));

    /// <summary>
    /// A tag with an unusable value, such as size=abc or sprite=-1, stays as text, just like an
    /// unknown tag.
    /// </summary>
    [Theory]
    [InlineData("<sprite=5> CLAIM", "sprite5| CLAIM@40")]
    [InlineData("BOOSTER\n<size=48>COMBO", "BOOSTER@40|br|COMBO@48")]
    [InlineData("a<size=20>b</size>c", "a@40|b@20|c@40")]
    [InlineData("x <b>bold</b> y", "x @40|bold@40b| y@40")]
    [InlineData("1 < 2 and <unknown> stays", "1 < 2 and <unknown> stays@40")]
    [InlineData("<size=abc>text", "<size=abc>text@40")]
    [InlineData("<sprite=-1>", "<sprite=-1>@40")]
    [InlineData("<size=50%>half", "half@20")]
    [InlineData("", "")]
    public void Tags_split_the_text_into_runs_and_unknown_ones_stay_as_text(string source, string expected)
    {
        var runs = Parse(source);
        Assert.Equal(expected, Describe(source, runs));
    }

    [Fact]
    public void A_colour_tag_colours_only_its_span()
    {
        var runs = Parse("a<color=#FF0000>b</color>c");
        Assert.Equal(3, runs.Count);
        Assert.Equal(Color.white, runs[0].Color);
        Assert.Equal(new Color(1, 0, 0), runs[1].Color);
        Assert.Equal(Color.white, runs[2].Color);
    }

    [Fact]
    public void A_label_parses_again_only_after_its_text_changes()
    {
        var engine = new Engine();
        var text = new GameObject("t", engine).AddComponent<UiText>();
        text.text = "<sprite=0> 100";
        var v = text.Version;
        var runs = text.Runs;
        text.text = "<sprite=0> 100";
        Assert.Equal(v, text.Version);
        // Setting an equal string must keep the same list object, not merely equal runs.
        Assert.Same(runs, text.Runs);
        text.text = "<sprite=0> 200";
        Assert.NotEqual(v, text.Version);
        Assert.Equal(2, text.Runs.Count);
    }
}
