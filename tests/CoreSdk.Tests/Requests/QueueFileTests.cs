/*
 * Compares the queue file on the disk with the core's failed, in-flight and pending lists, and
 * checks what a kill or an application callback leaves in it. A frame hands the queue to a
 * background writer, so tests either flush the storage or deliberately read without waiting.
 * AtomicFile.BeforeRename slows that writer just before the new file takes its place, which gives
 * a test time to act during a write. The hook is static, so it has to be cleared before another
 * test runs.
 */
using System.Text.Json;
using DravikCity.Platform.Stores;
using DravikCity.TestSupport;

namespace DravikCity.CoreSdk.Tests.Requests;

/// <summary>The queue file written off the game thread: what lands on the disk, and the flows that wait for it.</summary>
[Collection("Statics")]
public sealed class QueueFileTests : QueueFixture
{
    /// <summary>
    /// Keeps some event posts unanswered, and so in flight, until the test is torn down.
    /// </summary>
    private readonly ManualResetEventSlim _release = new();

    /// <summary>
    /// The hook is cleared and held handlers are let go before the base class disposes the server
    /// and reopens the storage.
    /// </summary>
    public override async Task DisposeAsync()
    {
        AtomicFile.BeforeRename = null;
        _release.Set();
        await base.DisposeAsync();
    }

    [Fact]
    public void After_a_burst_of_accepted_refused_and_held_posts_the_file_is_exactly_the_queue_serialised_whole()
    {
        Server.On("/v3/event", r =>
        {
            var post = Posted.From(r);
            if (post.Type != "burst")
            {
                return ScriptedResponse.Json("{}");
            }

            // Of the 40 events, 10 are refused (0, 4, 8...), 10 are held (1, 5, 9...) and the
            // other 20 are accepted.
            switch (post.N % 4)
            {
                case 0:
                    return ScriptedResponse.Json("{}", 500);
                case 1:
                    _release.Wait(TimeSpan.FromSeconds(20));
                    return ScriptedResponse.Json("{}");
                default:
                    return ScriptedResponse.Json("{}");
            }
        });
        // Replaces the fixture's time-out of one second. It is longer than the 20 s hold, so the
        // held posts do not time out and move to the failed list.
        var core = StartReadyCore(before: c => c.eventRequestTimeoutSeconds = 30);

        const int Burst = 40;
        for (var i = 0; i < Burst; i++)
        {
            Record("burst", i);
            // A frame after every third event mixes new records with answers still coming back.
            if (i % 3 == 0)
            {
                Step();
            }
        }

        // Everything answered but the held posts; one more frame writes the last answers' changes.
        Assert.True(RunUntilFrozen(() => core.PendingRequests.Count == 0 && core.InFlightRequests.Count == Burst / 4
                                         && core.FailedRequests.Count(r => Posted.NOf(r) % 4 == 0) == Burst / 4));
        Engine.Step(0f);

        // The order of the three lists is part of what is compared, since the check is on the
        // whole text.
        var expected = JsonSerializer.Serialize(new QuorvaneQueueFile { queue = [.. core.FailedRequests, .. core.InFlightRequests, .. core.PendingRequests] });
        var text = QueueFileText();
        Assert.Equal(expected, text);

        // What was refused carries its try and status, and the file reads back record for record.
        var back = JsonSerializer.Deserialize<QuorvaneQueueFile>(text!)!.queue!;
        Assert.Equal(core.FailedRequests.Count + core.InFlightRequests.Count, back.Count);
        Assert.Contains(back, r => r!.statusCode == 500 && r.tryCount == 1 && r.lastTryTS > 0);
        Assert.Equal(Burst / 4, back.Count(r => r!.data.Contains("\"burst\"", StringComparison.Ordinal) && Posted.NOf(r) % 4 == 1));
    }

    [Fact]
    public void A_kill_while_the_file_is_being_written_keeps_the_previous_whole_file_and_loses_only_the_frames_not_yet_written()
    {
        // With no host nothing is delivered, so a recorded event stays in the queue and must be in
        // the file.
        var core = StartCore(host: "");
        Step();
        Step();
        Assert.True(core.sdkIsReady);
        Storage.FlushAll();
        using var renaming = new ManualResetEventSlim();
        AtomicFile.BeforeRename = path =>
        {
            // Other files pass undelayed. The signal tells the test that the writer has reached
            // the rename of the first queue file, and the sleep leaves 100 ms to record the second
            // event.
            if (path.EndsWith("QUORVANE_DATA_QUEUE_", StringComparison.Ordinal))
            {
                renaming.Set();
                Thread.Sleep(100);
            }
        };

        Record("written", 1);
        Step();
        Assert.True(renaming.Wait(TimeSpan.FromSeconds(5)));
        Record("not_yet", 2);
        Step();

        // Killed with the first write under way and the second still waiting for the writer.
        Storage.Abandon();
        AtomicFile.BeforeRename = null;
        core = StartReadyCore(host: "");

        // An unsent record may be in either list after the restart, so both are searched.
        var restored = core.PendingRequests.Concat(core.FailedRequests).Select(r => r.data).ToList();
        Assert.Contains(restored, d => d.Contains("\"written\"", StringComparison.Ordinal));
        Assert.DoesNotContain(restored, d => d.Contains("\"not_yet\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("focus")]
    [InlineData("pause")]
    public void Quit_focus_loss_and_pause_wait_for_a_slow_queue_write(string how)
    {
        var core = StartCore(host: "");
        Step();
        Step();
        Assert.True(core.sdkIsReady);
        AtomicFile.BeforeRename = path =>
        {
            if (path.EndsWith("QUORVANE_DATA_QUEUE_", StringComparison.Ordinal))
            {
                // If a callback returned without waiting, the read right after it would come up to
                // 300 ms too early and miss the event.
                Thread.Sleep(300);
            }
        };

        Record("last", 1);
        Step();
        switch (how)
        {
            case "quit":
                Engine.Quit();
                break;
            case "focus":
                Engine.SendApplicationFocus(false);
                break;
            default:
                Engine.SendApplicationPause(true);
                break;
        }

        // Read as a killed process would find it right after the call: no waiting for the writer here.
        var text = File.ReadAllText(Path.Combine(DataDir, "QUORVANE_DATA_QUEUE_"));
        Assert.Contains("\\u0022last\\u0022", text, StringComparison.Ordinal);
        // Quit and focus loss also leave a session record in the file; a pause does not.
        Assert.Equal(how != "pause", text.Contains(RequestTexts.SessionPath, StringComparison.Ordinal));
    }
}
