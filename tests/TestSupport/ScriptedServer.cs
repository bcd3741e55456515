using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DravikCity.TestSupport;

/// <summary>
/// A Kestrel server on 127.0.0.1 with a free port that plays a script per path, checks the signature of every
/// request and records what it received. Paths without a script answer 404 with an error body.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    /// <summary>The answer to a signed route whose "Authorization" does not match the body.</summary>
    public const int BadSignatureStatus = 401;

    private readonly ConcurrentDictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly List<RecordedRequest> _requests = [];
    private readonly object _lock = new();
    private readonly List<(Func<IReadOnlyList<RecordedRequest>, bool> Condition, TaskCompletionSource Signal)> _waiters = [];
    private readonly byte[]? _secret;
    private WebApplication _app = null!;

    private ScriptedServer(string? secret) => _secret = secret is null ? null : Encoding.UTF8.GetBytes(secret);

    /// <summary>http://127.0.0.1:port, without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>Every request received so far, in arrival order (a snapshot).</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (_lock)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>
    /// Starts a server. With a secret, every request on a signed route must carry the HMAC-SHA256 of its body in
    /// "Authorization", or it is answered with <see cref="BadSignatureStatus"/>. <paramref name="configure"/> may add
    /// middleware or endpoints (web sockets, for example) ahead of the scripted paths.
    /// </summary>
    public static async Task<ScriptedServer> StartAsync(string? secret = null, Action<WebApplication>? configure = null)
    {
        var server = new ScriptedServer(secret);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, listen => listen.Use(next => async connection =>
        {
            var log = new RawHeaderLog();
            connection.Items[typeof(RawHeaderLog)] = log;
            var original = connection.Transport;
            var tee = new TeeReadStream(original.Input.AsStream(leaveOpen: true), log);
            connection.Transport = new DuplexPipe(PipeReader.Create(tee), original.Output);
            try
            {
                await next(connection);
            }
            finally
            {
                connection.Transport = original;
            }
        })));
        var app = builder.Build();
        configure?.Invoke(app);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        server._app = app;
        server.Port = new Uri(address).Port;
        server.BaseUrl = "http://127.0.0.1:" + server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return server;
    }

    /// <summary>Answers every request on the path with the same response.</summary>
    public ScriptedServer On(string path, ScriptedResponse response, bool signed = true) => On(path, _ => response, signed);

    /// <summary>Answers each request on the path with the handler's response.</summary>
    public ScriptedServer On(string path, Func<RecordedRequest, ScriptedResponse> handler, bool signed = true)
    {
        _routes[path] = new Route(handler, signed);
        return this;
    }

    /// <summary>Answers the requests on the path with the responses in turn; the last one repeats.</summary>
    public ScriptedServer OnSequence(string path, params ScriptedResponse[] responses)
    {
        var next = 0;
        return On(path, _ =>
        {
            var i = Interlocked.Increment(ref next) - 1;
            return responses[Math.Min(i, responses.Length - 1)];
        });
    }

    /// <summary>The requests received on one path (decoded or raw form).</summary>
    public IReadOnlyList<RecordedRequest> RequestsTo(string path) =>
        Requests.Where(r => r.Path == path || RawPath(r.RawTarget) == path).ToList();

    /// <summary>Completes once at least <paramref name="count"/> requests have arrived; fails after the time-out.</summary>
    public Task WaitForRequestsAsync(int count, TimeSpan timeout) => WaitAsync(r => r.Count >= count, timeout);

    /// <summary>Completes once the condition holds for the requests received; fails after the time-out.</summary>
    public async Task WaitAsync(Func<IReadOnlyList<RecordedRequest>, bool> condition, TimeSpan timeout)
    {
        var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            if (condition(_requests))
            {
                return;
            }

            _waiters.Add((condition, signal));
        }

        await signal.Task.WaitAsync(timeout);
    }

    /// <summary>The lower-case hex HMAC-SHA256 of a body under the server's secret.</summary>
    public string Sign(string body) => Sign(Encoding.UTF8.GetBytes(body));

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    private string Sign(byte[] body) =>
        _secret is null ? "" : Convert.ToHexStringLower(HMACSHA256.HashData(_secret, body));

    private static string RawPath(string rawTarget)
    {
        var q = rawTarget.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? rawTarget : rawTarget[..q];
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        byte[] bodyBytes;
        using (var buffer = new MemoryStream())
        {
            await request.Body.CopyToAsync(buffer, context.RequestAborted);
            bodyBytes = buffer.ToArray();
        }

        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path + request.QueryString;
        var log = context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(typeof(RawHeaderLog), out var item) == true
            ? item as RawHeaderLog
            : null;
        IReadOnlyList<KeyValuePair<string, string>> headers = log?.Next()
            ?? request.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToList();
        var authorization = headers.FirstOrDefault(h => h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase)).Value;
        var recorded = new RecordedRequest
        {
            Method = request.Method,
            Path = request.Path.Value ?? "",
            RawTarget = rawTarget,
            Query = request.QueryString.Value ?? "",
            Headers = headers,
            Body = Encoding.UTF8.GetString(bodyBytes),
            SignatureValid = _secret is not null && authorization == Sign(bodyBytes),
        };
        Record(recorded);

        if (!_routes.TryGetValue(recorded.Path, out var route) && !_routes.TryGetValue(RawPath(rawTarget), out route))
        {
            await WriteAsync(context, ScriptedResponse.Json("{\"error_code\":404,\"msg\":\"no script for " + recorded.Path + "\"}", 404));
            return;
        }

        if (route.Signed && _secret is not null && !recorded.SignatureValid)
        {
            await WriteAsync(context, ScriptedResponse.Json("{\"error_code\":401,\"msg\":\"invalid signature\"}", BadSignatureStatus));
            return;
        }

        var response = route.Handler(recorded);
        if (response.Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(response.Delay, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }

        await WriteAsync(context, response);
    }

    private static async Task WriteAsync(HttpContext context, ScriptedResponse response)
    {
        if (response.Drop)
        {
            context.Abort();
            return;
        }

        context.Response.StatusCode = response.Status;
        if (response.ContentType is not null)
        {
            context.Response.ContentType = response.ContentType;
        }

        foreach (var h in response.Headers)
        {
            context.Response.Headers.Append(h.Key, h.Value);
        }

        var body = response.Body is null ? [] : Encoding.UTF8.GetBytes(response.Body);
        if (response.DropMidBody)
        {
            context.Response.ContentLength = body.Length + 100;
            await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await context.Response.Body.FlushAsync();
            context.Abort();
            return;
        }

        if (body.Length > 0)
        {
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body);
        }
    }

    private void Record(RecordedRequest recorded)
    {
        List<TaskCompletionSource>? ready = null;
        lock (_lock)
        {
            _requests.Add(recorded);
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Condition(_requests))
                {
                    (ready ??= []).Add(_waiters[i].Signal);
                    _waiters.RemoveAt(i);
                }
            }
        }

        ready?.ForEach(s => s.TrySetResult());
    }

    private sealed record Route(Func<RecordedRequest, ScriptedResponse> Handler, bool Signed);
}
