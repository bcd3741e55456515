namespace DravikCity.CoreSdk.Network;

/// <summary>The header names and values, log tag and log texts of the signed transport.</summary>
public static class NetworkConstants
{
    public const string ContentTypeHeader = "Content-Type";
    public const string ContentEncodingHeader = "Content-Encoding";
    public const string AuthorizationHeader = "Authorization";
    public const string GameIdHeader = "GameID";

    public const string JsonContentType = "application/json";

    /// <summary>Sent on every request although the body itself goes out as plain UTF-8 JSON.</summary>
    public const string GzipEncoding = "gzip";

    public const string LogTag = "WEB_REQUEST";
    public const string LogUrl = "URL: ";
    public const string LogBody = "BODY:";
    public const string LogResponseCode = "RES CODE:";
    public const string LogResponseBody = "RES BODY:";
    public const string LogCallbackFailed = "Callback failed: ";

    public const string Put = "PUT";
    public const string Post = "POST";
    public const string Get = "GET";

    /// <summary>The version text of the kit, carried as "sdk_version" and "gamekit_version".</summary>
    public const string SdkVersion = "2026.09.9";

    public const string NotAvailable = "n/a";
}
