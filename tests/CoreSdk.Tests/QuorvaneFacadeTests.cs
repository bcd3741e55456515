/*
 * Drives the static Quorvane facade and checks what each call leaves behind: queued records,
 * preference counters, crash keys, ads adapter events and console lines. A test creates a core,
 * attaches a RecordingAdsAdapter where revenue or tracking matters, calls the facade, and then
 * reads Queue, Preferences and Console. Level bookkeeping lives in preferences and works without a
 * core, whereas queueing and tracking need one. Two tests therefore call the facade with no core
 * at all.
 */
using System.Text.Json;
using DravikCity.Platform.Stores;

namespace DravikCity.CoreSdk.Tests;

/// <summary>
/// The facade, the logger and the stores are static, so these tests share a collection with the
/// other classes named here; xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection("Statics")]
public sealed class QuorvaneFacadeTests : CoreFixture
{
    [Fact]
    public void Without_a_core_an_event_is_only_logged_and_warned_about()
    {
        Quorvane.Event("orphan", 1, Params.New().Set("a", 1));

        Assert.Contains(Console, l => l.Level == ConsoleLevel.Warning && l.Line.EndsWith("orphan", StringComparison.Ordinal));
        // The core is created only after the event, so the empty queue proves that the event was
        // dropped and not held for a later core.
        CreateCore();
        Assert.Empty(Queue);
    }

    [Fact]
    public void An_event_record_carries_name_level_level_id_and_lifetime_value()
    {
        var core = CreateCore();
        var ads = new RecordingAdsAdapter { LifetimeRevenue = 1.25f };
        core.AddAdapters(ads);
        MonitoringUtils.GetInstance().SetCurrentLevel(4, "district-4");

        // The current level is 4 with id district-4. The first record keeps the passed level 5 but
        // takes its id from the current level, while the second keeps the id it was given.
        Quorvane.Event("building_purchased", 5, Params.New().Set("id", 2), "");
        Quorvane.Event("other", 5, null, "explicit");

        Assert.Equal("/v3/event", Queue[0].Endpoint);
        var first = Queue[0].Record;
        Assert.Equal("building_purchased", first.type);
        Assert.Equal(5, first.level);
        Assert.Equal("district-4", first.level_id);
        Assert.Equal(0, first.level_time);
        // The value is read from the adapter's LifetimeRevenue; 1.25 is exact in binary, so plain
        // equality holds.
        Assert.Equal(1.25f, first.ltv);
        Assert.Null(first.user_state);
        Assert.Equal("explicit", Queue[1].Record.level_id);
    }

    [Fact]
    public void The_event_line_is_logged_under_EVENT_when_logging_is_on()
    {
        CreateCore();
        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Debug);

        Quorvane.Event("e", 2, Params.New().Set("a", "b"));
        Quorvane.Event("f", -1);

        // Parameters are written as "key: value". An event without any keeps the label with
        // nothing behind it, so the second line ends in a space.
        Assert.Contains(Console, l => l.Line == "<EVENT> Event: e, Level: 2, Parameters: a: b");
        Assert.Contains(Console, l => l.Line == "<EVENT> Event: f, Level: -1, Parameters: ");
    }

    [Fact]
    public void LevelStarted_keeps_its_counters_current_level_and_crash_keys()
    {
        var core = CreateCore();
        var ads = new RecordingAdsAdapter();
        core.AddAdapters(ads);
        // Seeding four completions shows that the crash key total_level_completes is read from the
        // stored count, since starting a level adds none.
        Preferences.SetInt("quorvane_level_complete_count", 4);

        Quorvane.LevelStarted(3, "d3");
        // Starting the same level again counts too: the counters hold starts, not distinct levels,
        // so both reach 2.
        Quorvane.LevelStarted(3, "d3");

        Assert.Equal(3, Preferences.GetInt("quorvane_current_level"));
        Assert.Equal("d3", Preferences.GetString("quorvane_current_level_id"));
        Assert.Equal(2, Preferences.GetInt("quorvane_level_start_count"));
        Assert.Equal(2, Preferences.GetInt("quorvane_session_level_start_count"));
        Assert.Equal(3, MetaDataUtils.GetInstance().GetCurrentLevel());

        // The stored level_time is the clock reading at the start, in milliseconds, which a later
        // completion subtracts from. The level_time of the queued record is a duration, hence 0
        // below.
        var stored = JsonSerializer.Deserialize<QuorvaneLevel>(Preferences.GetString("QuorvaneSDK_CurrentLevel"))!;
        Assert.Equal((3, "d3", StartMs), (stored.level, stored.original_level, stored.level_time));

        Assert.Equal("3", QuorvaneLog.CustomKeys["started_level"]);
        Assert.Equal("d3", QuorvaneLog.CustomKeys["started_level_id"]);
        Assert.Equal("4", QuorvaneLog.CustomKeys["total_level_completes"]);

        var record = Queue[0].Record;
        Assert.Equal(("level_started", 3, "d3", 0L), (record.type, record.level, record.level_id, record.level_time));
        // The adapter hears level_start while the queued record is of type level_started, and it
        // gets the level number as text.
        Assert.Equal("level_start", ads.Tracked[0].Name);
        Assert.Equal("3", ads.Tracked[0].Values["value"]);
    }

    [Fact]
    public void LevelCompleted_keeps_its_counters_measures_the_level_and_tells_its_listeners()
    {
        var core = CreateCore();
        var ads = new RecordingAdsAdapter();
        core.AddAdapters(ads);
        var heard = 0;
        Quorvane.OnLevelCompleted += () => heard++;

        Quorvane.LevelStarted(2, "d2");
        // The level time is the clock now minus the stored start, so moving the clock by 65,000 ms
        // gives exactly 65,000 in the record.
        NowMs += 65_000;
        Quorvane.LevelCompleted(2, "d2");

        Assert.Equal(2, Preferences.GetInt("quorvane_last_level"));
        Assert.Equal("d2", Preferences.GetString("quorvane_last_level_id"));
        Assert.Equal("SUCCESS", Preferences.GetString("quorvane_last_level_state"));
        Assert.Equal(1, Preferences.GetInt("quorvane_level_complete_count"));
        Assert.Equal(1, Preferences.GetInt("quorvane_session_level_complete_count"));
        Assert.Equal("W", Preferences.GetString("quorvane_last_X_levels_fail_count"));
        Assert.Equal("2", QuorvaneLog.CustomKeys["last_completed_level"]);
        Assert.Equal("d2", QuorvaneLog.CustomKeys["last_completed_level_id"]);
        // This key still shows the total from before this completion, 0, although the stored count
        // has already reached 1.
        Assert.Equal("0", QuorvaneLog.CustomKeys["total_level_completes"]);
        Assert.Equal(1, heard);

        // LevelStarted queued a record first, so the completion is the last one and not Queue[0].
        var record = Queue[^1].Record;
        Assert.Equal(("level_completed", 2, 65_000L), (record.type, record.level, record.level_time));
        Assert.Equal("level_complete", ads.Tracked[^1].Name);
    }

    [Fact]
    public void A_completion_without_a_recorded_start_has_no_level_time()
    {
        CreateCore();
        Quorvane.LevelCompleted(1);
        // With no stored start to subtract, the time is 0 and not the raw clock reading.
        Assert.Equal(0, Queue[^1].Record.level_time);
    }

    [Fact]
    public void Eleven_completions_keep_the_last_ten_outcomes()
    {
        CreateCore();
        // Each completion adds one W to the outcome text. Eleven would make eleven letters, but
        // the text is capped at ten, while the completion count goes on to 11.
        for (var i = 0; i < 11; i++)
        {
            Quorvane.LevelCompleted(i);
        }

        Assert.Equal("WWWWWWWWWW", Preferences.GetString("quorvane_last_X_levels_fail_count"));
        Assert.Equal(11, MetaDataUtils.GetInstance().GetLevelCompleteCount());
    }

    /// <summary>
    /// Each row completes the level twice. A match on 4 asks both times, so a request is not
    /// limited to once; level 5 does not match; and a configured -1 asks for nothing even when the
    /// completed level is also -1.
    /// </summary>
    [Theory]
    [InlineData("4", 4, 2)]
    [InlineData("4", 5, 0)]
    [InlineData("-1", -1, 0)]
    public void The_review_is_requested_at_each_completion_of_the_configured_level(string configured, int level, int expected)
    {
        CreateCore();
        var review = new CountingReview();
        QuorvaneStoreReview.Provider = review;
        Remote.Init(ConfigJson("t", ("gamekit_rate_us_show_on_level_completed", configured)));

        Quorvane.LevelCompleted(level);
        Quorvane.LevelCompleted(level);

        Assert.Equal(expected, review.Requests);
        var calls = Queue.Where(q => q.Record.type == "RateUs_ShowCalled").ToList();
        Assert.Equal(expected, calls.Count);
        // Assert.All passes on an empty list, so in the rows that expect 0 the count above does
        // the checking.
        Assert.All(calls, c => Assert.Equal(("source", "level_completed"), c.Record.StringSlot(1)));
    }

    [Fact]
    public void ShowRateUsPopup_uses_the_current_level_and_the_on_demand_source()
    {
        CreateCore();
        Quorvane.LevelStarted(6);
        // No level is passed here; the 6 in the record comes from the LevelStarted call before it.
        Quorvane.ShowRateUsPopup();

        var record = Queue[^1].Record;
        Assert.Equal(("RateUs_ShowCalled", 6), (record.type, record.level));
        Assert.Equal(("source", "on_demand"), record.StringSlot(1));
    }

    [Fact]
    public void Placement_events_put_their_texts_and_result_in_fixed_slots()
    {
        CreateCore();
        var level = new QuorvaneLevel { level = 7, original_level = "L7" };

        // Slots are numbered from 1. The last argument and the uuid are joined as "max|uuid-1" in
        // one text slot, and the number goes into the first integer slot.
        Quorvane.InterstitialEvent("inter_shown", level, "auto", "uuid-1", 1, "max");
        Quorvane.RewardedEvent("rv_shown", level, "booster", "hud", "x2", "uuid-2", 2, "max");

        var inter = Queue[0].Record;
        Assert.Equal(("inter_shown", 7, "L7"), (inter.type, inter.level, inter.level_id));
        Assert.Equal(("ad_placement_source", "auto"), inter.StringSlot(1));
        Assert.Equal(("mediation_info", "max|uuid-1"), inter.StringSlot(2));
        Assert.Equal(("result", 1), inter.IntSlot(1));

        // A rewarded event has a category and an item as well, which moves the source to slot 2
        // and the mediation text to slot 4.
        var rewarded = Queue[1].Record;
        Assert.Equal(("ad_placement_category", "booster"), rewarded.StringSlot(1));
        Assert.Equal(("ad_placement_source", "hud"), rewarded.StringSlot(2));
        Assert.Equal(("ad_placement_item", "x2"), rewarded.StringSlot(3));
        Assert.Equal(("mediation_info", "max|uuid-2"), rewarded.StringSlot(4));
        Assert.Equal(("result", 2), rewarded.IntSlot(1));
    }

    /// <summary>
    /// Either switch is enough: the flag in the open answer or the remote value. Only with both off
    /// is nothing recorded.
    /// </summary>
    [Theory]
    [InlineData(false, "false", 0)]
    [InlineData(true, "false", 1)]
    [InlineData(false, "true", 1)]
    public void Ad_callbacks_are_recorded_only_when_ad_callback_logs_are_on(bool fromOpenAnswer, string remote, int expected)
    {
        var core = CreateCore();
        core.openResponse!.ad_config!.ad_callback_logs = fromOpenAnswer;
        Remote.Init(ConfigJson("t", ("gamekit_ad_callback_logs_enabled", remote)));

        // AdEventKept must agree with what AdEventV2 then does, so that a caller can ask it before
        // building the JSON.
        Assert.Equal(expected == 1, Quorvane.AdEventKept);
        Quorvane.AdEventV2("OnAdLoadedEvent", "{\"a\":1}");

        Assert.Equal(expected, Queue.Count);
        if (expected == 1)
        {
            var queued = Queue[0];
            Assert.Equal("/v3/ad_event", queued.Endpoint);
            // The callback name gets the prefix AdEvent_, the level is -1, and the JSON is passed
            // on unchanged as custom_data.
            Assert.Equal(("AdEvent_OnAdLoadedEvent", -1, "{\"a\":1}"), (queued.Record.type, queued.Record.level, queued.Record.custom_data));
        }
    }

    [Fact]
    public void An_ad_callback_is_kept_as_a_log_line_when_logging_is_on_though_not_recorded()
    {
        var core = CreateCore();
        core.openResponse!.ad_config!.ad_callback_logs = false;
        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Debug);

        // Logging alone makes this true while recording is off: an event is kept if it is either
        // printed or queued.
        Assert.True(Quorvane.AdEventKept);
        Quorvane.AdEventV2("OnAdLoadedEvent", "{\"a\":1}");

        Assert.Contains(Console, l => l.Line == "<AD> Event: OnAdLoadedEvent JSON: {\"a\":1}");
        Assert.Empty(Queue);
    }

    [Fact]
    public void Ad_callbacks_are_dropped_without_an_ad_configuration()
    {
        var core = CreateCore();
        // The remote switch is on, which is enough when an ad configuration exists, so the missing
        // configuration is what stops the record.
        core.openResponse = new OpenResponse { ad_config = null };
        Remote.Init(ConfigJson("t", ("gamekit_ad_callback_logs_enabled", "true")));

        Quorvane.AdEventV2("OnAdLoadedEvent", "{}");

        Assert.Empty(Queue);
    }

    [Fact]
    public void Without_a_core_the_level_bookkeeping_still_runs_but_nothing_is_queued_or_tracked()
    {
        Quorvane.LevelStarted(1);
        Quorvane.LevelCompleted(1);

        Assert.Equal(1, Preferences.GetInt("quorvane_level_start_count"));
        Assert.Equal(1, Preferences.GetInt("quorvane_level_complete_count"));
        // One warning for each of the two level events that found no core; the counters above
        // moved all the same.
        Assert.Equal(2, Console.Count(l => l.Level == ConsoleLevel.Warning));
    }
}
