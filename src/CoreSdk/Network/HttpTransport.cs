using System.Net;
using System.Text;

namespace DravikCity.CoreSdk.Network;

/// <summary>
/// The one HTTP client of the process. Each request carries its own time-out; awaiting resumes on the caller's
/// synchronization context, so results reach the main loop when the caller is on it.
/// </summary>
public static class HttpTransport
{
    private static readonly HttpClient Client = new(CreateHandler()) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// The longest time-out the timer can count, in seconds (about 49 days); a longer one (a remote value typed with too
    /// many digits) means no time-out rather than a timer that refuses to start.
    /// </summary>
    public const int MaxTimeoutSeconds = (int)((uint.MaxValue - 1) / 1000);

    /// <summary>
    /// Sends the request and fills in how it ended; never throws. Whatever goes wrong (a method or header the client
    /// refuses, a failure of any kind on the way) ends the request as a connection error with the failure's message,
    /// so every caller's callback still comes.
    /// </summary>
    public static async Task<NetworkRequest> SendAsync(NetworkRequest request, CancellationToken cancellationToken = default)
    {
        // A host from settings or a local override can be anything; an address the client cannot send to is a
        // failed request like any other, not an exception out of the caller's frame.
        if (!Uri.TryCreate(request.url, UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Fail(request, NetworkErrors.InvalidAddress);
            return request;
        }

        using var timeout = new CancellationTokenSource();
        if (request.timeout is > 0 and <= MaxTimeoutSeconds)
        {
            timeout.CancelAfter(TimeSpan.FromSeconds(request.timeout));
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, cancellationToken);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.method), address)
            {
                Version = HttpVersion.Version11,
                VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
            };
            if (request.body is not null)
            {
                message.Content = new ByteArrayContent(request.body);
            }

            foreach (var header in request.headers)
            {
                // Exact values: "application/json" must go out without the charset a typed header would add.
                if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
                {
                    message.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value);
                }
            }

            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token);
            request.responseCode = (long)response.StatusCode;
            foreach (var h in response.Headers)
            {
                request.SetResponseHeader(h.Key, string.Join(", ", h.Value));
            }

            foreach (var h in response.Content.Headers)
            {
                request.SetResponseHeader(h.Key, string.Join(", ", h.Value));
            }

            byte[] bytes;
            try
            {
                bytes = await response.Content.ReadAsByteArrayAsync(linked.Token);
            }
            catch (Exception e) when (IsDecodingFailure(e))
            {
                request.result = NetworkResult.DataProcessingError;
                request.error = NetworkErrors.DecodingFailed;
                return request;
            }

            request.responseText = Encoding.UTF8.GetString(bytes);
            if (request.responseCode >= 400)
            {
                request.result = NetworkResult.ProtocolError;
                request.error = NetworkErrors.ForStatus((int)request.responseCode, response.ReasonPhrase);
            }
            else
            {
                request.result = NetworkResult.Success;
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Fail(request, NetworkErrors.Timeout);
        }
        catch (OperationCanceledException)
        {
            Fail(request, NetworkErrors.Aborted);
        }
        catch (HttpRequestException e)
        {
            Fail(request, e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => NetworkErrors.CannotResolve,
                HttpRequestError.ConnectionError or HttpRequestError.SecureConnectionError => NetworkErrors.CannotConnect,
                _ => NetworkErrors.ConnectionLost,
            });
        }
        catch (IOException)
        {
            Fail(request, NetworkErrors.ConnectionLost);
        }
        catch (Exception e)
        {
            Fail(request, e.Message);
        }

        return request;
    }

    /// <summary>A plain GET with a time-out in whole seconds (0: none): no body, no extra headers, not signed.</summary>
    public static Task<NetworkRequest> GetAsync(string url, int timeoutSeconds, CancellationToken cancellationToken = default) =>
        SendAsync(new NetworkRequest(url, HttpMethod.Get.Method) { timeout = timeoutSeconds }, cancellationToken);

    private static void Fail(NetworkRequest request, string error)
    {
        request.result = NetworkResult.ConnectionError;
        request.error = error;
        request.responseText = null;
    }

    private static bool IsDecodingFailure(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is InvalidDataException)
            {
                return true;
            }
        }

        return false;
    }

    private static SocketsHttpHandler CreateHandler() => new()
    {
        // A followed redirect would re-post the ids to whatever host the answer names, unsigned, or turn a post into
        // a GET whose answer passes for a success; a 3xx is an answer of its own and reaches the caller as such.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
        PlaintextStreamFilter = (context, _) => ValueTask.FromResult<Stream>(new HeaderOrderStream(context.PlaintextStream)),
    };
}
