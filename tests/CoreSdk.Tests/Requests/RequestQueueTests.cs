/*
 * Follows recorded events through the core's pending, in-flight and failed lists as the server
 * accepts, refuses or ignores them. A failed record waits for its due time and then goes out
 * again, in batches by default or one by one when the open answer turns request logic off, while
 * the circuit breaker, set by health checks, holds such retries back. The scripts single out the
 * test's own event type, so the core's start-up events succeed and stay out of the counts. Flags
 * shared with the server's handlers are read and written through Volatile or Interlocked. The last
 * tests cover the saved queue file and the layout of an event.
 */
using System.Text.Json;
using DravikCity.TestSupport;

namespace DravikCity.CoreSdk.Tests.Requests;

[Collection("Statics")]
public sealed class RequestQueueTests : QueueFixture
{
    /// <summary>
    /// The status decides, not the body: a 200 with unreadable text counts as delivered, while a
    /// 204 does not. A time-out and a dropped connection both keep status 0, and the offline mark
    /// tells them apart.
    /// </summary>
    public static TheoryData<string, bool, int, bool> Answers => new()
    {
        // answer, delivered, status kept, offline kept
        { "200", true, 0, false },
        { "garbage", true, 0, false },
        { "204", false, 204, false },
        { "500", false, 500, false },
        { "timeout", false, 0, false },
        { "reset", false, 0, true },
    };

    /// <summary>
    /// The 3 s delay outlasts the fixture's event time-out of one second, so the core gives up
    /// before the answer comes.
    /// </summary>
    private static ScriptedResponse Answer(string name) => name switch
    {
        "200" => ScriptedResponse.Json("{}"),
        "garbage" => ScriptedResponse.Text("<<\u0001not json"),
        "204" => ScriptedResponse.Empty(204),
        "500" => ScriptedResponse.Json("{\"error\":1}", 500),
        "timeout" => ScriptedResponse.Slow(TimeSpan.FromSeconds(3)),
        "reset" => ScriptedResponse.Dropped(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_to_an_event_post_decides_what_stays_queued(string answer, bool delivered, int status, bool offline)
    {
        Server.On("/v3/event", r => Posted.From(r).Type == "probe" ? Answer(answer) : ScriptedResponse.Json("{}"));
        var core = StartReadyCore();

        Record("probe");
        // The clocks stand still here, so a failed record does not fall due and exactly one post
        // can be expected.
        Assert.True(RunUntilFrozen(() => core.InFlightRequests.Count == 0 && core.PendingRequests.Count == 0 && EventPosts("probe").Count == 1));

        var post = Assert.Single(EventPosts("probe"));
        Assert.True(post.SignatureValid);
        Assert.False(post.IsFail);
        // One more frame hands the changed queue to the writer. Its 0.1 s is far too short to make
        // the failed record due.
        Step();
        var probeInFile = QueueFileEntries().Any(e => e.GetProperty("data").GetString()!.Contains("\"probe\"", StringComparison.Ordinal));
        if (delivered)
        {
            Assert.Empty(core.FailedRequests);
            Assert.False(probeInFile);
            return;
        }

        var failed = Assert.Single(core.FailedRequests);
        Assert.Equal(1, failed.tryCount);
        Assert.Equal(status, failed.statusCode);
        Assert.Equal(offline, failed.isOffline);
        Assert.True(probeInFile);
    }

    /// <summary>
    /// The wait is 2 to the power of (tries modulo 6), in seconds: 5 tries give 32 s, 6 tries give
    /// 1 s again and 7 give 2 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 2000)]
    [InlineData(2, 4000)]
    [InlineData(3, 8000)]
    [InlineData(4, 16000)]
    [InlineData(5, 32000)]
    [InlineData(6, 1000)]
    [InlineData(7, 2000)]
    public void A_failed_record_waits_twice_as_long_after_each_try_and_starts_over_after_six(int tries, long waitMs)
    {
        var request = new QuorvaneRequest { tryCount = tries, lastTryTS = 10_000 };
        // The wait must be exceeded, not just reached. With 2 tries and a last try at 10,000, the
        // record is not due at 14,000 but is at 14,001.
        Assert.False(request.IsDue(10_000 + waitMs));
        Assert.True(request.IsDue(10_000 + waitMs + 1));
    }

    [Fact]
    public void A_retried_record_says_it_failed_with_a_status_but_not_after_a_time_out()
    {
        var tries = 0;
        Server.On("/v3/event", r =>
        {
            if (Posted.From(r).Type != "probe")
            {
                return ScriptedResponse.Json("{}");
            }

            // The first post gets a 500, the second times out and the third is accepted. Counting
            // with Interlocked keeps the order right if handlers run on different threads.
            return Interlocked.Increment(ref tries) switch
            {
                1 => ScriptedResponse.Json("{}", 500),
                2 => ScriptedResponse.Slow(TimeSpan.FromSeconds(3)),
                _ => ScriptedResponse.Json("{}"),
            };
        });
        var core = StartReadyCore();

        Record("probe");
        // The retries need more than 2 s and then more than 4 s of stepped clock time, besides the
        // real time of the time-out, hence the longer limit.
        Assert.True(RunUntil(() => EventPosts("probe").Count == 3, 30));
        Assert.True(RunUntil(() => core.FailedRequests.Count == 0 && core.InFlightRequests.Count == 0));

        var posts = EventPosts("probe");
        // The first post has no failure behind it. The second follows a 500 and says so; the third
        // follows a time-out, which left status 0, and does not.
        Assert.Equal(new[] { false, true, false }, posts.Select(p => p.IsFail));
    }

    [Fact]
    public void Batches_retry_the_last_ten_failed_records_every_three_seconds()
    {
        var failing = true;
        Server.On("/v3/event", r => Volatile.Read(ref failing) && Posted.From(r).Type == "e" ? ScriptedResponse.Json("{}", 500) : ScriptedResponse.Json("{}"));
        var core = StartReadyCore();
        // Fifteen records are more than one batch of ten, so a remainder of five is left for the
        // next.
        for (var i = 0; i < 15; i++)
        {
            Record("e", i);
        }

        Assert.True(RunUntil(() => core.FailedRequests.Count == 15));
        Volatile.Write(ref failing, false);
        var before = EventPosts("e").Count;
        // Taken before the batch goes out, because sending removes records from the failed list.
        var lastTen = core.FailedRequests.TakeLast(10).Select(Posted.NOf).ToHashSet();

        // Due after 2 s (one try); the first batch takes the last ten.
        Assert.True(RunUntil(() => EventPosts("e").Count >= before + 10));
        // Real time passes but the clock does not, so a batch that sent too many would show up
        // while the next batch cannot fall due.
        Settle(0.3);
        Assert.Equal(before + 10, EventPosts("e").Count);
        Assert.Equal(lastTen, EventPosts("e").Skip(before).Select(p => p.N).ToHashSet());

        Assert.True(RunUntil(() => core.FailedRequests.Count == 0 && core.InFlightRequests.Count == 0));
        // Fifteen further posts for fifteen records: the second batch sends the remaining five and
        // repeats none of the first ten.
        Assert.Equal(before + 15, EventPosts("e").Count);
    }

    [Fact]
    public void With_the_breaker_on_failed_records_wait_unsent_until_a_health_answer_lifts_it()
    {
        var failing = true;
        var healthy = false;
        Server.On("/v3/event", r => Volatile.Read(ref failing) && Posted.From(r).Type == "e" ? ScriptedResponse.Json("{}", 500) : ScriptedResponse.Json("{}"));
        // The 503 turns the breaker on during start-up. The later answer lifts it and brings its
        // own period and retry count.
        Server.On("/health_check", _ => Volatile.Read(ref healthy) ? ScriptedResponse.Json("{\"retry_period\":120,\"retry_count\":7}") : ScriptedResponse.Json("{}", 503));
        var core = StartReadyCore();
        Assert.True(RunUntil(() => core.circuitBreakerEnabled));

        for (var i = 0; i < 3; i++)
        {
            Record("e", i);
        }

        // The breaker does not stop the first try of a new record: all three are posted, refused
        // and moved to the failed list.
        Assert.True(RunUntil(() => core.FailedRequests.Count == 3));
        Volatile.Write(ref failing, false);
        var before = EventPosts("e").Count;
        // Forty seconds are well past the 2 s due time and many batch intervals, so only the
        // breaker can be what keeps the records back.
        StepSeconds(40);
        Settle(0.2);

        Assert.Equal(before, EventPosts("e").Count);
        Assert.Equal(3, core.FailedRequests.Count);

        Volatile.Write(ref healthy, true);
        // Asks for a check at once instead of stepping to the next periodic one. The task is
        // dropped because the breaker going off shows that the answer was handled.
        using (Engine.MainLoop.Enter())
        {
            _ = core.HealthCheck();
        }

        Assert.True(RunUntil(() => !core.circuitBreakerEnabled));
        Assert.Equal(120, core.healthCheckRetryPeriod);
        Assert.Equal(7, core.failRetryCount);
        // Each waiting record goes out once after the breaker lifts, with none lost and none
        // doubled.
        Assert.True(RunUntil(() => core.FailedRequests.Count == 0 && EventPosts("e").Count == before + 3));
    }

    /// <summary>
    /// The 300 kept for 0 and -4 is the core's own value: this test replaces the fixture's health
    /// answer before the start, so the server never sends it.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 300)]
    [InlineData(-4, 300)]
    public void The_health_answer_sets_the_period_of_the_next_checks_and_a_period_of_0_or_less_is_ignored(int sent, int kept)
    {
        var checks = 0;
        Server.On("/health_check", _ =>
        {
            Interlocked.Increment(ref checks);
            return ScriptedResponse.Json("{\"retry_period\":" + sent + "}");
        });
        var core = StartReadyCore();
        // The span is measured from the end of the start-up. For a period of 5 s the third check
        // must fall between 10,000 and 20,000 ms later, for 300 s between 600,000 and 610,000 ms.
        var start = NowMs;
        Assert.True(RunUntil(() => Volatile.Read(ref checks) >= 1 && core.healthCheckRetryPeriod == kept));

        // Ten minutes of stepped frames with a breath each take a few real seconds: the limit leaves room for a slow machine.
        Assert.True(RunUntil(() => Volatile.Read(ref checks) >= 3, realSeconds: 60));

        // Three checks: the first after a second, then two waits of the period in force.
        Assert.InRange(NowMs - start, 2 * kept * 1000L, (2 * kept + 10) * 1000L);
    }

    [Fact]
    public void A_health_check_without_an_answer_leaves_the_breaker_as_it_was()
    {
        Server.On("/health_check", ScriptedResponse.Dropped());
        var core = StartReadyCore();
        // Set by hand, so that a check which wrongly reset the breaker would be noticed.
        core.circuitBreakerEnabled = true;

        // Nothing visible changes when this check ends, so the task itself is kept and waited for.
        Task check;
        using (Engine.MainLoop.Enter())
        {
            check = core.HealthCheck();
        }

        Assert.True(RunUntil(() => check.IsCompleted));

        Assert.True(core.circuitBreakerEnabled);
    }

    [Fact]
    public void With_request_logic_off_failed_records_are_retried_one_by_one_as_they_fall_due()
    {
        var failing = true;
        // A successful open is needed here, since the switch comes from its internal_config; the
        // fixture's default 500 would leave it unset.
        Server.On("/v3/open", ScriptedResponse.Json("{\"user_id\":\"u1\",\"internal_config\":{\"request_logic_enabled\":false}}"));
        Server.On("/v3/event", r => Volatile.Read(ref failing) && Posted.From(r).Type == "e" ? ScriptedResponse.Json("{}", 500) : ScriptedResponse.Json("{}"));
        var core = StartReadyCore();
        Assert.False(core.openResponse!.internal_config!.request_logic_enabled);

        Record("e", 1);
        Assert.True(RunUntil(() => core.FailedRequests.Count == 1));
        Volatile.Write(ref failing, false);

        Assert.True(RunUntil(() => core.FailedRequests.Count == 0 && core.InFlightRequests.Count == 0));
        // One refused post and one retry.
        Assert.Equal(2, EventPosts("e").Count);
    }

    [Fact]
    public void Without_an_api_host_nothing_is_sent_and_the_failed_list_stays_on_disk_within_its_cap()
    {
        var core = StartCore(host: "");
        Step();
        Step();
        Assert.True(core.sdkIsReady);
        Assert.True(core.IsOpened);

        // Ten records more than the list may hold. The checks cover the size of the list and of
        // the file, not which records are dropped.
        for (var i = 0; i < QuorvaneCore.MAX_FAILED_COUNT + 10; i++)
        {
            Record("offline", i);
        }

        Step();

        Assert.Empty(Server.Requests);
        Assert.Equal(QuorvaneCore.MAX_FAILED_COUNT, core.FailedRequests.Count);
        Assert.Equal(QuorvaneCore.MAX_FAILED_COUNT, QueueFileEntries().Count);
    }

    [Fact]
    public void A_queue_file_in_the_saved_format_is_read_back_and_sent_and_then_removed()
    {
        var record = "{\"type\":\"from_file\",\"order\":7}";
        // Only the first entry can be sent. The null and the entry with an empty url must not stop
        // the load or hold up the good one.
        var file = JsonSerializer.Serialize(new
        {
            queue = new object?[]
            {
                new { url = "/v3/event", data = record, tryCount = 2, lastTryTS = 5L, isOffline = true, statusCode = 0 },
                null,
                new { url = "", data = "x", tryCount = 0, lastTryTS = 0L, isOffline = false, statusCode = 0 },
            },
        });
        // Written before the start, because the queue is restored during start-up. With 2 tries
        // and a last try at 5 ms, the record is long overdue on the test's clock.
        File.WriteAllText(Path.Combine(DataDir, "QUORVANE_DATA_QUEUE_"), file);
        var core = StartReadyCore();

        Assert.True(RunUntil(() => EventPosts("from_file").Count == 1));
        var post = EventPosts("from_file")[0];
        // The offline mark comes from the file: it was saved with the record and goes into the new
        // envelope.
        Assert.True(post.IsOffline);
        Assert.Equal(7, post.Order);
        Assert.True(RunUntil(() => core.InFlightRequests.Count == 0));
        // The answer changes the queue in memory; a further frame is needed before the file can
        // show it.
        Step();
        Assert.DoesNotContain(QueueFileEntries(), e => e.GetProperty("data").GetString() == record);
    }

    [Fact]
    public void A_queue_file_that_does_not_parse_is_set_aside_and_the_game_goes_on()
    {
        // JSON cut off in the middle of an entry, as an interrupted write could leave it.
        File.WriteAllText(Path.Combine(DataDir, "QUORVANE_DATA_QUEUE_"), "{\"queue\": [ {\"url\": ");
        var core = StartReadyCore();

        // The name is matched by its start, as the rest of it is not fixed by this test. The event
        // sent next shows that the queue still works after the bad file.
        Assert.Contains(Directory.GetFiles(DataDir), f => Path.GetFileName(f).StartsWith("QUORVANE_DATA_QUEUE_.corrupt-", StringComparison.Ordinal));
        Record("after");
        Assert.True(RunUntil(() => EventPosts("after").Count == 1));
        Assert.NotNull(core);
    }

    [Fact]
    public void An_event_carries_the_base_members_first_then_its_own_in_order()
    {
        StartReadyCore();
        Quorvane.Event("shape", 3, Params.New().Set("s", "v").Set("i", 4).Set("d", 1.5));
        Assert.True(RunUntil(() => EventPosts("shape").Count == 1));

        var names = EventPosts("shape")[0].Record.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal("platform", names[0]);
        var type = names.IndexOf("type");
        Assert.True(type > names.IndexOf("order"));
        // The first parameter set, "s", takes the first string pair directly after the five fixed
        // members.
        Assert.Equal(new[] { "type", "level", "level_id", "level_time", "ltv", "key_string1", "value_string1" }, names.Skip(type).Take(7));
        Assert.Equal(new[] { "custom_data", "user_state" }, names.TakeLast(2));
        // Slots without a parameter are written too, so the count is fixed from "type" on: 5
        // members, 16 groups of 3 and the 2 closing ones make 55, though only three parameters
        // were set.
        Assert.Equal(type + 5 + 16 * 3 + 2, names.Count);
    }
}
