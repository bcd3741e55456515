namespace DravikCity.CoreSdk.Network;

/// <summary>A finished exchange as the callers of the transport see it, with the answer read as <typeparamref name="T"/>.</summary>
public sealed class GenericResponse<T>
{
    /// <summary>Reads the finished request; a body that is not JSON of <typeparamref name="T"/> throws.</summary>
    public GenericResponse(NetworkRequest request)
    {
        responseCode = request.responseCode;
        errorMessage = request.error;
        isNetworkError = request.result == NetworkResult.ConnectionError;
        isHttpError = request.result == NetworkResult.ProtocolError;
        data = NetworkJson.Deserialize<T>(request.responseText);
    }

    /// <summary>The HTTP status; 0 when no answer arrived.</summary>
    public long responseCode { get; }

    /// <summary>The transport's error text; none when the transfer completed.</summary>
    public string? errorMessage { get; }

    public bool isNetworkError { get; }

    public bool isHttpError { get; }

    /// <summary>The answer read as <typeparamref name="T"/>; none when the body is empty.</summary>
    public T? data { get; }
}
