using System.Text.Json;
using DravikCity.CoreSdk.Network;
using DravikCity.Platform.Stores;
using DravikCity.TestSupport;

namespace DravikCity.CoreSdk.Tests.Requests;

/// <summary>
/// What recording an analytics event costs the game thread once play is under way, and that the one form a queued
/// record is kept in writes the queue file and the posted body exactly as a serialiser would.
/// </summary>
[Collection("Statics")]
public sealed class EventAllocationTests : QueueFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Recording_events_offline_makes_no_garbage_on_the_game_thread_while_the_failed_list_fills_and_once_it_is_full(bool full)
    {
        var core = StartCore(host: "");
        StepSeconds(3f);
        Assert.True(core.sdkIsReady);
        var bag = Params.New().Set("n", 0).Set("where", "bench").Set("amount", 1.5);

        // Warm-up: the first records stock the buffers and the queue file's room; each write lands before the next
        // frame, so the room is taken while the writer is idle.
        var warmUp = full ? QuorvaneCore.MAX_FAILED_COUNT + 5 : 20;
        for (var i = 0; i < warmUp; i++)
        {
            Quorvane.Event("warm", 1, bag.Set("n", i));
            Step();
            Storage.FlushAll();
        }

        var waiting = core.FailedRequests.Count;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Quorvane.Event("steady", 1, bag.Set("n", i));
            Step();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(full ? QuorvaneCore.MAX_FAILED_COUNT : waiting + 100, core.FailedRequests.Count);
    }

    [Fact]
    public void The_buffers_stocked_for_a_full_failed_list_fit_the_typical_record_even_when_a_large_one_waits_first()
    {
        var core = StartCore(host: "");

        // The first record to wait is many times the size of the rest, as the start-up's own event can be.
        Quorvane.Event("large", 1, Params.New().CustomString(new string('x', 40_000)));
        for (var i = 0; i < 4; i++)
        {
            Quorvane.Event("small", 1, Params.New().Set("n", i));
        }

        StepSeconds(3f);
        Assert.True(core.sdkIsReady);
        Assert.Equal("large", JsonDocument.Parse(core.FailedRequests[0].data).RootElement.GetProperty("type").GetString());

        var typical = core.FailedRequests[^1].HeldCapacity;
        Assert.True(core.RecordBuffers.FreeCount(typical) >= QuorvaneCore.MAX_FAILED_COUNT - core.FailedRequests.Count);
    }

    public static TheoryData<string> Awkward => new()
    {
        "plain",
        "quote \" and backslash \\ and <tag> & 'apostrophe'",
        "line\nbreak\ttab\u0001control",
        "accents é ü ß, cyrillic Дравик, emoji \U0001F3D9",
    };

    [Theory]
    [MemberData(nameof(Awkward))]
    public void A_queued_record_reaches_the_file_and_the_server_exactly_as_a_serialiser_writes_them(string value)
    {
        Server.On("/v3/event", r => Posted.From(r).Type == "awkward" ? ScriptedResponse.Json("{}", 500) : ScriptedResponse.Json("{}"));
        var core = StartReadyCore();

        Quorvane.Event("awkward", 1, Params.New().Set("text", value).CustomString("{\"json\":\"" + value.Replace("\"", "'") + "\"}"));
        Assert.True(RunUntilFrozen(() => core.InFlightRequests.Count == 0 && core.PendingRequests.Count == 0 && EventPosts("awkward").Count == 1));
        Engine.Step(0f);

        var failed = Assert.Single(core.FailedRequests, r => r.data.Contains("\"awkward\"", StringComparison.Ordinal));
        using (var record = JsonDocument.Parse(failed.data))
        {
            Assert.Equal(value, record.RootElement.GetProperty("value_string1").GetString());
        }

        var post = Assert.Single(EventPosts("awkward"));
        var envelope = NetworkJson.Serialize(new QuorvaneData { data = failed.data, current_session_id = post.SessionId });
        Assert.Equal(envelope, post.Body);

        var file = JsonSerializer.Serialize(new QuorvaneQueueFile { queue = [.. core.FailedRequests, .. core.InFlightRequests, .. core.PendingRequests] });
        Assert.Equal(file, QueueFileText());
    }
}
