/*
 * Checks when completing a level leads to a store review request. Start sets the remote values,
 * starts the manager, sets the switch and runs InitRateUs; Complete then reports a level, which is
 * what triggers the prompt rules. The Store double counts the requests and decides whether the
 * prompt counts as shown, and the event log tells whether a chance was taken or refused.
 */
using DravikCity.CoreSdk;

namespace DravikCity.Ads.Tests;

[Collection("Statics")]
public sealed class RateUsTests : IDisposable
{
    private readonly AdsFixture _f = new();
    private readonly Store _store = new();

    /// <summary>
    /// Field initializers run before this body, so the fixture already exists when the static
    /// provider is replaced.
    /// </summary>
    public RateUsTests() => QuorvaneStoreReview.Provider = _store;

    public void Dispose() => _f.Dispose();

    private sealed class Store : IStoreReviewProvider
    {
        public int Requests;
        public bool Shows = true;

        /// <summary>
        /// Answers within the call, so the outcome is known as soon as Complete returns.
        /// </summary>
        public void RequestReview(Action<bool> onDone)
        {
            Requests++;
            onDone(Shows);
        }
    }

    /// <summary>
    /// The switch is set before InitRateUs runs, and the remote values before the manager exists.
    /// </summary>
    private DKAdvertisementManager Start(bool enabled, params (string Key, string Value)[] remote)
    {
        AdsFixture.Remote(remote);
        var m = _f.Start();
        m.IsRateUsEnabled = enabled;
        m.InitRateUs();
        return m;
    }

    private static void Complete(int level)
    {
        // The level is stored before the completion is reported, so the rules see the new level
        // and not the previous one.
        MonitoringUtils.GetInstance().SetCurrentLevel(level, "");
        Quorvane.LevelCompleted(level);
    }

    private int Count(string name) => _f.EventNames.Count(n => n == name);

    [Fact]
    public void Switched_off_the_prompt_never_asks_the_store()
    {
        // With no delay and level 50 far above 1, the other rules stand open and the switch alone
        // stops the prompt. Neither outcome event is logged, so this is no ordinary refusal.
        var m = Start(false, ("gamekit_rate_us_first_delay", "0"), ("gamekit_rate_us_first_level_to_display", "1"));
        Complete(50);
        m.ShowRateUs();

        Assert.Equal(0, _store.Requests);
        Assert.Equal(0, Count("RateUsEvent_ShowCalled") + Count("RateUsEvent_NotShowCalled"));
    }

    [Fact]
    public void Level_based_the_prompt_waits_for_the_first_level_then_for_the_frequency()
    {
        var m = Start(true, ("gamekit_rate_us_first_delay", "0"), ("gamekit_rate_us_first_level_to_display", "10"),
            ("gamekit_rate_us_level_frequency", "3"), ("gamekit_rate_us_display_interval", "0"));

        // Level 10 must be passed, so 10 is refused and 11 prompts. From there 13 is 2 levels on
        // and refused, and 14 is 3 levels on and prompts again.
        Complete(10);
        Assert.Equal(0, _store.Requests);
        Assert.Equal(1, Count("RateUsEvent_NotShowCalled"));

        Complete(11);
        Assert.Equal(1, _store.Requests);
        Assert.Equal(11, m.LastLevelRateUsDisplayed);

        Complete(13);
        Assert.Equal(1, _store.Requests);
        Complete(14);
        Assert.Equal(2, _store.Requests);
        Assert.Equal(2, Count("RateUsEvent_ShowCalled"));
    }

    [Fact]
    public void The_timer_rule_keeps_the_interval_between_prompts_that_were_shown()
    {
        // A value of -1 turns both level rules off and leaves the interval: 20 seconds after the
        // prompt is too soon, 31 is enough.
        var m = Start(true, ("gamekit_rate_us_first_delay", "0"), ("gamekit_rate_us_first_level_to_display", "-1"),
            ("gamekit_rate_us_level_frequency", "-1"), ("gamekit_rate_us_display_interval", "30"));
        Complete(1);
        Assert.Equal(1, _store.Requests);

        _f.Host.StepSeconds(20f);
        Complete(2);
        Assert.Equal(1, _store.Requests);
        _f.Host.StepSeconds(11f);
        Complete(3);
        Assert.Equal(2, _store.Requests);
        Assert.True(m.LastTimeRateUsDisplayed > 30f);
    }

    [Fact]
    public void A_prompt_the_store_did_not_show_leaves_the_times_for_the_next_chance()
    {
        _store.Shows = false;
        var m = Start(true, ("gamekit_rate_us_first_delay", "0"), ("gamekit_rate_us_first_level_to_display", "-1"),
            ("gamekit_rate_us_level_frequency", "-1"), ("gamekit_rate_us_display_interval", "30"));
        Complete(1);
        // The store reported that nothing was shown, so the time stamp stays 0 and this second
        // level asks again at once despite the interval of 30.
        Complete(2);

        Assert.Equal(2, _store.Requests);
        Assert.Equal(0f, m.LastTimeRateUsDisplayed);
    }

    [Fact]
    public void The_first_delay_locks_the_prompt_until_play_time_has_passed_it()
    {
        // Play time of 595 seconds is still inside the default first delay; 6.5 seconds more bring
        // it to 601.5, past the end of it.
        _f.Core.timeSpend = 595_000;
        var m = Start(true, ("gamekit_rate_us_first_level_to_display", "-1"), ("gamekit_rate_us_level_frequency", "-1"));
        Assert.True(m.IsRateUsLocked);
        Complete(1);
        Assert.Equal(0, _store.Requests);

        _f.Host.StepSeconds(6.5f);
        Complete(2);
        Assert.Equal(1, _store.Requests);
    }
}
