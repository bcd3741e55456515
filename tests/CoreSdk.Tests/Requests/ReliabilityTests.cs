using System.Collections.Concurrent;
using System.Diagnostics;
using DravikCity.TestSupport;
using Xunit.Abstractions;

namespace DravikCity.CoreSdk.Tests.Requests;

/// <summary>
/// The delivery promise under a bad server: a thousand events while a third of the posts fail at random (error status,
/// dropped connection or no answer), a kill and restart in the middle, then a recovered server. Every event must be
/// accepted, none more than twice, and each session's events must sort by their running order.
/// </summary>
[Collection("Statics")]
public sealed class ReliabilityTests(ITestOutputHelper output) : QueueFixture
{
    private const int EventCount = 1000;

    [Fact]
    public void A_thousand_events_survive_a_flaky_server_and_a_kill_each_delivered_at_most_twice_and_in_order()
    {
        var random = new Random(18);
        var failing = 1;
        var answers = new ConcurrentDictionary<string, int>();
        var accepted = new ConcurrentBag<Posted>();
        Server.On("/v3/event", r =>
        {
            var post = Posted.From(r);
            if (post.Type != "rel")
            {
                return ScriptedResponse.Json("{}");
            }

            int roll;
            lock (random)
            {
                roll = random.Next(9);
            }

            var answer = Volatile.Read(ref failing) == 1 && roll < 3
                ? roll switch { 0 => ScriptedResponse.Json("{}", 500), 1 => ScriptedResponse.Dropped(), _ => ScriptedResponse.Slow(TimeSpan.FromSeconds(2)) }
                : ScriptedResponse.Json("{}");
            var label = answer.Drop ? "dropped" : answer.Delay > TimeSpan.Zero ? "no answer" : answer.Status == 500 ? "500" : "200";
            answers.AddOrUpdate(label, 1, (_, n) => n + 1);
            if (answer.Status == 200 && !answer.Drop && answer.Delay == TimeSpan.Zero)
            {
                accepted.Add(post);
            }

            return answer;
        });

        var watch = Stopwatch.StartNew();
        var core = StartReadyCore();
        var maxFailed = 0;
        var recorded = 0;
        var frame = 0;
        while (recorded < EventCount)
        {
            if (frame++ % 2 == 0)
            {
                Record("rel", recorded++);
            }

            Step();
            maxFailed = Math.Max(maxFailed, core.FailedRequests.Count);
            Thread.Sleep(1);
            if (recorded == EventCount / 2 && frame % 2 == 1)
            {
                // Killed between two frames, with posts in flight and failures waiting; a new process takes over.
                core = StartReadyCore();
                frame = 0;
            }
        }

        Volatile.Write(ref failing, 0);
        var delivered = RunUntil(() =>
        {
            maxFailed = Math.Max(maxFailed, core.FailedRequests.Count);
            return accepted.Select(p => p.N).Distinct().Count() == EventCount;
        }, 50);
        watch.Stop();

        var copies = accepted.GroupBy(p => p.N).ToDictionary(g => g.Key, g => g.Count());
        output.WriteLine("{0} events, {1} accepted posts, {2} delivered twice, most failed waiting {3}, answers [{4}], {5:F1} s real",
            EventCount, accepted.Count, copies.Values.Count(c => c == 2), maxFailed,
            string.Join(", ", answers.OrderBy(a => a.Key).Select(a => a.Key + ": " + a.Value)), watch.Elapsed.TotalSeconds);

        Assert.True(delivered, "missing: " + string.Join(",", Enumerable.Range(0, EventCount).Where(n => !copies.ContainsKey(n)).Take(20)));
        Assert.True(maxFailed < QuorvaneCore.MAX_FAILED_COUNT);
        Assert.All(copies, c => Assert.InRange(c.Value, 1, 2));
        Assert.Equal(4, answers.Keys.Count);

        // A copy is the same record: the same order and date in the same session.
        Assert.All(accepted.GroupBy(p => p.N), g => Assert.Single(g.Select(p => (p.RealSession, p.Order, p.CreateDate)).Distinct()));
        var sessions = accepted.GroupBy(p => p.RealSession).ToList();
        Assert.Equal(2, sessions.Count);
        foreach (var session in sessions)
        {
            var byOrder = session.DistinctBy(p => p.N).OrderBy(p => p.Order).Select(p => p.N).ToList();
            Assert.Equal(byOrder.Order().ToList(), byOrder);
            Assert.Equal(byOrder.Count, session.Select(p => p.Order).Distinct().Count());
        }

        Assert.True(watch.Elapsed < TimeSpan.FromMinutes(1));
    }
}
