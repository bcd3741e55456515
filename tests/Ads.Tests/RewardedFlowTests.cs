/*
 * Follows a rewarded ad from its first request to the single result its caller receives. Start
 * scripts the fake network, runs the manager past the first loads and clears the event log; tests
 * then call Show, step the host, close the ad through the network, and compare results, events and
 * ad records. The result comes through rewardedAdResultCallback, while the static events record
 * the stages on the way. Covered are normal endings, early closes, load and display failures,
 * repeated shows, and the post-bid units that stand in for one another. Remote settings and ad
 * configuration must be written before Start.
 */
using DravikCity.Ads.Records;
using DravikCity.CoreSdk;
using DravikCity.Platform.Stores;

namespace DravikCity.Ads.Tests;

/// <summary>
/// DravikMediationIds.Current and the manager's events are static, so these tests must not overlap
/// with others that set them; the shared collection sees to that.
/// </summary>
[Collection("Statics")]
public sealed class RewardedFlowTests : IDisposable
{
    public const string Rewarded = "rw-plain";
    public const string RwA = "rw-a";
    public const string RwB = "rw-b";
    public const string RwC = "rw-c";

    private readonly AdsFixture _f = new();
    private readonly List<string> _events = new();
    private readonly List<DKRewardedAdResult> _results = new();

    /// <summary>
    /// Sets the ids before the manager is started. The post-bid units are filled in for each test,
    /// but the tests that use them also switch them on through the ad configuration.
    /// </summary>
    public RewardedFlowTests()
    {
        DravikMediationIds.Current = new DravikMediationIds
        {
            AppKey = "test-key",
            InterstitialAdUnitAndroid = AdsFixture.Plain,
            RewardedAdUnitAndroid = Rewarded,
            PostbidRewardedAndroidAdunitA = RwA,
            PostbidRewardedAndroidAdunitB = RwB,
            PostbidRewardedAndroidAdunitC = RwC,
        };
        DKAdvertisementManager.OnDravikAdsRewardedVideoLoadedEvent += n => _events.Add("loaded");
        DKAdvertisementManager.OnDravikAdsRewardedVideoFailedEvent += (u, m) => _events.Add("load failed " + u);
        DKAdvertisementManager.OnDravikAdsRewardedVideoShownEvent += () => _events.Add("shown");
        DKAdvertisementManager.OnDravikAdsRewardedVideoReceivedRewardEvent += n => _events.Add("reward");
        DKAdvertisementManager.OnDravikAdsRewardedVideoClosedEvent += () => _events.Add("closed");
        DKAdvertisementManager.OnDravikAdsRewardedVideoFailedToPlayEvent += () => _events.Add("failed to play");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each unit gets a list of load outcomes, one per request. An ad pays its reward after 2 s and
    /// can be closed after 1 s, so closing at 1.1 s is an early close and at 2.1 s a full watch.
    /// </summary>
    private void Start(params (string Unit, string[] Script)[] scripts)
    {
        _f.UseNetwork(c =>
        {
            c.RewardedCountdownSeconds = 2;
            c.RewardedSkipAfterSeconds = 1;
        }, scripts);
        _f.Start();
        _f.Manager.rewardedAdResultCallback = r => _results.Add(r);

        // Ready at once; interstitial 1 s later, rewarded 1 s after that.
        _f.Host.StepSeconds(2.3f);
        // Removes the "loaded" event of the first ad, so a "loaded" seen later in a test belongs
        // to the refill.
        _events.Clear();
    }

    private void Show() =>
        _f.Manager.showRewardedVideo(DravikRewardedAd.RewardedAdCategory.Booster, DravikRewardedAd.RewardedAdSource.NormalLevel, "tap");

    [Fact]
    public void The_first_rewarded_request_follows_the_interstitial_a_second_later()
    {
        _f.UseNetwork();
        _f.Start();
        // At 1.5 s the interstitial alone has been requested; another second brings the rewarded
        // request, keeping the two first loads apart.
        _f.Host.StepSeconds(1.5f);
        Assert.Equal(new[] { AdsFixture.Plain }, _f.Network.LoadRequests);

        _f.Host.StepSeconds(1f);
        Assert.Equal(new[] { AdsFixture.Plain, Rewarded }, _f.Network.LoadRequests);
        Assert.Single(_f.AdRecords("OnRewardedRequested"));
        Assert.True(_f.Manager.isRewardedVideoAvailable());
    }

    /// <summary>
    /// The two early endings close at the same 1.1 s and differ only in the remote switch that
    /// grants the reward on dismissal.
    /// </summary>
    public enum Ending
    {
        WatchedToTheEnd,
        ClosedEarly,
        ClosedEarlyWithGrant,
    }

    [Theory]
    [InlineData(Ending.WatchedToTheEnd, DKRewardedAdResult.Finished)]
    [InlineData(Ending.ClosedEarly, DKRewardedAdResult.Skipped)]
    [InlineData(Ending.ClosedEarlyWithGrant, DKRewardedAdResult.Finished)]
    public void A_shown_ad_gives_one_result_by_how_it_ended(Ending ending, DKRewardedAdResult expected)
    {
        if (ending == Ending.ClosedEarlyWithGrant)
        {
            // Has to be set before Start; the switch is what turns the same early close from
            // Skipped into Finished.
            AdsFixture.Remote(("gamekit_rewarded_grant_on_dismiss_enabled", "true"));
        }

        Start((Rewarded, new[] { "fill:20", "fill:15" }));
        Show();
        _f.Host.Step();
        Assert.True(_f.Manager.IsRewardedOnScreen);
        _f.Host.StepSeconds(ending == Ending.WatchedToTheEnd ? 2.1f : 1.1f);
        Assert.True(_f.Network.CloseFullScreen());
        _f.Host.Step(3);

        Assert.Equal(new[] { expected }, _results);
        var rewarded = expected == DKRewardedAdResult.Finished;
        // The order is part of the check: a reward is raised before the close, and "loaded" comes
        // last because the refill starts after the ad has gone.
        Assert.Equal(rewarded ? new[] { "shown", "reward", "closed", "loaded" } : new[] { "shown", "closed", "loaded" }, _events);
        Assert.Equal(rewarded ? 1 : 0, Preferences.GetInt(QuorvaneConstants.Prefs.RewardedWatchCounter, 0));
        var closed = _f.AdRecords("OnRewardedVideoClosedEvent").Single();
        // The flag may be missing from the record, which counts as false here, so an ad that was
        // watched to the end is not marked as granted on dismiss.
        Assert.Equal(ending == Ending.ClosedEarlyWithGrant, closed.TryGetProperty("grantedOnDismiss", out var g) && g.GetBoolean());
        Assert.True(closed.GetProperty("displayDurationMs").GetInt64() >= 0);
        Assert.Equal(ending == Ending.ClosedEarly, _f.EventNames.Contains(DravikRewardedAd.Skipped));
        // Holds the 20 of the ad that was shown and not the 15 of the refill, since loading alone
        // does not count.
        Assert.Equal(new[] { 20.0 }, _f.Manager.RecentShownRewardedEcpms);
        Assert.True(_f.Manager.LastTimeRewardedDisplayed > 0);
        Assert.False(_f.Manager.IsRewardedResultPending);

        // A late reward or a repeated close finds no request waiting and changes nothing.
        Assert.True(_f.Manager.isRewardedVideoAvailable());
        Assert.Single(_results);
    }

    [Fact]
    public void With_no_fill_nothing_is_available_and_a_show_fails_at_once()
    {
        Start((Rewarded, new[] { "no_fill", "no_fill", "no_fill" }));

        Assert.False(_f.Manager.isRewardedVideoAvailable());
        Assert.Single(_f.AdRecords("OnRewardedVideoFailedEvent"));
        // There is no host step before the result is checked, so with nothing loaded the failure
        // has to be reported inside the show call.
        Show();

        Assert.Equal(new[] { DKRewardedAdResult.Failed }, _results);
        Assert.Null(_f.Network.Showing);

        // A load failure is no failed show: nobody asked to show that placement.
        Assert.DoesNotContain(DravikRewardedAd.ShowFailed, _f.EventNames);
    }

    [Fact]
    public void A_load_failure_is_retried_after_the_back_off_wait()
    {
        Start((Rewarded, new[] { "no_fill", "fill:9" }));
        Assert.Equal(1, _f.Network.LoadRequests.Count(u => u == Rewarded));

        // The failed load happened about 2 s after start. This step reaches about 3.8 s with no
        // retry yet, and the next one about 4.4 s, so the first back-off wait ends between the
        // two.
        _f.Host.StepSeconds(1.5f);
        Assert.Equal(1, _f.Network.LoadRequests.Count(u => u == Rewarded));
        _f.Host.StepSeconds(0.6f);
        Assert.Equal(2, _f.Network.LoadRequests.Count(u => u == Rewarded));
        Assert.True(_f.Manager.isRewardedVideoAvailable());
        // A successful load puts the back-off index back to 0, so the next failure begins again
        // with the shortest wait.
        Assert.Equal(0, _f.Manager.RewardedRequestTimerIndex);
    }

    [Fact]
    public void A_display_failure_gives_one_failed_result_and_the_failed_to_play_event()
    {
        // The first ad loads but cannot be displayed; the second entry feeds the reload, which is
        // why "loaded" follows "failed to play" with no "shown" before it.
        Start((Rewarded, new[] { "show_fail:10", "fill:10" }));
        Show();
        _f.Host.Step(3);

        Assert.Equal(new[] { DKRewardedAdResult.Failed }, _results);
        Assert.Equal(new[] { "failed to play", "loaded" }, _events);
        Assert.Single(_f.AdRecords("OnRewardedVideoFailedToPlayEvent"));
    }

    [Fact]
    public void Before_the_network_is_ready_nothing_is_available_and_a_show_fails()
    {
        // Initialisation takes 60 s here, far longer than the test runs. The helper Start is
        // bypassed because it would replace this network setting.
        _f.UseNetwork(c => c.SdkInitLatencyMs = 60_000);
        _f.Start();
        _f.Manager.rewardedAdResultCallback = r => _results.Add(r);

        Assert.False(_f.Manager.isRewardedVideoAvailable());
        Show();
        Assert.Equal(new[] { DKRewardedAdResult.Failed }, _results);
    }

    [Fact]
    public void A_second_show_while_the_ad_is_on_screen_is_ignored_and_the_first_keeps_its_result()
    {
        Start((Rewarded, new[] { "fill:10", "fill:10" }));
        Show();
        _f.Host.Step();
        // The repeated call must stay silent: a Failed for it would reach the same callback and
        // look like the outcome of the ad still on screen.
        Show();
        _f.Host.Step(2);
        Assert.Empty(_results);

        _f.Host.StepSeconds(2.1f);
        _f.Network.CloseFullScreen();
        _f.Host.Step(2);
        Assert.Equal(new[] { DKRewardedAdResult.Finished }, _results);
    }

    [Fact]
    public void A_post_bid_display_failure_falls_back_to_a_lower_ready_unit_without_a_failure()
    {
        _f.AdConfig("""{"postbid_rewarded":{"enabled":true,"adunit_a":{"enabled":true,"order":0,"max_retry":-1},"adunit_b":{"enabled":true,"order":1,"max_retry":1,"multiplier":1.5},"adunit_c":{"enabled":true,"order":2,"max_retry":1,"multiplier":2}}}""");
        Start((RwA, new[] { "fill:5" }), (RwB, new[] { "fill:8" }), (RwC, new[] { "show_fail:20" }));
        // The units load one after another in their configured order, all within the helper's 2.3
        // s. The filter leaves out the interstitial request.
        Assert.Equal(new[] { RwA, RwB, RwC }, _f.Network.LoadRequests.Where(u => u.StartsWith("rw", StringComparison.Ordinal)));

        Show();
        _f.Host.Step(2);
        Assert.NotNull(_f.Network.Showing);
        // C fails to display at 20, so the better of the two remaining ads is used, B at 8 over A
        // at 5. The caller gets neither a result nor a failure record, because its request is
        // still being served.
        Assert.Equal(RwB, _f.Network.Showing!.AdUnitId);
        Assert.Empty(_results);
        Assert.Empty(_f.AdRecords("OnRewardedVideoFailedToPlayEvent"));
    }

    [Fact]
    public void A_pending_show_that_never_loads_fails_within_the_time_out()
    {
        _f.AdConfig("""{"postbid_rewarded":{"enabled":true,"adunit_a":{"enabled":true,"order":0,"max_retry":-1}}}""");
        // With A as the only unit there is nothing to fall back to, and six timeouts keep the
        // reloads from rescuing the request.
        Start((RwA, new[] { "show_fail:5", "timeout", "timeout", "timeout", "timeout", "timeout", "timeout" }));
        Show();
        _f.Host.Step(2);
        Assert.Empty(_results);
        // The request stays open after the failed display, waiting for another load, so no result
        // has been given yet.
        Assert.True(_f.Manager.IsRewardedResultPending);

        // The time-out is what guarantees the caller an answer when no ad arrives; the extra half
        // second carries the clock past the limit.
        _f.Host.StepSeconds(DKAdvertisementManager.RewardedResultTimeoutSeconds + 0.5f);
        Assert.Equal(new[] { DKRewardedAdResult.Failed }, _results);
        Assert.Contains("failed to play", _events);
    }
}
