namespace DravikCity.CoreSdk.Network;

/// <summary>The error texts of the HTTP transport.</summary>
public static class NetworkErrors
{
    public const string Timeout = "Request timeout";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string CannotResolve = "Cannot resolve destination host";
    public const string ConnectionLost = "Connection lost";
    public const string DecodingFailed = "Failed to decode the response body";
    public const string Aborted = "Request aborted";
    public const string InvalidAddress = "Invalid request address";

    /// <summary>The texts of the two posting forms that watch their own time-out and report one text for every error.</summary>
    public const string RequestTimedOut = "Request timed out.";
    public const string RequestError = "Request Error";

    /// <summary>The error text of an error status, such as "HTTP/1.1 404 Not Found".</summary>
    public static string ForStatus(int status, string? reason) =>
        "HTTP/1.1 " + status.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + (string.IsNullOrEmpty(reason) ? "" : " " + reason);
}
