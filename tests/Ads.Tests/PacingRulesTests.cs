/*
 * Pins down when the manager lets an interstitial or a banner appear: the timer, the level rules,
 * the first delay, and the order in which ShouldShowInterstitial asks them. Start applies remote
 * values before the manager is created, and the tests then place the pacing stamps and the level
 * by hand instead of showing ads. The rule methods return an AdShowResult, so a test can tell
 * which rule refused and not just that one did.
 */
using DravikCity.CoreSdk;

namespace DravikCity.Ads.Tests;

[Collection("Statics")]
public sealed class PacingRulesTests : IDisposable
{
    private readonly AdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Remote values go in before the manager starts, and two frames pass before a test reads its
    /// state. Keys left out keep their default.
    /// </summary>
    private DKAdvertisementManager Start(params (string Key, string Value)[] remote)
    {
        AdsFixture.Remote(remote);
        var manager = _f.Start();
        _f.Host.Step(2);
        return manager;
    }

    private static void Level(int level) => MonitoringUtils.GetInstance().SetCurrentLevel(level, "");

    /// <summary>
    /// With both stamps at 0, level_based is ready at second 5, but incremental still refuses at 89
    /// and all is ready at 90. After an ad at 100, level_based refuses at 159 and allows at 160, a
    /// gap of 60 seconds. A rewarded stamp holds back interstitials as well.
    /// </summary>
    [Theory]
    [InlineData("level_based", 0f, 0f, 5f, true)]
    [InlineData("incremental", 0f, 0f, 89f, false)]
    [InlineData("all", 0f, 0f, 90f, true)]
    [InlineData("level_based", 0f, 100f, 120f, false)]
    [InlineData("level_based", 0f, 100f, 160f, true)]
    [InlineData("level_based", 100f, 0f, 159f, false)]
    [InlineData("level_based", 100f, 0f, 160f, true)]
    public void The_timer_rule_counts_from_the_last_interstitial_or_rewarded_ad(string logic, float lastAd, float lastRewarded, float now, bool ready)
    {
        var m = Start(("gamekit_ads_display_logic", logic));
        m.SetPacingStamps(lastAd, lastRewarded, 0);

        Assert.Equal(ready, m.IsTimerReady(now));
    }

    [Fact]
    public void An_interval_of_zero_turns_the_timer_rule_off_even_right_after_a_rewarded_ad()
    {
        var m = Start(("gamekit_ads_interstitial_display_interval", "0"));
        m.SetPacingStamps(100f, 100f, 0);

        Assert.True(m.IsTimerReady(100.5f));
    }

    /// <summary>
    /// The first level must be passed, not just reached: with 15, level 15 is refused and 16
    /// allowed. Frequency 2 after level 16 refuses 17 (a gap of 1) and allows 18 (a gap of 2). A
    /// value of -1 turns its rule off, independently of the other.
    /// </summary>
    [Theory]
    [InlineData(15, 2, 15, 0, AdShowResult.LevelNotReached)]
    [InlineData(15, 2, 16, 0, AdShowResult.Allowed)]
    [InlineData(15, 2, 17, 16, AdShowResult.LevelFrequency)]
    [InlineData(15, 2, 18, 16, AdShowResult.Allowed)]
    [InlineData(-1, -1, 1, 1, AdShowResult.Allowed)]
    [InlineData(-1, 3, 5, 3, AdShowResult.LevelFrequency)]
    public void The_level_rule_needs_the_first_level_and_the_frequency(int first, int frequency, int level, int lastLevel, AdShowResult expected)
    {
        var m = Start(("gamekit_ads_interstitial_first_level_to_display", first.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("gamekit_ads_interstitial_level_frequency", frequency.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Level(level);
        m.SetPacingStamps(0f, 0f, lastLevel);

        Assert.Equal(expected, m.CheckLevelRules());
    }

    [Fact]
    public void The_first_delay_locks_until_the_tick_after_its_count_has_run_out()
    {
        // Play time is in milliseconds and the delay in seconds: 30 - 10 leaves 20 to wait.
        _f.Core.timeSpend = 10_000;
        // The ad-free period is checked before the first delay, so it is set to 0 or it would hide
        // the result wanted here.
        var m = Start(("gamekit_ads_first_interstitial_delay", "30"), ("ad_free_days", "0"));
        Assert.True(m.IsIntLocked);
        Assert.Equal(20, m.IntRemainingTime);
        Assert.Equal(AdShowResult.FirstDelayLock, m.ShouldShowInterstitial());

        // The count has run out after 20.5 seconds, yet the lock opens on the following tick, so
        // the boundary lies between 20.5 and 21.5.
        _f.Host.StepSeconds(20.5f);
        Assert.True(m.IsIntLocked);
        _f.Host.StepSeconds(1f);
        Assert.False(m.IsIntLocked);
    }

    [Fact]
    public void A_first_delay_within_the_play_time_sets_no_lock()
    {
        // 40 seconds of play exceed the interstitial delay of 30 and equal the banner delay of 40,
        // so an exact match counts as served.
        _f.Core.timeSpend = 40_000;
        var m = Start(("gamekit_ads_first_interstitial_delay", "30"), ("gamekit_ads_first_banner_delay", "40"));

        Assert.False(m.IsIntLocked);
        Assert.False(m.IsBannerDelayLocked);
    }

    /// <summary>
    /// Going down the rows, the rule that refused is lifted and the next one answers: ad-free days,
    /// first delay, timer, then level, where level 3 is too low.
    /// </summary>
    [Theory]
    [InlineData("1", "100", "0", AdShowResult.AdFreePeriod)]
    [InlineData("0", "100", "0", AdShowResult.FirstDelayLock)]
    [InlineData("0", "0", "1", AdShowResult.TimerCooldown)]
    [InlineData("0", "0", "0", AdShowResult.LevelNotReached)]
    public void The_checks_go_in_order_and_report_their_result(string adFreeDays, string firstDelay, string lastAd, AdShowResult expected)
    {
        var m = Start(("ad_free_days", adFreeDays), ("gamekit_ads_first_interstitial_delay", firstDelay));
        Level(3);
        m.SetPacingStamps(float.Parse(lastAd, System.Globalization.CultureInfo.InvariantCulture), 0f, 0);

        Assert.Equal(expected, m.ShouldShowInterstitial());
        // Takes the newest check record, which belongs to the call just made.
        var check = _f.Events.Last(e => e.Record.type == "ads_interstitial_rule_check");
        Assert.Contains(expected.ToString(), Describe(check));
    }

    [Fact]
    public void Interstitials_switched_off_beat_every_other_rule()
    {
        var m = Start(("gamekit_interstitial_enabled", "false"));

        Assert.Equal(AdShowResult.InterstitialDisabled, m.ShouldShowInterstitial());
    }

    [Fact]
    public void The_banner_rule_is_off_by_default()
    {
        var m = Start();

        Assert.Equal(AdShowResult.BannerDisabled, m.ShouldShowBanner());
        Assert.Contains(_f.EventNames, n => n == "ads_banner_rule_check");
    }

    private static string Describe(QueuedEvent e) => System.Text.Json.JsonSerializer.Serialize(e.Record);
}
