using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DravikCity.CoreSdk.Network;

/// <summary>
/// Sends signed JSON requests to the publisher's servers and hands back the answer read as <typeparamref name="T"/>.
/// Every form returns a task that ends after exactly one callback; the callbacks run on the caller's
/// synchronization context (the main loop when the caller is on it). Transport failures never throw.
/// </summary>
public sealed class GenericNetworkManager<T>
{
    private readonly string _gameID;
    private readonly byte[] _secretKey;

    /// <summary>Takes the game id and secret of the running core, which must exist.</summary>
    public GenericNetworkManager()
    {
        var core = QuorvaneCore.Instance ?? throw new InvalidOperationException("The core SDK has not started: no game id or secret to sign with.");
        _gameID = core.gameID;
        _secretKey = Encoding.UTF8.GetBytes(core.gameSecret ?? "");
    }

    /// <summary>
    /// The social form. A connection or decoding failure calls <paramref name="onError"/> with the transport's text;
    /// an error status calls <paramref name="onFailedResponse"/> with the finished request, or, when none is given,
    /// <paramref name="onError"/> with the status text so that no caller waits for an answer that never comes; any
    /// other answer calls <paramref name="onResponse"/>, unless its body does not read as <typeparamref name="T"/>,
    /// which calls <paramref name="onError"/> with the reader's message. Time-out in whole seconds, 0 for none.
    /// </summary>
    public async Task PostWithResponseSocial(string url, string? bodyJsonString, Action<GenericResponse<T>>? onResponse,
        Action<NetworkRequest>? onFailedResponse, int timeout, bool isPut, Action<string>? onError)
    {
        var request = CreateRequest(url, bodyJsonString, isPut);
        request.timeout = Math.Max(0, timeout);
        await HttpTransport.SendAsync(request);
        LogRequest(request);

        switch (request.result)
        {
            case NetworkResult.ConnectionError or NetworkResult.DataProcessingError:
                Invoke(onError, request.error ?? "");
                return;
            case NetworkResult.ProtocolError:
                if (onFailedResponse is not null)
                {
                    Invoke(onFailedResponse, request);
                }
                else
                {
                    Invoke(onError, request.error ?? "");
                }

                return;
        }

        GenericResponse<T> response;
        try
        {
            response = new GenericResponse<T>(request);
        }
        catch (Exception e)
        {
            // Whatever the reader throws, the caller still hears once.
            Invoke(onError, e.Message);
            return;
        }

        Invoke(onResponse, response);
    }

    /// <summary>
    /// The core's form: the answer read as <typeparamref name="T"/>, or one error text: "Request timed out." after the
    /// time-out (whole seconds, none when absent) and "Request Error" for every other failure.
    /// </summary>
    public async Task PostWithResponse(string url, string? bodyJsonString, bool isPut, int? timeout, Action<T?>? onResponse, Action<string>? onError)
    {
        var request = CreateRequest(url, bodyJsonString, isPut);
        request.timeout = Math.Max(0, timeout ?? 0);
        await HttpTransport.SendAsync(request);
        LogRequest(request);

        if (request.result != NetworkResult.Success)
        {
            Invoke(onError, IsTimeout(request) ? NetworkErrors.RequestTimedOut : NetworkErrors.RequestError);
            return;
        }

        T? data;
        try
        {
            data = NetworkJson.Deserialize<T>(request.responseText);
        }
        catch (Exception e)
        {
            // Whatever the reader throws, the caller still hears once.
            Invoke(onError, e.Message);
            return;
        }

        Invoke(onResponse, data);
    }

    /// <summary>
    /// The queued posts' form: status 200 calls <paramref name="onSuccess"/>; any other outcome calls
    /// <paramref name="onFailure"/> with the status, whether the device was offline (a connection failure) and the
    /// error text, or, for a non-error status other than 200, the answer body. A time-out gives (0, false, "Request timed out.").
    /// </summary>
    public Task PostWithoutResponse(string url, string? bodyJsonString, Action<long>? onSuccess,
        Action<long, bool, string?>? onFailure, int? timeout = null, bool isPut = false) =>
        PostWithoutResponse(CreateRequest(url, bodyJsonString, isPut), onSuccess, onFailure, timeout);

    /// <summary>The same with the body already in UTF-8 (the request queue writes its envelopes so); the array is sent as it is.</summary>
    internal Task PostWithoutResponse(string url, byte[] bodyUtf8, Action<long>? onSuccess, Action<long, bool, string?>? onFailure, int? timeout) =>
        PostWithoutResponse(CreateRequest(url, bodyUtf8, NetworkConstants.Post), onSuccess, onFailure, timeout);

    private static async Task PostWithoutResponse(NetworkRequest request, Action<long>? onSuccess, Action<long, bool, string?>? onFailure, int? timeout)
    {
        request.timeout = Math.Max(0, timeout ?? 0);
        await HttpTransport.SendAsync(request);
        LogRequest(request);

        if (IsTimeout(request))
        {
            Invoke(onFailure, 0, false, NetworkErrors.RequestTimedOut);
        }
        else if (request.result != NetworkResult.Success)
        {
            Invoke(onFailure, request.responseCode, request.result == NetworkResult.ConnectionError, request.error);
        }
        else if (request.responseCode == 200)
        {
            Invoke(onSuccess, request.responseCode);
        }
        else
        {
            Invoke(onFailure, request.responseCode, false, request.responseText);
        }
    }

    /// <summary>
    /// The request with its four headers in this order: "Content-Type", "Content-Encoding", "Authorization" (the
    /// signature of the body) and "GameID". A request without a body is a GET and signs the empty text.
    /// </summary>
    internal NetworkRequest CreateRequest(string url, string? body, bool isPut)
    {
        var method = isPut ? NetworkConstants.Put : body is null ? NetworkConstants.Get : NetworkConstants.Post;
        return CreateRequest(url, body is null ? null : Encoding.UTF8.GetBytes(body), method);
    }

    // The signature is taken over the very bytes that are sent, which are the UTF-8 of the body text.
    private NetworkRequest CreateRequest(string url, byte[]? body, string method)
    {
        var request = new NetworkRequest(url, method, body);
        request.SetRequestHeader(NetworkConstants.ContentTypeHeader, NetworkConstants.JsonContentType);
        request.SetRequestHeader(NetworkConstants.ContentEncodingHeader, NetworkConstants.GzipEncoding);
        request.SetRequestHeader(NetworkConstants.AuthorizationHeader, Convert.ToHexStringLower(HMACSHA256.HashData(_secretKey, body ?? [])));
        request.SetRequestHeader(NetworkConstants.GameIdHeader, _gameID);
        return request;
    }

    private static bool IsTimeout(NetworkRequest request) =>
        request.result == NetworkResult.ConnectionError && request.error == NetworkErrors.Timeout;

    /// <summary>The exchange, without headers: the signature stays out of the log. Only made when a log keeps the lines.</summary>
    private static void LogRequest(NetworkRequest request)
    {
        if (!QuorvaneLog.KeepsLines)
        {
            return;
        }

        QuorvaneLog.Log(NetworkConstants.LogTag, NetworkConstants.LogUrl + request.url);
        QuorvaneLog.Log(NetworkConstants.LogTag, NetworkConstants.LogBody + (request.body is { } body ? Encoding.UTF8.GetString(body) : null));
        QuorvaneLog.Log(NetworkConstants.LogTag, NetworkConstants.LogResponseCode + request.responseCode.ToString(CultureInfo.InvariantCulture));
        if (request.responseText is not null)
        {
            QuorvaneLog.Log(NetworkConstants.LogTag, NetworkConstants.LogResponseBody + request.responseText);
        }
    }

    // A caller's callback that throws must not turn into a second callback or vanish in an unobserved task.
    private static void Invoke<TArg>(Action<TArg>? callback, TArg arg)
    {
        try
        {
            callback?.Invoke(arg);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(NetworkConstants.LogTag, NetworkConstants.LogCallbackFailed + e.Message);
        }
    }

    private static void Invoke(Action<long, bool, string?>? callback, long status, bool offline, string? error)
    {
        try
        {
            callback?.Invoke(status, offline, error);
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(NetworkConstants.LogTag, NetworkConstants.LogCallbackFailed + e.Message);
        }
    }
}
