using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DravikCity.CoreSdk;
using DravikCity.Platform.Hosting;

namespace DravikCity.Bench;

/// <summary>
/// An analytics event recorded and delivered: posted to a loopback server in this process that accepts every event,
/// with frames stepped until the answer is in and the queue file written again. One operation is one event. The
/// memory column counts the server's side too; the game thread's own bytes per event are printed per run as
/// "game thread: ...".
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DeliveryBenchmarks
{
    private readonly HttpListener _listener = new();
    private BenchCore _bench = null!;
    private HeadlessHost _host = null!;
    private QuorvaneCore _core = null!;
    private Thread _server = null!;
    private long _gameThreadBytes;
    private long _events;

    [GlobalSetup]
    public void Setup()
    {
        var port = FreePort();
        _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        _listener.Start();
        _server = new Thread(Serve) { IsBackground = true, Name = "Loopback server" };
        _server.Start();

        _bench = BenchCore.Start("delivery", "http://127.0.0.1:" + port);
        _host = _bench.Host;
        _core = _bench.Core;

        // The start-up's own events are delivered before measuring begins.
        for (var i = 0; i < 20_000 && !Idle; i++)
        {
            _host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>One event with a few parameters, recorded, posted, accepted.</summary>
    [Benchmark]
    public void RecordAndDeliverEvent()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Quorvane.Event("bench", 1, Params.New().Set("n", 1).Set("where", "bench"));
        _host.Step();
        while (!Idle)
        {
            _host.Step();
        }

        _gameThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _events++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// game thread: " + (_events == 0 ? 0 : _gameThreadBytes / (double)_events).ToString("F0", System.Globalization.CultureInfo.InvariantCulture)
                          + " B per event over " + _events + " events, " + _core.FailedRequests.Count + " records in the failed list");
        _bench.Stop();
        _listener.Stop();
        _listener.Close();
    }

    private bool Idle => _core.PendingRequests.Count == 0 && _core.InFlightRequests.Count == 0 && _core.FailedRequests.Count == 0;

    // The open request is refused (the core goes on with its default record); everything else is accepted.
    private void Serve()
    {
        var ok = "{}"u8.ToArray();
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = _listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            using (var body = context.Request.InputStream)
            {
                body.CopyTo(Stream.Null);
            }

            var response = context.Response;
            response.StatusCode = context.Request.Url?.AbsolutePath == "/v3/open" ? 500 : 200;
            response.ContentType = "application/json";
            response.ContentLength64 = ok.Length;
            response.OutputStream.Write(ok);
            response.Close();
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
