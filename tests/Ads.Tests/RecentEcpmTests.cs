/*
 * Covers the short history of prices of shown ads that the manager keeps for interstitials and
 * rewarded ads. TrackShownEcpm adds a value, trims the list to a window and writes both lists to
 * one file, which the next Start reads back. The tests follow this round trip, the limits on
 * values and window size, and what ApplyRecentEcpms and the average hand to others.
 */
using DravikCity.CoreSdk;

namespace DravikCity.Ads.Tests;

[Collection("Statics")]
public sealed class RecentEcpmTests : IDisposable
{
    private readonly AdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The cast reaches the manager's own list, since TrackShownEcpm changes the list it is given
    /// and a copy would leave the manager untouched.
    /// </summary>
    private List<double> Interstitials() => (List<double>)_f.Manager.RecentShownInterstitialEcpms;

    private List<double> Rewarded() => (List<double>)_f.Manager.RecentShownRewardedEcpms;

    /// <summary>
    /// Clears the static state and sets up a network again, but leaves the saved file, so what the
    /// new manager knows comes from disk.
    /// </summary>
    private DKAdvertisementManager Restart()
    {
        AdsStatics.Reset();
        _f.UseNetwork();
        return _f.Start();
    }

    [Fact]
    public void The_window_keeps_the_last_values_and_its_file_survives_a_restart()
    {
        _f.Start();
        foreach (var v in new[] { 1.0, 2, 3, 4 })
        {
            _f.Manager.TrackShownEcpm(Interstitials(), v);
        }

        _f.Manager.TrackShownEcpm(Rewarded(), 8);
        // The default window is 3, so the fourth value pushes out the 1.
        Assert.Equal(new[] { 2.0, 3, 4 }, Interstitials());
        Assert.Equal("{\"interstitialEcpms\":[2,3,4],\"rewardedEcpms\":[8]}", Utils.ReadFromFile("recent_shown_ecpms"));

        var again = Restart();
        Assert.Equal(new[] { 2.0, 3, 4 }, again.RecentShownInterstitialEcpms);
        Assert.Equal(8, again.GetRecentRewardedEcpmAverage());
    }

    /// <summary>
    /// A valid value is finite, above 0 and at most 10000. A refused value does not even create the
    /// file, and the limit of 10000 itself is accepted below.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(10000.5)]
    public void An_invalid_ecpm_is_ignored_and_the_file_is_not_rewritten(double value)
    {
        _f.Start();
        _f.Manager.TrackShownEcpm(Interstitials(), value);

        Assert.Empty(Interstitials());
        Assert.False(Utils.IsFileExists("recent_shown_ecpms"));
        _f.Manager.TrackShownEcpm(Interstitials(), 10000);
        Assert.Equal(new[] { 10000.0 }, Interstitials());
    }

    /// <summary>
    /// The size is held between 1 and 20. The method is static and reads the remote value, so no
    /// manager has to be started.
    /// </summary>
    [Theory]
    [InlineData("0", 1)]
    [InlineData("-5", 1)]
    [InlineData("50", 20)]
    [InlineData("7", 7)]
    public void The_window_size_is_clamped(string remote, int expected)
    {
        AdsFixture.Remote(("gamekit_recent_shown_ecpm_count", remote));
        Assert.Equal(expected, DKAdvertisementManager.GetRecentEcpmWindowSize());
    }

    [Fact]
    public void A_corrupt_file_is_deleted_and_both_lists_start_empty()
    {
        Utils.SaveToFile("recent_shown_ecpms", "{not json");
        _f.Start();

        Assert.Empty(Interstitials());
        Assert.Empty(Rewarded());
        Assert.False(Utils.IsFileExists("recent_shown_ecpms"));
    }

    [Fact]
    public void A_restored_list_keeps_its_last_20_valid_values_and_records_carry_only_the_window()
    {
        var values = string.Join(",", Enumerable.Range(1, 30).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Invalid values are dropped before the cut to 20, which leaves 11 to 30. Cutting first
        // would spend two places on -2 and 20000 and leave 13 to 30. The rewarded zero is dropped
        // too, giving (4 + 6) / 2 = 5.
        Utils.SaveToFile("recent_shown_ecpms", "{\"interstitialEcpms\":[" + values + ",-2,20000],\"rewardedEcpms\":[4,0,6]}");
        _f.Start();

        Assert.Equal(Enumerable.Range(11, 20).Select(i => (double)i), Interstitials());
        Assert.Equal(new[] { 4.0, 6 }, Rewarded());
        Assert.Equal(5, _f.Manager.GetRecentRewardedEcpmAverage());

        var record = new Records.Ilrd();
        _f.Manager.ApplyRecentEcpms(record);
        // The stored list may hold 20 values, but a record takes just the newest 3, the default
        // window.
        Assert.Equal(new[] { 28.0, 29, 30 }, record.recentInterstitialEcpms);
    }

    [Fact]
    public void With_nothing_shown_the_average_is_zero_and_records_carry_neither_list()
    {
        _f.Start();
        var record = new Records.Ilrd();
        _f.Manager.ApplyRecentEcpms(record);

        // An empty list gives an average of 0, not the NaN of a division by zero, and the record
        // fields stay null instead of holding empty lists.
        Assert.Equal(0, _f.Manager.GetRecentRewardedEcpmAverage());
        Assert.Null(record.recentInterstitialEcpms);
        Assert.Null(record.recentRewardedEcpms);
    }
}
