/*
 * Tests the Params bag on its own and as part of an event. The first tests fill bags and read
 * their lists, their log text and the inherited Console. The later ones create a core, since
 * events have to reach its Queue, and then compare the numbered slots of the queued records with
 * the order in which values were set.
 */
using System.Globalization;

namespace DravikCity.CoreSdk.Tests;

[Collection("Statics")]
public sealed class ParamsTests : CoreFixture
{
    /// <summary>
    /// Each row pairs a setter with a reader of the matching list, so one theory covers the three
    /// kinds. Overload resolution picks the kind: adding 0.5 makes the last one a double. The first
    /// column is the word expected in the error message.
    /// </summary>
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
        // The refused key leaves no trace: the list still holds k0 to k7 in their old order.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "k" + i), keys(bag));
        var error = Assert.Single(Console);
        Assert.Equal(ConsoleLevel.Error, error.Level);
        Assert.Equal("You cannot set more than 8 " + word + " values for event parameters.", error.Line);

        set(bag, "k3", 33);
        // Setting k3 on a full bag replaces a value and does not count as a new key, so the
        // console still holds just the one earlier error and the order stays as it was.
        Assert.Single(Console);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "k" + i), keys(bag));
    }

    [Fact]
    public void The_three_kinds_are_independent_and_keep_their_insertion_order()
    {
        var bag = Params.New();
        for (var i = 0; i < 8; i++)
        {
            // The cast matters: without it the "d" keys would go to the int overload and be
            // refused there, because each kind has its own limit of 8.
            bag.Set("s" + i, "x").Set("i" + i, i).Set("d" + i, (double)i);
        }

        // A ninth string is refused even though it uses a new key, while "i2" is overwritten where
        // it stands, at index 2.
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
            // German writes 0.5 as "0,5", so this shows that the log form ignores the current
            // culture. The finally block puts the old culture back for code that runs later on
            // this thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // Values are set in the reverse of the expected order, which shows that the text is
            // grouped by kind and not by time of setting.
            var bag = Params.New().Set("d", 0.5).Set("n", 3).Set("s", "x").CustomString("{}");
            Assert.Equal("s: x, n: 3, d: 0.5, customData: {}", bag.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        Assert.Equal("no parameters", Params.New().ToString());
        // An empty custom string counts as no custom data.
        Assert.Equal("no parameters", Params.New().CustomString("").ToString());
        Assert.Equal("customData: j", Params.New().CustomString("j").ToString());
    }

    [Fact]
    public void A_cleared_bag_sends_as_a_new_one_with_nothing_of_its_last_event()
    {
        CreateCore();
        var bag = Params.New().CustomString("{}");
        // Fills all 24 slots and the custom data, so anything Clear forgets would show up in the
        // second event.
        for (var i = 0; i < 8; i++)
        {
            bag.Set("s" + i, "x").Set("i" + i, i).Set("d" + i, (double)i);
        }

        Quorvane.Event("first", 1, bag);
        bag.Clear().Set("n", 7).Set("b", "2").Set("a", "1");
        // With "b" and "a" this makes exactly 8 strings. One string surviving Clear would push the
        // last of them over the limit and log an error, which is checked below.
        for (var i = 0; i < 6; i++)
        {
            bag.Set("more" + i, "y");
        }

        Quorvane.Event("second", 1, bag);
        var fresh = Params.New().Set("n", 7).Set("b", "2").Set("a", "1");
        for (var i = 0; i < 6; i++)
        {
            fresh.Set("more" + i, "y");
        }

        Quorvane.Event("second", 1, fresh);

        Assert.DoesNotContain(Console, l => l.Level == ConsoleLevel.Error);
        Assert.Equal(fresh.ToString(), bag.ToString());
        // Queue[0] is the "first" event; the next two are the same event sent from the reused bag
        // and from a new one.
        var (reused, made) = (Queue[1].Record, Queue[2].Record);
        for (var n = 1; n <= 8; n++)
        {
            Assert.Equal(made.StringSlot(n), reused.StringSlot(n));
            Assert.Equal(made.IntSlot(n), reused.IntSlot(n));
            Assert.Equal(made.DoubleSlot(n), reused.DoubleSlot(n));
        }

        // "b" was set before "a", so it takes slot 1: slots follow insertion order, not the
        // alphabet.
        Assert.Equal(("b", "2"), reused.StringSlot(1));
        Assert.Equal((null, 0.0), reused.DoubleSlot(1));
        Assert.Null(reused.custom_data);
    }

    [Fact]
    public void Parameters_land_in_numbered_slots_in_insertion_order()
    {
        CreateCore();
        var bag = Params.New().Set("a", "1").Set("b", "2").Set("n", 7).Set("x", 2.5);

        Quorvane.Event("custom", 3, bag);

        var record = Assert.Single(Queue).Record;
        // Slots are counted from 1 and separately for each kind, so "n" gets int slot 1 although
        // it was the third value set.
        Assert.Equal(("a", "1"), record.StringSlot(1));
        Assert.Equal(("b", "2"), record.StringSlot(2));
        Assert.Equal(("n", 7), record.IntSlot(1));
        Assert.Equal(("x", 2.5), record.DoubleSlot(1));
        for (var n = 3; n <= 8; n++)
        {
            Assert.Equal((null, null), record.StringSlot(n));
        }

        // Unused number slots have a null key and a value of 0, so the key is what tells an empty
        // slot from a real zero.
        for (var n = 2; n <= 8; n++)
        {
            Assert.Equal((null, 0), record.IntSlot(n));
            Assert.Equal((null, 0.0), record.DoubleSlot(n));
        }

        Assert.Null(record.custom_data);
    }
}
