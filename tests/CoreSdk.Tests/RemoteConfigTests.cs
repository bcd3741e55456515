/*
 * Checks how RemoteConfig turns text from the server into typed values and how its store changes
 * as configurations arrive. The getter tests put one text under Key through Store and read it back
 * with a default, which shows when a text is refused. The tests of Init pass several pairs or raw
 * JSON and look at the tag, the variables and the console. Overrides are static and outrank what
 * Init stores.
 */
using System.Globalization;

namespace DravikCity.CoreSdk.Tests;

[Collection("Statics")]
public sealed class RemoteConfigTests : CoreFixture
{
    private const string Key = "k";

    /// <summary>
    /// A null text stores nothing, so the getter meets a missing key; any other text is stored
    /// under Key as it is.
    /// </summary>
    private static void Store(string? text)
    {
        if (text is not null)
        {
            Remote.Init(ConfigJson("t", (Key, text)));
        }
    }

    /// <summary>
    /// Blanks around the number and a leading sign are accepted. A decimal point, a thousands
    /// separator or a number beyond the int range gives the default, so "7.0" yields 5 and not 7.
    /// </summary>
    [Theory]
    [InlineData(null, 5)]
    [InlineData("", 5)]
    [InlineData("7.0", 5)]
    [InlineData(" 12 ", 12)]
    [InlineData("-3", -3)]
    [InlineData("+4", 4)]
    [InlineData("1,000", 5)]
    [InlineData("99999999999", 5)]
    [InlineData("abc", 5)]
    public void GetInt_parses_whole_numbers_and_falls_back_to_the_default(string? text, int expected)
    {
        Store(text);
        Assert.Equal(expected, Remote.GetInt(Key, 5));
    }

    /// <summary>
    /// In the invariant culture the comma separates groups and is skipped, so "1,5" is 15 and not
    /// 1.5. Parentheses mean a negative number, as in accounting, and exponents are read.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData("", 1f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("1,5", 15f)]
    [InlineData("abc", 1f)]
    [InlineData("1e2", 100f)]
    [InlineData(" -2.5 ", -2.5f)]
    [InlineData("(3)", -3f)]
    public void GetFloat_reads_the_invariant_culture_with_every_number_style(string? text, float expected)
    {
        Store(text);
        Assert.Equal(expected, Remote.GetFloat(Key, 1f));
    }

    /// <summary>
    /// "0" and "1" are not booleans here. Their rows use the default that a numeric reading would
    /// contradict, so "0" with true stays true and "1" with false stays false.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData("FALSE", true, false)]
    [InlineData(" true ", false, true)]
    [InlineData("0", true, true)]
    [InlineData("1", false, false)]
    [InlineData("yes", false, false)]
    [InlineData("", true, true)]
    public void GetBool_accepts_only_true_and_false_in_any_case(string? text, bool def, bool expected)
    {
        Store(text);
        Assert.Equal(expected, Remote.GetBool(Key, def));
    }

    [Theory]
    [InlineData(null, "d", "d")]
    [InlineData("", "d", "")]
    [InlineData(" x ", "d", " x ")]
    public void Get_returns_the_stored_text_unparsed(string? text, string def, string expected)
    {
        Store(text);
        // The blanks in " x " survive: this getter does not trim, unlike the numeric ones.
        Assert.Equal(expected, Remote.Get(Key, def));
    }

    [Fact]
    public void GetLong_and_GetDouble_follow_their_int_and_float_rules()
    {
        Remote.Init(ConfigJson("t", ("big", "9000000000"), ("frac", "2.0"), ("d", "1,5"), ("bad", "x")));
        Assert.Equal(9_000_000_000L, Remote.GetLong("big", 1));
        // "2.0" is refused as a whole number even though its fraction is zero, so the default 1
        // comes back.
        Assert.Equal(1L, Remote.GetLong("frac", 1));
        Assert.Equal(15.0, Remote.GetDouble("d", 1));
        Assert.Equal(1.0, Remote.GetDouble("bad", 1));
    }

    [Fact]
    public void A_null_value_counts_as_missing()
    {
        // A JSON null gives the default from every getter used here, including Get, which
        // otherwise returns any stored text.
        Remote.Init("{\"tag\":\"t\",\"data\":{\"keys\":[\"k\"],\"values\":[null]}}");
        Assert.Equal(5, Remote.GetInt(Key, 5));
        Assert.Equal("d", Remote.Get(Key, "d"));
    }

    [Theory]
    [InlineData("0.25")]
    [InlineData("1.5")]
    [InlineData("1,5")]
    [InlineData("-12")]
    [InlineData("3")]
    public void Getters_give_the_same_values_under_a_German_culture(string text)
    {
        Store(text);
        var before = CultureInfo.CurrentCulture;
        // The values are read before the switch and compared after it. German swaps the roles of
        // point and comma, so a getter that used the current culture would read "1,5" as 1.5
        // instead of 15.
        var expected = (Remote.GetFloat(Key, 1f), Remote.GetDouble(Key, 1), Remote.GetInt(Key, 7), Remote.GetLong(Key, 7));
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected, (Remote.GetFloat(Key, 1f), Remote.GetDouble(Key, 1), Remote.GetInt(Key, 7), Remote.GetLong(Key, 7)));
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when the assertion
            // fails; later tests would otherwise inherit it.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Init_merges_into_the_store_and_takes_the_tag()
    {
        Remote.Init(ConfigJson("first", ("a", "1"), ("b", "2")));
        // The second configuration adds to the first: a stays 1, b is replaced by 20, and of the
        // doubled c the later value, 30, wins.
        Remote.Init(ConfigJson("second", ("b", "20"), ("c", "3"), ("c", "30")));

        Assert.Equal("second", Remote.GetTag());
        Assert.Equal(1, Remote.GetInt("a", 0));
        Assert.Equal(20, Remote.GetInt("b", 0));
        Assert.Equal(30, Remote.GetInt("c", 0));
    }

    [Fact]
    public void A_short_values_array_applies_the_pairs_it_covers_and_is_logged()
    {
        // Keys and values are paired by position. The first two pairs and the tag are taken, and
        // c, which has no value, is left out.
        Remote.Init("{\"tag\":\"seg\",\"data\":{\"keys\":[\"a\",\"b\",\"c\"],\"values\":[\"1\",\"2\"]}}");

        Assert.Equal("seg", Remote.userTag);
        Assert.Equal(2, Remote.GetInt("b", 0));
        Assert.False(Remote.variables.ContainsKey("c"));
        Assert.Contains(Console, l => l.Line.Contains("3 keys but only 2 values", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"tag\":\"broken\",\"data\":{\"keys\":[\"a\"]}}")]
    [InlineData("{\"tag\":\"broken\",\"data\":\"a=1\"}")]
    [InlineData("")]
    [InlineData(null)]
    public void An_unparsable_text_leaves_the_store_as_it_was(string? text)
    {
        Remote.Init(ConfigJson("kept", ("a", "1")));
        Console.Clear();

        // Two of the texts carry the tag "broken", yet the old tag must survive: a refused text
        // changes nothing, not even in part. It is reported by a single Info line and no
        // exception.
        Remote.Init(text);

        Assert.Equal("kept", Remote.userTag);
        Assert.Single(Remote.variables);
        Assert.Equal(1, Remote.GetInt("a", 0));
        Assert.Single(Console);
        Assert.Equal(ConsoleLevel.Info, Console[0].Level);
    }

    [Fact]
    public void Unquoted_values_are_kept_as_their_text()
    {
        // 42 and true stand without quotes in the JSON; they are stored as text, which the getters
        // then parse as usual.
        Remote.Init("{\"tag\":\"t\",\"data\":{\"keys\":[\"n\",\"f\"],\"values\":[42,true]}}");
        Assert.Equal(42, Remote.GetInt("n", 0));
        Assert.True(Remote.GetBool("f", false));
    }

    [Fact]
    public void A_new_store_is_untagged_and_not_a_first_open()
    {
        Assert.Equal("NOT_TAGGED", Remote.GetTag());
        Assert.False(Remote.IsFirstOpen());
        Remote.SetFirstOpen(true);
        Remote.SetTag("x");
        Assert.True(Remote.IsFirstOpen());
        Assert.Equal("x", Remote.GetTag());
    }

    [Fact]
    public void A_local_override_wins_over_the_server_before_and_after_a_new_configuration()
    {
        RemoteConfig.Override("shop_active", "true");
        Assert.True(Remote.GetBool("shop_active", false));

        // The server now sends false for the overridden key. The override still wins, while other
        // keys of the same configuration are applied normally.
        Remote.Init(ConfigJson("t", ("shop_active", "false"), ("other", "3")));

        Assert.True(Remote.GetBool("shop_active", false));
        Assert.Equal(3, Remote.GetInt("other", 0));
    }
}
