using System.Net;
using System.Net.Sockets;

namespace DravikCity.TestSupport;

/// <summary>
/// A loopback TCP proxy on 127.0.0.1 with a free port. It takes its first connection and never answers a byte (a host
/// that accepts and then hangs mid-handshake), and forwards every later connection both ways to the target port.
/// </summary>
public sealed class StallingTcpProxy : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly int _targetPort;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();
    private readonly Task _acceptLoop;
    private int _accepted;
    private volatile bool _heldConnectionEnded;

    private StallingTcpProxy(int targetPort)
    {
        _targetPort = targetPort;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>"ws://127.0.0.1:port", the web-socket base address through the proxy.</summary>
    public string WsBaseUrl => "ws://127.0.0.1:" + Port;

    /// <summary>Connections taken so far, the held one included.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>The client closed or reset the held connection.</summary>
    public bool HeldConnectionEnded => _heldConnectionEnded;

    public static StallingTcpProxy Start(int targetPort) => new(targetPort);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (var c in _clients)
            {
                c.Dispose();
            }
        }

        try
        {
            await _acceptLoop;
        }
        catch (Exception)
        {
            // The listener was stopped under the pending accept.
        }

        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            Track(client);
            if (Interlocked.Increment(ref _accepted) == 1)
            {
                _ = HoldAsync(client);
            }
            else
            {
                _ = ForwardAsync(client);
            }
        }
    }

    private void Track(TcpClient client)
    {
        lock (_clients)
        {
            _clients.Add(client);
        }
    }

    // Reads what the client sends and answers nothing, until the client gives the connection up.
    private async Task HoldAsync(TcpClient client)
    {
        var buffer = new byte[4096];
        try
        {
            var stream = client.GetStream();
            while (await stream.ReadAsync(buffer, _stop.Token) > 0)
            {
            }
        }
        catch (Exception) when (!_stop.IsCancellationRequested)
        {
            // A reset is the client giving up as much as a close is.
        }
        catch (Exception)
        {
            return;
        }

        _heldConnectionEnded = true;
    }

    private async Task ForwardAsync(TcpClient client)
    {
        var upstream = new TcpClient();
        Track(upstream);
        try
        {
            await upstream.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
            var a = client.GetStream();
            var b = upstream.GetStream();
            await Task.WhenAny(PumpAsync(a, b), PumpAsync(b, a));
        }
        catch (Exception)
        {
            // Either side went away; both are closed below.
        }
        finally
        {
            client.Dispose();
            upstream.Dispose();
        }
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16384];
        int n;
        while ((n = await from.ReadAsync(buffer, _stop.Token)) > 0)
        {
            await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
        }
    }
}
