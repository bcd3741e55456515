using System.Globalization;

namespace DravikCity.CoreSdk.Tests;

[Collection("Statics")]
public sealed class ParamsTests : CoreFixture
{
    public static TheoryData<string, Action<Params, string, int>, Func<Params, IReadOnlyList<string>>> Kinds => new()
    {
        { "string", (p, k, i) => p.Set(k, "v" + i), p => p.stringVals.Select(e => e.Key).ToList() },
        { "int", (p, k, i) => p.Set(k, i), p => p.intVals.Select(e => e.Key).ToList() },
        { "double", (p, k, i) => p.Set(k, i + 0.5), p => p.doubleVals.Select(e => e.Key).ToList() },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_ninth_new_key_is_refused_and_logged_while_existing_keys_still_take_new_values(
        string word, Action<Params, string, int> set, Func<Params, IReadOnlyList<string>> keys)
    {
        var bag = Params.New();
        for (var i = 0; i < 8; i++)
        {
            set(bag, "k" + i, i);
        }

        set(bag, "k9", 9);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "k" + i), keys(bag));
        var error = Assert.Single(Console);
        Assert.Equal(ConsoleLevel.Error, error.Level);
        Assert.Equal("You cannot set more than 8 " + word + " values for event parameters.", error.Line);

        set(bag, "k3", 33);
        Assert.Single(Console);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "k" + i), keys(bag));
    }

    [Fact]
    public void The_three_kinds_are_independent_and_keep_their_insertion_order()
    {
        var bag = Params.New();
        for (var i = 0; i < 8; i++)
        {
            bag.Set("s" + i, "x").Set("i" + i, i).Set("d" + i, (double)i);
        }

        bag.Set("same", "text");
        bag.Set("i2", 200);

        Assert.Equal(8, bag.stringVals.Count);
        Assert.Equal(8, bag.intVals.Count);
        Assert.Equal(8, bag.doubleVals.Count);
        Assert.Equal(new KeyValuePair<string, int>("i2", 200), bag.intVals[2]);
    }

    [Fact]
    public void The_log_form_lists_strings_then_integers_then_doubles_then_custom_data()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var bag = Params.New().Set("d", 0.5).Set("n", 3).Set("s", "x").CustomString("{}");
            Assert.Equal("s: x, n: 3, d: 0.5, customData: {}", bag.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        Assert.Equal("no parameters", Params.New().ToString());
        Assert.Equal("no parameters", Params.New().CustomString("").ToString());
        Assert.Equal("customData: j", Params.New().CustomString("j").ToString());
    }

    [Fact]
    public void Parameters_land_in_numbered_slots_in_insertion_order()
    {
        CreateCore();
        var bag = Params.New().Set("a", "1").Set("b", "2").Set("n", 7).Set("x", 2.5);

        Quorvane.Event("custom", 3, bag);

        var record = Assert.Single(Queue).Record;
        Assert.Equal(("a", "1"), record.StringSlot(1));
        Assert.Equal(("b", "2"), record.StringSlot(2));
        Assert.Equal(("n", 7), record.IntSlot(1));
        Assert.Equal(("x", 2.5), record.DoubleSlot(1));
        for (var n = 3; n <= 8; n++)
        {
            Assert.Equal((null, null), record.StringSlot(n));
        }

        for (var n = 2; n <= 8; n++)
        {
            Assert.Equal((null, 0), record.IntSlot(n));
            Assert.Equal((null, 0.0), record.DoubleSlot(n));
        }

        Assert.Null(record.custom_data);
    }
}
