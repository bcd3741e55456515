/*
 * Runs AdsManager against a simulated mediation network to check when ads show, how they pause the
 * game, and that each rewarded request gets one answer. A test sets the remote configuration and
 * the city progress, opens the world, moves time on with Run, asks for an ad, and closes it
 * through the network. The network fills at once and shows without failing unless a test scripts
 * it otherwise, so pacing and readiness decide the outcome. The network must be assigned to
 * DKAdvertisementManager.Sdk before the world opens.
 */
using DravikCity.Ads;
using DravikCity.Ads.Mediation;
using DravikCity.Game.City;
using DravikCity.Game.Shell;
using DravikCity.Game.Shell.Ads;
using DravikCity.Platform;
using DravikCity.Platform.Stores;

namespace DravikCity.Game.Tests.Shell;

[Collection("Statics")]
public sealed class AdGlueTests : IDisposable
{
    /// <summary>
    /// A quarter of a second is exact in binary, so adding up frames brings no rounding drift.
    /// </summary>
    private const float Delta = 0.25f;
    private readonly ShellFixture _f = new(delta: Delta);
    private readonly SimulatedMediationNetwork _network;

    public AdGlueTests()
    {
        _f.Engine.Clock.FixedDeltaTime = Delta;
        AdsManager.HoldRewardedForTests = false;
        _f.CreateCore();
        DravikMediationIds.Current = new DravikMediationIds
        {
            AppKey = "key", InterstitialAdUnitAndroid = "inter", RewardedAdUnitAndroid = "rw", BannerAdUnitAndroid = "banner",
        };
        // The countdowns set the waiting times used below: a rewarded ad counts as watched after 3
        // seconds and can be skipped after 1.
        _network = new SimulatedMediationNetwork(new SimulatedNetworkConfig
        {
            Seed = 3,
            SdkInitLatencyMs = 0,
            InterstitialCountdownSeconds = 2,
            RewardedCountdownSeconds = 3,
            RewardedSkipAfterSeconds = 1,
            Defaults = new SimulatedUnitSettings { FillRate = 1, LatencyMinMs = 0, LatencyMaxMs = 0, DisplayFailRate = 0 },
        });
        DKAdvertisementManager.Sdk = _network;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Game frames with the device clock moving along, as on a phone.</summary>
    private void Run(float seconds)
    {
        // Time passes in whole frames, rounded up: Run(0.5f) makes 2 frames, and Run(3.2f) makes
        // 13, which is 3.25 seconds. The small margin keeps rounding from adding a frame at exact
        // multiples.
        for (var t = 0f; t < seconds - 1e-4f; t += Delta)
        {
            // The clock moves before the step, so code that reads it during the frame sees the new
            // time. It also moves while an ad holds the time scale at 0.
            _f.Advance(TimeSpan.FromSeconds(Delta));
            _f.Host.Step();
        }
    }

    /// <summary>
    /// Opens a world that already meets the district and building conditions for a paced
    /// interstitial, leaving only the pause to wait for. The default thresholds are district 2,
    /// which is CityLevel 1, and 3 buildings. The configuration comes first because the tunables
    /// are read when the world's objects wake.
    /// </summary>
    private void OpenPacedWorld(params (string, string)[] remote)
    {
        ShellFixture.Remote(remote);
        CityController.CityLevel = 1;
        PurchaseableBuild.allPurchasedBuildingCount = 3;
        _f.OpenWorld(0);
    }

    [Fact]
    public void The_automatic_interstitial_really_shows_at_its_pacing_boundary_and_the_close_restarts_the_pause()
    {
        OpenPacedWorld(("auto_interstitial", "true"));
        Run(3);
        Assert.True(AdsManager.Initialized);
        Assert.True(_network.IsInterstitialReady("inter"));

        // The default pause is 45 seconds: 3 + 41 is 44, still too early, and 2 more make 46.
        Run(41);
        Assert.Null(_network.Showing);
        Run(2);
        Assert.NotNull(_network.Showing);
        Assert.True(AdsManager.instance!.ShowingInterstitial);
        Assert.Equal(0f, Time.timeScale);

        // The game stays paused under the ad; closing it resumes the game and stamps the pause anew.
        Run(10);
        Assert.True(_network.CloseFullScreen());
        Run(0.5f);
        Assert.Null(_network.Showing);
        Assert.False(AdsManager.instance.ShowingInterstitial);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, Preferences.GetInt(AdsManager.TotalInterCountKey));
        Assert.True(GameManager.SecondsSinceLastInterstitial() < 1);

        // The pause is counted from the close and not from the show: about 43.5 seconds after
        // closing is too early, and 50.5 is past it.
        Run(43);
        Assert.Null(_network.Showing);
        Run(7);
        Assert.NotNull(_network.Showing);
    }

    /// <summary>
    /// CityLevel starts at 0, so 0 is district 1 and misses the default threshold of 2. The second
    /// row has the district but only 2 of the 3 buildings, so each refused row fails exactly one
    /// condition.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false)]
    [InlineData(1, 2, false)]
    [InlineData(1, 3, true)]
    public void A_paced_interstitial_needs_the_district_and_the_buildings(int cityLevel, int buildings, bool shows)
    {
        ShellFixture.Remote();
        CityController.CityLevel = cityLevel;
        PurchaseableBuild.allPurchasedBuildingCount = buildings;
        _f.OpenWorld(0);
        // 50 seconds is past the default pause of 45, so the pause cannot be what refuses the ad.
        // The automatic interstitial is off by default and shows nothing during the wait.
        Run(50);

        AdsManager.instance!.ShowInterstitial();
        Run(0.5f);

        Assert.Equal(shows, _network.Showing is not null);
    }

    [Fact]
    public void Interstitials_asked_for_on_purchases_and_refused_by_the_pacing_make_no_garbage()
    {
        // District 1 is below the first interstitial's district: every ask finds an ad ready and is refused.
        ShellFixture.Remote();
        CityController.CityLevel = 0;
        PurchaseableBuild.allPurchasedBuildingCount = 3;
        _f.OpenWorld(0);
        Run(3);
        Assert.True(_network.IsInterstitialReady("inter"));
        var ads = AdsManager.instance!;
        // This first ask is left unmeasured, so one-time costs such as compiling the method and
        // filling caches are not counted as garbage per ask.
        ads.ShowInterstitial();
        Run(6);

        long allocated = 0;
        for (var i = 0; i < 20; i++)
        {
            // The counter belongs to the current thread and is read right around the call, so
            // allocations by the frames in Run stay out of the sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            ads.ShowInterstitial();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            // Purchases far apart: each ask is past the show-call report's throttle, so none is folded into the last.
            Run(6);
        }

        Assert.Null(_network.Showing);
        // One unmeasured ask and twenty measured ones, which shows that each of them reached the
        // manager.
        Assert.Equal(21, ads.InterstitialRequests);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_forced_interstitial_skips_the_pause_but_nothing_shows_before_the_ad_layer_is_ready()
    {
        OpenPacedWorld();
        AdsManager.instance!.ShowInterstitialForce(true);
        Run(0.5f);
        Assert.Null(_network.Showing);

        Run(3);
        // Only about 3.5 seconds have passed, far less than the pause of 45, so an ad that shows
        // now proves that forcing skips the pause.
        AdsManager.instance.ShowInterstitialForce(true);
        Run(0.5f);
        Assert.NotNull(_network.Showing);
    }

    [Fact]
    public void With_ads_switched_off_nothing_shows()
    {
        OpenPacedWorld(("ads_enabled", "false"));
        // The wait is long enough for both the pause and the loading, so the switch alone accounts
        // for the forced request showing nothing.
        Run(50);

        AdsManager.instance!.ShowInterstitialForce(true);
        Run(0.5f);

        Assert.Null(_network.Showing);
        Assert.False(AdsManager.instance.ShowingInterstitial);
    }

    /// <summary>
    /// Holds the answers in the order they arrive, such as boost True. Comparing the whole list
    /// also catches a second answer to the same request.
    /// </summary>
    private readonly List<string> _answers = new();

    private void Ask(string name) => AdsManager.instance!.ShowRewarded(ok => _answers.Add(name + " " + ok), name);

    /// <summary>
    /// Counting the half second before it, the first row closes after 3.75 seconds, past the
    /// 3-second countdown, and is rewarded. The second closes after 1.75 seconds, late enough to
    /// skip but too early for the reward.
    /// </summary>
    [Theory]
    [InlineData(true, 3.2f)]
    [InlineData(false, 1.2f)]
    public void A_rewarded_request_plays_an_ad_and_gets_one_answer(bool watched, float seconds)
    {
        OpenPacedWorld();
        Run(3);
        Assert.True(AdsManager.instance!.IsRewardedReady());

        Ask("boost");
        Run(0.5f);
        Assert.True(_network.Showing!.IsRewarded);
        Assert.Equal(0f, Time.timeScale);
        Run(seconds);
        Assert.True(_network.CloseFullScreen());
        Run(0.5f);

        Assert.Equal(new[] { "boost " + watched }, _answers);
        Assert.Equal(watched ? 1 : 0, AdsManager.instance.rwCount);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(AdsManager.instance.shouldReward);

        // A finished rewarded ad restarts the interstitial pause.
        Assert.Equal(watched, GameManager.SecondsSinceLastInterstitial() < 5);
    }

    [Fact]
    public void Failed_interstitial_loads_behind_a_rewarded_ad_leave_the_game_paused_until_the_ad_closes()
    {
        // No interstitial ever fills, so its loads keep retrying (2, 4, 8 s) while the rewarded card is up.
        _network.Config.Scripts["inter"] = Enumerable.Repeat("no_fill", 20).ToList();
        // The network is built again from the changed settings and assigned before the world
        // opens, so the script already applies to the first load.
        var network = new SimulatedMediationNetwork(_network.Config);
        DKAdvertisementManager.Sdk = network;
        OpenPacedWorld();
        Run(3);
        var failures = 0;
        // Kept in a variable because the event is static and the same delegate is needed to
        // unsubscribe in the finally block.
        Action<AdLoadError> count = _ => failures++;
        DKAdvertisementManager.OnDravikAdsInterstitialFailedEvent += count;
        try
        {
            Ask("boost");
            Run(0.5f);
            Assert.True(network.Showing!.IsRewarded);

            // Forty steps of half a second cover 20 seconds, enough for retries after 2, 4 and 8.
            // The time scale is checked after each step, so a failure that resumes the game even
            // briefly is caught.
            for (var i = 0; i < 40; i++)
            {
                Run(0.5f);
                Assert.Equal(0f, Time.timeScale);
            }

            // Without failures behind the card the loop above would pass and prove nothing.
            Assert.True(failures >= 2, "the interstitial retried behind the card " + failures + " times");
            Assert.True(network.CloseFullScreen());
            Run(0.5f);
            Assert.Equal(1f, Time.timeScale);
            Assert.Equal(new[] { "boost True" }, _answers);
        }
        finally
        {
            DKAdvertisementManager.OnDravikAdsInterstitialFailedEvent -= count;
        }
    }

    [Fact]
    public void A_request_while_a_rewarded_ad_is_on_screen_is_refused_and_the_first_keeps_its_answer()
    {
        OpenPacedWorld();
        Run(3);
        Ask("first");
        Run(0.5f);
        Ask("second");
        // No frame runs between the ask and this check, so the refusal has to come from within the
        // call itself.
        Assert.Equal(new[] { "second False" }, _answers);

        Run(3.2f);
        _network.CloseFullScreen();
        Run(0.5f);
        Assert.Equal(new[] { "second False", "first True" }, _answers);
    }

    [Fact]
    public void Two_asks_in_a_row_answer_the_first_false_and_the_ad_answers_the_second()
    {
        OpenPacedWorld();
        Run(3);
        Ask("first");
        // No frame separates the two asks, so the first ad is not on screen yet. The second
        // request takes over the ad, and the first is answered false at once rather than left
        // without an answer.
        Ask("second");
        Assert.Equal(new[] { "first False" }, _answers);

        Run(3.5f);
        _network.CloseFullScreen();
        Run(0.5f);
        Assert.Equal(new[] { "first False", "second True" }, _answers);
        // Two requests but one ad watched, so a single reward is counted.
        Assert.Equal(1, AdsManager.instance!.rwCount);
    }

    [Fact]
    public void A_display_failure_answers_the_request_once()
    {
        // Scripts are keyed by ad unit, so only the rewarded ad is affected: it loads, and then
        // fails when it is shown.
        _network.Config.Scripts["rw"] = new List<string> { "show_fail:10" };
        var network = new SimulatedMediationNetwork(_network.Config);
        DKAdvertisementManager.Sdk = network;
        OpenPacedWorld();
        Run(3);
        Ask("crime");
        Run(1);

        Assert.Equal(new[] { "crime False" }, _answers);
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void Without_an_ad_the_request_is_answered_false_and_the_notice_shows_only_with_ads_on(string adsEnabled, bool notice)
    {
        OpenPacedWorld(("ads_enabled", adsEnabled));
        // Half a second is too short for a rewarded ad to become ready, so the row with ads on has
        // none to show either.
        Run(0.5f);
        Ask("scooter");

        Assert.Equal(new[] { "scooter False" }, _answers);
        Assert.Equal(notice ? 1 : 0, Game.Shell.Hud.UIController.instance!.AdNotReadyShown);
    }

    [Fact]
    public void The_banner_shows_once_the_ad_layer_is_ready_and_a_hidden_banner_stays_hidden()
    {
        OpenPacedWorld();
        Run(4);
        Assert.Equal("banner", _network.VisibleBanner);

        AdsManager.instance!.HideBanner();
        Assert.Null(_network.VisibleBanner);
        // Loading the banner again after it was hidden must not bring it back; it returns only
        // with the ShowBanner call below.
        DKAdvertisementManager.Existing!.loadBanner(true);
        Run(3);
        Assert.Null(_network.VisibleBanner);

        AdsManager.instance.ShowBanner();
        Assert.Equal("banner", _network.VisibleBanner);
    }

    [Fact]
    public void TimeOut_calls_back_after_three_seconds_of_game_time()
    {
        OpenPacedWorld();
        var called = 0;
        AdsManager.instance!.TimeOut(() => called++);
        // 2.75 seconds is the last whole frame before the 3-second mark, and two more frames cross
        // it.
        Run(2.75f);
        Assert.Equal(0, called);
        Run(0.5f);
        Assert.Equal(1, called);
    }

    [Fact]
    public void Asking_again_while_an_interstitial_shows_neither_wakes_the_game_nor_clears_the_flag()
    {
        OpenPacedWorld();
        Run(3);
        AdsManager.instance!.ShowInterstitialForce(true);
        Run(0.5f);
        Assert.Equal(0f, Time.timeScale);

        AdsManager.instance.ShowInterstitial();
        AdsManager.instance.ShowInterstitialForce(true);

        // No frame has run since the two asks, so this catches a refused request that runs the
        // closing steps, setting the time scale to 1 or clearing the flag under an open ad.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AdsManager.instance.ShowingInterstitial);
    }
}
