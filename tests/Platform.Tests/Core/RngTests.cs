/*
 * Checks the static random generator for repeatable sequences, correct bounds and an even spread.
 * Its state is shared, so each test seeds it first, which also makes the sampled results the same
 * on every run.
 */
using DravikCity.Platform.Randomness;

namespace DravikCity.Platform.Tests.Core;

[Collection("Statics")]
public sealed class RngTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_the_state_can_be_put_back()
    {
        Rng.InitState(1234);
        var first = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        Rng.InitState(1234);
        // Taken after seeding and before the first draw, so putting it back replays the second
        // sequence from its start.
        var state = Rng.State;
        var second = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        Rng.State = state;
        var third = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();

        Assert.Equal(first, second);
        Assert.Equal(first, third);
        Rng.InitState(1235);
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray());
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(0, 100)]
    [InlineData(-5, 5)]
    [InlineData(8, 26)]
    public void An_integer_range_covers_its_minimum_and_never_reaches_its_maximum(int min, int max)
    {
        Rng.InitState(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 20_000; i++)
        {
            var v = Rng.Range(min, max);
            // InRange accepts both of its ends, hence max - 1 to reject the maximum itself.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        // The distinct values must fill the range: -5 to 5 gives 5 - (-5) = 10 of them, -5 through
        // 4.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Degenerate_and_swapped_integer_ranges_keep_the_maximum_out()
    {
        Rng.InitState(3);
        Assert.Equal(4, Rng.Range(4, 4));
        for (var i = 0; i < 1000; i++)
        {
            // With swapped bounds the first argument is still included and the second left out, so
            // (5, 2) yields 3, 4 or 5.
            Assert.InRange(Rng.Range(5, 2), 3, 5);
            // The width of this range does not fit in an int, so it would expose an overflow in
            // computing it.
            Assert.InRange(Rng.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        }
    }

    [Fact]
    public void Real_ranges_include_both_ends_and_value_stays_within_zero_and_one()
    {
        Rng.InitState(11);
        for (var i = 0; i < 20_000; i++)
        {
            Assert.InRange(Rng.value, 0f, 1f);
            Assert.InRange(Rng.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(Rng.insideUnitCircle.Length(), 0f, 1f);
        }

        Assert.Equal(2.5f, Rng.Range(2.5f, 2.5f));
    }

    [Fact]
    public void Values_spread_evenly_over_the_range()
    {
        Rng.InitState(99);
        var buckets = new int[10];
        for (var i = 0; i < 100_000; i++)
        {
            buckets[Rng.Range(0, 10)]++;
        }

        // 100,000 draws over 10 buckets average 10,000 each; the limits allow 5 percent either
        // way.
        Assert.All(buckets, b => Assert.InRange(b, 9_500, 10_500));
    }
}
