/*
 * Pins down the command line that DesktopOptions.Parse accepts: values, defaults, refusals and
 * help text. Parse turns an argument array into one options object, or throws an ArgumentException
 * whose message gives the reason. The tests need no shared state, as each one works on the result
 * of its own Parse calls.
 */
namespace DravikCity.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// The order of arguments matters in two places. "--seed" takes "-4" as its value although it
    /// starts with a dash, and "--shop" is followed by another option, so its optional category
    /// stays null.
    /// </summary>
    [Fact]
    public void Every_option_is_read()
    {
        var o = DesktopOptions.Parse(new[]
        {
            "--data-dir", "/tmp/profile", "--frames", "120", "--screenshot", "out.png", "--seed", "-4", "--window", "720x1280", "--bench-draw", "--bench-world", "--demo",
            "--force-interstitial",
            "--upgrade-panel",
            "--shop",
            "--summer-popup",
            "--open-map", "--ride-scooter",
            "--world", "3", "--show-fps",
        });

        Assert.Equal("/tmp/profile", o.DataDirectory);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out.png", o.Screenshot);
        Assert.Equal(-4, o.Seed);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.True(o.BenchDraw);
        Assert.True(o.BenchWorld);
        Assert.True(o.Demo);
        Assert.True(o.ForceInterstitial);
        Assert.True(o.UpgradePanel);
        Assert.True(o.Shop);
        Assert.True(o.SummerPopup);
        Assert.True(o.OpenMap);
        Assert.True(o.RideScooter);
        Assert.Equal(3, o.World);
        Assert.True(o.ShowFps);
        Assert.False(o.Help);
        Assert.Null(o.ShopCategory);
        Assert.Equal("monument-panel", DesktopOptions.Parse(new[] { "--preview", "monument-panel" }).Preview);
    }

    /// <summary>
    /// A frame count of 0 comes from leaving the option out and means no limit; it can't be asked
    /// for, since "--frames 0" is refused.
    /// </summary>
    [Fact]
    public void Without_options_the_window_is_a_portrait_540_by_960_that_runs_until_closed()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Equal(0, o.Frames);
        Assert.Null(o.Screenshot);
        Assert.Null(o.DataDirectory);
    }

    /// <summary>
    /// Besides malformed numbers, these cover values out of range (world 6 or -1, a 20x20 window),
    /// missing values, unknown names and a remote key made of spaces. "--data-dir" followed by
    /// "--frames" is refused because an option name is not taken as a value.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--window", "540")]
    [InlineData("--window", "20x20")]
    [InlineData("--seed", "1.5")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir", "--frames")]
    [InlineData("--fullscreen")]
    [InlineData("--preview", "boster")]
    [InlineData("--preview")]
    [InlineData("--remote", "  =true")]
    [InlineData("--world", "6")]
    [InlineData("--world", "-1")]
    [InlineData("--world", "two")]
    [InlineData("--world")]
    public void A_bad_option_is_refused_with_a_reason(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// Each entry is split at the equals sign and both sides are trimmed, so "multi_world_active =
    /// 1" gives the key "multi_world_active" and the value "1". An empty key and a missing equals
    /// sign are both refused.
    /// </summary>
    [Fact]
    public void Remote_values_are_taken_in_order_and_a_value_without_a_key_is_refused()
    {
        var o = DesktopOptions.Parse(new[] { "--remote", "shop_active=true", "--remote", "multi_world_active = 1" });
        Assert.Equal(new[] { ("shop_active", "true"), ("multi_world_active", "1") }, o.Remote.Select(p => (p.Key, p.Value)));
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(new[] { "--remote", "=true" }));
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(new[] { "--remote", "shop_active" }));
    }

    /// <summary>
    /// Help is recognised after other options too, not just as the first argument.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "10", "--help")]
    public void Help_is_an_option_of_its_own_and_its_text_names_every_option(params string[] args)
    {
        Assert.True(DesktopOptions.Parse(args).Help);
        foreach (var option in new[] { "--world", "--show-fps", "--shop", "--preview", "--remote", "--data-dir", "--ride-scooter" })
        {
            Assert.Contains(option, DesktopOptions.HelpText);
        }
    }

    /// <summary>
    /// The word after "--shop" is consumed only when it is a known category. Otherwise it is left
    /// for the main parsing, which is why "out.png" is reported as an unknown option and not as a
    /// bad category.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--shop", "hat" }, "hat", null)]
    [InlineData(new[] { "--shop", "shoes", "--frames", "5" }, "shoes", null)]
    [InlineData(new[] { "--shop", "--frames", "5" }, null, null)]
    [InlineData(new[] { "--shop", "out.png" }, null, "Unknown option out.png.")]
    public void The_shop_may_name_the_category_it_opens_on(string[] args, string? category, string? refusal)
    {
        if (refusal is not null)
        {
            Assert.Equal(refusal, Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args)).Message);
            // A refused command line yields no options object, so there is nothing further to
            // check.
            return;
        }

        var o = DesktopOptions.Parse(args);
        Assert.True(o.Shop);
        Assert.Equal(category, o.ShopCategory);
    }
}
