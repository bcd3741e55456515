using BenchmarkDotNet.Attributes;
using DravikCity.CoreSdk;
using DravikCity.Platform.Hosting;

namespace DravikCity.Bench;

/// <summary>
/// Recording events offline with the failed list at its cap, the queue file in a temporary folder: the worst case of
/// the queue's persistence, since every event marks the queue changed and the file holds the most records. One
/// operation is one event and the frame that follows it. The game thread's own bytes per event are printed per run as
/// "game thread: ...", since the memory column also counts the background writer.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class QueueBenchmarks
{
    public const int EventsPerInvoke = 20;

    private readonly QuorvaneRequest _spare = new() { url = RequestTexts.EventPath, data = "{\"type\":\"bench\"}" };
    private BenchCore _bench = null!;
    private HeadlessHost _host = null!;
    private QuorvaneCore _core = null!;
    private long _gameThreadBytes;
    private long _events;

    [GlobalSetup]
    public void Setup()
    {
        _bench = BenchCore.Start("queue", apiHost: "");
        _host = _bench.Host;
        _core = _bench.Core;
        for (var i = 0; _core.FailedRequests.Count < QuorvaneCore.MAX_FAILED_COUNT; i++)
        {
            Quorvane.Event("bench_fill", 1, Params.New().Set("n", i));
            _host.Step();
        }

        // Whatever the first frames wrote is on the disk before measuring begins.
        _host.Engine.SendApplicationPause(true);
        _host.Engine.SendApplicationPause(false);
    }

    /// <summary>An event as the game records it, then one frame.</summary>
    [Benchmark(OperationsPerInvoke = EventsPerInvoke)]
    public void RecordEvent()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < EventsPerInvoke; i++)
        {
            Quorvane.Event("bench", 1);
            _host.Step();
        }

        _gameThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _events += EventsPerInvoke;
    }

    /// <summary>The queue's persistence alone: a record built beforehand is queued (and, the list being full, dropped), then one frame.</summary>
    [Benchmark(OperationsPerInvoke = EventsPerInvoke)]
    public void QueuePrebuiltRecord()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < EventsPerInvoke; i++)
        {
            _core.AddToQueue(_spare);
            _host.Step();
        }

        _gameThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _events += EventsPerInvoke;
    }

    /// <summary>A frame in which nothing was recorded: what the two above cost beyond a frame.</summary>
    [Benchmark(OperationsPerInvoke = EventsPerInvoke)]
    public void QuietFrame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(EventsPerInvoke);
        _gameThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _events += EventsPerInvoke;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// game thread: " + (_events == 0 ? 0 : _gameThreadBytes / (double)_events).ToString("F0", System.Globalization.CultureInfo.InvariantCulture)
                          + " B per operation over " + _events + " operations, " + _core.FailedRequests.Count + " records in the failed list");
        _bench.Stop();
    }
}
