using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using DravikCity.CoreSdk;
using DravikCity.CoreSdk.Network;

namespace DravikCity.Social;

/// <summary>
/// The base of every social network-operations class: picks the endpoint table of the configured environment at
/// each call, writes request bodies and maps answers and error bodies.
/// </summary>
public abstract class GenericResponseOps
{
    /// <summary>The environment of the configuration <see cref="Social.Instance"/> holds, read anew at every use.</summary>
    public QuorvaneEnvironment environment => Social.Instance.SocialConfig.quorvaneEnvironment;

    public bool IsProductionEnvironment() => environment == QuorvaneEnvironment.Production;

    /// <summary>The addresses of the environment configured at this moment.</summary>
    protected SocialEndpointTable Endpoints => IsProductionEnvironment() ? SocialConst.Table : SocialConstDev.Table;

    /// <summary>The record as compact JSON: every member under its JSON name, absent values as null.</summary>
    public string PrepareBodyJson(object record) => NetworkJson.Serialize(record);

    /// <summary>200 gives the record, 201 gives no value, any other status the transport's error text.</summary>
    public static void HandleResponse<T>(GenericResponse<T>? response, Action<T?>? onResponse, Action<string?>? onError)
    {
        if (response is null)
        {
            onError?.Invoke(SocialConstants.Messages.ResponseIsNull);
        }
        else if (response.responseCode == 200)
        {
            onResponse?.Invoke(response.data);
        }
        else if (response.responseCode == 201)
        {
            onResponse?.Invoke(default);
        }
        else
        {
            onError?.Invoke(response.errorMessage);
        }
    }

    /// <summary>Reads the error body of a request that ended with an error status and hands on its code and message.</summary>
    public static void HandleErrorResponse(NetworkRequest? request, Action<long, string?>? error)
    {
        var body = SocialUtils.GetTournamentErrorResponse(request);
        error?.Invoke(body.ErrorCode, body.Message);
    }

    /// <summary>
    /// Posts a record through a fresh signed transport. The task ends after the one callback; when the transport
    /// cannot even be created (no core yet), <paramref name="onError"/> hears why instead.
    /// </summary>
    protected Task Post<T>(string address, object record, int timeoutSeconds, Action<GenericResponse<T>>? onResponse,
        Action<NetworkRequest>? onFailedResponse, Action<string>? onError)
    {
        GenericNetworkManager<T> manager;
        try
        {
            manager = new GenericNetworkManager<T>();
        }
        catch (InvalidOperationException)
        {
            onError?.Invoke(SocialConstants.Messages.CoreNotStarted);
            return Task.CompletedTask;
        }

        return manager.PostWithResponseSocial(address, PrepareBodyJson(record), onResponse, onFailedResponse, timeoutSeconds, false, onError);
    }

    /// <summary>
    /// An unsigned GET of the API host: any answer that is not an error status counts as healthy, whatever its body.
    /// Never fails: an error status and an exception of the transport are logged under the given texts and give false.
    /// </summary>
    protected static async Task<bool> IsHostHealthyAsync(string address, int timeoutSeconds, string tag, string failedText, string exceptionText,
        string healthyText)
    {
        try
        {
            var request = await HttpTransport.GetAsync(address, timeoutSeconds);
            if (request.result is NetworkResult.ConnectionError or NetworkResult.ProtocolError or NetworkResult.DataProcessingError)
            {
                QuorvaneLog.LogError(tag, failedText + request.error, false);
                return false;
            }

            QuorvaneLog.Log(tag, healthyText + request.responseText);
            return true;
        }
        catch (Exception e)
        {
            QuorvaneLog.LogError(tag, exceptionText + e.Message, false);
            return false;
        }
    }

    /// <summary>
    /// Posts a record and awaits its answer: 200 and 201 give the body record (none for an empty body); any other
    /// answer, an error status and a transport failure fail the task with the exception the caller makes of it.
    /// </summary>
    protected async Task<T?> PostAsync<T>(string address, object record, int timeoutSeconds, Func<string?, Exception> otherAnswer,
        Func<NetworkRequest, Exception> errorStatus, Func<string, Exception> transportFailure)
    {
        var completion = new TaskCompletionSource<T?>(TaskCreationOptions.RunContinuationsAsynchronously);
        await Post<T>(address, record, timeoutSeconds,
            response =>
            {
                if (response.responseCode is 200 or 201)
                {
                    completion.TrySetResult(response.data);
                }
                else
                {
                    completion.TrySetException(otherAnswer(response.errorMessage));
                }
            },
            request => completion.TrySetException(errorStatus(request)),
            error => completion.TrySetException(transportFailure(error)));

        // The transport always calls back before its task ends; this only guards a future change there.
        completion.TrySetException(transportFailure(SocialConstants.Messages.ResponseIsNull));
        return await completion.Task;
    }
}

/// <summary>Helpers shared by the social operations.</summary>
public static class SocialUtils
{
    /// <summary>
    /// A request time-out in seconds from the remote configuration. The transport reads 0 as "wait for ever", so a
    /// remote 0 or a negative value would leave a request (and the score or answer behind it) hanging without end:
    /// such a value gives the built-in default instead, as an unreadable one already does.
    /// </summary>
    public static int RemoteTimeout(string key, int fallback)
    {
        var seconds = RemoteConfig.GetInstance().GetInt(key, fallback);
        return seconds > 0 ? seconds : fallback;
    }

    /// <summary>The error body of a failed request; never none: (0, "Error code is null") for an empty body and -1 for an unreadable one.</summary>
    public static TournamentErrorResponse GetTournamentErrorResponse(NetworkRequest? request)
    {
        try
        {
            var text = request?.responseText ?? throw new InvalidOperationException(SocialConstants.Messages.NoResponseText);
            var parsed = string.IsNullOrWhiteSpace(text) ? null : JsonSerializer.Deserialize<TournamentErrorResponse>(text, NetworkJson.Options);
            return parsed ?? new TournamentErrorResponse(0, SocialConstants.Messages.ErrorCodeIsNull);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            return new TournamentErrorResponse(-1, SocialConstants.Messages.ErrorParsingResponse + e.Message);
        }
    }

    /// <summary>
    /// Whether an id can go into an address as a path segment: not empty and not dots only, which would make a "." or
    /// ".." segment that the address parser collapses (escaped or not), sending the request to another path.
    /// </summary>
    public static bool IsPathId([NotNullWhen(true)] string? id) => !string.IsNullOrEmpty(id) && !id.AsSpan().TrimStart('.').IsEmpty;

    /// <summary>
    /// Puts a value in place of a marker of an address, escaped, so that no id can leave its own path segment or
    /// start a query of its own (check the id with <see cref="IsPathId"/> first).
    /// </summary>
    public static string FillMarker(string address, string marker, string value) =>
        address.Replace(marker, Uri.EscapeDataString(value), StringComparison.Ordinal);
}
