/*
 * Exercises the rule that an interstitial may be shown in place of a rewarded ad, either because
 * it pays more or because no rewarded ad filled. Each case writes remote settings and, where
 * needed, a history of recent rewarded eCPMs, then Start scripts the fake network, runs the
 * manager until both formats have been requested, and clears the event log. After Show and a few
 * host steps, the tests compare what is on screen with the results, events, counters and ad
 * records. The order matters: settings and history have to be in place before Start.
 */
using DravikCity.Ads.Records;
using DravikCity.CoreSdk;
using DravikCity.Platform.Stores;

namespace DravikCity.Ads.Tests;

/// <summary>
/// The tests work through static state such as DravikMediationIds.Current and the manager's static
/// events, so they share a named collection, which xUnit runs one test at a time.
/// </summary>
[Collection("Statics")]
public sealed class ReplacementTests : IDisposable
{
    private const string Rewarded = RewardedFlowTests.Rewarded;

    private readonly AdsFixture _f = new();
    private readonly List<string> _events = new();
    private readonly List<DKRewardedAdResult> _results = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so each one starts with empty lists and its own
    /// fixture. Interstitial events are logged beside the rewarded ones so that a test can prove a
    /// replacement reports itself as rewarded and not as an interstitial.
    /// </summary>
    public ReplacementTests()
    {
        DravikMediationIds.Current = new DravikMediationIds
        {
            AppKey = "test-key", InterstitialAdUnitAndroid = AdsFixture.Plain, RewardedAdUnitAndroid = Rewarded,
        };
        DKAdvertisementManager.OnDravikAdsRewardedVideoShownEvent += () => _events.Add("rw shown");
        DKAdvertisementManager.OnDravikAdsRewardedVideoReceivedRewardEvent += _ => _events.Add("rw reward");
        DKAdvertisementManager.OnDravikAdsRewardedVideoClosedEvent += () => _events.Add("rw closed");
        DKAdvertisementManager.OnDravikAdsRewardedVideoFailedToPlayEvent += () => _events.Add("rw failed to play");
        DKAdvertisementManager.OnDravikAdsInterstitialShownEvent += () => _events.Add("inter shown");
        DKAdvertisementManager.OnDravikAdsInterstitialDismissedEvent += () => _events.Add("inter dismissed");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Takes comma-separated load outcomes for each unit, used up one per request:
    /// "show_fail:12,fill:12" gives a first ad that loads but cannot be displayed, then a good one.
    /// The number is the eCPM.
    /// </summary>
    private void Start(string inter, string rewarded, params (string Key, string Value)[] remote)
    {
        AdsFixture.Remote(remote);
        _f.UseNetwork(c => c.RewardedCountdownSeconds = 2, (AdsFixture.Plain, inter.Split(',')), (Rewarded, rewarded.Split(',')));
        _f.Start();
        _f.Manager.rewardedAdResultCallback = r => _results.Add(r);
        // The interstitial is requested about 1 s after start and the rewarded ad about 1 s later,
        // so 2.3 s covers both first loads but leaves a failed rewarded load still waiting for its
        // retry.
        _f.Host.StepSeconds(2.3f);
        _events.Clear();
    }

    private void Show() =>
        _f.Manager.showRewardedVideo(DravikRewardedAd.RewardedAdCategory.Upgrade, DravikRewardedAd.RewardedAdSource.Meta, "speed");

    /// <summary>
    /// Writes the saved history that the no-fill guard averages. Tests call it before Start so that
    /// the file exists when the manager comes up; no values means an empty history, not a zero
    /// average.
    /// </summary>
    private static void RecentRewardedEcpms(params double[] values) =>
        Utils.SaveToFile(DKAdvertisementManager.RecentEcpmsFileName,
            System.Text.Json.JsonSerializer.Serialize(new RecentEcpmSnapshot { rewardedEcpms = values.ToList() }));

    /// <summary>
    /// The interstitial must pay strictly more than the rewarded eCPM times the multiplier. 12
    /// beats 10 x 1.0 but not 10 x 1.5 = 15, a tie of 10 against 10 keeps the rewarded ad, and 9
    /// beats 10 x 0.5 = 5.
    /// </summary>
    [Theory]
    [InlineData("fill:12", "fill:10", "1.0", true)]
    [InlineData("fill:12", "fill:10", "1.5", false)]
    [InlineData("fill:10", "fill:10", "1.0", false)]
    [InlineData("fill:9", "fill:10", "0.5", true)]
    public void The_ecpm_rule_replaces_only_a_clearly_better_paying_interstitial(string inter, string rewarded, string multiplier, bool replaced)
    {
        Start(inter, rewarded, ("gamekit_rewarded_replacement_enabled", "true"), ("gamekit_rewarded_replacement_ecpm_multiplier", multiplier));
        Show();
        _f.Host.Step(2);

        Assert.Equal(replaced, !_f.Network.Showing!.IsRewarded);
        Assert.Equal(replaced ? DKAdvertisementManager.ReasonEcpm : null, _f.Manager.ActiveReplacementImpression?.reason);
        // The caller asked for a rewarded ad, so the shown event is the rewarded one whichever
        // format appears, and no interstitial event is raised.
        Assert.Equal(new[] { "rw shown" }, _events);
    }

    [Fact]
    public void With_both_switches_off_no_interstitial_stands_in_even_at_a_far_higher_ecpm()
    {
        Start("fill:50", "no_fill,no_fill,no_fill");

        Assert.False(_f.Manager.isRewardedVideoAvailable());
        Show();
        // No host step comes between the show and these checks, so the failed result has to be
        // delivered inside the call.
        Assert.Null(_f.Network.Showing);
        Assert.Equal(new[] { DKRewardedAdResult.Failed }, _results);
    }

    [Fact]
    public void A_replacement_closed_early_still_finishes_pays_and_counts_a_rewarded_watch()
    {
        Start("fill:12", "no_fill,no_fill,no_fill", ("gamekit_rewarded_replacement_no_fill_enabled", "true"));
        Assert.True(_f.Manager.isRewardedVideoAvailable());

        Show();
        _f.Host.Step(2);
        Assert.Equal(DKAdvertisementManager.ReasonNoFill, _f.Manager.ActiveReplacementImpression!.reason);
        // Closes after about 1.1 s, short of the 2 s rewarded countdown. A real rewarded ad closed
        // this early would be skipped, but a replacement pays out all the same.
        _f.Host.StepSeconds(1.1f);
        Assert.True(_f.Network.CloseFullScreen());
        _f.Host.Step(2);

        Assert.Equal(new[] { DKRewardedAdResult.Finished }, _results);
        Assert.Equal(new[] { "rw shown", "rw reward", "rw closed" }, _events);
        // The watch is booked on the rewarded counter alone, and further down the interstitial
        // display time stays at 0, so a replacement does not use up the interstitial's own pacing.
        Assert.Equal(1, Preferences.GetInt(QuorvaneConstants.Prefs.RewardedWatchCounter, 0));
        Assert.Equal(0, Preferences.GetInt(QuorvaneConstants.Prefs.InterstitialWatchCounter, 0));
        var dismissed = _f.AdRecords("OnInterstitialDismissedEvent").Single();
        Assert.True(dismissed.GetProperty("isRewardedReplacement").GetBoolean());
        Assert.Equal("no_fill", dismissed.GetProperty("replacementReason").GetString());
        // Closing ends the in-flight state but leaves the impression object in place, so a
        // non-null ActiveReplacementImpression does not mean that a replacement is still on
        // screen.
        Assert.False(_f.Manager.IsRewardedReplacementInFlight);
        Assert.NotNull(_f.Manager.ActiveReplacementImpression);
        Assert.True(_f.Manager.LastTimeRewardedDisplayed > 0);
        Assert.Equal(0f, _f.Manager.LastTimeAdDisplayed);
    }

    /// <summary>
    /// With an average of 10 and a guard of 1.2 the interstitial has to reach about 12, so 11 is
    /// blocked while 13 and 20000 pass. An empty history or a guard of 0 turns the comparison off,
    /// and 11 is accepted.
    /// </summary>
    [Theory]
    [InlineData("fill:11", new[] { 10.0 }, "1.2", false)]
    [InlineData("fill:13", new[] { 10.0 }, "1.2", true)]
    [InlineData("fill:11", new double[0], "1.2", true)]
    [InlineData("fill:20000", new[] { 10.0 }, "1.2", true)]
    [InlineData("fill:11", new[] { 10.0 }, "0", true)]
    public void The_no_fill_guard_compares_with_the_recent_rewarded_average(string inter, double[] recent, string guard, bool available)
    {
        RecentRewardedEcpms(recent);
        Start(inter, "no_fill,no_fill,no_fill", ("gamekit_rewarded_replacement_no_fill_enabled", "true"),
            ("gamekit_rewarded_replacement_no_fill_ecpm_multiplier", guard));

        // Asked twice on purpose: availability may be polled often, and a blocked guard must log
        // its event once, not once per query.
        Assert.Equal(available, _f.Manager.isRewardedVideoAvailable());
        Assert.Equal(available, _f.Manager.isRewardedVideoAvailable());
        Assert.Equal(available ? 0 : 1, _f.EventNames.Count(n => n == "rw_replacement_no_fill_guard_blocked"));
    }

    /// <summary>
    /// The rewarded row shows why two availability answers are needed: with 10 filled, the no-fill
    /// replacement is unavailable although a rewarded show is possible. The eCPM switch is left
    /// unset there, so the better-paying 12 does not take over.
    /// </summary>
    [Theory]
    [InlineData("off", "fill:12", "no_fill", "", false, "nothing")]
    [InlineData("on", "fill:12", "no_fill", "", true, "interstitial")]
    [InlineData("on", "no_fill", "no_fill", "", false, "nothing")]
    [InlineData("on", "fill:12", "fill:10", "", false, "rewarded")]
    [InlineData("on", "fill:11", "no_fill", "1.2", false, "nothing")]
    [InlineData("on", "fill:13", "no_fill", "1.2", true, "interstitial")]
    public void No_fill_availability_holds_exactly_when_an_interstitial_would_stand_in_for_a_missing_rewarded_ad(
        string noFill, string inter, string rewarded, string guard, bool available, string shown)
    {
        RecentRewardedEcpms(10);
        // Each outcome is repeated five times so that retries and refills meet the same answer as
        // the first load. An empty guard column becomes "0", which disables the guard even though
        // the history holds 10.
        Start(string.Join(",", Enumerable.Repeat(inter, 5)), string.Join(",", Enumerable.Repeat(rewarded, 5)),
            ("gamekit_rewarded_replacement_no_fill_enabled", noFill == "on" ? "true" : "false"),
            ("gamekit_rewarded_replacement_no_fill_ecpm_multiplier", guard.Length == 0 ? "0" : guard));

        Assert.Equal(available, _f.Manager.IsNoFillReplacementAvailable());
        Assert.Equal(available || shown == "rewarded", _f.Manager.isRewardedVideoAvailable());

        Show();
        _f.Host.Step(2);
        Assert.Equal(shown, _f.Network.Showing is not { } ad ? "nothing" : ad.IsRewarded ? "rewarded" : "interstitial");
        // An ad still on screen has no result yet, so the list is empty for both formats; a show
        // that finds nothing reports Failed.
        Assert.Equal(shown == "nothing" ? new[] { DKRewardedAdResult.Failed } : Array.Empty<DKRewardedAdResult>(), _results);
        Assert.Equal(available ? DKAdvertisementManager.ReasonNoFill : null, _f.Manager.ActiveReplacementImpression?.reason);
    }

    [Fact]
    public void The_guard_lapses_after_a_rewarded_drought()
    {
        RecentRewardedEcpms(10);
        // Twenty scripted no-fills keep the rewarded unit empty through the retries of the next
        // minute, so nothing but elapsed time can change the answer.
        Start("fill:11", string.Join(",", Enumerable.Repeat("no_fill", 20)), ("gamekit_rewarded_replacement_no_fill_enabled", "true"),
            ("gamekit_rewarded_replacement_no_fill_ecpm_multiplier", "1.2"));
        Assert.False(_f.Manager.isRewardedVideoAvailable());

        // This brings the clock to about 60 s after start. The interstitial still pays 11 against
        // a bar of 12, yet it is now accepted, because the guard gives way once rewarded ads have
        // been missing long enough.
        _f.Host.StepSeconds(58f);
        Assert.True(_f.Manager.isRewardedVideoAvailable());
        Show();
        _f.Host.Step(2);
        Assert.False(_f.Network.Showing!.IsRewarded);
        Assert.Single(_f.Events, e => e.Record.type == "rw_replacement_no_fill_guard_blocked");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replacement_that_cannot_be_displayed_falls_back_to_a_ready_rewarded_ad_or_fails(bool rewardedReady)
    {
        // The 12 interstitial is picked in both cases, by the eCPM rule when a 10 rewarded ad is
        // ready and by the no-fill rule otherwise, and then fails to display. The second rewarded
        // entry serves the reload after the first ad is used.
        Start("show_fail:12,fill:12", rewardedReady ? "fill:10,fill:10" : "no_fill,no_fill,no_fill",
            ("gamekit_rewarded_replacement_enabled", "true"), ("gamekit_rewarded_replacement_no_fill_enabled", "true"));
        Show();
        _f.Host.Step(3);

        if (rewardedReady)
        {
            Assert.True(_f.Network.Showing!.IsRewarded);
            Assert.Empty(_results);
            // Passes the 2 s countdown, so the rewarded ad that took over earns its reward in the
            // normal way and the caller gets a single Finished.
            _f.Host.StepSeconds(2.1f);
            _f.Network.CloseFullScreen();
            _f.Host.Step(2);
            Assert.Equal(new[] { DKRewardedAdResult.Finished }, _results);
        }
        else
        {
            Assert.Null(_f.Network.Showing);
            Assert.Equal(new[] { DKRewardedAdResult.Failed }, _results);
            Assert.Contains("rw failed to play", _events);
        }

        // A failed display clears the impression, unlike a normal close, so the rewarded ad that
        // follows is not reported as a replacement.
        Assert.Null(_f.Manager.ActiveReplacementImpression);
        Assert.True(_f.AdRecords("OnInterstitialFailedToShowEvent").Single().GetProperty("isRewardedReplacement").GetBoolean());
        Assert.DoesNotContain("inter dismissed", _events);
    }
}
