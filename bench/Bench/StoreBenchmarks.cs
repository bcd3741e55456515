using BenchmarkDotNet.Attributes;
using DravikCity.CoreSdk;
using DravikCity.Platform.Hosting;
using DravikCity.Platform.Stores;

namespace DravikCity.Bench;

/// <summary>
/// Active play with the stores: a stack that pays into an area, buys it every few seconds and picks notes up from 20
/// pads, so piles, paid amounts and purchases change nearly every frame and the stores are written all the time. The
/// same frames run with stores in memory and with real files in a temporary folder; the game thread's time per frame
/// may differ by no more than 0.05 ms, and the game thread allocates nothing (printed per run as "game thread: ...",
/// since the memory column also counts the background writer).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StoreBenchmarks
{
    public const int FramesPerInvoke = 100;
    private const int AreaPrice = 3000;

    private HeadlessHost _host = null!;
    private string? _dir;
    private long _gameThreadBytes;
    private long _frames;
    private long _writesBefore;

    [Params(false, true)]
    public bool RealFiles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        CoreSdkStatics.Reset();
        PlatformConsole.Output = (_, _) => { };
        Storage.UseInMemory();
        if (RealFiles)
        {
            _dir = Path.Combine(Path.GetTempPath(), "dravik-bench-stores-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_dir);
            DataDirectory.Use(_dir);
            Storage.Persistent = true;
            Storage.Reopen();
        }

        _host = new HeadlessHost(1f / 60f);
        CityBenchmarks.BuildPayingScene(_host, AreaPrice, rebuy: true);
        _writesBefore = Storage.LastWritten;
    }

    /// <summary>One frame of paying, buying and collecting while the stores keep being written.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void ActivePlayFrame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(FramesPerInvoke);
        _gameThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _frames += FramesPerInvoke;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var snapshots = Storage.LastWritten - _writesBefore;
        Console.WriteLine("// game thread: " + (_frames == 0 ? 0 : _gameThreadBytes / (double)_frames).ToString("F3", System.Globalization.CultureInfo.InvariantCulture)
                          + " B per frame over " + _frames + " frames; " + snapshots + " snapshots written (" + (RealFiles ? "files" : "memory") + ")");
        _host.Engine.Quit();
        Storage.UseInMemory();
        if (_dir is not null)
        {
            Directory.Delete(_dir, recursive: true);
            _dir = null;
        }
    }
}
